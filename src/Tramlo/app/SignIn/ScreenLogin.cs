/*
 * Each request is started by the callback of the one before: the confirm button stores the typed
 * credentials and asks for authentication, an accepted reply starts the downloads and profile
 * requests, and a readable profile creates the user. The credentials stay in two fields over this
 * chain because the later steps need them again. A waiting flag is raised before the first request
 * and lowered on each failing branch, and the frame tick turns it into locked or free controls.
 * Brand images run beside this through their own callbacks.
 */
using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// Signs a user in with user name and password once the organisation is known: shows the brand's
/// logo and login background, sends the credentials, fetches the downloads list and the profile,
/// makes the profile the current user and hands over to the service facade, whose plan reply has
/// the menu layer move to the activity list. Its back button logs out and returns to the
/// access-code screen.
/// </summary>
public sealed class ScreenLogin : ProjectScreenBase
{
    public const string HELP_URL = "LoginUrl";
    public const string LOCAL_URL = "Login.Url";
    public const string LOCAL_ERROR = "Login.Error";
    public const string LOCAL_INVALID = "Login.Invalid";
    public const string LOCAL_MISSING = "Login.MissingInfo";
    public const string LOCAL_NOINTERNET = "Login.NoInternet";
    public const string LINK_ACCESS = "Access";
    public const string LOGO_REQUEST = "logo";
    public const string BACKGROUND_REQUEST = "loginBg";
    public const float IMAGE_TIMEOUT = 6f;

    public UiTexture? _brandBg;
    public UiTexture? _brandLogo;
    public UiInput? _inputUsername;
    public UiInput? _inputPassword;
    public UiInput? _inputAccUrl;
    public UiPopupList? _selectAccUrl;
    public UiLabel? _selectedLabel;
    public UiLabel? _errorMessage;
    public UiWidget? _errorPanel;
    public UiWidget? _waitingPanel;
    public UiWidget? _logoSizer;

    /// <summary>
    /// Kept from the confirm press until the screen has left: OnSignIn and OnProfile run later and
    /// must use the values that were sent, not what the inputs hold by then.
    /// </summary>
    private string? _username;
    [Sensitive] private string? _password;
    private bool _isWaiting;
    private bool _hasError;

    public bool _pHasError => _hasError;
    public bool _pIsWaiting => _isWaiting;

    public override void OnShowScreen()
    {
        base.OnShowScreen();
        // Cleared directly because ShowHideWaiting leaves the flag untouched without a living
        // panel, and a successful sign-in ends with it still raised.
        _isWaiting = false;
        ShowHideError(false, LOCAL_ERROR);
        ShowHideWaiting(false);
        var brand = BrandingFacade.Instance?._pBrand;
        if (_brandLogo.IsAlive())
        {
            if (string.IsNullOrEmpty(brand?._urlLogo))
            {
                var texture = SignInTexts.PackagedBrandImage(SignInScreens.IMAGE_LOGO);
                // Assigned even when null, so a brand without a packaged logo does not keep an
                // earlier picture; the background below keeps its texture in that case.
                _brandLogo!.MainTexture = texture;
                ShowLogo();
            }
            else DownloadTexture(LOGO_REQUEST, brand!._urlLogo, OnLogoLoaded);
        }
        if (_brandBg.IsAlive())
        {
            if (string.IsNullOrEmpty(brand?._urlBg))
            {
                var texture = SignInTexts.PackagedBrandImage(SignInScreens.IMAGE_BACKGROUND);
                if (texture != null) SignInTexts.FitBackground(_brandBg!, texture);
            }
            else DownloadTexture(BACKGROUND_REQUEST, brand!._urlBg, OnBgLoaded);
        }
        ShowHideError(false, LOCAL_ERROR);
        ClearInputs();
        var prefs = PreferencesFacade._pInstance;
        // For display only: OnLoginPressed reads neither the address input nor this label.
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
        // With a living panel the flag is applied on each tick, so callbacks only change the flag
        // and the buttons and inputs follow; without one the controls are left alone.
        if (!_waitingPanel.IsAlive()) return;
        EnableScreenButtons(!_isWaiting);
        EnableScreenInputs(!_isWaiting);
    }

    public override void OnScreenExitComplete()
    {
        base.OnScreenExitComplete();
        // The callbacks read both fields with a fallback to "", so a reply that arrives after this
        // point meets empty text and not null.
        _username = null;
        _password = null;
        ClearInputs();
        if (_brandBg.IsAlive()) _brandBg!.RemoveTexture();
    }

    /// <summary>The confirm button: sends the credentials as typed (not trimmed).</summary>
    public void OnLoginPressed()
    {
        _username = _inputUsername.IsAlive() ? _inputUsername!.Value : "";
        _password = _inputPassword.IsAlive() ? _inputPassword!.Value : "";
        PersonalLogs.LirraLog("Login confirmed");
        // A missing input counts as empty and ends here too. Only the length is tested: a single
        // space has length 1 and is sent.
        if (_username.Length == 0 || _password.Length == 0)
        {
            ShowHideError(true, LOCAL_MISSING);
            return;
        }
        var facade = TramloFacade.Instance;
        if (facade == null)
        {
            ShowHideError(true, LOCAL_ERROR);
            return;
        }
        // Raised before the request goes out, so a callback that runs at once can lower it; in the
        // reverse order the overlay would come up after the failure and stay.
        ShowHideWaiting(true);
        facade.GetAuthentication(_username, _password, OnSignIn, OnRequestFailed, true);
    }

    public void OnSignIn(APIRequest? request)
    {
        // A reply that does not read is a failed request, never a stuck overlay.
        if (ServiceReply.Parse(request) is not { } reply)
        {
            OnRequestFailed(request);
            return;
        }
        var facade = TramloFacade.Instance;
        // A reply without the auth member counts as refused through the false default. A missing
        // facade shares this branch so that the wait still ends.
        if (!reply.TryGetBool(GlobalDefines.RESPONSE_AUTH, false) || facade == null)
        {
            TramloFacade.Log("INVALID SIGNED IN");
            ShowHideWaiting(false);
            ShowHideError(true, LOCAL_INVALID);
            return;
        }
        TramloFacade.Log("VALID SIGNED IN");
        var username = _username ?? "";
        // Sign-in does not depend on this list: no failure handler is passed, OnDownloads drops an
        // unreadable or refused reply, and the profile request below does not wait for it.
        facade.GetDownloads(username, OnDownloads);
        facade.GetProfile(username, _password ?? "", OnProfile, OnRequestFailed, true);
    }

    public void OnDownloads(APIRequest? request)
    {
        if (ServiceReply.Parse(request) is not { } reply) return;
        TramloFacade.Log("OnDownloads: " + ServiceReply.Message(reply));
        if (!ServiceReply.IsRefusal(reply)) TramloFacade.Instance?.SetDownloads(reply);
    }

    public void OnProfile(APIRequest? request)
    {
        // The reply must be an object because members are written into it below; an array or a
        // plain value is treated as a failed request.
        if (ServiceReply.Parse(request) is not { IsObject: true } reply)
        {
            OnRequestFailed(request);
            return;
        }
        TramloFacade.Log("OnProfile: " + ServiceReply.Message(reply));
        var facade = TramloFacade.Instance;
        if (ServiceReply.IsRefusal(reply) || facade == null)
        {
            TramloFacade.Log("INVALID SIGNED IN");
            ShowHideWaiting(false);
            ShowHideError(true, LOCAL_ERROR);
            return;
        }
        // CreateNewUser receives only the reply, so the credentials must be in it before the call.
        // They replace members of the same names sent by the service.
        reply[GlobalDefines.KEY_USERNAME] = _username ?? "";
        reply[GlobalDefines.KEY_PASSWORD] = _password ?? "";
        facade.CreateNewUser(reply);
        // No link is followed here and the waiting panel stays up, which keeps the controls locked
        // until the screen is left.
        facade.PostAttempts();
    }

    /// <summary>
    /// Ends failed authentication and profile requests as well as unreadable replies. The inputs
    /// keep their text, so the user can press confirm again.
    /// </summary>
    public void OnRequestFailed(APIRequest? request)
    {
        TramloFacade.Log("SIGNED IN FAILED!!!!!!!!!!!!!!! ");
        ShowHideWaiting(false);
        ShowHideError(true, LOCAL_ERROR);
    }

    /// <summary>The back button: logs out, selects the fallback brand and returns to the access-code screen.</summary>
    public void OnBackClicked()
    {
        PersonalLogs.LirraLog("Login back");
        var facade = TramloFacade.Instance;
        if (facade == null) return;
        facade.LogoutUser();
        BrandingFacade.Instance?.SetFakeBrandingData();
        Navigate(LINK_ACCESS, false);
    }

    /// <summary>The help button.</summary>
    public void OnHelp()
    {
        PersonalLogs.LirraLog("Login help");
        ScreenHelp.Instance?.OnShow(HELP_URL);
    }

    /// <summary>The organisation list's change: only written to the developer log.</summary>
    public void OnSelectAccUrl()
    {
        PersonalLogs.LirraLog("SELECTION: " + (_selectAccUrl.IsAlive() ? _selectAccUrl!.Value : ""));
    }

    public void OnCloseClicked() => ShowHideError(false, LOCAL_ERROR);

    /// <summary>
    /// The text is looked up on hiding too, so the key passed with false only fills a hidden label.
    /// The connection is checked at this moment: LOCAL_INVALID raised while offline shows the
    /// no-internet text. Without a living panel, flag and label stay as they are.
    /// </summary>
    public void ShowHideError(bool hasError, string msg)
    {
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

    /// <summary>Downloads one brand image (a cached copy may serve); the facade's texture step calls back, or nothing without a file.</summary>
    public DownloadRequest DownloadTexture(string id, string url, Action<Texture?> callback)
    {
        var request = new DownloadRequest { requestName = id, _requestTimeout = IMAGE_TIMEOUT, doLocalDownload = true };
        request.SetAssetType(EDownloadAssetType.TEXTURE);
        request.requestUrl = url;
        request.onSuccessCallBack += r => BrandingFacade.OnTextureDownloadedCB(url, r, callback);
        // A failure goes through the same facade step as a success, after a log line, so the
        // caller has one callback for both.
        request.onFailCallback += r =>
        {
            PersonalLogs.LirraLog(Branding.DOWNLOAD_FAILED);
            BrandingFacade.OnTextureDownloadedCB(url, r, callback);
        };
        // Started last, so that handlers, address and asset type are in place even if the result
        // comes at once.
        request.download();
        return request;
    }

    public void OnLogoLoaded(Texture? texture)
    {
        if (!_brandLogo.IsAlive()) return;
        // Only the assignment is skipped for an unchanged texture; the sizing in ShowLogo still
        // runs. A null texture clears the logo.
        if (!ReferenceEquals(_brandLogo!.MainTexture, texture)) _brandLogo.MainTexture = texture;
        ShowLogo();
    }

    public void OnBgLoaded(Texture? texture)
    {
        if (!_brandBg.IsAlive()) return;
        // Unlike the logo, a null texture leaves the current picture; the background is only sized
        // and anchored again.
        SignInTexts.FitBackground(_brandBg!, texture);
    }

    /// <summary>Sizes the logo to its image at scale 1, clamps its wrap mode and fits it into the sizer.</summary>
    private void ShowLogo()
    {
        var logo = _brandLogo!;
        // The size in pixels has to be set before FitLogo, which compares it with the sizer. A 400
        // x 100 logo in a 200 x 100 sizer gives ratios 0.5 and 1, so it is drawn at scale 0.5 on
        // both axes.
        logo.MakePixelPerfect();
        logo.Transform.LocalScale = System.Numerics.Vector3.One;
        if (logo.MainTexture is not { } texture) return;
        texture.WrapMode = TextureWrap.Clamp;
        SignInTexts.FitLogo(logo, _logoSizer.IsAlive() ? _logoSizer : null);
    }

    /// <summary>
    /// Runs on show and again after the exit, so a typed password does not remain in the input of a
    /// screen that was left.
    /// </summary>
    private void ClearInputs()
    {
        if (_inputUsername.IsAlive()) _inputUsername!.Value = "";
        if (_inputPassword.IsAlive()) _inputPassword!.Value = "";
        _inputUsername?.UpdateLabel();
        _inputPassword?.UpdateLabel();
    }
}
