using System.Globalization;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// One entry of the learner's plan (an activity or a programme) as a plan, programme or downloads
/// reply describes it. This is the entry as the user's plan dictionary holds it: its identity, type,
/// status, dates, package address and attempt state, read from the reply and updated from a newer
/// one. The programme roll-up, availability, colours, images and the attempt operations build on it.
/// </summary>
public sealed class TramloPlan
{
    [OutlivesReset("a lookup table built from the enumeration's names")]
    private static readonly EnumUtils.FromStringMap<EPlanTypes> _cTypes = new(EPlanTypes.None, isCaseSensitive: true);
    [OutlivesReset("a lookup table built from the enumeration's names")]
    private static readonly EnumUtils.FromStringMap<EPlanStatus> _cStatuses = new(EPlanStatus.NotAttempted, isCaseSensitive: true);

    public EPlanTypes _eType;
    public EPlanStatus _eStatus;
    public string _id = "";
    public string _name = "";
    public string _type = "";
    public string _status = "";
    public string _success = "";
    public string _launchOption = "";
    public string _url = "";
    public string _datePlanEnd = "";
    public string _dateLastUpdate = "";
    public string _attemptLocation = "";
    public string _attemptData = "";
    public bool _seqComplete;
    public bool _seqPass;
    public int _seqIndex;
    public TramloPlan? _parentPlan;
    /// <summary>A programme's children by id in reply order; none until the programme is loaded.</summary>
    public Dictionary<string, TramloPlan>? _plans;

    public TramloPlan(JsonData? data, TramloPlan? parent, int index)
    {
        _parentPlan = parent;
        _seqIndex = index;
        _id = data.TryGetString(GlobalDefines.KEY_ID, "");
        ReadEntry(data);
        if (_eType == EPlanTypes.Event && IsPast(_datePlanEnd)) _eStatus = EPlanStatus.Completed;
        TramloFacade.Log("New plan: set attempt location to" + _attemptLocation);
        _attemptData = data.TryGetString(GlobalDefines.KEY_ATTEMPT_DATA, "");
    }

    /// <summary>"LastUpdated" as a date; the earliest date when it is missing or does not read.</summary>
    public DateTime _pLastUpdated => ReadDate(_dateLastUpdate);

    public Dictionary<string, TramloPlan>? _pPlans => _plans;
    public TramloPlan? _pParentPlan => _parentPlan;
    public string _pAttemptLocation => _attemptLocation;
    public string _pAttemptData => _attemptData;

    /// <summary>Updates an entry the app holds from a newer plan entry; it keeps its id, its attempt data, its parent and its children.</summary>
    public void ResetPlan(JsonData? data)
    {
        ReadEntry(data);
        if (_eType is EPlanTypes.Event or EPlanTypes.EventProgramme && IsPast(_datePlanEnd)) _eStatus = EPlanStatus.Completed;
    }

    /// <summary>A date and time text of the service (ISO 8601, or the device's own form); the earliest date when it does not read.</summary>
    public static DateTime ReadDate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return DateTime.MinValue;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date)) return date;
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.RoundtripKind, out date) ? date : DateTime.MinValue;
    }

    private void ReadEntry(JsonData? data)
    {
        _name = data.TryGetString(GlobalDefines.KEY_NAME, "");
        _type = data.TryGetString(GlobalDefines.KEY_TYPE, "");
        _datePlanEnd = data.TryGetString(GlobalDefines.KEY_PLAN_END, "");
        _seqComplete = data.TryGetBool(GlobalDefines.KEY_SEQ_COMPLETE, false);
        _seqPass = data.TryGetBool(GlobalDefines.KEY_SEQ_PASS, false);
        _eType = _cTypes.Lookup(_type);
        _success = data.TryGetString(GlobalDefines.KEY_SUCCESS_STATUS, "");
        _status = data.TryGetString(GlobalDefines.KEY_STATUS, "");
        _eStatus = _cStatuses.Lookup(_status);
        _url = data.TryGetString(GlobalDefines.KEY_URL, "");
        _dateLastUpdate = data.TryGetString(GlobalDefines.KEY_LAST_UPDATE, "");
        _attemptLocation = data.TryGetString(GlobalDefines.KEY_ATTEMPT_LOC, "");
        _launchOption = data.TryGetString(GlobalDefines.KEY_LAUNCH_OPTIONS, "");
    }

    private static bool IsPast(string planEnd)
    {
        if (string.IsNullOrEmpty(planEnd)) return false;
        var end = ReadDate(planEnd);
        return end != DateTime.MinValue && DateTime.Now > (end.Kind == DateTimeKind.Utc ? end.ToLocalTime() : end);
    }
}
