using System.Numerics;

namespace Tramlo.Platform;

/// <summary>Settings of the physical world that movers and bodies share.</summary>
public static class WorldPhysics
{
    public static readonly Vector3 DEFAULT_GRAVITY = new(0f, -9.81f, 0f);

    static WorldPhysics() => ProcessState.RegisterReset(() => Gravity = DEFAULT_GRAVITY);

    /// <summary>The world's gravity, in units per second squared.</summary>
    public static Vector3 Gravity { get; set; } = DEFAULT_GRAVITY;
}
