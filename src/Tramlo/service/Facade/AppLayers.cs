using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>What the service client asks of the app shell's menu layer after service replies.</summary>
public interface ILayerMenu
{
    /// <summary>Hides the web view, clears the open programme and moves to the activity list.</summary>
    void OnFilterClicked();
    /// <summary>Hides the web view and moves to the programme list.</summary>
    void OnProgrameClicked();
    /// <summary>Shows or hides the layer's busy panel.</summary>
    void ShowHideWaiting(bool isWaiting);
    /// <summary>Moves to the no-internet location.</summary>
    void LoseInternet();
}

/// <summary>What the service client asks of the app's web-view layer.</summary>
public interface ILayerWebView
{
    /// <summary>Deactivates the backdrop shown behind a page while it loads.</summary>
    void HideWebBg();
}

/// <summary>
/// The app's menu and web-view layers as the service client reaches them. The service layer may not
/// use the app, so each layer registers itself here when it is created and clears itself when it
/// goes; while a layer is missing the client skips the calls to it.
/// </summary>
public static class AppLayers
{
    private static ILayerMenu? _menu;
    private static ILayerWebView? _webView;

    static AppLayers() => ProcessState.RegisterReset(() =>
    {
        _menu = null;
        _webView = null;
    });

    /// <summary>The menu layer; none while no menu layer exists.</summary>
    public static ILayerMenu? _pMenu
    {
        get => _menu;
        set => _menu = value;
    }

    /// <summary>The web-view layer; none while no web-view layer exists.</summary>
    public static ILayerWebView? _pWebView
    {
        get => _webView;
        set => _webView = value;
    }
}
