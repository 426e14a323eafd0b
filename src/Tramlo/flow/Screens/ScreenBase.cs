using System.Text;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// The base of every screen and persistent layer. It shows and exits its screen with the timed
/// transitions of the transition widgets below it, runs the hooks a screen overrides at each stage,
/// times the transitions on the real-time clock, and lets a screen ask for a move in the flow chart
/// by link name, refused while an overlay or a transition is in the way. Which screens are on show,
/// and when they are shown or exit, is the screen manager's business (<see cref="ScreenFacade"/>).
/// </summary>
public partial class ScreenBase : Component
{
    public enum ScreenTweenType { Idle = 0, TweenIn = 1, TweenOut = 2 }

    /// <summary>An overlay lies over other screens and blocks navigation from non-overlay screens while it is active.</summary>
    public bool isOverlay;

    private Action? _onExitComplete;
    private ScreenObjectTransitionWidget[] _transitionWidgets = Array.Empty<ScreenObjectTransitionWidget>();
    private int _numTransitionWidgets;
    private bool _isVisible;
    private bool _initialised;
    private float _screenExitTime;
    private float _screenStartTime;
    private Dictionary<SceneObject, List<ScreenObjectTransitionWidget>>? _objectWidgetLookup;
    private ScreenTweenType _tweenType = ScreenTweenType.Idle;
    private readonly bool _isReadyToExitTransition = true;

    public bool _pIsOverlay => isOverlay;
    public ScreenTweenType _pCurrentTweenType => _tweenType;
    public bool IsReadyToExitTransition => _isReadyToExitTransition;

    /// <summary>True from a show until an exit completes.</summary>
    public bool _pIsVisible => _isVisible;

    /// <summary>Whether the first show has gathered the transition widgets.</summary>
    public bool _pIsInitialised => _initialised;

    /// <summary>The transition widgets found at the first show (none before it).</summary>
    public IReadOnlyList<ScreenObjectTransitionWidget> _pTransitionWidgets => _transitionWidgets;

    /// <summary>Whether any active screen is an overlay; false without a screen manager.</summary>
    public static bool _pIsOverlayShowing
    {
        get
        {
            var manager = Facades<ScreenFacade>.Instance;
            if (manager == null || !manager.IsAlive()) return false;
            var active = manager._pActiveScreens;
            for (var i = 0; i < active.Count; i++)
                if (active[i].IsAlive() && active[i].isOverlay) return true;
            return false;
        }
    }

    // ---- hooks, in the order the screen's life reaches them ----

    /// <summary>Runs once, at the first show, after the transition widgets and localised labels are gathered.</summary>
    public virtual void OnInitialise() { }

    /// <summary>At the start of every show.</summary>
    public virtual void OnShowScreen() { }

    /// <summary>At the start of every exit.</summary>
    public virtual void OnExitScreen() { }

    /// <summary>When the show transition has ended (at once without transition widgets).</summary>
    public virtual void OnScreenShowComplete() { }

    /// <summary>
    /// The end of an exit: leaves the manager's active list, deactivates the screen and runs the
    /// pending exit completions in the order they were added. An override must call this one.
    /// </summary>
    public virtual void OnScreenExitComplete()
    {
        var manager = Facades<ScreenFacade>.Instance;
        if (manager.IsAlive()) manager!.RemoveActiveScreen(this);
        SceneObject.SetActive(false);
        RunExitCompletions();
    }

    /// <summary>Once per second of real time while the screen is active (the screen manager calls it).</summary>
    public virtual void PollUpdate() { }

    // ---- show and exit ----

    /// <summary>Registers this screen with the screen manager under its class name.</summary>
    public void RegisterScreen()
    {
        var manager = Facades<ScreenFacade>.Instance;
        if (manager.IsAlive()) manager!.RegisterScreen(this);
        else Log.Warning("[ScreenBase] No screen manager to register " + GetType().Name + " with", SceneObject);
    }

    /// <summary>The first-show set-up: gathers the active transition widgets (fixed from then on), assigns the localised labels, then <see cref="OnInitialise"/>.</summary>
    public void Initialise()
    {
        _transitionWidgets = SceneObject.GetComponentsInChildren<ScreenObjectTransitionWidget>().ToArray();
        _numTransitionWidgets = _transitionWidgets.Length;
        _initialised = true;
        foreach (var label in SceneObject.GetComponentsInChildren<LabelLocalize>())
            label.AssignTextFromKey();
        OnInitialise();
    }

    /// <summary>Starts a show: the hooks, then the tween in of every transition widget; the show ends after the longest.</summary>
    public virtual void ShowScreen()
    {
        if (!_initialised) Initialise();
        _isVisible = true;
        OnShowScreen();

        // A show that replaces a running exit ends that exit: whoever waits for it is told now,
        // rather than when some later exit of this screen completes.
        var endsExit = _tweenType == ScreenTweenType.TweenOut;
        if (_numTransitionWidgets == 0)
        {
            // Without widgets only an extra delay holds an exit; its end must not hide the screen shown now.
            if (endsExit)
            {
                _tweenType = ScreenTweenType.Idle;
                RunExitCompletions();
            }
            OnScreenShowComplete();
            return;
        }
        if (endsExit) RunExitCompletions();

        var length = 0f;
        for (var i = 0; i < _numTransitionWidgets; i++)
        {
            var widget = _transitionWidgets[i];
            if (!widget.IsAlive()) continue;
            var set = widget._pCurrentPropertySet;
            if (set == null)
            {
                Log.Warning("Widget has no property sets: " + widget.Name, widget.SceneObject);
                continue;
            }
            if (!set.autoTweenInOnScreenTransition) continue;
            var widgetLength = set.TweenInLength();
            widget.TweenIn(true);
            length = MathF.Max(length, widgetLength);
        }
        _screenStartTime = Clock.RealTime + length;
        _tweenType = ScreenTweenType.TweenIn;
    }

    /// <summary>
    /// Starts an exit, to end after the longest tween out of the transition widgets plus
    /// <paramref name="additionalDelay"/>; <paramref name="onComplete"/> runs when it ends. Answers the
    /// exit's length in seconds: 0 for a screen without transition widgets and no extra delay, which
    /// completes at once.
    /// </summary>
    public virtual float ExitScreen(Action? onComplete, float additionalDelay)
    {
        OnExitScreen();
        if (onComplete != null) _onExitComplete += onComplete;
        if (additionalDelay == 0f && _numTransitionWidgets == 0)
        {
            _isVisible = false;
            OnScreenExitComplete();
            return 0f;
        }

        var length = 0f;
        for (var i = 0; i < _numTransitionWidgets; i++)
        {
            var widget = _transitionWidgets[i];
            if (!widget.IsAlive()) continue;
            var set = widget._pCurrentPropertySet;
            if (set == null)
            {
                Log.Warning("Widget has no property sets: " + widget.Name, widget.SceneObject);
                continue;
            }
            if (!set.autoTweenOutOnScreenTransition) continue;
            var widgetLength = set.TweenOutLength();
            widget.TweenOut(true);
            length = MathF.Max(length, widgetLength);
        }
        _screenExitTime = Clock.RealTime + length + additionalDelay;
        _tweenType = ScreenTweenType.TweenOut;
        return length + additionalDelay;
    }

    /// <summary>How long an exit would take now, without starting one or warning.</summary>
    public virtual float getExitTime()
    {
        var length = 0f;
        for (var i = 0; i < _numTransitionWidgets; i++)
        {
            var widget = _transitionWidgets[i];
            if (!widget.IsAlive()) continue;
            var set = widget.PeekTimingSet();
            if (set == null || !set.autoTweenOutOnScreenTransition) continue;
            length = MathF.Max(length, set.TweenOutLength());
        }
        return length;
    }

    /// <summary>Ends the show or exit whose time has come. A screen with its own per-frame step calls this from it.</summary>
    protected override void FrameTick()
    {
        if (_tweenType == ScreenTweenType.TweenIn)
        {
            if (Clock.RealTime < _screenStartTime) return;
            _tweenType = ScreenTweenType.Idle;
            OnScreenShowComplete();
        }
        else if (_tweenType == ScreenTweenType.TweenOut)
        {
            if (Clock.RealTime < _screenExitTime) return;
            _isVisible = false;
            _tweenType = ScreenTweenType.Idle;
            OnScreenExitComplete();
        }
    }

    private void RunExitCompletions()
    {
        var completions = _onExitComplete;
        if (completions == null) return;
        _onExitComplete = null;
        completions();
    }

    // ---- navigation ----

    /// <summary>
    /// Asks for a move along the flow link <paramref name="linkToFollow"/>. Refused (warned) for an
    /// empty link, from a non-overlay screen while an overlay shows, or while this screen is in a
    /// transition; dropped silently while any screen is in a transition. <paramref name="immediate"/>
    /// has no effect.
    /// </summary>
    public void Navigate(string? linkToFollow, bool immediate)
    {
        var isNotOverlay = !isOverlay;
        var overlayShowing = _pIsOverlayShowing;
        if (string.IsNullOrEmpty(linkToFollow) || (isNotOverlay && overlayShowing) || _tweenType != ScreenTweenType.Idle)
        {
            Log.Warning("Did not navigate, isNotOverlay? " + (isNotOverlay ? "True" : "False") + " isOverlayShowing?" + (overlayShowing ? "True" : "False")
                + " screenTweenType = " + _tweenType, SceneObject);
            return;
        }
        var manager = Facades<ScreenFacade>.Instance;
        if (!manager.IsAlive())
        {
            Log.Warning("[ScreenBase] No screen manager: did not follow '" + linkToFollow + "'", SceneObject);
            return;
        }
        if (manager!._pIsAnyScreenTweening) return;
        manager.ExitCurrentScreenWithFlowChange(linkToFollow, false);
    }

    // ---- widget sets ----

    /// <summary>Asks every transition widget on <paramref name="rootWidgetObject"/> and below it (active ones, found the first time) to change to the set named <paramref name="setName"/>.</summary>
    public void TryChangeWidgetSets(SceneObject? rootWidgetObject, string setName)
    {
        if (rootWidgetObject == null) return;
        _objectWidgetLookup ??= new Dictionary<SceneObject, List<ScreenObjectTransitionWidget>>();
        if (!_objectWidgetLookup.TryGetValue(rootWidgetObject, out var widgets))
            _objectWidgetLookup[rootWidgetObject] = widgets = rootWidgetObject.GetComponentsInChildren<ScreenObjectTransitionWidget>();
        foreach (var widget in widgets)
            if (widget.IsAlive()) widget.TryChangeSet(setName);
    }

    /// <summary>"screenTweenType" gives "Screen Tween Type": a blank before every character that is its own upper case (digits and punctuation too).</summary>
    public static string formatCamelCaseForDebug(string? camelCase)
    {
        if (string.IsNullOrEmpty(camelCase)) return "";
        var text = new StringBuilder(camelCase.Length * 2);
        text.Append(char.ToUpperInvariant(camelCase[0]));
        for (var i = 1; i < camelCase.Length; i++)
        {
            var c = camelCase[i];
            if (c == char.ToUpperInvariant(c)) text.Append(' ');
            text.Append(c);
        }
        return text.ToString();
    }
}

/// <summary>A screen without behaviour of its own.</summary>
public class LoadingScreen : ScreenBase { }
