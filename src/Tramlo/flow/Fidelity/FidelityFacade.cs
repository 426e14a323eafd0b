using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// The start-up step that fixes the app's fidelity level and applies the matching quality preset.
/// The level is always <see cref="Fidelity.Low"/>, whatever the device; other parts read it, and the
/// preset's shadow quality, through <see cref="Facades{T}"/>.
/// </summary>
public sealed class FidelityFacade : InitialisationObject
{
    private Fidelity _fidelity = Fidelity.Normal;
    public FidelityQualitySettings? lowQualitySettings = new();
    public FidelityQualitySettings? normalQualitySettings = new();
    public FidelityQualitySettings? highQualitySettings = new();
    /// <summary>Indexed by <see cref="Fidelity"/>: high, normal, low.</summary>
    private FidelityQualitySettings?[] _qualitySettings = Array.Empty<FidelityQualitySettings?>();
    /// <summary>A scene setting that nothing reads.</summary>
    public Fidelity forceMode = Fidelity.None;
    private EShadowQuality _shadows;

    public Fidelity fidelity => _fidelity;

    public EShadowQuality shadows => _shadows;

    protected override void OnCreated()
    {
        base.OnCreated();
        Facades<FidelityFacade>.Register(this);
        SceneObject.KeepAcrossLoads();
        _qualitySettings = new[] { highQualitySettings, normalQualitySettings, lowQualitySettings };
    }

    protected override void OnTeardown()
    {
        base.OnTeardown();
        if (Facades<FidelityFacade>.Instance == this) Facades<FidelityFacade>.Register(null);
    }

    protected override void startInitialising()
    {
        _currentState = InitialisationState.INITIALISING;
        _fidelity = Fidelity.Low;
        var preset = _qualitySettings.Length > (int)Fidelity.Low ? _qualitySettings[(int)Fidelity.Low] : null;
        if (preset != null)
        {
            preset.Select();
            _shadows = preset._shadows;
        }
        else
        {
            // The step still finishes, so start-up is not held by a scene without the preset.
            Log.Error("[FidelityFacade] the " + _fidelity + " quality preset is not set; no preset applied", this);
        }
        Log.Warning("!!! --- FIDELITY SET TO [" + _fidelity + "] --- !!!", this);
        _currentState = InitialisationState.FINISHED;
    }

    /// <summary>Finishes the step; nothing calls it.</summary>
    public void initComplete() => _currentState = InitialisationState.FINISHED;
}
