/*
 * Checks the demo service's certificates, key files, host name rules, loopback redirect matching
 * and the JavaScript page tracker. The certificate tests read the authority from the shared
 * fixture's folder or connect to its host, while the key test works in a folder of its own because
 * it moves the clock forward and has the server certificate replaced. The host name and redirect
 * tests call static functions and need no running service. The tracker test feeds tracker.js and a
 * fake window to Node.js over standard input and reads the result from its output.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Tramlo.DemoService;
using Tramlo.DemoService.Identity;
using Tramlo.DemoService.Tls;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.DemoService;

/// <summary>The project authority and its server certificate, the host names, and the page tracker.</summary>
public sealed class CertificateAndHostTests : IClassFixture<DemoServiceFixture>
{
    private readonly DemoServiceFixture _fixture;

    public CertificateAndHostTests(DemoServiceFixture fixture) => _fixture = fixture;

    [Fact]
    public void The_server_certificate_covers_the_demo_domains_their_sub_domains_and_the_identity_host_and_chains_to_the_authority()
    {
        // The fixture's host has already filled this folder, so the call is expected to load that
        // authority; the thumbprint comparison below confirms it against the PEM file the host
        // names.
        var tls = DemoCertificateAuthority.LoadOrCreate(_fixture.Folder, DateTimeOffset.UtcNow);
        var names = tls._pServer.Extensions.OfType<X509SubjectAlternativeNameExtension>().SelectMany(e => e.EnumerateDnsNames()).ToList();
        // A wildcard in a certificate stands for one label, so "*.demo.test" covers acme.demo.test
        // but not globex.eu.demo.test; each regional domain therefore needs its own pair of names.
        foreach (var name in new[] { "demo.test", "*.demo.test", "eu.demo.test", "*.eu.demo.test", "us.demo.test", "*.us.demo.test", "idp.demo.test" })
            Assert.Contains(name, names);

        var authority = X509Certificate2.CreateFromPem(File.ReadAllText(_fixture.Host._pAuthorityPemPath));
        Assert.Equal(tls._pAuthority.Thumbprint, authority.Thumbprint);
        // The PEM file is what clients are given to trust, so it must hold the certificate without
        // its private key.
        Assert.False(authority.HasPrivateKey);
        using var chain = new X509Chain();
        // Custom root trust leaves the machine's own root store out of the decision, so the chain
        // builds only if the server certificate leads to the authority added below.
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        Assert.True(chain.Build(tls._pServer));
    }

    [Fact]
    public async Task A_client_that_does_not_trust_the_authority_is_refused_by_its_own_check()
    {
        // A null PEM path leaves the platform's default trust in force, which does not know the
        // demo authority.
        using var untrusting = DemoClients.Create(_fixture.Host._pPort, null);
        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => untrusting.GetAsync("https://acme.demo.test/api/config/"));
        Assert.IsType<AuthenticationException>(failure.InnerException);

        // The same host answers a client that has the authority, which shows that the refusal
        // above came from trust and not from an unreachable service.
        using var trusting = _fixture.Client();
        using var reply = await trusting.GetAsync("https://acme.demo.test/");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
    }

    [Fact]
    public async Task The_authority_and_keys_are_made_once_and_kept_owner_only_in_the_data_folder()
    {
        // A fresh folder makes the first call create the files, so the later calls can be compared
        // with a known first result.
        var folder = Path.Combine(TestEnvironment.Root, "demo-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = DemoCertificateAuthority.LoadOrCreate(folder, DateTimeOffset.UtcNow);
            var keys = DemoTokenKeys.LoadOrCreate(folder);
            var second = DemoCertificateAuthority.LoadOrCreate(folder, DateTimeOffset.UtcNow);
            Assert.Equal(first._pAuthority.Thumbprint, second._pAuthority.Thumbprint);
            Assert.Equal(first._pServer.Thumbprint, second._pServer.Thumbprint);
            Assert.Equal(keys._pSigning.KeyId, DemoTokenKeys.LoadOrCreate(folder)._pSigning.KeyId);

            // Close to its end, the server certificate is issued again by the same authority.
            var later = DemoCertificateAuthority.LoadOrCreate(folder, DateTimeOffset.UtcNow.AddDays(380));
            // Clients trust the authority by its PEM file, so renewing the server certificate must
            // keep the authority, or the trust they already hold would stop working.
            Assert.Equal(first._pAuthority.Thumbprint, later._pAuthority.Thumbprint);
            Assert.NotEqual(first._pServer.Thumbprint, later._pServer.Thumbprint);

            // Unix file modes do not exist on Windows. Elsewhere every file must be readable and
            // writable by its owner alone, except .pem files whose path does not contain
            // "signing".
            if (!OperatingSystem.IsWindows())
                foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".pem") || f.Contains("signing")))
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
        // Nothing else in this async method awaits, so this completed task gives it an await
        // without delaying it.
        await Task.CompletedTask;
    }

    /// <summary>
    /// An organisation host is exactly one label before a demo domain, so "a.b.demo.test" fails
    /// while "globex.eu.demo.test" gives "globex" on "eu.demo.test". Upper case is accepted and
    /// read back in lower case, the identity host is not an organisation, and a refused name yields
    /// two empty strings.
    /// </summary>
    [Theory]
    [InlineData("acme.demo.test", true, "acme", "demo.test")]
    [InlineData("ACME.Demo.Test", true, "acme", "demo.test")]
    [InlineData("globex.eu.demo.test", true, "globex", "eu.demo.test")]
    [InlineData("x-1.us.demo.test", true, "x-1", "us.demo.test")]
    [InlineData("idp.demo.test", false, "", "")]
    [InlineData("demo.test", false, "", "")]
    [InlineData("a.b.demo.test", false, "", "")]
    [InlineData("-a.demo.test", false, "", "")]
    [InlineData("acme.demo.test.evil.example", false, "", "")]
    [InlineData("acme.example", false, "", "")]
    public void A_host_name_reads_as_an_access_code_on_a_demo_domain(string host, bool expected, string code, string domain)
    {
        Assert.Equal(expected, DemoDomains.TryReadOrganisationHost(host, out var readCode, out var readDomain));
        Assert.Equal(code, readCode);
        Assert.Equal(domain, readDomain);
    }

    /// <summary>
    /// All three domains must match, with case ignored; one foreign or empty value is enough to
    /// make the answer false.
    /// </summary>
    [Theory]
    [InlineData("demo.test", "eu.demo.test", "us.demo.test", true)]
    [InlineData("DEMO.test", "eu.demo.test", "us.demo.test", true)]
    [InlineData("svc1.example", "eu.demo.test", "us.demo.test", false)]
    [InlineData("demo.test", "", "us.demo.test", false)]
    public void Only_the_three_demo_domains_are_the_demo_defaults(string d1, string d2, string d3, bool expected) =>
        Assert.Equal(expected, DemoDomains.AreDemoDefaults(d1, d2, d3));

    /// <summary>
    /// The port may differ or be missing on either side, but another loopback address, a query, a
    /// fragment or user information breaks the match. A custom scheme gives false even when both
    /// texts are equal, since this function answers for loopback addresses alone. The object type
    /// argument merely closes the generic class so that its static method can be called.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/callback", "http://127.0.0.1/callback", true)]
    [InlineData("http://127.0.0.1/callback", "http://127.0.0.1:9/callback", true)]
    [InlineData("http://127.0.0.1:5000/callback?x=1", "http://127.0.0.1/callback", false)]
    [InlineData("http://127.0.0.2:5000/callback", "http://127.0.0.1/callback", false)]
    [InlineData("http://127.0.0.1:5000/callback#f", "http://127.0.0.1/callback", false)]
    [InlineData("http://u@127.0.0.1:5000/callback", "http://127.0.0.1/callback", false)]
    [InlineData("marlet://callback", "marlet://callback", false)]
    public void A_loopback_redirect_matches_a_registered_one_but_for_the_port(string asked, string registered, bool expected) =>
        Assert.Equal(expected, LoopbackApplicationManager<object>.MatchesIgnoringLoopbackPort(asked, [registered]));

    [NodeFact]
    public void The_tracker_ends_a_session_with_a_close_message_whose_values_are_percent_encoded()
    {
        // The app seeds a launch by appending these lines to the package's tracker.
        var script = File.ReadAllText(TrackerPath()) + "\ntracker.setLocation('p&q=1%');\ntracker.setData('{\"a\":\"b c\"}');\ntracker.setStatus('Completed');\n" + """
            tracker.setStatus('NotAttempted');
            tracker.endSession();
            tracker.endSession();
            console.log(window.location.href);
            console.log(navigations);
            """;
        // The fake window replaces href with an accessor that counts assignments and keeps the
        // last value, so the closing address can be printed instead of being opened.
        var output = Node("var navigations = 0; var window = { devicePixelRatio: 1, innerWidth: 1, innerHeight: 1, location: {} };"
            + "Object.defineProperty(window.location, 'href', { set: function (v) { navigations++; this._v = v; }, get: function () { return this._v; } });\n" + script);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Reserved characters must be encoded or they would split the query: the location p&q=1%
        // becomes p%26q%3D1%25. The duration varies from run to run, so just its form with three
        // decimals is checked.
        Assert.Matches(@"^marlet://activity\?wvAct=close&wvLocation=p%26q%3D1%25&wvStatus=Completed&wvData=%7B%22a%22%3A%22b%20c%22%7D&wvDuration=\d+\.\d{3}$", lines[0]);
        Assert.Equal("1", lines[1]);
    }

    private static string TrackerPath()
    {
        // Climbing from the test binaries to the folder with the solution file keeps the path
        // independent of how deep the build output lies.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tramlo.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "content", "resources", "tracker.js");
    }

    private static string Node(string script)
    {
        var start = new ProcessStartInfo("node") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(start)!;
        process.StandardInput.Write(script);
        // Node.js reads the script from standard input up to its end, so the stream must be closed
        // before the script can run.
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(30_000));
        // The script's error output serves as the failure message, so a JavaScript exception is
        // visible in the test result.
        Assert.True(process.ExitCode == 0, errors);
        return output;
    }
}

/// <summary>A test that runs a script under Node.js; skipped where node is not installed.</summary>
public sealed class NodeFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip while the attribute is constructed makes xUnit report the test as skipped. A
    /// missing PATH variable counts as node not found.
    /// </summary>
    public NodeFactAttribute()
    {
        var found = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "node"))) ?? false;
        if (!found) Skip = "node is not installed";
    }
}
