/*
 * Exercises ConfigData in both directions: reading walks a JSON document and hands its scalars to
 * a target by path, while writing walks a schema and asks the target for the values. MapTarget and
 * SchemaSet are in-memory implementations of the two interfaces involved, so call order, path text
 * and results can be compared as plain strings. Separate classes cover the path type and the typed
 * readers, which report through a success or a failure callback. The last class runs these tests
 * again under other cultures, so nothing here may depend on the current culture.
 */
using System.Globalization;
using System.Text;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

/// <summary>A target that keeps values and array lengths by path text and records the read calls.</summary>
internal sealed class MapTarget : ConfigData.ITarget
{
    public readonly Dictionary<string, JsonData> Values = new();
    public readonly Dictionary<string, int> Lengths = new();
    public readonly List<string> Calls = new();
    /// <summary>
    /// Decides who owns a path. While this is null the target keeps every path itself; a delegate
    /// that returns null makes the reader skip that branch.
    /// </summary>
    public Func<ConfigData.IPath, ConfigData.ITarget?>? Owner;

    public void SetValue(ConfigData.IPath path, JsonData valueData)
    {
        // The value is recorded as JSON text, so a number appears as 1 and a boolean as true,
        // whatever the culture.
        Calls.Add("set " + path._pFullPath + "=" + valueData.ToJson());
        Values[path._pFullPath] = valueData;
    }

    /// <summary>
    /// A path that was never set yields null, just as an unset array length yields 0, so a test
    /// fills in only the paths it cares about.
    /// </summary>
    public JsonData? GetValue(ConfigData.IPath path) => Values.GetValueOrDefault(path._pFullPath);

    public void SetArrayLength(ConfigData.IPath path, int length)
    {
        Calls.Add("length " + path._pFullPath + "=" + length);
        Lengths[path._pFullPath] = length;
    }

    public int GetArrayLength(ConfigData.IPath path) => Lengths.GetValueOrDefault(path._pFullPath);

    public void BeginRead(ConfigData.IPath path) => Calls.Add("begin " + path._pFullPath);

    public void EndRead(ConfigData.IPath path) => Calls.Add("end " + path._pFullPath);

    public ConfigData.ITarget? GetTarget(ConfigData.IPath path) => Owner == null ? this : Owner(path);
}

internal sealed class SchemaSet : ConfigData.ISchemas
{
    private readonly Dictionary<string, JsonData?> _subs = new();

    public SchemaSet(string main, params (string Id, string Json)[] subs)
    {
        _pMainSchema = JsonData.Parse(main);
        // Ids are matched here by exact case, and a repeated id replaces the earlier schema
        // instead of throwing.
        foreach (var (id, json) in subs) _subs[id] = JsonData.Parse(json);
    }

    public JsonData? _pMainSchema { get; }
    public string? _pMainSchemaName => "main";
    public JsonData? GetSubSchema(string specId) => _subs.GetValueOrDefault(specId);
}

public class ConfigPathTests
{
    [Fact]
    public void TheTextFormGrowsAndShrinksByElement()
    {
        var path = new ConfigData.Path();
        path.Add("a");
        path.Add("b");
        path.Add(2);
        path.Add("c");
        Assert.Equal("a.b[2].c", path._pFullPath);
        // There is one entry per element: a name gives null and an index gives its number, so the
        // four entries line up with a, b, 2 and c.
        Assert.Equal(new int?[] { null, null, 2, null }, path._pIndices);

        path.RemoveLast();
        Assert.Equal("a.b[2]", path._pFullPath);
        path.RemoveLast();
        Assert.Equal("a.b", path._pFullPath);
        // The path is a.b here. A second argument of -1 runs to the end and leaves b; 9 lies
        // beyond the two elements and is cut down to what exists.
        Assert.Equal("b", path.Subpath(1, -1)._pFullPath);
        Assert.Equal("a.b", path.Subpath(0, 9)._pFullPath);
    }

    /// <summary>
    /// Text that fits a 32-bit integer becomes an index, negative numbers included. 4000000000 is
    /// above 2147483647, so it stays a name and is joined with a dot.
    /// </summary>
    [Theory]
    [InlineData(new[] { "7" }, "[7]")]
    [InlineData(new[] { "0", "x" }, "[0].x")]
    [InlineData(new[] { "x", "-3" }, "x[-3]")]
    [InlineData(new[] { "x", "4000000000" }, "x.4000000000")]
    public void IntegerTextsBecomeIndices(string[] elements, string text)
    {
        var path = new ConfigData.Path();
        foreach (var element in elements) path.Add(element);
        Assert.Equal(text, path._pFullPath);
    }

    /// <summary>
    /// The names contain dots and brackets on purpose. Finding the last element by searching the
    /// text for a separator would cut weights[x] at its bracket, or api.example.org at its last
    /// dot, so the path has to know where each element began.
    /// </summary>
    [Fact]
    public void RemovingCutsExactlyOneElementWhateverItsName()
    {
        var path = new ConfigData.Path();
        path.Add("servers");
        path.Add("api.example.org");
        path.Add("weights[x]");
        path.RemoveLast();
        Assert.Equal("servers.api.example.org", path._pFullPath);
        path.RemoveLast();
        Assert.Equal("servers", path._pFullPath);
        path.RemoveLast();
        // Three elements were added and this is the fourth removal, so it meets an empty path and
        // must leave it empty without throwing.
        path.RemoveLast();
        Assert.True(path._pIsEmpty);
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps the captured
/// log and the loaded scene apart from the other classes in it.
/// </summary>
[Collection(StaticsCollection.Name)]
public class ConfigDataTests
{
    [Fact]
    public void ReadingHandsEveryScalarToTheTargetUnderItsPath()
    {
        var target = new MapTarget();

        // The document covers the special cases: the key 3 turns into the index x[3], the array
        // announces its length after its own begin and before its first element, and the null
        // under n produces no call at all.
        ConfigData.ReadConfig(target, JsonData.Parse("{\"a\":{\"b\":[1,{\"c\":true}]},\"x\":{\"3\":5},\"n\":null}"));

        Assert.Equal(new[]
        {
            "begin ", "begin a", "begin a.b", "length a.b=2", "begin a.b[0]", "set a.b[0]=1", "end a.b[0]",
            "begin a.b[1]", "begin a.b[1].c", "set a.b[1].c=true", "end a.b[1].c", "end a.b[1]", "end a.b",
            "end a", "begin x", "begin x[3]", "set x[3]=5", "end x[3]", "end x", "end ",
        }, target.Calls);
    }

    [Fact]
    public void AnotherOwnerTakesTheRestOfItsBranchAndNoOwnerSkipsIt()
    {
        var audio = new MapTarget();
        var main = new MapTarget();
        // Only the exact paths audio and secret change hands; the other paths, the root included,
        // stay with main.
        main.Owner = path => path._pFullPath switch { "audio" => audio, "secret" => null, _ => main };

        ConfigData.ReadConfig(main, JsonData.Parse("{\"audio\":{\"volume\":0.5},\"secret\":{\"k\":1},\"name\":\"n\"}"));

        // The new owner receives paths relative to its branch, so it sees volume and not
        // audio.volume. The end call for the branch itself still goes to main, but a skipped
        // branch gets none.
        Assert.Equal(new[] { "volume" }, audio.Values.Keys);
        Assert.Equal(new[] { "name" }, main.Values.Keys);
        Assert.Contains("end audio", main.Calls);
        Assert.DoesNotContain("end secret", main.Calls);
    }

    [Fact]
    public void CombinedSchemasMergeTheirObjects()
    {
        // The braces fill the dictionary that the target has already created, and the integers
        // convert to JsonData implicitly.
        var target = new MapTarget { Values = { ["a"] = 1, ["b"] = 2 } };
        var schema = JsonData.Parse("{\"allOf\":[{\"type\":\"object\",\"properties\":{\"a\":{\"type\":\"integer\"}}},"
            + "{\"type\":\"object\",\"properties\":{\"b\":{\"type\":\"integer\"}}}]}");

        // Each part of allOf describes one property, and the result must be a single object that
        // holds both, not just the first or last part.
        Assert.Equal("{\"a\":1,\"b\":2}", ConfigData.WriteConfigData(target, new ConfigData.Path(), schema, null)!.ToJson());
    }

    [Theory]
    [InlineData(0, "[]")]
    [InlineData(2, "[\"p\",\"q\"]")]
    public void ArraysTakeTheirLengthFromTheTarget(int length, string json)
    {
        // Both elements are stored in either case, so with length 0 the empty array shows that the
        // reported length decides, not the values present.
        var target = new MapTarget { Values = { ["list[0]"] = "p", ["list[1]"] = "q" }, Lengths = { ["list"] = length } };
        var schema = JsonData.Parse("{\"type\":\"object\",\"properties\":{\"list\":{\"type\":\"array\",\"items\":{\"type\":\"string\"}}}}");

        Assert.Equal("{\"list\":" + json + "}", ConfigData.WriteConfigData(target, new ConfigData.Path(), schema, null)!.ToJson());
    }

    /// <summary>
    /// Defaults must match the kind exactly: 0 parses as Int and is refused for number, and 1.0
    /// parses as Double and is refused for integer. The text between the colon and the bracket is
    /// the path of the problem, empty at the root and p for the property.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"number\",\"default\":0}", "[ConfigData:] Bad default type 'Int' in schema")]
    [InlineData("{\"type\":\"colour\"}", "[ConfigData:] Bad type 'colour' in schema")]
    [InlineData("{\"properties\":{}}", "[ConfigData:] No type in schema")]
    [InlineData("[1]", "[ConfigData:] Bad schema")]
    [InlineData("{\"$ref\":\"missing\"}", "[ConfigData:] Failed to find sub-schema: missing")]
    [InlineData("{\"type\":\"object\",\"properties\":{\"p\":{\"type\":\"integer\",\"default\":1.0}}}", "[ConfigData:p] Bad default type 'Double' in schema")]
    public void SchemaProblemsAreOneWarningEachWithThePathTag(string schema, string warning)
    {
        using var log = new LogCapture();

        var result = ConfigData.WriteConfig(new MapTarget(), new SchemaSet(schema));

        Assert.Equal(new[] { warning }, log.Texts(LogLevel.Warning));
        // A null result or an empty object is accepted, so no value may come from a faulty schema
        // and the bad property must not appear in its parent.
        Assert.True(result == null || result.ToJson() == "{}");
    }

    [Fact]
    public void AReferenceWithoutSubSchemasIsWarned()
    {
        using var log = new LogCapture();
        // The last argument is the source of sub-schemas. Without one there is nothing to search,
        // so the warning differs from the one for an id that is not found.
        Assert.Null(ConfigData.WriteConfigData(new MapTarget(), new ConfigData.Path(), JsonData.Parse("{\"$ref\":\"a\"}"), null));
        Assert.Equal(new[] { "[ConfigData:] No sub-schemas" }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void ASchemaThatRefersToItselfEndsWithAWarning()
    {
        using var log = new LogCapture();
        // This loop never descends into a property, so the path stays empty and the depth cannot
        // be blamed: the repeated id itself must be noticed, and nothing is written.
        var direct = new SchemaSet("{\"$ref\":\"loop\"}", ("loop", "{\"$ref\":\"loop\"}"));
        Assert.Null(ConfigData.WriteConfig(new MapTarget(), direct));
        Assert.Equal(new[] { "[ConfigData:] Sub-schema refers to itself: loop" }, log.Texts(LogLevel.Warning));

        log.Clear();
        // Here each turn enters child first, so the same id is legitimate at a new path and only
        // the limit of 128 levels ends the walk. It must warn once, not once per level on the way
        // back, and keep the objects built so far.
        var throughProperties = new SchemaSet("{\"$ref\":\"node\"}",
            ("node", "{\"type\":\"object\",\"properties\":{\"child\":{\"$ref\":\"node\"}}}"));
        var written = ConfigData.WriteConfig(new MapTarget(), throughProperties)!;
        Assert.Single(log.Texts(LogLevel.Warning));
        Assert.StartsWith("[ConfigData:child.child.child.", log.Texts(LogLevel.Warning).Single());
        Assert.EndsWith("Schema nests deeper than 128 levels", log.Texts(LogLevel.Warning).Single());
        Assert.True(written["child"]!["child"]!["child"]!.IsObject);
    }

    [Fact]
    public void ConfigurationReadsAndWritesBackThroughReferencedSchemas()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent();
        content.Write("resources/defaults.json", "{\"window\":{\"title\":\"Tramlo\",\"size\":[800,600]},\"audio\":{\"volume\":0.8,\"muted\":false}}");
        // The references say Window and Pixels while the assets are named window and pixels, so
        // the lookup has to ignore case.
        content.Write("resources/Settings.json", "{\"type\":\"object\",\"properties\":{\"window\":{\"$ref\":\"Window\"},\"audio\":{\"$ref\":\"audio\"}}}");
        content.Write("resources/window.json", "{\"type\":\"object\",\"properties\":{\"title\":{\"type\":\"string\"},\"size\":{\"type\":\"array\",\"items\":{\"$ref\":\"Pixels\"}}}}");
        content.Write("resources/pixels.json", "{\"type\":\"integer\",\"default\":1}");
        content.Write("resources/audio.json", "{\"allOf\":[{\"type\":\"object\",\"properties\":{\"volume\":{\"type\":\"number\",\"default\":1.0}}},"
            + "{\"type\":\"object\",\"properties\":{\"muted\":{\"type\":\"boolean\"}}}]}");
        // The assets are the scene's to set.
        content.Scene("Config", """
            [ { "name": "Config", "components": [ { "type": "ConfigFiles", "fields": {
                "_defaultConfig": "defaults", "_mainSchema": "Settings", "_subSchemas": [ "window", null, "pixels", "audio" ] } } ] } ]
            """);
        Assert.True(Scenes.Load("Config"));
        var files = SceneObject.FindObjectOfType<ConfigFiles>()!;
        // The scene puts a null between window and pixels in the list of sub-schemas, so an empty
        // entry must not keep the later ones from being found.
        files.Initialise();
        var target = new MapTarget();

        ConfigData.ReadConfig(target, files._pDefaultConfigData);
        // Changing one value by its path shows that writing takes its values from the target. The
        // default document still says 0.8 and the schema default is 1.0, yet 0.5 must come out.
        target.Values["audio.volume"] = 0.5;
        var written = ConfigData.WriteConfig(target, files);

        Assert.Equal("{\"window\":{\"title\":\"Tramlo\",\"size\":[800,600]},\"audio\":{\"volume\":0.5,\"muted\":false}}", written!.ToJson());
        // The main schema can also be fetched by its own name like a sub-schema, again regardless
        // of case.
        Assert.Same(files._pMainSchemaData, files.GetSubSchema("SETTINGS"));
        Assert.Null(files.GetSubSchema("nothing"));
        var refs = ConfigData.ConcatSchema(files)["refs"]!;
        // The keys keep the spelling of the reference, not of the asset. They are in depth-first
        // order: Window leads to Pixels before audio is reached.
        Assert.Equal(new[] { "Window", "Pixels", "audio" }, refs.Keys);
    }

    [Fact]
    public void ReferenceSearchVisitsEachIdOnceAndRecordsMissingOnes()
    {
        // The schemas a and b refer to each other, so the search ends only because an id already
        // recorded is not entered again. The id gone has no schema.
        var schemas = new SchemaSet("{\"$ref\":\"a\"}", ("a", "{\"items\":{\"$ref\":\"b\"}}"), ("b", "{\"anyOf\":[{\"$ref\":\"a\"},{\"$ref\":\"gone\"}]}"));

        var refs = ConfigData.FindSchemaRefs(schemas._pMainSchema, schemas);

        Assert.Equal(new[] { "a", "b", "gone" }, refs.Keys);
        Assert.Null(refs["gone"]);
        // The key must be present although its value is null, which is how a missing schema is
        // told from an id that nothing refers to.
        Assert.True(refs.ContainsKey("gone"));
    }

    [Fact]
    public void EnumerationReportsScalarLeavesWithTheirKeys()
    {
        var seen = new List<string>();
        // The callback gets only the nearest key, not the whole path: the first array element
        // reports 0 and the nested one b. The null and the empty object are not reported.
        ConfigData.EnumerateJson(JsonData.Parse("{\"a\":[true,null,{\"b\":\"x\"}],\"c\":{}}"), (key, value) => seen.Add(key + "=" + value.ToJson()));
        // A scalar at the root has no key, so the callback receives null, shown here as none.
        ConfigData.EnumerateJson(JsonData.Parse("3"), (key, value) => seen.Add((key ?? "none") + "=" + value.ToJson()));

        Assert.Equal(new[] { "0=true", "b=\"x\"", "none=3" }, seen);
    }

    [Fact]
    public void KindNamesMapToJsonKinds()
    {
        Assert.Equal(JsonType.Double, ConfigData.GetJsonType("number"));
        Assert.Equal(JsonType.Int, ConfigData.GetJsonType("integer"));
        // Names match by exact case, and an unknown, empty or null name gives None instead of
        // throwing.
        Assert.Equal(JsonType.None, ConfigData.GetJsonType("Number"));
        Assert.Equal(JsonType.None, ConfigData.GetJsonType(""));
        Assert.Equal(JsonType.None, ConfigData.GetJsonType(null));
    }
}

[Collection(StaticsCollection.Name)]
public class ConfigReaderTests
{
    /// <summary>
    /// The values leave gaps so that the number 3 falls between members and can be tested as
    /// undefined.
    /// </summary>
    private enum Mode { Off = 0, Slow = 2, Fast = 5 }

    private static string Read<T>(Action<JsonData?, Action<T>, Action<string>> reader, JsonData? data)
    {
        var outcome = "nothing";
        // The readers must call back before they return; if neither callback runs, the outcome
        // stays at nothing and the comparison fails. The invariant culture keeps 0.5 from being
        // printed with a comma when the tests run under German settings.
        reader(data, v => outcome = "ok " + Convert.ToString(v, CultureInfo.InvariantCulture), e => outcome = "fail " + e);
        return outcome;
    }

    /// <summary>
    /// Numbers are not converted between kinds, except that float accepts an Int: 12.0 fails for
    /// int, and 5000000000 is too large for 32 bits and arrives as a Long. Text for bool may have
    /// spaces and any case. An enum takes a member's number or its name in any case, but not a
    /// number written as text.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "int", "\"12\"", "ok 12" },
        { "int", "12.0", "fail unexpected type: Double" },
        { "int", "\"1.5\"", "fail string cannot be parsed" },
        { "int", "5000000000", "fail unexpected type: Long" },
        { "float", "3", "ok 3" },
        { "float", "\"0.5\"", "ok 0.5" },
        { "float", "\"-2.5e-1\"", "ok -0.25" },
        { "float", "\"half\"", "fail string cannot be parsed" },
        { "float", "5000000000", "fail unexpected type: Long" },
        { "bool", "\" TRUE \"", "ok True" },
        { "bool", "false", "ok False" },
        { "bool", "\"yes\"", "fail string cannot be parsed" },
        { "bool", "1", "fail unexpected type: Int" },
        { "string", "\"text\"", "ok text" },
        { "string", "5", "fail unexpected type: Int" },
        { "enum", "2", "ok Slow" },
        { "enum", "\"fast\"", "ok Fast" },
        { "enum", "3", "fail value is not a member of Mode" },
        { "enum", "\"5\"", "fail string cannot be parsed" },
        { "enum", "true", "fail unexpected type: Boolean" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TypedReadersSucceedOrSayWhy(string reader, string json, string expected)
    {
        var data = JsonData.Parse(json);
        var outcome = reader switch
        {
            "int" => Read<int>(ConfigData.ReadInt, data),
            "float" => Read<float>(ConfigData.ReadFloat, data),
            "bool" => Read<bool>(ConfigData.ReadBool, data),
            "string" => Read<string>(ConfigData.ReadString, data),
            _ => Read<Mode>(ConfigData.ReadEnum, data),
        };
        Assert.Equal(expected, outcome);
    }

    [Fact]
    public void MissingDataFailsAndAMissingSuccessCallbackDoesNothing()
    {
        Assert.Equal("fail null valueData", Read<int>(ConfigData.ReadInt, null));
        var failed = false;
        // Without a success callback the reader does nothing, so even bad text reports no failure.
        // The next call leaves out the failure callback instead and must get through the same bad
        // text without throwing.
        ConfigData.ReadInt(JsonData.Parse("\"bad\""), null, _ => failed = true);
        ConfigData.ReadFloat(JsonData.Parse("\"bad\""), _ => { }, null);
        Assert.False(failed);
    }
}

/// <summary>
/// German uses a comma as the decimal separator, and Turkish does not pair i with I. Parsing 0.5 or
/// finding Settings as SETTINGS would go wrong if the code followed the current culture.
/// </summary>
[Collection(StaticsCollection.Name)]
public class DataTreeCultureTests
{
    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void NeuronValuesAndConfigurationReadTheSameUnderCommaAndTurkishCultures(string culture) =>
        CultureRunner.RunAll(culture, typeof(NeuronValueTests), typeof(ConfigReaderTests), typeof(ConfigPathTests), typeof(ConfigDataTests));
}
