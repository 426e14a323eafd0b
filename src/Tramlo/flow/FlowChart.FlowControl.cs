using System.Collections;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

// Flow control: the "flow" entries of locations and links (history, bookmark, conditions, variables,
// quit, the automatic link), sub-flows, the old global-link mode and the read-only link query.
public sealed partial class FlowChart
{
    /// <summary>
    /// Where the "doRecheckInternet" entry reaches the connectivity service: the service sets its
    /// re-check here when it comes up; until then the entry does nothing.
    /// </summary>
    public static Action? RecheckInternetHook;

    static FlowChart() => ProcessState.RegisterReset(() =>
    {
        RecheckInternetHook = null;
        DO_DEBUG = false;
    });

    /// <summary>Applies the entries that act at once (all but the automatic link, its delay, "subflow" and "force").</summary>
    internal void HandleFlowControl(JsonData? flowControl)
    {
        if (flowControl == null) return;
        Trace("Got Flow Control!!");

        var bookmark = flowControl.TryGet("bookmark");
        if (bookmark != null && bookmark.IsString) SetBookmark((string)bookmark);

        var clearHistory = flowControl.TryGet("clearHistory");
        if (clearHistory != null)
        {
            string level = GetParentLocation(_currentLocation);
            if (clearHistory.IsBoolean)
            {
                if ((bool)clearHistory) ClearHistory((string?)null);
            }
            else if (clearHistory.IsString)
            {
                ClearHistory(Absolute((string)clearHistory, level));
            }
            else if (clearHistory.IsArray)
            {
                var locations = new List<string?>();
                for (int i = 0; i < clearHistory.Count; i++)
                    if (clearHistory[i] is { IsString: true } name) locations.Add(Absolute((string)name, level));
                ClearHistory(locations.ToArray());
            }
        }

        if (flowControl.TryGetBool("removeUsFromStack", false))
            ForgetCurrentLocation();

        var condition = flowControl.TryGet("setFlowCondition");
        var conditionKey = condition.TryGet("key");
        var conditionValue = condition.TryGet("value");
        if (conditionKey is { IsString: true } && conditionValue is { IsBoolean: true })
            SetFlowCondition((string)conditionKey, (bool)conditionValue);

        var variable = flowControl.TryGet("setFlowVariable");
        var variableKey = variable.TryGet("key");
        if (variableKey is { IsString: true })
            SetFlowVariable((string)variableKey, variable.TryGet("value"));

        if (flowControl.TryGetBool("quit", false))
            _onFlowControlQuit?.Invoke();

        if (flowControl.TryGetBool("doRecheckInternet", false))
            RecheckInternetHook?.Invoke();
    }

    // An empty name stays empty, so that seeding the history skips it rather than pushing the bare level.
    private static string Absolute(string name, string level) => name.Length == 0 ? name : GetGlobalLocation(name, level);

    /// <summary>
    /// Starts the automatic link ("followLink"), at once or after its delay on the game clock. True
    /// when a follow was started or scheduled, whatever the follow itself answers.
    /// </summary>
    internal bool HandleFlowControlFollowLink(JsonData? flowControl, string? sourceLink)
    {
        var followLink = flowControl.TryGet("followLink");
        if (followLink == null) return false;

        float? delay = TryGetSeconds(flowControl, "frameDelay");
        string link;
        bool? ignoreGlobalLinks = null;
        if (followLink.IsString)
        {
            link = (string)followLink;
        }
        else if (followLink.IsObject)
        {
            var name = followLink.TryGet("link");
            if (name == null || !name.IsString) return false;
            link = (string)name;
            var ignore = followLink.TryGet("ignoreGlobalLinks");
            if (ignore != null && ignore.IsBoolean) ignoreGlobalLinks = (bool)ignore;
            delay = TryGetSeconds(followLink, "delay");
        }
        else return false;

        if (link == "*") link = sourceLink ?? "";
        bool isSearchGlobalLinks = ignoreGlobalLinks.HasValue ? !ignoreGlobalLinks.Value : !_isOldGlobalLinkBehaviour;

        if (delay.HasValue)
        {
            if (_scheduler == null)
            {
                Log.Error(_pLogTag + "No co-routine handler set");
                return false;
            }
            if (!_scheduler.IsActiveAndEnabled)
            {
                // A disabled scheduler runs no delayed follow, as disabling it ends those pending.
                Log.Warning(_pLogTag + "The co-routine handler is disabled; the delayed link '" + link + "' is not followed");
                return false;
            }
            var routine = _scheduler.StartRoutine(DelayFollowLink(link, isSearchGlobalLinks, delay.Value));
            if (routine is { IsDone: false })
            {
                _delayedFollows.RemoveAll(static r => r.IsDone);
                _delayedFollows.Add(routine);
            }
            return true;
        }

        FollowLink(link, null, false, isSearchGlobalLinks);
        return true;
    }

    /// <summary>A delay in seconds; documents write them with a fraction, but a whole number means the same.</summary>
    private static float? TryGetSeconds(JsonData? data, string key)
    {
        var value = data.TryGet(key);
        if (value == null) return null;
        if (value.IsDouble) return (float)(double)value;
        if (value.IsInt) return (int)value;
        if (value.IsLong) return (long)value;
        return null;
    }

    /// <summary>
    /// Ends the delayed follows that run on <paramref name="scheduler"/>: their links are never
    /// followed. The scheduler's other routines are left alone.
    /// </summary>
    public void StopDelayedFollows(Component scheduler)
    {
        foreach (var routine in _delayedFollows)
            if (routine.Owner == scheduler) routine.Stop();
        _delayedFollows.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Waits the delay on the game clock, then follows the link from wherever the chart is then.</summary>
    internal IEnumerator DelayFollowLink(string? link, bool isSearchGlobalLinks, float seconds)
    {
        if (string.IsNullOrEmpty(link)) yield break;
        yield return new WaitForSeconds(seconds);
        Trace("DelayFollowLink: " + link);
        FollowLink(link, null, false, isSearchGlobalLinks);
    }

    /// <summary>
    /// Enters the sub-flow named by the location flow's "subflow": its locations are loaded under the
    /// current location, which leaves the history, and its start location is entered.
    /// </summary>
    internal void HandleFlowControlSubFlow(JsonData? flowControl, string? link, JsonData? linkData)
    {
        if (flowControl == null || !flowControl.IsObject) return;
        var subflow = flowControl.TryGet("subflow");
        if (subflow == null) return;

        JsonData? document;
        if (subflow.IsString)
        {
            var id = (string)subflow;
            Trace("Loading sub-flow data '" + id + "'");
            if (_flowManager == null)
            {
                Log.Error(_pLogTag + "Cannot look up sub-flow data '" + id + "'");
                return;
            }
            document = _flowManager.FindFlowData(id);
            if (document == null || !document.IsObject)
            {
                Log.Error(_pLogTag + "Bad or missing sub-flow data '" + id + "'");
                return;
            }
        }
        else if (subflow.IsObject) document = subflow;
        else return;

        var parent = _currentLocation;
        if (!LoadSubFlowLocations(document, parent)) return;

        var copy = document.DeepCopyJson();
        ReplaceFlowVariables(copy);
        var start = GetStartLocation(copy);
        if (start.Length == 0)
        {
            Log.Error(_pLogTag + "Sub-flow has no start location");
            return;
        }

        // The location that holds the sub-flow leaves the history: going back leads to the one before it.
        ForgetCurrentLocation();
        AddLocation(parent + "." + start, link, linkData);
    }

    /// <summary>Stores a copy of every location object of a sub-flow document under parent + "." + its name.</summary>
    internal bool LoadSubFlowLocations(JsonData? subFlowData, string? parentLocation)
    {
        Trace("Loading sub-flow locations");
        if (subFlowData == null || !subFlowData.IsObject)
        {
            Log.Error(_pLogTag + "Bad or missing sub-flow data");
            return false;
        }
        if (string.IsNullOrEmpty(parentLocation))
        {
            Log.Error(_pLogTag + "Cannot load sub-flow into null parent-location");
            return false;
        }

        _flowData ??= JsonData.NewObject();
        foreach (var name in subFlowData.Keys.ToArray())
        {
            if (name == GLOBAL) Log.Info(_pLogTag + "Sub-flow data has global links");
            var location = subFlowData.TryGet(name);
            if (location == null || !location.IsObject) continue;
            var path = parentLocation + "." + name;
            _flowData[path] = location.DeepCopyJson();
            Trace("Sub-flow location '" + path + "' loaded");
        }
        _isForceCacheCurrentLocation = true;
        return true;
    }

    /// <summary>
    /// Applies a flow-control object from outside a move: its entries, then its automatic link, or
    /// when that starts nothing, its sub-flow.
    /// </summary>
    public void HandleExternalFlowControl(JsonData? flowControl)
    {
        HandleFlowControl(flowControl);
        if (!HandleFlowControlFollowLink(flowControl, ""))
            HandleFlowControlSubFlow(flowControl, "", null);
    }

    /// <summary>
    /// Leaves the sub-flow: the enclosing location becomes current without a move, and the link is
    /// followed from there. When that fails the enclosing location stays current.
    /// </summary>
    internal bool ExitSubFlow(string? link)
    {
        var enclosing = GetParentLocation(_currentLocation);
        if (enclosing.Length == 0) return false;
        _currentLocation = enclosing;
        return FollowLink(link, null, false, !_isOldGlobalLinkBehaviour);
    }

    /// <summary>The old global-link mode's follow of a top-level "Global" link.</summary>
    public bool FollowGlobalLink(string? name)
    {
        if (!_isOldGlobalLinkBehaviour)
        {
            Log.Error(_pLogTag + "FollowGlobalLink is unsupported");
            return false;
        }
        if (_globalLocationData == null)
        {
            Log.Warning(_pLogTag + "No global links");
            return false;
        }
        Trace("Follow Global Link: current location '" + _currentLocation + "' link '" + name + "'");

        var entry = FindLinkData(name, _globalLocationData.TryGet("links"), null);
        if (entry == null)
        {
            Log.Warning(_pLogTag + "Cannot follow unknown global link: " + name + ", and no local version in current location");
            return false;
        }

        bool followed = entry.TryGetBool("preferLocal", false)
            ? FollowLink(name, null, false, false)
            : FollowLink(name, entry, true, false);
        if (!followed)
        {
            Log.Warning(_pLogTag + "Cannot follow unknown global link: " + name);
            return false;
        }
        return true;
    }

    /// <summary>
    /// The data of the location that a link of the current location leads to, without moving; for a
    /// location that enters a sub-flow, the data of the sub-flow's start location.
    /// </summary>
    public JsonData? FindLocationDataByLink(string? link)
    {
        if (link == BACK_LINK && _previousLocations.Count > 0)
            return _flowData.TryGet(_previousLocations.Peek());

        var linkData = FindLinkData(link, _pCurrentLocationData.TryGet("links"), null);
        var target = linkData != null ? ResolveLinkTarget(linkData, false) ?? "" : "";
        var location = _flowData.TryGet(GetGlobalLocation(target, GetParentLocation(_currentLocation)));
        if (location == null) return null;

        var subflow = location.TryGet("flow").TryGet("subflow");
        if (subflow == null || !subflow.IsString) return location;

        var document = (_flowManager?.FindFlowData((string)subflow)).DeepCopyJson();
        if (document == null) return null;
        ReplaceFlowVariables(document);
        return document.TryGet(GetStartLocation(document));
    }
}
