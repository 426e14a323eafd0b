using System.Diagnostics;

namespace Tramlo.Platform;

/// <summary>The connectivity verifier's verdict; only <see cref="Verified"/> counts as online.</summary>
public enum EConnectivityStatus { Offline = 0, PendingVerification = 1, Error = 2, Mismatch = 3, Verified = 4 }

/// <summary>
/// Whether the app is online, taken from the outcomes of its own requests (never from a probe of a
/// public host) or fixed by the setting "connectivity.mode". In "auto" (the default) a request that
/// got any HTTP status counts as reached; the app is offline when at least one request ended in the
/// last 10 seconds and every one of them failed to connect, timed out or failed its TLS handshake.
/// Local file reads count for nothing.
/// </summary>
public static class Connectivity
{
    public const string SETTING_MODE = "connectivity.mode";
    public const string MODE_AUTO = "auto";
    public const string MODE_VERIFIED = "verified";
    public const string MODE_OFFLINE = "offline";
    public const double WINDOW_SECONDS = 10;

    private static readonly object _gate = new();
    private static double _lastReached = double.NegativeInfinity;
    private static double _lastUnreachable = double.NegativeInfinity;

    /// <summary>Seconds on a steady clock; tests replace it.</summary>
    internal static Func<double> _now = SteadySeconds;

    static Connectivity() => ProcessState.RegisterReset(Reset);

    public static EConnectivityStatus Status
    {
        get
        {
            var mode = Settings.Get(SETTING_MODE)?.Trim().ToLowerInvariant();
            if (mode == MODE_VERIFIED) return EConnectivityStatus.Verified;
            if (mode == MODE_OFFLINE) return EConnectivityStatus.Offline;
            var now = _now();
            lock (_gate)
            {
                var failedLately = now - _lastUnreachable <= WINDOW_SECONDS;
                var reachedLately = now - _lastReached <= WINDOW_SECONDS;
                return failedLately && !reachedLately ? EConnectivityStatus.Offline : EConnectivityStatus.Verified;
            }
        }
    }

    public static bool IsOnline => Status == EConnectivityStatus.Verified;

    /// <summary>A request got an HTTP status (any status).</summary>
    public static void RecordReached()
    {
        var now = _now();
        lock (_gate) _lastReached = Math.Max(_lastReached, now);
    }

    /// <summary>A request could not connect, timed out before a status, or failed its TLS handshake.</summary>
    public static void RecordUnreachable()
    {
        var now = _now();
        lock (_gate) _lastUnreachable = Math.Max(_lastUnreachable, now);
    }

    private static double SteadySeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static void Reset()
    {
        lock (_gate)
        {
            _lastReached = double.NegativeInfinity;
            _lastUnreachable = double.NegativeInfinity;
        }
        _now = SteadySeconds;
    }
}
