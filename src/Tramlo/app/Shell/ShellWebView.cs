using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>What the shell asks of the web-view layer.</summary>
public interface IShellWebView
{
    /// <summary>Asks a package page to finish, or hides and destroys any other page.</summary>
    void HideWebView();
    /// <summary>Opens a web address in the layer.</summary>
    void ShowWebURL(string url);
    /// <summary>The editor substitute's close: ends the showing activity's attempt and closes the page.</summary>
    void OnTempClose(string? loc, string? status, string? data, string? duration);
}

/// <summary>
/// The one way the shell reaches the web-view layer (<see cref="LayerWebView.Instance"/>): every call
/// finds the layer when it is made and is skipped while there is none. A test installs a recording
/// stand-in in its place.
/// </summary>
public static class ShellWebView
{
    private static IShellWebView? _installed;

    private static readonly IShellWebView _cLive = new LiveLayer();

    static ShellWebView() => ProcessState.RegisterReset(() => _installed = null);

    /// <summary>The web-view layer (an installed stand-in first); none while it does not exist.</summary>
    public static IShellWebView? _pLayer
    {
        get => _installed ?? (LayerWebView.Instance != null ? _cLive : null);
        set => _installed = value;
    }

    public static bool Exists => _pLayer != null;

    public static void HideWebView() => _pLayer?.HideWebView();

    public static void ShowWebURL(string url) => _pLayer?.ShowWebURL(url);

    public static void OnTempClose(string? loc, string? status, string? data, string? duration) => _pLayer?.OnTempClose(loc, status, data, duration);

    private sealed class LiveLayer : IShellWebView
    {
        public void HideWebView() => LayerWebView.Instance?.HideWebView();
        public void ShowWebURL(string url) => LayerWebView.Instance?.ShowWebURL(url);
        public void OnTempClose(string? loc, string? status, string? data, string? duration) => LayerWebView.Instance?.OnTempClose(loc, status, data, duration);
    }
}
