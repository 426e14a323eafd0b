using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Destroys (or deactivates) its scene object once a delay of game time has passed, optionally
/// shrinking it to nothing first, or at once when its collider leaves the main camera's view.
/// Idle until started; once the delay has passed it cannot be stopped.
/// </summary>
public sealed class TimedDestroyer : Component
{
    // Scene data.
    public bool _startTimerOnCreate;
    public float _time;
    public bool _doShrink;
    public bool _doDestroyIfOutOfView;
    public bool _disableRatherThanDestroy;

    public float _shrinkTime = 0.2f;

    private float _startTime = -1f;
    private Vector3 _shrinkVector;
    private Collider? _collider;

    public float _pStartTime => _startTime;

    protected override void OnCreated()
    {
        if (_startTimerOnCreate) StartTimer();
        if (_doDestroyIfOutOfView) FindCollider();
    }

    /// <summary>A re-enabled object restarts its delay.</summary>
    protected override void OnEnabled()
    {
        if (_startTimerOnCreate) StartTimer();
    }

    public void StartTimer()
    {
        _startTime = Clock.Time;
        _shrinkVector = Vector3.One * (1f / _shrinkTime) * Transform.LocalScale.X;
    }

    public void StartTimer(float time, bool doDestroyIfOutOfView, bool doShrink, bool disableRatherThanDestroy)
    {
        _time = time;
        _doDestroyIfOutOfView = doDestroyIfOutOfView;
        _doShrink = doShrink;
        _disableRatherThanDestroy = disableRatherThanDestroy;
        if (doDestroyIfOutOfView) FindCollider();
        StartTimer();
    }

    protected override void FrameTick()
    {
        if (_startTime < 0f) return;

        if (_doDestroyIfOutOfView && !IsInView())
        {
            DestroyNow();
            return;
        }
        if (Clock.Time <= _startTime + _time) return;
        _doDestroyIfOutOfView = false;

        if (_doShrink)
        {
            Transform.LocalScale -= _shrinkVector * Clock.DeltaTime;
            if (Transform.LocalScale.X > 0f) return;
        }
        DestroyNow();
    }

    private void FindCollider()
    {
        _collider = GetComponent<Collider>();
        if (_collider == null) _doDestroyIfOutOfView = false;
    }

    // Without a main camera there is no view to leave, so the object waits for its delay; a collider
    // destroyed since the look-up counts as in view too.
    private bool IsInView()
    {
        if (Camera.Main is not { } camera || !_collider.IsAlive()) return true;
        var (min, max) = _collider!.Bounds;
        return camera.AreBoundsInView(Bounds3.FromMinMax(min, max));
    }

    private void DestroyNow()
    {
        if (_disableRatherThanDestroy)
        {
            SceneObject.SetActive(false);
            Destroy(this);
        }
        else Destroy(SceneObject);
    }
}
