using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// The plan side of the facade as far as the posting of attempts and the logout need it: fetching
/// the plan (from the service, or from its cache file) into the current user's entries, the open
/// programme, and the downloads list. The programme's children, the menu and web-view layers'
/// moves after a reply, the offline copies and the image queue build on these operations.
/// </summary>
public sealed partial class TramloFacade : IPlanSide
{
    public bool _pHasOpenProgramme => _currentPlan != null;

    /// <summary>The plan after a posting: the user's entries updated in place.</summary>
    public void ResyncData(bool force) => GetPlan(OnResyncPlan, OnGetPlanFail, force);

    /// <summary>The open programme after a posting; nothing while none is open.</summary>
    public void ResyncProgrammeData(bool force)
    {
        if (_currentPlan is { } programme) GetProgrammePlan(programme._id, OnGetProgramme, OnGetProgrammeFailed, force);
    }

    /// <summary>The plan: the user's entries built from the reply.</summary>
    public void GetPlanData(bool force) => GetPlan(OnGetPlan, OnGetPlanFail, force);

    /// <summary>The open programme; nothing while none is open.</summary>
    public void GetProgrammeData(bool force)
    {
        if (_currentPlan is { } programme) GetProgrammePlan(programme._id, OnGetProgramme, OnGetProgrammeFailed, force);
    }

    public void CreateUserPlans(JsonData? data) => _currentUser?.SetPlans(data);
    public void ResyncUserPlans(JsonData? data) => _currentUser?.ResyncPlans(data);
    public void CreateUserStats(JsonData? data) => _currentUser?.SetStats(data);

    /// <summary>No programme is open any more.</summary>
    public void ResetCurrentPlan() => _currentPlan = null;

    public void ResetSearch() => _search = "";

    /// <summary>A new empty downloads list.</summary>
    public void ClearDownloads() => _downloads = new Dictionary<string, TramloPlan>(StringComparer.Ordinal);

    private void OnGetPlan(APIRequest? request)
    {
        Platform.Log.Info("got plan");
        var reply = ServiceReply.Parse(request);
        if (reply == null || ServiceReply.IsRefusal(reply)) return;
        CreateUserPlans(reply);
    }

    private void OnResyncPlan(APIRequest? request)
    {
        var reply = ServiceReply.Parse(request);
        if (reply == null || ServiceReply.IsRefusal(reply)) return;
        ResyncUserPlans(reply);
    }

    private void OnGetPlanFail(APIRequest? request) => Log("not got plan");

    private void OnGetProgramme(APIRequest? request)
    {
        var reply = ServiceReply.Parse(request);
        Log("OnProgrammePlan: " + ServiceReply.Message(reply));
        if (reply == null || ServiceReply.IsRefusal(reply)) Log("Error gettting programe data");
    }

    private void OnGetProgrammeFailed(APIRequest? request) => Log("Error gettting programe data");
}
