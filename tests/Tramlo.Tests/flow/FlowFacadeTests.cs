/*
 * Exercises FlowFacade in a headless host against small flow documents written to a temporary
 * content folder. The constructor points AppFolders.Content at that folder and Dispose puts the
 * shipped one back. A typical test builds a facade through Facade, calls Step on the host so that
 * the first move happens, then follows links and checks the location, the handler journal or the
 * captured log. Creating an InitialisationFacade first switches to coordinated start-up, where the
 * chart does not exist until the host steps. The facade registry, handlers and variables are
 * reached through static members, so the class belongs to the statics collection.
 */
using System.Collections;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow;

[Collection(StaticsCollection.Name)]
public sealed class FlowFacadeTests : IDisposable
{
    /// <summary>
    /// "Go" leads to "Hub", which enters the sub-flow at once, so the move ends at "Hub.Front". The
    /// title "[greeting]" is filled from the flow variable of that name, and "End" carries the quit
    /// flag.
    /// </summary>
    private const string Doc = """
    {
      "StartLocation": "Start",
      "Start": { "title": "[greeting]", "links": [ { "link": "Go", "location": "Hub" }, { "link": "Quit", "location": "End" } ] },
      "Hub": { "flow": { "subflow": "Shop" }, "links": [ { "link": "Leave", "location": "Start" } ] },
      "End": { "flow": { "quit": true }, "links": [] }
    }
    """;

    /// <summary>
    /// "Out" leaves the sub-flow and takes the link "Leave" of the location that entered it. From
    /// "Hub.Front" that is the link of "Hub", which leads back to "Start".
    /// </summary>
    private const string Shop = """
    { "StartLocation": "Front", "Front": { "links": [ { "link": "Out", "location": "^Leave" } ] } }
    """;

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// A new folder name for each test instance keeps the documents of one test away from the next.
    /// </summary>
    private readonly string _content = Path.Combine(TestEnvironment.Root, "flow-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the shipped folder before
    /// it is replaced.
    /// </summary>
    private readonly string _shippedContent = AppFolders.Content;
    /// <summary>
    /// Shared by the handlers of a test, so it shows the order of calls across them.
    /// </summary>
    private readonly List<string> _journal = new();

    public FlowFacadeTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "flow"));
        Write("flow/test.json", Doc);
        Write("flow/shop.json", Shop);
        AppFolders.Content = _content;
    }

    /// <summary>
    /// The static path is restored first, and the folder is deleted after the host that used it is
    /// gone.
    /// </summary>
    public void Dispose()
    {
        AppFolders.Content = _shippedContent;
        _host.Dispose();
        Directory.Delete(_content, true);
    }

    private void Write(string path, string text) => File.WriteAllText(Path.Combine(_content, path), text);

    /// <summary>A facade configured as scene data would be, before its creation step runs.</summary>
    private static FlowFacade Facade(string? source = "test", params FlowFacade.SubFlowSource?[] subFlows)
    {
        var obj = new SceneObject("FlowFacade");
        // The object stays inactive until the fields are set, because activation runs the creation
        // step that reads them.
        obj.SetActive(false);
        var facade = obj.AddComponent<FlowFacade>();
        facade._flowSourceData = source;
        // Without explicit entries the "Shop" sub-flow is supplied, since "Hub" needs it. A test
        // that wants none has to pass an entry of its own.
        facade._subFlowSources = subFlows.Length > 0 ? subFlows : new[] { new FlowFacade.SubFlowSource { _flowId = "Shop", _flowSrc = "shop" } };
        obj.SetActive(true);
        return facade;
    }

    /// <summary>
    /// Registration is static, so a test can call this before a facade exists and still see the
    /// first move.
    /// </summary>
    private RecordingHandler Handler(string name, int priority)
    {
        var handler = new RecordingHandler(name, priority, _journal);
        FlowFacade.AddLocationHandler(handler);
        return handler;
    }

    /// <summary>
    /// With no coordinator, activation builds the chart but does not enter it: the location stays
    /// null until the first step.
    /// </summary>
    [Fact]
    public void Without_a_coordinator_the_chart_is_built_at_creation_and_entered_when_started()
    {
        var handler = Handler("early", 1);

        var facade = Facade();
        Assert.NotNull(facade._pFlowChart);
        Assert.Same(facade, Facades<FlowFacade>.Instance);
        Assert.Null(facade.CurrentLocation);
        Assert.True(facade.SceneObject.IsKeptAcrossLoads);

        _host.Step();

        Assert.Equal("Start", facade.CurrentLocation);
        var call = handler.Calls.Single();
        Assert.Null(call.Previous);
        // The start move follows no link, so the handler is given this fixed name instead of a
        // link name.
        Assert.Equal("FlowFacade.CurrentLocation", call.Link);
    }

    /// <summary>
    /// An existing coordinator defers even the building of the chart. One step then builds it,
    /// enters the start location and finishes the job.
    /// </summary>
    [Fact]
    public void With_a_coordinator_the_facade_is_a_start_up_job()
    {
        var coordinator = new SceneObject("InitialisationFacade").AddComponent<InitialisationFacade>();
        var facade = Facade();
        Assert.Null(facade._pFlowChart);
        Assert.Equal(InitialisationState.WAITING_TO_START, facade._pCurrentState);

        _host.Step();

        Assert.Equal("Start", facade.CurrentLocation);
        Assert.Equal(InitialisationState.FINISHED, facade._pCurrentState);
        Assert.True(coordinator._pHasFinished);
    }

    /// <summary>
    /// The choice between the two ways of starting is made at creation, so a late coordinator must
    /// not swallow the pending first move.
    /// </summary>
    [Fact]
    public void A_coordinator_that_appears_after_creation_does_not_stop_the_first_move()
    {
        var facade = Facade();
        new SceneObject("InitialisationFacade").AddComponent<InitialisationFacade>();

        _host.Step();

        Assert.Equal("Start", facade.CurrentLocation);
    }

    /// <summary>
    /// Variables are kept until a facade exists, and the last value set for a name wins.
    /// </summary>
    [Fact]
    public void Flow_variables_set_before_the_facade_exists_reach_the_start_location()
    {
        FlowFacade.SetFlowVariable("greeting", "first");
        FlowFacade.SetFlowVariable("greeting", "hello");

        var facade = Facade();
        _host.Step();

        Assert.Equal("hello", facade._pFlowChart!._pCurrentLocationData.TryGetString("title", ""));

        // The new value shows in the current location's data without another move or step.
        FlowFacade.SetFlowVariable("greeting", "again");
        Assert.Equal("again", facade._pFlowChart!._pCurrentLocationData.TryGetString("title", ""));
    }

    /// <summary>
    /// Conditions, unlike variables, are not kept for later. The coordinator holds back the chart
    /// until the step, so the first value is lost and the second, set afterwards, sticks.
    /// </summary>
    [Fact]
    public void Conditions_set_before_the_chart_exists_are_dropped()
    {
        new SceneObject("InitialisationFacade").AddComponent<InitialisationFacade>();
        var facade = Facade();

        facade.SetFlowCondition("EmailRedirect", true);
        _host.Step();
        Assert.False(facade.GetFlowCondition("EmailRedirect"));

        facade.SetFlowCondition("EmailRedirect", true);
        Assert.True(facade.GetFlowCondition("EmailRedirect"));
    }

    /// <summary>
    /// There are three moves, because "Go" enters "Hub" and then "Hub.Front". The duplicate
    /// registration is skipped with one warning in each move, which gives three warnings and three
    /// journal entries.
    /// </summary>
    [Fact]
    public void A_handler_added_twice_is_told_once_per_move_with_one_warning()
    {
        var handler = Handler("twice", 1);
        FlowFacade.AddLocationHandler(handler);
        var facade = Facade();
        using var log = new LogCapture();

        _host.Step();
        facade.FollowLink("Go");

        Assert.Equal(new[] { "twice:Start", "twice:Hub", "twice:Hub.Front" }, _journal);
        Assert.Equal(3, log.Texts(LogLevel.Warning).Count(t => t == "Location Handler NULL -- skipping"));
    }

    /// <summary>
    /// A priority can be held by one handler. The second one at priority 4 is refused with an error
    /// and is not told of the move, while the first keeps its place.
    /// </summary>
    [Fact]
    public void Handlers_added_through_the_chart_are_checked()
    {
        var facade = Facade();
        FlowFacade.AddLocationChangeTarget(new RecordingHandler("a", 4, _journal));
        using var log = new LogCapture();

        FlowFacade.AddLocationChangeTarget(new RecordingHandler("b", 4, _journal));
        _host.Step();

        Assert.Equal(new[] { "a:Start" }, _journal);
        Assert.True(log.Contains("Cannot add handler with priority 4 as one already exists at that priority", LogLevel.Error));
    }

    /// <summary>
    /// FlowDebug is a component, so its scene object's name is listed. RecordingHandler is a plain
    /// object and appears as "unknown".
    /// </summary>
    [Fact]
    public void The_handler_listing_names_scene_objects()
    {
        var debug = new SceneObject("Debugger").AddComponent<FlowDebug>();
        FlowFacade.AddLocationHandler(debug);
        Handler("plain", -5);
        var facade = Facade();
        using var log = new LogCapture();

        facade._pFlowChart!.OutputHandlerDebug();

        Assert.Equal(new[] { "Handler [Debugger] priority 2", "Handler [unknown] priority -5" }, log.Texts(LogLevel.Info));
    }

    [Fact]
    public void Sub_flows_are_entered_and_left_through_the_facade()
    {
        var facade = Facade();
        _host.Step();

        Assert.True(facade.FollowLink("Go"));
        Assert.Equal("Hub.Front", facade.CurrentLocation);
        Assert.NotNull(facade.FindFlowData("Shop"));

        Assert.True(facade.FollowLink("Out"));
        Assert.Equal("Start", facade.CurrentLocation);
        // The stack lists the newest location first, hence the reversal. "Hub" is absent from the
        // history, because entering its sub-flow replaces it with "Hub.Front".
        Assert.Equal(new[] { "Start", "Hub.Front", "Start" }, facade.GetLocationStack()!.Reverse());
    }

    /// <summary>
    /// The null entry, the empty id, the missing document and the broken one are passed over
    /// without stopping the entries after them.
    /// </summary>
    [Fact]
    public void Sub_flow_sources_without_id_or_document_or_that_do_not_parse_are_skipped()
    {
        Write("flow/broken.json", "{ \"StartLocation\": ");
        using var log = new LogCapture();
        var facade = Facade("test",
            null,
            new FlowFacade.SubFlowSource { _flowId = "", _flowSrc = "shop" },
            new FlowFacade.SubFlowSource { _flowId = "NoDocument" },
            new FlowFacade.SubFlowSource { _flowId = "Broken", _flowSrc = "broken" },
            new FlowFacade.SubFlowSource { _flowId = "Shop", _flowSrc = "test" },
            new FlowFacade.SubFlowSource { _flowId = "Shop", _flowSrc = "shop" });
        _host.Step();

        Assert.Null(facade.FindFlowData("NoDocument"));
        Assert.Null(facade.FindFlowData("Broken"));
        // Both "Shop" entries parse, but "test" starts at "Start" and "shop" at "Front", so this
        // result shows that the later entry replaces the earlier.
        Assert.Equal("Front", FlowChart.GetStartLocation(facade.FindFlowData("Shop")));
        Assert.True(log.Contains("[FlowFacade] Cannot parse the flow document 'broken'", LogLevel.Error));
    }

    /// <summary>
    /// The start move is still attempted on the empty chart, so the warning ends with an empty
    /// location name.
    /// </summary>
    [Fact]
    public void Without_a_document_the_chart_exists_but_every_move_fails()
    {
        using var log = new LogCapture();
        var facade = Facade(source: null);
        _host.Step();

        Assert.True(log.Contains("[FlowFacade] No flow source data!", LogLevel.Warning));
        Assert.True(log.Contains("[FlowChart:FlowFacade] Cannot change to unknown location: ", LogLevel.Warning));
        Assert.False(facade.FollowLink("Go"));
    }

    [Theory]
    [InlineData("broken", "[FlowFacade] Cannot parse the flow document 'broken'")]
    [InlineData("missing", "[FlowFacade] Cannot find the flow document 'missing'")]
    [InlineData("../outside", "[FlowFacade] Cannot find the flow document '../outside'")]
    public void A_document_that_cannot_be_read_still_lets_start_up_finish(string source, string error)
    {
        Write("flow/broken.json", "{ \"StartLocation\": ");
        // The file really exists one level above "flow", so the "../outside" case fails because
        // the name leaves the flow folder and not because nothing is there.
        File.WriteAllText(Path.Combine(_content, "outside.json"), Doc);
        new SceneObject("InitialisationFacade").AddComponent<InitialisationFacade>();
        using var log = new LogCapture();
        var facade = Facade(source);

        _host.Step();

        Assert.True(log.Contains(error, LogLevel.Error));
        Assert.True(log.Contains("[FlowFacade] No flow source data!", LogLevel.Warning));
        // A failed document must not hold up the coordinator, so the job still counts as finished.
        Assert.Equal(InitialisationState.FINISHED, facade._pCurrentState);
    }

    /// <summary>
    /// The coordinator is present and the host never steps, so there is no chart. Each operation
    /// then answers false or null, and setting the location has no effect.
    /// </summary>
    [Fact]
    public void Operations_do_nothing_before_the_chart_exists()
    {
        new SceneObject("InitialisationFacade").AddComponent<InitialisationFacade>();
        var facade = Facade();

        Assert.False(facade.FollowLink("Go"));
        Assert.False(facade.ManualChangeLocation("Start", "x", null));
        Assert.Null(facade.FindLinkData("Go"));
        Assert.Null(facade.GetLocationStack());
        facade.CurrentLocation = "Start";
        Assert.Null(facade.CurrentLocation);
    }

    /// <summary>
    /// "Waiting" follows "Home" by itself after 1.0 second, which leads back to "Start".
    /// </summary>
    private const string Delayed = """
    {
      "StartLocation": "Start",
      "Start": { "links": [ { "link": "Wait", "location": "Waiting" } ] },
      "Waiting": { "flow": { "followLink": { "link": "Home", "delay": 1.0 } }, "links": [ { "link": "Home", "location": "Start" } ] }
    }
    """;

    /// <summary>
    /// Counts the frames in which it runs. The count sits in an array because an iterator cannot
    /// take a ref parameter.
    /// </summary>
    private static IEnumerator CountFrames(int[] frames)
    {
        while (true)
        {
            frames[0]++;
            yield return null;
        }
    }

    /// <summary>
    /// Disabling cancels the pending link, and enabling again does not bring it back. The frame
    /// counter runs on the same facade to show that just the delayed link is stopped.
    /// </summary>
    [Theory]
    [InlineData("left enabled", "Start")]
    [InlineData("disabled", "Waiting")]
    [InlineData("disabled and enabled again", "Waiting")]
    public void A_delayed_link_ends_when_the_facade_is_disabled(string change, string expected)
    {
        Write("flow/delayed.json", Delayed);
        var facade = Facade("delayed");
        _host.Step();
        var frames = new int[1];
        facade.StartRoutine(CountFrames(frames));
        facade.FollowLink("Wait");

        if (change != "left enabled") facade.Enabled = false;
        if (change == "disabled and enabled again") facade.Enabled = true;
        // 150 steps of 0.01 make 1.5 seconds, well past the delay of 1.0.
        _host.Step(150, 0.01f);

        Assert.Equal(expected, facade.CurrentLocation);
        Assert.True(frames[0] >= 150, "the facade's other routines keep running");
    }

    /// <summary>
    /// The move to "Waiting" works while disabled, but its automatic link is dropped with a
    /// warning. Enabling before the steps does not make up for it.
    /// </summary>
    [Fact]
    public void A_delayed_link_is_not_scheduled_while_the_facade_is_disabled()
    {
        Write("flow/delayed.json", Delayed);
        var facade = Facade("delayed");
        _host.Step();
        facade.Enabled = false;
        using var log = new LogCapture();

        facade.FollowLink("Wait");
        facade.Enabled = true;
        _host.Step(150, 0.01f);

        Assert.Equal("Waiting", facade.CurrentLocation);
        Assert.Contains("[FlowChart:FlowFacade] The co-routine handler is disabled; the delayed link 'Home' is not followed", log.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// Having been disabled earlier leaves no trace: a link scheduled after enabling runs its delay
    /// and returns to "Start".
    /// </summary>
    [Fact]
    public void A_delayed_link_scheduled_after_the_facade_is_enabled_again_is_followed()
    {
        Write("flow/delayed.json", Delayed);
        var facade = Facade("delayed");
        _host.Step();
        facade.Enabled = false;
        facade.Enabled = true;

        facade.FollowLink("Wait");
        _host.Step(150, 0.01f);

        Assert.Equal("Start", facade.CurrentLocation);
    }

    [Fact]
    public void The_quit_entry_quits_the_app()
    {
        var facade = Facade();
        _host.Step();

        facade.FollowLink("Quit");
        _host.Step();

        Assert.True(Runtime.HasQuit);
    }

    /// <summary>
    /// The chart is held in a local variable, as it can no longer be reached through the registry
    /// once the facade is destroyed. It still follows links on its own.
    /// </summary>
    [Fact]
    public void Teardown_empties_the_registry_and_leaves_the_chart_running()
    {
        var facade = Facade();
        _host.Step();
        var chart = facade._pFlowChart;

        HostObject.DestroyImmediate(facade.SceneObject);

        Assert.Null(Facades<FlowFacade>.Instance);
        Assert.True(chart!.FollowLink("Go"));
    }

    /// <summary>
    /// Sub-flow locations are listed under the sub-flow's id, as "Shop.Front", and not under the
    /// location that enters them, which would be "Hub.Front".
    /// </summary>
    [Fact]
    public void The_listing_names_every_location_of_the_documents()
    {
        var facade = Facade();
        _host.Step();

        var paths = Enumerable.Range(0, facade._pNumStaticFlowLocations).Select(i => facade.GetStaticFlowLocation(i)._flowPath);
        Assert.Equal(new[] { "Start", "Hub", "End", "Shop.StartLocation", "Shop.Front" }, paths);
    }

    [Fact]
    public void While_editing_the_chart_and_the_listing_are_built_at_creation_without_queueing()
    {
        var coordinator = new SceneObject("InitialisationFacade").AddComponent<InitialisationFacade>();
        var handler = Handler("editor", 1);
        // Must be set before the facade is created, because the creation step decides between
        // playing and editing.
        Runtime.IsPlaying = false;
        using var log = new LogCapture();

        var facade = Facade();

        Assert.Equal(new[] { "Start", "Hub", "End", "Shop.StartLocation", "Shop.Front" },
            Enumerable.Range(0, facade._pNumStaticFlowLocations).Select(i => facade.GetStaticFlowLocation(i)._flowPath));
        Assert.Equal("Start", facade.CurrentLocation);
        Assert.Equal(InitialisationState.FINISHED, facade._pCurrentState);
        Assert.DoesNotContain(facade, coordinator._pObjects);
        Assert.False(facade.SceneObject.IsKeptAcrossLoads);
        Assert.False(log.Contains("[FlowFacade] Initializing!"));

        _host.Step();
        // The start location was already entered at creation, so the step must not enter it a
        // second time.
        Assert.Single(handler.Calls);
    }

    [Fact]
    public void The_shipped_chart_starts_at_the_start_up_screen()
    {
        AppFolders.Content = _shippedContent;
        // The blank source keeps Facade from adding the test's "Shop" entry, and is itself skipped
        // for want of an id.
        var facade = Facade(FlowFacade.DEFAULT_FLOW_SOURCE, new FlowFacade.SubFlowSource());
        _host.Step();

        Assert.Equal("Start", facade.CurrentLocation);
        Assert.Equal("ScreenInitialLoad", facade._pFlowChart!._pCurrentLocationData.TryGetString("screen", ""));
    }

    /// <summary>
    /// An empty link name makes the signal do nothing, so the location stays at "Start".
    /// </summary>
    [Theory]
    [InlineData("Go", "Hub.Front")]
    [InlineData("", "Start")]
    public void A_signal_follows_the_configured_link(string link, string expected)
    {
        var facade = Facade();
        _host.Step();
        var signal = new SceneObject("Button").AddComponent<FlowChangeOnSignal>();
        signal._link = link;

        signal.SceneObject.SendMessage("OnSignal");

        Assert.Equal(expected, facade.CurrentLocation);
    }
}
