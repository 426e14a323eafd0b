/*
 * Checks how a FlowChart tells its location handlers about a move, and how handlers can change
 * that move. Recording handlers write name and location to a shared journal, so one list shows who
 * was told, of what and in which order. Handlers are told from the highest priority down; one of
 * them may redirect the move or start another from inside its call. The journal, the current
 * location and the history are checked together, because a move can be right in one and wrong in
 * another.
 */
using Tramlo.Flow;
using Tramlo.Platform;
using static Tramlo.Tests.Flow.FlowTest;

namespace Tramlo.Tests.Flow;

public class FlowChartHandlerTests
{
    /// <summary>
    /// No link leads to Loading, so it is reached by redirect. Pass follows its own link to Far as
    /// soon as it is entered.
    /// </summary>
    private const string Doc = """
    {
      "StartLocation": "Home",
      "Home": { "screen": "ScreenHome", "links": [ { "link": "Go", "location": "Target" }, { "link": "Chain", "location": "Pass" } ] },
      "Target": { "screen": "ScreenTarget", "links": [ { "link": "Onward", "location": "Far" } ] },
      "Loading": { "screen": "ScreenLoading", "links": [] },
      "Far": { "screen": "ScreenFar", "links": [] },
      "Pass": { "flow": { "followLink": "Next" }, "links": [ { "link": "Next", "location": "Far" } ] }
    }
    """;

    [Fact]
    public void Handlers_are_told_from_the_highest_priority_down_whatever_their_order_in_the_list()
    {
        var journal = new List<string>();
        var chart = Started(Doc);
        // The priorities are added out of order on purpose, so that telling handlers in the order
        // they were added would fail.
        foreach (var (name, priority) in new[] { ("screens", -1), ("music", 101), ("save", -2), ("scenes", 1), ("service", 10) })
            chart.AddLocationChangeHandler(new RecordingHandler(name, priority, journal));

        chart.FollowLink("Go");

        Assert.Equal(new[] { "music:Target", "service:Target", "scenes:Target", "screens:Target", "save:Target" }, journal);
    }

    [Fact]
    public void A_redirect_is_seen_only_by_the_handlers_after_it_with_the_new_location_s_data()
    {
        var journal = new List<string>();
        var chart = Started(Doc);
        var music = new RecordingHandler("music", 101, journal);
        // The handler sits between the other two, so one is told before the redirect and one after
        // it.
        var scenes = new RecordingHandler("scenes", 1, journal) { Redirect = _ => "Loading" };
        var screens = new RecordingHandler("screens", -1, journal);
        chart.AddLocationChangeHandler(music);
        chart.AddLocationChangeHandler(scenes);
        chart.AddLocationChangeHandler(screens);

        Assert.True(chart.FollowLink("Go"));

        Assert.Equal(new[] { "music:Target", "scenes:Target", "screens:Loading" }, journal);
        Assert.Equal("ScreenTarget", Text(music.Calls[0].Data, "screen"));
        Assert.Equal("ScreenLoading", Text(screens.Calls[0].Data, "screen"));
        Assert.Equal("Loading", chart._pCurrentLocation);
        // Target was announced to two handlers but never became the final location, so the history
        // goes from Home straight to Loading.
        Assert.Equal(new[] { "Home", "Loading" }, History(chart));
    }

    [Fact]
    public void Every_handler_of_a_move_is_handed_the_same_cached_data()
    {
        var journal = new List<string>();
        var chart = Started(Doc);
        var first = new RecordingHandler("first", 2, journal);
        var second = new RecordingHandler("second", 1, journal);
        chart.AddLocationChangeHandler(first);
        chart.AddLocationChangeHandler(second);

        chart.FollowLink("Go");

        // Same instance, not equal content: a handler that changed this data would change it for
        // the later handlers and for the chart.
        Assert.Same(first.Calls[0].Data, second.Calls[0].Data);
        Assert.Same(first.Calls[0].Data, chart._pCurrentLocationData);
    }

    [Fact]
    public void A_redirect_to_an_unknown_location_is_reverted()
    {
        var journal = new List<string>();
        var chart = Started(Doc);
        chart.AddLocationChangeHandler(new RecordingHandler("scenes", 1, journal) { Redirect = _ => "Nowhere" });
        chart.AddLocationChangeHandler(new RecordingHandler("screens", -1, journal));
        using var log = new LogCapture();

        // The move still counts as followed, because it falls back to the location the link named.
        Assert.True(chart.FollowLink("Go"));

        Assert.Equal(new[] { "scenes:Target", "screens:Target" }, journal);
        Assert.Equal("Target", chart._pCurrentLocation);
        Assert.True(log.Contains("[FlowChart:Test] Aborted location change to unknown location [Nowhere], reverting to [Target]", LogLevel.Error));
    }

    [Fact]
    public void A_second_handler_of_a_taken_priority_is_refused()
    {
        var journal = new List<string>();
        var chart = Started(Doc);
        var first = new RecordingHandler("first", 5, journal);
        chart.AddLocationChangeHandler(first);
        // Adding the same handler again must not have it told twice. It is done before capturing
        // starts, so the error checked below can only come from the second handler.
        chart.AddLocationChangeHandler(first);
        using var log = new LogCapture();

        chart.AddLocationChangeHandler(new RecordingHandler("second", 5, journal));
        chart.FollowLink("Go");

        Assert.Equal(new[] { "first:Target" }, journal);
        Assert.True(log.Contains("Cannot add handler with priority 5 as one already exists at that priority", LogLevel.Error));
    }

    [Fact]
    public void Of_handlers_sharing_a_priority_only_the_earliest_is_told_and_each_surplus_one_is_reported()
    {
        var journal = new List<string>();
        var chart = Started(Doc);
        var shared = new List<ILocationHandler?>
        {
            new RecordingHandler("early", 3, journal),
            null,
            new RecordingHandler("late", 3, journal),
            new RecordingHandler("low", -7, journal),
        };
        // Replacing the list gets past the priority check made when adding, which is how a
        // duplicate and a null can get in.
        chart.ReplaceLocationChangeHandlersList(shared);
        using var log = new LogCapture();

        chart.FollowLink("Go");

        Assert.Equal(new[] { "early:Target", "low:Target" }, journal);
        // One warning is for the null entry and one for the late handler, which loses its place to
        // the earlier one of priority 3.
        Assert.Equal(2, log.Texts(LogLevel.Warning).Count(t => t == "Location Handler NULL -- skipping"));
    }

    [Fact]
    public void A_removed_handler_is_told_nothing()
    {
        var journal = new List<string>();
        var chart = Started(Doc);
        var handler = new RecordingHandler("h", 1, journal);
        chart.AddLocationChangeHandler(handler);
        chart.RemoveLocationChangeHandler(handler);

        chart.FollowLink("Go");

        Assert.Empty(journal);
    }

    [Fact]
    public void A_move_started_by_a_handler_stands_for_the_outer_move()
    {
        var journal = new List<string>();
        var chart = Started(Doc);
        var scenes = new RecordingHandler("scenes", 1, journal);
        // The handler is told of Far as well, so the test on the current location keeps it from
        // following Onward again from there.
        scenes.During = () =>
        {
            // As a scene loader does when the scenes are already there: follow a link at once.
            if (chart._pCurrentLocation == "Target") chart.FollowLink("Onward");
        };
        chart.AddLocationChangeHandler(new RecordingHandler("music", 101, journal));
        chart.AddLocationChangeHandler(scenes);
        chart.AddLocationChangeHandler(new RecordingHandler("screens", -1, journal));

        // Music and scenes hear of Target, then the inner move runs through all three handlers for
        // Far. When it returns, the outer move stops, so screens never hears of Target, and Target
        // does not enter the history.
        Assert.True(chart.FollowLink("Go"));

        // Every handler hears of each location once; the outer target's later handlers are not told of it.
        Assert.Equal(new[] { "music:Target", "scenes:Target", "music:Far", "scenes:Far", "screens:Far" }, journal);
        Assert.Equal("Far", chart._pCurrentLocation);
        Assert.Equal(new[] { "Home", "Far" }, History(chart));
    }

    [Fact]
    public void A_nested_move_does_not_take_the_automatic_link_twice()
    {
        var journal = new List<string>();
        var chart = Started(Doc);
        var scenes = new RecordingHandler("scenes", 1, journal);
        // The inner move goes to a location with an automatic link. Once it returns, the outer
        // move must not act on that link again.
        scenes.During = () =>
        {
            if (chart._pCurrentLocation == "Target") chart.ManualChangeLocation("Pass", "Inner", null);
        };
        chart.AddLocationChangeHandler(scenes);

        chart.FollowLink("Go");

        // Far appears once. A second automatic move would add another entry for it here and in the
        // history.
        Assert.Equal(new[] { "scenes:Target", "scenes:Pass", "scenes:Far" }, journal);
        Assert.Equal(new[] { "Home", "Pass", "Far" }, History(chart));
    }

    [Fact]
    public void An_automatic_link_shows_the_intermediate_location_first()
    {
        var journal = new List<string>();
        var chart = Started(Doc);
        chart.AddLocationChangeHandler(new RecordingHandler("screens", -1, journal));

        Assert.True(chart.FollowLink("Chain"));

        // Unlike a redirect, an automatic link lets the first location complete: its handlers are
        // told and it enters the history before the chart moves on.
        Assert.Equal(new[] { "screens:Pass", "screens:Far" }, journal);
        Assert.Equal(new[] { "Home", "Pass", "Far" }, History(chart));
    }
}
