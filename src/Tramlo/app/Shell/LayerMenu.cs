using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// The app shell: the persistent layer with the menu and footer buttons that move between the
/// activity list, downloads, programme, profile and settings, find learning, refresh and logout; the
/// app-wide busy overlay that blocks the buttons and text inputs below it while a request runs; the
/// sync panel and the error panel. The service facade reaches it through <see cref="AppLayers"/>,
/// the activity cards and lists through <see cref="ActivityLayers"/>.
/// </summary>
public class LayerMenu : ProjectScreenBase, ILayerMenu, IActivityMenu
{
    public const string LINK_ACTIVITIES = "Activities";
    public const string LINK_DOWNLOADS = "Downloads";
    public const string LINK_PROGRAMME = "Programme";
    public const string LINK_PROFILE = "Profile";
    public const string LINK_SETTINGS = "Settings";
    public const string LINK_LOGIN = "Login";
    public const string LINK_IDENTITY = "Identity";
    public const string LINK_NO_INTERNET = "NoInternet";
    public const string FIND_LEARNING_PATH = "/findlearning/";

    private static LayerMenu? _instance;

    static LayerMenu() => ProcessState.RegisterReset(() => _instance = null);

    public UiWidget? _footer;
    public UiWidget? _errorPanel;
    public UiButton? _headerSyncButton;
    public UiWidget? _syncPanel;
    public UiWidget? _waitingPanel;

    private bool _isWaitingActive;
    private bool _isSyncActive;
    private readonly List<PanelMenuTarget> _targets = new();

    /// <summary>The menu layer; none until the screen loader has made it.</summary>
    public static LayerMenu? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>Whether the busy overlay is on: the signed-in screens block their buttons and inputs while it is.</summary>
    public bool _pIsWaitingActive => _isWaitingActive;
    public bool _pIsSyncActive => _isSyncActive;

    /// <summary>Whether the busy overlay is on, false while there is no menu layer.</summary>
    public static bool IsWaiting => Instance?._isWaitingActive == true;

    protected override void OnCreated()
    {
        base.OnCreated();
        _instance = this;
        AppLayers._pMenu = this;
        ActivityLayers._pMenu = this;
    }

    protected override void OnTeardown()
    {
        if (_instance == this) _instance = null;
        if (AppLayers._pMenu == this) AppLayers._pMenu = null;
        if (ActivityLayers._pMenu == this) ActivityLayers._pMenu = null;
        base.OnTeardown();
    }

    // ---- called by other parts ----

    /// <summary>The busy overlay; the last call wins. Without an overlay widget nothing changes, the flag included.</summary>
    public void ShowHideWaiting(bool isWaiting)
    {
        if (!_waitingPanel.IsAlive()) return;
        _waitingPanel!.SceneObject.SetActive(isWaiting);
        _isWaitingActive = isWaiting;
        EnableScreenButtons(!isWaiting);
        EnableScreenInputs(!isWaiting);
    }

    public void LoseInternet()
    {
        PersonalLogs.LirraLog("No Internet");
        Navigate(LINK_NO_INTERNET, false);
    }

    public void OnFilterClicked()
    {
        OnMenuClicked();
        Log.Info("MY ACTIVITES PRESSED");
        TramloFacade.Instance?.ResetCurrentPlan();
        PersonalLogs.LirraLog("Navigate Activities");
        Navigate(LINK_ACTIVITIES, false);
    }

    /// <summary>Moves to the programme list; the open programme stays (it is the one to show).</summary>
    public void OnProgrameClicked()
    {
        OnMenuClicked();
        PersonalLogs.LirraLog("Navigate to Programme");
        Navigate(LINK_PROGRAMME, false);
    }

    public void ShowHideError(bool isError)
    {
        if (_errorPanel.IsAlive()) _errorPanel!.SceneObject.SetActive(isError);
    }

    public void ShowHideSync(bool isWaiting)
    {
        if (!_syncPanel.IsAlive()) return;
        _syncPanel!.SceneObject.SetActive(isWaiting);
        _isSyncActive = isWaiting;
    }

    /// <summary>The header's refresh, also run when a page closes: posts the queued attempts, and the facade reloads and moves on.</summary>
    public void OnRefreshClicked()
    {
        PersonalLogs.LirraLog("Navigate Refresh");
        ShowHideSync(false);
        ShowHideWaiting(true);
        TramloFacade.Log("Menu refreshed clicked: Post Attempts");
        TramloFacade.Instance?.PostAttempts();
    }

    // ---- button handlers ----

    /// <summary>Hides the web view before a move: a package page is asked to finish, any other page goes.</summary>
    public void OnMenuClicked()
    {
        PersonalLogs.LirraLog("Show Menu");
        ShellWebView.HideWebView();
    }

    public void OnDownloadsClicked()
    {
        OnMenuClicked();
        PersonalLogs.LirraLog("Navigate Downloads");
        Navigate(LINK_DOWNLOADS, false);
    }

    public void OnProfileClicked()
    {
        OnMenuClicked();
        PersonalLogs.LirraLog("Navigate Profile");
        Navigate(LINK_PROFILE, false);
    }

    public void OnSettingsClicked()
    {
        OnMenuClicked();
        Log.Info("SETTINGS PRESSED");
        TramloFacade.Instance?.ResetCurrentPlan();
        PersonalLogs.LirraLog("Navigate Settings");
        Navigate(LINK_SETTINGS, false);
    }

    public void OnLoginClicked()
    {
        OnMenuClicked();
        TramloFacade.Instance?.ResetCurrentPlan();
        PersonalLogs.LirraLog("Navigate Login");
        Navigate(LINK_LOGIN, false);
    }

    /// <summary>
    /// An identity organisation moves to the identity screen, which signs out through the provider
    /// (and so out of the service); any other signs out here and moves to the login screen.
    /// </summary>
    public void OnLogoutClicked()
    {
        var facade = TramloFacade.Instance;
        if (facade != null) facade._isLoggingOff = true;
        OnMenuClicked();
        if (facade != null)
        {
            facade._isLoggingOff = true;
            if (facade._hasIdentity)
            {
                Navigate(LINK_IDENTITY, false);
                return;
            }
            facade.LogoutUser();
        }
        Navigate(LINK_LOGIN, false);
    }

    public void OnFindLearningClicked()
    {
        OnMenuClicked();
        PersonalLogs.LirraLog("Navigate Find Learning");
        var facade = TramloFacade.Instance;
        if (facade == null) return;
        if (facade._hasIdentity)
        {
            ShellWebView.ShowWebURL(ServiceAddress.For(FIND_LEARNING_PATH));
            return;
        }
        ShowHideWaiting(true);
        facade.GetSSO(OnSSOValid, _ => FindLearningFailed(), true);
    }

    // No page opens: the overlay goes, and the highlight the tap moved goes back to the location shown.
    private void FindLearningFailed()
    {
        ShowHideWaiting(false);
        MarkLocation(Facades<FlowFacade>.Instance?.CurrentLocation);
    }

    /// <summary>The sign-on reply: its address opens in the web-view layer; the overlay stays until the page has loaded.</summary>
    public void OnSSOValid(APIRequest? request)
    {
        var reply = ServiceReply.Parse(request);
        Log.Info("OnSSO valid: " + ServiceReply.Message(reply));
        if (ServiceReply.IsRefusal(reply))
        {
            Log.Info("Error gettting SSO");
            FindLearningFailed();
            return;
        }
        // The path comes from the service and is put after the host: only a path on the service's own host is opened.
        var address = ServiceAddress.ForReplyPath(reply.TryGetString("url", ""));
        if (address == null)
        {
            Log.Warning("LayerMenu: the sign-on reply's address is not a path on the service host; nothing opens");
            FindLearningFailed();
            return;
        }
        if (ShellWebView.Exists) ShellWebView.ShowWebURL(address + "&returnUrl=" + FIND_LEARNING_PATH);
        ShowHideSync(false);
    }

    public void OnErrorCloseClicked() => ShowHideError(false);

    // ---- screen hooks ----

    public override void OnShowScreen()
    {
        base.OnShowScreen();
        // The web-view layer keeps the screen awake while a page shows; the menu gives it back.
        OsServices.KeepScreenAwake = false;
        ShowHideWaiting(false);
        ShowHideError(false);
        MarkLocation(Facades<FlowFacade>.Instance?.CurrentLocation);
    }

    /// <summary>
    /// The highlight goes to the footer button of the location shown (it jumps when it was hidden, and
    /// is hidden where no button stands for the location), so it is right after every move, tapped or not.
    /// </summary>
    public void MarkLocation(string? location)
    {
        if (!_footer.IsAlive() || _footer!.GetComponent<PanelMenu>() is not { } panel) return;
        _targets.Clear();
        _footer.SceneObject.GetComponentsInChildren(_targets);
        for (var i = 0; i < _targets.Count; i++)
        {
            if (!_targets[i].Marks(location)) continue;
            panel.moveTo(_targets[i].GetComponent<UiWidget>());
            return;
        }
        panel.hide();
    }

    public override void OnExitScreen()
    {
        base.OnExitScreen();
        ShowHideWaiting(false);
        ShowHideError(false);
    }

    protected override void FrameTick()
    {
        base.FrameTick();
        if (_headerSyncButton.IsAlive()) _headerSyncButton!.IsEnabled = InternetCheckFacade._pIsOnline;
    }
}
