/*
 * Drives the app's own request classes over HTTPS against a running demo service and checks what
 * they report on success, for an unknown host and without the extra trusted root. The constructor
 * copies the demo host's client settings into the static Settings before a test body runs, so the
 * requests connect and check certificates by them. Run starts a request and waits for its end
 * condition, and Config builds on it for the three tests that read the configuration address.
 */
using System.Text;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.DemoService;

/// <summary>
/// The app's own HTTP layer against the demo service, with exactly the settings the desktop program
/// applies for it (its connect map and its authority as the extra trusted root).
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class AppClientTests : HttpTestBase, IClassFixture<TestHttpsServer>, IClassFixture<DemoServiceFixture>
{
    private const string CONFIG = "/api/config/?key=TmAppMin&key=IsIdentity";

    public AppClientTests(TestHttpsServer server, DemoServiceFixture demo) : base(server)
    {
        foreach (var (key, value) in demo.Host._pClientSettings) Settings.Set(key, value);
    }

    /// <summary>
    /// Start runs before the end condition is first read, because a request that has not begun
    /// could already satisfy a condition such as "not DOWNLOADING".
    /// </summary>
    private T Run<T>(T request, Func<T, bool> ended, Action start)
    {
        start();
        Assert.True(RunUntil(() => ended(request)), "the request did not end");
        return request;
    }

    private APIRequest Config(string host)
    {
        var request = new APIRequest { requestName = "Config", dataPath = _dataFolder, doCacheFiles = false, maxAttempts = 0 };
        request.requestUrl = "https://" + host + CONFIG;
        return Run(request, r => r._pCurrentStatus != RequestStatus.DOWNLOADING, request.download);
    }

    [Fact]
    public void ServiceCallReachesTheDemoThroughTheAppsSettings()
    {
        var request = Config("acme.demo.test");

        Assert.Equal(RequestStatus.SUCCEEDED, request._pCurrentStatus);
        Assert.StartsWith("{\"TmAppMin\":1,", request._pResponseString);
        Assert.True(InternetCheckFacade._pIsOnline);
    }

    [Theory]
    [InlineData("nobody.demo.test")]
    [InlineData("globex.demo.test")]
    public void UnknownAccessCodeFailsSoTheAppTriesTheNextDomain(string host)
    {
        var request = Config(host);

        Assert.Equal(RequestStatus.FAILED, request._pCurrentStatus);
        Assert.Contains("404", request._pErrorString);
    }

    [Fact]
    public void WithoutTheExtraTrustedRootTheDemoIsRefused()
    {
        // The constructor has already applied the demo's settings, so clearing this one alone
        // leaves the connect map in place and the failure comes from the certificate check.
        Settings.Set(Tramlo.Platform.Http.SETTING_EXTRA_TRUSTED_ROOT, null);

        var request = Config("acme.demo.test");

        Assert.Equal(RequestStatus.FAILED, request._pCurrentStatus);
        Assert.StartsWith("Unable to complete SSL connection", request._pErrorString);
    }

    [Fact]
    public void PackageIsCachedWithTheContentTypeTheActivityCardReads()
    {
        var request = new DownloadRequest { dataPath = _dataFolder + "act-safety/", _requestTimeout = 30, maxAttempts = 1 };
        request.requestUrl = "https://acme.demo.test/content/packages/act-safety.zip";
        request.formHeaders["Authorization"] = "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("ada:acme-ada-1"));
        request.formHeaders[APIRequest.HEADER_APPLICATION_KEY] = Tramlo.Core.GlobalDefines.API_KEY;
        // Both callbacks write to one list, so the wait ends on either outcome, and a failure
        // shows its error text in the comparison below.
        var outcomes = new List<string>();
        request.onSuccessCallBack += _ => outcomes.Add("success");
        request.onFailCallback += r => outcomes.Add("fail " + r._pErrorString);
        Run(request, _ => outcomes.Count > 0, request.download);

        Assert.Equal(new[] { "success" }, outcomes);
        Assert.Equal("application/octet-stream", request._pResponseHeaders!["Content-Type"]);
        // A ZIP archive begins with the letters PK, which tells a stored package from a stored
        // error page.
        Assert.Equal("PK", Encoding.ASCII.GetString(File.ReadAllBytes(request.localFilePath)[..2]));
        Assert.Contains("\t\"Content-Type\":\"application/octet-stream\"", File.ReadAllText(HeaderInfoFile.PathFor(request.localFilePath)));
    }
}
