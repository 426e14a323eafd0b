using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// A solid shape of the physics scene that rays hit (<see cref="Physics.Raycast"/>). It takes part
/// while it is enabled on an active object, on its object's layer, placed by its object's transform
/// at the time of each ray. A ray that starts inside a solid shape does not hit it.
/// </summary>
public abstract class PhysicsCollider : Component
{
    /// <summary>The surface material; none means no bounce.</summary>
    public PhysicsMaterial? Material;

    protected override void OnEnabled() => Physics.Add(this);

    protected override void OnDisabled() => Physics.Remove(this);

    protected override void OnTeardown() => Physics.Remove(this);

    /// <summary>
    /// The nearest hit of the ray from <paramref name="origin"/> along the unit vector
    /// <paramref name="direction"/> no farther than <paramref name="maxDistance"/>; fills
    /// everything of <paramref name="hit"/> but the collider.
    /// </summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit);

    /// <summary>The ray taken into the object's local space (scale included): the local origin and the
    /// local image of the unit direction, whose length is local units per world unit.</summary>
    private protected void ToLocal(Vector3 origin, Vector3 direction, out Vector3 localOrigin, out Vector3 localDirection)
    {
        var toLocal = Matrix4x4.Transpose(Transform.WorldToLocalMatrix); // row-vector form
        localOrigin = Vector3.Transform(origin, toLocal);
        localDirection = Vector3.TransformNormal(direction, toLocal);
    }

    /// <summary>A local-space surface normal as a world-space unit normal (through the inverse transpose, so non-uniform scale is handled).</summary>
    private protected Vector3 NormalToWorld(Vector3 localNormal)
    {
        var toLocal = Transform.WorldToLocalMatrix; // column form; its transpose in row form is the inverse transpose
        return FloatMath.SafeNormalize(Vector3.TransformNormal(localNormal, toLocal));
    }
}
