/*
 * Pins down JsonData, a mutable JSON tree: how text is parsed and numbers are classified, how
 * nodes are edited and looked up, and how they are written back. Many cases parse or build a node
 * and compare its ToJson text with a literal, so reader and writer are checked together. Others
 * cover sharing: a node may sit in several parents, while parsed objects with equal names must
 * change independently. Malformed or too deeply nested text must end in JsonParseException, and
 * using a node as the wrong kind in InvalidOperationException.
 */
using Tramlo.Platform;

namespace Tramlo.Tests.Platform.Json;

public class JsonDataTests
{
    [Theory]
    [InlineData("{}", JsonType.Object)]
    [InlineData("[]", JsonType.Array)]
    [InlineData("\"text\"", JsonType.String)]
    [InlineData("\"\"", JsonType.String)]
    [InlineData("42", JsonType.Int)]
    [InlineData("-7", JsonType.Int)]
    [InlineData("8589934592", JsonType.Long)]
    [InlineData("2.5", JsonType.Double)]
    [InlineData("5.0", JsonType.Double)]
    [InlineData("true", JsonType.Boolean)]
    [InlineData("false", JsonType.Boolean)]
    [InlineData("{\"a\":1,\"b\":[true,null,\"x\",{\"c\":2.25}],\"d\":null,\"e\":{}}", JsonType.Object)]
    [InlineData("[[],[[]],{\"\":0}]", JsonType.Array)]
    public void EveryKindRoundTrips(string text, JsonType kind)
    {
        var node = JsonData.Parse(text)!;
        Assert.Equal(kind, node.Type);
        Assert.Equal(text, node.ToJson());
        // The indented text has to parse to an equal tree, so the added white space carries no
        // meaning.
        Assert.True(JsonData.DeepEquals(node, JsonData.Parse(node.ToJson(true))));
    }

    /// <summary>
    /// A fraction or an exponent makes a Double even when the value is whole, as in 1e2. Other
    /// literals take the first of Int, Long and Double that can hold them, so 2147483648 is Long
    /// and 9223372036854775808 is Double.
    /// </summary>
    [Theory]
    [InlineData("0", JsonType.Int)]
    [InlineData("-0", JsonType.Int)]
    [InlineData("2147483647", JsonType.Int)]
    [InlineData("-2147483648", JsonType.Int)]
    [InlineData("2147483648", JsonType.Long)]
    [InlineData("-2147483649", JsonType.Long)]
    [InlineData("9223372036854775807", JsonType.Long)]
    [InlineData("-9223372036854775808", JsonType.Long)]
    [InlineData("9223372036854775808", JsonType.Double)]
    [InlineData("-9223372036854775809", JsonType.Double)]
    [InlineData("123456789012345678901234567890", JsonType.Double)]
    [InlineData("1.0", JsonType.Double)]
    [InlineData("1e2", JsonType.Double)]
    [InlineData("1E-2", JsonType.Double)]
    [InlineData("0.5", JsonType.Double)]
    public void NumbersAreClassifiedByTheirLiteral(string text, JsonType kind)
    {
        Assert.Equal(kind, JsonData.Parse(text)!.Type);
        // Inside an array the number ends at a bracket instead of at the end of the text.
        Assert.Equal(kind, JsonData.Parse("[" + text + "]")![0]!.Type);
    }

    /// <summary>
    /// A whole double keeps its ".0" because a bare 5 would read back as an Int. In 1E+20 the
    /// exponent already marks it as a Double.
    /// </summary>
    [Theory]
    [InlineData(5.0, "5.0")]
    [InlineData(-0.0, "-0.0")]
    [InlineData(0.1, "0.1")]
    [InlineData(1e20, "1E+20")]
    [InlineData(1.5e-7, "1.5E-07")]
    [InlineData(123456789.125, "123456789.125")]
    public void DoublesAreWrittenSoTheyReadBackAsDoubles(double value, string text)
    {
        var written = new JsonData(value).ToJson();
        Assert.Equal(text, written);
        var back = JsonData.Parse(written)!;
        Assert.Equal(JsonType.Double, back.Type);
        Assert.Equal(value, back.GetDouble());
    }

    /// <summary>
    /// 0.1 + 0.2 needs all 17 digits to differ from 0.3, while 0.3 itself needs one. At 1e15 the
    /// plain form is still used, unlike 1e20 above.
    /// </summary>
    [Theory]
    [InlineData(0.001, "0.001")]
    [InlineData(-0.005, "-0.005")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(0.3, "0.3")]
    [InlineData(-12.5, "-12.5")]
    [InlineData(999999999999999.0, "999999999999999.0")]
    [InlineData(1e15, "1000000000000000.0")]
    [InlineData(0.1 + 0.2, "0.30000000000000004")]
    [InlineData(1.0 / 3, "0.3333333333333333")]
    [InlineData(123.456789, "123.456789")]
    [InlineData(-7.0, "-7.0")]
    public void DoublesTakeTheirShortestForm(double value, string text) => Assert.Equal(text, new JsonData(value).ToJson());

    [Fact]
    public void EveryDoubleReadsBackExactly()
    {
        // The fixed seed makes a failing value come up again on the next run.
        var random = new Random(7);
        for (var i = 0; i < 20_000; i++)
        {
            // Four shapes take turns: rounded decimals, values over many magnitudes, raw bit
            // patterns and thousandths. The mask clears the lowest exponent bit, so the exponent
            // is never all ones and the pattern can't be infinity or NaN, which JSON has no
            // literal for.
            var value = (i % 4) switch
            {
                0 => Math.Round(random.NextDouble() * 1000, random.Next(7)),
                1 => (random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-8, 18)),
                2 => BitConverter.Int64BitsToDouble((long)(random.NextInt64() & 0x7FEFFFFFFFFFFFFF)),
                _ => random.Next(-100000, 100000) / 1000.0,
            };
            var text = new JsonData(value).ToJson();
            var back = JsonData.Parse(text)!;
            Assert.True(back.IsDouble, text);
            Assert.Equal(value, back.GetDouble());
            // The runtime's round-trip format serves as a second reference. The invariant culture
            // matters because these cases also run under de-DE.
            Assert.Equal(double.Parse(value.ToString("R", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture), back.GetDouble());
        }
    }

    [Fact]
    public void LongEdgesAndFloatsKeepTheirValues()
    {
        // long.MinValue has no positive counterpart in a long, so it can't be written by negating
        // it first.
        Assert.Equal(long.MinValue, JsonData.Parse(new JsonData(long.MinValue).ToJson())!.GetLong());
        Assert.Equal(int.MaxValue, JsonData.Parse(new JsonData(int.MaxValue).ToJson())!.GetInt());
        // Widened to a double, 0.1f is 0.10000000149011612; the expected text shows that the float
        // keeps its own short form.
        JsonData f = 0.1f;
        Assert.Equal("0.1", f.ToJson());
    }

    [Fact]
    public void MembersKeepOrderAndSettingAnExistingKeyReplacesInPlace()
    {
        var data = JsonData.NewObject();
        data["b"] = 1;
        data["a"] = 2;
        data["c"] = 3;
        data["a"] = "second";
        data["b"] = null;
        Assert.Equal(new[] { "b", "a", "c" }, data.Keys);
        Assert.Equal("{\"b\":null,\"a\":\"second\",\"c\":3}", data.ToJson());
        // A null value still counts as a member: the key is present and TryGetValue succeeds with
        // null, whereas it fails for an absent key.
        Assert.True(data.ContainsKey("b"));
        Assert.Null(data["b"]);
        Assert.True(data.TryGetValue("b", out var held) && held == null);
        Assert.False(data.TryGetValue("zz", out _));

        Assert.True(data.Remove("a"));
        // Removal gives up the old place, so setting the key again appends it after "c".
        data["a"] = true;
        Assert.Equal("{\"b\":null,\"c\":3,\"a\":true}", data.ToJson());
    }

    [Fact]
    public void ADuplicateKeyInTextKeepsItsFirstPlaceAndItsLastValue()
    {
        Assert.Equal("{\"a\":3,\"b\":2}", JsonData.Parse("{\"a\":1,\"b\":2,\"a\":3}")!.ToJson());
        // Forty entries use thirty names, so k0 to k9 occur twice. Entry 30 overwrites k0 with 30,
        // while k29 occurs once and keeps 29.
        var many = "{" + string.Join(",", Enumerable.Range(0, 40).Select(i => "\"k" + (i % 30) + "\":" + i)) + "}";
        var big = JsonData.Parse(many)!;
        Assert.Equal(30, big.Count);
        Assert.Equal(30, big["k0"]!.GetInt());
        Assert.Equal(29, big["k29"]!.GetInt());
        Assert.Equal("k5", big.GetKey(5));
    }

    [Fact]
    public void LargeObjectsFindReplaceAndRemoveByKey()
    {
        var data = new JsonData();
        for (var i = 0; i < 100; i++) data["m" + i] = i;
        data["m50"] = "fifty";
        // IndexOf searches by value node, and the replaced value still sits at position 50.
        Assert.Equal(50, data.IndexOf(data["m50"]));
        Assert.True(data.Remove("m10"));
        Assert.Null(data["m10"]);
        Assert.Equal(99, data["m99"]!.GetInt());
        // Removing m10 moves later members down by one: m11 goes to 10 and m99 to 98. The m10
        // added next therefore lands at 99.
        Assert.Equal("m11", data.GetKey(10));
        data["m10"] = 10;
        Assert.Equal("m10", data.GetKey(99));
        Assert.Equal(100, data.Count);
    }

    [Fact]
    public void NodesCanBeSharedAndAreFoundByIdentity()
    {
        var shared = JsonData.NewArray(1, 2);
        var first = new JsonData { ["list"] = shared };
        var second = JsonData.NewArray(shared, shared);
        // The parents hold the node itself and not a copy, so one Add shows in both, and twice in
        // the second.
        shared.Add(3);
        Assert.Equal("{\"list\":[1,2,3]}", first.ToJson());
        Assert.Equal("[[1,2,3],[1,2,3]]", second.ToJson());

        var twin = JsonData.Parse("[1,2,3]");
        // The twin has equal content but is another instance. IndexOf compares references and
        // gives -1, while DeepEquals compares content.
        Assert.Equal(-1, second.IndexOf(twin));
        Assert.Equal(0, second.IndexOf(shared));
        Assert.True(JsonData.DeepEquals(twin, shared));
    }

    [Fact]
    public void AnUntypedNodeBecomesWhatItIsFirstUsedAs()
    {
        var asArray = new JsonData();
        Assert.Equal(JsonType.None, asArray.Type);
        // Reading the count or a missing key does not fix the kind, so the Add below can still
        // turn the node into an array.
        Assert.Equal(0, asArray.Count);
        Assert.Null(asArray["missing"]);
        asArray.Add(null);
        asArray.Add("x");
        Assert.Equal("[null,\"x\"]", asArray.ToJson());

        var asObject = new JsonData();
        asObject["k"] = 1.5;
        Assert.Equal(JsonType.Object, asObject.Type);
        Assert.Equal("null", new JsonData().ToJson());

        // Once the kind is set nothing is converted silently: a keyed write to an array throws,
        // and so does reading the string "3" as an int.
        Assert.Throws<InvalidOperationException>(() => asArray["k"] = 1);
        Assert.Throws<InvalidOperationException>(() => asObject.Add(1));
        Assert.Throws<InvalidOperationException>(() => new JsonData(3).GetString());
        Assert.Throws<InvalidOperationException>(() => new JsonData("3").GetInt());
        Assert.Throws<InvalidOperationException>(() => _ = new JsonData(3)["k"]);
    }

    [Fact]
    public void ConversionsReadNaturally()
    {
        JsonData data = new JsonData { ["n"] = 3, ["l"] = 5L, ["d"] = 0.25, ["s"] = "t", ["b"] = true };
        Assert.Equal(3, (int)data["n"]!);
        Assert.Equal(3L, (long)data["n"]!);
        Assert.Equal(3.0, (double)data["n"]!);
        // A node built from 5L stays Long although the value fits an Int, unlike a parsed 5. The
        // casts above show an Int widening to long and double.
        Assert.Equal(JsonType.Long, data["l"]!.Type);
        Assert.Equal("t", (string)data["s"]!);
        Assert.True((bool)data["b"]!);
        Assert.Equal("0.25", data["d"]!.ToString());
        Assert.Equal("true", data["b"]!.ToString());
        // ToString on a string node gives the bare text, without the quotes that ToJson adds.
        Assert.Equal("t", data["s"]!.ToString());
        // An integer index on an object selects by position, and "d" is the third member.
        Assert.Equal(0.25, (double)data[2]!);
        Assert.Equal(new[] { "n", "l", "d", "s", "b" }, data.Members.Select(m => m.Key));
    }

    [Fact]
    public void StringsAreEscapedOnlyWhereJsonNeedsIt()
    {
        // Quotes, backslashes and control characters must be escaped, and so is U+2028. Accented
        // letters, the emoji and the slash in the closing tag stay as they are.
        var text = "quote\" back\\ nl\n tab\t ctl\u0001 sep\u2028 \u00e9\u4e2d \U0001F600 </script>";
        var written = new JsonData(text).ToJson();
        Assert.Equal("\"quote\\\" back\\\\ nl\\n tab\\t ctl\\u0001 sep\\u2028 \u00e9\u4e2d \U0001F600 </script>\"", written);
        Assert.Equal(text, JsonData.Parse(written)!.GetString());
        Assert.Equal("\u00e9A", JsonData.Parse("\"\\u00e9\\u0041\"")!.GetString());
    }

    [Fact]
    public void PrettyPrintIndentsAndReadsBack()
    {
        var data = JsonData.Parse("{\"a\":[1,{}],\"b\":{\"c\":null},\"e\":[]}")!;
        // Lines end in \n on every platform, each level indents by two spaces, and empty
        // containers stay on one line.
        Assert.Equal("{\n  \"a\": [\n    1,\n    {}\n  ],\n  \"b\": {\n    \"c\": null\n  },\n  \"e\": []\n}", data.ToJson(true));
    }

    [Fact]
    public void NullLiteralGivesNoNode()
    {
        // A valid null literal gives a C# null, so callers have to allow for it; malformed text
        // throws instead.
        Assert.Null(JsonData.Parse("null"));
        Assert.Null(JsonData.Parse(" null "));
    }

    /// <summary>
    /// Besides broken syntax the list holds numbers beyond the range of a double, such as 1e400,
    /// and raw control characters. 257 brackets is one level over the limit, and 100,000 must raise
    /// the parse error without exhausting the stack.
    /// </summary>
    public static TheoryData<string> Malformed => new()
    {
        "", " ", "{", "[1,", "{\"a\":", "{\"a\" 1}", "{\"a\":1", "[1 2]", "{} x", "1 2", "[1,]", "{\"a\":1,}",
        "\"open", "tru", "nul", "01", "1.", ".5", "+1", "NaN", "Infinity", "1e400", "-1e400", "{'a':1}", "{a:1}",
        "// c\n{}", "[\"\\x\"]", "\u0000", "}", "]", "[}", "{]", "{\"a\":1}}", "\"\u0001\"",
        new string('[', 100_000), new string('[', 257) + new string(']', 257), "{\"a\":" + new string('{', 300),
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedTextRaisesTheParseErrorOnly(string text)
    {
        var error = Assert.Throws<JsonParseException>(() => JsonData.Parse(text));
        // Positions count from 1, so even empty text reports a valid line and column.
        Assert.True(error.Line >= 1 && error.Column >= 1);
        Assert.StartsWith("JSON parse error at line ", error.Message);
    }

    [Fact]
    public void TheParseErrorNamesItsPosition()
    {
        var error = Assert.Throws<JsonParseException>(() => JsonData.Parse("{\n  \"a\": x\n}"));
        Assert.Equal(2, error.Line);
        // On the second line two spaces, the quoted name, the colon and a space fill columns 1 to
        // 7, which puts the x at 8.
        Assert.Equal(8, error.Column);
        var trailing = Assert.Throws<JsonParseException>(() => JsonData.Parse("[1]\n\n  ]"));
        Assert.Equal(3, trailing.Line);
        var range = Assert.Throws<JsonParseException>(() => JsonData.Parse("[1,\n 1e999]"));
        Assert.Equal((2, 2), (range.Line, range.Column));
        Assert.Contains("range", range.Reason);
    }

    [Fact]
    public void NestingUpToTheLimitParses()
    {
        // 256 levels is the deepest nesting that parses, and the writer has to manage the same
        // depth.
        var depth = 256;
        var text = new string('[', depth) + new string(']', depth);
        var node = JsonData.Parse(text)!;
        Assert.Equal(text, node.ToJson());
    }

    [Fact]
    public void ACycleIsRefusedInsteadOfOverflowingTheStack()
    {
        var loop = JsonData.NewObject();
        loop["self"] = loop;
        Assert.Throws<InvalidOperationException>(() => loop.ToJson());
        // A second loop is built because comparing a node with itself could end at once on equal
        // references.
        var other = JsonData.NewObject();
        other["self"] = other;
        Assert.Throws<InvalidOperationException>(() => JsonData.DeepEquals(loop, other));
    }

    [Fact]
    public void ObjectsParsedWithTheSameNamesChangeIndependently()
    {
        var list = JsonData.Parse("[{\"a\":1,\"b\":2},{\"a\":3,\"b\":4},{\"a\":5,\"b\":6},{\"a\":7,\"b\":8}]")!;
        // Each of the four objects gets a different change: a new member, a removal, a clear and a
        // replaced value. None may show in its neighbours.
        list[0]!["c"] = 9;
        list[1]!.Remove("a");
        list[2]!.Clear();
        list[3]!["a"] = "x";
        Assert.Equal("[{\"a\":1,\"b\":2,\"c\":9},{\"b\":4},{},{\"a\":\"x\",\"b\":8}]", list.ToJson());
        // A cleared object stays an object and takes new members from an empty start.
        list[2]!["z"] = 0;
        Assert.Equal("{\"z\":0}", list[2]!.ToJson());
        var again = JsonData.Parse("{\"a\":1,\"b\":2}")!;
        Assert.Equal(new[] { "a", "b" }, again.Keys);
    }

    [Fact]
    public void DeepTreesAreWrittenAndPrettyPrinted()
    {
        // One hundred objects, each holding an array, make 200 levels, which is within the limit
        // of 256.
        var text = string.Concat(Enumerable.Repeat("{\"k\":[", 100)) + "1" + string.Concat(Enumerable.Repeat("]}", 100));
        var node = JsonData.Parse(text)!;
        Assert.Equal(text, node.ToJson());
        Assert.True(JsonData.DeepEquals(node, JsonData.Parse(node.ToJson(true))));
    }

    [Fact]
    public void ArraysInsertRemoveAndClear()
    {
        var list = JsonData.NewArray(1, 3);
        list.Insert(1, 2);
        // Index 3 equals the count at this point, so the insert appends.
        list.Insert(3, 4);
        Assert.Equal("[1,2,3,4]", list.ToJson());
        list.RemoveAt(0);
        list[0] = "two";
        Assert.Equal("[\"two\",3,4]", list.ToJson());
        list.Clear();
        // Clear drops the items but keeps the kind; the node does not go back to None.
        Assert.Equal(JsonType.Array, list.Type);
        Assert.Equal("[]", list.ToJson());
        // An index outside an array throws, whereas a missing key on an object gives null.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[0]);
    }

    [Fact]
    public void SimilarNamesAndTextsStayApart()
    {
        // The long names have equal length and differ only in the middle, so a match on length and
        // both ends would confuse them. The value "ba" has the same letters as the name "ab" in
        // another order.
        var node = JsonData.Parse("{\"abcdefgh1abcdefgh\":\"abcdefgh1abcdefgh\",\"abcdefgh2abcdefgh\":\"abcdefgh2abcdefgh\",\"ab\":\"ba\",\"\u00e9\":\"\u00e8\",\"\":\"\"}")!;
        Assert.Equal(new[] { "abcdefgh1abcdefgh", "abcdefgh2abcdefgh", "ab", "\u00e9", "" }, node.Keys);
        Assert.Equal(new[] { "abcdefgh1abcdefgh", "abcdefgh2abcdefgh", "ba", "\u00e8", "" }, node.Values.Select(v => v!.GetString()));
    }

    [Fact]
    public void ALeadingByteOrderMarkIsSkipped()
    {
        Assert.Equal(1, JsonData.Parse("\uFEFF{\"a\":1}")!["a"]!.GetInt());
        // Here the mark arrives as UTF-8 bytes and not as a character, and has to be skipped as
        // well.
        Assert.Equal(2, JsonData.Parse("\uFEFF[2]"u8)![0]!.GetInt());
        var reader = new JsonTokenReader("\uFEFF[]");
        Assert.True(reader.Read());
        Assert.Equal(JsonToken.ArrayStart, reader.Token);
        // The mark is accepted only at the very start; between tokens it is an error.
        Assert.Throws<JsonParseException>(() => JsonData.Parse("[\uFEFF]"));
    }

    [Fact]
    public void Utf8InputParsesToo()
    {
        // Both accented letters take two bytes in UTF-8, so the name and the value each need real
        // decoding.
        var node = JsonData.Parse("{\"caf\u00e9\":\"\u00fc\"}"u8)!;
        Assert.Equal("\u00fc", node["caf\u00e9"]!.GetString());
    }

    /// <summary>
    /// Each action alters the set of names and not just a value, as the names are what parsed
    /// objects share.
    /// </summary>
    public static TheoryData<string, Action<JsonData>> MemberChanges => new()
    {
        { "remove", o => o.Remove("c") },
        { "clear", o => o.Clear() },
        { "add", o => o["e"] = 3 },
    };

    // Parsed objects with the same member names share one key array; changing the first one parsed
    // must never show in the others, from the same document or a later one.
    [Theory]
    [MemberData(nameof(MemberChanges))]
    public void ChangingOneParsedObjectLeavesObjectsWithTheSameNamesAlone(string change, Action<JsonData> apply)
    {
        var first = JsonData.Parse("{\"c\":1,\"d\":2}")!;
        var sameDocument = JsonData.Parse("[{\"c\":1,\"d\":2},{\"c\":3,\"d\":4}]")!;
        // Parsed before any change is applied, so it already holds its names when the first object
        // is altered.
        var later = JsonData.Parse("{\"c\":1,\"d\":2}")!;

        _ = change; // names the case in the test list
        apply(first);
        apply(sameDocument[0]!);

        Assert.Equal("{\"c\":1,\"d\":2}", later.ToJson());
        Assert.Equal("{\"c\":3,\"d\":4}", sameDocument[1]!.ToJson());
    }
}
