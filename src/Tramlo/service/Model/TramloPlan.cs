using System.Globalization;
using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// One entry of the learner's plan (an activity or a programme) as a plan, programme or downloads
/// reply describes it (or the offline copy of one): its identity, type, status, dates, package
/// address, colour and card image, how it may be opened, and its attempt state. A programme holds
/// its children and rolls their status up; the learner's attempt raises the status and is queued
/// for posting.
///
/// Reading never stops at a bad entry: a member that is missing or of the wrong kind reads as its
/// default (text "", flags false), a type or status text that names no member falls back to
/// <see cref="EPlanTypes.None"/> and <see cref="EPlanStatus.NotAttempted"/>.
/// </summary>
public sealed class TramloPlan
{
    public const string DEFAULT_COLOUR = "ffffff";
    public const string START_FORMAT = "yyyy-MM-ddTHH:mm:ss.ffffff+00:00";
    public const float IMAGE_TIMEOUT = 6f;
    public const string DOWNLOAD_FAILED = "DOWNLOAD FAILED";

    [OutlivesReset("a lookup table built from the enumeration's names")]
    private static readonly EnumUtils.FromStringMap<EPlanTypes> _cTypes = new(EPlanTypes.None, isCaseSensitive: true);
    [OutlivesReset("a lookup table built from the enumeration's names")]
    private static readonly EnumUtils.FromStringMap<EPlanStatus> _cStatuses = new(EPlanStatus.NotAttempted, isCaseSensitive: true);
    [OutlivesReset("a lookup table built from the enumeration's names")]
    private static readonly EnumUtils.FromStringMap<ELaunchOption> _cLaunchOptions = new(ELaunchOption.None, isCaseSensitive: true);

    /// <summary>
    /// Where a downloaded card image goes (url, the request, the caller's texture callback): the
    /// branding's texture step installs itself here; until then an image is downloaded and dropped.
    /// </summary>
    private static Action<string, DownloadRequest, Action<Texture?>?>? _onTextureDownloaded;

    static TramloPlan() => ProcessState.RegisterReset(() => _onTextureDownloaded = null);

    public EPlanTypes _eType;
    public EPlanStatus _eStatus;
    public Color32 _brandColor = new(255, 255, 255);
    public string _brandImg = "";
    public string _brandImgPath = "";
    public string _id = "";
    public string _name = "";
    public string _type = "";
    public string _status = "";
    public string _success = "";
    public string _launchOption = "";
    public string _url = "";
    public string _datePlanEnd = "";
    public string _dateLastUpdate = "";
    public int _seqActiveIndex;
    public int _seqIndex;
    /// <summary>Written to the offline copy as "TimeSpent"; nothing sets it.</summary>
    public string? _attemptDuration;
    public string _attemptLocation = "";
    public string _attemptData = "";
    /// <summary>The UTC start of the latest attempt as text; none until <see cref="StartAttempt"/>.</summary>
    public string? _attemptStart;
    public bool _seq;
    public bool _seqComplete;
    public bool _seqPass;
    public DateTime _startUTC;
    public float _startTime;
    public float _endTime;
    public bool _isAvailable;
    public bool _isAvailableForDownload;
    public bool _isAvailableOnline;
    public bool _isAvailableOnlineBrowser;
    public Texture? _image;
    /// <summary>A programme's children by id in reply order; none until the programme is loaded.</summary>
    public Dictionary<string, TramloPlan>? _plans;
    public TramloPlan? _parentPlan;

    public TramloPlan(JsonData? data, TramloPlan? parent, int index)
    {
        _parentPlan = parent;
        _seqIndex = index;
        _id = data.TryGetString(GlobalDefines.KEY_ID, "");
        ReadEntry(data);
        if (_eType == EPlanTypes.Event && IsPast(_datePlanEnd)) _eStatus = EPlanStatus.Completed;
        _brandColor = Utils.HexToColor(data.TryGetString(GlobalDefines.KEY_COLOR, DEFAULT_COLOUR));
        _brandImgPath = data.TryGetString(GlobalDefines.KEY_URL_IMAGE, "");
        // The image address is built on the service host only: a path that would lead elsewhere counts as none.
        if (_brandImgPath.Length > 0) _brandImg = ServiceAddress.ForReplyPath(_brandImgPath) ?? "";
        if (TramloFacade.DO_DEBUG) TramloFacade.Log("New plan: set attempt location to" + _attemptLocation);
        _attemptData = data.TryGetString(GlobalDefines.KEY_ATTEMPT_DATA, "");
    }

    // ---- properties ----

    /// <summary>"LastUpdated" as a date; the earliest date when it is missing or does not read.</summary>
    public DateTime _pLastUpdated => ReadDate(_dateLastUpdate);

    public Texture? _pImage
    {
        get => _image;
        set => _image = value;
    }

    public Dictionary<string, TramloPlan>? _pPlans => _plans;
    public TramloPlan? _pParentPlan => _parentPlan;
    public string _pAttemptLocation => _attemptLocation;
    public string _pAttemptData => _attemptData;
    public string? _pAttemptStart => _attemptStart;
    public string? _pAttemptDuration => _attemptDuration;
    public bool _pSeq => _seq;
    public bool _pSeqComplete => _seqComplete;
    public bool _pSeqPass => _seqPass;

    /// <summary>The branding's texture step (url, request, callback); none drops downloaded images.</summary>
    public static Action<string, DownloadRequest, Action<Texture?>?>? OnTextureDownloadedCB
    {
        get => _onTextureDownloaded;
        set => _onTextureDownloaded = value;
    }

    /// <summary>Whether the activity cards hold this child back: its programme is sequenced and not far enough.</summary>
    public bool _pIsBlockedBySequence => _parentPlan is { _seq: true } parent && parent._seqActiveIndex < _seqIndex;

    // ---- reading ----

    /// <summary>Updates an entry the app holds from a newer plan entry; it keeps its id, colour, images, attempt data and start, its parent and its children.</summary>
    public void ResetPlan(JsonData? data)
    {
        ReadEntry(data);
        if (_eType is EPlanTypes.Event or EPlanTypes.EventProgramme && IsPast(_datePlanEnd)) _eStatus = EPlanStatus.Completed;
    }

    /// <summary>A date and time text of the service (ISO 8601 first, then the device's own form); the earliest date when it does not read.</summary>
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
        _isAvailable = GetAvailabilityFromResponse(_launchOption, out _isAvailableForDownload, out _isAvailableOnline, out _isAvailableOnlineBrowser);
    }

    private static bool IsPast(string planEnd)
    {
        if (string.IsNullOrEmpty(planEnd)) return false;
        var end = ReadDate(planEnd);
        return end != DateTime.MinValue && DateTime.Now > (end.Kind == DateTimeKind.Utc ? end.ToLocalTime() : end);
    }

    /// <summary>
    /// A launch-option list ("Offline, Browser"): each piece trimmed and matched by exact name;
    /// numbers and unknown names are skipped. True when at least one flag was set.
    /// </summary>
    public static bool GetAvailabilityFromResponse(string? launchOption, out bool forDownload, out bool online, out bool browser)
    {
        forDownload = online = browser = false;
        if (launchOption == null) return false;
        var rest = launchOption.AsSpan();
        while (true)
        {
            var comma = rest.IndexOf(',');
            var piece = (comma < 0 ? rest : rest[..comma]).Trim();
            if (piece.SequenceEqual(nameof(ELaunchOption.Offline))) forDownload = true;
            else if (piece.SequenceEqual(nameof(ELaunchOption.Online))) online = true;
            else if (piece.SequenceEqual(nameof(ELaunchOption.Browser))) browser = true;
            if (comma < 0) break;
            rest = rest[(comma + 1)..];
        }
        return forDownload || online || browser;
    }

    // ---- programmes ----

    /// <summary>
    /// A programme's children from a programme reply, when the programme is opened: a child the reply
    /// does not update later than the held one keeps the held object (and its attempt state).
    /// </summary>
    public void SetPlans(JsonData? data)
    {
        _seq = data.TryGetBool(GlobalDefines.KEY_SEQ, false);
        var items = data.TryGet(GlobalDefines.KEY_ITEMS);
        if (items == null) return;
        var old = _plans;
        var plans = new Dictionary<string, TramloPlan>(StringComparer.Ordinal);
        var i = 0;
        foreach (var item in PlanItems.Of(items, "programme " + _id))
        {
            var index = i++;
            var id = item.TryGetString(GlobalDefines.KEY_ID, "");
            if (plans.ContainsKey(id)) continue;
            if (old != null && old.TryGetValue(id, out var held) && ReadDate(item.TryGetString(GlobalDefines.KEY_LAST_UPDATE, "")) <= held._pLastUpdated)
            {
                held._seqIndex = index;
                plans[id] = held;
            }
            else plans[id] = new TramloPlan(item, this, index);
        }
        _plans = plans;
        if (_seq) UpdateParentStatus();
    }

    /// <summary>A programme's children on a resynchronisation: held children are updated in place, new ones made; the status rolled up.</summary>
    public void ResyncPlans(JsonData? data)
    {
        _seq = data.TryGetBool(GlobalDefines.KEY_SEQ, false);
        var items = data.TryGet(GlobalDefines.KEY_ITEMS);
        if (items != null)
        {
            var old = _plans;
            var plans = new Dictionary<string, TramloPlan>(StringComparer.Ordinal);
            var i = 0;
            foreach (var item in PlanItems.Of(items, "programme " + _id))
            {
                var index = i++;
                var id = item.TryGetString(GlobalDefines.KEY_ID, "");
                if (plans.ContainsKey(id)) continue;
                if (old != null && old.TryGetValue(id, out var held))
                {
                    held.ResetPlan(item);
                    held._seqIndex = index;
                    plans[id] = held;
                }
                else plans[id] = new TramloPlan(item, this, index);
            }
            _plans = plans;
        }
        UpdateParentStatus();
    }

    /// <summary>
    /// Rolls a programme's status up from its children (completed when all are, or when it has none;
    /// in progress when any is) and counts the children that are done for sequencing.
    /// </summary>
    public void UpdateParentStatus()
    {
        _seqActiveIndex = 0;
        if (_plans == null) return;
        var allCompleted = true;
        var anyIncomplete = false;
        foreach (var child in _plans.Values)
        {
            if (child._eStatus != EPlanStatus.Completed) allCompleted = false;
            if (child._eStatus == EPlanStatus.Incomplete) anyIncomplete = true;
            if (_seq && (child._eStatus == EPlanStatus.Completed || !child._seqComplete) && (!child._seqPass || child._success == GlobalDefines.KEY_SUCCESS_PASS))
                _seqActiveIndex++;
        }
        if (allCompleted)
        {
            SetStatus(EPlanStatus.Completed);
            _parentPlan?.UpdateParentStatus();
            return;
        }
        SetStatus(anyIncomplete ? EPlanStatus.Incomplete : EPlanStatus.NotAttempted);
    }

    /// <summary>Raises a programme after a child's attempt: completed when every child is, otherwise in progress (its own parent is then not told).</summary>
    public void UpdateProgrammeStatus(EPlanStatus newChildStatus)
    {
        if (_eStatus >= newChildStatus) return;
        if (_plans != null)
            foreach (var child in _plans.Values)
                if (child._eStatus != EPlanStatus.Completed)
                {
                    SetStatus(EPlanStatus.Incomplete);
                    return;
                }
        SetStatus(EPlanStatus.Completed);
        _parentPlan?.UpdateProgrammeStatus(EPlanStatus.Completed);
    }

    private void SetStatus(EPlanStatus status)
    {
        _eStatus = status;
        _status = status.ToString();
    }

    // ---- attempts ----

    /// <summary>Stamps the start of an attempt (the activity page has loaded).</summary>
    public void StartAttempt()
    {
        _startUTC = DateTime.UtcNow;
        _startTime = Clock.RealTime;
        _attemptStart = _startUTC.ToString(START_FORMAT, CultureInfo.InvariantCulture);
        TramloFacade.Log("ATTEMPT STARTED: " + _attemptStart);
    }

    /// <summary>
    /// Ends an attempt with what the page reported: the location and data become the entry's, the
    /// status rises (never falls), the attempt is queued for the current user and the offline copy
    /// rewritten, so the app shows the new state even when the posting cannot reach the service.
    /// </summary>
    public void StopAttempt(string? location, string? status, string? data, string? jsDuration)
    {
        _attemptLocation = location ?? "";
        TramloFacade.Log("Stop attempt: new location " + _attemptLocation);
        _attemptData = data ?? "";
        if (TryReadStatus(status, out var reported) && reported > _eStatus)
        {
            _eStatus = reported;
            _status = status!;
            _parentPlan?.UpdateProgrammeStatus(reported);
        }
        _endTime = Clock.RealTime;
        var duration = FormatDuration(jsDuration);
        Platform.Log.Info("App Duration: " + duration + " and JS Duration: " + jsDuration);

        var attempt = new TramloAttempt(_id, _attemptLocation, _status, _attemptData, duration, _attemptStart);
        if (TramloFacade._pCurrentUser is { } user) user.AddAttempt(attempt);
        else Platform.Log.Warning("TramloPlan: an attempt ended with no user signed in; it was not recorded");

        if (TramloFacade.Instance is not { } facade) return;
        if (_parentPlan != null) facade.GenerateProgrammePlanData(_parentPlan);
        else facade.GeneratePlanData();
    }

    /// <summary>A status by exact member name, or a decimal number 0 to 3.</summary>
    private static bool TryReadStatus(string? text, out EPlanStatus status)
    {
        if (_cStatuses.TryLookup(text, out status)) return true;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number is >= 0 and <= 3)
        {
            status = (EPlanStatus)number;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The page's count of seconds (a JavaScript number, so read in the invariant culture) as
    /// "h:m:s.fff": whole milliseconds, three digits, so the service reads the true duration; a
    /// duration of a day or more is prefixed with its days ("1.0:0:0.000"). A text that is not a
    /// number, or is negative or endless, counts as no time.
    /// </summary>
    public static string FormatDuration(string? jsDuration)
    {
        if (!double.TryParse(jsDuration, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            || !double.IsFinite(seconds) || seconds < 0 || seconds > 1e9)
            seconds = 0;
        var span = TimeSpan.FromMilliseconds(Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero));
        var text = string.Create(CultureInfo.InvariantCulture, $"{span.Hours}:{span.Minutes}:{span.Seconds}.{span.Milliseconds:000}");
        return span.Days > 0 ? span.Days.ToString(CultureInfo.InvariantCulture) + "." + text : text;
    }

    // ---- dormant operations (nothing in the app calls them) ----

    /// <summary>Reads this programme's availability from its children, as the service answers them.</summary>
    public void GetAvailabilityFromChildren(string parentID)
    {
        var facade = TramloFacade.Instance;
        if (facade == null) return;
        facade.GetProgrammePlan(parentID, OnGetAvailabilitySuccess, OnGetAvailabilityFailed, InternetCheckFacade._pIsOnline);
    }

    public void OnGetAvailabilitySuccess(APIRequest? request)
    {
        var reply = ServiceReply.Parse(request);
        TramloFacade.Log("OnProgrammePlan: " + ServiceReply.Message(reply));
        if (reply == null || ServiceReply.IsRefusal(reply))
        {
            TramloFacade.Log("Error gettting programe data");
            return;
        }
        ResyncPlans(reply);
        foreach (var item in PlanItems.Of(reply.TryGet(GlobalDefines.KEY_ITEMS), "programme " + _id))
        {
            var type = item.TryGetString(GlobalDefines.KEY_TYPE, "");
            if (!_cTypes.TryLookup(type, out var eType)) continue;
            if (eType == EPlanTypes.Programme)
            {
                _isAvailable = _isAvailableForDownload = true;
                _isAvailableOnline = false;
                return;
            }
            _isAvailable = GetAvailabilityFromResponse(item.TryGetString(GlobalDefines.KEY_LAUNCH_OPTIONS, ""),
                out _isAvailableForDownload, out _isAvailableOnline, out _isAvailableOnlineBrowser);
            if (_isAvailableForDownload) return;
        }
    }

    public void OnGetAvailabilityFailed(APIRequest? request)
    {
        if (AppLayers._pMenu is { } menu)
        {
            menu.ShowHideWaiting(false);
            menu.LoseInternet();
        }
        TramloFacade.Log("Error gettting programe data");
    }

    /// <summary>Downloads a card image through the cached downloads and hands it, or the failure, to the branding's texture step.</summary>
    public DownloadRequest DownloadImage(string id, string url, Action<Texture?>? callback)
    {
        var request = new DownloadRequest
        {
            fileName = id,
            requestName = id,
            doLocalDownload = false,
            _requestTimeout = IMAGE_TIMEOUT,
        };
        request.SetAssetType(EDownloadAssetType.TEXTURE);
        request.requestUrl = url;
        request.onSuccessCallBack += r => _onTextureDownloaded?.Invoke(url, r, callback);
        request.onFailCallback += r =>
        {
            PersonalLogs.LirraLog(DOWNLOAD_FAILED);
            _onTextureDownloaded?.Invoke(url, r, callback);
        };
        request.download();
        return request;
    }

    public void OnImageLoaded(Texture? texture) => _image = texture;

    public override string ToString() => _id + " " + _type + " " + _status + " " + _name;
}

/// <summary>The entries of a plan reply's "Items": objects only; anything else is skipped with one warning per reply.</summary>
internal static class PlanItems
{
    public static IEnumerable<JsonData> Of(JsonData? items, string where)
    {
        if (items == null) yield break;
        if (!items.IsArray)
        {
            Log.Warning("Plan reply of " + where + ": \"Items\" is not a list; no entries read");
            yield break;
        }
        var skipped = 0;
        foreach (var item in items.Values)
        {
            if (item is { IsObject: true }) yield return item;
            else skipped++;
        }
        if (skipped > 0) Log.Warning("Plan reply of " + where + ": skipped " + skipped + " entries that are not objects");
    }
}
