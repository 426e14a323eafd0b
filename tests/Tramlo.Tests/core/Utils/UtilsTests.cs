/*
 * Tests the general helpers: wrapping numbers, hex colours, triangle walks, fixed time steps,
 * dictionary filling, shuffling, text formatting, vectors, Base64 checks and solid textures. Most
 * are static functions, so the tests are largely tables of input and expected result, with the
 * edge cases beside the ordinary ones. Where a helper takes callbacks, the test records the calls
 * and compares them. A short second class checks how colour channels become hex text.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Tests.Core.Utilities;

public class UtilsTests
{
    [Theory]
    [InlineData(7, 0, 4, 2)]
    [InlineData(-1, 0, 4, 4)]
    [InlineData(4, 0, 4, 4)]
    [InlineData(0, 0, 4, 0)]
    [InlineData(-11, 0, 4, 4)]
    [InlineData(13, 10, 12, 10)]
    [InlineData(int.MinValue, 0, 4, 2)]
    [InlineData(int.MaxValue, -3, 3, 1)]
    [InlineData(5, 3, 3, 3)]
    [InlineData(5, 3, 1, 3)]
    public void WrapsIntegersIntoTheInclusiveRange(int x, int lower, int upper, int expected) =>
        Assert.Equal(expected, Utils.Wrap(x, lower, upper));

    [Theory]
    [InlineData(370f, 0f, 360f, 10f)]
    [InlineData(-10f, 0f, 360f, 350f)]
    [InlineData(360f, 0f, 360f, 0f)]
    [InlineData(0f, 0f, 360f, 0f)]
    [InlineData(-720f, 0f, 360f, 0f)]
    [InlineData(1.5f, -1f, 1f, -0.5f)]
    [InlineData(-1e30f, 0f, 360f, null)]
    [InlineData(float.NegativeInfinity, 0f, 360f, 0f)]
    [InlineData(float.NaN, 0f, 360f, 0f)]
    [InlineData(5f, 2f, 2f, 2f)]
    [InlineData(5f, 2f, 1f, 2f)]
    [InlineData(-1e-9f, 0f, 360f, 0f)]
    public void WrapsFloatsIntoTheHalfOpenRangeWithoutLooping(float x, float lower, float upper, float? expected)
    {
        var wrapped = Utils.Wrap(x, lower, upper);
        // This check also covers the row with no expected value, where the input is so large that
        // only the range is tested.
        Assert.InRange(wrapped, lower, upper > lower ? upper : lower);
        Assert.True(wrapped < upper || upper <= lower);
        if (expected != null) Assert.Equal(expected.Value, wrapped, 3);
    }

    [Fact]
    public void ColoursToAndFromHex()
    {
        Assert.Equal("#FF0010", Utils.ColorToHex(new Color32(255, 0, 16, 7), true));
        Assert.Equal("0A0B0C", Utils.ColorToHex(new Color32(10, 11, 12), false));
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), Utils.HexToColor("#FF8000"));
        // The hash sign is optional and text after the sixth digit is ignored.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), Utils.HexToColor("ff8000zz"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("FF80")]
    [InlineData("#GG0000")]
    [InlineData("##FF0000")]
    [InlineData("+F0000")]
    [InlineData(" F0000")]
    public void BadHexTextGivesMagenta(string? text) => Assert.Equal(Color.Magenta, Utils.HexToColor(text));

    [Fact]
    public void ProcessTrianglesVisitsWholeTriplesUntilToldToStop()
    {
        var seen = new List<string>();
        // Seven indices make two triangles; the seventh is left over and not visited.
        Utils.ProcessTriangles(new List<int> { 0, 1, 2, 3, 4, 5, 6 }, (t, a, b, c) => { seen.Add($"{t}:{a}{b}{c}"); return true; });
        Assert.Equal(new[] { "0:012", "1:345" }, seen);
        seen.Clear();
        Utils.ProcessTriangles(new List<int> { 0, 1, 2, 3, 4, 5 }, (t, _, _, _) => { seen.Add("t" + t); return false; });
        Assert.Equal(new[] { "t0" }, seen);
        Utils.ProcessTriangles(null, (_, _, _, _) => true);
        Utils.ProcessTriangles(new List<int>(), null);
    }

    [Theory]
    [InlineData(0.05f, 0.02f, 0f, 2, 0.01f)]
    [InlineData(0.01f, 0.02f, 0.015f, 1, 0.005f)]
    [InlineData(1f, 0f, 0f, 0, 0f)]
    [InlineData(1f, -0.1f, 0f, 0, 0f)]
    [InlineData(float.NaN, 0.02f, 0.01f, 0, 0.01f)]
    [InlineData(float.PositiveInfinity, 0.02f, 0f, 0, 0f)]
    [InlineData(1e30f, 0.02f, 0f, -1, 0f)]
    public void DoFixedTimeActionRunsWholeStepsAndNeverLoopsForEver(float elapsed, float step, float remaining, int expectedCalls, float expectedLeft)
    {
        var calls = 0;
        Utils.DoFixedTimeAction(dt => { Assert.Equal(step, dt); calls++; }, elapsed, step, ref remaining);
        // A negative expected count means that the exact number of steps is not fixed, only that
        // some ran.
        if (expectedCalls >= 0) Assert.Equal(expectedCalls, calls);
        else Assert.True(calls > 0);
        Assert.Equal(expectedLeft, remaining, 4);
    }

    [Fact]
    public void DictionaryAddReportsBadEntriesAndGoesOn()
    {
        Dictionary<string, int>? dict = null;
        var errors = new List<string>();
        var keys = new[] { "a", "a", "b", "c" };
        // The dictionary starts as null and is created through the ref. The repeated "a" keeps its
        // first value 0, and a bad entry is reported without ending the loop.
        Utils.DictionaryAdd(ref dict, false, keys.Length, i => keys[i], i => i, v => v != 3, errors.Add);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 0, ["b"] = 2 }, dict);
        Assert.Equal(new[] { "Key 1 ('a') is duplicate", "Value 3 ('3') is invalid" }, errors);

        Dictionary<double, double>? numbers = null;
        errors.Clear();
        // Entry 2 has both a repeated key, 0.5, and a value of 3 that fails the test. One message
        // is expected, so the key is checked before the value.
        Utils.DictionaryAdd(ref numbers, false, 3, i => i == 2 ? 0.5 : 0.5 * i + 0.5, i => 1.5 * i, v => v < 1, errors.Add);
        Assert.Equal(new[] { "Value 1 ('1.5') is invalid", "Key 2 ('0.5') is duplicate" }, errors);

        errors.Clear();
        // Passing true empties the dictionary first, so "a" and "b" are gone and only "k" remains.
        Utils.DictionaryAdd(ref dict, true, 2, i => i == 0 ? null! : "k", i => i, null, errors.Add);
        Assert.Equal(new Dictionary<string, int> { ["k"] = 1 }, dict);
        Assert.Equal(new[] { "Key 0 is null" }, errors);

        errors.Clear();
        Utils.DictionaryAdd<string, int>(ref dict, false, 1, null, i => i, null, errors.Add);
        Utils.DictionaryAdd<string, int>(ref dict, false, 1, i => "x", null, null, errors.Add);
        // With no functions and no error callback the call must still return quietly.
        Utils.DictionaryAdd<string, int>(ref dict, false, 1, null, null, null, null);
        Assert.Equal(new[] { "Null getKey function", "Null getValue function" }, errors);
    }

    [Fact]
    public void ShuffleMovesEveryElement()
    {
        for (var round = 0; round < 20; round++)
        {
            // Two elements have a single arrangement in which both move, so the swap is certain;
            // the larger list is random, hence the repeated rounds.
            var pair = new List<int> { 1, 2 };
            Utils.Shuffle(pair);
            Assert.Equal(new[] { 2, 1 }, pair);
            var many = Enumerable.Range(0, 10).ToList();
            Utils.Shuffle(many);
            Assert.All(Enumerable.Range(0, 10), i => Assert.NotEqual(i, many[i]));
            Assert.Equal(Enumerable.Range(0, 10), many.Order());
        }
    }

    [Theory]
    [InlineData("_myVar2", "My Var 2")]
    [InlineData("URLPath", "URLPath")]
    [InlineData("m_fooBar", "M_foo Bar")]
    [InlineData("id", "Id")]
    [InlineData("  __", "")]
    [InlineData("9lives", "9lives")]
    [InlineData("xPos", "XPos")]
    [InlineData("a1", "A1")]
    [InlineData(null, "")]
    public void FormatLikeInspectorVariable(string? text, string expected) =>
        Assert.Equal(expected, Utils.FormatLikeInspectorVariable(text));

    [Fact]
    public void ReflectedVelocityIsAUnitDirection()
    {
        // The normal's length does not matter: (3, -3) bounces to (3, 3), which is then scaled to
        // length 1.
        var r = Utils.GetReflectedVelocity(new Vector2(3, -3), new Vector2(0, 5));
        Assert.Equal(1f / MathF.Sqrt(2), r.X, 5);
        Assert.Equal(1f / MathF.Sqrt(2), r.Y, 5);
        Assert.Equal(Vector2.Zero, Utils.GetReflectedVelocity(Vector2.Zero, Vector2.UnitY));
        // A zero normal gives no reflection, but the result is still scaled to unit length.
        Assert.Equal(Vector2.UnitX, Utils.GetReflectedVelocity(new Vector2(4, 0), Vector2.Zero));
    }

    [Theory]
    [InlineData(new[] { 1.5, 2.0 }, ';', "1.5;2")]
    [InlineData(new double[0], ',', "")]
    [InlineData(null, ',', "NULL")]
    public void ArrayToCsv(double[]? values, char separator, string expected) =>
        Assert.Equal(expected, Utils.arrayToCSV(values, separator));

    [Theory]
    [InlineData("YWJj", true)]
    [InlineData("YWJ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(" YW\nJj ", true)]
    [InlineData("YW=j", false)]
    [InlineData("    ", true)]
    [InlineData("YWI=", true)]
    public void IsBase64Encoded(string? text, bool expected) => Assert.Equal(expected, Utils.isBase64Encoded(text));

    [Fact]
    public void IdGeneratorCountsFromZeroAfterReset()
    {
        var ids = new Utils.SimpleIntegerIdGenerator();
        Assert.Equal(new[] { 0, 1, 2 }, new[] { ids._pNew, ids._pNew, ids._pNew });
        ids.Reset();
        Assert.Equal(0, ids._pNew);
    }

    [Fact]
    public void SolidTextureHasTheColourEverywhere()
    {
        var texture = Utils.GetSolidTexture(Color.Red, 2, 3);
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        // Four bytes per pixel and six pixels make 24 bytes, so this slice is the last pixel.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, texture.Pixels![20..24]);
    }
}

public class ColourHashTests
{
    [Theory]
    [InlineData(1f, 0.5f, 0f, "#FF7F00")]
    [InlineData(0f, 0f, 0f, "#000000")]
    [InlineData(0.1f, 1f, 0.999f, "#19FFFE")]
    [InlineData(-0.5f, 0f, 0f, "#000000")]
    public void ToRGBHashTruncatesChannels(float r, float g, float b, string expected) =>
        Assert.Equal(expected, new Color(r, g, b, 0.2f).ToRGBHash());
}
