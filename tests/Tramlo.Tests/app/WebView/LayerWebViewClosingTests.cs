/*
 * Checks each way the web view layer gives up its page: back key, quit, pause, menu move,
 * deactivation, a missing browser and a crash. Every test builds its own rig, brings a page up,
 * triggers one of these and then reads the layer's fields, the scripts sent to the page and the
 * log. A local page is mostly closed in two steps: the layer runs a script in it, and the page
 * goes only when its close message arrives, which the test plays through rig.Message. A page
 * opened by address goes without a script. Time passes only as the test steps the host, so delays
 * are counted in frames.
 */
using Tramlo.App;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.WebView;

/// <summary>
/// Runtime.HasQuit, ScreenFacade and TramloFacade are static, so this class shares an xUnit
/// collection with the other layer tests; classes of one collection do not run in parallel with
/// each other.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class LayerWebViewClosingTests
{
    /// <summary>
    /// The bare close, which records no attempt. Tests that need one append members such as
    /// &amp;wvLocation and &amp;wvStatus.
    /// </summary>
    private const string CLOSE = "marlet://activity?wvAct=close";

    /// <summary>
    /// The page is read from the rig because the layer has dropped its own reference by now;
    /// disposal is checked apart from that, since a cleared field alone would not prove the page
    /// has ended.
    /// </summary>
    private static void AssertClosed(WebViewLayerRig rig)
    {
        Assert.Null(rig.Layer._pWebView);
        Assert.False(rig.Layer._pViewShowing);
        Assert.True(rig.Page.Disposed);
    }

    [Fact]
    public void The_back_key_asks_the_page_for_its_close_which_closes_it_without_an_attempt()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        rig.Host.PressKey(Key.Escape);
        // Assert.Single also proves that the key sent one script and no more.
        Assert.Equal(LayerWebView.SCRIPT_CLOSE, Assert.Single(rig.Page.Scripts));
        Assert.False(rig.Page.Disposed, "the page closes itself through its message");

        rig.Message(CLOSE);
        AssertClosed(rig);
        Assert.Empty(rig.Attempts);
        // The facade logs NOT_READY when attempts are handed to it before the service is ready, so
        // the entry stands as proof of the posting.
        Assert.True(rig.Logs.Contains(TramloFacade.NOT_READY), "the queued attempts are posted");
    }

    [Fact]
    public void The_back_key_without_a_page_does_nothing()
    {
        using var rig = new WebViewLayerRig();
        // No launch came first, so an empty page list shows that the key neither fails nor creates
        // a page.
        rig.Host.PressKey(Key.Escape);
        Assert.Empty(rig.Engine.Pages);
    }

    [Fact]
    public void Quit_while_a_page_shows_asks_the_page_to_close_and_holds_the_quit_for_the_posting()
    {
        using var rig = new WebViewLayerRig();
        // This component is the quit guard; the layer and the guard each keep their own waiting
        // flag, and both are checked below.
        var exit = new SceneObject("Exit").AddComponent<TramloExit>();
        rig.LaunchLocalAndLoad();
        // The first launch leaves one recorded attempt behind, so the quit below has something to
        // post. The bare close later must leave that count at one.
        rig.Message(CLOSE + "&wvLocation=exits&wvStatus=Completed&wvData=&wvDuration=5");
        Assert.Single(rig.Attempts);
        rig.LaunchLocalAndLoad();

        Assert.False(rig.Host.RequestQuit(), "the quit guard cancels the first quit");
        Assert.Equal(LayerWebView.SCRIPT_CLOSE, rig.Engine.Page.Scripts[^1]);
        Assert.True(rig.Layer._pIsQuittingAndWaiting);
        Assert.True(exit._isQuittingAndWaiting);

        rig.Message(CLOSE);
        // The close message ends the layer's hold, but HasQuit is still false below: the quit
        // itself is left to the guard.
        Assert.False(rig.Layer._pIsQuittingAndWaiting);
        Assert.Single(rig.Attempts);
        Assert.True(rig.Logs.Contains(TramloFacade.NOT_READY));
        AssertClosed(rig);
        Assert.False(Runtime.HasQuit);

        // The guard quits by itself later; with no page the layer no longer holds anything.
        rig.Host.Step(125, 1f);
        // 125 steps of 1 s have given the guard 125 s of host time to finish its own wait.
        Assert.True(Runtime.HasQuit);
    }

    [Fact]
    public void Quit_without_a_page_goes_through()
    {
        using var rig = new WebViewLayerRig();
        new SceneObject("Exit").AddComponent<TramloExit>();
        // With the guard present but no page and no recorded attempt, the first request is already
        // granted.
        Assert.True(rig.Host.RequestQuit());
    }

    [Fact]
    public void Pause_while_a_page_shows_asks_the_page_to_close()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        rig.Host.Pause();
        rig.Host.Resume();
        // One script covers both the pause and the resume: coming back must not ask a second time.
        Assert.Equal(LayerWebView.SCRIPT_CLOSE, Assert.Single(rig.Page.Scripts));
    }

    [Fact]
    public void A_menu_move_asks_a_local_page_to_end_its_session_and_its_late_close_still_records_the_attempt()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        rig.Layer.HideWebView();
        // HideWebView sends a local page the end-of-session script, not the close script of the
        // back key, and marks the close as pending until the page answers.
        Assert.Equal(LayerWebView.SCRIPT_END_SESSION, Assert.Single(rig.Page.Scripts));
        Assert.True(rig.Layer._pIsPendingClose);

        // The move completes before the page answers: the page is kept for its close.
        rig.Layer.OnLocationChange();
        Assert.True(rig.Layer._pViewShowing);
        // The backdrop and the screen lock are released with the move, although the page itself is
        // still held for its answer.
        Assert.False(rig.Layer._background!.ActiveSelf);
        Assert.False(rig.Os.KeepScreenAwake);
        // The count is still one, so the completed move does not repeat the request while a close
        // is pending.
        Assert.Single(rig.Page.Scripts);

        rig.Message(CLOSE + "&wvLocation=done&wvStatus=Completed&wvData=&wvDuration=9");
        Assert.Equal("done", Assert.Single(rig.Attempts)._location);
        AssertClosed(rig);
        Assert.False(rig.Layer._pIsPendingClose);
    }

    [Fact]
    public void A_local_page_that_never_answers_the_end_of_its_session_is_closed_after_3_seconds()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        rig.Layer.HideWebView();
        // 100 frames of 1/60 s are about 1.67 s, short of the 3 s limit; the second hundred brings
        // the total to about 3.33 s and passes it.
        rig.Host.Step(100, 1f / 60f);
        Assert.False(rig.Page.Disposed);
        rig.Host.Step(100, 1f / 60f);
        AssertClosed(rig);
        Assert.True(rig.Layer._pDoReset, "the lists post what was queued");
        Assert.Empty(rig.Attempts);
    }

    /// <summary>
    /// Unlike a local page, one opened by address is not asked to end a session: no script runs and
    /// one frame after the move it is gone.
    /// </summary>
    [Fact]
    public void A_menu_move_closes_a_page_opened_by_address_at_once()
    {
        using var rig = new WebViewLayerRig();
        rig.Layer.ShowWebURL("https://acme.demo.test/findlearning/");
        rig.Host.Step();
        rig.Layer.HideWebView();
        rig.Host.Step();
        AssertClosed(rig);
        Assert.Empty(rig.Page.Scripts);
    }

    [Fact]
    public void A_completed_flow_move_reaches_the_layer_through_the_screen_manager()
    {
        using var rig = new WebViewLayerRig();
        rig.Layer.ShowWebURL("https://acme.demo.test/findlearning/");
        rig.Host.Step();
        // An event can be raised only inside its own class, so reflection reads the private static
        // field behind it and the delegate is invoked directly. With no subscriber the field is
        // null and the call throws, so the test also fails if nothing listens.
        var raise = typeof(ScreenFacade).GetField(nameof(ScreenFacade._onLocationChangeComplete),
            System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        ((Action?)raise.GetValue(null))!.Invoke();
        rig.Host.Step();
        AssertClosed(rig);
        Assert.False(rig.Layer._background!.ActiveSelf);
        Assert.False(rig.Os.KeepScreenAwake);
    }

    [Fact]
    public void Leaving_the_layer_takes_its_page_with_it()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        // Only the scene object is switched off, with no call to the layer's own closing methods.
        rig.Layer.SceneObject.SetActive(false);
        rig.Host.Step();
        AssertClosed(rig);
    }

    // ---- a failing engine ----

    [Theory]
    [InlineData(EWebViewFailure.BrowserMissing)]
    [InlineData(EWebViewFailure.BrowserStartFailed)]
    public void Without_its_browser_the_layer_shows_the_error_and_the_app_goes_on(EWebViewFailure kind)
    {
        using var rig = new WebViewLayerRig();
        // Must be set before the launch, which is when the engine is asked for a page.
        rig.Engine.Unavailable = new WebViewFailure(kind, "chromium is not installed");
        // The waiting panel is put up first so that its absence further down proves the layer took
        // it away.
        rig.Menu.ShowHideWaiting(true);
        rig.LaunchLocal();
        rig.Host.Step();

        Assert.True(rig.Logs.Contains("ERROR LOADING WEBVIEW: 0 : " + kind + ": chromium is not installed"));
        Assert.Null(rig.Layer._pWebView);
        Assert.False(rig.Layer._pViewShowing);
        Assert.False(rig.Layer._background!.ActiveSelf);
        Assert.False(rig.Os.KeepScreenAwake);
        // The layer's own error (the menu's panel speaks of a failed download), until its close button;
        // the card's check of the launch copy the layer removed, once it has finished, adds no panel of its own.
        Assert.True(rig.Layer._errorPanel!.ActiveSelf);
        // Waits for whichever of the three log lines ends the card's check, at most 400 rounds of
        // 5 ms, about 2 s. The sleep gives real time and the step gives the host a frame. The
        // checks that no panel was added mean something only after this wait.
        for (var i = 0; i < 400 && !rig.Logs.Contains("Launch copy closed") && !rig.Logs.Contains("local HTML file") && !rig.Logs.Contains("Local load succeeded"); i++)
        {
            Thread.Sleep(5);
            rig.Host.Step();
        }
        Assert.DoesNotContain("Error True", rig.Menu.Calls);
        Assert.False(rig.Menu._pIsWaitingActive);
        Assert.False(rig.Layer._pDoReset, "no posting moves the app away from the error");
        // A failed launch leaves nothing behind: its copy is removed and no attempt has started.
        Assert.Empty(rig.IndexCopies());
        Assert.Null(rig.Plan._attemptStart);

        rig.Layer.OnErrorCloseClicked();
        Assert.False(rig.Layer._errorPanel.ActiveSelf);

        // Once the browser is there the next launch plays.
        rig.Engine.Unavailable = null;
        rig.Host.Step();
        rig.LaunchLocalAndLoad();
        Assert.True(rig.Page.Visible);
    }

    [Fact]
    public void The_layers_error_speaks_of_the_activity_in_every_language_and_its_button_closes_it()
    {
        using var rig = new WebViewLayerRig();
        // The panel is hidden until an error occurs, so its labels are found only with inactive
        // objects included.
        var keys = rig.Layer._errorPanel!.GetComponentsInChildren<LabelLocalize>(includeInactive: true).Select(l => l.key).ToArray();
        Assert.Equal(new[] { "WebView.ErrorTitle", "WebView.Error", "Menu.Close" }, keys);
        foreach (var language in new[] { "EN", "FR", "DE" })
            foreach (var key in keys)
                Assert.False(string.IsNullOrEmpty(LocalisationFacade.Instance.GetString(key, language)), key + " in " + language);
        // The titles must differ, or the layer's error would read like the menu's.
        Assert.NotEqual(LocalisationFacade.Instance.GetString("Menu.ErrorTitle", "EN"), LocalisationFacade.Instance.GetString("WebView.ErrorTitle", "EN"));

        rig.Engine.Unavailable = new WebViewFailure(EWebViewFailure.BrowserMissing, "chromium is not installed");
        rig.LaunchLocal();
        rig.Host.Step();
        var close = rig.Layer._errorPanel.GetComponentsInChildren<UiButton>().Single();
        // Runs the handlers bound to the button instead of calling OnErrorCloseClicked, so the
        // binding itself is tested.
        EventBinding.InvokeAll(close._onClick, close.SceneObject);
        Assert.False(rig.Layer._errorPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crash_closes_the_layer_with_the_error_and_keeps_every_recorded_attempt(bool browserDied)
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        // This attempt is recorded before the crash. The second launch ends without a close
        // message and so adds none, which is why exactly one, with the data "kept", is expected
        // below.
        rig.Message(CLOSE + "&wvLocation=exits&wvStatus=Completed&wvData=kept&wvDuration=5");
        rig.LaunchLocalAndLoad();
        if (browserDied) rig.Page.FireBrowserDied();
        else rig.Page.FireCrash();
        rig.Host.Step();

        Assert.True(rig.Logs.Contains("ERROR LOADING WEBVIEW: 0 : " + (browserDied ? "BrowserDied" : "PageCrashed")));
        Assert.Null(rig.Layer._pWebView);
        Assert.False(rig.Layer._pViewShowing);
        Assert.True(rig.Page.Disposed);
        Assert.True(rig.Layer._errorPanel!.ActiveSelf);
        var attempt = Assert.Single(rig.Attempts);
        Assert.Equal("kept", attempt._data);
        // The queue is stored, so it outlives the app too.
        Assert.Equal("kept", Assert.Single(AttemptQueueStore.Read(TramloFacade._pCurrentUser!._pSaveKey))._data);
    }
}
