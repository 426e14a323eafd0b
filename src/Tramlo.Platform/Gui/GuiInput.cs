using System.Numerics;

namespace Tramlo.Platform;

/// <summary>Editing keys that text controls react to, pressed (or repeated) this frame.</summary>
[Flags]
public enum EditKeys
{
    None = 0,
    Backspace = 1 << 0,
    Delete = 1 << 1,
    Left = 1 << 2,
    Right = 1 << 3,
    Home = 1 << 4,
    End = 1 << 5,
    Enter = 1 << 6,
    Escape = 1 << 7,
    Tab = 1 << 8,
    Paste = 1 << 9,
    Copy = 1 << 10,
    Cut = 1 << 11,
    SelectAll = 1 << 12,
    Shift = 1 << 13,
}

/// <summary>
/// The input one frame of the immediate-mode GUI reads, taken once as the frame begins: the
/// pointer in GUI pixels (top-left origin), its primary button, the wheel (positive: away from the
/// user, scrolling up), the text typed and the editing keys.
/// </summary>
public readonly record struct GuiInput(
    Vector2 Pointer,
    bool PointerDown,
    bool PointerPressed,
    bool PointerReleased,
    float Wheel = 0f,
    string Typed = "",
    EditKeys Keys = EditKeys.None)
{
    /// <summary>No pointer anywhere near the screen, nothing pressed.</summary>
    public static readonly GuiInput None = new(new Vector2(-1e6f, -1e6f), false, false, false);
}
