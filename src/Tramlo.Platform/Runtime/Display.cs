namespace Tramlo.Platform;

/// <summary>
/// The screen the host shows the system on, as the host reports it: the size in pixels, the dots
/// per inch (0 when unknown) and the frame rate the system asks for (-1 when it asks for none).
/// The one source of the window's size: the widgets' <see cref="UiCanvas.ScreenSize"/> reads it too.
/// Headless runs report 0 until a test sets them.
/// </summary>
public static class Display
{
    static Display() => ProcessState.RegisterReset(Reset);

    public static int Width { get; private set; }
    public static int Height { get; private set; }

    /// <summary>0 when the screen does not say.</summary>
    public static float Dpi { get; private set; }

    /// <summary>Whether a host has reported the screen since the last reset.</summary>
    public static bool IsReported { get; private set; }

    /// <summary>The frame rate the system asks the host for; -1 leaves it to the host.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>The host reports the screen (the window's size on the desktop).</summary>
    public static void Report(int width, int height, float dpi = 0)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        Dpi = dpi > 0 ? dpi : 0;
        IsReported = true;
    }

    public static void Reset()
    {
        Width = Height = 0;
        Dpi = 0;
        IsReported = false;
        TargetFrameRate = -1;
    }
}
