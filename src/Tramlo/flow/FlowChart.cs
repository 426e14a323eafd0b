using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// The app's navigation graph, read from a JSON document of named locations with links between
/// them. A move follows a link by name from the current location, or goes to a location by name;
/// every move tells the location handlers from the highest priority down, and each may redirect it.
/// The chart keeps a history for going back, a bookmark, flow conditions that choose conditional
/// links, and flow variables substituted into the location data it hands out.
/// </summary>
/// <remarks>
/// Location names are dot paths: a location loaded from a sub-flow into P is named P + "." + its own
/// name. A link's target is relative to the level at which the link was found.
/// </remarks>
public sealed partial class FlowChart
{
    public const string BACK_LINK = "<<";
    public const string EXIT_FLOW = "^";
    public const string LOG_TAG = "[FlowChart] ";

    /// <summary>The member of a link that names its target on this platform.</summary>
    public const string platform = "mobile";

    /// <summary>Turns on the debug trace of moves, lookups and flow control.</summary>
    public static bool DO_DEBUG;

    private const string GLOBAL = "Global";
    private const string BOOKMARK_TARGET = "*";
    private const string HISTORY_TARGET = "..";

    private readonly string? _flowId;
    private Component? _scheduler;
    // The delayed follows still pending, so that their scheduler can end them when it is disabled.
    private readonly List<Routine> _delayedFollows = new();
    private string _flowVarPrefix = "[";
    private string _flowVarSuffix = "]";
    private readonly string _startLocation = "";
    private List<ILocationHandler?>? _locationChangeHandlers = new();
    private readonly Stack<string> _previousLocations = new();
    private JsonData? _flowData;
    private readonly JsonData? _globalLocationData;
    private string? _currentLocation;
    private string? _cachedLocation;
    private JsonData? _cachedLocationData;
    private bool _isForceCacheCurrentLocation;
    private string? _bookmark;
    private bool _isOldGlobalLinkBehaviour;
    private readonly Dictionary<string, bool> _flowConditions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonData?> _flowVariables = new(StringComparer.Ordinal);
    private Action? _onFlowControlQuit;
    private readonly IFlowManager? _flowManager;

    // Moves begun so far. A handler may start a move of its own; the outer move notices by the count
    // and leaves the rest to that move, which has already run to its end.
    private int _moveCount;
    private bool _lastMoveResult;

    public FlowChart(string? flowId, JsonData? flowData, IFlowManager? flowManager)
    {
        if (string.IsNullOrEmpty(flowId))
            Log.Error(LOG_TAG + "Must specify an ID for flow chart");
        _flowId = flowId;
        _flowData = flowData;
        _flowManager = flowManager;
        _globalLocationData = flowData.TryGet(GLOBAL);
        _startLocation = GetStartLocation(flowData);
    }

    public string? _pFlowId => _flowId;
    public JsonData? _pJson => _flowData;
    public string _pLogTag => "[FlowChart:" + _flowId + "] ";
    public string? _pBookmarkedLocation => _bookmark;
    public string? _pPreviousLocation => _previousLocations.Count > 0 ? _previousLocations.Peek() : null;

    /// <summary>The component on which delayed links run.</summary>
    public Component? Scheduler { get => _scheduler; set => _scheduler = value; }
    public string _pFlowVarPrefix { get => _flowVarPrefix; set { _flowVarPrefix = value ?? ""; _isForceCacheCurrentLocation = true; } }
    public string _pFlowVarSuffix { get => _flowVarSuffix; set { _flowVarSuffix = value ?? ""; _isForceCacheCurrentLocation = true; } }
    public bool _pIsOldGlobalLinkBehaviour { get => _isOldGlobalLinkBehaviour; set => _isOldGlobalLinkBehaviour = value; }
    public Action? _pOnFlowControlQuit { get => _onFlowControlQuit; set => _onFlowControlQuit = value; }

    /// <summary>Writing a different location moves there directly.</summary>
    public string? _pCurrentLocation
    {
        get => _currentLocation;
        set
        {
            if (value == _currentLocation) return;
            if (!AddLocation(value, _flowId + ".CurrentLocation", null))
                Log.Warning(_pLogTag + "Cannot change to unknown location: " + value);
        }
    }

    /// <summary>
    /// The current location's data with the flow variables substituted: a copy rebuilt when the
    /// location or a variable changes, so the document itself is never altered by substitution.
    /// </summary>
    public JsonData? _pCurrentLocationData
    {
        get
        {
            if (_cachedLocation != _currentLocation || _isForceCacheCurrentLocation)
            {
                _isForceCacheCurrentLocation = false;
                _cachedLocation = _currentLocation;
                if (string.IsNullOrEmpty(_currentLocation) || _flowData == null)
                {
                    Trace("Clearing cached location data");
                    _cachedLocationData = null;
                }
                else
                {
                    Trace("Caching location data for '" + _currentLocation);
                    _cachedLocationData = _flowData.TryGet(_currentLocation).DeepCopyJson();
                    ReplaceFlowVariables(_cachedLocationData);
                }
            }
            return _cachedLocationData;
        }
    }

    /// <summary>The "links" of the current location; null (and a log line) when it has none.</summary>
    public JsonData? _pCurrentLocationLinks
    {
        get
        {
            var data = _pCurrentLocationData;
            if (data == null)
            {
                Log.Error(_pLogTag + "No data for " + _currentLocation);
                return null;
            }
            var links = data.TryGet("links");
            if (links == null)
                Log.Warning(_pLogTag + "No links for current location " + _currentLocation);
            return links;
        }
    }

    public static string GetStartLocation(JsonData? flowData) => flowData.TryGetString("StartLocation", "");

    /// <summary>Clears the history and moves to the document's start location.</summary>
    public void SetStartLocation()
    {
        ClearHistory((string?)null);
        _pCurrentLocation = _startLocation;
    }

    public Stack<string> GetLocationStack() => _previousLocations;

    // ---- Names and levels ----

    /// <summary>The level of a location: its path without the last segment ("" at the top).</summary>
    public static string GetParentLocation(string? location)
    {
        if (string.IsNullOrEmpty(location)) return "";
        int dot = location.LastIndexOf('.');
        return dot < 0 ? "" : location[..dot];
    }

    /// <summary>A name relative to a level made absolute.</summary>
    public static string GetGlobalLocation(string name, string? level) =>
        string.IsNullOrEmpty(level) ? name : level + "." + name;

    // ---- Following links ----

    /// <summary>Follows a link of the current location by name; "&lt;&lt;" goes back unless the location has its own "&lt;&lt;" link.</summary>
    public bool FollowLink(string? link)
    {
        Trace("Follow Link: current location '" + _currentLocation + "' link '" + link + "'");
        if (link != BACK_LINK)
            return FollowLink(link, null, false, !_isOldGlobalLinkBehaviour);

        var backLink = FindLinkData(BACK_LINK, _pCurrentLocationLinks, null);
        if (backLink != null && FollowLink(BACK_LINK, backLink, false, false))
            return true;
        return GoBack(BACK_LINK, backLink);
    }

    /// <summary>
    /// The general follow. The link is the current location's link of that name, else the nearest
    /// global link of that name (when searched), else the current location's "*" link.
    /// </summary>
    internal bool FollowLink(string? link, JsonData? linkDataOverride, bool isForceRootGlobalLink, bool isSearchGlobalLinks)
    {
        string level = GetParentLocation(_currentLocation);
        JsonData? linkData;
        if (linkDataOverride != null)
        {
            if (linkDataOverride.IsObject) linkData = linkDataOverride;
            else if (linkDataOverride.IsArray) linkData = FindLinkData(link, linkDataOverride, wildcard => wildcard);
            else linkData = null;
        }
        else
        {
            linkData = FindLinkData(link, _pCurrentLocationLinks, wildcard =>
            {
                if (isSearchGlobalLinks)
                {
                    var globalLevel = level;
                    var global = FindGlobalLink(link, ref globalLevel, true);
                    if (global != null)
                    {
                        level = globalLevel;
                        return global;
                    }
                }
                return wildcard;
            });
        }

        if (linkData == null)
        {
            Log.Warning(_pLogTag + "From location '" + _currentLocation + "', cannot follow unknown link: " + link);
            return false;
        }

        var target = ResolveLinkTarget(linkData, true);
        if (target == null) return false;
        if (target == BOOKMARK_TARGET) return FollowBookmark(link, linkData);
        if (target == HISTORY_TARGET) return GoBack(link, linkData);
        if (target.StartsWith(EXIT_FLOW, StringComparison.Ordinal))
            return ExitSubFlow(target.Length > EXIT_FLOW.Length ? target[EXIT_FLOW.Length..] : link);
        return AddLocation(isForceRootGlobalLink ? target : GetGlobalLocation(target, level), link, linkData);
    }

    /// <summary>
    /// Looks a link up in one list by exact name. With a fallback, an unmatched name answers the
    /// fallback applied to the list's last "*" link (null when it has none).
    /// </summary>
    internal static JsonData? FindLinkData(string? link, JsonData? linkDataList, Func<JsonData?, JsonData?>? onNotFound)
    {
        if (linkDataList == null || !linkDataList.IsArray) return null;
        JsonData? wildcard = null;
        for (int i = 0; i < linkDataList.Count; i++)
        {
            var entry = linkDataList[i];
            if (entry == null || !entry.IsObject) continue;
            var name = entry.TryGetString("link", "");
            if (name.Length == 0) continue;
            if (name == link) return entry;
            if (name == "*") wildcard = entry;
        }
        return onNotFound?.Invoke(wildcard);
    }

    /// <summary>
    /// The global link of that name at a level, searching outwards to the top-level "Global" when
    /// asked; <paramref name="level"/> ends at the level where the link was found.
    /// </summary>
    internal JsonData? FindGlobalLink(string? link, ref string level, bool isSearchParent)
    {
        while (true)
        {
            var global = _flowData.TryGet(GetGlobalLocation(GLOBAL, level));
            var links = global != null && global.IsObject ? global.TryGet("links") : null;
            var found = links != null && links.IsArray ? FindLinkData(link, links, null) : null;
            if (found != null) return found;
            if (!isSearchParent || string.IsNullOrEmpty(level)) return null;
            level = GetParentLocation(level);
            isSearchParent = true;
        }
    }

    /// <summary>
    /// The target named by a link object: its "mobile" member when present ("" disables the link),
    /// else its conditional link, else "location". Null when the follow cannot go anywhere.
    /// </summary>
    private string? ResolveLinkTarget(JsonData linkData, bool isLogging)
    {
        string? target;
        // A "mobile" member decides alone, even one holding JSON null (which then fails the follow).
        if (linkData.IsObject && linkData.ContainsKey(platform))
        {
            var mobile = linkData.TryGet(platform);
            target = mobile != null && mobile.IsString ? (string)mobile : null;
            if (target == "")
            {
                if (isLogging) Log.Info(_pLogTag + "Platform link disabled on mobile");
                return null;
            }
        }
        else
        {
            target = ResolveConditionalLink(linkData);
            if (target == null)
            {
                var location = linkData.TryGet("location");
                target = location != null && location.IsString ? (string)location : null;
            }
        }
        return string.IsNullOrEmpty(target) ? null : target;
    }

    /// <summary>The target of a link's "conditionalLink", chosen by its flow condition; null when it gives none.</summary>
    public string? ResolveConditionalLink(JsonData? linkData)
    {
        var conditional = linkData.TryGet("conditionalLink");
        if (conditional == null || !conditional.IsObject) return null;
        var condition = conditional.TryGet("condition");
        if (condition == null || !condition.IsString) return null;
        var picked = conditional.TryGet(GetFlowCondition((string)condition) ? "locationTrue" : "locationFalse");
        if (picked != null && picked.IsObject) picked = picked.TryGet(platform);
        return picked != null && picked.IsString ? (string)picked : null;
    }

    // ---- Moves ----

    /// <summary>A direct move to a named location with the caller's link name and data.</summary>
    public bool ManualChangeLocation(string? newLocation, string? linkName, JsonData? linkData)
    {
        Trace("ManualChangeLocation( " + newLocation + ", " + linkName + ", ... )");
        return AddLocation(newLocation, linkName, linkData);
    }

    /// <summary>
    /// The move: tell the handlers, then apply the flow control of the location (and of the link),
    /// push the location on the history and take the automatic link or enter a sub-flow.
    /// </summary>
    internal bool AddLocation(string? location, string? linkName, JsonData? linkData)
    {
        Trace("AddLocation " + location + " via link " + linkName);
        int move = ++_moveCount;
        _currentLocation = location;
        if (!NotifyLocationChangeHandlers(_pPreviousLocation, linkName, linkData, move))
            return _lastMoveResult;
        _lastMoveResult = CompleteMove(linkName, linkData);
        return _lastMoveResult;
    }

    private bool CompleteMove(string? linkName, JsonData? linkData)
    {
        var data = _pCurrentLocationData;
        if (data == null) return false;

        var locationFlow = data.TryGet("flow");
        if (locationFlow != null && !locationFlow.IsObject) locationFlow = null;
        var linkFlow = linkData.TryGet("flow");
        if (linkFlow != null && !linkFlow.IsObject) linkFlow = null;

        if (locationFlow != null)
        {
            Trace("Handling Flow Control in location data");
            HandleFlowControl(locationFlow);
        }
        if (linkFlow != null)
        {
            if (locationFlow == null)
            {
                Trace("Handling Flow Control in link data (none in location)");
                HandleFlowControl(linkFlow);
            }
            else if (linkFlow.TryGetBool("force", false))
            {
                Trace("Handling Flow Control in link data (some in location, but forced link as well)");
                HandleFlowControl(linkFlow);
            }
        }

        _previousLocations.Push(_currentLocation!);

        if (!HandleFlowControlFollowLink(locationFlow ?? linkFlow, linkName))
            HandleFlowControlSubFlow(locationFlow, linkName, linkData);
        return true;
    }

    /// <summary>
    /// Tells each handler once, from the highest priority down; of handlers sharing a priority only the
    /// earliest listed is told. False when a handler started a move of its own, which then stands for
    /// this one: it has told every handler of its target and completed.
    /// </summary>
    private bool NotifyLocationChangeHandlers(string? previous, string? linkName, JsonData? linkData, int move)
    {
        if (_locationChangeHandlers == null) return true;
        int ceiling = int.MaxValue;
        for (int pass = 0; pass < (_locationChangeHandlers?.Count ?? 0); pass++)
        {
            var handlers = _locationChangeHandlers!;
            ILocationHandler? picked = null;
            for (int i = 0; i < handlers.Count; i++)
            {
                var h = handlers[i];
                if (h == null) continue;
                int priority = h.locationChangePriority;
                if (priority < ceiling && (picked == null || priority > picked.locationChangePriority))
                    picked = h;
            }
            if (picked == null)
            {
                Log.Warning("Location Handler NULL -- skipping");
                continue;
            }
            ceiling = picked.locationChangePriority;

            var before = _currentLocation;
            picked.ChangeLocation(previous, ref _currentLocation, linkName, linkData, _pCurrentLocationData);
            if (move != _moveCount) return false;

            if (_currentLocation != before)
            {
                Trace(picked.GetType().Name + " attempted to modify the location from [" + before + "] to [" + _currentLocation + "]");
                if (_pCurrentLocationData == null)
                {
                    Log.Error(_pLogTag + "Aborted location change to unknown location [" + _currentLocation + "], reverting to [" + before + "]");
                    _currentLocation = before;
                }
                else
                {
                    Trace("Location change successful, *ONLY* subsequent handlers will receive new location!");
                }
            }
        }
        return true;
    }

    /// <summary>Back to the location before the current one, which is entered (and pushed) again.</summary>
    public bool GoBack(string? linkName, JsonData? linkData)
    {
        if (_previousLocations.Count < 2) return false;
        _previousLocations.Pop();
        return AddLocation(_previousLocations.Pop(), linkName, linkData);
    }

    public bool FollowBookmark(string? linkName, JsonData? linkData)
    {
        if (_bookmark == null)
        {
            Log.Error(_pLogTag + "Attempt to pop from " + _currentLocation + " failed because there is no pushed location");
            return false;
        }
        Trace("Following link " + linkName + " + to bookmark: " + _bookmark);
        var bookmark = _bookmark;
        _bookmark = null;
        return AddLocation(bookmark, linkName, linkData);
    }

    public void SetBookmark(string? location)
    {
        _bookmark = location;
        Trace("Setting flow bookmark to " + _bookmark);
    }

    public void ForgetCurrentLocation()
    {
        if (_previousLocations.Count > 0) _previousLocations.Pop();
    }

    /// <summary>Empties the history, then pushes the given location unless it is null or empty.</summary>
    public void ClearHistory(string? initLocation) => ClearHistory(new[] { initLocation });

    /// <summary>Empties the history, then pushes each given location in order (the last ends on top).</summary>
    public void ClearHistory(string?[]? initLocations)
    {
        Trace("Clearing flow history");
        _previousLocations.Clear();
        if (initLocations == null) return;
        foreach (var location in initLocations)
            if (!string.IsNullOrEmpty(location)) _previousLocations.Push(location);
    }

    // ---- Conditions and variables ----

    public void SetFlowCondition(string name, bool value) => _flowConditions[name] = value;

    public bool GetFlowCondition(string name) => _flowConditions.TryGetValue(name, out var value) && value;

    /// <summary>Stores a copy of the value; the current location's data is substituted afresh at its next read.</summary>
    public void SetFlowVariable(string name, JsonData? value)
    {
        _flowVariables[name] = value.DeepCopyJson();
        _isForceCacheCurrentLocation = true;
    }

    /// <summary>
    /// Replaces, inside objects and arrays, every string that references a flow variable by the
    /// variable's value. The whole string is replaced, not only the reference; a string at the top,
    /// with nothing to replace it in, stays.
    /// </summary>
    internal void ReplaceFlowVariables(JsonData? data)
    {
        if (data == null) return;
        if (data.IsObject)
        {
            foreach (var key in data.Keys.ToArray())
            {
                var value = data.TryGet(key);
                if (value == null) continue;
                if (value.IsString)
                {
                    if (SubstituteVariable((string)value) is { } replacement) data[key] = replacement;
                }
                else ReplaceFlowVariables(value);
            }
        }
        else if (data.IsArray)
        {
            for (int i = 0; i < data.Count; i++)
            {
                var element = data[i];
                if (element == null) continue;
                if (element.IsString)
                {
                    if (SubstituteVariable((string)element) is { } replacement) data[i] = replacement;
                }
                else ReplaceFlowVariables(element);
            }
        }
    }

    /// <summary>What a string referencing a variable becomes (a fresh copy), or null when it references none.</summary>
    private JsonData? SubstituteVariable(string text)
    {
        var id = ParseFlowVariableId(text);
        if (string.IsNullOrEmpty(id)) return null;
        if (!_flowVariables.TryGetValue(id, out var value))
            return new JsonData("missing variable '" + id + "'");
        return value == null ? new JsonData("null variable '" + id + "'") : value.DeepCopyJson();
    }

    /// <summary>The trimmed id between the first prefix and the next suffix; null when there is none.</summary>
    internal string? ParseFlowVariableId(string? text)
    {
        if (text == null) return null;
        int p = text.IndexOf(_flowVarPrefix, StringComparison.Ordinal);
        if (p < 0 || p >= text.Length - _flowVarPrefix.Length) return null;
        int start = p + _flowVarPrefix.Length;
        if (_flowVarSuffix.Length == 0) return text[start..].Trim();
        int end = text.IndexOf(_flowVarSuffix, start, StringComparison.Ordinal);
        return end < 0 ? null : text[start..end].Trim();
    }

    // ---- Handlers ----

    /// <summary>Makes the chart use (and share) the given list of handlers.</summary>
    public void ReplaceLocationChangeHandlersList(List<ILocationHandler?>? handlers) => _locationChangeHandlers = handlers;

    public void AddLocationChangeHandler(ILocationHandler? target)
    {
        if (_locationChangeHandlers == null || target == null || _locationChangeHandlers.Contains(target)) return;
        int priority = target.locationChangePriority;
        if (_locationChangeHandlers.Any(h => h != null && h.locationChangePriority == priority))
        {
            Log.Error("Cannot add handler with priority " + priority + " as one already exists at that priority");
            return;
        }
        _locationChangeHandlers.Add(target);
    }

    public void RemoveLocationChangeHandler(ILocationHandler? target)
    {
        if (target != null) _locationChangeHandlers?.Remove(target);
    }

    public void OutputHandlerDebug()
    {
        if (_locationChangeHandlers == null) return;
        foreach (var handler in _locationChangeHandlers)
        {
            if (handler == null) continue;
            var name = handler is Component component && component.IsAlive() ? component.Name : "unknown";
            Log.Info("Handler [" + name + "] priority " + handler.locationChangePriority);
        }
    }

    private void Trace(string text)
    {
        if (DO_DEBUG) Log.Info(_pLogTag + text);
    }
}
