using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>What the activity cards and list screens ask of the menu layer.</summary>
public interface IActivityMenu
{
    /// <summary>The busy overlay is up.</summary>
    bool _pIsWaitingActive { get; }
    void ShowHideWaiting(bool isWaiting);
    void ShowHideError(bool isError);
    void ShowHideSync(bool isSync);
    void LoseInternet();
    void OnProgrameClicked();
}

/// <summary>What the activity cards and list screens ask of the web-view layer.</summary>
public interface IActivityViewer
{
    /// <summary>A page closed or failed: the lists post the queued attempts and clear it.</summary>
    bool _pDoReset { get; }
    void OnActivityReset();
    /// <summary>A local launch of the card's package, whose latest unpacked folder is given.</summary>
    void ShowWebView(PanelActivity activityPanel, string activityPath);
    void ShowWebURL(string url);
}

/// <summary>
/// Where the cards and lists reach the menu and web-view layers. Each is none while its layer does
/// not exist (every caller skips it then); a test installs recording stand-ins here.
/// </summary>
public static class ActivityLayers
{
    private static IActivityMenu? _menu;
    private static IActivityViewer? _viewer;
    private static ServiceMenu? _serviceMenu;

    static ActivityLayers() => ProcessState.RegisterReset(() =>
    {
        _menu = null;
        _viewer = null;
        _serviceMenu = null;
    });

    /// <summary>The menu layer: an installed one, else the service client's view of it (which lacks the error and sync panels).</summary>
    public static IActivityMenu? _pMenu
    {
        get
        {
            if (_menu != null) return _menu;
            if (AppLayers._pMenu is not { } menu) return null;
            // One adapter per menu layer, so the per-frame reads make nothing.
            if (_serviceMenu?._pLayer != menu) _serviceMenu = new ServiceMenu(menu);
            return _serviceMenu;
        }
        set => _menu = value;
    }

    public static IActivityViewer? _pViewer
    {
        get => _viewer;
        set => _viewer = value;
    }

    /// <summary>The menu layer as the service client knows it.</summary>
    private sealed class ServiceMenu(ILayerMenu menu) : IActivityMenu
    {
        public ILayerMenu _pLayer => menu;
        public bool _pIsWaitingActive => false;
        public void ShowHideWaiting(bool isWaiting) => menu.ShowHideWaiting(isWaiting);
        public void ShowHideError(bool isError) { }
        public void ShowHideSync(bool isSync) { }
        public void LoseInternet() => menu.LoseInternet();
        public void OnProgrameClicked() => menu.OnProgrameClicked();
    }
}
