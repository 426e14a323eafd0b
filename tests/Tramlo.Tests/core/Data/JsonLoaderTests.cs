/*
 * Drives JsonLoader through a headless host and checks which copy of each named JSON text ends up
 * in its static table. Each test writes persistent or packaged copies to disk, then Run builds a
 * loader with built-in assets, steps frames until it reports FINISHED, and counts the
 * load-complete signal. Results are read back through the static JsonLoader.data, so names carry
 * an id unique to the test instance and Dispose deletes the files written.
 */
using System.Text;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core.Data;

/// <summary>
/// The loader's table is static; xUnit runs classes of one collection one after another, so they
/// can't disturb each other's statics.
/// </summary>
[Collection(StaticsCollection.Name)]
public class JsonLoaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _id = "jl" + Guid.NewGuid().ToString("N")[..8];
    private readonly List<string> _written = new();
    private int _signals;

    public void Dispose()
    {
        foreach (var file in _written) File.Delete(file);
        _host.Dispose();
    }

    private string Name(string n) => _id + n;

    private void Persistent(string n, string text) => Write(JsonLoader.PersistentPath(Name(n)), text);

    private void Packaged(string n, string text) => Write(JsonLoader.PackagedPath(Name(n)), text);

    private void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        _written.Add(path);
    }

    private TextAsset Asset(string n, string text) => new(Name(n), Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Attaches the signal receiver before the first frame, so a loader that finishes at once is
    /// still counted. Reusable within a test: _signals adds up over calls.
    /// </summary>
    private JsonLoader Run(bool async, params TextAsset?[]? assets)
    {
        var loader = new SceneObject("Data").AddComponent<JsonLoader>();
        loader.json = assets;
        loader._isAsyncAddJson = async;
        var receiver = new SceneObject("Receiver");
        receiver.AddComponent<LoadSignalCounter>().Count = () => _signals++;
        loader.loadCompleteSignals = new SignalSender { receivers = [new ReceiverItem { receiver = receiver }] };
        // The frame limit turns a loader that never finishes into a failed assertion instead of a
        // hang, and the short sleep gives work outside the frame loop time to progress.
        for (var frame = 0; frame < 2000 && loader._pCurrentState != InitialisationState.FINISHED; frame++)
        {
            Thread.Sleep(1);
            _host.Step();
        }
        Assert.Equal(InitialisationState.FINISHED, loader._pCurrentState);
        Assert.True(loader.Ready);
        return loader;
    }

    private string? Value(string n) => JsonLoader.data(Name(n))?["v"]?.ToString();

    [Theory]
    [InlineData(true, true, "persistent")]
    [InlineData(false, true, "packaged")]
    [InlineData(false, false, "built-in")]
    public void CopiesArePreferredPersistentThenPackagedThenBuiltIn(bool persistent, bool packaged, string expected)
    {
        if (persistent) Persistent("a", "{\"v\":\"persistent\"}");
        if (packaged) Packaged("a", "{\"v\":\"packaged\"}");
        using var log = new LogCapture();

        Run(false, Asset("a", "{\"v\":\"built-in\"}"));

        Assert.Equal(expected, Value("a"));
        Assert.Equal(expected == "built-in", log.Contains("Failed to find local copy of Json [" + Name("a") + "]"));
        // In the built-in case this expects the packaged path in the log although no file lies
        // there: that path is still tried before the asset is used.
        Assert.True(log.Contains("Loading JSON [" + Name("a") + "] from File [" + (persistent ? JsonLoader.PersistentPath(Name("a")) : JsonLoader.PackagedPath(Name("a"))) + "]"));
        Assert.Equal(1, _signals);
    }

    [Theory]
    [InlineData("{broken", "{\"v\":\"packaged\"}", "{\"v\":\"built-in\"}", "packaged")]
    [InlineData("{broken", "[1,", "{\"v\":\"built-in\"}", "built-in")]
    [InlineData("", null, "{\"v\":\"built-in\"}", "built-in")]
    [InlineData("{broken", null, "not json either", null)]
    public void CopyThatIsNotValidJsonGivesWayToTheNext(string persistent, string? packaged, string builtIn, string? expected)
    {
        Persistent("b", persistent);
        if (packaged != null) Packaged("b", packaged);
        using var log = new LogCapture();

        // The second asset shows that a name with no usable copy, as in the last case where Value
        // is null, doesn't stop the ones after it.
        Run(false, Asset("b", builtIn), Asset("c", "{\"v\":\"next\"}"));

        Assert.Equal(expected, Value("b"));
        Assert.Equal("next", Value("c"));
        // An empty persistent file also gives way to the next copy, but no error is asserted for
        // it.
        if (persistent.Length > 0) Assert.True(log.Contains("is not valid JSON", LogLevel.Error));
    }

    [Fact]
    public void EmptyOrMissingListFinishesAtOnce()
    {
        Run(false);
        Run(false, Array.Empty<TextAsset?>());
        // Two null arguments become an array of two empty entries, so the loader has a list but
        // nothing to load.
        Run(true, null, null);

        Assert.Equal(3, _signals);
    }

    [Fact]
    public void EmptyEntryBeforeARealOneLoadsItOnce()
    {
        using var log = new LogCapture();

        Run(false, null, Asset("d", "{\"v\":\"once\"}"), null);

        Assert.Equal("once", Value("d"));
        // Exactly one loading line proves that the empty entries on either side don't make the
        // loader take the real one again.
        Assert.Single(log.Texts(LogLevel.Info), t => t.StartsWith("Loading JSON [", StringComparison.Ordinal));
    }

    [Fact]
    public void AsyncParsingFinishesOnceTheQueueHasDrained()
    {
        var stages = new List<JsonLoader.EStage>();
        var loader = new SceneObject("Data").AddComponent<JsonLoader>();
        loader.json = new TextAsset?[] { Asset("e", "{\"v\":\"one\"}"), Asset("f", "{\"v\":\"two\"}") };
        loader._isAsyncAddJson = true;
        for (var frame = 0; frame < 2000 && loader._pCurrentState != InitialisationState.FINISHED; frame++)
        {
            Thread.Sleep(1);
            _host.Step();
            // The stage is sampled after each frame, so ASYNC_ADD must last through the end of at
            // least one frame to be seen, and the last sample belongs to the frame that finished.
            stages.Add(loader._pStage);
        }

        Assert.Contains(JsonLoader.EStage.ASYNC_ADD, stages);
        Assert.Equal(JsonLoader.EStage.READY, stages[^1]);
        Assert.Equal(("one", "two"), (Value("e"), Value("f")));
    }

    [Fact]
    public void UnknownNameIsReportedAndADisposedTableIsSilent()
    {
        Run(false, Asset("g", "{\"v\":1}"));
        using var log = new LogCapture();

        Assert.Null(JsonLoader.data("nothing-" + _id));
        Assert.True(log.Contains("[JsonLoader] Data 'nothing-" + _id + "' not found", LogLevel.Error));
        // Clearing here makes the final check cover only the lookup after DisposeAll, which must
        // return null without the error an unknown name gets while the table exists.
        log.Clear();
        JsonLoader.DisposeAll();
        Assert.Null(JsonLoader.data(Name("g")));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void PersistentCopyOfANameWithFoldersLiesDirectlyInTheDataFolder() =>
        Assert.Equal(Path.Combine(AppFolders.PersistentData, "Levels_world1.txt"), JsonLoader.PersistentPath("Levels/world1"));
}

/// <summary>Counts the load-complete signals its object receives.</summary>
public sealed class LoadSignalCounter : Component
{
    public Action? Count;
    /// <summary>
    /// Nothing here calls this directly; Run relies on the signal sent to the receiver object
    /// arriving here.
    /// </summary>
    private void OnSignal() => Count?.Invoke();
}
