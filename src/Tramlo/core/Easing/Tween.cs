using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Eases its own object's position and/or rotation from start to end values over a duration after a
/// delay, on game time or on unscaled real time, then disables itself and calls back once. Enabled only
/// while running. A duration of 0 or less jumps to the end pose on the first frame after the delay.
/// </summary>
public sealed class Tween : Component
{
    private float _duration;
    private Action<Tween>? _onComplete;
    private Easing.EaseType _interpFunc;
    private Vector3 _posFrom;
    private Vector3 _posTo;
    private Quaternion _rotFrom = Quaternion.Identity;
    private Quaternion _rotTo = Quaternion.Identity;
    private bool _timescaleIndependent;
    private bool _isLocal;
    private bool _running;

    /// <summary>Seconds since the delay ended: negative during the delay, -1 once finished.</summary>
    private float _timer = -1f;

    public bool _doTweenPos { get; set; }
    public bool _doTweenRot { get; set; }

    public Vector3 _pPosFrom
    {
        get => _posFrom;
        set => _posFrom = value;
    }

    public Vector3 _pPosTo
    {
        get => _posTo;
        set => _posTo = value;
    }

    /// <summary>Starts the tween. Absent start and end values are the object's pose now (local or world by
    /// <paramref name="isLocal"/>); position and rotation are driven only when their end value is given.</summary>
    public void Init(float duration, Action<Tween>? onComplete, Vector3? posFrom = null, Vector3? posTo = null,
        Quaternion? rotFrom = null, Quaternion? rotTo = null, Easing.EaseType interpFunc = Easing.EaseType.Linear,
        bool timescaleIndependent = false, bool isLocal = false, float delay = 0f)
    {
        _duration = duration;
        _onComplete = onComplete;
        _interpFunc = interpFunc;
        _timescaleIndependent = timescaleIndependent;
        _isLocal = isLocal;

        Vector3 position = isLocal ? Transform.LocalPosition : Transform.Position;
        Quaternion rotation = isLocal ? Transform.LocalRotation : Transform.Rotation;
        _doTweenPos = posTo.HasValue;
        _posFrom = posFrom ?? position;
        _posTo = posTo ?? position;
        _doTweenRot = rotTo.HasValue;
        _rotFrom = rotFrom ?? rotation;
        _rotTo = rotTo ?? rotation;

        _timer = -delay;
        _running = true;
        Enabled = true;
    }

    protected override void FrameTick()
    {
        if (!_running)
        {
            Enabled = false;
            return;
        }

        _timer += _timescaleIndependent ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        if (_timer < 0f) return;
        if (_timer > _duration) _timer = _duration;

        float f = _duration > 0f ? Easing.Ease(_interpFunc, _timer, _duration, 0f, 1f) : 1f;
        if (_doTweenPos)
        {
            Vector3 position = _posFrom + (_posTo - _posFrom) * f;
            if (_isLocal) Transform.LocalPosition = position;
            else Transform.Position = position;
        }
        if (_doTweenRot)
        {
            Quaternion rotation = Quaternion.Lerp(_rotFrom, _rotTo, f);
            if (_isLocal) Transform.LocalRotation = rotation;
            else Transform.Rotation = rotation;
        }

        if (_timer == _duration)
        {
            _timer = -1f;
            _running = false;
            Enabled = false;
            _onComplete?.Invoke(this);
        }
    }
}
