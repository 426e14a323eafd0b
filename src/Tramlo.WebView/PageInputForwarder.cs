using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.WebView;

/// <summary>
/// Hands the frame's pointer, wheel and keys to the page that shows: the pointer and wheel to the
/// topmost visible page under the pointer, typed text and the editing keys to the topmost visible
/// page. Escape stays with the app (it is the device's back key, which the view takes itself only when
/// its own back button is on). Called once a frame, after the input of the frame is read.
/// </summary>
public sealed class PageInputForwarder
{
    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly (Key Key, string Name, int Code)[] _cEditKeys =
    [
        (Key.Enter, "Enter", 13), (Key.Backspace, "Backspace", 8), (Key.Tab, "Tab", 9), (Key.Delete, "Delete", 46),
        (Key.Left, "ArrowLeft", 37), (Key.Up, "ArrowUp", 38), (Key.Right, "ArrowRight", 39), (Key.Down, "ArrowDown", 40),
        (Key.Home, "Home", 36), (Key.End, "End", 35), (Key.PageUp, "PageUp", 33), (Key.PageDown, "PageDown", 34),
    ];

    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly string[] _cButtons = ["left", "right", "middle"];

    /// <summary>How far one step of the wheel scrolls a page, in CSS pixels.</summary>
    public const float WHEEL_STEP = 100f;

    private Vector2 _lastPointer = new(float.NaN, float.NaN);

    public void Forward(IReadOnlyList<ChromiumPage> pages)
    {
        ChromiumPage? top = null;
        for (var i = pages.Count - 1; i >= 0 && top == null; i--)
            if (pages[i].Visible) top = pages[i];
        if (top == null) return;

        // The pointer is bottom-left with y up; the page's frame is in window pixels from the top left.
        var screenHeight = Display.IsReported ? Display.Height : UiCanvas.ScreenSize.Y;
        var pointer = Input.PointerPosition;
        var window = new Vector2(pointer.X, screenHeight - pointer.Y);
        ChromiumPage? under = null;
        for (var i = pages.Count - 1; i >= 0 && under == null; i--)
            if (pages[i].Visible && pages[i].Frame.Contains(window)) under = pages[i];

        if (under != null)
        {
            if (window != _lastPointer) under.DispatchMouse("mouseMoved", window.X, window.Y);
            for (var b = 0; b < _cButtons.Length; b++)
            {
                if (Input.GetButtonDown(b)) under.DispatchMouse("mousePressed", window.X, window.Y, _cButtons[b], 1);
                if (Input.GetButtonUp(b)) under.DispatchMouse("mouseReleased", window.X, window.Y, _cButtons[b], 1);
            }
            if (Input.ScrollDelta != 0f) under.DispatchWheel(window.X, window.Y, 0f, -Input.ScrollDelta * WHEEL_STEP);
        }
        _lastPointer = window;

        foreach (var (key, name, code) in _cEditKeys)
        {
            // Enter carries its character, so that it submits a form as a typed Enter does.
            if (Input.GetKeyDown(key)) top.DispatchKey(key == Key.Enter ? "keyDown" : "rawKeyDown", name, name, code, key == Key.Enter ? "\r" : "");
            if (Input.GetKeyUp(key)) top.DispatchKey("keyUp", name, name, code);
        }
        if (Input.TextTyped.Length > 0) top.InsertText(Input.TextTyped);
    }
}
