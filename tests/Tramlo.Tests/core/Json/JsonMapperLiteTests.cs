/*
 * Pins how JsonMapperLite turns tokens into JsonData, which differs from the normal parser for
 * empty objects, nulls and some arrays. Map feeds a text through a JsonTokenReader, and the
 * results are compared as ToJson text, by type or through the log. The DO_DEBUG switch is static,
 * so process state is reset before and after each test.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core.Json;

[Collection(StaticsCollection.Name)]
public class JsonMapperLiteTests : IDisposable
{
    public JsonMapperLiteTests() => ProcessState.Reset();
    public void Dispose() => ProcessState.Reset();

    private static JsonData? Map(string text) => JsonMapperLite.ToObject(new JsonTokenReader(text));

    /// <summary>
    /// In an object a null becomes the string "Null"; in an array it is dropped, so [2,null] gives
    /// [2]. The documents "[1,2]" and "[{}]" give no tree at all, while "[{\"a\":1},3]" keeps both
    /// elements.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", null)]
    [InlineData("{}", null)]
    [InlineData("[{}]", null)]
    [InlineData("{\"a\":null}", "{\"a\":\"Null\"}")]
    [InlineData("{\"a\":1,\"b\":8589934592,\"c\":1.5,\"d\":\"s\",\"e\":false}", "{\"a\":1,\"b\":8589934592,\"c\":1.5,\"d\":\"s\",\"e\":false}")]
    [InlineData("{\"l\":[1,null,[2,null],{\"x\":null}],\"o\":{}}", "{\"l\":[1,[2],{\"x\":\"Null\"}],\"o\":null}")]
    [InlineData("[{\"a\":1},3]", "[{\"a\":1},3]")]
    public void BuildsTreesByItsOwnRules(string text, string? expected) => Assert.Equal(expected, Map(text)?.ToJson());

    /// <summary>
    /// The empty object leaves a node of type None, which is why the table above shows "o" written
    /// as null.
    /// </summary>
    [Fact]
    public void AnObjectWithoutMembersStaysUntyped()
    {
        var result = Map("{\"o\":{},\"a\":1}")!;
        Assert.Equal(JsonType.None, result["o"]!.Type);
        Assert.Equal(JsonType.Int, result["a"]!.Type);
    }

    /// <summary>
    /// A well-formed scalar is logged as an error and gives null, whereas the truncated text in the
    /// last test raises.
    /// </summary>
    [Fact]
    public void AScalarDocumentIsAnUnexpectedToken()
    {
        using var log = new LogCapture();
        Assert.Null(Map("5"));
        Assert.True(log.Contains("Unexpected Token when reading JSONData", LogLevel.Error));
    }

    [Fact]
    public void TracesOnlyWhileDebugIsOn()
    {
        using var log = new LogCapture();
        Map("{\"a\":[1]}");
        Assert.Empty(log.Lines);
        // The same kind of input was silent until here. A null member is traced as the string it
        // becomes, "String found [Null]".
        JsonMapperLite.DO_DEBUG = true;
        Map("{\"a\":[1,\"s\"],\"n\":null,\"i\":2}");
        Assert.Equal(new[]
        {
            "JsonMapperLite: Json checked and started with a Object.", "JsonMapperLite: Object Started",
            "JsonMapperLite: Property name found [a]", "JsonMapperLite: Array Started", "JsonMapperLite: Array int found [1]",
            "JsonMapperLite: Array string found [s]", "JsonMapperLite: Array Ended", "JsonMapperLite: Property name found [n]",
            "JsonMapperLite: String found [Null]", "JsonMapperLite: Property name found [i]", "JsonMapperLite: Int found [2]",
            "JsonMapperLite: Object Ended",
        }, log.Texts(LogLevel.Info));
    }

    [Fact]
    public void MalformedTextRaisesTheParseError() =>
        Assert.Throws<JsonParseException>(() => Map("{\"a\":[1,"));
}
