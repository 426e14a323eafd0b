/*
 * Checks text measuring and layout against the shipped fonts. Expected widths are mostly measured
 * with the same font instead of being written as numbers, so a test states a relation, such as
 * double size giving double width, that holds whatever the exact advances are. TextLayout.Build
 * turns a text and its settings into lines of coloured runs, and the tests read those lines, their
 * runs and the overall size.
 */
using System.Text;
using Tramlo.Platform;

namespace Tramlo.Tests.Platform.Text;

public class TextLayoutTests
{
    /// <summary>
    /// A maxWidth of 0 means no wrapping, so only line feeds then make lines.
    /// </summary>
    private static TextSettings Sans(float size = 20f, float maxWidth = 0f, TextAlign align = TextAlign.Left) =>
        new(Fonts.Default, size, Color.White, align, maxWidth);

    [Theory]
    [InlineData("Learning plan")]
    [InlineData("Πρόγραμμα εκπαίδευσης")]
    [InlineData("План обучения")]
    [InlineData("学习计划")]
    [InlineData("学習計画をダウンロード")]
    [InlineData("학습 계획")]
    public void Every_script_of_the_localisation_table_has_glyphs_in_the_shipped_fonts(string text)
    {
        // Goes by code point and not by char, because a font is resolved for a whole code point,
        // which may take two chars.
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == ' ') continue;
            var file = Fonts.Default.Resolve(rune.Value);
            Assert.NotNull(file);
            Assert.True(file!.HasGlyph(rune.Value), $"no glyph for U+{rune.Value:X4}");
        }
    }

    [Fact]
    public void Advances_come_from_the_font_file_and_scale_with_size()
    {
        var font = Fonts.Default;
        var w20 = font.MeasureWidth("Hello", 20f);
        var w40 = font.MeasureWidth("Hello", 40f);
        // A wide band that only catches a wrong unit or scale; the exact width is left to the
        // font.
        Assert.InRange(w20, 30f, 80f);
        Assert.Equal(w20 * 2f, w40, 3);
        Assert.True(font.MeasureWidth("i", 20f) < font.MeasureWidth("W", 20f));
    }

    [Fact]
    public void Markup_colours_a_span_and_is_not_measured()
    {
        // The base colour is half transparent, to show that markup replaces red, green and blue
        // but keeps the alpha of 0.5. After [-] the base colour is back.
        var settings = Sans() with { Color = new Color(1f, 1f, 1f, 0.5f) };
        var layout = TextLayout.Build("a[FF0000]bc[-]d", settings);
        Assert.Equal("abcd", layout.PlainText);
        var runs = layout.Lines.Single().Runs;
        Assert.Equal(new[] { "a", "bc", "d" }, runs.Select(r => r.Text));
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), runs[1].Color);
        Assert.Equal(settings.Color, runs[2].Color);
        Assert.Equal(Fonts.Default.MeasureWidth("abcd", 20f), layout.Width, 3);
    }

    /// <summary>
    /// Brackets with five digits, or with letters that are not hexadecimal, stay as plain text. The
    /// closing [-] is removed even when no colour was opened.
    /// </summary>
    [Theory]
    [InlineData("[12345]x", "[12345]x")]
    [InlineData("[GGGGGG]x", "[GGGGGG]x")]
    [InlineData("[-]x", "x")]
    public void Only_six_hex_digits_in_brackets_are_markup(string text, string plain) =>
        Assert.Equal(plain, TextLayout.StripMarkup(text));

    [Fact]
    public void Wrapping_breaks_at_spaces_and_keeps_lines_within_the_width()
    {
        var font = Fonts.Default;
        // One pixel of slack lets "alpha beta" fit despite rounding, while a third word can't.
        // Whether "gamma delta" then fits on one line depends on the font, hence two or three
        // lines.
        var max = font.MeasureWidth("alpha beta", 20f) + 1f;
        var layout = TextLayout.Build("alpha beta gamma delta", Sans(maxWidth: max));
        Assert.InRange(layout.Lines.Count, 2, 3);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= max));
        // The blank at the break may stay at the end of the line's runs, so it is trimmed before
        // comparing.
        Assert.Equal("alpha beta", string.Concat(layout.Lines[0].Runs.Select(r => r.Text)).TrimEnd());
        Assert.Equal(layout.Lines.Count * font.LineHeight(20f), layout.Height, 3);
    }

    [Fact]
    public void Chinese_wraps_between_characters_and_a_long_word_breaks_anywhere()
    {
        var font = Fonts.Default;
        // Three of the eight characters fit a line, giving 3 + 3 + 2 and so three lines. The ten
        // letters below are given room for "abcd" only, and have no blank to break at.
        var cjk = TextLayout.Build("学习计划学习计划", Sans(maxWidth: font.MeasureWidth("学习计", 20f) + 0.5f));
        Assert.Equal(3, cjk.Lines.Count);
        var word = TextLayout.Build("abcdefghij", Sans(maxWidth: font.MeasureWidth("abcd", 20f) + 0.5f));
        Assert.True(word.Lines.Count >= 3);
    }

    [Theory]
    [InlineData(TextAlign.Left, 0f)]
    [InlineData(TextAlign.Center, 0.5f)]
    [InlineData(TextAlign.Right, 1f)]
    public void Alignment_places_each_line_in_the_box(TextAlign align, float fraction)
    {
        var layout = TextLayout.Build("ab\nabcdef", Sans(maxWidth: 300f, align: align));
        // Each line is placed by its own width: one 40 wide in the box of 300 leaves 260 free and
        // starts at 0, 130 or 260.
        foreach (var line in layout.Lines)
            Assert.Equal((300f - line.Width) * fraction, line.X, 3);
    }

    [Fact]
    public void Line_feeds_make_lines_and_an_empty_text_has_one_empty_line()
    {
        // The empty line between the two line feeds counts, which makes three.
        Assert.Equal(3, TextLayout.Build("a\n\nb", Sans()).Lines.Count);
        var empty = TextLayout.Build("", Sans());
        Assert.Single(empty.Lines);
        Assert.Equal(0f, empty.Width);
    }
}
