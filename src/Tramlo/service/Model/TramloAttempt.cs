using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// One attempt at an activity as the app posts it: which activity, when it started, how long it
/// took, where the learner left it, its saved state and its status. A record is known by its
/// activity and start (<see cref="_pId"/>), so the same attempt read back from the stored queue
/// is never posted twice.
/// </summary>
public sealed class TramloAttempt
{
    public string? _planId;
    public string? _start;
    public string? _duration;
    public string? _location;
    public string? _data;
    public string? _status;

    public TramloAttempt(string? planId, string? location, string? status, string? data, string? duration, string? start)
    {
        _planId = planId;
        _location = location;
        _status = status;
        _data = data;
        _duration = duration;
        _start = start;
    }

    /// <summary>The identity of the record: its activity id followed by its start text.</summary>
    public string _pId => _planId + _start;

    /// <summary>
    /// The record as the service takes it: "ActivityId", "Start", "Duration", "Location", "Data" and
    /// "Status" in that order, each a string, or JSON null for a member that holds none.
    /// </summary>
    public JsonData GetAttemptJson()
    {
        var json = JsonData.NewObject();
        json[GlobalDefines.JSON_PLAN_ID] = _planId;
        json[GlobalDefines.JSON_START] = _start;
        json[GlobalDefines.JSON_DURATION] = _duration;
        json[GlobalDefines.JSON_LOCATION] = _location;
        json[GlobalDefines.JSON_DATA] = _data;
        json[GlobalDefines.JSON_STATUS] = _status;
        TramloFacade.Log("GET ATTEMPT JSON DATA: " + json.ToJson());
        return json;
    }

    /// <summary>A record read back from the stored queue: its string members, "" for any that is missing or not a string.</summary>
    internal static TramloAttempt FromJson(JsonData? record) => new(
        record.TryGetString(GlobalDefines.JSON_PLAN_ID, ""),
        record.TryGetString(GlobalDefines.JSON_LOCATION, ""),
        record.TryGetString(GlobalDefines.JSON_STATUS, ""),
        record.TryGetString(GlobalDefines.JSON_DATA, ""),
        record.TryGetString(GlobalDefines.JSON_DURATION, ""),
        record.TryGetString(GlobalDefines.JSON_START, ""));
}
