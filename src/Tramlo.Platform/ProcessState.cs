namespace Tramlo.Platform;

/// <summary>
/// Process-wide state (static slots, singletons, caches) registers how to clear itself here, so a
/// test or a fresh headless host starts from nothing. A type registers from its static constructor;
/// types never touched hold nothing to clear.
/// </summary>
public static class ProcessState
{
    [OutlivesReset("the registry of resets itself: each type registers once, from its static constructor")]
    private static readonly List<Action> _resets = new();
    private static readonly object _gate = new();

    public static void RegisterReset(Action reset)
    {
        lock (_gate) _resets.Add(reset);
    }

    /// <summary>
    /// Runs every registered reset, in the order of registration, then reloads the settings: they
    /// come from the content folder, which the resets before them have put back.
    /// </summary>
    public static void Reset()
    {
        Action[] resets;
        lock (_gate) resets = _resets.ToArray();
        foreach (var reset in resets) reset();
        Settings.Reset();
    }
}
