namespace Tramlo.Platform;

/// <summary>
/// The command line of the programs that run the system: "--set key=value" (repeatable) overrides a
/// setting, "--data-dir DIR" chooses the folder of the app's files, "--editor" turns on the editor
/// and development switches. An address ("scheme://...", as the operating system passes a link the
/// program was opened with) is kept in <see cref="Links"/> for the app to read. Unknown arguments are
/// reported and ignored.
/// </summary>
public sealed record CommandLine(IReadOnlyList<(string Key, string Value)> Sets, string? DataDir, bool Editor, IReadOnlyList<string> Unknown)
{
    private static readonly CommandLine _cEmpty = new([], null, false, []);
    private static CommandLine _current = _cEmpty;

    static CommandLine() => ProcessState.RegisterReset(() => _current = _cEmpty);

    /// <summary>The command line the host was started with; an empty one before.</summary>
    public static CommandLine Current
    {
        get => _current;
        internal set => _current = value ?? _cEmpty;
    }

    /// <summary>The addresses among the arguments, in their order (a deep link the program was opened with).</summary>
    public IReadOnlyList<string> Links { get; init; } = [];

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var links = new List<string>();
        var sets = new List<(string, string)>();
        var unknown = new List<string>();
        string? dataDir = null;
        var editor = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--editor") editor = true;
            else if (arg == "--data-dir" && i + 1 < args.Count) dataDir = args[++i];
            else if (arg.StartsWith("--data-dir=", StringComparison.Ordinal)) dataDir = arg["--data-dir=".Length..];
            else if (arg == "--set" && i + 1 < args.Count && SplitPair(args[i + 1]) is { } pair) { sets.Add(pair); i++; }
            else if (arg.StartsWith("--set=", StringComparison.Ordinal) && SplitPair(arg["--set=".Length..]) is { } inline) sets.Add(inline);
            else if (IsAddress(arg)) links.Add(arg);
            else unknown.Add(arg);
        }
        return new CommandLine(sets, string.IsNullOrWhiteSpace(dataDir) ? null : dataDir, editor, unknown) { Links = links };
    }

    /// <summary>"scheme://..." with a scheme of letters, digits, "+", "-" and "." that begins with a letter.</summary>
    private static bool IsAddress(string arg)
    {
        var end = arg.IndexOf("://", StringComparison.Ordinal);
        if (end <= 0 || !char.IsAsciiLetter(arg[0])) return false;
        for (var i = 1; i < end; i++)
            if (!(char.IsAsciiLetterOrDigit(arg[i]) || arg[i] is '+' or '-' or '.')) return false;
        return true;
    }

    private static (string, string)? SplitPair(string text)
    {
        var eq = text.IndexOf('=');
        return eq > 0 ? (text[..eq], text[(eq + 1)..]) : null;
    }

    /// <summary>Sets the folders and flags, then the settings.</summary>
    public void Apply()
    {
        ApplyFoldersAndFlags();
        ApplySettings();
    }

    /// <summary>The folder of the app's files and the editor switches: they come first, since they decide where the settings and the log live.</summary>
    public void ApplyFoldersAndFlags()
    {
        if (DataDir != null) AppFolders.Root = DataDir;
        if (Editor)
        {
            HostFlags.IsEditor = true;
            HostFlags.IsDevelopmentBuild = true;
        }
    }

    /// <summary>The "--set" overrides, over the settings loaded so far.</summary>
    public void ApplySettings()
    {
        foreach (var (key, value) in Sets) Settings.Set(key, value);
    }
}
