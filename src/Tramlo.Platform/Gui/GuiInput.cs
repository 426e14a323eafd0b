using System.Numerics;

namespace Tramlo.Platform;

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
