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
/// The one way the shell reaches the web-view layer: every call finds the layer when it is made and
/// is skipped while there is none.
/// </summary>
public static class ShellWebView
{
    private static IShellWebView? _layer;

    static ShellWebView() => ProcessState.RegisterReset(() => _layer = null);

    /// <summary>The web-view layer; none while it does not exist.</summary>
    public static IShellWebView? _pLayer
    {
        get => _layer;
        set => _layer = value;
    }

    public static bool Exists => _layer != null;

    public static void HideWebView() => _layer?.HideWebView();

    public static void ShowWebURL(string url) => _layer?.ShowWebURL(url);

    public static void OnTempClose(string? loc, string? status, string? data, string? duration) => _layer?.OnTempClose(loc, status, data, duration);
}
