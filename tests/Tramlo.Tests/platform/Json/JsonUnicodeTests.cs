/*
 * Checks how broken Unicode is treated in both directions: the readers refuse it, while the writer
 * replaces it. BadStrings feeds two theories, one reading bytes and one reading decoded text, and
 * both compare positions through AssertAt. The writer theory sends one value through two tree
 * formats and through WrittenByTokens, then reads each result back.
 */
using System.Text;
using System.Text.RegularExpressions;
using Tramlo.Platform;

namespace Tramlo.Tests.Platform.Json;

/// <summary>Strings that are not valid Unicode, in text read and in trees written.</summary>
public class JsonUnicodeTests
{
    // label, UTF-8 bytes of the document, line and column of the faulty string
    public static TheoryData<string, byte[], long, long> BadStrings => new()
    {
        { "escaped lone high surrogate", Bytes("[\"\\uD800\"]"), 1, 2 },
        { "escaped lone low surrogate", Bytes("[\"\\uDC00x\"]"), 1, 2 },
        { "high surrogate then a letter", Bytes("[1, \"a\\uD83Dz\"]"), 1, 5 },
        { "lone surrogate as a key", Bytes("{\n  \"\\uD800\": 1}"), 2, 3 },
        { "lone surrogate, text truncated", Bytes("[\"\\uD800\""), 1, 2 },
        { "invalid UTF-8 next to an escape", new byte[] { 0x22, 0xC1, 0xBF, 0x5C, 0x6E, 0x22 }, 1, 1 },
        { "invalid UTF-8 in a short string", new byte[] { 0x5B, 0x0A, 0x22, 0xFF, 0x22, 0x5D }, 2, 1 },
        { "invalid UTF-8 in a long key", Concat("{\"", Enumerable.Repeat((byte)'k', 40).Append((byte)0xC3).ToArray(), "\":1}"), 1, 2 },
    };

    /// <summary>
    /// The escapes stay as backslash sequences, which are plain ASCII, so it is the JSON reader
    /// that decodes them.
    /// </summary>
    private static byte[] Bytes(string ascii) => Encoding.ASCII.GetBytes(ascii);

    private static byte[] Concat(string before, byte[] middle, string after) => [.. Bytes(before), .. middle, .. Bytes(after)];

    private static void AssertAt(JsonParseException error, long line, long column)
    {
        Assert.Equal((line, column), (error.Line, error.Column));
        Assert.Contains("not valid UTF-8 or holds an unpaired surrogate", error.Reason);
    }

    [Theory]
    [MemberData(nameof(BadStrings))]
    public void EveryReaderRaisesTheParseErrorAtTheString(string _, byte[] utf8, long line, long column)
    {
        AssertAt(Assert.Throws<JsonParseException>(() => JsonData.Parse(utf8)), line, column);
        // The loop drains the reader because tokens before the bad string, such as the 1 in the
        // third row, read normally.
        AssertAt(Assert.Throws<JsonParseException>(() => { var reader = new JsonTokenReader(utf8); while (reader.Read()) { } }), line, column);
        AssertAt(Assert.Throws<JsonParseException>(() => JsonData.Read(new JsonTokenReader(utf8))), line, column);
    }

    [Theory]
    [MemberData(nameof(BadStrings))]
    public void TextWithAnEscapedLoneSurrogateRaisesAsText(string _, byte[] utf8, long line, long column)
    {
        // Only escapes can carry a lone surrogate through a .NET string; raw bad bytes become U+FFFD on the way in.
        var text = Encoding.UTF8.GetString(utf8);
        // Leaves out the three rows with raw bad bytes. The five others are pure ASCII, where one
        // byte is one character, so the byte columns also hold for the text.
        if (!text.Contains("\\uD8") && !text.Contains("\\uDC")) return;
        AssertAt(Assert.Throws<JsonParseException>(() => JsonData.Parse(text)), line, column);
    }

    [Fact]
    public void PairedSurrogatesReadAsOneCharacter()
    {
        Assert.Equal("\U0001F600", JsonData.Parse("[\"\\uD83D\\uDE00\"]")![0]!.GetString());
        // Here the character arrives as raw UTF-8 bytes instead of two escapes, and must give the
        // same string.
        Assert.Equal("\U0001F600", JsonData.Parse("[\"\U0001F600\"]"u8)![0]!.GetString());
    }

    // Written as escapes (Regex.Unescape makes the characters): the test runner cannot carry lone surrogates.
    [Theory]
    [InlineData(@"a\uD800b", @"a\uFFFDb")]
    [InlineData(@"\uDC00", @"\uFFFD")]
    [InlineData(@"end\uD83D", @"end\uFFFD")]
    [InlineData(@"\uDE00\uD83D", @"\uFFFD\uFFFD")]          // a pair in the wrong order is two lone halves
    [InlineData(@"ok \uD83D\uDE00 \u2028""", @"ok \uD83D\uDE00 \u2028""")]
    public void TheWriterReplacesALoneSurrogateSoItsTextReadsBackTheSame(string escapedValue, string escapedReadBack)
    {
        var value = Regex.Unescape(escapedValue);
        var readBack = Regex.Unescape(escapedReadBack);
        var tree = JsonData.Parse("{}")!;
        // The value serves as key and as content, so property names and strings are both tested
        // for replacement.
        tree[value] = value;

        foreach (var text in new[] { tree.ToJson(), tree.ToJson(true), WrittenByTokens(value) })
        {
            var read = JsonData.Parse(text)!;
            Assert.Equal(readBack, read.GetKey(0));
            Assert.Equal(readBack, read[0]!.GetString());
            // Each text is compared with a rewrite in its own layout; a line feed marks the pretty
            // form, since none of the values contains one.
            Assert.Equal(text, text.Contains('\n') ? read.ToJson(true) : read.ToJson());
            // Reading the same text as UTF-8 bytes must give the same tree as reading it as a
            // string.
            Assert.Equal(read.ToJson(), JsonData.Parse(Encoding.UTF8.GetBytes(text))!.ToJson());
        }
    }

    /// <summary>
    /// Builds the same one-member object without a tree, so the writer's own name and string calls
    /// are covered. The text is taken before the writer is disposed.
    /// </summary>
    private static string WrittenByTokens(string value)
    {
        using var writer = new JsonWriter();
        writer.WriteObjectStart();
        writer.WritePropertyName(value);
        writer.Write(value);
        writer.WriteObjectEnd();
        return writer.ToString();
    }
}
