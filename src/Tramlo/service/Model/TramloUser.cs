using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// The signed-in learner as the app holds them: the profile from the service's person-info reply,
/// the plan entries, the completion counters of the profile screen, and the attempt records that
/// wait to be posted.
///
/// The queue of records lives under <see cref="_pSaveKey"/> (the user name on the current service
/// domain) in the preference store. A record is stored the moment it is added, not only when a
/// posting starts: records made while posting is impossible (offline, the service not ready, the
/// app closed before any posting) would otherwise be lost. A record leaves the store only when the
/// service has accepted a posting that held it.
/// </summary>
public sealed class TramloUser
{
    public string _firstname = "";
    public string _lastname = "";
    public string _email = "";
    public string _username = "";
    /// <summary>Held in memory only, for the Basic authorisation of the service calls; never logged.</summary>
    [Sensitive] public string _password = "";
    /// <summary>The plan entries by id in reply order; none until the first plan reply.</summary>
    public Dictionary<string, TramloPlan>? _plans;
    public int _statComplete;
    public int _statIncomplete;
    public int _statNotAttempted;
    public List<TramloAttempt> _userAttempts = new();

    public TramloUser() { }

    public TramloUser(JsonData? data) => SetUserData(data);

    /// <summary>"ZELTA_Attempts" + the current service domain + the user name: one queue per domain and user.</summary>
    public string _pSaveKey => AttemptQueueStore.KEY_PREFIX + GlobalDefines._pCurrentApiUrl + _username;

    public string _pUsername => _username;
    public string _pPassword => _password;
    public Dictionary<string, TramloPlan>? _pPlans => _plans;
    public int _pStatComplete => _statComplete;
    public int _pStatIncomplete => _statIncomplete;
    public int _pStatNotAttempted => _statNotAttempted;
    public IReadOnlyList<TramloAttempt> _pUserAttempts => _userAttempts;

    /// <summary>The profile members from a person-info reply, each "" when missing; a new empty attempt list. Plans and counters stay.</summary>
    public void SetUserData(JsonData? data)
    {
        _firstname = data.TryGetString(GlobalDefines.KEY_FIRSTNAME, "");
        _lastname = data.TryGetString(GlobalDefines.KEY_LASTNAME, "");
        _email = data.TryGetString(GlobalDefines.KEY_EMAIL, "");
        _username = data.TryGetString(GlobalDefines.KEY_USERNAME, "");
        _password = data.TryGetString(GlobalDefines.KEY_PASSWORD, "");
        _userAttempts = new List<TramloAttempt>();
    }

    /// <summary>The three counters from a training-plan reply; a reply without "RegisteredActivities" leaves them.</summary>
    public void SetStats(JsonData? data)
    {
        if (TramloFacade.DO_DEBUG) TramloFacade.Log("STATS DATA = " + Compact(data));
        var activities = data.TryGet(GlobalDefines.KEY_REG_ACTIVITIES);
        if (activities == null) return;
        _statComplete = _statIncomplete = _statNotAttempted = 0;
        if (!activities.IsArray) return;
        foreach (var activity in activities.Values)
        {
            switch (activity.TryGetString(GlobalDefines.KEY_STATUS, ""))
            {
                case GlobalDefines.STATUS_COMPLETE: _statComplete++; break;
                case GlobalDefines.STATUS_INCOMPLETE: _statIncomplete++; break;
                default: _statNotAttempted++; break;
            }
        }
    }

    /// <summary>
    /// Builds the plan entries from a plan reply's "Items" (a reply without it keeps the old ones): an
    /// entry the reply updates later than the held one keeps the held object; entries missing from the
    /// reply are gone; of two items with one id the first wins.
    /// </summary>
    public void SetPlans(JsonData? data)
    {
        if (TramloFacade.DO_DEBUG) TramloFacade.Log("PLAN DATA = " + Compact(data));
        var items = data.TryGet(GlobalDefines.KEY_ITEMS);
        if (items == null) return;
        var old = _plans;
        var plans = new Dictionary<string, TramloPlan>(StringComparer.Ordinal);
        foreach (var item in PlanItems.Of(items, "the plan"))
        {
            var id = item.TryGetString(GlobalDefines.KEY_ID, "");
            if (plans.ContainsKey(id)) continue;
            if (old != null && old.TryGetValue(id, out var held) && TramloPlan.ReadDate(item.TryGetString(GlobalDefines.KEY_LAST_UPDATE, "")) < held._pLastUpdated)
                plans[id] = held;
            else plans[id] = new TramloPlan(item, null, 0);
        }
        _plans = plans;
    }

    /// <summary>Updates the plan entries from a plan reply after a posting: held entries are updated in place, new ones made.</summary>
    public void ResyncPlans(JsonData? data)
    {
        if (TramloFacade.DO_DEBUG) TramloFacade.Log("PLAN DATA = " + Compact(data));
        var items = data.TryGet(GlobalDefines.KEY_ITEMS);
        if (items == null) return;
        var old = _plans;
        var plans = new Dictionary<string, TramloPlan>(StringComparer.Ordinal);
        foreach (var item in PlanItems.Of(items, "the plan"))
        {
            var id = item.TryGetString(GlobalDefines.KEY_ID, "");
            if (plans.ContainsKey(id)) continue;
            if (old != null && old.TryGetValue(id, out var held))
            {
                held.ResetPlan(item);
                plans[id] = held;
            }
            else plans[id] = new TramloPlan(item, null, 0);
        }
        _plans = plans;
    }

    /// <summary>Appends the record and stores the queue at once, so it outlives the run even if no posting follows.</summary>
    public void AddAttempt(TramloAttempt attempt)
    {
        if (attempt == null) return;
        _userAttempts.Add(attempt);
        var key = _pSaveKey;
        var stored = AttemptQueueStore.Read(key);
        AttemptQueueStore.Write(key, AttemptQueueStore.Format(_userAttempts.Concat(stored)));
    }

    /// <summary>
    /// The text of the queue to post: the stored records are added to the list, the list is written
    /// back to the store (each record once) and its text answered. The list in memory may then hold a
    /// record twice; the text never does.
    /// </summary>
    public string UserAttemptsToJson()
    {
        var key = _pSaveKey;
        _userAttempts.AddRange(AttemptQueueStore.Read(key));
        var text = AttemptQueueStore.Format(_userAttempts);
        AttemptQueueStore.Write(key, text);
        return text;
    }

    /// <summary>Clears the stored queue and the list.</summary>
    public void ResetUserAttempts()
    {
        AttemptQueueStore.Clear(_pSaveKey);
        _userAttempts = new List<TramloAttempt>();
    }

    /// <summary>
    /// After the service accepted a posting: only the records that posting held leave the list and the
    /// queue stored under <paramref name="saveKey"/> (the key when it was sent); records added while it
    /// was under way stay queued for the next one.
    /// </summary>
    public void ClearPostedAttempts(string saveKey, IReadOnlySet<string> postedIds)
    {
        _userAttempts.RemoveAll(a => postedIds.Contains(a._pId));
        var remaining = AttemptQueueStore.Read(saveKey).Where(a => !postedIds.Contains(a._pId));
        if (saveKey == _pSaveKey) remaining = _userAttempts.Concat(remaining);
        var text = AttemptQueueStore.Format(remaining);
        if (text.Length == 0) AttemptQueueStore.Clear(saveKey);
        else AttemptQueueStore.Write(saveKey, text);
    }

    private static string Compact(JsonData? data) => data?.ToJson() ?? "";
}
