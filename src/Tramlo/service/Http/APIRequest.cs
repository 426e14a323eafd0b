using System.Globalization;
using System.Text;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// One HTTP exchange with the learning service: a GET, a form POST or a POST of a raw body with the
/// app's fixed headers. Each attempt has a time-out, a failed attempt is retried up to
/// <see cref="maxAttempts"/> times, the reply is kept in a response cache file named after the
/// request, and a request that is not forced is answered from that file (or from a copy packaged with
/// the app) without the network. It runs on the main thread: a tick object of its own polls the
/// transfer once per frame and runs the success or failure handlers with the request itself.
///
/// Set, in this order: <see cref="requestName"/>, <see cref="requestUrl"/> (the file names are derived
/// then), the time-out, headers, the form or <see cref="jsonContent"/>, the switches, the handlers;
/// then <see cref="upload"/> when there is a raw body, else <see cref="download"/>. One exchange per request.
/// </summary>
public class APIRequest
{
    public enum EDownloadLibrary { ENGINE_LEGACY = 0, ALT_HTTP = 1, ENGINE_WEBREQUEST = 2 }

    public const int MAX_RETRYS = 3;
    public const float DEFAULT_TIMEOUT = 10.0f;
    public const string HEADER_APPLICATION_KEY = "X-Application-Key";
    public const string HEADER_APPLICATION_VERSION = "X-Application-Version";
    private const string _cLogPrefix = "APIRequest: ";
    private const string _cCacheExtension = ".json";

    public string? fileName;
    public string? requestName;
    public string localFilePath = "";
    public string streamingFilePath = "";
    public List<FormDataEntry> formData = new();
    public string? jsonContent;
    public bool doDebug;
    public float _requestTimeout = DEFAULT_TIMEOUT;
    protected WebTransfer? _webRequest;
    public bool doCacheFiles = true;
    public bool doForceDownload;
    public int numAttempts;
    public int maxAttempts = MAX_RETRYS;
    public SceneObject? updateObject;
    protected string _dataPath;
    protected string _streamingPath;
    protected string? _rawURL;
    protected string? _requestURL;

    /// <summary>Request headers, set on the transfer in this order; the application key is among them, so never log the values.</summary>
    public Dictionary<string, string> formHeaders;

    protected float _requestStartTime;
    protected bool _hasEncounteredFatalError;
    protected bool _hasPreprocessed;
    protected RequestStatus _currentStatus = RequestStatus.NOT_DOWNLOADING;
    protected EDownloadLibrary _downloadLibrary = EDownloadLibrary.ENGINE_WEBREQUEST;
    protected DownloadLocation _downloadLocation = DownloadLocation.LOCAL_PERSISTANT;
    private bool _isUpload;

    public event Action<APIRequest>? onSuccessCallBack;
    public event Action<APIRequest>? onFailCallback;

    public APIRequest()
    {
        _dataPath = CacheFileNames.Folder(AppFolders.PersistentData);
        _streamingPath = CacheFileNames.Folder(AppFolders.StreamingAssets);
        formHeaders = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [HEADER_APPLICATION_KEY] = GlobalDefines.API_KEY,
            [HEADER_APPLICATION_VERSION] = AppVersionFacade._pAppVersionString,
        };
    }

    public string? requestUrl
    {
        get => _requestURL;
        set
        {
            if (value == _rawURL) return;
            _rawURL = value;
            parseURL();
        }
    }

    /// <summary>The folder of the response cache files; a "/" is added when the value lacks one.</summary>
    public string dataPath
    {
        get => _dataPath;
        set
        {
            var folder = CacheFileNames.Folder(value);
            if (folder == _dataPath) return;
            _dataPath = folder;
            parseURL();
        }
    }

    /// <summary>The reply text when the transfer is done without an error; "" otherwise; none before any transfer.</summary>
    public string? _pResponseString =>
        _webRequest == null ? null : _webRequest.IsDone && string.IsNullOrEmpty(_webRequest.Error) ? _webRequest.Text : "";

    public string? _pErrorString => _webRequest?.Error;
    public bool _pHasResponse => _webRequest != null;
    public float _pDecimalProgress => _webRequest?.DownloadProgress ?? 0f;
    public RequestStatus _pCurrentStatus => _currentStatus;
    public bool _pHasEncounteredFatalError => _hasEncounteredFatalError;
    public DownloadLocation _pDownloadLocation => _downloadLocation;
    public bool hasLocalFile => File.Exists(localFilePath);
    public bool hasLocalStreamingFile => File.Exists(streamingFilePath);

    /// <summary>The address with the form as a query, unescaped. It may hold a password: nothing logs it.</summary>
    public string _pRequestURLWithFormData => FormDataEntry.AppendToUrl(_requestURL, formData);

    /// <summary>"file:///" for no path, "file://" + an absolute path, "file:///" + any other.</summary>
    public static string AddLocalFileUrlScheme(string? path) => FileHelper.AddLocalFileUrlScheme(path);

    // ---- starting ----

    /// <summary>Answers from the cache file or the packaged copy unless forced, else from the network.</summary>
    public void download()
    {
        if (!_hasPreprocessed)
        {
            preProcessRequest();
            return;
        }
        _requestStartTime = Clock.RealTime;
        if (!doForceDownload && hasLocalFile) startLocalDownload();
        else if (!doForceDownload && hasLocalStreamingFile) startLocalDownload();
        else if (!doForceDownload)
        {
            Log("File locations [" + localFilePath + "] and [" + streamingFilePath + "] were checked for existing asset and none were found.");
            Log("No local copy of asset [" + requestName + "] exists. Starting download from [" + _requestURL + "]");
            startRemoteDownload();
        }
        else
        {
            Log("Forcing new download from [" + _requestURL + "]");
            startRemoteDownload();
        }
    }

    /// <summary>Posts <see cref="jsonContent"/> as UTF-8 with the request's headers (its content type among them).</summary>
    public void upload()
    {
        _requestStartTime = Clock.RealTime;
        numAttempts = 0;
        _isUpload = true;
        startUpload();
    }

    public void ClearDownload()
    {
        _webRequest?.Dispose();
        _webRequest = null;
    }

    protected virtual void preProcessRequest()
    {
        _hasPreprocessed = true;
        download();
    }

    protected virtual void postProcessResponse() => success();

    /// <summary>For a <see cref="preProcessRequest"/> override that finishes later.</summary>
    public void onPreProcessComplete()
    {
        _hasPreprocessed = true;
        download();
    }

    /// <summary>For a <see cref="postProcessResponse"/> override that finishes later.</summary>
    public void onPostProcessComplete() => success();

    public void Log(string message, SceneObject? context = null)
    {
        if (doDebug) Platform.Log.Info(_cLogPrefix + message, context);
    }

    protected void parseURL()
    {
        _requestURL = _rawURL;
        fileName = CacheFileNames.Safe(requestName, CacheFileNames.MAX_NAME_BYTES - _cCacheExtension.Length) + _cCacheExtension;
        localFilePath = _dataPath + fileName;
        streamingFilePath = _streamingPath + fileName;
    }

    private void startLocalDownload()
    {
        _currentStatus = RequestStatus.DOWNLOADING;
        var persistent = hasLocalFile;
        var address = AddLocalFileUrlScheme(persistent ? localFilePath : streamingFilePath);
        Platform.Log.Info("local download link: " + address);
        _downloadLocation = persistent ? DownloadLocation.LOCAL_PERSISTANT : DownloadLocation.LOCAL_STREAMING;
        Platform.Log.Info("Has local file: " + (persistent ? "True" : "False") + ", loc: " + _downloadLocation);
        if (!persistent) address = "jar:" + address;
        ensureUpdateObject();
        Platform.Log.Info("Web request local download");
        ReplaceTransfer(WebTransfer.Get(address));
    }

    private void startRemoteDownload()
    {
        _currentStatus = RequestStatus.DOWNLOADING;
        _downloadLocation = DownloadLocation.REMOTE;
        ensureUpdateObject();
        var transfer = formData.Count == 0
            ? WebTransfer.Get(_requestURL ?? "")
            : WebTransfer.PostForm(_requestURL ?? "", FormDataEntry.AsPairs(formData));
        transfer.TimeoutSeconds = (int)_requestTimeout;
        SetHeaders(transfer);
        ReplaceTransfer(transfer);
        Log("startRemoteDownload: " + _requestURL);
    }

    private void startUpload()
    {
        _currentStatus = RequestStatus.DOWNLOADING;
        _downloadLocation = DownloadLocation.REMOTE;
        ensureUpdateObject();
        var transfer = WebTransfer.PostRaw(_requestURL ?? "", Encoding.UTF8.GetBytes(jsonContent ?? ""));
        SetHeaders(transfer);
        ReplaceTransfer(transfer);
    }

    private void SetHeaders(WebTransfer transfer)
    {
        foreach (var (name, value) in formHeaders) transfer.SetRequestHeader(name, value);
    }

    private void ReplaceTransfer(WebTransfer transfer)
    {
        _webRequest?.Dispose();
        _webRequest = transfer;
        transfer.Send();
    }

    // ---- the tick object ----

    private void ensureUpdateObject()
    {
        var name = "Download [" + fileName + "]";
        if (updateObject.IsAlive())
        {
            updateObject!.Name = name;
            return;
        }
        updateObject = new SceneObject(name);
        updateObject.AddComponent<FrameTickForwarder>().OnFrameTickFunction = FrameTick;
    }

    private void destroyUpdateObject()
    {
        if (updateObject.IsAlive()) HostObject.Destroy(updateObject);
        updateObject = null;
    }

    // ---- each frame ----

    public void FrameTick()
    {
        if (_currentStatus == RequestStatus.DOWNLOADING) UpdateWebRequestDownload();
    }

    private void UpdateWebRequestDownload()
    {
        if (_webRequest == null)
        {
            _currentStatus = RequestStatus.FAILED;
            Log("Download became null.");
            fail();
            return;
        }
        var timedOut = Clock.RealTime - _requestStartTime > _requestTimeout;
        if (!timedOut && !_webRequest.IsDone) return;

        var error = _webRequest.Error;
        if (doDebug && !string.IsNullOrEmpty(error)) Platform.Log.Info("Web request error" + error);
        if (timedOut)
        {
            _webRequest.TimeOut();
            attemptFailed("Timed out after [" + _requestTimeout.ToString(CultureInfo.InvariantCulture) + "] seconds.");
        }
        else if (string.IsNullOrEmpty(error)) complete();
        else attemptFailed("Error [" + error + "]");
    }

    private void attemptFailed(string message)
    {
        Log(message);
        if (numAttempts < maxAttempts) retry();
        else
        {
            _currentStatus = RequestStatus.FAILED;
            fail();
        }
    }

    private void complete()
    {
        if (doCacheFiles && (!hasLocalFile || doForceDownload))
        {
            Platform.Log.Info("Download complete. Writing download to file [" + localFilePath + "]");
            if (!writeCacheFile())
            {
                _hasEncounteredFatalError = true;
                _currentStatus = RequestStatus.ERROR;
                destroyUpdateObject();
                runFailHandlers();
                return;
            }
        }
        else Platform.Log.Info("Download complete.");
        _currentStatus = RequestStatus.SUCCEEDED;
        destroyUpdateObject();
        postProcessResponse();
    }

    /// <summary>Replaces the cache file with the reply's bytes, atomically, so a crash never leaves half a reply to be served later.</summary>
    private bool writeCacheFile()
    {
        if (!Directory.Exists(_dataPath))
        {
            Platform.Log.Info("Directory [" + _dataPath + "] did not exist, attempting to Create.");
            try { Directory.CreateDirectory(_dataPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Platform.Log.Error("Failed to Create directory, EXEPTION: " + e);
                return false;
            }
        }
        if (AtomicFile.TryWrite(localFilePath, _webRequest!.Data ?? Array.Empty<byte>(), out var error)) return true;
        Platform.Log.Error("Failed to write download [" + requestName + "] to file! Error [" + error + "]");
        return false;
    }

    private void retry()
    {
        Log("Retrying download...");
        Platform.Log.Info("web request download: attempt " + numAttempts + " " + _downloadLocation);
        numAttempts++;
        _requestStartTime = Clock.RealTime;
        if (_isUpload) startUpload();
        else if (_downloadLocation == DownloadLocation.REMOTE) startRemoteDownload();
        else startLocalDownload();
    }

    protected void success()
    {
        destroyUpdateObject();
        onSuccessCallBack?.Invoke(this);
    }

    protected void fail()
    {
        Log("Request failed [" + _pErrorString + "]");
        destroyUpdateObject();
        runFailHandlers();
    }

    private void runFailHandlers() => onFailCallback?.Invoke(this);

}
