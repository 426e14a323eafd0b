/*
 * Tests JsonWriter through direct calls and through trees that write themselves into it. With
 * validation on, a call that would break the JSON structure raises InvalidOperationException; with
 * it off, the structure is left to the caller. The depth tests hold writer and parser to the same
 * limit, JsonData.MAX_DEPTH, so that what is written can be read again.
 */
using Tramlo.Platform;

namespace Tramlo.Tests.Platform.Json;

public class JsonWriterTests
{
    [Fact]
    public void WritesMemberByMember()
    {
        using var writer = new JsonWriter();
        writer.WriteObjectStart();
        writer.WritePropertyName("i"); writer.Write(1);
        writer.WritePropertyName("l"); writer.Write(long.MaxValue);
        // ulong.MaxValue lies beyond the range of long, so it must be written without passing
        // through a signed type.
        writer.WritePropertyName("u"); writer.Write(ulong.MaxValue);
        writer.WritePropertyName("m"); writer.Write(1.25m);
        // A whole double keeps its ".0"; without it the number would read back as an integer.
        writer.WritePropertyName("d"); writer.Write(2.0);
        writer.WritePropertyName("s"); writer.Write("x");
        // The cast gives null a type, so that the string overload is chosen.
        writer.WritePropertyName("n"); writer.Write((string?)null);
        writer.WritePropertyName("a"); writer.WriteArrayStart(); writer.Write(true); writer.Write(false); writer.WriteArrayEnd();
        writer.WriteObjectEnd();
        Assert.Equal("{\"i\":1,\"l\":9223372036854775807,\"u\":18446744073709551615,\"m\":1.25,\"d\":2.0,\"s\":\"x\",\"n\":null,\"a\":[true,false]}", writer.ToString());
    }

    /// <summary>
    /// In each row the calls lead up to the last one, which is the one that does not fit. For
    /// "second root", the first 1 already completes the document. NaN has no form in JSON.
    /// </summary>
    public static TheoryData<string, Action<JsonWriter>> Misuse => new()
    {
        { "value without name", w => { w.WriteObjectStart(); w.Write(1); } },
        { "name in array", w => { w.WriteArrayStart(); w.WritePropertyName("a"); } },
        { "name at root", w => w.WritePropertyName("a") },
        { "two names", w => { w.WriteObjectStart(); w.WritePropertyName("a"); w.WritePropertyName("b"); } },
        { "end after name", w => { w.WriteObjectStart(); w.WritePropertyName("a"); w.WriteObjectEnd(); } },
        { "wrong end", w => { w.WriteObjectStart(); w.WriteArrayEnd(); } },
        { "end at root", w => w.WriteObjectEnd() },
        { "second root", w => { w.Write(1); w.Write(2); } },
        { "NaN", w => w.Write(double.NaN) },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void ValidationRefusesCallsThatDoNotFormJson(string _, Action<JsonWriter> calls)
    {
        using var writer = new JsonWriter();
        Assert.Throws<InvalidOperationException>(() => calls(writer));
    }

    [Fact]
    public void WithoutValidationTheWriterWritesWhatItIsTold()
    {
        // The missing names go unnoticed, yet the comma between the values is still placed, giving
        // {1,2}.
        using var writer = new JsonWriter { Validate = false };
        writer.WriteObjectStart();
        writer.Write(1);
        writer.Write(2);
        writer.WriteObjectEnd();
        Assert.Equal("{1,2}", writer.ToString());
    }

    [Fact]
    public void SwitchesMayChangeWhileWriting()
    {
        using var writer = new JsonWriter();
        writer.WriteArrayStart();
        writer.Write(1);
        // Text already written stays as it is. The 2 goes on a new line with the two spaces of
        // depth one, and the closing bracket also gets its own line.
        writer.PrettyPrint = true;
        writer.Write(2);
        writer.WriteArrayEnd();
        Assert.Equal("[1,\n  2\n]", writer.ToString());
    }

    [Fact]
    public void LongTextGrowsTheBuffer()
    {
        // The final quote needs escaping, so an escape also has to come out right at the end of a
        // very long string.
        var text = new string('x', 100_000) + "\"";
        using var writer = new JsonWriter();
        writer.Write(text);
        Assert.Equal(text, JsonData.Parse(writer.ToString())!.GetString());
    }

    /// <summary>Arrays nested this deep, the outermost holding a 1 beside the next.</summary>
    private static JsonData Nested(int depth)
    {
        var node = JsonData.NewArray();
        // Counting starts at 1 because the innermost empty array is already one level: Nested(3)
        // gives [1,[1,[]]].
        for (var i = 1; i < depth; i++) node = JsonData.NewArray(1, node);
        return node;
    }

    /// <summary>
    /// The last row turns validation off, which shows that the depth limit of a tree does not
    /// depend on that switch.
    /// </summary>
    public static TheoryData<string, Func<JsonData, string>> TreeWriters => new()
    {
        { "compact", tree => tree.ToJson() },
        { "pretty", tree => tree.ToJson(true) },
        { "through a writer", tree => { using var w = new JsonWriter(); tree.WriteTo(w); return w.ToString(); } },
        { "through an unvalidated writer", tree => { using var w = new JsonWriter { Validate = false }; tree.WriteTo(w); return w.ToString(); } },
    };

    [Theory]
    [MemberData(nameof(TreeWriters))]
    public void TreesAreWrittenOnlyAsDeepAsTheParserReads(string _, Func<JsonData, string> write)
    {
        var deepest = write(Nested(JsonData.MAX_DEPTH));
        Assert.True(JsonData.DeepEquals(Nested(JsonData.MAX_DEPTH), JsonData.Parse(deepest)));

        // One level more, 257, is refused while writing.
        var tooDeep = Assert.Throws<InvalidOperationException>(() => write(Nested(JsonData.MAX_DEPTH + 1)));
        Assert.Contains("deeper than 256 levels, which the parser refuses to read", tooDeep.Message);
        // The brackets are balanced, so depth is the one thing the parser can object to.
        Assert.Throws<JsonParseException>(() => JsonData.Parse(new string('[', JsonData.MAX_DEPTH + 1) + new string(']', JsonData.MAX_DEPTH + 1)));
    }

    [Fact]
    public void AValidatingWriterCountsItsOwnOpenContainersAndWritesNothingPastTheLimit()
    {
        using var writer = new JsonWriter();
        writer.WriteObjectStart();
        writer.WritePropertyName("tree");
        // This tree may be written by itself, but the open object already takes one level, which
        // makes 257.
        Assert.Throws<InvalidOperationException>(() => Nested(JsonData.MAX_DEPTH).WriteTo(writer));

        using var tokens = new JsonWriter();
        for (var i = 0; i < JsonData.MAX_DEPTH; i++) tokens.WriteArrayStart();
        // The length is noted with all 256 levels open; the two refused starts must leave it
        // unchanged.
        var length = tokens.Length;
        Assert.Throws<InvalidOperationException>(() => tokens.WriteObjectStart());
        Assert.Throws<InvalidOperationException>(() => tokens.WriteArrayStart());
        Assert.Equal(length, tokens.Length);
        // The refused starts must not be counted as open either: exactly 256 ends close the
        // document, and it parses.
        for (var i = 0; i < JsonData.MAX_DEPTH; i++) tokens.WriteArrayEnd();
        Assert.NotNull(JsonData.Parse(tokens.ToString()));
    }
}
