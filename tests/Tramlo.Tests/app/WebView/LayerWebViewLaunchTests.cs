/*
 * Checks what a launch does up to the moment the page shows, for a local activity copy and for a
 * page opened by address. A local launch writes the plan's stored progress into the copy's tracker
 * script and loads the file; the page stays hidden until FirePageFinished reports a good status,
 * which also starts the attempt. An address launch takes the same load path but starts no attempt,
 * and gets either a cache breaker or a bearer header. The engine is the rig's, so a test decides
 * when and how a load ends, then steps the host to let the layer react. The last tests cover the
 * backdrop, the close page, cookies at logout and the zoom log.
 */
using System.Text.RegularExpressions;
using Tramlo.App;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.WebView;

/// <summary>
/// Shares the collection of the other layer tests because the facades and AppLayers are static; run
/// in parallel, the tests would change each other's state.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class LayerWebViewLaunchTests
{
    /// <summary>
    /// Matches 19 or 20 digits, as the second group may have one or two, then a literal +00:00. The
    /// closing $ requires the breaker to be the last thing in the address.
    /// </summary>
    private static readonly Regex _cBreaker = new(@"v=\d{8}\d{1,2}\d{4}\d{6}\+00:00$");

    [Fact]
    public void A_local_launch_seeds_the_tracker_and_loads_the_cards_copy_with_a_cache_breaker()
    {
        using var rig = new WebViewLayerRig();
        // The value contains single quotes, which would end the JavaScript string early; the
        // expected script below has them escaped as \'.
        rig.Plan._attemptData = "{\"seen\":'x'}";
        rig.LaunchLocal();

        // The seed lines follow the shipped tracker's text, since they call the tracker object and
        // need it defined first.
        Assert.Equal(WebViewLayerRig.TRACKER + "tracker.setLocation('hazards');\ntracker.setData('{\"seen\":\\'x\\'}');\ntracker.setStatus('Incomplete');\n",
            File.ReadAllText(rig.Latest + "scripts/tracker.js"));
        var load = Assert.Single(rig.Page.Loads);
        Assert.StartsWith(rig.Card._pFile + "?v=", load);
        Assert.Matches(_cBreaker, load);
        Assert.True(rig.Page.ZoomEnabled && rig.Page.FileAccess && rig.Page.JavaScriptEnabled);
        // Only the message scheme is intercepted at this point; file and https join after a good
        // load, so the launch itself is not caught as a link.
        Assert.Equal(new[] { "marlet" }, rig.Page.Schemes);
        Assert.False(rig.Page.Visible, "the page shows only once it has loaded");
        var view = rig.Layer._pWebView!;
        Assert.True(view.ShowSpinnerWhileLoading);
        Assert.False(view.BackButtonEnabled);
        Assert.Same(rig.Layer._rect, view.ReferenceRect);
        Assert.True(rig.Layer._pViewShowing);
        Assert.False(rig.Layer._pDoURL);
        Assert.True(rig.Layer._background!.ActiveSelf);
        Assert.True(rig.Os.KeepScreenAwake);
        Assert.Equal(rig.Latest, rig.Layer._pActivityPath);
        Assert.Same(rig.Card, rig.Layer._pPanelActivity);
    }

    [Fact]
    public void Without_a_shipped_tracker_the_packages_own_script_stays()
    {
        // With no shipped tracker there is nothing to append the seed to, so the package's script
        // must stay as it was and the load must still happen.
        using var rig = new WebViewLayerRig(withTracker: false);
        rig.LaunchLocal();
        Assert.Equal("// the package's own tracker\n", File.ReadAllText(rig.Latest + "scripts/tracker.js"));
        Assert.Single(rig.Page.Loads);
    }

    [Fact]
    public void A_good_load_starts_the_attempt_intercepts_file_and_https_links_and_shows_the_page()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocal();
        // Put up by hand after the launch, so that its absence at the end is the work of the load.
        rig.Menu.ShowHideWaiting(true);
        Assert.Null(rig.Plan._attemptStart);
        rig.Page.FirePageFinished(200);
        rig.Host.Step();

        Assert.NotNull(rig.Plan._attemptStart);
        Assert.True(rig.Page.Visible);
        // Sorted before comparing, so the test does not depend on the order in which schemes were
        // added.
        Assert.Equal(new[] { "file", "https", "marlet" }, rig.Page.Schemes.OrderBy(s => s, StringComparer.Ordinal));
        Assert.False(rig.Menu._pIsWaitingActive);
    }

    /// <summary>
    /// 199 lies just below the 200 that counts as good, and 0 stands for a load that got no status;
    /// both must be handled as 404 is.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(0)]
    [InlineData(199)]
    public void A_bad_load_hides_the_page_logs_the_error_and_starts_no_attempt(int status)
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocal();
        rig.Page.FirePageFinished(status, error: "net::ERR_FAILED");
        rig.Host.Step();

        Assert.True(rig.Logs.Contains("ERROR LOADING WEBVIEW: " + status + " : net::ERR_FAILED"));
        Assert.Null(rig.Plan._attemptStart);
        Assert.False(rig.Page.Visible);
        Assert.True(rig.Layer._pViewShowing, "the layer waits for a close, such as the back key");
        Assert.True(rig.Layer._background!.ActiveSelf);
        // Link interception is tied to a good load, so the scheme list stays as the launch left
        // it.
        Assert.Equal(new[] { "marlet" }, rig.Page.Schemes);
    }

    /// <summary>
    /// The first address has no query, so the breaker starts one with ?; the second already has
    /// ?id=act-1 and is extended with &amp;.
    /// </summary>
    [Theory]
    [InlineData("https://acme.demo.test/online/act-1", "https://acme.demo.test/online/act-1?v=")]
    [InlineData("https://acme.demo.test/online?id=act-1", "https://acme.demo.test/online?id=act-1&v=")]
    public void An_address_launch_appends_the_cache_breaker_after_a_question_mark_or_an_ampersand(string url, string start)
    {
        using var rig = new WebViewLayerRig();
        rig.Layer.ShowWebURL(url);
        rig.Host.Step();
        var load = Assert.Single(rig.Page.Loads);
        Assert.StartsWith(start, load);
        Assert.Matches(_cBreaker, load);
        Assert.True(rig.Layer._pDoURL);
        Assert.DoesNotContain("Authorization", rig.Page.Headers.Keys);

        rig.Page.FirePageFinished(200);
        rig.Host.Step();
        Assert.True(rig.Page.Visible);
        Assert.Null(rig.Plan._attemptStart);
        // Contains compares whole log entries, so the address must be logged without its query:
        // the second row loses ?id=act-1, and both rows lose the breaker.
        Assert.Contains("WEB URL LOADED: 200 : https://acme.demo.test/online" + (url.Contains('?') ? "" : "/act-1"), rig.Logs.Texts(LogLevel.Info));
    }

    [Fact]
    public void An_identity_organisations_address_gets_the_bearer_header_and_no_cache_breaker()
    {
        using var rig = new WebViewLayerRig();
        // Set before ShowWebURL, because the choice between header and breaker is made for that
        // load.
        rig.Facade._hasIdentity = true;
        rig.Layer.ShowWebURL("https://acme.demo.test/online/act-1");
        rig.Host.Step();
        // Compared for equality, not by its start, so any added query would fail here.
        Assert.Equal("https://acme.demo.test/online/act-1", Assert.Single(rig.Page.Loads));
        Assert.StartsWith("Bearer ", rig.Page.Headers["Authorization"]);
    }

    [Fact]
    public void A_launch_while_an_earlier_view_is_on_the_container_reuses_it()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        var first = rig.Layer._pWebView;
        rig.Layer.ShowWebURL("https://acme.demo.test/findlearning/");
        rig.Host.Step();
        Assert.Same(first, rig.Layer._pWebView);
        Assert.Single(rig.Engine.Pages);
        // One page with two loads: the second launch navigates the existing view and does not
        // build another.
        Assert.Equal(2, rig.Page.Loads.Count);
        Assert.Single(rig.Layer._container!.GetComponents<PlatformWebView>());

        // One subscription only: the address page's load reports once and starts no attempt.
        var started = rig.Plan._attemptStart;
        rig.Page.FirePageFinished(200);
        rig.Host.Step();
        Assert.Equal(started, rig.Plan._attemptStart);
        // A handler subscribed again on reuse would log this entry twice for one load.
        Assert.Single(rig.Logs.Texts(LogLevel.Info).Where(t => t.StartsWith("WEB URL LOADED", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_good_load_of_a_local_page_starts_the_attempt_again()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        var first = rig.Plan._startUTC;
        // The strict comparison below needs the clock to have moved on between the two loads.
        Thread.Sleep(5);
        rig.Page.FirePageFinished(200);
        rig.Host.Step();
        Assert.True(rig.Plan._startUTC > first);
    }

    [Fact]
    public void The_background_goes_off_through_the_service_facade_with_or_without_a_page()
    {
        using var rig = new WebViewLayerRig();
        // Called before any launch, so it must work without a page.
        rig.Layer.HideWebBg();
        Assert.False(rig.Layer._background!.ActiveSelf);
        rig.LaunchLocalAndLoad();
        Assert.True(rig.Layer._background.ActiveSelf);
        // Goes through the static reference, the way code outside the layer reaches it.
        AppLayers._pWebView!.HideWebBg();
        Assert.False(rig.Layer._background.ActiveSelf);
        Assert.True(rig.Page.Visible, "only the backdrop goes");
    }

    [Fact]
    public void The_close_page_is_written_once_and_an_existing_one_is_left_alone()
    {
        using var rig = new WebViewLayerRig();
        var path = AppFolders.PersistentData + "/close.html";
        Assert.Equal(path, rig.Layer._pClosePath);
        // Loading this page navigates straight to the close message, so it closes the layer as an
        // activity would.
        Assert.Equal("<!doctype html><head><title>Wayfold</title></head><body onload=\"window.location.href = 'marlet://activity?wvAct=close'\"></body></html>",
            File.ReadAllText(path));
        // The file is given other content so that a second write by the new layer would show.
        File.WriteAllText(path, "mine");
        var second = Templates.Instantiate("screens/LayerWebView")!;
        second.SetActive(true);
        Assert.Equal("mine", File.ReadAllText(path));
    }

    [Fact]
    public void A_logout_clears_the_web_views_cookies()
    {
        using var rig = new WebViewLayerRig();
        rig.Facade.LogoutUser();
        // Counts the engine's clears: one logout, one clear.
        Assert.Equal(1, rig.Engine.CookieClears);
    }

    [Fact]
    public void The_zoom_calculation_only_logs()
    {
        using var rig = new WebViewLayerRig();
        LayerWebView.setWebViewInternalResolution(1024, 768, 512, 384);
        // 512 / 1024 and 384 / 768 are both 0.5, so width and height agree on the logged zoom.
        Assert.True(rig.Logs.Contains("TramloFacade: Calculating zoom based on: Content size [1024,768] and Screen size [512,384]"));
        Assert.True(rig.Logs.Contains("TramloFacade: Set web view zoom to [0.5]."));
    }
}
