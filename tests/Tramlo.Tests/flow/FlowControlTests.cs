/*
 * Covers the "flow" entries that act when a location is entered (automatic links, history changes,
 * conditions, variables, sub-flows, callbacks), together with sub-flow exits, the old global-link
 * mode, the link query and external flow control. A test typically starts a chart from JSON,
 * follows a link whose arrival triggers the entries, and checks where the chart stands afterwards,
 * since one FollowLink call can run through several locations. Sub-flows are passed as the second
 * argument of Started. FlowChart.RecheckInternetHook is static, so the tests that replace it
 * restore it in a finally block, and the class belongs to an xUnit collection, whose tests do not
 * run in parallel with each other.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;
using static Tramlo.Tests.Flow.FlowTest;

namespace Tramlo.Tests.Flow;

[Collection(StaticsCollection.Name)]
public class FlowControlTests
{
    [Fact]
    public void A_pass_through_location_follows_the_link_it_arrived_by_again()
    {
        // "*" as followLink repeats the name of the link that led here. The chart arrives at Pass
        // by Next, so Pass's own Next is followed, to B.
        var chart = Started("""
        {
          "StartLocation": "A",
          "A": { "links": [ { "link": "Next", "location": "Pass" } ] },
          "Pass": { "flow": { "followLink": "*" }, "links": [ { "link": "Next", "location": "B" } ] },
          "B": { "links": [] }
        }
        """);

        Assert.True(chart.FollowLink("Next"));

        Assert.Equal("B", chart._pCurrentLocation);
        // The location passed through is recorded too, so going back from B would lead to Pass.
        Assert.Equal(new[] { "A", "Pass", "B" }, History(chart));
    }

    [Fact]
    public void A_failing_automatic_link_still_completes_the_move()
    {
        var chart = Started("""
        {
          "StartLocation": "A",
          "A": { "links": [ { "link": "Next", "location": "B" } ] },
          "B": { "flow": { "followLink": "Missing" }, "links": [] }
        }
        """);
        using var log = new LogCapture();

        // The result reports the move to B. The automatic link's failure shows in the log alone.
        Assert.True(chart.FollowLink("Next"));
        Assert.Equal("B", chart._pCurrentLocation);
        Assert.True(log.Contains("From location 'B', cannot follow unknown link: Missing", LogLevel.Warning));
    }

    [Fact]
    public void A_frame_delay_beside_an_object_link_without_delay_is_ignored()
    {
        // The delay stands beside the link object and not inside it, so Home counts as undelayed
        // and is followed within the same call, with no scheduler needed.
        var chart = Started("""
        {
          "StartLocation": "A",
          "A": { "links": [ { "link": "Next", "location": "B" } ] },
          "B": { "flow": { "frameDelay": 0.5, "followLink": { "link": "Home" } }, "links": [ { "link": "Home", "location": "C" } ] },
          "C": { "links": [] }
        }
        """);

        chart.FollowLink("Next");

        Assert.Equal("C", chart._pCurrentLocation);
    }

    [Fact]
    public void A_delayed_link_without_a_scheduler_is_an_error_and_stays()
    {
        // Here the delay is inside the link object, so the link has to be scheduled. Started sets
        // no co-routine handler, and the link is then dropped, not followed at once.
        var chart = Started("""
        {
          "StartLocation": "A",
          "A": { "links": [ { "link": "Next", "location": "B" } ] },
          "B": { "flow": { "followLink": { "link": "Home", "delay": 1.5 } }, "links": [ { "link": "Home", "location": "A" } ] }
        }
        """);
        using var log = new LogCapture();

        chart.FollowLink("Next");

        Assert.Equal("B", chart._pCurrentLocation);
        Assert.True(log.Contains("[FlowChart:Test] No co-routine handler set", LogLevel.Error));
    }

    /// <summary>
    /// B has a flow of its own and C has none, while the links into them carry flows too. The final
    /// location shows whose automatic link ran (D for the link's, E for B's), and the bookmark
    /// shows whether the link's other entries were applied.
    /// </summary>
    private const string LocationAndLink = """
    {
      "StartLocation": "A",
      "A": { "links": [
        { "link": "Plain", "location": "B", "flow": { "bookmark": "FromLink", "followLink": "ToD" } },
        { "link": "Forced", "location": "B", "flow": { "bookmark": "FromLink", "force": true } },
        { "link": "ToC", "location": "C", "flow": { "bookmark": "FromLink", "followLink": "ToD" } } ] },
      "B": { "flow": { "followLink": "ToE" }, "links": [ { "link": "ToD", "location": "D" }, { "link": "ToE", "location": "E" } ] },
      "C": { "links": [ { "link": "ToD", "location": "D" } ] },
      "D": { "links": [] }, "E": { "links": [] }
    }
    """;

    [Theory]
    [InlineData("Plain", "E", null)]            // the location's automatic link wins; the link's entries are dropped
    [InlineData("Forced", "E", "FromLink")]     // "force" applies the link's entries as well
    [InlineData("ToC", "D", "FromLink")]        // without a location flow the link's flow applies, automatic link included
    public void A_location_flow_wins_over_a_link_flow(string link, string expected, string? bookmark)
    {
        var chart = Started(LocationAndLink);

        chart.FollowLink(link);

        // Even with "force" the automatic link remains the location's: Forced sets the bookmark
        // and still goes on to E by ToE.
        Assert.Equal(expected, chart._pCurrentLocation);
        Assert.Equal(bookmark, chart._pBookmarkedLocation);
    }

    [Theory]
    [InlineData("""true""", new[] { "T" })]
    [InlineData("""false""", new[] { "S.Start", "S.T" })]
    [InlineData("""  "Menu" """, new[] { "S.Menu", "S.T" })]
    [InlineData("""[ "A", 3, "B" ]""", new[] { "S.A", "S.B", "S.T" })]
    public void Clearing_the_history_on_arrival_seeds_it_under_the_target(string clearHistory, string[] expected)
    {
        // Seeds are joined to the target's level, S, so "Menu" becomes S.Menu, and the array's 3
        // is skipped because it is not a string. The target itself is added after the seeds.
        // Replace swaps every capital X in the text, so no location or link name here may contain
        // one.
        var chart = Started("""
        {
          "StartLocation": "S.Start",
          "S.Start": { "links": [ { "link": "Go", "location": "T" } ] },
          "S.T": { "flow": { "clearHistory": X }, "links": [] }
        }
        """.Replace("X", clearHistory));

        chart.FollowLink("Go");

        // The first row writes the target in short as "T"; this expands it and leaves the other
        // names as they are.
        Assert.Equal(expected.Select(e => e == "T" ? "S.T" : e), History(chart));
    }

    [Fact]
    public void Removing_us_from_the_stack_skips_the_location_being_left_when_going_back()
    {
        var chart = Started("""
        {
          "StartLocation": "A",
          "A": { "flow": { "removeUsFromStack": true }, "links": [ { "link": "Go", "location": "B" } ] },
          "B": { "links": [ { "link": "Go", "location": "C" } ] },
          "C": { "flow": { "removeUsFromStack": true }, "links": [] }
        }
        """);
        Assert.Equal(new[] { "A" }, History(chart)); // nothing to drop on the start location

        chart.FollowLink("Go");
        chart.FollowLink("Go");

        // Entering B gives [A, B]; entering C then drops B, the location being left, before C is
        // added. The entry belongs to the location being entered, and it removes its predecessor,
        // not itself.
        Assert.Equal(new[] { "A", "C" }, History(chart));
        Assert.True(chart.FollowLink("<<"));
        Assert.Equal("A", chart._pCurrentLocation);
    }

    [Fact]
    public void Conditions_variables_quit_and_the_connectivity_recheck()
    {
        var chart = Started("""
        {
          "StartLocation": "A",
          "A": { "links": [ { "link": "Go", "location": "B" } ] },
          "B": { "label": "[v]", "flow": {
            "setFlowCondition": { "key": "seen", "value": true },
            "setFlowVariable": { "key": "v", "value": { "n": 7 } },
            "quit": true,
            "doRecheckInternet": true }, "links": [] }
        }
        """);
        int quits = 0, rechecks = 0;
        // Set on this chart alone, so unlike the static hook below it needs no restoring.
        chart._pOnFlowControlQuit = () => quits++;
        // The hook is shared by all charts in the process; leaving the counter in place would make
        // later tests call it.
        var previousHook = FlowChart.RecheckInternetHook;
        FlowChart.RecheckInternetHook = () => rechecks++;
        try
        {
            chart.FollowLink("Go");
        }
        finally
        {
            FlowChart.RecheckInternetHook = previousHook;
        }

        Assert.True(chart.GetFlowCondition("seen"));
        // "label" is the reference "[v]", and v is set by the flow of the same location, so the
        // data read after arrival already shows the new value.
        Assert.Equal(7, chart._pCurrentLocationData.TryGet("label").TryGetInt("n", 0));
        Assert.Equal(1, quits);
        Assert.Equal(1, rechecks);
    }

    [Fact]
    public void The_connectivity_recheck_does_nothing_until_the_service_is_there()
    {
        var chart = Started("""
        { "StartLocation": "A", "A": { "links": [ { "link": "Go", "location": "B" } ] }, "B": { "flow": { "doRecheckInternet": true }, "links": [] } }
        """);
        var previousHook = FlowChart.RecheckInternetHook;
        // Null stands for a service that is not there yet: the entry must then be skipped without
        // an exception, and the move must still succeed.
        FlowChart.RecheckInternetHook = null;
        try
        {
            Assert.True(chart.FollowLink("Go"));
        }
        finally
        {
            FlowChart.RecheckInternetHook = previousHook;
        }
    }

    // ---- Sub-flows ----

    private const string Main = """
    {
      "StartLocation": "Before",
      "Before": { "links": [ { "link": "Enter", "location": "Main" }, { "link": "Both", "location": "Both" } ] },
      "Main": { "flow": { "subflow": "S" }, "links": [ { "link": "Back", "location": "Before" }, { "link": "Done", "location": "After" } ] },
      "Both": { "flow": { "subflow": "S", "followLink": "Skip" }, "links": [ { "link": "Skip", "location": "After" } ] },
      "After": { "links": [] }
    }
    """;

    /// <summary>
    /// Builds a new set for each chart, with one sub-flow under the id S. Its targets starting with
    /// "^" leave the sub-flow: "^Back" names the link to follow outside, "^" alone reuses the name
    /// of the link just followed, and "^Nothing" names a link that Main does not have.
    /// </summary>
    private static SubFlows S() => new SubFlows().Add("S", """
    {
      "StartLocation": "Intro",
      "Global": { "links": [ { "link": "Help", "location": "Page" } ] },
      "Intro": { "links": [ { "link": "Out", "location": "^Back" }, { "link": "Done", "location": "^" }, { "link": "Lost", "location": "^Nothing" } ] },
      "Page": { "links": [] }
    }
    """);

    [Fact]
    public void Entering_a_sub_flow_loads_its_locations_and_enters_its_start()
    {
        var chart = Started(Main, S());
        using var log = new LogCapture();

        Assert.True(chart.FollowLink("Enter"));

        // Sub-flow locations are stored under their holder's name, so Intro becomes Main.Intro.
        Assert.Equal("Main.Intro", chart._pCurrentLocation);
        // The holder, Main, gets no entry of its own, so going back from Main.Intro leads to
        // Before and does not enter the sub-flow again.
        Assert.Equal(new[] { "Before", "Main.Intro" }, History(chart));
        Assert.True(log.Contains("[FlowChart:Test] Sub-flow data has global links", LogLevel.Info));
        Assert.NotNull(chart._pJson.TryGet("Main.Page"));
        // StartLocation only says where to enter; it is not copied into the document as if it were
        // a location.
        Assert.Null(chart._pJson.TryGet("Main.StartLocation"));

        // The sub-flow's own "Global" serves its locations, relative to its level.
        Assert.True(chart.FollowLink("Help"));
        Assert.Equal("Main.Page", chart._pCurrentLocation);
    }

    [Theory]
    [InlineData("Out", "Before")]   // "^Back": follow Back from Main
    [InlineData("Done", "After")]   // "^": follow a link of the same name from Main
    public void Leaving_a_sub_flow_follows_a_link_of_the_enclosing_location(string link, string expected)
    {
        var chart = Started(Main, S());
        chart.FollowLink("Enter");

        // Both exits first return to Main and then follow a link there: Out takes Main's Back to
        // Before, Done takes Main's Done to After.
        Assert.True(chart.FollowLink(link));

        Assert.Equal(expected, chart._pCurrentLocation);
        // Main is passed through on the way out without being recorded; the sub-flow's last
        // location stays in the history.
        Assert.Equal(new[] { "Before", "Main.Intro", expected }, History(chart));
    }

    [Fact]
    public void A_failed_exit_leaves_the_enclosing_location_current()
    {
        var chart = Started(Main, S());
        chart.FollowLink("Enter");

        // The step out to Main happens before Nothing is looked up there and is not undone, so
        // false does not mean that the chart stayed where it was.
        Assert.False(chart.FollowLink("Lost"));
        Assert.Equal("Main", chart._pCurrentLocation);
    }

    [Fact]
    public void Exiting_from_the_top_level_fails_and_changes_nothing()
    {
        var chart = Started("""
        { "StartLocation": "A", "A": { "links": [ { "link": "Up", "location": "^" } ] } }
        """);

        // "A" has no enclosing level, so the exit is refused before anything changes, unlike the
        // failed exit above.
        Assert.False(chart.FollowLink("Up"));
        Assert.Equal("A", chart._pCurrentLocation);
        Assert.Equal(new[] { "A" }, History(chart));
    }

    [Fact]
    public void The_automatic_link_wins_over_the_sub_flow()
    {
        var chart = Started(Main, S());

        chart.FollowLink("Both");

        Assert.Equal("After", chart._pCurrentLocation);
        // The sub-flow is not merely left again: its locations were never added to the document.
        Assert.Null(chart._pJson.TryGet("Both.Intro"));
    }

    [Theory]
    [InlineData(null, "[FlowChart:Test] Cannot look up sub-flow data 'S'")]
    [InlineData("Other", "[FlowChart:Test] Bad or missing sub-flow data 'S'")]
    public void A_sub_flow_that_cannot_be_found_leaves_the_chart_at_its_holder(string? availableId, string error)
    {
        // Null gives the chart no source of sub-flows at all; "Other" gives it one that lacks S.
        // The two cases log different errors.
        var subFlows = availableId == null ? null : new SubFlows().Add(availableId, """{ "StartLocation": "Intro", "Intro": {} }""");
        var chart = Started(Main, subFlows);
        using var log = new LogCapture();

        // True, because the move to Main itself succeeded; the missing sub-flow is reported in the
        // log only.
        Assert.True(chart.FollowLink("Enter"));

        Assert.Equal("Main", chart._pCurrentLocation);
        Assert.True(log.Contains(error, LogLevel.Error));
    }

    [Fact]
    public void A_sub_flow_without_a_start_location_is_reported()
    {
        var chart = Started(Main, new SubFlows().Add("S", """{ "Intro": { "links": [] } }"""));
        using var log = new LogCapture();

        chart.FollowLink("Enter");

        Assert.Equal("Main", chart._pCurrentLocation);
        // The locations are added before the start location is found to be missing, so they remain
        // in the document although the chart did not enter them.
        Assert.NotNull(chart._pJson.TryGet("Main.Intro"));
        Assert.True(log.Contains("[FlowChart:Test] Sub-flow has no start location", LogLevel.Error));
    }

    [Fact]
    public void A_sub_flow_given_inline_nests_to_any_depth()
    {
        // "subflow" may be the data itself and not an id, so no SubFlows are passed. Each level
        // adds its holder's name: Inner becomes Outer.Inner, and its Leaf becomes
        // Outer.Inner.Leaf.
        var chart = Started("""
        {
          "StartLocation": "A",
          "A": { "links": [ { "link": "Go", "location": "Outer" } ] },
          "Outer": { "flow": { "subflow": {
            "StartLocation": "Inner",
            "Inner": { "flow": { "subflow": { "StartLocation": "Leaf", "Leaf": { "links": [] } } } }
          } } }
        }
        """);

        chart.FollowLink("Go");

        Assert.Equal("Outer.Inner.Leaf", chart._pCurrentLocation);
        // Neither holder is recorded, however many levels one move enters.
        Assert.Equal(new[] { "A", "Outer.Inner.Leaf" }, History(chart));
    }

    // ---- Old global-link mode ----

    private const string OldMode = """
    {
      "StartLocation": "A",
      "Global": { "links": [ { "link": "Top", "location": "G" }, { "link": "Local", "location": "G", "preferLocal": true } ] },
      "A": { "links": [ { "link": "Local", "location": "L" } ] },
      "Sub.A": { "links": [] },
      "G": { "links": [] }, "L": { "links": [] }, "Sub.G": { "links": [] }
    }
    """;

    [Fact]
    public void The_old_mode_follows_global_links_only_on_request()
    {
        var chart = Chart(OldMode);
        chart._pIsOldGlobalLinkBehaviour = true;
        chart.SetStartLocation();

        // A has no link Top, and in this mode FollowLink does not go on to Global as it would by
        // default.
        Assert.False(chart.FollowLink("Top"));
        // The global Local leads to G but has "preferLocal", so A's own link of that name is taken
        // and leads to L.
        Assert.True(chart.FollowGlobalLink("Local"));
        Assert.Equal("L", chart._pCurrentLocation);

        // Sub.G exists beside G, so a target taken relative to the current level would land there
        // and fail the check below.
        chart._pCurrentLocation = "Sub.A";
        Assert.True(chart.FollowGlobalLink("Top"));
        Assert.Equal("G", chart._pCurrentLocation); // taken as a top-level name
    }

    [Fact]
    public void Following_a_global_link_in_the_default_mode_is_unsupported()
    {
        var chart = Started(OldMode);
        using var log = new LogCapture();

        // In the default mode FollowLink already searches Global, and this separate call is
        // refused with false and an error, not an exception.
        Assert.False(chart.FollowGlobalLink("Top"));
        Assert.True(log.Contains("[FlowChart:Test] FollowGlobalLink is unsupported", LogLevel.Error));
    }

    // ---- The link query and external flow control ----

    [Fact]
    public void The_link_query_answers_the_target_s_data_without_moving()
    {
        var chart = Started("""
        {
          "StartLocation": "Before",
          "Before": { "links": [ { "link": "Plain", "location": "After" }, { "link": "Enter", "location": "Main" } ] },
          "Main": { "flow": { "subflow": "S" }, "links": [] },
          "After": { "tag": "after", "links": [] }
        }
        """, S());

        Assert.Equal("after", Text(chart.FindLocationDataByLink("Plain"), "tag"));
        // A location that enters a sub-flow answers the sub-flow's start location, Intro.
        var intro = chart.FindLocationDataByLink("Enter");
        // Main's own links are empty, so finding Out proves that the data is Intro's and not the
        // holder's.
        Assert.NotNull(FlowChart.FindLinkData("Out", intro.TryGet("links"), null));
        // A link that cannot be found gives null, so callers have to check before reading members.
        Assert.Null(chart.FindLocationDataByLink("Unknown"));
        Assert.Equal("Before", chart._pCurrentLocation);
    }

    [Fact]
    public void External_flow_control_applies_entries_and_follows_its_link()
    {
        var chart = Started(Main, S());

        // The entries act as if met on arrival, but at the current location: Enter is looked up
        // from Before and leads through Main into its sub-flow.
        chart.HandleExternalFlowControl(Extensions.LoadJson("""{ "bookmark": "After", "followLink": "Enter" }"""));

        // Setting the bookmark does not move the chart, and it survives the moves that follow
        // because none of them goes to the bookmark.
        Assert.Equal("After", chart._pBookmarkedLocation);
        Assert.Equal("Main.Intro", chart._pCurrentLocation);
    }
}
