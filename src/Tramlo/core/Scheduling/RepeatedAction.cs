using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>A plain interval timer on the game clock; its owner calls <see cref="Update"/> once per frame.</summary>
public sealed class RepeatedAction
{
    private readonly float _interval;
    private float _timer;

    public RepeatedAction(float interval) => _interval = interval;

    public float _pInterval => _interval;
    public float _pTimer => _timer;

    /// <summary>
    /// True at most once per call, when a whole interval has gathered; the remainder carries over.
    /// </summary>
    public bool Update()
    {
        _timer += Clock.DeltaTime;
        if (_timer < _interval) return false;
        _timer -= _interval;
        return true;
    }

    public void ResetTimer() => _timer = 0f;

    /// <summary>Sets the timer back by up to one interval (the host random source), so the first firing comes after one to two intervals.</summary>
    public void RandomiseTimer() => _timer = -(HostRandom.Value * _interval);
}
