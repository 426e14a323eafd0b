namespace Tramlo.Platform;

/// <summary>
/// Where the system keeps its files. The persistent data folder holds only response caches,
/// download caches and activity folders, because logging out deletes every file directly in it;
/// preferences, protected storage, saved data, bundles and logs live in sibling folders.
/// </summary>
/// <remarks>
/// A folder is set once at start-up (the host from "--data-dir", the test environment to its own);
/// that first value is the process's. A later set, as a test makes, holds until the next process
/// reset, which returns to it.
/// </remarks>
public static class AppFolders
{
    [OutlivesReset("set once at start-up: the folder a reset returns to")]
    private static string? _startRoot;

    [OutlivesReset("set once at start-up: the folder a reset returns to")]
    private static string? _startContent;

    private static string? _root;
    private static string? _content;

    static AppFolders() => ProcessState.RegisterReset(Reset);

    /// <summary>The folder that holds the data folder and its siblings ("--data-dir" sets it).</summary>
    public static string Root
    {
        get => _root ??= DefaultRoot();
        set
        {
            _root = Path.GetFullPath(value);
            _startRoot ??= _root;
        }
    }

    /// <summary>The packaged content folder, next to the program.</summary>
    public static string Content
    {
        get => _content ??= Path.Combine(AppContext.BaseDirectory, "content");
        set
        {
            _content = Path.GetFullPath(value);
            _startContent ??= _content;
        }
    }

    public static string PersistentData => Ensure("data");
    public static string Preferences => Ensure("preferences");
    public static string ProtectedStorage => Ensure("protected");
    public static string SavedData => Ensure("saves");
    public static string Bundles => Ensure("bundles");
    public static string Logs => Ensure("logs");

    /// <summary>Back to the folders set at start-up (the defaults when none were).</summary>
    public static void Reset()
    {
        _root = _startRoot;
        _content = _startContent;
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
