/*
 * Checks the life cycle of component singletons derived from KovrinBehaviourSingleton. Access to
 * _pInstance finds the existing instance or creates one on its own kept object, and OnInitialise
 * runs once per instance, whichever of access and creation comes first. Three small probes cover
 * the default behaviour, one that may be destroyed and made again, and one that must be
 * initialised by hand. The instance is static per type, so each test starts with a new host and
 * disposes it.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

internal sealed class ProbeSingleton : KovrinBehaviourSingleton<ProbeSingleton>
{
    /// <summary>
    /// Counted per instance, so a test can tell that a rejected copy was never initialised.
    /// </summary>
    public int Initialisations;

    protected override void OnInitialise() => Initialisations++;
}

internal sealed class RevivableSingleton : KovrinBehaviourSingleton<RevivableSingleton>
{
    /// <summary>
    /// Static, unlike the probe above, to add up over the destroyed instance and its successor.
    /// </summary>
    public static int Initialisations;

    public RevivableSingleton() => _allowBeingDestroyed = true;

    protected override void OnInitialise() => Initialisations++;
}

internal sealed class ManualSingleton : KovrinBehaviourSingleton<ManualSingleton>
{
    public ManualSingleton() => _isAutoInitialise = false;
}

[Collection(StaticsCollection.Name)]
public class BehaviourSingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public BehaviourSingletonTests() => RevivableSingleton.Initialisations = 0;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void FirstAccessCreatesAKeptObjectNamedAfterTheTypeAndInitialisesOnce()
    {
        Assert.False(ProbeSingleton._pExists);

        var instance = ProbeSingleton._pInstance!;

        Assert.Equal(typeof(ProbeSingleton).FullName, instance.SceneObject.Name);
        Assert.True(instance.SceneObject.IsKeptAcrossLoads);
        Assert.Same(instance, ProbeSingleton._pInstance);
        Assert.Equal(1, instance.Initialisations);
    }

    private sealed class EarlyReader : Component
    {
        public ProbeSingleton? Seen;

        /// <summary>
        /// Touches the singleton during its own creation step, possibly before the singleton has
        /// had its turn.
        /// </summary>
        protected override void OnCreated() => Seen = ProbeSingleton._pInstance;
    }

    [Fact]
    public void AccessBeforeTheSceneInstanceWasCreatedInitialisesItOnce()
    {
        // Waking a tree runs the creation steps in order, so the reader's runs before the singleton's.
        var root = new SceneObject("Scene root");
        // Under an inactive root, adding components doesn't run their creation steps, so both wait
        // for SetActive(true) below.
        root.SetActive(false);
        var reader = new SceneObject("Reader");
        reader.SetParent(root);
        var readerComponent = reader.AddComponent<EarlyReader>();
        var holder = new SceneObject("Holder");
        holder.SetParent(root);
        var held = holder.AddComponent<ProbeSingleton>();

        root.SetActive(true);

        Assert.Same(held, readerComponent.Seen);
        Assert.Same(held, ProbeSingleton._pInstance);
        // The early access initialised the scene's instance, and its own creation step that
        // followed must not do so again.
        Assert.Equal(1, held.Initialisations);
    }

    [Fact]
    public void SecondInstanceRemovesItsOwnObject()
    {
        var first = ProbeSingleton._pInstance!;
        var second = new SceneObject("Copy").AddComponent<ProbeSingleton>();

        // The copy's object is gone only after a frame. The first instance keeps its place, and
        // the whole object of the copy goes, not just the component.
        _host.Step();

        Assert.False(second.SceneObject.IsAlive());
        Assert.Same(first, ProbeSingleton._pInstance);
        Assert.Equal(0, second.Initialisations);
    }

    [Fact]
    public void DestroyingTheInstanceIsFinalByDefault()
    {
        var first = ProbeSingleton._pInstance!;
        HostObject.DestroyImmediate(first.SceneObject);

        // After destruction, access gives null instead of a new instance, and even one added by
        // hand later is removed with its object.
        Assert.Null(ProbeSingleton._pInstance);
        var later = new SceneObject("Later").AddComponent<ProbeSingleton>();
        _host.Step();
        Assert.False(later.SceneObject.IsAlive());
        Assert.Null(ProbeSingleton._pInstance);
    }

    [Fact]
    public void AllowedDestructionLetsTheNextAccessMakeAndInitialiseANewOne()
    {
        var first = RevivableSingleton._pInstance!;
        // The constructor's _allowBeingDestroyed is what separates this from the final case above:
        // the next access builds and initialises a second instance.
        HostObject.DestroyImmediate(first.SceneObject);

        var second = RevivableSingleton._pInstance!;

        Assert.NotSame(first, second);
        Assert.True(second.IsAlive());
        Assert.Equal(2, RevivableSingleton.Initialisations);
    }

    [Fact]
    public void AccessWithoutAutoInitialisationReportsIt()
    {
        using var log = new LogCapture();

        // Access still returns an instance; skipping initialisation is reported as an error in the
        // log, not by null or an exception.
        Assert.NotNull(ManualSingleton._pInstance);

        Assert.Equal(new[] { typeof(ManualSingleton).FullName + " was not initialised before it's instance was accessed!" },
            log.Texts(LogLevel.Error));
    }
}
