using Raylib_cs;
using Tramlo.Platform;

namespace Tramlo.Desktop;

/// <summary>
/// The native window as the host's display and clock: it measures itself, reports minimising and
/// the close button, paces the frames, and draws each frame through the renderer. It can save one
/// frame as a PNG file and then tell its owner.
/// </summary>
internal sealed class RaylibWindow : IHostDisplay, IHostClock, IDisposable
{
    public const int MINIMUM_WIDTH = 160;
    public const int MINIMUM_HEIGHT = 284;

    private readonly RaylibRenderer _renderer = new();
    private readonly float _dpi;
    private int _frameRate = Host.DEFAULT_FRAME_RATE;
    private int _presented;
    private (string Path, int Frame, Action<bool> Saved)? _screenshot;

    private RaylibWindow() => _dpi = MonitorDpi();

    /// <summary>Opens a resizable window; none when the window cannot be opened.</summary>
    public static RaylibWindow? Open(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Math.Max(MINIMUM_WIDTH, width), Math.Max(MINIMUM_HEIGHT, height), title);
        if (!Raylib.IsWindowReady()) return null;
        // Escape is the device's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MINIMUM_WIDTH, MINIMUM_HEIGHT);
        return new RaylibWindow();
    }

    /// <summary>Saves the window as a PNG file once frame <paramref name="frame"/> is drawn, then calls <paramref name="saved"/> with whether it was saved.</summary>
    public void TakeScreenshot(string path, int frame, Action<bool> saved) => _screenshot = (path, frame, saved);

    public ScreenReport? Measure() => new ScreenReport(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _dpi);

    public bool IsMinimised => Raylib.IsWindowMinimized();

    public bool CloseRequested => Raylib.WindowShouldClose();

    public void SetFrameRate(int framesPerSecond)
    {
        _frameRate = framesPerSecond;
        Raylib.SetTargetFPS(framesPerSecond);
    }

    /// <summary>The window has measured no time before its first frame, which counts as one frame at the paced rate.</summary>
    public float FrameDelta() => _presented == 0 ? 1f / _frameRate : Raylib.GetFrameTime();

    /// <summary>What is drawn over the app's frame (the web views), before the frame is shown or saved.</summary>
    public Action? Overlay { get; set; }

    public void Present()
    {
        _presented++;
        Raylib.BeginDrawing();
        _renderer.DrawFrame();
        Overlay?.Invoke();
        if (_screenshot is not { } shot || _presented < shot.Frame)
        {
            Raylib.EndDrawing();
            return;
        }
        _screenshot = null;
        var saved = SaveScreenshot(shot.Path);
        Raylib.EndDrawing();
        shot.Saved(saved);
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

    /// <summary>GPU resources go before the window and its context do.</summary>
    public void Dispose()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
