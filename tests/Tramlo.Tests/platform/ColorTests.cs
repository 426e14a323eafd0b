/*
 * Pins down which strings Color reads as hex: six or eight digits with one optional hash, or
 * exactly six for the RGB form. Malformed text returns false and does not throw.
 */
using Tramlo.Platform;

namespace Tramlo.Tests.Platform;

public class ColorTests
{
    /// <summary>
    /// Pairs are red, green, blue and alpha: 80 is 128 and 40 is 64. Six digits leave alpha at 255.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800040", 255, 128, 0, 64)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void HexReadsSixOrEightDigitsWithAnOptionalHash(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHex(text, out var color));
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), color);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#FFF")]
    [InlineData("#FF80001")]
    [InlineData("#GG8000")]
    [InlineData(" FF8000")]
    [InlineData("##FF8000")]
    public void HexRejectsOtherLengthsAndCharacters(string text) => Assert.False(Color.TryParseHex(text, out _));

    [Theory]
    [InlineData("FF8000", true)]
    [InlineData("#FF800", false)]
    [InlineData("FF800040", false)]
    public void RgbHexTakesExactlySixDigits(string text, bool read) => Assert.Equal(read, Color.TryParseRgbHex(text, out _));
}
