using System.Globalization;
using System.Text;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// The location handler (priority 1) that loads the scenes a move names in its "scene" member, of
/// the new location and of the link followed. While the scenes load one after another the move is
/// redirected to a loading location; when all have loaded (and, if asked, start-up has finished)
/// the loader re-enters the real target and follows an optional link. Other components may hold
/// scene-load blockers that hold back the start of loading (the screen manager, while its screens
/// exit). The scenes are loaded by a <see cref="SceneLoader"/> this component adds to its own
/// object, which it keeps across scene loads.
/// </summary>
public sealed class FlowSceneLoader : Component, ILocationHandler
{
    /// <summary>One scene to load.</summary>
    public sealed class SceneArgs
    {
        public string? _sceneName;
        public bool _isAssetBundle;
        public bool _isAdditive;
        public bool _isForceLoad;
    }

    /// <summary>The scene requirements of one move.</summary>
    public sealed class FlowData(string? loadingLocation)
    {
        /// <summary>In load order.</summary>
        public List<SceneArgs> _scenes = new();
        public bool _isIgnore;
        public bool _isClearOnEnter;
        public bool _isClearOnExit;
        public string? _loadingLocation = loadingLocation;
        public string? _onLoadedLink;

        public int _pSceneCount => _scenes.Count;
    }

    /// <summary>A hold on loading, named by the context its holder gave.</summary>
    public sealed class LoadSceneBlocker(string name)
    {
        public string _name = name;
        public int _numRequests = 1;
    }

    public const string SCENE_SECTION = "scene";
    public const string LOG_TAG = "[FlowSceneLoader] ";

    /// <summary>Turns on the debug trace.</summary>
    public static bool DO_DEBUG;

    private static Singleton<FlowSceneLoader> _singleton;

    static FlowSceneLoader() => ProcessState.RegisterReset(() =>
    {
        DO_DEBUG = false;
        _singleton = default;
    });

    /// <summary>The one flow scene loader (the first made); none while there is none.</summary>
    public static FlowSceneLoader? _pInstance => _singleton._pInstance;

    public string? _defaultLoadingLocation;
    /// <summary>The scene that clears the others.</summary>
    public string? _emptyScene;
    /// <summary>After loading, wait for start-up to finish.</summary>
    public bool _checkSceneInitialization;
    /// <summary>List the blockers in the debug trace.</summary>
    public bool _isDebugSceneLoadBlocking;
    private SceneLoader? _sceneLoader;
    private bool _wasClearSceneOnExit;
    private Dictionary<int, LoadSceneBlocker?>? _loadSceneBlockers;
    private Utils.SimpleIntegerIdGenerator? _loadSceneBlockerHandles;
    private bool _isSceneLoadBlockersDirty;
    private Action? _deferredLoadScene;
    private Action? _deferredOnScenesLoaded;

    public int locationChangePriority => 1;

    /// <summary>At least one blocker holds loading back.</summary>
    public bool _pIsLoadSceneBlocked => _loadSceneBlockers is { Count: > 0 };

    /// <summary>The scene loader this component drives.</summary>
    public SceneLoader? _pSceneLoader => _sceneLoader;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        _sceneLoader = AddComponent<SceneLoader>();
        _loadSceneBlockers = new Dictionary<int, LoadSceneBlocker?>();
        _loadSceneBlockerHandles = new Utils.SimpleIntegerIdGenerator();
        // A single load would otherwise take the loader, and its loading scene, away.
        SceneObject.KeepAcrossLoads();
        FlowFacade.AddLocationHandler(this);
        _singleton.Set(this);
    }

    protected override void OnTeardown()
    {
        _singleton.Unset(this);
        Facades<FlowFacade>.Instance?.RemoveLocationChangeTarget(this);
    }

    // ---- the handler ----

    public void ChangeLocation(string? previous, ref string? current, string? linkName, JsonData? linkData, JsonData? currentLocationData)
    {
        if (!this.IsAlive()) return;
        var data = new FlowData(_defaultLoadingLocation);
        ReadSection(currentLocationData, data);
        ReadSection(linkData, data);
        if (data._isIgnore)
        {
            Trace("Ignoring location change to '" + current + "'");
            return;
        }

        // A clear asked on exit waits for the next move that loads scenes.
        if ((data._isClearOnEnter || (_wasClearSceneOnExit && data._scenes.Count > 0)) && !string.IsNullOrEmpty(_emptyScene))
            data._scenes.Insert(0, new SceneArgs { _sceneName = _emptyScene, _isForceLoad = true });
        if (data._scenes.Count > 0) _wasClearSceneOnExit = data._isClearOnExit;
        else if (data._isClearOnExit) _wasClearSceneOnExit = true;

        if (!LoadScenes(data, current, linkName, linkData)) return;
        if (!string.IsNullOrEmpty(data._loadingLocation)) current = data._loadingLocation;
        else if (DO_DEBUG) Log.Warning(LOG_TAG + "No loading location", this);
    }

    /// <summary>Starts the move's loading; true when it goes on after the handler returns.</summary>
    private bool LoadScenes(FlowData data, string? target, string? linkName, JsonData? linkData)
    {
        var scenes = data._scenes;
        if (scenes.Count == 0) return OnScenesLoaded(data, target, linkName, linkData);
        if (scenes.Count == 1 && IsLoadedAlready(scenes[0]))
        {
            Log.Warning(LOG_TAG + "Already in that scene.", this);
            return OnScenesLoaded(data, target, linkName, linkData);
        }
        // One chain waits for the blockers at a time: a later move's chain replaces it.
        _deferredLoadScene = () => LoadFrom(data, 0, target, linkName, linkData);
        return true;
    }

    private static bool IsLoadedAlready(SceneArgs args) =>
        args._sceneName == Scenes.LastLoadedName && !args._isForceLoad && !args._isAdditive;

    /// <summary>Loads scene <paramref name="index"/> and, once it finishes, the next; after the last, completes in the next per-frame step.</summary>
    private void LoadFrom(FlowData data, int index, string? target, string? linkName, JsonData? linkData)
    {
        for (; index < data._scenes.Count; index++)
        {
            Trace("Loading scene " + index.ToString(CultureInfo.InvariantCulture));
            var next = index + 1;
            var finished = index;
            if (LoadScene(data._scenes[index], () =>
                {
                    Trace("Finished loading scene " + finished.ToString(CultureInfo.InvariantCulture));
                    LoadFrom(data, next, target, linkName, linkData);
                }))
                return;
        }
        _deferredOnScenesLoaded += () => OnScenesLoaded(data, target, linkName, linkData);
    }

    /// <summary>Starts one scene; false when it cannot start (then the chain goes on at once).</summary>
    private bool LoadScene(SceneArgs args, Action onFinished)
    {
        var name = args._sceneName;
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning(LOG_TAG + "Bad scene args", this);
            return false;
        }
        if (IsLoadedAlready(args))
        {
            Log.Warning(LOG_TAG + "Already in that scene.", this);
            return false;
        }
        if (!_sceneLoader.IsAlive())
        {
            Log.Warning(LOG_TAG + "No scene loader", this);
            return false;
        }
        if (_sceneLoader!.isLoading)
        {
            Log.Error(LOG_TAG + "Scene loader busy", this);
            return false;
        }
        _sceneLoader.levelName = name;
        _sceneLoader.assetbundle = args._isAssetBundle;
        _sceneLoader.loadAdditively = args._isAdditive;
        _sceneLoader.forceLoadIfAlreadyLoaded = args._isForceLoad;
        var started = _sceneLoader.AttemptLoadLevel(loaded =>
        {
            if (loaded) Trace("Succeeded loading scene '" + name + "'");
            else Log.Warning(LOG_TAG + "Failed loading scene '" + name + "'", this);
            onFinished();
        });
        if (!started)
        {
            Log.Info(LOG_TAG + "Not loading scene '" + name + "'", this);
            return false;
        }
        Trace("Loading scene '" + name + "'");
        return true;
    }

    /// <summary>Finishes now, or once start-up has finished when asked to wait for it; true while it waits.</summary>
    private bool OnScenesLoaded(FlowData data, string? target, string? linkName, JsonData? linkData)
    {
        Trace("Finished loading " + data._pSceneCount.ToString(CultureInfo.InvariantCulture) + " scenes");
        if (_checkSceneInitialization && InitialisationFacade._pExists && !InitialisationFacade.Instance._pHasFinished)
        {
            Trace("Waiting for scene initialization");
            InitialisationFacade.Instance._pOnFinished += () => OnFinished(data, target, linkName, linkData);
            return true;
        }
        OnFinished(data, target, linkName, linkData);
        return false;
    }

    /// <summary>Re-enters the target (with this handler ignoring it) when the move is elsewhere, then follows the loaded link.</summary>
    private void OnFinished(FlowData data, string? target, string? linkName, JsonData? linkData)
    {
        Trace("Finished everything");
        var flow = Facades<FlowFacade>.Instance;
        if (flow == null) return;
        Trace("Target location: " + target);
        Trace("Loading location: " + data._loadingLocation);
        Trace("Current location: " + flow.CurrentLocation);
        if (!string.IsNullOrEmpty(data._loadingLocation) && flow.CurrentLocation == data._loadingLocation) flow.ForgetCurrentLocation();
        if (flow.CurrentLocation != target) flow.ManualChangeLocation(target, linkName, WithIgnoreFlag(linkData));
        if (!string.IsNullOrEmpty(data._onLoadedLink)) flow.FollowLink(data._onLoadedLink);
    }

    /// <summary>A copy of the link data whose scene section, read from it and written in full, says "ignore".</summary>
    private static JsonData WithIgnoreFlag(JsonData? linkData)
    {
        var copy = linkData != null && linkData.IsObject ? linkData.DeepCopyJson()! : JsonData.NewObject();
        var section = new FlowData(null);
        ReadSection(linkData, section);
        section._isIgnore = true;
        var scenes = JsonData.NewArray();
        foreach (var args in section._scenes)
        {
            var entry = JsonData.NewObject();
            entry.Set("sceneName", args._sceneName);
            entry.Set("assetBundle", args._isAssetBundle);
            entry.Set("additive", args._isAdditive);
            entry.Set("forceLoad", args._isForceLoad);
            scenes.Add(entry);
        }
        var written = JsonData.NewObject();
        written.Set("scenes", scenes);
        written.Set("ignore", section._isIgnore);
        written.Set("clearSceneOnEnter", section._isClearOnEnter);
        written.Set("clearSceneOnExit", section._isClearOnExit);
        written.Set("loadingLocation", section._loadingLocation ?? "");
        written.Set("onLoadedLink", section._onLoadedLink ?? "");
        copy.Set(SCENE_SECTION, written);
        return copy;
    }

    // ---- reading the "scene" member ----

    /// <summary>Adds the scenes of the owner's "scene" member, and its global settings (which replace earlier ones).</summary>
    private static void ReadSection(JsonData? owner, FlowData data)
    {
        if (owner == null || !owner.IsObject) return;
        var section = owner.TryGet(SCENE_SECTION);
        if (section == null) return;
        if (section.IsString) AddScene(data, (string)section);
        else if (section.IsArray) ReadList(section, data);
        else if (section.IsObject)
        {
            if (section.TryGet("scenes") is { IsArray: true } list) ReadList(list, data);
            else ReadSceneObject(section, data);
            ReadGlobals(section, data);
        }
    }

    private static void ReadList(JsonData list, FlowData data)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var element = list[i];
            if (element == null) continue;
            if (element.IsString) AddScene(data, (string)element);
            else if (element.IsObject)
            {
                if (element.TryGet("scenes") is { IsArray: true } nested) ReadList(nested, data);
                else ReadSceneObject(element, data);
            }
        }
    }

    private static void ReadSceneObject(JsonData scene, FlowData data)
    {
        var name = scene.TryGet("name") is { IsString: true } n ? (string)n
            : scene.TryGet("sceneName") is { IsString: true } s ? (string)s : null;
        if (string.IsNullOrEmpty(name)) return;
        data._scenes.Add(new SceneArgs
        {
            _sceneName = name,
            _isAssetBundle = scene.TryGetBool("assetBundle", false),
            _isAdditive = scene.TryGetBool("additive", false),
            _isForceLoad = scene.TryGetBool("forceLoad", false),
        });
    }

    private static void AddScene(FlowData data, string name)
    {
        if (name.Length > 0) data._scenes.Add(new SceneArgs { _sceneName = name });
    }

    private static void ReadGlobals(JsonData section, FlowData data)
    {
        if (section.TryGet("ignore") is { IsBoolean: true } ignore) data._isIgnore = (bool)ignore;
        if (section.TryGet("clearSceneOnEnter") is { IsBoolean: true } onEnter) data._isClearOnEnter = (bool)onEnter;
        if (section.TryGet("clearSceneOnExit") is { IsBoolean: true } onExit) data._isClearOnExit = (bool)onExit;
        if (section.TryGet("loadingLocation") is { IsString: true } loading) data._loadingLocation = (string)loading;
        if (section.TryGet("onLoadedLink") is { IsString: true } link) data._onLoadedLink = (string)link;
    }

    // ---- each frame ----

    protected override void FrameTick()
    {
        if (_deferredLoadScene != null)
        {
            if (!_pIsLoadSceneBlocked)
            {
                var load = _deferredLoadScene;
                _deferredLoadScene = null;
                load();
            }
            else if (_isSceneLoadBlockersDirty)
            {
                if (_isDebugSceneLoadBlocking) Trace("Scene load blocked by:\n" + DescribeBlockers());
                _isSceneLoadBlockersDirty = false;
            }
        }
        if (_deferredOnScenesLoaded != null)
        {
            var completions = _deferredOnScenesLoaded;
            _deferredOnScenesLoaded = null;
            completions();
        }
    }

    private string DescribeBlockers()
    {
        var text = new StringBuilder();
        foreach (var (handle, blocker) in _loadSceneBlockers!)
            text.Append('{').Append(handle.ToString(CultureInfo.InvariantCulture)).Append(',').Append(blocker?._name)
                .Append('(').Append((blocker?._numRequests ?? 0).ToString(CultureInfo.InvariantCulture)).Append(")}\n");
        return text.ToString();
    }

    // ---- blockers ----

    /// <summary>
    /// Without a handle, makes a blocker named by <paramref name="context"/> and puts its handle into
    /// <paramref name="blockerHandle"/>; with one, adds a request to that blocker. False on refusal (logged).
    /// </summary>
    public bool RequestSceneLoadBlocker(ref int? blockerHandle, string context)
    {
        if (!IsBlockerSystemReady()) return false;
        if (blockerHandle is not { } handle)
        {
            if (string.IsNullOrEmpty(context))
            {
                Log.Error(LOG_TAG + "No context provided for scene-load blocker", SceneObject);
                return false;
            }
            var created = _loadSceneBlockerHandles!._pNew;
            _loadSceneBlockers![created] = new LoadSceneBlocker(context);
            blockerHandle = created;
            _isSceneLoadBlockersDirty = true;
            return true;
        }
        if (FindBlocker(handle) is not { } blocker) return false;
        blocker._numRequests++;
        _isSceneLoadBlockersDirty = true;
        return true;
    }

    /// <summary>Removes one request; the last removes the blocker and clears <paramref name="blockerHandle"/>. False on refusal (logged).</summary>
    public bool ReleaseSceneLoadBlocker(ref int? blockerHandle)
    {
        if (!IsBlockerSystemReady()) return false;
        if (blockerHandle is not { } handle)
        {
            Log.Warning(LOG_TAG + "No scene-load blocker to release", SceneObject);
            return false;
        }
        if (FindBlocker(handle) is not { } blocker) return false;
        if (--blocker._numRequests <= 0)
        {
            _loadSceneBlockers!.Remove(handle);
            blockerHandle = null;
        }
        _isSceneLoadBlockersDirty = true;
        return true;
    }

    private bool IsBlockerSystemReady()
    {
        if (_loadSceneBlockers != null && _loadSceneBlockerHandles != null) return true;
        Log.Error(LOG_TAG + "Scene-load blocker system not initialized", SceneObject);
        return false;
    }

    private LoadSceneBlocker? FindBlocker(int handle)
    {
        if (!_loadSceneBlockers!.TryGetValue(handle, out var blocker))
        {
            Log.Error(LOG_TAG + "Scene-load blocker not found, handle=" + handle.ToString(CultureInfo.InvariantCulture), SceneObject);
            return null;
        }
        if (blocker == null) Log.Error(LOG_TAG + "Null scene-load blocker, handle=" + handle.ToString(CultureInfo.InvariantCulture), SceneObject);
        return blocker;
    }

    private void Trace(string message)
    {
        if (DO_DEBUG) Log.Info(LOG_TAG + message, this);
    }
}
