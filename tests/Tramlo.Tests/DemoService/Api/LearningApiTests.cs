/*
 * Drives the demo learning service through HTTP the way a client app would, and checks the status
 * codes and the JSON member by member. One DemoServiceFixture, and so one running service, is
 * shared by the whole class, which means a test that changed stored data could upset another. Most
 * calls go through Get, which signs in as ada unless told otherwise; forms, odd headers and binary
 * downloads build their own requests. A pattern runs through the replies: failed sign-in gives
 * 401, while a signed-in request that is refused by rule often gives 200 with a Message member, so
 * tests check both.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;
using static Tramlo.Tests.DemoService.DemoClients;

namespace Tramlo.Tests.DemoService;

/// <summary>Every call of the learning service's API, over TLS with only the demo authority trusted.</summary>
public sealed class LearningApiTests : IClassFixture<DemoServiceFixture>
{
    private const string ACME = "https://acme.demo.test";
    private const string CONFIG = "/api/config/?key=TmAppMin&key=IsIdentity";
    private const string PLAN_QUERY = "?fields=21&status=NotAttempted,Incomplete,Completed";
    /// <summary>
    /// The order matters: the plan test compares this list as a sequence with the members in the
    /// order the JSON has them, so a renamed, added, missing or moved member fails it.
    /// </summary>
    private static readonly string[] _cEntryMembers =
    [
        "Id", "Name", "Type", "DownloadUrl", "PlanEndOn", "CompletionStatus", "SuccessStatus", "LastUpdated", "TimeSpent",
        "AttemptLocation", "AttemptData", "LastAttempted", "LaunchOptions", "MustComplete", "MustPass", "Colour", "ImageUrl",
    ];

    private readonly DemoServiceFixture _fixture;
    private readonly HttpClient _client;

    /// <summary>
    /// xUnit runs this constructor again for each test case, while the fixture passed in stays the
    /// same.
    /// </summary>
    public LearningApiTests(DemoServiceFixture fixture)
    {
        _fixture = fixture;
        _client = fixture.Client();
    }

    /// <summary>
    /// Passing null as user asks without signing in, even though password keeps its default; the
    /// downloads test expects 401 from such a call. The status is returned unchecked, so each
    /// caller decides what it should be.
    /// </summary>
    private Task<(HttpStatusCode Status, JsonElement Body)> Get(string url, string? user = "ada", string? password = "acme-ada-1") =>
        Json(_client, Request(HttpMethod.Get, url, user, password));

    [Fact]
    public async Task Configuration_tells_password_and_identity_organisations_apart_and_carries_the_kill_switch_as_an_integer()
    {
        var (status, acme) = await Get(ACME + CONFIG, null);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, acme.GetProperty("TmAppMin").GetInt32());
        Assert.False(acme.GetProperty("IsIdentity").GetBoolean());
        Assert.Equal("", acme.GetProperty("IdentityLink").GetString());
        // The expected value is the four-letter text Null in a JSON string, not a JSON null, for
        // an organisation that signs in with passwords.
        Assert.Equal("Null", acme.GetProperty("ApplicationSubscriptionId").GetString());

        // The query asks for one more key than the others do, and IsIdentity must still be
        // answered correctly.
        var (_, northwind) = await Get("https://northwind.demo.test/api/config/?key=TmAppMin&key=Org-care&key=IsIdentity", null);
        Assert.True(northwind.GetProperty("IsIdentity").GetBoolean());
        Assert.Equal("https://idp.demo.test/", northwind.GetProperty("IdentityLink").GetString());
        Assert.NotEqual("Null", northwind.GetProperty("ApplicationSubscriptionId").GetString());

        var (_, oldco) = await Get("https://oldco.demo.test" + CONFIG, null);
        // Checking the kind and then the raw text rules out a quoted "2" as well as a number
        // written as 2.0, either of which an integer reader could reject.
        Assert.Equal(JsonValueKind.Number, oldco.GetProperty("TmAppMin").ValueKind);
        Assert.Equal("2", oldco.GetProperty("TmAppMin").GetRawText());
    }

    /// <summary>
    /// The cases pair organisations with domains. globex answers on its eu domain only, so the
    /// plain and us hosts give 404; acme is the reverse and gives 404 on eu. An unknown
    /// organisation gets the same 404, so a caller trying one domain after another can treat both
    /// alike.
    /// </summary>
    [Theory]
    [InlineData("https://globex.demo.test", HttpStatusCode.NotFound)]
    [InlineData("https://globex.eu.demo.test", HttpStatusCode.OK)]
    [InlineData("https://globex.us.demo.test", HttpStatusCode.NotFound)]
    [InlineData("https://acme.eu.demo.test", HttpStatusCode.NotFound)]
    [InlineData("https://nobody.demo.test", HttpStatusCode.NotFound)]
    [InlineData("https://acme.demo.test", HttpStatusCode.OK)]
    public async Task An_organisation_answers_only_on_its_own_domain_so_the_app_moves_on_to_the_next(string host, HttpStatusCode expected)
    {
        var (status, body) = await Get(host + CONFIG, null);
        Assert.Equal(expected, status);
        // The refusal must still be JSON with a Message; Json has to read a body in the 404 cases
        // too.
        if (expected != HttpStatusCode.OK) Assert.True(body.TryGetProperty("Message", out _));
    }

    /// <summary>
    /// Wrong credentials are a normal answer here: status 200 with Authenticated false and no
    /// Message. The ADA case shows that the case of the user name does not matter, the chloe case
    /// that a password with accents survives form encoding, and the empty password that a blank
    /// field gives a plain false rather than an error.
    /// </summary>
    [Theory]
    [InlineData("ada", "acme-ada-1", true)]
    [InlineData("ADA", "acme-ada-1", true)]
    [InlineData("ada", "acme-ada-2", false)]
    [InlineData("nobody", "acme-ada-1", false)]
    [InlineData("chloe", "crème-brûlée", true)]
    [InlineData("ada", "", false)]
    public async Task Authentication_answers_whether_the_form_credentials_are_right(string user, string password, bool expected)
    {
        var request = Request(HttpMethod.Post, ACME + "/api/Authentication");
        request.Content = new FormUrlEncodedContent([new("Username", user), new("Password", password)]);
        var (status, body) = await Json(_client, request);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(expected, body.GetProperty("Authenticated").GetBoolean());
        Assert.False(body.TryGetProperty("Message", out _));
    }

    /// <summary>
    /// Both requests are refused for what they are, not for a wrong password, and the difference
    /// shows in the reply: Authenticated is false as before, but a Message comes with it.
    /// </summary>
    [Fact]
    public async Task Authentication_refuses_a_body_that_is_not_a_form_and_an_identity_organisation()
    {
        var request = Request(HttpMethod.Post, ACME + "/api/Authentication");
        request.Content = new StringContent("{\"Username\":\"ada\"}", Encoding.UTF8, "application/json");
        var (status, body) = await Json(_client, request);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(body.GetProperty("Authenticated").GetBoolean());
        Assert.True(body.TryGetProperty("Message", out _));

        // An identity organisation does not take passwords at this address, so the reply must be
        // false whatever nina's password is.
        var identity = Request(HttpMethod.Post, "https://northwind.demo.test/api/Authentication");
        identity.Content = new FormUrlEncodedContent([new("Username", "nina"), new("Password", "northwind-nina-1")]);
        var (_, refused) = await Json(_client, identity);
        Assert.False(refused.GetProperty("Authenticated").GetBoolean());
        Assert.True(refused.TryGetProperty("Message", out _));
    }

    [Fact]
    public async Task Person_info_is_the_signed_in_learner_and_a_non_ascii_password_is_read_as_utf8()
    {
        var (status, ada) = await Get(ACME + "/api/person/info");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("Ada", ada.GetProperty("FirstName").GetString());
        Assert.Equal("Park", ada.GetProperty("LastName").GetString());
        Assert.Equal("ada@acme.demo.test", ada.GetProperty("Email").GetString());
        Assert.Equal("ada", ada.GetProperty("Username").GetString());

        // The accents test two directions: the password must be decoded as UTF-8 from the Basic
        // header for the sign-in to work, and the first name must come back intact in the JSON.
        var (_, chloe) = await Get(ACME + "/api/person/info", "chloe", "crème-brûlée");
        Assert.Equal("Chloé", chloe.GetProperty("FirstName").GetString());
    }

    [Fact]
    public async Task The_plan_holds_every_entry_type_and_status_with_the_members_the_app_reads()
    {
        var (status, plan) = await Get(ACME + "/api/person/plan" + PLAN_QUERY);
        Assert.Equal(HttpStatusCode.OK, status);
        var items = plan.GetProperty("Items").EnumerateArray().ToList();
        // Children appear only in their programme's own reply, so they are fetched separately and
        // joined to the top-level entries before the types are compared.
        var (_, programme) = await Get(ACME + "/api/person/plan/act-induction" + PLAN_QUERY);
        var children = programme.GetProperty("Items").EnumerateArray().ToList();
        var all = items.Concat(children).ToList();

        foreach (var entry in all)
        {
            Assert.Equal(_cEntryMembers, entry.EnumerateObject().Select(m => m.Name));
            // JSON booleans have two value kinds, True and False, so the check accepts either; a
            // text such as "true" would have kind String and fail.
            Assert.Contains(entry.GetProperty("MustComplete").ValueKind, new[] { JsonValueKind.True, JsonValueKind.False });
            Assert.Contains(entry.GetProperty("MustPass").ValueKind, new[] { JsonValueKind.True, JsonValueKind.False });
            Assert.Matches("^[0-9A-F]{6}$", entry.GetProperty("Colour").GetString());
            Assert.StartsWith("/", entry.GetProperty("ImageUrl").GetString());
            var url = entry.GetProperty("DownloadUrl").GetString()!;
            // An entry with nothing to download has an empty address, never a missing member.
            // Otherwise the address is a path from the root, to be put after the organisation's
            // host.
            Assert.True(url == "" || url.StartsWith('/'));
        }
        string[] types =
        [
            "Assessment", "Course", "CreditVoucher", "Document", "DocumentActivity", "Elearning", "Event", "EventProgramme", "ExamSitting", "Form",
            "HistoricalTraining", "OfflineActivity", "PersonalOfflineActivity", "Programme", "Survey", "Video", "Webinar", "None", "Pathway", "Wendrig",
        ];
        // Distinct folds repeated types and both sides are sorted, so the test asks that each of
        // the 20 names occurs at least once and that no other name does. A new type in the demo
        // data must be added to the list.
        Assert.Equal(types.Order(), all.Select(e => e.GetProperty("Type").GetString()!).Distinct().Order());
        // Only the actual side is sorted, so the expected names must stay in alphabetical order.
        // Outstanding appears although the query does not name it, so this status list does not
        // filter it out.
        Assert.Equal(new[] { "Completed", "Incomplete", "NotAttempted", "Outstanding" },
            items.Select(e => e.GetProperty("CompletionStatus").GetString()!).Distinct().Order());
        Assert.DoesNotContain(items, e => e.GetProperty("Id").GetString()!.StartsWith("act-ind-"));
    }

    [Fact]
    public async Task A_status_filter_keeps_only_the_asked_statuses()
    {
        var (_, plan) = await Get(ACME + "/api/person/plan?fields=21&status=Completed");
        var statuses = plan.GetProperty("Items").EnumerateArray().Select(e => e.GetProperty("CompletionStatus").GetString()).ToList();
        // Assert.All passes on an empty list, so this line is what stops a filter that drops
        // everything from passing.
        Assert.NotEmpty(statuses);
        Assert.All(statuses, s => Assert.Equal("Completed", s));
    }

    [Fact]
    public async Task A_programme_reply_is_sequenced_and_an_unknown_programme_is_refused()
    {
        var (status, programme) = await Get(ACME + "/api/person/plan/act-induction" + PLAN_QUERY);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(programme.GetProperty("SequencingEnabled").GetBoolean());
        // The reply is sequenced, so the order of the children is part of the contract and the ids
        // are compared without sorting.
        Assert.Equal(new[] { "act-ind-welcome", "act-ind-quiz", "act-ind-feedback", "act-ind-team" },
            programme.GetProperty("Items").EnumerateArray().Select(e => e.GetProperty("Id").GetString()));

        // Three ways to miss: an id that does not exist, act-safety, which exists but is no
        // programme, and an id with encoded slashes that tries to climb out of the path. All get
        // 200 with a Message rather than a 404.
        foreach (var id in new[] { "no-such-programme", "act-safety", "..%2F..%2Fetc" })
        {
            var (refusedStatus, refused) = await Get(ACME + "/api/person/plan/" + id + PLAN_QUERY);
            Assert.Equal(HttpStatusCode.OK, refusedStatus);
            Assert.True(refused.TryGetProperty("Message", out _), id);
        }
    }

    [Fact]
    public async Task The_training_plan_lists_the_registered_activities_with_their_status()
    {
        var (status, stats) = await Get(ACME + "/api/person/trainingplan");
        Assert.Equal(HttpStatusCode.OK, status);
        var activities = stats.GetProperty("RegisteredActivities").EnumerateArray().ToList();
        // The count is exact, so adding or removing a registered activity of ada's in the demo
        // data means changing this number.
        Assert.Equal(20, activities.Count);
        Assert.All(activities, a => Assert.Contains(a.GetProperty("CompletionStatus").GetString(), new[] { "NotAttempted", "Outstanding", "Incomplete", "Completed" }));
    }

    [Fact]
    public async Task The_theme_has_every_colour_and_its_images_are_served_without_headers()
    {
        // The theme is asked for without a sign-in, as the null user shows.
        var (status, theme) = await Get(ACME + "/api/theme/lmsapp", null);
        Assert.Equal(HttpStatusCode.OK, status);
        foreach (var name in new[] { "main", "contrast", "highlight", "disabled", "loginPanel", "loginTxt", "loginIcon", "loginBtn", "loginBtnTxt",
                     "mainBtn", "mainBtnTxt", "highlightBtn", "highlightBtnTxt", "iconBtnBg", "iconBtnFg", "menuBtn", "menuBtnOver", "iconBg", "iconFg" })
            Assert.Matches("^[0-9A-F]{6}$", theme.GetProperty(name).GetString());
        Assert.Equal("acme", theme.GetProperty("Id").GetString());
        Assert.Contains(theme.GetProperty("style").GetString(), new[] { "SQUARE", "CURVED" });
        Assert.NotEmpty(theme.GetProperty("cardsFgs").EnumerateArray());

        foreach (var member in new[] { "logo", "loginBg" })
        {
            // A plain GetAsync sends neither credentials nor an application key, and the image
            // must still arrive.
            using var image = await _client.GetAsync(ACME + theme.GetProperty(member).GetString());
            Assert.Equal(HttpStatusCode.OK, image.StatusCode);
            Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
            var bytes = await image.Content.ReadAsByteArrayAsync();
            // These four bytes open the PNG signature, so the check looks at the content and not
            // just at the declared type.
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
        }
        using var card = await _client.GetAsync(ACME + "/content/images/cards/act-safety.png");
        Assert.Equal(HttpStatusCode.OK, card.StatusCode);
    }

    [Fact]
    public async Task Single_sign_on_gives_a_one_time_address_that_opens_the_online_launch()
    {
        var (status, sso) = await Get(ACME + "/api/person/ssourl");
        Assert.Equal(HttpStatusCode.OK, status);
        var url = sso.GetProperty("url").GetString()!;
        // The address already holds a query, which is why the steps below can append further
        // parameters with an ampersand.
        Assert.StartsWith("/sso?", url);

        var cookies = new CookieContainer();
        // The container keeps the cookie set at sign-on, so later requests of this client belong
        // to the session. The client must not follow redirects, or the 302 and its Location could
        // not be checked.
        using var browser = _fixture.Client(cookies);
        using var signOn = await browser.GetAsync(ACME + url + "&returnUrl=/launch/act-safety/inline");
        Assert.Equal(HttpStatusCode.Found, signOn.StatusCode);
        Assert.Equal("/launch/act-safety/inline", signOn.Headers.Location?.OriginalString);

        // No Authorization header is sent from here on; the session cookie alone opens the launch
        // pages.
        using var page = await browser.GetAsync(ACME + "/launch/act-safety/inline");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("scripts/tracker.js", await page.Content.ReadAsStringAsync());
        using var tracker = await browser.GetAsync(ACME + "/launch/act-safety/scripts/tracker.js");
        Assert.Contains("endSession", await tracker.Content.ReadAsStringAsync());
        using var online = await browser.GetAsync(ACME + "/launch/act-team-leader-path/inline");
        Assert.Contains("Career pathway: team leader", await online.Content.ReadAsStringAsync());

        // The online-launch call posts to the sign-on address itself and reads JSON back.
        var launchUrl = (await Get(ACME + "/api/person/ssourl")).Body.GetProperty("url").GetString()!;
        var launch = Request(HttpMethod.Post, ACME + launchUrl);
        launch.Content = new FormUrlEncodedContent([new("returnedUrl", "/launch/act-safety/inline")]);
        var (launchStatus, launched) = await Json(_client, launch);
        Assert.Equal(HttpStatusCode.OK, launchStatus);
        Assert.Equal("/launch/act-safety/inline", launched.GetProperty("url").GetString());

        // The first address is tried again from a client without the session cookie. It must fail
        // with 401 because it is spent, whatever return address is asked for.
        using var again = await _fixture.Client().GetAsync(ACME + url + "&returnUrl=/findlearning/");
        Assert.Equal(HttpStatusCode.Unauthorized, again.StatusCode);
        // A return address with two leading slashes starts like a local path, but a browser reads
        // it as another host. A test for one leading slash would let it through, so the service
        // must fall back to its own page. A fresh sign-on address is used so that this rule is
        // what gets tested, not the single use.
        using var elsewhere = await browser.GetAsync(ACME + (await Get(ACME + "/api/person/ssourl")).Body.GetProperty("url").GetString() + "&returnUrl=//evil.example/");
        Assert.Equal("/findlearning/", elsewhere.Headers.Location?.OriginalString);
        using var withoutSession = await _fixture.Client().GetAsync(ACME + "/launch/act-safety/inline");
        Assert.Equal(HttpStatusCode.Unauthorized, withoutSession.StatusCode);
    }

    [Fact]
    public async Task Downloads_list_the_offline_entries_of_the_learner_and_refuse_another_learners()
    {
        var (status, downloads) = await Get(ACME + "/api/downloads/ada");
        Assert.Equal(HttpStatusCode.OK, status);
        var items = downloads.GetProperty("Items").EnumerateArray().ToList();
        // Needed because the Assert.All below would pass on an empty list.
        Assert.NotEmpty(items);
        Assert.All(items, e => Assert.Contains("Offline", e.GetProperty("LaunchOptions").GetString()));

        // ada is signed in but asks for bram's list, so the refusal is 200 with a Message. The
        // call after it has no sign-in at all and gets 401.
        var (otherStatus, other) = await Get(ACME + "/api/downloads/bram");
        Assert.Equal(HttpStatusCode.OK, otherStatus);
        Assert.True(other.TryGetProperty("Message", out _));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(ACME + "/api/downloads/ada", null)).Status);
    }

    [Fact]
    public async Task Packages_are_zips_with_an_index_page_and_the_tracker_and_documents_are_pdfs()
    {
        using var zip = await _client.SendAsync(Request(HttpMethod.Get, ACME + "/content/packages/act-safety.zip", "ada", "acme-ada-1"));
        Assert.Equal(HttpStatusCode.OK, zip.StatusCode);
        // The whole header is compared, so an added charset parameter would fail, unlike the image
        // test, which compares the media type only.
        Assert.Equal("application/octet-stream", zip.Content.Headers.ContentType?.ToString());
        using (var archive = new ZipArchive(await zip.Content.ReadAsStreamAsync()))
        {
            var names = archive.Entries.Select(e => e.FullName).ToList();
            Assert.Contains("index.html", names);
            Assert.Contains("scripts/tracker.js", names);
        }
        using var video = await _client.SendAsync(Request(HttpMethod.Get, ACME + "/content/packages/act-welcome-video.zip", "ada", "acme-ada-1"));
        using (var archive = new ZipArchive(await video.Content.ReadAsStreamAsync()))
            Assert.Contains("media/welcome.webm", archive.Entries.Select(e => e.FullName));

        using var pdf = await _client.SendAsync(Request(HttpMethod.Get, ACME + "/content/documents/act-handbook.pdf", "ada", "acme-ada-1"));
        Assert.Equal("application/pdf", pdf.Content.Headers.ContentType?.ToString());
        Assert.StartsWith("%PDF-", Encoding.ASCII.GetString((await pdf.Content.ReadAsByteArrayAsync())[..5]));

        // The next three requests separate the reasons for refusal: no credentials gives 401,
        // right credentials without the application key also gives 401, and a fully signed request
        // for an activity that has no package gives 404.
        using var anonymous = await _client.SendAsync(Request(HttpMethod.Get, ACME + "/content/packages/act-safety.zip"));
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        using var keyless = await _client.SendAsync(Request(HttpMethod.Get, ACME + "/content/packages/act-safety.zip", "ada", "acme-ada-1", appKey: null));
        Assert.Equal(HttpStatusCode.Unauthorized, keyless.StatusCode);
        using var none = await _client.SendAsync(Request(HttpMethod.Get, ACME + "/content/packages/act-fire-drill.zip", "ada", "acme-ada-1"));
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
    }

    [Fact]
    public async Task The_content_query_lists_assets_whose_default_addresses_download()
    {
        // This request is built by hand, without the Request helper, so it carries no sign-in; the
        // service goes by the form fields instead, as the wrong GameKey at the end shows.
        var request = new HttpRequestMessage(HttpMethod.Post, ACME + "/api/dlc/query")
        {
            Content = new FormUrlEncodedContent([
                new("LastQueryTimestamp", "19/05/1984 00:00:00"), new("GameKey", "VARNEK"), new("BuildNumber", "1"), new("FidelityInteger", "0"),
                new("LanguageCode", "EN"), new("TestBuild", "true"), new("Platform", "Android")]),
        };
        var (status, assets) = await Json(_client, request);
        Assert.Equal(HttpStatusCode.OK, status);
        foreach (var asset in assets.EnumerateArray())
        {
            // Names are compared in order, so the members must be written in this sequence.
            Assert.Equal(new[] { "name", "downloadURL", "type", "tags", "size" }, asset.EnumerateObject().Select(m => m.Name));
            // The service leaves placeholders in the address and the caller fills them in, here
            // with the language, fidelity and platform sent in the query. The result is fetched as
            // it stands, without adding a host.
            var address = asset.GetProperty("downloadURL").GetString()!.Replace("{language}", "EN").Replace("{fidelity}", "0").Replace("{platform}", "Android");
            using var file = await _client.GetAsync(address);
            Assert.Equal(HttpStatusCode.OK, file.StatusCode);
            // The announced size must be the exact byte count of the file that the address
            // delivers.
            Assert.Equal(asset.GetProperty("size").GetInt32(), (await file.Content.ReadAsByteArrayAsync()).Length);
        }
        var wrong = new HttpRequestMessage(HttpMethod.Post, ACME + "/api/dlc/query") { Content = new FormUrlEncodedContent([new("GameKey", "OTHER")]) };
        Assert.Equal(HttpStatusCode.Unauthorized, (await Json(_client, wrong)).Status);
    }

    /// <summary>
    /// The rows fall into groups. Missing, malformed or wrong credentials, and a missing, wrong or
    /// empty application key, give 401. A signed-in post with an unusable attempts body gives 200:
    /// cut-off JSON, an object in place of the array, no ActivityId, an unknown status, a number as
    /// Data, or entries that are not objects. An unknown path gives 404 and a wrong method 405. The
    /// body "oversized" is a marker that the test replaces with a long array.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string?, int> BadInput => new()
    {
        // method, path, Authorization, X-Application-Key, body (attempts), expected status
        { "GET", "/api/person/info", null, DemoServiceFixture.APP_KEY, null, 401 },
        { "GET", "/api/person/info", "Basic !!!", DemoServiceFixture.APP_KEY, null, 401 },
        { "GET", "/api/person/info", "Basic " + B64("ada"), DemoServiceFixture.APP_KEY, null, 401 },
        { "GET", "/api/person/info", "Basic " + B64("nobody:acme-ada-1"), DemoServiceFixture.APP_KEY, null, 401 },
        { "GET", "/api/person/info", "Basic " + B64("ada:wrong"), DemoServiceFixture.APP_KEY, null, 401 },
        { "GET", "/api/person/info", "Bearer not-a-token", DemoServiceFixture.APP_KEY, null, 401 },
        { "GET", "/api/person/info", "Digest user=ada", DemoServiceFixture.APP_KEY, null, 401 },
        { "GET", "/api/person/info", "Basic " + B64("ada:acme-ada-1"), "wrongwrongwrong", null, 401 },
        { "GET", "/api/person/info", "Basic " + B64("ada:acme-ada-1"), null, null, 401 },
        { "GET", "/api/person/plan", "Basic " + B64("ada:acme-ada-1"), "", null, 401 },
        { "POST", "/api/person/attempts", null, DemoServiceFixture.APP_KEY, "[]", 401 },
        { "POST", "/api/person/attempts", "Basic " + B64("ada:acme-ada-1"), DemoServiceFixture.APP_KEY, "[{\"ActivityId\":", 200 },
        { "POST", "/api/person/attempts", "Basic " + B64("ada:acme-ada-1"), DemoServiceFixture.APP_KEY, "{\"ActivityId\":\"act-safety\"}", 200 },
        { "POST", "/api/person/attempts", "Basic " + B64("ada:acme-ada-1"), DemoServiceFixture.APP_KEY, "[{\"Status\":\"Completed\"}]", 200 },
        { "POST", "/api/person/attempts", "Basic " + B64("ada:acme-ada-1"), DemoServiceFixture.APP_KEY, "[{\"ActivityId\":\"act-safety\",\"Status\":\"Done\"}]", 200 },
        { "POST", "/api/person/attempts", "Basic " + B64("ada:acme-ada-1"), DemoServiceFixture.APP_KEY, "[{\"ActivityId\":\"act-safety\",\"Status\":\"Completed\",\"Data\":7}]", 200 },
        { "POST", "/api/person/attempts", "Basic " + B64("ada:acme-ada-1"), DemoServiceFixture.APP_KEY, "[1,2]", 200 },
        { "POST", "/api/person/attempts", "Basic " + B64("ada:acme-ada-1"), DemoServiceFixture.APP_KEY, "oversized", 200 },
        { "GET", "/api/nothing/here", "Basic " + B64("ada:acme-ada-1"), DemoServiceFixture.APP_KEY, null, 404 },
        { "POST", "/api/person/plan", "Basic " + B64("ada:acme-ada-1"), DemoServiceFixture.APP_KEY, "[]", 405 },
        { "GET", "/api/person/attempts", "Basic " + B64("ada:acme-ada-1"), DemoServiceFixture.APP_KEY, null, 405 },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public async Task Bad_input_gets_the_status_of_the_rule_and_a_message_never_a_server_error(string method, string path, string? authorization, string? key, string? body, int expected)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), ACME + path);
        // TryAddWithoutValidation lets malformed values such as "Basic !!!" leave the client,
        // where the checked Add could throw before anything was sent. A null leaves the header
        // out, while an empty key is passed on as an empty value.
        if (authorization != null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        if (key != null) request.Headers.TryAddWithoutValidation("X-Application-Key", key);
        if (body != null)
            request.Content = new StringContent(body == "oversized" ? "[" + string.Join(",", Enumerable.Repeat("{\"ActivityId\":\"act-safety\",\"Status\":\"Completed\"}", 8000)) + "]" : body,
                Encoding.UTF8, "text/json");
        var (status, reply) = await Json(_client, request);
        Assert.Equal(expected, (int)status);
        // TryGetProperty runs first, so a reply without a Message fails the assertion instead of
        // throwing on the length check.
        Assert.True(reply.TryGetProperty("Message", out var message) && message.GetString()!.Length > 0);
        // Lines of a .NET stack trace contain " at ", so this catches exception details leaking
        // into the reply. It also means that no message tested here may use that word between
        // spaces.
        Assert.DoesNotContain(" at ", message.GetString());
    }

    [Fact]
    public async Task A_subscription_id_of_another_organisation_is_refused_and_basic_sign_in_on_an_identity_organisation_is_not_accepted()
    {
        var request = Request(HttpMethod.Get, ACME + "/api/person/info", "ada", "acme-ada-1");
        // The credentials and application key are right for acme; only the added subscription id
        // does not belong to it. That alone must turn the reply into a refusal, sent as 200 with a
        // Message.
        request.Headers.TryAddWithoutValidation("ApplicationSubscriptionId", "nw-subscription-7781");
        var (status, body) = await Json(_client, request);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(body.TryGetProperty("Message", out _));

        // On an identity organisation the Basic scheme itself is not accepted, so this counts as a
        // failed sign-in and gives 401, not the 200 of the case above.
        var (identityStatus, _) = await Get("https://northwind.demo.test/api/person/info", "nina", "northwind-nina-1");
        Assert.Equal(HttpStatusCode.Unauthorized, identityStatus);
    }

    /// <summary>
    /// Encodes the user:password text for the Basic headers in BadInput, in UTF-8. It adds no colon
    /// itself, which lets one row send a user name without a password part.
    /// </summary>
    private static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
