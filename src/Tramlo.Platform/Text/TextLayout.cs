using System.Text;

namespace Tramlo.Platform;

public enum TextAlign { Left = 0, Center = 1, Right = 2 }

/// <summary>How to lay out one text: font, size in pixels, colour, alignment, wrap width (0 or less: no wrapping) and colour markup.</summary>
public readonly record struct TextSettings(
    Font Font,
    float Size,
    Color Color,
    TextAlign Align = TextAlign.Left,
    float MaxWidth = 0f,
    bool Markup = true,
    float LineSpacing = 0f);

/// <summary>
/// Characters of one font file and one colour, drawn from <see cref="X"/> on one baseline; each
/// character advances by <c>Font.Advance</c>.
/// </summary>
public readonly record struct GlyphRun(Font Font, FontFile? File, float Size, float X, float Baseline, Color Color, string Text);

/// <summary>One laid-out line: its left edge after alignment, its top, its width and its runs.</summary>
public sealed record TextLine(float X, float Top, float Width, int Start, int Length, IReadOnlyList<GlyphRun> Runs);

/// <summary>
/// Text laid out in a box whose top-left corner is the origin (y grows downwards): lines broken at
/// line feeds and, when a wrap width is given, at spaces and after wide (CJK) characters, with
/// "[RRGGBB]" starting a colour and "[-]" returning to the previous one. Positions come from the
/// font files' own advances, so a headless layout matches what the window draws.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(IReadOnlyList<TextLine> lines, float width, float height, string plain)
    {
        Lines = lines;
        Width = width;
        Height = height;
        PlainText = plain;
    }

    public IReadOnlyList<TextLine> Lines { get; }
    /// <summary>Width of the widest line (trailing spaces left out).</summary>
    public float Width { get; }
    /// <summary>Height of all lines.</summary>
    public float Height { get; }
    /// <summary>The text without its markup.</summary>
    public string PlainText { get; }

    public static TextLayout Build(string? text, in TextSettings settings)
    {
        var items = Parse(text ?? "", settings.Color, settings.Markup, out var plain);
        var font = settings.Font;
        var size = settings.Size;
        var lineHeight = font.LineHeight(size) + settings.LineSpacing;
        var maxWidth = settings.MaxWidth;

        var ranges = new List<(int Start, int End)>();
        int lineStart = 0, lastBreak = -1;
        float width = 0f;
        for (int i = 0; i < items.Count; i++)
        {
            var cp = items[i].Rune.Value;
            if (cp == '\n')
            {
                ranges.Add((lineStart, i));
                lineStart = i + 1; lastBreak = -1; width = 0f;
                continue;
            }
            var advance = font.Advance(cp, size);
            if (maxWidth > 0f && i > lineStart && width + advance > maxWidth && cp != ' ')
            {
                var breakAt = lastBreak > lineStart ? lastBreak : i;
                ranges.Add((lineStart, breakAt));
                lineStart = breakAt;
                lastBreak = -1;
                width = 0f;
                for (int j = lineStart; j < i; j++) width += font.Advance(items[j].Rune.Value, size);
            }
            width += advance;
            if (cp == ' ' || IsWide(cp)) lastBreak = i + 1;
        }
        ranges.Add((lineStart, items.Count));

        var lines = new List<TextLine>(ranges.Count);
        float widest = 0f;
        var measured = new List<(int Start, int End, float Width)>(ranges.Count);
        foreach (var (start, end) in ranges)
        {
            // Leading spaces of a wrapped line and trailing spaces do not count.
            int s = start, e = end;
            if (start > 0 && items[start - 1].Rune.Value != '\n')
                while (s < e && items[s].Rune.Value == ' ') s++;
            float w = 0f;
            int visibleEnd = e;
            while (visibleEnd > s && items[visibleEnd - 1].Rune.Value == ' ') visibleEnd--;
            for (int j = s; j < visibleEnd; j++) w += font.Advance(items[j].Rune.Value, size);
            measured.Add((s, e, w));
            widest = Math.Max(widest, w);
        }

        var box = maxWidth > 0f ? maxWidth : widest;
        var ascent = font.Ascent(size);
        for (int l = 0; l < measured.Count; l++)
        {
            var (s, e, w) = measured[l];
            var x = settings.Align switch
            {
                TextAlign.Center => (box - w) * 0.5f,
                TextAlign.Right => box - w,
                _ => 0f,
            };
            var top = l * lineHeight;
            lines.Add(new TextLine(x, top, w, items.Count > 0 && s < items.Count ? items[s].Index : plain.Length, CountChars(items, s, e), Runs(items, s, e, font, size, x, top + ascent)));
        }
        return new TextLayout(lines, widest, measured.Count * lineHeight - settings.LineSpacing, plain);
    }

    /// <summary>The size a text needs: its widest line and the height of its lines.</summary>
    public static (float Width, float Height) Measure(string? text, in TextSettings settings)
    {
        var layout = Build(text, settings);
        return (layout.Width, layout.Height);
    }

    /// <summary>Removes "[RRGGBB]" and "[-]" markup.</summary>
    public static string StripMarkup(string? text)
    {
        Parse(text ?? "", Color.White, true, out var plain);
        return plain;
    }

    /// <summary>Characters that take a full em and may end a line anywhere (CJK ideographs, kana, hangul, full-width forms).</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
        or >= 0x2E80 and <= 0x303E
        or >= 0x3041 and <= 0x33FF
        or >= 0x3400 and <= 0x4DBF
        or >= 0x4E00 and <= 0x9FFF
        or >= 0xA000 and <= 0xA4CF
        or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x20000 and <= 0x3FFFD;

    private readonly record struct Item(Rune Rune, Color Color, int Index);

    private static List<Item> Parse(string text, Color baseColor, bool markup, out string plain)
    {
        var items = new List<Item>(text.Length);
        var sb = new StringBuilder(text.Length);
        var colors = new Stack<Color>();
        var color = baseColor;
        int i = 0;
        while (i < text.Length)
        {
            if (markup && text[i] == '[')
            {
                if (i + 2 < text.Length && text[i + 1] == '-' && text[i + 2] == ']')
                {
                    color = colors.Count > 0 ? colors.Pop() : baseColor;
                    i += 3;
                    continue;
                }
                if (i + 7 < text.Length && text[i + 7] == ']' && Color.TryParseRgbHex(text.AsSpan(i + 1, 6), out var c))
                {
                    colors.Push(color);
                    // Markup sets the hue; the label's own alpha still applies.
                    color = c with { A = baseColor.A };
                    i += 8;
                    continue;
                }
            }
            if (!Rune.TryGetRuneAt(text, i, out var rune)) rune = Rune.ReplacementChar;
            if (rune.Value != '\r')
            {
                items.Add(new Item(rune, color, sb.Length));
                sb.Append(rune.ToString());
            }
            i += rune.Utf16SequenceLength;
        }
        plain = sb.ToString();
        return items;
    }

    private static int CountChars(List<Item> items, int s, int e)
    {
        int n = 0;
        for (int j = s; j < e; j++) n += items[j].Rune.Utf16SequenceLength;
        return n;
    }

    private static List<GlyphRun> Runs(List<Item> items, int s, int e, Font font, float size, float x, float baseline)
    {
        var runs = new List<GlyphRun>();
        var sb = new StringBuilder();
        FontFile? file = null;
        Color color = default;
        float runX = x, pen = x;
        for (int j = s; j < e; j++)
        {
            var cp = items[j].Rune.Value;
            var f = font.Resolve(cp);
            if (sb.Length > 0 && (f != file || items[j].Color != color))
            {
                runs.Add(new GlyphRun(font, file, size, runX, baseline, color, sb.ToString()));
                sb.Clear();
            }
            if (sb.Length == 0) { file = f; color = items[j].Color; runX = pen; }
            sb.Append(items[j].Rune.ToString());
            pen += font.Advance(cp, size);
        }
        if (sb.Length > 0) runs.Add(new GlyphRun(font, file, size, runX, baseline, color, sb.ToString()));
        return runs;
    }
}
