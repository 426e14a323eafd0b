using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Core;

public static partial class MathHelper
{
    // Extents of boxes under an engine transform. Its matrices are read m[row, column] with the scaled
    // axes in the columns, so world extent i sums |e_j × axis_j[i]| = |e_j × M[i, j]|, and the inverse
    // does the same with the world-to-local matrix. For a rigid pose both agree with SimpleTransform.

    public static Vector3 TransformExtents(Transform tm, Vector3 extents) => ExtentsUnder(tm.LocalToWorldMatrix, extents);

    public static Vector3 InverseTransformExtents(Transform tm, Vector3 extents) => ExtentsUnder(tm.WorldToLocalMatrix, extents);

    public static Bounds3 TransformBounds(Transform tm, Bounds3 bounds) =>
        new(tm.TransformPoint(bounds.Center), TransformExtents(tm, bounds.Extents));

    public static Bounds3 InverseTransformBounds(Transform tm, Bounds3 bounds) =>
        new(tm.InverseTransformPoint(bounds.Center), InverseTransformExtents(tm, bounds.Extents));

    public static Bounds3 TransformBounds(in SimpleTransform tm, Bounds3 bounds) =>
        new(tm.TransformPoint(bounds.Center), TransformExtents(tm, bounds.Extents));

    public static Bounds3 InverseTransformBounds(in SimpleTransform tm, Bounds3 bounds) =>
        new(tm.InverseTransformPoint(bounds.Center), InverseTransformExtents(tm, bounds.Extents));

    /// <summary>The plane carried into world space by <paramref name="tm"/> (unchanged without one).</summary>
    public static Plane3 TransformPlane(Transform? tm, Plane3 plane)
    {
        if (tm == null) return plane;
        // Normals follow the inverse transpose, which is the plain rotation for rigid and uniformly scaled poses.
        return PlaneThrough(tm.TransformPoint(plane.PointOnPlane), NormalUnder(tm.WorldToLocalMatrix, plane.Normal));
    }

    /// <summary>The plane carried from world space into <paramref name="tm"/>'s space (unchanged without one).</summary>
    public static Plane3 InverseTransformPlane(Transform? tm, Plane3 plane)
    {
        if (tm == null) return plane;
        return PlaneThrough(tm.InverseTransformPoint(plane.PointOnPlane), NormalUnder(tm.LocalToWorldMatrix, plane.Normal));
    }

    private static Vector3 ExtentsUnder(in Matrix4x4 m, Vector3 e) => new(
        MathF.Abs(e.X * m.M11) + MathF.Abs(e.Y * m.M12) + MathF.Abs(e.Z * m.M13),
        MathF.Abs(e.X * m.M21) + MathF.Abs(e.Y * m.M22) + MathF.Abs(e.Z * m.M23),
        MathF.Abs(e.X * m.M31) + MathF.Abs(e.Y * m.M32) + MathF.Abs(e.Z * m.M33));

    /// <summary>n through the transpose of the inverse of the matrix whose inverse is <paramref name="inverse"/>.</summary>
    private static Vector3 NormalUnder(in Matrix4x4 inverse, Vector3 n) => VectorMath.SafeNormalize(new Vector3(
        inverse.M11 * n.X + inverse.M21 * n.Y + inverse.M31 * n.Z,
        inverse.M12 * n.X + inverse.M22 * n.Y + inverse.M32 * n.Z,
        inverse.M13 * n.X + inverse.M23 * n.Y + inverse.M33 * n.Z));

    private static Plane3 PlaneThrough(Vector3 point, Vector3 normal) => new(normal, Vector3.Dot(normal, point));
}
