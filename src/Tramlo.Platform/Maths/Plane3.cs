using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// A plane as a unit normal and a distance, holding the points p with n · p = d. (System.Numerics.Plane
/// stores the opposite sign of d; <see cref="ToNumerics"/> converts.)
/// </summary>
public readonly record struct Plane3(Vector3 Normal, float Distance)
{
    /// <summary>The plane through <paramref name="point"/> facing <paramref name="normal"/> (normalised safely).</summary>
    public static Plane3 FromNormalAndPoint(Vector3 normal, Vector3 point)
    {
        Vector3 n = FloatMath.SafeNormalize(normal);
        return new Plane3(n, Vector3.Dot(n, point));
    }

    /// <summary>The point of the plane nearest the origin.</summary>
    public Vector3 PointOnPlane => Normal * Distance;

    /// <summary>Positive on the side the normal faces, negative behind, zero on the plane.</summary>
    public float SignedDistance(Vector3 point) => Vector3.Dot(Normal, point) - Distance;

    public Vector3 ClosestPoint(Vector3 point) => point - Normal * SignedDistance(point);

    public Plane3 Flipped => new(-Normal, -Distance);

    public Plane ToNumerics() => new(Normal, -Distance);

    public static Plane3 FromNumerics(Plane plane) => new(plane.Normal, -plane.D);
}
