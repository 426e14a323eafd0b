/*
 * Checks the chart in flow/flow.json in two ways. One pass hands the whole document to
 * FlowDocumentCheck, which asks SubFlow for each nested document by id and returns a list of
 * problems. The other builds a FlowChart over the document, follows links by name and compares
 * _pCurrentLocation with the expected location. The last tests read screen lists and activity
 * types straight from the JSON. Location and link names are written out in the inline data, so
 * renaming one in flow.json means changing the rows here as well.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Tests.Flow;

/// <summary>The flow chart that ships with the app: every link leads somewhere, and the screens' links lead where they should.</summary>
public class ShippedFlowTests
{
    private static string FlowFolder => Path.Combine(AppFolders.Content, "flow");

    private static JsonData Document() => Extensions.LoadJson(File.ReadAllText(Path.Combine(FlowFolder, "flow.json")))!;

    /// <summary>Sub-flow documents ship beside the chart, named by their id.</summary>
    private static JsonData? SubFlow(string id)
    {
        // The id doubles as the file name, so a sub-flow "S" would be looked for at flow/S.json.
        // When there is no such file the answer is null instead of an exception, which lets the
        // check report the id as a problem.
        var path = Path.Combine(FlowFolder, id + ".json");
        return File.Exists(path) ? Extensions.LoadJson(File.ReadAllText(path)) : null;
    }

    [Fact]
    public void Every_link_of_the_shipped_chart_and_its_sub_flows_resolves_to_a_location()
    {
        var problems = FlowDocumentCheck.Problems(Document(), SubFlow);

        Assert.Empty(problems);
    }

    [Fact]
    public void The_check_finds_broken_links_and_sub_flows()
    {
        // Six faults are planted: a link to "Nowhere", a false branch to "Gone", a "^" link in the
        // outermost chart, a followLink to "Missing", an "Unknown" sub-flow, and the "^Home" link
        // inside sub-flow S. The last is reported although the outer chart has a location called
        // Home, so a location of that name is not enough for a "^" link to resolve.
        var document = Extensions.LoadJson("""
        {
          "StartLocation": "Home",
          "Global": { "links": [ { "link": "Lost", "location": "Nowhere" } ] },
          "Home": { "links": [ { "link": "Ok", "conditionalLink": { "condition": "c", "locationTrue": "Home", "locationFalse": "Gone" } },
                              { "link": "Up", "location": "^" } ],
                    "flow": { "followLink": "Missing" } },
          "Sub": { "flow": { "subflow": "S" }, "links": [] },
          "Bad": { "flow": { "subflow": "Unknown" }, "links": [] }
        }
        """)!;
        var subFlows = new Dictionary<string, JsonData?>
        {
            ["S"] = Extensions.LoadJson("""{ "StartLocation": "In", "In": { "links": [ { "link": "Out", "location": "^Home" } ] } }"""),
        };

        // GetValueOrDefault gives null for "Unknown", the same answer SubFlow gives for a file
        // that is not there.
        var problems = FlowDocumentCheck.Problems(document, id => subFlows.GetValueOrDefault(id));

        Assert.Contains(problems, p => p.Contains("'Lost'") && p.Contains("Nowhere"));
        Assert.Contains(problems, p => p.Contains("'Ok'") && p.Contains("Gone"));
        Assert.Contains(problems, p => p.Contains("'Up'"));
        Assert.Contains(problems, p => p.Contains("Missing"));
        Assert.Contains(problems, p => p.Contains("Unknown"));
        Assert.Contains(problems, p => p.Contains("Sub.In") && p.Contains("'Out'"));
        // The exact count guards against false alarms: the sound parts, such as the true branch of
        // "Ok" leading to Home, must add nothing to the six.
        Assert.Equal(6, problems.Count);
    }

    [Theory]
    // The start-up screen.
    [InlineData("Start", "Access", "Access")]
    [InlineData("Start", "Login", "Login")]
    [InlineData("Start", "KillSwitch", "KillSwitch")]
    [InlineData("Start", "Activities", "Activities")]
    // The access-code screen.
    [InlineData("Access", "KillSwitch", "KillSwitch")]
    [InlineData("Access", "Login", "Login")]
    [InlineData("Access", "IdentityLogin", "Identity")]
    // The login and identity screens.
    [InlineData("Login", "Access", "Access")]
    [InlineData("Login", "Activities", "Activities")]
    [InlineData("Identity", "AccessScreen", "Access")]
    [InlineData("Identity", "Login", "Login")]
    [InlineData("Identity", "NoInternet", "NoInternet")]
    [InlineData("Identity", "Activities", "Activities")]
    // The menu layer, from every location that shows it.
    [InlineData("Activities", "Downloads", "Downloads")]
    [InlineData("Downloads", "Programme", "Programme")]
    [InlineData("Programme", "Programme", "Programme")]
    [InlineData("Programme", "Profile", "Profile")]
    [InlineData("Profile", "Settings", "Settings")]
    [InlineData("Settings", "Activities", "Activities")]
    [InlineData("Activities", "Login", "Login")]
    [InlineData("Settings", "Identity", "Identity")]
    [InlineData("Downloads", "NoInternet", "NoInternet")]
    public void The_screens_links_lead_where_they_should(string from, string link, string expected)
    {
        // The location is assigned directly after the start, so each row tests one link without
        // depending on a route to its location.
        var chart = new FlowChart("FlowFacade", Document(), null);
        chart.SetStartLocation();
        chart._pCurrentLocation = from;

        // The result matters as well as the location: in the Programme to Programme row the
        // location is the same before and after, so only the returned true shows that the link was
        // found.
        Assert.True(chart.FollowLink(link));
        Assert.Equal(expected, chart._pCurrentLocation);
    }

    [Theory]
    [InlineData("Activities", "NoInternet")]
    [InlineData("Programme", "NoInternet")]
    [InlineData("Activities", "Profile")]
    [InlineData("Downloads", "Profile")]
    public void Back_returns_to_the_location_that_led_there(string from, string via)
    {
        // Back depends on the route: from NoInternet it must reach Activities in one row and
        // Programme in another. The route is therefore walked with FollowLink, not assigned. For
        // Programme and NoInternet it is Login, Activities, Programme, NoInternet, then Back to
        // Programme.
        var chart = new FlowChart("FlowFacade", Document(), null);
        chart.SetStartLocation();
        chart.FollowLink("Login");
        chart.FollowLink("Activities");
        // The Login and Activities links already end at Activities, so following it again would
        // add a step the row does not mean to test.
        if (from != "Activities") chart.FollowLink(from);
        chart.FollowLink(via);

        Assert.True(chart.FollowLink("Back"));
        Assert.Equal(from, chart._pCurrentLocation);
    }

    [Fact]
    public void The_kill_switch_leads_nowhere()
    {
        var chart = new FlowChart("FlowFacade", Document(), null);
        chart.SetStartLocation();
        chart.FollowLink("KillSwitch");

        // A refused link must return false and also leave the current location as it was.
        Assert.False(chart.FollowLink("Activities"));
        Assert.Equal("KillSwitch", chart._pCurrentLocation);
    }

    [Theory]
    [InlineData("Start", "ScreenInitialLoad")]
    [InlineData("Access", "ScreenAccessCode")]
    [InlineData("Login", "ScreenLogin,ScreenHelp")]
    [InlineData("Identity", "ScreenIdentity")]
    [InlineData("KillSwitch", "ScreenKillSwitch")]
    [InlineData("NoInternet", "ScreenNoInternet")]
    // Wherever the menu layer shows, its find-learning page needs the web-view layer on show too.
    [InlineData("Activities", "ScreenActivities,LayerMenu,LayerHeader,LayerBackground,LayerWebView")]
    [InlineData("Downloads", "ScreenActivities,LayerMenu,LayerHeader,LayerBackground,LayerWebView")]
    [InlineData("Programme", "ScreenProgramme,LayerMenu,LayerHeader,LayerBackground,LayerWebView")]
    [InlineData("Profile", "ScreenProfile,LayerMenu,LayerHeader,LayerBackground,LayerWebView")]
    [InlineData("Settings", "ScreenSettings,LayerMenu,LayerHeader,LayerBackground,LayerWebView")]
    public void Locations_list_their_screens_by_class_name(string location, string screens)
    {
        var screen = Document().TryGet(location).TryGet("screen");

        // The "screen" entry may be a single string or a list, so a single name is wrapped in an
        // array to compare both forms alike. The comparison is by order too: the Login row needs
        // ScreenLogin before ScreenHelp.
        var names = screen!.IsString ? new[] { (string)screen } : screen.Values.Select(v => (string)v!).ToArray();
        Assert.Equal(screens.Split(','), names);
    }

    /// <summary>
    /// Activities and Downloads list the same screens, so ActivityType is what tells them apart
    /// here. A location without one falls back to the empty default and fails its row.
    /// </summary>
    [Theory]
    [InlineData("Activities", "Plan")]
    [InlineData("Downloads", "Downloads")]
    [InlineData("Programme", "Programme")]
    public void The_activity_locations_name_their_list(string location, string activityType) =>
        Assert.Equal(activityType, Document().TryGet(location).TryGetString("ActivityType", ""));
}
