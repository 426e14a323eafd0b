/*
 * Checks the life of a single ScreenBase: first show, tween in, idle, exit and the callbacks at
 * its end. ScreenRig supplies the screen manager, screens that write their steps to a shared
 * journal, and Wait, which lets time pass. Most tests add a screen with a set of transition
 * widgets, show it through the manager, then compare state just before and just after the moment
 * at which a transition should end. Show and exit times come from the widgets' current property
 * sets, and a screen without widgets finishes inside the call unless an extra delay holds it.
 */
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow.Screens;

[Collection(StaticsCollection.Name)]
public sealed class ScreenBaseTests : IDisposable
{
    private readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Adds the screen and shows it under its class name, the key by which the manager finds it. It
    /// returns without waiting, so a screen with tween-in widgets is still in TweenIn when the
    /// caller gets it.
    /// </summary>
    private T Shown<T>(params ScreenObjectTransitionWidgetProperties[] widgets) where T : JournalScreen, new()
    {
        var screen = _rig.AddScreen<T>(widgets);
        _rig.Manager.showScreen(typeof(T).Name);
        return screen;
    }

    [Fact]
    public void A_screen_without_transition_widgets_shows_and_exits_within_the_calls()
    {
        var alpha = Shown<ScreenAlpha>();
        Assert.Equal(new[] { "ScreenAlpha.Initialise", "ScreenAlpha.Show", "ScreenAlpha.ShowComplete" }, _rig.Journal);
        Assert.Equal(ScreenBase.ScreenTweenType.Idle, alpha._pCurrentTweenType);
        var done = 0;

        // With no widgets and no delay the exit time is 0, so the callback has run and the object
        // is inactive before ExitScreen returns.
        Assert.Equal(0f, alpha.ExitScreen(() => done++, 0f));

        Assert.Equal(1, done);
        Assert.False(alpha._pIsVisible);
        Assert.False(alpha.SceneObject.ActiveSelf);
        Assert.Empty(_rig.Active());
        Assert.Equal(0f, alpha.getExitTime());
    }

    [Fact]
    public void An_extra_delay_holds_the_exit_of_a_screen_without_widgets_for_that_much_real_time()
    {
        var alpha = Shown<ScreenAlpha>();
        var done = 0;
        // The game clock is stopped, so the exit can end only if its delay is counted in real
        // time. It is still held at 0.45 s and over at 0.55 s.
        Clock.TimeScale = 0f;

        Assert.Equal(0.5f, alpha.ExitScreen(() => done++, 0.5f));
        Assert.Equal(ScreenBase.ScreenTweenType.TweenOut, alpha._pCurrentTweenType);
        _rig.Wait(0.45f);
        Assert.Equal(0, done);
        Assert.True(alpha._pIsVisible);
        _rig.Wait(0.1f);
        Assert.Equal(1, done);
        Assert.False(alpha._pIsVisible);
        Assert.False(alpha.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The show ends the pending exit early: its callback runs inside showScreen, 0.2 s into the
    /// 0.5 s hold, so whoever waits for the exit isn't left hanging. The later wait runs past the
    /// old end to prove that no leftover timer hides the screen.
    /// </summary>
    [Fact]
    public void A_show_during_a_held_exit_of_a_screen_without_widgets_ends_that_exit()
    {
        var alpha = Shown<ScreenAlpha>();
        var done = 0;
        alpha.ExitScreen(() => done++, 0.5f);
        _rig.Wait(0.2f);

        _rig.Manager.showScreen("ScreenAlpha");
        Assert.Equal(1, done);
        _rig.Wait(0.6f);

        // The old exit's time passes without hiding the screen that was shown again.
        Assert.Equal(1, done);
        Assert.Equal(ScreenBase.ScreenTweenType.Idle, alpha._pCurrentTweenType);
        Assert.True(alpha._pIsVisible && alpha.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "ScreenAlpha" }, _rig.Active());
    }

    /// <summary>
    /// The slow fade takes 0.5 + 0.2 + 0.1 = 0.8 s, hence the checks at 0.75 s and 0.85 s. The 3 s
    /// fade has its automatic tween in turned off, so it stays idle and doesn't lengthen the show;
    /// the 0.3 s move is simply shorter.
    /// </summary>
    [Fact]
    public void The_show_lasts_as_long_as_the_longest_auto_tween_in_including_delays()
    {
        var slow = ScreenRig.Fade(0.5f, 0f);
        slow.colorInDelay = 0.2f;
        slow._pAdditionalDelayColorIn = 0.1f;
        var manual = ScreenRig.Fade(3f, 0f);
        manual.autoTweenInOnScreenTransition = false;
        var shortMove = new ScreenObjectTransitionWidgetProperties { adjustsPositionIn = true, positionInDuration = 0.3f };

        var alpha = Shown<ScreenAlpha>(slow, manual, shortMove);
        Assert.Equal(ScreenBase.ScreenTweenType.TweenIn, alpha._pCurrentTweenType);
        Assert.Equal(ScreenObjectTransitionWidget.TweenType.IDLE, alpha._pTransitionWidgets[1]._pTweenType);

        _rig.Wait(0.75f);
        Assert.DoesNotContain("ScreenAlpha.ShowComplete", _rig.Journal);
        _rig.Wait(0.1f);
        Assert.Contains("ScreenAlpha.ShowComplete", _rig.Journal);
        Assert.Equal(ScreenBase.ScreenTweenType.Idle, alpha._pCurrentTweenType);
    }

    /// <summary>
    /// Delay counts with duration: the fade needs 0.4 + 0.1 = 0.5 s and the scale 0.3 + 0.05 = 0.35
    /// s, while the manual 2 s fade is left out. The longest, 0.5 s, plus the extra 0.25 s gives
    /// 0.75 s. A null callback is allowed.
    /// </summary>
    [Fact]
    public void The_exit_time_is_the_longest_auto_tween_out_and_an_exit_returns_it_with_the_extra_delay()
    {
        var fade = ScreenRig.Fade(0.25f, 0.4f);
        fade.colorOutDelay = 0.1f;
        var scale = new ScreenObjectTransitionWidgetProperties { adjustsScaleOut = true, scaleOutDuration = 0.3f, scaleOutDelay = 0.05f };
        var manual = ScreenRig.Fade(0.25f, 2f);
        manual.autoTweenOutOnScreenTransition = false;
        var alpha = Shown<ScreenAlpha>(fade, scale, manual);

        Assert.Equal(0.5f, alpha.getExitTime(), 5);
        Assert.Equal(0.75f, alpha.ExitScreen(null, 0.25f), 5);
        _rig.Wait(0.7f);
        Assert.True(alpha.SceneObject.ActiveSelf);
        _rig.Wait(0.1f);
        Assert.False(alpha.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A second exit restarts the timing but keeps the first callback. The first exit alone would
    /// end at 0.5 s, yet nothing has run at 0.6 s; the second, begun at 0.2 s, ends at 0.7 s and
    /// both callbacks then run in the order they were given.
    /// </summary>
    [Fact]
    public void Two_exits_before_completion_run_both_callbacks_once_in_order()
    {
        var alpha = Shown<ScreenAlpha>(ScreenRig.Fade(0.25f, 0.5f));
        _rig.Wait(0.3f);
        var calls = new List<string>();

        alpha.ExitScreen(() => calls.Add("first"), 0f);
        _rig.Wait(0.2f);
        alpha.ExitScreen(() => calls.Add("second"), 0f);
        _rig.Wait(0.4f);
        Assert.Empty(calls);
        _rig.Wait(0.2f);

        Assert.Equal(new[] { "first", "second" }, calls);
        _rig.Wait(1f);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Only_widgets_active_at_the_first_show_take_part_and_the_first_show_runs_once()
    {
        var alpha = _rig.AddScreen<ScreenAlpha>(ScreenRig.Fade(0.5f, 0.5f), ScreenRig.Fade(2f, 2f));
        // The 2 s widget is inactive only during the first show. Being active again later doesn't
        // bring it in, since the list is gathered once, so the exit time stays at the other
        // widget's 0.5 s.
        alpha.SceneObject.FindChild("Widget1")!.SetActive(false);
        _rig.Manager.showScreen("ScreenAlpha");
        alpha.SceneObject.FindChild("Widget1")!.SetActive(true);

        Assert.Single(alpha._pTransitionWidgets);
        alpha.ShowScreen();
        Assert.Single(alpha._pTransitionWidgets);
        Assert.Equal(1, _rig.Journal.Count(j => j == "ScreenAlpha.Initialise"));
        Assert.Equal(0.5f, alpha.getExitTime());
    }

    [Fact]
    public void A_widget_without_property_sets_is_reported_and_left_out()
    {
        var alpha = _rig.AddScreen<ScreenAlpha>(ScreenRig.Fade(0.25f, 0.25f));
        // A widget with no property set has no durations to offer. It must cost only the two
        // warnings and neither stretch the exit time nor keep the show from completing.
        ScreenRig.AddWidget(alpha.SceneObject, "Bare");
        using var log = new LogCapture();

        _rig.Manager.showScreen("ScreenAlpha");
        Assert.Equal(0.25f, alpha.getExitTime());

        Assert.Contains("Widget has no property sets: Bare", log.Texts(LogLevel.Warning));
        Assert.Contains("Could not ensure a widget property set on: Bare", log.Texts(LogLevel.Warning));
        _rig.Wait(0.3f);
        Assert.Contains("ScreenAlpha.ShowComplete", _rig.Journal);
    }

    [Fact]
    public void Localised_labels_below_the_screen_take_their_text_at_the_first_show()
    {
        var alpha = _rig.AddScreen<ScreenAlpha>();
        var labelObject = new SceneObject("Title");
        // The object is inactive until the key is set, so the localising component never becomes
        // active without one. No text exists for this key, and the label is then expected to show
        // the key itself.
        labelObject.SetActive(false);
        labelObject.SetParent(alpha.SceneObject, keepWorld: false);
        var label = labelObject.AddComponent<UiLabel>();
        labelObject.AddComponent<LabelLocalize>().key = "no/such/key";
        labelObject.SetActive(true);

        _rig.Manager.showScreen("ScreenAlpha");

        Assert.Equal("no/such/key", label.Text);
    }

    [Fact]
    public void Widget_sets_change_by_name_below_a_root_object()
    {
        var other = ScreenRig.Fade(1f, 1f);
        other.setName = "Slow";
        var alpha = _rig.AddScreen<ScreenAlpha>();
        var widget = ScreenRig.AddWidget(alpha.SceneObject, "W", ScreenRig.Fade(0.25f, 0.25f), other);
        _rig.Manager.showScreen("ScreenAlpha");

        alpha.TryChangeWidgetSets(alpha.SceneObject, "Slow");
        Assert.Same(other, widget._pCurrentPropertySet);
        // An unknown set name leaves the current set in place. The exit time is 1 s afterwards,
        // which shows that it is read from the set now chosen and not from the one that was
        // current at the first show.
        alpha.TryChangeWidgetSets(alpha.SceneObject, "Missing");
        Assert.Same(other, widget._pCurrentPropertySet);
        Assert.Equal(1f, alpha.getExitTime());
    }

    /// <summary>
    /// The first letter is raised, and a space goes in before a capital, a digit and even an
    /// existing space, which is why "is ok" comes out with two. An empty string must pass through
    /// without an index error.
    /// </summary>
    [Theory]
    [InlineData("screenTweenType", "Screen Tween Type")]
    [InlineData("a1b", "A 1b")]
    [InlineData("x", "X")]
    [InlineData("", "")]
    [InlineData("is ok", "Is  ok")]
    public void Camel_case_becomes_words_for_debugging(string camelCase, string expected) =>
        Assert.Equal(expected, ScreenBase.formatCamelCaseForDebug(camelCase));

    [Fact]
    public void A_loading_screen_is_a_plain_screen()
    {
        var obj = new SceneObject("LoadingScreen");
        var screen = obj.AddComponent<LoadingScreen>();

        // Registration is called directly here, without the rig's AddScreen, and the manager must
        // then find the screen by its name.
        screen.RegisterScreen();

        Assert.Same(screen, _rig.Manager.GetScreen("LoadingScreen"));
        Assert.True(screen.IsReadyToExitTransition);
    }
}
