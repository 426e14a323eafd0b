using System.Numerics;

namespace KovrinPhysics;

/// <summary>A 2D ray: an origin and a direction, normalised when the ray is made (zero when too short to have one).</summary>
public readonly struct Ray2d
{
    public Ray2d(Vector2 origin, Vector2 direction)
    {
        Origin = origin;
        Direction = Geometry2d.Normalize(direction);
    }

    public Vector2 Origin { get; }

    public Vector2 Direction { get; }

    public Vector2 GetPoint(float distance) => Origin + Direction * distance;
}
