using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// Forms every call of the learning service's API: address, method, request name (which names the
/// reply's cache file), time-out, retries, headers and body. Each call is one <see cref="APIRequest"/>
/// wrapped in a <see cref="TramloRequest"/>; the facade that owns this API is its only caller.
///
/// Authorised calls carry "Accept", then "Authorization" (Bearer with the identity access token when
/// there is one, else Basic with the current user's name and password) and the subscription id when
/// the service gave one. Header values are never logged.
/// </summary>
public sealed class TramloAPI
{
    public const float REQUEST_TIMEOUT = 6f;
    public const float CONFIG_TIMEOUT = 4f;
    public const string HEADER_ACCEPT = "Accept";
    public const string HEADER_AUTHORIZATION = "Authorization";
    public const string HEADER_CONTENT_TYPE = "Content-Type";
    public const string ACCEPT_JSON = "application/json, text/json";
    public const string CONTENT_TYPE_ATTEMPTS = "text/json";
    public const string BEARER = "Bearer ";
    private const string _cPlanQuery = "?fields=21&status=NotAttempted,Incomplete,Completed";
    private const int _cDefaultRetries = -1;

    /// <summary>The cache files of the API's own replies, deleted at logout.</summary>
    public static readonly IReadOnlyList<string> RESET_FILES = new[] { "Config.json", "Authenticate.json", "UserProfile.json", "UserPlan.json", "Attempts.json" };

    private readonly TramloFacade _facade;

    public Action<bool>? onInitialisationFinishCallback;
    private bool _hasKillSwitch;
    private TramloRequest? _requestPlanData;
    private TramloRequest? _requestProgrammePlanData;
    private TramloRequest? _requestDownloadData;
    /// <summary>
    /// The credentials of the latest sign-in the service accepted, in memory only, until the profile
    /// makes them the current user's: the login screen asks the downloads list between the two.
    /// </summary>
    [Sensitive] private (string Username, string Password)? _acceptedSignIn;

    public TramloAPI(TramloFacade facade) => _facade = facade;

    /// <summary>The identity access token; "" when nobody signed in through the identity provider.</summary>
    [Sensitive]
    public string _pAuthIdentity => _facade._pAuthClient.GetToken() ?? "";

    public bool _pHasKillSwitch => _hasKillSwitch;
    public TramloRequest? _pRequestPlanData => _requestPlanData;
    public TramloRequest? _pRequestProgrammePlanData => _requestProgrammePlanData;
    public TramloRequest? _pRequestDownloadData => _requestDownloadData;

    // ---- the calls ----

    public void GetApiConfig(Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback)
    {
        TramloFacade.Log("Getting API Config");
        var org = _facade._orgCode;
        var path = string.IsNullOrEmpty(org)
            ? "/api/config/?key=TmAppMin&key=IsIdentity"
            : "/api/config/?key=TmAppMin&key=Org-" + ServiceAddress.QueryValue(org) + "&key=IsIdentity";
        var request = Make("Config", ServiceAddress.For(path), CONFIG_TIMEOUT);
        request.doForceDownload = true;
        Send(request, onSuccessCallback, onFailCallback, force: true, cache: false, maxRetry: 0);
    }

    public void GetAuthentication(string username, string password, Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force)
    {
        TramloFacade.Log("Getting Authentication");
        var request = Make("Authenticate", ServiceAddress.For("/api/Authentication"), REQUEST_TIMEOUT);
        request.doForceDownload = force;
        request.formHeaders[HEADER_ACCEPT] = ACCEPT_JSON;
        request.formData.Add(new FormDataEntry(GlobalDefines.KEY_USERNAME, username ?? ""));
        request.formData.Add(new FormDataEntry(GlobalDefines.KEY_PASSWORD, password ?? ""));
        Send(request, reply =>
        {
            if (ServiceReply.Parse(reply).TryGetBool(GlobalDefines.RESPONSE_AUTH, false)) _acceptedSignIn = (username ?? "", password ?? "");
            onSuccessCallback?.Invoke(reply);
        }, onFailCallback, force, cache: false);
    }

    /// <summary>Person info with the identity access token (when there is one) and the subscription id.</summary>
    public void LoginIdentity(Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force)
    {
        TramloFacade.Log("Getting Identity Login");
        TramloFacade.Log("Getting Person Info with identity");
        var request = Make("UserProfile", ServiceAddress.For("/api/person/info"), REQUEST_TIMEOUT);
        request.doForceDownload = force;
        var token = _pAuthIdentity;
        if (token.Length > 0) request.formHeaders[HEADER_AUTHORIZATION] = BEARER + token;
        AddSubscription(request);
        Send(request, onSuccessCallback, onFailCallback, force, cache: false);
    }

    public void GetProfile(string username, string password, Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force)
    {
        TramloFacade.Log("Getting Person Info");
        var request = Make("UserProfile", ServiceAddress.For("/api/person/info"), REQUEST_TIMEOUT);
        request.doForceDownload = force;
        if (force) AddAuthSet(request, username ?? "", password ?? "");
        Send(request, onSuccessCallback, onFailCallback, force, cache: false);
    }

    public void GetPlan(Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force)
    {
        TramloFacade.Log("Getting Person Plan ");
        var request = Make("UserPlan", ServiceAddress.For("/api/person/plan" + _cPlanQuery), REQUEST_TIMEOUT);
        request.doForceDownload = force;
        if (force) AddAuthSet(request);
        _requestPlanData = Send(request, onSuccessCallback, onFailCallback, force, cache: true);
    }

    public void GetProgrammePlan(string programmeId, Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force)
    {
        TramloFacade.Log("Getting Programme Plan ");
        var request = Make("UserPlan" + programmeId, ServiceAddress.For("/api/person/plan/" + ServiceAddress.Segment(programmeId) + _cPlanQuery), REQUEST_TIMEOUT);
        request.doForceDownload = force;
        if (force) AddAuthSet(request);
        _requestProgrammePlanData = Send(request, onSuccessCallback, onFailCallback, force, cache: true);
    }

    public void GetStats(Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force)
    {
        TramloFacade.Log("Getting Stats");
        var request = Make("RegisteredActivityModel", ServiceAddress.For("/api/person/trainingplan"), REQUEST_TIMEOUT);
        request.doForceDownload = force;
        if (force) AddAuthSet(request);
        Send(request, onSuccessCallback, onFailCallback, force, cache: true);
    }

    public void GetTheme(Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force)
    {
        TramloFacade.Log("Getting Theme");
        var request = Make("Theme", ServiceAddress.For("/api/theme/lmsapp"), REQUEST_TIMEOUT);
        request.doForceDownload = force;
        request.formHeaders[HEADER_ACCEPT] = ACCEPT_JSON;
        Send(request, onSuccessCallback, onFailCallback, force, cache: true);
    }

    /// <summary>The single sign-on address. Its reply is a sign-on ticket, so it is never written to a cache file.</summary>
    public void GetSSO(Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force)
    {
        TramloFacade.Log("SSO");
        var request = Make("SSO", ServiceAddress.For("/api/person/ssourl"), REQUEST_TIMEOUT);
        request.doForceDownload = force;
        if (force) AddAuthSet(request);
        Send(request, onSuccessCallback, onFailCallback, force, cache: false);
    }

    /// <summary>
    /// The user's downloads list, read from its cache file whenever there is one. The call is the
    /// learner's own, so it carries their authorisation like the other calls of a learner.
    /// </summary>
    public void GetDownloads(string username, Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force)
    {
        TramloFacade.Log("Getting Download Data ");
        var request = Make("Downloads" + username + GlobalDefines._pCurrentApiUrl, ServiceAddress.For("/api/downloads/" + ServiceAddress.Segment(username)), REQUEST_TIMEOUT);
        request.doForceDownload = false;
        var user = TramloFacade._pCurrentUser;
        var signIn = user == null || user._username != username ? _acceptedSignIn : null;
        request.formHeaders[HEADER_AUTHORIZATION] = signIn is { } accepted && accepted.Username == username
            ? Authorization(accepted.Username, accepted.Password)
            : Authorization(null, null);
        AddSubscription(request);
        _requestDownloadData = Send(request, onSuccessCallback, onFailCallback, force: false, cache: true);
    }

    /// <summary>A form post to a sign-on path of the current host; a path that would leave the host fails at once.</summary>
    public void GetOnlineLaunch(string ssoURL, string activityId, Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force)
    {
        TramloFacade.Log("Launch Online Activities");
        var address = ServiceAddress.ForReplyPath(ssoURL);
        if (address == null)
        {
            Platform.Log.Warning("TramloFacade: refused a sign-on path that does not stay on the service host");
            onFailCallback?.Invoke(null);
            return;
        }
        var request = Make("Launch", address, REQUEST_TIMEOUT);
        request.doForceDownload = force;
        request.formData.Add(new FormDataEntry("returnedUrl", "/launch/" + activityId + "/inline"));
        Send(request, onSuccessCallback, onFailCallback, force, cache: false);
    }

    /// <summary>
    /// Posts the current user's queued attempt records, then has the facade bring the plan up to date
    /// (after a success) or show it from its cache (after a failure). Only the records this posting
    /// held leave the queue, and only when the service accepts them (a reply that reads and has no
    /// "Message").
    /// </summary>
    public void PostAttempts()
    {
        TramloFacade.Log("Posting Attempt Recordings");
        var user = TramloFacade._pCurrentUser;
        if (user == null) return;
        var request = Make("Attempts", ServiceAddress.For("/api/person/attempts"), REQUEST_TIMEOUT);
        request.doForceDownload = true;

        var saveKey = user._pSaveKey;
        var text = user.UserAttemptsToJson();
        var posted = new HashSet<string>(user._userAttempts.Select(a => a._pId), StringComparer.Ordinal);
        if (text.Length == 0)
        {
            OnPostAttemptsReply(user, saveKey, posted, accepted: true);
            return;
        }
        var body = "[" + text[..^1] + "]";
        TramloFacade.Log("JSON ATTEMPT: " + body);
        request.formHeaders[HEADER_CONTENT_TYPE] = CONTENT_TYPE_ATTEMPTS;
        request.formHeaders[HEADER_AUTHORIZATION] = Authorization(null, null);
        AddSubscription(request);
        request.jsonContent = body;
        Send(request,
            reply =>
            {
                TramloFacade.Log("Got post attempts.");
                var json = ServiceReply.Parse(reply);
                var accepted = json != null && !ServiceReply.IsRefusal(json);
                if (!accepted) TramloFacade.Log("Error posting attempts");
                OnPostAttemptsReply(user, saveKey, posted, accepted);
            },
            _ =>
            {
                TramloFacade.Log("POST ATTEMPT FAIL.");
                if (_facade._pHasOpenProgramme) _facade.GetProgrammeData(false);
                else _facade.GetPlanData(false);
            },
            force: true, cache: true);
    }

    private void OnPostAttemptsReply(TramloUser user, string saveKey, IReadOnlySet<string> posted, bool accepted)
    {
        if (accepted) user.ClearPostedAttempts(saveKey, posted);
        var online = InternetCheckFacade._pIsOnline;
        _facade.ResyncData(online);
        if (_facade._pHasOpenProgramme) _facade.ResyncProgrammeData(online);
    }

    /// <summary>Forgets the credentials of the sign-in under way (the user is made, or logged out).</summary>
    internal void ForgetSignIn() => _acceptedSignIn = null;

    /// <summary>Deletes the API's cache files in the persistent data folder; a missing file is no error.</summary>
    public void ResetData()
    {
        var folder = AppFolders.PersistentData;
        foreach (var name in RESET_FILES)
        {
            try { File.Delete(Path.Combine(folder, name)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Platform.Log.Warning("TramloFacade: could not delete the cache file " + name + ": " + e.Message);
            }
        }
    }

    /// <summary>Asks the configuration and reports whether it arrived; nothing in the app calls it (the start screens read the reply themselves).</summary>
    public void initialise(Action<bool>? onFinishCallback)
    {
        onInitialisationFinishCallback += onFinishCallback;
        GetApiConfig(request =>
        {
            TramloFacade.Log("Got config setting.");
            if (ServiceReply.Parse(request).TryGetInt(GlobalDefines.KEY_MIN_VERSION, 0) > 1) _hasKillSwitch = true;
            onInitialisationFinishCallback?.Invoke(true);
        }, _ =>
        {
            TramloFacade.Log("Error downloading config. Request was null");
            onInitialisationFinishCallback?.Invoke(false);
        });
    }

    // ---- forming ----

    private static APIRequest Make(string name, string url, float timeout)
    {
        var request = new APIRequest { requestName = name };
        request.requestUrl = url;
        request._requestTimeout = timeout;
        return request;
    }

    private static TramloRequest Send(APIRequest request, Action<APIRequest?>? onSuccess, Action<APIRequest?>? onFail, bool force, bool cache, int maxRetry = _cDefaultRetries) =>
        new(request, onSuccess, onFail, force, cache, maxRetry);

    /// <summary>"Accept", "Authorization" and, when set, the subscription id, in that order.</summary>
    private void AddAuthSet(APIRequest request, string? username = null, string? password = null)
    {
        request.formHeaders[HEADER_ACCEPT] = ACCEPT_JSON;
        request.formHeaders[HEADER_AUTHORIZATION] = Authorization(username, password);
        AddSubscription(request);
    }

    /// <summary>Bearer with the identity token when there is one; else Basic with the given credentials, or the current user's.</summary>
    private string Authorization(string? username, string? password)
    {
        var token = _pAuthIdentity;
        if (token.Length > 0) return BEARER + token;
        if (username == null)
        {
            var user = TramloFacade._pCurrentUser;
            username = user?._username ?? "";
            password = user?._password ?? "";
        }
        return BasicAuthorization.HeaderValue(username, password);
    }

    private void AddSubscription(APIRequest request)
    {
        var id = _facade._appSubscriptionId;
        if (!string.IsNullOrEmpty(id)) request.formHeaders[GlobalDefines.KEY_API_APP_SUBSCRIPTION] = id;
    }
}
