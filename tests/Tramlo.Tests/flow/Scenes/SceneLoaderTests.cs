/*
 * Checks the scene loader in its three uses: plain levels from scene files, levels from bundle
 * files, and the start-up steps that run loaders. Tests make a loader, call AttemptLoadLevel with
 * a callback that notes its result, and step the host until the result arrives. The returned bool
 * says whether the request was accepted; the callback later says whether the level loaded. App
 * folders, the scene list and the quality settings are static, so the tests share one collection
 * and each works under its own root folder.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow;

[Collection(StaticsCollection.Name)]
public sealed class SceneLoaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    // After the host, which clears any test content folder it finds.
    private readonly TempContent _content = new();
    /// <summary>
    /// xunit makes a new instance for each test, so the fresh GUID keeps one test's bundle files
    /// out of the next one's sight.
    /// </summary>
    private readonly string _root = Path.Combine(TestEnvironment.Root, "scene-loader-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _outcomes = new();

    public SceneLoaderTests()
    {
        // Set in the constructor body, after the field initialisers have made the host and the
        // content that _content.Root comes from.
        AppFolders.Root = _root;
        AppFolders.Content = _content.Root;
        _content.Scene("A", """[ { "name": "InA" } ]""");
        _content.Scene("B", """[ { "name": "InB" } ]""");
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
        // Directory.Delete throws DirectoryNotFoundException, a kind of IOException, when the test
        // made no folder. That must not fail the test, and neither must a file still in use.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>A loader on an object kept across loads, as the flow scene loader's is.</summary>
    private static SceneLoader Loader(string? level, bool bundle = false, bool additive = false)
    {
        var obj = new SceneObject("Loader");
        obj.KeepAcrossLoads();
        var loader = obj.AddComponent<SceneLoader>();
        loader.levelName = level;
        loader.assetbundle = bundle;
        loader.loadAdditively = additive;
        return loader;
    }

    /// <summary>Runs frames until the condition holds, giving a bundle file's read on a worker the real time it needs.</summary>
    private bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        // The limit is in real time, not frames: stepping is quick, and many frames could pass
        // before the worker has read the file.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            // Gives the worker a chance to run between two frames instead of spinning.
            Thread.Sleep(1);
            _host.Step();
        }
        return true;
    }

    /// <summary>
    /// Makes a callback that notes the result under a name, as in "A:True", so one list shows both
    /// which requests were answered and in what order.
    /// </summary>
    private Action<bool> Outcome(string name) => loaded => _outcomes.Add(name + ":" + loaded);

    /// <summary>
    /// Builds the JSON of a bundle with one scene and one object. The object's name tells a test
    /// which file the scene came from; components is raw JSON and is put in as it stands.
    /// </summary>
    private static string Bundle(string level, string objectName, string components = "[]") =>
        "{ \"scenes\": { \"" + level + "\": { \"objects\": [ { \"name\": \"" + objectName + "\", \"components\": " + components + " } ] } } }";

    /// <summary>
    /// Writes to the platform folder below the given folder, as level name plus extension, which is
    /// where the loader looks for it. The folder is created first because the root starts out
    /// empty.
    /// </summary>
    private static string WriteBundle(string folder, string level, string text)
    {
        var path = Path.Combine(folder, SceneLoader.PLATFORM_FOLDER, level + SceneBundle.EXTENSION);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_level_loads_and_its_callback_and_signals_follow_once()
    {
        var loader = Loader("A");
        var receiver = new SceneObject("Receiver");
        // A replaces the current scene, so the receiver has to be kept or it would be gone before
        // the signal is sent.
        receiver.KeepAcrossLoads();
        var counter = receiver.AddComponent<SignalCounter>();
        loader.onLoadComplete = new SignalSender { receivers = new ReceiverItem?[] { new() { receiver = receiver, action = "OnSignal" } } };

        Assert.True(loader.AttemptLoadLevel(Outcome("A")));
        Assert.True(_host.StepUntil(() => _outcomes.Count > 0));
        // More frames after the first result would bring out a second callback or signal.
        _host.Step(3);

        Assert.Equal(new[] { "A:True" }, _outcomes);
        Assert.Equal("A", Scenes.LastLoadedName);
        Assert.NotNull(SceneObject.Find("InA"));
        Assert.Equal(1, counter.Count);
        Assert.False(loader.isLoading);
    }

    [Fact]
    public void The_level_loaded_last_is_not_loaded_again_unless_forced()
    {
        Assert.True(Scenes.Load("A"));
        var loader = Loader("A");

        // A is already the level loaded last, so the request is refused through the return value
        // alone and the callback is never called.
        Assert.False(loader.AttemptLoadLevel(Outcome("again")));
        _host.Step(5);
        Assert.Empty(_outcomes);

        // Forcing skips that comparison, so the same name is accepted and the callback reports
        // true.
        loader.forceLoadIfAlreadyLoaded = true;
        Assert.True(loader.AttemptLoadLevel(Outcome("forced")));
        Assert.True(_host.StepUntil(() => _outcomes.Count > 0));
        Assert.Equal(new[] { "forced:True" }, _outcomes);
    }

    [Fact]
    public void A_newer_request_overtakes_an_older_one_which_never_reports_it_loaded()
    {
        var loader = Loader("A");
        Assert.True(loader.AttemptLoadLevel(Outcome("A")));
        // The newer request names a level that does not exist: only the older level will load.
        loader.levelName = "Missing";
        Assert.True(loader.AttemptLoadLevel(Outcome("Missing")));
        // The older request is told false inside the second AttemptLoadLevel call, before another
        // frame runs.
        Assert.Equal(new[] { "A:False" }, _outcomes);

        _host.Step(10);

        // The load of A could not be called back and still completes, yet neither request is told
        // true: A's was already answered, and Missing did not load.
        Assert.Equal("A", Scenes.LastLoadedName);
        Assert.Equal(new[] { "A:False", "Missing:False" }, _outcomes);
    }

    [Fact]
    public void Two_requests_in_a_row_tell_the_first_false_and_the_second_true_when_its_level_has_loaded()
    {
        var loader = Loader("A");
        Assert.True(loader.AttemptLoadLevel(Outcome("A")));
        // The frame in between lets the first request get further than in the test above before it
        // is overtaken.
        _host.Step();
        loader.levelName = "B";
        Assert.True(loader.AttemptLoadLevel(Outcome("B")));

        // B's true must wait for B itself; the end of A's load must not be taken for it.
        Assert.True(_host.StepUntil(() => _outcomes.Count == 2));
        _host.Step(3);

        Assert.Equal(new[] { "A:False", "B:True" }, _outcomes);
        Assert.Equal("B", Scenes.LastLoadedName);
    }

    /// <summary>
    /// Refused names are those with a slash or backslash, a drive colon, or ".." anywhere, even
    /// inside a name as in "A..B", and also the empty and the null name. The level name becomes
    /// part of a file path, so these could lead out of the folder.
    /// </summary>
    [Theory]
    [InlineData("../A")]
    [InlineData("..")]
    [InlineData("levels/A")]
    [InlineData("levels\\A")]
    [InlineData("/tmp/A")]
    [InlineData("C:A")]
    [InlineData("A..B")]
    [InlineData("")]
    [InlineData(null)]
    public void A_level_name_that_is_no_plain_file_name_is_refused_with_one_error(string? name)
    {
        // A bundle where a path would reach it outside the bundle folder.
        Directory.CreateDirectory(Path.Combine(AppFolders.Bundles, SceneLoader.PLATFORM_FOLDER));
        File.WriteAllText(Path.Combine(AppFolders.Bundles, "A" + SceneBundle.EXTENSION), Bundle("A", "Escaped"));
        using var log = new LogCapture();
        // Plain and bundle loading are both tried, as each must refuse the name before touching a
        // file.
        foreach (var bundle in new[] { false, true })
        {
            // Cleared for each round, so that the single error expected below is that round's own.
            log.Clear();
            var loader = Loader(name, bundle);

            Assert.False(loader.AttemptLoadLevel(Outcome("bad")));
            _host.Step(5);

            Assert.Single(log.Texts(LogLevel.Error));
            Assert.Empty(_outcomes);
            // An empty last name shows that no scene has been loaded at all.
            Assert.Equal("", Scenes.LastLoadedName);
            Assert.Null(SceneObject.Find("Escaped"));
            // The path methods answer null for a refused name instead of building a path from it.
            Assert.Null(loader.streamingFilePath());
            Assert.Null(loader.persistantFilePath());
        }
    }

    public static TheoryData<string> BundleFolders => new() { "bundles", "packaged", "both" };

    [Theory]
    [MemberData(nameof(BundleFolders))]
    public void A_bundle_level_loads_from_the_packaged_folder_else_the_bundles_folder(string where)
    {
        // Each copy names its object after its folder. In the "both" case the two files compete,
        // and the object found shows which one was used.
        if (where is "bundles" or "both") WriteBundle(AppFolders.Bundles, "Level", Bundle("Level", "FromBundles"));
        if (where is "packaged" or "both") WriteBundle(AppFolders.StreamingAssets, "Level", Bundle("Level", "FromPackage"));
        var loader = Loader("Level", bundle: true);

        Assert.True(loader.AttemptLoadLevel(Outcome("Level")));
        // Bundle files are read on a worker, so this waits with RunUntil and not with a plain
        // count of frames.
        Assert.True(RunUntil(() => _outcomes.Count > 0));
        _host.Step(2);

        Assert.Equal(new[] { "Level:True" }, _outcomes);
        // The packaged copy wins when both exist; the bundles folder is used when it holds the
        // only one.
        Assert.NotNull(SceneObject.Find(where == "bundles" ? "FromBundles" : "FromPackage"));
        Assert.Equal("Level", Scenes.LastLoadedName);
        // The bundle was let go at the end of the frame; its objects stay.
        Assert.Empty(SceneBundle.Loaded);
    }

    [Fact]
    public void Two_requests_in_a_row_for_a_bundle_level_tell_the_first_false_and_load_the_level_for_the_second()
    {
        WriteBundle(AppFolders.Bundles, "Level", Bundle("Level", "FromBundles"));
        var loader = Loader("Level", bundle: true, additive: true);

        // Both requests are for the same file and are made in the same frame, so the second comes
        // while the first is still open.
        Assert.True(loader.AttemptLoadLevel(Outcome("first")));
        Assert.True(loader.AttemptLoadLevel(Outcome("second")));
        Assert.True(RunUntil(() => _outcomes.Count == 2));
        _host.Step(3);

        Assert.Equal(new[] { "first:False", "second:True" }, _outcomes);
        // Additive loading would leave two scenes named Level if the overtaken request had loaded
        // its own as well, so a single one proves that it did not.
        Assert.Single(Scenes.Loaded, scene => scene.Name == "Level");
        Assert.NotNull(SceneObject.Find("FromBundles"));
        Assert.Empty(SceneBundle.Loaded);
    }

    [Fact]
    public void A_bundle_on_neither_path_without_a_content_facade_answers_false()
    {
        var loader = Loader("Nowhere", bundle: true);

        // With no file to read and nowhere to fetch it from, the answer is known at once: the call
        // returns false and the callback stays silent.
        Assert.False(loader.AttemptLoadLevel(Outcome("Nowhere")));
        _host.Step(3);

        Assert.Empty(_outcomes);
    }

    [Fact]
    public void A_bundle_that_names_an_unregistered_type_loads_nothing_and_reports_failure()
    {
        // The type is real in .NET but is not registered as a component, and a bundle may name
        // registered types only.
        WriteBundle(AppFolders.Bundles, "Evil", Bundle("Evil", "Payload", """[ { "type": "System.Diagnostics.Process" } ]"""));
        var loader = Loader("Evil", bundle: true);
        using var log = new LogCapture();

        // The request itself is accepted because the file exists. The type is found out while the
        // content is read, so the failure comes through the callback.
        Assert.True(loader.AttemptLoadLevel(Outcome("Evil")));
        Assert.True(RunUntil(() => _outcomes.Count > 0));

        Assert.Equal(new[] { "Evil:False" }, _outcomes);
        // The object is missing too, not just its component: one bad type stops the whole bundle
        // from loading.
        Assert.Null(SceneObject.Find("Payload"));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("System.Diagnostics.Process", StringComparison.Ordinal));
    }

    [Fact]
    public void The_signal_method_loads_without_a_callback()
    {
        var loader = Loader("B", additive: true);
        Assert.True(Scenes.Load("A"));

        // SendMessage finds the method by name, and there is no caller to take a result, so the
        // test reads the outcome from the list of scenes.
        loader.SceneObject.SendMessage("OnSignal");
        _host.Step(5);

        // B is additive, so A stays loaded and comes first.
        Assert.Equal(new[] { "A", "B" }, Scenes.Loaded.Select(s => s.Name));
        loader.SceneObject.SendMessage("OnSignal"); // B is the level loaded last now
        _host.Step(5);
        Assert.Equal(2, Scenes.Loaded.Count);
    }

    // ---- start-up loaders ----

    /// <summary>A boot scene: the coordinator, the fidelity step and a step with loaders, all wired by reference.</summary>
    private void Boot(string stepComponent)
    {
        // With two dollar signs, single braces are plain JSON and just the double ones insert the
        // step's component. Loaders 10, 11 and 12 stand for A, B and a level that does not exist,
        // and a step refers to them by id.
        _content.Scene("Boot", $$"""
            [ { "name": "InitialisationFacade", "components": [ { "type": "InitialisationFacade" } ] },
              { "name": "Fidelity", "id": "1", "components": [ { "type": "FidelityFacade" } ] },
              { "name": "Loaders", "components": [
                  { "type": "SceneLoader", "id": "10", "fields": { "levelName": "A", "loadAdditively": true } },
                  { "type": "SceneLoader", "id": "11", "fields": { "levelName": "B", "loadAdditively": true } },
                  { "type": "SceneLoader", "id": "12", "fields": { "levelName": "Missing", "loadAdditively": true } },
                  {{stepComponent}} ] } ]
            """);
        Assert.True(Scenes.Load("Boot"));
    }

    [Fact]
    public void The_single_level_step_finishes_once_its_level_has_loaded()
    {
        Boot("""{ "type": "SceneLoadInitialiser", "fields": { "loader": { "ref": "11" } } }""");
        var step = SceneObject.FindObjectOfType<SceneLoadInitialiser>()!;

        // The step follows its loader's result: reference 11 is the loader for B, so B must be the
        // last scene once the step is finished.
        Assert.True(_host.StepUntil(() => step._pCurrentState == InitialisationState.FINISHED));

        _host.Step();
        Assert.Equal("B", Scenes.LastLoadedName);
        // The coordinator is finished only after its steps are, hence the extra frame before this
        // check.
        Assert.True(InitialisationFacade.Instance._pHasFinished);
    }

    [Fact]
    public void The_single_level_step_finishes_when_its_level_fails_to_load()
    {
        Boot("""{ "type": "SceneLoadInitialiser", "fields": { "loader": { "ref": "12" } } }""");
        var step = SceneObject.FindObjectOfType<SceneLoadInitialiser>()!;

        // The step finishes on a failed load as well; otherwise one missing level would hold up
        // start-up for good.
        Assert.True(_host.StepUntil(() => step._pCurrentState == InitialisationState.FINISHED));
        // Boot is still the last scene, which confirms that the step finished without a load.
        Assert.Equal("Boot", Scenes.LastLoadedName);
    }

    [Fact]
    public void The_fidelity_step_loads_the_low_variant()
    {
        // The step depends on the fidelity step, id 1, because the choice of loader needs the
        // fidelity to be known. Each variant has its own level, so the scene that loads shows
        // which was chosen.
        Boot("""
            { "type": "FidelitySceneLoadInitialiser", "fields": { "_initDepends": [ { "ref": "1" } ],
              "lowFidelityLoader": { "ref": "10" }, "mediumFidelityLoader": { "ref": "11" }, "highFidelityLoader": { "ref": "12" } } }
            """);
        var step = SceneObject.FindObjectOfType<FidelitySceneLoadInitialiser>()!;
        // Right after the load no frame has run, so the step is still waiting for its dependency.
        Assert.Equal(InitialisationState.WAITING_TO_START, step._pCurrentState);

        Assert.True(_host.StepUntil(() => step._pCurrentState == InitialisationState.FINISHED));

        // Low is wired to loader 10, whose level is A. B would mean that the medium variant had
        // been taken.
        Assert.Equal(new[] { "Boot", "A" }, Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void The_fidelity_step_with_a_loader_unset_finishes_at_once_without_loading()
    {
        // The medium loader is left out while the other two are set, so one gap is enough to make
        // the step give up loading.
        Boot("""
            { "type": "FidelitySceneLoadInitialiser", "fields": { "lowFidelityLoader": { "ref": "10" }, "highFidelityLoader": { "ref": "12" } } }
            """);
        var step = SceneObject.FindObjectOfType<FidelitySceneLoadInitialiser>()!;

        _host.Step(2);
        Assert.Equal(InitialisationState.FINISHED, step._pCurrentState);
        // The step is already finished; these frames make sure that no load follows late.
        _host.Step(5);
        Assert.Equal(new[] { "Boot" }, Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void The_launch_signal_applies_the_quality_settings_in_order_and_sends_the_launch_signals()
    {
        _content.Scene("Launch", """
            [ { "name": "Receiver", "id": "2", "components": [ { "type": "Tramlo.Tests.Flow.SignalCounter" } ] },
              { "name": "Launcher", "components": [ { "type": "InitialSceneLoader", "fields": {
                  "_anisotropicFiltering": "ForceEnable", "antiAliasing": 4, "vSyncCount": 1, "maxQueuedFrames": 2, "forceLoMode": true,
                  "signals": { "receivers": [ { "receiver": { "ref": "2" }, "action": "OnSignal" } ] } } } ] } ]
            """);
        // Must come before the load, since the scene file names this type by its full name and a
        // type has to be registered to be created from a file.
        ComponentTypes.Register<SignalCounter>();
        Assert.True(Scenes.Load("Launch"));
        // Capturing starts after the scene has loaded, so the one warning expected below belongs
        // to the launch signal.
        using var log = new LogCapture();

        SceneObject.Find("Launcher")!.SendMessage("OnSignal");

        Assert.False(InitialSceneLoader.IS_LO_MODE);
        Assert.Equal((EAnisotropicFiltering.ForceEnable, 4, 1, 2),
            (QualitySettings.AnisotropicFiltering, QualitySettings.AntiAliasing, QualitySettings.VSyncCount, QualitySettings.MaxQueuedFrames));
        // SetOrder keeps the order in which the settings were applied, which the values alone
        // could not show.
        Assert.Equal(new[] { QualitySettings.ANISOTROPIC_FILTERING, QualitySettings.ANTI_ALIASING, QualitySettings.VSYNC_COUNT, QualitySettings.MAX_QUEUED_FRAMES },
            QualitySettings.SetOrder);
        Assert.Equal(new[] { "!!! --- FIDELITY SET TO HIGH --- !!!" }, log.Texts(LogLevel.Warning));
        Assert.Equal(1, SceneObject.FindObjectOfType<SignalCounter>()!.Count);
    }
}

/// <summary>Counts the signals it receives.</summary>
public sealed class SignalCounter : Component
{
    /// <summary>
    /// Public so that tests can read it; exactly 1 means that a signal was sent and was not
    /// repeated.
    /// </summary>
    public int Count;

    /// <summary>
    /// Private and without a caller in code: it is reached by its name, through the "OnSignal"
    /// action of a receiver entry.
    /// </summary>
    private void OnSignal() => Count++;
}
