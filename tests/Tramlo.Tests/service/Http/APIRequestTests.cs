/*
 * Drives APIRequest through real transfers against a local HTTPS test server and checks its
 * status, callbacks, cache file and log. Most tests build a request with Make, adjust its flags,
 * then let Run start it and wait until it leaves DOWNLOADING. A reply can come from the cache file
 * in the data folder, from a packaged copy in the streaming folder or from the server, and the
 * server's hit counts show whether the network was used. Some tests replace static hooks for the
 * clock, the settings or the file rename, so they depend on running one at a time.
 */
using System.Text;
using System.Text.Json;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Http;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which the static hooks set below rely on.
/// </summary>
[Collection(StaticsCollection.Name)]
public class APIRequestTests(TestHttpsServer server) : HttpTestBase(server), IClassFixture<TestHttpsServer>
{
    /// <summary>A request whose packaged copies live in a folder of the test's own.</summary>
    private sealed class TestRequest : APIRequest
    {
        public TestRequest(string streamingFolder) => _streamingPath = streamingFolder;
        /// <summary>
        /// Lets the time-out test read the client settings of the running transfer.
        /// </summary>
        public WebTransfer? Transfer => _webRequest;
    }

    /// <summary>
    /// One entry per callback, in call order. "True" means that the callback was handed the very
    /// request that was started. xUnit creates the class anew for each test, so the list starts
    /// empty.
    /// </summary>
    private readonly List<string> _outcomes = new();

    /// <summary>
    /// Only prepares the request. Flags such as doForceDownload and maxAttempts must be set between
    /// Make and Run, because Run starts the transfer at once.
    /// </summary>
    private TestRequest Make(string name, string path, float timeout = APIRequest.DEFAULT_TIMEOUT, string host = "acme.demo.test")
    {
        var request = new TestRequest(_dataFolder + "streaming/") { requestName = name, dataPath = _dataFolder };
        request.requestUrl = _server.Url(path, host);
        request._requestTimeout = timeout;
        request.onSuccessCallBack += r => _outcomes.Add("success " + ReferenceEquals(r, request));
        request.onFailCallback += r => _outcomes.Add("fail " + ReferenceEquals(r, request));
        return request;
    }

    /// <summary>
    /// Ends on any status other than DOWNLOADING, so success, failure and error all return from
    /// here and the caller has to check which one it got.
    /// </summary>
    private TestRequest Run(TestRequest request, bool upload = false)
    {
        if (upload) request.upload(); else request.download();
        Assert.True(RunUntil(() => request._pCurrentStatus is not RequestStatus.DOWNLOADING), "the request did not end");
        return request;
    }

    [Fact]
    public void RemoteReplyIsDeliveredWithTheFixedHeadersAndCached()
    {
        var request = Run(Make("Echo", "/echo"));

        Assert.Equal(RequestStatus.SUCCEEDED, request._pCurrentStatus);
        Assert.Equal(new[] { "success True" }, _outcomes);
        using var echo = JsonDocument.Parse(request._pResponseString!);
        var headers = echo.RootElement.GetProperty("headers");
        Assert.Equal(GlobalDefines.API_KEY, headers.GetProperty("X-Application-Key").GetString());
        Assert.Equal(AppVersionFacade._pAppVersionString, headers.GetProperty("X-Application-Version").GetString());
        Assert.Equal(request._pResponseString, File.ReadAllText(_dataFolder + "Echo.json"));
        Assert.Equal(_dataFolder + "Echo.json", request.localFilePath);
        // The scene object that carried the transfer must be gone once the request ends, both by
        // reference and by its name.
        Assert.False(request.updateObject.IsAlive());
        Assert.Null(SceneObject.Find("Download [Echo.json]"));
    }

    [Fact]
    public void CachedReplyIsServedWithoutTheNetworkAndNotRewritten()
    {
        File.WriteAllText(_dataFolder + "Plan.json", "{\"cached\":true}");
        // Taken before the request, so that a rewrite with the same content would still show.
        var written = File.GetLastWriteTimeUtc(_dataFolder + "Plan.json");

        var request = Run(Make("Plan", "/hello?plan"));

        Assert.Equal(RequestStatus.SUCCEEDED, request._pCurrentStatus);
        Assert.Equal("{\"cached\":true}", request._pResponseString);
        Assert.Equal(DownloadLocation.LOCAL_PERSISTANT, request._pDownloadLocation);
        Assert.Equal(0, _server.Hits("/hello?plan"));
        // Stricter than the hit count: not even a connection was opened.
        Assert.Empty(Connections);
        Assert.Equal(written, File.GetLastWriteTimeUtc(_dataFolder + "Plan.json"));
    }

    [Fact]
    public void CachedReplyIsServedOffline()
    {
        Connectivity._now = () => 100;
        var online = Make("Theme", "/cached/theme");
        online.doForceDownload = true;
        Run(online);
        Connectivity._now = () => 120; // the reply is older than the connectivity window
        Settings.Set(Tramlo.Platform.Http.SETTING_CONNECT_TO, "demo.test=127.0.0.1:1"); // the service is gone
        // A forced request passes over the cache, so it has to meet the dead address and fail.
        // That failure is what turns _pIsOnline to false, and maxAttempts 0 keeps it to a single
        // send.
        var forcedOffline = Make("Theme", "/cached/theme", host: "acme.eu.demo.test");
        forcedOffline.doForceDownload = true;
        forcedOffline.maxAttempts = 0;
        Run(forcedOffline);
        Assert.False(InternetCheckFacade._pIsOnline);

        // Not forced, so the cached file may answer. The different host does not matter, because
        // the file name is built from requestName and not from the URL. The failed request before
        // it must have left the first reply in place.
        var offline = Run(Make("Theme", "/cached/theme", host: "acme.eu.demo.test"));

        Assert.Equal(RequestStatus.SUCCEEDED, offline._pCurrentStatus);
        Assert.Equal("copy 1 of theme", offline._pResponseString);
        Assert.Equal(new[] { "success True", "fail True", "success True" }, _outcomes);
    }

    [Fact]
    public void ForcedRequestIgnoresAndReplacesTheCacheFile()
    {
        File.WriteAllText(_dataFolder + "Hello.json", "old");
        var request = Make("Hello", "/hello?forced");
        // Without this the request would answer "old" from the file above.
        request.doForceDownload = true;

        Run(request);

        Assert.Equal("hello", request._pResponseString);
        Assert.Equal("hello", File.ReadAllText(_dataFolder + "Hello.json"));
    }

    [Fact]
    public void PackagedCopyIsReadAndCopiedIntoTheCache()
    {
        Directory.CreateDirectory(_dataFolder + "streaming");
        File.WriteAllText(_dataFolder + "streaming/Theme.json", "{\"packaged\":1}");

        // dataPath itself has no Theme.json, so the lookup goes on to the packaged copy, which is
        // then written into dataPath for later requests.
        var request = Run(Make("Theme", "/hello?packaged"));

        Assert.Equal(DownloadLocation.LOCAL_STREAMING, request._pDownloadLocation);
        Assert.Equal("{\"packaged\":1}", File.ReadAllText(_dataFolder + "Theme.json"));
        Assert.Equal(0, _server.Hits("/hello?packaged"));
    }

    /// <summary>
    /// maxAttempts counts the retries after the first send. With 2 failures and 3 retries the third
    /// send succeeds; with 5 failures and 3 retries all 4 sends fail; with 0 retries there is 1
    /// send.
    /// </summary>
    [Theory]
    [InlineData(2, 3, RequestStatus.SUCCEEDED, 3)]
    [InlineData(5, 3, RequestStatus.FAILED, 4)]
    [InlineData(5, 0, RequestStatus.FAILED, 1)]
    public void FailedAttemptsAreRetriedUpToTheLimit(int failures, int maxAttempts, RequestStatus expected, int sends)
    {
        // The server counts hits by path and is shared by the tests of this class, so each row
        // needs a path of its own, such as "retry2-3".
        var key = "retry" + failures + "-" + maxAttempts;
        var request = Make("Flaky", "/flaky/" + key + "/" + failures);
        request.doForceDownload = true;
        request.maxAttempts = maxAttempts;
        using var log = new LogCapture();

        Run(request);

        Assert.Equal(expected, request._pCurrentStatus);
        Assert.Equal(sends, _server.Hits("/flaky/" + key + "/" + failures));
        // The callbacks report the end of the request, not the single attempts.
        Assert.Single(_outcomes);
        // One line for each retry, none for the first send: 3 sends log 2 lines.
        Assert.Equal(sends - 1, log.Texts(LogLevel.Info).Count(t => t.StartsWith("web request download: attempt ", StringComparison.Ordinal)));
        if (expected == RequestStatus.FAILED)
        {
            // After a failed transfer the response is empty rather than null, and no cache file is
            // written that a later request could take for a reply.
            Assert.Equal("", request._pResponseString);
            Assert.Equal("HTTP/1.1 503 Service Unavailable", request._pErrorString);
            Assert.False(File.Exists(_dataFolder + "Flaky.json"));
        }
    }

    [Fact]
    public void SlowAttemptTimesOutOnItsOwnClock()
    {
        var request = Make("Slow", "/delay/4000", timeout: 0.5f);
        request.doForceDownload = true;
        request.maxAttempts = 1;
        request.doDebug = true;
        using var log = new LogCapture();

        Run(request);

        Assert.Equal(RequestStatus.FAILED, request._pCurrentStatus);
        // maxAttempts 1 gives two sends, and each of them runs into its own half second, hence two
        // lines but one fail callback.
        Assert.Equal(2, log.Texts(LogLevel.Info).Count(t => t == "APIRequest: Timed out after [0.5] seconds."));
        Assert.Equal(new[] { "fail True" }, _outcomes);
    }

    /// <summary>
    /// The client takes whole seconds and the fraction is not rounded up: 2.5 becomes 2, while 4
    /// stays 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(4f, 4)]
    public void ClientTimeOutIsTheRequestTimeOutInWholeSeconds(float timeout, int clientSeconds)
    {
        var request = Make("Timeouts", "/hello?timeouts", timeout);
        request.doForceDownload = true;

        // Started directly instead of through Run, because the transfer is inspected while the
        // request has only just begun.
        request.download();

        Assert.Equal(clientSeconds, request.Transfer!.TimeoutSeconds);
        // Lets the transfer finish before the test ends; its outcome is not checked.
        RunUntil(() => request._pCurrentStatus != RequestStatus.DOWNLOADING);
    }

    [Fact]
    public void FailedUploadIsRetriedAsTheSamePost()
    {
        var request = Make("Attempts", "/flaky/upload/1");
        request.jsonContent = "[{\"ActivityId\":7}]";
        request.formHeaders["Content-Type"] = "text/json";
        // Bait: an upload that looked into the cache would answer with this text and never reach
        // the server.
        File.WriteAllText(_dataFolder + "Attempts.json", "cached, never read");

        Run(request, upload: true);

        Assert.Equal(RequestStatus.SUCCEEDED, request._pCurrentStatus);
        Assert.Equal("recovered after 1", request._pResponseString);
        // One failed send and one retry. The body and headers are set once, before the first send.
        Assert.Equal(2, _server.Hits("/flaky/upload/1"));
    }

    [Fact]
    public void UploadSendsTheRawBodyWithTheCallersContentType()
    {
        var request = Make("Attempts", "/echo");
        // The non-ASCII letter shows that the body survives the encoding on the way to the server
        // and back.
        request.jsonContent = "[{\"Data\":\"é\"}]";
        request.formHeaders["Content-Type"] = "text/json";

        Run(request, upload: true);

        using var echo = JsonDocument.Parse(request._pResponseString!);
        Assert.Equal("[{\"Data\":\"é\"}]", echo.RootElement.GetProperty("body").GetString());
        // An exact match, so nothing such as a charset may be appended to the caller's value.
        Assert.Equal("text/json", echo.RootElement.GetProperty("headers").GetProperty("Content-Type").GetString());
    }

    [Fact]
    public void RedirectIsAFailureForAServiceCall()
    {
        var request = Make("Config", "/redirect");
        request.maxAttempts = 0;

        Run(request);

        Assert.Equal(RequestStatus.FAILED, request._pCurrentStatus);
        Assert.Contains("not followed", request._pErrorString);
        // The target of the redirect was never asked for, so the failure comes from the redirect
        // itself.
        Assert.Equal(0, _server.Hits("/hello?redirected"));
        Assert.False(File.Exists(_dataFolder + "Config.json"));
    }

    [Fact]
    public void CacheFolderThatCannotBeMadeEndsInError()
    {
        // A plain file takes the place of the parent folder, so creating "blocker/cache/" below it
        // must fail.
        File.WriteAllText(_dataFolder + "blocker", "a file where the folder should be");
        var request = Make("Blocked", "/hello?blocked");
        request.dataPath = _dataFolder + "blocker/cache/";
        using var log = new LogCapture();

        Run(request);

        // Trouble with local files ends in ERROR and sets the fatal flag, unlike a server failure,
        // which ends in FAILED. The caller still gets exactly one fail callback.
        Assert.Equal(RequestStatus.ERROR, request._pCurrentStatus);
        Assert.True(request._pHasEncounteredFatalError);
        Assert.Equal(new[] { "fail True" }, _outcomes);
        Assert.True(log.Contains("Failed to Create directory, EXEPTION: ", LogLevel.Error));
    }

    [Fact]
    public void CrashWhileWritingTheCacheLeavesTheOldReply()
    {
        File.WriteAllText(_dataFolder + "Plan.json", "old reply");
        var request = Make("Plan", "/hello?crash");
        request.doForceDownload = true;
        // Throws when the new content is about to be renamed over the old file, so Plan.json
        // itself has not been touched yet.
        AtomicFile._beforeRename = _ => throw new IOException("No space left on device");
        using var log = new LogCapture();
        // The hook is static; left in place, it would break the cache writes of later tests.
        try { Run(request); }
        finally { AtomicFile._beforeRename = null; }

        Assert.Equal(RequestStatus.ERROR, request._pCurrentStatus);
        Assert.Equal("old reply", File.ReadAllText(_dataFolder + "Plan.json"));
        Assert.True(log.Contains("Failed to write download [Plan] to file! Error [No space left on device]", LogLevel.Error));
    }

    /// <summary>
    /// Each slash becomes an underscore and dots are kept, so "../../escape" turns into the single
    /// file name ".._.._escape.json" with no folder part left to climb out by. A null name leaves
    /// just the extension.
    /// </summary>
    [Theory]
    [InlineData("../../escape", ".._.._escape.json")]
    [InlineData("Downloadsbob/acme.demo.test", "Downloadsbob_acme.demo.test.json")]
    [InlineData("Downloadsbobacme.svc1.test", "Downloadsbobacme.svc1.test.json")]
    [InlineData(null, ".json")]
    public void RequestNamesStayInsideTheCacheFolder(string? name, string expected)
    {
        var request = new APIRequest { requestName = name, dataPath = _dataFolder };
        request.requestUrl = "https://acme.demo.test/x";

        Assert.Equal(expected, request.fileName);
        Assert.Equal(_dataFolder + expected, request.localFilePath);
    }

    [Fact]
    public void LongRequestNameIsCachedUnderAShortName()
    {
        // The letter é takes 2 bytes in UTF-8, so this name is 8 + 600 = 608 bytes long before the
        // extension. The limit below counts bytes, not characters, and includes the extension.
        var request = Run(Make("UserPlan" + new string('é', 300), "/hello?long"));

        Assert.Equal(RequestStatus.SUCCEEDED, request._pCurrentStatus);
        Assert.True(Encoding.UTF8.GetByteCount(request.fileName!) <= CacheFileNames.MAX_NAME_BYTES);
        Assert.Equal("hello", File.ReadAllText(request.localFilePath));
    }

    [Fact]
    public void ReadsBeforeAnyTransferGiveNone()
    {
        var request = new APIRequest();

        // Null means that no transfer has run; a failed one leaves an empty string instead.
        Assert.Null(request._pResponseString);
        Assert.Null(request._pErrorString);
        Assert.Equal(0f, request._pDecimalProgress);
        // The form data follows the URL as a query, with "?" before the first pair and "&" between
        // pairs. Values go in as they stand, the space included.
        Assert.Equal("https://x/a?Username=ann&Password=p w", new APIRequest { requestUrl = "https://x/a", formData = { new("Username", "ann"), new("Password", "p w") } }._pRequestURLWithFormData);
    }

    [Fact]
    public void HandlerAddedTwiceRunsTwice()
    {
        var request = Make("Twice", "/hello?twice");
        var calls = 0;
        Action<APIRequest> handler = _ => calls++;
        // The same delegate is added twice, and the callback list keeps both entries. The handler
        // that Make added does not touch this counter.
        request.onSuccessCallBack += handler;
        request.onSuccessCallBack += handler;

        Run(request);

        Assert.Equal(2, calls);
    }
}
