/*
 * Checks DownloadRequest and its header side file against a local HTTPS test server: caching,
 * freshness, retries, rejected replies, redirects and address handling. Most tests build a request
 * with Make, may plant a cached copy with WriteCopy, and then drive it to its end with Run. The
 * handlers attached by Make append to _outcomes, so a test can assert both the kind and the number
 * of results. Hit counts on the server tell a reply from the network apart from one out of the
 * cache, which is why tests use distinct paths or queries.
 */
using System.Text;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Downloads;

[Collection(StaticsCollection.Name)]
public class DownloadRequestTests(TestHttpsServer server) : HttpTestBase(server), IClassFixture<TestHttpsServer>
{
    private readonly List<string> _outcomes = new();

    /// <summary>
    /// Both handlers are attached before the download starts, and each entry also records whether
    /// the callback received this same request object. A normal success therefore reads "success
    /// True".
    /// </summary>
    private T Make<T>(string path, string host = "acme.demo.test") where T : DownloadRequest, new()
    {
        var request = new T { dataPath = _dataFolder, requestName = path };
        request.requestUrl = _server.Url(path, host);
        request.onSuccessCallBack += r => _outcomes.Add("success " + ReferenceEquals(r, request));
        request.onFailCallback += r => _outcomes.Add("fail " + ReferenceEquals(r, request));
        return request;
    }

    private DownloadRequest Make(string path, string host = "acme.demo.test") => Make<DownloadRequest>(path, host);

    /// <summary>
    /// Waits for the outcome count to grow past its value at the start, not for a fixed number, so
    /// one test can run several requests in a row against the same list.
    /// </summary>
    private T Run<T>(T request) where T : DownloadRequest
    {
        var before = _outcomes.Count;
        request.download();
        Assert.True(RunUntil(() => _outcomes.Count > before), "the download did not end");
        RunFrame(); // a second outcome would show here
        return request;
    }

    /// <summary>
    /// Plants a cached body and its side file as an earlier download would have left them. The
    /// write time is set after the body is written, because writing would reset it to now and lose
    /// the age. A null cacheControl leaves the header out altogether. The request must already have
    /// its address, since the paths come from it.
    /// </summary>
    private void WriteCopy(DownloadRequest request, string body, string? cacheControl, TimeSpan age)
    {
        File.WriteAllText(request.localFilePath, body);
        File.SetLastWriteTimeUtc(request.localFilePath, DateTime.UtcNow - age);
        var headers = new Dictionary<string, string> { ["Content-Type"] = "text/plain" };
        if (cacheControl != null) headers["Cache-Control"] = cacheControl;
        File.WriteAllText(HeaderInfoFile.PathFor(request.localFilePath), HeaderInfoFile.Write(headers));
    }

    [Fact]
    public void ReplyIsCachedWithItsHeadersAndServedFromTheCacheAfterwards()
    {
        // The two requests are separate objects with the same address, so all they share is what
        // lies on disk. The single server hit and "copy 1" in the second reply show that the
        // second one read the cache.
        var first = Run(Make("/cached/a?cc=max-age%3D600"));
        var second = Run(Make("/cached/a?cc=max-age%3D600"));

        Assert.Equal(new[] { "success True", "success True" }, _outcomes);
        Assert.Equal(DownloadLocation.REMOTE, first._pDownloadLocation);
        Assert.Equal(DownloadLocation.LOCAL_PERSISTANT, second._pDownloadLocation);
        Assert.Equal("copy 1 of a", second._pResponseString);
        Assert.Equal(1, _server.Hits("/cached/a?cc=max-age%3D600"));
        // The name comes from the whole address: "://" collapses to one underscore, and dots,
        // slashes, "?" and "=" each become one, while "%" and "-" stay.
        Assert.Equal("https_acme_demo_test_cached_a_cc_max-age%3D600", first.fileName);
        Assert.Equal(TimeSpan.FromSeconds(600), second._pCacheTimeout);
        Assert.True(second._pIsCacheInDate);
        Assert.Empty(Directory.GetFiles(_dataFolder, "*.part"));
    }

    [Fact]
    public void SideFileKeepsQuotedValuesAndNeverACookie()
    {
        var first = Run(Make("/cached/quoted"));
        var side = File.ReadAllText(HeaderInfoFile.PathFor(first.localFilePath));

        // Unescaped, the expected text is a tab followed by "ETag":"\"v1\"". The quotes belonging
        // to the header value are stored with backslashes, and the second request must read them
        // back without.
        Assert.Contains("\t\"ETag\":\"\\\"v1\\\"\"", side);
        Assert.DoesNotContain("Set-Cookie", side, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("secret-cookie", side);
        Assert.StartsWith("{\r\n\t\"", side);
        Assert.EndsWith("\"\r\n}", side);

        var second = Run(Make("/cached/quoted"));
        Assert.Equal("\"v1\"", second._pResponseHeaders!["ETag"]);
        // The lookup in lower case checks that header names read back from the side file are
        // matched without regard to case.
        Assert.Equal("text/plain", second._pResponseHeaders["content-type"]);
    }

    [Fact]
    public void StaleCopyIsFetchedAgain()
    {
        // The copy is two minutes old with a span of 60 seconds, so it has expired. The fetched
        // body must then replace the old one in the same file.
        var request = Make("/cached/stale?cc=max-age%3D60");
        WriteCopy(request, "old copy", "max-age=60", TimeSpan.FromMinutes(2));

        Run(request);

        Assert.Equal(DownloadLocation.REMOTE, request._pDownloadLocation);
        Assert.Equal("copy 1 of stale", request._pResponseString);
        Assert.Equal("copy 1 of stale", File.ReadAllText(request.localFilePath));
        Assert.Equal(new[] { "success True" }, _outcomes);
    }

    /// <summary>
    /// Half a minute is 30 seconds, inside the 60 allowed, while 5000 minutes is about three and a
    /// half days and is fresh only because no limit was stored.
    /// </summary>
    [Theory]
    [InlineData("max-age=60", 0.5, true)]
    [InlineData("Max-Age=60", 0.5, true)] // an unknown directive spelling sets nothing: stale
    [InlineData(null, 5000, true)] // no Cache-Control: fresh for ever
    public void FreshCopyIsServedWithoutTheNetwork(string? cacheControl, double ageMinutes, bool servedLocally)
    {
        var request = Make("/cached/fresh" + ageMinutes);
        WriteCopy(request, "kept copy", cacheControl, TimeSpan.FromMinutes(ageMinutes));

        Run(request);

        var local = request._pDownloadLocation == DownloadLocation.LOCAL_PERSISTANT;
        // The "Max-Age" row passes true for servedLocally, but this condition turns its
        // expectation into a network fetch, since the directive is matched by case. Both
        // half-minute rows use the same address; the "max-age" row never reaches the server, so
        // the other still receives copy 1.
        Assert.Equal(servedLocally && cacheControl != "Max-Age=60", local);
        Assert.Equal(local ? "kept copy" : "copy 1 of fresh" + ageMinutes, request._pResponseString);
    }

    /// <summary>
    /// The later of two conflicting directives decides: "max-age=600, no-cache" gives -1, but
    /// "no-cache, max-age=600" gives 600. A directive such as must-revalidate leaves an earlier
    /// span alone. Zero, an unreadable number or no max-age at all gives -1 second, not zero.
    /// </summary>
    [Theory]
    [InlineData("max-age=600, no-cache", -1)]
    [InlineData("no-cache, max-age=600", 600)]
    [InlineData("max-age=600, must-revalidate", 600)]
    [InlineData("max-age=0", -1)]
    [InlineData("max-age=abc", -1)]
    [InlineData("public", -1)]
    [InlineData("no-store", -1)]
    public void CacheControlGivesTheFreshnessSpan(string value, int seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), DownloadRequest.CacheSpan(value));

    /// <summary>
    /// maxAttempts counts the retries after the first try, so a value of 1 means two hits on the
    /// server. The short timeout keeps both stalled attempts brief.
    /// </summary>
    [Fact]
    public void TransferThatStallsFailsAfterItsRetries()
    {
        var request = Make("/stall/500");
        request._requestTimeout = 0.3f;
        request.maxAttempts = 1;

        Run(request);

        Assert.Equal(DownloadStatus.FAILED, request._pCurrentStatus);
        Assert.Equal(DownloadRequest.ERROR_STALLED, request._pErrorString);
        Assert.Equal(2, _server.Hits("/stall/500"));
        Assert.False(File.Exists(request.localFilePath));
        // The temporary file may outlive the fail callback for a moment, so its removal is waited
        // for instead of being asserted at once.
        Assert.True(RunUntil(() => Directory.GetFiles(_dataFolder, "*.part").Length == 0, 2), "the aborted transfer left its temporary file");
        Assert.Equal(new[] { "fail True" }, _outcomes);
    }

    /// <summary>
    /// The copy is an hour old with a span of one second, so the request has to go to the server,
    /// which answers 500. With maxAttempts at 0 that one reply ends it, and the cached body must
    /// not have been touched on the way.
    /// </summary>
    [Fact]
    public void FailedRefreshLeavesTheStaleCopyInPlace()
    {
        var request = Make("/status/500");
        WriteCopy(request, "stale but whole", "max-age=1", TimeSpan.FromHours(1));
        request.maxAttempts = 0;

        Run(request);

        Assert.Equal(DownloadStatus.FAILED, request._pCurrentStatus);
        Assert.Equal("stale but whole", File.ReadAllText(request.localFilePath));
    }

    /// <summary>
    /// The 400 repeated characters push the address past what a file name can hold. Shortening must
    /// give the same name each time, or the second request would miss the copy. The side file has a
    /// longer name than the body, so it is checked separately against 255 bytes, a common file
    /// system limit for one name.
    /// </summary>
    [Fact]
    public void LongAddressIsCachedUnderAShortName()
    {
        var path = "/cached/long?q=" + new string('x', 400);
        var first = Run(Make(path));
        var second = Run(Make(path));

        Assert.True(Encoding.UTF8.GetByteCount(first.fileName!) <= CacheFileNames.MAX_NAME_BYTES);
        Assert.True(File.Exists(first.localFilePath));
        Assert.True(Encoding.UTF8.GetByteCount(Path.GetFileName(HeaderInfoFile.PathFor(first.localFilePath))) < 255);
        Assert.Equal(DownloadLocation.LOCAL_PERSISTANT, second._pDownloadLocation);
        Assert.Equal(1, _server.Hits(path));
    }

    /// <summary>
    /// The query gives this request a cache name of its own, so no copy from another test can
    /// satisfy it. An empty connection list shows that it failed without even opening a socket.
    /// </summary>
    [Fact]
    public void LocalOnlyWithoutACopyFailsWithoutTheNetwork()
    {
        var request = Make<DownloadRequest_LocalOnly>("/hello?local-only");

        Run(request);

        Assert.Equal(DownloadStatus.FAILED, request._pCurrentStatus);
        Assert.Equal(new[] { "fail True" }, _outcomes);
        Assert.Empty(Connections);
    }

    /// <summary>
    /// An expired copy is no fallback here: with the network ruled out, the request fails once and
    /// does not hand over the stale text.
    /// </summary>
    [Fact]
    public void NoRemoteAfterAStaleCopyEndsFailed()
    {
        var request = Make<DownloadRequest_LocalOnly>("/hello?stale-local");
        WriteCopy(request, "stale", "max-age=1", TimeSpan.FromHours(1));

        Run(request);

        Assert.Equal(DownloadStatus.FAILED, request._pCurrentStatus);
        Assert.Equal(new[] { "fail True" }, _outcomes);
    }

    /// <summary>
    /// An empty side file yields no headers, and so no Cache-Control to limit the copy. The extra
    /// 0.1 seconds gives a second success more time to appear than the single frame in Run.
    /// </summary>
    [Fact]
    public void EmptySideFileGivesExactlyOneSuccess()
    {
        var request = Make("/hello?empty-side");
        File.WriteAllText(request.localFilePath, "local");
        File.WriteAllText(HeaderInfoFile.PathFor(request.localFilePath), "");

        Run(request);
        RunFor(0.1);

        Assert.Equal(new[] { "success True" }, _outcomes);
        Assert.Equal("local", request._pResponseString);
    }

    /// <summary>
    /// Both replies arrive complete as far as HTTP goes and are rejected for what they hold: a
    /// partial-content code, or an image of exactly 8 by 8 pixels with doFail8x8Textures set. With
    /// no retries the first rejection is final, and the body must not stay in the cache.
    /// </summary>
    [Theory]
    [InlineData("/status/206", "Download had response code 206 ( partial content )")]
    [InlineData("/image/8/8", "Download had 8x8 pixel texture. Assuming failed/corrupt download.")]
    public void SuspectRepliesFailTheirAttempt(string path, string message)
    {
        var request = Make(path);
        request.doFail8x8Textures = true;
        request.SetAssetType(EDownloadAssetType.TEXTURE);
        request.maxAttempts = 0;
        request.doDebug = true;
        using var log = new LogCapture();

        Run(request);

        Assert.Equal(DownloadStatus.FAILED, request._pCurrentStatus);
        Assert.True(log.Contains("DownloadRequest: " + message));
        Assert.False(File.Exists(request.localFilePath));
    }

    [Fact]
    public void ImageReplyIsDecodedIntoATexture()
    {
        var request = Make("/image/2/3");
        request.SetAssetType(EDownloadAssetType.TEXTURE);

        Run(request);

        // Width and height differ so that swapping them would fail the test.
        Assert.Equal((2, 3), (request._pResponseTexture!.Width, request._pResponseTexture.Height));
    }

    [Fact]
    public void CacheFolderThatCannotBeMadeEndsInError()
    {
        // A plain file now occupies the name "blocker", so the directory "blocker/cache" cannot be
        // created below it. The request ends in ERROR, not FAILED, yet still reports through the
        // fail callback exactly once.
        File.WriteAllText(_dataFolder + "blocker", "");
        var request = Make("/hello?blocked");
        request.dataPath = _dataFolder + "blocker/cache";
        using var log = new LogCapture();

        Run(request);

        Assert.Equal(DownloadStatus.ERROR, request._pCurrentStatus);
        Assert.True(request._pHasEncounteredFatalError);
        Assert.True(log.Contains("Failed to Create directory, EXEPTION: ", LogLevel.Error));
        Assert.Equal(new[] { "fail True" }, _outcomes);
    }

    [Fact]
    public void RedirectIsFollowedOnlyWithoutHeadersOfTheCallers()
    {
        var plain = Make<DownloadRequest_RemoteOnly>("/redirect");
        Run(plain);
        // The same address is requested again and must still meet the redirect, not the first
        // reply. The added header alone changes the result from followed to failed, and
        // maxAttempts at 0 avoids repeating the refusal.
        var withHeaders = Make<DownloadRequest_RemoteOnly>("/redirect");
        withHeaders.formHeaders["Authorization"] = "Basic YTpi";
        withHeaders.maxAttempts = 0;
        Run(withHeaders);

        Assert.Equal("hello", plain._pResponseString);
        Assert.Equal(DownloadStatus.FAILED, withHeaders._pCurrentStatus);
        Assert.Contains("not followed", withHeaders._pErrorString);
    }

    /// <summary>
    /// The extension is swapped when requestUrl is assigned, so no download is needed to see it.
    /// The file name follows the changed address, with the dot turned into an underscore.
    /// </summary>
    [Fact]
    public void BundleAddressesUseTheMobileExtension()
    {
        var request = new DownloadRequest { dataPath = _dataFolder, requestUrl = "https://cdn.demo.test/levels/one.bundle3d" };

        Assert.Equal("https://cdn.demo.test/levels/one.assetbundle", request.requestUrl);
        Assert.EndsWith("_assetbundle", request.fileName);
    }

    [Fact]
    public void UrlHookMayReplaceTheAddress()
    {
        var request = new DownloadRequest { dataPath = _dataFolder };
        // The hook must be attached before requestUrl is set, because the assignment is what runs
        // it. It changes the address through the ref parameter, and the file name is then built
        // from the result: "?v=2" ends up as "_v_2".
        request._pOnParseUrl += (ref string? url) => url = url + "?v=2";
        request.requestUrl = "https://cdn.demo.test/a.png";

        Assert.Equal("https://cdn.demo.test/a.png?v=2", request.requestUrl);
        Assert.Equal("https_cdn_demo_test_a_png_v_2", request.fileName);
    }

    /// <summary>
    /// Removing a handler through the interface throws, so code that subscribes this way cannot
    /// detach again and its handler stays with the request.
    /// </summary>
    [Fact]
    public void ResultEventOfTheInterfaceCannotBeRemoved()
    {
        IWebRequest request = new DownloadRequest();
        Action handler = () => { };
        request._pOnResult += handler;

        Assert.Throws<NotImplementedException>(() => request._pOnResult -= handler);
    }

    /// <summary>
    /// An empty table is written without an opening brace, just a line break and "}", and reading
    /// that gives no entries. In the second row B holds x "y" \z once unescaped, so both quote and
    /// backslash escapes have to survive the round trip.
    /// </summary>
    [Theory]
    [InlineData("\r\n}", 0)]
    [InlineData("{\r\n\t\"A\":\"1\",\r\n\t\"B\":\"x \\\"y\\\" \\\\z\"\r\n}", 2)]
    public void SideFileTextRoundTrips(string text, int count)
    {
        var table = new Dictionary<string, string>();
        HeaderInfoFile.Read(text, table);

        Assert.Equal(count, table.Count);
        Assert.Equal(text, HeaderInfoFile.Write(table));
    }

    /// <summary>
    /// The code counts only when text follows it: "HTTP/1.1 404" has no reason phrase and gives 0,
    /// as does a code that is not a number.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK", 200)]
    [InlineData("HTTP/1.1 404", 0)]
    [InlineData("HTTP/1.1 abc OK", 0)]
    public void StatusLineGivesItsCode(string line, int code) => Assert.Equal(code, new DownloadRequest().parseResponseCode(line));
}
