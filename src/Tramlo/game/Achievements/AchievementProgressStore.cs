using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game.Achievements;

/// <summary>
/// Keeps an achievement system's progress in the preference store, as its save text under one key,
/// for game code that wants its achievements to outlast the run. The system itself never calls this.
/// </summary>
public static class AchievementProgressStore
{
    public const string PREFERENCE_KEY = "AchievementProgress";
    private const string LOG_TAG = "[AchievementProgressStore] ";

    // Answered (this very instance) when the key holds a value of another kind than text.
    private static readonly string _cNotText = new('?', 1);

    /// <summary>Stores the system's save text (written to disk with the preference store's next save).</summary>
    public static void Save(AchievementSystem system, string key = PREFERENCE_KEY) =>
        PreferencesFacade._pInstance.SetString(key, system.GetSaveString());

    /// <summary>
    /// Restores the stored progress. Nothing stored, or a text that is not a save (warned about once),
    /// counts as no progress: the system is reset to its defaults.
    /// </summary>
    public static void Load(AchievementSystem system, string key = PREFERENCE_KEY)
    {
        var prefs = PreferencesFacade._pInstance;
        system.Load(prefs.HasKey(key) ? Parse(prefs.GetString(key, _cNotText), key) : null);
    }

    private static JsonData? Parse(string text, string key)
    {
        JsonData? data = null;
        if (!ReferenceEquals(text, _cNotText))
        {
            // An empty text is what a system with no progress saves.
            if (string.IsNullOrWhiteSpace(text)) return null;
            try { data = Extensions.LoadJson(text); }
            catch (JsonParseException) { data = null; }
            if (data is { IsObject: true }) return data;
        }
        Log.Warning(LOG_TAG + "the stored progress under '" + key + "' is not an achievement save; starting from the defaults");
        return null;
    }
}
