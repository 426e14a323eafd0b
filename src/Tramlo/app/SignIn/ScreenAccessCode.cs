/*
 * Turns a typed access code into a current service domain and a next screen. Confirming the code
 * starts three version requests that share one success path and one failure counter, and their
 * callbacks rely on the code and flags stored in the fields when the button was pressed. A usable
 * reply leads through the version check to the theme request, and both outcomes of that request
 * end in the same navigation. The waiting and error panels are driven only through their two
 * show/hide methods, which keep a flag in step with each panel.
 */
using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// Where the user names their organisation: the access code is asked on the three service domains
/// at once, the domain that answers becomes current, the minimum-version switch is honoured, the
/// code is remembered for the next start, the organisation's theme is fetched and the app moves on
/// to the user-name login or to the identity-provider sign-in.
/// </summary>
public sealed class ScreenAccessCode : ProjectScreenBase
{
    public const string HELP_URL = "LoginUrl";
    public const string LOCAL_URL = "Login.Url";
    public const string LOCAL_ERROR = "Login.Error";
    public const string LOCAL_INVALID = "Login.Invalid";
    public const string LOCAL_MISSING = "Login.MissingInfo";
    public const string LOCAL_NOINTERNET = "Login.NoInternet";
    public const string LINK_LOGIN = "Login";
    public const string LINK_IDENTITY = "IdentityLogin";
    public const string LINK_KILLSWITCH = "KillSwitch";
    /// <summary>
    /// Must equal the number of version requests the confirm button starts, because the failure
    /// counter is compared with it.
    /// </summary>
    private const int _cDomainCount = 3;

    public UiTexture? _brandBg;
    public UiTexture? _brandLogo;
    public UiInput? _inputAccUrl;
    public UiPopupList? _selectAccUrl;
    public UiLabel? _selectedLabel;
    public UiLabel? _errorMessage;
    public UiWidget? _errorPanel;
    public UiWidget? _waitingPanel;
    public UiWidget? _logoSizer;

    /// <summary>
    /// Stored at confirm time, so the callbacks use the code that was probed even if the input
    /// field has changed since.
    /// </summary>
    private string _accUrl = "";
    private int _domainFailCounter;
    private bool _foundDomain;
    private bool _hasError;
    private bool _isWaiting;

    public bool _pHasError => _hasError;
    public bool _pIsWaiting => _isWaiting;

    public override void OnShowScreen()
    {
        base.OnShowScreen();
        ShowHideError(false, LOCAL_ERROR);
        _domainFailCounter = 0;
        // Comes before the image lookups below, which are meant to find the fallback brand's
        // pictures. A missing picture leaves the widget as it was.
        BrandingFacade.Instance?.SetFakeBrandingData();
        if (_brandBg.IsAlive())
        {
            var texture = SignInTexts.PackagedBrandImage(SignInScreens.IMAGE_BACKGROUND);
            if (texture != null) SignInTexts.FitBackground(_brandBg!, texture);
        }
        // The logo place shows the fallback brand's packaged logo, so the screen never opens on an empty box.
        if (_brandLogo.IsAlive() && SignInTexts.PackagedBrandImage(SignInScreens.IMAGE_LOGO) is { } logo) _brandLogo!.MainTexture = logo;
        ShowHideWaiting(false);
        ShowHideError(false, LOCAL_ERROR);
        var prefs = PreferencesFacade._pInstance;
        if (prefs.HasKey(GlobalDefines.KEY_ACC_PREV))
        {
            var previous = prefs.GetString(GlobalDefines.KEY_ACC_PREV);
            if (_inputAccUrl.IsAlive()) _inputAccUrl!.Value = previous;
            SetText(_selectedLabel, previous);
        }
    }

    protected override void FrameTick()
    {
        base.FrameTick();
        // Without a waiting panel the waiting flag cannot change, so the buttons and inputs are
        // left alone too.
        if (!_waitingPanel.IsAlive()) return;
        EnableScreenButtons(!_isWaiting);
        EnableScreenInputs(!_isWaiting);
    }

    /// <summary>The confirm button: probes the typed code on the three service domains at once.</summary>
    public void OnLoginPressed()
    {
        var facade = TramloFacade.Instance;
        // Removes the protocol text wherever it occurs, so a pasted address and a bare code give
        // the same value. A field holding only the protocol becomes empty and is reported as
        // missing.
        _accUrl = (_inputAccUrl.IsAlive() ? _inputAccUrl!.Value : "").Replace(GlobalDefines.API_URL_PROTOCOL, "");
        TramloFacade.Log("input url " + _accUrl);
        PersonalLogs.LirraLog("Access code confirmed");
        if (_accUrl.Length == 0)
        {
            ShowHideError(true, LOCAL_MISSING);
            return;
        }
        if (facade == null)
        {
            ShowHideError(true, LOCAL_ERROR);
            return;
        }
        ShowHideWaiting(true);
        // Both are reset before the first request, so results of an earlier attempt do not count
        // towards this one.
        _domainFailCounter = 0;
        _foundDomain = false;
        facade.GetVersion(_accUrl, GlobalDefines.API_DOMAIN_1, OnApi1Success, OnApiFailConter, true);
        facade.GetVersion(_accUrl, GlobalDefines.API_DOMAIN_2, OnApi2Success, OnApiFailConter, true);
        facade.GetVersion(_accUrl, GlobalDefines.API_DOMAIN_3, OnApi3Success, OnApiFailConter, true);
    }

    public void OnApi1Success(APIRequest? request) => OnDomainAnswered(1, GlobalDefines.API_DOMAIN_1, request);
    public void OnApi2Success(APIRequest? request) => OnDomainAnswered(2, GlobalDefines.API_DOMAIN_2, request);
    public void OnApi3Success(APIRequest? request) => OnDomainAnswered(3, GlobalDefines.API_DOMAIN_3, request);

    private void OnDomainAnswered(int number, string domain, APIRequest? request)
    {
        TramloFacade.Log("Api domain " + number + " success");
        // Set before the reply is examined, so failures from the other domains stay silent; an
        // unusable reply clears it again.
        _foundDomain = true;
        TramloFacade.Instance?.SetCurrentDomain(_accUrl, domain, true);
        OnApiConfigSuccess(request);
    }

    public void OnApiConfigSuccess(APIRequest? request)
    {
        // Restarting the count prevents a second error. If domain 1 answers with unusable text,
        // the error shows at once; when domains 2 and 3 then fail, the counter reaches only 2,
        // below 3.
        _domainFailCounter = 0;
        var text = request?._pResponseString ?? "";
        // Text that does not open with a brace, such as an HTML page or an empty body, is treated
        // as no reply without being parsed.
        var reply = text.StartsWith('{') ? ServiceReply.Parse(text) : null;
        if (reply == null)
        {
            _foundDomain = false;
            ShowHideWaiting(false);
            ShowHideError(true, LOCAL_ERROR);
            return;
        }
        // A value of 1 lets the user continue, while 2 leads to the kill-switch screen before the
        // code is remembered or a theme requested.
        if (reply.TryGetInt(GlobalDefines.KEY_MIN_VERSION, 0) > 1)
        {
            ShowHideWaiting(false);
            Navigate(LINK_KILLSWITCH, false);
            return;
        }
        var facade = TramloFacade.Instance;
        if (facade == null) return;
        // Written only after the reply has passed both checks, so a mistyped code does not replace
        // the last working one.
        PreferencesFacade._pInstance.SetString(GlobalDefines.KEY_ACC_PREV, _accUrl);
        facade.OnApiReady(true);
        facade.GetTheme(OnTheme, OnThemeFailed, InternetCheckFacade._pIsOnline);
    }

    /// <summary>A probe failed; the error shows once all three have failed since the last answer and none was found.</summary>
    public void OnApiFailConter(APIRequest? request)
    {
        _domainFailCounter++;
        if (_domainFailCounter < _cDomainCount || _foundDomain) return;
        _domainFailCounter = 0;
        OnApiConfigFail(request);
    }

    public void OnApiConfigFail(APIRequest? request)
    {
        TramloFacade.Log("Api domain 3 fail");
        ShowHideWaiting(false);
        ShowHideError(true, LOCAL_ERROR);
    }

    public void OnTheme(APIRequest? request)
    {
        SignInTheme.Apply(request);
        MoveToSignIn();
    }

    /// <summary>
    /// A missing theme does not block sign-in: the fallback is applied and the user moves on.
    /// </summary>
    public void OnThemeFailed(APIRequest? request)
    {
        SignInTheme.ApplyFallback();
        MoveToSignIn();
    }

    /// <summary>
    /// Without a facade the comparison is false, so the user-name login is chosen.
    /// </summary>
    private void MoveToSignIn() => Navigate(TramloFacade.Instance?._hasIdentity == true ? LINK_IDENTITY : LINK_LOGIN, false);

    /// <summary>The error pop-up's close button.</summary>
    public void OnCloseClicked() => ShowHideError(false, LOCAL_ERROR);

    public void ShowHideError(bool hasError, string msg)
    {
        // The flag changes only while the panel exists, so it never reports an error that has no
        // panel to show it.
        if (!_errorPanel.IsAlive()) return;
        _hasError = hasError;
        if (_errorMessage.IsAlive()) _errorMessage!.Text = SignInScreens.ErrorText(msg);
        SetObjActive(_errorPanel!.SceneObject, hasError);
    }

    public void ShowHideWaiting(bool isWaiting)
    {
        if (!_waitingPanel.IsAlive()) return;
        _isWaiting = isWaiting;
        SetObjActive(_waitingPanel!.SceneObject, isWaiting);
    }
}
