using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// The stored queue of a user's attempt records in the preference store: the records' compact JSON
/// texts, each followed by ",", without brackets ("[" + the text without its last "," + "]" is a
/// JSON array). Every write saves the store at once, and the store replaces its file atomically, so
/// a queue survives exit, a crash and a restart as it stood at the last completed write.
/// </summary>
internal static class AttemptQueueStore
{
    public const string KEY_PREFIX = "ZELTA_Attempts";
    /// <summary>Appended to a queue's key for a stored text that does not read: kept for inspection, never posted.</summary>
    public const string UNREADABLE_SUFFIX = ".unreadable";

    /// <summary>The stored text under the key, "" when there is none.</summary>
    public static string ReadText(string key) =>
        PreferencesFacade._pInstance.HasKey(key) ? PreferencesFacade._pInstance.GetString(key) : "";

    /// <summary>
    /// The stored records, oldest first; none when nothing is stored. A stored text that does not read
    /// as records is moved aside under the key + <see cref="UNREADABLE_SUFFIX"/> (so nothing that was
    /// stored is lost and new records can still be stored) and counts as no records.
    /// </summary>
    public static List<TramloAttempt> Read(string key)
    {
        var records = new List<TramloAttempt>();
        var text = ReadText(key);
        if (text.Length == 0) return records;
        TramloFacade.Log("PAST ATTEMPTS : " + text);
        JsonData? array = null;
        try
        {
            array = Extensions.LoadJson("[" + text[..^1] + "]");
        }
        catch (JsonParseException)
        {
        }
        if (array == null || !array.IsArray)
        {
            SetAside(key, text);
            return records;
        }
        TramloFacade.Log("PAST ATTEMPTS COUNT = " + array.Count);
        foreach (var element in array.Values)
            if (element != null && element.IsObject) records.Add(TramloAttempt.FromJson(element));
        return records;
    }

    /// <summary>The queue text of the records: each record once (by its identity), in order, each followed by ",".</summary>
    public static string Format(IEnumerable<TramloAttempt> records)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var text = new System.Text.StringBuilder();
        foreach (var record in records)
        {
            if (!seen.Add(record._pId)) continue;
            text.Append(record.GetAttemptJson().ToJson()).Append(',');
        }
        return text.ToString();
    }

    /// <summary>Stores the text under the key (also when it is empty) and saves the store now.</summary>
    public static void Write(string key, string text)
    {
        PreferencesFacade._pInstance.SetString(key, text);
        PreferencesFacade._pInstance.Save();
    }

    /// <summary>Empties the queue: "" stored and saved, then the key deleted and the store saved again.</summary>
    public static void Clear(string key)
    {
        var prefs = PreferencesFacade._pInstance;
        prefs.SetString(key, "");
        prefs.Save();
        prefs.DeleteKey(key);
        prefs.Save();
    }

    private static void SetAside(string key, string text)
    {
        var aside = key + UNREADABLE_SUFFIX;
        var prefs = PreferencesFacade._pInstance;
        // An earlier unreadable text stays in front, so setting aside twice loses neither.
        var earlier = prefs.HasKey(aside) ? prefs.GetString(aside) : "";
        prefs.SetString(aside, earlier + text);
        prefs.DeleteKey(key);
        prefs.Save();
        Platform.Log.Warning("TramloFacade: the stored attempts did not read; they were kept aside and only the attempts of this run are posted");
    }
}
