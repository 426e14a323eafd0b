/*
 * Checks how screens follow the flow: parsing a location's screen list, the manager's locked
 * active list and polling, and the rules that let a screen navigate or refuse it. The parsing
 * tests feed JSON straight to FlowData and need no host. The others build screens on a ScreenRig,
 * mostly start a flow from Doc, then act through the manager, a screen or an exit component and
 * read back the flow's location, the active names and the captured log. Screens have to be added
 * before the flow starts, since the start location shows its screen at once.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow.Screens;

public class ScreenFacadeFlowDataTests
{
    /// <summary>
    /// A string gives one name and an array gives its strings in order, with duplicates kept and
    /// the number and null dropped. Other kinds of value, a missing member, a location that is an
    /// array and no location at all give an empty list, not a failure.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("[1, 2]", "")]
    [InlineData("{}", "")]
    [InlineData("{ \"screen\": \"ScreenA\" }", "ScreenA")]
    [InlineData("{ \"screen\": [ \"ScreenA\", 3, null, \"ScreenB\", \"ScreenA\" ] }", "ScreenA,ScreenB,ScreenA")]
    [InlineData("{ \"screen\": 5 }", "")]
    [InlineData("{ \"screen\": { \"name\": \"ScreenA\" } }", "")]
    [InlineData("{ \"screen\": [] }", "")]
    public void A_location_s_screen_member_gives_its_list(string? location, string expected)
    {
        var data = new ScreenFacade.FlowData(location == null ? null : Extensions.LoadJson(location));

        // Splitting an empty string would give one empty name, so the empty case is compared with
        // an empty array instead.
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : expected.Split(','), data._screens);
        Assert.Equal(data._screens.Length, data._pNumScreens);
    }
}

/// <summary>
/// The manager instance, the clock's time scale and the overlay flag are static, and xUnit runs the
/// tests of one collection one after another, so they cannot disturb each other's statics.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class ScreenFacadeTests : IDisposable
{
    /// <summary>
    /// The flow starts at A. A's own catch-all link leads to B, B has no links of its own and so
    /// depends on the global ones, and O shows two screens together, which the overlay tests need.
    /// </summary>
    private const string Doc = """
    {
      "StartLocation": "A",
      "Global": { "links": [ { "link": "A", "location": "A" }, { "link": "B", "location": "B" }, { "link": "O", "location": "O" } ] },
      "A": { "screen": "ScreenAlpha", "links": [ { "link": "*", "location": "B" } ] },
      "B": { "screen": "ScreenBeta", "links": [] },
      "O": { "screen": [ "ScreenAlpha", "ScreenGamma" ], "links": [] }
    }
    """;

    private readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Changes_to_the_locked_active_list_wait_for_the_last_lock_and_run_in_order()
    {
        var alpha = _rig.AddScreen<ScreenAlpha>();
        var beta = _rig.AddScreen<ScreenBeta>();
        var manager = _rig.Manager;

        // Locks are counted, and the method and the property setter each take one. One release
        // therefore leaves the list locked and the four queued changes unapplied.
        manager.SetActiveScreensLocked(true);
        manager._pIsActiveScreensLocked = true;
        manager.AddActiveScreen(alpha);
        manager.AddActiveScreen(beta);
        manager.RemoveActiveScreen(alpha);
        manager.AddActiveScreen(alpha);
        manager.SetActiveScreensLocked(false);
        Assert.Empty(_rig.Active());
        Assert.True(manager._pIsActiveScreensLocked);

        // The last release replays the queue: add Alpha, add Beta, remove Alpha, add Alpha. Alpha
        // ends up behind Beta, an order that would be lost if the queue were merged instead of
        // replayed.
        manager.SetActiveScreensLocked(false);
        Assert.Equal(new[] { "ScreenBeta", "ScreenAlpha" }, _rig.Active());
        Assert.False(manager._pIsActiveScreensLocked);
    }

    [Fact]
    public void Releasing_more_locks_than_were_taken_is_reported_and_repaired_and_the_queue_waits()
    {
        var alpha = _rig.AddScreen<ScreenAlpha>();
        var manager = _rig.Manager;
        using var log = new LogCapture();

        manager.SetActiveScreensLocked(false);

        Assert.Equal("[ScreenFacade] Active screens locking error, count = -1", Assert.Single(log.Texts(LogLevel.Error)));
        // The count has to be back at zero here. Had it stayed at -1, this lock would only bring
        // it to 0 and the release below would report a second error.
        manager.SetActiveScreensLocked(true);
        manager.AddActiveScreen(alpha);
        manager.SetActiveScreensLocked(false);
        Assert.Equal(new[] { "ScreenAlpha" }, _rig.Active());
        Assert.Single(log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_active_list_copies_are_the_caller_s_own()
    {
        var alpha = _rig.AddScreen<ScreenAlpha>();
        _rig.Manager.SetCurrentlyActiveScreen(alpha);
        // Activating the same screen again must not list it twice, which the single entry below
        // proves.
        _rig.Manager.SetCurrentlyActiveScreen(alpha);

        var copy = _rig.Manager.GetCurrentlyActiveScreens();
        copy[0] = null!;

        Assert.Same(alpha, Assert.Single(_rig.Manager.GetCurrentlyActiveScreens()));
        _rig.Manager.OnScreenExitComplete(alpha);
        Assert.Empty(_rig.Manager.getNamesOfCurrentlyActiveScreens());
    }

    [Fact]
    public void Active_screens_are_polled_on_the_first_frame_and_then_once_per_real_second_also_while_the_game_is_paused()
    {
        var alpha = _rig.AddScreen<ScreenAlpha>();
        _rig.Manager.showScreen("ScreenAlpha");
        // Game time stands still from here on, so only a timer running on real time can reach the
        // later polls.
        Clock.TimeScale = 0f;

        _rig.Host.Step(1, 0.1f);
        Assert.Equal(1, alpha._polls);
        _rig.Host.Step(10, 0.1f);
        Assert.Equal(1, alpha._polls);
        _rig.Host.Step(1, 0.1f);
        Assert.Equal(2, alpha._polls);
        // The polls fall on frames 1, 12, 23, 34, 45 and 56 of the 62 stepped in all, hence six.
        _rig.Host.Step(50, 0.1f);
        // One poll every 11 frames of 0.1 s: the timer is checked at the start of each frame.
        Assert.Equal(6, alpha._polls);
    }

    [Fact]
    public void A_signal_to_exit_the_screen_follows_its_link_and_an_empty_link_takes_the_catch_all()
    {
        _rig.AddScreen<ScreenAlpha>();
        _rig.AddScreen<ScreenBeta>();
        var flow = _rig.StartFlow(Doc);
        var exit = new SceneObject("Exit").AddComponent<ExitScreenWithFlowChange>();

        // The signal handler turns an empty link into null, and A's catch-all link then leads to
        // B.
        exit.linkToFollow = "";
        exit.SceneObject.SendMessage("OnSignal");
        Assert.Null(exit.linkToFollow);
        Assert.Equal("B", flow.CurrentLocation);
        Assert.Equal(new[] { "ScreenBeta" }, _rig.Active());

        // B has no links, so this one can only be found among the global links.
        exit.linkToFollow = "A";
        exit.SceneObject.SendMessage("OnSignal");
        Assert.Equal("A", flow.CurrentLocation);
        // An immediate exit has nothing to wait for, so the returned time is zero and the location
        // has changed by the time the call returns.
        Assert.Equal(0f, _rig.Manager.ExitCurrentScreenWithFlowChange("B", immediate: true));
        Assert.Equal("B", flow.CurrentLocation);
    }

    [Fact]
    public void Navigate_follows_the_link_from_an_idle_screen()
    {
        var alpha = _rig.AddScreen<ScreenAlpha>();
        _rig.AddScreen<ScreenBeta>();
        var flow = _rig.StartFlow(Doc);

        alpha.Navigate("B", immediate: false);

        Assert.Equal("B", flow.CurrentLocation);
        Assert.Equal(new[] { "ScreenBeta" }, _rig.Active());
    }

    /// <summary>
    /// The first row fails only for the overlay on top, the second only for its empty link, and the
    /// third for both. The warning lists the overlay and tween state but not the link.
    /// </summary>
    [Theory]
    // link, from the overlay?, expected warning
    [InlineData("B", false, "Did not navigate, isNotOverlay? True isOverlayShowing?True screenTweenType = Idle")]
    [InlineData("", true, "Did not navigate, isNotOverlay? False isOverlayShowing?True screenTweenType = Idle")]
    [InlineData(null, false, "Did not navigate, isNotOverlay? True isOverlayShowing?True screenTweenType = Idle")]
    public void Navigate_is_refused_for_an_empty_link_and_from_under_an_overlay(string? link, bool fromOverlay, string warning)
    {
        var alpha = _rig.AddScreen<ScreenAlpha>();
        var gamma = _rig.AddScreen<ScreenGamma>();
        _rig.AddScreen<ScreenBeta>();
        gamma.isOverlay = true;
        var flow = _rig.StartFlow(Doc);
        flow.FollowLink("O");
        // Guards the set-up: without a showing overlay the first row would navigate and the test
        // would prove nothing.
        Assert.True(ScreenBase._pIsOverlayShowing);
        using var log = new LogCapture();

        (fromOverlay ? (ScreenBase)gamma : alpha).Navigate(link, immediate: false);

        Assert.Equal(warning, Assert.Single(log.Texts(LogLevel.Warning)));
        Assert.Equal("O", flow.CurrentLocation);
    }

    [Fact]
    public void An_overlay_may_navigate_over_other_screens()
    {
        _rig.AddScreen<ScreenAlpha>();
        var gamma = _rig.AddScreen<ScreenGamma>();
        _rig.AddScreen<ScreenBeta>();
        gamma.isOverlay = true;
        var flow = _rig.StartFlow(Doc);
        flow.FollowLink("O");

        // The overlay flag is up, but the request comes from the overlay itself, so it goes
        // through, and the flag drops once Gamma is gone.
        gamma.Navigate("B", immediate: false);

        Assert.Equal("B", flow.CurrentLocation);
        Assert.False(ScreenBase._pIsOverlayShowing);
    }

    [Fact]
    public void Navigate_is_refused_from_a_screen_in_transition_and_dropped_silently_while_another_is()
    {
        var alpha = _rig.AddScreen<ScreenAlpha>(ScreenRig.Fade(0.5f, 1f));
        var beta = _rig.AddScreen<ScreenBeta>();
        var flow = _rig.StartFlow(Doc);
        using var log = new LogCapture();

        // Alpha is still fading in, so its own state refuses the request, and this refusal is
        // logged.
        alpha.Navigate("B", immediate: false);
        Assert.Equal("Did not navigate, isNotOverlay? True isOverlayShowing?False screenTweenType = TweenIn", Assert.Single(log.Texts(LogLevel.Warning)));
        Assert.Equal("A", flow.CurrentLocation);

        // Outlasts the 0.5 s fade in, which leaves Alpha idle and free to navigate.
        _rig.Wait(0.6f);
        alpha.Navigate("B", immediate: false);
        Assert.Equal("B", flow.CurrentLocation);
        // Alpha still exits: Beta's own request goes nowhere and says nothing.
        beta.Navigate("A", immediate: false);
        Assert.Equal("B", flow.CurrentLocation);
        Assert.Single(log.Texts(LogLevel.Warning));
        // The location is already B while Alpha is still fading out, so the location alone does
        // not tell that a transition has ended.
        Assert.True(_rig.Manager._pIsAnyScreenTweening);

        // Outlasts Alpha's 1 s fade out, after which the same request from Beta is accepted.
        _rig.Wait(1.1f);
        Assert.False(_rig.Manager._pIsAnyScreenTweening);
        beta.Navigate("A", immediate: false);
        Assert.Equal("A", flow.CurrentLocation);
    }

    [Fact]
    public void Without_a_screen_manager_no_overlay_shows()
    {
        HostObject.DestroyImmediate(_rig.Manager.SceneObject);

        // Destroying the manager's object also clears the facade instance, so the overlay check
        // has to answer false without one.
        Assert.Null(Facades<ScreenFacade>.Instance);
        Assert.False(ScreenBase._pIsOverlayShowing);
    }
}
