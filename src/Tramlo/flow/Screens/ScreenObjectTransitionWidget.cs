using System.Globalization;
using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// Animates one element of a screen when its screen is shown or exits: the colour of the widget on
/// it (or below it), and its local position and local scale, each channel with its own delay,
/// duration and curve from the current property set. All instants are on the real-time clock, so a
/// transition runs on while the game clock is paused. The screen base starts the tweens and adds up
/// their lengths; the widget runs its channels frame by frame.
/// </summary>
public class ScreenObjectTransitionWidget : Component
{
    public enum TweenType { IDLE = 0, TWEEN_IN = 1, TWEEN_OUT = 2 }

    public ScreenObjectTransitionWidgetProperties[] propertySets = Array.Empty<ScreenObjectTransitionWidgetProperties>();

    private UiWidget? _widgetRef;
    private bool _widgetLooked;
    private TweenType _tweenType = TweenType.IDLE;
    private bool _consideredTweenedIn;
    private float _tweenPosStartTime, _tweenColStartTime, _tweenScaleStartTime;
    private int _currentPropertySetIndex = -1;

    /// <summary>The current property set, chosen first if none is; none (warned) without property sets.</summary>
    public ScreenObjectTransitionWidgetProperties? _pCurrentPropertySet
    {
        get
        {
            EnsureCurrentPropertySet();
            return PeekCurrentPropertySet();
        }
    }

    /// <summary>The widget whose colour is animated: the first on this object or below it, found once.</summary>
    public UiWidget? _pWidgetRef
    {
        get
        {
            if (!_widgetLooked || (_widgetRef != null && !_widgetRef.IsAlive()))
            {
                _widgetLooked = true;
                _widgetRef = SceneObject.GetComponentInChildren<UiWidget>(includeInactive: true);
            }
            return _widgetRef;
        }
    }

    public TweenType _pTweenType => _tweenType;
    public bool _pConsideredTweenedIn => _consideredTweenedIn;

    protected override void OnCreated() => EnsureCurrentPropertySet();

    /// <summary>Makes the first property set current when none is; without sets, warns (each time it is asked).</summary>
    public void EnsureCurrentPropertySet()
    {
        if (_currentPropertySetIndex != -1) return;
        if (propertySets is { Length: > 0 }) _currentPropertySetIndex = 0;
        else Log.Warning("Could not ensure a widget property set on: " + Name, SceneObject);
    }

    /// <summary>The current set without choosing one or warning: none while no set is current.</summary>
    internal ScreenObjectTransitionWidgetProperties? PeekCurrentPropertySet()
    {
        var sets = propertySets;
        if (_currentPropertySetIndex < 0 || sets == null || _currentPropertySetIndex >= sets.Length) return null;
        return sets[_currentPropertySetIndex];
    }

    /// <summary>As the screen base reads a widget's set for its timing: the set that is current, or the first when none is chosen yet; never warns.</summary>
    internal ScreenObjectTransitionWidgetProperties? PeekTimingSet() =>
        PeekCurrentPropertySet() ?? (_currentPropertySetIndex == -1 && propertySets is { Length: > 0 } sets ? sets[0] : null);

    // ---- starting tweens ----

    public void TweenIn(bool isFromScreenTransition)
    {
        var set = _pCurrentPropertySet;
        if (set == null) return;
        if (isFromScreenTransition && !set.autoTweenInOnScreenTransition) return;
        _tweenType = TweenType.TWEEN_IN;
        var now = Clock.RealTime;
        _tweenPosStartTime = now + set.positionInDelay + set._pAdditionalDelayPosIn;
        _tweenColStartTime = now + set.colorInDelay + set._pAdditionalDelayColorIn;
        _tweenScaleStartTime = now + set.scaleInDelay + set._pAdditionalDelayScaleIn;
        _consideredTweenedIn = true;

        // Snap to the start. Position and scale go onto this component's own object, which the
        // channels move, so that a widget found on a child does not leave this object unsnapped.
        var widget = _pWidgetRef;
        if (set.adjustsColorIn && widget != null) widget.Color = set.onColorStart;
        if (set.adjustsPositionIn) Transform.LocalPosition = set.onScreenLocalPosStart;
        if (set.adjustsScaleIn) Transform.LocalScale = set.onScreenLocalScaleStart;
        if (set.setFullAlphaBeforeTweenIn && widget != null) widget.Alpha = 1f;
        TweenStep();
    }

    public void TweenOut(bool isFromScreenTransition)
    {
        var set = _pCurrentPropertySet;
        if (set == null) return;
        if (isFromScreenTransition && !set.autoTweenOutOnScreenTransition) return;
        Log.Info("Tweening out [" + Name + "]", SceneObject);
        _tweenType = TweenType.TWEEN_OUT;
        var now = Clock.RealTime;
        _tweenPosStartTime = now + set.positionOutDelay + set._pAdditionalDelayPosOut;
        _tweenColStartTime = now + set.colorOutDelay + set._pAdditionalDelayColorOut;
        _tweenScaleStartTime = now + set.scaleOutDelay + set._pAdditionalDelayScaleOut;
        _consideredTweenedIn = false;
        TweenStep();
    }

    /// <summary>Makes the first set named <paramref name="setName"/> current; no match keeps the current set.</summary>
    public void TryChangeSet(string setName)
    {
        var sets = propertySets;
        if (sets == null) return;
        for (var i = 0; i < sets.Length; i++)
            if (sets[i] != null && sets[i].setName == setName)
            {
                _currentPropertySetIndex = i;
                return;
            }
    }

    public void SetAllAdditionalDelayPosIn(float delay) { foreach (var s in Sets()) s._pAdditionalDelayPosIn = delay; }
    public void SetAllAdditionalDelayPosOut(float delay) { foreach (var s in Sets()) s._pAdditionalDelayPosOut = delay; }
    public void SetAllAdditionalDelayColorIn(float delay) { foreach (var s in Sets()) s._pAdditionalDelayColorIn = delay; }
    public void SetAllAdditionalDelayColorOut(float delay) { foreach (var s in Sets()) s._pAdditionalDelayColorOut = delay; }
    public void SetAllAdditionalDelayScaleIn(float delay) { foreach (var s in Sets()) s._pAdditionalDelayScaleIn = delay; }
    public void SetAllAdditionalDelayScaleOut(float delay) { foreach (var s in Sets()) s._pAdditionalDelayScaleOut = delay; }

    private IEnumerable<ScreenObjectTransitionWidgetProperties> Sets()
    {
        if (propertySets == null) yield break;
        foreach (var set in propertySets)
            if (set != null) yield return set;
    }

    public void SetToTweenInStartColor()
    {
        if (_pCurrentPropertySet is { } set && _pWidgetRef is { } widget) widget.Color = set.onColorStart;
    }

    public void SetToTweenInStartPos()
    {
        if (_pCurrentPropertySet is not { } set) return;
        Transform.LocalPosition = set.onScreenLocalPosStart;
        if (set.onScreenLocalTransformStart is { } start && start.SceneObject.IsAlive()) Transform.LocalPosition = start.LocalPosition;
        Log.Info(Name + " set to tween in pos: " + Transform.LocalPosition.ToString("G", CultureInfo.InvariantCulture), SceneObject);
    }

    public void SetToTweenInStartScale()
    {
        if (_pCurrentPropertySet is { } set) Transform.LocalScale = set.onScreenLocalScaleStart;
    }

    /// <summary>Marks the element as in (or out) without animating: any running tween stops where it is.</summary>
    public void SetStateConsideredTweenedIn(bool consideredTweenedIn)
    {
        _consideredTweenedIn = consideredTweenedIn;
        _tweenType = TweenType.IDLE;
    }

    // ---- the tween step ----

    protected override void FrameTick() => TweenStep();

    private void TweenStep()
    {
        if (_tweenType == TweenType.IDLE) return;
        var widget = _pWidgetRef;
        var set = PeekCurrentPropertySet();
        if (widget == null || set == null) return;
        var now = Clock.RealTime;
        bool finished;
        if (_tweenType == TweenType.TWEEN_IN)
        {
            // Every channel runs every step, so none of them lags behind the others' ends.
            var colour = ColourChannel(widget, set.adjustsColorIn, now - _tweenColStartTime, set.colorInDuration, set.onColorStart, set.onColorEnd, set.onColorEasing);
            var position = PositionChannel(set.adjustsPositionIn, now - _tweenPosStartTime, set.positionInDuration,
                Where(set.onScreenLocalTransformStart, set.onScreenLocalPosStart), Where(set.onScreenLocalTransformEnd, set.onScreenLocalPosEnd), set.onPositionEasing);
            var scale = ScaleChannel(set.adjustsScaleIn, now - _tweenScaleStartTime, set.scaleInDuration, set.onScreenLocalScaleStart, set.onScreenLocalScaleEnd, set.onScaleEasing, tweenIn: true);
            finished = colour && position && scale;
        }
        else
        {
            var colour = ColourChannel(widget, set.adjustsColorOut, now - _tweenColStartTime, set.colorOutDuration, set.offColorStart, set.offColorEnd, set.offColorEasing);
            var position = PositionChannel(set.adjustsPositionOut, now - _tweenPosStartTime, set.positionOutDuration,
                Where(set.offScreenLocalTransformStart, set.offScreenLocalPosStart), Where(set.offScreenLocalTransformEnd, set.offScreenLocalPosEnd), set.offPositionEasing);
            var scale = ScaleChannel(set.adjustsScaleOut, now - _tweenScaleStartTime, set.scaleOutDuration, set.offScreenLocalScaleStart, set.offScreenLocalScaleEnd, set.offScaleEasing, tweenIn: false);
            finished = colour && position && scale;
        }
        if (!finished) return;
        if (_tweenType == TweenType.TWEEN_OUT && set.setZeroAlphaAfterTweenOut) widget.Alpha = 0f;
        _tweenType = TweenType.IDLE;
    }

    private static Vector3 Where(Transform? transform, Vector3 fallback) =>
        transform != null && transform.SceneObject.IsAlive() ? transform.LocalPosition : fallback;

    // A channel holds its start value through its delay, then eases over its duration. A duration of
    // 0 or less sets the end value as soon as the delay has passed (easing would divide by it).
    private static bool ChannelEnds(float sinceStart, float duration, out float elapsed)
    {
        elapsed = sinceStart < 0f ? 0f : sinceStart;
        return duration <= 0f ? sinceStart >= 0f : elapsed > duration;
    }

    private static bool ColourChannel(UiWidget widget, bool enabled, float sinceStart, float duration, Color start, Color end, Easing.EaseType curve)
    {
        if (!enabled) return true;
        if (ChannelEnds(sinceStart, duration, out var elapsed))
        {
            widget.Color = end;
            return true;
        }
        widget.Color = duration <= 0f ? start : Easing.Ease(curve, elapsed, duration, start, end);
        return false;
    }

    private bool PositionChannel(bool enabled, float sinceStart, float duration, Vector3 start, Vector3 end, Easing.EaseType curve)
    {
        if (!enabled) return true;
        if (ChannelEnds(sinceStart, duration, out var elapsed))
        {
            Transform.LocalPosition = end;
            return true;
        }
        Transform.LocalPosition = duration <= 0f ? start : Easing.Ease(curve, elapsed, duration, start, end);
        return false;
    }

    private bool ScaleChannel(bool enabled, float sinceStart, float duration, Vector3 start, Vector3 end, Easing.EaseType curve, bool tweenIn)
    {
        if (!enabled) return true;
        if (ChannelEnds(sinceStart, duration, out var elapsed))
        {
            Transform.LocalScale = end;
            return true;
        }
        // A tween in between equal scales sets the end at once; it still lasts its duration.
        if (tweenIn && start == end) Transform.LocalScale = end;
        else Transform.LocalScale = duration <= 0f ? start : Easing.Ease(curve, elapsed, duration, start, end);
        return false;
    }
}
