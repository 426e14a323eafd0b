using System.Numerics;
using Tramlo.Core;

namespace Tramlo.Game.Paths;

/// <summary>The spherical blend of two directions that the curves need on top of <see cref="VectorMath"/>.</summary>
internal static class PathMaths
{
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
