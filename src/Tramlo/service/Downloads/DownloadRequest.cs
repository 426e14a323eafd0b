/*
 * Fetches one address from a cache file, a packaged copy or the network, preferred in that order.
 * download() picks the source and starts a transfer; a tick object then calls FrameTick, which
 * polls until the transfer is done or stalls. A completed transfer passes through
 * postProcessResponse to success(), which for a local copy may first load the side file, then
 * either reports or calls download() again when the copy is stale. Failures go through
 * attemptFailed to retry() or fail(). Address, asset type and switches have to be set before
 * download(); the subclasses differ from the base in their switches.
 */
using System.Globalization;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// FAILED means that the attempts ran out or no permitted source was left; ERROR means that a reply
/// arrived but could not be written to the cache, which is not retried.
/// </summary>
public enum DownloadStatus { NOT_DOWNLOADING = 0, DOWNLOADING = 1, FAILED = 2, SUCCEEDED = 3, ERROR = 4 }

public enum EDownloadLibrary { ENGINE_LEGACY = 0, ALT_HTTP = 1, ENGINE_WEBREQUEST = 2 }

/// <summary>What a reply is expected to be; picks the response handler.</summary>
public enum EDownloadAssetType { NONE = 0, TEXT = 1, TEXTURE = 2, ASSET_BUNDLE = 3 }

public interface IWebRequest
{
    void Send();

    /// <summary>Called without arguments on either outcome; removing is not supported.</summary>
    event Action _pOnResult;
}

/// <summary>
/// A download of one address that keeps what it got: the reply in a cache file named after the
/// address, its headers in a "_headerInfo.txt" side file. A later request for the address reads the
/// cache file (or a packaged copy) instead of the network and judges from the side file whether the
/// copy is still fresh; a stale copy is fetched again. A transfer that makes no progress for
/// <see cref="_requestTimeout"/> seconds fails; failed attempts are retried. It runs on the main
/// thread, polled once per frame by a tick object of its own, and reports through handlers that
/// receive the request itself.
///
/// A reply is written to its cache through a temporary file renamed into place, so a crash never
/// leaves half a file that would later be served as good.
/// </summary>
public class DownloadRequest : IWebRequest
{
    /// <summary>
    /// The address is passed by reference so that a handler can rewrite it before the file names
    /// are derived from it. It may be null.
    /// </summary>
    public delegate void DOnParseUrl(ref string? url);

    /// <summary>Which kind of response handler a transfer was given.</summary>
    public enum EResponseHandler { BUFFER = 0, TEXTURE = 1, ASSET_BUNDLE = 2 }

    public const string DATE_KEY = "DATE";
    public const string CACHE_CONTROL_KEY = "CACHE-CONTROL";
    public const string MAX_AGE_KEY = "max-age";
    public const string ASSET_BUNDLE_DEFAULT_FILETYPE = ".bundle3d";
    public const string ASSET_BUNDLE_MOBILE_FILETYPE = ".assetbundle";
    /// <summary>
    /// Counts the retries after the first attempt: numAttempts goes 0, 1, 2, 3, and the failure at
    /// 3 is final, so one source gets up to four transfers.
    /// </summary>
    public const int MAX_RETRYS = 3;
    public const float DEFAULT_TIMEOUT = 2.5f;
    public static readonly IReadOnlyList<string> URL_FILENAME_PARTS_TO_REPLACE = Array.AsReadOnly(new[] { "://", ".", "/", "?", "&", "=" });
    public const string URL_FILENAME_REPLACEMENT = "_";
    public const string NEW_LINE = "\r\n";
    public const string ERROR_STALLED = "Download request timed out";
    private const string _cLogPrefix = "DownloadRequest: ";
    private const string _cPartSuffix = ".part";

    public string? fileName;
    public string? requestName;
    public string localFilePath = "";
    public string streamingFilePath = "";
    public List<FormDataEntry> formData = new();
    public Dictionary<string, string> formHeaders = new(StringComparer.Ordinal);
    public bool doDebug;
    public bool doVerboseDebug;
    /// <summary>
    /// Seconds without a new byte, not the length of the whole transfer. A negative value switches
    /// the stall check off.
    /// </summary>
    public float _requestTimeout = DEFAULT_TIMEOUT;
    protected WebTransfer? _webRequest;
    /// <summary>
    /// Loads the side file of a local copy. It shares _lastBytes and _timeoutTimer with the main
    /// transfer, which works because success() starts it after the main transfer has completed.
    /// </summary>
    protected WebTransfer? _localHeaderInfoDownload_WebRequest;
    public bool doRemoteDownload = true;
    public bool doLocalDownload = true;
    public bool doLocalHeaderInfo = true;
    /// <summary>
    /// Also decides how bundles are handled: while this is on, an expected asset bundle stays plain
    /// bytes and _pAssetBundle gives null.
    /// </summary>
    public bool doCacheDownload = true;
    public bool doCacheHeaderInfo = true;
    public bool doUseCacheTimeout = true;
    public bool doFail8x8Textures;
    public int downloadSize;
    public int numAttempts;
    public int maxAttempts = MAX_RETRYS;
    /// <summary>
    /// Closes the packaged copy as a source: once it is set, download() goes on to the network when
    /// there is no cache file, and fail() reports instead of trying another source.
    /// </summary>
    public bool hasTriedStreamingAssets;
    protected DownloadLocation _downloadLocation = DownloadLocation.REMOTE;
    protected Dictionary<string, string>? _responseHeaders;
    public SceneObject? updateObject;
    protected DateTime _downloadTime;
    protected TimeSpan _cacheTimeout;
    protected string _dataPath;
    protected string _streamingPath;
    /// <summary>
    /// The address as the caller gave it, kept so that parseURL can start over from it; _requestURL
    /// is what the handlers and the bundle file type swap made of it.
    /// </summary>
    protected string? _rawURL;
    protected string? _requestURL;
    protected string _persistantHeaderInfoFilePath = "";
    protected string _streamingHeaderInfoFilePath = "";
    protected long _lastBytes;
    protected float _timeoutTimer;
    protected bool _hasBeenDownloaded;
    protected bool _hasEncounteredFatalError;
    protected bool _hasPreprocessed;
    protected bool _hasCheckedForLocalHeaderInfo;
    protected bool _hasDLDateBeenSet, _hasCacheTimeoutBeenSet;
    protected DownloadStatus _currentStatus = DownloadStatus.NOT_DOWNLOADING;
    protected EDownloadLibrary _downloadLibrary = EDownloadLibrary.ENGINE_WEBREQUEST;
    protected EDownloadLibrary _downloadLibraryUsed = EDownloadLibrary.ENGINE_WEBREQUEST;
    protected EDownloadAssetType _assetTypeExpected = EDownloadAssetType.NONE;
    protected SceneBundle? _assetBundleFromWebRequest;
    private EResponseHandler? _responseHandler;
    private Texture? _texture;

    public event Action<DownloadRequest>? onSuccessCallBack;
    public event Action<DownloadRequest>? onFailCallback;
    public event DOnParseUrl? _pOnParseUrl;

    public DownloadRequest()
    {
        _dataPath = CacheFileNames.Folder(AppFolders.PersistentData);
        _streamingPath = CacheFileNames.Folder(AppFolders.StreamingAssets);
    }

    public string? requestUrl
    {
        get => _requestURL;
        set
        {
            // An unchanged address is not parsed again, so _pOnParseUrl handlers have to be
            // attached before the address is set.
            if (value == _rawURL) return;
            _rawURL = value;
            parseURL();
        }
    }

    /// <summary>The folder of the cache files; a "/" is added when the value lacks one.</summary>
    public string dataPath
    {
        get => _dataPath;
        set
        {
            // Compared after normalising, so a folder given with and without its closing "/"
            // counts as the same. A real change needs a new parse because the cache paths contain
            // the folder.
            var folder = CacheFileNames.Folder(value);
            if (folder == _dataPath) return;
            _dataPath = folder;
            parseURL();
        }
    }

    // ---- reads ----

    public string? _pResponseString =>
        _webRequest == null ? null
        : _webRequest.IsDone && _responseHandler != null && string.IsNullOrEmpty(_webRequest.Error) ? _webRequest.Text : "";

    /// <summary>
    /// Decoded at the first read and kept until the next transfer starts. Null until the transfer
    /// is done, after an error, or when the expected type was not TEXTURE.
    /// </summary>
    public Texture? _pResponseTexture
    {
        get
        {
            if (_webRequest is not { IsDone: true } || _responseHandler != EResponseHandler.TEXTURE || !string.IsNullOrEmpty(_webRequest.Error)) return null;
            return _texture ??= _webRequest.Data is { } data ? Texture.FromEncoded(fileName ?? "", data) : null;
        }
    }

    /// <summary>
    /// Loaded from the reply's bytes at the first read, then kept until the next transfer starts.
    /// </summary>
    public SceneBundle? _pAssetBundle
    {
        get
        {
            if (_webRequest is not { IsDone: true } || _responseHandler != EResponseHandler.ASSET_BUNDLE) return null;
            if (_assetBundleFromWebRequest == null) GetAssetBundleFromWebRequest();
            return _assetBundleFromWebRequest;
        }
    }

    /// <summary>
    /// The stall test comes first, so a timed-out transfer reports ERROR_STALLED whatever error
    /// text it carries itself. The timer keeps its value until the next transfer starts, which lets
    /// a failure handler still read the reason.
    /// </summary>
    public string? _pErrorString =>
        _requestTimeout >= 0 && _timeoutTimer > _requestTimeout ? ERROR_STALLED : _webRequest?.Error;

    public bool _pHasResponse => _webRequest != null;
    public float _pDecimalProgress => _webRequest?.DownloadProgress ?? 0f;
    public Dictionary<string, string>? _pResponseHeaders => _responseHeaders;
    public DownloadLocation _pDownloadLocation => _downloadLocation;
    public DownloadStatus _pCurrentStatus => _currentStatus;
    public bool _pHasBeenDownloaded => _hasBeenDownloaded;
    public bool _pHasEncounteredFatalError => _hasEncounteredFatalError;

    /// <summary>
    /// Has a meaningful value once the run has succeeded; before a first success it is the default
    /// DateTime.
    /// </summary>
    public DateTime _pDownloadDate
    {
        get
        {
            parseDownloadTime();
            return _downloadTime;
        }
    }

    public TimeSpan _pCacheTimeout
    {
        get
        {
            parseDownloadTime();
            return _cacheTimeout;
        }
    }

    public bool _pIsCacheInDate
    {
        get
        {
            parseDownloadTime();
            // The span has to be positive, so both zero (no Cache-Control) and -1 s (stale) give
            // false. A copy from 12:00 with max-age=600 is in date until just before 12:10.
            return _cacheTimeout > TimeSpan.Zero && DateTime.UtcNow < _downloadTime + _cacheTimeout;
        }
    }

    /// <summary>True when <paramref name="dateUpdated"/> is earlier than the cache file's creation (UTC).</summary>
    public bool _pIsFileUpToDate(DateTime dateUpdated) =>
        File.Exists(localFilePath) && dateUpdated.ToUniversalTime() < File.GetCreationTimeUtc(localFilePath);

    public bool hasLocalFile
    {
        get
        {
            var exists = File.Exists(localFilePath);
            Platform.Log.Info(localFilePath + (exists ? " exhists" : " doesn't exhist"));
            return exists;
        }
    }

    public bool hasLocalHeaderFile => File.Exists(_persistantHeaderInfoFilePath);
    public bool hasLocalStreamingFile => File.Exists(streamingFilePath);
    public bool hasLocalStreamingHeaderFile => File.Exists(_streamingHeaderInfoFilePath);

    /// <summary>
    /// Puts the form entries into the address for a caller's use. The network transfer does not use
    /// this: it posts the entries as a form to the plain address.
    /// </summary>
    public string _pRequestURLWithFormData => FormDataEntry.AppendToUrl(_requestURL, formData);

    /// <summary>
    /// The first entry with the key decides, even when a later one has the same key; if its value
    /// is null the default is returned.
    /// </summary>
    public string FindFormData(string key, string defaultValue)
    {
        foreach (var entry in formData)
            if (entry.key == key) return entry.value ?? defaultValue;
        return defaultValue;
    }

    /// <summary>The code of an HTTP status line ("HTTP/1.1 200 OK" gives 200); 0 for a line that holds none.</summary>
    public int parseResponseCode(string statusLine)
    {
        // Needs at least three parts separated by spaces, so a line without a reason phrase, such
        // as "HTTP/1.1 200", gives 0. A null line is treated as empty and gives 0 too.
        var parts = (statusLine ?? "").Split(' ');
        if (parts.Length < 3)
        {
            Log("invalid response status: " + statusLine);
            return 0;
        }
        if (int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var code)) return code;
        Log("invalid response code: " + parts[1]);
        return 0;
    }

    // ---- set-up ----

    public void SetAssetType(EDownloadAssetType type)
    {
        // Read when a transfer starts, so a change during a run takes effect with the next
        // transfer.
        _assetTypeExpected = type;
        Log("[DownloadRequest] Asset type expected: " + type);
    }

    void IWebRequest.Send() => download();

    event Action IWebRequest._pOnResult
    {
        add
        {
            // The caller's action is wrapped in two new delegates, one for each outcome.
            // Subtracting the action itself would match neither of them, and so remove throws.
            onSuccessCallBack += _ => value();
            onFailCallback += _ => value();
        }
        remove => throw new NotImplementedException();
    }

    /// <summary>Makes a finished request runnable again; the status, attempt count, switches and header table stay.</summary>
    public void ClearDownload()
    {
        destroyUpdateObject();
        _webRequest?.Dispose();
        _webRequest = null;
        _localHeaderInfoDownload_WebRequest?.Dispose();
        _localHeaderInfoDownload_WebRequest = null;
        _responseHandler = null;
        _texture = null;
        hasTriedStreamingAssets = false;
        // Makes the next download() run preProcessRequest again, also when success() restarts the
        // request for a stale copy.
        _hasPreprocessed = false;
        _hasDLDateBeenSet = false;
        _hasCacheTimeoutBeenSet = false;
        _hasBeenDownloaded = false;
        _hasEncounteredFatalError = false;
    }

    /// <summary>For a caller that rejects a completed download: retried while attempts remain, else a failure.</summary>
    public void FailedExternalVarification()
    {
        Log("Download has failed external verification.");
        // Uses the attempt count of the finished run and the same source: a rejected network reply
        // is fetched from the network again, a rejected local copy is read again.
        if (numAttempts < maxAttempts) retry();
        else
        {
            _currentStatus = DownloadStatus.FAILED;
            fail();
        }
    }

    public void Log(string message, SceneObject? context = null)
    {
        if (doDebug || doVerboseDebug) Platform.Log.Info(_cLogPrefix + message, context);
    }

    /// <summary>
    /// An override may do slow work here and call onPreProcessComplete when it is finished; until
    /// then no transfer starts. The flag has to be set before download() is called, or the two
    /// methods would call each other without end.
    /// </summary>
    protected virtual void preProcessRequest()
    {
        _hasPreprocessed = true;
        download();
    }

    /// <summary>
    /// An override has to end in onPostProcessComplete or success(), otherwise the success handlers
    /// do not run.
    /// </summary>
    protected virtual void postProcessResponse() => success();

    public void onPreProcessComplete()
    {
        _hasPreprocessed = true;
        download();
    }

    public void onPostProcessComplete() => success();

    /// <summary>The cache file name of an address: each of "://", ".", "/", "?", "&amp;", "=" becomes "_"; made safe and short.</summary>
    public static string CacheFileName(string? url)
    {
        var name = url ?? "";
        foreach (var part in URL_FILENAME_PARTS_TO_REPLACE) name = name.Replace(part, URL_FILENAME_REPLACEMENT, StringComparison.Ordinal);
        return CacheFileNames.Safe(name);
    }

    protected void parseURL()
    {
        // Handlers first, then the bundle file type swap, then the names: the cache and side files
        // are named after the final address, so any step that changes the address belongs above
        // the file name.
        _requestURL = _rawURL;
        _pOnParseUrl?.Invoke(ref _requestURL);
        if (_requestURL != null && _requestURL.Contains(ASSET_BUNDLE_DEFAULT_FILETYPE, StringComparison.Ordinal))
            _requestURL = _requestURL.Replace(ASSET_BUNDLE_DEFAULT_FILETYPE, ASSET_BUNDLE_MOBILE_FILETYPE, StringComparison.Ordinal);
        fileName = CacheFileName(_requestURL);
        localFilePath = _dataPath + fileName;
        streamingFilePath = _streamingPath + fileName;
        _persistantHeaderInfoFilePath = HeaderInfoFile.PathFor(localFilePath);
        _streamingHeaderInfoFilePath = HeaderInfoFile.PathFor(streamingFilePath);
    }

    // ---- transfers ----

    /// <summary>The handler a transfer of this type gets: bundles not cached decode as bundles, images as images, the rest stay bytes.</summary>
    public static EResponseHandler CreateDownloadHandler(EDownloadAssetType type, bool cacheDownload) => type switch
    {
        EDownloadAssetType.ASSET_BUNDLE when !cacheDownload => EResponseHandler.ASSET_BUNDLE,
        EDownloadAssetType.TEXTURE => EResponseHandler.TEXTURE,
        _ => EResponseHandler.BUFFER,
    };

    /// <summary>Attaches the response handler for the expected type to the running transfer.</summary>
    public void CreateDownloadHandler()
    {
        if (_webRequest == null)
        {
            Platform.Log.Error("[DownloadRequest] _webRequest is null");
            return;
        }
        // Stores just a label that the response getters check before they decode; the transfer
        // itself is not changed.
        _responseHandler = CreateDownloadHandler(_assetTypeExpected, doCacheDownload);
    }

    public void GetAssetBundleFromWebRequest()
    {
        // Without data the field stays null, and the next read of _pAssetBundle tries again.
        if (_webRequest?.Data is { } data) _assetBundleFromWebRequest = SceneBundle.LoadFromBytes(fileName ?? "", data);
    }

    /// <summary>A form POST with a form, else a GET without post data, else a POST of the post data as UTF-8 with its content type.</summary>
    public static WebTransfer CreateWebRequest(string url, List<FormDataEntry>? form, string? postData, string? postDataContentType)
    {
        // A form wins over post data when both are given. An empty post string still makes a POST,
        // because only null selects the GET.
        if (form is { Count: > 0 }) return WebTransfer.PostForm(url, FormDataEntry.AsPairs(form));
        if (postData == null) return WebTransfer.Get(url);
        return WebTransfer.PostRaw(url, System.Text.Encoding.UTF8.GetBytes(postData), string.IsNullOrEmpty(postDataContentType) ? null : postDataContentType);
    }

    /// <summary>Sets the headers and sends. A transfer with headers of the caller's never follows a redirect, which could carry them to another host.</summary>
    public static WebTransfer SendWebRequest(WebTransfer request, EDownloadAssetType type, bool cacheDownload, Dictionary<string, string>? headers)
    {
        if (headers != null)
            foreach (var (name, value) in headers) request.SetRequestHeader(name, value);
        request.FollowRedirects = headers == null || headers.Count == 0;
        request.Send();
        return request;
    }

    public static WebTransfer CreateAndSendWebRequest(string url, EDownloadAssetType type, bool cacheDownload, List<FormDataEntry>? form,
        string? postData, string? postDataContentType, Dictionary<string, string>? headers) =>
        SendWebRequest(CreateWebRequest(url, form, postData, postDataContentType), type, cacheDownload, headers);

    // ---- a run ----

    public void download()
    {
        // The first call goes through preProcessRequest, which comes back here with the flag set;
        // the rest of the method runs in that second call.
        if (!_hasPreprocessed)
        {
            preProcessRequest();
            return;
        }
        // Each source starts with a full set of attempts, because fail() and success() come back
        // through here to move on. With the default limit, a packaged copy that keeps failing
        // takes four transfers, and the network may then take four more.
        numAttempts = 0;
        Log("Starting download...");
        if (hasLocalFile && doLocalDownload)
        {
            Log("Downloading local file.");
            startLocalDownload();
        }
        else if (hasTriedStreamingAssets || !doLocalDownload)
        {
            if (!doRemoteDownload)
            {
                // No network transfer was made, so the failure handlers should not see REMOTE, the
                // field's initial value, as the location.
                if (_downloadLocation == DownloadLocation.REMOTE) _downloadLocation = DownloadLocation.LOCAL_PERSISTANT;
                Log("Unable to download local file.");
                _currentStatus = DownloadStatus.FAILED; // never a success status beside the failure handlers
                fail();
                return;
            }
            if (doLocalDownload)
            {
                Log("File locations [" + localFilePath + "] and [" + streamingFilePath + "] were checked for existing asset and none were found.");
                Log("No local copy of asset [" + requestName + "] exists. Starting download from [" + _requestURL + "]");
            }
            else Log("Forcing new download from [" + _requestURL + "]");
            startRemoteDownload();
        }
        else
        {
            // The packaged copy is not looked for beforehand. If it cannot be read, its transfer
            // fails, and after the retries fail() moves on to the next source.
            Log("Downloading local file from streaming assets");
            startLocalDownload();
        }
    }

    private void startLocalDownload()
    {
        _currentStatus = DownloadStatus.DOWNLOADING;
        ResetStallClock();
        // Tested again rather than passed in, because retry() enters here directly: if the cache
        // file has gone since the last attempt, the packaged copy is read instead.
        var persistent = File.Exists(localFilePath);
        _downloadLocation = persistent ? DownloadLocation.LOCAL_PERSISTANT : DownloadLocation.LOCAL_STREAMING;
        ensureUpdateObject();
        var address = persistent ? FileHelper.AddLocalFileUrlScheme(localFilePath) : "jar:" + FileHelper.AddLocalFileUrlScheme(streamingFilePath);
        Log("Downloading from Local file path [" + address + "]");
        // The caller's headers and form are meant for the server and are not passed to a local
        // read.
        StartTransfer(CreateWebRequest(address, null, null, null), null, null);
    }

    private void startRemoteDownload()
    {
        _currentStatus = DownloadStatus.DOWNLOADING;
        ResetStallClock();
        _downloadLocation = DownloadLocation.REMOTE;
        ensureUpdateObject();
        // An empty form is passed as null and gives a plain GET.
        var transfer = CreateWebRequest(_requestURL ?? "", formData.Count > 0 ? formData : null, null, null);
        // a reply that will be cached streams straight into a temporary file beside its cache file
        var bodyFile = doCacheDownload ? localFilePath + "." + Guid.NewGuid().ToString("N")[..8] + _cPartSuffix : null;
        // The eight random hex digits in the temporary name keep two simultaneous transfers of one
        // address from writing to the same file. cacheReply moves the file into place once the
        // reply has been accepted.
        StartTransfer(transfer, formHeaders, bodyFile);
        Log("Request sent [" + _requestURL + "]");
    }

    private void StartTransfer(WebTransfer transfer, Dictionary<string, string>? headers, string? bodyFile)
    {
        // Releases the transfer of the previous attempt. The texture and bundle decoded from it
        // are dropped too, or the getters would go on serving the old reply.
        _webRequest?.Dispose();
        _texture = null;
        _assetBundleFromWebRequest = null;
        _webRequest = transfer;
        _downloadLibraryUsed = _downloadLibrary;
        // The body file and the handler label have to be in place before the transfer is sent at
        // the end of this method.
        transfer.BodyFile = bodyFile;
        CreateDownloadHandler();
        SendWebRequest(transfer, _assetTypeExpected, doCacheDownload, headers);
    }

    private void ResetStallClock()
    {
        // Needed before each transfer, otherwise the next one would inherit a timer that is
        // already past the limit. Starting at 0 bytes also means that the wait for the first byte
        // counts as a stall.
        _lastBytes = 0;
        _timeoutTimer = 0;
    }

    // ---- the tick object ----

    private void ensureUpdateObject()
    {
        var name = "Download [" + fileName + "]";
        // A retry reuses the living tick object and just renames it; after a success, a failure or
        // ClearDownload a new one is made.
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
        // Ends the polling, so it belongs where a run or a side file read is over; starting a
        // transfer creates the object again.
        if (updateObject.IsAlive()) HostObject.Destroy(updateObject);
        updateObject = null;
    }

    // ---- each frame ----

    public void FrameTick()
    {
        if (doVerboseDebug) Log("Updating [" + _downloadLocation + "] download using [" + _downloadLibraryUsed + "]. Current status [" + _currentStatus + "]");
        // The side file goes first: its end may call success(), which can restart the download for
        // a stale copy, and the new transfer is then polled in this same tick.
        updateLocalHeaderWebRequest();
        if (_currentStatus == DownloadStatus.DOWNLOADING) UpdateWebRequestDownload();
    }

    private void UpdateWebRequestDownload()
    {
        // ClearDownload drops the transfer but keeps the status, so a tick that comes after it in
        // the middle of a run ends here.
        if (_webRequest == null)
        {
            _currentStatus = DownloadStatus.FAILED;
            Log("Download became null.");
            fail();
            return;
        }
        // Has to run in each tick of a running transfer, because the stall clock advances inside
        // it.
        var stalled = updateTimeout(_webRequest.DownloadedBytes);
        var error = _webRequest.Error;
        if (!stalled && !_webRequest.IsDone) return;

        if (!stalled && string.IsNullOrEmpty(error))
        {
            _hasBeenDownloaded = true;
            Log("Download complete. Response code [" + _webRequest.ResponseCode + "]");
            // Taken before cacheReply, which writes this table to the side file.
            takeResponseHeaders();
            // A partial reply is turned down before cacheReply, so that an incomplete body does
            // not become the cache file. The 8x8 test below stands ahead of the write for the same
            // reason.
            if (_webRequest.ResponseCode == 206)
            {
                attemptFailed("Download had response code 206 ( partial content )");
                return;
            }
            if (doFail8x8Textures && _pResponseTexture is { Width: 8, Height: 8 })
            {
                attemptFailed("Download had 8x8 pixel texture. Assuming failed/corrupt download.");
                return;
            }
            // Local copies are not written back. A failed write ends the run at once, without a
            // retry.
            if (_downloadLocation == DownloadLocation.REMOTE && !cacheReply())
            {
                _hasEncounteredFatalError = true;
                _currentStatus = DownloadStatus.ERROR;
                fail();
                return;
            }
            // Set before post-processing because parseDownloadTime, which success() relies on,
            // does nothing in any other status.
            _currentStatus = DownloadStatus.SUCCEEDED;
            postProcessResponse();
        }
        else if (stalled)
        {
            _webRequest.TimeOut();
            attemptFailed("Timed out after [" + _requestTimeout.ToString(CultureInfo.InvariantCulture) + "] seconds.");
        }
        else attemptFailed("Error [" + error + "]");
    }

    /// <summary>
    /// The stall clock: it runs while the received byte count stands still and restarts on any
    /// progress, so a transfer fails only after the time-out passes without a byte arriving.
    /// </summary>
    private bool updateTimeout(long sample)
    {
        // With a limit of 2.5 and frames of 0.5 s, five frames without a byte bring the timer to
        // 2.5, which still passes; the sixth makes it 3.0 and the transfer counts as stalled.
        if (sample == _lastBytes)
        {
            _timeoutTimer += Clock.UnscaledDeltaTime;
            if (doVerboseDebug) Log("Updating timeout [" + (Math.Floor(_timeoutTimer * 10) / 10).ToString(CultureInfo.InvariantCulture) + "/" + _requestTimeout.ToString(CultureInfo.InvariantCulture) + "]");
        }
        else
        {
            _timeoutTimer = 0;
            // Cuts the percentage to three decimals: a progress of 0.1234567 becomes 12345 after
            // the floor and is logged as 12.345%.
            if (doVerboseDebug) Log("Updating progress [" + (Math.Floor(_pDecimalProgress * 100000) / 1000).ToString(CultureInfo.InvariantCulture) + "%]");
        }
        _lastBytes = sample;
        return _requestTimeout >= 0 && _timeoutTimer > _requestTimeout;
    }

    private void attemptFailed(string message)
    {
        Log(message);
        // Retries stay with the same source; when they are used up, fail() decides whether another
        // source is left.
        if (numAttempts < maxAttempts) retry();
        else
        {
            _currentStatus = DownloadStatus.FAILED;
            fail();
        }
    }

    private void takeResponseHeaders()
    {
        // A new table for each completed transfer, so headers of an earlier reply do not linger.
        // Of names that differ only in case, the first one delivered is kept.
        _responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (_webRequest?.ResponseHeaders is { } delivered)
            foreach (var (name, value) in delivered) _responseHeaders.TryAdd(name, value);
    }

    /// <summary>Writes a remote reply to its cache file and its headers to the side file; false when either write fails.</summary>
    private bool cacheReply()
    {
        if (doCacheDownload)
        {
            Platform.Log.Info("Download complete. Writing download to file [" + localFilePath + "]");
            if (!EnsureDataFolder(debugOnly: false)) return false;
            string? error;
            // A reply streamed to the temporary file is moved into place; one held in memory is
            // written out, with missing data giving an empty file.
            var written = _webRequest!.IsBodyInFile
                ? _webRequest.TryMoveBodyFile(localFilePath, out error)
                : AtomicFile.TryWrite(localFilePath, _webRequest.Data ?? Array.Empty<byte>(), out error);
            if (!written)
            {
                Platform.Log.Error("Failed to write download [" + requestName + "] to file! Error [" + error + "]");
                return false;
            }
            Platform.Log.Info("Created Directory [" + _dataPath + "]");
        }
        // The reply is already in its cache file at this point. A failure to write the headers
        // still returns false, and the run ends as ERROR.
        if (doCacheHeaderInfo)
        {
            var text = HeaderInfoFile.Write(_responseHeaders ?? new Dictionary<string, string>());
            Log("Header info save location [" + _persistantHeaderInfoFilePath + "]");
            if (!EnsureDataFolder(debugOnly: true)) return false;
            if (!AtomicFile.TryWrite(_persistantHeaderInfoFilePath, System.Text.Encoding.UTF8.GetBytes(text), out var error))
            {
                Platform.Log.Error("Failed to write header info to file! Error [" + error + "]");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The flag selects just the log for the notice; a failure to create the folder is logged as an
    /// error either way. Exceptions of other kinds than those caught below go on to the caller.
    /// </summary>
    private bool EnsureDataFolder(bool debugOnly)
    {
        if (Directory.Exists(_dataPath)) return true;
        var line = "Directory [" + _dataPath + "] did not exist, attempting to Create.";
        if (debugOnly) Log(line); else Platform.Log.Info(line);
        try
        {
            Directory.CreateDirectory(_dataPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Platform.Log.Error("Failed to Create directory, EXEPTION: " + e);
            return false;
        }
    }

    // ---- the side file of a local copy ----

    private void fetchLocalHeaderInfo()
    {
        // Set before the fetch because success() is called again when the fetch ends; without the
        // flag it would start the same fetch over and over.
        _hasCheckedForLocalHeaderInfo = true;
        ResetStallClock();
        ensureUpdateObject();
        // Picks the side file that belongs to the copy just read.
        var address = _downloadLocation == DownloadLocation.LOCAL_STREAMING
            ? "jar:" + FileHelper.AddLocalFileUrlScheme(_streamingHeaderInfoFilePath)
            : FileHelper.AddLocalFileUrlScheme(_persistantHeaderInfoFilePath);
        Platform.Log.Info("Fetching local header info from [" + address + "]");
        _localHeaderInfoDownload_WebRequest?.Dispose();
        _localHeaderInfoDownload_WebRequest = WebTransfer.Get(address);
        _localHeaderInfoDownload_WebRequest.Send();
    }

    private void updateLocalHeaderWebRequest()
    {
        var transfer = _localHeaderInfoDownload_WebRequest;
        if (transfer == null) return;
        // Each way this read can end, by error, stall, empty text or a filled table, leads back to
        // success(): a missing side file does not make the download itself fail.
        if (!string.IsNullOrEmpty(transfer.Error))
        {
            Log("local header file download failed. Error [" + transfer.Error + "]");
            localHeaderReadFailed();
        }
        else if (!transfer.IsDone)
        {
            if (!updateTimeout(transfer.DownloadedBytes)) return;
            Log("local header file download failed. Timed out.");
            localHeaderReadFailed();
        }
        else if (transfer.Text.Length == 0)
        {
            Log("local header file download succeeded but was empty!");
            localHeaderReadFailed();
        }
        else
        {
            // Taken before the transfer is disposed below.
            var text = transfer.Text;
            _responseHeaders ??= new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            HeaderInfoFile.Read(text, _responseHeaders);
            Log("Local header file downloaded. [" + text.Replace("\r", "").Replace("\n", "").Replace("\t", "") + "]");
            // The field and the tick object are cleared before success(), which may start a new
            // run. In the opposite order, destroyUpdateObject would remove the tick object of that
            // new run and nothing would poll it.
            transfer.Dispose();
            _localHeaderInfoDownload_WebRequest = null;
            destroyUpdateObject();
            success();
        }
    }

    private void localHeaderReadFailed()
    {
        // Same order as after a good read: clean up first, then success(), which judges the copy
        // by the headers already in the table.
        _localHeaderInfoDownload_WebRequest?.Dispose();
        _localHeaderInfoDownload_WebRequest = null;
        destroyUpdateObject();
        success();
    }

    // ---- freshness ----

    /// <summary>
    /// The copy's age and how long it stays fresh, read once per run after success. A local copy's time
    /// is its file's last write, made when its download completed; a remote reply's is its Date header,
    /// else now. The span comes from Cache-Control (looked up without regard to case): max-age in
    /// seconds, with max-age=0, no-cache and no-store meaning stale, a later directive overriding an
    /// earlier one. A copy without Cache-Control is never judged.
    /// </summary>
    private void parseDownloadTime()
    {
        if (_currentStatus != DownloadStatus.SUCCEEDED) return;
        var headers = _responseHeaders ?? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Fixed at the first read of a run. Otherwise the fallback to the current time would move
        // with each read and the copy would never age.
        if (!_hasDLDateBeenSet)
        {
            _hasDLDateBeenSet = true;
            var copy = _downloadLocation switch
            {
                DownloadLocation.LOCAL_PERSISTANT => localFilePath,
                DownloadLocation.LOCAL_STREAMING => streamingFilePath,
                _ => null,
            };
            if (copy != null && File.Exists(copy)) _downloadTime = File.GetLastWriteTimeUtc(copy);
            else if (headers.TryGetValue(DATE_KEY, out var date)
                     && DateTimeOffset.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed))
                _downloadTime = parsed.UtcDateTime;
            else _downloadTime = DateTime.UtcNow;
        }
        if (_hasCacheTimeoutBeenSet) return;
        _hasCacheTimeoutBeenSet = true;
        if (!headers.TryGetValue(CACHE_CONTROL_KEY, out var cacheControl))
        {
            // Turning the switch off is what spares such a copy: success() would otherwise take
            // the zero span for stale.
            _cacheTimeout = TimeSpan.Zero;
            doUseCacheTimeout = false;
            return;
        }
        _cacheTimeout = CacheSpan(cacheControl);
    }

    /// <summary>How long a Cache-Control value keeps a copy fresh; -1 s for stale.</summary>
    public static TimeSpan CacheSpan(string cacheControl)
    {
        // "public, max-age=600" gives 600 s, "max-age=600, no-cache" gives -1 s, and "public"
        // alone leaves the span unset and ends as -1 s. Directive names are matched in lower case.
        TimeSpan? span = null;
        foreach (var part in cacheControl.Split(','))
        {
            if (part.Contains(MAX_AGE_KEY, StringComparison.Ordinal))
            {
                var pieces = part.Split('=');
                // A max-age without exactly one "=" is passed over and leaves the span found so
                // far.
                if (pieces.Length != 2) continue;
                // Text that is no number, or a number too large for an int, counts as 0 and
                // therefore as stale.
                var seconds = int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
                span = TimeSpan.FromSeconds(seconds == 0 ? -1 : seconds);
            }
            else if (part.Contains("no-cache", StringComparison.Ordinal) || part.Contains("no-store", StringComparison.Ordinal))
                span = TimeSpan.FromSeconds(-1);
        }
        return span ?? TimeSpan.FromSeconds(-1);
    }

    // ---- outcomes ----

    protected void success()
    {
        // A local copy needs its side file before it can be judged, so the method returns here and
        // is called a second time when that read has ended. A network reply already has its
        // headers.
        if (doLocalHeaderInfo && !_hasCheckedForLocalHeaderInfo && _downloadLocation != DownloadLocation.REMOTE)
        {
            fetchLocalHeaderInfo();
            return;
        }
        // Has to come before the two tests below, because it may turn doUseCacheTimeout off, and
        // they read that switch before they read _pIsCacheInDate.
        parseDownloadTime();
        if (_downloadLocation == DownloadLocation.LOCAL_STREAMING && doUseCacheTimeout && !_pIsCacheInDate)
        {
            Log("Streaming assets copy was out of date. Checking persistant location");
            ClearDownload();
            // Set after ClearDownload, which resets it; otherwise download() could choose the same
            // stale packaged copy again.
            hasTriedStreamingAssets = true;
            download();
            return;
        }
        if (_downloadLocation == DownloadLocation.LOCAL_PERSISTANT && doUseCacheTimeout && !_pIsCacheInDate)
        {
            Log("Locally cached copy was out of date. Downloading remotely");
            ClearDownload();
            // Without this, download() would find the same stale file again. Both switches stay
            // off on this object, so its later runs go to the network too.
            doLocalDownload = false;
            doLocalHeaderInfo = false;
            download();
            return;
        }
        // Removed before the handlers run, so that a handler may start this request again and keep
        // the new tick object. fail() follows the same order.
        destroyUpdateObject();
        onSuccessCallBack?.Invoke(this);
    }

    protected void fail()
    {
        // Giving up on the packaged copy is not the end: the flag is set and download() tries what
        // is left. A failure of the cache file or the network goes straight to the handlers.
        if (_downloadLocation == DownloadLocation.LOCAL_STREAMING && !hasTriedStreamingAssets)
        {
            hasTriedStreamingAssets = true;
            download();
            return;
        }
        Log("Request failed [" + _pErrorString + "]");
        destroyUpdateObject();
        onFailCallback?.Invoke(this);
    }

    private void retry()
    {
        Log("Retrying download...");
        // Starts the transfer directly instead of through download(), which would set the count
        // back to 0 and so allow endless retries.
        numAttempts++;
        if (_downloadLocation == DownloadLocation.REMOTE) startRemoteDownload();
        else startLocalDownload();
    }

}

/// <summary>Reads only the cache file or the packaged copy; never the network, never writes.</summary>
public class DownloadRequest_LocalOnly : DownloadRequest
{
    /// <summary>
    /// The freshness check stays on. A copy found stale sends success() back to download(), and if
    /// no other local copy can be used, the run ends as FAILED because the network is off.
    /// </summary>
    public DownloadRequest_LocalOnly()
    {
        doRemoteDownload = false;
        doLocalDownload = true;
        doLocalHeaderInfo = true;
        doCacheDownload = false;
        doCacheHeaderInfo = false;
    }
}

/// <summary>Always the network, keeping nothing.</summary>
public class DownloadRequest_RemoteOnly : DownloadRequest
{
    /// <summary>
    /// With caching off, an expected asset bundle gets the bundle handler, so _pAssetBundle can
    /// deliver it from the reply in memory.
    /// </summary>
    public DownloadRequest_RemoteOnly()
    {
        doRemoteDownload = true;
        doLocalDownload = false;
        doLocalHeaderInfo = false;
        doCacheDownload = false;
        doCacheHeaderInfo = false;
    }
}

/// <summary>Always the network, keeping the reply and its headers.</summary>
public class DownloadRequest_RemoteWCaching : DownloadRequest
{
    /// <summary>
    /// Does not read the cache it writes; a plain DownloadRequest with the same address and folder
    /// can. As the reply is cached, an expected bundle stays plain bytes and _pAssetBundle gives
    /// null.
    /// </summary>
    public DownloadRequest_RemoteWCaching()
    {
        doRemoteDownload = true;
        doLocalDownload = false;
        doLocalHeaderInfo = false;
        doCacheDownload = true;
        doCacheHeaderInfo = true;
    }
}
