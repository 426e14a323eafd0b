using System.Diagnostics;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.Core;

/// <summary>
/// A start-up step that loads a fixed list of named JSON data files one after another and keeps each,
/// parsed, in a process-wide table by name (<see cref="data"/>). Each name N comes from the persistent
/// copy "N.txt" directly in the persistent data folder, else from the packaged copy, else from the text
/// asset built into the scene; a copy that cannot be read or is not valid JSON gives way to the next,
/// and a name none of whose copies parses is kept as none. The step always finishes, also for an empty
/// list. Files are read through the <see cref="TextLoaderBehaviour"/> on the same object; parsing may be
/// spread over frames (<see cref="_isAsyncAddJson"/>).
/// </summary>
public sealed class JsonLoader : InitialisationObject
{
    public enum EStage { NULL = 0, LOAD = 1, ASYNC_ADD = 2, READY = 3 }

    public const float MAX_ASYNC_ADD_JSON_ACTION_TIME = 0.01f;
    private const string _cTag = "[JsonLoader] ";
    private const string _cExtension = ".txt";

    /// <summary>The built-in assets: each one's name is a data name and its text the last fallback. Empty entries are skipped.</summary>
    public TextAsset?[]? json;

    /// <summary>Parse through the action queue, a few per frame, instead of at once.</summary>
    public bool _isAsyncAddJson;

    private EStage _stage;
    private int _loadIndex;
    private ActionQueue? _asyncAddJsonActions;
    private readonly Stopwatch _budgetClock = Stopwatch.StartNew();

    /// <summary>Sent with the loader as sender when loading is complete; may be empty.</summary>
    public SignalSender? loadCompleteSignals;

    private static Dictionary<string, JsonData?>? _d;

    static JsonLoader() => ProcessState.RegisterReset(() => _d = null);

    public bool Ready => _stage == EStage.READY;

    public EStage _pStage => _stage;

    /// <summary>The table's entry; logs an error and gives none for an unknown name; none without a table.</summary>
    public static JsonData? data(string name)
    {
        if (_d == null) return null;
        if (_d.TryGetValue(name, out var value)) return value;
        Log.Error(_cTag + "Data '" + name + "' not found");
        return null;
    }

    public static void Dispose(string name) => _d?.Remove(name);

    public static void DisposeAll()
    {
        _d?.Clear();
        _d = null;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _asyncAddJsonActions = new ActionQueue(SceneObject.Name + " - AddJson actions");
        _stage = EStage.NULL;
    }

    protected override void startInitialising()
    {
        _stage = EStage.LOAD;
        _currentState = InitialisationState.INITIALISING;
        Load();
    }

    protected override InitialisationState updateInitialisation()
    {
        if (_stage != EStage.ASYNC_ADD) return _currentState;
        if (_asyncAddJsonActions != null && !_asyncAddJsonActions._pIsEmpty)
        {
            _asyncAddJsonActions.DoActions(MAX_ASYNC_ADD_JSON_ACTION_TIME, () => (float)_budgetClock.Elapsed.TotalSeconds);
            if (!_asyncAddJsonActions._pIsEmpty) return InitialisationState.INITIALISING;
        }
        Finish();
        return InitialisationState.FINISHED;
    }

    /// <summary>Forces completion.</summary>
    public void EndInitialization() => Finish();

    /// <summary>Starts the load of the next named file, or completes after the last.</summary>
    public void Load()
    {
        if (json == null || json.Length == 0)
        {
            LoadComplete(); // an empty list has nothing to wait for
            return;
        }
        while (_loadIndex < json.Length && json[_loadIndex] == null) _loadIndex++;
        if (_loadIndex >= json.Length)
        {
            LoadComplete();
            return;
        }
        _d ??= new Dictionary<string, JsonData?>(StringComparer.Ordinal);
        var name = json[_loadIndex]!.Name;
        var copies = CopiesOf(name);
        var location = copies.Count > 0 ? copies[0] : PackagedPath(name);
        Log.Info("Loading JSON [" + name + "] from File [" + location + "]");
        LoadJSON(name, location);
    }

    /// <summary>Moves past the entry and asks the text loader for the file; the load goes on from its callback.</summary>
    public void LoadJSON(string name, string url)
    {
        _loadIndex++;
        if (!Runtime.IsPlaying) return;
        var loader = SceneObject.EnsureComponent<TextLoaderBehaviour>();
        loader.LoadText(url, OnLoadComplete, new object[] { name, url });
    }

    public void OnLoadComplete(string newjson, object[]? args)
    {
        var name = (string)args![0];
        var url = (string)args[1];
        if (string.IsNullOrEmpty(newjson)) Log.Info("Failed to find local copy of Json [" + name + "]");
        AddJson(name, newjson, url);
        Load();
    }

    /// <summary>Parses the text and adds it under the name, at once or through the queue; a copy that fails gives way to the next.</summary>
    public void AddJson(string name, string? text, string? from = null)
    {
        void Add()
        {
            if (_d == null) return; // disposed while queued
            _d[name] = ParseWithFallbacks(name, text, from);
        }
        if (_isAsyncAddJson && _asyncAddJsonActions != null) _asyncAddJsonActions.AddAction(Add, name);
        else Add();
    }

    private JsonData? ParseWithFallbacks(string name, string? text, string? from)
    {
        if (TryParse(name, text, from, out var value)) return value;
        // the copies after the one that failed; a text of unknown origin has none after it
        var copies = CopiesOf(name);
        var failed = from == null ? -1 : copies.IndexOf(from);
        for (var i = failed + 1; failed >= 0 && i < copies.Count; i++)
            if (TryParse(name, ReadText(copies[i]), copies[i], out value)) return value;
        var builtIn = BuiltIn(name);
        if (builtIn != null && TryParse(name, builtIn.Text, "built-in asset " + builtIn.Name, out value)) return value;
        Log.Error(_cTag + "no copy of '" + name + "' holds valid JSON; it is kept as none");
        return null;
    }

    private static bool TryParse(string name, string? text, string? from, out JsonData? value)
    {
        value = null;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            value = Extensions.LoadJson(text);
            return true;
        }
        catch (JsonParseException e)
        {
            Log.Error(_cTag + "'" + name + "' from " + (from ?? "its text") + " is not valid JSON: " + e.Message);
            return false;
        }
    }

    private void LoadComplete()
    {
        if (_isAsyncAddJson)
        {
            _stage = EStage.ASYNC_ADD;
            return;
        }
        Finish();
    }

    private void Finish()
    {
        _stage = EStage.READY;
        _currentState = InitialisationState.FINISHED;
        loadCompleteSignals?.SendSignals(this);
    }

    /// <summary>The copies on the disk that exist, in the order they are preferred: persistent, then packaged.</summary>
    private static List<string> CopiesOf(string name)
    {
        var copies = new List<string>(2);
        var persistent = PersistentPath(name);
        if (File.Exists(persistent)) copies.Add(persistent);
        var packaged = PackagedPath(name);
        if (File.Exists(packaged)) copies.Add(packaged);
        return copies;
    }

    /// <summary>"N.txt" directly in the persistent data folder (a name with folders in it is flattened).</summary>
    public static string PersistentPath(string name) => Path.Combine(AppFolders.PersistentData, CacheFileNames.Safe(name) + _cExtension);

    public static string PackagedPath(string name) => Path.Combine(AppFolders.StreamingAssets, name + _cExtension);

    private TextAsset? BuiltIn(string name)
    {
        if (json == null) return null;
        foreach (var asset in json)
            if (asset != null && asset.Name == name) return asset;
        return null;
    }

    private static string? ReadText(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
