using System.Text;
using System.Text.Json;

namespace Tramlo.Platform;

/// <summary>
/// A font family: font files tried in order for each character, so Latin, Greek and Cyrillic come
/// from the first file and Chinese, Japanese and Korean from a fallback. Without any file it
/// measures with a fixed advance (half the size, a full size for wide characters), so text still
/// lays out when no font ships.
/// </summary>
public sealed class Font
{
    private readonly FontFile[] _files;

    public Font(string name, IEnumerable<FontFile> files)
    {
        Name = name;
        _files = files.ToArray();
    }

    public string Name { get; }
    public IReadOnlyList<FontFile> Files => _files;

    /// <summary>The file that draws a character: the first that has it, else the first file (its missing-glyph box).</summary>
    public FontFile? Resolve(int codepoint)
    {
        foreach (var file in _files)
            if (file.HasGlyph(codepoint)) return file;
        return _files.Length > 0 ? _files[0] : null;
    }

    public float Advance(int codepoint, float sizePx)
    {
        var file = Resolve(codepoint);
        if (file != null && file.HasGlyph(codepoint)) return file.Advance(codepoint, sizePx);
        if (codepoint == '\t') return Advance(' ', sizePx) * 4f;
        return (TextLayout.IsWide(codepoint) ? 1f : 0.5f) * sizePx;
    }

    /// <summary>Height above the baseline at a size, from the first file.</summary>
    public float Ascent(float sizePx) => _files.Length > 0 ? _files[0].Ascender * _files[0].Scale(sizePx) : sizePx * 0.8f;

    /// <summary>Distance between baselines at a size, from the first file.</summary>
    public float LineHeight(float sizePx)
    {
        if (_files.Length == 0) return sizePx * 1.2f;
        var f = _files[0];
        return (f.Ascender - f.Descender + f.LineGap) * f.Scale(sizePx);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float sizePx)
    {
        float width = 0f;
        foreach (var rune in text.EnumerateRunes()) width += Advance(rune.Value, sizePx);
        return width;
    }
}

/// <summary>
/// The shipped font families, named in content/fonts/fonts.json (family name to a list of file
/// names). Files are read once and shared between families.
/// </summary>
public static class Fonts
{
    public const string DEFAULT = "Sans";
    public const string BOLD = "Sans-Bold";

    private static readonly Dictionary<string, Font> _families = new(StringComparer.Ordinal);
    [OutlivesReset("pure cache: parsed font files by full path; a file parses the same each time and is costly to read")]
    private static readonly Dictionary<string, FontFile?> _files = new(StringComparer.Ordinal);
    private static Dictionary<string, string[]>? _table;
    private static readonly object _gate = new();

    static Fonts() => ProcessState.RegisterReset(Reset);

    public static Font Default => Get(DEFAULT);

    /// <summary>The family of that name; the default family for an unknown or empty name.</summary>
    public static Font Get(string? name)
    {
        lock (_gate)
        {
            name = string.IsNullOrEmpty(name) ? DEFAULT : name;
            if (_families.TryGetValue(name, out var font)) return font;
            if (LoadTable().TryGetValue(name, out var fileNames)) return Cache(name, fileNames);
            if (name == DEFAULT) return Cache(DEFAULT, Array.Empty<string>());
            return _families[name] = Get(DEFAULT);
        }
    }

    private static Font Cache(string name, string[] fileNames)
    {
        var files = new List<FontFile>();
        foreach (var fileName in fileNames)
        {
            var path = Path.Combine(AppFolders.Content, "fonts", fileName);
            if (!_files.TryGetValue(path, out var file)) _files[path] = file = FontFile.Load(path);
            if (file != null) files.Add(file);
        }
        var font = new Font(name, files);
        _families[name] = font;
        return font;
    }

    private static Dictionary<string, string[]> LoadTable()
    {
        if (_table != null) return _table;
        _table = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var path = Path.Combine(AppFolders.Content, "fonts", "fonts.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path, Encoding.UTF8));
            foreach (var family in doc.RootElement.EnumerateObject())
                if (family.Value.ValueKind == JsonValueKind.Array)
                    _table[family.Name] = family.Value.EnumerateArray()
                        .Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToArray();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning("[Fonts] No font table at " + path + "; text is measured with a fixed advance.");
        }
        return _table;
    }

    public static void Reset()
    {
        lock (_gate)
        {
            _families.Clear();
            _table = null;
            // Parsed files stay: they depend only on their path and are costly to read.
        }
    }
}
