namespace Tramlo.Platform;

/// <summary>
/// Where the system keeps its files. The persistent data folder holds only response caches,
/// download caches and activity folders, because logging out deletes every file directly in it;
/// preferences, protected storage, saved data, bundles and logs live in sibling folders.
/// </summary>
public static class AppFolders
{
    private static string? _root;
    private static string? _content;

    /// <summary>The folder that holds the data folder and its siblings ("--data-dir" sets it).</summary>
    public static string Root
    {
        get => _root ??= DefaultRoot();
        set => _root = Path.GetFullPath(value);
    }

    /// <summary>The packaged content folder, next to the program.</summary>
    public static string Content
    {
        get => _content ??= Path.Combine(AppContext.BaseDirectory, "content");
        set => _content = Path.GetFullPath(value);
    }

    public static string PersistentData => Ensure("data");

    /// <summary>Data files packaged with the app (read-only; nothing is ever written or deleted there).</summary>
    public static string StreamingAssets => Path.Combine(Content, "streaming");
    public static string Preferences => Ensure("preferences");
    public static string ProtectedStorage => Ensure("protected");
    public static string SavedData => Ensure("saves");
    public static string Bundles => Ensure("bundles");
    public static string Logs => Ensure("logs");

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        _root = null;
        _content = null;
    }

    private static string Ensure(string name)
    {
        var path = Path.Combine(Root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    private static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "tramlo");
    }
}
