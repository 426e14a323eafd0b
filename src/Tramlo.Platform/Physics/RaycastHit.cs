using System.Numerics;

namespace Tramlo.Platform;

/// <summary>Where a ray met a collider: the point, the surface normal there and what was hit.</summary>
public struct RaycastHit
{
    /// <summary>The world point where the ray met the surface.</summary>
    public Vector3 Point;

    /// <summary>The surface's unit normal at the point, facing the ray's side.</summary>
    public Vector3 Normal;

    /// <summary>World distance from the ray's origin to the point.</summary>
    public float Distance;

    /// <summary>The collider that was hit.</summary>
    public PhysicsCollider? Collider;

    /// <summary>The second texture coordinate set of a mesh collider at the point (its lightmap coordinate); zero for other shapes or a mesh without one.</summary>
    public Vector2 LightmapCoord;

    /// <summary>The bounciness of the hit collider's material; 0 without a collider or material.</summary>
    public readonly float Bounciness => Collider?.Material?.Bounciness ?? 0f;
}
