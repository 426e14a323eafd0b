using System.Numerics;

namespace Tramlo.Platform;

/// <summary>A solid ball of <see cref="Radius"/> about <see cref="Center"/> (both in its object's space; the radius grows with the largest scale).</summary>
public sealed class SphereCollider : PhysicsCollider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        var radius = Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (!(radius > 0f)) return false;
        var centre = Transform.TransformPoint(Center);
        var toOrigin = origin - centre;
        var c = toOrigin.LengthSquared() - radius * radius;
        if (!(c > 0f)) return false; // starts inside (or on) the ball
        var b = Vector3.Dot(toOrigin, direction);
        if (b >= 0f) return false; // pointing away
        var discriminant = b * b - c;
        if (discriminant < 0f) return false;
        var distance = -b - MathF.Sqrt(discriminant);
        if (!(distance <= maxDistance)) return false;
        hit.Point = origin + direction * distance;
        hit.Normal = FloatMath.SafeNormalize(hit.Point - centre);
        hit.Distance = distance;
        hit.LightmapCoord = Vector2.Zero;
        return true;
    }
}
