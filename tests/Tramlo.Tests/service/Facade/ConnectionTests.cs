/*
 * Drives the facade inside a ServiceApp that talks to a demo service shared by the whole class.
 * Most tests call Start, act on the facade directly or through ScreenRoads.Probe, then check the
 * facade's state, the static GlobalDefines and the requests recorded by app.Transport. The current
 * address, the preferences and the log switch are static, so the class sits in the statics
 * collection, whose tests do not run side by side. xunit builds a new instance for each test case,
 * which gives each one its own data folder.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Facade;

/// <summary>The facade's connection side against the demo service: start-up, deep link, access codes, probing, configuration, the gate.</summary>
[Collection(StaticsCollection.Name)]
public sealed class ConnectionTests : IClassFixture<DemoServiceFixture>, IDisposable
{
    /// <summary>
    /// Owned by xunit as the class fixture and shared between the tests, so nothing here disposes
    /// it.
    /// </summary>
    private readonly DemoServiceFixture _service;
    /// <summary>
    /// The GUID keeps codes and cache files saved by one test case, or one theory row, from showing
    /// up in another's start.
    /// </summary>
    private readonly string _root = Path.Combine(TestEnvironment.Root, "connection-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null in tests that never call Start, which is why Dispose and Start use a null check.
    /// </summary>
    private ServiceApp? _app;

    public ConnectionTests(DemoServiceFixture service) => _service = service;

    /// <summary>
    /// Disposes the previous app but keeps _root, so a second call within one test acts as a
    /// restart over the data the first run saved.
    /// </summary>
    private ServiceApp Start(params string[] args)
    {
        _app?.Dispose();
        return _app = new ServiceApp(_root, _service.Host, args);
    }

    /// <summary>
    /// The app goes before its folder. The catch also covers a folder that was never created, since
    /// DirectoryNotFoundException is an IOException.
    /// </summary>
    public void Dispose()
    {
        _app?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static PreferencesFacade Prefs => PreferencesFacade._pInstance;

    [Fact]
    public void The_facade_is_a_start_up_step_of_scene_data_that_outlives_scene_loads()
    {
        using var host = new HeadlessHost();
        // No ServiceApp is built in this test, so the static folder root is pointed at the test's
        // own directory by hand.
        AppFolders.Root = _root;
        using var content = new Tramlo.Tests.Platform.TempContent();
        content.Write("resources/tracker.txt", "tracker.setLocation('');");
        // The facade is declared as a child of the initialisation object, and its tracker field
        // names an asset. The text check below proves that the name was resolved to the file
        // written under resources.
        content.Scene("Boot", """
            [ { "name": "InitialisationFacade", "components": [ { "type": "InitialisationFacade" } ],
                "children": [ { "name": "TramloFacade", "components": [ { "type": "TramloFacade", "fields": { "_trackerJS": { "asset": "tracker.txt" } } } ] } ] } ]
            """);
        content.Scene("Next", "[]");
        Assert.True(Scenes.Load("Boot"));
        var facade = TramloFacade.Instance;
        Assert.NotNull(facade);
        Assert.Equal("tracker.setLocation('');", facade!._trackerJS!.Text);
        Assert.True(host.StepUntil(() => facade._pIsInit, 10));
        Assert.True(Scenes.Load("Next"));
        // Frames are run after the load so that a removal put off to a later frame would show. The
        // instance and its scene object are both checked, because a C# reference can outlive the
        // object it stood for.
        host.Step(2);
        Assert.Same(facade, TramloFacade.Instance);
        Assert.True(facade.SceneObject.IsAlive());
    }

    [Fact]
    public void A_first_start_remembers_the_empty_code_and_makes_nothing_current()
    {
        var app = Start();
        Assert.Equal(new[] { "" }, app.Facade._pAccUrls);
        Assert.Equal("", Prefs.GetString(GlobalDefines.KEY_ACC_URL, "<none>"));
        Assert.Equal("", GlobalDefines._pCurrentApiUrl);
        Assert.Null(app.Facade._pAccUrl);
        Assert.Equal(InitialisationState.FINISHED, app.Facade._pCurrentState);
    }

    [Fact]
    public void The_code_that_last_answered_is_made_current_on_the_first_domain_at_start()
    {
        var app = Start();
        // The code goes into the stored preferences only, so the second Start can learn of it from
        // nowhere else. Save comes before the restart because Start disposes the running app.
        Prefs.SetString(GlobalDefines.KEY_ACC_PREV, "globex");
        Prefs.Save();
        app = Start();
        Assert.Equal("globex", app.Facade._pAccUrl);
        // A probe finds globex on eu.demo.test, yet start-up joins the remembered code to the
        // first domain, giving globex.demo.test.
        Assert.Equal("globex.demo.test", GlobalDefines._pCurrentApiUrl);
    }

    /// <summary>
    /// A null code means the link was recognised but its code refused, which still takes a place at
    /// the front of the list; "&lt;no link&gt;" means the argument was not taken as a link. In the
    /// second row the repeated accUrl values merge to "acme,b", and the comma makes that no host
    /// label. "a%40b" is refused whether or not its escape is decoded.
    /// </summary>
    [Theory]
    [InlineData("marlet://tramlo?accUrl=acme", "acme", "acme,")]
    [InlineData("MARLET://Tramlo?x=1&accUrl= acme &accUrl=b", null, ",")]
    [InlineData("marlet://tramlo?accUrl=evil.example:8443", null, ",")]
    [InlineData("marlet://tramlo?accUrl=a%40b", null, ",")]
    [InlineData("marlet://tramlo?other=1", null, ",")]
    [InlineData("marlet://tramlo", null, ",")]
    [InlineData("https://tramlo?accUrl=acme", "<no link>", "")]
    public void The_deep_link_comes_from_the_command_line_and_only_a_single_label_is_taken_as_its_code(string link, string? code, string saved)
    {
        // Other arguments stand before the link, so it has to be recognised by its form and not by
        // its position.
        var app = Start("--set", "x.y=1", link);
        if (code == "<no link>") Assert.Equal(new[] { "" }, app.Facade._pAccUrls);
        else Assert.Equal(new[] { code, "" }, app.Facade._pAccUrls);
        Assert.Equal(saved, Prefs.GetString(GlobalDefines.KEY_ACC_URL, "<none>"));
        Assert.Equal("", GlobalDefines._pCurrentApiUrl); // two codes: nothing is made current
    }

    [Fact]
    public void The_deep_link_members_are_read_as_the_link_gives_them()
    {
        // Traced: " a ?" loses its spaces and question marks and becomes "a"; "noequals" is
        // dropped; "B=x=y" keeps only "x"; "b= z " matches B without regard to case, so "z" is
        // appended after a comma under the first spelling.
        var members = DeepLink.ReadMembers("marlet://tramlo?? a ?=1 &noequals&B=x=y&b= z &accurl=c");
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["B"] = "x,z", ["accurl"] = "c" }, members);
        Assert.Equal("c", DeepLink.ReadAccessCode("marlet://tramlo?accurl=c"));
    }

    [Fact]
    public void An_access_code_found_on_the_first_domain_becomes_current_there()
    {
        var app = Start();
        var outcome = ScreenRoads.Probe(app, "acme", inTurn: false);
        Assert.Equal((EProbeResult.Found, "demo.test"), (outcome.Result, outcome.Domain));
        Assert.Equal("acme.demo.test", GlobalDefines._pCurrentApiUrl);
        Assert.False(app.Facade._hasIdentity);
        Assert.Equal("", app.Facade._appSubscriptionId);
        Assert.StartsWith("{", outcome.Reply!._pResponseString);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_access_code_found_on_the_second_domain_becomes_current_there(bool inTurn)
    {
        var app = Start();
        var outcome = ScreenRoads.Probe(app, "globex", inTurn);
        Assert.Equal((EProbeResult.Found, "eu.demo.test"), (outcome.Result, outcome.Domain));
        Assert.Equal("globex.eu.demo.test", GlobalDefines._pCurrentApiUrl);
        // In turn, the probe stops at the first domain that answers, so the us host is never
        // asked, and the hosts are compared in sending order. Otherwise all three are asked with
        // no fixed order, so they are sorted first.
        var hosts = app.Transport.To("/api/config").Select(r => r.Url.Host).ToList();
        if (inTurn) Assert.Equal(new[] { "globex.demo.test", "globex.eu.demo.test" }, hosts);
        else Assert.Equal(new[] { "globex.demo.test", "globex.eu.demo.test", "globex.us.demo.test" }, hosts.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("nobody")]
    [InlineData("   ")]
    [InlineData("evil.example:443/x")]
    public void An_access_code_found_on_no_domain_ends_as_not_found(string code)
    {
        var app = Start();
        var outcome = ScreenRoads.Probe(app, code, inTurn: false);
        Assert.Equal(EProbeResult.NotFound, outcome.Result);
        Assert.Null(outcome.Domain);
        // Assert.All passes on an empty list, so the count below is what proves that the blank
        // code sent nothing and the others sent one request per domain.
        Assert.All(app.Transport.To("/api/config"), r => Assert.EndsWith(".demo.test", r.Url.Host));
        // A code with a "." is probed as its first label (here "nobody" and "evil"), on the service domains only.
        Assert.Equal(code.Trim().Length == 0 ? 0 : 3, app.Transport.To("/api/config").Count());
    }

    [Fact]
    public void The_kill_switch_comes_from_the_configuration_reply()
    {
        var app = Start();
        var outcome = ScreenRoads.Probe(app, "oldco", inTurn: true);
        Assert.Equal((EProbeResult.KillSwitch, "demo.test"), (outcome.Result, outcome.Domain));
        Assert.False(app.Facade._pIsReady);
        Assert.Equal(new RoadEnd("KillSwitch"), ScreenRoads.AccessAndLogin(app, "oldco", "olga", "oldco-olga-1"));
        // The road ends at the kill switch although a user name and password were supplied, so the
        // credentials never leave the app.
        Assert.Empty(app.Transport.To("/api/Authentication"));
    }

    [Fact]
    public void The_configuration_call_carries_only_the_common_headers_and_is_never_cached_or_retried()
    {
        var app = Start();
        // An unknown code is used on purpose: a failed call is where a retry would show, and
        // Assert.Single then finds just one request.
        var (ok, _) = app.Call((s, f) => app.Facade.GetVersion("nobody", "demo.test", s, f, true));
        Assert.False(ok);
        var sent = Assert.Single(app.Transport.To("/api/config"));
        Assert.Equal("/api/config/?key=TmAppMin&key=IsIdentity", sent.Url.PathAndQuery);
        // OwnHeaderNames leaves out the common headers, so it is empty even though the application
        // key can be read from the same request.
        Assert.Empty(sent.OwnHeaderNames);
        Assert.Equal(Tramlo.Core.GlobalDefines.API_KEY, sent.Header("X-Application-Key"));

        Assert.True(app.Call((s, f) => app.Facade.GetVersion("acme", "demo.test", s, f, true)).Succeeded);
        Assert.False(File.Exists(Path.Combine(AppFolders.PersistentData, "Config.json")));
    }

    /// <summary>
    /// Escaping keeps the organisation inside one query value: "a&amp;key=x" becomes "a%26key%3Dx"
    /// and cannot add a key of its own. In the last row the host part has a dot, so it is cut to
    /// its first label and the organisation is dropped with it.
    /// </summary>
    [Theory]
    [InlineData("acme/care", "acme", "care", "/api/config/?key=TmAppMin&key=Org-care&key=IsIdentity")]
    [InlineData(" acme / care team ", "acme", "care team", "/api/config/?key=TmAppMin&key=Org-care%20team&key=IsIdentity")]
    [InlineData("acme/a&key=x", "acme", "a&key=x", "/api/config/?key=TmAppMin&key=Org-a%26key%3Dx&key=IsIdentity")]
    [InlineData("acme.demo.test/care", "acme", "", "/api/config/?key=TmAppMin&key=IsIdentity")]
    public void An_organisation_part_after_a_slash_goes_into_the_query_escaped(string code, string current, string org, string pathAndQuery)
    {
        var app = Start();
        // The outcome is ignored, because only the address, the organisation and the query sent
        // are under test.
        app.Call((s, f) => app.Facade.GetVersion(code, "demo.test", s, f, true));
        Assert.Equal(current + ".demo.test", GlobalDefines._pCurrentApiUrl);
        Assert.Equal(org, app.Facade._orgCode);
        Assert.Equal(pathAndQuery, app.Transport.To("/api/config").Single().Url.PathAndQuery);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("/care")]
    [InlineData("acme@evil.example")]
    [InlineData("acme:8443")]
    [InlineData("ac me")]
    [InlineData("acme:8443/care")]
    [InlineData("ac me/care")]
    public void A_code_that_is_empty_or_no_host_label_fails_at_once_and_changes_nothing(string code)
    {
        var app = Start();
        // A known host and organisation are set first, so that any change made by the refused code
        // would be visible.
        Assert.True(GlobalDefines.SetCurrentURL("acme", "demo.test"));
        app.Facade._orgCode = "core";
        bool? failed = null;
        // Three states are told apart: null if neither callback ran, false on success, true on a
        // failure without a request. No frame runs before the check, so the failure must be
        // reported inside the call itself.
        app.Facade.GetVersion(code, "demo.test", _ => failed = false, r => failed = r == null, true);
        Assert.True(failed);
        Assert.Equal("acme.demo.test", GlobalDefines._pCurrentApiUrl);
        if (code.Contains('/')) Assert.Equal("core", app.Facade._orgCode); // the organisation part stays with the host it was given for
        Assert.Empty(app.Transport.Sent);
    }

    [Fact]
    public void Each_probed_domain_keeps_its_own_configuration_and_the_one_made_current_applies()
    {
        var app = Start();
        Assert.True(app.Call((s, f) => app.Facade.GetVersion("northwind", "demo.test", s, f, true)).Succeeded);
        Assert.True(app.Facade._hasIdentity);
        Assert.Equal("https://idp.demo.test/", app.Facade._urlIdentity);
        Assert.Equal("nw-subscription-7781", app.Facade._appSubscriptionId);

        // acme's reply arrives while another domain is current: it does not overwrite the current one's.
        var acme = false;
        app.Facade.GetVersion("acme", "demo.test", _ => acme = true, _ => { }, true);
        // GetVersion makes its own code current, so northwind is put back before any frame can
        // deliver acme's reply. Swapping these two calls would leave acme current and the test
        // would prove nothing.
        app.Facade.SetCurrentDomain("northwind", "demo.test", true);
        Assert.True(app.RunUntil(() => acme));
        Assert.True(app.Facade._hasIdentity);

        // The reply that was kept aside while northwind was current now takes effect.
        app.Facade.SetCurrentDomain("acme", "demo.test", true);
        Assert.False(app.Facade._hasIdentity);
        Assert.Equal("", app.Facade._urlIdentity);
        Assert.Equal("", app.Facade._appSubscriptionId); // "Null" is none
    }

    /// <summary>
    /// An absent subscription leaves the earlier value "kept", while a number such as 7 replaces it
    /// without being turned into text. The text "yes" does not count as true, and lower-case "null"
    /// is taken as an ordinary value.
    /// </summary>
    [Theory]
    [InlineData("{}", false, "", "kept")]
    [InlineData("{\"IsIdentity\":\"yes\",\"IdentityLink\":5,\"ApplicationSubscriptionId\":\"null\"}", false, "", "null")]
    [InlineData("{\"IsIdentity\":true,\"IdentityLink\":\"https://idp/\",\"ApplicationSubscriptionId\":7}", true, "https://idp/", "")]
    public void A_configuration_reply_sets_what_it_names(string reply, bool identity, string link, string subscription)
    {
        var app = Start();
        app.Facade._appSubscriptionId = "kept";
        ServiceConfiguration.Read(JsonData.Parse(reply)!).ApplyTo(app.Facade);
        Assert.Equal((identity, link, subscription), (app.Facade._hasIdentity, app.Facade._urlIdentity, app.Facade._appSubscriptionId));
    }

    [Fact]
    public void Every_gated_call_fails_at_once_before_the_service_is_ready()
    {
        var app = Start();
        var facade = app.Facade;
        using var log = new LogCapture();
        var failures = 0;
        // Only failures that arrive with a null request are counted, as that marks a call refused
        // before any request existed.
        Action<APIRequest?> fail = r => { if (r == null) failures++; };
        Action<APIRequest?> succeed = _ => Assert.Fail("no call may succeed before readiness");
        facade.GetAuthentication("ada", "acme-ada-1", succeed, fail, true);
        facade.GetProfile("ada", "acme-ada-1", succeed, fail, true);
        facade.GetDownloads("ada", succeed, fail);
        facade.GetPlan(succeed, fail, true);
        facade.GetProgrammePlan("p", succeed, fail, true);
        facade.GetStats(succeed, fail, true);
        facade.GetSSO(succeed, fail, true);
        facade.GetTheme(succeed, fail, true);
        facade.GetOnlineLaunch("/sso", "a", succeed, fail, true);
        facade.GetTheme(succeed, null, true);
        facade.PostAttempts();
        // Eleven calls are refused and each logs a line, but only nine can report back: the second
        // GetTheme is given no failure callback and PostAttempts takes none.
        Assert.Equal(9, failures);
        Assert.Equal(11, log.Lines.Count(l => l.Text == "TramloFacade: API was not ready!"));
        Assert.Empty(app.Transport.Sent);

        facade.OnApiReady(true);
        Assert.True(facade._pIsReady);
        Assert.True(log.Contains("TramloFacade: API READY: isReady = True"));
    }

    [Fact]
    public void The_log_of_the_facade_prints_only_while_its_switch_is_on()
    {
        Start();
        using var log = new LogCapture();
        TramloFacade.DO_DEBUG = false;
        TramloFacade.Log("hidden");
        TramloFacade.DO_DEBUG = true;
        TramloFacade.Log("shown");
        Assert.Equal(new[] { "TramloFacade: shown" }, log.Texts(LogLevel.Info));
    }

    /// <summary>
    /// The match is exact in case, so "programme" falls back to PLAN just as a missing member does.
    /// </summary>
    [Theory]
    [InlineData("Programme", EActivityType.PROGRAMME, true)]
    [InlineData("Downloads", EActivityType.DOWNLOADS, false)]
    [InlineData("programme", EActivityType.PLAN, false)]
    [InlineData(null, EActivityType.PLAN, false)]
    public void A_move_tells_the_facade_which_list_the_new_location_asks_for(string? activityType, EActivityType expected, bool isProgramme)
    {
        var app = Start();
        var data = JsonData.NewObject();
        if (activityType != null) data["ActivityType"] = activityType;
        // Passed by reference, so the facade could redirect the move; the check after the call
        // shows that it only observes.
        string? current = "Somewhere";
        app.Facade.ChangeLocation("Before", ref current, "Go", null, data);
        Assert.Equal("Somewhere", current);
        Assert.Equal((expected, isProgramme), (app.Facade._pActivityType, app.Facade._pIsProgramme));
        Assert.Equal(10, app.Facade.locationChangePriority);

        app.Facade._pActivityType = EActivityType.PLAN;
        Assert.Equal(EActivityType.PLAN, app.Facade._pActivityType);
        app.Facade._pActivityType = EActivityType.DOWNLOADS;
        Assert.Equal(EActivityType.DOWNLOADS, app.Facade._pActivityType);
    }

    [Fact]
    public void The_theme_is_asked_with_accept_only_and_cached()
    {
        var app = Start();
        Assert.Equal(EProbeResult.Found, ScreenRoads.Probe(app, "acme", false).Result);
        // The gate is opened by hand because this test probes a code without signing in, and
        // GetTheme is refused until the facade is ready.
        app.Facade.OnApiReady(true);
        var (ok, reply) = app.Call((s, f) => app.Facade.GetTheme(s, f, true));
        Assert.True(ok);
        Assert.Equal("acme", ServiceReply.Parse(reply).TryGetString("Id", ""));
        Assert.Equal(new[] { "Accept" }, app.Transport.To("/api/theme").Single().OwnHeaderNames);
        // Unlike the configuration reply, which leaves no Config.json behind, the theme is written
        // to the persistent folder.
        Assert.True(File.Exists(Path.Combine(AppFolders.PersistentData, "Theme.json")));
    }
}
