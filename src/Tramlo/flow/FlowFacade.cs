using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// Owner of the app's single flow chart. As a start-up step it reads the flow-chart document and the
/// sub-flow documents, builds the chart, hands it the shared handler list, applies flow variables set
/// before the chart existed and moves to the start location. Without a start-up coordinator in the
/// scene it builds the chart at creation and makes the first move when started.
/// </summary>
/// <remarks>
/// The chart, the handler list and the pending variables are static: one per app, not per facade
/// object. Every chart operation of the facade does nothing (or answers false or null) until the
/// chart exists.
/// </remarks>
public sealed class FlowFacade : InitialisationObject, IFlowManager
{
    /// <summary>A sub-flow document (its name in the flow folder) and the id by which flow-control entries name it.</summary>
    [Serializable]
    public sealed class SubFlowSource
    {
        public string? _flowId;
        public string? _flowSrc;
    }

    /// <summary>One location of the documents, for tooling.</summary>
    public sealed record StaticFlowLocation(string _flowPath, JsonData? _data);

    private const string LOG_TAG = "[FlowFacade] ";
    private const string FLOW_ID = "FlowFacade";

    /// <summary>The folder of the content that holds the flow-chart documents, named without ".json".</summary>
    public const string FOLDER = "flow";

    /// <summary>The flow chart that ships with the app.</summary>
    public const string DEFAULT_FLOW_SOURCE = "flow";

    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly string[] _cDocumentExtensions = { ".json", "" };

    /// <summary>Scene setting that nothing reads.</summary>
    public bool ShowFlowDebug;
    public bool _isOldGlobalLinkBehaviour;
    /// <summary>The flow-chart document: its name in the flow folder.</summary>
    public string? _flowSourceData = DEFAULT_FLOW_SOURCE;
    public string _flowVarPrefix = "[";
    public string _flowVarSuffix = "]";
    private static List<ILocationHandler?>? _staticLocationChangeTargets;
    private static FlowChart? _flowChart;
    public SubFlowSource?[]? _subFlowSources;
    private Dictionary<string, JsonData?>? _subFlowData;
    private List<StaticFlowLocation>? _staticFlowData;
    private static readonly Dictionary<string, JsonData?> _pendingFlowVariables = new(StringComparer.Ordinal);

    // Whether this facade queued itself with a coordinator at creation; if not, its start callback
    // makes the first move, even when a coordinator has appeared since.
    private bool _isQueued;

    // Built at creation because the runtime was not running the app (editing).
    private bool _isBuiltForEditing;

    static FlowFacade() => ProcessState.RegisterReset(() =>
    {
        _flowChart = null;
        _staticLocationChangeTargets = null;
        _pendingFlowVariables.Clear();
    });

    // ---- Static operations ----

    /// <summary>
    /// Adds a handler to the shared list, before or after the chart exists. No check is made: a
    /// handler added twice, or sharing a priority, is told of a move only once.
    /// </summary>
    public static void AddLocationHandler(ILocationHandler handler) =>
        (_staticLocationChangeTargets ??= new List<ILocationHandler?>()).Add(handler);

    /// <summary>Adds a handler through the chart, which refuses one already present or a priority taken; nothing before the chart exists.</summary>
    public static void AddLocationChangeTarget(ILocationHandler target) => _flowChart?.AddLocationChangeHandler(target);

    /// <summary>Sets a flow variable of the chart, or keeps it until the chart is built.</summary>
    public static void SetFlowVariable(string name, JsonData? value)
    {
        if (_flowChart != null) _flowChart.SetFlowVariable(name, value);
        else _pendingFlowVariables[name] = value.DeepCopyJson();
    }

    // A null text stores no value, as a JSON null would.
    public static void SetFlowVariable(string name, string? value) => SetFlowVariable(name, (JsonData?)value);

    // ---- Operations on the chart ----

    public FlowChart? _pFlowChart => _flowChart;

    public bool FollowLink(string? name) => _flowChart?.FollowLink(name) ?? false;
    public bool FollowGlobalLink(string? name) => _flowChart?.FollowGlobalLink(name) ?? false;

    public bool ManualChangeLocation(string? newLocation, string? linkName, JsonData? linkData) =>
        _flowChart?.ManualChangeLocation(newLocation, linkName, linkData) ?? false;

    public void GoBack(string? linkName, JsonData? linkData) => _flowChart?.GoBack(linkName, linkData);
    public void ForgetCurrentLocation() => _flowChart?.ForgetCurrentLocation();
    public void ClearHistory(string? initLocation) => _flowChart?.ClearHistory(initLocation);
    public void SetBookmark(string? location) => _flowChart?.SetBookmark(location);
    public void SetFlowCondition(string name, bool value) => _flowChart?.SetFlowCondition(name, value);
    public bool GetFlowCondition(string name) => _flowChart?.GetFlowCondition(name) ?? false;

    public string? CurrentLocation
    {
        get => _flowChart?._pCurrentLocation;
        set { if (_flowChart != null) _flowChart._pCurrentLocation = value; }
    }

    public string? BookmarkedLocation => _flowChart?._pBookmarkedLocation;
    public Stack<string>? GetLocationStack() => _flowChart?.GetLocationStack();
    public JsonData? FindLinkData(string? link) => _flowChart?.FindLocationDataByLink(link);
    public void RemoveLocationChangeTarget(ILocationHandler target) => _flowChart?.RemoveLocationChangeHandler(target);

    /// <summary>The sub-flow document of that id; null before the documents are read or for an unknown id.</summary>
    public JsonData? FindFlowData(string flowId) =>
        _subFlowData != null && _subFlowData.TryGetValue(flowId, out var data) ? data : null;

    // ---- Tooling ----

    public int _pNumStaticFlowLocations => _staticFlowData?.Count ?? 0;
    public StaticFlowLocation GetStaticFlowLocation(int index) => _staticFlowData![index];

    // ---- Lifecycle ----

    protected override void OnCreated()
    {
        if (!Runtime.IsPlaying)
        {
            // Editing: the tooling gets the chart and the listing of every location at once; nothing
            // is queued or kept across loads.
            _isBuiltForEditing = true;
            startInitialising();
            return;
        }
        SceneObject.KeepAcrossLoads();
        if (InitialisationFacade._pExists)
        {
            _isQueued = true;
            InitialisationFacade.Instance.addToQueue(this);
            _currentState = InitialisationState.WAITING_TO_START;
        }
        else
        {
            BuildChart();
        }
    }

    protected override void OnStarted()
    {
        if (_isQueued || _isBuiltForEditing) return;
        InitSubFlowData();
        SetStartLocation();
    }

    /// <summary>The start-up job: finishes within the frame in which it starts.</summary>
    protected override void startInitialising()
    {
        BuildChart();
        InitSubFlowData();
        SetStartLocation();
        _currentState = InitialisationState.FINISHED;
    }

    // A delayed link ends when the facade that schedules it stops running, disabled as well as destroyed,
    // although a disabled component's other routines go on.
    protected override void OnDisabled()
    {
        if (_flowChart?.Scheduler == this) _flowChart.StopDelayedFollows(this);
    }

    protected override void OnTeardown()
    {
        base.OnTeardown();
        if (Facades<FlowFacade>.Instance == this) Facades<FlowFacade>.Register(null);
    }

    private void BuildChart()
    {
        if (Runtime.IsPlaying) Log.Info(LOG_TAG + "Initializing!");
        var document = ReadDocument(_flowSourceData);
        if (document == null) Log.Warning(LOG_TAG + "No flow source data!");

        _flowChart = new FlowChart(FLOW_ID, document, this)
        {
            _pOnFlowControlQuit = Runtime.Quit,
            Scheduler = this,
            _pFlowVarPrefix = _flowVarPrefix,
            _pFlowVarSuffix = _flowVarSuffix,
            _pIsOldGlobalLinkBehaviour = _isOldGlobalLinkBehaviour,
        };
        _flowChart.ReplaceLocationChangeHandlersList(_staticLocationChangeTargets ??= new List<ILocationHandler?>());

        foreach (var (name, value) in _pendingFlowVariables)
            _flowChart.SetFlowVariable(name, value);
        _pendingFlowVariables.Clear();

        if (Facades<FlowFacade>.Instance != this) Facades<FlowFacade>.Register(this);
    }

    /// <summary>Parses the sub-flow documents; a source without id or document is skipped, a later id replaces an earlier one.</summary>
    private void InitSubFlowData()
    {
        _subFlowData = new Dictionary<string, JsonData?>(StringComparer.Ordinal);
        if (_subFlowSources == null) return;
        foreach (var source in _subFlowSources)
        {
            if (source == null || string.IsNullOrEmpty(source._flowId) || string.IsNullOrEmpty(source._flowSrc)) continue;
            var document = ReadDocument(source._flowSrc);
            if (document != null) _subFlowData[source._flowId] = document;
        }
        BuildStaticFlowListing();
    }

    /// <summary>Every location of the documents as read: the main document's, then each sub-flow's under its id.</summary>
    private void BuildStaticFlowListing()
    {
        _staticFlowData = new List<StaticFlowLocation>();
        var main = _flowChart?._pJson;
        if (main != null && main.IsObject)
            foreach (var (name, data) in main.Members)
                if (name != "StartLocation") _staticFlowData.Add(new StaticFlowLocation(name, data));
        foreach (var (id, document) in _subFlowData!)
            if (document != null && document.IsObject)
                foreach (var (name, data) in document.Members)
                    _staticFlowData.Add(new StaticFlowLocation(id + "." + name, data));
    }

    /// <summary>The first move of the app: no previous location, the link name "FlowFacade.CurrentLocation".</summary>
    private static void SetStartLocation() => _flowChart?.SetStartLocation();

    // A document that cannot be found, read or parsed is reported and treated as missing, so start-up still finishes.
    private static JsonData? ReadDocument(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var path = ContentPaths.Find(FOLDER, name, _cDocumentExtensions, LOG_TAG);
        if (path == null)
        {
            Log.Error(LOG_TAG + "Cannot find the flow document '" + name + "'");
            return null;
        }
        var bytes = ContentPaths.ReadBytes(path, LOG_TAG);
        if (bytes == null) return null;
        try
        {
            return Extensions.LoadJson(new TextAsset(name, bytes).Text);
        }
        catch (JsonParseException e)
        {
            Log.Error(LOG_TAG + "Cannot parse the flow document '" + name + "': " + e.Message);
            return null;
        }
    }
}
