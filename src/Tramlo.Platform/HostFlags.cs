namespace Tramlo.Platform;

/// <summary>
/// Process-wide switches of the host. <see cref="IsEditor"/> is false in the shipped program and true
/// in tests and under the developer switch "--editor"; debug drawing, guides and the personal log
/// channels follow it.
/// </summary>
/// <remarks>
/// The first value a switch is set to is the process's own (the command line's, or the test
/// environment's); a later set holds until the next process reset, which returns the switch to it.
/// </remarks>
public static class HostFlags
{
#if DEBUG
    private const bool _cDevelopmentByDefault = true;
#else
    private const bool _cDevelopmentByDefault = false;
#endif

    [OutlivesReset("set once at start-up: the value a reset returns the switch to")]
    private static bool? _startEditor;

    [OutlivesReset("set once at start-up: the value a reset returns the switch to")]
    private static bool? _startDevelopmentBuild;

    private static bool _isEditor;
    private static bool _isDevelopmentBuild = _cDevelopmentByDefault;

    static HostFlags() => ProcessState.RegisterReset(Reset);

    public static bool IsEditor
    {
        get => _isEditor;
        set
        {
            _startEditor ??= value;
            _isEditor = value;
        }
    }

    /// <summary>A development build: true in Debug configurations and under "--editor".</summary>
    public static bool IsDevelopmentBuild
    {
        get => _isDevelopmentBuild;
        set
        {
            _startDevelopmentBuild ??= value;
            _isDevelopmentBuild = value;
        }
    }

    private static void Reset()
    {
        _isEditor = _startEditor ?? false;
        _isDevelopmentBuild = _startDevelopmentBuild ?? _cDevelopmentByDefault;
    }
}
