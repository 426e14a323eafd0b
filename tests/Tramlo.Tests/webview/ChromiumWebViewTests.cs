/*
 * Drives the web view backend against a real Chromium and checks what reaches the app: finished
 * pages, script results, intercepted links, input, cookies and failures. Most tests wrap the
 * backend in a LiveView, set up the view, load a page and then step frames until the awaited event
 * has been collected, because the browser answers asynchronously. Settings such as URL schemes,
 * headers and file access are made before the load they are meant for. Tests that kill or close
 * the browser start their own, and the command line is checked without any browser.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;
using Tramlo.WebView;

namespace Tramlo.Tests.WebView;

/// <summary>
/// The browser and the page folder are shared by the tests of this class, so each local page gets a
/// package folder of its own (pkg1 to pkg6). WebViews.Backend is static and set anew by each
/// LiveView, hence the collection that keeps these tests from running side by side.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class ChromiumWebViewTests : IClassFixture<ChromiumFixture>
{
    /// <summary>
    /// Without a margin, the two links are blocks of 200 pixels stacked from the top left corner,
    /// so a click 20 pixels into the view hits the first. Its parameters are percent-encoded to
    /// show that messages arrive decoded.
    /// </summary>
    private const string _cPage = """
        <!doctype html><html><head><title>Package page</title></head><body style="margin:0;background:#00ff00">
        <a id="marlet" href="marlet://activity?wvAct=close&wvLocation=p%202&wvData=a%26b" style="display:block;height:200px">close</a>
        <a id="https" href="https://acme.demo.test/hello" style="display:block;height:200px">link</a>
        </body></html>
        """;

    private readonly ChromiumFixture _fixture;

    public ChromiumWebViewTests(ChromiumFixture fixture) => _fixture = fixture;

    [ChromiumFact]
    public void A_local_page_loads_with_status_200_runs_scripts_and_is_drawn_from_the_screencast()
    {
        using var live = new LiveView(_fixture.Backend);
        var url = _fixture.WritePage("pkg1/index.html", _cPage);

        live.View.Show();
        var finished = live.Load(url);

        // A file has no HTTP status of its own; a local page that loaded is reported as 200 with
        // an empty error.
        Assert.Equal((200, url, ""), finished);
        Assert.Equal(url, live.View.Url);
        // Script results come back as text, so the number 3 is "3", and a script that throws gives
        // a result that did not succeed instead of an exception in the test.
        Assert.Equal(WebViewScriptResult.Success("Package page"), live.Eval("document.title"));
        Assert.Equal(WebViewScriptResult.Success("3"), live.Eval("1 + 2"));
        Assert.False(live.Eval("no.such.thing").Succeeded);

        // The page fills the view's frame: the canvas fitted into the 400 by 600 window.
        var size = ((int)MathF.Round(live.View.Frame.Width), (int)MathF.Round(live.View.Frame.Height));
        Assert.Equal((338, 600), size);
        // Waits for a frame of the right size, not just any frame, since one captured at another
        // size may come first.
        live.Until(() => live.Page.LatestFrame is { } f && (f.Width, f.Height) == size, "a frame of the page's size");
        var frame = live.Page.LatestFrame!;
        Assert.Equal(0x89, frame.Data[0]); // a PNG
    }

    [ChromiumFact]
    public void Navigations_to_an_intercepted_scheme_are_caught_as_messages_and_the_page_stays()
    {
        using var live = new LiveView(_fixture.Backend);
        var url = _fixture.WritePage("pkg2/index.html", _cPage);
        live.View.AddUrlScheme("marlet");
        live.View.Show();
        live.Load(url);

        // Scripted, as the tracker closes a session.
        live.Eval("document.location.href='marlet://activity?wvAct=close';");
        // Messages pile up in one list over the whole test, so each step waits for the next count:
        // 1, 2, then 3.
        live.Until(() => live.Messages.Count == 1, "the scripted message");
        Assert.Equal("close", live.Messages[0].Get("wvAct"));

        // A click on a link, with the window's mouse.
        var (x, y) = (live.View.Frame.X + 20, live.View.Frame.Y + 20);
        live.Page.DispatchMouse("mouseMoved", x, y);
        live.Page.DispatchMouse("mousePressed", x, y, "left", 1);
        live.Page.DispatchMouse("mouseReleased", x, y, "left", 1);
        live.Until(() => live.Messages.Count == 2, "the clicked message");
        Assert.Equal("p 2", live.Messages[1].Get("wvLocation"));
        Assert.Equal("a&b", live.Messages[1].Get("wvData"));

        // https is caught only once the view intercepts it; the page itself stays.
        live.View.AddUrlScheme("https");
        live.Eval("document.getElementById('https').click()");
        live.Until(() => live.Messages.Count == 3, "the https link");
        Assert.Equal("https://acme.demo.test/hello", live.Messages[2].RawMessage);
        Assert.Equal(WebViewScriptResult.Success(url), live.Eval("location.href"));
        // Only the first load finished a page: none of the three caught navigations raised a
        // page-finished event.
        Assert.Single(live.Finished);
    }

    [ChromiumFact]
    public void With_scripts_switched_off_a_link_to_the_app_scheme_is_still_caught()
    {
        using var live = new LiveView(_fixture.Backend);
        live.View.AddUrlScheme("marlet");
        live.View.Show();
        // Switched off before the load, so the page never runs with scripts. The link is then
        // clicked with the mouse, and the message must arrive without help from a script in the
        // page.
        WebViews.SetJavaScriptEnabled(false);
        live.Load(_fixture.WritePage("pkg6/index.html", _cPage));

        var (x, y) = (live.View.Frame.X + 20, live.View.Frame.Y + 20);
        live.Page.DispatchMouse("mouseMoved", x, y);
        live.Page.DispatchMouse("mousePressed", x, y, "left", 1);
        live.Page.DispatchMouse("mouseReleased", x, y, "left", 1);
        live.Until(() => live.Messages.Count == 1, "the clicked message");
        Assert.Equal("p 2", live.Messages[0].Get("wvLocation"));
    }

    [ChromiumFact]
    public void The_window_pointer_and_keys_reach_the_page_that_shows()
    {
        using var live = new LiveView(_fixture.Backend);
        var forwarder = new PageInputForwarder();
        live.View.Show();
        live.Load(_fixture.WritePage("pkg5/index.html",
            "<!doctype html><body style='margin:0'><input id='f' style='display:block;width:300px;height:60px'></body>"));

        // The pointer has its origin at the bottom left; the page's frame lies from the top left.
        var at = new System.Numerics.Vector2(live.View.Frame.X + 20, 600 - 20);
        // The host steps first, so that the forwarder sees this frame's input. Press and release
        // get a frame each, and everything must be forwarded before the final wait, because
        // LiveView.Until steps the host but does not call the forwarder.
        void Frame() { live.Host.Step(); forwarder.Forward(_fixture.Backend.Pages); }
        live.Host.MovePointer(at);
        live.Host.PointerDown();
        Frame();
        live.Host.PointerUp();
        Frame();
        Tramlo.Platform.Input.InjectText("ada");
        Frame();
        live.Host.KeyDown(Key.Backspace);
        Frame();
        live.Host.KeyUp(Key.Backspace);
        Frame();

        // "ada" less one Backspace is "ad", so both the injected text and the key have to arrive.
        live.Until(() => live.Eval("document.getElementById('f').value").Value == "ad", "the typed text in the field");
    }

    [ChromiumFact]
    public void A_request_header_goes_to_the_loaded_host_only()
    {
        using var live = new LiveView(_fixture.Backend);
        live.View.SetHeaderField("Authorization", "Bearer web-token");
        live.Load(_fixture.Server.Url("/echo"));
        Assert.Contains("Bearer web-token", live.Eval("document.body.innerText").Value);

        // The page's own way to another host carries none.
        var before = live.Finished.Count;
        live.Eval("location.href = '" + _fixture.Server.Url("/echo", "other.demo.test") + "'");
        live.Until(() => live.Finished.Count > before, "the other host's page");
        var other = live.Eval("document.body.innerText").Value;
        // Shows first that the echo really comes from the other host; without this the missing
        // token would prove nothing.
        Assert.Contains("other.demo.test", other);
        Assert.DoesNotContain("web-token", other);
    }

    [ChromiumFact]
    public void Clearing_the_cookies_forgets_what_the_service_set()
    {
        using var live = new LiveView(_fixture.Backend);
        live.Load(_fixture.Server.Url("/cached/cookie"));
        live.Load(_fixture.Server.Url("/echo"));
        // The cookie must be seen going out before clearing it can mean anything.
        Assert.Contains("secret-cookie", live.Eval("document.body.innerText").Value);

        WebViews.ClearCookies();
        // ClearCookies gives no signal to wait for here, so the condition loads the echo page
        // again on each try until the cookie is no longer sent. The 15 second limit is checked
        // between tries.
        live.Until(() =>
        {
            live.Load(_fixture.Server.Url("/echo"));
            return !live.Eval("document.body.innerText").Value.Contains("secret-cookie");
        }, "the cookies to be gone");
    }

    [ChromiumFact]
    public void A_local_page_reads_files_of_its_own_folder_only()
    {
        using var live = new LiveView(_fixture.Backend);
        // The file really exists, one folder above the page, so the failed fetch below is not due
        // to a missing file.
        File.WriteAllText(Path.Combine(_fixture.Pages, "secret.txt"), "secret");
        _fixture.WritePage("pkg3/data.txt", "package data");
        live.View.AllowFileAccessFromFileUrls = true;
        live.Load(_fixture.WritePage("pkg3/index.html", "<!doctype html><title>t</title>"));

        // Eval waits for the promise: the result is the text it resolves to, and a rejected
        // promise counts as not succeeded.
        Assert.Equal(WebViewScriptResult.Success("package data"), live.Eval("fetch('data.txt').then(r => r.text())"));
        Assert.False(live.Eval("fetch('../secret.txt').then(r => r.text())").Succeeded);
    }

    [ChromiumFact]
    public void A_closing_script_asks_the_view_and_a_crash_is_reported()
    {
        using var live = new LiveView(_fixture.Backend);
        live.Load(_fixture.WritePage("pkg4/index.html", "<!doctype html><title>t</title>"));

        // LiveView answers the close request with false, so the view stays and its page is still
        // there to be crashed next.
        live.Eval("window.close()");
        live.Until(() => live.CloseRequests == 1, "the should-close");

        live.Page.CrashForTest();
        // Waits on the list itself, since LiveView.Load asserts that there are no failures. Only
        // the page is gone, hence PageCrashed and not BrowserDied.
        live.Until(() => live.Failures.Count == 1, "the crash report");
        Assert.Equal(EWebViewFailure.PageCrashed, live.Failures[0].Kind);
    }

    /// <summary>
    /// A plain Fact, as it needs no installed browser: the path given does not exist. The failure
    /// can be read from Availability before there is a view, and a load then reports it to the view
    /// exactly once, within one step.
    /// </summary>
    [Fact]
    public void Chromium_missing_is_a_failure_value_and_never_a_crash()
    {
        using var host = new HeadlessHost();
        using var backend = new ChromiumWebViewBackend(new ChromiumOptions { ExecutablePath = "/nonexistent/chromium" });
        WebViews.Backend = backend;
        Assert.Equal(EWebViewFailure.BrowserMissing, WebViews.Availability?.Kind);

        var view = WebViews.FindOrAdd(new SceneObject("web view"));
        var failures = new List<WebViewFailure>();
        view.OnFailed += (_, f) => failures.Add(f);
        view.Load("https://acme.demo.test/");
        host.Step();
        Assert.Equal(EWebViewFailure.BrowserMissing, Assert.Single(failures).Kind);

        var (path, failure) = ChromiumLocator.Find(null, "/nonexistent-bin:/also-not-here");
        Assert.Null(path);
        Assert.Equal(EWebViewFailure.BrowserMissing, failure?.Kind);
        // An explicit path that does not exist is a failure even when a search path is given;
        // where /usr/bin has a Chromium, this shows that the locator does not fall back to it.
        Assert.Equal(EWebViewFailure.BrowserMissing, ChromiumLocator.Find("/nonexistent/chromium", "/usr/bin").Failure?.Kind);
    }
}

/// <summary>
/// A browser of its own: it must meet the untrusted host before any connection to the trusted ones
/// (the browser would otherwise reuse that connection, whose certificate covers every sub-domain),
/// and the test ends it.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class ChromiumCertificateAndEndTests
{
    [ChromiumFact]
    public void Service_pages_load_by_name_through_the_trusted_authority_an_untrusted_one_is_refused_and_a_dying_browser_is_reported()
    {
        // Disposal runs in reverse order, so the view is destroyed before the fixture closes the
        // browser under it.
        using var fixture = new ChromiumFixture();
        using var live = new LiveView(fixture.Backend);

        var untrusted = live.Load(fixture.Server.Url("/hello", TestHttpsServer.UNTRUSTED_HOST));
        // A refused certificate still raises the page-finished event, with status 0 and the
        // browser's error text, and is not a view failure: Load would have failed on one.
        Assert.Equal(0, untrusted.Status);
        Assert.Contains("ERR_CERT", untrusted.Error);

        var hello = fixture.Server.Url("/hello");
        Assert.Equal((200, hello, ""), live.Load(hello));
        Assert.Equal(WebViewScriptResult.Success("hello"), live.Eval("document.body.innerText"));
        // An HTTP error is a finished page too, and carries the server's status.
        Assert.Equal(404, live.Load(fixture.Server.Url("/status/404")).Status);

        // Chromium runs as several processes, so the whole tree is killed.
        live.Page.BrowserProcessForTest!.Kill(entireProcessTree: true);
        live.Until(() => live.Failures.Count > 0, "the report of the browser's end");
        Assert.Equal(EWebViewFailure.BrowserDied, live.Failures[0].Kind);
    }

    [ChromiumFact]
    public void A_closed_engine_leaves_neither_its_profile_nor_its_browser_behind()
    {
        var backend = new ChromiumWebViewBackend(new ChromiumOptions { HostMappings = [] });
        // Starts the browser without any view; null means that there was no failure.
        Assert.Null(backend.WarmAsync().GetAwaiter().GetResult());
        var profile = backend.ProfileForTest!;
        Assert.True(Directory.Exists(profile));
        // Profile path and process are fetched while the engine runs, to be examined after it is
        // closed. Both checks follow Dispose without a wait, so it must have ended the process and
        // deleted the folder by the time it returns.
        var process = backend.Browser().Result.Browser!.Process!;

        backend.Dispose();
        Assert.False(Directory.Exists(profile));
        Assert.True(process.HasExited);
    }
}

/// <summary>
/// Checks pure functions that turn options into command-line text. It starts no browser and touches
/// no static state, so it needs neither the collection nor an installed Chromium.
/// </summary>
public sealed class ChromiumArgumentsTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_command_line_is_headless_quiet_and_sandboxed_unless_root(bool root, bool noSandbox)
    {
        var args = ChromiumArguments.Build("/tmp/profile", [new WebViewHostMapping("demo.test", "127.0.0.1", 5443)], root);

        Assert.Contains("--disable-gpu", args);
        Assert.Contains("--disable-quic", args);
        Assert.Contains("--user-data-dir=/tmp/profile", args);
        Assert.Equal(noSandbox, args.Contains("--no-sandbox"));
        // Each mapping gives two rules, one for the domain itself and one for its sub-domains,
        // because the wildcard does not cover the bare name.
        Assert.Contains("--host-resolver-rules=MAP demo.test 127.0.0.1:5443, MAP *.demo.test 127.0.0.1:5443", args);
        // Certificate checks stay on; the tests get their server accepted by naming an extra
        // trusted root in the options.
        Assert.DoesNotContain(args, a => a.Contains("ignore-certificate", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Host_rules_put_the_longest_domain_first_and_bracket_ipv6()
    {
        // Chromium takes the first rule that matches. The shorter domain is passed in first on
        // purpose: left in that order, *.demo.test would catch eu.demo.test and send it to ::1.
        // The brackets keep the port apart from the colons of the IPv6 address.
        var rules = ChromiumArguments.HostResolverRules([new("demo.test", "::1", 1), new("eu.demo.test", "127.0.0.2", 2)]);
        Assert.Equal("MAP eu.demo.test 127.0.0.2:2, MAP *.eu.demo.test 127.0.0.2:2, MAP demo.test [::1]:1, MAP *.demo.test [::1]:1", rules);
        Assert.Equal("", ChromiumArguments.HostResolverRules([]));
    }
}
