using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// Remains spawned at a death: the renderer blinks (hidden for the first part of each period, shown
/// for the last <see cref="blinkSplit"/> of it) and after <see cref="duration"/> seconds the object
/// deactivates.
/// </summary>
public class BlinkDeathEffect : Component
{
    public float duration = 2f;
    public float blinkPeriod = 0.5f;
    public float blinkSplit = 0.5f;
    /// <summary>The renderer that blinks; the one on this object when none is set.</summary>
    public Renderer? _targetRenderer;
    protected internal float _timer;

    protected override void OnCreated()
    {
        if (_targetRenderer == null) _targetRenderer = GetComponent<Renderer>();
    }

    protected override void OnEnabled() => _timer = 0f;

    protected override void FrameTick()
    {
        _timer += Clock.DeltaTime;
        if (_timer >= duration)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (!_targetRenderer.IsAlive()) return;
        // A period of no length has no phase: the renderer stays shown.
        var phase = blinkPeriod > 0f ? _timer % blinkPeriod / blinkPeriod : 1f;
        var show = !(phase < 1f - blinkSplit);
        if (_targetRenderer!.Enabled != show) _targetRenderer.Enabled = show;
    }

    protected override void OnDisabled()
    {
        if (_targetRenderer.IsAlive()) _targetRenderer!.Enabled = true;
    }
}
