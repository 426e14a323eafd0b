/*
 * Pins the JSON helpers of Extensions, plus Utils.tryParseJson: typed reads with defaults, path
 * lookup, parsing, copying, merging, removal and text output. Most tests parse short texts into
 * JsonData trees through J and compare either the ToJson text or node identity. Identity matters
 * because some helpers copy nodes while others share them. A JSON null is held as a null reference
 * under its key, which differs both from a missing key and from a node of type None.
 */
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Tests.Core.Json;

public class ExtensionsJsonTests
{
    private static JsonData? J(string text) => Extensions.LoadJson(text);

    /// <summary>
    /// The cases are a number, a null, an array, a missing key and a bare string, all of which must
    /// yield the fallback "d".
    /// </summary>
    [Theory]
    [InlineData("{\"k\":5}")]
    [InlineData("{\"k\":null}")]
    [InlineData("[\"k\"]")]
    [InlineData("{\"other\":\"x\"}")]
    [InlineData("\"k\"")]
    public void TryGetStringGivesTheDefaultForAnythingButAStringMember(string text) =>
        Assert.Equal("d", Extensions.TryGetString(J(text), "k", "d"));

    /// <summary>
    /// The stored kind decides, not the value: 4294967296 is 2^32, too big for an Int, so the int
    /// read falls back to -1. Likewise 2.0 is no int, 2 is no double, and the strings "true" and
    /// "5" stay strings.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":\"v\"}", "s", "v", 0, 0.0, false)]
    [InlineData("{\"k\":7}", "d", "d", 7, -1.0, false)]
    [InlineData("{\"k\":4294967296}", "d", "d", -1, -1.0, false)]
    [InlineData("{\"k\":2.0}", "d", "d", -1, 2.0, false)]
    [InlineData("{\"k\":2}", "d", "d", 2, -1.0, false)]
    [InlineData("{\"k\":true}", "d", "d", -1, -1.0, true)]
    [InlineData("{\"k\":\"true\"}", "d", "true", -1, -1.0, false)]
    [InlineData("{\"k\":\"5\"}", "d", "5", -1, -1.0, false)]
    public void TypedReadsTestTheKindExactlyAndNeverConvert(string text, string defaultText, string expectedText, int expectedInt, double expectedDouble, bool expectedBool)
    {
        var data = J(text);
        Assert.Equal(expectedText, Extensions.TryGetString(data, "k", defaultText));
        // The fallback is -1 except in the first row, where it is 0, the expected answer. So the 7
        // and 2 of other rows can only come from the member itself.
        Assert.Equal(expectedInt == 0 && expectedText == "v" ? 0 : expectedInt, Extensions.TryGetInt(data, "k", expectedInt == 0 ? 0 : -1));
        Assert.Equal(expectedDouble, Extensions.TryGetDouble(data, "k", expectedDouble == 0.0 ? 0.0 : -1.0));
        Assert.Equal(expectedBool, Extensions.TryGetBool(data, "k", false));
    }

    [Fact]
    public void TryGetAnswersNoneForEveryKindOfAbsence()
    {
        var data = J("{\"n\":null,\"i\":1}");
        Assert.Null(Extensions.TryGet(null, "i"));
        Assert.Null(Extensions.TryGet(J("[1]"), "i"));
        Assert.Null(Extensions.TryGet(data, "missing"));
        Assert.Null(Extensions.TryGet(data, "n"));
        // The optional kind must match exactly: 1 is stored as Int, so asking for Long finds
        // nothing.
        Assert.Null(Extensions.TryGet(data, "i", JsonType.Long));
        Assert.Same(data!["i"], Extensions.TryGet(data, "i", JsonType.Int));
    }

    [Fact]
    public void PathsWalkDotsAndSlashesAndLookUpEmptyParts()
    {
        var root = J("{\"a\":{\"b\":{\"c\":1},\"\":{\"b\":2}},\"\":{\"x\":3}}");
        Assert.Equal(1, Extensions.JsonAtPath(root, "a.b/c")!.GetInt());
        // Two separators in a row leave an empty part, which is looked up as the key "": a, then
        // "", then b gives 2. In the same way "/x" starts at the root's "" member.
        Assert.Equal(2, Extensions.JsonAtPath(root, "a..b")!.GetInt());
        Assert.Equal(3, Extensions.JsonAtPath(root, "/x")!.GetInt());
        // The walk reaches the number 1 at c and can't go deeper, so the answer is null.
        Assert.Null(Extensions.JsonAtPath(root, "a.b.c.d"));
        // The trailing slash adds a last empty part, and the object at b has no "" member.
        Assert.Null(Extensions.JsonAtPath(root, "a/b/"));
        Assert.Null(Extensions.JsonAtPath(null, "a"));
        // The last argument is the index of the first part to use. Starting at 1 in a one-part
        // path leaves nothing to walk, so the root itself comes back; the next call skips "zz" and
        // finds "a".
        Assert.Same(root, Extensions.JsonAtPath(root, new[] { "a" }, 1));
        Assert.Same(root!["a"], Extensions.JsonAtPath(root, new[] { "zz", "a" }, 1));
        Assert.Null(Extensions.JsonAtPath(null, new[] { "a" }, 5));
    }

    [Fact]
    public void LoadJsonGivesNoneForNothingAndRaisesOnMalformedText()
    {
        Assert.Null(Extensions.LoadJson(null));
        Assert.Null(Extensions.LoadJson(""));
        Assert.Null(Extensions.LoadJson("null"));
        Assert.Throws<JsonParseException>(() => Extensions.LoadJson("{"));
        // Empty text gives null, but a lone space counts as malformed.
        Assert.Throws<JsonParseException>(() => Extensions.LoadJson(" "));
        Assert.Throws<JsonParseException>(() => Extensions.LoadJson("{} {}"));
        Assert.Throws<JsonParseException>(() => Extensions.LoadJson("[\"\\uD800\"]"));
        Assert.Throws<JsonParseException>(() => Extensions.LoadJson("{\"\\uDC00\": 1}"));
        Assert.Equal(JsonType.Int, Extensions.LoadJson("12")!.Type);
    }

    [Fact]
    public void DeepCopySharesNoNode()
    {
        var src = J("{\"a\":[1,null,{\"b\":2.5}],\"n\":null,\"s\":\"t\",\"l\":9999999999,\"f\":false}")!;
        // The untyped node is added by hand, so that the copy is also checked for a node of type
        // None.
        src.Set("u", new JsonData());
        var copy = Extensions.DeepCopyJson(src)!;
        Assert.Equal(src.ToJson(), copy.ToJson());
        Assert.True(copy.ContainsKey("n"));
        Assert.Equal(JsonType.None, copy["u"]!.Type);
        Assert.NotSame(src["a"], copy["a"]);
        Assert.NotSame(src["a"]![2], copy["a"]![2]);
        Assert.NotSame(src["s"], copy["s"]);
        // Growing the copy's array must leave the source with its three elements: 1, null and the
        // object.
        copy["a"]!.Add(1);
        Assert.Equal(3, src["a"]!.Count);
        Assert.Null(Extensions.DeepCopyJson(null));
    }

    /// <summary>
    /// Objects under the same key merge member by member, so x stays 1 and y becomes 3. Arrays are
    /// replaced, not joined: [1] and [2] give [2]. Both inputs stay apart from the result: a keeps
    /// its text, and the merged "l" is not b's node.
    /// </summary>
    [Fact]
    public void MergeJoinsNestedObjectsAndReplacesTheRest()
    {
        var a = J("{\"a\":{\"x\":1,\"y\":2},\"l\":[1]}");
        var b = J("{\"a\":{\"y\":3},\"l\":[2],\"n\":true}");
        var merged = Extensions.MergeJsonObjects(a, b);
        Assert.Equal("{\"a\":{\"x\":1,\"y\":3},\"l\":[2],\"n\":true}", merged.ToJson());
        Assert.Equal("{\"a\":{\"x\":1,\"y\":2},\"l\":[1]}", a!.ToJson());
        Assert.NotSame(b!["l"], merged["l"]);
    }

    /// <summary>
    /// A side that is not an object counts as an empty one, so the result is an object even for "3"
    /// and "x". A null in the second input does overwrite an object in the first.
    /// </summary>
    [Theory]
    [InlineData(null, null, "{}")]
    [InlineData("[1]", "{\"b\":1}", "{\"b\":1}")]
    [InlineData("{\"a\":1}", "[2]", "{\"a\":1}")]
    [InlineData("3", "\"x\"", "{}")]
    [InlineData("{\"a\":{\"b\":1}}", "{\"a\":null}", "{\"a\":null}")]
    [InlineData("{\"a\":1}", "{\"a\":{\"b\":1}}", "{\"a\":{\"b\":1}}")]
    public void MergeOfOtherKinds(string? a, string? b, string expected) =>
        Assert.Equal(expected, Extensions.MergeJsonObjects(a == null ? null : J(a), b == null ? null : J(b)).ToJson());

    /// <summary>
    /// This form changes its first argument in place and returns true only when both arguments are
    /// objects. The refused calls leave a as it was, as the final text shows.
    /// </summary>
    [Fact]
    public void MergeChildrenChangesOnlyTwoObjects()
    {
        var a = J("{\"a\":1}");
        Assert.False(Extensions.MergeJsonObjectChildren(a, J("[1]")));
        Assert.False(Extensions.MergeJsonObjectChildren(null, a));
        Assert.False(Extensions.MergeJsonObjectChildren(J("[1]"), a));
        Assert.True(Extensions.MergeJsonObjectChildren(a, J("{\"b\":2}")));
        Assert.Equal("{\"a\":1,\"b\":2}", a!.ToJson());
    }

    [Fact]
    public void AddChildrenEnumerateAndRemove()
    {
        var root = J("{\"x\":[1],\"y\":null}")!;
        var data = J("{\"y\":1,\"z\":2}")!;
        Extensions.AddChildren(data, root);
        // Members of root overwrite those of data: y turns null but keeps its first place, and the
        // new x goes last.
        Assert.Equal("{\"y\":null,\"z\":2,\"x\":[1]}", data.ToJson());
        // The node is shared with root, not copied, and the removal by node further down depends
        // on that.
        Assert.Same(root["x"], data["x"]);

        var seen = new List<string>();
        Extensions.Enumerate(data, (k, v) => seen.Add(k + "=" + (v?.ToJson() ?? "none")));
        Assert.Equal(new[] { "y=none", "z=2", "x=[1]" }, seen);
        Extensions.Enumerate(J("[1]"), (_, _) => seen.Add("never"));
        Assert.Equal(3, seen.Count);

        Assert.True(Extensions.TryRemove(data, "z"));
        Assert.False(Extensions.TryRemove(data, "z"));
        // The freshly parsed [1] reads the same as the member x but is another node, so nothing is
        // removed.
        Assert.False(Extensions.TryRemove(data, J("[1]")));
        Assert.True(Extensions.TryRemove(data, root["x"]));
        Assert.Equal("{\"y\":null}", data.ToJson());
    }

    [Fact]
    public void TryRemoveByNodeTakesTheVeryNode()
    {
        var one = new JsonData(1);
        var list = JsonData.NewArray(new JsonData(1), one, one);
        // The list holds one twice, at indexes 1 and 2. A single occurrence is taken: the count
        // drops from 3 to 2 and one still stands at index 1.
        Assert.True(Extensions.TryRemove(list, one));
        Assert.Equal(2, list.Count);
        Assert.Same(one, list[1]);
        Assert.False(Extensions.TryRemove(new JsonData(1), one));
        Assert.False(Extensions.TryRemove(null, one));
    }

    /// <summary>
    /// Each kind name is right-aligned to 14 columns, such as 8 spaces before Object and 11 before
    /// Int, so the spaces don't show depth. The null member n gets no line, and a null title drops
    /// the heading.
    /// </summary>
    [Fact]
    public void ToDebugListsKindsDepthFirst()
    {
        var text = Extensions.ToDebug(J("{\"a\":[1,\"s\"],\"b\":2.5,\"n\":null}"), "T");
        Assert.Equal("T:\n        Object\n         Array\n           Int\n        String\n        Double\n", text);
        Assert.Equal("           Int\n", Extensions.ToDebug(J("1"), null));
    }

    [Fact]
    public void PrettyPrintIndents() =>
        Assert.Equal("{\n  \"a\": [\n    1\n  ]\n}", Extensions.PrettyPrint(J("{\"a\":[1]}")!));

    [Fact]
    public void TryParseJsonGivesTheMembersTextForm()
    {
        var data = J("{\"s\":\"text\",\"i\":12,\"d\":1.5,\"b\":true,\"n\":null}");
        Assert.True(Utils.tryParseJson("s", out var s, data));
        Assert.Equal("text", s);
        Assert.True(Utils.tryParseJson("i", out var i, data));
        Assert.Equal("12", i);
        Assert.True(Utils.tryParseJson("d", out var d, data));
        Assert.Equal("1.5", d);
    }

    /// <summary>
    /// Each row asks for "n", which is why the logged text can be fixed. The helper answers false
    /// with a null value and logs at Info level; it does not raise.
    /// </summary>
    [Theory]
    [InlineData("{\"n\":null}", "n")]
    [InlineData("{\"a\":1}", "n")]
    [InlineData("[1]", "n")]
    [InlineData(null, "n")]
    public void TryParseJsonLogsAndFailsOnAbsence(string? text, string key)
    {
        using var log = new LogCapture();
        Assert.False(Utils.tryParseJson(key, out var value, text == null ? null : J(text)));
        Assert.Null(value);
        Assert.True(log.Contains("Utils:  Exception caught while getting element [n]. Error [", LogLevel.Info));
    }
}
