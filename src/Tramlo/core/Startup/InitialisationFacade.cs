using System.Globalization;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// The start-up coordinator: runs the queued steps as dependency-ordered jobs, one pass per frame for
/// the whole run. When a pass ends with no unfinished step after a pass that ended with some, it fires
/// its finished event once and empties the handler list, so steps of a later scene fire it again.
/// Steps that all start and finish within one pass fire nothing: a waiter tests
/// <see cref="_pHasFinished"/> first and subscribes only while it is false.
/// </summary>
public sealed class InitialisationFacade : Component, JobManager.IOwner
{
    public const string OBJECT_NAME = "InitialisationFacade";
    private const string _cLogPrefix = "InitFacade: ";

    private static InitialisationFacade? _instance;

    /// <summary>While set the coordinator writes its log lines.</summary>
    public static bool DO_DEBUG;

    private float _queueStartTime;
    private bool _hasInitialised;
    private JobManager? _jobManager;
    private List<InitialisationObject> _objects = new();
    private readonly List<Action> _onFinished = new();

    static InitialisationFacade() => ProcessState.RegisterReset(() =>
    {
        _instance = null;
        DO_DEBUG = false;
    });

    /// <summary>The current coordinator: the registered one, else one found in the scene, else a new one. Never nothing.</summary>
    public static InitialisationFacade Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            var found = SceneObject.FindObjectOfType<InitialisationFacade>();
            if (found.IsAlive())
            {
                _instance = found;
                return found!;
            }
            Log("New facade created.");
            return new SceneObject(OBJECT_NAME).AddComponent<InitialisationFacade>();
        }
    }

    /// <summary>A live coordinator is registered; never creates one.</summary>
    public static bool _pExists => _instance.IsAlive();

    public event Action _pOnFinished
    {
        add { if (value != null) _onFinished.Add(value); }
        remove { _onFinished.Remove(value); }
    }

    /// <summary>True before the first pass and whenever the last pass ended with no unfinished step.</summary>
    public bool _pHasFinished => _jobManager == null || _jobManager._pNumUnfinishedJobs == 0;

    public JobManager? _pJobManager => _jobManager;

    public float _pQueueStartTime => _queueStartTime;

    public IReadOnlyList<InitialisationObject> _pObjects => _objects;

    string JobManager.IOwner._pName => OBJECT_NAME;

    bool JobManager.IOwner._pCanStartJobs => _queueStartTime > 0f;

    public static void Log(string message, object? context = null)
    {
        if (DO_DEBUG) Platform.Log.Info(_cLogPrefix + message, context);
    }

    public void addToQueue(InitialisationObject? obj)
    {
        // A coordinator found in the scene may not have run its own creation step yet.
        init();
        if (!obj.IsAlive()) return;
        if (!_objects.Contains(obj!)) _objects.Add(obj!);
        Log("Added new init job [" + obj!.Name + "]");
        _jobManager!.RegisterJob(obj, false);
        foreach (var dep in obj._initDepends)
            if (dep.IsAlive()) _jobManager.AddDependency(obj, dep);
        _jobManager.EnableJob(obj);
    }

    public void removeFromQueue(InitialisationObject? obj)
    {
        if (!obj.IsAlive()) return;
        _jobManager?.UnregisterJob(obj);
        _objects.Remove(obj!);
    }

    protected override void OnCreated() => init();

    protected override void OnStarted()
    {
        SceneObject.KeepAcrossLoads();
        _queueStartTime = Clock.RealTime;
        Log("Checking for un-assigned children.");
        // Steps on inactive children never ran their creation step; queue them here.
        foreach (var child in SceneObject.Children.ToArray())
        {
            var step = child.GetComponent<InitialisationObject>();
            if (step != null) addToQueue(step);
        }
    }

    protected override void FrameTick() => _jobManager?.Update();

    private void init()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _instance = this;
        _jobManager = new JobManager(this);
        _jobManager._pOnJobStarting += job => Log("Starting job '" + job._pName + "'");
        _jobManager._pOnJobStarted += job => Log("Job '" + job._pName + "' started");
        _jobManager._pOnJobFinished += job => Log("Job '" + job._pName + "' finished");
        _jobManager._pOnAllJobsFinished += OnAllJobsFinished;
        _objects = new List<InitialisationObject>();
    }

    /// <summary>Type and method of a handler; a lambda is named after the method it was written in.</summary>
    private static string HandlerName(Delegate handler)
    {
        var method = handler.Method;
        var type = method.DeclaringType;
        // Lambdas live in compiler-made nested types ("<>c") under methods named "<Outer>b__0_1".
        while (type is { DeclaringType: not null } && type.Name.StartsWith('<')) type = type.DeclaringType;
        var name = method.Name;
        if (name.StartsWith('<') && name.IndexOf('>') is var end and > 1) name = name[1..end] + " (lambda)";
        return (type?.Name ?? "?") + "." + name;
    }

    private void OnAllJobsFinished()
    {
        float taken = Clock.RealTime - _queueStartTime;
        Log("All jobs finished. Time taken: [" + taken.ToString(CultureInfo.InvariantCulture) + "] secs.");
        if (_onFinished.Count == 0) return;
        // Handlers added while the event runs are dropped with the rest, uncalled. Each runs in its own
        // guard: one that throws is logged by name and the rest still run; then the list is emptied.
        var handlers = _onFinished.ToArray();
        foreach (var handler in handlers)
        {
            try { handler(); }
            catch (Exception e)
            {
                Platform.Log.Error(_cLogPrefix + "finished handler " + HandlerName(handler) + " failed: " + e, this);
            }
        }
        _onFinished.Clear();
    }
}
