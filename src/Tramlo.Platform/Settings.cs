using System.Globalization;
using System.Text;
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
    private static readonly HashSet<string> _warned = new(StringComparer.Ordinal);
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
        lock (_gate)
        {
            _values = values;
            _loaded = true;
            _warned.Clear();
        }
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

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; a missing value is the fallback, and so is one of the wrong kind or out of range (with a warning).</summary>
    public static int GetInt(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (Get(key) is not { } text) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return Refuse(key, text, "is not a whole number", fallback);
        return v < min || v > max ? Refuse(key, text, Range(min, max, int.MinValue, int.MaxValue), fallback) : v;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, read as <see cref="GetInt"/> reads.</summary>
    public static long GetLong(string key, long fallback, long min = long.MinValue, long max = long.MaxValue)
    {
        if (Get(key) is not { } text) return fallback;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return Refuse(key, text, "is not a whole number", fallback);
        return v < min || v > max ? Refuse(key, text, Range(min, max, long.MinValue, long.MaxValue), fallback) : v;
    }

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>, read as <see cref="GetInt"/> reads.</summary>
    public static float GetFloat(string key, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (Get(key) is not { } text) return fallback;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return Refuse(key, text, "is not a finite number", fallback);
        return v < min || v > max ? Refuse(key, text, Range(min, max, float.MinValue, float.MaxValue), fallback) : v;
    }

    /// <summary>true, 1 or yes; false, 0 or no (in any case); anything else is the fallback, with a warning.</summary>
    public static bool GetBool(string key, bool fallback)
    {
        if (Get(key) is not { } text) return fallback;
        return text.ToLowerInvariant() switch
        {
            "true" or "1" or "yes" => true,
            "false" or "0" or "no" => false,
            _ => Refuse(key, text, "is not true or false", fallback),
        };
    }

    /// <summary>The elements of an array of strings; the fallback when the value is missing, and with a warning when it is not an array or holds anything but strings.</summary>
    public static IReadOnlyList<string> GetStringList(string key, IReadOnlyList<string> fallback)
    {
        if (Get(key) is not { } text) return fallback;
        if (List(key) is not { } list) return Refuse(key, text, "is not a list of texts", fallback);
        var items = new string[list.GetArrayLength()];
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) return Refuse(key, text, "is not a list of texts", fallback);
            items[i++] = item.GetString()!;
        }
        return items;
    }

    /// <summary>The elements of an array of 32-bit integers; the fallback when the value is missing, and with a warning when it is not an array or holds anything else.</summary>
    public static IReadOnlyList<int> GetIntList(string key, IReadOnlyList<int> fallback)
    {
        if (Get(key) is not { } text) return fallback;
        if (List(key) is not { } list) return Refuse(key, text, "is not a list of whole numbers", fallback);
        var items = new int[list.GetArrayLength()];
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out items[i++])) return Refuse(key, text, "is not a list of whole numbers", fallback);
        }
        return items;
    }

    /// <summary>
    /// Answers the fallback for a value that cannot be used, with one warning naming the key, the value
    /// given and the value used; a value read again (each frame, say) is not warned of again until
    /// the settings load anew.
    /// </summary>
    private static T Refuse<T>(string key, string text, string problem, T used)
    {
        bool first;
        lock (_gate) first = _warned.Add(key + "\n" + text);
        if (first)
            Log.Warning("[Settings] " + key + " = \"" + text + "\" " + problem + "; using " + Shown(used));
        return used;
    }

    private static string Shown<T>(T value) => value switch
    {
        null => "none",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IReadOnlyList<string> texts => "[" + string.Join(", ", texts.Select(t => "\"" + t + "\"")) + "]",
        IReadOnlyList<int> numbers => "[" + string.Join(", ", numbers.Select(n => n.ToString(CultureInfo.InvariantCulture))) + "]",
        _ => value.ToString() ?? "",
    };

    /// <summary>The allowed range in words; an open end (the type's own limit) is left unsaid.</summary>
    private static string Range<T>(T min, T max, T lowest, T highest) where T : IFormattable, IEquatable<T>
    {
        var from = min.ToString(null, CultureInfo.InvariantCulture);
        var to = max.ToString(null, CultureInfo.InvariantCulture);
        if (min.Equals(lowest)) return "is above the largest allowed, " + to;
        if (max.Equals(highest)) return "is below the least allowed, " + from;
        return "is outside the allowed " + from + " to " + to;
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
            var utf8 = Encoding.UTF8.GetBytes(text);
            using var doc = JsonDocument.Parse(utf8);
            // A list whose strings are not Unicode text reads as no list, rather than failing at each read.
            if (doc.RootElement.ValueKind != JsonValueKind.Array || UnpairedSurrogates.Find(utf8, default) >= 0) return new Entry(text, null);
            return new Entry(text, doc.RootElement.Clone());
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
            var utf8 = Encoding.UTF8.GetBytes(text);
            using var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The document takes a string that is not Unicode text (an escaped lone surrogate) and
            // refuses it only when it is read, so it is looked for first.
            var bad = UnpairedSurrogates.Find(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (bad >= 0)
            {
                var before = utf8.AsSpan(0, (int)bad);
                WarnMalformed(file, text, before.Count((byte)'\n'), before.Length - (before.LastIndexOf((byte)'\n') + 1), "a string that is not valid Unicode text");
                return;
            }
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
            WarnMalformed(file, text, (int)(e.LineNumber ?? 0), e.BytePositionInLine ?? 0, Reason(e));
        }
    }

    /// <summary>The one warning for a settings file that is not valid JSON, at a line (from 0) and a byte in it.</summary>
    private static void WarnMalformed(string file, string text, int line, long bytePosition, string reason) =>
        Log.Warning("[Settings] " + file + ", line " + (line + 1) + ", column " + Column(text, line, bytePosition)
            + ": not valid JSON (" + reason + "); the file's settings are ignored");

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
