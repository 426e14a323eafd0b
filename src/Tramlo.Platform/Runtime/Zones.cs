using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tramlo.Platform;

/// <summary>
/// A 3D box volume on its object (centre and size in the object's local space, taken into world
/// space as an axis-aligned box). It only takes part in zone checks: when at least one of two
/// overlapping colliders is a trigger, both objects' components get OnZoneEnter, OnZoneStay once per
/// fixed step, and OnZoneExit, each with the other collider.
/// </summary>
public class Collider : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    public bool IsTrigger;

    internal int _rtZoneId;

    /// <summary>The world-space axis-aligned box around the volume.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var centre = Transform.TransformPoint(Center);
            var half = Size * 0.5f;
            // extents of a transformed box: sum of the absolute axis columns scaled by the half size
            var extent = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M12) * half.Y + MathF.Abs(m.M13) * half.Z,
                MathF.Abs(m.M21) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M23) * half.Z,
                MathF.Abs(m.M31) * half.X + MathF.Abs(m.M32) * half.Y + MathF.Abs(m.M33) * half.Z);
            return (centre - extent, centre + extent);
        }
    }

    internal bool Overlaps(Collider other)
    {
        var (aMin, aMax) = Bounds;
        var (bMin, bMax) = other.Bounds;
        return aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }
}

/// <summary>The zone checks, once per fixed step, over all colliders (few in any scene of this system).</summary>
internal static class Zones
{
    private static readonly List<Collider> _colliders = new();
    private static readonly HashSet<long> _touching = new();
    private static readonly List<(Collider a, Collider b)> _exits = new();
    private static int _nextId;

    // Cleared by the runtime's reset, which first marks the scenes' objects destroyed; loading the
    // runtime here registers that reset even when this is used first.
    static Zones() => RuntimeHelpers.RunClassConstructor(typeof(Runtime).TypeHandle);


    internal static void Add(Collider c)
    {
        c._rtZoneId = ++_nextId;
        _colliders.Add(c);
    }

    internal static void Remove(Collider c)
    {
        if (!_colliders.Remove(c) || _touching.Count == 0) return;
        // a destroyed collider leaves its zones: the others get OnZoneExit (a copy, since callbacks may destroy more)
        foreach (var other in _colliders.ToArray())
            if (_touching.Remove(Key(c, other)) && other.IsActiveAndEnabled) Notify(other, c, 2);
    }

    internal static void Step()
    {
        if (_colliders.Count < 2 && _touching.Count == 0) return;
        for (var i = 0; i < _colliders.Count; i++)
        {
            for (var j = i + 1; j < _colliders.Count; j++)
            {
                var a = _colliders[i];
                var b = _colliders[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                var key = Key(a, b);
                var live = a.IsActiveAndEnabled && b.IsActiveAndEnabled;
                var overlap = live && a.Overlaps(b);
                var was = _touching.Contains(key);
                if (overlap && !was) { _touching.Add(key); Pair(a, b, 0); }
                else if (overlap) Pair(a, b, 1);
                else if (was) { _touching.Remove(key); _exits.Add((a, b)); }
            }
        }
        foreach (var (a, b) in _exits) Pair(a, b, 2);
        _exits.Clear();
    }

    private static void Pair(Collider a, Collider b, int kind)
    {
        Notify(a, b, kind);
        Notify(b, a, kind);
    }

    private static void Notify(Collider self, Collider other, int kind)
    {
        ListWalk.EachOnce(self.SceneObject._components, (other, kind), static (c, z) =>
        {
            if (c._rtDestroyed || !c.Enabled) return false;
            try
            {
                switch (z.kind)
                {
                    case 0: c.RunOnZoneEnter(z.other); break;
                    case 1: c.RunOnZoneStay(z.other); break;
                    default: c.RunOnZoneExit(z.other); break;
                }
            }
            catch (Exception e) { Log.Error("[Runtime] zone callback of " + c + " failed: " + e, c); }
            return true;
        });
    }

    private static long Key(Collider a, Collider b)
    {
        var (lo, hi) = a._rtZoneId < b._rtZoneId ? (a._rtZoneId, b._rtZoneId) : (b._rtZoneId, a._rtZoneId);
        return ((long)lo << 32) | (uint)hi;
    }

    internal static void Reset()
    {
        _colliders.Clear();
        _touching.Clear();
        _exits.Clear();
        _nextId = 0;
    }
}
