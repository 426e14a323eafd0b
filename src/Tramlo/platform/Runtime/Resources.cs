namespace Tramlo.Platform;

/// <summary>A text resource: its name, its text and its bytes.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');
    public override string ToString() => Name;
}

/// <summary>An audio clip: its name and its encoded bytes (the audio backend decodes).</summary>
public sealed class AudioClip(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public override string ToString() => Name;
}

/// <summary>
/// Files resolved by name inside the packaged content folder only: a name holding "..", a backslash,
/// a drive or an absolute path is refused, since names may come from downloaded scene data.
/// </summary>
internal static class ContentPaths
{
    // Not part of the process reset: a test's own folder is set before its host resets the rest.
    private static string? _override;

    /// <summary>The folder scenes, templates and resources come from: the packaged content, or a headless host's own.</summary>
    public static string Root
    {
        get => _override ?? AppFolders.Content;
        set => _override = Path.GetFullPath(value);
    }

    public static void UsePackaged() => _override = null;

    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\\') || name.Contains(':') || name.Contains('\0')) return false;
        if (name.StartsWith('/') || Path.IsPathRooted(name)) return false;
        foreach (var part in name.Split('/'))
            if (part is "" or "." or "..") return false;
        return true;
    }

    /// <summary>The full path of content/FOLDER/NAME+EXTENSION, or none when the name is unsafe.</summary>
    public static string? Resolve(string folder, string name, string extension)
    {
        if (!IsSafeName(name)) return null;
        var root = Path.GetFullPath(Path.Combine(Root, folder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, name + extension));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The first existing file among the extensions, or none.</summary>
    public static string? Find(string folder, string name, string[] extensions, string tag)
    {
        if (!IsSafeName(name))
        {
            Log.Warning(tag + "refused the name '" + name + "': names stay inside the content folder");
            return null;
        }
        foreach (var ext in extensions)
            if (Resolve(folder, name, ext) is { } path && File.Exists(path)) return path;
        return null;
    }

    public static byte[]? ReadBytes(string path, string tag)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(tag + "could not read " + path + ": " + e.Message);
            return null;
        }
    }
}

/// <summary>
/// Resources by name from content/resources ("Branding/acme/logo" finds logo.png there). A missing
/// resource gives none. Images and audio clips are loaded once per name and shared.
/// </summary>
public static class Resources
{
    public const string FOLDER = "resources";
    private const string _cTag = "[Resources] ";
    private static readonly string[] _textExtensions = { ".txt", ".json", ".xml", ".csv", ".js", ".html", "" };
    private static readonly string[] _imageExtensions = { ".png", ".jpg", ".jpeg" };
    private static readonly string[] _audioExtensions = { ".wav", ".ogg", ".mp3" };
    private static readonly Dictionary<string, Texture> _images = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip> _audio = new(StringComparer.Ordinal);

    static Resources() => ProcessState.RegisterReset(() => { _images.Clear(); _audio.Clear(); });

    public static TextAsset? LoadTextAsset(string name) =>
        ContentPaths.Find(FOLDER, name, _textExtensions, _cTag) is { } path && ContentPaths.ReadBytes(path, _cTag) is { } bytes
            ? new TextAsset(name, bytes) : null;

    public static string? LoadText(string name) => LoadTextAsset(name)?.Text;

    /// <summary>The text of NAME.json, unparsed.</summary>
    public static string? LoadJsonText(string name) =>
        ContentPaths.Find(FOLDER, name, new[] { ".json" }, _cTag) is { } path && ContentPaths.ReadBytes(path, _cTag) is { } bytes
            ? new TextAsset(name, bytes).Text : null;

    /// <summary>A PNG or JPEG image: its encoded bytes and its size from the header.</summary>
    public static Texture? LoadImage(string name)
    {
        if (_images.TryGetValue(name, out var cached) && !cached.IsDestroyed) return cached;
        if (ContentPaths.Find(FOLDER, name, _imageExtensions, _cTag) is not { } path || ContentPaths.ReadBytes(path, _cTag) is not { } bytes) return null;
        var texture = Texture.FromEncoded(name, bytes);
        if (texture == null) Log.Warning(_cTag + "'" + name + "' is not a PNG or JPEG image");
        else _images[name] = texture;
        return texture;
    }

    public static AudioClip? LoadAudio(string name)
    {
        if (_audio.TryGetValue(name, out var cached)) return cached;
        if (ContentPaths.Find(FOLDER, name, _audioExtensions, _cTag) is not { } path || ContentPaths.ReadBytes(path, _cTag) is not { } bytes) return null;
        return _audio[name] = new AudioClip(name, bytes);
    }
}
