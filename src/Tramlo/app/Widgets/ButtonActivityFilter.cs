using System.Numerics;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>
/// A toggle button for one activity type above the activity cards: it shows the type's name and
/// icon, takes the brand's colours by whether it is switched on, fades in and out on the game clock,
/// and tells its subscribers of each press with its type and new state.
/// </summary>
public class ButtonActivityFilter : Component
{
    public const string SPRITE_PREFIX = "activity";
    public const float SHOW_HIDE_ANIM_DURATION = 0.3f;

    public UiSprite? _icon;
    public UiLabel? _title;
    public UiButton? _button;
    public UiSprite? _buttonBg;
    public EPlanTypes _eType;

    /// <summary>Told of each press with the type and whether the button is now on.</summary>
    public event Action<EPlanTypes, bool>? _onClicked;

    private bool _isActive;
    private bool _shown = true;
    private bool _isShowingAnim, _isHidingAnim;
    private float _showHideStartTime = float.NegativeInfinity;
    private Vector3 _showHideStartScale;

    public EPlanTypes _pType => _eType;
    public bool _pIsActive => _isActive;
    public bool _pIsShown => _shown;
    public bool _pIsAnimating => _isShowingAnim || _isHidingAnim;

    /// <summary>The upper-cased title of a type: a programme reads as a pathway, other names are spaced out.</summary>
    public static string TitleOf(EPlanTypes type) =>
        (type == EPlanTypes.Programme ? EPlanTypes.Pathway.ToString() : GlobalDefines.ToTitleCase(type.ToString())).ToUpperInvariant();

    /// <summary>The icon's sprite name: the prefix and the enumerator name.</summary>
    public static string IconOf(EPlanTypes type) => SPRITE_PREFIX + type;

    public void Init(EPlanTypes eType)
    {
        _eType = eType;
        if (_title.IsAlive()) _title!.Text = TitleOf(eType);
        if (_icon.IsAlive()) _icon!.SpriteName = IconOf(eType);
        SetBrandColours();
    }

    /// <summary>Bound to the button's press: switches the button and reports it.</summary>
    public void OnPressed()
    {
        _isActive = !_isActive;
        SetBrandColours();
        _onClicked?.Invoke(_eType, _isActive);
    }

    public void SetActive(bool isActive)
    {
        _isActive = isActive;
        SetBrandColours();
    }

    public void Show(float delay, bool animate)
    {
        if (_shown) return;
        _shown = true;
        _isShowingAnim = true;
        _isHidingAnim = false;
        SetBrandColours();
        SceneObject.SetActive(true);
        if (animate) StartShowHideAnim(delay);
        else Transform.LocalScale = Vector3.One;
    }

    /// <summary>Hides the button and always switches it off.</summary>
    public void Hide(float delay, bool animate)
    {
        if (!_shown) return;
        _shown = false;
        _isShowingAnim = _isHidingAnim = false;
        _isActive = false;
        SetBrandColours();
        if (animate) StartShowHideAnim(delay);
        else
        {
            SceneObject.SetActive(false);
            Transform.LocalScale = Vector3.Zero;
        }
    }

    public void SetBrandColours()
    {
        if (BrandingFacade.Instance?._pBrand is not { } brand) return;
        var main = _isActive ? brand._iconBtnBg : brand._disabled;
        var second = _isActive ? brand._disabled : brand._iconBtnBg;
        foreach (var atlas in SceneObject.GetComponentsInChildren<ComponentBrandingAtlas>(true)) atlas.setBrandingAtlas();
        if (_button.IsAlive())
        {
            _button!.DefaultColor = main;
            _button.HoverColor = second;
            _button.PressedColor = second;
            _button.IsEnabled = true;
        }
        if (_title.IsAlive()) _title!.Color = main;
        if (_buttonBg.IsAlive()) _buttonBg!.Color = main;
        if (_icon.IsAlive()) _icon!.Color = _isActive ? brand._iconBtnFg : brand._contrast;
    }

    protected override void FrameTick()
    {
        if (_isShowingAnim) Update_ShowingAnim();
        if (_isHidingAnim) Update_HidingAnim();
    }

    private void StartShowHideAnim(float delay)
    {
        _isShowingAnim = _shown;
        _isHidingAnim = !_shown;
        _showHideStartTime = Clock.Time + delay;
        _showHideStartScale = Transform.LocalScale;
    }

    private float FadeProgress() => Math.Clamp((Clock.Time - _showHideStartTime) / SHOW_HIDE_ANIM_DURATION, 0f, 1f);

    private void Update_ShowingAnim()
    {
        var t = FadeProgress();
        SetOwnAlpha(t);
        if (t >= 1f) _isShowingAnim = false;
    }

    private void Update_HidingAnim()
    {
        var t = FadeProgress();
        SetOwnAlpha(1f - t);
        if (t < 1f) return;
        _isHidingAnim = false;
        SceneObject.SetActive(false);
    }

    private void SetOwnAlpha(float alpha)
    {
        if (GetComponent<UiSprite>() is { } sprite) sprite.Color = new Color(1f, 1f, 1f, alpha);
    }
}
