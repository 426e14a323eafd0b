using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// The virtual canvas the widgets are laid out on: a phone-shaped area of virtual pixels whose
/// centre is the origin, with y up. The window (the screen) scales it to fit, keeping its
/// proportions, and centres it; the margins stay empty.
/// </summary>
public static class UiCanvas
{
    public const float DEFAULT_WIDTH = 720f;
    public const float DEFAULT_HEIGHT = 1280f;
    public const string SETTING_WIDTH = "ui.canvasWidth";
    public const string SETTING_HEIGHT = "ui.canvasHeight";

    /// <summary>The sizes a setting may give the canvas; another is refused (with a warning) and the default kept, since a canvas of no size draws nothing.</summary>
    public const float MIN_SIZE = 1f;
    public const float MAX_SIZE = 16384f;

    private static Vector2? _size;

    static UiCanvas() => ProcessState.RegisterReset(Reset);

    /// <summary>The canvas size in virtual pixels (settings "ui.canvasWidth" and "ui.canvasHeight").</summary>
    public static Vector2 Size
    {
        get => _size ??= new Vector2(
            Settings.GetFloat(SETTING_WIDTH, DEFAULT_WIDTH, MIN_SIZE, MAX_SIZE),
            Settings.GetFloat(SETTING_HEIGHT, DEFAULT_HEIGHT, MIN_SIZE, MAX_SIZE));
        set => _size = new Vector2(Math.Max(1f, value.X), Math.Max(1f, value.Y));
    }

    /// <summary>The window's size in pixels, as the host reports it on <see cref="Display"/> (at least 1 by 1);
    /// until a host reports one, as headless, the screen is the canvas itself.</summary>
    public static Vector2 ScreenSize =>
        Display.IsReported ? new Vector2(Math.Max(1, Display.Width), Math.Max(1, Display.Height)) : Size;

    /// <summary>Screen pixels per canvas pixel.</summary>
    public static float Scale => Math.Min(ScreenSize.X / Size.X, ScreenSize.Y / Size.Y);

    /// <summary>Where the canvas's top-left corner lies on the screen (top-left origin).</summary>
    public static Vector2 Offset => (ScreenSize - Size * Scale) * 0.5f;

    /// <summary>The canvas rectangle in canvas coordinates (x: left, y: bottom).</summary>
    public static Rect Bounds => new(-Size.X * 0.5f, -Size.Y * 0.5f, Size.X, Size.Y);

    /// <summary>A pointer position (screen pixels, bottom-left origin, y up) on the canvas.</summary>
    public static Vector2 FromPointer(Vector2 pointer)
    {
        var scale = Scale;
        var offset = Offset;
        return new Vector2((pointer.X - offset.X) / scale - Size.X * 0.5f, (pointer.Y - offset.Y) / scale - Size.Y * 0.5f);
    }

    /// <summary>A canvas point as a pointer position (screen pixels, bottom-left origin, y up).</summary>
    public static Vector2 ToPointer(Vector2 canvas)
    {
        var scale = Scale;
        var offset = Offset;
        return new Vector2((canvas.X + Size.X * 0.5f) * scale + offset.X, (canvas.Y + Size.Y * 0.5f) * scale + offset.Y);
    }

    /// <summary>A canvas rectangle (y up) in the draw list's space: canvas pixels, top-left origin, y down.</summary>
    public static Rect ToDrawSpace(Rect canvas) =>
        new(canvas.X + Size.X * 0.5f, Size.Y * 0.5f - canvas.YMax, canvas.Width, canvas.Height);

    public static Vector2 ToDrawSpace(Vector2 canvas) => new(canvas.X + Size.X * 0.5f, Size.Y * 0.5f - canvas.Y);

    public static void Reset()
    {
        _size = null;
    }
}
