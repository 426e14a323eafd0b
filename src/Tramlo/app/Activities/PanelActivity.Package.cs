using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// The card's package side: the package request with the service's headers, the freshness test at
/// binding, the download, unpacking into a new stamped folder, the layout repair and page edits,
/// the test load of the page, the per-launch copy handed to the web-view layer, and deletion.
/// A download that fails, or whose archive is not a whole package, leaves no folder behind: the
/// card stays ready to download again.
/// </summary>
public partial class PanelActivity
{
    public const string INDEX_FILE_NAME = ActivityPackage.INDEX_FILE_NAME;
    public const string INDEX_FILE_TYPE = ActivityPackage.INDEX_FILE_TYPE;
    public const float TIMEOUT = 30f;
    public const int MAX_ATTEMPTS = 2;
    public const int MAX_DELETE = 3;
    public const string LOCAL_PATH = "Activities";
    public const string REQUEST_PREFIX = "Activity";

    /// <summary>The activity's folder ("…/data/{id}/"); none for an id that cannot name a folder.</summary>
    public string? _activityPath;
    public string _baseIndexFile = ActivityPackage.BASE_INDEX_FILE;
    public DownloadRequest? _zipDownload;
    private WebTransfer? _localWebRequestLoad;
    private string _file = "";
    private string _html = "";
    public string? _tmpURL;
    private bool _doDelete;
    private int _shownPercent = -1;
    private int _deleteCounter;

    /// <summary>The address of the last test load: "file://" + the page.</summary>
    public string _pFile => _file;
    /// <summary>The text the last test load received.</summary>
    public string _pHTML => _html;
    /// <summary>{latest} + "index.html".</summary>
    public string _pBaseIndexFile => (_activityPath == null ? "" : ActivityPackage.GetLatestPath(_activityPath)) + _baseIndexFile;
    /// <summary>A page test load is under way.</summary>
    public bool _pIsLoadingLocal => _localWebRequestLoad != null;

    public string GetLatestPath(string path) => ActivityPackage.GetLatestPath(path);

    /// <summary>
    /// A package request for the plan, without headers or callbacks (enough to look for the archive);
    /// false when the plan has no package the app may fetch (no address on the service host, or an id
    /// that cannot name a folder).
    /// </summary>
    private bool PrepareRequest()
    {
        _zipDownload = null;
        if (_activity is not { } plan || _activityPath == null || ActivityPackage.PackageAddress(plan) is not { } address) return false;
        var request = new DownloadRequest
        {
            requestName = REQUEST_PREFIX + plan._id,
            _requestTimeout = TIMEOUT,
            maxAttempts = MAX_ATTEMPTS,
        };
        request.dataPath = _activityPath;
        request.requestUrl = address;
        _zipDownload = request;
        return true;
    }

    /// <summary>At binding: a folder whose archive is missing or older than the plan's last update goes, with everything in it.</summary>
    private void DeleteOutOfDateFiles()
    {
        if (_activityPath == null || _zipDownload == null || _activity == null || !Directory.Exists(_activityPath)) return;
        if (_zipDownload._pIsFileUpToDate(_activity._pLastUpdated)) return;
        ActivityPackage.DeleteActivityFolder(_activity._id);
    }

    /// <summary>The download button: fetch the package (or adjust the one on the device) and make it ready to launch.</summary>
    public void OnDownloadPressed()
    {
        if (_activity is not { } plan || TramloFacade._pCurrentUser is not { } user) return;
        PersonalLogs.LirraLog("DOWNLOAD ACTIVITY");
        var menu = ActivityLayers._pMenu;
        menu?.ShowHideWaiting(true);
        if (!PrepareRequest())
        {
            zipDownloadFailed(null);
            return;
        }
        var request = _zipDownload!;
        var token = TramloFacade.Instance?._api._pAuthIdentity ?? "";
        request.formHeaders["Authorization"] = token.Length == 0 ? BasicAuthorization.HeaderValue(user._username, user._password) : "Bearer " + token;
        request.formHeaders[GlobalDefines.KEY_API] = GlobalDefines.API_KEY;
        request.formHeaders[GlobalDefines.KEY_API_VERSION] = AppVersionFacade._pAppVersionString;
        request.onSuccessCallBack += onZipDownloaded;
        request.onFailCallback += zipDownloadFailed;

        if (request.hasLocalFile && File.Exists(ActivityPackage.GetLatestPath(_activityPath!) + ActivityPackage.BASE_INDEX_FILE))
        {
            onWebsiteUnzipped();
            return;
        }
        TramloFacade.Log("Tramlo: No existing file found.");
        if (InternetCheckFacade._pIsOnline) request.download();
        else menu?.LoseInternet();
    }

    /// <summary>The archive arrived: an archive reply is unpacked into a new stamped folder and adjusted; any other reply fails.</summary>
    public void onZipDownloaded(DownloadRequest request)
    {
        if (request != _zipDownload || _activity is not { } plan || _activityPath == null) return;
        var stamp = ActivityPackage.Stamp(ActivityPackage._pUtcNow());
        var kind = ActivityPackage.ReplyKind(request._pResponseHeaders);
        if (kind != ActivityPackage.TYPE_ARCHIVE)
        {
            // A document reply has no page to launch from the card; documents open from the pages that link them.
            zipDownloadFailed(request);
            return;
        }
        try
        {
            ZipUtil.Unzip(request.localFilePath, _activityPath + stamp);
        }
        catch (ZipUnpackException e)
        {
            Log.Warning("PanelActivity: the package of " + plan._id + " was refused: " + e.Message);
            zipDownloadFailed(request);
            return;
        }
        TramloFacade.Instance?.AddDownload(plan);
        onWebsiteUnzipped();
    }

    /// <summary>
    /// A download that failed or a package that was refused: the error is logged and shown, and the
    /// activity's folder goes (a refused archive would otherwise be read again from the device), so
    /// the card offers the download again.
    /// </summary>
    public void zipDownloadFailed(DownloadRequest? request)
    {
        Log.Error("Zip download from [" + (request?.requestUrl ?? _zipDownload?.requestUrl ?? "") + "] failed!");
        if (_activity is { } plan)
        {
            ActivityPackage.DeleteActivityFolder(plan._id);
            if (TramloFacade.Instance is { } facade && facade._pDownloads.ContainsKey(plan._id)) facade.RemoveFromDownloads(plan._id);
        }
        if (_availability == EPlanAvailablity.Launch) SetDownloadButtonStates(EPlanAvailablity.Download);
        var menu = ActivityLayers._pMenu;
        menu?.ShowHideWaiting(false);
        menu?.ShowHideError(true);
    }

    /// <summary>Repairs the latest folder's layout, rewrites its index page and test-loads it.</summary>
    public void onWebsiteUnzipped()
    {
        if (_activityPath == null) return;
        var latest = ActivityPackage.GetLatestPath(_activityPath);
        ActivityPackage.CorrectFileStructure(latest);
        ActivityPackage.UpdateHTML(latest, ActivityPackage._pUtcNow());
        StartLocalLoad(latest + ActivityPackage.BASE_INDEX_FILE);
    }

    /// <summary>Starts the test load of a page on the device; the card polls it each frame.</summary>
    private void StartLocalLoad(string path)
    {
        _localWebRequestLoad?.Dispose();
        _file = FileHelper.AddLocalFileUrlScheme(path);
        _html = "";
        _localWebRequestLoad = WebTransfer.Get(_file);
        _localWebRequestLoad.Send();
    }

    /// <summary>
    /// A finished test load readies the card to launch; a failed one is logged and, as a failed
    /// download, hides the busy overlay and shows the error panel.
    /// </summary>
    private void PollLocalLoad()
    {
        var load = _localWebRequestLoad;
        if (load == null) return;
        if (!string.IsNullOrEmpty(load.Error))
        {
            load.Dispose();
            _localWebRequestLoad = null;
            // A launch's copy that is gone was removed by the web-view layer closing its page (a
            // browser that failed at once, say): the layer shows what went wrong, so the card adds nothing.
            if (_tmpURL != null && _file == FileHelper.AddLocalFileUrlScheme(_tmpURL) && !File.Exists(_tmpURL))
            {
                Log.Info("Launch copy closed before its check: " + load.Error);
                return;
            }
            Log.Error("ERROR loading local HTML file [" + load.Error + "]");
            var menu = ActivityLayers._pMenu;
            menu?.ShowHideWaiting(false);
            menu?.ShowHideError(true);
            return;
        }
        if (!load.IsDone) return;
        _html = load.Text;
        load.Dispose();
        _localWebRequestLoad = null;
        Log.Info("Local load succeeded!");
        ActivityLayers._pMenu?.ShowHideWaiting(false);
        SetDownloadButtonStates(EPlanAvailablity.Launch);
    }

    /// <summary>The launch: a fresh copy of the index page is test-loaded and handed, with the latest folder, to the web-view layer.</summary>
    public void OnLaunchPressed()
    {
        if (_activityPath == null) return;
        var latest = ActivityPackage.GetLatestPath(_activityPath);
        var copy = ActivityPackage.DuplicateHTML(latest, ActivityPackage._pUtcNow());
        _tmpURL = copy;
        StartLocalLoad(copy);
        ActivityLayers._pViewer?.ShowWebView(this, latest);
    }

    /// <summary>Removes the last launch's copy of the index page (never the index page itself).</summary>
    public void DeleteDuplicateHTML()
    {
        if (_activityPath == null) return;
        ActivityPackage.DeleteDuplicate(_tmpURL, ActivityPackage.GetLatestPath(_activityPath));
    }

    /// <summary>The delete button: the activity's folder goes and the card is refreshed; the overlay shows for a few frames.</summary>
    public void OnDeleteDownloadPressed()
    {
        PersonalLogs.LirraLog("DELETE DOWNLOAD ACTIVITY");
        _deleteCounter = 0;
        _doDelete = true;
        ActivityLayers._pMenu?.ShowHideWaiting(true);
        if (_activity is { } plan)
        {
            ActivityPackage.DeleteActivityFolder(plan._id);
            // Only this activity leaves the downloads list; the others stay downloaded.
            TramloFacade.Instance?.RemoveFromDownloads(plan._id);
        }
        RefreshActivity();
    }

    /// <summary>While the package arrives, the status line shows how much of it has (whole per cent); the status comes back at the end.</summary>
    private void UpdateDownloadProgress()
    {
        var downloading = _zipDownload is { _pCurrentStatus: DownloadStatus.DOWNLOADING, _pDownloadLocation: DownloadLocation.REMOTE };
        if (!downloading)
        {
            if (_shownPercent < 0) return;
            _shownPercent = -1;
            if (_activity != null) SetLocalText(_progressLabel, LOCAL_STATUS_PREFIX + _activity._status);
            return;
        }
        var percent = (int)Math.Clamp(_zipDownload!._pDecimalProgress * 100f, 0f, 100f);
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        SetText(_progressLabel, percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %");
    }

    private void UpdateDeleteCountdown()
    {
        if (!_doDelete) return;
        _deleteCounter++;
        if (_deleteCounter <= MAX_DELETE) return;
        _doDelete = false;
        ActivityLayers._pMenu?.ShowHideWaiting(false);
    }
}
