using System.Text;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// The app's typed preference store (string, float, int, long) over the platform's store, with an
/// index of every key it wrote ("ppkd") and a JSON dump of the indexed keys. The credential keys are
/// protected entries: they live in the protected store, never in the plain one, and their values
/// never appear in a dump, a log line or the debug page.
/// </summary>
public sealed class PreferencesFacade : KovrinAssetSingleton<PreferencesFacade>
{
    public enum EValueType { NULL = 0, STRING = 1, FLOAT = 2, INT = 3, LONG = 4 }

    public const string LOG_TAG = "[Prefs] ";
    public const string KEY_DATA_KEY = "ppkd";
    public const string DUMP_FILE_NAME = "PreferencesOutput.txt";
    public const string DEBUG_MENU_TITLE = "PREFERENCES FACADE";

    /// <summary>Credentials and tokens, kept in protected storage under the same keys.</summary>
    public static readonly IReadOnlySet<string> PROTECTED_KEYS = new HashSet<string>(StringComparer.Ordinal)
    {
        "ZELTA_Username", "ZELTA_Password", "ZELTA_Auth", "saveToken",
    };

    /// <summary>The protected key whose value (the remembered user name) is masked where it forms part of another key in a dump or a log line.</summary>
    private const string USER_NAME_KEY = "ZELTA_Username";
    /// <summary>The prefix of the app's own keys, the only ones that carry a user name (the queued attempts).</summary>
    private const string USER_KEY_PREFIX = "ZELTA_";
    private const string MASK = "***";

    private readonly EnumUtils.FromStringMap<EValueType> _valueTypeFromStringMap = new(EValueType.NULL, isCaseSensitive: true);
    private Dictionary<string, EValueType>? _keyData;
    private bool hasInitialised;

    /// <summary>Once per instance: loads the index and registers the debug page.</summary>
    protected override void Initialise()
    {
        if (hasInitialised) return;
        CheckInitializeKeyData();
        AddDebugMenu();
        hasInitialised = true;
    }

    public static bool IsProtected(string key) => key != null && PROTECTED_KEYS.Contains(key);

    public string GetString(string key) => GetString(key, "");

    public string GetString(string key, string defaultValue)
    {
        if (!IsProtected(key)) return PreferenceStore.GetString(key, defaultValue);
        MoveLegacyPlainValue(key);
        return ProtectedStore.GetString(key, defaultValue);
    }

    public float GetFloat(string key) => PreferenceStore.GetFloat(key, 0f);
    public float GetFloat(string key, float defaultValue) => PreferenceStore.GetFloat(key, defaultValue);
    public int GetInt(string key) => PreferenceStore.GetInt(key, 0);
    public int GetInt(string key, int defaultValue) => PreferenceStore.GetInt(key, defaultValue);
    public long GetLong(string key) => PreferenceStore.GetLong(key, 0L);
    public long GetLong(string key, long defaultValue) => PreferenceStore.GetLong(key, defaultValue);

    public void SetString(string key, string value)
    {
        if (IsProtected(key))
        {
            // A failed protected write keeps the value in memory only; it never falls back to the plain store.
            ProtectedStore.SetString(key, value);
            MoveLegacyPlainValue(key);
        }
        else PreferenceStore.SetString(key, value);
        OnSetKey(key, EValueType.STRING);
    }

    public void SetFloat(string key, float value)
    {
        PreferenceStore.SetFloat(key, value);
        OnSetKey(key, EValueType.FLOAT);
    }

    public void SetInt(string key, int value)
    {
        PreferenceStore.SetInt(key, value);
        OnSetKey(key, EValueType.INT);
    }

    public void SetLong(string key, long value)
    {
        PreferenceStore.SetLong(key, value);
        OnSetKey(key, EValueType.LONG);
    }

    /// <summary>Whether the store holds the key, whoever wrote it.</summary>
    public bool HasKey(string key)
    {
        if (!IsProtected(key)) return PreferenceStore.HasKey(key);
        MoveLegacyPlainValue(key);
        return ProtectedStore.HasKey(key);
    }

    public void DeleteKey(string key)
    {
        if (IsProtected(key)) ProtectedStore.DeleteKey(key);
        PreferenceStore.DeleteKey(key);
        OnDeleteKey(key);
    }

    /// <summary>Deletes every key of the platform store and every protected entry.</summary>
    public void DeleteAll()
    {
        PreferenceStore.DeleteAll();
        ProtectedStore.DeleteAll();
        OnDeleteAllKeys();
    }

    /// <summary>Writes the store to persistent storage now (protected entries are written as they change).</summary>
    public void Save() => PreferenceStore.Save();

    public void BeginKeyDataChange() { }

    public void EndKeyDataChange() => OnKeyDataChanged();

    /// <summary>A JSON object of every indexed key with its value; protected keys are left out. Null on failure.</summary>
    public string? SerializePreferences(bool pretty)
    {
        var writer = Extensions.BeginJson(true, true);
        if (writer == null)
        {
            Log.Error(LOG_TAG + "Can not get prefs string: failed to begin json writing");
            return null;
        }
        writer.PrettyPrint = pretty;
        return WriteAndEnd(writer, () =>
        {
            CheckInitializeKeyData();
            var userName = ProtectedStore.GetString(USER_NAME_KEY, "");
            foreach (var (key, kind) in _keyData!)
            {
                if (IsProtected(key)) continue;
                var shownKey = MaskKey(key, userName);
                switch (kind)
                {
                    // The index lists key names, so it is shown with its keys masked.
                    case EValueType.STRING: writer.WriteValue(shownKey, key == KEY_DATA_KEY ? MaskedIndex(userName) : GetString(key)); break;
                    case EValueType.FLOAT: WriteFloat(writer, shownKey, GetFloat(key)); break;
                    case EValueType.INT: writer.WriteValue(shownKey, GetInt(key)); break;
                    case EValueType.LONG: writer.WriteValue(shownKey, GetLong(key)); break;
                }
            }
        });
    }

    public void DebugLogPreferences()
    {
        Log.Info(LOG_TAG + "Prefs:");
        Log.Info(SerializePreferences(true) ?? "");
    }

    /// <summary>Writes the pretty dump to <see cref="DUMP_FILE_NAME"/> in the persistent data folder.</summary>
    public void DebugDumpPreferences()
    {
        var dump = SerializePreferences(true);
        if (string.IsNullOrEmpty(dump))
        {
            Log.Error(LOG_TAG + "Can not dump prefs: failed to serialize prefs");
            return;
        }
        string folder;
        try { folder = AppFolders.PersistentData; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(LOG_TAG + "Can not dump prefs: failed to create directory '" + Path.Combine(AppFolders.Root, "data") + "': " + e.Message);
            return;
        }
        var path = Path.Combine(folder, DUMP_FILE_NAME);
        Log.Info(LOG_TAG + "Dumping prefs to '" + path + "'");
        try { File.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(dump)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(LOG_TAG + "Can not dump prefs: failed to write file '" + path + "': " + e.Message);
        }
    }

    private void CheckInitializeKeyData()
    {
        if (_keyData != null) return;
        _keyData = new Dictionary<string, EValueType>(StringComparer.Ordinal);
        var stored = GetString(KEY_DATA_KEY);
        if (stored.Length == 0) return;
        DeserializeKeyData(stored);
    }

    private void OnSetKey(string key, EValueType valueType)
    {
        CheckInitializeKeyData();
        if (_keyData!.TryGetValue(key, out var kind) && kind == valueType) return;
        _keyData[key] = valueType;
        OnKeyDataChanged();
    }

    private void OnDeleteKey(string key)
    {
        CheckInitializeKeyData();
        if (_keyData!.Remove(key)) OnKeyDataChanged();
    }

    private void OnDeleteAllKeys()
    {
        CheckInitializeKeyData();
        if (_keyData!.Count == 0) return;
        _keyData = new Dictionary<string, EValueType>(StringComparer.Ordinal);
        OnKeyDataChanged();
    }

    /// <summary>Stores the index; when it cannot be produced the stored one is kept rather than wiped.</summary>
    private void OnKeyDataChanged()
    {
        var text = SerializeKeyData();
        if (text != null) SetString(KEY_DATA_KEY, text);
    }

    private string? SerializeKeyData()
    {
        var writer = Extensions.BeginJson(true, true);
        if (writer == null)
        {
            Log.Error(LOG_TAG + "Can not serialize key data: failed to begin json writing");
            return null;
        }
        return WriteAndEnd(writer, () =>
        {
            foreach (var (key, kind) in _keyData!) writer.WriteValue(key, kind.ToString());
        });
    }

    /// <summary>Runs the writes and always releases the shared writer, so one failure cannot jam it for the run.</summary>
    private static string? WriteAndEnd(JsonWriter writer, Action writes)
    {
        try
        {
            writes();
        }
        catch (InvalidOperationException e)
        {
            Extensions.EndJson();
            Log.Error(LOG_TAG + "Can not write json: " + e.Message);
            return null;
        }
        catch
        {
            Extensions.EndJson();
            throw;
        }
        return Extensions.EndJson();
    }

    private void DeserializeKeyData(string serData)
    {
        JsonData? json;
        try { json = Extensions.LoadJson(serData); }
        catch (JsonParseException) { json = null; }
        if (json == null)
        {
            Log.Error(LOG_TAG + "Can not deserialize key data: failed to load json string: " + MaskText(serData));
            return;
        }
        if (!json.IsObject)
        {
            Log.Error(LOG_TAG + "Can not deserialize key data: unexpected json type: type=" + json.Type + ", json=" + MaskText(serData));
            return;
        }
        var keyData = new Dictionary<string, EValueType>(StringComparer.Ordinal);
        foreach (var (key, value) in json.Members)
            if (value != null && value.IsString)
                keyData[key] = _valueTypeFromStringMap.Lookup(value.GetString());
        _keyData = keyData;
    }

    /// <summary>Registers the debug page "PREFERENCES FACADE": the pretty dump of the store, made anew on each show or refresh.</summary>
    private void AddDebugMenu()
    {
        var page = new KovrinDebugMenu(DEBUG_MENU_TITLE);
        page.AddInfoTextFunction(() => SerializePreferences(true), true);
        KovrinDebugMenuManager.RegisterRootDebugMenu(page);
    }

    /// <summary>An earlier installation may have left a credential in the plain store: move it to protected storage once.</summary>
    private static void MoveLegacyPlainValue(string key)
    {
        if (!PreferenceStore.HasKey(key)) return;
        if (!ProtectedStore.HasKey(key) && !ProtectedStore.SetString(key, PreferenceStore.GetString(key, ""))) return;
        PreferenceStore.DeleteKey(key);
        PreferenceStore.Save();
    }

    /// <summary>An app key that ends with the remembered user name (the queued attempts of that user) shows "***" in its place.</summary>
    private static string MaskKey(string key, string userName) =>
        userName.Length > 0 && key.Length > USER_KEY_PREFIX.Length + userName.Length
        && key.StartsWith(USER_KEY_PREFIX, StringComparison.Ordinal) && key.EndsWith(userName, StringComparison.Ordinal)
            ? key.Substring(0, key.Length - userName.Length) + MASK
            : key;

    /// <summary>A stored index quoted in a log line: the remembered user name inside its key names shows "***".</summary>
    private static string MaskText(string text)
    {
        var userName = ProtectedStore.GetString(USER_NAME_KEY, "");
        return userName.Length > 0 ? text.Replace(userName, MASK, StringComparison.Ordinal) : text;
    }

    private string MaskedIndex(string userName)
    {
        var index = JsonData.NewObject();
        foreach (var (key, kind) in _keyData!) index[MaskKey(key, userName)] = kind.ToString();
        return index.ToJson();
    }

    /// <summary>A float widened to a double; JSON has no form for NaN or the infinities, which are written as null.</summary>
    private static void WriteFloat(JsonWriter writer, string name, float value)
    {
        if (float.IsFinite(value)) writer.WriteValue(name, (double)value);
        else
        {
            writer.WritePropertyName(name);
            writer.WriteNull();
        }
    }
}
