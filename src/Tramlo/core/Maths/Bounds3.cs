/*
 * Derives corners and size from the stored centre and half-extents, so containment is one distance
 * comparison per axis.
 */
using System.Numerics;

namespace Tramlo.Core;

/// <summary>An axis-aligned box as a centre and half-extents.</summary>
public readonly record struct Bounds3(Vector3 Center, Vector3 Extents)
{
    /// <summary>
    /// Corners are not sorted: min 6, max 2 gives extent -2, and Contains then rejects every point.
    /// </summary>
    public static Bounds3 FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2f;

    public bool Contains(Vector3 point)
    {
        Vector3 d = Vector3.Abs(point - Center);
        // Points exactly on a face count as inside.
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }
}
