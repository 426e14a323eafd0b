using System.Globalization;
using System.Text.Json;

namespace Tramlo.Platform;

/// <summary>
/// Every value the system reads as a setting. Defaults ship in content/settings/*.json (flat JSON
/// objects of key to value, one file per concern); an optional user file and "--set key=value" on
/// the command line override them, in that order.
/// </summary>
public static class Settings
{
    private static Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private static bool _loaded;
    private static readonly object _gate = new();

    /// <summary>Loads the shipped defaults from the content folder, then the optional user file.</summary>
    public static void Load(string contentFolder, string? userFile = null)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var folder = Path.Combine(contentFolder, "settings");
        if (Directory.Exists(folder))
            foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
                ReadFile(file, values);
        if (userFile != null && File.Exists(userFile)) ReadFile(userFile, values);
        lock (_gate) { _values = values; _loaded = true; }
    }

    /// <summary>Overrides one value for the rest of the run (the "--set key=value" switch, and tests).</summary>
    public static void Set(string key, string? value)
    {
        EnsureLoaded();
        lock (_gate)
        {
            if (value == null) _values.Remove(key); else _values[key] = value;
        }
    }

    /// <summary>Forgets overrides and loads the shipped defaults again.</summary>
    public static void Reset()
    {
        lock (_gate) _loaded = false;
        EnsureLoaded();
    }

    public static string? Get(string key)
    {
        EnsureLoaded();
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : null;
    }

    public static string GetString(string key, string fallback) => Get(key) ?? fallback;

    public static int GetInt(string key, int fallback) =>
        int.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static long GetLong(string key, long fallback) =>
        long.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static float GetFloat(string key, float fallback) =>
        float.TryParse(Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static bool GetBool(string key, bool fallback) => Get(key)?.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" => true,
        "false" or "0" or "no" => false,
        _ => fallback,
    };

    private static void EnsureLoaded()
    {
        bool loaded;
        lock (_gate) loaded = _loaded;
        if (!loaded) Load(AppFolders.Content);
    }

    private static void ReadFile(string file, Dictionary<string, string> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("[Settings] " + file + " is not a JSON object; ignored");
                return;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
                into[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => member.Value.GetRawText(),
                };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Settings] could not read " + file + ": " + e.Message);
        }
    }
}
