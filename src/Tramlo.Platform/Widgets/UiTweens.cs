using System.Numerics;

namespace Tramlo.Platform;

/// <summary>The curves the widget tweens offer, a few of <see cref="EasingCurves"/>.</summary>
public enum EUiEase { Linear, EaseIn, EaseOut, EaseInOut, BackOut, BounceOut }

public enum EUiTweenStyle { Once, Loop, PingPong }

public static class UiEasing
{
    /// <summary>The curve's value at <paramref name="t"/> (0 to 1); the ends are 0 and 1.</summary>
    public static float Evaluate(EUiEase ease, float t) => ease switch
    {
        EUiEase.EaseIn => EasingCurves.CubicIn(t),
        EUiEase.EaseOut => EasingCurves.CubicOut(t),
        EUiEase.EaseInOut => EasingCurves.CubicInOut(t),
        EUiEase.BackOut => EasingCurves.Evaluate(EasingCurves.OUT_BACK, t),
        EUiEase.BounceOut => EasingCurves.Evaluate(EasingCurves.OUT_BOUNCE, t),
        _ => t,
    };
}

/// <summary>
/// Animates one value of its object from <c>from</c> to <c>to</c> over a duration after a delay, on
/// the real-time clock (the default, so it runs while the game is paused) or the game clock. It
/// runs while enabled; a one-shot tween disables itself at its end and then runs its finish
/// bindings and <see cref="Finished"/>. Played backwards it runs from <c>to</c> to <c>from</c>.
/// </summary>
public abstract class UiTweener : Component
{
    public float _duration = 1f;
    public float _delay;
    public EUiEase _ease = EUiEase.Linear;
    public EUiTweenStyle _style = EUiTweenStyle.Once;
    public bool _ignoreTimeScale = true;
    public List<EventBinding> _onFinished = new();

    private float _factor;
    private float _direction = 1f;
    private bool _started;
    private float _delayLeft;

    public event Action? Finished;

    /// <summary>A curve that replaces <see cref="_ease"/> (input and output 0 to 1).</summary>
    public Func<float, float>? Curve { get; set; }

    /// <summary>Progress before easing, 0 to 1.</summary>
    public float Factor => _factor;

    public bool IsForward => _direction > 0f;

    public float Duration
    {
        get => _duration;
        set => _duration = Math.Max(0f, value);
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>
    /// Runs on from where it stands, forwards or backwards. Asked again while it already runs that
    /// way (screens ask every frame), it keeps its pace; a tween already at the end it is asked for
    /// stays there and finishes again. <see cref="ResetToBeginning"/> starts it over.
    /// </summary>
    public void Play(bool forward)
    {
        var direction = forward ? 1f : -1f;
        if (Enabled && _started && direction == _direction) return;
        _direction = direction;
        _started = false;
        Enabled = true;
    }

    /// <summary>Back to the start of the current direction, applied at once; the delay runs again.</summary>
    public void ResetToBeginning()
    {
        _started = false;
        _factor = _direction < 0f ? 1f : 0f;
        Sample(_factor);
    }

    /// <summary>Applies the eased value at a progress without advancing.</summary>
    public void Sample(float factor)
    {
        factor = Math.Clamp(factor, 0f, 1f);
        Apply(Curve != null ? Curve(factor) : UiEasing.Evaluate(_ease, factor));
    }

    protected abstract void Apply(float eased);

    protected override void FrameTick()
    {
        // Progress adds up frame deltas, so a tween whose object was inactive for a while goes on
        // where it stopped instead of jumping ahead.
        var dt = _ignoreTimeScale ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        if (!_started)
        {
            _started = true;
            // The delay applies when the tween starts from its beginning, not when it turns round.
            var atBeginning = _direction > 0f ? _factor <= 0f : _factor >= 1f;
            _delayLeft = atBeginning ? _delay : 0f;
            return;
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        var raw = _duration <= 0f ? (_direction > 0f ? 1f : 0f) : _factor + _direction * dt / _duration;
        switch (_style)
        {
            case EUiTweenStyle.Loop:
                _factor = raw - MathF.Floor(raw);
                break;
            case EUiTweenStyle.PingPong:
                // At an end it turns round, keeping what went past the end.
                if (raw > 1f) { _factor = Math.Max(0f, 2f - raw); _direction = -1f; }
                else if (raw < 0f) { _factor = Math.Min(1f, -raw); _direction = 1f; }
                else _factor = raw;
                break;
            default:
                _factor = Math.Clamp(raw, 0f, 1f);
                if (_direction > 0f ? raw >= 1f : raw <= 0f)
                {
                    Sample(_factor);
                    Enabled = false;
                    EventBinding.InvokeAll(_onFinished, SceneObject);
                    Finished?.Invoke();
                    return;
                }
                break;
        }
        Sample(_factor);
    }

    /// <summary>The tween of that kind on the object (added when missing), set up and started from its beginning.</summary>
    protected static T Begin<T>(SceneObject obj, float duration, EUiEase ease, Action<T> setup) where T : UiTweener, new()
    {
        var tween = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        tween._duration = Math.Max(0f, duration);
        tween._delay = 0f;
        tween._ease = ease;
        tween._style = EUiTweenStyle.Once;
        setup(tween);
        tween._direction = 1f;
        tween._factor = 0f;
        tween._started = false;
        tween.Enabled = true;
        return tween;
    }
}

/// <summary>Tweens the alpha of the object's widget.</summary>
public class UiTweenAlpha : UiTweener
{
    public float _from = 1f;
    public float _to = 1f;

    public float Value
    {
        get => GetComponent<UiWidget>()?.Alpha ?? 0f;
        set { if (GetComponent<UiWidget>() is { } w) w.Alpha = value; }
    }

    protected override void Apply(float eased) => Value = _from + (_to - _from) * eased;

    /// <summary>Tweens the object's alpha from where it stands to <paramref name="alpha"/>.</summary>
    public static UiTweenAlpha Begin(SceneObject obj, float duration, float alpha, EUiEase ease = EUiEase.Linear)
    {
        var current = obj.GetComponent<UiWidget>()?.Alpha ?? 1f;
        return Begin<UiTweenAlpha>(obj, duration, ease, t => { t._from = current; t._to = alpha; });
    }
}

/// <summary>Tweens the object's local position.</summary>
public class UiTweenPosition : UiTweener
{
    public Vector3 _from;
    public Vector3 _to;

    protected override void Apply(float eased) => Transform.LocalPosition = Vector3.Lerp(_from, _to, eased);

    public static UiTweenPosition Begin(SceneObject obj, float duration, Vector3 localPosition, EUiEase ease = EUiEase.Linear)
    {
        var from = obj.Transform.LocalPosition;
        return Begin<UiTweenPosition>(obj, duration, ease, t => { t._from = from; t._to = localPosition; });
    }
}

/// <summary>Tweens the object's local scale.</summary>
public class UiTweenScale : UiTweener
{
    public Vector3 _from = Vector3.One;
    public Vector3 _to = Vector3.One;

    protected override void Apply(float eased) => Transform.LocalScale = Vector3.Lerp(_from, _to, eased);

    public static UiTweenScale Begin(SceneObject obj, float duration, Vector3 scale, EUiEase ease = EUiEase.Linear)
    {
        var from = obj.Transform.LocalScale;
        return Begin<UiTweenScale>(obj, duration, ease, t => { t._from = from; t._to = scale; });
    }
}
