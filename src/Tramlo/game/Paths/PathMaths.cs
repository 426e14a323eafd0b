using System.Numerics;
using Tramlo.Core;

namespace Tramlo.Game.Paths;

/// <summary>
/// The few rotation helpers the paths and curves need on top of <see cref="VectorMath"/>: a look
/// rotation (left-handed, right = up × forward) and a spherical blend of two directions.
/// </summary>
internal static class PathMaths
{
    /// <summary>
    /// The rotation that turns +z onto <paramref name="forward"/> and keeps +y as near to
    /// <paramref name="up"/> as it can. A forward without direction gives the identity; an up along
    /// the forward falls back to world +z (or, looking along z, world +y) as the hint.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = VectorMath.SafeNormalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var right = VectorMath.SafeNormalize(Vector3.Cross(up, f));
        if (right == Vector3.Zero) right = VectorMath.SafeNormalize(Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? VectorMath.Forward : VectorMath.Up, f));
        var u = Vector3.Cross(f, right);
        // System.Numerics rotation matrices act on row vectors: their rows are the images of the axes.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Turns <paramref name="from"/> towards <paramref name="to"/> by the share <paramref name="t"/>
    /// (clamped to [0, 1]) of the angle between them, blending the lengths linearly. Opposite
    /// directions turn about a perpendicular; a vector without direction blends linearly.
    /// </summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = from.Length(), lb = to.Length();
        if (la <= VectorMath.NORMALIZE_EPSILON || lb <= VectorMath.NORMALIZE_EPSILON) return Vector3.Lerp(from, to, t);
        var a = from / la;
        var b = to / lb;
        var length = la + (lb - la) * t;
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        var angle = MathF.Acos(dot);
        if (angle < 1e-5f) return VectorMath.SafeNormalize(Vector3.Lerp(a, b, t)) * length;
        Vector3 axis = Vector3.Cross(a, b);
        axis = dot < -0.99999f || axis.LengthSquared() < 1e-12f ? MathHelper.GeneratePerpVector3(a) : Vector3.Normalize(axis);
        return Vector3.Transform(a, Quaternion.CreateFromAxisAngle(axis, angle * t)) * length;
    }
}
