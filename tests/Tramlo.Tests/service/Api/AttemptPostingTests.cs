/*
 * Follows attempt records from the user's queue to the demo service and back into the plan.
 * Attempts are added to the signed-in user and kept in preferences until a posting is accepted;
 * the plan then shows their status. Tests start with StartApp, sign in through ScreenRoads and
 * call Settle before reading results. Two tests use the service shared by the class, while the
 * restart test runs its own so that it can stop it.
 */
using Tramlo.Core;
using Tramlo.DemoService;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Api;

/// <summary>Posting the queued attempt records to the demo service, with the service and the app stopped and started between.</summary>
[Collection(StaticsCollection.Name)]
public sealed class AttemptPostingTests : IClassFixture<DemoServiceFixture>, IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps saved data of one test out of the next.
    /// </summary>
    private readonly string _serviceFolder = Path.Combine(TestEnvironment.Root, "attempts-service-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The app's folder stays the same for the whole test, so an app started a second time finds
    /// what the first one saved.
    /// </summary>
    private readonly string _root = Path.Combine(TestEnvironment.Root, "attempts-app-" + Guid.NewGuid().ToString("N"));
    private readonly DemoServiceFixture _classService;
    private DemoServiceHost? _service;
    private ServiceApp? _app;
    /// <summary>
    /// Port and authority file of the service that StartApp points the app at: the shared one at
    /// first, then the test's own after StartService.
    /// </summary>
    private int _port;
    private string _authority;

    public AttemptPostingTests(DemoServiceFixture classService)
    {
        _classService = classService;
        _port = classService.Host._pPort;
        _authority = classService.Host._pAuthorityPemPath;
    }

    /// <summary>
    /// The app goes first, then the service it talks to, and the folders last, when both have
    /// ended. The service folder may not exist if the test used the shared service; that error is
    /// an IOException and is passed over like the others.
    /// </summary>
    public void Dispose()
    {
        _app?.Dispose();
        StopService();
        foreach (var folder in new[] { _serviceFolder, _root })
            try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private ServiceApp StartApp()
    {
        // An app still running is ended before another starts on the same folder.
        _app?.Dispose();
        _app = new ServiceApp(_root, null);
        ServiceApp.PointAt(_port, _authority);
        return _app;
    }

    // Off the app's main-thread context, which only runs in frames: waiting on it here would never end.
    private void StopService()
    {
        // The field is cleared before the wait, so a second call, such as the one from Dispose
        // after a test stopped the service itself, does nothing.
        var service = _service;
        _service = null;
        if (service != null) Task.Run(async () => await service.DisposeAsync()).GetAwaiter().GetResult();
    }

    /// <summary>A service of this test's own, on the port it had before when it is started again.</summary>
    private void StartService()
    {
        // While the port is still the shared service's, 0 is passed and the port actually obtained
        // is read back below. On a later start the remembered port is passed, so the service
        // returns at the same address.
        _service = Task.Run(() => DemoServiceFixture.Start(_serviceFolder, _port != _classService.Host._pPort ? _port : 0)).GetAwaiter().GetResult();
        _port = _service._pPort;
        _authority = _service._pAuthorityPemPath;
    }

    private static TramloAttempt Attempt(string id, string status, string start, string location = "p1") =>
        new(id, location, status, "{\"k\":1}", "0:1:30.500", start);

    /// <summary>
    /// Reads the plan from the current user on each call, so a check after Settle sees the
    /// refreshed entry; it needs a signed-in user and an id that is in the plan.
    /// </summary>
    private static TramloPlan Entry(string id) => TramloFacade._pCurrentUser!._pPlans![id];

    [Fact]
    public void Recorded_attempts_are_posted_as_one_array_and_the_plan_comes_back_with_them()
    {
        var app = StartApp();
        Assert.Equal(new RoadEnd(ScreenRoads.SIGNED_IN), ScreenRoads.AccessAndLogin(app, "acme", "bram", "acme-bram-1"));
        app.Settle();
        Assert.Empty(app.Transport.To("/api/person/attempts")); // an empty queue sends nothing...
        Assert.Single(app.Transport.To("/api/person/plan"));   // ...and still brings the plan
        Assert.Equal(EPlanStatus.NotAttempted, Entry("act-welcome-video")._eStatus);

        var user = TramloFacade._pCurrentUser!;
        user.AddAttempt(Attempt("act-welcome-video", "Incomplete", "2025-03-01T10:00:00.000000+00:00"));
        user.AddAttempt(Attempt("act-welcome-video", "Completed", "2025-03-01T11:00:00.000000+00:00", "end"));
        // Forgets the sign-in traffic, so that Single below can only match the posting made next.
        app.Transport.Clear();
        app.Facade.PostAttempts();
        app.Settle();

        var post = app.Transport.To("/api/person/attempts").Single();
        Assert.Equal("text/json", post.Header("Content-Type"));
        Assert.Null(post.Header("Accept"));
        Assert.StartsWith("Basic ", post.Header("Authorization"));
        // The expected body is built from the same two attempts, joined by a comma in the order
        // they were added, so both the order and the single array are checked.
        Assert.Equal("[" + Attempt("act-welcome-video", "Incomplete", "2025-03-01T10:00:00.000000+00:00").GetAttemptJson().ToJson() + ","
            + Attempt("act-welcome-video", "Completed", "2025-03-01T11:00:00.000000+00:00", "end").GetAttemptJson().ToJson() + "]", post.Body);
        // An accepted posting empties both copies of the queue: the saved text here and the list
        // in memory next.
        Assert.False(PreferencesFacade._pInstance.HasKey(user._pSaveKey));
        Assert.Empty(user._pUserAttempts);
        Assert.Equal(EPlanStatus.Completed, Entry("act-welcome-video")._eStatus);
        Assert.Equal("end", Entry("act-welcome-video")._attemptLocation);
    }

    [Fact]
    public void A_refused_posting_keeps_the_queue()
    {
        var app = StartApp();
        ScreenRoads.AccessAndLogin(app, "acme", "ada", "acme-ada-1");
        app.Settle();
        var user = TramloFacade._pCurrentUser!;
        user.AddAttempt(Attempt("act-safety", "Finished", "s1")); // no status the service knows
        app.Facade.PostAttempts();
        app.Settle();
        // Exactly one request shows that the refusal came from the service and was not followed by
        // a second try.
        Assert.Single(app.Transport.To("/api/person/attempts"));
        Assert.Contains("act-safety", PreferencesFacade._pInstance.GetString(user._pSaveKey));
    }

    [Fact]
    public void Attempts_queued_while_the_service_is_stopped_are_posted_after_the_app_and_the_service_start_again()
    {
        StartService();
        var app = StartApp();
        Assert.Equal(new RoadEnd(ScreenRoads.SIGNED_IN), ScreenRoads.AccessAndLogin(app, "acme", "chloe", "crème-brûlée"));
        app.Settle();
        Assert.Equal(EPlanStatus.NotAttempted, Entry("act-safety-check")._eStatus);

        StopService();
        var user = TramloFacade._pCurrentUser!;
        user.AddAttempt(Attempt("act-safety-check", "Completed", "2025-04-01T09:00:00.000000+00:00"));
        app.Facade.PostAttempts();   // fails: nobody listens; the plan then comes from its cache file
        app.Settle();
        user.AddAttempt(Attempt("act-welcome-video", "Incomplete", "2025-04-01T09:30:00.000000+00:00"));
        // Kept in a local because the queue is looked up again under this key after the app has
        // been restarted.
        var key = user._pSaveKey;
        // The saved queue ends in a separator, so its last character is cut before the brackets go
        // on: "{a},{b}," becomes "[{a},{b}]". A count of two shows that the failed posting kept
        // the first attempt.
        Assert.Equal(2, ServiceReply.Parse("[" + PreferencesFacade._pInstance.GetString(key)[..^1] + "]")!.Count);

        app.Dispose(); // the app ends without another posting
        // Cleared so that StartApp below does not dispose the same app again.
        _app = null;
        StartService();

        app = StartApp();
        // Signs in from what the first app saved, with no name or password given.
        Assert.Equal(new RoadEnd(ScreenRoads.SIGNED_IN), ScreenRoads.StartUp(app));
        app.Settle();
        // The test never calls PostAttempts on this second app, so the one posting found here was
        // made by the start-up itself, with both attempts in it.
        var post = app.Transport.To("/api/person/attempts").Single();
        Assert.Contains("2025-04-01T09:00:00.000000+00:00", post.Body);
        Assert.Contains("2025-04-01T09:30:00.000000+00:00", post.Body);
        Assert.False(PreferencesFacade._pInstance.HasKey(key));
        Assert.Equal(EPlanStatus.Completed, Entry("act-safety-check")._eStatus);
        Assert.Equal(EPlanStatus.Incomplete, Entry("act-welcome-video")._eStatus);
    }
}
