using System.Numerics;
using System.Text;

namespace Tramlo.Platform;

/// <summary>Keys the system reads. Escape is the device's back key.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Backspace, Tab, Space, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Period, Comma,
}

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

public enum ETouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger on the screen; the mouse is finger 0 while its primary button is involved.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, ETouchPhase Phase);

/// <summary>The system clipboard; the desktop host supplies the real one.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in memory (headless runs).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>
/// Input as it stands for the current frame. Hosts inject raw events between frames (the Inject
/// methods); the runtime folds them in when the next frame begins, so "pressed this frame" and
/// "released this frame" hold for exactly one frame. Positions have their origin at the bottom left
/// with y up.
/// </summary>
public static class Input
{
    private const int BUTTONS = 3;
    private const int _cRepeat = 1 << 16;
    private static readonly int _keyCount = Enum.GetValues<Key>().Length;

    private static readonly bool[] _keyHeld = new bool[_keyCount];
    private static readonly bool[] _keyDown = new bool[_keyCount];
    private static readonly bool[] _keyUp = new bool[_keyCount];
    private static readonly bool[] _buttonHeld = new bool[BUTTONS];
    private static readonly bool[] _buttonDown = new bool[BUTTONS];
    private static readonly bool[] _buttonUp = new bool[BUTTONS];
    private static readonly List<(int code, bool down)> _pendingKeys = new();
    private static readonly List<(int button, bool down)> _pendingButtons = new();
    private static readonly StringBuilder _pendingText = new();
    private static Vector2 _pendingPointer, _pointer, _pointerDelta;
    private static float _pendingScroll;
    private static int _touchCount;
    private static Touch _touch;
    private static readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private static readonly List<(string name, float value)> _pendingAxes = new();

    // The named axes the input reports of itself; any other name reads only what a host injects.
    public const string HORIZONTAL = "Horizontal";
    public const string VERTICAL = "Vertical";
    public const string MOUSE_X = "Mouse X";
    public const string MOUSE_Y = "Mouse Y";
    public const string MOUSE_SCROLL_WHEEL = "Mouse ScrollWheel";
    public const string JUMP = "Jump";
    public const string FIRE1 = "Fire1";

    /// <summary>Axis units per pixel the pointer moves ("Mouse X", "Mouse Y").</summary>
    public const float MOUSE_SENSITIVITY = 0.1f;

    /// <summary>Units per second at which the smoothed key part of "Horizontal" and "Vertical" follows the keys.</summary>
    public const float KEY_AXIS_SPEED = 3f;

    // The key part of "Horizontal" and "Vertical" as GetAxis reports it, eased towards the keys each frame.
    private static float _smoothHorizontal, _smoothVertical;

    static Input() => ProcessState.RegisterReset(Reset);

    public static Vector2 PointerPosition => _pointer;
    public static Vector2 PointerDelta => _pointerDelta;

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public static float ScrollDelta { get; private set; }

    /// <summary>Text typed this frame (empty when none).</summary>
    public static string TextTyped { get; private set; } = "";

    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public static string ClipboardText
    {
        get => Clipboard.GetText();
        set => Clipboard.SetText(value);
    }

    /// <summary>Button 0 is primary.</summary>
    public static bool GetButton(int button = 0) => (uint)button < BUTTONS && _buttonHeld[button];
    public static bool GetButtonDown(int button = 0) => (uint)button < BUTTONS && _buttonDown[button];
    public static bool GetButtonUp(int button = 0) => (uint)button < BUTTONS && _buttonUp[button];

    public static bool GetKey(Key key) => _keyHeld[(int)key];
    public static bool GetKeyDown(Key key) => _keyDown[(int)key];
    public static bool GetKeyUp(Key key) => _keyUp[(int)key];

    /// <summary>
    /// The editing keys of text fields pressed (or repeated) this frame, with shift while held: the
    /// widgets' text inputs and the GUI's text fields both read them here.
    /// </summary>
    public static EditKeys ReadEditKeys()
    {
        var keys = EditKeys.None;
        var control = GetKey(Key.LeftControl) || GetKey(Key.RightControl);
        if (GetKeyDown(Key.Backspace)) keys |= EditKeys.Backspace;
        if (GetKeyDown(Key.Delete)) keys |= EditKeys.Delete;
        if (GetKeyDown(Key.Left)) keys |= EditKeys.Left;
        if (GetKeyDown(Key.Right)) keys |= EditKeys.Right;
        if (GetKeyDown(Key.Home)) keys |= EditKeys.Home;
        if (GetKeyDown(Key.End)) keys |= EditKeys.End;
        if (GetKeyDown(Key.Enter)) keys |= EditKeys.Enter;
        if (GetKeyDown(Key.Escape)) keys |= EditKeys.Escape;
        if (GetKeyDown(Key.Tab)) keys |= EditKeys.Tab;
        if (control && GetKeyDown(Key.V)) keys |= EditKeys.Paste;
        if (control && GetKeyDown(Key.C)) keys |= EditKeys.Copy;
        if (control && GetKeyDown(Key.X)) keys |= EditKeys.Cut;
        if (control && GetKeyDown(Key.A)) keys |= EditKeys.SelectAll;
        if (GetKey(Key.LeftShift) || GetKey(Key.RightShift)) keys |= EditKeys.Shift;
        return keys;
    }

    public static bool AnyKeyDown
    {
        get
        {
            foreach (var down in _keyDown) if (down) return true;
            return false;
        }
    }

    /// <summary>
    /// A named input axis as it stands this frame, without smoothing: the analogue value the host last
    /// reported for the name, plus what the input reports itself: "Horizontal" and "Vertical" from the
    /// arrows and A/D, W/S, "Jump" from space and "Fire1" from the primary button (these within
    /// [-1, 1]), "Mouse X" and "Mouse Y" from the pointer's movement this frame (positive to the right
    /// and up, <see cref="MOUSE_SENSITIVITY"/> per pixel) and "Mouse ScrollWheel" from the wheel
    /// (positive away from the user). 0 for a name nothing reports.
    /// </summary>
    public static float GetAxisRaw(string name)
    {
        var analogue = _axes.TryGetValue(name, out var reported) ? reported : 0f;
        return name switch
        {
            HORIZONTAL => Math.Clamp(analogue + KeyHorizontal(), -1f, 1f),
            VERTICAL => Math.Clamp(analogue + KeyVertical(), -1f, 1f),
            JUMP => Math.Clamp(analogue + (_keyHeld[(int)Key.Space] ? 1f : 0f), -1f, 1f),
            FIRE1 => Math.Clamp(analogue + (_buttonHeld[0] ? 1f : 0f), -1f, 1f),
            MOUSE_X => analogue + _pointerDelta.X * MOUSE_SENSITIVITY,
            MOUSE_Y => analogue + _pointerDelta.Y * MOUSE_SENSITIVITY,
            MOUSE_SCROLL_WHEEL => analogue + ScrollDelta,
            _ => Math.Clamp(analogue, -1f, 1f),
        };
    }

    /// <summary>
    /// A named input axis with the keys smoothed: as <see cref="GetAxisRaw"/>, except that the key part
    /// of "Horizontal" and "Vertical" moves towards the keys at <see cref="KEY_AXIS_SPEED"/> units per
    /// second of real time (and drops to 0 at once when the keys turn the other way), as a stick
    /// would. Analogue values, buttons, the mouse and the wheel are not smoothed.
    /// </summary>
    public static float GetAxis(string name)
    {
        return name switch
        {
            HORIZONTAL => Math.Clamp(Analogue(name) + _smoothHorizontal, -1f, 1f),
            VERTICAL => Math.Clamp(Analogue(name) + _smoothVertical, -1f, 1f),
            _ => GetAxisRaw(name),
        };
    }

    private static float Analogue(string name) => _axes.TryGetValue(name, out var reported) ? reported : 0f;

    private static float KeyHorizontal() => KeyAxis(Key.Right, Key.D) - KeyAxis(Key.Left, Key.A);

    private static float KeyVertical() => KeyAxis(Key.Up, Key.W) - KeyAxis(Key.Down, Key.S);

    /// <summary>One frame of easing towards the keys; a turn to the other side starts from 0.</summary>
    private static float Smooth(float current, float target, float dt)
    {
        if (target != 0f && current != 0f && MathF.Sign(target) != MathF.Sign(current)) current = 0f;
        var step = KEY_AXIS_SPEED * dt;
        return MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;
    }

    private static float KeyAxis(Key a, Key b) => _keyHeld[(int)a] || _keyHeld[(int)b] ? 1f : 0f;

    public static int TouchCount => _touchCount;

    public static Touch GetTouch(int index) =>
        index == 0 && _touchCount == 1 ? _touch : throw new ArgumentOutOfRangeException(nameof(index));

    // ---- injection (hosts) ----

    public static void InjectPointer(Vector2 position) => _pendingPointer = position;
    public static void InjectButton(int button, bool down)
    {
        if ((uint)button < BUTTONS) _pendingButtons.Add((button, down));
    }
    public static void InjectKey(Key key, bool down)
    {
        if (key != Key.None) _pendingKeys.Add(((int)key, down));
    }
    /// <summary>A key held long enough to repeat: pressed again this frame (text editing reads it).</summary>
    public static void InjectKeyRepeat(Key key)
    {
        if (key != Key.None) _pendingKeys.Add(((int)key | _cRepeat, true));
    }

    /// <summary>An analogue axis (a stick) now stands at this value, in [-1, 1]; it holds until reported again.</summary>
    public static void InjectAxis(string name, float value)
    {
        if (!string.IsNullOrEmpty(name)) _pendingAxes.Add((name, float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f)));
    }

    public static void InjectText(string text) => _pendingText.Append(text);
    public static void InjectScroll(float delta) => _pendingScroll += delta;

    internal static void BeginFrame()
    {
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        foreach (var (code, down) in _pendingKeys)
        {
            if ((code & _cRepeat) != 0) { var key = code & ~_cRepeat; if (_keyHeld[key]) _keyDown[key] = true; }
            else Apply(code, down, _keyHeld, _keyDown, _keyUp);
        }
        foreach (var (button, down) in _pendingButtons) Apply(button, down, _buttonHeld, _buttonDown, _buttonUp);
        _pendingKeys.Clear();
        _pendingButtons.Clear();
        foreach (var (name, value) in _pendingAxes) _axes[name] = value;
        _pendingAxes.Clear();

        _pointerDelta = _pendingPointer - _pointer;
        _pointer = _pendingPointer;
        ScrollDelta = _pendingScroll;
        _pendingScroll = 0;
        TextTyped = _pendingText.Length == 0 ? "" : _pendingText.ToString();
        _pendingText.Clear();

        var dt = Clock.UnscaledDeltaTime;
        _smoothHorizontal = Smooth(_smoothHorizontal, KeyHorizontal(), dt);
        _smoothVertical = Smooth(_smoothVertical, KeyVertical(), dt);

        var involved = _buttonHeld[0] || _buttonDown[0] || _buttonUp[0];
        _touchCount = involved ? 1 : 0;
        if (involved)
        {
            var phase = _buttonDown[0] ? ETouchPhase.Began
                : _buttonUp[0] ? ETouchPhase.Ended
                : _pointerDelta == Vector2.Zero ? ETouchPhase.Stationary : ETouchPhase.Moved;
            _touch = new Touch(0, _pointer, _pointerDelta, phase);
        }
    }

    private static void Apply(int index, bool down, bool[] held, bool[] pressed, bool[] released)
    {
        if (down)
        {
            if (!held[index]) pressed[index] = true;
            held[index] = true;
        }
        else if (held[index])
        {
            held[index] = false;
            released[index] = true;
        }
    }

    public static void Reset()
    {
        Array.Clear(_keyHeld); Array.Clear(_keyDown); Array.Clear(_keyUp);
        Array.Clear(_buttonHeld); Array.Clear(_buttonDown); Array.Clear(_buttonUp);
        _pendingKeys.Clear();
        _pendingButtons.Clear();
        _pendingText.Clear();
        _axes.Clear();
        _pendingAxes.Clear();
        _smoothHorizontal = _smoothVertical = 0f;
        _pendingPointer = _pointer = _pointerDelta = Vector2.Zero;
        _pendingScroll = 0;
        ScrollDelta = 0;
        TextTyped = "";
        _touchCount = 0;
        _touch = default;
        Clipboard = new MemoryClipboard();
    }
}
