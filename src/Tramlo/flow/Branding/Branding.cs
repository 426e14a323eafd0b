using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.Flow;

/// <summary>
/// One brand theme: a corner style, nineteen colours by role, card colours, a logo and a login
/// background. Made from the service's theme reply (saved to the preference store as it is read),
/// restored from that store, or set in scene data for the built-in brands.
/// </summary>
public class Branding
{
    public const string KEY_BRAND_ID = "BrandId";
    public const string KEY_STYLE = "style";
    public const string KEY_ID = "Id";
    public const string KEY_LOGIN_BG = "loginBg";
    public const string KEY_LOGO = "logo";
    public const string KEY_COLOR_MAIN = "main";
    public const string KEY_COLOR_CONTRAST = "contrast";
    public const string KEY_COLOR_HIGHLIGHT = "highlight";
    public const string KEY_COLOR_DISBALED = "disabled";
    public const string KEY_COLOR_LOGIN_PANEL = "loginPanel";
    public const string KEY_COLOR_LOGIN_TXT = "loginTxt";
    public const string KEY_COLOR_LOGIN_ICON = "loginIcon";
    public const string KEY_COLOR_LOGIN_BTN = "loginBtn";
    public const string KEY_COLOR_LOGIN_BTN_TXT = "loginBtnTxt";
    public const string KEY_COLOR_MAIN_BTN = "mainBtn";
    public const string KEY_COLOR_MAIN_BTN_TXT = "mainBtnTxt";
    public const string KEY_COLOR_HL_BTN = "highlightBtn";
    public const string KEY_COLOR_HL_BTN_TXT = "highlightBtnTxt";
    public const string KEY_COLOR_ICON_BTN_BG = "iconBtnBg";
    public const string KEY_COLOR_ICON_BTN_FG = "iconBtnFg";
    public const string KEY_COLOR_MENU_BTN = "menuBtn";
    public const string KEY_COLOR_MENU_BTN_OVER = "menuBtnOver";
    public const string KEY_COLOR_ICON_BG = "iconBg";
    public const string KEY_COLOR_ICON_FG = "iconFg";
    public const string KEY_COLOR_CARD_FGS = "cardsFgs";
    public const string DEFAULT_COLOR = "ffffff";
    public const float IMAGE_TIMEOUT = 6f;
    public const string DOWNLOAD_FAILED = "DOWNLOAD FAILED";

    public string _id = "";
    public EBrandStyle _eStyle;
    public Color _main, _contrast, _highlight, _disabled, _loginPanel, _loginTxt, _loginIcon, _loginBtn, _loginBtnTxt,
        _mainBtn, _mainBtnTxt, _highlightBtn, _highlightBtnTxt, _iconBtnBg, _iconBtnFg, _menuBtn, _menuBtnOver, _iconBg, _iconFg;
    public Color[] _cardFgs = Array.Empty<Color>();
    public string _urlLogo = "";
    public string _urlBg = "";
    public string _style = "";
    private JsonData? _data;
    private Texture? _logo;
    private Texture? _bg;

    /// <summary>A brand for scene data; its fields come from the file.</summary>
    public Branding() { }

    /// <summary>A brand from a theme reply (none restores the saved theme).</summary>
    public Branding(JsonData? data) => SetData(data);

    public JsonData? _pData => _data;

    /// <summary>The corner mask of a curved brand; none for a square one.</summary>
    public Texture? _pMask => _eStyle == EBrandStyle.CURVED ? BrandingFacade.Instance?._materialMask : null;

    public Texture? _pLogo { get => _logo; set => _logo = value; }
    public Texture? _pBg { get => _bg; set => _bg = value; }

    /// <summary>Reads a theme reply, saving each value as it goes; with no data, restores the saved theme.</summary>
    public void SetData(JsonData? data)
    {
        _data = data;
        if (data == null)
        {
            GetSaveData();
            Log.Error("Branding Data was null!");
            return;
        }
        BrandingFacade.Log("SET DATA FROM LOGIN: " + data.ToJson(), null);

        _id = data.TryGetString(KEY_ID, "");
        PreferenceStore.SetString(KEY_BRAND_ID, _id);

        _style = data.TryGetString(KEY_STYLE, "").ToUpperInvariant();
        if (_style.Length > 0)
        {
            if (TryParseStyle(_style, out var style)) _eStyle = style;
            PreferenceStore.SetString(KEY_STYLE, _style);
        }

        // An organisation without an image drops the key, so that a restart never shows the image
        // of the organisation before it.
        _urlBg = ImageAddress(data.TryGetString(KEY_LOGIN_BG, ""));
        SaveOrDelete(KEY_LOGIN_BG, _urlBg);
        if (_urlBg.Length > 0) DownloadImage(KEY_LOGIN_BG, _urlBg, OnBgLoaded);
        _urlLogo = ImageAddress(data.TryGetString(KEY_LOGO, ""));
        SaveOrDelete(KEY_LOGO, _urlLogo);
        if (_urlLogo.Length > 0) DownloadImage(KEY_LOGO, _urlLogo, OnLogoLoaded);

        _main = SetColorFromKey(KEY_COLOR_MAIN);
        _contrast = SetColorFromKey(KEY_COLOR_CONTRAST);
        _highlight = SetColorFromKey(KEY_COLOR_HIGHLIGHT);
        _disabled = SetColorFromKey(KEY_COLOR_DISBALED);
        _loginPanel = SetColorFromKey(KEY_COLOR_LOGIN_PANEL);
        _loginTxt = SetColorFromKey(KEY_COLOR_LOGIN_TXT);
        _loginIcon = SetColorFromKey(KEY_COLOR_LOGIN_ICON);
        _loginBtn = SetColorFromKey(KEY_COLOR_LOGIN_BTN);
        _loginBtnTxt = SetColorFromKey(KEY_COLOR_LOGIN_BTN_TXT);
        _mainBtn = SetColorFromKey(KEY_COLOR_MAIN_BTN);
        _mainBtnTxt = SetColorFromKey(KEY_COLOR_MAIN_BTN_TXT);
        _highlightBtn = SetColorFromKey(KEY_COLOR_HL_BTN);
        _highlightBtnTxt = SetColorFromKey(KEY_COLOR_HL_BTN_TXT);
        // Icon buttons and icons share the reply's two icon colours.
        _iconBtnBg = SetColorFromKey(KEY_COLOR_ICON_BG);
        _iconBtnFg = SetColorFromKey(KEY_COLOR_ICON_FG);
        _menuBtn = SetColorFromKey(KEY_COLOR_MENU_BTN);
        _menuBtnOver = SetColorFromKey(KEY_COLOR_MENU_BTN_OVER);
        _iconBg = SetColorFromKey(KEY_COLOR_ICON_BG);
        _iconFg = SetColorFromKey(KEY_COLOR_ICON_FG);
        _cardFgs = JsonArrayToColorArray(KEY_COLOR_CARD_FGS, data.TryGet(KEY_COLOR_CARD_FGS));
        PreferenceStore.Save();
    }

    /// <summary>Restores the brand from the saved theme; card colours are not saved that way back.</summary>
    public void GetSaveData()
    {
        if (PreferenceStore.HasKey(KEY_BRAND_ID)) _id = PreferenceStore.GetString(KEY_BRAND_ID);
        if (PreferenceStore.HasKey(KEY_STYLE))
        {
            _style = PreferenceStore.GetString(KEY_STYLE);
            BrandingFacade.Log("SAVE DATA STYLE ========== " + _style, null);
            if (TryParseStyle(_style, out var style)) _eStyle = style;
        }
        if (PreferenceStore.HasKey(KEY_LOGIN_BG))
        {
            _urlBg = PreferenceStore.GetString(KEY_LOGIN_BG);
            if (_urlBg.Length > 0) DownloadImage(KEY_LOGIN_BG, _urlBg, OnBgLoaded);
        }
        if (PreferenceStore.HasKey(KEY_LOGO))
        {
            _urlLogo = PreferenceStore.GetString(KEY_LOGO);
            if (_urlLogo.Length > 0) DownloadImage(KEY_LOGO, _urlLogo, OnLogoLoaded);
        }
        _main = Stored(KEY_COLOR_MAIN);
        _contrast = Stored(KEY_COLOR_CONTRAST);
        _highlight = Stored(KEY_COLOR_HIGHLIGHT);
        _disabled = Stored(KEY_COLOR_DISBALED);
        _loginPanel = Stored(KEY_COLOR_LOGIN_PANEL);
        _loginTxt = Stored(KEY_COLOR_LOGIN_TXT);
        _loginIcon = Stored(KEY_COLOR_LOGIN_ICON);
        _loginBtn = Stored(KEY_COLOR_LOGIN_BTN);
        _loginBtnTxt = Stored(KEY_COLOR_LOGIN_BTN_TXT);
        _mainBtn = Stored(KEY_COLOR_MAIN_BTN);
        _mainBtnTxt = Stored(KEY_COLOR_MAIN_BTN_TXT);
        _highlightBtn = Stored(KEY_COLOR_HL_BTN);
        _highlightBtnTxt = Stored(KEY_COLOR_HL_BTN_TXT);
        _menuBtn = Stored(KEY_COLOR_MENU_BTN);
        _menuBtnOver = Stored(KEY_COLOR_MENU_BTN_OVER);
        _iconBtnBg = _iconBg = Stored(KEY_COLOR_ICON_BG);
        _iconBtnFg = _iconFg = Stored(KEY_COLOR_ICON_FG);
        _cardFgs = Array.Empty<Color>();
    }

    /// <summary>Saves this brand (a built-in one) as the saved theme, and writes the store at once.</summary>
    public void SetSaveData()
    {
        PreferenceStore.SetString(KEY_BRAND_ID, _id);
        PreferenceStore.SetString(KEY_STYLE, _eStyle.ToString());
        PreferenceStore.SetString(KEY_LOGIN_BG, _urlBg);
        PreferenceStore.SetString(KEY_LOGO, _urlLogo);
        Save(KEY_COLOR_MAIN, _main);
        Save(KEY_COLOR_CONTRAST, _contrast);
        Save(KEY_COLOR_HIGHLIGHT, _highlight);
        Save(KEY_COLOR_DISBALED, _disabled);
        Save(KEY_COLOR_LOGIN_PANEL, _loginPanel);
        Save(KEY_COLOR_LOGIN_TXT, _loginTxt);
        Save(KEY_COLOR_LOGIN_ICON, _loginIcon);
        Save(KEY_COLOR_LOGIN_BTN, _loginBtn);
        Save(KEY_COLOR_LOGIN_BTN_TXT, _loginBtnTxt);
        Save(KEY_COLOR_MAIN_BTN, _mainBtn);
        Save(KEY_COLOR_MAIN_BTN_TXT, _mainBtnTxt);
        Save(KEY_COLOR_HL_BTN, _highlightBtn);
        Save(KEY_COLOR_HL_BTN_TXT, _highlightBtnTxt);
        Save(KEY_COLOR_ICON_BG, _iconBtnBg);
        Save(KEY_COLOR_ICON_FG, _iconBtnFg);
        Save(KEY_COLOR_MENU_BTN, _menuBtn);
        Save(KEY_COLOR_MENU_BTN_OVER, _menuBtnOver);
        Save(KEY_COLOR_ICON_BG, _iconBg);
        Save(KEY_COLOR_ICON_FG, _iconFg);
        var cards = new System.Text.StringBuilder();
        foreach (var colour in _cardFgs ?? Array.Empty<Color>()) cards.Append(colour.ToRGBHash()).Append('|');
        PreferenceStore.SetString(KEY_COLOR_CARD_FGS, cards.ToString());
        PreferenceStore.Save();
    }

    /// <summary>The reply's member as text (white when missing), saved under the same key, as a colour.</summary>
    public Color SetColorFromKey(string key)
    {
        var text = _data.TryGetString(key, DEFAULT_COLOR);
        PreferenceStore.SetString(key, text);
        return Utils.HexToColor(text);
    }

    /// <summary>One colour per element, each element's text saved under the id and its index.</summary>
    public Color[] JsonArrayToColorArray(string id, JsonData? json)
    {
        if (json == null || !json.IsArray) return Array.Empty<Color>();
        var colours = new Color[json.Count];
        for (var i = 0; i < colours.Length; i++)
        {
            var text = json[i] is { IsString: true } item ? item.GetString() : "";
            PreferenceStore.SetString(id + i.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
            colours[i] = Utils.HexToColor(text);
        }
        return colours;
    }

    /// <summary>Downloads one image without the packaged copy, then hands it to the facade's texture step.</summary>
    public DownloadRequest DownloadImage(string id, string url, Action<Texture?> cb)
    {
        var request = new DownloadRequest
        {
            requestName = id,
            doLocalDownload = false,
            _requestTimeout = IMAGE_TIMEOUT,
        };
        request.SetAssetType(EDownloadAssetType.TEXTURE);
        request.requestUrl = url;
        request.onSuccessCallBack += r => BrandingFacade.OnTextureDownloadedCB(url, r, cb);
        request.onFailCallback += r =>
        {
            PersonalLogs.LirraLog(DOWNLOAD_FAILED);
            BrandingFacade.OnTextureDownloadedCB(url, r, cb);
        };
        request.download();
        return request;
    }

    public void OnLogoLoaded(Texture? texture) => _logo = texture;

    public void OnBgLoaded(Texture? texture) => _bg = texture;

    /// <summary>
    /// The full address of an image path of the theme reply, on the current service host only: a path
    /// must start with one "/", and the address it makes must keep the service host. Anything else
    /// (another host smuggled in with "//" or "@", a path without "/") is no image.
    /// </summary>
    public static string ImageAddress(string path)
    {
        var host = GlobalDefines._pCurrentApiUrl;
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(host)) return "";
        if (path[0] != '/' || path.StartsWith("//", StringComparison.Ordinal) || path.Contains('\\'))
        {
            Log.Warning("[Branding] An image path of the theme is not a path on the service host; no image is shown");
            return "";
        }
        if (!Uri.TryCreate("https://" + host, UriKind.Absolute, out var root) || !Uri.TryCreate(root, path, out var address)
            || !string.Equals(address.Host, root.Host, StringComparison.OrdinalIgnoreCase) || address.Port != root.Port
            || address.Scheme != Uri.UriSchemeHttps || address.UserInfo.Length > 0)
        {
            Log.Warning("[Branding] An image path of the theme leaves the service host; no image is shown");
            return "";
        }
        return address.AbsoluteUri;
    }

    /// <summary>"SQUARE" or "CURVED" in any letter case; any other text is warned about and changes nothing.</summary>
    public static bool TryParseStyle(string? text, out EBrandStyle style)
    {
        style = EBrandStyle.SQUARE;
        if (string.Equals(text, nameof(EBrandStyle.SQUARE), StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(text, nameof(EBrandStyle.CURVED), StringComparison.OrdinalIgnoreCase))
        {
            style = EBrandStyle.CURVED;
            return true;
        }
        Log.Warning("[Branding] Unknown brand style '" + text + "'; the style is left as it was");
        return false;
    }

    private static void SaveOrDelete(string key, string value)
    {
        if (value.Length > 0) PreferenceStore.SetString(key, value);
        else PreferenceStore.DeleteKey(key);
    }

    private static Color Stored(string key) =>
        PreferenceStore.HasKey(key) ? Utils.HexToColor(PreferenceStore.GetString(key)) : Color.Magenta;

    private static void Save(string key, Color colour) => PreferenceStore.SetString(key, colour.ToRGBHash());
}
