using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// The app's first screen. Once the service facade has started it asks the configuration of the
/// remembered service address on service domains 1, 2 and 3 in turn, stops at the minimum-version
/// switch, fetches the organisation's theme and signs the user in again without asking: with the
/// saved user name and password, else with the saved identity refresh token. Every way out is a
/// flow link ("Access", "Login", "KillSwitch"); after a good sign-in the service facade's plan
/// reply moves the app on to the activity list.
/// </summary>
public sealed class ScreenInitialLoad : ProjectScreenBase
{
    public const string LINK_ACCESS = "Access";
    public const string LINK_LOGIN = "Login";
    public const string LINK_KILLSWITCH = "KillSwitch";

    private string _accUrl = "";
    private string? _username;
    [Sensitive] private string? _password;
    private bool _autoLogin;

    public string _pAccUrl => _accUrl;

    public override void OnShowScreen()
    {
        base.OnShowScreen();
        _autoLogin = false;
    }

    protected override void FrameTick()
    {
        base.FrameTick();
        var facade = TramloFacade.Instance;
        // The road waits for the screen's own show transition too: the screen base refuses a move
        // while it runs, and a refused move would leave the app on this screen.
        if (_autoLogin || facade == null || !facade._pIsInit || _pCurrentTweenType != ScreenTweenType.Idle) return;
        _autoLogin = true;
        TramloFacade.Log("Trying to auto login......");
        // Each road reads its own credentials: nothing of an earlier show may be written into this profile.
        _username = null;
        _password = null;
        _accUrl = GlobalDefines._pCurrentApiUrl;
        if (string.IsNullOrEmpty(_accUrl))
        {
            Follow(LINK_ACCESS);
            return;
        }
        TramloFacade.Log("acc url = " + _accUrl);
        facade.GetVersion(_accUrl, GlobalDefines.API_DOMAIN_1, OnApiSuccess, OnApiFailTryDomain2, true);
    }

    public void OnApiFailTryDomain2(APIRequest? request)
    {
        TramloFacade.Log("Api domain 1 fail");
        TramloFacade.Instance?.GetVersion(_accUrl, GlobalDefines.API_DOMAIN_2, OnApiSuccess, OnApiFailTryDomain3, true);
    }

    public void OnApiFailTryDomain3(APIRequest? request)
    {
        TramloFacade.Log("Api LMS fail");
        TramloFacade.Instance?.GetVersion(_accUrl, GlobalDefines.API_DOMAIN_3, OnApiSuccess, OnApiFail, true);
    }

    public void OnApiFail(APIRequest? request)
    {
        TramloFacade.Log("Api access fail");
        TramloFacade.Instance?.LogoutUser();
        Follow(LINK_ACCESS);
    }

    public void OnApiSuccess(APIRequest? request)
    {
        TramloFacade.Log("Api Success...");
        var text = request?._pResponseString ?? "";
        var reply = text.StartsWith('{') ? ServiceReply.Parse(text) : null;
        if (reply == null)
        {
            TramloFacade.Log("Empty API request");
            Follow(LINK_ACCESS);
            return;
        }
        if (reply.TryGetInt(GlobalDefines.KEY_MIN_VERSION, 0) > 1)
        {
            Follow(LINK_KILLSWITCH);
            return;
        }
        var facade = TramloFacade.Instance;
        if (facade == null) return;
        facade.OnApiReady(true);
        facade.GetTheme(OnTheme, OnThemeFailed, InternetCheckFacade._pIsOnline);
    }

    public void OnTheme(APIRequest? request)
    {
        SignInTheme.Apply(request);
        AttemptAutoLogin();
    }

    public void OnThemeFailed(APIRequest? request)
    {
        SignInTheme.ApplyFallback();
        AttemptAutoLogin();
    }

    /// <summary>Signs in with the saved user name and password, else with the saved refresh token, else goes to the access code.</summary>
    public void AttemptAutoLogin()
    {
        TramloFacade.Log("Attempting auto login");
        var facade = TramloFacade.Instance;
        if (facade == null) return;
        var prefs = PreferencesFacade._pInstance;
        if (prefs.HasKey(TramloFacade.KEY_USERNAME) && prefs.HasKey(TramloFacade.KEY_PASSWORD))
        {
            TramloFacade.Log("Basic auth login...");
            _username = prefs.GetString(TramloFacade.KEY_USERNAME);
            _password = prefs.GetString(TramloFacade.KEY_PASSWORD);
            if (!string.IsNullOrEmpty(_username) && !string.IsNullOrEmpty(_password))
            {
                TramloFacade.Log("Attempt to authenticate...");
                facade.GetAuthentication(_username, _password, OnInitSignIn, OnInitFailed, true);
                return;
            }
            TramloFacade.Log("Basic auth failed!");
        }
        if (!prefs.HasKey(GlobalDefines.SAVE_TOKEN) || string.IsNullOrEmpty(prefs.GetString(GlobalDefines.SAVE_TOKEN)))
        {
            facade.LogoutUser();
            BrandingFacade.Instance?.SetFakeBrandingData();
            Follow(LINK_ACCESS);
            return;
        }
        TramloFacade.Log("Identity auth login...");
        _ = facade.AutoIdentityLogin(OnProfile, _ => OnRequestFailed(null));
    }

    public void OnInitSignIn(APIRequest? request)
    {
        if (ServiceReply.Parse(request).TryGetBool(GlobalDefines.RESPONSE_AUTH, false))
        {
            TramloFacade.Log("VALID SIGNED IN");
            TramloFacade.Instance?.GetProfile(_username ?? "", _password ?? "", OnProfile, OnRequestFailed, true);
            return;
        }
        TramloFacade.Log("INVALID SIGNED IN");
        OnInitFailed(request);
    }

    public void OnInitFailed(APIRequest? request)
    {
        TramloFacade.Log("SIGNED IN FAILED!!!!!!!!!!!!!!! ");
        TramloFacade.Instance?.LogoutUser();
        Follow(LINK_LOGIN);
    }

    public void OnRequestFailed(APIRequest? request)
    {
        TramloFacade.Log("SIGNED IN FAILED!!!!!!!!!!!!!!! ");
        TramloFacade.Instance?.LogoutUser();
        Follow(LINK_ACCESS);
    }

    public void OnProfile(APIRequest? request)
    {
        // A profile that does not read is a failed profile request.
        if (ServiceReply.Parse(request) is not { IsObject: true } reply)
        {
            OnRequestFailed(request);
            return;
        }
        TramloFacade.Log("OnProfile: " + ServiceReply.Message(reply));
        var facade = TramloFacade.Instance;
        if (facade == null) return;
        if (ServiceReply.IsRefusal(reply))
        {
            TramloFacade.Log("INVALID SIGNED IN");
            facade.LogoutUser();
            Follow(LINK_LOGIN);
            return;
        }
        // The service's own user name stays unless this road read a saved one; null is never written.
        if (!string.IsNullOrEmpty(_username)) reply[GlobalDefines.KEY_USERNAME] = _username;
        reply[GlobalDefines.KEY_PASSWORD] = _password ?? "";
        facade.CreateNewUser(reply);
        facade.PostAttempts();
    }

    private void Follow(string link) => Navigate(link, false);
}
