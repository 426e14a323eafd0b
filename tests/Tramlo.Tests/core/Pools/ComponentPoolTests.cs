/*
 * Checks a pool that makes scene objects from named templates, parks returned ones under itself
 * and hands them out again. Each test gets a headless host, temporary template content and a fresh
 * pool component; GetObject and ReturnObject then carry an instance back and forth, and the
 * instance remembers its pool and template name so that it can return itself.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

/// <summary>
/// The "Coin" template names this type, so the count shows whether GetObject called Activate on the
/// very instance it returned.
/// </summary>
public sealed class CountingPoolable : PoolableObject
{
    public int Activations;
    public override void Activate() => Activations++;
}

[Collection(StaticsCollection.Name)]
public sealed class ComponentPoolTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists before the first
    /// SceneObject is made there.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly TempContent _content = new();
    private readonly ComponentPool _pool;

    public ComponentPoolTests()
    {
        // The template refers to the component by name only, so the type has to be registered
        // before an instance is made from it.
        ComponentTypes.Register<CountingPoolable>();
        _content.Template("Coin", """{ "name": "Coin", "components": [ { "type": "CountingPoolable" } ] }""");
        _content.Template("Plain", """{ "name": "Plain" }""");
        _pool = new SceneObject("pool").AddComponent<ComponentPool>();
    }

    public void Dispose()
    {
        _content.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void ParksOutOfViewAndMakesAnInstanceForANewName()
    {
        Assert.Equal(new Vector3(0f, -999f, 0f), _pool.Transform.Position);
        var coin = (CountingPoolable)_pool.GetObject("Coin", doActivate: true)!;
        Assert.True(coin._isActive);
        Assert.Equal(1, coin.Activations);
        Assert.Same(_pool, coin._objectPool);
        Assert.Equal("Coin", coin._templateName);

        // A template without the marker gets one.
        PoolableObject plain = _pool.GetObject("Plain", doActivate: false)!;
        // IsType demands the exact class, which shows that the pool added a plain PoolableObject
        // and not a derived one.
        Assert.IsType<PoolableObject>(plain);
    }

    /// <summary>
    /// Two flags differ here: _isActive turns false, while the scene object itself stays active. It
    /// is kept out of view by sitting at local zero under the pool, which stands at y = -999.
    /// </summary>
    [Fact]
    public void AReturnedInstanceIsParkedActiveAndHandedOutAgain()
    {
        PoolableObject coin = _pool.GetObject("Coin", doActivate: false)!;
        coin.Transform.Position = new Vector3(5f, 5f, 5f);
        coin.ReturnToPool();
        Assert.False(coin._isActive);
        Assert.Same(_pool.SceneObject, coin.SceneObject.Parent);
        Assert.Equal(Vector3.Zero, coin.Transform.LocalPosition);
        Assert.True(coin.SceneObject.ActiveSelf);
        Assert.Same(coin, _pool.GetObject("Coin", doActivate: false));
    }

    /// <summary>
    /// If the second return queued the coin again, both later requests would get the same instance.
    /// </summary>
    [Fact]
    public void AnInstanceGivenBackTwiceIsHandedOutOnce()
    {
        PoolableObject coin = _pool.GetObject("Coin", doActivate: false)!;
        _pool.ReturnObject(coin);
        _pool.ReturnObject(coin);
        PoolableObject first = _pool.GetObject("Coin", doActivate: false)!;
        PoolableObject second = _pool.GetObject("Coin", doActivate: false)!;
        Assert.Same(coin, first);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void PrefilledInstancesComeOutOldestFirstAndDestroyedOnesAreSkipped()
    {
        // Call the three instances 1, 2 and 3. Taking a = 1 and b = 2 and returning b first leaves
        // the order 3, b, a, so c is 3. With b destroyed, the next request has to pass over it and
        // give a.
        _pool.CreateAndPoolObject("Coin", 3);
        PoolableObject a = _pool.GetObject("Coin", false)!, b = _pool.GetObject("Coin", false)!;
        _pool.ReturnObject(b);
        _pool.ReturnObject(a);
        PoolableObject c = _pool.GetObject("Coin", false)!;
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        HostObject.DestroyImmediate(b.SceneObject);
        Assert.Same(a, _pool.GetObject("Coin", false));
    }

    [Fact]
    public void AMissingTemplateGivesNothingAndAForeignInstanceIsRefused()
    {
        using var log = new LogCapture();
        Assert.Null(_pool.GetObject("Nowhere", doActivate: true));
        Assert.True(log.Contains("Nowhere", LogLevel.Error));

        var stray = new SceneObject("stray").AddComponent<PoolableObject>();
        // The stray never came from a pool, so ReturnObject finds no entry for it and raises
        // instead of adopting it.
        Assert.Throws<KeyNotFoundException>(() => _pool.ReturnObject(stray));
        stray.ReturnToPool(); // no pool owns it: nothing happens
    }
}
