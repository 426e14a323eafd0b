using System.Numerics;

namespace Tramlo.Platform;

/// <summary>A solid box of <see cref="Size"/> about <see cref="Center"/> in its object's space, turned and scaled with its object.</summary>
public sealed class BoxCollider : PhysicsCollider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        ToLocal(origin, direction, out var o, out var d);
        var half = Vector3.Abs(Size) * 0.5f;
        var min = Center - half;
        var max = Center + half;
        // Slabs in local space; the entry parameter t counts local direction lengths, which are world units
        // along the unit world direction, so it is the world distance.
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t0 = (lo - oa) / da, t1 = (hi - oa) / da;
            var sign = -1f;
            if (t0 > t1) { (t0, t1) = (t1, t0); sign = 1f; }
            if (t0 > enter) { enter = t0; enterAxis = axis; enterSign = sign; }
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        // Starting inside (or on the surface) is no hit, as for the other solids.
        if (enterAxis < 0 || !(enter > 0f) || !(enter <= maxDistance)) return false;
        var localNormal = Vector3.Zero;
        localNormal[enterAxis] = enterSign;
        hit.Distance = enter;
        hit.Point = origin + direction * enter;
        hit.Normal = NormalToWorld(localNormal);
        hit.LightmapCoord = Vector2.Zero;
        return true;
    }
}
