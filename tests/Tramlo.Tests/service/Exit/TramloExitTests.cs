/*
 * Checks the delayed quit of TramloExit: a quit request while a page shows is cancelled, and the
 * app goes 120 seconds of game time later. PageStandIn receives the quit, closes its page and
 * calls TramloQuit, which starts the wait; the host then steps one-second frames to pass the time.
 * The second class runs the same path with the demo service, to show that an attempt added as the
 * page closes is posted during the wait. The exit instance, clock and quit flag are static, so
 * both classes share one collection and do not run in parallel.
 */
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Exit;

/// <summary>The delayed quit: the window's close while a page shows, on the game clock.</summary>
[Collection(StaticsCollection.Name)]
public sealed class TramloExitTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TramloExit _exit;
    private readonly PageStandIn _page;

    public TramloExitTests()
    {
        var obj = new SceneObject("Exit");
        _exit = obj.AddComponent<TramloExit>();
        _page = obj.AddComponent<PageStandIn>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Seconds of game time, one-second frames.</summary>
    private void Run(int seconds) => _host.Step(seconds, 1f);

    [Fact]
    public void The_first_request_is_cancelled_and_the_app_quits_120_seconds_later_even_though_the_page_closed()
    {
        Assert.Same(_exit, TramloExit._pInstance);
        Assert.False(_host.RequestQuit());
        Assert.False(_page.Showing); // the page was asked to close at once
        Run(60);
        Assert.False(_host.RequestQuit()); // a second request: cancelled, the wait is not restarted
        Assert.True(_exit._isQuittingAndWaiting);
        // The wait now stands at 118 seconds, and the next 3 bring it to 121, just past the limit.
        // Had the second request restarted it, the quit would not come before 180.
        Run(58);
        Assert.False(Runtime.HasQuit);
        Run(3);
        Assert.True(Runtime.HasQuit);
        Assert.True(_exit._allowQuitting);
    }

    /// <summary>
    /// Frames run while the time scale is 0 add nothing to the wait, so 300 of them do not quit the
    /// app. The count then starts from nothing: 119 seconds is too early, 121 is enough.
    /// </summary>
    [Fact]
    public void A_paused_game_clock_pauses_the_wait()
    {
        Clock.TimeScale = 0;
        Assert.False(_host.RequestQuit());
        Run(300);
        Assert.False(Runtime.HasQuit);
        Clock.TimeScale = 1;
        Run(119);
        Assert.False(Runtime.HasQuit);
        Run(2);
        Assert.True(Runtime.HasQuit);
    }

    [Fact]
    public void Without_a_page_the_quit_goes_through_at_once()
    {
        _page.Showing = false;
        Assert.True(_host.RequestQuit());
        Assert.False(_exit._isQuittingAndWaiting);
    }

    /// <summary>Stands in for the web-view layer: while a page shows, a quit closes it and asks for the delayed quit.</summary>
    internal sealed class PageStandIn : Component
    {
        public bool Showing = true;
        /// <summary>
        /// Stays set after the page has closed, so a repeated quit request still goes to TramloQuit
        /// and is cancelled instead of ending the app in the middle of the wait.
        /// </summary>
        public bool WasShowing;
        public Action? OnClose;

        protected override void OnAppQuit()
        {
            if (!Showing && !WasShowing) return;
            if (Showing)
            {
                Showing = false;
                WasShowing = true;
                OnClose?.Invoke();
            }
            TramloExit._pInstance!.TramloQuit();
        }
    }
}

/// <summary>Quitting while a page shows posts its attempt before the app goes.</summary>
[Collection(StaticsCollection.Name)]
public sealed class TramloExitPostingTests : IClassFixture<DemoServiceFixture>, IDisposable
{
    private readonly DemoServiceFixture _service;
    private readonly string _root = Path.Combine(TestEnvironment.Root, "exit-" + Guid.NewGuid().ToString("N"));
    private ServiceApp? _app;

    public TramloExitPostingTests(DemoServiceFixture service) => _service = service;

    public void Dispose()
    {
        _app?.Dispose();
        // A folder that is missing or still in use raises an IOException, which must not turn a
        // finished test into a failure.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void The_closed_pages_attempt_is_posted_while_the_app_waits()
    {
        var app = _app = new ServiceApp(_root, _service.Host);
        Assert.Equal(new RoadEnd(ScreenRoads.SIGNED_IN), ScreenRoads.AccessAndLogin(app, "acme", "chloe", "crème-brûlée"));
        app.Settle();
        var obj = new SceneObject("Exit");
        obj.AddComponent<TramloExit>();
        var page = obj.AddComponent<TramloExitTests.PageStandIn>();
        page.OnClose = () =>
        {
            TramloFacade._pCurrentUser!.AddAttempt(new TramloAttempt("act-safety", "p2", "Incomplete", "{\"k\":1}", "0:0:3.050", "2025-03-01T10:00:00.000000+00:00"));
            app.Facade.PostAttempts();
        };
        // Forgets the traffic of the sign-in, so that the single post counted below can only come
        // from the closing page. It has to happen before the quit request, which triggers that
        // post.
        app.Transport.Clear();

        Assert.False(app.Host.RequestQuit());
        Assert.True(app.RunUntil(() => TramloFacade._pCurrentUser!._pUserAttempts.Count == 0));
        Assert.Single(app.Transport.To("/api/person/attempts"));
        // An emptied queue does not shorten the wait: the app still goes only once the 120 seconds
        // are over.
        Assert.False(Runtime.HasQuit);
        app.Host.Step(121, 1f);
        Assert.True(Runtime.HasQuit);
    }
}
