using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// What the web-view layer asks of the menu layer: the app's menu layer when it exists, else the
/// menu the cards reach (a test's stand-in); each call is skipped while there is neither.
/// </summary>
internal static class WebViewMenu
{
    public static void ShowHideWaiting(bool isWaiting)
    {
        if (LayerMenu.Instance is { } menu) menu.ShowHideWaiting(isWaiting);
        else ActivityLayers._pMenu?.ShowHideWaiting(isWaiting);
    }

    public static void ShowHideError(bool isError)
    {
        if (LayerMenu.Instance is { } menu) menu.ShowHideError(isError);
        else ActivityLayers._pMenu?.ShowHideError(isError);
    }

    /// <summary>The menu's refresh: the sync panel hidden, the busy overlay shown, the queued attempts posted.</summary>
    public static void Refresh()
    {
        if (LayerMenu.Instance is { } layer)
        {
            layer.OnRefreshClicked();
            return;
        }
        if (ActivityLayers._pMenu is not { } menu) return;
        menu.ShowHideSync(false);
        menu.ShowHideWaiting(true);
        TramloFacade.Instance?.PostAttempts();
    }
}
