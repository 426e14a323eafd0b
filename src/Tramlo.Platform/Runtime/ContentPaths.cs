namespace Tramlo.Platform;

/// <summary>
/// Files resolved by name inside the packaged content folder only: a name holding "..", a backslash,
/// a drive or an absolute path is refused, since names may come from downloaded scene data.
/// </summary>
public static class ContentPaths
{
    private static string? _override;

    static ContentPaths() => ProcessState.RegisterReset(UsePackaged);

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

    /// <summary>The file's text (its byte-order mark honoured), or none after a logged error.</summary>
    public static string? ReadText(string path, string tag)
    {
        var text = ReadText(path, out var error);
        if (text == null) Log.Error(tag + error);
        return text;
    }

    /// <summary>A content file's text; none with the reason when it cannot be read (the caller reports it).</summary>
    public static string? ReadText(string path, out string? error)
    {
        error = null;
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "could not read " + path + ": " + e.Message;
            return null;
        }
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
