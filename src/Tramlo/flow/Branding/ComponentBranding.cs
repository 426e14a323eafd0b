using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// Paints its object's widget with the current brand's colour of one role: a label alone, or else
/// each sprite, unatlased sprite, texture, button (its normal colour) and text input (its text) it carries.
/// </summary>
public class ComponentBranding : Component
{
    /// <summary>The colour roles; the order is not that of the brand's fields (foreground before background, the login icon last).</summary>
    public enum EBrandStyle
    {
        DEFAULT = 0, MAIN = 1, MAIN_CONTRAST = 2, HIGHLIGHT = 3, DISABLED = 4, LOGIN_PANEL = 5, LOGIN_TXT = 6,
        LOGIN_BTN = 7, LOGIN_BTN_TXT = 8, MAIN_BTN = 9, MAIN_BTN_TXT = 10, HIGHLIGHT_BTN = 11, HIGHLIGHT_BTN_TXT = 12,
        ICON_BTN_FG = 13, ICON_BTN_BG = 14, MENU_BTN = 15, MENU_BTN_OVER = 16, ICON_FG = 17, ICON_BG = 18,
        LOGIN_ICON = 19, NUM_BRAND_STYLES = 20,
    }

    public EBrandStyle _brandStyle;
    public Color _color;

    /// <summary>The current brand's colour of the role; the main colour for any value outside the roles.</summary>
    public static Color GetBrandColor(EBrandStyle brandStyle) =>
        BrandingFacade.Instance?._pBrand is { } brand ? ColorOf(brand, brandStyle) : Color.White;

    internal static bool HasBrand => BrandingFacade.Instance?._pBrand != null;

    public static Color ColorOf(Branding brand, EBrandStyle role) => role switch
    {
        EBrandStyle.MAIN_CONTRAST => brand._contrast,
        EBrandStyle.HIGHLIGHT => brand._highlight,
        EBrandStyle.DISABLED => brand._disabled,
        EBrandStyle.LOGIN_PANEL => brand._loginPanel,
        EBrandStyle.LOGIN_TXT => brand._loginTxt,
        EBrandStyle.LOGIN_BTN => brand._loginBtn,
        EBrandStyle.LOGIN_BTN_TXT => brand._loginBtnTxt,
        EBrandStyle.MAIN_BTN => brand._mainBtn,
        EBrandStyle.MAIN_BTN_TXT => brand._mainBtnTxt,
        EBrandStyle.HIGHLIGHT_BTN => brand._highlightBtn,
        EBrandStyle.HIGHLIGHT_BTN_TXT => brand._highlightBtnTxt,
        EBrandStyle.ICON_BTN_FG => brand._iconBtnFg,
        EBrandStyle.ICON_BTN_BG => brand._iconBtnBg,
        EBrandStyle.MENU_BTN => brand._menuBtn,
        EBrandStyle.MENU_BTN_OVER => brand._menuBtnOver,
        EBrandStyle.ICON_FG => brand._iconFg,
        EBrandStyle.ICON_BG => brand._iconBg,
        EBrandStyle.LOGIN_ICON => brand._loginIcon,
        _ => brand._main,
    };

    /// <summary>Applies the role's colour to the widgets on this object; without a current brand nothing changes.</summary>
    public virtual void setBrandingColor()
    {
        if (!HasBrand) return;
        _color = GetBrandColor(_brandStyle);
        if (GetComponent<UiLabel>() is { } label)
        {
            label.Color = _color;
            return;
        }
        if (GetComponent<UiSprite>() is { } sprite) sprite.Color = _color;
        if (GetComponent<UiSprite2D>() is { } sprite2D) sprite2D.Color = _color;
        if (GetComponent<UiTexture>() is { } texture) texture.Color = _color;
        if (GetComponent<UiButton>() is { } button) button.DefaultColor = _color;
        if (GetComponent<UiInput>() is { } input) input.ActiveTextColor = _color;
    }
}

/// <summary>Gives a button its normal colour and its pressed colour from two roles of the current brand.</summary>
public class ComponentBrandingButton : ComponentBranding
{
    public EBrandStyle _overStyle;
    public Color _overColor;
    public UiButton? _button;

    public override void setBrandingColor()
    {
        if (_button == null || !HasBrand) return;
        _color = GetBrandColor(_brandStyle);
        _overColor = GetBrandColor(_overStyle);
        _button.DefaultColor = _color;
        _button.PressedColor = _overColor;
    }
}

/// <summary>Switches its sprite to the current brand's atlas, square or curved.</summary>
public class ComponentBrandingAtlas : Component
{
    /// <summary>After the switch, size the sprite to its natural pixels, keeping the object's scale.</summary>
    public bool _doResizing;

    public virtual void setBrandingAtlas()
    {
        if (GetComponent<UiSprite>() is not { } sprite || BrandingFacade.Instance is not { _pBrand: not null } facade) return;
        if (facade._pBrandAtlas is not { } atlas) return;
        sprite.Atlas = atlas;
        if (!_doResizing) return;
        var scale = Transform.LocalScale;
        sprite.MakePixelPerfect();
        Transform.LocalScale = scale;
    }
}
