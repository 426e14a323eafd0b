using System.Globalization;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// The persistent layer that shows activity pages over the app's screens in the platform's web view.
/// Two ways in: a local launch of an unpacked activity package (<see cref="ShowWebView"/>, from the
/// activity card), whose tracker script is first seeded with the activity's stored location, data
/// and status and whose attempt starts when the page has loaded; and a launch of a web address
/// (<see cref="ShowWebURL"/>). Pages talk back through the app's own scheme "marlet" (the message
/// handler and every way of closing a page are in LayerWebView.Closing.cs). While a page shows the
/// screen is kept awake; the service facade switches the backdrop off (<see cref="HideWebBg"/>).
/// Main thread only: the web view reports loads and messages on the main thread.
/// </summary>
public sealed partial class LayerWebView : ProjectScreenBase, ILayerWebView, IActivityViewer, IShellWebView
{
    public const int DEFAULT_SCREEN_WIDTH = 1024;
    public const int EXTRA_WIDTH = 18;
    public const int EXTRA_HEIGHT = 20;
    public const char ENTRY_DELIMITER = '|';
    public const char VARIABLE_DELIMITER = '&';
    public const char KEY_VALUE_DELIMITER = '=';
    public const string CACHE_BREAKER_FORMAT = "yyyyMMddHmmssffffff+00:00";
    public const string CACHE_BREAKER_KEY = "v=";
    public const string HEADER_AUTHORIZATION = "Authorization";
    public const string BEARER = "Bearer ";
    public const string LOG_SHOW = "JS_SHOW";
    public const string LOG_CLOSE = "JS_CLOSE";
    public const string SETTING_VIDEO_HOSTS = "webview.videoHosts";
    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly string[] _cDefaultVideoHosts = { "https://www.youtube.com", "https://youtu.be" };

    private static LayerWebView? _instance;

    static LayerWebView() => ProcessState.RegisterReset(() => _instance = null);

    /// <summary>Backdrop shown behind a page (scene reference).</summary>
    public SceneObject? _background;
    /// <summary>Carries the platform web view component (scene reference).</summary>
    public SceneObject? _container;
    /// <summary>The area the web view fills (scene reference).</summary>
    public UiWidget? _rect;
    /// <summary>The layer's own error panel, shown when the browser engine is missing or fails (scene reference).</summary>
    public SceneObject? _errorPanel;

    /// <summary>The view of the current launch; made (or found) on the container at each launch, destroyed when the page closes.</summary>
    private IWebView? _webView;
    /// <summary>The card of the last local launch.</summary>
    private PanelActivity? _panelActivity;
    /// <summary>The unpacked folder of the last local launch (ends in "/").</summary>
    private string _activityPath = "";
    private bool _doURL;
    private bool _viewShowing;
    private bool _doReset;
    private DownloadRequest? _pdfDownload;
    private string _closePath = "";
    private bool _isQuittingAndWaiting;
    /// <summary>Counts the launches, so a delayed close ends only the page it was started for.</summary>
    private int _launchCount;
    private int _footerHeight = 62;
    private float _ratio = 1f;

    /// <summary>The layer; none while it does not exist.</summary>
    public static LayerWebView? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>A page reported an error or the editor substitute closed it; the list screens post the queued attempts and clear it.</summary>
    public bool _pDoReset => _doReset;
    public bool _pViewShowing => _viewShowing;
    public bool _pDoURL => _doURL;
    public bool _pIsQuittingAndWaiting => _isQuittingAndWaiting;
    public string _pActivityPath => _activityPath;
    public string _pClosePath => _closePath;
    public PanelActivity? _pPanelActivity => _panelActivity;
    /// <summary>The web view of the current page; none while no page is open.</summary>
    public IWebView? _pWebView => _webView;
    public DownloadRequest? _pPdfDownload => _pdfDownload;
    public int _pFooterHeight => _footerHeight;
    public float _pRatio => _ratio;

    public void OnActivityReset() => _doReset = false;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        base.OnCreated();
        _instance = this;
        AppLayers._pWebView = this;
        ActivityLayers._pViewer = this;
        ShellWebView._pLayer = this;
        ScreenFacade._onLocationChangeComplete += OnLocationChange;
        TramloFacade.ClearWebViewCookies ??= WebViews.ClearCookies;
        CreateBlankPage();
    }

    protected override void OnTeardown()
    {
        ScreenFacade._onLocationChangeComplete -= OnLocationChange;
        if (_webView is { } view)
        {
            Unsubscribe(view);
            view.Destroy();
            _webView = null;
        }
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (ReferenceEquals(AppLayers._pWebView, this)) AppLayers._pWebView = null;
        if (ReferenceEquals(ActivityLayers._pViewer, this)) ActivityLayers._pViewer = null;
        if (ReferenceEquals(ShellWebView._pLayer, this)) ShellWebView._pLayer = null;
        base.OnTeardown();
    }

    /// <summary>The layer left the screen (a location without it, such as the login after a logout): no page stays behind it.</summary>
    protected override void OnDisabled()
    {
        ShowHideError(false);
        if (_webView == null) return;
        CloseView(cleanCache: false);
        OsServices.KeepScreenAwake = false;
    }

    public override void OnShowScreen()
    {
        base.OnShowScreen();
        SetObjActive(_background, _viewShowing);
    }

    /// <summary>Switches the backdrop off; safe at any time, with or without a page.</summary>
    public void HideWebBg() => SetObjActive(_background, false);

    // ---- launches ----

    /// <summary>A local launch of the card's unpacked package: seeds its tracker, then loads the card's per-launch copy of the index page.</summary>
    public void ShowWebView(PanelActivity activityPanel, string activityPath)
    {
        _doURL = false;
        _activityPath = activityPath ?? "";
        _panelActivity = activityPanel;
        UpdateJS(_activityPath + GlobalDefines.FILE_TRACKER, LOG_SHOW);
        SetUpView(activityPanel._pFile, local: true);
    }

    /// <summary>A launch of a web address; the last local launch's card and folder stay as they were.</summary>
    public void ShowWebURL(string url)
    {
        _doURL = true;
        SetUpView(url ?? "", local: false);
    }

    /// <summary>The view set-up both launches share, in the order the view needs it.</summary>
    private void SetUpView(string url, bool local)
    {
        if (_container == null)
        {
            Log.Error("LayerWebView: the layer has no container for its web view; nothing is launched");
            return;
        }
        // A view closed in this frame is still on the container until the frame ends: never reuse it.
        IWebView view = _container.GetComponent<PlatformWebView>() is { IsDestroyed: false } existing
            ? existing : _container.AddComponent<PlatformWebView>();
        view.ReferenceRect = _rect;
        view.ZoomEnabled = true;
        view.AllowFileAccessFromFileUrls = true;
        view.ShowSpinnerWhileLoading = true;
        view.BackButtonEnabled = false;
        // A component reused from an earlier launch keeps its subscribers: never subscribe twice.
        Unsubscribe(view);
        view.OnMessageReceived += OnReceivedMessage;
        if (local) view.OnPageFinished += OnWebViewLoaded;
        else view.OnPageFinished += OnWebURLLoaded;
        view.OnShouldClose += OnWebViewShouldClose;
        view.OnFailed += OnWebViewFailed;
        view.CleanCache();
        var hasIdentity = TramloFacade.Instance?._hasIdentity == true;
        if (!local && hasIdentity)
        {
            // The platform sends it only to the loaded address's host over https.
            var token = TramloFacade.Instance!._api._pAuthIdentity;
            view.SetHeaderField(HEADER_AUTHORIZATION, BEARER + token);
        }
        WebViews.SetJavaScriptEnabled(true);
        if (local || !hasIdentity) url = WithCacheBreaker(url, DateTime.UtcNow);
        ShowHideError(false);
        _launchCount++;
        _webView = view;
        _pendingClose = false;
        _viewShowing = true;
        view.Load(url);
        view.AddUrlScheme(PageMessage.SCHEME_APP);
        SetObjActive(_background, true);
        OsServices.KeepScreenAwake = true;
    }

    /// <summary>The address with "v=" + the UTC time appended as a query member ("&amp;" when it already has a query, else "?").</summary>
    public static string WithCacheBreaker(string url, DateTime utcNow) =>
        url + (url.Contains('?') ? "&" : "?") + CACHE_BREAKER_KEY + utcNow.ToString(CACHE_BREAKER_FORMAT, CultureInfo.InvariantCulture);

    private void Unsubscribe(IWebView view)
    {
        view.OnMessageReceived -= OnReceivedMessage;
        view.OnPageFinished -= OnWebViewLoaded;
        view.OnPageFinished -= OnWebURLLoaded;
        view.OnShouldClose -= OnWebViewShouldClose;
        view.OnFailed -= OnWebViewFailed;
    }

    /// <summary>The plan of the last local launch's card; none without one.</summary>
    private TramloPlan? LaunchedPlan => _panelActivity.IsAlive() ? _panelActivity!._pActivity : null;

    // ---- tracker seeding ----

    /// <summary>
    /// Writes the tracker script of a local launch: the app's shipped tracker followed by the launched
    /// plan's stored location, data and status. Without a shipped tracker the package's own file stays.
    /// </summary>
    public void UpdateJS(string filename, string log)
    {
        var plan = LaunchedPlan;
        TramloFacade.Log("UPDATE JS =" + log + "= " + (plan?._attemptLocation ?? ""));
        if (TramloFacade.Instance?._trackerJS is not { } tracker) return;
        var text = TrackerSeed.Build(tracker.Text, plan);
        if (!AtomicFile.TryWrite(filename, new System.Text.UTF8Encoding(false).GetBytes(text), out var error))
            Log.Warning("LayerWebView: the tracker script could not be written: " + error);
    }

    // ---- page loads ----

    /// <summary>A local page finished loading: a good status starts the attempt and shows the page.</summary>
    public void OnWebViewLoaded(IWebView view, int status, string url, string errorMessage) =>
        OnPageLoaded(view, status, errorMessage, "WEBVIEW LOADED: ", startAttempt: true);

    /// <summary>A page opened by address finished loading; no attempt starts.</summary>
    public void OnWebURLLoaded(IWebView view, int status, string url, string errorMessage) =>
        OnPageLoaded(view, status, errorMessage, "WEB URL LOADED: ", startAttempt: false);

    private void OnPageLoaded(IWebView view, int status, string errorMessage, string logText, bool startAttempt)
    {
        // The address may carry a one-time sign-on token in its query: only its place is logged.
        Log.Info(logText + status + " : " + WithoutQuery(view.Url));
        if (_webView != null && ReferenceEquals(view, _webView))
        {
            if (status < 200 || status >= 400)
            {
                Log.Info("ERROR LOADING WEBVIEW: " + status + " : " + errorMessage);
                view.Hide();
            }
            else
            {
                if (startAttempt) StartActivityTracker();
                // Once the page has loaded, its links to files and https addresses come to the message handler.
                view.AddUrlScheme(PageMessage.SCHEME_FILE);
                view.AddUrlScheme(PageMessage.SCHEME_HTTPS);
                view.Show();
            }
        }
        WebViewMenu.ShowHideWaiting(false);
    }

    private void StartActivityTracker() => LaunchedPlan?.StartAttempt();

    /// <summary>The address up to its query or fragment.</summary>
    public static string WithoutQuery(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var end = url.IndexOfAny(new[] { '?', '#' });
        return end < 0 ? url : url[..end];
    }

    // ---- odds and ends ----

    /// <summary>Called by nothing in the app: logs the zoom a content size would need on a screen, and changes nothing.</summary>
    public static void setWebViewInternalResolution(int contentWidth, int contentHeight, int screenWidth, int screenHeight)
    {
        TramloFacade.Log("Calculating zoom based on: Content size [" + contentWidth + "," + contentHeight + "] and Screen size [" + screenWidth + "," + screenHeight + "]");
        var zoom = contentWidth == 0 ? 0f : (float)screenWidth / contentWidth;
        TramloFacade.Log("Set web view zoom to [" + zoom.ToString(CultureInfo.InvariantCulture) + "].");
    }

    /// <summary>Called by nothing in the app: whether the text begins with one of the video-sharing service's two addresses (a setting).</summary>
    public static bool IsVideoHost(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var hosts = Settings.GetStringList(SETTING_VIDEO_HOSTS, _cDefaultVideoHosts);
        foreach (var host in hosts.Take(2))
            if (host.Length > 0 && text.StartsWith(host, StringComparison.Ordinal)) return true;
        return false;
    }
}
