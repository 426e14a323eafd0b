/*
 * Tests the object tree without any scene files: lookup by name and path, component queries, world
 * poses, parenting, layers and trigger callbacks. Objects made with new are at once visible to the
 * static lookups, so a test builds a small tree, often with Chain, and queries it. The trigger
 * tests also step the host with a fixed frame time and read what small private components
 * recorded. The fresh host per test separates one test's objects from the next.
 */
using System.Numerics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

/// <summary>
/// Shares a collection with the other classes that use the static scene state, so xUnit does not
/// run them side by side.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class SceneObjectTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds A with child B with grandchild C, each at the origin, active and without components.
    /// </summary>
    private static (SceneObject a, SceneObject b, SceneObject c) Chain()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        b.SetParent(a);
        c.SetParent(b);
        return (a, b, c);
    }

    [Theory]
    [InlineData("C", "C")]
    [InlineData("A/B/C", "C")]
    [InlineData("/A/B", "B")]
    [InlineData("B/C", "C")]    // a path without a leading slash starts at any object
    [InlineData("/B/C", null)]  // with one, at a root
    [InlineData("A/C", null)]
    [InlineData("Missing", null)]
    [InlineData("", null)]
    public void FindsActiveObjectsByNameOrPath(string query, string? expected)
    {
        // The returned objects are not needed, because Find goes through the static registry.
        Chain();
        Assert.Equal(expected, SceneObject.Find(query)?.Name);
    }

    [Fact]
    public void FindSkipsInactiveObjectsAndFindChildDoesNot()
    {
        var (a, b, _) = Chain();
        b.SetActive(false);
        // C's own flag is still on. It is hidden because its parent B is off, which is the
        // difference between ActiveSelf and ActiveInHierarchy below.
        Assert.Null(SceneObject.Find("C"));
        Assert.Equal("C", a.FindChild("B/C")?.Name);
        Assert.True(b.ActiveSelf == false && b.Children[0].ActiveSelf && !b.Children[0].ActiveInHierarchy);
    }

    [Fact]
    public void ComponentQueriesWalkDownAndUpWithOrWithoutInactiveObjects()
    {
        var (a, b, c) = Chain();
        var onC = c.AddComponent<Marker>();
        var onA = a.AddComponent<Marker>();
        // Also takes C out of the active hierarchy, so onC drops out of the default queries while
        // onA stays.
        b.SetActive(false);
        Assert.Same(onA, a.GetComponentInChildren<Marker>());
        Assert.Equal(new[] { onA }, a.GetComponentsInChildren<Marker>());
        // The order counts: a parent's component comes before those of its children.
        Assert.Equal(new[] { onA, onC }, a.GetComponentsInChildren<Marker>(includeInactive: true));
        // The upward search passes over the inactive C and B and goes on to A, instead of stopping
        // where it starts.
        Assert.Same(onA, c.GetComponentInParent<Marker>()); // C and B are inactive
        Assert.Same(onC, c.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Same(onA, SceneObject.FindObjectOfType<Marker>());
        Assert.Equal(2, SceneObject.FindObjectsOfType<Marker>(includeInactive: true).Count);
    }

    [Fact]
    public void FindObjectOfTypeSeesComponentsWhoseCreationHasNotRun()
    {
        var seen = new List<Marker?>();
        var o = new SceneObject("host");
        // Creation is held back while the object is inactive. This gives time to set Found and to
        // add the Marker before Probe's OnCreated runs.
        o.SetActive(false);
        o.AddComponent<Probe>().Found = seen;
        o.AddComponent<Marker>();
        // Probe was added first, so its OnCreated runs before the Marker's and must still find the
        // Marker.
        o.SetActive(true);
        Assert.NotNull(seen.Single());
    }

    [Fact]
    public void WorldPoseFollowsTheParentAndTheMatrixHasTheAxesInItsColumns()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.SetParent(parent, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale, turn, then move: (0, 0, 1) becomes (0, 0, 2), then (2, 0, 0), and adding (1, 2,
        // 3) gives (3, 2, 3).
        AssertNear(new Vector3(3, 2, 3), child.Transform.Position); // forward of the parent is +x after the turn
        var m = parent.Transform.LocalToWorldMatrix;
        // Column 0 is the right axis: the quarter turn about y takes +x to -z, and the scale
        // doubles it. Column 3, checked next, is the position.
        AssertNear(new Vector3(0, 0, -2), new Vector3(m[0, 0], m[1, 0], m[2, 0])); // scaled right axis
        AssertNear(new Vector3(1, 2, 3), new Vector3(m[0, 3], m[1, 3], m[2, 3]));
        AssertNear(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(child.Transform.TransformPoint(new Vector3(0, 0, 1))) );

        child.SetParent(null); // keeps its world pose
        // Without a parent the local position equals the world position, so the earlier world
        // value must now stand here.
        AssertNear(new Vector3(3, 2, 3), child.Transform.LocalPosition);
    }

    [Fact]
    public void ParentingUnderAnInactiveObjectDeactivatesAndRefusesCycles()
    {
        var (a, b, c) = Chain();
        var off = new SceneObject("off");
        off.SetActive(false);
        a.SetParent(off);
        Assert.False(c.ActiveInHierarchy);
        // C is a grandchild of A, so the check has to follow the whole chain of parents and not
        // just the direct one.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    [Fact]
    public void LayersHaveNamesAndATagDefaults()
    {
        var o = new SceneObject("o");
        Assert.Equal("Untagged", o.Tag);
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        // An unknown name gives -1, which is not a valid layer, so a caller has to test for it
        // before assigning.
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        Layers.SetName(9, "Zone");
        o.Layer = Layers.NameToLayer("Zone");
        Assert.Equal("Zone", Layers.LayerToName(o.Layer));
        // Layers run from 0 to 31, so 32 is the first number past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
    }

    [Fact]
    public void TheLayerCollisionMatrixComesFromTheSettingsAndIsSymmetric()
    {
        using var log = new LogCapture();
        Settings.Set("layer.8", "Cards");
        // Pairs are split by semicolons, and each side may be a name or a number. Cards is known
        // through the layer.8 setting above. A pair with an unknown side is skipped with a
        // warning, and the others still count.
        Settings.Set(Layers.IGNORE_COLLISIONS_KEY, "Cards:UI; 3:4; Cards:Nowhere");

        Assert.True(Layers.GetIgnoreCollision(8, 5) && Layers.GetIgnoreCollision(5, 8));
        Assert.True(Layers.GetIgnoreCollision(4, 3));
        Assert.False(Layers.GetIgnoreCollision(0, 5));
        // Asking about a layer out of range gives false, while setting one throws, as the last
        // check shows.
        Assert.False(Layers.GetIgnoreCollision(8, 40));
        Assert.True(log.Contains("'Cards:Nowhere' is not a pair of layers", LogLevel.Warning));

        Layers.IgnoreCollision(3, 4, false);
        // Leaving out the third argument means ignore. A layer can also be set to ignore itself.
        Layers.IgnoreCollision(0, 0);
        Assert.False(Layers.GetIgnoreCollision(3, 4));
        Assert.True(Layers.GetIgnoreCollision(0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.IgnoreCollision(0, 32));
    }

    [Fact]
    public void ATriggerReportsEnterStayAndExitWithTheOtherCollider()
    {
        var zone = new SceneObject("zone");
        var trigger = zone.AddComponent<Collider>();
        trigger.IsTrigger = true;
        var watcher = zone.AddComponent<ZoneWatcher>();
        var body = new SceneObject("body");
        body.Transform.LocalPosition = new Vector3(5, 0, 0);
        var collider = body.AddComponent<Collider>();

        // With the two colliders 5 apart this step reports nothing, which sets the starting state
        // for the enter.
        _host.Step(1, 0.02f);
        body.Transform.LocalPosition = Vector3.Zero;
        // The first of the two steps reports the enter and the second the stay; the step after the
        // move away reports the exit.
        _host.Step(2, 0.02f);
        body.Transform.LocalPosition = new Vector3(5, 0, 0);
        _host.Step(1, 0.02f);
        Assert.Equal(new[] { "enter body", "stay body", "exit body" }, watcher.Seen);
    }

    [Fact]
    public void AZoneCallbackThatDestroysItsComponentAtOnceLeavesTheNextOneItsCall()
    {
        var zone = new SceneObject("zone");
        zone.AddComponent<Collider>().IsTrigger = true;
        // Added before the watcher, so its callback comes first and removes a component while the
        // calls are still being handed out. The watcher must not be skipped when the list shrinks.
        zone.AddComponent<ZoneQuitter>();
        var watcher = zone.AddComponent<ZoneWatcher>();
        new SceneObject("body").AddComponent<Collider>();

        _host.Step(1, 0.02f);
        Assert.Null(zone.GetComponent<ZoneQuitter>());
        Assert.Equal(new[] { "enter body" }, watcher.Seen);
    }

    /// <summary>
    /// Compares by distance, because the sines and cosines of a turn leave small rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class Marker : Component { }

    private sealed class Probe : Component
    {
        public List<Marker?> Found = new();
        /// <summary>
        /// Adds the result even when it is null, so that the list shows whether the callback ran as
        /// well as what it found.
        /// </summary>
        protected override void OnCreated() => Found.Add(SceneObject.FindObjectOfType<Marker>());
    }

    private sealed class ZoneQuitter : Component
    {
        /// <summary>
        /// Destroys this component alone, at once rather than at the end of the frame; the zone
        /// object and its collider remain.
        /// </summary>
        protected override void OnZoneEnter(Collider other) => HostObject.DestroyImmediate(this);
    }

    private sealed class ZoneWatcher : Component
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// The collider's Name reads as the name of its object, which is how "body" gets into the
        /// expected texts.
        /// </summary>
        protected override void OnZoneEnter(Collider other) => Seen.Add("enter " + other.Name);
        protected override void OnZoneStay(Collider other) => Seen.Add("stay " + other.Name);
        protected override void OnZoneExit(Collider other) => Seen.Add("exit " + other.Name);
    }
}
