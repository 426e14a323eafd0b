/*
 * Checks pooled spawning from templates: handing instances out, taking them back, finding them by
 * tag, filling caches ahead of use and emptying them. The main fixture writes four small templates
 * to a temporary content folder, and the spawner itself is loaded from one of them. Tests call the
 * static TemplateSpawner methods, then look into the caches and activeCachedObjects of its
 * Instance, while the headless host advances frames for routines and delayed destruction. A second
 * fixture writes no templates of its own, so there the spawner has to come from the shipped
 * content.
 */
using System.Collections;
using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

/// <summary>Counts how often its object was created and woken.</summary>
public sealed class SpawnProbe : Component
{
    /// <summary>
    /// Created tells reuse from new construction: it stays at 1 when a parked instance is handed
    /// out again, and at 0 on a copy that has never been active.
    /// </summary>
    public int Created, Enabled_;
    protected override void OnCreated() => Created++;
    protected override void OnEnabled() => Enabled_++;
}

/// <summary>A component to run routines on.</summary>
public sealed class RoutineHost : Component { }

/// <summary>
/// The spawner, the clock and the component registry are reached through statics, so these classes
/// share one xUnit collection, which keeps them from running in parallel with each other.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class TemplateSpawnerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new fixture object for each test case, so each case gets its own host and
    /// content folder.
    /// </summary>
    private readonly HeadlessHost _host = new();
    // After the host, which clears any test content folder it finds.
    private readonly TempContent _content = new();

    public TemplateSpawnerTests()
    {
        // The Crate template names this component by its type name, so it is registered before
        // anything loads that template.
        ComponentTypes.Register<SpawnProbe>();
        _content.Template("TemplateSpawner", """{ "name": "TemplateSpawner", "components": [ { "type": "TemplateSpawnerInstance" } ] }""");
        // The three templates differ in tag: Crate is Loot, Barrel is Prop, and Rock has none,
        // which makes it the untagged case in the tag tests.
        _content.Template("Crate", """{ "name": "Crate", "tag": "Loot", "components": [ { "type": "SpawnProbe" } ] }""");
        _content.Template("Barrel", """{ "name": "Barrel", "tag": "Prop" }""");
        _content.Template("Rock", """{ "name": "Rock" }""");
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Loads on each access. CacheOf compares the result with the template a cache holds, so the
    /// tests rely on repeated loads giving the same template.
    /// </summary>
    private static SceneObject Crate => Templates.Load("Crate")!;

    private static SceneObject Spawn(string name = "Crate") => TemplateSpawner.Spawn(name, Vector3.Zero, Quaternion.Identity)!;

    /// <summary>
    /// Single throws when there is no cache or more than one for the template, so each use also
    /// checks that a template has exactly one cache.
    /// </summary>
    private static ObjectCache CacheOf(SceneObject template) => TemplateSpawner.Instance!.caches!.Single(c => c.template == template);

    /// <summary>
    /// Each routine gets its own runner object. The body runs up to its first yield inside
    /// StartRoutine, so a routine with nothing to wait for is already done when this returns.
    /// </summary>
    private static Routine Run(IEnumerator routine) => new SceneObject("runner").AddComponent<RoutineHost>().StartRoutine(routine)!;

    [Fact]
    public void TheFirstSpawnMakesTheCacheWithOneInstanceActiveAtThePlace()
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var crate = TemplateSpawner.Spawn("Crate", new Vector3(1, 2, 3), rotation)!;

        Assert.True(crate.ActiveInHierarchy);
        Assert.Null(crate.Parent);
        Assert.Equal(new Vector3(1, 2, 3), crate.Transform.Position);
        Assert.Equal(rotation, crate.Transform.Rotation);
        Assert.Equal(1, crate.GetComponent<SpawnProbe>()!.Created);
        Assert.Equal(1, TemplateSpawner.numObjectsCached);

        var spawner = TemplateSpawner.Instance!;
        Assert.Equal(TemplateSpawner.TEMPLATE_NAME, spawner.Name);
        // The instance in use has no parent, so the spawner's one child is the group that parked
        // instances return to.
        var group = Assert.Single(spawner.SceneObject.Children);
        Assert.Equal("Crate cache", group.Name);
        Assert.Same(group, CacheOf(Crate).group);
        Assert.True(spawner.activeCachedObjects[crate].isActive);
    }

    /// <summary>
    /// Two spawns without a return grow the cache from 1 to 2, with one warning. After both are
    /// given back, further spawns must cycle through the same two objects.
    /// </summary>
    [Fact]
    public void AnExhaustedCacheGrowsWithAWarningAndGivenBackInstancesAreReusedRoundRobin()
    {
        using var log = new LogCapture();
        var a = Spawn();
        Assert.Empty(log.Texts(LogLevel.Warning));
        var b = Spawn();
        Assert.NotSame(a, b);
        Assert.Equal(new[] { "TemplateSpawner ObjectCache: Cache size for [Crate] exceeded! Instantiating and increasing cache size to [2]" }, log.Texts(LogLevel.Warning));

        // Giving back parks the object: it is deactivated, moved under the cache's group and
        // marked inactive in the records, but stays alive.
        TemplateSpawner.Destroy(a);
        TemplateSpawner.Destroy(b);
        Assert.False(a.ActiveSelf);
        Assert.Same(CacheOf(Crate).group, a.Parent);
        Assert.False(TemplateSpawner.Instance!.activeCachedObjects[a].isActive);

        var order = new[] { Spawn(), Spawn() };
        // Which of the two comes first depends on where the cache index stands, so both sides are
        // sorted by hash code and compared as sets.
        Assert.Equal(new[] { a, b }.OrderBy(o => o.GetHashCode()), order.OrderBy(o => o.GetHashCode()));
        TemplateSpawner.Destroy(order[0]);
        TemplateSpawner.Destroy(order[1]);
        // With two instances the index is back at its starting point after two spawns, so the next
        // two come out in the same order as before.
        Assert.Same(order[0], Spawn());
        Assert.Same(order[1], Spawn());
        Assert.Single(log.Texts(LogLevel.Warning));
        Assert.Equal(2, TemplateSpawner.numObjectsCached);
        // given back and handed out again, an instance is not made again
        Assert.Equal(1, a.GetComponent<SpawnProbe>()!.Created);
    }

    /// <summary>
    /// The three cases put the gap at the first, middle and last place of a three-instance cache,
    /// so the search has to pass over it wherever the index stands.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ADestroyedInstanceIsDroppedAndNoneIsMadeWhileAParkedOneIsLeft(int destroyedIndex)
    {
        using var log = new LogCapture();
        var made = new[] { Spawn(), Spawn(), Spawn() };
        foreach (var o in made) TemplateSpawner.Destroy(o);
        HostObject.Destroy(made[destroyedIndex]);
        // Destroy takes effect at the end of the frame, so a step is needed before the instance
        // counts as gone.
        _host.Step();
        // Making three instances logged two growth warnings. They are cleared so that the next
        // check sees just what the reuse logs.
        log.Clear();

        var handedOut = new[] { Spawn(), Spawn() };
        Assert.Empty(log.Texts(LogLevel.Warning));
        Assert.Equal(made.Where((_, i) => i != destroyedIndex).OrderBy(o => o.GetHashCode()), handedOut.OrderBy(o => o.GetHashCode()));

        // all in use now: the next one is new, and the destroyed one has been dropped on the way
        var fresh = Spawn();
        Assert.Single(log.Texts(LogLevel.Warning));
        // The cache is back at three entries: the two survivors and the new one, with no empty
        // slot left for the destroyed instance.
        Assert.Equal(handedOut.Append(fresh).OrderBy(o => o.GetHashCode()), CacheOf(Crate).objects.OrderBy(o => o!.GetHashCode()));
        Assert.DoesNotContain(made[destroyedIndex], TemplateSpawner.Instance!.activeCachedObjects.Keys);
    }

    [Fact]
    public void ACacheWhoseInstancesWereAllDestroyedStartsAfresh()
    {
        var a = Spawn();
        var b = Spawn();
        HostObject.DestroyImmediate(a);
        HostObject.DestroyImmediate(b);
        var c = Spawn();
        Assert.True(c.IsAlive() && c.ActiveSelf);
        // Size 1 rather than 3 shows that the dead entries were discarded and the count restarted,
        // as for a first spawn.
        Assert.Equal(1, CacheOf(Crate).cacheSize);
        Assert.Equal(0, CacheOf(Crate).cacheIndex);
    }

    [Fact]
    public void GivenBackInstancesDropOutOfTheTagRegistryAndComeBackWhenSpawned()
    {
        var crate = Spawn();
        Assert.Equal(new[] { crate }, TemplateSpawner.FindObjectsWithTag("Loot"));
        TemplateSpawner.Destroy(crate);
        Assert.Empty(TemplateSpawner.FindObjectsWithTag("Loot"));
        var again = Spawn();
        Assert.Same(crate, again);
        Assert.Equal(new[] { crate }, TemplateSpawner.FindObjectsWithTag("Loot"));

        // deactivated or destroyed outside the spawner, it is pruned at the next query
        crate.SetActive(false);
        Assert.Empty(TemplateSpawner.FindObjectsWithTag("Loot"));
        Assert.Empty(TemplateSpawner.FindObjectsWithTag("Nothing"));
        // Objects without a tag are not registered, so asking for the untagged name gives an empty
        // list too.
        Assert.Empty(TemplateSpawner.FindObjectsWithTag("Untagged"));
    }

    [Fact]
    public void SeveralTagsAreListedFromTheLastToTheFirstAndTheListFormSharesTheKeepersList()
    {
        var crate = Spawn("Crate");
        var barrel = Spawn("Barrel");
        Spawn("Rock");
        // The tags are walked from the end: Prop gives the barrel first, then Loot gives the
        // crate.
        Assert.Equal(new[] { barrel, crate }, TemplateSpawner.FindObjectsWithTag(new[] { "Loot", "Prop" }));
        var into = new List<SceneObject> { crate };
        TemplateSpawner.FindObjectsWithTags(new[] { "Prop", "Loot" }, into);
        // The list is appended to and not cleared. The crate already in it stays first, then Loot
        // adds the crate again and Prop adds the barrel.
        Assert.Equal(new[] { crate, crate, barrel }, into);

        List<SceneObject> shared = new();
        // The ref form replaces the caller's list with the registry's own, so the crate spawned
        // afterwards shows up without another query. A caller that edits this list edits the
        // registry.
        TemplateSpawner.FindObjectsWithTag("Loot", ref shared);
        var second = Spawn("Crate");
        Assert.Equal(new[] { crate, second }, shared);
    }

    [Fact]
    public void ChangingTheTagMovesARegisteredObjectButLeavesAnUntaggedOneAlone()
    {
        var rock = Spawn("Rock");
        // Rock was never registered under a tag, so the call leaves it untouched: its tag stays as
        // it was and Loot stays empty.
        TemplateSpawner.changeTagOnObject(rock, "Loot");
        Assert.Equal(SceneObject.UNTAGGED, rock.Tag);
        Assert.Empty(TemplateSpawner.FindObjectsWithTag("Loot"));

        var crate = Spawn("Crate");
        TemplateSpawner.changeTagOnObject(crate, "Prop");
        Assert.Equal("Prop", crate.Tag);
        Assert.Empty(TemplateSpawner.FindObjectsWithTag("Loot"));
        Assert.Equal(new[] { crate }, TemplateSpawner.FindObjectsWithTag("Prop"));

        TemplateSpawner.changeTagOnObject(crate, SceneObject.UNTAGGED);
        Assert.Empty(TemplateSpawner.FindObjectsWithTag("Prop"));
        Assert.Empty(TemplateSpawner.FindObjectsWithTag(SceneObject.UNTAGGED));
    }

    [Fact]
    public void PrePopulatingMakesOneInstancePerFrameAndEndsAtOnceWhenBigEnough()
    {
        var routine = Run(TemplateSpawner.PrePopulateCache("Crate", 5));
        Assert.Equal(0, TemplateSpawner.numObjectsCached);
        for (var frame = 1; frame <= 5; frame++)
        {
            _host.Step();
            Assert.Equal(frame, TemplateSpawner.numObjectsCached);
        }
        // The fifth instance arrives in frame 5, but the routine needs one more step to run past
        // its last yield and end.
        _host.Step();
        Assert.True(routine.IsDone);
        Assert.Equal(5, TemplateSpawner.numObjectsCached);
        // parked copies ran no callbacks
        Assert.All(CacheOf(Crate).objects, o => Assert.Equal(0, o!.GetComponent<SpawnProbe>()!.Created));

        // The cache already holds 5, which covers the 3 asked for, so the routine ends without
        // yielding.
        var again = Run(TemplateSpawner.PrePopulateCache(Crate, 3));
        Assert.True(again.IsDone);
        Assert.True(Run(TemplateSpawner.PrePopulateCache("NoSuchTemplate", 3)).IsDone);
    }

    [Fact]
    public void PrePopulatingANewCacheWithNothingStillMakesOneInstance()
    {
        Run(TemplateSpawner.PrePopulateCache(Crate, 0));
        // Several frames pass to show that the count settles at 1 and does not keep growing.
        _host.Step(3);
        Assert.Equal(1, TemplateSpawner.numObjectsCached);
    }

    [Fact]
    public void EmptyingThreeCachesTakesThreeFramesAndCompletesAtTheFourthStep()
    {
        var crate = Spawn("Crate");
        Spawn("Barrel");
        Spawn("Rock");
        var completed = -1;
        TemplateSpawner.EmptyCache(() => completed = Clock.FrameCount);
        var caches = TemplateSpawner.Instance!.caches!;
        // The first of the three caches goes within the call itself, the other two in frames 1 and
        // 2, and the callback runs in frame 3. The list is the live one, so it can be watched
        // shrinking.
        Assert.Equal(2, caches.Count);
        _host.Step();
        Assert.Single(caches);
        _host.Step();
        Assert.Empty(caches);
        Assert.Equal(-1, completed);
        _host.Step();
        Assert.Equal(3, completed);
        // The crate was still in use and not under the group, yet it is destroyed along with its
        // cache.
        Assert.False(crate.IsAlive());
        Assert.Empty(TemplateSpawner.Instance!.SceneObject.Children);
        Assert.Empty(TemplateSpawner.FindObjectsWithTag("Loot"));
    }

    [Fact]
    public void EmptyingOneTemplatesCacheRemovesItWithItsInstances()
    {
        using var log = new LogCapture();
        var crate = Spawn("Crate");
        var rock = Spawn("Rock");
        TemplateSpawner.EmptyObjectFromCache(Crate);
        _host.Step();
        Assert.Contains("Removing object cache for [Crate]", log.Texts(LogLevel.Info));
        Assert.False(crate.IsAlive());
        Assert.True(rock.IsAlive());
        Assert.Equal(1, TemplateSpawner.numObjectsCached);
        Assert.Equal("Rock cache", Assert.Single(TemplateSpawner.Instance!.SceneObject.Children).Name);
    }

    [Fact]
    public void GivingBackAnObjectTheSpawnerDidNotMakeDestroysIt()
    {
        var stranger = new SceneObject("stranger");
        // The spawner has no record of this object, so there is no cache to park it in and it is
        // really destroyed, at the end of the frame.
        TemplateSpawner.Destroy(stranger);
        _host.Step();
        Assert.False(stranger.IsAlive());
    }

    [Fact]
    public void NothingSpawnsFromAMissingOrAbsentTemplate()
    {
        using var log = new LogCapture();
        Assert.Null(TemplateSpawner.Spawn("NoSuchTemplate", Vector3.Zero, Quaternion.Identity));
        // The cast picks the template overload, since a bare null would fit the name overload as
        // well.
        Assert.Null(TemplateSpawner.Spawn((SceneObject?)null, Vector3.Zero, Quaternion.Identity));
        Assert.Null(TemplateSpawner.Instance!.Spawn(null, Vector3.Zero, Quaternion.Identity));
        // Three calls return null, but just two of them log this text.
        Assert.Equal(2, log.Texts(LogLevel.Warning).Count(t => t == "Cannot spawn null template"));
    }

    [Fact]
    public void ADestroyedSpawnerIsMadeAgainWithNewRecords()
    {
        var first = TemplateSpawner.Instance!;
        Spawn();
        // Removing the spawner's object takes its records with it, so the next use of Instance
        // must build a new one instead of returning the dead reference.
        HostObject.DestroyImmediate(first.SceneObject);
        var second = TemplateSpawner.Instance!;
        Assert.NotSame(first, second);
        Assert.Empty(second.caches!);
        Assert.Empty(second.activeCachedObjects);
        Assert.True(Spawn().IsAlive());
    }
}

[Collection(StaticsCollection.Name)]
public sealed class ShippedSpawnerTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheShippedTemplateCarriesTheSpawnerComponent()
    {
        var spawner = TemplateSpawner.Instance;
        Assert.NotNull(spawner);
        Assert.Equal("TemplateSpawner", spawner!.Name);
    }
}
