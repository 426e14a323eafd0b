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

    /// <summary>Sets the folders and flags first (they decide where settings and logs live), then the settings.</summary>
    public void Apply()
    {
        if (DataDir != null) AppFolders.Root = DataDir;
        if (Editor)
        {
            HostFlags.IsEditor = true;
            HostFlags.IsDevelopmentBuild = true;
        }
        foreach (var (key, value) in Sets) Settings.Set(key, value);
    }
}

/// <summary>What a program does before its first frame: the command line, the settings and the log sinks.</summary>
public static class HostStartup
{
    public const string LOG_FILE = "tramlo.log";
    public const string USER_SETTINGS_FILE = "settings.json";

    /// <summary>
    /// Applies the command line, loads the shipped settings and the user's (ROOT/settings.json), and
    /// wires the console and the log file (logs/tramlo.log). Answers the sinks so the host can close
    /// the file at exit.
    /// </summary>
    public static (ConsoleLogSink Console, FileLogSink File) Start(string[] args)
    {
        var line = CommandLine.Parse(args);
        if (line.DataDir != null) AppFolders.Root = line.DataDir;
        Settings.Load(AppFolders.Content, Path.Combine(AppFolders.Root, USER_SETTINGS_FILE));
        line.Apply();

        var console = new ConsoleLogSink();
        var file = new FileLogSink(Path.Combine(AppFolders.Logs, LOG_FILE));
        Log.AddSink(console);
        Log.AddSink(file);
        foreach (var arg in line.Unknown) Log.Warning("[Host] unknown argument ignored: " + arg);
        return (console, file);
    }
}
