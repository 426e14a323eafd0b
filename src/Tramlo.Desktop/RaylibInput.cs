/*
 * Turns the window's device state into events on the platform's Input once per frame, and gives
 * the runtime access to the clipboard. Poll goes through pointer, buttons, wheel, keys and finally
 * typed characters, so a click is injected after the position it belongs to. Keys and text are
 * separate streams: typing "a" yields a key event from the table and a character from Raylib's
 * queue. Nothing is remembered here between calls; Raylib holds the press and release edges until
 * its next frame, so a second Poll in one frame would inject them twice.
 */
using System.Numerics;
using Raylib_cs;
using Tramlo.Platform;

namespace Tramlo.Desktop;

/// <summary>
/// Feeds the window's mouse and keyboard to the runtime's input between frames: the mouse is the
/// pointer and finger 0 (origin bottom left, y up), Escape is the device's back key, and typed
/// characters are text input. Editing keys held down repeat.
/// </summary>
internal sealed class RaylibInput : IHostInput
{
    /// <summary>
    /// Only keys listed here reach the runtime as key events; a character typed with an unlisted
    /// key still arrives as text.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] _keys =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space), (Key.Delete, KeyboardKey.Delete),
        (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.A, KeyboardKey.A), (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C), (Key.D, KeyboardKey.D), (Key.E, KeyboardKey.E),
        (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G), (Key.H, KeyboardKey.H), (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J),
        (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L), (Key.M, KeyboardKey.M), (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O),
        (Key.P, KeyboardKey.P), (Key.Q, KeyboardKey.Q), (Key.R, KeyboardKey.R), (Key.S, KeyboardKey.S), (Key.T, KeyboardKey.T),
        (Key.U, KeyboardKey.U), (Key.V, KeyboardKey.V), (Key.W, KeyboardKey.W), (Key.X, KeyboardKey.X), (Key.Y, KeyboardKey.Y),
        (Key.Z, KeyboardKey.Z),
        (Key.Digit0, KeyboardKey.Zero), (Key.Digit1, KeyboardKey.One), (Key.Digit2, KeyboardKey.Two), (Key.Digit3, KeyboardKey.Three),
        (Key.Digit4, KeyboardKey.Four), (Key.Digit5, KeyboardKey.Five), (Key.Digit6, KeyboardKey.Six), (Key.Digit7, KeyboardKey.Seven),
        (Key.Digit8, KeyboardKey.Eight), (Key.Digit9, KeyboardKey.Nine),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4),
        (Key.F5, KeyboardKey.F5), (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8),
        (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.Period, KeyboardKey.Period), (Key.Comma, KeyboardKey.Comma),
    };

    /// <summary>
    /// A held key outside this set, such as Enter, gives a single press until it is released.
    /// </summary>
    private static readonly HashSet<Key> _repeating = new() { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down };

    /// <summary>
    /// The position in this array is the button number injected, so the order matters: 0 is left,
    /// the button InputScript clicks with.
    /// </summary>
    private static readonly MouseButton[] _buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    /// <summary>Hands this frame's window events to the runtime.</summary>
    public void Poll()
    {
        var mouse = Raylib.GetMousePosition();
        // Raylib counts y down from the top, so it is flipped: in a window 720 high, y 20 becomes
        // 700. The height is read each time because the window can be resized.
        Input.InjectPointer(new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y));
        for (var i = 0; i < _buttons.Length; i++)
        {
            if (Raylib.IsMouseButtonPressed(_buttons[i])) Input.InjectButton(i, true);
            if (Raylib.IsMouseButtonReleased(_buttons[i])) Input.InjectButton(i, false);
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) Input.InjectScroll(wheel);

        foreach (var (key, raylib) in _keys)
        {
            if (Raylib.IsKeyPressed(raylib)) Input.InjectKey(key, true);
            else if (_repeating.Contains(key) && Raylib.IsKeyPressedRepeat(raylib))
            {
                // A repeat is a release and a new press within one frame.
                Input.InjectKey(key, false);
                Input.InjectKey(key, true);
            }
            if (Raylib.IsKeyReleased(raylib)) Input.InjectKey(key, false);
        }

        // GetCharPressed takes one code point off the queue and returns 0 once it is empty, so
        // several characters typed within a frame keep their order. Control codes are dropped, and
        // surrogates are excluded because ConvertFromUtf32 throws on them.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) Input.InjectText(char.ConvertFromUtf32(c));
    }
}

/// <summary>The system clipboard through the window.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
