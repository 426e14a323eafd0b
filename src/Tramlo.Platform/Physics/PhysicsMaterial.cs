namespace Tramlo.Platform;

/// <summary>The surface of a collider as rays and bodies meet it.</summary>
public sealed class PhysicsMaterial
{
    /// <summary>How much of the speed into the surface comes back out of it: 0 none, 1 all.</summary>
    public float Bounciness;
}
