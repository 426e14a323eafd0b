using System.Globalization;
using System.Text.Json;

namespace Tramlo.Platform;

/// <summary>
/// The platform's key-value preference store: typed values (string, float, int, long) kept in one
/// file in the preferences folder. Changes stay in memory until <see cref="Save"/> (or the end of
/// the process); the file is replaced atomically, so a crash or a full disk leaves the last saved
/// values intact. A file that cannot be read is set aside with a warning and the store starts empty.
/// Reading a key as a kind other than the one last written gives the fallback. A lone surrogate in
/// a key or a text, which the file cannot hold, is U+FFFD from the start, so the store answers the
/// same before and after a restart.
/// </summary>
public static class PreferenceStore
{
    public const string FILE_NAME = "preferences.json";
    private const string LOG_TAG = "[PreferenceStore] ";

    private static TypedValueFile? _file;
    private static readonly object _gate = new();

    static PreferenceStore()
    {
        ProcessState.RegisterReset(() => { lock (_gate) _file = null; });
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Save();
    }

    /// <summary>The store's file.</summary>
    public static string FilePath => Path.Combine(AppFolders.Preferences, FILE_NAME);

    public static string GetString(string key, string fallback = "") => Read(key, PreferenceKind.String, out var v) ? (string)v! : fallback;
    public static float GetFloat(string key, float fallback = 0f) => Read(key, PreferenceKind.Float, out var v) ? (float)v! : fallback;
    public static int GetInt(string key, int fallback = 0) => Read(key, PreferenceKind.Int, out var v) ? (int)v! : fallback;
    public static long GetLong(string key, long fallback = 0L) => Read(key, PreferenceKind.Long, out var v) ? (long)v! : fallback;

    public static void SetString(string key, string? value) => Write(key, PreferenceKind.String, LoneSurrogates.Replace(value ?? ""));
    public static void SetFloat(string key, float value) => Write(key, PreferenceKind.Float, value);
    public static void SetInt(string key, int value) => Write(key, PreferenceKind.Int, value);
    public static void SetLong(string key, long value) => Write(key, PreferenceKind.Long, value);

    public static bool HasKey(string key)
    {
        lock (_gate) return key != null && File().Values.ContainsKey(LoneSurrogates.Replace(key));
    }

    public static void DeleteKey(string key)
    {
        if (key == null) return;
        lock (_gate)
        {
            var file = File();
            if (file.Values.Remove(LoneSurrogates.Replace(key))) file.Dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (_gate)
        {
            var file = File();
            if (file.Values.Count == 0) return;
            file.Values.Clear();
            file.Dirty = true;
        }
    }

    /// <summary>Writes unsaved changes to the file now; false when the file could not be replaced (the changes stay pending).</summary>
    public static bool Save()
    {
        lock (_gate)
        {
            if (_file == null || !_file.Dirty) return true;
            if (!AtomicFile.TryWrite(_file.Path, _file.Serialize(), out var error))
            {
                Log.Warning(LOG_TAG + "could not save preferences: " + error);
                return false;
            }
            _file.Dirty = false;
            return true;
        }
    }

    private static bool Read(string key, PreferenceKind kind, out object? value)
    {
        value = null;
        if (key == null) return false;
        lock (_gate)
        {
            if (!File().Values.TryGetValue(LoneSurrogates.Replace(key), out var entry) || entry.Kind != kind) return false;
            value = entry.Value;
            return true;
        }
    }

    private static void Write(string key, PreferenceKind kind, object value)
    {
        if (key == null) return;
        lock (_gate)
        {
            var file = File();
            file.Values[LoneSurrogates.Replace(key)] = new TypedValue(kind, value);
            file.Dirty = true;
        }
    }

    private static TypedValueFile File() => _file ??= TypedValueFile.Load(FilePath, LOG_TAG);
}

internal enum PreferenceKind { String, Float, Int, Long }

internal readonly record struct TypedValue(PreferenceKind Kind, object Value);

/// <summary>
/// The preference file's content: a JSON object of key to {"type": kind, "value": value}. Floats are
/// kept as round-trip text so that every float, NaN and the infinities included, reads back exactly.
/// </summary>
internal sealed class TypedValueFile
{
    public readonly string Path;
    public readonly Dictionary<string, TypedValue> Values = new(StringComparer.Ordinal);
    public bool Dirty;

    private TypedValueFile(string path) => Path = path;

    public static TypedValueFile Load(string path, string logTag)
    {
        var file = new TypedValueFile(path);
        AtomicFile.RemoveLeftovers(path);
        if (!System.IO.File.Exists(path)) return file;
        try
        {
            // A file saved by a text editor may begin with a byte-order mark, which the JSON reader refuses.
            ReadOnlyMemory<byte> json = System.IO.File.ReadAllBytes(path);
            if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            foreach (var member in doc.RootElement.EnumerateObject())
                file.Values[member.Name] = ReadEntry(member.Value);
            return file;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException or KeyNotFoundException)
        {
            var aside = AtomicFile.SetAside(path);
            Log.Warning(logTag + "the preference file could not be read (" + e.GetType().Name + "); set aside as '" + (aside ?? path) + "', starting empty");
            return new TypedValueFile(path) { Dirty = aside == null };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(logTag + "the preference file could not be opened: " + e.Message + "; starting empty");
            return file;
        }
    }

    public byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, entry) in Values)
            {
                writer.WriteStartObject(key);
                writer.WriteString("type", KindName(entry.Kind));
                switch (entry.Kind)
                {
                    case PreferenceKind.String: writer.WriteString("value", (string)entry.Value); break;
                    case PreferenceKind.Float: writer.WriteString("value", ((float)entry.Value).ToString("R", CultureInfo.InvariantCulture)); break;
                    case PreferenceKind.Int: writer.WriteNumber("value", (int)entry.Value); break;
                    case PreferenceKind.Long: writer.WriteNumber("value", (long)entry.Value); break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static TypedValue ReadEntry(JsonElement element)
    {
        var value = element.GetProperty("value");
        return element.GetProperty("type").GetString() switch
        {
            "string" => new TypedValue(PreferenceKind.String, value.GetString() ?? throw new FormatException("null text")),
            "float" => new TypedValue(PreferenceKind.Float, float.Parse(value.GetString() ?? "", NumberStyles.Float, CultureInfo.InvariantCulture)),
            "int" => new TypedValue(PreferenceKind.Int, value.GetInt32()),
            "long" => new TypedValue(PreferenceKind.Long, value.GetInt64()),
            _ => throw new FormatException("unknown kind"),
        };
    }

    private static string KindName(PreferenceKind kind) => kind switch
    {
        PreferenceKind.String => "string",
        PreferenceKind.Float => "float",
        PreferenceKind.Int => "int",
        _ => "long",
    };
}
