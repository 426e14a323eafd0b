using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// The immediate-mode GUI. Inside the host's GUI pass, components call these operations every
/// frame; each records draw commands (top-left origin, GUI pixels) and answers from the one input
/// snapshot the frame began with. Controls are told apart by the order in which they are called,
/// so a pressed button or a focused text field is the same control in the next frame as long as
/// the calls keep their order. Rectangles inside a group, an area or a scroll view are relative to
/// it.
/// </summary>
public static partial class Gui
{
    private static GuiInput _input = GuiInput.None;
    private static readonly Vector2 _cDefaultScreenSize = new(720f, 1280f);
    private static readonly DrawList _draw = new();
    private static readonly Stack<Vector2> _offsets = new();
    private static Vector2 _offset;
    private static int _nextId;
    private static int _hot;
    private static bool _hotSeen;
    private static int _focus;
    private static bool _focusSeen;
    private static readonly TextEditState _edit = new();
    private static List<Rect> _blocking = new(), _lastBlocking = new();
    private static int _lastFrame = -1;
    private static bool _inFrame;
    private static int _frame = -1;

    static Gui() => ProcessState.RegisterReset(Reset);

    /// <summary>Tint of everything drawn next (alpha fades it).</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>While false, controls are drawn but do not react.</summary>
    public static bool Enabled { get; set; } = true;

    public static GuiSkin Skin { get; set; } = new();

    /// <summary>The GUI's pixel size (the window's, or the headless host's screen).</summary>
    public static Vector2 ScreenSize { get; private set; } = _cDefaultScreenSize;

    /// <summary>The commands recorded in the current (or last finished) frame.</summary>
    public static DrawList Commands => _draw;

    /// <summary>The input of the current frame.</summary>
    public static GuiInput Input => _input;

    /// <summary>Whether a text field drawn this frame or the last has the keyboard.</summary>
    public static bool HasKeyboardFocus => _focus != 0 && _frame >= Clock.FrameCount - 1;

    /// <summary>
    /// Whether a GUI point lay on a box or a control of the last finished GUI frame (the GUI
    /// draws over the widgets, so the widgets leave such presses to it).
    /// </summary>
    public static bool Covers(Vector2 point)
    {
        var previous = Clock.FrameCount - 1;
        var rects = _frame == previous ? _blocking : _lastFrame == previous ? _lastBlocking : null;
        if (rects == null) return false;
        foreach (var r in rects)
            if (r.Contains(point)) return true;
        return false;
    }

    /// <summary>The runtime frame whose commands <see cref="Commands"/> holds (-1 before any).</summary>
    public static int CommandFrame => _frame;

    /// <summary>
    /// Starts a frame: ends the one before, forgets its commands and reads this frame's input. The
    /// first GUI call of a runtime frame does this by itself with the runtime's input; tests and
    /// tools may call it with an input of their own.
    /// </summary>
    public static void BeginFrame(in GuiInput input, Vector2 screenSize)
    {
        if (_inFrame) EndFrame();
        _lastFrame = _frame;
        _frame = Clock.FrameCount;
        (_lastBlocking, _blocking) = (_blocking, _lastBlocking);
        _blocking.Clear();
        _input = input;
        ScreenSize = screenSize;
        _draw.Clear();
        _offsets.Clear();
        _offset = Vector2.Zero;
        _nextId = 0;
        _hotSeen = false;
        _focusSeen = false;
        Color = Color.White;
        Enabled = true;
        GuiLayout.BeginFrame(screenSize);
        _inFrame = true;
    }

    /// <summary>Ends the frame; a pressed or focused control that was not drawn is let go.</summary>
    public static DrawList EndFrame()
    {
        GuiLayout.EndFrame();
        if (!_hotSeen || _input.PointerReleased) _hot = 0;
        if (!_focusSeen) _focus = 0;
        _inFrame = false;
        return _draw;
    }

    /// <summary>Begins the runtime's current frame when no GUI call has yet.</summary>
    internal static void EnsureFrame()
    {
        if (_frame == Clock.FrameCount) return;
        BeginFrame(FromRuntimeInput(), UiCanvas.ScreenSize);
    }

    /// <summary>This frame's runtime input as the GUI reads it (top-left origin).</summary>
    public static GuiInput FromRuntimeInput()
    {
        var screen = UiCanvas.ScreenSize;
        var p = Platform.Input.PointerPosition;
        return new GuiInput(new Vector2(p.X, screen.Y - p.Y), Platform.Input.GetButton(0), Platform.Input.GetButtonDown(0),
            Platform.Input.GetButtonUp(0), Platform.Input.ScrollDelta, Platform.Input.TextTyped, Platform.Input.ReadEditKeys());
    }

    public static void Reset()
    {
        _frame = _lastFrame = -1;
        _input = GuiInput.None;
        _draw.Clear();
        _offsets.Clear();
        _offset = Vector2.Zero;
        _nextId = _hot = _focus = 0;
        _hotSeen = _focusSeen = false;
        _blocking.Clear();
        _lastBlocking.Clear();
        _scrolls.Clear();
        ScreenSize = _cDefaultScreenSize;
        _edit.MoveTo(0);
        _inFrame = false;
        Color = Color.White;
        Enabled = true;
        Skin = new GuiSkin();
        GuiLayout.Reset();
    }

    // ---- drawing -------------------------------------------------------------------------

    public static void Label(Rect rect, string? text, GuiStyle? style = null)
    {
        EnsureFrame();
        style ??= Skin.Label;
        DrawText(ToScreen(rect), text, style, style.TextColor);
    }

    public static void Box(Rect rect, string? text = "", GuiStyle? style = null)
    {
        EnsureFrame();
        style ??= Skin.Box;
        var screen = ToScreen(rect);
        Block(screen);
        Fill(screen, style.Normal);
        if (!string.IsNullOrEmpty(text)) DrawText(screen, text, style, style.TextColor);
    }

    public static void DrawTexture(Rect rect, Texture? texture)
    {
        EnsureFrame();
        if (texture == null) return;
        _draw.Texture(ToScreen(rect), texture, Color);
    }

    /// <summary>A push button; true in the frame the pointer is released over it after being pressed on it.</summary>
    public static bool Button(Rect rect, string? text, GuiStyle? style = null)
    {
        EnsureFrame();
        style ??= Skin.Button;
        var id = ++_nextId;
        var screen = ToScreen(rect);
        Block(screen);
        var clicked = Press(id, screen, out var hover);
        Fill(screen, Background(style, id, hover));
        if (!string.IsNullOrEmpty(text)) DrawText(screen, text, style, style.TextColor);
        return clicked;
    }

    /// <summary>A check box with a label; answers the value after this frame's click.</summary>
    public static bool Toggle(Rect rect, bool value, string? text, GuiStyle? style = null)
    {
        EnsureFrame();
        style ??= Skin.Toggle;
        var id = ++_nextId;
        var screen = ToScreen(rect);
        Block(screen);
        if (Press(id, screen, out var hover)) value = !value;
        var box = Math.Min(screen.Height, style.FontSize + style.Padding.Vertical);
        var check = new Rect(screen.X, screen.Y + (screen.Height - box) * 0.5f, box, box);
        Fill(check, Background(style, id, hover));
        if (value) Fill(check.Inset(box * 0.25f), style.OnNormal.A > 0f ? style.OnNormal : style.TextColor);
        if (!string.IsNullOrEmpty(text))
            DrawText(new Rect(screen.X + box, screen.Y, Math.Max(0f, screen.Width - box), screen.Height), text, style, style.TextColor);
        return value;
    }

    /// <summary>A one-line text field; a click gives it the keyboard, and it answers the text after this frame's typing.</summary>
    public static string TextField(Rect rect, string? text, int maxLength = -1, GuiStyle? style = null)
    {
        EnsureFrame();
        style ??= Skin.TextField;
        text ??= "";
        var id = ++_nextId;
        var screen = ToScreen(rect);
        Block(screen);
        var interactive = Enabled && InClip(_input.Pointer);
        var hover = interactive && screen.Contains(_input.Pointer);
        if (interactive && _input.PointerPressed)
        {
            if (hover) { _focus = id; _edit.MoveTo(text.Length); }
            else if (_focus == id) _focus = 0;
        }
        if (_focus == id)
        {
            _focusSeen = true;
            text = _edit.Apply(text, _input.Typed, _input.Keys, maxLength, out var done);
            if (done) _focus = 0;
        }
        Fill(screen, _focus == id ? style.Active : hover ? style.Hover : style.Normal);
        _draw.PushClip(screen);
        DrawText(screen, text, style, style.TextColor, markup: false);
        if (_focus == id)
        {
            var settings = style.Text(0f);
            var inner = style.Padding.Remove(screen);
            var x = inner.X + settings.Font.MeasureWidth(text.AsSpan(0, _edit.Caret), settings.Size);
            var lineHeight = settings.Font.LineHeight(settings.Size);
            var y = inner.Y + (inner.Height - lineHeight) * 0.5f;
            _draw.FillRect(new Rect(x, y, 1.5f, lineHeight), style.TextColor * Color);
        }
        _draw.PopClip();
        return text;
    }

    // ---- groups, areas and scroll views ----------------------------------------------------

    /// <summary>Makes <paramref name="rect"/> the origin and the clip of what follows, until <see cref="EndGroup"/>.</summary>
    public static void BeginGroup(Rect rect)
    {
        EnsureFrame();
        var screen = ToScreen(rect);
        _offsets.Push(_offset);
        _offset = screen.Position;
        _draw.PushClip(screen);
    }

    public static void EndGroup()
    {
        _draw.PopClip();
        _offset = _offsets.Count > 0 ? _offsets.Pop() : Vector2.Zero;
    }

    /// <summary>A group that also starts an automatic layout filling it.</summary>
    public static void BeginArea(Rect rect)
    {
        BeginGroup(rect);
        GuiLayout.BeginAreaLayout(new Rect(0f, 0f, rect.Width, rect.Height));
    }

    public static void EndArea()
    {
        GuiLayout.EndAreaLayout();
        EndGroup();
    }

    private static readonly Stack<(Rect Screen, Rect View, Vector2 Scroll, float MaxY)> _scrolls = new();

    /// <summary>
    /// A view of <paramref name="position"/> onto the larger content <paramref name="viewRect"/>:
    /// what follows is drawn relative to the content, shifted by the scroll position and clipped to
    /// the view. The wheel over the view and the vertical scroll bar (shown when the content is
    /// taller) change the scroll position, which comes back clamped to the content.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        EnsureFrame();
        var id = ++_nextId;
        var screen = ToScreen(position);
        Block(screen);
        var bar = Skin.VerticalScrollbar.FixedWidth;
        var needsBar = viewRect.Height > position.Height;
        var visible = needsBar ? screen with { Width = Math.Max(0f, screen.Width - bar) } : screen;
        var maxY = Math.Max(0f, viewRect.Height - position.Height);
        var maxX = Math.Max(0f, viewRect.Width - visible.Width);

        var hover = InClip(_input.Pointer) && screen.Contains(_input.Pointer);
        if (Enabled && hover && _input.Wheel != 0f)
            scrollPosition.Y -= _input.Wheel * Skin.Label.FontSize * 3f;

        if (needsBar)
        {
            var track = new Rect(screen.XMax - bar, screen.Y, bar, screen.Height);
            var thumbHeight = Math.Max(bar, track.Height * position.Height / viewRect.Height);
            var travel = track.Height - thumbHeight;
            if (Enabled && _input.PointerPressed && InClip(_input.Pointer) && track.Contains(_input.Pointer)) _hot = id;
            if (_hot == id)
            {
                _hotSeen = true;
                if (_input.PointerDown && travel > 0f)
                    scrollPosition.Y = Math.Clamp((_input.Pointer.Y - track.Y - thumbHeight * 0.5f) / travel, 0f, 1f) * maxY;
            }
            scrollPosition.Y = Math.Clamp(scrollPosition.Y, 0f, maxY);
            var thumb = new Rect(track.X, track.Y + (maxY > 0f ? scrollPosition.Y / maxY * travel : 0f), bar, thumbHeight);
            Fill(track, Skin.VerticalScrollbar.Normal);
            Fill(thumb, _hot == id ? Skin.VerticalScrollbarThumb.Active : track.Contains(_input.Pointer) ? Skin.VerticalScrollbarThumb.Hover : Skin.VerticalScrollbarThumb.Normal);
        }
        scrollPosition = new Vector2(Math.Clamp(scrollPosition.X, 0f, maxX), Math.Clamp(scrollPosition.Y, 0f, maxY));

        _scrolls.Push((visible, viewRect, scrollPosition, maxY));
        _offsets.Push(_offset);
        _offset = visible.Position - scrollPosition - viewRect.Position;
        _draw.PushClip(visible);
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        _draw.PopClip();
        _offset = _offsets.Count > 0 ? _offsets.Pop() : Vector2.Zero;
        if (_scrolls.Count > 0) _scrolls.Pop();
    }

    // ---- helpers -----------------------------------------------------------------------------

    internal static Rect ToScreen(Rect local) => local.Offset(_offset.X, _offset.Y);

    private static void Block(Rect screen)
    {
        var visible = _draw.Clip is { } clip ? screen.Intersect(clip) : screen;
        if (visible.Width > 0f && visible.Height > 0f) _blocking.Add(visible);
    }

    /// <summary>The pointer is inside the current clip (so controls hidden by a scroll view do not react).</summary>
    private static bool InClip(Vector2 point) => _draw.Clip is not { } clip || clip.Contains(point);

    /// <summary>Press-and-release behaviour shared by buttons and toggles.</summary>
    private static bool Press(int id, Rect screen, out bool hover)
    {
        hover = Enabled && InClip(_input.Pointer) && screen.Contains(_input.Pointer);
        if (!Enabled) return false;
        if (hover && _input.PointerPressed) _hot = id;
        if (_hot != id) return false;
        _hotSeen = true;
        if (!_input.PointerReleased) return false;
        _hot = 0;
        return hover;
    }

    private static Color Background(GuiStyle style, int id, bool hover) =>
        _hot == id ? style.Active : hover ? style.Hover : style.Normal;

    private static void Fill(Rect screen, Color background)
    {
        var c = background * Color;
        if (!Enabled) c = c with { A = c.A * 0.5f };
        _draw.FillRect(screen, c);
    }

    private static void DrawText(Rect screen, string? text, GuiStyle style, Color textColor, bool markup = true)
    {
        if (string.IsNullOrEmpty(text)) return;
        var inner = style.Padding.Remove(screen);
        var tint = textColor * Color;
        if (!Enabled) tint = tint with { A = tint.A * 0.5f };
        var settings = style.Text(inner.Width) with { Markup = markup && style.RichText, Color = tint };
        if (settings.Align != TextAlign.Left && settings.MaxWidth <= 0f) settings = settings with { MaxWidth = inner.Width };
        var layout = TextLayout.Build(text, settings);
        var y = style.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => inner.Y + (inner.Height - layout.Height) * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => inner.YMax - layout.Height,
            _ => inner.Y,
        };
        _draw.Text(layout, new Vector2(inner.X, y), Color.White);
    }

    internal static bool InFrame => _inFrame;
}
