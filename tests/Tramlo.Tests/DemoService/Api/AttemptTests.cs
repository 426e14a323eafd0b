/*
 * Posts learning attempts over HTTP to a demo service started for the test, then reads the plan
 * back to see what the service made of them. xUnit builds a new instance per test, so
 * InitializeAsync starts a host on a fresh folder, and DisposeAsync stops it and removes the
 * folder. The tests send through Post and look up one plan entry through Entry. The restart test
 * also replaces _host with a second host on the same folder and port, so what that one knows comes
 * from what the first saved.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Tramlo.DemoService;
using Tramlo.Tests.Support;
using static Tramlo.Tests.DemoService.DemoClients;

namespace Tramlo.Tests.DemoService;

/// <summary>Attempts posted by the app change the learner's plan, and stay through a restart of the service.</summary>
public sealed class AttemptTests : IAsyncLifetime
{
    private const string ACME = "https://acme.demo.test";
    private const string PLAN = ACME + "/api/person/plan?fields=21&status=NotAttempted,Incomplete,Completed";
    /// <summary>
    /// The GUID keeps the folder name unique, so attempts saved by one test cannot change the plan
    /// another test reads.
    /// </summary>
    private readonly string _folder = Path.Combine(TestEnvironment.Root, "demo-attempts-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();
    private DemoServiceHost _host = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port; the tests read the real one from _pPort.
    /// </summary>
    public async Task InitializeAsync() => _host = await DemoServiceFixture.Start(_folder, 0, _log);

    public async Task DisposeAsync()
    {
        // The host stops first because files it still holds open could block the delete. An
        // IOException from the delete is swallowed, so leftover files do not fail a test.
        await _host.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Status 200 alone does not prove acceptance: the service also answers 200 with a Message
    /// member when it refuses a body, so a caller that cares must check the returned reply.
    /// </summary>
    private async Task<JsonElement> Post(HttpClient client, string user, string password, string body)
    {
        var request = Request(HttpMethod.Post, ACME + "/api/person/attempts", user, password);
        request.Content = new StringContent(body, Encoding.UTF8, "text/json");
        var (status, reply) = await Json(client, request);
        Assert.Equal(HttpStatusCode.OK, status);
        return reply;
    }

    private static async Task<JsonElement> Entry(HttpClient client, string url, string user, string password, string id)
    {
        var (_, plan) = await Json(client, Request(HttpMethod.Get, url, user, password));
        // Single throws when the id is missing or listed twice, so the lookup itself asserts
        // exactly one such entry.
        return plan.GetProperty("Items").EnumerateArray().Single(e => e.GetProperty("Id").GetString() == id);
    }

    [Fact]
    public async Task A_posted_attempt_shows_in_the_next_plan_never_lowers_a_status_and_survives_a_restart()
    {
        using (var client = DemoClients.Create(_host._pPort, _host._pAuthorityPemPath))
        {
            var accepted = await Post(client, "bram", "acme-bram-1", """
                [{"ActivityId":"act-welcome-video","Start":"2025-03-01T10:00:00.000000+00:00","Duration":"0:1:30.500","Location":"42.0","Data":"a&b=c%","Status":"Completed"},
                 {"ActivityId":"not-in-the-plan","Start":null,"Duration":"0:0:1.000","Location":null,"Data":null,"Status":"Incomplete"}]
                """);
            // The second record names an activity outside the plan, and that must not get the post
            // refused.
            Assert.False(accepted.TryGetProperty("Message", out _));

            var video = await Entry(client, PLAN, "bram", "acme-bram-1", "act-welcome-video");
            Assert.Equal("Completed", video.GetProperty("CompletionStatus").GetString());
            // The posted record carries no success member; the service answers Passed from the
            // Completed status.
            Assert.Equal("Passed", video.GetProperty("SuccessStatus").GetString());
            Assert.Equal("42.0", video.GetProperty("AttemptLocation").GetString());
            Assert.Equal("a&b=c%", video.GetProperty("AttemptData").GetString());

            // A later, lower status keeps the completion but takes the new place and data.
            await Post(client, "bram", "acme-bram-1", """[{"ActivityId":"act-welcome-video","Start":null,"Duration":"0:0:5.000","Location":"7.5","Data":"","Status":"Incomplete"}]""");
            video = await Entry(client, PLAN, "bram", "acme-bram-1", "act-welcome-video");
            Assert.Equal("Completed", video.GetProperty("CompletionStatus").GetString());
            Assert.Equal("7.5", video.GetProperty("AttemptLocation").GetString());

            // Another learner's plan is untouched.
            var other = await Entry(client, PLAN, "ada", "acme-ada-1", "act-welcome-video");
            Assert.Equal("NotAttempted", other.GetProperty("CompletionStatus").GetString());
        }

        // The port is read before the host is disposed, so that the second host can take over the
        // same address.
        var port = _host._pPort;
        await _host.DisposeAsync();
        _host = await DemoServiceFixture.Start(_folder, port);
        using var again = DemoClients.Create(_host._pPort, _host._pAuthorityPemPath);
        var kept = await Entry(again, PLAN, "bram", "acme-bram-1", "act-welcome-video");
        Assert.Equal("Completed", kept.GetProperty("CompletionStatus").GetString());
        Assert.Equal("7.5", kept.GetProperty("AttemptLocation").GetString());
        // Three records for two activity ids were posted for bram, and the reopened database must
        // give back 2.
        Assert.Equal(2, _host._pState._pDatabase.ReadAttempts("acme.demo.test", "bram").Count);

        // The service's log tells what it received, never the credentials it was sent.
        Assert.Contains(_log, line => line.StartsWith("Received 2 attempt(s) for acme.demo.test"));
        // This is the text a Basic header carries, so the check below catches a logged header as
        // well as a logged clear password.
        var basic = Convert.ToBase64String(Encoding.UTF8.GetBytes("bram:acme-bram-1"));
        Assert.DoesNotContain(_log, line => line.Contains("acme-bram-1") || line.Contains(basic) || line.Contains("vatrocembulnix"));
    }

    [Fact]
    public async Task Completing_every_child_completes_the_programme_and_an_empty_post_is_accepted()
    {
        using var client = DemoClients.Create(_host._pPort, _host._pAuthorityPemPath);
        Assert.False((await Post(client, "ada", "acme-ada-1", "[]")).TryGetProperty("Message", out _));
        var records = string.Join(",", new[] { "act-ind-quiz", "act-ind-feedback" }.Select(id =>
            "{\"ActivityId\":\"" + id + "\",\"Start\":null,\"Duration\":\"0:0:1.000\",\"Location\":\"\",\"Data\":\"\",\"Status\":\"Completed\"}"));
        await Post(client, "ada", "acme-ada-1", "[" + records + "]");
        // Two children are now done but act-ind-team is not, so the programme must not complete
        // early.
        Assert.Equal("Incomplete", (await Entry(client, PLAN, "ada", "acme-ada-1", "act-induction")).GetProperty("CompletionStatus").GetString());

        await Post(client, "ada", "acme-ada-1", """[{"ActivityId":"act-ind-team","Start":null,"Duration":"0:0:1.000","Location":"","Data":"","Status":"Completed"}]""");
        // The programme itself is never posted; its status follows from its children. Its fourth
        // child, act-ind-welcome, gets no post here, so the test relies on the programme
        // completing without one.
        var programme = await Entry(client, PLAN, "ada", "acme-ada-1", "act-induction");
        Assert.Equal("Completed", programme.GetProperty("CompletionStatus").GetString());
        // Children are not listed in the top-level plan, so the quiz is looked up in the
        // programme's own reply.
        var quiz = await Entry(client, ACME + "/api/person/plan/act-induction?fields=21", "ada", "acme-ada-1", "act-ind-quiz");
        Assert.Equal("Passed", quiz.GetProperty("SuccessStatus").GetString());
    }
}
