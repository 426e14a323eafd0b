using System.Globalization;
using System.Text.Json;

namespace Tramlo.Platform;

/// <summary>
/// Every value the system reads as a setting. Defaults ship in content/settings/*.json (flat JSON
/// objects of key to value, one file per concern); an optional user file and "--set key=value" on
/// the command line override them, in that order. Each owner declares its keys as constants.
/// A value that is a JSON array (in a file, or as text, as "--set" gives it) is parsed once, when it
/// is read in, for the list reads.
/// </summary>
public static class Settings
{
    /// <summary>A value as text (an array's JSON text), with the array's elements when it is one.</summary>
    private readonly record struct Entry(string Text, JsonElement? List)
    {
        // The list is parsed from the text once, so two entries with the same text are the same.
        public bool Equals(Entry other) => string.Equals(Text, other.Text, StringComparison.Ordinal);
        public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Text);
    }

    private static Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private static bool _loaded;
    private static readonly object _gate = new();

    /// <summary>Loads the shipped defaults from the content folder, then the optional user file.</summary>
    public static void Load(string contentFolder, string? userFile = null)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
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
            if (value == null) _values.Remove(key); else _values[key] = FromText(value);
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
        lock (_gate) return _values.TryGetValue(key, out var v) ? v.Text : null;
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

    /// <summary>The elements of an array of strings; the fallback when the value is missing, not an array, or holds anything but strings.</summary>
    public static IReadOnlyList<string> GetStringList(string key, IReadOnlyList<string> fallback)
    {
        if (List(key) is not { } list) return fallback;
        var items = new string[list.GetArrayLength()];
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) return fallback;
            items[i++] = item.GetString()!;
        }
        return items;
    }

    /// <summary>The elements of an array of 32-bit integers; the fallback when the value is missing, not an array, or holds anything else.</summary>
    public static IReadOnlyList<int> GetIntList(string key, IReadOnlyList<int> fallback)
    {
        if (List(key) is not { } list) return fallback;
        var items = new int[list.GetArrayLength()];
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out items[i++])) return fallback;
        }
        return items;
    }

    private static JsonElement? List(string key)
    {
        EnsureLoaded();
        lock (_gate) return _values.TryGetValue(key, out var v) ? v.List : null;
    }

    /// <summary>A value given as text; text that is a JSON array also reads as a list.</summary>
    private static Entry FromText(string text)
    {
        if (!text.AsSpan().TrimStart().StartsWith("[")) return new Entry(text, null);
        try
        {
            using var doc = JsonDocument.Parse(text);
            return new Entry(text, doc.RootElement.ValueKind == JsonValueKind.Array ? doc.RootElement.Clone() : null);
        }
        catch (JsonException)
        {
            return new Entry(text, null);
        }
    }

    private static void EnsureLoaded()
    {
        bool loaded;
        lock (_gate) loaded = _loaded;
        if (!loaded) Load(AppFolders.Content);
    }

    private static void ReadFile(string file, Dictionary<string, Entry> into)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Settings] could not read " + file + ": " + e.Message);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("[Settings] " + file + " is not a JSON object; ignored");
                return;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
                into[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => FromText(member.Value.GetString()!),
                    JsonValueKind.True => new Entry("true", null),
                    JsonValueKind.False => new Entry("false", null),
                    JsonValueKind.Array => new Entry(member.Value.GetRawText(), member.Value.Clone()),
                    _ => new Entry(member.Value.GetRawText(), null),
                };
        }
        catch (JsonException e)
        {
            var line = (int)(e.LineNumber ?? 0);
            Log.Warning("[Settings] " + file + ", line " + (line + 1) + ", column " + Column(text, line, e.BytePositionInLine ?? 0)
                + ": not valid JSON (" + Reason(e) + "); the file's settings are ignored");
        }
    }

    /// <summary>The column (from 1, in characters) of a byte position in a line (from 0), as the JSON reader counts them.</summary>
    private static int Column(string text, int line, long bytePosition)
    {
        var start = 0;
        for (var i = 0; i < line && start >= 0; i++)
        {
            start = text.IndexOf('\n', start);
            if (start >= 0) start++;
        }
        if (start < 0) return (int)bytePosition + 1;
        var end = text.IndexOf('\n', start);
        var bytes = System.Text.Encoding.UTF8.GetBytes(text[start..(end < 0 ? text.Length : end)]);
        return System.Text.Encoding.UTF8.GetCharCount(bytes, 0, (int)Math.Min(bytePosition, bytes.Length)) + 1;
    }

    /// <summary>The reader's message without the position it appends (given in words instead).</summary>
    private static string Reason(JsonException e)
    {
        var message = e.Message;
        var at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at >= 0 ? message[..at] : message).TrimEnd('.', ' ');
    }
}
