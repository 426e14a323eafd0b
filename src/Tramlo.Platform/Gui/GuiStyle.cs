using System.Numerics;

namespace Tramlo.Platform;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>Spacing on the four sides of a rectangle, in pixels.</summary>
public record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public static RectOffset All(float v) => new(v, v, v, v);
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
    public readonly Rect Remove(Rect r) => new(r.X + Left, r.Y + Top, r.Width - Horizontal, r.Height - Vertical);
}

/// <summary>
/// The look of one kind of immediate-mode control: text font, size, colour, alignment and
/// wrapping, a background colour for each state, padding, and optional fixed sizes (0: none).
/// </summary>
public sealed class GuiStyle
{
    public string Font { get; set; } = Fonts.DEFAULT;
    public int FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }
    /// <summary>Whether colour and style markup in the text is read; off, the text shows as it is.</summary>
    public bool RichText { get; set; } = true;
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Background colours; a clear colour draws no background.</summary>
    public Color Normal { get; set; } = Color.Clear;
    public Color Hover { get; set; } = Color.Clear;
    public Color Active { get; set; } = Color.Clear;
    /// <summary>Background and check colour of a toggle that is on.</summary>
    public Color OnNormal { get; set; } = Color.Clear;
    public RectOffset Padding { get; set; } = RectOffset.All(4f);
    public float FixedWidth { get; set; }
    public float FixedHeight { get; set; }
    public bool StretchWidth { get; set; } = true;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();

    internal TextSettings Text(float maxWidth) =>
        new(Fonts.Get(Font), FontSize, TextColor, Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => TextAlign.Center,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => TextAlign.Right,
            _ => TextAlign.Left,
        }, WordWrap ? maxWidth : 0f, RichText);

    /// <summary>The size the text needs on one line (or its line feeds), with padding.</summary>
    public Vector2 CalcSize(string? text)
    {
        var (w, h) = TextLayout.Measure(text, Text(0f));
        var width = FixedWidth > 0f ? FixedWidth : w + Padding.Horizontal;
        var height = FixedHeight > 0f ? FixedHeight : h + Padding.Vertical;
        return new Vector2(MathF.Ceiling(width), MathF.Ceiling(height));
    }

    /// <summary>The height the text needs at a width, wrapping when the style wraps, with padding.</summary>
    public float CalcHeight(string? text, float width)
    {
        if (FixedHeight > 0f) return FixedHeight;
        var (_, h) = TextLayout.Measure(text, Text(Math.Max(1f, width - Padding.Horizontal)));
        return MathF.Ceiling(h + Padding.Vertical);
    }
}

/// <summary>The styles of every immediate-mode control kind.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; set; } = new() { Padding = new RectOffset(2f, 2f, 2f, 2f), WordWrap = true };
    public GuiStyle Box { get; set; } = new() { Normal = new Color(0f, 0f, 0f, 0.6f), Alignment = TextAnchor.UpperCenter };
    public GuiStyle Button { get; set; } = new()
    {
        Normal = new Color(0.25f, 0.25f, 0.25f, 0.9f),
        Hover = new Color(0.35f, 0.35f, 0.35f, 0.95f),
        Active = new Color(0.15f, 0.15f, 0.15f, 1f),
        Alignment = TextAnchor.MiddleCenter,
    };
    public GuiStyle Toggle { get; set; } = new()
    {
        Normal = new Color(0.25f, 0.25f, 0.25f, 0.9f),
        Hover = new Color(0.35f, 0.35f, 0.35f, 0.95f),
        Active = new Color(0.15f, 0.15f, 0.15f, 1f),
        OnNormal = new Color(0.3f, 0.7f, 0.3f, 1f),
        Alignment = TextAnchor.MiddleLeft,
        StretchWidth = false,
    };
    public GuiStyle TextField { get; set; } = new()
    {
        Normal = new Color(0.1f, 0.1f, 0.1f, 0.9f),
        Hover = new Color(0.15f, 0.15f, 0.15f, 0.9f),
        Active = new Color(0.05f, 0.05f, 0.05f, 1f),
        Alignment = TextAnchor.MiddleLeft,
    };
    public GuiStyle VerticalScrollbar { get; set; } = new() { Normal = new Color(0f, 0f, 0f, 0.4f), FixedWidth = 16f, Padding = default };
    public GuiStyle VerticalScrollbarThumb { get; set; } = new()
    {
        Normal = new Color(0.6f, 0.6f, 0.6f, 0.9f),
        Hover = new Color(0.75f, 0.75f, 0.75f, 1f),
        Active = new Color(0.9f, 0.9f, 0.9f, 1f),
        FixedWidth = 16f,
        Padding = default,
    };
    public GuiStyle VerticalSlider { get; set; } = new() { Normal = new Color(0f, 0f, 0f, 0.4f), FixedWidth = 14f, Padding = default };
    public GuiStyle VerticalSliderThumb { get; set; } = new() { Normal = new Color(0.6f, 0.6f, 0.6f, 0.9f), FixedWidth = 14f, Padding = default };
    public GuiStyle ScrollView { get; set; } = new() { Padding = default };
    /// <summary>Pixels between the controls of a layout group.</summary>
    public float Spacing { get; set; } = 4f;

    /// <summary>A skin holding the same styles (a caller that changes one clones that style first).</summary>
    public GuiSkin Clone() => (GuiSkin)MemberwiseClone();
}
