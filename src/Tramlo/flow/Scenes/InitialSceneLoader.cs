using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>When signalled, applies its quality settings and sends the launch signals.</summary>
public sealed class InitialSceneLoader : Component
{
    private static bool _isLoMode;

    static InitialSceneLoader() => ProcessState.RegisterReset(() => _isLoMode = false);

    /// <summary>Always false once a loader has been signalled.</summary>
    public static bool IS_LO_MODE => _isLoMode;

    public EAnisotropicFiltering _anisotropicFiltering;
    public int antiAliasing;
    public int vSyncCount;
    public int maxQueuedFrames;
    /// <summary>A scene setting that nothing reads.</summary>
    public bool forceLoMode;
    public SignalSender signals = new();

    public void OnSignal()
    {
        QualitySettings.AnisotropicFiltering = _anisotropicFiltering;
        QualitySettings.AntiAliasing = antiAliasing;
        QualitySettings.VSyncCount = vSyncCount;
        QualitySettings.MaxQueuedFrames = maxQueuedFrames;
        _isLoMode = false;
        Log.Warning("!!! --- FIDELITY SET TO " + "HIGH" + " --- !!!", this);
        SendLaunchSignals();
    }

    public void SendLaunchSignals() => signals.SendSignals(this);
}
