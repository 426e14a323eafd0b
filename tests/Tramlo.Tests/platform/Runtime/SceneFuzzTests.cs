/*
 * Damages valid JSON at the byte level and feeds it to the three loaders: scene files, templates
 * and bundles. Each case ends in CheckOutcome, which takes the load's result and its log: a
 * failure must have logged a single error, and a success must leave finite poses in the loaded
 * scenes. Tree and AssertFinite walk the objects for that. The cases share one host and its static
 * state, so templates and bundles get a new name per case, while the scene file is overwritten.
 */
using System.Numerics;
using System.Text;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

/// <summary>
/// Mutated scene files, templates and bundles: each loads whole, with finite numbers only, or fails
/// with exactly one error and loads nothing; no exception reaches the caller or the frame loop.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class SceneFuzzTests : IDisposable
{
    /// <summary>
    /// The remainder of i / 3 picks the kind of input, so each kind gets 500 cases.
    /// </summary>
    private const int CASES = 1500;

    private const string SceneSeed = """
    { "objects": [
      { "name": "Root", "id": "root", "position": [1, 2.5, -3], "euler": [0, 90, 0], "scale": [2, 2, 2], "tag": "Player",
        "components": [
          { "type": "Sample", "fields": {
              "Count": 7, "Ratio": 0.25, "Title": "h\u00e9llo \uD83D\uDE00", "Flag": true, "Mood": "Busy", "Point": [1, 2, 3],
              "Tint": [1, 0.5, 0], "Hex": "#FF000080", "Numbers": [1, 2], "Words": ["a"], "Nested": { "Speed": 2.5, "Offset": [0, 1, 0] },
              "Many": [{ "Speed": 1 }], "Target": { "ref": "child" }, "Prefab": { "template": "Card" }, "Big": 5000000000 } }
        ],
        "children": [ { "name": "Child", "id": "child", "rotation": [0, 0, 0, 1], "components": [ { "type": "Quiet", "enabled": false } ] } ] }
    ] }
    """;

    private const string TemplateSeed = """
    { "name": "T", "position": [0, 1, 0], "components": [ { "type": "Sample", "fields": { "Ratio": 1.5, "Prefab": { "template": "Card" } } } ],
      "children": [ { "name": "Face", "euler": [10, 0, 0] } ] }
    """;

    private readonly TempContent _content = new();
    private readonly HeadlessHost _host;

    public SceneFuzzTests()
    {
        _host = new HeadlessHost(_content.Root);
        ComponentTypes.Register<Sample>();
        ComponentTypes.Register<Quiet>();
        // Both seeds refer to Card. It is written once and stays undamaged, so that an intact
        // reference to it can be resolved.
        _content.Template("Card", """{ "name": "Card", "components": [ { "type": "Quiet" } ] }""");
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void MutatedScenesTemplatesAndBundlesLoadWholeOrFailWithOneError()
    {
        var mutator = new Mutator(613);
        var scene = Encoding.UTF8.GetBytes(SceneSeed);
        var template = Encoding.UTF8.GetBytes(TemplateSeed);
        // Wraps the two other seeds, so a bundle case reaches the scene and template readers as
        // well as the bundle's own.
        var bundle = Encoding.UTF8.GetBytes("{ \"scenes\": { \"L\": " + SceneSeed + " }, \"templates\": { \"B\": " + TemplateSeed + " }, \"texts\": { \"t\": \"x\" } }");

        for (var i = 0; i < CASES; i++)
        {
            var label = "case " + i;
            using var log = new LogCapture();
            switch (i % 3)
            {
                case 0:
                    _content.WriteBytes("scenes/F.scene.json", mutator.Mutate(scene));
                    // Multiples of 15 are multiples of 3 too, so 100 of the 500 scene cases take
                    // the frame-driven path. That path opens its own log capture.
                    if (i % 15 == 0) LoadAsynchronously(label);
                    else CheckOutcome(Scenes.Load("F"), log, label);
                    break;
                case 1:
                    // A fresh name per case, so an earlier case's prototype cannot be handed back
                    // for this one.
                    var name = "T" + i;
                    _content.WriteBytes("templates/" + name + ".template.json", mutator.Mutate(template));
                    var prototype = Templates.Load(name);
                    CheckOutcome(prototype != null, log, label);
                    // A prototype is in no scene, so the walk over the scene roots in CheckOutcome
                    // does not reach it and it is checked here.
                    if (prototype != null) Assert.All(Tree(prototype), o => AssertFinite(o, label));
                    break;
                default:
                    // The number keeps the name unique, as a bundle name that is still loaded is
                    // refused.
                    var loaded = SceneBundle.LoadFromBytes("b" + i + ".assetbundle", mutator.Mutate(bundle));
                    if (loaded == null)
                    {
                        Assert.Single(log.Texts(LogLevel.Error));
                        break;
                    }
                    // The bundle may be sound while a scene in it is not, so each load is judged
                    // with its own capture.
                    foreach (var sceneName in loaded.SceneNames) CheckLoad(() => Scenes.Load(sceneName, ELoadMode.Additive), label);
                    // The name list mixes templates and texts, so both readers are tried. When
                    // neither gives a result, the two together may log one error.
                    foreach (var asset in loaded.AssetNames) CheckLoad(() => loaded.LoadTemplate(asset) != null || loaded.LoadText(asset) != null, label);
                    // Removes the scenes loaded from this bundle, so they do not pile up in the
                    // walks of later cases.
                    loaded.Unload(destroyObjects: true);
                    break;
            }
        }
    }

    private void LoadAsynchronously(string label)
    {
        using var log = new LogCapture();
        var op = Scenes.LoadAsync("F");
        _host.Step(2); // an exception out of the frame would fail the test here
        Assert.True(op.IsDone, label);
        CheckOutcome(op.Succeeded, log, label);
    }

    private static void CheckLoad(Func<bool> load, string label)
    {
        using var log = new LogCapture();
        CheckOutcome(load(), log, label);
    }

    // Loaded: every object of the scenes has a finite pose. Not loaded: one error says why.
    private static void CheckOutcome(bool loaded, LogCapture log, string label)
    {
        // The error count matters on failure alone; a load that succeeded is judged by its
        // objects.
        if (!loaded)
        {
            Assert.True(log.Texts(LogLevel.Error).Count() == 1, label + ": " + string.Join(" | ", log.Texts(LogLevel.Error)));
            return;
        }
        foreach (var root in Scenes.AllRoots())
            foreach (var obj in Tree(root)) AssertFinite(obj, label);
    }

    /// <summary>
    /// Gives the root first and then each child's subtree in turn, and ends at objects without
    /// children.
    /// </summary>
    private static IEnumerable<SceneObject> Tree(SceneObject root) => new[] { root }.Concat(root.Children.SelectMany(Tree));

    private static void AssertFinite(SceneObject obj, string label)
    {
        var t = obj.Transform;
        // The quaternion is copied into a Vector4 so that the four-part Finite overload can test
        // it. The label names the case to repeat.
        Assert.True(Finite(t.LocalPosition) && Finite(t.LocalScale) && Finite(new Vector4(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W)), label + ": " + obj.Name);
        // Many objects carry no Sample, and for those the pose check is enough.
        if (obj.GetComponent<Sample>() is { } sample)
            Assert.True(float.IsFinite(sample.Ratio) && Finite(sample.Point) && Finite(sample.Nested.Offset) && float.IsFinite(sample.Nested.Speed), label);
    }

    /// <summary>
    /// IsFinite is false for NaN as well as for both infinities, so one bad part fails the whole
    /// vector.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);
}
