using System.Reflection;

namespace Tramlo.Platform;

/// <summary>How a program starts the host.</summary>
public sealed record HostOptions
{
    /// <summary>The command line (see <see cref="CommandLine"/>).</summary>
    public IReadOnlyList<string> Args { get; init; } = [];

    /// <summary>The assemblies whose component types scene files may create, besides the platform's.</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];

    /// <summary>Whether the log goes to the console and to logs/tramlo.log; a headless run leaves it to its tests' captures.</summary>
    public bool WriteLog { get; init; } = true;

    /// <summary>
    /// The app's version for the start-up line (the program reads it from its build information).
    /// Asked once the settings are read and before the log opens, so that what reading it logs is kept.
    /// </summary>
    public Func<string>? AppVersion { get; init; }
}

/// <summary>What <see cref="Host.Start"/> answers: the started host, or why it could not start (already logged).</summary>
public sealed record HostStartResult(Host? Host, string? Failure)
{
    public bool Started => Host != null;
}

/// <summary>
/// The one host of the runtime, for the desktop window and the headless runs alike; they differ only
/// in the backends they plug in. A program starts it (<see cref="Start"/>: the command line, the
/// folders, the settings, the log, the component types), installs its backends (<see cref="Install"/>,
/// which also makes the calling thread the main thread) and runs frames (<see cref="Run"/>, or
/// <see cref="RunFrame"/> one at a time) until the app quits.
///
/// A frame: a close request asks the app whether it may quit; the app is paused while the display is
/// minimised; the input is polled and the display reported; the runtime runs one frame of the clock's
/// delta; the frame rate the system asks for is applied; the display shows the frame.
/// </summary>
public sealed class Host : IDisposable
{
    public const string LOG_FILE = "tramlo.log";
    public const string USER_SETTINGS_FILE = "settings.json";

    /// <summary>The setting that names the first scene.</summary>
    public const string SETTING_FIRST_SCENE = "host.firstScene";
    public const string DEFAULT_FIRST_SCENE = "Main";

    /// <summary>The size in bytes at which logs/tramlo.log rolls over to tramlo.log.1 (see <see cref="FileLogSink"/>).</summary>
    public const string SETTING_LOG_MAX_BYTES = "host.logMaxBytes";
    public const long MIN_LOG_MAX_BYTES = 4096;

    /// <summary>The exit code of a program whose host could not start (a folder it cannot use).</summary>
    public const int EXIT_CANNOT_START = 2;

    /// <summary>The exit code of a run whose first scene did not load (when nothing else went wrong).</summary>
    public const int EXIT_FIRST_SCENE_FAILED = 3;

    /// <summary>The frame rate the host keeps while the system asks for none.</summary>
    public const int DEFAULT_FRAME_RATE = 60;

    private readonly List<ILogSink> _sinks = new();
    private HostBackends? _backends;
    private SynchronizationContext? _contextBefore;
    private int? _exitCode;
    private bool _disposed;

    private Host(CommandLine commandLine) => CommandLine = commandLine;

    public CommandLine CommandLine { get; }

    /// <summary>The frame rate in force (0 before <see cref="Install"/>).</summary>
    public int FrameRate { get; private set; }

    private HostBackends Backends => _backends ?? throw new InvalidOperationException("the host has no backends yet: Install them first");

    /// <summary>
    /// Applies the command line's folders and switches and makes the app's folders (see
    /// <see cref="AppFolders.Prepare"/>); loads the shipped settings, then the user's
    /// (ROOT/settings.json), then the command line's; logs the start-up line (version, data folder,
    /// first scene, editor switch); opens the console and logs/tramlo.log when the options say so;
    /// and makes the given assemblies' component types creatable from scene files.
    /// A folder that cannot be used stops the start: the answer carries the reason, logged as one line.
    /// </summary>
    public static HostStartResult Start(HostOptions options)
    {
        var line = CommandLine.Parse(options.Args);
        CommandLine.Current = line;
        line.ApplyFoldersAndFlags();
        var host = new Host(line);
        // The log file's folder and size are known only once the folders are made and the settings
        // read; what is logged until then (a folder that cannot be used, a settings file that does
        // not read) is held and written to the console and the file when they open.
        var held = options.WriteLog ? new HeldLines() : null;
        if (held != null) Log.AddSink(held);

        if (AppFolders.Prepare() is { } problem)
        {
            var failure = "The app's folder " + problem.Folder + " cannot be used: " + problem.Reason + "; choose another with --data-dir DIR";
            Log.Error("[Host] " + failure);
            // The log file too, where its folder can be written (the sink drops what it cannot write).
            if (held != null) host.OpenLog(held, null, FileLogSink.DEFAULT_MAX_BYTES);
            host.Dispose();
            return new HostStartResult(null, failure);
        }

        Settings.Load(AppFolders.Content, Path.Combine(AppFolders.Root, USER_SETTINGS_FILE));
        line.ApplySettings();
        var startLine = "[Host] Start-up: version " + (options.AppVersion?.Invoke() ?? "unknown")
            + ", data folder " + AppFolders.Root
            + ", first scene '" + Settings.GetString(SETTING_FIRST_SCENE, DEFAULT_FIRST_SCENE) + "'"
            + ", editor " + (HostFlags.IsEditor ? "on" : "off");
        if (held != null) host.OpenLog(held, startLine, Settings.GetLong(SETTING_LOG_MAX_BYTES, FileLogSink.DEFAULT_MAX_BYTES, MIN_LOG_MAX_BYTES));
        else Log.Info(startLine);
        foreach (var arg in line.Unknown) Log.Warning("[Host] unknown argument ignored: " + arg);
        foreach (var assembly in options.ComponentAssemblies) ComponentTypes.RegisterAssembly(assembly);
        return new HostStartResult(host, null);
    }

    /// <summary>
    /// Opens the console and the log file in place of the held lines, writes the start-up line (so
    /// that each run's lines in the file begin with it), then the held lines.
    /// </summary>
    private void OpenLog(HeldLines held, string? startLine, long maxBytes)
    {
        Log.RemoveSink(held);
        AddSink(new ConsoleLogSink());
        AddSink(new FileLogSink(LogFilePath, maxBytes));
        if (startLine != null) Log.Info(startLine);
        LogEntry[] lines;
        lock (held.Lines) lines = held.Lines.ToArray();
        foreach (var entry in lines)
            foreach (var sink in _sinks) sink.Write(entry);
    }

    /// <summary>The lines logged before the log opens.</summary>
    private sealed class HeldLines : ILogSink
    {
        public readonly List<LogEntry> Lines = new();

        public void Write(in LogEntry entry)
        {
            lock (Lines) Lines.Add(entry);
        }
    }

    /// <summary>logs/tramlo.log under the folder of the app's files.</summary>
    public static string LogFilePath => Path.Combine(AppFolders.Root, AppFolders.LOGS, LOG_FILE);

    private void AddSink(ILogSink sink)
    {
        _sinks.Add(sink);
        Log.AddSink(sink);
    }

    /// <summary>
    /// Puts the program's backends in place before the first scene: the services into their slots,
    /// the display's first report and frame rate, and the calling thread as the main thread, so an
    /// await in a callback outside a frame (the first scene's creation, pause, quit) continues on it.
    /// </summary>
    public void Install(HostBackends backends)
    {
        if (_backends != null) throw new InvalidOperationException("the host's backends are installed already");
        _backends = backends;
        if (backends.Clipboard != null) Input.Clipboard = backends.Clipboard;
        if (backends.Http != null) Tramlo.Platform.Http.Transport = backends.Http;
        if (backends.ImmediateGeometry != null) ImmediateGeometry.Current = backends.ImmediateGeometry;
        if (backends.Audio != null) AudioSystem.Backend = backends.Audio;
        if (backends.Os != null) OsServices.Current = backends.Os;
        if (backends.WebView != null) WebViews.Backend = backends.WebView;
        ReportDisplay();
        ApplyFrameRate();
        _contextBefore = SynchronizationContext.Current;
        MainThread.Install();
    }

    /// <summary>
    /// Loads the first scene (<see cref="LoadFirstScene"/>), then runs frames until the host is to
    /// close; answers the exit code: the one the program stopped the host with, else
    /// <see cref="EXIT_FIRST_SCENE_FAILED"/> when the first scene did not load, else 0.
    /// </summary>
    public int Run()
    {
        LoadFirstScene();
        while (RunFrame()) { }
        var code = _exitCode ?? 0;
        return code == 0 && FirstSceneError != null ? EXIT_FIRST_SCENE_FAILED : code;
    }

    /// <summary>Why the first scene did not load; none while it did or has not been tried.</summary>
    public string? FirstSceneError { get; private set; }

    /// <summary>
    /// Loads the first scene (the setting host.firstScene, "Main" by default). One that does not load
    /// leaves the window nothing to show, so its error is shown there (<see cref="HostErrorView"/>)
    /// with the reasons the scene loader gave, besides being logged.
    /// </summary>
    public bool LoadFirstScene()
    {
        var scene = Settings.GetString(SETTING_FIRST_SCENE, DEFAULT_FIRST_SCENE);
        bool loaded;
        List<string> reasons;
        using (var capture = new LogCapture())
        {
            loaded = Scenes.Load(scene);
            reasons = capture.Texts(LogLevel.Error).Select(WithoutTag).ToList();
        }
        if (loaded) return true;
        FirstSceneError = "The first scene '" + scene + "' did not load";
        Log.Error("[Host] " + FirstSceneError);
        if (reasons.Count > 0) FirstSceneError += ":\n" + string.Join("\n", reasons);
        HostErrorView.Show(FirstSceneError);
        return false;
    }

    /// <summary>A log line without the "[Tag] " it begins with, for the user's eyes.</summary>
    private static string WithoutTag(string text) =>
        text.StartsWith('[') && text.IndexOf("] ", StringComparison.Ordinal) is var end and > 0 ? text[(end + 2)..] : text;

    /// <summary>Runs one frame; false, without running it, once the app has quit or the program has stopped the host.</summary>
    public bool RunFrame()
    {
        var backends = Backends;
        if (_exitCode != null) return false;
        if (backends.Display.CloseRequested && Runtime.RequestQuit()) return false;
        if (Runtime.HasQuit) return false;
        RefreshPause();
        backends.Input.Poll();
        ReportDisplay();
        Runtime.RunFrame(backends.Clock.FrameDelta());
        ApplyFrameRate();
        backends.Display.Present();
        return true;
    }

    /// <summary>Pauses the app while the display is minimised and resumes it after (OnAppPause runs on each change).</summary>
    public void RefreshPause() => Runtime.SetPaused(Backends.Display.IsMinimised);

    /// <summary>Tells <see cref="Display"/> (which the widgets and the GUI read) the screen as the display measures it.</summary>
    public void ReportDisplay()
    {
        if (Backends.Display.Measure() is { } screen) Display.Report(screen.Width, screen.Height, screen.Dpi);
    }

    /// <summary>Asks every component whether the app may quit; answers whether it quits.</summary>
    public bool RequestQuit() => Runtime.RequestQuit();

    /// <summary>Asks the app to quit and closes after this frame whatever it answers (a run that has done its job, such as taking a screenshot).</summary>
    public void Stop(int exitCode)
    {
        Runtime.RequestQuit();
        _exitCode = exitCode;
    }

    private void ApplyFrameRate()
    {
        var wanted = Display.TargetFrameRate > 0 ? Display.TargetFrameRate : DEFAULT_FRAME_RATE;
        if (wanted == FrameRate) return;
        FrameRate = wanted;
        Backends.Display.SetFrameRate(wanted);
    }

    /// <summary>Closes the log the host opened and hands the thread back the context it had before.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_backends != null && SynchronizationContext.Current == MainThread.Context)
            SynchronizationContext.SetSynchronizationContext(_contextBefore);
        foreach (var sink in _sinks)
        {
            Log.RemoveSink(sink);
            (sink as IDisposable)?.Dispose();
        }
    }
}
