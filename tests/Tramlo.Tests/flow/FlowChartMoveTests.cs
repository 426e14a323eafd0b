/*
 * Checks how a FlowChart moves between the named locations of a JSON document: link lookup, target
 * choice, history, bookmark, variables and conditions. A test typically builds a chart from a
 * small JSON text, drives it with FollowLink or by writing _pCurrentLocation, then checks the
 * current location, the history (oldest entry first) and, where it matters, the log or the calls a
 * handler received. Started returns a chart that already stands at its StartLocation. Chart
 * returns one that has not moved yet, so tests that need handlers or variables in place before the
 * first move use it and call SetStartLocation themselves.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using static Tramlo.Tests.Flow.FlowTest;

namespace Tramlo.Tests.Flow;

public class FlowChartMoveTests
{
    /// <summary>
    /// The entries compete on purpose, so that the landing place shows which rule won. "Shared"
    /// exists both at Home and in Global with different targets. Home has two "*" links, and the
    /// first points to Nowhere, which is no location here, so picking it would show. "Closed" has
    /// no "links" member at all while "Third" has an empty array; two tests depend on that
    /// difference.
    /// </summary>
    private const string App = """
    {
      "StartLocation": "Home",
      "Global": { "links": [ { "link": "Help", "location": "Help" }, { "link": "Shared", "location": "Help" } ] },
      "Home": { "screen": "ScreenHome", "links": [
        { "link": "Next", "location": "Second" },
        { "link": "Shared", "location": "Second" },
        { "link": "*", "location": "Nowhere" },
        { "link": "*", "location": "Wild" } ] },
      "Second": { "links": [ { "link": "Next", "location": "Third" } ] },
      "Third": { "links": [] },
      "Help": { "links": [] },
      "Wild": { "links": [] },
      "Closed": { "screen": "ScreenClosed" }
    }
    """;

    [Theory]
    [InlineData("Next", "Second")]      // the location's own link
    [InlineData("Shared", "Second")]    // the location's link wins over a global one of that name
    [InlineData("Help", "Help")]        // a global link wins over the wildcard
    [InlineData("Anything", "Wild")]    // the last "*" answers what nothing else does
    public void A_link_is_looked_up_locally_then_globally_then_by_wildcard(string link, string expected)
    {
        var chart = Started(App);

        Assert.True(chart.FollowLink(link));

        Assert.Equal(expected, chart._pCurrentLocation);
        // Started has already recorded Home, so one successful move gives exactly two entries.
        Assert.Equal(new[] { "Home", expected }, History(chart));
    }

    [Fact]
    public void Moves_by_link_and_by_location_name_build_the_history()
    {
        var chart = Started(App);

        chart.FollowLink("Next");
        chart.FollowLink("Next");
        // Writing the property is a complete move: no link is looked up, yet Help enters the
        // history just as a link target would.
        chart._pCurrentLocation = "Help";
        // The target is given by name, so the document needs no link called "Debug" for this to
        // succeed.
        Assert.True(chart.ManualChangeLocation("Home", "Debug", null));

        Assert.Equal("Home", chart._pCurrentLocation);
        // Home appears twice: coming back to a location by a normal move appends it and does not
        // cut the history back to its earlier entry.
        Assert.Equal(new[] { "Home", "Second", "Third", "Help", "Home" }, History(chart));
        // Once the move is complete this reads Home, the same as the newest history entry, and not
        // Help, the location just left.
        Assert.Equal("Home", chart._pPreviousLocation);
    }

    [Fact]
    public void Writing_the_current_location_again_notifies_nobody()
    {
        var journal = new List<string>();
        var chart = Started(App);
        // Registered after the start move, so the journal could only be filled by the write below.
        chart.AddLocationChangeHandler(new RecordingHandler("h", 1, journal));

        chart._pCurrentLocation = "Home";

        Assert.Empty(journal);
        Assert.Equal(new[] { "Home" }, History(chart));
    }

    [Fact]
    public void A_location_without_links_follows_nothing_not_even_global_links()
    {
        var chart = Started(App);
        chart._pCurrentLocation = "Closed";
        using var log = new LogCapture();

        // Without a "links" member the lookup ends at once: Global is not consulted, although it
        // has a link named Help. An empty array is enough to let the lookup go on, as the next
        // test shows.
        Assert.False(chart.FollowLink("Help"));

        Assert.Equal("Closed", chart._pCurrentLocation);
        // Two warnings come from one call: this one for the missing member, the next for the link
        // that could therefore not be followed.
        Assert.True(log.Contains("[FlowChart:Test] No links for current location Closed", LogLevel.Warning));
        Assert.True(log.Contains("From location 'Closed', cannot follow unknown link: Help", LogLevel.Warning));
    }

    [Fact]
    public void An_empty_links_array_still_follows_global_links()
    {
        var chart = Started(App);
        chart._pCurrentLocation = "Third";

        Assert.True(chart.FollowLink("Help"));
        Assert.Equal("Help", chart._pCurrentLocation);
    }

    [Fact]
    public void A_move_to_an_unknown_location_tells_the_handlers_and_stays_there()
    {
        var journal = new List<string>();
        var handler = new RecordingHandler("h", 1, journal);
        var chart = Started(App);
        chart.AddLocationChangeHandler(handler);
        using var log = new LogCapture();

        // The name is accepted without an exception, so a caller learns of a misspelt location
        // from the log and from the null data passed to handlers.
        chart._pCurrentLocation = "Missing";

        Assert.Equal("Missing", chart._pCurrentLocation);
        Assert.Null(handler.Calls.Single().Data);
        // An unknown location is not recorded, so here the current location and the newest history
        // entry differ.
        Assert.Equal(new[] { "Home" }, History(chart));
        Assert.True(log.Contains("[FlowChart:Test] Cannot change to unknown location: Missing", LogLevel.Warning));
    }

    [Fact]
    public void The_start_move_has_no_previous_location_and_the_current_location_link_name()
    {
        var journal = new List<string>();
        var handler = new RecordingHandler("h", 1, journal);
        // Chart, not Started: the handler has to be registered before the first move, or it would
        // miss the call checked here.
        var chart = Chart(App);
        chart.AddLocationChangeHandler(handler);

        chart.SetStartLocation();

        var call = handler.Calls.Single();
        Assert.Null(call.Previous);
        Assert.Equal("Home", call.Current);
        // The start move follows no link, so handlers get a name made of the chart's id, Test, and
        // ".CurrentLocation".
        Assert.Equal("Test.CurrentLocation", call.Link);
        Assert.Equal("ScreenHome", Text(call.Data, "screen"));
    }

    [Fact]
    public void A_chart_without_an_id_is_reported_and_still_works()
    {
        // Opened before the constructor runs, so that a report made during construction is
        // captured as well as one made by the first move.
        using var log = new LogCapture();
        var chart = new FlowChart("", Extensions.LoadJson(App), null);
        chart.SetStartLocation();

        // With an empty id the log prefix shrinks from "[FlowChart:id]" to "[FlowChart]".
        Assert.True(log.Contains("[FlowChart] Must specify an ID for flow chart", LogLevel.Error));
        Assert.Equal("Home", chart._pCurrentLocation);
    }

    // ---- Targets ----

    private const string Targets = """
    {
      "StartLocation": "From",
      "From": { "links": [
        { "link": "Disabled", "mobile": "", "location": "Plain" },
        { "link": "NullMobile", "mobile": null, "location": "Plain" },
        { "link": "MobileWins", "mobile": "Mobile", "conditionalLink": { "condition": "c", "locationTrue": "T", "locationFalse": "F" }, "location": "Plain" },
        { "link": "Conditional", "conditionalLink": { "condition": "c", "locationTrue": "T", "locationFalse": { "mobile": "F" } }, "location": "Plain" },
        { "link": "OnlyTrue", "conditionalLink": { "condition": "c", "locationTrue": "T" }, "location": "Plain" },
        { "link": "Empty", "location": "" },
        { "link": "Nothing" } ] },
      "Plain": { "links": [] }, "Mobile": { "links": [] }, "T": { "links": [] }, "F": { "links": [] }
    }
    """;

    /// <summary>
    /// Links in Targets carry "location": "Plain" as the last resort, so landing on Plain means
    /// that nothing earlier supplied a target. MobileWins has all three kinds and must stop at the
    /// first.
    /// </summary>
    [Theory]
    [InlineData("MobileWins", false, "Mobile")]
    [InlineData("Conditional", false, "F")]     // a condition never set is false
    [InlineData("Conditional", true, "T")]
    [InlineData("OnlyTrue", false, "Plain")]    // the picked member is missing: "location" is taken
    [InlineData("OnlyTrue", true, "T")]
    public void The_target_is_mobile_then_the_conditional_link_then_location(string link, bool condition, string expected)
    {
        var chart = Started(Targets);
        if (condition) chart.SetFlowCondition("c", true);

        // The picked member may itself be an object: for Conditional with "c" false, locationFalse
        // is { "mobile": "F" }, which is resolved in turn and gives F.
        Assert.True(chart.FollowLink(link));
        Assert.Equal(expected, chart._pCurrentLocation);
    }

    [Theory]
    [InlineData("Disabled")]
    [InlineData("NullMobile")]
    [InlineData("Empty")]
    [InlineData("Nothing")]
    public void A_link_without_a_usable_target_fails_and_stays(string link)
    {
        var chart = Started(Targets);

        // Disabled and NullMobile both have a usable "location", yet fail: a "mobile" member that
        // is present but empty or null ends the search and does not fall through to Plain. Empty
        // and Nothing fail because no other target is left.
        Assert.False(chart.FollowLink(link));
        Assert.Equal("From", chart._pCurrentLocation);
        Assert.Equal(new[] { "From" }, History(chart));
    }

    [Fact]
    public void An_empty_mobile_target_is_reported_as_disabled()
    {
        var chart = Started(Targets);
        using var log = new LogCapture();

        chart.FollowLink("Disabled");

        Assert.True(log.Contains("[FlowChart:Test] Platform link disabled on mobile", LogLevel.Info));
    }

    // ---- Levels ----

    [Theory]
    [InlineData("Main.Settings.About", "Main.Settings")]
    [InlineData("Login", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_level_of_a_location_drops_its_last_segment(string? location, string expected) =>
        Assert.Equal(expected, FlowChart.GetParentLocation(location));

    [Fact]
    public void A_global_link_takes_its_target_relative_to_the_level_where_it_was_found()
    {
        // Lookup climbs from the level of A.B.C outwards: A.B has no Global, A.Global holds Inner,
        // and the root Global holds Top. The target is joined to the level where the link was
        // found, so Inner's X becomes A.X while Top's stays X. Both locations exist, so resolving
        // against the wrong level would land on the other one and fail the assertion.
        var chart = Started("""
        {
          "StartLocation": "A.B.C",
          "Global": { "links": [ { "link": "Top", "location": "X" } ] },
          "A.Global": { "links": [ { "link": "Inner", "location": "X" } ] },
          "A.B.C": { "links": [] },
          "A.X": { "links": [] },
          "X": { "links": [] }
        }
        """);

        Assert.True(chart.FollowLink("Inner"));
        Assert.Equal("A.X", chart._pCurrentLocation);

        // Returns to the deep location, so that the search for Top has to pass A.Global before it
        // reaches the root.
        chart._pCurrentLocation = "A.B.C";
        Assert.True(chart.FollowLink("Top"));
        Assert.Equal("X", chart._pCurrentLocation);
    }

    // ---- History, "<<" and the bookmark ----

    [Fact]
    public void Back_without_a_back_link_and_one_entry_changes_nothing()
    {
        var chart = Started(App);

        // The only entry is the current location itself, so there is nothing to go back to; the
        // call returns false and keeps that entry.
        Assert.False(chart.FollowLink("<<"));
        Assert.Equal("Home", chart._pCurrentLocation);
        Assert.Equal(new[] { "Home" }, History(chart));
    }

    [Fact]
    public void Back_returns_to_the_previous_location_which_is_pushed_again()
    {
        var journal = new List<string>();
        var handler = new RecordingHandler("h", 1, journal);
        var chart = Started(App);
        // Made before the handler is registered, so that Single() below sees just the move back.
        chart.FollowLink("Next");
        chart.AddLocationChangeHandler(handler);

        Assert.True(chart.FollowLink("<<"));

        Assert.Equal("Home", chart._pCurrentLocation);
        // From [Home, Second] both entries are taken off and Home is pushed again by the move.
        // Dropping only Second would leave [Home, Home].
        Assert.Equal(new[] { "Home" }, History(chart));
        Assert.Equal("<<", handler.Calls.Single().Link);
    }

    [Fact]
    public void A_location_s_own_back_link_is_followed_instead_of_the_history()
    {
        var chart = Started("""
        {
          "StartLocation": "A",
          "A": { "links": [ { "link": "Go", "location": "B" } ] },
          "B": { "links": [ { "link": "<<", "location": "C" } ] },
          "C": { "links": [] }
        }
        """);
        chart.FollowLink("Go");

        // A "<<" link defined at the location is an ordinary link: it adds C to the history and
        // takes nothing off.
        Assert.True(chart.FollowLink("<<"));
        Assert.Equal("C", chart._pCurrentLocation);
        Assert.Equal(new[] { "A", "B", "C" }, History(chart));
    }

    [Fact]
    public void Links_to_the_history_and_to_the_bookmark()
    {
        // As a target, ".." means back through the history and "*" means the bookmark. This
        // differs from "*" as a link name, which is the wildcard.
        var chart = Started("""
        {
          "StartLocation": "A",
          "A": { "links": [ { "link": "Go", "location": "B" } ] },
          "B": { "links": [ { "link": "Up", "location": ".." }, { "link": "Mark", "location": "*" } ] },
          "C": { "links": [] }
        }
        """);

        chart.FollowLink("Go");
        Assert.True(chart.FollowLink("Up"));
        Assert.Equal("A", chart._pCurrentLocation);

        chart.FollowLink("Go");
        chart.SetBookmark("C");
        Assert.True(chart.FollowLink("Mark"));
        Assert.Equal("C", chart._pCurrentLocation);
        // Following the bookmark uses it up, so a second "Mark" would need another SetBookmark.
        Assert.Null(chart._pBookmarkedLocation);
        // The history ran [A, B], then [A] after Up, [A, B] after the second Go, and [A, B, C]
        // after Mark.
        Assert.Equal(new[] { "A", "B", "C" }, History(chart));
    }

    [Fact]
    public void Following_the_bookmark_without_one_is_an_error()
    {
        var chart = Started(App);
        using var log = new LogCapture();

        Assert.False(chart.FollowBookmark("Mark", null));
        Assert.True(log.Contains("[FlowChart:Test] Attempt to pop from Home failed because there is no pushed location", LogLevel.Error));
    }

    [Fact]
    public void Clearing_the_history_seeds_it_in_order()
    {
        var chart = Started(App);

        // Null and empty names are skipped. The current location, Home, is not added either, so
        // the history holds just the seeds.
        chart.ClearHistory(new[] { "A", null, "", "B" });
        Assert.Equal(new[] { "A", "B" }, History(chart));

        chart.ForgetCurrentLocation();
        chart.ForgetCurrentLocation();
        // One call more than there are entries: forgetting from an empty history must do nothing
        // and not throw.
        chart.ForgetCurrentLocation();
        Assert.Empty(History(chart));
    }

    // ---- Variables ----

    private const string WithVariables = """
    {
      "StartLocation": "Home",
      "Home": {
        "screen": "[ screen ]",
        "list": [ "keep", "[x]" ],
        "links": [ { "link": "Go", "location": "[target]" } ],
        "whole": "a[x]b",
        "empty": "[]",
        "open": "x]",
        "unset": "[nobody]",
        "top": "[obj]"
      },
      "There": { "links": [] }
    }
    """;

    [Fact]
    public void Variables_replace_whole_strings_in_members_array_elements_and_links()
    {
        var chart = Chart(WithVariables);
        chart.SetFlowVariable("screen", new JsonData("ScreenMain"));
        // An object, not a string: a reference can be replaced by any JSON value, which the "list"
        // and "whole" members check.
        chart.SetFlowVariable("x", Extensions.LoadJson("""{ "n": 1 }"""));
        chart.SetFlowVariable("target", new JsonData("There"));
        // A variable set to null counts as set, so it yields a different placeholder text from one
        // that was never set.
        chart.SetFlowVariable("obj", null);
        chart.SetStartLocation();

        var data = chart._pCurrentLocationData!;
        // The spaces inside "[ screen ]" are trimmed before the variable is looked up.
        Assert.Equal("ScreenMain", Text(data, "screen"));
        Assert.Equal(1, (data.TryGet("list")![1]).TryGetInt("n", 0));
        // "a[x]b" becomes the object itself: the whole string is replaced, and the text around the
        // reference is lost.
        Assert.Equal(1, data.TryGet("whole").TryGetInt("n", 0));
        // An empty id is not treated as a reference, so the text stays as written.
        Assert.Equal("[]", Text(data, "empty"));
        Assert.Equal("x]", Text(data, "open"));
        Assert.Equal("missing variable 'nobody'", Text(data, "unset"));
        Assert.Equal("null variable 'obj'", Text(data, "top"));

        Assert.True(chart.FollowLink("Go"));
        Assert.Equal("There", chart._pCurrentLocation);
        // The document itself keeps its references.
        Assert.Equal("[ screen ]", Text(chart._pJson.TryGet("Home"), "screen"));
    }

    [Fact]
    public void Setting_a_variable_while_staying_shows_at_the_next_read()
    {
        var chart = Chart(WithVariables);
        chart.SetFlowVariable("screen", new JsonData("First"));
        chart.SetStartLocation();
        Assert.Equal("First", Text(chart._pCurrentLocationData, "screen"));

        // No move follows, so the change can only show if the data is resolved against the
        // variables again after they change.
        chart.SetFlowVariable("screen", new JsonData("Second"));

        Assert.Equal("Second", Text(chart._pCurrentLocationData, "screen"));
    }

    [Fact]
    public void A_variable_holds_a_copy_of_the_value_it_was_given()
    {
        var chart = Chart(WithVariables);
        var value = Extensions.LoadJson("""{ "n": 1 }""")!;
        chart.SetFlowVariable("x", value);
        // Altered before the chart first reads the variable, so a chart holding the caller's
        // object would show 2 below.
        value["n"] = new JsonData(2);
        chart.SetStartLocation();

        Assert.Equal(1, chart._pCurrentLocationData.TryGet("whole").TryGetInt("n", 0));
    }

    [Theory]
    [InlineData("[x]", "[", "]", "x")]
    [InlineData("a[ x ]b[y]", "[", "]", "x")]
    [InlineData("[]", "[", "]", "")]
    [InlineData("x]", "[", "]", null)]
    [InlineData("a[", "[", "]", null)]        // the prefix ends the text
    [InlineData("[x", "[", "]", null)]        // no suffix after it
    [InlineData("$name", "$", "", "name")]    // no suffix: the rest of the text
    [InlineData("{{ v }}", "{{", "}}", "v")]
    public void Variable_ids_sit_between_the_prefix_and_the_next_suffix(string text, string prefix, string suffix, string? expected)
    {
        var chart = Chart(App);
        chart._pFlowVarPrefix = prefix;
        chart._pFlowVarSuffix = suffix;

        // In "a[ x ]b[y]" the first prefix is at index 1 and the next suffix at index 5; the text
        // between them, trimmed, is "x", and "[y]" is ignored. Null means no reference was found,
        // while "" means a reference with an empty id.
        Assert.Equal(expected, chart.ParseFlowVariableId(text));
    }

    // ---- Conditions ----

    [Fact]
    public void A_condition_never_set_reads_false()
    {
        var chart = Chart(App);
        Assert.False(chart.GetFlowCondition("c"));
        chart.SetFlowCondition("c", true);
        Assert.True(chart.GetFlowCondition("c"));
    }
}
