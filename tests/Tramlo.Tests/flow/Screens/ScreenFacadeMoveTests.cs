/*
 * Checks how ScreenFacade turns a change of flow location into exits and shows of screens. A
 * followed link names a location, whose screen entry lists what should be visible; active screens
 * that aren't listed exit, and the exit that ends last carries the move, so its completion shows
 * the new screens and raises the location-change event. ScreenRig records each step in a journal,
 * to which the constructor adds "complete" for that event, so order can be compared as well as
 * state. The later tests overlap two moves and check which one shows its screens and which one
 * releases the scene load blocker.
 */
using Tramlo.Core;
using DiraRezizid;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow.Screens;

[Collection(StaticsCollection.Name)]
public sealed class ScreenFacadeMoveTests : IDisposable
{
    /// <summary>
    /// The screen entry comes in three forms: a single name, a list, or nothing at all. The links
    /// stand under Global, so tests can follow them from whatever location they are in. AA repeats
    /// one screen and includes a name that is never registered.
    /// </summary>
    private const string Doc = """
    {
      "StartLocation": "Start",
      "Global": { "links": [
        { "link": "A", "location": "A" }, { "link": "B", "location": "B" }, { "link": "C", "location": "C" }, { "link": "D", "location": "D" },
        { "link": "AB", "location": "AB" }, { "link": "CD", "location": "CD" }, { "link": "AA", "location": "AA" },
        { "link": "None", "location": "None" } ] },
      "Start": { "links": [] },
      "A": { "screen": "ScreenAlpha", "links": [] },
      "B": { "screen": "ScreenBeta", "links": [] },
      "C": { "screen": "ScreenGamma", "links": [] },
      "D": { "screen": "ScreenDelta", "links": [] },
      "AB": { "screen": [ "ScreenAlpha", "ScreenBeta" ], "links": [] },
      "CD": { "screen": [ "ScreenGamma", "ScreenDelta" ], "links": [] },
      "AA": { "screen": [ "ScreenAlpha", "ScreenUnknown", "ScreenAlpha" ], "links": [] },
      "None": { "links": [] }
    }
    """;

    private readonly ScreenRig _rig = new();
    private int _completions;

    /// <summary>
    /// The event is static, so the handler is attached before any flow starts and also counts the
    /// start move; Go resets the count for tests that care only about later moves.
    /// </summary>
    public ScreenFacadeMoveTests() => ScreenFacade._onLocationChangeComplete += () =>
    {
        _completions++;
        _rig.Journal.Add("complete");
    };

    public void Dispose() => _rig.Dispose();

    /// <summary>Alpha and Beta exit over the given seconds; Gamma and Delta have no transition widgets.</summary>
    private (ScreenAlpha Alpha, ScreenBeta Beta, ScreenGamma Gamma, ScreenDelta Delta) Screens(float alphaOut, float betaOut)
    {
        var alpha = _rig.AddScreen<ScreenAlpha>(ScreenRig.Fade(0.25f, alphaOut));
        var beta = _rig.AddScreen<ScreenBeta>(ScreenRig.Fade(0.25f, betaOut));
        var gamma = _rig.AddScreen<ScreenGamma>();
        var delta = _rig.AddScreen<ScreenDelta>();
        // The flow starts after the screens have been added, so the names in the document can be
        // found. The start location lists no screen, so all four are still hidden on return.
        _rig.StartFlow(Doc);
        return (alpha, beta, gamma, delta);
    }

    /// <summary>Follows the link and lets the shows run out; the journal starts afresh after.</summary>
    private void Go(string link, float settle = 0.5f)
    {
        Assert.True(_rig.Flow!.FollowLink(link));
        // The default wait of 0.5 s outlasts the 0.25 s fade in, so the screens are idle when the
        // test makes its own move. That move must not be a slow one for this to hold.
        _rig.Wait(settle);
        _rig.Journal.Clear();
        _completions = 0;
    }

    [Fact]
    public void The_start_move_shows_the_start_location_s_screen_and_the_manager_stays_across_loads()
    {
        var alpha = _rig.AddScreen<ScreenAlpha>();
        _rig.AddScreen<ScreenBeta>();
        // Only the start location is swapped, to one that has a screen, so the first show comes
        // from the start of the flow and not from a followed link.
        _rig.StartFlow(Doc.Replace("\"StartLocation\": \"Start\"", "\"StartLocation\": \"A\""));

        Assert.Equal(new[] { "ScreenAlpha" }, _rig.Active());
        Assert.True(alpha.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "ScreenAlpha.Initialise", "ScreenAlpha.Show", "ScreenAlpha.ShowComplete", "complete" }, _rig.Journal);
        Assert.Same(_rig.Manager, Facades<ScreenFacade>.Instance);
        Assert.True(_rig.Manager.SceneObject.IsKeptAcrossLoads);
        Assert.Equal(-1, _rig.Manager.locationChangePriority);
    }

    [Fact]
    public void A_move_exits_the_unlisted_screens_and_shows_the_listed_ones_when_the_slowest_exit_ends()
    {
        var (alpha, beta, gamma, delta) = Screens(alphaOut: 0.5f, betaOut: 1f);
        Go("AB");

        Assert.True(_rig.Flow!.FollowLink("CD"));
        // Both exits begin inside FollowLink, and none of the new screens has been touched yet.
        Assert.Equal(new[] { "ScreenAlpha.Exit", "ScreenBeta.Exit" }, _rig.Journal);
        Assert.True(_rig.Manager._pIsAnyScreenTweening);

        _rig.Wait(0.6f);
        // Alpha has gone; Beta, the slowest, still exits and holds the new screens back.
        Assert.False(alpha.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "ScreenBeta" }, _rig.Active());
        Assert.Equal(0, _completions);

        // This brings the total to 1.1 s, past Beta's 1 s. Gamma and Delta have no widgets, so
        // each completes its show before the next one starts, and the event comes last.
        _rig.Wait(0.5f);
        Assert.Equal(new[] { "ScreenGamma", "ScreenDelta" }, _rig.Active());
        Assert.True(gamma.SceneObject.ActiveSelf && delta.SceneObject.ActiveSelf);
        Assert.False(beta.SceneObject.ActiveSelf);
        Assert.Equal(new[]
        {
            "ScreenAlpha.Exit", "ScreenBeta.Exit", "ScreenAlpha.ExitComplete", "ScreenBeta.ExitComplete",
            "ScreenGamma.Initialise", "ScreenGamma.Show", "ScreenGamma.ShowComplete",
            "ScreenDelta.Initialise", "ScreenDelta.Show", "ScreenDelta.ShowComplete", "complete",
        }, _rig.Journal);
        // The tweening flag is checked only after one more frame, not straight after the shows.
        _rig.Host.Step();
        Assert.False(_rig.Manager._pIsAnyScreenTweening);
    }

    /// <summary>
    /// With equal exit times the first in the active list wins the tie. The new screens and the
    /// event therefore come between the two exit completions, whereas with a slower Beta they come
    /// after both.
    /// </summary>
    [Fact]
    public void Of_two_equally_slow_exits_the_earlier_in_the_active_list_carries_the_move()
    {
        Screens(alphaOut: 0.5f, betaOut: 0.5f);
        Go("AB");

        _rig.Flow!.FollowLink("CD");
        _rig.Wait(0.6f);

        // Gamma and Delta are shown from Alpha's completion, before Beta's exit completes in the same frame.
        Assert.Equal(new[]
        {
            "ScreenAlpha.Exit", "ScreenBeta.Exit", "ScreenAlpha.ExitComplete",
            "ScreenGamma.Initialise", "ScreenGamma.Show", "ScreenGamma.ShowComplete",
            "ScreenDelta.Initialise", "ScreenDelta.Show", "ScreenDelta.ShowComplete", "complete",
            "ScreenBeta.ExitComplete",
        }, _rig.Journal);
        Assert.Equal(new[] { "ScreenGamma", "ScreenDelta" }, _rig.Active());
    }

    [Fact]
    public void A_move_to_the_screens_on_show_exits_nothing_and_shows_them_again_within_the_call()
    {
        var (alpha, beta, _, _) = Screens(alphaOut: 0.5f, betaOut: 0.5f);
        Go("AB");

        Assert.True(_rig.Flow!.ManualChangeLocation("AB", "again", null));

        // The event means that the listed screens have been told to show, not that they have
        // finished: "complete" is written while both are still fading in, and their ShowComplete
        // entries follow after 0.25 s.
        Assert.Equal(new[] { "ScreenAlpha.Show", "ScreenBeta.Show", "complete" }, _rig.Journal);
        Assert.Equal(new[] { "ScreenAlpha", "ScreenBeta" }, _rig.Active());
        Assert.Equal(ScreenBase.ScreenTweenType.TweenIn, alpha._pCurrentTweenType);
        _rig.Wait(0.3f);
        Assert.Equal(new[] { "ScreenAlpha.Show", "ScreenBeta.Show", "complete", "ScreenAlpha.ShowComplete", "ScreenBeta.ShowComplete" }, _rig.Journal);
        Assert.True(beta._pIsVisible);
    }

    [Fact]
    public void A_move_to_a_location_without_screens_exits_every_screen_and_shows_none()
    {
        var (alpha, beta, _, _) = Screens(alphaOut: 0.25f, betaOut: 0.5f);
        Go("AB");

        // With nothing to show, the move still waits for the slowest exit, 0.5 s, and still raises
        // the event once.
        _rig.Flow!.FollowLink("None");
        _rig.Wait(0.6f);

        Assert.Empty(_rig.Active());
        Assert.False(alpha.SceneObject.ActiveSelf || beta.SceneObject.ActiveSelf);
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void A_screen_without_transitions_completes_its_exit_inside_the_move()
    {
        var (_, _, gamma, _) = Screens(alphaOut: 0.5f, betaOut: 0.5f);
        Go("C");
        // Inside Gamma's exit the list is locked, so Gamma still stands in it there.
        string[]? duringExit = null;
        gamma._journal = null;
        // The handler keeps only its first snapshot of the active list. In it stands Gamma alone,
        // although Alpha is being shown by the same move; once FollowLink has returned the list
        // holds Alpha alone. Code that listens to the event must not expect the list to be up to
        // date when a move completes within the call.
        ScreenFacade._onLocationChangeComplete += () => duringExit ??= _rig.Active();

        _rig.Flow!.FollowLink("A");

        Assert.Equal(new[] { "ScreenGamma" }, duringExit);
        Assert.Equal(new[] { "ScreenAlpha" }, _rig.Active());
        Assert.False(gamma.SceneObject.ActiveSelf);
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void A_screen_listed_twice_is_shown_twice_and_stands_once_in_the_active_list_and_unknown_names_are_skipped()
    {
        Screens(alphaOut: 0.5f, betaOut: 0.5f);

        // The list is Alpha, an unknown name, Alpha. Alpha's show runs twice but its first-time
        // set-up once, the unknown name doesn't stop the entries after it, and the active list
        // holds no duplicate.
        _rig.Flow!.FollowLink("AA");

        Assert.Equal(new[] { "ScreenAlpha" }, _rig.Active());
        Assert.Equal(2, _rig.Journal.Count(j => j == "ScreenAlpha.Show"));
        Assert.Equal(1, _rig.Journal.Count(j => j == "ScreenAlpha.Initialise"));
    }

    [Fact]
    public void A_move_holds_a_scene_load_blocker_until_its_screens_are_shown()
    {
        var loaderObject = new SceneObject("FlowSceneLoader");
        var loader = loaderObject.AddComponent<FlowSceneLoader>();
        Screens(alphaOut: 0.5f, betaOut: 1f);
        Go("AB");
        // At rest the manager holds no request, so the handle tested next can only belong to the
        // new move.
        Assert.Null(_rig.Manager._pFlowSceneLoadBlockerHandle);

        _rig.Flow!.FollowLink("CD");
        Assert.NotNull(_rig.Manager._pFlowSceneLoadBlockerHandle);
        Assert.True(loader._pIsLoadSceneBlocked);

        // Beta's exit of 1 s is the slowest, so by 1.1 s the screens are shown and the blocker
        // must have been released.
        _rig.Wait(1.1f);
        Assert.Null(_rig.Manager._pFlowSceneLoadBlockerHandle);
        Assert.False(loader._pIsLoadSceneBlocked);
    }

    /// <summary>
    /// Each move may release only a request that it made itself. Alpha's exit carries the first
    /// move and ends at 1 s; Beta's starts at 0.2 s for the second move and ends at 2.2 s. The
    /// checks at 1.2 s and 2.4 s fall after each of these ends.
    /// </summary>
    [Fact]
    public void A_move_that_took_no_blocker_request_releases_none_of_a_later_move_s()
    {
        var (_, beta, _, _) = Screens(alphaOut: 1f, betaOut: 2f);
        Go("AB");
        // The first move begins before there is a flow scene loader, so it holds no request.
        _rig.Flow!.FollowLink("B");
        var loader = new SceneObject("FlowSceneLoader").AddComponent<FlowSceneLoader>();
        _rig.Wait(0.2f);
        _rig.Flow.FollowLink("C");
        Assert.True(loader._pIsLoadSceneBlocked);
        using var log = new LogCapture();

        _rig.Wait(1f);
        // Alpha's exit ends the first move; Beta still exits for the second, which keeps its blocker.
        Assert.False(_rig.Manager.GetScreen("ScreenAlpha")!.SceneObject.ActiveSelf);
        Assert.Equal(ScreenBase.ScreenTweenType.TweenOut, beta._pCurrentTweenType);
        Assert.True(loader._pIsLoadSceneBlocked);

        _rig.Wait(1.2f);
        Assert.False(loader._pIsLoadSceneBlocked);
        Assert.Null(_rig.Manager._pFlowSceneLoadBlockerHandle);
        // A release without a matching request could pass unnoticed in the state checks, so the
        // log must hold no warning or error either.
        Assert.Empty(log.Texts(LogLevel.Warning).Concat(log.Texts(LogLevel.Error)));
    }

    [Fact]
    public void A_second_move_during_a_slow_exit_shows_its_screens_at_once_and_the_first_never_shows_its_own()
    {
        var loader = new SceneObject("FlowSceneLoader").AddComponent<FlowSceneLoader>();
        var (_, beta, gamma, delta) = Screens(alphaOut: 0.25f, betaOut: 2f);
        Go("AB");

        _rig.Flow!.FollowLink("C");
        _rig.Wait(0.5f);
        // Beta still exits, carrying the first move; it is not exited again, and nothing else is
        // slower, so the second move shows Delta at once.
        _rig.Flow.FollowLink("D");
        // Beta stays in the active list until its exit completes, side by side with the screen of
        // the newer move.
        Assert.Equal(new[] { "ScreenBeta", "ScreenDelta" }, _rig.Active());
        Assert.True(delta.SceneObject.ActiveSelf);
        // This one completion is the second move's own; the first move is still waiting for Beta.
        Assert.Equal(1, _completions);
        Assert.Equal(1, _rig.Journal.Count(j => j == "ScreenBeta.Exit"));

        // Together with the earlier 0.5 s this makes 2.1 s, just past the end of Beta's 2 s exit.
        _rig.Wait(1.6f);
        // The first move completes with Beta's exit: it releases its blocker and tells the
        // listeners, but the location it was for has been left, so Gamma stays hidden.
        Assert.Equal(new[] { "ScreenDelta" }, _rig.Active());
        Assert.False(gamma.SceneObject.ActiveSelf);
        Assert.DoesNotContain("ScreenGamma.Show", _rig.Journal);
        Assert.False(beta.SceneObject.ActiveSelf);
        Assert.Equal(2, _completions);
        Assert.Null(_rig.Manager._pFlowSceneLoadBlockerHandle);
        Assert.False(loader._pIsLoadSceneBlocked);
    }

    /// <summary>
    /// Going back to Beta while it exits has two effects in one call: the old move ends and gives
    /// up its blocker, and the new move shows Beta. That makes two completions, both before
    /// FollowLink returns.
    /// </summary>
    [Fact]
    public void A_screen_listed_again_while_it_exits_for_an_earlier_move_is_shown_and_that_move_lets_go()
    {
        var loader = new SceneObject("FlowSceneLoader").AddComponent<FlowSceneLoader>();
        var (_, beta, gamma, _) = Screens(alphaOut: 0.25f, betaOut: 2f);
        Go("B");

        _rig.Flow!.FollowLink("C");
        _rig.Wait(0.5f);
        _rig.Flow.FollowLink("B");

        // Showing Beta ends its exit: the first move completes there (without showing Gamma).
        Assert.Equal(2, _completions);
        Assert.Null(_rig.Manager._pFlowSceneLoadBlockerHandle);
        Assert.False(loader._pIsLoadSceneBlocked);
        // This wait runs well past the 2 s that the abandoned exit would have taken, so a leftover
        // timer would hide Beta here and fail the test.
        _rig.Wait(2.5f);
        Assert.Equal(new[] { "ScreenBeta" }, _rig.Active());
        Assert.True(beta.SceneObject.ActiveSelf && beta._pIsVisible);
        Assert.False(gamma.SceneObject.ActiveSelf);
        Assert.Equal(ScreenBase.ScreenTweenType.Idle, beta._pCurrentTweenType);
    }

    [Fact]
    public void Transitions_run_on_real_time_while_the_game_clock_is_paused()
    {
        var (_, beta, gamma, _) = Screens(alphaOut: 0.5f, betaOut: 1f);
        Go("AB");
        // The game clock stops before the move starts, so the 1 s exit can end within the wait
        // only if transitions ignore the time scale.
        Clock.TimeScale = 0f;

        _rig.Flow!.FollowLink("C");
        _rig.Wait(1.1f);

        Assert.Equal(new[] { "ScreenGamma" }, _rig.Active());
        Assert.False(beta.SceneObject.ActiveSelf);
        Assert.True(gamma._pIsVisible);
    }

    [Fact]
    public void Unregistered_names_find_no_screen()
    {
        _rig.AddScreen<ScreenAlpha>();

        Assert.Null(_rig.Manager.GetScreen("ScreenUnknown"));
        Assert.Null(_rig.Manager.GetScreen(null));
        Assert.IsType<ScreenAlpha>(_rig.Manager.GetScreen("ScreenAlpha"));
        _rig.Manager.showScreen("ScreenUnknown");
        // The cast picks the overload that takes a location's screen entry; a bare null could also
        // mean the string overload. A null entry shows nothing, as an unknown name does.
        _rig.Manager.showScreen((JsonData?)null);
        Assert.Empty(_rig.Active());
        _rig.Manager.showScreen((JsonData?)"ScreenAlpha");
        Assert.Equal(new[] { "ScreenAlpha" }, _rig.Active());
    }

    /// <summary>
    /// The table is keyed by class name, so two instances of one class compete for one entry and
    /// the one added last is found.
    /// </summary>
    [Fact]
    public void A_later_screen_of_a_class_replaces_the_earlier_in_the_table()
    {
        var first = _rig.AddScreen<ScreenAlpha>();
        var second = _rig.AddScreen<ScreenAlpha>();

        Assert.NotSame(first, second);
        Assert.Same(second, _rig.Manager.GetScreen("ScreenAlpha"));
    }

    [Fact]
    public void At_creation_it_binds_the_application_s_neurons()
    {
        // The static factory may already be set by earlier work, so it is cleared first; only then
        // does a value afterwards prove that creating the component bound it, with no frame
        // needed.
        NeuronFactoryStore.applicationFactory = null;

        new SceneObject("Another").AddComponent<ScreenFacade>();

        Assert.NotNull(NeuronFactoryStore.applicationFactory);
    }
}
