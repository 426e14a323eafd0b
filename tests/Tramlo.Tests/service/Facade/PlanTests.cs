using System.Globalization;
using Tramlo.Core;
using Tramlo.DemoService;
using Tramlo.DemoService.Data;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Facade;

/// <summary>
/// The plan, programmes and attempts against a demo service of each test's own (so one test's
/// progress never shows in another's), under the invariant culture and under de-DE.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class PlanTests : IDisposable
{
    private readonly string _serviceFolder = Path.Combine(TestEnvironment.Root, "plan-service-" + Guid.NewGuid().ToString("N"));
    private readonly string _root = Path.Combine(TestEnvironment.Root, "plan-app-" + Guid.NewGuid().ToString("N"));
    private DemoServiceHost? _service;
    private ServiceApp? _app;
    private RecordingLayers _layers = null!;

    public void Dispose()
    {
        _app?.Dispose();
        StopService();
        foreach (var folder in new[] { _serviceFolder, _root })
            try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private ServiceApp SignIn(string username = "ada", string password = "acme-ada-1")
    {
        _service = Task.Run(() => DemoServiceFixture.Start(_serviceFolder, 0)).GetAwaiter().GetResult();
        _app = new ServiceApp(_root, _service);
        _layers = RecordingLayers.Install();
        Assert.Equal(new RoadEnd(ScreenRoads.SIGNED_IN), ScreenRoads.AccessAndLogin(_app, "acme", username, password));
        _app.Settle();
        return _app;
    }

    // Off the app's main-thread context, which only runs in frames: waiting on it here would never end.
    private void StopService()
    {
        var service = _service;
        _service = null;
        if (service != null) Task.Run(async () => await service.DisposeAsync()).GetAwaiter().GetResult();
    }

    private static Dictionary<string, TramloPlan> Plans => TramloFacade._pCurrentUser!._pPlans!;
    private static string DataFile(string name) => Path.Combine(AppFolders.PersistentData, name);

    /// <summary>Opens a programme as its card does: its children fetched, then handed to the facade.</summary>
    private static TramloPlan OpenProgramme(ServiceApp app, string id)
    {
        var programme = Plans[id];
        var (ok, reply) = app.Call((s, f) => app.Facade.GetProgrammePlan(id, s, f, true));
        Assert.True(ok);
        app.Facade.CreateProgrammePlans(programme, ServiceReply.Parse(reply));
        return programme;
    }

    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    public void The_plan_reads_every_type_status_and_launch_option_of_the_service(string culture) => InCulture.Run(culture, () =>
    {
        var app = SignIn();
        Assert.Contains("OnFilterClicked", _layers.Calls);
        Assert.Equal(17, Plans.Count);
        foreach (var plan in Plans.Values)
        {
            Assert.Equal(plan._type == "None" ? EPlanTypes.None : Enum.Parse<EPlanTypes>(plan._type), plan._eType);
            Assert.Equal("https://acme.demo.test/content/images/cards/" + plan._id + ".png", plan._brandImg);
        }
        Assert.Equal(EPlanStatus.Incomplete, Plans["act-safety"]._eStatus);
        Assert.Equal(EPlanStatus.NotAttempted, Plans["act-welcome-video"]._eStatus);
        Assert.Equal(EPlanStatus.Outstanding, Plans["act-first-aid"]._eStatus);
        Assert.Equal(EPlanStatus.Completed, Plans["act-handbook"]._eStatus);
        // A past event is over whatever the service says; the text stays the service's.
        Assert.Equal((EPlanStatus.Completed, "NotAttempted"), (Plans["act-fire-drill"]._eStatus, Plans["act-fire-drill"]._status));
        Assert.Equal(EPlanStatus.Incomplete, Plans["act-leadership-sessions"]._eStatus);

        var handbook = Plans["act-handbook"]; // "Offline, Browser"
        Assert.Equal((true, true, false, true), (handbook._isAvailable, handbook._isAvailableForDownload, handbook._isAvailableOnline, handbook._isAvailableOnlineBrowser));
        Assert.False(Plans["act-misc"]._isAvailable); // "None"
        Assert.Equal(new Color32(0x11, 0x7A, 0x65), Plans["act-induction"]._brandColor);
        Assert.True(Plans["act-safety"]._pLastUpdated > new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        // A past event programme is over only once the entry is updated from a newer reply.
        var held = Plans["act-leadership-sessions"];
        app.Facade.PostAttempts();
        app.Settle();
        Assert.Same(held, Plans["act-leadership-sessions"]);
        Assert.Equal(EPlanStatus.Completed, held._eStatus);
    });

    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    public void A_sequenced_programme_holds_an_entry_back_until_the_one_before_it_completes(string culture) => InCulture.Run(culture, () =>
    {
        var app = SignIn("bram", "acme-bram-1");
        var programme = OpenProgramme(app, "act-induction");
        Assert.Same(programme, TramloFacade._pCurrentPlan);
        Assert.True(programme._seq);
        var children = programme._pPlans!;
        Assert.Equal(new[] { "act-ind-welcome", "act-ind-quiz", "act-ind-feedback", "act-ind-team" }, children.Keys);
        Assert.Equal(new[] { 0, 1, 2, 3 }, children.Values.Select(c => c._seqIndex));
        // welcome is done; the quiz and the feedback must be completed; the team meeting need not be.
        Assert.Equal(2, programme._seqActiveIndex);
        Assert.Equal(new[] { false, false, false, true }, children.Values.Select(c => c._pIsBlockedBySequence));
        // The roll-up follows the children (one completed, none in progress), not the service's "Incomplete".
        Assert.Equal((EPlanStatus.NotAttempted, "NotAttempted"), (programme._eStatus, programme._status));

        var feedback = children["act-ind-feedback"];
        feedback.StartAttempt();
        feedback.StopAttempt("done", "Completed", "{}", "12.5");
        Assert.Equal(2, programme._seqActiveIndex); // the count follows the service's reply
        _layers.Calls.Clear();
        app.Facade.PostAttempts();
        app.Settle();

        Assert.Same(feedback, programme._pPlans!["act-ind-feedback"]);
        Assert.Equal(EPlanStatus.Completed, feedback._eStatus);
        Assert.Equal(3, programme._seqActiveIndex);
        Assert.False(programme._pPlans["act-ind-team"]._pIsBlockedBySequence);
        // The programme's reply moves the app to the programme; the plan's, with a programme open, does not move it.
        Assert.Equal(new[] { "HideWebBg", "HideWebBg", "OnProgrameClicked", "ShowHideWaiting(False)" }, _layers.Calls.Order());
        Assert.Same(programme, TramloFacade._pCurrentPlan);
    });

    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    public void An_attempt_is_queued_posted_and_shown_as_completed_by_the_next_plan_fetch(string culture) => InCulture.Run(culture, () =>
    {
        var app = SignIn("chloe", "crème-brûlée");
        var video = Plans["act-welcome-video"];
        video.StartAttempt();
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{6}\+00:00$", video._pAttemptStart);
        video.StopAttempt("slide-4", "Completed", "{\"t\":1}", "3.05");
        var attempt = Assert.Single(TramloFacade._pCurrentUser!._pUserAttempts);
        Assert.Equal(("act-welcome-video", "0:0:3.050", "Completed", "slide-4"), (attempt._planId, attempt._duration, attempt._status, attempt._location));

        // The cache file of the plan now holds the app's own copy with the new status.
        var copy = ServiceReply.Parse(File.ReadAllText(DataFile("UserPlan.json")))!;
        var entry = copy[GlobalDefines.KEY_ITEMS]!.Values.Single(i => i.TryGetString("Id", "") == "act-welcome-video");
        Assert.Equal("Completed", entry.TryGetString("CompletionStatus", ""));
        Assert.Equal("", entry.TryGetString("TimeSpent", "x"));

        app.Facade.PostAttempts();
        app.Settle();
        var post = app.Transport.To("/api/person/attempts").Last();
        Assert.Contains("\"Duration\":\"0:0:3.050\"", post.Body);
        Assert.Empty(TramloFacade._pCurrentUser!._pUserAttempts);

        app.Facade.GetPlanData(true);
        app.Settle();
        Assert.NotSame(video, Plans["act-welcome-video"]); // the service updated it later than the app's copy
        Assert.Equal(EPlanStatus.Completed, Plans["act-welcome-video"]._eStatus);
        Assert.Equal("slide-4", Plans["act-welcome-video"]._attemptLocation);
    });

    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    public void With_the_service_stopped_the_plan_is_served_from_its_offline_copy(string culture) => InCulture.Run(culture, () =>
    {
        var app = SignIn();
        StopService();
        var check = Plans["act-safety-check"];
        check.StartAttempt();
        check.StopAttempt("q3", "Incomplete", "{\"q\":3}", "90.5");
        _layers.Calls.Clear();
        app.Facade.PostAttempts(); // fails: nobody listens; the plan comes from its cache file
        app.Settle();

        Assert.Contains("OnFilterClicked", _layers.Calls);
        var read = Plans["act-safety-check"];
        Assert.NotSame(check, read);
        Assert.Equal((EPlanStatus.Incomplete, "q3", "{\"q\":3}"), (read._eStatus, read._attemptLocation, read._attemptData));
        Assert.Equal(17, Plans.Count);
        // Kept for the next posting (the list in memory may hold the stored record twice; the posted text never does).
        var kept = TramloFacade._pCurrentUser!._pUserAttempts.DistinctBy(a => a._pId);
        Assert.Equal("0:1:30.500", Assert.Single(kept)._duration);

        // A forced request that cannot reach the service still shows the copy.
        app.Facade.GetPlanData(true);
        app.Settle();
        Assert.Equal(EPlanStatus.Incomplete, Plans["act-safety-check"]._eStatus);
    });

    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    public void A_resynchronisation_updates_the_held_entries_after_the_service_changed_the_plan(string culture) => InCulture.Run(culture, () =>
    {
        var app = SignIn();
        var safety = Plans["act-safety"];
        var state = _service!._pState;
        var org = state._pCatalogue._pOrganisations.Single(o => o.Code == "acme");
        // Another device of the same learner finished the activity.
        state._pDatabase.ApplyAttempts(org, "ada", new[] { new AttemptRecord("act-safety", null, "0:5:0.000", "elsewhere", "{}", "Completed") },
            state._pCatalogue, DateTimeOffset.UtcNow);
        // An attempt at an entry that is no longer in the plan is still posted (the service decides).
        TramloFacade._pCurrentUser!.AddAttempt(new TramloAttempt("act-retired", "p1", "Completed", "", "0:0:1.000", "2025-01-01T00:00:00.000000+00:00"));

        app.Transport.Clear();
        app.Facade.PostAttempts();
        app.Settle();
        Assert.Contains("act-retired", app.Transport.To("/api/person/attempts").Single().Body);
        Assert.Empty(TramloFacade._pCurrentUser!._pUserAttempts);
        Assert.Same(safety, Plans["act-safety"]);
        Assert.Equal((EPlanStatus.Completed, "elsewhere"), (safety._eStatus, safety._attemptLocation));
        Assert.False(Plans.ContainsKey("act-retired"));
    });
}
