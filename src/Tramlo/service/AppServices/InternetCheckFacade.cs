using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// Whether the app is online, as the HTTP layer's connectivity verifier judges it from the app's own
/// requests (or as the setting "connectivity.mode" fixes it). Screens, the service client and the
/// downloadable content ask before network work. The component holds no state; its object outlives
/// scene loads.
/// </summary>
public sealed class InternetCheckFacade : Component
{
    /// <summary>True exactly when the verifier's status is verified.</summary>
    public static bool _pIsOnline => Connectivity.Status == EConnectivityStatus.Verified;

    public static bool _pIsReadyForInternetChecks => true;

    /// <summary>Answers at once, before it returns; a missing callback is skipped.</summary>
    public static void RequestInternetCheck(Action<bool>? resultCallback) => resultCallback?.Invoke(_pIsOnline);

    /// <summary>The flow chart's "doRecheckInternet" hook: nothing to do, the verdict follows every request by itself.</summary>
    public static void DoRecheckInternetFromFlow() { }

    protected override void OnCreated() => SceneObject.KeepAcrossLoads();
}
