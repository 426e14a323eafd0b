namespace Tramlo.Platform;

/// <summary>
/// The command line of the programs that run the system: "--set key=value" (repeatable) overrides a
/// setting, "--data-dir DIR" chooses the folder of the app's files, "--editor" turns on the editor
/// and development switches. Unknown arguments are reported and ignored.
/// </summary>
public sealed record CommandLine(IReadOnlyList<(string Key, string Value)> Sets, string? DataDir, bool Editor, IReadOnlyList<string> Unknown)
{
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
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
            else unknown.Add(arg);
        }
        return new CommandLine(sets, string.IsNullOrWhiteSpace(dataDir) ? null : dataDir, editor, unknown);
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
