/*
 * Drives JsonTokenReader by hand over short documents and checks the token, value and depth after
 * each Read. Read moves one token on and answers false at the end of the input, so the tests
 * either count their calls or loop until false. JsonData.Read shares the same reader and moves it
 * past one whole value, which lets the two be mixed.
 */
using Tramlo.Platform;

namespace Tramlo.Tests.Platform.Json;

public class JsonTokenReaderTests
{
    [Fact]
    public void ReadsTokensWithNumbersSplitByKind()
    {
        // 8589934592 is 2 to the power 33, too large for an int, so it comes as Long. Depth is
        // taken after the token: a start counts itself and an end no longer does.
        var reader = new JsonTokenReader("{\"a\":[1,8589934592,1.5,\"s\",true,null],\"b\":{}}");
        var seen = new List<string>();
        while (reader.Read()) seen.Add(reader.Token + ":" + reader.ValueText + ":" + reader.Depth);
        Assert.Equal(new[]
        {
            "ObjectStart::1", "PropertyName:a:1", "ArrayStart::2", "Int:1:2", "Long:8589934592:2", "Double:1.5:2",
            "String:s:2", "Boolean:true:2", "Null::2", "ArrayEnd::1", "PropertyName:b:1", "ObjectStart::2", "ObjectEnd::1",
            "ObjectEnd::0",
        }, seen);
        Assert.True(reader.EndOfInput);
        Assert.False(reader.Read());
    }

    [Fact]
    public void ValuesAreTyped()
    {
        var reader = new JsonTokenReader("[7,9999999999,2.0,false]");
        // Steps onto the array start; the values begin with the next Read.
        reader.Read();
        reader.Read(); Assert.Equal(7, reader.Value);
        reader.Read(); Assert.Equal(9999999999L, reader.Value);
        reader.Read(); Assert.Equal(2.0, reader.Value);
        reader.Read(); Assert.Equal(false, reader.Value);
    }

    [Fact]
    public void TreesCanBeReadFromTheMiddleOfTheTokens()
    {
        var reader = new JsonTokenReader("{\"a\":{\"x\":[1]},\"b\":2}");
        reader.Read();
        reader.Read();
        // The reader stands on the name "a", and the call takes the value after it, stopping on
        // the inner ObjectEnd.
        var a = JsonData.Read(reader)!;
        Assert.Equal("{\"x\":[1]}", a.ToJson());
        Assert.Equal(JsonToken.ObjectEnd, reader.Token);
        reader.Read();
        Assert.Equal("b", reader.Value);
        Assert.Equal(2, JsonData.Read(reader)!.GetInt());
        Assert.True(reader.Read());
        Assert.Equal(JsonToken.ObjectEnd, reader.Token);
        Assert.False(reader.Read());
    }

    [Theory]
    [InlineData("{\"a\":1} junk")]
    [InlineData("[1,")]
    [InlineData("{\"a\" 1}")]
    public void MalformedTextRaisesTheParseError(string text)
    {
        var reader = new JsonTokenReader(text);
        // Valid tokens may come before the fault, so the loop reads on until the error is raised.
        Assert.Throws<JsonParseException>(() => { while (reader.Read()) { } });
    }

    [Fact]
    public void ErrorsKeepTheirPositionAcrossReads()
    {
        var reader = new JsonTokenReader("[1,\n2,\n  x]");
        var error = Assert.Throws<JsonParseException>(() => { while (reader.Read()) { } });
        Assert.Equal((3, 3), (error.Line, error.Column));
    }
}
