/*
 * Turns a .NET culture into one of the named languages. A culture passes through two stages: its
 * parent chain is searched for a Chinese script, then its ISO language code is looked up in a
 * fixed table. Nothing is cached, so a change of the thread's user-interface culture shows at the
 * next read. A language without a table row comes out as Unknown, not as an error.
 */
using System.Globalization;

namespace Tramlo.Platform;

/// <summary>A device language by name, as the operating system reports it.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Values follow position, from Unknown = 0 (also the enum's default) and Afrikaans = 1, so
    /// inserting a name shifts the number of each one after it.
    /// </summary>
    Unknown, Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, ChineseSimplified, ChineseTraditional,
    Czech, Danish, Dutch, English, Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic,
    Indonesian, Italian, Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian,
    SerboCroatian, Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese,
}

/// <summary>The device's language, from the operating system's user-interface culture.</summary>
public static class DeviceLanguage
{
    /// <summary>
    /// Several codes may share a language: nb, nn and no all give Norwegian. Chinese has no row
    /// because FromCulture settles it before the lookup. A repeated key would silently replace the
    /// earlier row, since the initialiser assigns through the indexer.
    /// </summary>
    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly Dictionary<string, SystemLanguage> _byIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian, ["sh"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>The language of the current user-interface culture.</summary>
    public static SystemLanguage Current => FromCulture(CultureInfo.CurrentUICulture);

    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        // The parent chain ends at the invariant culture, whose name is empty and which is its own
        // parent, so the name test is what stops the loop.
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            // The script is found on a parent: zh-CN leads to zh-Hans, zh-TW to zh-Hant.
            if (c.Name.Equals("zh-Hans", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.ChineseSimplified;
            if (c.Name.Equals("zh-Hant", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.ChineseTraditional;
        }
        // The region drops out here: pt-BR and pt-PT both give "pt".
        var iso = culture.TwoLetterISOLanguageName;
        // Reached by plain "zh", which names no script.
        if (iso == "zh") return SystemLanguage.Chinese;
        return _byIsoCode.GetValueOrDefault(iso, SystemLanguage.Unknown);
    }
}
