/*
 * Checks the web view layer against a fake engine: how message addresses are parsed, how settings
 * and loads reach the page, and how the page's reports come back to the handlers. A test makes a
 * headless host, installs the fake, gets a view with WebViews.FindOrAdd and calls Load, which is
 * when the fake gets its page. Whatever the page reports waits until host.Step runs the next
 * frame, so assertions about handlers follow a step. Host, engine and script switch are shared
 * static state, hence the statics collection.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.WebView;

[Collection(StaticsCollection.Name)]
public sealed class PlatformWebViewTests
{
    public static TheoryData<string, string, string, string> Messages => new()
    {
        // raw address, scheme, path, members as name=value joined by "|"
        { "marlet://activity?wvAct=close", "marlet", "activity", "wvAct=close" },
        { "marlet://activity?wvAct=close&wvLocation=page%203&wvStatus=Completed&wvData=a%26b%3Dc&wvDuration=12.5", "marlet", "activity",
            "wvAct=close|wvLocation=page 3|wvStatus=Completed|wvData=a&b=c|wvDuration=12.5" },
        // decoded once: an escaped escape stays an escape
        { "marlet://activity?wvAct=error&wvError=100%2525", "marlet", "activity", "wvAct=error|wvError=100%25" },
        // a value ends at a second "="; a name twice joins its values; a member without "=" is empty
        { "marlet://activity?wvAct=init&wvRatio=1=2&wvWidth=3&wvWidth=4&flag", "marlet", "activity", "wvAct=init|wvRatio=1|wvWidth=3,4|flag=" },
        { "marlet://activity", "marlet", "activity", "" },
        { "marlet://activity?", "marlet", "activity", "" },
        { "file:///data/7/doc%20one.pdf", "file", "/data/7/doc%20one.pdf", "" },
        { "https://acme.demo.test/docs/a.pdf?x=1", "https", "acme.demo.test/docs/a.pdf", "x=1" },
        { "no-scheme?a=b", "", "no-scheme", "a=b" },
        { "marlet://activity?wvAct=close&bad=%zz", "marlet", "activity", "wvAct=close|bad=%zz" },
    };

    /// <summary>
    /// The members are joined in the order in which they are listed, so the comparison also fixes
    /// their order. The raw address must come back untouched beside the decoded parts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_address_is_split_into_scheme_path_and_decoded_members(string raw, string scheme, string path, string members)
    {
        var message = WebViewMessage.Parse(raw);

        Assert.Equal(raw, message.RawMessage);
        Assert.Equal(scheme, message.Scheme);
        Assert.Equal(path, message.Path);
        Assert.Equal(members, string.Join("|", message.Args.Select(a => a.Key + "=" + a.Value)));
    }

    [Fact]
    public void Settings_made_before_the_page_exists_reach_it_and_loads_follow_the_global_script_switch()
    {
        using var host = new HeadlessHost();
        var fake = FakeWebView.Install();
        var container = new SceneObject("container");
        var view = WebViews.FindOrAdd(container);
        // One container has one view: asking again answers the same one and adds no second.
        Assert.Same(view, WebViews.FindOrAdd(container));

        view.ZoomEnabled = true;
        view.AllowFileAccessFromFileUrls = true;
        view.SetHeaderField("Authorization", "Bearer t");
        view.AddUrlScheme("marlet");
        // This switch is global and not the view's own. The page takes its state at each load:
        // false for the first, and true for the second after it is turned on again below.
        WebViews.SetJavaScriptEnabled(false);
        view.Load("file:///tmp/a/index.html");

        // The fake has a page only from the first load on, so everything set above must have been
        // kept by the view and handed over then.
        var page = fake.Page;
        Assert.True(page.ZoomEnabled && page.FileAccess);
        Assert.False(page.JavaScriptEnabled);
        Assert.Equal("Bearer t", page.Headers["Authorization"]);
        Assert.Contains("marlet", page.Schemes);
        Assert.Equal(["file:///tmp/a/index.html"], page.Loads);
        Assert.True(view.IsLoading);

        WebViews.SetJavaScriptEnabled(true);
        view.RemoveUrlScheme("marlet");
        view.Load("https://acme.demo.test/");
        Assert.True(page.JavaScriptEnabled);
        Assert.Empty(page.Schemes);
        // The second load went to the page already made; a new page for it would make two here.
        Assert.Single(fake.Pages);
    }

    [Fact]
    public void Reports_reach_the_handlers_in_the_next_frame_and_none_after_destroy()
    {
        using var host = new HeadlessHost();
        var fake = FakeWebView.Install();
        var view = WebViews.FindOrAdd(new SceneObject("container"));
        var heard = new List<string>();
        // Each handler writes into one shared list, so the assertion checks the order across the
        // three events as well as their content.
        view.OnPageFinished += (v, status, url, error) => heard.Add("finished " + status + " " + url + " " + error);
        view.OnMessageReceived += (v, m) => heard.Add("message " + m.Get("wvAct"));
        view.OnFailed += (v, f) => heard.Add("failed " + f.Kind);
        view.Load("https://acme.demo.test/launch");

        fake.Page.FirePageFinished(200);
        fake.Page.FireMessage("marlet://activity?wvAct=init");
        fake.Page.FireCrash();
        // The page has fired three reports, yet none is heard until the step: handlers run within
        // a frame and not inside the engine's call.
        Assert.Empty(heard);
        host.Step();
        // The blank at the end of the first entry is the separator before an error text that is
        // empty.
        Assert.Equal(["finished 200 https://acme.demo.test/launch ", "message init", "failed PageCrashed"], heard);
        Assert.False(view.IsLoading);

        // Held in a local because the page is used again after its view is destroyed.
        var page = fake.Page;
        view.Destroy();
        // Asked for in the same frame as the destroy, with no step between: the container must
        // give a fresh, live view and not the one just destroyed.
        var next = WebViews.FindOrAdd(((PlatformWebView)view).SceneObject);
        Assert.NotSame(view, next);
        Assert.False(next.IsDestroyed);
        next.Destroy();
        // A late message from a page whose view is gone must be dropped, so the count below stays
        // at the three entries heard before.
        page.FireMessage("marlet://activity?wvAct=close");
        host.Step();
        Assert.Equal(3, heard.Count);
        Assert.True(page.Disposed && view.IsDestroyed);
        // Destroying both views also leaves no view component on the container, while the
        // container itself can still be asked.
        Assert.Null(((PlatformWebView)view).SceneObject.GetComponent<PlatformWebView>());
    }

    /// <summary>
    /// With no handler the view closes. With handlers, one true is enough, as { false, true }
    /// shows, so an earlier refusal doesn't veto a later consent.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], true)]
    [InlineData(new[] { false }, false)]
    [InlineData(new[] { false, true }, true)]
    public void A_should_close_destroys_the_view_when_a_handler_agrees_or_none_listens(bool[] answers, bool destroyed)
    {
        using var host = new HeadlessHost();
        var fake = FakeWebView.Install();
        var view = WebViews.FindOrAdd(new SceneObject("container"));
        foreach (var answer in answers) view.OnShouldClose += _ => answer;
        view.Load("https://acme.demo.test/");

        fake.Page.FireShouldClose();
        host.Step();

        Assert.Equal(destroyed, view.IsDestroyed);
        Assert.Equal(destroyed, fake.Page.Disposed);
    }

    [Fact]
    public void Scripts_complete_on_the_main_thread_and_a_destroyed_page_fails_its_pending_ones()
    {
        using var host = new HeadlessHost();
        var fake = FakeWebView.Install();
        // With no ready answer the fake leaves scripts pending, so that the test decides when each
        // one completes.
        fake.ScriptAnswer = null;
        var view = WebViews.FindOrAdd(new SceneObject("container"));
        var results = new List<WebViewScriptResult>();
        view.Load("https://acme.demo.test/");
        view.EvaluateJavaScript("1+1", results.Add);
        view.EvaluateJavaScript("tracker.endSession();", results.Add);

        // Answers only the oldest pending script; the second stays open, which is why a single
        // result is expected after the step.
        fake.Page.AnswerScript(WebViewScriptResult.Success("2"));
        host.Step();
        Assert.Equal([WebViewScriptResult.Success("2")], results);

        // The pending script must still get its callback, as a failure; otherwise its caller would
        // wait for ever.
        view.Destroy();
        host.Step();
        Assert.False(results[1].Succeeded);
        // A script given to a view already destroyed is also answered with a failure, and does not
        // throw.
        view.EvaluateJavaScript("x", results.Add);
        host.Step();
        Assert.Equal(3, results.Count);
        Assert.False(results[2].Succeeded);
    }

    [Fact]
    public void Without_an_engine_a_load_reports_the_failure_as_a_value()
    {
        // No fake is installed at first, so the load finds no engine; the failure comes through
        // OnFailed in the next frame and not as an exception from Load.
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var view = WebViews.FindOrAdd(new SceneObject("container"));
        var failures = new List<WebViewFailure>();
        view.OnFailed += (_, f) => failures.Add(f);

        view.Load("https://acme.demo.test/");
        host.Step();
        Assert.Equal(EWebViewFailure.NoBackend, Assert.Single(failures).Kind);

        var fake = FakeWebView.Install();
        // The engine is now there but reports that it can't start. Its own failure kind must reach
        // the handler, and no page may be made.
        fake.Unavailable = new WebViewFailure(EWebViewFailure.BrowserMissing, "chromium is not installed");
        var other = WebViews.FindOrAdd(new SceneObject("other"));
        other.OnFailed += (_, f) => failures.Add(f);
        other.Load("https://acme.demo.test/");
        host.Step();
        Assert.Equal(EWebViewFailure.BrowserMissing, failures[1].Kind);
        Assert.Empty(fake.Pages);
    }

    [Fact]
    public void The_frame_follows_the_reference_rectangle_on_the_window_and_the_back_key_goes_to_the_page_only_when_asked()
    {
        using var host = new HeadlessHost();
        host.SetDisplay(360, 640);          // half the canvas
        var fake = FakeWebView.Install();
        var rect = new SceneObject("rect").AddComponent<UiSolid>();
        rect.Width = 720;
        rect.Height = 1000;                 // centred: 140 canvas pixels above and below
        var view = WebViews.FindOrAdd(new SceneObject("container"));
        view.ReferenceRect = rect;
        view.Load("https://acme.demo.test/");
        view.Show();

        // The frame is in window pixels at half scale: the 140 canvas pixels above become 70, and
        // the height of 1000 becomes 500. It is right straight after Show, without a step.
        Assert.Equal(new Rect(0, 70, 360, 500), fake.Page.Frame);
        // A later change of the rectangle is picked up by the next frame: 1280 canvas pixels fill
        // the window's height of 640.
        rect.Height = 1280;
        host.Step();
        Assert.Equal(new Rect(0, 0, 360, 640), fake.Page.Frame);

        view.BackButtonEnabled = false;
        // The refused press comes first, because Calls keeps what it has recorded and a "Back"
        // from the second press would hide a wrong one here.
        host.PressKey(Key.Escape);
        Assert.DoesNotContain("Back", fake.Page.Calls);
        view.BackButtonEnabled = true;
        host.PressKey(Key.Escape);
        Assert.Contains("Back", fake.Page.Calls);
    }
}
