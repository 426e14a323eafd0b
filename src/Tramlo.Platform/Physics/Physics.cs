using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// The physics scene as rays see it: every <see cref="PhysicsCollider"/> enabled on an active object.
/// There is no simulation here; bodies of the framework move themselves and ask where rays meet.
/// </summary>
public static class Physics
{
    /// <summary>A layer mask that takes every layer.</summary>
    public const int ALL_LAYERS = ~0;

    private static readonly List<PhysicsCollider> _colliders = new();

    static Physics() => ProcessState.RegisterReset(_colliders.Clear);

    internal static void Add(PhysicsCollider collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    internal static void Remove(PhysicsCollider collider) => _colliders.Remove(collider);

    /// <summary>
    /// The nearest collider on a layer of <paramref name="layerMask"/> that the ray from
    /// <paramref name="origin"/> along <paramref name="direction"/> meets within
    /// <paramref name="maxDistance"/> (world units; the direction's own length does not matter).
    /// A direction without length, a distance that is not positive, or values that are not numbers
    /// give no hit. Of hits at the same distance the collider registered first wins.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var unit = FloatMath.SafeNormalize(direction);
        if (unit == Vector3.Zero || !(maxDistance > 0f) || !IsFinite(origin) || !IsFinite(unit)) return false;
        var best = maxDistance;
        var found = false;
        var candidate = default(RaycastHit);
        // Index loop: a collider's transform read cannot change the list, and no allocation is made.
        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            if (!collider.IsActiveAndEnabled || (layerMask & (1 << collider.SceneObject.Layer)) == 0) continue;
            if (!collider.RaycastShape(origin, unit, best, ref candidate) || !(candidate.Distance < best || !found && candidate.Distance <= best)) continue;
            candidate.Collider = collider;
            hit = candidate;
            best = candidate.Distance;
            found = true;
        }
        return found;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
