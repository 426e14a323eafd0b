namespace Tramlo.Platform;

/// <summary>
/// What the runtime owns and can destroy: scene objects and their components. A destroyed one stays
/// a valid reference but tests as absent through <see cref="HostObjectExtensions.IsAlive"/>, which is
/// the one absence test all code uses (never a comparison with null alone).
/// </summary>
public abstract class HostObject
{
    internal bool _rtDestroyed;
    internal bool _rtDestroyQueued;
    internal bool _rtDying;        // its teardown is under way: it still tests alive, but is not destroyed twice

    /// <summary>Destroys the target at the end of the current frame (its subtree too, for an object).</summary>
    public static void Destroy(HostObject? target) => Runtime.QueueDestroy(target);

    /// <summary>Destroys the target now; prefer <see cref="Destroy"/> inside callbacks of the same tree.</summary>
    public static void DestroyImmediate(HostObject? target) => Runtime.DestroyNow(target);
}

public static class HostObjectExtensions
{
    /// <summary>True when the reference is set and its target has not been destroyed.</summary>
    public static bool IsAlive(this HostObject? obj) => obj is not null && !obj._rtDestroyed;
}
