/*
 * Runs WebTransfer against a local HTTPS test server and checks results, errors, body files and
 * the effect on Connectivity. A case builds a request and passes it to Finish, which sends it and
 * drives RunUntil until it is done; the assertions then read the finished request and what the
 * server recorded. Host names such as acme.demo.test reach the server through the connect-to
 * setting, so cases that need other names write that setting before sending. Settings and the
 * Connectivity clock are static, hence the shared collection.
 */
using System.Net;
using System.Text.Json;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Http;

[Collection(StaticsCollection.Name)]
public class WebTransferTests(TestHttpsServer server) : HttpTestBase(server), IClassFixture<TestHttpsServer>
{
    /// <summary>
    /// Sends the request unless the caller already did, then waits for it and returns the same
    /// instance, so a case can create, run and own it in one using statement.
    /// </summary>
    private WebTransfer Finish(WebTransfer request)
    {
        if (!request.IsSent) request.Send();
        Assert.True(RunUntil(() => request.IsDone), "the request did not finish: " + request);
        return request;
    }

    [Fact]
    public void MappedDomainReachesTheLocalServerWithItsHostNameIntact()
    {
        using var request = Finish(WebTransfer.Get(_server.Url("/echo", "acme.demo.test")));

        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        using var echo = JsonDocument.Parse(request.Text);
        Assert.Equal("acme.demo.test", echo.RootElement.GetProperty("host").GetString());
        Assert.Contains("acme.demo.test", _server.ServerNames);
        // The lookup ignores the case of the name, while the key below keeps the spelling
        // Content-Type.
        Assert.Equal("application/json; charset=utf-8", request.GetResponseHeader("CONTENT-TYPE"));
        Assert.Contains(request.ResponseHeaders!.Keys, k => k == "Content-Type");
    }

    [Theory]
    [InlineData("unset", "acme.demo.test")]
    [InlineData("other", "acme.demo.test")]
    [InlineData("test", "untrusted.demo.test")]
    public void CertificateFromAnUntrustedAuthorityIsRefused(string root, string host)
    {
        // With "test" the server's own authority is trusted, so that refusal depends on the host
        // chosen; the other two cases use a good host without the matching root.
        Settings.Set(Tramlo.Platform.Http.SETTING_EXTRA_TRUSTED_ROOT, root switch { "test" => _server.CaPemPath, "other" => _server.OtherPemPath, _ => null });

        using var request = Finish(WebTransfer.Get(_server.Url("/hello?refused", host)));

        Assert.StartsWith("Unable to complete SSL connection", request.Error);
        Assert.Equal(0, request.ResponseCode);
        // The query gives this case its own counter, and zero hits shows that the request never
        // got as far as being served.
        Assert.Equal(0, _server.Hits("/hello?refused"));
    }

    [Fact]
    public void ErrorStatusGivesAnErrorTextAndStillCountsAsReached()
    {
        // A fixed clock keeps the recorded outcome recent however long the exchange takes.
        Connectivity._now = () => 100;
        using var request = Finish(WebTransfer.Get(_server.Url("/status/404")));

        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal(404, request.ResponseCode);
        Assert.True(Connectivity.IsOnline);
    }

    [Fact]
    public void RedirectIsNotFollowedUnlessAsked()
    {
        using var direct = Finish(WebTransfer.Get(_server.Url("/redirect")));
        Assert.Equal(302, direct.ResponseCode);
        // An unfollowed redirect counts as an error, yet the response code still holds the 302.
        Assert.Contains("not followed", direct.Error);
        Assert.Equal(0, _server.Hits("/hello?redirected"));

        using var following = Finish(new WebTransfer(_server.Url("/redirect")) { FollowRedirects = true });
        Assert.Null(following.Error);
        Assert.Equal("hello", following.Text);
    }

    [Fact]
    public void ClientTimeOutEndsASlowExchange()
    {
        // The limit of one second has to run out before the delayed answer comes, so no status has
        // arrived and the code stays 0.
        using var request = Finish(new WebTransfer(_server.Url("/delay/5000")) { TimeoutSeconds = 1 });

        Assert.Equal(WebTransfer.ERROR_TIMEOUT, request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void RefusedConnectionFailsAndTheAppGoesOffline()
    {
        // The port was free a moment ago and its listener is closed, so the connection should be
        // refused at once instead of timing out.
        var closedPort = FreePort();
        Settings.Set(Tramlo.Platform.Http.SETTING_CONNECT_TO, "closed.test=127.0.0.1:" + closedPort);
        Connectivity._now = () => 50;

        using var request = Finish(WebTransfer.Get("https://acme.closed.test/hello"));

        Assert.StartsWith("Cannot connect to destination host", request.Error);
        Assert.Equal(EConnectivityStatus.Offline, Connectivity.Status);
    }

    [Fact]
    public void FormAndRawBodiesAreSentWithTheirHeaders()
    {
        var form = WebTransfer.PostForm(_server.Url("/echo"), new KeyValuePair<string, string?>[] { new("Username", "ann lee"), new("Password", "p&ss=1"), new("Empty", null) });
        form.SetRequestHeader("X-Application-Key", "key-1");
        using var formRequest = Finish(form);
        using var raw = Finish(WithHeader(WebTransfer.PostRaw(_server.Url("/echo"), "[1,2]"u8.ToArray()), "Content-Type", "text/json"));

        using var formEcho = JsonDocument.Parse(formRequest.Text);
        Assert.Equal("POST", formEcho.RootElement.GetProperty("method").GetString());
        // A space becomes a plus sign, and & and = inside a value are percent-encoded so they
        // can't split the field. The null value is sent as an empty field, not left out.
        Assert.Equal("Username=ann+lee&Password=p%26ss%3D1&Empty=", formEcho.RootElement.GetProperty("body").GetString());
        Assert.Equal("key-1", formEcho.RootElement.GetProperty("headers").GetProperty("X-Application-Key").GetString());
        using var rawEcho = JsonDocument.Parse(raw.Text);
        Assert.Equal("[1,2]", rawEcho.RootElement.GetProperty("body").GetString());
        Assert.Equal("text/json", rawEcho.RootElement.GetProperty("headers").GetProperty("Content-Type").GetString());
    }

    [Fact]
    public void BodyStreamedToAFileCanBeMovedIntoPlace()
    {
        var part = _dataFolder + "big.part";
        var target = _dataFolder + "big";
        var request = Finish(new WebTransfer(_server.Url("/bytes/300000")) { BodyFile = part });

        Assert.True(request.IsBodyInFile);
        Assert.Equal(300000, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.True(request.TryMoveBodyFile(target, out _));
        // Disposing before the file checks shows that it leaves the moved target in place.
        request.Dispose();

        Assert.False(File.Exists(part));
        Assert.Equal(300000, new FileInfo(target).Length);
    }

    [Fact]
    public void FailedBodyFileIsRemoved()
    {
        var part = _dataFolder + "stalled.part";
        var request = new WebTransfer(_server.Url("/stall/1000")) { BodyFile = part };
        // Sent by hand because the time-out has to strike midway; Finish later sees IsSent and
        // only waits.
        request.Send();
        // Once 1000 bytes are in, the status has arrived too, so the time-out hits during the body
        // and not during connecting.
        Assert.True(RunUntil(() => request.DownloadedBytes == 1000));
        request.TimeOut();
        Finish(request);

        Assert.Equal(WebTransfer.ERROR_TIMEOUT, request.Error);
        Assert.False(File.Exists(part));
        Assert.True(Connectivity.IsOnline); // it got a status before it stalled
    }

    [Theory]
    [InlineData("file://")]
    [InlineData("jar:file://")]
    public void FileAddressesAreReadByTheLayer(string scheme)
    {
        File.WriteAllText(_dataFolder + "local.json", "{\"a\":1}");

        using var request = Finish(WebTransfer.Get(scheme + _dataFolder + "local.json"));
        using var missing = Finish(WebTransfer.Get(scheme + _dataFolder + "missing.json"));

        Assert.Null(request.Error);
        Assert.Equal("{\"a\":1}", request.Text);
        Assert.StartsWith("Cannot read file", missing.Error);
        // Neither the file that was read nor the missing one may open a network connection.
        Assert.Empty(Connections);
    }

    [Fact]
    public void NoRequestLeavesTheLoopbackAddress()
    {
        // The new value repeats the server's own entries, as the other hosts in the list still
        // need them.
        Settings.Set(Tramlo.Platform.Http.SETTING_CONNECT_TO, _server.ConnectToSetting + ", idp.example=127.0.0.1:" + _server.Port);
        var hosts = new[] { "demo.test", "acme.demo.test", "a.b.demo.test", "idp.example", "sso.idp.example" };

        foreach (var host in hosts) Finish(WebTransfer.Get(_server.Url("/hello", host))).Dispose();
        // The .invalid domain is reserved and does not resolve, so this request must fail without
        // adding to the five connections counted below.
        using var unmapped = Finish(WebTransfer.Get("https://nowhere.invalid/hello"));

        Assert.NotNull(unmapped.Error);
        Assert.Equal(hosts.Length, Connections.Count);
        Assert.All(Connections, c => Assert.Equal(IPAddress.Loopback, ((IPEndPoint)c.Reached!).Address.MapToIPv4()));
    }

    /// <summary>
    /// Returns the request it was given, so a header can be set inside a larger expression.
    /// </summary>
    private static WebTransfer WithHeader(WebTransfer request, string name, string value)
    {
        request.SetRequestHeader(name, value);
        return request;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The number can be read only after Start, and the port is
        // released on return, so it is free but not reserved.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
