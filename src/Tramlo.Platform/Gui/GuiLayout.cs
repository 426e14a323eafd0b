/*
 * Places GUI controls by keeping a stack of open groups and handing the resulting rectangles to
 * Gui. A control asks GetRect for its place, which reads the group on top of the stack, applies
 * the size options and moves that group's cursor on; ending a group pops it and moves its parent's
 * cursor by the finished size. Groups are numbered in the order they open, and that number looks
 * up the size recorded under it in the previous frame. Begin and End calls must therefore nest,
 * and groups should open in the same order from frame to frame, or one starts from another's size.
 */
using System.Numerics;

namespace Tramlo.Platform;

/// <summary>A size request for one control of an automatic layout.</summary>
public readonly record struct GuiLayoutOption(GuiLayoutOption.EKind Kind, float Value)
{
    public enum EKind { Width, Height, MinWidth, MinHeight, MaxWidth, MaxHeight, ExpandWidth }
}

/// <summary>
/// Automatic layout for the immediate-mode GUI: controls placed one after another in vertical and
/// horizontal groups, without rectangles of their own. A vertical group gives its controls its
/// full width; a horizontal group gives them their natural width. A group's own size is known only
/// once its controls have been placed, so a group that needs it in advance (its background box, a
/// vertical group inside a horizontal one) uses the size it had in the previous frame.
/// </summary>
public static class GuiLayout
{
    /// <summary>
    /// One open group, alive from its Begin call to its End call; its cursor and extents change as
    /// controls are placed in it.
    /// </summary>
    private sealed class Group
    {
        public Rect Rect;
        public bool Vertical;
        public GuiStyle? Style;
        /// <summary>
        /// Distance already used along the group's direction, measured from the edge of Inner, so
        /// padding is not part of it.
        /// </summary>
        public float Cursor;
        /// <summary>
        /// Largest extent so far across the direction: the widest control of a vertical group, the
        /// tallest of a horizontal one.
        /// </summary>
        public float Cross;
        /// <summary>
        /// Controls and finished child groups placed so far. Above zero, the next one is preceded
        /// by the skin's spacing; Space does not count.
        /// </summary>
        public int Count;
        public int Key;
        /// <summary>
        /// Length of the draw command list when the group opened, which is where its background
        /// goes in so that it lies behind the group's own controls.
        /// </summary>
        public int CommandIndex;
        public Rect? Clip;
        public bool Fixed;
        public Rect Inner => Style?.Padding.Remove(Rect) ?? Rect;
    }

    private static readonly Stack<Group> _groups = new();
    /// <summary>
    /// Sizes by group number: this one is only read during a frame, while _sizes collects the
    /// values for the next. BeginFrame swaps the two.
    /// </summary>
    private static Dictionary<int, Vector2> _lastSizes = new();
    private static Dictionary<int, Vector2> _sizes = new();
    /// <summary>
    /// Number of the last group opened this frame; it restarts at zero so that the same sequence of
    /// groups gets the same numbers again.
    /// </summary>
    private static int _keys;

    public static GuiLayoutOption Width(float w) => new(GuiLayoutOption.EKind.Width, w);
    public static GuiLayoutOption Height(float h) => new(GuiLayoutOption.EKind.Height, h);
    public static GuiLayoutOption MinWidth(float w) => new(GuiLayoutOption.EKind.MinWidth, w);
    public static GuiLayoutOption MinHeight(float h) => new(GuiLayoutOption.EKind.MinHeight, h);
    public static GuiLayoutOption MaxWidth(float w) => new(GuiLayoutOption.EKind.MaxWidth, w);
    public static GuiLayoutOption MaxHeight(float h) => new(GuiLayoutOption.EKind.MaxHeight, h);
    /// <summary>
    /// The flag travels as 1 or 0 because an option carries a single float; Resolve reads anything
    /// but 0 as true.
    /// </summary>
    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOption.EKind.ExpandWidth, expand ? 1f : 0f);

    // ---- controls ------------------------------------------------------------------------------

    public static void Label(string? text, params GuiLayoutOption[] options) => Label(text, Gui.Skin.Label, options);

    public static void Label(string? text, GuiStyle style, params GuiLayoutOption[] options) =>
        Gui.Label(GetRect(text, style, options), text, style);

    public static void Box(string? text, params GuiLayoutOption[] options) =>
        Gui.Box(GetRect(text, Gui.Skin.Box, options), text, Gui.Skin.Box);

    public static bool Button(string? text, params GuiLayoutOption[] options) => Button(text, Gui.Skin.Button, options);

    public static bool Button(string? text, GuiStyle style, params GuiLayoutOption[] options) =>
        Gui.Button(GetRect(text, style, options), text, style);

    public static bool Toggle(bool value, string? text, params GuiLayoutOption[] options)
    {
        var style = Gui.Skin.Toggle;
        var size = style.CalcSize(text);
        // The toggle asks for more width than its text: font size plus vertical padding, 14 + 8 =
        // 22 pixels with the default skin.
        return Gui.Toggle(GetRect(size with { X = size.X + style.FontSize + style.Padding.Vertical }, style.StretchWidth, options), value, text, style);
    }

    public static string TextField(string? text, params GuiLayoutOption[] options)
    {
        var style = Gui.Skin.TextField;
        // An empty field is measured as one space, so its height is that of a line of text; the
        // real text is still what gets drawn and edited.
        var size = style.CalcSize(string.IsNullOrEmpty(text) ? " " : text);
        return Gui.TextField(GetRect(size, style.StretchWidth, options), text, -1, style);
    }

    /// <summary>Leaves <paramref name="pixels"/> of room along the group's direction.</summary>
    public static void Space(float pixels)
    {
        var g = Current;
        // Only the cursor moves, not Count. After a control 20 high, Space(10) puts the next one
        // at 20 + 10 + 4 = 34 with the default spacing, while at the start of a group it lands at
        // exactly 10.
        g.Cursor += pixels;
        if (g.Vertical) Note(g, 0f, g.Cursor); else Note(g, g.Cursor, 0f);
    }

    // ---- groups ----------------------------------------------------------------------------------

    public static void BeginVertical(params GuiLayoutOption[] options) => BeginGroup(true, null, options);
    public static void BeginVertical(GuiStyle? style, params GuiLayoutOption[] options) => BeginGroup(true, style, options);
    public static void EndVertical() => EndGroup();
    public static void BeginHorizontal(params GuiLayoutOption[] options) => BeginGroup(false, null, options);
    public static void BeginHorizontal(GuiStyle? style, params GuiLayoutOption[] options) => BeginGroup(false, style, options);
    public static void EndHorizontal() => EndGroup();

    /// <summary>A scroll view taking the rest of the group's height (or the height asked), holding a vertical group.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GuiLayoutOption[] options)
    {
        var parent = Current;
        var key = ++_keys;
        var inner = parent.Inner;
        // Subtracts the same spacing that GetRect is about to add. With an inner height of 300, a
        // cursor at 100 and a spacing of 4, the view gets 196 and ends at the group's lower edge.
        var remaining = parent.Vertical ? inner.YMax - (inner.Y + parent.Cursor + (parent.Count > 0 ? Gui.Skin.Spacing : 0f)) : inner.Height;
        var rect = GetRect(new Vector2(inner.Width, Math.Max(0f, remaining)), true, options);
        // The content height is known only after the controls are placed, so the previous frame's
        // value decides whether room is kept for the bar; with no recorded size it counts as zero
        // and no bar is reserved.
        var content = _lastSizes.TryGetValue(key, out var last) ? last : Vector2.Zero;
        var bar = content.Y > rect.Height ? Gui.Skin.VerticalScrollbar.FixedWidth : 0f;
        var width = Math.Max(0f, rect.Width - bar);
        scrollPosition = Gui.BeginScrollView(rect, scrollPosition, new Rect(0f, 0f, width, content.Y));
        // The content has its own coordinates starting at 0,0, matching the content rectangle
        // passed to Gui. Its height stays 0 here because EndScrollView takes it from the cursor.
        _groups.Push(new Group { Rect = new Rect(0f, 0f, width, 0f), Vertical = true, Key = key, Fixed = true });
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        // The bottom group is the frame's root and must stay, so a surplus End call pops nothing.
        if (_groups.Count > 1)
        {
            var g = _groups.Pop();
            // Nothing is added to the parent here, since GetRect already took the view's room when
            // it opened; only the content size is kept for the next frame.
            _sizes[g.Key] = new Vector2(g.Rect.Width, g.Cursor);
        }
        Gui.EndScrollView();
    }

    // ---- frame and areas (called by Gui) ---------------------------------------------------------

    internal static void BeginFrame(Vector2 screenSize)
    {
        // Drops groups left open by the previous frame, so a missing End call does not carry over.
        _groups.Clear();
        (_lastSizes, _sizes) = (_sizes, _lastSizes);
        // After the swap this holds the sizes from two frames ago; clearing it also forgets groups
        // that are no longer opened.
        _sizes.Clear();
        _keys = 0;
        _groups.Push(new Group { Rect = new Rect(0f, 0f, screenSize.X, screenSize.Y), Vertical = true, Fixed = true });
    }

    internal static void EndFrame() => _groups.Clear();

    /// <summary>
    /// An area lies at a rectangle given by the caller. It is pushed without touching the parent's
    /// cursor, so it takes no room there, but it does use up a group number.
    /// </summary>
    internal static void BeginAreaLayout(Rect rect) =>
        _groups.Push(new Group { Rect = rect, Vertical = true, Fixed = true, Key = ++_keys });

    internal static void EndAreaLayout()
    {
        if (_groups.Count > 1) _groups.Pop();
    }

    /// <summary>
    /// Unlike EndFrame this also forgets the recorded sizes, so groups in the next frame start from
    /// zero again.
    /// </summary>
    internal static void Reset()
    {
        _groups.Clear();
        _lastSizes.Clear();
        _sizes.Clear();
        _keys = 0;
    }

    // ---- placement -------------------------------------------------------------------------------

    private static Group Current
    {
        get
        {
            Gui.EnsureFrame();
            // Guarantees a root group covering the screen, so Peek has something to return even
            // when no layout frame was begun.
            if (_groups.Count == 0) BeginFrame(Gui.ScreenSize);
            return _groups.Peek();
        }
    }

    private static Rect GetRect(string? text, GuiStyle style, GuiLayoutOption[] options)
    {
        var g = Current;
        var size = style.CalcSize(text);
        // Wrapped height depends on the final width, so the width is resolved first and the text
        // measured again at it. A horizontal group gives natural widths, so there the first
        // measurement stands.
        if (style.WordWrap && g.Vertical)
        {
            var width = Resolve(options, size with { X = g.Inner.Width }, style.StretchWidth, out _).X;
            size = size with { Y = style.CalcHeight(text, width) };
        }
        return GetRect(size, style.StretchWidth, options);
    }

    /// <summary>The next rectangle of the current group for a control of a natural size.</summary>
    public static Rect GetRect(Vector2 natural, bool stretchWidth, params GuiLayoutOption[] options)
    {
        var g = Current;
        var inner = g.Inner;
        var spacing = g.Count > 0 ? Gui.Skin.Spacing : 0f;
        var size = Resolve(options, natural, stretchWidth, out var stretch);
        Rect rect;
        if (g.Vertical)
        {
            // Stretching applies only in a vertical group; the horizontal branch ignores it and
            // uses the resolved width.
            var width = stretch ? inner.Width : size.X;
            rect = new Rect(inner.X, inner.Y + g.Cursor + spacing, width, size.Y);
            g.Cursor += spacing + size.Y;
            Note(g, width, g.Cursor);
        }
        else
        {
            // With an inner left edge of 10, a spacing of 4 and controls 50 and 30 wide, the
            // rectangles start at 10 and 64 and the cursor ends at 84.
            rect = new Rect(inner.X + g.Cursor + spacing, inner.Y, size.X, size.Y);
            g.Cursor += spacing + size.X;
            Note(g, g.Cursor, size.Y);
        }
        g.Count++;
        return rect;
    }

    private static Vector2 Resolve(GuiLayoutOption[] options, Vector2 natural, bool stretchWidth, out bool stretch)
    {
        var size = natural;
        stretch = stretchWidth;
        // Options act in the order given, each on the result of those before: Width(100) then
        // MaxWidth(80) gives 80, the reverse gives 100.
        foreach (var o in options)
            switch (o.Kind)
            {
                // A fixed width turns stretching off, though an ExpandWidth(true) later in the
                // list turns it on again.
                case GuiLayoutOption.EKind.Width: size.X = o.Value; stretch = false; break;
                case GuiLayoutOption.EKind.Height: size.Y = o.Value; break;
                case GuiLayoutOption.EKind.MinWidth: size.X = Math.Max(size.X, o.Value); break;
                case GuiLayoutOption.EKind.MinHeight: size.Y = Math.Max(size.Y, o.Value); break;
                case GuiLayoutOption.EKind.MaxWidth: size.X = Math.Min(size.X, o.Value); break;
                case GuiLayoutOption.EKind.MaxHeight: size.Y = Math.Min(size.Y, o.Value); break;
                case GuiLayoutOption.EKind.ExpandWidth: stretch = o.Value != 0f; break;
            }
        return size;
    }

    /// <summary>
    /// The first number is the horizontal extent and the second the vertical one, whatever the
    /// group's direction. Only the one across the direction is kept, as the cursor already holds
    /// the other.
    /// </summary>
    private static void Note(Group g, float along, float across)
    {
        if (g.Vertical) g.Cross = Math.Max(g.Cross, along);
        else g.Cross = Math.Max(g.Cross, across);
    }

    private static void BeginGroup(bool vertical, GuiStyle? style, GuiLayoutOption[] options)
    {
        var parent = Current;
        var key = ++_keys;
        var pInner = parent.Inner;
        var spacing = parent.Count > 0 ? Gui.Skin.Spacing : 0f;
        // The parent's cursor stays put until EndGroup, which adds this same spacing; placing
        // something in the parent in between would overlap the group.
        var origin = parent.Vertical
            ? new Vector2(pInner.X, pInner.Y + parent.Cursor + spacing)
            : new Vector2(pInner.X + parent.Cursor + spacing, pInner.Y);
        var last = _lastSizes.TryGetValue(key, out var l) ? l : Vector2.Zero;
        // The previous frame's size, padding included, serves as the natural size, so options work
        // on groups as they do on controls. Without a recorded size it is zero.
        var size = Resolve(options, last, true, out var stretch);
        // Under a vertical parent the group fills the width unless Width is among the options, and
        // that holds even if ExpandWidth(true) follows it.
        var width = parent.Vertical && stretch && !HasWidth(options) ? pInner.Width : size.X;
        var group = new Group
        {
            Rect = new Rect(origin.X, origin.Y, width, size.Y),
            Vertical = vertical,
            Style = style,
            Key = key,
            CommandIndex = Gui.Commands.Commands.Count,
            Clip = Gui.Commands.Clip,
        };
        _groups.Push(group);
    }

    private static bool HasWidth(GuiLayoutOption[] options) => options.Any(o => o.Kind == GuiLayoutOption.EKind.Width);

    private static void EndGroup()
    {
        if (_groups.Count <= 1) return;
        var g = _groups.Pop();
        var pad = g.Style?.Padding ?? default;
        var contentWidth = g.Vertical ? g.Cross : g.Cursor;
        var contentHeight = g.Vertical ? g.Cursor : g.Cross;
        // A vertical group keeps the width it was given and grows only for wider content: given
        // 200, with content 240 and padding of 4 on each side, it becomes 248. A horizontal group
        // is as wide as its content and padding.
        var width = g.Vertical ? Math.Max(g.Rect.Width, contentWidth + pad.Horizontal) : contentWidth + pad.Horizontal;
        var height = contentHeight + pad.Vertical;
        var final = new Rect(g.Rect.X, g.Rect.Y, width, height);
        _sizes[g.Key] = final.Size;
        // Inserted only now because the size was unknown at the start. Inner groups end first and
        // insert at or after the outer group's index, so that index remains valid and the outer
        // background ends up behind. The clip is the one in force when the group opened.
        if (g.Style is { } style && style.Normal.A > 0f)
            Gui.Commands.Insert(g.CommandIndex, new DrawCommand(DrawKind.FillRect, Gui.ToScreen(final), style.Normal * Gui.Color, g.Clip));

        // The group takes its place in its parent like one control.
        var parent = Current;
        var spacing = parent.Count > 0 ? Gui.Skin.Spacing : 0f;
        // Mirrors GetRect: spacing first, then the extent along the parent's direction, so the
        // next control starts after the finished group.
        parent.Cursor += spacing + (parent.Vertical ? height : width);
        if (parent.Vertical) Note(parent, width, parent.Cursor); else Note(parent, parent.Cursor, height);
        parent.Count++;
    }
}
