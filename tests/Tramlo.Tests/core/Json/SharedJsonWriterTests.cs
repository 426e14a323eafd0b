/*
 * Exercises the process-wide JSON writer behind Extensions.BeginJson and EndJson, and the tree
 * writers SafeToJson and WriteJsonData. BeginJson hands out the writer, and no other caller gets
 * it until EndJson returns the text and releases it. With true as its first argument the pair also
 * writes the enclosing object's braces. SafeToJson takes the same writer, so it fails while the
 * writer is out; WriteJsonData works on a writer the caller passes in. Process state is reset
 * around each test so that a writer left open can't reach the next one.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core.Json;

[Collection(StaticsCollection.Name)]
public class SharedJsonWriterTests : IDisposable
{
    public SharedJsonWriterTests() => ProcessState.Reset();
    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void BuildsOneObjectMemberByMember()
    {
        var writer = Extensions.BeginJson(true, true)!;
        // EndJson sits in the finally block because a write that raised would otherwise leave the
        // writer taken for later callers.
        try
        {
            writer.WriteValue("b", true);
            writer.WriteValue("m", 1.5m);
            // A whole double keeps its fraction and comes out as 3.0, unlike the int 4.
            writer.WriteValue("d", 3.0);
            writer.WriteValue("i", 4);
            writer.WriteValue("l", 5L);
            writer.WriteValue("u", 6UL);
            writer.WriteValue("s", "t");
            writer.WriteArray("ia", new[] { 1, 2 });
            writer.WriteArray("sa", new[] { "x" });
            writer.WriteArray("ba", new[] { true });
            writer.WriteList("il", new List<int> { 3 });
            writer.WriteList("bl", new List<bool>());
            // The cast picks the int array overload, since a bare null has no type. A null array
            // is written as null, while the empty list above gives [].
            writer.WriteArray("none", (int[]?)null);
        }
        finally
        {
            Assert.Equal("{\"b\":true,\"m\":1.5,\"d\":3.0,\"i\":4,\"l\":5,\"u\":6,\"s\":\"t\",\"ia\":[1,2],\"sa\":[\"x\"],\"ba\":[true],\"il\":[3],\"bl\":[],\"none\":null}",
                Extensions.EndJson());
        }
    }

    /// <summary>
    /// Bool, decimal, double, int, long and ulong are written as bare JSON values. Float, short,
    /// char and enum values come out as quoted text, so 1.5f reads "1.5" in quotes.
    /// </summary>
    public static TheoryData<object?, string> ObjectValues => new()
    {
        { true, "true" }, { 2.5m, "2.5" }, { 0.5, "0.5" }, { 7, "7" }, { 8L, "8" }, { 9UL, "9" },
        { 1.5f, "\"1.5\"" }, { "s", "\"s\"" }, { 'c', "\"c\"" }, { JsonType.Long, "\"Long\"" }, { null, "null" },
        { (short)3, "\"3\"" },
    };

    [Theory]
    [MemberData(nameof(ObjectValues))]
    public void TheObjectOverloadWritesByRunTimeType(object? value, string expected)
    {
        using var writer = new JsonWriter();
        writer.WriteObjectStart();
        // The static type object selects the object overload, which then has to look at the
        // run-time type.
        writer.WriteValue("v", value);
        writer.WriteObjectEnd();
        Assert.Equal("{\"v\":" + expected + "}", writer.ToString());
    }

    [Fact]
    public void ASecondBeginFailsAndLeavesTheFirstUsable()
    {
        using var log = new LogCapture();
        var first = Extensions.BeginJson(false, true)!;
        // The refused call returns null and logs an error, but must not reset the writer that
        // first still uses.
        Assert.Null(Extensions.BeginJson(true, true));
        Assert.True(log.Contains("BeginJson: need to EndJson() first!", LogLevel.Error));
        // Begun with false, the writer has no object open yet, so an array can be the root.
        first.WriteArrayStart();
        first.WriteArrayEnd();
        Assert.Equal("[]", Extensions.EndJson());
        Assert.Null(Extensions.EndJson());
        Assert.True(log.Contains("EndJson: need to BeginJson() first!", LogLevel.Error));
    }

    [Fact]
    public void AFailureInsideASectionDoesNotJamTheWriter()
    {
        using var log = new LogCapture();
        // EndJson runs while the exception is in flight; it must not replace it, and it must still
        // release the writer.
        Assert.Throws<InvalidOperationException>(() =>
        {
            var writer = Extensions.BeginJson(true, true)!;
            try
            {
                writer.Write(1); // no property name: validation raises
            }
            finally
            {
                Extensions.EndJson();
            }
        });
        var again = Extensions.BeginJson(true, true);
        Assert.NotNull(again);
        again!.WritePropertyName("a");
        again.WriteArrayStart();
        Assert.Null(Extensions.EndJson()); // the open array cannot be closed by the object end
        Assert.True(log.Contains("EndJson: ", LogLevel.Error));
        // The failed EndJson has released the writer all the same. Ending with nothing written
        // gives empty text, not the null that marks a failure.
        Assert.NotNull(Extensions.BeginJson(false, false));
        Assert.Equal("", Extensions.EndJson());
    }

    [Fact]
    public void SafeToJsonWritesCompactText()
    {
        var errors = new List<string>();
        Assert.Equal("{\"a\":[1,2.0,\"x\",true],\"b\":{}}", Extensions.SafeToJson(Extensions.LoadJson("{\"a\":[1,2.0,\"x\",true],\"b\":{}}"), errors.Add));
        Assert.Empty(errors);
        // A null tree gives empty text with no report, so the result alone doesn't tell it from a
        // failure; the error callback does.
        Assert.Equal("", Extensions.SafeToJson(null, errors.Add));
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("{\"a\":null}", "Null or invalid object value")]
    [InlineData("[1,null]", "Null array element")]
    [InlineData("{\"a\":[{\"b\":null}]}", "Null or invalid object value")]
    public void SafeToJsonReportsTheProblemThenTheFailure(string text, string message)
    {
        var errors = new List<string>();
        Assert.Equal("", Extensions.SafeToJson(Extensions.LoadJson(text), errors.Add));
        // The specific problem is reported first and the general failure after it. The Begin and
        // End that follow prove that the writer was released.
        Assert.Equal(new[] { message, "Failed to write json" }, errors);
        Assert.NotNull(Extensions.BeginJson(false, false));
        Extensions.EndJson();
    }

    [Fact]
    public void SafeToJsonRefusesATreeDeeperThanTheParserReads()
    {
        var tree = JsonData.NewArray();
        // The start is already one array, so 256 wraps make 257 levels, one too many. Its only
        // element, tree[0], has exactly 256 and must both write and parse again.
        for (var i = 0; i < JsonData.MAX_DEPTH; i++) tree = JsonData.NewArray(tree);
        var errors = new List<string>();

        Assert.Equal("", Extensions.SafeToJson(tree, errors.Add));

        Assert.Contains("deeper than 256 levels", errors[0]);
        Assert.Equal("Failed to write json", errors[^1]);
        Assert.Equal(256, JsonData.Parse(Extensions.SafeToJson(tree[0], null))!.ToJson().Count(c => c == '['));
    }

    [Fact]
    public void SafeToJsonReportsUnwritableNumbersAndReleasesTheWriter()
    {
        var errors = new List<string>();
        // JSON has no form for NaN, so the write fails with two reports. The plain array after it
        // shows the writer is free again.
        Assert.Equal("", Extensions.SafeToJson(JsonData.NewArray(double.NaN), errors.Add));
        Assert.Equal("Failed to write json", errors[^1]);
        Assert.Equal(2, errors.Count);
        Assert.Equal("[1]", Extensions.SafeToJson(JsonData.NewArray(1), null));
    }

    [Fact]
    public void SafeToJsonFailsWhileTheWriterIsTaken()
    {
        var errors = new List<string>();
        Extensions.BeginJson(false, false);
        Assert.Equal("", Extensions.SafeToJson(JsonData.NewArray(), errors.Add));
        // Failing to get the writer gives this one message, without the "Failed to write json"
        // that ends a failed write.
        Assert.Equal(new[] { "Cannot write json" }, errors);
        Extensions.EndJson();
    }

    [Fact]
    public void WriteJsonDataSkipsWhatTheHandlerAcceptsAndStaysValid()
    {
        var data = Extensions.LoadJson("{\"a\":null,\"b\":[1,null,2],\"c\":3}")!;
        data.Set("u", new JsonData());
        var reported = new List<(JsonData?, string)>();
        using var writer = new JsonWriter();
        // Returning true from the handler means skip this entry and go on. The key must be left
        // out with its value, or the text would be invalid.
        Assert.True(Extensions.WriteJsonData(writer, data, (node, message) => { reported.Add((node, message)); return true; }));
        Assert.Equal("{\"b\":[1,2],\"c\":3}", writer.ToString());
        Assert.Equal(new[] { "Null or invalid object value", "Null array element", "Invalid JsonData" }, reported.Select(r => r.Item2));
        // For a null member or element there is no node to pass, so the handler gets the
        // container: the root for "a", the array for "b". An untyped node is passed itself.
        Assert.Same(data, reported[0].Item1);
        Assert.Same(data["b"], reported[1].Item1);
        Assert.Same(data["u"], reported[2].Item1);

        using var other = new JsonWriter();
        // Without a handler, or with one that returns false, the problem makes the whole write
        // fail.
        Assert.False(Extensions.WriteJsonData(other, null, null));
        Assert.False(Extensions.WriteJsonData(other, new JsonData(), (_, _) => false));
    }
}
