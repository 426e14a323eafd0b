/*
 * Checks how the flow scene loader ties moves between flow locations to scene loads. Start builds
 * a loader and a flow facade over a JSON flow written to temporary content, and waits for the
 * first location. A test then follows links, steps the headless host frame by frame and compares
 * three records: the locations a handler saw, the scenes that loaded and the facade's location
 * stack. Facade handlers, the scene events and the loader instance are static, so the classes
 * share one test collection.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow;

/// <summary>
/// Tests within one xunit collection do not run in parallel, which these need because they work on
/// static state.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class FlowSceneLoaderTests : IDisposable
{
    /// <summary>
    /// The flow covers the forms a scene member can take: an object with a list (Hub), an object
    /// with one name (Here), a bare string (Last) and a scene on the link itself (Chain). List
    /// entries may be plain strings or objects that use either "name" or "sceneName".
    /// </summary>
    private const string Doc = """
    {
      "StartLocation": "Start",
      "Start": { "links": [
        { "link": "Go", "location": "Hub" },
        { "link": "Plain", "location": "Plain" },
        { "link": "Chain", "location": "Chained", "scene": "C" },
        { "link": "Here", "location": "Here" },
        { "link": "Bad", "location": "BadScene" },
        { "link": "Mark", "location": "Marked" } ] },
      "Loading": { "links": [] },
      "Hub": {
        "scene": { "scenes": [ { "name": "A", "additive": true }, { "sceneName": "B", "additive": true } ], "loadingLocation": "Loading", "onLoadedLink": "Next" },
        "links": [ { "link": "Next", "location": "After" } ] },
      "After": { "links": [ { "link": "Plain", "location": "Plain" }, { "link": "Last", "location": "Last" } ] },
      "Plain": { "links": [ { "link": "Last", "location": "Last" } ] },
      "Chained": { "scene": { "scenes": [ "A", "B" ], "loadingLocation": "Loading" }, "links": [] },
      "Here": { "scene": { "name": "A", "onLoadedLink": "Next" }, "links": [ { "link": "Next", "location": "After" } ] },
      "BadScene": { "scene": { "name": "../A", "loadingLocation": "Loading" }, "links": [] },
      "Marked": { "scene": { "scenes": [ "A" ], "clearSceneOnExit": true }, "links": [ { "link": "Plain", "location": "Plain" } ] },
      "Last": { "scene": "B", "links": [] }
    }
    """;

    private readonly HeadlessHost _host = new();
    // After the host, which clears any test content folder it finds.
    private readonly TempContent _content = new();
    /// <summary>
    /// Holds "screens:" plus the location name for each change the recording handler was told of,
    /// in order.
    /// </summary>
    private readonly List<string> _journal = new();
    private readonly List<string> _loads = new();

    public FlowSceneLoaderTests()
    {
        _content.Write("flow/test.json", Doc);
        // Each scene holds one object named after it, such as "InA", so a test can find out
        // whether the scene's content is there.
        foreach (var name in new[] { "A", "B", "C", "Empty" }) _content.Scene(name, "[ { \"name\": \"In" + name + "\" } ]");
        // An additive load is noted as "A+" and a replacing one as "A", so one list checks the
        // order and the mode together.
        Scenes.SceneLoaded += (scene, mode) => _loads.Add(scene.Name + (mode == ELoadMode.Additive ? "+" : ""));
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>The flow scene loader and the flow facade as a scene would make them, started at the start location.</summary>
    private (FlowSceneLoader Loader, FlowFacade Flow) Start(Action<FlowSceneLoader>? configure = null, string firstLocation = "Start", string source = "test")
    {
        var loaderObject = new SceneObject("FlowSceneLoader");
        // The object stays inactive while its fields are set, so that the settings, and those from
        // configure, are in place when it is activated. The facade below is built the same way for
        // its source name.
        loaderObject.SetActive(false);
        var loader = loaderObject.AddComponent<FlowSceneLoader>();
        loader._defaultLoadingLocation = "Loading";
        loader._emptyScene = "Empty";
        configure?.Invoke(loader);
        loaderObject.SetActive(true);
        // The recorder has priority 0 and the loader 1. A location the loader redirects therefore
        // does not show up in the journal, while the loading location does.
        FlowFacade.AddLocationHandler(new RecordingHandler("screens", 0, _journal));

        var flowObject = new SceneObject("FlowFacade");
        flowObject.SetActive(false);
        var flow = flowObject.AddComponent<FlowFacade>();
        flow._flowSourceData = source;
        flowObject.SetActive(true);
        // The start-up tests pass "Loading" as firstLocation, since with the check on the real
        // start location is not reached until start-up is released.
        Assert.True(_host.StepUntil(() => flow.CurrentLocation == firstLocation, 10));
        // The journal then begins with the test's own first move. The list of loads is not
        // cleared, so a scene loaded during the start still counts.
        _journal.Clear();
        return (loader, flow);
    }

    /// <summary>
    /// The stack comes with the newest location first; reversing it lets the tests list the route
    /// from the start, as in Start, Hub, After.
    /// </summary>
    private static string[] History(FlowFacade flow) => flow.GetLocationStack()!.Reverse().ToArray();

    [Fact]
    public void At_creation_it_adds_its_scene_loader_to_its_own_object_and_keeps_it()
    {
        var (loader, _) = Start();

        Assert.Same(loader, FlowSceneLoader._pInstance);
        Assert.Same(loader.SceneObject.GetComponent<SceneLoader>(), loader._pSceneLoader);
        // The object has to outlive replacing loads, or the loader would go away in the middle of
        // a chain of scenes.
        Assert.True(loader.SceneObject.IsKeptAcrossLoads);
        Assert.Equal(1, loader.locationChangePriority);
    }

    [Fact]
    public void Its_settings_and_its_scene_loader_s_are_set_from_scene_files_under_their_names()
    {
        _content.Scene("Settings", """
            [ { "name": "Flow", "components": [
                { "type": "FlowSceneLoader", "fields": { "_defaultLoadingLocation": "Wait", "_emptyScene": "Empty", "_checkSceneInitialization": true, "_isDebugSceneLoadBlocking": true } },
                { "type": "SceneLoader", "fields": { "levelName": "A", "assetbundle": true, "forceLoadIfAlreadyLoaded": true, "loadAdditively": true,
                    "onLoadComplete": { "onlyOnce": true, "receivers": [] } } } ] } ]
            """);

        Assert.True(Scenes.Load("Settings"));

        var loader = SceneObject.FindObjectOfType<FlowSceneLoader>()!;
        Assert.Equal(("Wait", "Empty", true, true), (loader._defaultLoadingLocation, loader._emptyScene, loader._checkSceneInitialization, loader._isDebugSceneLoadBlocking));
        // The object now has two SceneLoaders: the one from the scene file and the one the flow
        // loader added for itself. Leaving out the latter gives the one whose fields the file set.
        var scene = loader.SceneObject.GetComponents<SceneLoader>().First(l => l != loader._pSceneLoader);
        Assert.Equal(("A", true, true, true, true), (scene.levelName, scene.assetbundle, scene.forceLoadIfAlreadyLoaded, scene.loadAdditively, scene.onLoadComplete.onlyOnce));
    }

    [Fact]
    public void A_location_without_a_scene_member_loads_nothing_and_is_not_redirected()
    {
        var (_, flow) = Start();

        Assert.True(flow.FollowLink("Plain"));
        // A few frames pass so that a load put off to a later frame would be noticed too.
        _host.Step(5);

        Assert.Equal(new[] { "screens:Plain" }, _journal);
        Assert.Empty(_loads);
        Assert.Equal(new[] { "Start", "Plain" }, History(flow));
    }

    [Fact]
    public void A_move_that_loads_two_scenes_additively_shows_the_loading_location_then_follows_the_loaded_link()
    {
        var (_, flow) = Start();

        flow.FollowLink("Go");
        // No frame has run yet: the redirect to the loading location happens within the FollowLink
        // call.
        Assert.Equal("Loading", flow.CurrentLocation);
        Assert.Equal(new[] { "screens:Loading" }, _journal);
        _host.Step();
        Assert.Equal("Loading", flow.CurrentLocation);

        Assert.True(_host.StepUntil(() => flow.CurrentLocation == "After"));

        Assert.Equal(new[] { "A+", "B+" }, _loads);
        Assert.NotNull(SceneObject.Find("InA"));
        Assert.NotNull(SceneObject.Find("InB"));
        // Hub is entered once both scenes are in, and its onLoadedLink "Next" then leads on to
        // After. The history below has Hub but not Loading, because the loading location leaves no
        // entry of its own.
        Assert.Equal(new[] { "screens:Loading", "screens:Hub", "screens:After" }, _journal);
        Assert.Equal(new[] { "Start", "Hub", "After" }, History(flow));
        // The extra frames show that arriving at Hub after the redirect does not start its scenes
        // a second time.
        _host.Step(5);
        Assert.Equal(2, _loads.Count);
    }

    [Fact]
    public void The_location_scenes_then_the_link_scenes_load_in_order_while_the_loading_location_is_current()
    {
        var (_, flow) = Start();

        flow.FollowLink("Chain");
        var seen = new List<string?>();
        // The condition also samples: when a load has been added since the last check, it notes
        // the location current at that moment. It adds at most one entry per check.
        Assert.True(_host.StepUntil(() =>
        {
            if (_loads.Count > seen.Count) seen.Add(flow.CurrentLocation);
            return flow.CurrentLocation == "Chained";
        }));

        // A and B belong to the location and C to the link, so the link's scene comes last. No
        // name ends in "+", so each one replaces the scene before it.
        Assert.Equal(new[] { "A", "B", "C" }, _loads);
        Assert.All(seen, current => Assert.Equal("Loading", current));
        Assert.Equal(new[] { "Start", "Chained" }, History(flow));
        Assert.Equal(new[] { "screens:Loading", "screens:Chained" }, _journal);
        _host.Step(5);
        Assert.Equal(3, _loads.Count);
    }

    [Fact]
    public void A_location_whose_only_scene_is_loaded_already_follows_its_loaded_link_at_once()
    {
        var (_, flow) = Start();
        // This load goes round the flow, so A is the scene loaded last before the move. Clearing
        // the list afterwards means that a later entry can come from the flow alone.
        Assert.True(Scenes.Load("A"));
        _loads.Clear();
        using var log = new LogCapture();

        flow.FollowLink("Here");

        // With nothing to wait for, the move to Here and its "Next" link both complete inside
        // FollowLink, without a frame or the loading location.
        Assert.Equal("After", flow.CurrentLocation);
        Assert.Contains("[FlowSceneLoader] Already in that scene.", log.Texts(LogLevel.Warning));
        Assert.DoesNotContain("screens:Loading", _journal);
        _host.Step(5);
        Assert.Empty(_loads);
    }

    [Fact]
    public void A_clear_asked_on_exit_loads_the_empty_scene_before_the_next_move_that_loads_scenes()
    {
        var (_, flow) = Start();

        flow.FollowLink("Mark");
        Assert.True(_host.StepUntil(() => flow.CurrentLocation == "Marked"));
        flow.FollowLink("Plain");
        _host.Step(3);
        // Leaving Marked asks for the clear, but Plain has no scenes, so the request is kept and
        // nothing loads yet.
        Assert.Equal(new[] { "A" }, _loads);

        flow.FollowLink("Last");
        Assert.True(_host.StepUntil(() => flow.CurrentLocation == "Last"));

        // The kept request is carried out here: Empty goes in ahead of Last's own scene B.
        Assert.Equal(new[] { "A", "Empty", "B" }, _loads);
    }

    [Fact]
    public void A_level_name_that_is_no_plain_file_name_loads_nothing_and_the_move_still_ends_at_its_target()
    {
        var (_, flow) = Start();
        using var log = new LogCapture();

        flow.FollowLink("Bad");
        // A refused scene does not hold up the flow. The move still passes on to its target, so
        // the player is not left at the loading location.
        Assert.True(_host.StepUntil(() => flow.CurrentLocation == "BadScene"));

        Assert.Single(log.Texts(LogLevel.Error));
        Assert.Contains("[FlowSceneLoader] Not loading scene '../A'", log.Texts(LogLevel.Info));
        Assert.Empty(_loads);
        Assert.Equal(new[] { "Start", "BadScene" }, History(flow));
    }

    [Fact]
    public void A_blocker_requested_twice_needs_two_releases_and_loading_starts_in_the_first_frame_after()
    {
        var (loader, flow) = Start();
        // The handle is passed by ref: null means that no blocker is held, and the loader writes
        // the number in on the first request and sets it back to null on the last release.
        int? handle = null;
        Assert.True(loader.RequestSceneLoadBlocker(ref handle, "screens exiting"));
        Assert.Equal(0, handle);
        // A request with a held handle adds to that blocker's count instead of making a new one.
        // The count is now 2, so the first release leaves the handle at 0 and the second clears
        // it.
        Assert.True(loader.RequestSceneLoadBlocker(ref handle, "ignored once a handle is held"));

        flow.FollowLink("Go");
        _host.Step(5);
        // The move has been asked for, but its scenes wait as long as a blocker is held.
        Assert.Empty(_loads);

        Assert.True(loader.ReleaseSceneLoadBlocker(ref handle));
        Assert.Equal(0, handle);
        _host.Step(5);
        Assert.Empty(_loads);
        Assert.True(loader._pIsLoadSceneBlocked);

        Assert.True(loader.ReleaseSceneLoadBlocker(ref handle));
        Assert.Null(handle);
        Assert.False(loader._pIsLoadSceneBlocked);
        // The chain starts in this frame's step; its first scene is built in the frame's load phase.
        _host.Step(2);
        Assert.Equal(new[] { "A+" }, _loads);
        Assert.True(_host.StepUntil(() => flow.CurrentLocation == "After"));
    }

    [Fact]
    public void Blocker_refusals_answer_false_and_say_why()
    {
        var (loader, _) = Start();
        using var log = new LogCapture();
        int? none = null;
        // No blocker has the number 7, so both calls below must refuse it and leave the caller's
        // value as it was.
        int? unknown = 7;

        Assert.False(loader.RequestSceneLoadBlocker(ref none, ""));
        Assert.Null(none);
        // Releasing without a handle is logged as a warning, while an empty context or an unknown
        // handle is an error. That is why four refusals give three errors and one warning.
        Assert.False(loader.ReleaseSceneLoadBlocker(ref none));
        Assert.False(loader.RequestSceneLoadBlocker(ref unknown, "x"));
        Assert.False(loader.ReleaseSceneLoadBlocker(ref unknown));
        Assert.Equal(7, unknown);

        Assert.Equal(new[]
        {
            "[FlowSceneLoader] No context provided for scene-load blocker",
            "[FlowSceneLoader] Scene-load blocker not found, handle=7",
            "[FlowSceneLoader] Scene-load blocker not found, handle=7",
        }, log.Texts(LogLevel.Error));
        Assert.Equal(new[] { "[FlowSceneLoader] No scene-load blocker to release" }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void With_the_start_up_check_the_loading_location_stays_current_until_start_up_has_finished()
    {
        var held = new SceneObject("Held");
        // Kept across loads so that a scene replacing the current one cannot remove the step while
        // start-up still waits for it.
        held.KeepAcrossLoads();
        var step = held.AddComponent<HeldStep>();
        var (_, flow) = Start(loader => loader._checkSceneInitialization = true, "Loading");

        // Start has no scenes, so the unfinished step is the one thing that keeps the loading
        // location current for these frames.
        _host.Step(10);
        Assert.Equal("Loading", flow.CurrentLocation);

        step.Release();
        Assert.True(_host.StepUntil(() => flow.CurrentLocation == "Start"));
        // The wait leaves no trace in the history, which begins at the real start location.
        Assert.Equal(new[] { "Start" }, History(flow));
        Assert.Equal(new[] { "screens:Start" }, _journal);

        // Start-up has finished: later moves wait for nothing more than their scenes.
        flow.FollowLink("Go");
        Assert.True(_host.StepUntil(() => flow.CurrentLocation == "After"));
        Assert.Equal(new[] { "Start", "Hub", "After" }, History(flow));
        // A move without scenes is not redirected once start-up has finished.
        _journal.Clear();
        Assert.True(flow.FollowLink("Plain"));
        Assert.Equal("Plain", flow.CurrentLocation);
        Assert.Equal(new[] { "screens:Plain" }, _journal);
    }

    [Fact]
    public void With_the_start_up_check_a_start_location_whose_scenes_have_loaded_waits_for_start_up()
    {
        // Unlike Start in the shared flow, Boot has scenes of its own and a loaded link, so two
        // waits overlap: one for the scenes and one for start-up.
        _content.Write("flow/boot.json", """
            { "StartLocation": "Boot", "Loading": { "links": [] },
              "Boot": { "scene": { "scenes": [ "A", "B" ], "onLoadedLink": "Go" }, "links": [ { "link": "Go", "location": "Home" } ] },
              "Home": { "links": [] } }
            """);
        var held = new SceneObject("Held");
        held.KeepAcrossLoads();
        var step = held.AddComponent<HeldStep>();
        var (_, flow) = Start(loader => loader._checkSceneInitialization = true, "Loading", "boot");

        // The scenes load while the step is still held; it is just the arrival at Boot that waits
        // for start-up.
        Assert.True(_host.StepUntil(() => _loads.Count == 2));
        _host.Step(10);
        Assert.Equal(new[] { "A", "B" }, _loads);
        Assert.Equal("Loading", flow.CurrentLocation);

        step.Release();
        // Once released, Boot is entered and its loaded link "Go" is followed to Home, without
        // loading A and B again.
        Assert.True(_host.StepUntil(() => flow.CurrentLocation == "Home"));
        Assert.Equal(new[] { "Boot", "Home" }, History(flow));
    }

    /// <summary>A start-up step that stays unfinished until released.</summary>
    private sealed class HeldStep : InitialisationObject
    {
        /// <summary>
        /// The test sets the final state directly, which stands for work that ends at a moment the
        /// test picks.
        /// </summary>
        public void Release() => _currentState = InitialisationState.FINISHED;

        protected override void startInitialising() => _currentState = InitialisationState.INITIALISING;
    }
}
