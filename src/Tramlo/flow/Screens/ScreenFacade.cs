using System.Globalization;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// Decides which screens are on show. It keeps every screen of the app under its class name and the
/// list of active screens, and acts on every move of the flow chart (location handler of priority
/// -1): it exits the active screens the new location does not list, waits for the slowest of those
/// exits, then shows the listed screens and tells <see cref="_onLocationChangeComplete"/>. While
/// screens exit it holds a scene-load blocker, so the flow scene loader does not replace the scene
/// under a running transition. It polls every active screen once per second of real time.
/// </summary>
/// <remarks>
/// Moves may overlap: a move that begins before the previous one has shown its screens supersedes
/// it. The superseded move still releases its blocker request and fires the completion event when
/// its slowest exit ends, but it does not show its screens, which belong to a location already left.
/// </remarks>
public sealed class ScreenFacade : Component, ILocationHandler
{
    /// <summary>The screen list of one move's location.</summary>
    public sealed class FlowData
    {
        public string[] _screens = Array.Empty<string>();

        // The move this list belongs to; 0 for a list read outside a move, which is never superseded.
        internal int _moveNumber;

        // Whether the move's blocker request was granted: a move begun before the flow scene loader
        // was there (or ready) has none to give back, and must not release a later move's.
        internal bool _holdsBlocker;

        public FlowData() { }

        public FlowData(JsonData? locData) => Init(locData);

        public int _pNumScreens => _screens?.Length ?? 0;

        /// <summary>
        /// Reads the location's "screen" member: a name, or an array of names (entries that are not
        /// text are skipped). Anything else, or no object, gives an empty list.
        /// </summary>
        public void Init(JsonData? locData)
        {
            _screens = Array.Empty<string>();
            if (locData == null || !locData.IsObject) return;
            var screen = locData.TryGet(SCREEN_SECTION);
            if (screen == null) return;
            if (screen.IsString)
            {
                _screens = new[] { (string)screen! };
                return;
            }
            if (!screen.IsArray) return;
            var names = new List<string>();
            foreach (var entry in screen.Values)
                if (entry != null && entry.IsString) names.Add((string)entry!);
            _screens = names.ToArray();
        }
    }

    /// <summary>Seconds of real time between polls of the active screens.</summary>
    public const float POLL_TIME = 1f;

    /// <summary>The member of a flow-chart location that lists its screens.</summary>
    public const string SCREEN_SECTION = "screen";

    /// <summary>The context name of the manager's scene-load blocker.</summary>
    public const string BLOCKER_CONTEXT = "ScreenFacade";

    private const string LOG_TAG = "[ScreenFacade] ";

    /// <summary>Fired after each completed move. Handlers are never removed by the manager.</summary>
    public static event Action? _onLocationChangeComplete;

    static ScreenFacade() => ProcessState.RegisterReset(() => _onLocationChangeComplete = null);

    private int? _flowSceneLoadBlockerHandle;
    private Dictionary<string, ScreenBase>? _screens;
    private readonly List<ScreenBase> _activeScreens = new();
    private int _activeScreensLockedCount;
    private readonly List<(bool Add, ScreenBase Screen)> _onActiveScreensUnlocked = new();
    private float _pollTimer;
    private bool _isAnyScreenTweening;
    private int _moveCount;

    public int locationChangePriority => -1;

    /// <summary>Set while an exit started by a move may still be running; screens drop navigation meanwhile.</summary>
    public bool _pIsAnyScreenTweening => _isAnyScreenTweening;

    /// <summary>The handle of the manager's scene-load blocker; none while it holds none.</summary>
    public int? _pFlowSceneLoadBlockerHandle => _flowSceneLoadBlockerHandle;

    /// <summary>True while at least one lock on the active list is open; setting it adds or releases one lock.</summary>
    public bool _pIsActiveScreensLocked
    {
        get => _activeScreensLockedCount > 0;
        set => SetActiveScreensLocked(value);
    }

    /// <summary>The active screens in their order (read only; copies come from <see cref="GetCurrentlyActiveScreens"/>).</summary>
    internal IReadOnlyList<ScreenBase> _pActiveScreens => _activeScreens;

    /// <summary>Every registered screen by name.</summary>
    public IReadOnlyDictionary<string, ScreenBase> _pScreens => _screens ??= new Dictionary<string, ScreenBase>(StringComparer.Ordinal);

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        Facades<ScreenFacade>.Register(this);
        _screens = new Dictionary<string, ScreenBase>(StringComparer.Ordinal);
        GameApplicationBinder.BindApplicationNeurons();
        RegisterWithFlowFacade();
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnTeardown()
    {
        if (Facades<ScreenFacade>.Instance == this) Facades<ScreenFacade>.Register(null);
        Facades<FlowFacade>.Instance?.RemoveLocationChangeTarget(this);
    }

    private void RegisterWithFlowFacade() => FlowFacade.AddLocationHandler(this);

    // ---- the name table and the active list ----

    /// <summary>Enters the screen under its class name; a later screen of the same class replaces the earlier.</summary>
    public void RegisterScreen(ScreenBase screen)
    {
        if (screen == null) return;
        (_screens ??= new Dictionary<string, ScreenBase>(StringComparer.Ordinal))[screen.GetType().Name] = screen;
    }

    /// <summary>The registered screen of that name; none for a name not registered.</summary>
    public ScreenBase? GetScreen(string? name) =>
        name != null && _screens != null && _screens.TryGetValue(name, out var screen) && screen.IsAlive() ? screen : null;

    public void SetCurrentlyActiveScreen(ScreenBase screen) => AddActiveScreen(screen);

    /// <summary>Appends the screen unless it is listed already; queued while the list is locked.</summary>
    public void AddActiveScreen(ScreenBase screen)
    {
        if (screen == null) return;
        if (_activeScreensLockedCount > 0)
        {
            _onActiveScreensUnlocked.Add((true, screen));
            return;
        }
        if (!_activeScreens.Contains(screen)) _activeScreens.Add(screen);
    }

    /// <summary>Takes the screen off the list; queued while the list is locked.</summary>
    public void RemoveActiveScreen(ScreenBase screen)
    {
        if (screen == null) return;
        if (_activeScreensLockedCount > 0)
        {
            _onActiveScreensUnlocked.Add((false, screen));
            return;
        }
        _activeScreens.Remove(screen);
    }

    public void OnScreenExitComplete(ScreenBase screen) => RemoveActiveScreen(screen);

    /// <summary>
    /// Adds a lock (true) or releases one (false). When the last lock goes, the additions and
    /// removals queued meanwhile run in their order. Releasing more than was locked is reported and
    /// repaired; the queue then waits for the next release to zero.
    /// </summary>
    public void SetActiveScreensLocked(bool wantLocked)
    {
        _activeScreensLockedCount += wantLocked ? 1 : -1;
        if (_activeScreensLockedCount < 0)
        {
            Log.Error(LOG_TAG + "Active screens locking error, count = " + _activeScreensLockedCount.ToString(CultureInfo.InvariantCulture), SceneObject);
            _activeScreensLockedCount = 0;
            return;
        }
        if (_activeScreensLockedCount != 0 || _onActiveScreensUnlocked.Count == 0) return;
        // Index loop: a queued action never queues another (the list is unlocked now), but stay safe.
        for (var i = 0; i < _onActiveScreensUnlocked.Count; i++)
        {
            var (add, screen) = _onActiveScreensUnlocked[i];
            if (add) { if (!_activeScreens.Contains(screen)) _activeScreens.Add(screen); }
            else _activeScreens.Remove(screen);
        }
        _onActiveScreensUnlocked.Clear();
    }

    /// <summary>A copy of the active list in its order.</summary>
    public ScreenBase[] GetCurrentlyActiveScreens() => _activeScreens.ToArray();

    /// <summary>The object names of the active screens in list order.</summary>
    public string[] getNamesOfCurrentlyActiveScreens()
    {
        var names = new string[_activeScreens.Count];
        for (var i = 0; i < names.Length; i++) names[i] = _activeScreens[i].IsAlive() ? _activeScreens[i].Name : "";
        return names;
    }

    // ---- moves ----

    /// <summary>Follows the flow link <paramref name="flowChange"/>; the screens change through the move's handlers. Answers 0; <paramref name="immediate"/> has no effect.</summary>
    public float ExitCurrentScreenWithFlowChange(string? flowChange, bool immediate)
    {
        var flow = Facades<FlowFacade>.Instance;
        if (flow.IsAlive()) flow!.FollowLink(flowChange);
        else Log.Warning(LOG_TAG + "No flow facade: did not follow '" + flowChange + "'", SceneObject);
        return 0f;
    }

    public void ChangeLocation(string? previous, ref string? current, string? linkName, JsonData? linkData, JsonData? currentLocationData)
    {
        if (!this.IsAlive()) return;
        var holdsBlocker = TryBlockSceneLoad(true);
        var flowData = new FlowData(currentLocationData) { _moveNumber = ++_moveCount, _holdsBlocker = holdsBlocker };
        void Completion() => FinalizeLocationChange(flowData);
        ExitScreens(flowData, Completion, out var isOnCompleteHandled, out _);
        if (!isOnCompleteHandled) FinalizeLocationChange(flowData);
    }

    /// <summary>
    /// Exits the active screens that <paramref name="flowData"/> does not list. The first of them in
    /// list order whose exit takes longest carries <paramref name="onComplete"/>; a screen already
    /// exiting is not exited again (and carries nothing).
    /// </summary>
    public void ExitScreens(FlowData flowData, Action onComplete, out bool isOnCompleteHandled, out float highestExitTime)
    {
        highestExitTime = 0f;
        for (var i = 0; i < _activeScreens.Count; i++)
        {
            var screen = _activeScreens[i];
            if (!screen.IsAlive() || Lists(flowData, screen.Name)) continue;
            highestExitTime = MathF.Max(highestExitTime, screen.getExitTime());
        }

        isOnCompleteHandled = false;
        SetActiveScreensLocked(true);
        for (var i = 0; i < _activeScreens.Count; i++)
        {
            var screen = _activeScreens[i];
            if (!screen.IsAlive() || Lists(flowData, screen.Name) || screen._pCurrentTweenType == ScreenBase.ScreenTweenType.TweenOut) continue;
            if (!isOnCompleteHandled && screen.getExitTime() == highestExitTime)
            {
                isOnCompleteHandled = true;
                screen.ExitScreen(onComplete, 0f);
            }
            else screen.ExitScreen(null, 0f);
            _isAnyScreenTweening = true;
        }
        SetActiveScreensLocked(false);
    }

    /// <summary>
    /// The second half of a move: releases its blocker request, shows the listed screens in order
    /// (unless a later move has superseded this one) and fires <see cref="_onLocationChangeComplete"/>.
    /// </summary>
    public void FinalizeLocationChange(FlowData flowData)
    {
        if (flowData._moveNumber == 0 || flowData._holdsBlocker)
        {
            flowData._holdsBlocker = false;
            BlockSceneLoad(false);
        }
        if (flowData._moveNumber == 0 || flowData._moveNumber == _moveCount)
            foreach (var name in flowData._screens) showScreen(name);
        _onLocationChangeComplete?.Invoke();
    }

    private static bool Lists(FlowData flowData, string name) => Array.IndexOf(flowData._screens, name) >= 0;

    /// <summary>Shows a registered screen: it joins the active list (once), its object is activated and its show runs again. An unregistered name does nothing.</summary>
    public void showScreen(string? screenName)
    {
        var screen = GetScreen(screenName);
        if (screen == null) return;
        AddActiveScreen(screen);
        screen.SceneObject.SetActive(true);
        screen.ShowScreen();
    }

    /// <summary>Shows the screen named by the value's text; a missing value does nothing.</summary>
    public void showScreen(JsonData? screen)
    {
        if (screen != null && screen.IsString) showScreen((string)screen!);
    }

    /// <summary>Takes (true) or releases (false) one request on the manager's scene-load blocker; nothing without a flow scene loader.</summary>
    public void BlockSceneLoad(bool wantBlocked) => TryBlockSceneLoad(wantBlocked);

    // Whether the loader granted the request (or took the release).
    private bool TryBlockSceneLoad(bool wantBlocked)
    {
        var loader = FlowSceneLoader._pInstance;
        if (!loader.IsAlive()) return false;
        return wantBlocked
            ? loader!.RequestSceneLoadBlocker(ref _flowSceneLoadBlockerHandle, BLOCKER_CONTEXT)
            : loader!.ReleaseSceneLoadBlocker(ref _flowSceneLoadBlockerHandle);
    }

    // ---- per frame ----

    protected override void FrameTick()
    {
        if (_isAnyScreenTweening)
        {
            var any = false;
            for (var i = 0; i < _activeScreens.Count; i++)
                if (_activeScreens[i].IsAlive() && _activeScreens[i]._pCurrentTweenType != ScreenBase.ScreenTweenType.Idle) { any = true; break; }
            _isAnyScreenTweening = any;
        }

        if (_pollTimer > 0f)
        {
            _pollTimer -= Clock.UnscaledDeltaTime;
            return;
        }
        _pollTimer = POLL_TIME;
        SetActiveScreensLocked(true);
        for (var i = 0; i < _activeScreens.Count; i++)
            if (_activeScreens[i].IsAlive()) _activeScreens[i].PollUpdate();
        SetActiveScreensLocked(false);
    }
}
