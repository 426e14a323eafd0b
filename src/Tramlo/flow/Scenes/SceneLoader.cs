using System.Collections;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.Flow;

/// <summary>
/// Loads one named level, asynchronously, replacing the current scene or added to it. A level is
/// packaged with the app or held in a scene bundle: "Android/NAME.assetbundle" in the packaged data
/// folder, else in the bundles folder; a bundle on neither path is asked for from the
/// downloadable-content facade. Bundles are scene files of the runtime's format, so they make only
/// registered component types.
/// </summary>
/// <remarks>
/// At most one request is pending: a newer one takes over, and the older is told false first. A
/// request is told of its own level only, so an older level finishing never reports a newer request
/// as loaded. Level names become file names, so only a plain file name is accepted.
/// </remarks>
public sealed class SceneLoader : Component
{
    /// <summary>The folder of scene bundles under the packaged and the bundles folder.</summary>
    public const string PLATFORM_FOLDER = "Android";
    private const string _cLogPrefix = "SceneLoader: ";

    /// <summary>Turns on the "SceneLoader: " log lines.</summary>
    public static bool DO_DEBUG;

    static SceneLoader() => ProcessState.RegisterReset(() => DO_DEBUG = false);

    public string? levelName;
    public bool assetbundle;
    public bool forceLoadIfAlreadyLoaded;
    /// <summary>Sent after every load that completed.</summary>
    public SignalSender onLoadComplete = new();
    public bool loadAdditively;
    private SceneLoadOperation? levelLoader;
    private LoadRequest? _pending;

    /// <summary>A level load operation is running (fetching a bundle does not count).</summary>
    public bool isLoading => levelLoader is { IsDone: false };

    public float loadProgress => levelLoader?.Progress ?? 0f;

    public static string GetPlatformFolder() => PLATFORM_FOLDER;

    /// <summary>The packaged bundle path of the level; none for a name that is no plain file name.</summary>
    public string? streamingFilePath() => BundlePath(AppFolders.StreamingAssets, levelName);

    /// <summary>The bundle path of the level in the bundles folder; none for a name that is no plain file name.</summary>
    public string? persistantFilePath() => BundlePath(AppFolders.Bundles, levelName);

    /// <summary>A single file name: not empty, no folder separator, no "..", no drive, nothing rooted.</summary>
    public static bool IsPlainLevelName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..", StringComparison.Ordinal)) return false;
        if (name.IndexOfAny(_cRefusedNameChars) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        return !Path.IsPathRooted(name);
    }

    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly char[] _cRefusedNameChars = { '/', '\\', ':', '\0' };

    private static string? BundlePath(string folder, string? level) =>
        IsPlainLevelName(level) ? Path.Combine(folder, PLATFORM_FOLDER, level + SceneBundle.EXTENSION) : null;

    /// <summary>
    /// Starts loading <see cref="levelName"/> with the current settings. True: a load started, and
    /// <paramref name="onLoadComplete"/> will be called once, true when the level has loaded, false
    /// when it failed or a newer request took over. False: nothing started and it is never called.
    /// </summary>
    public bool AttemptLoadLevel(Action<bool>? onLoadComplete)
    {
        // The settings of this request: a callback run below may configure the loader for another.
        var level = levelName;
        var additive = loadAdditively;
        Log("Attempting to load level [" + level + "]");
        if (!IsPlainLevelName(level))
        {
            Platform.Log.Error(_cLogPrefix + "Refused the level name '" + level + "': a level is named by a plain file name, without a folder, \"..\" or a drive", this);
            return false;
        }
        if (!forceLoadIfAlreadyLoaded && Scenes.LastLoadedName == level)
        {
            Log("Level loading not required.");
            return false;
        }
        // Told false only once this request is in place, so that a load its callback starts takes over this one.
        var replaced = _pending;
        _pending = null;
        try
        {
            return Begin(level!, additive, onLoadComplete);
        }
        finally
        {
            replaced?.Complete(false);
        }
    }

    private bool Begin(string level, bool additive, Action<bool>? onLoadComplete)
    {
        if (!assetbundle)
        {
            var request = _pending = new LoadRequest(onLoadComplete);
            Log("Loading level.");
            StartRoutine(LoadLevel(request, level, additive, null));
            return true;
        }
        var packaged = BundlePath(AppFolders.StreamingAssets, level)!;
        var persistent = BundlePath(AppFolders.Bundles, level)!;
        if (File.Exists(packaged) || File.Exists(persistent))
        {
            var request = _pending = new LoadRequest(onLoadComplete);
            Log("Loading scene from file.");
            StartRoutine(LoadSceneBundle(request, level, additive, File.Exists(packaged) ? packaged : persistent));
            return true;
        }
        Log("Unable to find scene bundle at path [" + packaged + "]");
        var content = Facades<DLCFacade>.Instance;
        if (content == null)
        {
            Log("Could not load level bundle");
            return false;
        }
        var download = new BundleDownload(this, _pending = new LoadRequest(onLoadComplete), level, additive);
        content.downloadAsset(level, AssetType.LEVEL_BUNDLE, download.OnSuccess, download.OnFail);
        return true;
    }

    /// <summary>The signal method: loads the level without a callback.</summary>
    public void OnSignal()
    {
        if (!AttemptLoadLevel(null)) Log("Not switching to scene: " + levelName + " (already loaded)");
    }

    public void UpdateLoadingFeedback() { }

    // ---- routines ----

    private IEnumerator LoadLevel(LoadRequest request, string level, bool additive, SceneBundle? bundle)
    {
        SceneLoadOperation operation;
        if (additive)
        {
            Log("Loading scene additively: " + level);
            operation = Scenes.LoadAsync(level, ELoadMode.Additive);
        }
        else
        {
            Log("Loading scene now: " + level);
            operation = Scenes.LoadAsync(level);
        }
        levelLoader = operation;
        yield return operation;
        if (bundle != null)
        {
            yield return WaitForEndOfFrame.Instance;
            bundle.Unload(false);
        }
        Log("Scene loading complete. Current level name [" + Scenes.LastLoadedName + "]");
        // A level the runtime could not load (logged there) is reported as not loaded.
        Complete(request, operation.Succeeded);
        if (operation.Succeeded) onLoadComplete.SendSignals(this);
        // The callback may have started the next load.
        if (levelLoader == operation) levelLoader = null;
    }

    private IEnumerator LoadSceneBundle(LoadRequest request, string level, bool additive, string path)
    {
        var address = FileHelper.AddLocalFileUrlScheme(path);
        Platform.Log.Info("Retrieving [" + address + "]", this);
        // A transfer of the file address itself (a file is read from the disk, never the network), keeping nothing.
        var read = new DownloadRequest_RemoteOnly { requestName = level, requestUrl = address };
        read.SetAssetType(EDownloadAssetType.ASSET_BUNDLE);
        ((IWebRequest)read).Send();
        while (read._pCurrentStatus is not (DownloadStatus.SUCCEEDED or DownloadStatus.FAILED or DownloadStatus.ERROR))
            yield return null;
        if (_pending != request)
        {
            // Taken over while reading (and told false then): the bundle is not opened, so the newer
            // request of the same level can open it, and a level told "not loaded" does not load.
            read.ClearDownload();
            yield break;
        }
        if (read._pCurrentStatus != DownloadStatus.SUCCEEDED)
        {
            Platform.Log.Info("Unable to download: " + address, this);
            read.ClearDownload();
            Complete(request, false);
            yield break;
        }
        var bundle = read._pAssetBundle;
        read.ClearDownload();
        if (bundle == null)
        {
            Log("Could not load level bundle");
            Complete(request, false);
            yield break;
        }
        Log("Level loaded from file. Loading scene");
        yield return LoadLevel(request, level, additive, bundle);
    }

    /// <summary>Tells a request its outcome unless a newer request took over (it was told false then).</summary>
    private void Complete(LoadRequest request, bool loaded)
    {
        if (_pending != request) return;
        _pending = null;
        request.Complete(loaded);
    }

    private void Log(string message)
    {
        if (DO_DEBUG) Platform.Log.Info(_cLogPrefix + message, this);
    }

    /// <summary>One request's completion callback, called at most once.</summary>
    private sealed class LoadRequest(Action<bool>? callback)
    {
        private Action<bool>? _callback = callback;

        public void Complete(bool loaded)
        {
            var callback = _callback;
            _callback = null;
            callback?.Invoke(loaded);
        }
    }

    /// <summary>
    /// Waits for the content facade's download of a level bundle. The facade may restart a failed
    /// asset at another address (its fallback chain); a failure is final only once the asset has
    /// stopped downloading, so the level loads, or is reported failed, exactly once.
    /// </summary>
    private sealed class BundleDownload(SceneLoader loader, LoadRequest request, string level, bool additive)
    {
        private bool _isDone;

        public void OnSuccess(DownloadRequest download)
        {
            if (_isDone) return;
            Finish(download);
            if (!loader.IsAlive() || loader._pending != request)
            {
                // Taken over by a newer request, or the loader is gone: the level is not wanted here. The
                // reply stays for the handlers after this one (the newer request of the same level among
                // them); a later request finds the asset downloaded and reads it from that reply.
                return;
            }
            if (download._pHasResponse)
            {
                var bundle = download._pAssetBundle ?? BundleFromReply(download);
                download.ClearDownload();
                if (bundle == null)
                {
                    loader.Log("Could not load level bundle");
                    loader.Complete(request, false);
                    return;
                }
                loader.StartRoutine(loader.LoadLevel(request, level, additive, bundle));
            }
            else
            {
                download.ClearDownload();
                var packaged = BundlePath(AppFolders.StreamingAssets, level)!;
                loader.StartRoutine(loader.LoadSceneBundle(request, level, additive, File.Exists(packaged) ? packaged : BundlePath(AppFolders.Bundles, level)!));
            }
        }

        public void OnFail(DownloadRequest? download)
        {
            if (_isDone) return;
            if (download is { _pCurrentStatus: DownloadStatus.DOWNLOADING }) return; // restarted at a fallback address
            Finish(download);
            if (download is { _pHasResponse: true }) download.ClearDownload();
            if (!loader.IsAlive()) return;
            loader.Log("Could not load level bundle");
            loader.Complete(request, false);
        }

        private void Finish(DownloadRequest? download)
        {
            _isDone = true;
            if (download == null) return;
            download.onSuccessCallBack -= OnSuccess;
            download.onFailCallback -= OnFail;
        }

        /// <summary>A bundle read from the reply (a cached download keeps the reply as bytes, not as a bundle).</summary>
        private SceneBundle? BundleFromReply(DownloadRequest download)
        {
            var text = download._pResponseString;
            return string.IsNullOrEmpty(text) ? null : SceneBundle.LoadFromText(level + SceneBundle.EXTENSION, text);
        }
    }
}
