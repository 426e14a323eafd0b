using System.Numerics;

namespace Tramlo.Platform;

/// <summary>An axis-aligned box as a centre and half-extents (never negative once grown).</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    /// <summary>The box of that centre and full size.</summary>
    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center, size * 0.5f);

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2f;

    public bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>The smallest box holding this one and the point.</summary>
    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>The smallest box holding both boxes.</summary>
    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>
    /// The axis-aligned box around this box carried through <paramref name="localToWorld"/> (read
    /// [row, column] with the axes in the columns, as <see cref="Transform.LocalToWorldMatrix"/>).
    /// </summary>
    public Bounds Transformed(in Matrix4x4 localToWorld)
    {
        var m = localToWorld;
        var centre = new Vector3(
            m.M11 * Center.X + m.M12 * Center.Y + m.M13 * Center.Z + m.M14,
            m.M21 * Center.X + m.M22 * Center.Y + m.M23 * Center.Z + m.M24,
            m.M31 * Center.X + m.M32 * Center.Y + m.M33 * Center.Z + m.M34);
        var e = Extents;
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M12) * e.Y + MathF.Abs(m.M13) * e.Z,
            MathF.Abs(m.M21) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M23) * e.Z,
            MathF.Abs(m.M31) * e.X + MathF.Abs(m.M32) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(centre, extents);
    }
}
