/*
 * Tests a pool component whose instances are made beforehand and listed per named entry. getObject
 * takes the first parked instance of an entry, or clones the template if overflow is allowed, and
 * disposeOfObject finds the way back by the object's name. Each test starts with two coins that
 * may overflow and one gem that may not, all built by Entry. Failures are reported through the log
 * and a null result, not by exceptions, so many tests capture the log.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class PrepopulatedObjectPoolTests : IDisposable
{
    /// <summary>
    /// Made before the constructor body runs, because Entry creates scene objects there.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly PrepopulatedObjectPool _pool;
    private readonly PrepopulatedObjectPoolEntry _coins;
    private readonly PrepopulatedObjectPoolEntry _gems;

    public PrepopulatedObjectPoolTests()
    {
        _coins = Entry("Coin", 2, overflow: true);
        _gems = Entry("Gem", 1, overflow: false);
        _pool = new SceneObject("pools").AddComponent<PrepopulatedObjectPool>();
        _pool.objectPools = new[] { _coins, _gems };
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Template and instances all carry the entry's name, since disposeOfObject is given only the
    /// object and picks the pool by name. Instances start inactive under a root at y = -50, the
    /// same state that a returned object has to end up in.
    /// </summary>
    private static PrepopulatedObjectPoolEntry Entry(string name, int count, bool overflow)
    {
        var root = new SceneObject(name + "Root");
        root.Transform.Position = new Vector3(0f, -50f, 0f);
        var template = new SceneObject(name);
        template.SetActive(false);
        var instances = new SceneObject?[count];
        for (int i = 0; i < count; i++)
        {
            instances[i] = new SceneObject(name);
            instances[i]!.SetParent(root);
            instances[i]!.SetActive(false);
        }
        return new PrepopulatedObjectPoolEntry
        {
            name = name, objectTemplate = template, poolSize = count, doAllowOverflow = overflow, poolRoot = root, instancePool = instances,
        };
    }

    [Fact]
    public void InstanceIsTheLivePool()
    {
        Assert.Same(_pool, PrepopulatedObjectPool.Instance);
        // Destroyed at once and not at the end of the frame, so Instance can be read as null
        // without stepping the host.
        HostObject.DestroyImmediate(_pool.SceneObject);
        Assert.Null(PrepopulatedObjectPool.Instance);
    }

    [Fact]
    public void TakesTheFirstParkedInstanceDetachedAndActive()
    {
        SceneObject first = _coins.instancePool![0]!;
        SceneObject? taken = _pool.getObject("Coin");
        Assert.Same(first, taken);
        Assert.Null(taken!.Parent);
        Assert.True(taken.ActiveSelf);
        // Handing out shortens the array itself from 2 to 1; no empty slot is left behind.
        Assert.Single(_coins.instancePool!);
    }

    [Fact]
    public void OverflowMakesAnInstanceNamedAfterThePoolWhichGoesBackToIt()
    {
        // Two calls use up the prepared coins, so the third has to clone. That raises poolSize
        // from 2 to 3, while the array stays empty until something is returned.
        _pool.getObject("Coin");
        _pool.getObject("Coin");
        SceneObject made = _pool.getObject("Coin")!;
        Assert.Equal("Coin", made.Name);
        Assert.Equal(3, _coins.poolSize);
        Assert.Empty(_coins.instancePool!);

        // Moved away first, so that the position check below proves that returning puts the object
        // back at the root's place.
        made.Transform.Position = new Vector3(9f, 9f, 9f);
        _pool.disposeOfObject(made);
        Assert.Same(made, Assert.Single(_coins.instancePool!));
        Assert.False(made.ActiveSelf);
        Assert.Same(_coins.poolRoot, made.Parent);
        Assert.Equal(new Vector3(0f, -50f, 0f), made.Transform.Position);
    }

    /// <summary>
    /// One coin stays parked while the other is returned twice, so a length of 3 would mean a
    /// double entry, which could hand one object to two callers.
    /// </summary>
    [Fact]
    public void AnInstanceGivenBackTwiceIsParkedOnce()
    {
        SceneObject coin = _pool.getObject("Coin")!;
        _pool.disposeOfObject(coin);
        _pool.disposeOfObject(coin);
        Assert.Equal(2, _coins.instancePool!.Length);
        Assert.NotSame(_pool.getObject("Coin"), _pool.getObject("Coin"));
    }

    [Fact]
    public void AnEmptyPoolWithoutOverflowWarnsAndGivesNothing()
    {
        using var log = new LogCapture();
        Assert.True(_pool.hasAvalibleObject("Gem"));
        Assert.NotNull(_pool.getObject("Gem"));
        Assert.False(_pool.hasAvalibleObject("Gem"));
        Assert.True(_pool.hasAvalibleObject("Coin"));
        Assert.Null(_pool.getObject("Gem"));
        Assert.True(log.Contains("ObjectPool: Pool [Gem] was Empty! Consider increasing pool size.", LogLevel.Warning));
        Assert.Null(_pool.getObject("Ruby"));
        Assert.True(log.Contains("ObjectPool: Unable to find object pool for [Ruby]", LogLevel.Warning));
        // A missing array is reported with a different text than an empty one, and in both cases
        // the caller gets null.
        _gems.instancePool = null;
        Assert.Null(_pool.getObject("Gem"));
        Assert.True(log.Contains("ObjectPool: Pool [Gem] was Null!", LogLevel.Warning));
    }

    /// <summary>
    /// Empty and null names are passed over. The draw is made only among entries that can give
    /// something, so with the gems used up and overflow off, Coin comes out whatever the random
    /// number is.
    /// </summary>
    [Fact]
    public void AnyOfSeveralNamesDrawsAmongThePoolsThatCanGive()
    {
        HostRandom.Seed(7);
        _gems.instancePool = Array.Empty<SceneObject?>();
        Assert.False(_pool.hasAvalibleObject(new[] { "Gem", "", null }));
        Assert.True(_pool.hasAvalibleObject(new[] { "Gem", "Coin" }));
        Assert.Equal("Coin", _pool.getObject(new[] { "Gem", "Coin" })!.Name);

        using var log = new LogCapture();
        // Asking by several names stays silent when none can give, although "Ruby" alone would log
        // a warning.
        Assert.Null(_pool.getObject(new[] { "Gem", "Ruby" }));
        Assert.Empty(log.Lines);

        _pool.objectPools = Array.Empty<PrepopulatedObjectPoolEntry?>();
        Assert.Null(_pool.getObject(new[] { "Coin" }));
        Assert.Null(_pool.getObject("Coin"));
        // Having no entries at all is an error for both overloads, hence two equal lines, one from
        // each call.
        Assert.Equal(2, log.Lines.Count(l => l.Text == "ObjectPool: No objects defined! Cannot return object" && l.Level == LogLevel.Error));
    }

    [Fact]
    public void ObjectsWithoutAPoolAreDestroyed()
    {
        using var log = new LogCapture();
        var stranger = new SceneObject("Stranger");
        // No entry bears this name, so the object is destroyed, and without a message, because
        // that counts as normal use. A null object, by contrast, is logged as an error.
        _pool.disposeOfObject(stranger);
        _host.Step(); // destroyed at the end of the frame
        Assert.False(stranger.IsAlive());
        Assert.Empty(log.Lines);

        _pool.disposeOfObject(null);
        Assert.True(log.Contains("ObjectPool: Object or object pools were null or empty. Cannot return object to pool", LogLevel.Error));

        // Even without any entries the object is destroyed and not left behind in the scene.
        _pool.objectPools = null;
        var coin = new SceneObject("Coin");
        _pool.disposeOfObject(coin);
        _host.Step();
        Assert.False(coin.IsAlive());

        // The entry has a name but neither a root nor an instance array, so there is nowhere to
        // park the object and the call ends in a logged error instead of an exception.
        new PrepopulatedObjectPoolEntry { name = "x" }.addObjectToPool(new SceneObject("x"));
        Assert.True(log.Contains("ObjectPool: Pool, pool root or pool object was null!", LogLevel.Error));
    }
}
