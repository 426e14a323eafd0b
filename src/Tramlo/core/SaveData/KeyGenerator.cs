using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Derives the XOR key of saved data from a persistence key: each character of the key picks a
/// 40-character row of a table. The table is a setting ("saveData.xorKeyRows", 62 rows in the order
/// of <see cref="_keyCharacters"/>, and "saveData.xorFallbackRow" for other characters); data saved
/// with one table reads back only with the same table. The derived key is never logged.
/// </summary>
public static class KeyGenerator
{
    public const string SETTING_ROWS = "saveData.xorKeyRows";
    public const string SETTING_FALLBACK_ROW = "saveData.xorFallbackRow";

    public const string _keyCharacters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private static string[] _keys = Array.Empty<string>();
    private static string _defaultKey = "";
    private static Dictionary<char, string>? _keyDictionary;
    private static bool _initialised;

    static KeyGenerator() => ProcessState.RegisterReset(() =>
    {
        _keys = Array.Empty<string>();
        _defaultKey = "";
        _keyDictionary = null;
        _initialised = false;
    });

    /// <summary>The derived key: the row of each character of <paramref name="key"/> in turn; "" for none or "".</summary>
    public static string Generate(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        EnsureInitialised();
        var derived = new System.Text.StringBuilder(key.Length * 40);
        foreach (var c in key)
            derived.Append(_keyDictionary != null && _keyDictionary.TryGetValue(c, out var row) ? row : _defaultKey);
        return derived.ToString();
    }

    /// <summary>Reads the table from the settings and maps each key character to its row, once.</summary>
    public static void EnsureInitialised()
    {
        if (_initialised) return;
        _initialised = true;
        _defaultKey = Settings.GetString(SETTING_FALLBACK_ROW, "");
        _keys = ReadRows();
        if (_keys.Length != _keyCharacters.Length)
        {
            // Without a table every character derives from the fallback row.
            Log.Error("Code error initialising KeyGen");
            return;
        }
        var dictionary = new Dictionary<char, string>(_keyCharacters.Length);
        for (var i = 0; i < _keyCharacters.Length; i++) dictionary[_keyCharacters[i]] = _keys[i];
        _keyDictionary = dictionary;
    }

    // A table that is not a list of texts counts as none.
    private static string[] ReadRows() => Settings.GetStringList(SETTING_ROWS, Array.Empty<string>()).ToArray();
}
