using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// An endless flat surface through its object's position, facing its object's up axis: the solid
/// lies behind it, so rays hit it only from the side it faces.
/// </summary>
public sealed class PlaneCollider : PhysicsCollider
{
    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var normal = FloatMath.SafeNormalize(Transform.Up);
        if (normal == Vector3.Zero) return false;
        var height = Vector3.Dot(origin - Transform.Position, normal);
        var approach = Vector3.Dot(direction, normal);
        if (!(height >= 0f) || !(approach < 0f)) return false; // behind it, or moving along or away from it
        var distance = height / -approach;
        if (!(distance <= maxDistance)) return false;
        hit.Point = origin + direction * distance;
        hit.Normal = normal;
        hit.Distance = distance;
        hit.LightmapCoord = Vector2.Zero;
        return true;
    }
}
