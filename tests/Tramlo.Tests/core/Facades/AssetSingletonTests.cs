/*
 * Covers two facades over static state: asset singletons, which load themselves on first access to
 * _pInstance, and the PersistentBunker, which holds objects across scene loads. An asset is looked
 * for as a JSON resource named after its type, then in the scene's KovrinAssetReference list, and
 * is otherwise made empty with a warning. Tests write their resources and scenes into temporary
 * content before the first access, since the instance is kept afterwards. Bunker tests step the
 * host, because releases and removals finish within a frame.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

public sealed class ProbeAsset : KovrinAssetSingleton<ProbeAsset>
{
    /// <summary>
    /// Static so that it counts over all instances, including one made after an unload; the test
    /// class sets it back to 0 before each test.
    /// </summary>
    public static int Initialisations;
    public enum EMode { NONE = 0, LOUD = 1 }

    public sealed class Inner { public string Label = ""; }

    public string Greeting = "";
    public int Count;
    public EMode Mode;
    public Vector3 Offset;
    public Inner Nested = new();

    protected override void Initialise() => Initialisations++;
}

/// <summary>
/// Not a singleton, so it can only be reached through the asset list.
/// </summary>
public sealed class OtherAsset : DataAsset { }

[Collection(StaticsCollection.Name)]
public sealed class AssetSingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempContent _content = new();

    public AssetSingletonTests() => ProbeAsset.Initialisations = 0;

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void AssetIsReadFromTheResourceNamedAfterItsType()
    {
        _content.Write("resources/ProbeAsset.json", "{ \"Greeting\": \"hello\", \"Count\": 3 }");

        var asset = ProbeAsset._pInstance;

        Assert.Equal(("hello", 3, "ProbeAsset"), (asset.Greeting, asset.Count, asset.Name));
        // The second access must return the kept instance, and the count below shows that it
        // didn't initialise again.
        Assert.Same(asset, ProbeAsset._pInstance);
        Assert.Equal(1, ProbeAsset.Initialisations);
    }

    [Fact]
    public void AssetFieldsFollowTheSceneFileRule()
    {
        // An enum is given by member name, a vector as an array of its components and a nested
        // class as an object.
        _content.Write("resources/ProbeAsset.json",
            "{ \"Mode\": \"LOUD\", \"Offset\": [1, 2, 3], \"Nested\": { \"Label\": \"in\" } }");

        var asset = ProbeAsset._pInstance;

        Assert.Equal((ProbeAsset.EMode.LOUD, new Vector3(1, 2, 3), "in"), (asset.Mode, asset.Offset, asset.Nested.Label));
    }

    [Theory]
    [InlineData("{ \"Count\": \"three\" }", "field 'Count'")]
    [InlineData("{ \"Colour\": 1 }", "field 'Colour': no such field")]
    [InlineData("{ \"Count\": ", "not valid JSON")]
    public void DamagedResourceReadsAsMissingWithTheFaultNamed(string json, string named)
    {
        using var log = new LogCapture();
        _content.Write("resources/ProbeAsset.json", json);

        var asset = ProbeAsset._pInstance;

        Assert.Equal(0, asset.Count);
        // Each kind of damage, a wrong type, an unknown field or cut-off JSON, gives one error
        // naming it. The asset is then treated as missing, hence the single warning and the
        // untouched Count of 0.
        Assert.Contains(named, Assert.Single(log.Texts(LogLevel.Error)));
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void MissingAssetIsWarnedAboutAndMadeEmpty()
    {
        using var log = new LogCapture();

        var asset = ProbeAsset._pInstance;

        Assert.Equal(("", 0), (asset.Greeting, asset.Count));
        Assert.Equal(1, ProbeAsset.Initialisations);
        Assert.Equal(new[] { "KovrinAssetSingleton instance of type [" + typeof(ProbeAsset).FullName + "] couldn't be found. Does it exist? Is it in a Resources folder, or has it been added to the KovrinAssetReference?" },
            log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void SceneAssetListStandsInForAMissingResourceAndMovesOnFirstUse()
    {
        var listed = new ProbeAsset { Greeting = "from the scene" };
        var reference = KovrinAssetReference._pInstance!;
        reference._assets = new DataAsset?[] { new OtherAsset(), listed };

        Assert.Same(listed, ProbeAsset._pInstance);
        // Asking for one asset empties the whole list, not just its own entry, and GetAllAssets
        // has nothing left to give. GetAsset still finds the other one, so the entries were moved,
        // not dropped.
        Assert.Empty(reference._assets);
        Assert.Empty(KovrinAssetReference.GetAllAssets());
        Assert.IsType<OtherAsset>(KovrinAssetReference.GetAsset<OtherAsset>());
    }

    [Fact]
    public void UnloadedAssetIsAcquiredAgainAndInitialisedAgain()
    {
        var first = ProbeAsset._pInstance;
        first.Unload();
        // Checking _pExists doesn't load anything, so the instance below is the first one made
        // after the unload.
        Assert.False(ProbeAsset._pExists);

        var second = ProbeAsset._pInstance;

        Assert.NotSame(first, second);
        Assert.Equal(2, ProbeAsset.Initialisations);
    }
}

[Collection(StaticsCollection.Name)]
public sealed class PersistentBunkerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempContent _content = new();

    /// <summary>
    /// Scenes.Load needs this scene to exist; its one object is only there to give it content.
    /// </summary>
    public PersistentBunkerTests() => _content.Scene("Next", "[ { \"name\": \"Scenery\" } ]");

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>Loads a scene from inside a frame, as scene loaders do.</summary>
    private sealed class Loader : Component
    {
        public string? Pending;
        public bool? SeenUnderBunker;
        public Transform? Watch;

        protected override void FrameTick()
        {
            if (Pending == null) return;
            Scenes.Load(Pending);
            Pending = null;
            // Read in the same frame straight after the load, to show that the entry is still
            // sheltered then and is released only later in that frame.
            SeenUnderBunker = Watch!.Parent == PersistentBunker._pInstance.Transform;
        }
    }

    [Fact]
    public void OnceOnlyEntryOutlivesTheNextLoadAndIsReleasedAtTheEndOfItsFrame()
    {
        var item = new SceneObject("Splash");
        var kept = new SceneObject("Music");
        // The flag marks an entry to be let go after the next load; with false it stays until it
        // is removed.
        PersistentBunker._pInstance.Add(item.Transform, true);
        PersistentBunker._pInstance.Add(kept.Transform, false);
        var loaderObject = new SceneObject("Loader");
        // The loader has to survive its own first load to start the second one.
        loaderObject.KeepAcrossLoads();
        var loader = loaderObject.AddComponent<Loader>();
        _host.Step();

        loader.Watch = item.Transform;
        loader.Pending = "Next";
        _host.Step();

        Assert.True(loader.SeenUnderBunker);
        Assert.True(item.IsAlive());
        // Once released, the item is an ordinary root object of the newly loaded scene, while the
        // other entry stays under the bunker.
        Assert.Null(item.Parent);
        Assert.Same(Scenes.GetLoaded("Next"), item.Scene);
        Assert.Same(PersistentBunker._pInstance.SceneObject, kept.Parent);
        Assert.Empty(PersistentBunker._pInstance._pToRemoveOnNextSceneLoad);

        // The second load shows the difference: the released item goes with its scene, the kept
        // one lives on.
        loader.Pending = "Next";
        _host.Step();
        Assert.False(item.IsAlive());
        Assert.True(kept.IsAlive());
    }

    [Fact]
    public void BunkerRemovesItselfWithItsLastChild()
    {
        var item = new SceneObject("Item");
        var bunker = PersistentBunker._pInstance;
        Assert.Equal("PersistentBunker", bunker.SceneObject.Name);
        Assert.True(bunker.SceneObject.IsKeptAcrossLoads);
        bunker.Add(item.Transform, false);

        // Taking out the last child lets go of the item unharmed but ends the bunker within the
        // next frame; a later access to _pInstance makes a fresh one.
        bunker.Remove(item.Transform);
        _host.Step();

        Assert.False(bunker.IsAlive());
        Assert.Null(item.Parent);
        Assert.NotSame(bunker, PersistentBunker._pInstance);
    }
}
