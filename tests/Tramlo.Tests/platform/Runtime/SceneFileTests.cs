/*
 * Checks that scene files, templates and bundles turn into live objects, and that faulty input is
 * refused without touching what is already loaded. A test writes JSON into a temporary content
 * folder, loads it through Scenes, Templates or SceneBundle, then inspects the object tree, the
 * captured log and the journal. Sample carries the field kinds the loader has to convert, and
 * Quiet leaves journal entries when its callbacks run. The loaders, layers and journal are static,
 * so the constructor starts a fresh host and clears the journal before each test, and Dispose ends
 * the host again.
 */
using System.Numerics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

/// <summary>
/// The gap between 0 and 5 tells a value from a position. It also makes 7 an undefined number, and
/// lets Enum.Parse read the text "Calm, Busy" as 0 | 5 = 5, which the loader has to refuse.
/// </summary>
public enum EMood { Calm, Busy = 5 }

/// <summary>
/// Plain record without a component base, filled member by member from a nested JSON object.
/// Members the file leaves out keep their initial values, so { "Speed": 1 } is a complete entry of
/// Many.
/// </summary>
public class Tuning
{
    public float Speed;
    public string Label = "";
    public Vector3 Offset;
}

/// <summary>A record a file can name but never make: its constructor fails.</summary>
public class Fragile
{
    public int Value;
    /// <summary>
    /// The message "no" comes back in parentheses in the expected load error, which shows that the
    /// constructor's own reason reaches the log.
    /// </summary>
    public Fragile() => throw new InvalidOperationException("no");
}

/// <summary>
/// Target for the fields block of a scene file: JSON keys match the member names here, so renaming
/// a member breaks the scene texts that use it.
/// </summary>
public sealed class Sample : Component
{
    public int Count;
    public float Ratio;
    public string? Title;
    public bool Flag;
    public EMood Mood;
    /// <summary>
    /// Filled from the number 5 where Mood is filled from the name "Busy"; both must give the same
    /// value.
    /// </summary>
    public EMood Other;
    public Vector3 Point;
    public Color Tint;
    /// <summary>
    /// Takes the colour as a hex string, while Tint takes it as an array of numbers.
    /// </summary>
    public Color Hex;
    public int[] Numbers = Array.Empty<int>();
    public List<string> Words = new();
    public Tuning Nested = new();
    public Tuning[] Many = Array.Empty<Tuning>();
    public SceneObject? Target;
    /// <summary>
    /// A component reference. The file gives the id of an object, and the loader picks the
    /// component of the matching type on it.
    /// </summary>
    public Sample? Peer;
    public Transform? Anchor;
    public TextAsset? Notes;
    /// <summary>
    /// Same type as Target, but filled through "template" instead of "ref", so it holds a prototype
    /// outside the scene.
    /// </summary>
    public SceneObject? Prefab;
    public Fragile? Broken;
    /// <summary>
    /// A property rather than a field, and its test value 5000000000 does not fit in an int.
    /// </summary>
    public long Big { get; set; }
    public ulong Huge;
    public double Precise;
    [SceneField] private int _hidden = 0;  // set by the scene file only
    private int _notSettable = 0;   // not marked: a file cannot set it
    /// <summary>
    /// Written once in OnCreated. A null after loading would mean that creation ran before the
    /// later root existed.
    /// </summary>
    public string? SeenAtCreation;

    /// <summary>
    /// Gives the test a view of the private fields. The second term stays 0, so a result of 9 is
    /// the value the file gave _hidden.
    /// </summary>
    public int Hidden => _hidden + _notSettable;

    /// <summary>
    /// Looks for a root that stands after this object's own tree in the file, so the lookup
    /// succeeds if creation waits for the whole file to be built.
    /// </summary>
    protected override void OnCreated() => SeenAtCreation = SceneObject.Find("Late")?.Name;
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, which the static scene, layer and
/// journal state needs.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class SceneFileTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host;

    public SceneFileTests()
    {
        // The host is given the temporary folder as its content root, so the folder has to exist
        // first; the field initializer above has made it by now.
        _host = new HeadlessHost(_content.Root);
        // A scene names components by type, and an unregistered name is a load error, so this must
        // come before the first load.
        ComponentTypes.Register<Sample>();
        ComponentTypes.Register<Quiet>();
        // The journal is static and would otherwise still hold the callbacks of an earlier test.
        Recorder.Journal.Clear();
    }

    /// <summary>
    /// Runs in reverse order of creation, so the host has stopped before its content folder goes.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// References run both ways through the tree: Root's component points down to "child", which is
    /// read after it, and back to "root". Ids must therefore be resolved after the objects are
    /// built. Late is a second root, placed last for the OnCreated check.
    /// </summary>
    private const string FullScene = """
    [
      { "name": "Root", "id": "root", "position": [1, 2, 3], "euler": [0, 90, 0], "scale": [2, 2, 2], "layer": "Cards", "tag": "Player",
        "components": [
          { "type": "Sample", "id": "first", "fields": {
              "Count": 7, "Ratio": 0.25, "Title": "hello", "Flag": true, "Mood": "Busy", "Other": 5,
              "Point": [1, 2, 3], "Tint": [1, 0.5, 0], "Hex": "#FF000080", "Numbers": [1, 2, 3], "Words": ["a", "b"],
              "Nested": { "Speed": 2.5, "Label": "n", "Offset": [0, 1, 0] }, "Many": [{ "Speed": 1 }, { "Speed": 2 }],
              "Target": { "ref": "child" }, "Peer": { "ref": "child" }, "Anchor": { "ref": "root" },
              "Notes": { "asset": "notes" }, "Prefab": { "template": "Card" }, "Big": 5000000000, "_hidden": 9 } }
        ],
        "children": [
          { "name": "Child", "id": "child", "active": false, "components": [ { "type": "Sample", "enabled": false } ] }
        ]
      },
      { "name": "Late" }
    ]
    """;

    [Fact]
    public void LoadsTheTreeAndEveryKindOfFieldValue()
    {
        _content.Scene("Full", FullScene);
        _content.Write("resources/notes.txt", "some notes");
        // The name inside the template differs from its file name on purpose; the prototype is
        // expected to be called Card.
        _content.Template("Card", """{ "name": "ignored", "components": [ { "type": "Quiet" } ] }""");
        // The scene gives its layer as "Cards", so the name must be known before the load.
        Layers.SetName(7, "Cards");

        Assert.True(Scenes.Load("Full"));

        var root = SceneObject.Find("Root")!;
        var s = root.GetComponent<Sample>()!;
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.True(Vector3.Distance(Vector3.UnitX, root.Transform.Forward) < 1e-5f); // 90 degrees about y turns forward to +x
        Assert.Equal((7, "Player"), (root.Layer, root.Tag));
        // Mood came from a name and Other from the number 5, and both end as Busy.
        Assert.Equal((7, 0.25f, "hello", true, EMood.Busy, EMood.Busy), (s.Count, s.Ratio, s.Title, s.Flag, s.Mood, s.Other));
        Assert.Equal(new Vector3(1, 2, 3), s.Point);
        // Three numbers leave alpha at 1.
        Assert.Equal(new Color(1, 0.5f, 0, 1), s.Tint);
        // The last hex pair is alpha: 80 hex is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.Hex);
        Assert.Equal(new[] { 1, 2, 3 }, s.Numbers);
        Assert.Equal(new[] { "a", "b" }, s.Words);
        Assert.Equal((2.5f, "n", Vector3.UnitY), (s.Nested.Speed, s.Nested.Label, s.Nested.Offset));
        Assert.Equal(new[] { 1f, 2f }, s.Many.Select(m => m.Speed));
        var child = root.Children.Single();
        Assert.Same(child, s.Target);
        // The id "child" belongs to the object, yet Peer receives the Sample on it, because the
        // field's type decides what the reference yields.
        Assert.Same(child.GetComponent<Sample>(), s.Peer);
        Assert.Same(root.Transform, s.Anchor);
        Assert.Equal("some notes", s.Notes!.Text);
        Assert.Equal("Card", s.Prefab!.Name);
        Assert.False(s.Prefab.IsAttached(), "a template reference is the prototype, not an object of the scene");
        Assert.Equal((5000000000L, 9), (s.Big, s.Hidden));
        Assert.Equal("Late", s.SeenAtCreation); // created once the whole tree was built
        Assert.False(child.ActiveSelf);
        Assert.False(child.GetComponent<Sample>()!.Enabled);
        Assert.Equal("Full", Scenes.LastLoadedName);
        Assert.Empty(Recorder.Journal); // the template's prototype never runs
    }

    public static TheoryData<string, string> BadScenes => new()
    {
        { """[{ "name": "A", "components": [{ "type": "NoSuchType" }] }]""", "object 'A', component NoSuchType, field 'type': not a registered component type" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Count": "seven" } }] }]""", "object 'A', component Sample, field 'Count': expected a number, got String" },
        { """[{ "name": "A", "children": [{ "name": "B", "components": [{ "type": "Sample", "fields": { "Nope": 1 } }] }] }]""", "object 'A/B', component Sample, field 'Nope': no such field" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Target": { "ref": "ghost" } } }] }]""", "field 'Target': no object or component with id 'ghost'" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Mood": "Angry" } }] }]""", "field 'Mood': '\"Angry\"' is not a EMood" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Mood": " 7" } }] }]""", "field 'Mood': '\" 7\"' is not a EMood" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Mood": "Calm, Busy" } }] }]""", "field 'Mood': '\"Calm, Busy\"' is not a EMood" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Point": [1, 2] } }] }]""", "field 'Point': expected an array of 3 numbers" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Many": [{ "Speed": true }] } }] }]""", "field 'Many[0].Speed': expected a number" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Notes": "missing" } }] }]""", "field 'Notes': resource 'missing' not found" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Notes": "../secret" } }] }]""", "field 'Notes': the resource name '../secret' leaves the content folder" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Prefab": { "template": "Ghost" } } }] }]""", "field 'Prefab': template 'Ghost' not found" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Prefab": { "template": "a/../../Card" } } }] }]""", "field 'Prefab': the template name 'a/../../Card' leaves the content folder" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Broken": { "Value": 1 } } }] }]""", "field 'Broken': a Fragile cannot be made (no)" },
        { """[{ "name": "A", "layer": 40 }]""", "object 'A', field 'layer'" },
        { """[{ "name": "A", }""", "not valid JSON" },
        // strings that are not Unicode text, and numbers a float cannot hold
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Title": "\uD800" } }] }]""", "not valid JSON (a string that is not valid Unicode text at line 1, column 86)" },
        { """[{ "name": "\uDC00" }]""", "not valid JSON (a string that is not valid Unicode text at line 1, column 25)" },
        { """[{ "name": "A", "\uD83Dx": 1 }]""", "not valid JSON (a string that is not valid Unicode text at line 1, column 30)" },
        { """[{ "name": "A", "position": [1e400, 0, 0] }]""", "object 'A', field 'position': 1e400 is out of the range of a float" },
        { """[{ "name": "A", "scale": [1, -1e39, 1] }]""", "object 'A', field 'scale': -1e39 is out of the range of a float" },
        { """[{ "name": "A", "euler": [1e39, 0, 0] }]""", "object 'A', field 'euler': 1e39 is out of the range of a float" },
        { """[{ "name": "A", "rotation": [0, 0, 0, 0] }]""", "object 'A', field 'rotation': [0, 0, 0, 0] is no rotation" },
        { """[{ "name": "A", "rotation": [1e-30, 0, 0, 0] }]""", "object 'A', field 'rotation'" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Ratio": 1e39 } }] }]""", "field 'Ratio': 1e39 is out of the range of a float" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Precise": -1e999 } }] }]""", "field 'Precise': -1e999 is out of the range of a Double" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Tint": [1, 1e39, 0] } }] }]""", "field 'Tint': 1e39 is out of the range of a float" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Nested": { "Offset": [0, 0, 3.5e38] } } }] }]""", "field 'Nested.Offset': 3.5e38 is out of the range of a float" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Huge": 18446744073709551616 } }] }]""", "field 'Huge': 18446744073709551616 is not a valid UInt64" },
        { """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Huge": -1 } }] }]""", "field 'Huge': -1 is not a valid UInt64" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void ABadFileGivesOneErrorNamingFileObjectAndFieldAndChangesNothing(string objects, string expected)
    {
        // A good scene goes in first, so there is something a failed load could wrongly remove.
        _content.Scene("Good", """[{ "name": "Kept", "components": [{ "type": "Quiet" }] }]""");
        _content.Scene("Bad", objects);
        Assert.True(Scenes.Load("Good"));
        // Drops the entries from Kept's own creation. Whatever appears afterwards would come from
        // the bad load, either a new component starting or Kept being torn down.
        Recorder.Journal.Clear();
        using var log = new LogCapture();

        Assert.False(Scenes.Load("Bad"));

        // Single also fails on a second error, so one fault must not be reported again further up.
        var error = Assert.Single(log.Texts(LogLevel.Error));
        Assert.Contains("scenes/Bad.scene.json", error);
        Assert.Contains(expected, error);
        Assert.NotNull(SceneObject.Find("Kept"));
        // In many cases the object A itself is valid and the fault lies in a component or child,
        // so this catches a half-built tree left behind.
        Assert.Null(SceneObject.Find("A"));
        Assert.Empty(Recorder.Journal);
        Assert.Equal("Good", Scenes.LastLoadedName);
    }

    /// <summary>
    /// Counterpart of the range errors: values just inside the limits must load unchanged. 3.4e38
    /// is below the float limit of about 3.4028e38, and 18446744073709551615 is 2^64 - 1, which
    /// would be rounded if it were read through a double.
    /// </summary>
    [Fact]
    public void NumbersAtTheEdgesOfTheirRangeLoad()
    {
        _content.Scene("Edges", """
            [{ "name": "A", "position": [3.4e38, -3.4e38, 0], "euler": [1e30, 0, 0], "rotation": [0, 0, 0, 2],
               "components": [{ "type": "Sample", "fields": { "Huge": 18446744073709551615, "Ratio": -3.4e38, "Precise": 1e308 } }] }]
            """);

        Assert.True(Scenes.Load("Edges"));

        var a = SceneObject.Find("A")!;
        var sample = a.GetComponent<Sample>()!;
        Assert.Equal((ulong.MaxValue, -3.4e38f, 1e308), (sample.Huge, sample.Ratio, sample.Precise));
        Assert.Equal(new Vector3(3.4e38f, -3.4e38f, 0f), a.Transform.LocalPosition);
        // The rotation [0, 0, 0, 2] has length 2, so it must be scaled to length 1 to equal the
        // identity.
        Assert.Equal(Quaternion.Identity, a.Transform.LocalRotation); // the later member wins
    }

    [Fact]
    public void AnAsynchronousLoadOfABadFileFailsWithOneErrorAndTheFrameGoesOn()
    {
        _content.Scene("Bad", """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Title": "\uD800" } }] }]""");
        using var log = new LogCapture();

        var op = Scenes.LoadAsync("Bad");
        // A good load finishes on its second frame, so three frames leave one to spare; an
        // exception leaving a frame would fail the test here.
        _host.Step(3);

        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Null(SceneObject.Find("A"));
        Assert.Contains("scenes/Bad.scene.json", Assert.Single(log.Texts(LogLevel.Error)));
    }

    /// <summary>
    /// The first string merely labels the case in the test output. The second is the body of
    /// template Loop, which reaches itself directly or by way of Other.
    /// </summary>
    public static TheoryData<string, string> TemplateCycles => new()
    {
        { "itself", """{ "name": "Loop", "components": [{ "type": "Sample", "fields": { "Prefab": { "template": "Loop" } } }] }""" },
        { "through another", """{ "name": "Loop", "children": [{ "name": "Inner", "components": [{ "type": "Sample", "fields": { "Prefab": { "template": "Other" } } }] }] }""" },
    };

    [Theory]
    [MemberData(nameof(TemplateCycles))]
    public void ATemplateThatContainsItselfGivesOneError(string _, string loop)
    {
        _content.Template("Loop", loop);
        // Written in both cases, though the direct cycle does not refer to it.
        _content.Template("Other", """{ "name": "Other", "components": [{ "type": "Sample", "fields": { "Prefab": { "template": "Loop" } } }] }""");
        _content.Scene("Uses", """[{ "name": "A", "components": [{ "type": "Sample", "fields": { "Prefab": { "template": "Loop" } } }] }]""");

        // Each load has its own capture, so that Single counts the errors of that load alone.
        using (var log = new LogCapture())
        {
            Assert.Null(Templates.Load("Loop"));
            var error = Assert.Single(log.Texts(LogLevel.Error));
            Assert.StartsWith("[Templates] template 'Loop' is not valid: templates/", error);
            Assert.EndsWith("field 'Prefab': template 'Loop' contains itself", error);
        }
        using (var log = new LogCapture())
        {
            // Loop has already failed once above. Asking for it again through a scene must still
            // give the full reason, now behind the scene's file, object and field, and still as
            // one error.
            Assert.False(Scenes.Load("Uses"));
            var error = Assert.Single(log.Texts(LogLevel.Error));
            Assert.StartsWith("[Scenes] scenes/Uses.scene.json: object 'A', component Sample, field 'Prefab': template 'Loop' is not valid: templates/", error);
            Assert.EndsWith("template 'Loop' contains itself", error);
        }
    }

    [Fact]
    public void AMissingSceneIsAnErrorToo()
    {
        using var log = new LogCapture();
        Assert.False(Scenes.Load("Nowhere"));
        // A name that climbs out of the content folder is reported as not found, like a missing
        // scene, while the same kind of name inside a field has its own message.
        Assert.False(Scenes.Load("../escape"));
        Assert.Equal(2, log.Texts(LogLevel.Error).Count(t => t.Contains("not found")));
    }

    [Fact]
    public void ATemplateCopyTakesTheTemplatesNameAndPointsIntoItself()
    {
        _content.Template("Card", """
            { "name": "whatever", "id": "top", "components": [ { "type": "Sample", "fields": { "Target": { "ref": "face" }, "Count": 3 } } ],
              "children": [ { "name": "Face", "id": "face", "components": [ { "type": "Quiet" } ] } ] }
            """);
        var parent = new SceneObject("Grid");

        // Two copies are made, one under a parent and one without, to show that they share neither
        // parent nor inner references.
        var first = Templates.Instantiate("Card", parent)!;
        var second = Templates.Instantiate("Card")!;

        Assert.Equal("Card", first.Name);
        Assert.Same(parent, first.Parent);
        Assert.Null(second.Parent);
        var sample = first.GetComponent<Sample>()!;
        // The id "face" is resolved inside the copy, so Target is this copy's own child and not
        // the prototype's.
        Assert.Same(first.Children[0], sample.Target);
        Assert.NotSame(sample.Target, second.GetComponent<Sample>()!.Target);
        // Two entries per copy, from the Quiet on Face. Loading the prototype adds none, and
        // Sample writes no journal.
        Assert.Equal(new[] { "?.OnCreated", "?.OnEnabled", "?.OnCreated", "?.OnEnabled" }, Recorder.Journal);
    }

    [Fact]
    public void CopyingALiveObjectCarriesItsValuesAndKeepsOutsideReferences()
    {
        var outside = new SceneObject("Outside");
        var holder = new SceneObject("Holder");
        holder.Transform.LocalPosition = new Vector3(10, 0, 0);
        var original = new SceneObject("Original");
        // With keepWorld false the local position is taken relative to Holder, so the world
        // position is 10 + 1 = 11.
        original.SetParent(holder, keepWorld: false);
        original.Transform.LocalPosition = new Vector3(1, 0, 0);
        var inner = new SceneObject("Inner");
        inner.SetParent(original);
        var sample = original.AddComponent<Sample>();
        sample.Count = 42;
        // Points inside the copied tree, whereas Prefab points outside it; the copy has to treat
        // the two differently.
        sample.Target = inner;
        sample.Nested.Label = "deep";
        sample.Prefab = outside;
        sample.Enabled = false;

        var copy = SceneObject.Instantiate(original);
        var twin = copy.GetComponent<Sample>()!;

        Assert.Equal("Original", copy.Name);
        Assert.Null(copy.Parent);
        // The copy has no parent but stands where the original stands, so its world position is 11
        // and not the local 1.
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
        Assert.Equal(42, twin.Count);
        Assert.Same(copy.Children[0], twin.Target);
        Assert.Same(outside, twin.Prefab);
        Assert.Equal("deep", twin.Nested.Label);
        // The record must be cloned as well, or a change to the copy's Nested would show up in the
        // original.
        Assert.NotSame(sample.Nested, twin.Nested);
        Assert.False(twin.Enabled);
    }

    [Fact]
    public void ASingleLoadKeepsOnlyObjectsMarkedToBeKept()
    {
        _content.Scene("One", """[{ "name": "Stays", "components": [{ "type": "Quiet" }] }, { "name": "Goes", "components": [{ "type": "Quiet" }] }]""");
        _content.Scene("Two", """[{ "name": "New" }]""");
        Recorder.NextId = "?";
        Assert.True(Scenes.Load("One"));
        var stays = SceneObject.Find("Stays")!;
        var goes = SceneObject.Find("Goes")!;
        // Marked before the second load, since a single load destroys the unmarked objects of the
        // scenes it replaces.
        stays.KeepAcrossLoads();
        Recorder.Journal.Clear();

        Assert.True(Scenes.Load("Two"));

        Assert.True(stays.IsAlive() && stays.IsKeptAcrossLoads);
        Assert.False(goes.IsAlive());
        // One teardown, that of Goes. Stays is neither disabled nor enabled again by the change of
        // scene.
        Assert.Equal(new[] { "?.OnDisabled", "?.OnTeardown" }, Recorder.Journal);
        Assert.NotNull(SceneObject.Find("New"));
        Assert.Equal(new[] { "Two" }, Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void AChildLeavingAKeptObjectForTheActiveSceneGoesWithTheNextLoad()
    {
        _content.Scene("Two", """[{ "name": "New" }]""");
        var keeper = new SceneObject("Keeper");
        keeper.KeepAcrossLoads();
        var entry = new SceneObject("Entry");
        entry.SetParent(keeper);
        // The mark is inherited through the parent; Entry was not marked itself.
        Assert.True(entry.IsKeptAcrossLoads);

        // Moving to a scene also takes the object away from its parent, and with it goes the
        // inherited mark.
        Scenes.MoveToScene(entry, Scenes.ActiveScene);
        Assert.Null(entry.Parent);
        Assert.False(entry.IsKeptAcrossLoads);
        Scenes.Load("Two");
        Assert.False(entry.IsAlive());
        Assert.True(keeper.IsAlive());
    }

    [Fact]
    public void AnAdditiveLoadJoinsAndTheLoadedEventFires()
    {
        _content.Scene("One", """[{ "name": "First" }]""");
        _content.Scene("Two", """[{ "name": "Second" }]""");
        var loaded = new List<(string, ELoadMode)>();
        Scenes.SceneLoaded += (scene, mode) => loaded.Add((scene.Name, mode));
        Scenes.Load("One");
        // The first load gives no mode and is reported as Single; this one must leave both First
        // and the active scene alone.
        Scenes.Load("Two", ELoadMode.Additive);
        Assert.NotNull(SceneObject.Find("First"));
        Assert.NotNull(SceneObject.Find("Second"));
        Assert.Equal("One", Scenes.ActiveScene.Name);
        Assert.Equal(new[] { ("One", ELoadMode.Single), ("Two", ELoadMode.Additive) }, loaded);
    }

    [Fact]
    public void AnAsynchronousLoadReportsProgressAndARoutineCanWaitForIt()
    {
        _content.Scene("Slow", """[{ "name": "Arrived" }]""");
        var waiter = new SceneObject("Waiter");
        // The load is a single one, so without this mark the waiter and its routine would be
        // destroyed before the routine could resume.
        waiter.KeepAcrossLoads();
        var component = waiter.AddComponent<Quiet>();
        var op = Scenes.LoadAsync("Slow");
        // Stays -1 if the routine does not get past its yield, since frame counts are not
        // negative.
        var resumedAt = -1;
        System.Collections.IEnumerator Wait() { yield return op; resumedAt = Clock.FrameCount; }
        component.StartRoutine(Wait());

        Assert.Equal((false, 0f), (op.IsDone, op.Progress));
        _host.Step();
        // Progress rests at 0.9 after the first frame with no object made yet. The second frame
        // builds the scene, and the waiting routine resumes on the third.
        Assert.Equal((false, 0.9f), (op.IsDone, op.Progress));
        Assert.Null(SceneObject.Find("Arrived"));
        _host.Step();
        Assert.True(op.IsDone && op.Succeeded);
        Assert.NotNull(SceneObject.Find("Arrived"));
        _host.Step();
        Assert.Equal(3, resumedAt);
    }

    [Fact]
    public void BundlesListTheirContentLoadScenesAndUnloadKeepingOrDestroying()
    {
        var path = _content.Write("Android/levels.assetbundle", """
            { "scenes": { "Level": { "objects": [ { "name": "FromBundle" } ] } },
              "templates": { "Enemy": { "name": "e", "components": [ { "type": "Quiet" } ] } },
              "texts": { "intro": "Once upon a time" } }
            """);
        var bundle = SceneBundle.LoadFromFile(path)!;
        Assert.Equal(new[] { "Level" }, bundle.SceneNames);
        // Templates and texts share one list, and scenes have their own.
        Assert.Equal(new[] { "Enemy", "intro" }, bundle.AssetNames);
        Assert.Equal("Once upon a time", bundle.LoadText("intro"));
        // While the bundle is loaded, the ordinary template lookup finds its content, and the copy
        // takes the key Enemy rather than the inner name "e".
        Assert.Equal("Enemy", Templates.Instantiate("Enemy")!.Name);

        Assert.True(Scenes.Load("Level", ELoadMode.Additive));
        bundle.Unload(destroyObjects: false);
        Assert.NotNull(SceneObject.Find("FromBundle"));
        // The bundle must be off the list before the next step, because loading one that is still
        // loaded is refused.
        Assert.Empty(SceneBundle.Loaded);

        var again = SceneBundle.LoadFromFile(path)!;
        Scenes.Load("Level", ELoadMode.Additive);
        // Two scenes called Level exist at this moment, one per load of the bundle. Just the one
        // that came from this second load may go.
        again.Unload(destroyObjects: true);
        Assert.Single(SceneObject.FindObjectsOfType<Quiet>()); // the enemy copy is not the bundle's scene
        Assert.NotNull(SceneObject.Find("FromBundle")); // the first load's objects stay
        Assert.Equal(1, Scenes.Loaded.Count(s => s.Name == "Level"));
    }

    [Fact]
    public void ADownloadedBundleLoadsFromItsBytesAndABadOneIsRefused()
    {
        using var log = new LogCapture();
        // Puts the three-byte UTF-8 byte order mark before the JSON, as a downloaded file may have
        // it; a JSON reader fed these bytes directly would stop at the first one.
        var bytes = System.Text.Encoding.UTF8.GetPreamble().Concat(System.Text.Encoding.UTF8.GetBytes("""{ "scenes": { "L": { "objects": [] } } }""")).ToArray();
        Assert.Equal(new[] { "L" }, SceneBundle.LoadFromBytes("L.assetbundle", bytes)!.SceneNames);
        Assert.Null(SceneBundle.LoadFromBytes("L.assetbundle", bytes)); // loaded already
        Assert.Null(SceneBundle.LoadFromText("bad.assetbundle", "[1, 2"));
        Assert.Null(SceneBundle.LoadFromFile(_content.Write("x.zip", "{}")));
        // One error for each refusal: the bundle that is already loaded, the JSON that breaks off,
        // and the file ending in .zip.
        Assert.Equal(3, log.Texts(LogLevel.Error).Count());
    }

    [Fact]
    public void TheShippedMainSceneShowsALineOfText()
    {
        // Dispose calls this again after the test, so the host has to accept a second call.
        _host.Dispose(); // back to the shipped content
        using var shipped = new HeadlessHost();
        // The load itself draws nothing. Frames are stepped until a text command with visible
        // characters appears, and the test fails after 120 of them.
        Assert.True(Scenes.Load("Main"));
        // The app's first screen comes up once the screens are made, and draws its text.
        Assert.True(shipped.StepUntil(() => UiSystem.DrawList.Commands.Any(c => c.Kind == DrawKind.Text && c.Run.Text.Trim().Length > 0), 120),
            "the main scene drew no text");
    }
}

internal static class SceneObjectTestExtensions
{
    /// <summary>
    /// A prototype belongs to no scene, which tells it from an object that was placed or copied.
    /// </summary>
    public static bool IsAttached(this SceneObject o) => o.Scene != null;
}
