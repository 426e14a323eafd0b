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
    /// Applies the command line's folders and switches, loads the shipped settings, then the user's
    /// (ROOT/settings.json), then the command line's; opens the console and logs/tramlo.log when the
    /// options say so; and makes the given assemblies' component types creatable from scene files.
    /// </summary>
    public static Host Start(HostOptions options)
    {
        var line = CommandLine.Parse(options.Args);
        CommandLine.Current = line;
        line.ApplyFoldersAndFlags();
        Settings.Load(AppFolders.Content, Path.Combine(AppFolders.Root, USER_SETTINGS_FILE));
        line.ApplySettings();

        var host = new Host(line);
        if (options.WriteLog)
        {
            host.AddSink(new ConsoleLogSink());
            host.AddSink(new FileLogSink(Path.Combine(AppFolders.Logs, LOG_FILE)));
        }
        foreach (var arg in line.Unknown) Log.Warning("[Host] unknown argument ignored: " + arg);
        foreach (var assembly in options.ComponentAssemblies) ComponentTypes.RegisterAssembly(assembly);
        return host;
    }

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
        ReportDisplay();
        ApplyFrameRate();
        _contextBefore = SynchronizationContext.Current;
        MainThread.Install();
    }

    /// <summary>Loads the first scene (the setting host.firstScene, "Main" by default), then runs frames until the host is to close; answers the exit code.</summary>
    public int Run()
    {
        var scene = Settings.GetString(SETTING_FIRST_SCENE, DEFAULT_FIRST_SCENE);
        if (!Scenes.Load(scene)) Log.Error("[Host] The first scene '" + scene + "' did not load");
        while (RunFrame()) { }
        return _exitCode ?? 0;
    }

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
