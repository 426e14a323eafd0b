namespace Tramlo.Platform;

/// <summary>The screen the app draws on: the window's size in pixels and its density (0 when unknown, as headless).</summary>
public static class Screen
{
    static Screen() => ProcessState.RegisterReset(() => Dpi = 0f);

    public static int Width => (int)UiCanvas.ScreenSize.X;
    public static int Height => (int)UiCanvas.ScreenSize.Y;

    /// <summary>Dots per inch; the window sets it from its monitor, 0 when unknown.</summary>
    public static float Dpi { get; set; }
}
