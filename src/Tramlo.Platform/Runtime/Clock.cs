namespace Tramlo.Platform;

/// <summary>
/// The runtime's clocks, advanced only by the runtime from the real delta the host gives each frame:
/// a game clock with a scale (0 pauses it), an unscaled real-time clock, a frame counter and the fixed
/// step. Inside FixedStep the game clock reads the fixed step's time and length.
/// </summary>
public static class Clock
{
    public const float DEFAULT_FIXED_STEP = 0.02f;
    public const float DEFAULT_MAXIMUM_CATCH_UP = 1f / 3f;

    /// <summary>Real time never reads 0 once a frame has begun, even when the host's first delta is 0:
    /// start-up code takes a real time of 0 for "not started".</summary>
    private const double _cMinimumRealTime = 1e-6;

    private static double _time, _fixedTime, _realTime;
    private static float _deltaTime, _unscaledDeltaTime;
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = DEFAULT_FIXED_STEP;
    internal static bool _inFixedStep;

    static Clock() => ProcessState.RegisterReset(Reset);

    /// <summary>Seconds of game time since the run began.</summary>
    public static float Time => (float)(_inFixedStep ? _fixedTime : _time);

    /// <summary>Seconds of game time of this frame (the fixed step inside FixedStep; 0 while the scale is 0).</summary>
    public static float DeltaTime => _inFixedStep ? _fixedDeltaTime : _deltaTime;

    /// <summary>Multiplies the real delta into game time; 0 pauses the game clock. Negative values count as 0.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value > 0 ? value : 0;
    }

    /// <summary>Seconds of real time since the run began; above 0 from the first frame on.</summary>
    public static float RealTime => (float)_realTime;

    public static double RealTimeAsDouble => _realTime;

    public static float UnscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>Frames begun since the run began; 0 before the first frame.</summary>
    public static int FrameCount { get; private set; }

    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    public static float FixedTime => (float)_fixedTime;

    /// <summary>At most this much game time is caught up with fixed steps in one frame; the rest is dropped.</summary>
    public static float MaximumCatchUp { get; set; } = DEFAULT_MAXIMUM_CATCH_UP;

    internal static double TimeAsDouble => _time;

    internal static void BeginFrame(float realDelta)
    {
        if (!(realDelta > 0)) realDelta = 0; // NaN and negatives count as no time passing
        FrameCount++;
        _unscaledDeltaTime = realDelta;
        _realTime = Math.Max(_realTime + realDelta, _cMinimumRealTime);
        _deltaTime = realDelta * _timeScale;
        _time += _deltaTime;
    }

    /// <summary>Advances the fixed clock by one step when one is due; bounded by <see cref="MaximumCatchUp"/>.</summary>
    internal static bool NextFixedStep(ref int stepsThisFrame)
    {
        if (_fixedTime + _fixedDeltaTime > _time + 1e-9) return false;
        var maxSteps = Math.Max(1, (int)Math.Ceiling(MaximumCatchUp / _fixedDeltaTime));
        if (stepsThisFrame >= maxSteps)
        {
            _fixedTime = _time; // too far behind: drop the backlog rather than spiral
            return false;
        }
        stepsThisFrame++;
        _fixedTime += _fixedDeltaTime;
        return true;
    }

    public static void Reset()
    {
        _time = _fixedTime = _realTime = 0;
        _deltaTime = _unscaledDeltaTime = 0;
        _timeScale = 1f;
        _fixedDeltaTime = DEFAULT_FIXED_STEP;
        _inFixedStep = false;
        MaximumCatchUp = DEFAULT_MAXIMUM_CATCH_UP;
        FrameCount = 0;
    }
}
