using System.Collections;
using System.Text;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

// The page messages of the web-view layer and every way a page is closed: the "marlet" messages
// ("close" records the attempt, "error", "init"), the page's links to files and https addresses
// (PDF documents), the close page written at creation, and the closes from the menu, the back key,
// pause, quit, a completed flow move, the platform's own close request and a failed engine.
public sealed partial class LayerWebView
{
    public const string CLOSE_PAGE_NAME = "close.html";
    public const string SCRIPT_END_SESSION = "tracker.endSession();";
    public const string SCRIPT_CLOSE = "document.location.href='marlet://activity?wvAct=close';";
    /// <summary>How long a page opened by address stays after its close message (game clock).</summary>
    public const float DELAY_CLOSE_SECONDS = 3f;
    /// <summary>How long a local page asked to end its session may take to send its close before it is closed anyway (game clock).</summary>
    public const float PENDING_CLOSE_SECONDS = 3f;
    public const string PDF_MARK = "pdf";
    public const string PDF_EXTENSION = ".pdf";
    private const int _cMaxLoggedAction = 40;

    /// <summary>A local page was asked to end its session (a menu move) and its close message has not come yet.</summary>
    private bool _pendingClose;
    /// <summary>The launch whose page opened by address is in its delayed close (0: none).</summary>
    private int _delayClosing;
    private Routine? _pendingCloseRoutine;

    public bool _pIsPendingClose => _pendingClose;

    // ---- the close page ----

    /// <summary>Writes the close page into the persistent data folder unless a file is there already.</summary>
    private void CreateBlankPage()
    {
        _closePath = AppFolders.PersistentData + "/" + CLOSE_PAGE_NAME;
        if (File.Exists(_closePath)) return;
        const string text = "<!doctype html><head><title>Wayfold</title></head><body onload=\""
            + "window.location.href = 'marlet://activity?wvAct=close'" + "\"></body></html>";
        if (!AtomicFile.TryWrite(_closePath, Encoding.UTF8.GetBytes(text), out var error))
            Log.Warning("LayerWebView: the close page could not be written: " + error);
    }

    // ---- messages ----

    /// <summary>A navigation of the page to an intercepted scheme.</summary>
    public void OnReceivedMessage(IWebView view, WebViewMessage message)
    {
        if (!ReferenceEquals(view, _webView))
        {
            Log.Warning("LayerWebView: a message from a web view that is not the layer's was ignored");
            return;
        }
        var page = PageMessage.Of(message);
        switch (page._pScheme)
        {
            case PageMessage.SCHEME_APP:
                OnAppMessage(page);
                break;
            case PageMessage.SCHEME_FILE:
                OnFileLink(page);
                break;
            default:
                OnWebLink(page);
                break;
        }
    }

    private void OnAppMessage(PageMessage message)
    {
        switch (message._pAction)
        {
            case EPageAction.Close:
                OnCloseMessage(message);
                break;
            case EPageAction.Error:
                OnErrorMessage(message.Get(GlobalDefines.WV_ERROR) ?? "");
                break;
            case EPageAction.Init:
                if (_viewShowing) _webView?.Show();
                break;
            default:
                var action = message.Get(GlobalDefines.WV_ACTION);
                Log.Warning("LayerWebView: a page message of unknown kind was ignored: "
                    + (action == null ? "no " + GlobalDefines.WV_ACTION : "\"" + Shorten(action) + "\""));
                break;
        }
    }

    private static string Shorten(string text) => text.Length <= _cMaxLoggedAction ? text : text[.._cMaxLoggedAction] + "…";

    /// <summary>
    /// "close": records the attempt of a local page that reports any of its tracker members (a
    /// missing one as ""), has the menu layer post the queued attempts, and closes the page (a page
    /// opened by address 3 s later). Without a page showing it only ends the wait of a quit.
    /// </summary>
    private void OnCloseMessage(PageMessage message)
    {
        // A page opened by address that already closed stays for its delay: a second close (the back
        // key in those 3 s) must not post the queue again while the first posting is under way.
        if (!_viewShowing || (_doURL && _delayClosing == _launchCount))
        {
            _isQuittingAndWaiting = false;
            return;
        }
        if (!_doURL && message.HasTrackerMembers)
        {
            UpdateJS(_activityPath + GlobalDefines.FILE_TRACKER, LOG_CLOSE);
            var location = message.Get(GlobalDefines.WV_LOC) ?? "";
            var status = message.Get(GlobalDefines.WV_STATUS) ?? "";
            var data = message.Get(GlobalDefines.WV_DATA) ?? "";
            var duration = message.Get(GlobalDefines.WV_DURATION) ?? "";
            TramloFacade.Log("STOPPING ATTEMPT: " + location + " : " + status + " : " + data + " : " + duration);
            if (LaunchedPlan is { } plan) plan.StopAttempt(location, status, data, duration);
            else Log.Warning("LayerWebView: a page closed with its progress but its activity is gone; nothing was recorded");
            if (_panelActivity.IsAlive()) _panelActivity!.DeleteDuplicateHTML();
        }
        WebViewMenu.Refresh();
        if (_doURL)
        {
            _delayClosing = _launchCount;
            StartRoutine(delayClose(_launchCount));
        }
        else if (_webView != null) CloseView(cleanCache: true);
        _isQuittingAndWaiting = false;
    }

    /// <summary>"error": closes the page without recording an attempt and has the lists post the queued ones.</summary>
    private void OnErrorMessage(string error)
    {
        if (!_viewShowing) return;
        TramloFacade.Log("CONTENT ERROR: " + error);
        if (!_doURL && _panelActivity.IsAlive()) _panelActivity!.DeleteDuplicateHTML();
        if (_webView == null) return;
        _doReset = true;
        CloseView(cleanCache: true);
    }

    /// <summary>A link of a loaded page to a file: a PDF inside the launched activity's folder opens in the document viewer; other files are ignored.</summary>
    private void OnFileLink(PageMessage message)
    {
        TramloFacade.Log("MESSAGE PATH: " + message._pPath);
        if (!Uri.TryCreate(message._pRawUrl, UriKind.Absolute, out var uri) || !uri.IsFile) return;
        var path = uri.LocalPath;
        if (!File.Exists(path)) return;
        // The page chooses the path: only files of the launched package are opened.
        if (!IsInside(path, _activityPath))
        {
            Log.Warning("LayerWebView: a page linked to a file outside its activity; it was not opened");
            return;
        }
        // It opens in the document viewer, so only a PDF goes there (never a page or script of the package).
        if (!path.EndsWith(PDF_EXTENSION, StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning("LayerWebView: a page linked to a file that is not a PDF; it was not opened");
            return;
        }
        OpenPdf(path);
    }

    private static bool IsInside(string path, string folder)
    {
        if (string.IsNullOrEmpty(folder)) return false;
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>
    /// A link of a loaded page to an https address: a PDF on the service's own host is downloaded
    /// with the learner's credentials and opened; anything else loads in the view, and later https
    /// links navigate normally.
    /// </summary>
    private void OnWebLink(PageMessage message)
    {
        TramloFacade.Log("MESSAGE PATH: " + message._pPath);
        var raw = message._pRawUrl;
        if (raw.Contains(PDF_MARK, StringComparison.OrdinalIgnoreCase) && IsServiceHost(raw, out var pathAndQuery))
        {
            if (TramloFacade._pCurrentUser is not { } user) return;
            var token = TramloFacade.Instance?._api._pAuthIdentity ?? "";
            var request = new DownloadRequest { requestUrl = raw };
            request.formHeaders[HEADER_AUTHORIZATION] = token.Length == 0
                ? BasicAuthorization.HeaderValue(user._username, user._password)
                : BEARER + token;
            request.formHeaders[GlobalDefines.KEY_API] = GlobalDefines.API_KEY;
            request.formHeaders[GlobalDefines.KEY_API_VERSION] = AppVersionFacade._pAppVersionString;
            request.onSuccessCallBack += pdfDownloaded;
            request.onFailCallback += r => TramloFacade.Instance?.GetSSO(reply => OnSSOValid(pathAndQuery, reply), OnSSOFailed, true);
            _pdfDownload = request;
            request.download();
            return;
        }
        if (_webView is not { } view) return;
        view.RemoveUrlScheme(PageMessage.SCHEME_HTTPS);
        view.Load(raw);
    }

    /// <summary>Whether the address is https on the current service host; answers its path and query.</summary>
    private static bool IsServiceHost(string url, out string pathAndQuery)
    {
        pathAndQuery = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps) return false;
        if (!string.Equals(uri.IdnHost, GlobalDefines._pCurrentApiUrl, StringComparison.OrdinalIgnoreCase) || GlobalDefines._pCurrentApiUrl.Length == 0) return false;
        pathAndQuery = uri.AbsolutePath;
        return true;
    }

    public void pdfDownloaded(DownloadRequest request)
    {
        if (request.hasLocalFile) OpenPdf(request.localFilePath);
    }

    /// <summary>
    /// The single sign-on reply after a PDF could not be downloaded: opens the sign-on address, which
    /// leads to the PDF, in the system browser. Neither the reply nor the address is logged.
    /// </summary>
    public void OnSSOValid(string returnUrl, APIRequest? request) => OpenSignOn(returnUrl, ServiceReply.Parse(request));

    internal void OpenSignOn(string returnUrl, JsonData? reply)
    {
        TramloFacade.Log("OnSSO valid: " + ServiceReply.Message(reply));
        if (reply == null || ServiceReply.IsRefusal(reply))
        {
            TramloFacade.Log("Error gettting SSO");
            return;
        }
        // The reply's path must stay on the service host; the page's path is one query value.
        if (ServiceAddress.ForReplyPath(reply.TryGetString("url", "")) is not { } address)
        {
            Log.Warning("LayerWebView: the sign-on reply does not name a path on the service; nothing was opened");
            return;
        }
        OsServices.OpenUrl(address + "&returnUrl=" + ServiceAddress.QueryValue(returnUrl));
    }

    /// <summary>A failed sign-on request: nothing opens, and no busy overlay is left on.</summary>
    private void OnSSOFailed(APIRequest? request)
    {
        TramloFacade.Log("Error gettting SSO");
        WebViewMenu.ShowHideWaiting(false);
    }

    /// <summary>Opens a local PDF document in the system's viewer; a failure is logged and nothing else happens.</summary>
    private static void OpenPdf(string path)
    {
        Log.Info("LayerWebView: opening the document " + path);
        if (!OsServices.OpenDocument(path)) Log.Info("Error: the document could not be opened");
    }

    public void evalJavaScriptFinished(WebViewScriptResult result) { }

    // ---- closing ----

    /// <summary>
    /// Closing from the menu: a local page is asked to end its session (its close message records the
    /// attempt and closes it; after 3 s it is closed anyway); any other page is closed at once.
    /// </summary>
    public void HideWebView()
    {
        if (_webView is not { } view) return;
        if (_viewShowing && !_doURL)
        {
            if (_pendingClose) return;
            _pendingClose = true;
            view.EvaluateJavaScript(SCRIPT_END_SESSION, evalJavaScriptFinished);
            _pendingCloseRoutine = StartRoutine(ClosePendingPage(view));
            return;
        }
        CloseView(cleanCache: false);
    }

    /// <summary>The layer's back control: asks the page to send its member-less close.</summary>
    public void OnBackPressed()
    {
        if (_webView != null && _viewShowing) _webView.EvaluateJavaScript(SCRIPT_CLOSE);
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused && _viewShowing && _webView != null) _webView.EvaluateJavaScript(SCRIPT_CLOSE);
    }

    /// <summary>Quit while a page shows: the page is asked to close, and the quit guard holds the quit so the attempts can be posted.</summary>
    protected override void OnAppQuit()
    {
        if (!_viewShowing || _webView == null) return;
        _isQuittingAndWaiting = true;
        _webView.EvaluateJavaScript(SCRIPT_CLOSE);
        TramloExit._pInstance?.TramloQuit();
    }

    /// <summary>A completed flow move: the page goes, unless a local page is still sending its close (it is kept for that, briefly).</summary>
    public void OnLocationChange()
    {
        HideWebView();
        if (!_pendingClose) _viewShowing = false;
        SetObjActive(_background, false);
        OsServices.KeepScreenAwake = false;
    }

    /// <summary>The platform wants to close the view: the layer's own view is closed, others are not the layer's to answer.</summary>
    public bool OnWebViewShouldClose(IWebView view)
    {
        if (_webView == null || !ReferenceEquals(view, _webView)) return false;
        CloseView(cleanCache: false);
        return true;
    }

    /// <summary>The editor substitute's close: ends the launched activity's attempt and closes the page.</summary>
    public void OnTempClose(string? loc, string? status, string? data, string? duration)
    {
        if (_viewShowing)
        {
            LaunchedPlan?.StopAttempt(loc ?? "", status ?? "", data ?? "", duration ?? "");
            SetObjActive(_background, false);
        }
        if (_webView == null) return;
        _doReset = true;
        CloseView(cleanCache: false);
    }

    /// <summary>
    /// The engine failed: a page crashed, the browser died, or it is not there at all. The page is
    /// closed with the load error and the layer shows its error panel until the learner closes
    /// it; the app goes on without the page. What was recorded before stays queued and stored, and
    /// goes with the next posting (no reset is asked for: the lists' posting would move the app and
    /// take the error away before it is read).
    /// </summary>
    public void OnWebViewFailed(IWebView view, WebViewFailure failure)
    {
        if (!ReferenceEquals(view, _webView)) return;
        Log.Warning("ERROR LOADING WEBVIEW: 0 : " + failure);
        if (!_doURL && _panelActivity.IsAlive()) _panelActivity!.DeleteDuplicateHTML();
        CloseView(cleanCache: false);
        SetObjActive(_background, false);
        OsServices.KeepScreenAwake = false;
        WebViewMenu.ShowHideWaiting(false);
        ShowHideError(true);
    }

    /// <summary>
    /// The layer's error panel, with its own text (the menu's panel speaks of a failed download);
    /// without one in the scene the menu's panel is used.
    /// </summary>
    public void ShowHideError(bool isError)
    {
        if (_errorPanel.IsAlive()) _errorPanel!.SetActive(isError);
        else if (isError) WebViewMenu.ShowHideError(true);
    }

    /// <summary>The error panel's close button.</summary>
    public void OnErrorCloseClicked() => ShowHideError(false);

    /// <summary>Hides the view at once, ends its page and forgets it.</summary>
    private void CloseView(bool cleanCache)
    {
        if (_webView is not { } view) return;
        _webView = null;
        _viewShowing = false;
        _pendingClose = false;
        if (_pendingCloseRoutine != null)
        {
            StopRoutine(_pendingCloseRoutine);
            _pendingCloseRoutine = null;
        }
        Unsubscribe(view);
        if (view.IsDestroyed) return;
        view.Hide();
        if (cleanCache) view.CleanCache();
        view.Destroy();
    }

    /// <summary>
    /// A page opened by address stays visible for 3 s after its close message, then goes; a page
    /// launched since (the list the close led back to opens the next activity) is not this close's.
    /// </summary>
    private IEnumerator delayClose(int launch)
    {
        yield return new WaitForSeconds(DELAY_CLOSE_SECONDS);
        if (_webView != null && launch == _launchCount) CloseView(cleanCache: true);
    }

    /// <summary>A local page asked to end its session that never sends its close is closed anyway.</summary>
    private IEnumerator ClosePendingPage(IWebView view)
    {
        yield return new WaitForSeconds(PENDING_CLOSE_SECONDS);
        _pendingCloseRoutine = null;
        if (!_pendingClose || !ReferenceEquals(view, _webView)) yield break;
        Log.Warning("LayerWebView: the page did not send its close in time; it was closed without its progress");
        _doReset = true;
        CloseView(cleanCache: true);
    }
}
