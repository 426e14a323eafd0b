using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// The 2D collision world's profiler: a scene component owning one <see cref="DebugProfiler"/>, with
/// static entry points that do nothing (and allocate nothing) unless a profiler is registered and
/// enabled. Enabled, it draws the frame's report over the screen in the GUI pass and starts afresh.
/// </summary>
public sealed class CollisionProfiler : Component
{
    public const string OBJECT_NAME = "collision_profiler";

    private static CollisionProfiler? _instance;

    public DebugProfiler? _profiler;
    public bool _isEnabled;
    public int _maxSections = 128;
    /// <summary>Margin of the report box from the screen's edges, pixels.</summary>
    public float _outputBorder = 64f;
    public Rect _outputRect = new(0f, 0f, UiCanvas.ScreenSize.X, UiCanvas.ScreenSize.Y);
    /// <summary>Whether the profiler is enabled once it starts.</summary>
    public bool _isStartEnabled;

    static CollisionProfiler() => ProcessState.RegisterReset(() => _instance = null);

    /// <summary>The registered profiler, while its object lives.</summary>
    private static DebugProfiler? Active =>
        _instance != null && _instance._isEnabled && _instance.IsAlive() ? _instance._profiler : null;

    public static void BeginSection(string label) => Active?.BeginSection(label);

    public static void EndSection(bool isDumpToConsole) => Active?.EndSection(isDumpToConsole);

    public static void SetInt(string data, int value) => Active?.SetInt(data, value);

    public static void Increment(string data) => Active?.Increment(data);

    /// <summary>The registered profiler's report, enabled or not; empty without one.</summary>
    public static string Dump() => _instance.IsAlive() ? _instance!._Dump() : "";

    public static bool IsEnabled
    {
        get => _instance.IsAlive() && _instance!._isEnabled;
        set => SetEnabled(value);
    }

    /// <summary>Enabling with no profiler registered makes one (which stays enabled once it starts).</summary>
    public static void SetEnabled(bool isWantEnabled)
    {
        if (isWantEnabled && !_instance.IsAlive())
        {
            var made = new SceneObject(OBJECT_NAME).AddComponent<CollisionProfiler>();
            // Asked for enabled: it must not turn itself off when it starts.
            made._isStartEnabled = true;
        }
        if (_instance.IsAlive()) _instance!._isEnabled = isWantEnabled;
    }

    public static bool IsShowAccumulated
    {
        get => _instance.IsAlive() && _instance!._profiler is { IsShowAccumulated: true };
        set
        {
            if (_instance.IsAlive() && _instance!._profiler != null) _instance._profiler.IsShowAccumulated = value;
        }
    }

    // ---- the same on this component's own profiler ----

    public void _Reset() => _profiler?.Reset();
    public void _Finalize() => _profiler?.FinalizeFrame();
    public void _BeginSection(string label) => _profiler?.BeginSection(label);
    public void _EndSection(bool isDumpToConsole) => _profiler?.EndSection(isDumpToConsole);
    public void _SetInt(string data, int value) => _profiler?.SetInt(data, value);
    public void _Increment(string data) => _profiler?.Increment(data);
    public string _Dump() => _profiler?.Dump() ?? "";

    public bool _isShowAccumulated
    {
        get => _profiler is { IsShowAccumulated: true };
        set
        {
            if (_profiler != null) _profiler.IsShowAccumulated = value;
        }
    }

    protected override void OnCreated() => _profiler = new DebugProfiler(_maxSections);

    protected override void OnEnabled()
    {
        if (!_instance.IsAlive()) _instance = this;
    }

    protected override void OnDisabled()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnTeardown()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnStarted()
    {
        _profiler?.Reset();
        _isEnabled = _isStartEnabled;
    }

    /// <summary>Draws the frame's report in a box inside the border, then starts the next frame's tree.</summary>
    protected override void GuiPass()
    {
        // The GUI pass of this host is its repaint: it runs once per frame, after the frame's work.
        if (_profiler == null || !_isEnabled) return;
        _profiler.FinalizeFrame();
        var screen = UiCanvas.ScreenSize;
        _outputRect = Rect.FromMinMax(_outputBorder, _outputBorder, screen.X - _outputBorder, screen.Y - _outputBorder);
        _profiler.RenderGui(_outputRect);
        _profiler.Reset();
    }
}
