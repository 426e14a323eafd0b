using Tramlo.Service;

namespace Tramlo.App;

/// <summary>What the web-view layer asks of the menu layer; each call is skipped while there is no menu layer.</summary>
internal static class WebViewMenu
{
    public static void ShowHideWaiting(bool isWaiting) => ActivityLayers._pMenu?.ShowHideWaiting(isWaiting);

    public static void ShowHideError(bool isError) => ActivityLayers._pMenu?.ShowHideError(isError);

    /// <summary>The menu's refresh: the sync panel hidden, the busy overlay shown, the queued attempts posted.</summary>
    public static void Refresh()
    {
        if (ActivityLayers._pMenu is not { } menu) return;
        menu.ShowHideSync(false);
        menu.ShowHideWaiting(true);
        TramloFacade.Instance?.PostAttempts();
    }
}
