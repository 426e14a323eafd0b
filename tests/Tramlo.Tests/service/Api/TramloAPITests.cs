/*
 * Drives the app's service calls against a demo service and checks what was sent and which cache
 * files were left behind. A test first gets a ServiceApp from SignedIn, which goes through the
 * sign-in screens, or from SignedInWithoutChecks, which opens the API and creates the user
 * directly. Both clear the transport log before returning, so assertions on it see just the
 * requests of the test itself. FixedTokenClient stands in for an identity provider where bearer
 * headers are tested. The app relies on static state, so the class belongs to the shared statics
 * collection and disposes its app after a test.
 */
using System.Text;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Api;

/// <summary>Every call of the service API as it leaves the app (address, headers, body, cache file), against the demo service.</summary>
[Collection(StaticsCollection.Name)]
public sealed class TramloAPITests : IClassFixture<DemoServiceFixture>, IDisposable
{
    /// <summary>
    /// Expected after the plan path for the learner's whole plan and for a programme's plan alike.
    /// It is compared as part of PathAndQuery, so another order or encoding of the parameters fails
    /// the tests.
    /// </summary>
    private const string PLAN_QUERY = "?fields=21&status=NotAttempted,Incomplete,Completed";
    private readonly DemoServiceFixture _service;
    /// <summary>
    /// xUnit creates a new instance for each test, so the fresh Guid gives each test its own data
    /// folder. A cache file left by one test can therefore not answer a call of another.
    /// </summary>
    private readonly string _root = Path.Combine(TestEnvironment.Root, "api-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until one of the two sign-in helpers has run; Dispose allows for a test that failed
    /// before that.
    /// </summary>
    private ServiceApp? _app;

    public TramloAPITests(DemoServiceFixture service) => _service = service;

    /// <summary>
    /// The app goes first, then its folder. A folder that was not created raises
    /// DirectoryNotFoundException, which is an IOException, so it is swallowed here along with
    /// files that are still held open.
    /// </summary>
    public void Dispose()
    {
        _app?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Signed in on the demo service as the screens do it; the requests of the sign-in are forgotten.</summary>
    private ServiceApp SignedIn(string code = "acme", string user = "ada", string password = "acme-ada-1")
    {
        _app = new ServiceApp(_root, _service.Host);
        Assert.Equal(new RoadEnd(ScreenRoads.SIGNED_IN), ScreenRoads.AccessAndLogin(_app, code, user, password));
        // Settling comes before clearing, so that whatever the sign-in still sends while it
        // settles is dropped from the log too.
        _app.Settle();
        _app.Transport.Clear();
        return _app;
    }

    /// <summary>
    /// The folder is read at each call instead of being stored, so the path follows the app folders
    /// in force at that moment.
    /// </summary>
    private static string DataFile(string name) => Path.Combine(AppFolders.PersistentData, name);

    /// <summary>
    /// Builds the expected header without the app's own BasicAuthorization, so that the tests do
    /// not compare that code with itself.
    /// </summary>
    private static string Basic(string user, string password) => "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(user + ":" + password));

    [Fact]
    public void The_sign_in_is_a_form_post_with_accept_and_no_authorization()
    {
        var app = SignedIn();
        // The password holds the two characters that separate fields and values in a form.
        // Unescaped, it would read as a password "a" and a second field "b"; the body must carry
        // %26 and %3D instead. The outcome is not checked, because this is not the learner's
        // password.
        app.Call((s, f) => app.Facade.GetAuthentication("ada", "a&b=c", s, f, true));
        var sent = app.Transport.To("/api/Authentication").Single();
        Assert.Equal("POST", sent.Method);
        Assert.Equal("Username=ada&Password=a%26b%3Dc", sent.Body);
        Assert.Equal("application/json, text/json", sent.Header("Accept"));
        Assert.Null(sent.Header("Authorization"));
        Assert.False(File.Exists(DataFile("Authenticate.json")));
    }

    [Fact]
    public void A_password_outside_ascii_signs_in_and_goes_into_the_basic_header_as_utf8()
    {
        // The accented letters tell the encodings apart: "è" is one byte in Latin-1 but two in
        // UTF-8, so a header in the wrong encoding gives a different base64 text.
        var app = SignedIn("acme", "chloe", "crème-brûlée");
        Assert.Equal("chloe", TramloFacade._pCurrentUser!._pUsername);
        Assert.Equal(Basic("chloe", "crème-brûlée"), BasicAuthorization.HeaderValue("chloe", "crème-brûlée"));
        var (ok, reply) = app.Call((s, f) => app.Facade.GetProfile("chloe", "crème-brûlée", s, f, true));
        Assert.True(ok);
        Assert.Equal("chloe", ServiceReply.Parse(reply).TryGetString("Username", ""));
        Assert.Equal(Basic("chloe", "crème-brûlée"), app.Transport.To("/api/person/info").Single().Header("Authorization"));
    }

    [Fact]
    public void The_basic_text_is_the_user_name_one_colon_and_the_password_as_held()
    {
        // A colon inside the password is not escaped: "a" and "b:c" give the text "a:b:c", and the
        // first colon is the separator.
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("a:b:c")), BasicAuthorization.Encode("a", "b:c"));
        Assert.Equal("Og==", BasicAuthorization.Encode("", ""));
        // Null counts as empty on both sides, which leaves the single colon, byte 0x3A, whose
        // base64 is "Og==".
        Assert.Equal("Og==", BasicAuthorization.Encode(null, null));
    }

    [Fact]
    public void A_forced_plan_call_carries_exactly_accept_and_authorization_and_is_cached()
    {
        var app = SignedIn();
        var (ok, reply) = app.Call((s, f) => app.Facade.GetPlan(s, f, true));
        Assert.True(ok);
        var sent = app.Transport.To("/api/person/plan").Single();
        Assert.Equal("/api/person/plan" + PLAN_QUERY, sent.Url.PathAndQuery);
        // The names are sorted because their order does not matter, and the full list is compared
        // so that one extra header fails the test as well.
        Assert.Equal(new[] { "Accept", "Authorization" }, sent.OwnHeaderNames.Order());
        Assert.Equal(Basic("ada", "acme-ada-1"), sent.Header("Authorization"));
        Assert.Equal(reply!._pResponseString, File.ReadAllText(DataFile("UserPlan.json")));
        Assert.Equal(DataFile("UserPlan.json"), app.Facade._api._pRequestPlanData!._pLocalRequestPath);

        // Not forced, the cache file answers without the network.
        Assert.True(app.Call((s, f) => app.Facade.GetPlan(s, f, false)).Succeeded);
        // The log was not cleared after the forced call, so still finding a single request proves
        // that the second call sent nothing.
        Assert.Single(app.Transport.To("/api/person/plan"));
    }

    [Fact]
    public void A_call_that_is_not_forced_goes_without_authorisation_when_nothing_is_cached_and_fails_with_nothing()
    {
        var app = SignedIn();
        // With this file in place the call would be answered from the cache and never reach the
        // network.
        File.Delete(DataFile("UserPlan.json"));
        var (ok, request) = app.Call((s, f) => app.Facade.GetPlan(s, f, false));
        Assert.False(ok);
        Assert.Null(request);
        var sent = app.Transport.To("/api/person/plan").ToList();
        Assert.Equal(4, sent.Count); // the first attempt and three retries, each refused with 401
        // Not even Accept is sent: the headers of the app's own making come with the forced call.
        Assert.All(sent, r => Assert.Empty(r.OwnHeaderNames));
    }

    [Fact]
    public void The_profile_carries_the_given_credentials_only_when_forced()
    {
        var app = SignedIn();
        // The credentials belong to another learner than the one signed in, which shows that the
        // header follows the arguments and not the current user.
        var (ok, _) = app.Call((s, f) => app.Facade.GetProfile("bram", "acme-bram-1", s, f, true));
        Assert.True(ok);
        Assert.Equal(Basic("bram", "acme-bram-1"), app.Transport.To("/api/person/info").Single().Header("Authorization"));
        // The forced call succeeded, yet its reply must not be written to the profile cache.
        Assert.False(File.Exists(DataFile("UserProfile.json")));

        app.Transport.Clear();
        // There is no cache file to fall back on, so the call goes out without credentials and
        // fails.
        Assert.False(app.Call((s, f) => app.Facade.GetProfile("bram", "acme-bram-1", s, f, false)).Succeeded);
        Assert.All(app.Transport.To("/api/person/info"), r => Assert.Null(r.Header("Authorization")));
    }

    [Fact]
    public void The_downloads_list_carries_the_learners_authorisation_and_is_read_from_its_cache_whenever_it_exists()
    {
        var app = SignedIn();
        var (ok, reply) = app.Call((s, f) => app.Facade.GetDownloads("ada", s, f));
        Assert.True(ok);
        Assert.True(ServiceReply.Parse(reply).TryGet("Items") != null);
        // The name joins the user name and the service host, so the lists of two learners, or of
        // one user name on two hosts, do not share a file.
        var file = DataFile("Downloadsadaacme.demo.test.json");
        Assert.True(File.Exists(file)); // the sign-in fetched it already
        Assert.Equal(file, app.Facade._api._pRequestDownloadData!._pLocalRequestPath);

        File.Delete(file);
        app.Call((s, f) => app.Facade.GetDownloads("ada", s, f));
        // Single also covers the first call above: had that one used the network instead of the
        // file, two requests would be logged.
        var sent = app.Transport.To("/api/downloads").Single();
        Assert.Equal("/api/downloads/ada", sent.Url.AbsolutePath);
        Assert.Equal(Basic("ada", "acme-ada-1"), sent.Header("Authorization"));
        Assert.True(File.Exists(file));
    }

    /// <summary>
    /// Each row gives a user name, the path it must become and its cache file name. In the path,
    /// "/", "?" and "#" are percent-encoded, so they can't start a new segment, a query or a
    /// fragment. In the file name the slash becomes "_", while "?" and "#" stay as they are.
    /// </summary>
    [Theory]
    [InlineData("../../etc/x", "/api/downloads/..%2F..%2Fetc%2Fx", "Downloads.._.._etc_xacme.demo.test.json")]
    [InlineData("a?b#c", "/api/downloads/a%3Fb%23c", "Downloadsa?b#cacme.demo.test.json")]
    public void A_user_name_stays_one_path_segment_and_one_file_name_in_the_data_folder(string username, string path, string file)
    {
        var app = SignedIn();
        app.Call((s, f) => app.Facade.GetDownloads(username, s, f));
        Assert.Equal(path, app.Transport.To("/api/downloads").First().Url.AbsolutePath);
        Assert.Equal(DataFile(file), app.Facade._api._pRequestDownloadData!._pLocalRequestPath);
        // GetFullPath resolves any ".." first, so the comparison shows that the file really lies
        // directly in the data folder, whatever its name contains.
        Assert.Equal(Path.GetFullPath(AppFolders.PersistentData), Path.GetDirectoryName(Path.GetFullPath(app.Facade._api._pRequestDownloadData._pLocalRequestPath)));
    }

    [Fact]
    public void A_programme_id_stays_one_path_segment()
    {
        var app = SignedIn();
        var (ok, reply) = app.Call((s, f) => app.Facade.GetProgrammePlan("act-induction", s, f, true));
        Assert.True(ok);
        Assert.True(ServiceReply.Parse(reply).TryGetBool("SequencingEnabled", false));
        Assert.True(File.Exists(DataFile("UserPlanact-induction.json")));

        app.Transport.Clear();
        // Left unescaped, this id would climb out of the plan path and its "?" would begin the
        // query too early. The log is searched by the shorter "/api/person", so a request that had
        // strayed to a neighbouring path would be found and compared as well.
        app.Call((s, f) => app.Facade.GetProgrammePlan("x/../../info?", s, f, true));
        Assert.Equal("/api/person/plan/x%2F..%2F..%2Finfo%3F" + PLAN_QUERY, app.Transport.To("/api/person").First().Url.PathAndQuery);
    }

    [Fact]
    public void The_statistics_and_single_sign_on_calls_are_authorised_and_the_sign_on_ticket_is_never_cached()
    {
        var app = SignedIn();
        var (statsOk, stats) = app.Call((s, f) => app.Facade.GetStats(s, f, true));
        Assert.True(statsOk);
        // CreateUserStats stores the counts on the static current user. Their sum is checked
        // rather than single values, so the test does not depend on how the demo data is spread
        // over the three states.
        app.Facade.CreateUserStats(ServiceReply.Parse(stats));
        var user = TramloFacade._pCurrentUser!;
        Assert.True(user._pStatComplete + user._pStatIncomplete + user._pStatNotAttempted > 0);
        Assert.True(File.Exists(DataFile("RegisteredActivityModel.json")));

        var (ssoOk, sso) = app.Call((s, f) => app.Facade.GetSSO(s, f, true));
        Assert.True(ssoOk);
        Assert.StartsWith("/", ServiceReply.Parse(sso).TryGetString("url", ""));
        Assert.False(File.Exists(DataFile("SSO.json")));
        // Nothing was cleared since the sign-in, so this covers the statistics call and the
        // sign-on call together.
        Assert.All(app.Transport.Sent, r => Assert.Equal(Basic("ada", "acme-ada-1"), r.Header("Authorization")));
    }

    /// <summary>
    /// The path is joined to the host, so its first characters decide where the request goes. "sso"
    /// without a slash would lengthen the host name, "//" starts a new host, many URL parsers read
    /// "/\" the same way, and "@" turns the text before it into user information.
    /// </summary>
    [Theory]
    [InlineData("sso?x=1")]
    [InlineData("//evil.example/sso")]
    [InlineData("/\\evil.example/sso")]
    [InlineData("@evil.example/sso")]
    [InlineData("")]
    public void An_online_launch_to_a_path_that_would_leave_the_host_fails_at_once(string ssoUrl)
    {
        var app = SignedIn();
        var (ok, request) = app.Call((s, f) => app.Facade.GetOnlineLaunch(ssoUrl, "act-safety", s, f, true));
        Assert.False(ok);
        Assert.Null(request);
        // The refusal comes before any request, even though the call is forced.
        Assert.Empty(app.Transport.Sent);
    }

    [Fact]
    public void An_online_launch_posts_the_return_address_to_the_sign_on_path()
    {
        var app = SignedIn();
        var (_, sso) = app.Call((s, f) => app.Facade.GetSSO(s, f, true));
        var path = ServiceReply.Parse(sso).TryGetString("url", "");
        // Clearing drops the sign-on request, so that the first entry in the log is the launch
        // itself.
        app.Transport.Clear();
        app.Call((s, f) => app.Facade.GetOnlineLaunch(path, "act-safety", s, f, true));
        var sent = app.Transport.Sent.First();
        Assert.Equal(("POST", "acme.demo.test"), (sent.Method, sent.Url.Host));
        Assert.Equal(path, sent.Url.PathAndQuery);
        // The return address is a form value, so its slashes are encoded; decoded it reads
        // "/launch/act-safety/inline".
        Assert.Equal("returnedUrl=%2Flaunch%2Fact-safety%2Finline", sent.Body);
        Assert.False(File.Exists(DataFile("Launch.json")));
    }

    [Fact]
    public void With_an_identity_token_every_authorised_call_carries_bearer_and_no_basic()
    {
        // The factory has to be replaced before the facade is created, which is what the
        // beforeFacade hook is for.
        var app = SignedInWithoutChecks(beforeFacade: () => IdentityClients.Factory = () => new FixedTokenClient("token-for-test"));
        var facade = app.Facade;
        facade.GetPlan(null, null, true);
        facade.GetStats(null, null, true);
        facade.GetSSO(null, null, true);
        // Credentials are passed explicitly here, and the bearer token must still take their
        // place.
        facade.GetProfile("ada", "acme-ada-1", null, null, true);
        facade.GetDownloads("ada", null);
        facade.GetIdentityLogin(null, null);
        app.Settle();
        var authorised = app.Transport.Sent.Where(r => r.Url.AbsolutePath.StartsWith("/api/person") || r.Url.AbsolutePath.StartsWith("/api/downloads")).ToList();
        // Six calls were made above; "at least" leaves room for repeated attempts. The check also
        // keeps the next assertion from passing on an empty list.
        Assert.True(authorised.Count >= 6);
        Assert.All(authorised, r => Assert.Equal("Bearer token-for-test", r.Header("Authorization")));
    }

    [Fact]
    public void The_subscription_id_of_the_configuration_goes_with_every_authorised_call()
    {
        var app = SignedInWithoutChecks("northwind");
        Assert.Equal("nw-subscription-7781", app.Facade._appSubscriptionId);
        app.Facade.GetPlan(null, null, true);
        app.Facade.GetIdentityLogin(null, null);
        app.Settle();
        var sent = app.Transport.To("/api/person").ToList();
        // Counting distinct paths keeps the check independent of repeated attempts: one path is
        // the plan, the other the identity login.
        Assert.Equal(2, sent.Select(r => r.Url.AbsolutePath).Distinct().Count());
        Assert.All(sent, r => Assert.Equal("nw-subscription-7781", r.Header("ApplicationSubscriptionId")));
        Assert.Equal(new[] { "Accept", "ApplicationSubscriptionId", "Authorization" }, sent.First(r => r.Url.AbsolutePath == "/api/person/plan").OwnHeaderNames.Order());
        var identity = sent.First(r => r.Url.AbsolutePath == "/api/person/info");
        Assert.Null(identity.Header("Accept"));
        Assert.Null(identity.Header("Authorization")); // no identity token: none is sent
    }

    [Fact]
    public void The_api_cache_files_are_deleted_on_reset_and_missing_ones_are_no_error()
    {
        var app = SignedIn();
        // Files are written for the first three names alone, so the reset can also meet names that
        // have no file. Theme.json is not on the reset list and has to survive.
        foreach (var name in TramloAPI.RESET_FILES.Take(3)) File.WriteAllText(DataFile(name), "{}");
        File.WriteAllText(DataFile("Theme.json"), "{}");
        app.Facade._api.ResetData();
        Assert.All(TramloAPI.RESET_FILES, name => Assert.False(File.Exists(DataFile(name))));
        Assert.True(File.Exists(DataFile("Theme.json")));
    }

    /// <summary>The configuration asked and the gate opened, with no sign-in.</summary>
    private ServiceApp SignedInWithoutChecks(string code = "acme", Action? beforeFacade = null)
    {
        _app = new ServiceApp(_root, _service.Host, beforeFacade: beforeFacade);
        Assert.Equal(EProbeResult.Found, ScreenRoads.Probe(_app, code, false).Result);
        // The order matters: the probe finds the configuration, OnApiReady opens the API, and then
        // the user is created from JSON with the credentials later calls put in their headers. As
        // no sign-in runs, it leaves no cached replies that could answer a call.
        _app.Facade.OnApiReady(true);
        _app.Facade.CreateNewUser(JsonData.Parse("{\"Username\":\"ada\",\"Password\":\"acme-ada-1\"}"));
        _app.Transport.Clear();
        return _app;
    }
}

/// <summary>An identity client that holds a token it was given and renews nothing.</summary>
internal sealed class FixedTokenClient(string token, bool refreshes = false) : IIdentityClient
{
    public int Resets { get; private set; }
    public string Token { get; set; } = token;
    public string GetToken() => Token;
    /// <summary>
    /// The result is fixed by the constructor argument, and the token stays unchanged even when it
    /// is true.
    /// </summary>
    public Task<bool> RefreshToken() => Task.FromResult(refreshes);
    /// <summary>
    /// Counts the call, empties the token so that GetToken returns an empty text from then on, and
    /// has the stored refresh token forgotten too.
    /// </summary>
    public void ResetToken()
    {
        Resets++;
        Token = "";
        NoIdentityClient.ForgetStoredRefreshToken();
    }
    public string _pRefreshToken => "";
}
