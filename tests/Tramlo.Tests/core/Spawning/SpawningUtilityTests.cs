/*
 * Tests the components that create, activate, strip and destroy objects at run time. Each test
 * starts with its own host and a temporary content folder holding a template "Crate", whose
 * SpawnProbe component makes the copies easy to find. Objects are built by hand, triggered by a
 * signal or by stepping frames, and then checked for position, active flag, remaining components
 * or life. Ordinary destruction takes effect only when a frame runs, so tests step the host before
 * checking that something is gone.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class SpawningUtilityTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    // After the host, which clears any test content folder it finds.
    private readonly TempContent _content = new();

    public SpawningUtilityTests()
    {
        // SpawnProbe must be registered by the time a test loads "Crate", because the template
        // refers to it by type name.
        ComponentTypes.Register<SpawnProbe>();
        _content.Template("Crate", """{ "name": "Crate", "components": [ { "type": "SpawnProbe" } ] }""");
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void TheLoaderCopiesItsTemplateAtTheSpawnPointOrAtItself()
    {
        var point = new SceneObject("Point");
        point.Transform.Position = new Vector3(4, 0, 0);
        var loaderObject = new SceneObject("Loader");
        loaderObject.Transform.Position = new Vector3(0, 7, 0);
        var loader = loaderObject.AddComponent<TemplateLoader>();
        loader.template = Templates.Load("Crate");

        // Three signals cover three cases: a point that exists gives (4, 0, 0), while an unknown
        // name and an empty one both fall back to the loader's own position, (0, 7, 0).
        loader.spawnPoint = "Point";
        loader.OnSignal();
        loader.spawnPoint = "Missing";
        loader.OnSignal();
        loader.spawnPoint = "";
        loader.SceneObject.SendMessage("OnSignal");

        // Only the copies carry a SpawnProbe, so this search leaves out the point and the loader;
        // the comparison relies on the copies being returned in the order they were made.
        var copies = SceneObject.FindObjectsOfType<SpawnProbe>().Select(p => p.Transform.Position).ToArray();
        Assert.Equal(new[] { new Vector3(4, 0, 0), new Vector3(0, 7, 0), new Vector3(0, 7, 0) }, copies);
    }

    [Fact]
    public void TheDestroyerFindsItsObjectsOnceAtTheFirstSignal()
    {
        using var log = new LogCapture();
        var a = new SceneObject("A");
        var destroyer = new SceneObject("Destroyer").AddComponent<ObjectDestroy>();
        // "B" does not exist yet at the first signal, which gives the warning; "A" is found and is
        // gone after the next frame.
        destroyer.objects = new[] { "A", "B" };
        destroyer.OnSignal();
        Assert.Contains("Object Destroy could not find B (will not be able to destroy)", log.Texts(LogLevel.Warning));
        _host.Step();
        Assert.False(a.IsAlive());

        var b = new SceneObject("B");
        // "B" exists by now, but the names are not looked up a second time, so it survives this
        // signal.
        destroyer.OnSignal();
        _host.Step();
        Assert.True(b.IsAlive());
    }

    [Fact]
    public void TheInitialiserActivatesTheTreeOneObjectPerFrameDepthFirst()
    {
        var root = new SceneObject("root");
        var first = new SceneObject("first");
        var inner = new SceneObject("inner");
        var second = new SceneObject("second");
        first.SetParent(root);
        inner.SetParent(first);
        second.SetParent(root);
        // Each object is switched off on its own, because the initialiser sets the flags one by
        // one and the test reads ActiveSelf, which does not depend on the parent.
        foreach (var o in new[] { root, first, inner, second }) o.SetActive(false);
        var initialiser = new SceneObject("Initialiser").AddComponent<ObjectInitialiser>();
        initialiser.toEnable = root;

        var seen = new List<string>();
        for (var frame = 0; frame < 5; frame++)
        {
            _host.Step();
            seen.Add(string.Join(",", new[] { root, first, inner, second }.Where(o => o.ActiveSelf).Select(o => o.Name)));
        }
        // started in the first frame, it activates one object in each frame from then on
        Assert.Equal(new[] { "root", "root,first", "root,first,inner", "root,first,inner,second", "root,first,inner,second" }, seen);
    }

    [Fact]
    public void AnInitialiserWithNothingToEnableSaysSoAndStops()
    {
        using var log = new LogCapture();
        var initialiser = new SceneObject("Initialiser").AddComponent<ObjectInitialiser>();
        // toEnable is left unset. The component reports this as information, not as an error, and
        // disables itself.
        _host.Step(3);
        Assert.Contains("Initialiser found nothing to initialise", log.Texts(LogLevel.Info));
        Assert.False(initialiser.Enabled);
    }

    [Fact]
    public void TheStripperLeavesABareDisplayCopy()
    {
        // The setting names the child objects to be removed whole; the hitbox two levels down
        // shows that the search goes deeper than direct children.
        Settings.Set(TemplateStripper.SETTING_CHILD_NAME, "Hitbox");
        var model = new SceneObject("Model");
        model.AddComponent<SpawnProbe>();
        model.AddComponent<Collider>();
        var part = new SceneObject("Part");
        part.SetParent(model);
        part.AddComponent<Camera>();
        part.AddComponent<SpawnProbe>();
        var hitbox = new SceneObject("Hitbox");
        hitbox.SetParent(part);
        var hidden = new SceneObject("Hidden");
        hidden.SetParent(model);
        hidden.AddComponent<SpawnProbe>();
        hidden.SetActive(false);
        // Added last, so that the whole tree and the inactive flag of "Hidden" are in place before
        // it can run.
        model.AddComponent<TemplateStripper>();

        _host.Step(2);

        // The stripper removes itself along with the probe and the collider. On the part only the
        // camera remains, so cameras are kept while the probe beside it goes.
        Assert.Empty(model.Components);
        Assert.Equal(new[] { typeof(Camera) }, part.Components.Select(c => c.GetType()));
        Assert.False(hitbox.IsAlive());
        Assert.Single(hidden.Components); // inactive objects are not looked at
    }

    [Fact]
    public void TheBasicInstantiatorCopiesItsTemplateAndIsFoundOnItsObject()
    {
        var obj = new SceneObject("Maker");
        Assert.Null(ObjectInstantiator.GetObjectInstantiator(obj));
        Assert.Null(ObjectInstantiator.GetObjectInstantiator(null));
        var maker = obj.AddComponent<BasicTemplateInstantiator>();
        IObjectInstantiator found = ObjectInstantiator.GetObjectInstantiator(obj)!;
        Assert.Same(maker, found);
        Assert.False(found._pCanReuseInstances);
        // Without a template the result is null and no exception is thrown, so callers have to
        // check for it.
        Assert.Null(found.CreateInstance());

        maker._template = Templates.Load("Crate");
        var copy = found.CreateInstance()!;
        Assert.Equal("Crate", copy.Name);
        // Instances are not reused here, so giving one back destroys it, and it is gone after the
        // next frame.
        found.DestroyInstance(copy);
        _host.Step();
        Assert.False(copy.IsAlive());
    }
}
