using System.Globalization;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// The downloadable-content facade, a start-up step. At start-up it asks the content server which
/// assets this build may download, keeps the answer in the preferences so that the list is known
/// offline, deletes the cached files of assets the server no longer lists, and then downloads single
/// assets on demand (the scene loader asks for level bundles by name). A cache write that fails
/// during any of its downloads is fatal: every download stops and the app quits.
/// </summary>
/// <remarks>
/// Built to be specialised: the query values, the handling of each asset type and the fatal-error
/// handling are virtual. Only http and https addresses are taken from the content list, so a listed
/// address can never read a local file into the cache; nothing is ever deleted in the packaged
/// content, which is read-only.
/// </remarks>
public class DLCFacade : InitialisationObject
{
    public const string ASSET_NAME_KEY = "name";
    public const string ASSET_TYPE_KEY = "type";
    public const string ASSET_DOWNLOAD_KEY = "downloadURL";
    public const string ASSET_TAGS_KEY = "tags";
    public const string ASSET_DOWNLOAD_SIZE_KEY = "size";
    public const string DATE_TIME_SAVE_KEY = "lastQueryDateTime";
    public const string QUERY_SAVE_KEY = "lastQuery";

    /// <summary>The content server's query address.</summary>
    public const string SETTING_QUERY_URL = "dlc.queryUrl";
    /// <summary>The game key the query sends.</summary>
    public const string SETTING_GAME_KEY = "dlc.gameKey";
    public const string DEFAULT_GAME_KEY = "VARNEK";

    public const string QUERY_REQUEST_NAME = "InitialQuery";
    private const string _cLogPrefix = "DLC: ";

    /// <summary>The time a run without a saved query asks from.</summary>
    private static readonly DateTime _cNoQueryTime = new(1984, 5, 19, 0, 0, 0, DateTimeKind.Local);

    /// <summary>Turns on the "DLC: " log lines.</summary>
    public static bool DO_DEBUG;

    static DLCFacade() => ProcessState.RegisterReset(() => DO_DEBUG = false);

    /// <summary>The stall time-out given to every asset.</summary>
    public float _defaultRequestTimeout = DownloadRequest.DEFAULT_TIMEOUT;
    /// <summary>The retry limit given to every asset.</summary>
    public int _defaultMaxAttempts = DownloadRequest.MAX_RETRYS;
    /// <summary>The start-up step waits for the query's outcome instead of finishing at once.</summary>
    public bool _isExtendInitToInitialQueryResult;
    public List<DLCAsset> dlcAssets = new();
    public List<DLCAsset> oldDLCAssets = new();
    public List<DownloadRequest> activeDownloads = new();
    public DateTime lastQueryTimeStamp;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        base.OnCreated();
        SceneObject.KeepAcrossLoads();
        Facades<DLCFacade>.Register(this);
    }

    protected override void OnTeardown()
    {
        base.OnTeardown();
        if (Facades<DLCFacade>.Instance == this) Facades<DLCFacade>.Register(null);
        // Their tick objects would otherwise outlive the facade that follows them.
        foreach (var request in activeDownloads) request.ClearDownload();
        activeDownloads.Clear();
    }

    protected override void startInitialising()
    {
        _currentState = InitialisationState.INITIALISING;
        initialise(() => _currentState = InitialisationState.FINISHED);
    }

    /// <summary>Reads the saved list and time, then queries: from the server when online, else from the cached reply.</summary>
    public void initialise(Action? onInitComplete)
    {
        DebugLog("Initialising");
        var prefs = PreferencesFacade._pInstance;
        lastQueryTimeStamp = ReadQueryTime(prefs);
        DebugLog("Last query time is [" + TimeText(lastQueryTimeStamp) + "]");
        if (prefs.HasKey(QUERY_SAVE_KEY))
        {
            parseFullQueryResponse(prefs.GetString(QUERY_SAVE_KEY), false);
            oldDLCAssets.AddRange(dlcAssets);
            dlcAssets.Clear();
            DebugLog("Old assets found. Quantity [" + oldDLCAssets.Count.ToString(CultureInfo.InvariantCulture) + "]");
        }
        InternetCheckFacade.RequestInternetCheck(online =>
        {
            DebugLog("Has internet? [" + (online ? "True" : "False") + "]");
            if (_isExtendInitToInitialQueryResult) makeQueryRequest(online, onInitComplete);
            else
            {
                makeQueryRequest(online, null);
                onInitComplete?.Invoke();
            }
        });
        OnInitialise();
    }

    // ---- the virtual operations ----

    /// <summary>A cache write failed: the base facade quits the app.</summary>
    public virtual void HandleFatalError()
    {
        Log.Error("DLCFacade::Update - FATAL ERROR HANDLE, Handled at base DLVFacade level... quitting game.", this);
        Runtime.Quit();
    }

    public virtual void OnInitialise() { }

    public virtual string getQueryUrl() => Settings.GetString(SETTING_QUERY_URL, "");
    public virtual string getGameKey() => Settings.GetString(SETTING_GAME_KEY, DEFAULT_GAME_KEY);
    public virtual string getBuildNumber() => "1";
    public virtual string getFidelityInteger() => DLCAsset.DEFAULT_FIDELITY;
    public virtual string getLanguageCode() => LocalisationFacade._pDefaultLanguage;
    public virtual string getTestBuild() => "true";

    public virtual void queryParseComplete() => DebugLog("Parsing of json response complete!");

    /// <summary>The success handler of every asset: hands it to the handler of its type.</summary>
    public virtual void assetParser(DownloadRequest finished)
    {
        DebugLog("Parsing asset [" + finished.requestName + "]");
        if (finished is not DLCAsset asset)
        {
            parseNonDLCAsset(finished);
            return;
        }
        DebugLog("Parsing " + asset.assetType);
        switch (asset.assetType)
        {
            case AssetType.TEXT: parseText(asset); break;
            case AssetType.IMAGE: parseImage(asset); break;
            case AssetType.VIDEO: parseVideo(asset); break;
            case AssetType.ITEM_BUNDLE: parseItemBundle(asset); break;
            case AssetType.LEVEL_BUNDLE: parseLevelBundle(asset); break;
            case AssetType.TEXTURE_ATLAS: parseTextureAtlas(asset); break;
            case AssetType.TEXTURE_ATLAS_TEXTURE: parseTextureAtlasTexture(asset); break;
        }
    }

    public virtual void parseTextureAtlasTexture(DLCAsset asset) { }
    public virtual void parseTextureAtlas(DLCAsset asset) { }
    public virtual void parseNonDLCAsset(DownloadRequest request) { }
    public virtual void parseText(DLCAsset asset) { }
    public virtual void parseImage(DLCAsset asset) { }
    public virtual void parseVideo(DLCAsset asset) { }
    public virtual void parseLevelBundle(DLCAsset asset) { }
    public virtual void parseItemBundle(DLCAsset asset) { }

    /// <summary>
    /// The failure handler of every asset: tries the address again with the fidelity, then the
    /// language, then the platform on its default value. A cache write failure is not an address
    /// problem: it takes no fallback and stays in error, so the per-frame pass treats it as fatal.
    /// </summary>
    public virtual void assetDownloadFailed(DownloadRequest finished)
    {
        finished.ClearDownload();
        if (finished is not DLCAsset asset)
        {
            DebugLog("Asset download failed using all default parameters.");
            return;
        }
        if (asset._pCurrentStatus == DownloadStatus.ERROR)
        {
            DebugLog("Asset [" + asset.requestName + "] could not be written to its cache file.");
            return;
        }
        if (!asset.doUseDefaultFidelity)
        {
            DebugLog("Asset download failed. Attempting to download using default fidelity.");
            asset.doUseDefaultFidelity = true;
        }
        else if (!asset.doUseDefaultLanguage)
        {
            DebugLog("Asset download failed. Attempting to download using default language.");
            asset.doUseDefaultLanguage = true;
        }
        else if (!asset.doUseDefaultPlatform)
        {
            DebugLog("Asset download failed. Attempting to download using default platform.");
            asset.doUseDefaultPlatform = true;
        }
        else
        {
            DebugLog("Asset download failed using all default parameters.");
            return;
        }
        startDownload(asset);
    }

    // ---- the content query ----

    /// <summary>
    /// Asks the content server for the list (from the cached reply unless <paramref name="doForceNew"/>);
    /// <paramref name="onQueryResult"/> runs once the query has an outcome, or at once when it is refused.
    /// </summary>
    public void makeQueryRequest(bool doForceNew, Action? onQueryResult)
    {
        if (activeDownloads.Exists(r => r._pCurrentStatus == DownloadStatus.DOWNLOADING))
        {
            DebugLog("Download in progress. Ignoring new query request.");
            onQueryResult?.Invoke();
            return;
        }
        var url = getQueryUrl();
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning(_cLogPrefix + "No content query address is set (" + SETTING_QUERY_URL + "); the content list stays as it is", this);
            onQueryResult?.Invoke();
            return;
        }
        var query = new DownloadRequest { requestName = QUERY_REQUEST_NAME, doLocalDownload = !doForceNew };
        query.requestUrl = url;
        query.formData.Add(new FormDataEntry("LastQueryTimestamp", lastQueryTimeStamp.ToString("G", CultureInfo.CurrentCulture), true));
        query.formData.Add(new FormDataEntry("GameKey", getGameKey(), true));
        query.formData.Add(new FormDataEntry("BuildNumber", getBuildNumber(), true));
        query.formData.Add(new FormDataEntry("FidelityInteger", getFidelityInteger(), true));
        query.formData.Add(new FormDataEntry("LanguageCode", getLanguageCode(), true));
        query.formData.Add(new FormDataEntry("TestBuild", getTestBuild(), true));
        query.formData.Add(new FormDataEntry("Platform", DLCAsset.PLATFORM_ANDROID, true));
        query.onSuccessCallBack += reply =>
        {
            parseFullQueryResponse(reply._pResponseString ?? "", true);
            onQueryResult?.Invoke();
        };
        query.onFailCallback += _ =>
        {
            if (doForceNew) makeQueryRequest(false, onQueryResult);
            else onQueryResult?.Invoke();
        };
        startDownload(query);
    }

    /// <summary>
    /// Reads a content list. With <paramref name="doCallComplete"/> a list that reads as a JSON array
    /// replaces the current one, is saved with the time, and the files of assets no longer listed are
    /// deleted; anything else is neither saved nor acted on.
    /// </summary>
    public void parseFullQueryResponse(string? jsonResponse, bool doCallComplete)
    {
        DebugLog("Parsing json response [" + jsonResponse + "]");
        JsonData? root;
        var unreadable = false;
        try { root = Extensions.LoadJson(jsonResponse); }
        catch (JsonParseException)
        {
            root = null;
            unreadable = true;
        }
        if (root == null && !unreadable)
        {
            DebugLog("No response data (maybe empty array)! Aborting...");
            queryParseComplete();
            return;
        }
        if (root == null || !root.IsArray)
        {
            DebugLog("Failed to parse json file! Aborting...");
            queryParseComplete();
            return;
        }
        // The previous current list is checked for deprecated files like the saved one.
        if (doCallComplete)
        {
            oldDLCAssets.AddRange(dlcAssets);
            dlcAssets.Clear();
        }
        for (var i = 0; i < root.Count; i++)
            if (ReadAsset(root[i]) is { } asset) dlcAssets.Add(asset);
        if (doCallComplete)
        {
            var prefs = PreferencesFacade._pInstance;
            prefs.SetString(QUERY_SAVE_KEY, jsonResponse!);
            lastQueryTimeStamp = DateTime.Now;
            prefs.SetString(DATE_TIME_SAVE_KEY, lastQueryTimeStamp.Ticks.ToString(CultureInfo.InvariantCulture));
            Log.Warning("DLCFacade: Last query time set to [" + TimeText(lastQueryTimeStamp) + "]", this);
            deleteDeprecatedFiles();
        }
        queryParseComplete();
    }

    private DLCAsset? ReadAsset(JsonData? entry)
    {
        var name = MemberText(entry, ASSET_NAME_KEY);
        var url = MemberText(entry, ASSET_DOWNLOAD_KEY);
        var type = MemberText(entry, ASSET_TYPE_KEY);
        var tags = MemberText(entry, ASSET_TAGS_KEY);
        var size = MemberText(entry, ASSET_DOWNLOAD_SIZE_KEY);
        if (name == null || url == null || type == null || tags == null || size == null)
        {
            var missing = name == null ? ASSET_NAME_KEY : url == null ? ASSET_DOWNLOAD_KEY : type == null ? ASSET_TYPE_KEY : tags == null ? ASSET_TAGS_KEY : ASSET_DOWNLOAD_SIZE_KEY;
            DebugLog("Exception caught [the entry has no \"" + missing + "\"]");
            DebugLog("Failed to parse json entry! Skipping...");
            return null;
        }
        if (!IsWebAddress(url))
        {
            Log.Warning(_cLogPrefix + "Refused the asset [" + name + "]: its address is not an http or https address", this);
            return null;
        }
        DebugLog("New DLC Asset defined. Name [" + name + "], Type [" + type + "], Tags [" + tags + "], URL [" + url + "]");
        var asset = new DLCAsset(name, url, tags, type, size)
        {
            _requestTimeout = _defaultRequestTimeout,
            maxAttempts = _defaultMaxAttempts,
        };
        asset.onSuccessCallBack += assetParser;
        asset.onFailCallback += assetDownloadFailed;
        return asset;
    }

    /// <summary>A member as text (a number as its decimal text); none when missing or JSON null.</summary>
    private static string? MemberText(JsonData? entry, string key)
    {
        if (entry == null || !entry.IsObject) return null;
        var value = entry.TryGet(key);
        if (value == null) return null;
        if (value.IsString) return (string)value;
        if (value.IsInt || value.IsLong) return value.GetLong().ToString(CultureInfo.InvariantCulture);
        return value.ToJson();
    }

    /// <summary>Only web addresses are downloaded: a "file://" entry would copy a local file into the cache.</summary>
    public static bool IsWebAddress(string url) =>
        url.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("http://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Deletes the cache files of the old list's assets that the current list no longer uses; never a packaged copy.</summary>
    private void deleteDeprecatedFiles()
    {
        foreach (var old in oldDLCAssets)
        {
            DebugLog("Checking if file [" + old.fileName + "] is still in use...");
            if (dlcAssets.Exists(a => a.fileName == old.fileName))
            {
                DebugLog("...File [" + old.fileName + "] is still in use.");
                continue;
            }
            var path = old.localFilePath;
            if (!File.Exists(path)) continue;
            try
            {
                File.Delete(path);
                DebugLog("Deleted depricated file [" + path + "].");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLog("Unable to delete depricated file [" + path + "]! Error message [" + e.Message + "]");
            }
        }
        oldDLCAssets.Clear();
    }

    // ---- downloads ----

    /// <summary>
    /// Downloads the listed asset of that name and type. The caller's handlers run after the
    /// facade's own and stay attached; with no such asset <paramref name="onFail"/> gets none.
    /// </summary>
    public void downloadAsset(string assetName, AssetType assetType, Action<DownloadRequest>? onSuccess, Action<DownloadRequest?>? onFail)
    {
        DebugLog("Received download request for specific asset [" + assetName + "]");
        var asset = GetAsset(assetType, assetName);
        if (asset == null)
        {
            DebugLog("Asset not found.");
            onFail?.Invoke(null);
            return;
        }
        if (asset._pHasBeenDownloaded)
        {
            DebugLog("Download was not needed. File already downloaded.");
            onSuccess?.Invoke(asset);
            return;
        }
        if (onSuccess != null) asset.onSuccessCallBack += onSuccess;
        if (onFail != null) asset.onFailCallback += onFail;
        DebugLog("Download is required.");
        startDownload(asset);
    }

    /// <summary>Starts a request unless it finished in this run or is running already (its handlers will hear its outcome).</summary>
    public bool startDownload(DownloadRequest request)
    {
        DebugLog("Request to start download [" + request.requestName + "] was recieved.");
        if (request._pHasBeenDownloaded)
        {
            DebugLog("Download already finished. Ignoring request.");
            return false;
        }
        if (request._pCurrentStatus == DownloadStatus.DOWNLOADING && activeDownloads.Contains(request))
        {
            DebugLog("Download already in progress. Ignoring request.");
            return false;
        }
        request.download();
        activeDownloads.Add(request);
        return true;
    }

    public void downloadAll()
    {
        foreach (var asset in dlcAssets.ToArray()) startDownload(asset);
    }

    public void startTagGroupDownload(string tag) => startTagGroupDownload(new List<string> { tag });

    public void startTagGroupDownload(List<string> tags)
    {
        foreach (var tag in tags)
            foreach (var asset in dlcAssets.ToArray())
                if (asset.assetTags.Contains(tag)) startDownload(asset);
    }

    public void startTypeDownload(AssetType type) => startTypeDownload(new List<AssetType> { type });

    public void startTypeDownload(List<AssetType> types)
    {
        foreach (var asset in dlcAssets.ToArray())
            if (types.Contains(asset.assetType)) startDownload(asset);
    }

    // ---- progress ----

    public int getDownloadQueueLength() => activeDownloads.Count;

    public bool _pIsDownloadingRemoteAsset => activeDownloads.Exists(r =>
        r._pCurrentStatus == DownloadStatus.DOWNLOADING && r._pDownloadLocation == DownloadLocation.REMOTE && r is DLCAsset asset && dlcAssets.Contains(asset));

    public int getTotalDownloadQueueFileSize()
    {
        var total = 0;
        foreach (var request in activeDownloads) total += request.downloadSize;
        return total;
    }

    public int getCurrentDownloadBytes()
    {
        var bytes = 0;
        foreach (var request in activeDownloads)
            if (request._pHasResponse) bytes += (int)(request._pDecimalProgress * request.downloadSize);
        return bytes;
    }

    public int getCurrentUndownloadedBytesInDownloadQueue() =>
        activeDownloads.Count == 0 ? 0 : getTotalDownloadQueueFileSize() - getCurrentDownloadBytes();

    /// <summary>The share of the queue's listed bytes received so far; 0 for an empty queue or one of unknown sizes.</summary>
    public float getCurrentDownloadProgress()
    {
        var total = getTotalDownloadQueueFileSize();
        return total <= 0 ? 0f : (float)getCurrentDownloadBytes() / total;
    }

    public int GetNumAssetsOfType(AssetType type) => dlcAssets.Count(a => a.assetType == type);

    public int GetNumAssetsOfTypeDownloaded(AssetType type) => dlcAssets.Count(a => a.assetType == type && a._pHasBeenDownloaded);

    public float GetAssetTypeDownloadProgress(AssetType type)
    {
        var listed = GetNumAssetsOfType(type);
        return listed == 0 ? 1f : (float)GetNumAssetsOfTypeDownloaded(type) / listed;
    }

    public DLCAsset? GetAsset(AssetType type, string name) => dlcAssets.Find(a => a.assetType == type && a.requestName == name);

    public DLCAsset[] GetAssetsOfType(AssetType type) => dlcAssets.Where(a => a.assetType == type).ToArray();

    // ---- each frame ----

    /// <summary>Drops finished requests; one that could not write its cache file stops every download and is handled as fatal.</summary>
    protected override void FrameTick()
    {
        var fatal = false;
        for (var i = 0; i < activeDownloads.Count;)
        {
            var status = activeDownloads[i]._pCurrentStatus;
            if (status == DownloadStatus.ERROR) fatal = true;
            if (status != DownloadStatus.DOWNLOADING) activeDownloads.RemoveAt(i);
            else i++;
        }
        if (!fatal) return;
        Log.Error("DLCFacade::Update - FATAL ERROR FOUND, stopping all downloads and handling error.", this);
        for (var i = activeDownloads.Count - 1; i >= 0; i--)
        {
            activeDownloads[i].ClearDownload();
            activeDownloads.RemoveAt(i);
        }
        HandleFatalError();
    }

    // ---- helpers ----

    private static DateTime ReadQueryTime(PreferencesFacade prefs)
    {
        if (!prefs.HasKey(DATE_TIME_SAVE_KEY)) return _cNoQueryTime;
        // Only this facade writes the key; anything that is no tick count counts as no query.
        return long.TryParse(prefs.GetString(DATE_TIME_SAVE_KEY), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
               && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks, DateTimeKind.Local)
            : _cNoQueryTime;
    }

    private static string TimeText(DateTime time) => time.ToString(CultureInfo.InvariantCulture);

    protected void DebugLog(string message)
    {
        if (DO_DEBUG) Log.Info(_cLogPrefix + message, this);
    }
}
