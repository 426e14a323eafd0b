using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>Which list the activity screen shows.</summary>
public enum EActivityType { PLAN = 0, PROGRAMME = 1, DOWNLOADS = 2 }

/// <summary>
/// The single facade of the learning service: screens reach the service only through it. This part
/// is its connection side: the start-up step (the remembered access codes and the deep link), the
/// probing of an access code on a service domain, the configuration reply, the readiness gate in
/// front of every service call, the theme call and the facade's log. Sign-in and the account are in
/// TramloFacade.Account.cs, the plan side in TramloFacade.Plan.cs.
///
/// The facade never navigates: the screens that call it decide where the app goes.
/// </summary>
public sealed partial class TramloFacade : InitialisationObject, ILocationHandler
{
    public const string URL_SCHEME = "marlet://tramlo";
    public const string LOG_PREFIX = "TramloFacade: ";
    public const string NOT_READY = "API was not ready!";
    public const int LOCATION_PRIORITY = 10;
    private const string _cActivityTypeKey = "ActivityType";
    private const string _cProgramme = "Programme";
    private const string _cDownloads = "Downloads";
    private const string _cActivity = "Activity";

    /// <summary>While set, the facade's log lines (and the screens' through <see cref="Log"/>) are written.</summary>
    public static bool DO_DEBUG;

    private static TramloFacade? _instance;
    private static TramloUser? _currentUser;
    private static TramloPlan? _currentPlan;
    private static string _search = "";

    static TramloFacade() => ProcessState.RegisterReset(() =>
    {
        DO_DEBUG = false;
        _instance = null;
        _currentUser = null;
        _currentPlan = null;
        _search = "";
        ClearWebViewCookies = null;
    });

    /// <summary>The service API, made with the facade and never replaced.</summary>
    public readonly TramloAPI _api;
    /// <summary>The card-image download queue (the plan side).</summary>
    public List<DownloadRequest>? _texturesToGet = new();
    /// <summary>The activity tracker script (scene data), read by the web-view layer.</summary>
    public TextAsset? _trackerJS;
    /// <summary>The identity client, made with the facade.</summary>
    private readonly IIdentityClient _authClient;
    /// <summary>Raised by the menu and profile screens when a logout starts; cleared when it is done.</summary>
    public bool _isLoggingOff;
    /// <summary>The identity sign-in stands on a renewal from the stored refresh token.</summary>
    public bool _isRefreshed;
    private List<string?> _accUrls = new();
    private bool _isInit;
    private bool _isAPIReady;
    private Dictionary<string, TramloPlan> _downloads = new(StringComparer.Ordinal);
    private string _activityType = "";

    /// <summary>The configuration each service host answered, so the one made current applies its own.</summary>
    private readonly Dictionary<string, ServiceConfiguration> _configurations = new(StringComparer.OrdinalIgnoreCase);

    public TramloFacade()
    {
        _authClient = IdentityClients.Create();
        _api = new TramloAPI(this);
    }

    // ---- properties ----

    /// <summary>The live facade, set when it is created; none before and after.</summary>
    public static TramloFacade? Instance => _instance;

    /// <summary>The service's application subscription id from the configuration; "" when there is none.</summary>
    public string _appSubscriptionId { get; set; } = "";
    /// <summary>The organisation signs in through its identity provider.</summary>
    public bool _hasIdentity { get; set; }
    /// <summary>The identity provider's authority from the configuration.</summary>
    public string _urlIdentity { get; set; } = "";
    /// <summary>The organisation part of the access code ("code/org"), "" when none.</summary>
    public string _orgCode { get; set; } = "";

    /// <summary>The access code that last answered (the preference "accPrevious"); none when it was never stored.</summary>
    public string? _pAccUrl => Prefs.HasKey(GlobalDefines.KEY_ACC_PREV) ? Prefs.GetString(GlobalDefines.KEY_ACC_PREV) : null;

    public IReadOnlyList<string?> _pAccUrls => _accUrls;
    public bool _pIsInit => _isInit;
    public bool _pIsReady => _isAPIReady;
    public static TramloUser? _pCurrentUser => _currentUser;
    public static TramloPlan? _pCurrentPlan => _currentPlan;
    public Dictionary<string, TramloPlan> _pDownloads => _downloads;
    public IIdentityClient _pAuthClient => _authClient;

    public static string _pSearch
    {
        get => _search;
        set => _search = value ?? "";
    }

    /// <summary>The list the current location asks for: "Programme", "Downloads", anything else the plan (exact case).</summary>
    public EActivityType _pActivityType
    {
        get => _activityType switch
        {
            _cProgramme => EActivityType.PROGRAMME,
            _cDownloads => EActivityType.DOWNLOADS,
            _ => EActivityType.PLAN,
        };
        set => _activityType = value switch
        {
            EActivityType.PROGRAMME => _cProgramme,
            EActivityType.DOWNLOADS => _cDownloads,
            _ => _cActivity,
        };
    }

    public bool _pIsProgramme => _activityType == _cProgramme;

    private static PreferencesFacade Prefs => PreferencesFacade._pInstance;

    // ---- log ----

    /// <summary>Writes "TramloFacade: " + the message to the information log while <see cref="DO_DEBUG"/> is set. Never give it a secret.</summary>
    public static void Log(string message, object? context = null)
    {
        if (DO_DEBUG) Platform.Log.Info(LOG_PREFIX + message, context);
    }

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        _instance = this;
        SceneObject.KeepAcrossLoads();
        base.OnCreated();
    }

    protected override void OnTeardown()
    {
        base.OnTeardown();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>
    /// The start-up step: registers as a location handler, collects the access codes of this run
    /// (the deep link's and the empty default), saves them under "accUrl", and makes the remembered
    /// one current on service domain 1 (the one that last answered, "accPrevious", wins).
    /// </summary>
    protected override void startInitialising()
    {
        if (_currentState == InitialisationState.INITIALISING)
        {
            Log("Already initalising. Ignoring new request to start.");
            return;
        }
        Log("Initalising...");
        _currentState = InitialisationState.INITIALISING;
        FlowFacade.AddLocationHandler(this);
        GetUrls();
        SaveAllUrls();
        if (_accUrls.Count == 1) MakeCurrentOnFirstDomain(_accUrls[0]);
        if (_pAccUrl is { } previous) MakeCurrentOnFirstDomain(previous);
        _isInit = true;
        _currentState = InitialisationState.FINISHED;
    }

    /// <summary>The access codes of this run: the deep link's, then the empty default.</summary>
    private void GetUrls()
    {
        _accUrls = new List<string?>();
        GetUrlFromLink();
        if (!_accUrls.Contains("")) _accUrls.Add("");
    }

    /// <summary>The preference "accUrl": the codes joined by "," (an empty or absent entry gives an empty piece).</summary>
    private void SaveAllUrls() => Prefs.SetString(GlobalDefines.KEY_ACC_URL, string.Join(",", _accUrls.Select(u => u ?? "")));

    /// <summary>The deep link's access code, from the first argument of the command line that is the app's link.</summary>
    private void GetUrlFromLink()
    {
        var link = DeepLink.Find(CommandLine.Current.Links);
        if (link == null) return;
        var code = DeepLink.ReadAccessCode(link);
        if (!_accUrls.Contains(code)) _accUrls.Add(code);
    }

    /// <summary>Nothing is made current for the empty default code: it names no organisation.</summary>
    private static void MakeCurrentOnFirstDomain(string? code)
    {
        if (string.IsNullOrEmpty(code)) return;
        GlobalDefines.SetCurrentURL(code, GlobalDefines.API_DOMAIN_1);
    }

    /// <summary>The remembered codes from the preference "accUrl", each without "https://"; nothing in the app calls it.</summary>
    public void GetUrlsFromPrefs()
    {
        if (!Prefs.HasKey(GlobalDefines.KEY_ACC_URL)) return;
        foreach (var piece in Prefs.GetString(GlobalDefines.KEY_ACC_URL).Split(','))
            if (!_accUrls.Contains(piece)) _accUrls.Add(piece.Replace(GlobalDefines.API_URL_PROTOCOL, ""));
    }

    // ---- location handler ----

    public int locationChangePriority => LOCATION_PRIORITY;

    /// <summary>Remembers the new location's "ActivityType"; never redirects.</summary>
    public void ChangeLocation(string? previous, ref string? current, string? linkName, JsonData? linkData, JsonData? currentLocationData) =>
        _activityType = currentLocationData.TryGetString(_cActivityTypeKey, "");

    // ---- access codes and the configuration ----

    /// <summary>
    /// Makes the access code current on the domain and asks the service configuration there. A code
    /// that is empty, or that is not a single host-name label once its organisation part is split off,
    /// fails at once with no request.
    /// </summary>
    public void GetVersion(string? accesscode, string? domain, Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force)
    {
        if (!ApplyAccessCode(accesscode, domain, force))
        {
            onFailCallback?.Invoke(null);
            return;
        }
        GetApiConfig(onSuccessCallback, onFailCallback);
    }

    /// <summary>The parsing and setting of <see cref="GetVersion"/>, without a request; the host's configuration, when it answered one, applies.</summary>
    public void SetCurrentDomain(string? accesscode, string? domain, bool force)
    {
        if (ApplyAccessCode(accesscode, domain, force) && _configurations.TryGetValue(GlobalDefines._pCurrentApiUrl, out var configuration))
            configuration.ApplyTo(this);
    }

    /// <summary>
    /// The access code's text before its first ".", then split at "/" into the code and the organisation
    /// code; the code made current on the domain. False (and nothing current changed) when the code is
    /// empty or not host-name text.
    /// </summary>
    private bool ApplyAccessCode(string? accesscode, string? domain, bool force)
    {
        var code = accesscode ?? "";
        if (code.Contains('.')) code = code.Split('.')[0];
        var pieces = code.Split('/');
        Platform.Log.Info("Getting version: " + code + ", " + domain);
        if (!force) domain = Prefs.GetString(GlobalDefines.API_DOMAIN);
        var org = "";
        if (pieces.Length > 1)
        {
            org = pieces[1].Trim();
            code = pieces[0];
        }
        else
        {
            _orgCode = "";
            if (code.Trim().Length == 0) return false;
        }
        code = code.Trim();
        // The organisation part goes with the host it was given for: a refused code leaves both as they were.
        if (code.Length == 0 || !GlobalDefines.SetCurrentURL(code, domain ?? "")) return false;
        _orgCode = org;
        return true;
    }

    /// <summary>
    /// The configuration call, not gated (its answer opens the gate). A reply that begins with "{" sets
    /// whether the organisation uses an identity provider, the provider's address and the subscription
    /// id ("Null" counts as none) — for the host that answered, and at once when that host is still the
    /// current one. The success callback runs for every reply, the failure callback with nothing.
    /// </summary>
    public void GetApiConfig(Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback)
    {
        Log("GET API CONFIG WITH URL  ");
        var host = GlobalDefines._pCurrentApiUrl;
        _api.GetApiConfig(request =>
        {
            var text = request?._pResponseString ?? "";
            if (text.StartsWith('{') && ServiceReply.Parse(text) is { } reply)
            {
                var configuration = ServiceConfiguration.Read(reply);
                _configurations[host] = configuration;
                if (string.Equals(host, GlobalDefines._pCurrentApiUrl, StringComparison.OrdinalIgnoreCase)) configuration.ApplyTo(this);
            }
            onSuccessCallback?.Invoke(request);
        }, onFailCallback);
    }

    /// <summary>Opens (true) or closes the gate in front of the service calls.</summary>
    public void OnApiReady(bool isReady)
    {
        Log("API READY: isReady = " + (isReady ? "True" : "False"));
        _isAPIReady = isReady;
    }

    /// <summary>Nothing in the app calls it: finishes the step and sets the gate from the result.</summary>
    public void OnInitialisationComplete(bool isInitialised)
    {
        Log("API INIT: isInitialised = " + (isInitialised ? "True" : "False"));
        _isInit = true;
        _currentState = InitialisationState.FINISHED;
        _isAPIReady = isInitialised;
        Log("... initialisation complete.");
    }

    public void OnApiFail() { }
    public void OnApiSucceess() { }

    // ---- the gate ----

    /// <summary>Runs the call when the service is ready; otherwise logs <see cref="NOT_READY"/> and fails at once with nothing.</summary>
    private void Gated(string logLine, Action<APIRequest?>? onFailCallback, Action call)
    {
        Log(logLine);
        if (_isAPIReady)
        {
            call();
            return;
        }
        Log(NOT_READY);
        onFailCallback?.Invoke(null);
    }

    /// <summary>The user's downloads list, never forced: its cache file answers whenever there is one.</summary>
    public void GetDownloads(string username, Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback = null) =>
        Gated("Get Person Information ", onFailCallback, () => _api.GetDownloads(username, onSuccessCallback, onFailCallback, false));

    public void GetPlan(Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force) =>
        Gated("Get Person Plans ", onFailCallback, () => _api.GetPlan(onSuccessCallback, onFailCallback, force));

    public void GetProgrammePlan(string programmeId, Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force) =>
        Gated("Get Programme Plans ", onFailCallback, () => _api.GetProgrammePlan(programmeId, onSuccessCallback, onFailCallback, force));

    public void GetStats(Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force) =>
        Gated("Get Person Stats ", onFailCallback, () => _api.GetStats(onSuccessCallback, onFailCallback, force));

    public void GetSSO(Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force) =>
        Gated("Get SSO ", onFailCallback, () => _api.GetSSO(onSuccessCallback, onFailCallback, force));

    /// <summary>Posts the queued attempt records, then brings the plan up to date; before readiness it only logs <see cref="NOT_READY"/>.</summary>
    public void PostAttempts()
    {
        if (_isAPIReady) _api.PostAttempts();
        else Log(NOT_READY);
    }

    public void GetTheme(Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force) =>
        Gated("Get Theme ", onFailCallback, () => _api.GetTheme(onSuccessCallback, onFailCallback, force));

    public void GetOnlineLaunch(string ssoURL, string activityId, Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback, bool force) =>
        Gated("Get Online Launch ", onFailCallback, () => _api.GetOnlineLaunch(ssoURL, activityId, onSuccessCallback, onFailCallback, force));
}
