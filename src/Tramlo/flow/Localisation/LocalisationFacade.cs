using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// Holds the localisation table (the text resource "localisation") and the current language, which
/// starts as the device's language. Lookups fall back to the table's default language, then to
/// "INVALID". A plain object made on first use.
/// </summary>
public class LocalisationFacade : LocalisationNode
{
    public const string RESOURCE_NAME = "localisation";
    public const string LANGUAGE_LIST_PATH = "Languages/list";

    public static bool DO_DEBUG = true;
    public static bool DO_DOUBLE_TEXT;
    public static bool DO_OVERRIDE_TEXT_COLOUR;
    public static string OVERRIDE_COLOUR = "C90020";
    public static string OVERRIDE_TEMPLATE = "[{0}]{1}[-]";
    public const string INVALID_STRING = "INVALID";
    public static bool SHOW_LOCALISATION_NODES;
    private static bool _sIsDebugMenuAdded;
    private static JsonData? _localisationTable;
    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly string[] _sDefaultLanguages = { "EN", "EN_UK" };
    private static string? _defaultLanguage;
    private static LocalisationFacade? _instance;

    private string? _language;
    private string[]? _availableLanguages;

    static LocalisationFacade() => ProcessState.RegisterReset(() =>
    {
        DO_DEBUG = true;
        DO_DOUBLE_TEXT = false;
        DO_OVERRIDE_TEXT_COLOUR = false;
        OVERRIDE_COLOUR = "C90020";
        OVERRIDE_TEMPLATE = "[{0}]{1}[-]";
        SHOW_LOCALISATION_NODES = false;
        _sIsDebugMenuAdded = false;
        _localisationTable = null;
        _defaultLanguage = null;
        _instance = null;
    });

    /// <summary>The single facade, made on first read: it loads the table and chooses the languages.</summary>
    public static LocalisationFacade Instance
    {
        get
        {
            if (_instance != null) return _instance;
            return Make(LoadTable());
        }
    }

    /// <summary>Makes the single facade over the given table (tests give their own).</summary>
    internal static LocalisationFacade Make(JsonData? table)
    {
        _instance = new LocalisationFacade();
        Facades<LocalisationFacade>.Register(_instance);
        _instance.Initialise(table);
        return _instance;
    }

    /// <summary>The chosen default language, or "EN" while none is chosen.</summary>
    public static string _pDefaultLanguage => string.IsNullOrEmpty(_defaultLanguage) ? _sDefaultLanguages[0] : _defaultLanguage;

    /// <summary>The current language code; only a code of the available list is accepted.</summary>
    public string? language
    {
        get => _language;
        set
        {
            var available = availableLanguages;
            if (value != null && available != null && Array.IndexOf(available, value) >= 0)
            {
                _language = value;
                return;
            }
            Log("Cannot set language to '" + value + "' because it is not in available list of languages", this);
        }
    }

    /// <summary>The codes of "Languages/list", split at "|"; none without a table or a list.</summary>
    public string[]? availableLanguages
    {
        get
        {
            if (_localisation == null)
            {
                _availableLanguages = null;
                return null;
            }
            if (_availableLanguages != null) return _availableLanguages;
            var list = Walk(_localisation, LANGUAGE_LIST_PATH);
            if (list == null || !list.IsString) return null;
            return _availableLanguages = list.GetString().Split('|');
        }
    }

    /// <summary>(Re)reads the table and chooses the default and the current language.</summary>
    public void Initialise(JsonData? localisationTable)
    {
        _localisationTable = localisationTable;
        _localisation = localisationTable != null && localisationTable.IsObject ? localisationTable["localisation"] : null;
        _availableLanguages = null;
        if (_defaultLanguage == null) ChooseDefaultLanguage();
        Log("Default language code [" + _defaultLanguage + "].", this);
        _language = GetLanguageCode(DeviceLanguage.Current) ?? _pDefaultLanguage;
    }

    public void Reinitialize() => Initialise(_localisationTable);

    private void ChooseDefaultLanguage()
    {
        var available = availableLanguages;
        foreach (var candidate in _sDefaultLanguages)
        {
            if (available == null || Array.IndexOf(available, candidate) < 0) continue;
            _defaultLanguage = candidate;
            Log("[LocalisationFacade] Setting default language to '" + candidate + "'", this);
            return;
        }
        Platform.Log.Warning("[LocalisationFacade] Failed to set a valid default language", this);
    }

    /// <summary>The table's code for a device language; the default language for any language it has no code for.</summary>
    public static string GetLanguageCode(SystemLanguage deviceLanguage) => deviceLanguage switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => "ZH",
        SystemLanguage.Czech => "CS",
        SystemLanguage.Danish => "DA",
        SystemLanguage.Dutch => "NL",
        SystemLanguage.Finnish => "FI",
        SystemLanguage.French => "FR",
        SystemLanguage.German => "DE",
        SystemLanguage.Greek => "EL",
        SystemLanguage.Hungarian => "HU",
        SystemLanguage.Italian => "IT",
        SystemLanguage.Japanese => "JA",
        SystemLanguage.Korean => "KO",
        SystemLanguage.Norwegian => "NB",
        SystemLanguage.Polish => "PL",
        SystemLanguage.Portuguese => "PT",
        SystemLanguage.Russian => "RU",
        SystemLanguage.Spanish => "ES",
        SystemLanguage.Swedish => "SV",
        SystemLanguage.Turkish => "TR",
        _ => _pDefaultLanguage,
    };

    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly (string code, string[] names)[] _languageNames =
    {
        ("NL", new[] { "nld", "nl", "dut", "dum" }),
        ("ZH", new[] { "zhsi", "zh", "zh-hant", "zh-hans" }),
        ("DE", new[] { "nds", "goh", "ger", "gsw", "gmh", "gem", "de", "deu" }),
        ("EL", new[] { "el", "ell", "gre" }),
        ("KO", new[] { "ko" }),
        ("PL", new[] { "pl" }),
        ("ES", new[] { "es", "lad", "spa" }),
        ("CS", new[] { "cs" }),
        ("IT", new[] { "it", "ita" }),
        ("RU", new[] { "ru" }),
        ("SV", new[] { "sv" }),
        ("HU", new[] { "hu" }),
        ("PT", new[] { "por", "pt" }),
        ("FR", new[] { "fr", "fra", "fre" }),
        ("NB", new[] { "nb", "no", "nn" }),
        ("DA", new[] { "da", "dan" }),
        ("FI", new[] { "fi" }),
        ("JA", new[] { "jp", "ja" }),
    };

    /// <summary>The code for a language name or ISO code ("deu", "fr" ...); none for none or "".</summary>
    public static string? GetLanguageCode(string? languageString)
    {
        if (string.IsNullOrEmpty(languageString)) return null;
        Log("Language code received [" + languageString + "]", null);
        var lower = languageString.ToLowerInvariant();
        var code = _pDefaultLanguage;
        foreach (var (candidate, names) in _languageNames)
            if (Array.IndexOf(names, lower) >= 0) { code = candidate; break; }
        Log("Language code returned [" + code + "]", null);
        return code;
    }

    /// <summary>The facade's log, printed while <see cref="DO_DEBUG"/> is set.</summary>
    public static void Log(string message, object? context)
    {
        if (DO_DEBUG) Platform.Log.Info("LocalisationFacade: " + message, context);
    }

    public const string DEBUG_MENU_TITLE = "LOCALISATION FACADE";

    /// <summary>
    /// Registers, once, the debug page "LOCALISATION FACADE" with two switches: localisation keys
    /// instead of texts, and the override text colour. Nothing in the app calls it.
    /// </summary>
    public static void AddDebugMenu()
    {
        if (_sIsDebugMenuAdded) return;
        _sIsDebugMenuAdded = true;
        var page = new KovrinDebugMenu(DEBUG_MENU_TITLE);
        page.AddButton(new KovrinDebugMenuButton(
            () => SHOW_LOCALISATION_NODES ? "SHOW LOCALISED TEXT" : "SHOW LOCALISATION NODES",
            () => SHOW_LOCALISATION_NODES = !SHOW_LOCALISATION_NODES));
        page.AddButton(new KovrinDebugMenuButton(
            () => DO_OVERRIDE_TEXT_COLOUR ? "NORMAL TEXT COLOUR" : "OVERRIDE TEXT COLOUR",
            () => DO_OVERRIDE_TEXT_COLOUR = !DO_OVERRIDE_TEXT_COLOUR));
        KovrinDebugMenuManager.RegisterRootDebugMenu(page);
    }

    private static JsonData? LoadTable()
    {
        var text = Resources.LoadText(RESOURCE_NAME);
        if (string.IsNullOrEmpty(text)) return null;
        try { return Extensions.LoadJson(text); }
        catch (JsonParseException e)
        {
            Platform.Log.Error("[LocalisationFacade] The localisation table is not valid JSON: " + e.Message);
            return null;
        }
    }
}
