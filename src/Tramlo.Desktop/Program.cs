using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tramlo.Platform;

namespace Tramlo.Desktop;

/// <summary>
/// The desktop program: a resizable window of phone proportions that runs the runtime one frame at
/// a time, feeds it the mouse and keyboard, and draws what the widgets and the GUI recorded.
/// Besides the runtime's switches ("--set key=value", "--data-dir DIR", "--editor") it takes
/// "--screenshot FILE --frames N": run N frames, save the window to FILE and quit.
/// </summary>
public static class Program
{
    public const int DEFAULT_WIDTH = 405;
    public const int DEFAULT_HEIGHT = 720;
    public const string FIRST_SCENE = "Main";
    /// <summary>The frame rate the window keeps while the system asks for none.</summary>
    public const int DEFAULT_FRAME_RATE = 60;

    public static int Main(string[] args)
    {
        var (rest, screenshot, frames) = TakeOwnSwitches(args);
        if (screenshot != null && frames <= 0)
        {
            Console.Error.WriteLine("--screenshot needs --frames N with N of 1 or more");
            return 2;
        }
        var (console, file) = HostStartup.Start(rest);
        Tramlo.Core.FrameworkComponents.Register();
        // Audio backend: the sound device, or (one warning) the null backend when none opens.
        var audio = RaylibAudioBackend.Install();
        try
        {
            return Run(screenshot, frames);
        }
        finally
        {
            audio?.Dispose();
            Log.RemoveSink(console);
            Log.RemoveSink(file);
            file.Dispose();
        }
    }

    private static int Run(string? screenshot, int frames)
    {
        var width = Math.Max(160, Settings.GetInt("window.width", DEFAULT_WIDTH));
        var height = Math.Max(284, Settings.GetInt("window.height", DEFAULT_HEIGHT));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Tramlo");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("[Desktop] The window could not be opened");
            return 1;
        }
        // Escape is the device's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 284);
        var frameRate = ApplyFrameRate(0);

        Input.Clipboard = new RaylibClipboard();
        var input = new RaylibInput();
        var renderer = new RaylibRenderer();
        var dpi = MonitorDpi();
        ReportWindow(dpi);
        MainThread.Install();
        var scene = Settings.GetString("host.firstScene", FIRST_SCENE);
        if (!Scenes.Load(scene)) Log.Error("[Desktop] The first scene '" + scene + "' did not load");

        var exitCode = 0;
        for (var frame = 1; ; frame++)
        {
            if (Raylib.WindowShouldClose() && Runtime.RequestQuit()) break;
            if (Runtime.HasQuit) break;
            Runtime.SetPaused(Raylib.IsWindowMinimized());

            input.Poll();
            ReportWindow(dpi);
            Runtime.RunFrame(frame == 1 ? 1f / frameRate : Raylib.GetFrameTime());
            frameRate = ApplyFrameRate(frameRate);

            Raylib.BeginDrawing();
            renderer.DrawFrame();
            if (screenshot != null && frame >= frames)
            {
                exitCode = SaveScreenshot(screenshot) ? 0 : 1;
                Raylib.EndDrawing();
                Runtime.RequestQuit();
                break;
            }
            Raylib.EndDrawing();
        }
        // GPU resources go before the window and its context do.
        renderer.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }

    /// <summary>Tells the display (which the widgets and the GUI read) the window's current size.</summary>
    private static void ReportWindow(float dpi)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        Display.Report(width, height, dpi);
    }

    /// <summary>Paces the window at the frame rate the system asks for (the default when it asks for none); answers the rate in force.</summary>
    private static int ApplyFrameRate(int current)
    {
        var wanted = Display.TargetFrameRate > 0 ? Display.TargetFrameRate : DEFAULT_FRAME_RATE;
        if (wanted != current) Raylib.SetTargetFPS(wanted);
        return wanted;
    }

    /// <summary>The monitor's pixels per inch from its reported physical width; 0 when it reports none.</summary>
    private static float MonitorDpi()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
        return millimetres > 0 ? Raylib.GetMonitorWidth(monitor) / (millimetres / 25.4f) : 0f;
    }

    /// <summary>Saves what has been drawn of the current frame as a PNG file.</summary>
    private static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        var saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (saved) Log.Info("[Desktop] Screenshot saved to " + full);
        else Log.Error("[Desktop] Could not save the screenshot to " + full);
        return saved;
    }

    /// <summary>Splits off "--screenshot FILE" and "--frames N"; the rest goes to the runtime's command line.</summary>
    internal static (string[] Others, string? Screenshot, int Frames) TakeOwnSwitches(string[] args)
    {
        var rest = new List<string>();
        string? screenshot = null;
        var frames = 0;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
            else if (args[i] == "--frames" && i + 1 < args.Length)
                frames = int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            else rest.Add(args[i]);
        }
        return (rest.ToArray(), screenshot, frames);
    }
}
