/*
 * Fills the profile in stages: name, e-mail, logo and version at the show, the download size on
 * the first frame without the busy overlay, and the statistics when the service replies through
 * OnStats. ShowFilesizeCounter sets both the size text and _totalFileSize, which decides whether
 * the delete button is enabled, so code that changes the stored content must call it again. Logout
 * either signs out here or leaves that to the identity screen.
 */
using System.Globalization;
using System.Numerics;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// The signed-in user's profile: name, e-mail and completion statistics from the service, the space
/// that downloaded content takes with a button to delete it, the app version, and logout.
/// </summary>
public class ScreenProfile : ProjectScreenBase
{
    public const string LINK_BACK = "Back";

    public UiTexture? _brandLogo;
    public UiWidget? _logoSizer;
    public UiLabel? _labelName;
    public UiLabel? _labelEmail;
    public UiLabel? _labelStatComplete;
    public UiLabel? _labelStatIncomplete;
    public UiLabel? _labelStatNotAttempted;
    public UiLabel? _filesizeLabel;
    public UiLabel? _versionlabel;
    public UiButton? _deleteButton;
    public UiSprite? _deleteSprite;
    public bool _showLogo = true;

    private string _dataPath = "";
    /// <summary>
    /// Raised by each show and lowered once the size has been counted, so the folder is not
    /// measured every frame.
    /// </summary>
    private bool _showValues;
    private long _totalFileSize;
    private readonly BackKey _back = new();

    public long _pTotalFileSize => _totalFileSize;

    public override void OnInitialise()
    {
        base.OnInitialise();
        _dataPath = AppFolders.PersistentData;
    }

    public override void OnShowScreen()
    {
        base.OnShowScreen();
        _back.Reset();
        TramloFacade.Instance?.GetStats(OnStats, OnRequestFailed, InternetCheckFacade._pIsOnline);
        if (_showLogo && _brandLogo.IsAlive()) ShowLogo();
        var user = TramloFacade._pCurrentUser;
        SetText(_labelName, user == null ? "" : user._firstname + " " + user._lastname);
        SetText(_labelEmail, user?._email ?? "");
        _showValues = true;
        SetText(_filesizeLabel, "");
        SetText(_versionlabel, SettingsTexts.Version());
    }

    /// <summary>The brand's downloaded logo, or its packaged one, scaled to fill the sizer's box.</summary>
    private void ShowLogo()
    {
        var brand = BrandingFacade.Instance?._pBrand;
        if (brand == null) return;
        // A brand with a logo address uses its downloaded image, which may still be null; the
        // texture is then cleared and the scaling skipped.
        var logo = string.IsNullOrEmpty(brand._urlLogo) ? Resources.LoadImage("Branding/" + brand._id + "/logo") : brand._pLogo;
        _brandLogo!.MainTexture = logo;
        if (logo == null || logo.Width <= 0 || logo.Height <= 0) return;
        _brandLogo.MakePixelPerfect();
        if (!_logoSizer.IsAlive()) return;
        // The smaller ratio keeps the whole logo inside the box: a 400 by 100 logo in a 200 by 100
        // box gives min(0.5, 1) = 0.5, so it shows at 200 by 50.
        var m = Math.Min(_logoSizer!.Width / (float)logo.Width, _logoSizer.Height / (float)logo.Height);
        _brandLogo.Transform.LocalScale = new Vector3(m, m, 1f);
    }

    protected override void FrameTick()
    {
        base.FrameTick();
        var waiting = LayerMenu.IsWaiting;
        EnableScreenButtons(!waiting);
        // Comes after EnableScreenButtons, which would otherwise leave the button enabled with 0
        // bytes stored.
        if (_deleteButton.IsAlive()) _deleteButton!.IsEnabled = _totalFileSize > 0;
        if (_showValues && !waiting)
        {
            ShowFilesizeCounter();
            _showValues = false;
        }
        if (_back.Held()) OnBackPressed();
    }

    public void ShowFilesizeCounter() =>
        SetText(_filesizeLabel, SettingsTexts.CountText(_dataPath, GlobalDefines.BytesToString, out _totalFileSize));

    public void OnBackPressed() => Navigate(LINK_BACK, false);

    /// <summary>Deletes every downloaded activity, then empties the downloads list.</summary>
    public void OnClearCache()
    {
        // ScreenProgramme reads this at its next show and drops the plan it kept.
        GlobalDefines.CLEAR_CACHE = true;
        LayerMenu.Instance?.ShowHideWaiting(true);
        StoredContent.DeleteAll(_dataPath);
        // Counted again for the sake of _totalFileSize, which the delete button follows on the
        // next frame; the text it writes is replaced at once by the confirmation.
        ShowFilesizeCounter();
        SetLocalText(_filesizeLabel, SettingsTexts.LOCAL_CONFIRM);
        LayerMenu.Instance?.ShowHideWaiting(false);
        TramloFacade.Instance?.ClearDownloads();
    }

    public void OnStats(APIRequest? request)
    {
        var reply = ServiceReply.Parse(request);
        Log.Info("OnStats: " + ServiceReply.Message(reply));
        // A missing or refused reply leaves the statistic labels with the text they had.
        if (reply == null || ServiceReply.IsRefusal(reply))
        {
            Log.Info("INVALID USER STATS");
            return;
        }
        // Puts the reply's figures on the current user, from which the labels below are read, so
        // it must run first.
        TramloFacade.Instance?.CreateUserStats(reply);
        if (TramloFacade._pCurrentUser is not { } user) return;
        SetText(_labelStatComplete, user._pStatComplete.ToString(CultureInfo.InvariantCulture));
        SetText(_labelStatIncomplete, user._pStatIncomplete.ToString(CultureInfo.InvariantCulture));
        SetText(_labelStatNotAttempted, user._pStatNotAttempted.ToString(CultureInfo.InvariantCulture));
    }

    public void OnRequestFailed(APIRequest? request) => Log.Info("STATS FAILED!!!!!!!!!!!!!!! ");

    /// <summary>An identity organisation moves to the identity screen, which signs out there; any other signs out here.</summary>
    public void OnLogoutClicked()
    {
        var facade = TramloFacade.Instance;
        facade?.ResetSearch();
        ShellWebView.HideWebView();
        if (facade != null)
        {
            facade._isLoggingOff = true;
            if (facade._hasIdentity)
            {
                Navigate(LayerMenu.LINK_IDENTITY, false);
                // Leaves before LogoutUser, since the identity screen signs out itself.
                return;
            }
            facade.LogoutUser();
        }
        // Also reached without a facade, so logout still ends at the login screen.
        Navigate(LayerMenu.LINK_LOGIN, false);
    }
}
