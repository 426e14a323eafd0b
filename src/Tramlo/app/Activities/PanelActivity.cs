using System.Numerics;
using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// The card of one plan entry (an activity or a programme) in the activity lists: its name,
/// localised status, type icon and image; how it can be opened (its availability) with the buttons
/// of that availability; what a tap does (open the programme, download or launch the package, launch
/// online in the web-view layer or in the system browser); its search terms; and the show and hide
/// animations both list screens use. The package side is in PanelActivity.Package.cs.
///
/// A card is made from the card template and bound once to a plan; the list screen keeps its cards
/// in a pool and reuses the one bound to the very plan object at each refresh.
/// </summary>
public partial class PanelActivity : Component
{
    public const float SHOW_HIDE_ANIM_DURATION = 0.4f;
    public const string LOCAL_STATUS_PREFIX = "Activities.";
    public const string SPRITE_PREFIX = "activity";
    public const string IMAGE_REQUEST_PREFIX = "ImageUrl";
    public const string CARD_IMAGE_PREFIX = "/Card_";
    public const string FOLDER_IMAGE = "/Folder";
    public const string BRANDING_FOLDER = "Branding/";
    private const int _cDepthShift = 100;

    // Whether the app is online, read once per frame for all cards (the read goes through the settings).
    private static int _onlineFrame = -1;
    private static bool _onlineThisFrame;

    static PanelActivity() => ProcessState.RegisterReset(() =>
    {
        _onlineFrame = -1;
        _onlineThisFrame = false;
    });

    private static bool IsOnline
    {
        get
        {
            if (_onlineFrame != Clock.FrameCount)
            {
                _onlineFrame = Clock.FrameCount;
                _onlineThisFrame = InternetCheckFacade._pIsOnline;
            }
            return _onlineThisFrame;
        }
    }

    // ---- scene references (the card template) ----
    public UiWidget? _buttonBlocked;
    public UiWidget? _buttonNotAvailable;
    public UiButton? _buttonDeleteDownload;
    public UiButton? _buttonDownload;
    public UiButton? _buttonLaunch;
    public UiButton? _buttonLaunchDownload;
    public UiButton? _buttonOnline;
    public UiWidget? _buttonProgramme;
    public UiSprite? _spriteDeleteDownload;
    public UiSprite? _spriteDownload;
    public UiSprite? _spriteLaunch;
    public UiSprite? _spriteLaunchDownload;
    public UiSprite? _spriteView;
    public UiSprite? _spriteOnline;
    /// <summary>The drag forwarder, pointed at the list's scroll view by the list screen.</summary>
    public UiDragScrollView? _forward;
    public UiLabel? _progressLabel;
    public UiLabel? _titleLabel;
    public UiLabel? _programmeLabel;
    public UiSprite? _tab;
    public UiSprite? _iconBG;
    public UiSprite? _typeIcon;
    public UiTexture? _texture;
    public SceneObject? _waiting;
    /// <summary>Everything of the card but its own panel: switched off while the card lies outside its list's view.</summary>
    public SceneObject? _body;
    public SceneObject? _screenParentPlan;
    public SceneObject? _screenParentProgramme;

    // ---- state ----
    public TramloPlan? _activity;
    public bool _isAvailable;
    public bool _isProgramme;
    private Action? _onClicked;
    private string[] _lowerCaseSearchTerms = Array.Empty<string>();
    private string _lowerCaseSearchTermsJoined = "";
    private bool _hasBranding;
    private bool _isWaiting;
    private bool _shown;
    private bool _isShowingAnim, _isHidingAnim;
    private float _showHideStartTime = float.NegativeInfinity;
    private Vector3 _showHideStartScale;
    private bool _doUnload;
    /// <summary>How far the animations have moved the card's widgets from their template depth.</summary>
    private int _depthShift;
    private EPlanAvailablity _availability = EPlanAvailablity.None;
    /// <summary>The card image came from a download (so it is the card's to destroy), not from the packaged images.</summary>
    private bool _ownsTexture;
    private DownloadRequest? _imageRequest;
    private List<UiWidget>? _widgets;
    private bool? _lastOnline;
    private UiWidget? _ownWidget;
    private List<UiWidget>? _stateWidgets;
    private List<SceneObject>? _stateContents;

    // ---- reads ----

    public bool _pIsShown => _shown;
    public bool _pIsWaiting => _isWaiting;
    /// <summary>The image was unloaded by a hide (cleared by the next show).</summary>
    public bool _pDoUnload => _doUnload;
    /// <summary>A show or hide animation runs.</summary>
    public bool _pIsAnimating => _isShowingAnim || _isHidingAnim;
    public TramloPlan? _pActivity => _activity;
    public EPlanAvailablity _pAvailability => _availability;
    public string[] _pSearchTerms => _lowerCaseSearchTerms;
    public string _pSearchText => _lowerCaseSearchTermsJoined;
    public bool _pHasBranding => _hasBranding;
    /// <summary>What a tap on the card does now; none in the states that offer nothing.</summary>
    public Action? _pOnClicked => _onClicked;

    // ---- binding and refresh ----

    /// <summary>Binds the card to a plan: texts, icon, search terms and availability.</summary>
    public void SetActivity(TramloPlan activity)
    {
        SetToHiddenState();
        _hasBranding = false;
        _activity = activity;
        _isAvailable = activity._isAvailable;
        _isProgramme = activity._eType == EPlanTypes.Programme;
        _activityPath = ActivityPackage.ActivityPath(activity._id);
        _baseIndexFile = ActivityPackage.BASE_INDEX_FILE;
        _zipDownload = null;

        SetText(_titleLabel, activity._name);
        SetText(_programmeLabel, activity._name);
        SetLocalText(_progressLabel, LOCAL_STATUS_PREFIX + activity._status);
        SetSprite(_typeIcon, SPRITE_PREFIX + activity._type);
        if (_progressLabel != null) _progressLabel.SceneObject.SetActive(!_isProgramme);
        if (_titleLabel != null) _titleLabel.SceneObject.SetActive(!_isProgramme);
        BuildSearchTerms(activity);

        EPlanAvailablity availability;
        if (_isProgramme) availability = EPlanAvailablity.View;
        else if (activity._pIsBlockedBySequence || !activity._isAvailable) availability = EPlanAvailablity.Blocked;
        else if (activity._isAvailableOnlineBrowser) availability = EPlanAvailablity.Browser;
        else if (activity._isAvailableOnline) availability = EPlanAvailablity.Online;
        else if (PrepareRequest())
        {
            DeleteOutOfDateFiles();
            availability = PackageAvailability();
        }
        else availability = EPlanAvailablity.NotAvailable;
        SetDownloadButtonStates(availability);
        SetTab(_isProgramme);
    }

    /// <summary>Re-reads status and availability; an unavailable plan keeps the card as it is.</summary>
    public void RefreshActivity()
    {
        if (_activity is not { } plan || !plan._isAvailable) return;
        SetLocalText(_progressLabel, LOCAL_STATUS_PREFIX + plan._status);
        EPlanAvailablity availability;
        if (_isProgramme) availability = EPlanAvailablity.View;
        else if (plan._pIsBlockedBySequence) availability = EPlanAvailablity.Blocked;
        else if (plan._isAvailableForDownload && PrepareRequest()) availability = PackageAvailability();
        else if (plan._isAvailableOnlineBrowser) availability = EPlanAvailablity.Browser;
        else if (plan._isAvailableOnline) availability = EPlanAvailablity.Online;
        else availability = EPlanAvailablity.NotAvailable;
        SetDownloadButtonStates(availability);
    }

    /// <summary>Launch when the package archive is on the device (it joins the downloads list then), else Download.</summary>
    private EPlanAvailablity PackageAvailability()
    {
        if (_zipDownload is not { hasLocalFile: true }) return EPlanAvailablity.Download;
        TramloFacade.Instance?.AddDownload(_activity!);
        return EPlanAvailablity.Launch;
    }

    /// <summary>The type text, then each new word of the name, all lower-case.</summary>
    private void BuildSearchTerms(TramloPlan plan)
    {
        var terms = new List<string>();
        if (!string.IsNullOrEmpty(plan._type)) terms.Add(plan._type.ToLowerInvariant());
        foreach (var piece in GlobalDefines.RemovePunctuation(plan._name).Split(' '))
        {
            if (piece.Length == 0) continue;
            var lower = piece.ToLowerInvariant();
            if (!terms.Contains(lower)) terms.Add(lower);
        }
        _lowerCaseSearchTerms = terms.ToArray();
        _lowerCaseSearchTermsJoined = string.Join(",", _lowerCaseSearchTerms);
    }

    /// <summary>True when any term occurs in the card's joined terms (an empty term occurs in every card).</summary>
    public bool MatchesSearch(string[] lowerCaseSearchTerms)
    {
        foreach (var term in lowerCaseSearchTerms)
            if (_lowerCaseSearchTermsJoined.Contains(term, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Each state object is active exactly in its states; the tap action follows the state.</summary>
    public void SetDownloadButtonStates(EPlanAvailablity availability)
    {
        _availability = availability;
        SetObjActive(_buttonNotAvailable, availability == EPlanAvailablity.NotAvailable);
        SetObjActive(_buttonDownload, availability == EPlanAvailablity.Download);
        SetObjActive(_buttonLaunch, availability == EPlanAvailablity.Download);
        SetObjActive(_buttonDeleteDownload, availability == EPlanAvailablity.Launch);
        SetObjActive(_buttonLaunchDownload, availability == EPlanAvailablity.Launch);
        SetObjActive(_buttonProgramme, availability == EPlanAvailablity.View);
        SetObjActive(_buttonOnline, availability is EPlanAvailablity.Online or EPlanAvailablity.Browser);
        SetObjActive(_buttonBlocked, availability == EPlanAvailablity.Blocked);
        _onClicked = availability switch
        {
            EPlanAvailablity.Download => OnViewOnlinePressed,
            EPlanAvailablity.Launch => OnLaunchPressed,
            EPlanAvailablity.View => OnViewPressed,
            EPlanAvailablity.Online => OnLaunchOnlinePressed,
            EPlanAvailablity.Browser => OnLaunchBrowserPressed,
            _ => null,
        };
        _lastOnline = null;
    }

    // ---- image and colours ----

    /// <summary>The card image and brand colours, once per show; 1 for an activity card, 0 for a programme card.</summary>
    public int SetCardStyle(int index)
    {
        var result = _isProgramme ? 0 : 1;
        if (_hasBranding || _activity is not { } plan) return result;
        var colour = (Color)plan._brandColor;
        LoadTexture(index);
        foreach (var atlas in SceneObject.GetComponentsInChildren<ComponentBrandingAtlas>(true)) atlas.setBrandingAtlas();
        SetSpriteColor(_typeIcon, colour);
        SetSpriteColor(_spriteDeleteDownload, colour);
        SetSpriteColor(_spriteDownload, colour);
        SetSpriteColor(_spriteLaunch, colour);
        SetSpriteColor(_spriteLaunchDownload, colour);
        SetSpriteColor(_spriteOnline, colour);
        SetSpriteColor(_spriteView, colour);
        SetButtonColor(_buttonOnline, colour);
        SetButtonColor(_buttonDeleteDownload, colour);
        SetButtonColor(_buttonDownload, colour);
        SetButtonColor(_buttonLaunch, colour);
        SetButtonColor(_buttonLaunchDownload, colour);
        _hasBranding = true;
        return result;
    }

    /// <summary>The plan's own image (queued for download), else the brand's packaged card or folder image.</summary>
    private void LoadTexture(int index)
    {
        var plan = _activity!;
        if (!string.IsNullOrEmpty(plan._brandImg))
        {
            ShowHideWaiting(true);
            _imageRequest = DownloadImage(IMAGE_REQUEST_PREFIX + plan._id, plan._brandImg, OnImageLoaded);
            return;
        }
        var brand = BrandingFacade.Instance?._pBrand?._id ?? BrandingFacade.ID_WAYFOLD;
        var name = BRANDING_FOLDER + brand + (_isProgramme ? FOLDER_IMAGE : CARD_IMAGE_PREFIX + index);
        SetImage(Resources.LoadImage(name), owned: false);
    }

    /// <summary>
    /// Queues the card image's download on the service facade's image queue (one at a time). Its end
    /// goes to the branding's texture step; an end that leaves no file (a failure without a cached
    /// copy), or no texture step at all, calls the card back with no image so that it stops waiting.
    /// </summary>
    public DownloadRequest DownloadImage(string id, string url, Action<Texture?> callback)
    {
        var request = new DownloadRequest { fileName = id, requestName = id, _requestTimeout = TramloPlan.IMAGE_TIMEOUT };
        request.SetAssetType(EDownloadAssetType.TEXTURE);
        request.requestUrl = url;
        request.onSuccessCallBack += r => ImageDone(url, r, callback);
        request.onFailCallback += r =>
        {
            PersonalLogs.LirraLog(TramloPlan.DOWNLOAD_FAILED);
            ImageDone(url, r, callback);
        };
        var facade = TramloFacade.Instance;
        if (facade != null)
        {
            facade._texturesToGet ??= new List<DownloadRequest>();
            facade._texturesToGet.Add(request);
        }
        else callback(null);
        return request;
    }

    private static void ImageDone(string url, DownloadRequest request, Action<Texture?> callback)
    {
        if (TramloPlan.OnTextureDownloadedCB is { } step && request.hasLocalFile)
        {
            step(url, request, callback);
            return;
        }
        callback(null);
        TramloFacade.Instance?.RemoveTextureToGet(request);
    }

    /// <summary>The downloaded image arrived (none when it could not be had): it shows and the wait ends.</summary>
    public void OnImageLoaded(Texture? texture)
    {
        _imageRequest = null;
        if (texture != null && (_texture == null || _texture.MainTexture != texture)) SetImage(texture, owned: true);
        ShowHideWaiting(false);
    }

    /// <summary>
    /// The card's image request left the queue before it ran (the list began a new queue): the wait
    /// ends and the next card-style pass queues it again. A download under way is left to finish.
    /// </summary>
    public void AbandonImageRequest()
    {
        if (!_isWaiting || _imageRequest is { _pCurrentStatus: DownloadStatus.DOWNLOADING }) return;
        _imageRequest = null;
        ShowHideWaiting(false);
        _hasBranding = false;
    }

    private void SetImage(Texture? texture, bool owned)
    {
        if (_texture == null) return;
        if (_ownsTexture && _texture.MainTexture is { } old && old != texture) old.Destroy();
        _texture.MainTexture = texture;
        _ownsTexture = owned && texture != null;
    }

    public void ShowHideWaiting(bool isWaiting)
    {
        _isWaiting = isWaiting;
        if (_waiting != null) _waiting.SetActive(isWaiting);
    }

    /// <summary>Removes the card image (destroying a downloaded one); the next card-style pass applies it again.</summary>
    public void UnloadTexture()
    {
        if (_texture != null)
        {
            if (_ownsTexture) _texture.MainTexture?.Destroy();
            _texture.RemoveTexture();
        }
        _ownsTexture = false;
        _doUnload = false;
        _hasBranding = false;
    }

    // ---- show and hide ----

    public void Show(float delay, bool animate)
    {
        if (_shown) return;
        _shown = true;
        _isShowingAnim = true;
        _isHidingAnim = false;
        SceneObject.SetActive(true);
        if (animate) StartShowHideAnim(delay);
        else
        {
            Transform.LocalScale = Vector3.One;
            ResetDepth();
        }
        _doUnload = false;
    }

    public void Hide(float delay, bool animate)
    {
        if (!_shown) return;
        _shown = false;
        _isShowingAnim = _isHidingAnim = false;
        if (animate) StartShowHideAnim(delay);
        else
        {
            SceneObject.SetActive(false);
            Transform.LocalScale = Vector3.Zero;
            ResetDepth();
        }
        UnloadTexture();
        _doUnload = true;
    }

    private void StartShowHideAnim(float delay)
    {
        _isShowingAnim = _shown;
        _isHidingAnim = !_shown;
        _showHideStartTime = Clock.Time + delay;
        _showHideStartScale = Transform.LocalScale;
        ShiftDepth(_shown ? _cDepthShift : -_cDepthShift);
    }

    /// <summary>
    /// A show or hide without animation puts the card back at its template depth: the list screen
    /// hides its cards with animation and shows them again without, which would otherwise sink the
    /// card a step at each refresh until it is drawn below the list's own panels.
    /// </summary>
    private void ResetDepth()
    {
        if (_depthShift != 0) ShiftDepth(-_depthShift);
    }

    private void ShiftDepth(int shift)
    {
        _widgets ??= SceneObject.GetComponentsInChildren<UiWidget>(true);
        foreach (var widget in _widgets) widget.Depth += shift;
        _depthShift += shift;
    }

    private void UpdateShowHideAnim()
    {
        if (!_isShowingAnim && !_isHidingAnim) return;
        var t = Math.Clamp((Clock.Time - _showHideStartTime) / SHOW_HIDE_ANIM_DURATION, 0f, 1f);
        var own = _ownWidget ??= GetComponent<UiWidget>();
        if (_isShowingAnim)
        {
            Transform.LocalScale = Easing.Ease(Easing.EaseType.EaseOutBack, t, 1f, _showHideStartScale, Vector3.One);
            if (own != null) own.Color = new Color(1f, 1f, 1f, t);
            if (t >= 1f) _isShowingAnim = false;
        }
        else
        {
            Transform.LocalScale = Easing.Ease(Easing.EaseType.EaseInOut, t, 1f, _showHideStartScale, Vector3.Zero);
            if (own != null) own.Color = new Color(1f, 1f, 1f, 1f - t);
            if (t >= 1f)
            {
                _isHidingAnim = false;
                SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>Scale 0 and inactive, without animation.</summary>
    public void SetToHiddenState()
    {
        Transform.LocalScale = Vector3.Zero;
        SceneObject.SetActive(false);
    }

    public void SetTab(bool doShow)
    {
        if (_tab != null) _tab.SceneObject.SetActive(doShow);
    }

    // ---- taps ----

    /// <summary>A tap on the card: what its state offers.</summary>
    public void OnClicked() => _onClicked?.Invoke();

    public void OnPressed() { }
    public void OnReleased() { }

    /// <summary>Opens the programme: the list's place is saved, then the programme's children are asked for.</summary>
    public void OnViewPressed()
    {
        if (_activity is not { } plan || TramloFacade.Instance is not { } facade) return;
        ScreenActivities._pInstance?.SavePreviousSetup(this);
        ActivityLayers._pMenu?.ShowHideWaiting(true);
        facade.GetProgrammePlan(plan._id, OnViewSuccess, OnViewFailed, InternetCheckFacade._pIsOnline);
    }

    public void OnViewSuccess(APIRequest? request)
    {
        var reply = ServiceReply.Parse(request);
        TramloFacade.Log("OnProgrammePlan: " + ServiceReply.Message(reply));
        var menu = ActivityLayers._pMenu;
        if (reply == null || ServiceReply.IsRefusal(reply) || _activity == null || TramloFacade.Instance is not { } facade)
        {
            TramloFacade.Log("Error gettting programe data");
            menu?.ShowHideWaiting(false);
            return;
        }
        facade.CreateProgrammePlans(_activity, reply);
        menu?.ShowHideWaiting(false);
        menu?.OnProgrameClicked();
    }

    public void OnViewFailed(APIRequest? request)
    {
        var menu = ActivityLayers._pMenu;
        menu?.ShowHideWaiting(false);
        menu?.LoseInternet();
        TramloFacade.Log("Error gettting programe data");
    }

    public void OnViewOnlinePressed()
    {
        PersonalLogs.LirraLog("Launch Online Pressed");
        LaunchLMSContent();
    }

    public void OnLaunchOnlinePressed()
    {
        PersonalLogs.LirraLog("Launch Online Pressed");
        LaunchLMSContent();
    }

    /// <summary>
    /// The online launch in the web-view layer: through the identity provider's sign-in for its
    /// organisations, else through a single sign-on address the service gives.
    /// </summary>
    private void LaunchLMSContent()
    {
        if (_activity is not { } plan || TramloFacade.Instance is not { } facade) return;
        if (facade._hasIdentity)
        {
            var url = ServiceAddress.For("/Identity/WayfoldLogin?version=" + ServiceAddress.QueryValue(AppVersionFacade._pAppVersionString)
                + "&redirectUrl=/launch/" + ServiceAddress.Segment(plan._id) + "/authorisedInline");
            ActivityLayers._pViewer?.ShowWebURL(url);
            return;
        }
        ActivityLayers._pMenu?.ShowHideWaiting(true);
        facade.GetSSO(OnSSOValid, OnSSOFailed, true);
    }

    /// <summary>The single sign-on address of a reply on the service host, followed by the launch path; none when the reply gives none.</summary>
    private string? SsoAddress(APIRequest? request, string returnPath)
    {
        var reply = ServiceReply.Parse(request);
        TramloFacade.Log("OnSSO valid: " + ServiceReply.Message(reply));
        if (reply == null || ServiceReply.IsRefusal(reply))
        {
            TramloFacade.Log("Error gettting SSO");
            return null;
        }
        var address = ServiceAddress.ForReplyPath(reply.TryGetString("url", ""));
        if (address == null)
        {
            TramloFacade.Log("Error gettting SSO");
            return null;
        }
        return address + "&returnUrl=" + returnPath;
    }

    public void OnSSOValid(APIRequest? request)
    {
        var address = _activity == null ? null : SsoAddress(request, "/launch/" + ServiceAddress.Segment(_activity._id) + "/inline");
        var viewer = ActivityLayers._pViewer;
        if (address == null || viewer == null)
        {
            ActivityLayers._pMenu?.ShowHideWaiting(false);
            return;
        }
        // The busy overlay goes when the page has loaded.
        viewer.ShowWebURL(address);
    }

    /// <summary>A single sign-on request that failed: the overlay goes and the learner is told the connection is lost.</summary>
    public void OnSSOFailed(APIRequest? request)
    {
        var menu = ActivityLayers._pMenu;
        menu?.ShowHideWaiting(false);
        menu?.LoseInternet();
        TramloFacade.Log("Error gettting SSO");
    }

    public void OnLaunchBrowserPressed()
    {
        PersonalLogs.LirraLog("Launch Browser Pressed");
        if (TramloFacade.Instance is not { } facade) return;
        ActivityLayers._pMenu?.ShowHideWaiting(true);
        facade.GetSSO(OnSSOBrowserValid, OnSSOFailed, true);
    }

    public void OnSSOBrowserValid(APIRequest? request)
    {
        var address = _activity == null ? null : SsoAddress(request, "/launch/" + ServiceAddress.Segment(_activity._id) + "/inline");
        var menu = ActivityLayers._pMenu;
        if (address != null) OsServices.OpenUrl(address);
        menu?.ShowHideWaiting(false);
        if (address != null) menu?.ShowHideSync(true);
    }

    // ---- each frame ----

    protected override void FrameTick()
    {
        UpdateShowHideAnim();
        UpdateCulling();
        UpdateDeleteCountdown();
        UpdateDownloadProgress();
        var online = IsOnline;
        if (_lastOnline != online)
        {
            _lastOnline = online;
            EnableWhileOnline(_buttonDownload, online);
            EnableWhileOnline(_buttonLaunch, online);
            EnableWhileOnline(_buttonOnline, online);
        }
        PollLocalLoad();
    }

    /// <summary>
    /// A card more than a card's width outside its scroll view draws only its panel: a long list then
    /// costs little more per frame than the few cards in view. The panel keeps the list's extent.
    /// </summary>
    private void UpdateCulling()
    {
        if (_body == null || _forward?._scrollView is not { } view || (_ownWidget ??= GetComponent<UiWidget>()) is not { } own) return;
        var rect = own.CanvasRect;
        var area = view.CanvasRect;
        var margin = rect.Width;
        var visible = rect.XMax >= area.X - margin && rect.X <= area.XMax + margin && rect.YMax >= area.Y - margin && rect.Y <= area.YMax + margin;
        if (_body.ActiveSelf == visible) return;
        _body.SetActive(visible);
        // The state buttons stay where they are (their active flags are the card's state): their own
        // widgets switch off and their contents go with the body.
        if (_stateWidgets == null)
        {
            _stateWidgets = new List<UiWidget>();
            _stateContents = new List<SceneObject>();
            foreach (var state in new Component?[] { _buttonBlocked, _buttonNotAvailable, _buttonDeleteDownload, _buttonDownload, _buttonLaunch, _buttonLaunchDownload, _buttonOnline, _buttonProgramme })
            {
                if (state == null || state.SceneObject.IsDescendantOf(_body)) continue;
                state.SceneObject.GetComponents(_stateWidgets);
                foreach (var child in state.SceneObject.Children) _stateContents.Add(child);
            }
        }
        foreach (var widget in _stateWidgets) widget.Enabled = visible;
        foreach (var content in _stateContents!) content.SetActive(visible);
    }

    private static void EnableWhileOnline(UiButton? button, bool online)
    {
        if (button != null && button.SceneObject.ActiveSelf) button.IsEnabled = online;
    }

    // ---- small helpers ----

    public static void SetText(UiLabel? label, string? text)
    {
        if (label != null) label.Text = text ?? "";
    }

    public static void SetLocalText(UiLabel? label, string key)
    {
        if (label != null) label.Text = LocalisationFacade.Instance.GetString(key) ?? "";
    }

    public static void SetSprite(UiSprite? sprite, string name)
    {
        if (sprite != null) sprite.SpriteName = name;
    }

    private static void SetSpriteColor(UiSprite? sprite, Color colour)
    {
        if (sprite != null) sprite.Color = colour;
    }

    private static void SetButtonColor(UiButton? button, Color colour)
    {
        if (button != null) button.DefaultColor = colour;
    }

    private static void SetObjActive(Component? component, bool active)
    {
        if (component != null && component.SceneObject.ActiveSelf != active) component.SceneObject.SetActive(active);
    }
}
