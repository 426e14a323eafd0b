using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>One quality preset of the host (scene data), with the shadow quality that goes with it.</summary>
[Serializable]
public sealed class FidelityQualitySettings
{
    public EAnisotropicFiltering _anisotropicFiltering;
    /// <summary>Samples per pixel.</summary>
    public int _antiAliasing;
    public int _vSyncCount;
    public int _maxQueuedFrames;
    /// <summary>Recorded by the fidelity facade; not applied to the host.</summary>
    public EShadowQuality _shadows;
    /// <summary>The index of the host's quality level.</summary>
    public int _qualityLevel;

    public FidelityQualitySettings() { }

    /// <summary>Applies the preset: filtering, anti-aliasing, vertical sync, the frame queue, then the quality level.</summary>
    public void Select()
    {
        QualitySettings.AnisotropicFiltering = _anisotropicFiltering;
        QualitySettings.AntiAliasing = _antiAliasing;
        QualitySettings.VSyncCount = _vSyncCount;
        QualitySettings.MaxQueuedFrames = _maxQueuedFrames;
        QualitySettings.SetQualityLevel(_qualityLevel);
    }
}
