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

    public const string DATA = "data";
    public const string PREFERENCES = "preferences";
    public const string PROTECTED = "protected";
    public const string SAVES = "saves";
    public const string BUNDLES = "bundles";
    public const string LOGS = "logs";

    /// <summary>The folders kept under <see cref="Root"/>.</summary>
    public static readonly IReadOnlyList<string> FOLDERS = [DATA, PREFERENCES, PROTECTED, SAVES, BUNDLES, LOGS];

    public static string PersistentData => Ensure(DATA);

    /// <summary>Data files packaged with the app (read-only; nothing is ever written or deleted there).</summary>
    public static string StreamingAssets => Path.Combine(Content, "streaming");
    public static string Preferences => Ensure(PREFERENCES);
    public static string ProtectedStorage => Ensure(PROTECTED);
    public static string SavedData => Ensure(SAVES);
    public static string Bundles => Ensure(BUNDLES);
    public static string Logs => Ensure(LOGS);

    /// <summary>
    /// Makes <see cref="Root"/> and each of its folders and checks that a file can be written in each,
    /// so that a folder the app cannot use is reported once at start-up rather than failing later at
    /// every write. Answers the first folder that cannot be used and why; none when all can.
    /// </summary>
    public static FolderProblem? Prepare()
    {
        if (Usable(Root) is { } rootReason) return new FolderProblem(Root, rootReason);
        foreach (var name in FOLDERS)
        {
            var path = Path.Combine(Root, name);
            if (Usable(path) is { } reason) return new FolderProblem(path, reason);
        }
        return null;
    }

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

    /// <summary>Why a folder cannot be made or written; none when it can.</summary>
    private static string? Usable(string path)
    {
        if (File.Exists(path)) return "it is a file, not a folder";
        for (var up = Path.GetDirectoryName(path); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up)) return up + " on its path is a file, not a folder";
            if (Directory.Exists(up)) break;
        }
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return "it cannot be created (" + Describe(e) + ")";
        }
        var probe = Path.Combine(path, ".write-check-" + Environment.ProcessId);
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it cannot be written (" + Describe(e) + ")";
        }
        return null;
    }

    /// <summary>The reason in words; the runtime's own message names the path again, or names the wrong thing (a refusal to make a folder reads as a missing file).</summary>
    private static string Describe(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        FileNotFoundException or DirectoryNotFoundException => "the file system there does not allow it",
        _ when e.HResult == _cReadOnlyFileSystem => "the file system is read-only",
        _ => e.Message,
    };

    // errno EROFS as the runtime reports it in an IOException on Unix.
    private const int _cReadOnlyFileSystem = 30;

    private static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "tramlo");
    }
}

/// <summary>A folder the app cannot use, and why (in words, for the user).</summary>
public readonly record struct FolderProblem(string Folder, string Reason);
