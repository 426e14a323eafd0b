using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// A text widget: the text with its font family and size in canvas pixels, its colour, where it
/// sits in the rectangle, wrapping at the widget's width, and the colour markup "[RRGGBB]...[-]".
/// A text input puts its caret and selection on the label that shows its value.
/// </summary>
public class UiLabel : UiWidget
{
    public string _text = "";
    public string _fontName = Fonts.DEFAULT;
    public int _fontSize = 24;
    public TextAnchor _alignment = TextAnchor.MiddleCenter;
    public bool _wrap = true;
    public bool _supportMarkup = true;
    public float _lineSpacing;

    internal int _caret = -1;
    internal int _selectionStart, _selectionLength;
    internal Color _caretColor = Color.White;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public int FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(1, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    public bool Wrap
    {
        get => _wrap;
        set => _wrap = value;
    }

    public Font Font => Fonts.Get(_fontName);

    private TextLayout? _layout;
    private string? _layoutText;
    private TextSettings _layoutSettings;

    /// <summary>The text laid out at the label's own size (its box's top left is the origin); kept until the text or its settings change.</summary>
    public TextLayout Layout()
    {
        var settings = Settings();
        if (_layout == null || _layoutText != _text || _layoutSettings != settings)
        {
            _layout = TextLayout.Build(_text, settings);
            _layoutText = _text;
            _layoutSettings = settings;
        }
        return _layout;
    }

    /// <summary>The size the text takes on the canvas, before scaling.</summary>
    public Vector2 PrintedSize
    {
        get
        {
            var layout = Layout();
            return new Vector2(layout.Width, layout.Height);
        }
    }

    /// <summary>Sizes the widget to its text.</summary>
    public override void MakePixelPerfect()
    {
        var layout = TextLayout.Build(_text, Settings() with { MaxWidth = 0f });
        Width = (int)MathF.Ceiling(layout.Width);
        Height = (int)MathF.Ceiling(layout.Height);
    }

    internal TextSettings Settings() => new(Font, _fontSize, Color.White, Horizontal(), _wrap ? Width : 0f, _supportMarkup, _lineSpacing);

    internal override void Draw(DrawList list)
    {
        var layout = Layout();
        var rect = DrawRect;
        var scale = Transform.LossyScale.Y;
        if (scale <= 0f) return;
        var origin = Origin(layout, rect, scale);
        var tint = FinalColor;
        if (_caret >= 0) DrawCaret(list, layout, origin, scale, tint);
        list.Text(layout, origin, tint, scale);
    }

    /// <summary>Where the layout's top-left corner goes so the text sits at its alignment in the rectangle.</summary>
    private Vector2 Origin(TextLayout layout, Rect rect, float scale)
    {
        var x = rect.X;
        if (!_wrap) x += (rect.Width - layout.Width * scale) * HorizontalFraction();
        var height = layout.Height * scale;
        var y = _alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.Y + (rect.Height - height) * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.YMax - height,
            _ => rect.Y,
        };
        return new Vector2(x, y);
    }

    private void DrawCaret(DrawList list, TextLayout layout, Vector2 origin, float scale, Color tint)
    {
        var line = layout.Lines[0];
        var plain = layout.PlainText;
        var font = Font;
        float XAt(int index) => origin.X + (line.X + font.MeasureWidth(plain.AsSpan(0, Math.Clamp(index, 0, plain.Length)), _fontSize)) * scale;
        var lineHeight = font.LineHeight(_fontSize) * scale;
        var top = origin.Y + line.Top * scale;
        if (_selectionLength > 0)
        {
            var x0 = XAt(_selectionStart);
            list.FillRect(new Rect(x0, top, XAt(_selectionStart + _selectionLength) - x0, lineHeight), new Color(0.3f, 0.5f, 1f, 0.45f * tint.A));
        }
        // The caret blinks on the real-time clock: half a second on, half off.
        if ((int)(Clock.RealTime * 2f) % 2 == 0)
            list.FillRect(new Rect(XAt(_caret), top, Math.Max(1f, 2f * scale), lineHeight), _caretColor with { A = _caretColor.A * tint.A });
    }

    private TextAlign Horizontal() => HorizontalFraction() switch
    {
        0f => TextAlign.Left,
        1f => TextAlign.Right,
        _ => TextAlign.Center,
    };

    private float HorizontalFraction() => _alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
        _ => 0.5f,
    };
}
