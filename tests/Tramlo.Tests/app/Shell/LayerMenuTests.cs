/*
 * Checks the menu layer, its sliding highlight, the kill switch screen and the settings screen's
 * size text on a bare headless host, without a service. Shipped builds the menu from its template,
 * which also registers it in the static places where other code finds it. Web view calls go to a
 * recorder, except in the one test that runs the real layer over a fake engine. The highlight
 * tests build their own small scene through Highlight and advance time frame by frame, so
 * positions can be worked out by hand.
 */
using System.Numerics;
using Tramlo.App;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.App.Widgets;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.Shell;

/// <summary>
/// The menu instance, the web view layer and the clock's scale are static, so these tests share a
/// collection, whose tests xUnit runs one after another.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class LayerMenuTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static LayerMenu Shipped()
    {
        var menu = Templates.Instantiate("screens/LayerMenu")!.GetComponent<LayerMenu>()!;
        return menu;
    }

    [Fact]
    public void The_layer_registers_as_the_service_clients_and_the_cards_menu_and_leaves_with_its_object()
    {
        var menu = Shipped();
        Assert.Same(menu, LayerMenu.Instance);
        Assert.Same(menu, AppLayers._pMenu);
        Assert.Same(menu, ActivityLayers._pMenu);
        // Destroys the object at once, so the static references have to be cleared in the same
        // call, with no frame in between. IsWaiting must then answer without an instance.
        HostObject.DestroyImmediate(menu.SceneObject);
        Assert.Null(LayerMenu.Instance);
        Assert.Null(AppLayers._pMenu);
        Assert.False(LayerMenu.IsWaiting);
    }

    [Fact]
    public void The_busy_overlay_follows_the_last_call_and_blocks_buttons_and_hides_inputs_below_the_layer()
    {
        var menu = Shipped();
        // An input placed under the menu's own object, to show that the overlay switches off
        // inputs in its layer and brings them back afterwards.
        var inputObject = new SceneObject("Search");
        inputObject.SetParent(menu.SceneObject, keepWorld: false);
        inputObject.AddComponent<UiSolid>();
        inputObject.AddComponent<UiInput>();
        var footerButton = menu._footer!.SceneObject.GetComponentInChildren<UiButton>()!;

        menu.ShowHideWaiting(true);
        // Shown twice and hidden once: the overlay is a flag and not a counter, so the single hide
        // below must end it.
        menu.ShowHideWaiting(true);
        Assert.True(menu._pIsWaitingActive);
        Assert.False(footerButton.IsEnabled);
        Assert.False(inputObject.ActiveSelf);
        menu.ShowHideWaiting(false);
        Assert.False(menu._pIsWaitingActive);
        Assert.False(menu._waitingPanel!.SceneObject.ActiveSelf);
        Assert.True(footerButton.IsEnabled);
        Assert.True(inputObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_while_the_overlay_is_on_reaches_no_button_below_it()
    {
        var menu = Shipped();
        var web = new RecordingWebLayer();
        ShellWebView._pLayer = web;
        _host.Step();
        // The centre of the footer's fourth button: the buttons are 144 apart starting at -288, so
        // index 3 gives -288 + 144 * 3 = 144.
        var profile = UiCanvas.ToPointer(new Vector2(144f, -575f));
        menu.ShowHideWaiting(true);
        _host.Click(profile);
        Assert.Empty(web.Calls);
        menu.ShowHideWaiting(false);
        // The same tap without the overlay proves that the point does hit a button. Without it,
        // the empty record above could also come from a missed tap.
        _host.Click(profile);
        Assert.Equal(new[] { "hide" }, web.Calls);
    }

    [Fact]
    public void Without_an_overlay_widget_showing_it_changes_nothing_so_nothing_is_blocked()
    {
        // Added as a bare component, so its panel fields are unset. The calls must pass without
        // throwing and the flags must stay false, or buttons would be blocked with no overlay to
        // be seen.
        var menu = new SceneObject("LayerMenu").AddComponent<LayerMenu>();
        menu.ShowHideWaiting(true);
        Assert.False(menu._pIsWaitingActive);
        menu.ShowHideError(true);
        menu.ShowHideSync(true);
        Assert.False(menu._pIsSyncActive);
    }

    [Fact]
    public void The_show_and_the_exit_clear_the_overlay_and_the_error_panel_and_give_back_the_screen_sleep()
    {
        var menu = Shipped();
        var os = RecordingOsServices.Install();
        os.KeepScreenAwake = true;
        menu.ShowHideWaiting(true);
        menu.ShowHideError(true);
        menu.ShowHideSync(true);
        // Clears the waiting overlay and the error panel but leaves the sync panel on, so whoever
        // started the sync still has to hide it.
        menu.OnShowScreen();
        Assert.False(menu._pIsWaitingActive);
        Assert.False(menu._errorPanel!.SceneObject.ActiveSelf);
        Assert.True(menu._pIsSyncActive);
        Assert.False(os.KeepScreenAwake);

        menu.ShowHideWaiting(true);
        menu.ShowHideError(true);
        menu.OnExitScreen();
        Assert.False(menu._pIsWaitingActive);
        Assert.False(menu._errorPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_sign_on_reply_without_a_path_on_the_service_host_opens_nothing_and_drops_the_overlay()
    {
        var menu = Shipped();
        var web = new RecordingWebLayer();
        ShellWebView._pLayer = web;
        menu.ShowHideSync(true);
        menu.ShowHideWaiting(true);
        // A null reply is the failed sign-on: only the waiting overlay goes, and the sync panel
        // stays as it was.
        menu.OnSSOValid(null);
        Assert.False(menu._pIsWaitingActive);
        Assert.Empty(web.Calls);
        Assert.True(menu._pIsSyncActive);
    }

    [Fact]
    public void Find_learning_before_the_service_is_ready_hides_the_overlay_and_opens_nothing()
    {
        var menu = Shipped();
        var web = new RecordingWebLayer();
        ShellWebView._pLayer = web;
        var facade = new SceneObject("TramloFacade").AddComponent<TramloFacade>();
        facade.OnApiReady(false);
        menu.OnFindLearningClicked();
        Assert.False(menu._pIsWaitingActive);
        // The click closes any open web view before it does anything else, so one hide is recorded
        // even though no page is opened.
        Assert.Equal(new[] { "hide" }, web.Calls);
    }

    [Fact]
    public void Find_learning_of_an_identity_organisation_opens_in_the_web_view_layer_which_the_next_move_closes()
    {
        // The fake engine has to be in place before the web view layer is created and asked for a
        // page.
        var engine = FakeWebView.Install();
        var facade = new SceneObject("TramloFacade").AddComponent<TramloFacade>();
        facade._hasIdentity = true;
        // The organisation's code becomes the first part of the host name, which is where the
        // address expected below comes from.
        Assert.True(GlobalDefines.SetCurrentURL("acme", "demo.test"));
        var layer = Templates.Instantiate("screens/LayerWebView")!;
        layer.SetActive(true);
        var menu = Shipped();
        Assert.True(ShellWebView.Exists);

        menu.OnFindLearningClicked();
        _host.Step();
        Assert.Contains("https://acme.demo.test/findlearning/", engine.Page.Loads);
        Assert.False(menu._pIsWaitingActive);

        menu.OnDownloadsClicked();
        _host.Step();
        // Moving to another menu entry must dispose of the page, not merely hide the layer.
        Assert.True(engine.Page.Disposed);
    }

    /// <summary>
    /// The targets lie 400 apart and the easing is linear, so the position at any moment is start +
    /// distance * elapsed / time.
    /// </summary>
    private static (PanelMenu Panel, UiSprite Highlight, UiWidget A, UiWidget B) Highlight(float time)
    {
        var panel = new SceneObject("Footer").AddComponent<PanelMenu>();
        var highlight = new SceneObject("Highlight").AddComponent<UiSprite>();
        panel._image = highlight;
        panel._transitionTime = time;
        panel._easeType = Easing.EaseType.Linear;
        var a = new SceneObject("A").AddComponent<UiSolid>();
        a.Transform.Position = new Vector3(-200f, 0f, 0f);
        var b = new SceneObject("B").AddComponent<UiSolid>();
        b.Transform.Position = new Vector3(200f, 0f, 0f);
        return (panel, highlight, a, b);
    }

    [Fact]
    public void The_highlight_jumps_when_hidden_slides_on_real_time_and_a_second_move_restarts_from_where_it_is()
    {
        var (panel, highlight, a, b) = Highlight(1f);
        // From a hidden state there is no meaningful place to slide from, so the first move goes
        // straight to its target even with a transition time of 1.
        panel.hide();
        Assert.False(highlight.SceneObject.ActiveSelf);
        panel.moveTo(a);
        Assert.True(highlight.SceneObject.ActiveSelf);
        Assert.Equal(-200f, highlight.Transform.Position.X);
        Assert.False(panel._pIsTransitioning);

        // Stops scaled time, so a highlight that still moves must be using real time.
        Clock.TimeScale = 0f;
        panel.moveTo(b);
        _host.Step(30, 1f / 60f);
        // 30 frames of 1/60 s are half of the 1 s transition: -200 + 400 * 0.5 = 0.
        Assert.Equal(0f, highlight.Transform.Position.X, 1f);
        panel.moveTo(a);
        _host.Step(30, 1f / 60f);
        // The new slide starts at 0 and gets the full second again: halfway to -200 is -100.
        Assert.Equal(-100f, highlight.Transform.Position.X, 1f);
        // The target moves during the slide, and the highlight must end where the target is now,
        // not where it was when the move began.
        a.Transform.Position = new Vector3(-300f, 0f, 0f);
        // One frame more than the remaining half second, so that rounding in the sum of frame
        // times cannot leave the slide just short of its end.
        _host.Step(31, 1f / 60f);
        Assert.Equal(-300f, highlight.Transform.Position.X, 0.01f);
        Assert.False(panel._pIsTransitioning);
    }

    [Fact]
    public void A_transition_time_of_0_makes_every_move_a_jump()
    {
        var (panel, highlight, a, b) = Highlight(0f);
        panel.moveTo(a);
        // The highlight is visible by now, so this jump comes from the zero time and not from
        // having been hidden.
        panel.moveTo(b);
        Assert.Equal(200f, highlight.Transform.Position.X);
        Assert.False(panel._pIsTransitioning);
    }

    [Fact]
    public void The_kill_switch_shows_the_minimum_version_text_on_every_show_and_its_button_ends_the_app()
    {
        var screen = Templates.Instantiate("screens/ScreenKillSwitch")!.GetComponent<ScreenKillSwitch>()!;
        screen.ShowScreen();
        var text = screen._titleLabel!.Text;
        Assert.Equal(LocalisationFacade.Instance.GetString("VersionCheck.MinVersion"), text);
        screen.ShowScreen();
        Assert.Equal(text, screen._titleLabel.Text);
        screen.OnYesPressed();
        // Gives the quit request a frame to take effect before it is checked.
        _host.Step();
        Assert.True(Runtime.HasQuit);
    }

    [Fact]
    public void The_settings_size_text_matches_the_shared_one()
    {
        // The values lie on and beside the unit limits. Fractions are cut off, not rounded: 1536 /
        // 1024 = 1.5 gives 1 KB, and 1048575 is one byte short of a megabyte, so it stays at 1023
        // KB.
        foreach (var bytes in new long[] { 0, 1023, 1536, 1048575, 1048576, long.MaxValue })
            Assert.Equal(GlobalDefines.BytesToString(bytes), ScreenSettings.BytesToString(bytes));
        Assert.Equal("1 KB", ScreenSettings.BytesToString(1536));
        Assert.Equal("1 MB", ScreenSettings.BytesToString(1048576));
        Assert.Equal("1023 KB", ScreenSettings.BytesToString(1048575));
    }
}
