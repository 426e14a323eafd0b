using System.Text;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// The plan side of the facade: after a posting of attempts it brings the plan (and the open
/// programme) up to date; it builds the user's entries, a programme's children, the statistics and
/// the downloads list from the service's replies and tells the app's menu and web-view layers; it
/// writes the offline copies of the plan, the open programme and the downloads list after every
/// change the app makes (so the app shows its own latest state when it next reads them from the
/// cache, also when the service cannot be reached); and it runs the card-image queue, one image at
/// a time.
/// </summary>
public sealed partial class TramloFacade : IPlanSide
{
    public const string COPY_START = "{\"Items\":[";
    public const string COPY_END = "]}";

    public bool _pHasOpenProgramme => _currentPlan != null;

    // ---- fetching ----

    /// <summary>The plan after a posting: the user's entries updated in place.</summary>
    public void ResyncData(bool force) => GetPlan(OnResyncPlan, OnGetPlanFail, force);

    /// <summary>The open programme after a posting; nothing while none is open.</summary>
    public void ResyncProgrammeData(bool force)
    {
        if (_currentPlan is { } programme) GetProgrammePlan(programme._id, OnResyncProgrammeSuccess, OnGetProgrammeFailed, force);
    }

    /// <summary>The plan: the user's entries built from the reply.</summary>
    public void GetPlanData(bool force) => GetPlan(OnGetPlan, OnGetPlanFail, force);

    /// <summary>The open programme; nothing while none is open.</summary>
    public void GetProgrammeData(bool force)
    {
        if (_currentPlan is { } programme) GetProgrammePlan(programme._id, OnGetProgrammeSuccess, OnGetProgrammeFailed, force);
    }

    // ---- the model ----

    public void CreateUserPlans(JsonData? data) => _currentUser?.SetPlans(data);
    public void ResyncUserPlans(JsonData? data) => _currentUser?.ResyncPlans(data);

    /// <summary>Opens the programme and builds its children from a programme reply.</summary>
    public void CreateProgrammePlans(TramloPlan programme, JsonData? data)
    {
        _currentPlan = programme;
        programme?.SetPlans(data);
    }

    /// <summary>Opens the programme and updates its children from a programme reply.</summary>
    public void ResyncProgrammePlans(TramloPlan programme, JsonData? data)
    {
        _currentPlan = programme;
        programme?.ResyncPlans(data);
    }

    public void CreateUserStats(JsonData? data) => _currentUser?.SetStats(data);

    /// <summary>No programme is open any more.</summary>
    public void ResetCurrentPlan() => _currentPlan = null;

    public void ResetSearch() => _search = "";

    /// <summary>Nothing in the app calls it: logs each of the current user's entries.</summary>
    public void GetUserAttempts()
    {
        if (_currentUser?._plans is not { } plans) return;
        foreach (var plan in plans.Values) Log("PLAN " + plan);
    }

    // ---- the downloads list ----

    /// <summary>Adds the plan when the list has no entry of its id, then rewrites the list's offline copy.</summary>
    public void AddDownload(TramloPlan plan)
    {
        if (plan == null || _downloads.ContainsKey(plan._id)) return;
        _downloads[plan._id] = plan;
        GenerateDownloadData();
    }

    /// <summary>Nothing in the app calls it: removes that id and rewrites the list's offline copy.</summary>
    public void RemoveFromDownloads(string planId)
    {
        _downloads.Remove(planId ?? "");
        GenerateDownloadData();
    }

    /// <summary>A new empty downloads list, and its offline copy.</summary>
    public void ClearDownloads()
    {
        _downloads = new Dictionary<string, TramloPlan>(StringComparer.Ordinal);
        GenerateDownloadData();
    }

    /// <summary>
    /// Rebuilds the list from a downloads reply; a reply without "Items" empties it. An entry the
    /// reply updates earlier than the held one keeps the held object; of two items with one id the
    /// first wins.
    /// </summary>
    public void SetDownloads(JsonData? data)
    {
        if (DO_DEBUG) Log("DOWNLOAD DATA = " + (data?.ToJson() ?? ""));
        var old = _downloads;
        _downloads = new Dictionary<string, TramloPlan>(StringComparer.Ordinal);
        var items = data.TryGet(GlobalDefines.KEY_ITEMS);
        if (items == null) return;
        foreach (var item in PlanItems.Of(items, "the downloads"))
        {
            var id = item.TryGetString(GlobalDefines.KEY_ID, "");
            if (_downloads.ContainsKey(id)) continue;
            if (old.TryGetValue(id, out var held) && TramloPlan.ReadDate(item.TryGetString(GlobalDefines.KEY_LAST_UPDATE, "")) < held._pLastUpdated)
                _downloads[id] = held;
            else _downloads[id] = new TramloPlan(item, null, 0);
        }
    }

    // ---- reply handlers ----

    public void OnGetPlan(APIRequest? request)
    {
        Platform.Log.Info("got plan");
        AppLayers._pWebView?.HideWebBg();
        var reply = ServiceReply.Parse(request);
        if (reply == null)
        {
            Platform.Log.Warning(LOG_PREFIX + "the plan reply is not JSON; the plan stays as it was");
            return;
        }
        if (ServiceReply.IsRefusal(reply)) return;
        CreateUserPlans(reply);
        AppLayers._pMenu?.OnFilterClicked();
    }

    public void OnGetPlanFail(APIRequest? request)
    {
        Log("not got plan");
        AppLayers._pWebView?.HideWebBg();
        AppLayers._pMenu?.OnFilterClicked();
    }

    public void OnResyncPlan(APIRequest? request)
    {
        AppLayers._pWebView?.HideWebBg();
        var reply = ServiceReply.Parse(request);
        if (reply == null)
        {
            Platform.Log.Warning(LOG_PREFIX + "the plan reply is not JSON; the plan stays as it was");
            return;
        }
        if (ServiceReply.IsRefusal(reply)) return;
        ResyncUserPlans(reply);
        if (_currentPlan == null) AppLayers._pMenu?.OnFilterClicked();
    }

    public void OnGetProgrammeSuccess(APIRequest? request) => OnProgrammeReply(request, resync: false);

    public void OnResyncProgrammeSuccess(APIRequest? request) => OnProgrammeReply(request, resync: true);

    private void OnProgrammeReply(APIRequest? request, bool resync)
    {
        AppLayers._pWebView?.HideWebBg();
        var reply = ServiceReply.Parse(request);
        Log("OnProgrammePlan: " + ServiceReply.Message(reply));
        if (reply == null || ServiceReply.IsRefusal(reply) || _currentPlan is not { } programme) Log("Error gettting programe data");
        else if (resync) ResyncProgrammePlans(programme, reply);
        else CreateProgrammePlans(programme, reply);
        if (AppLayers._pMenu is { } menu)
        {
            menu.ShowHideWaiting(false);
            menu.OnProgrameClicked();
        }
    }

    public void OnGetProgrammeFailed(APIRequest? request)
    {
        AppLayers._pWebView?.HideWebBg();
        Log("Error gettting programe data");
    }

    /// <summary>Nothing in the app calls it: a downloads reply handled like a plan reply, without the web view.</summary>
    public void OnGetDownload(APIRequest? request)
    {
        Platform.Log.Info("got plan");
        var reply = ServiceReply.Parse(request);
        if (reply == null || ServiceReply.IsRefusal(reply)) return;
        CreateUserPlans(reply);
        AppLayers._pMenu?.OnFilterClicked();
    }

    public void OnGetDownloadFail(APIRequest? request) { }

    // ---- offline copies ----

    /// <summary>The copy of the user's entries, at the cache path of the latest plan request; nothing before the first one.</summary>
    public void GeneratePlanData()
    {
        if (_currentUser?._plans is not { } plans) return;
        WriteCopy(plans, _api._pRequestPlanData, "GENERATING PLAN DATA: ");
    }

    /// <summary>The copy of a programme's children, at the cache path of the latest programme request.</summary>
    public void GenerateProgrammePlanData(TramloPlan parentPlan)
    {
        if (parentPlan?._plans is not { } plans) return;
        WriteCopy(plans, _api._pRequestProgrammePlanData, "GENERATING PROGRAMME DATA: ");
    }

    /// <summary>The copy of the downloads list, at the cache path of the latest downloads request.</summary>
    public void GenerateDownloadData()
    {
        if (_currentUser?._plans == null) return;
        WriteCopy(_downloads, _api._pRequestDownloadData, "GENERATING DOWNLOAD DATA: ");
    }

    /// <summary>The entries as a reply of the service; replaced atomically, so a crash leaves the previous copy whole.</summary>
    private static void WriteCopy(Dictionary<string, TramloPlan> plans, TramloRequest? latest, string logPrefix)
    {
        var path = latest?._pLocalRequestPath;
        if (string.IsNullOrEmpty(path)) return;
        var text = FormatCopy(plans.Values);
        Log(logPrefix + text);
        if (!AtomicFile.TryWrite(path, Encoding.UTF8.GetBytes(text), out var error))
            Platform.Log.Warning(LOG_PREFIX + "could not write the offline copy " + Path.GetFileName(path) + ": " + error);
    }

    /// <summary>{"Items":[ the entries separated by "," ]}.</summary>
    public static string FormatCopy(IEnumerable<TramloPlan> plans)
    {
        var text = new StringBuilder(COPY_START);
        var any = false;
        foreach (var plan in plans)
        {
            text.Append(FormatPlanToJson(plan));
            any = true;
        }
        if (any) text.Length--;
        return text.Append(COPY_END).ToString();
    }

    /// <summary>One entry of the offline copy followed by ",".</summary>
    public static string FormatPlanToJson(TramloPlan plan)
    {
        var text = new StringBuilder(512).Append('{');
        Member(text, GlobalDefines.KEY_ID, plan._id).Append(',');
        Member(text, GlobalDefines.KEY_NAME, plan._name).Append(',');
        Member(text, GlobalDefines.KEY_TYPE, plan._type).Append(',');
        Member(text, GlobalDefines.KEY_URL, plan._url).Append(',');
        Member(text, GlobalDefines.KEY_PLAN_END, plan._datePlanEnd).Append(',');
        Member(text, GlobalDefines.KEY_STATUS, plan._status).Append(',');
        Member(text, GlobalDefines.KEY_SUCCESS_STATUS, plan._success).Append(',');
        Member(text, GlobalDefines.KEY_LAST_UPDATE, plan._dateLastUpdate).Append(',');
        Member(text, GlobalDefines.KEY_TIME_SPENT, plan._attemptDuration).Append(',');
        Member(text, GlobalDefines.KEY_ATTEMPT_LOC, plan._attemptLocation).Append(',');
        Member(text, GlobalDefines.KEY_ATTEMPT_DATA, plan._attemptData).Append(',');
        Member(text, GlobalDefines.KEY_LAST_ATTEMPT, plan._attemptStart).Append(", ");
        Member(text, GlobalDefines.KEY_LAUNCH_OPTIONS, plan._launchOption).Append(", ");
        text.Append('"').Append(GlobalDefines.KEY_SEQ_COMPLETE).Append("\":").Append(plan._seqComplete ? "true" : "false").Append(", ");
        text.Append('"').Append(GlobalDefines.KEY_SEQ_PASS).Append("\":").Append(plan._seqPass ? "true" : "false").Append(", ");
        Member(text, GlobalDefines.KEY_COLOR, Utils.ColorToHex(plan._brandColor, false)).Append(", ");
        Member(text, GlobalDefines.KEY_URL_IMAGE, plan._brandImgPath);
        return text.Append("},").ToString();
    }

    private static StringBuilder Member(StringBuilder text, string name, string? value)
    {
        text.Append('"').Append(name).Append("\":\"");
        foreach (var c in value ?? "")
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                default:
                    if (c < ' ') text.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else text.Append(c);
                    break;
            }
        }
        return text.Append('"');
    }

    // ---- the card-image queue ----

    /// <summary>A new empty queue (the list screen lays out its cards next, each adding one request).</summary>
    public void ResetTextureDownloads() => _texturesToGet = new List<DownloadRequest>();

    /// <summary>Starts the first queued request, unless it is already under way: one image at a time.</summary>
    public void NextTextureToGet()
    {
        if (_texturesToGet == null) return;
        foreach (var request in _texturesToGet)
        {
            if (request == null) continue;
            if (request._pCurrentStatus != DownloadStatus.DOWNLOADING) request.download();
            return;
        }
    }

    /// <summary>A finished image leaves the queue and the next one starts; a request that is not queued changes nothing.</summary>
    public void RemoveTextureToGet(DownloadRequest request)
    {
        if (_texturesToGet == null || request == null || !_texturesToGet.Remove(request)) return;
        NextTextureToGet();
    }
}
