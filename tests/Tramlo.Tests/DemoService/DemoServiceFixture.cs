/*
 * Starts a demo service for a test class and builds the HTTP clients and requests that the tests
 * send to it. xUnit awaits InitializeAsync before the tests and DisposeAsync after them, so Host,
 * its port and its PEM path are usable in between. Client passes that port and path to
 * DemoClients.Create, whose connect hook sends any host name to the local service. Request and
 * Json then cover the usual call, from application headers to a parsed JSON reply.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Tramlo.DemoService;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.DemoService;

/// <summary>One demo service for a test class, in a folder of its own, stopped and removed afterwards.</summary>
public sealed class DemoServiceFixture : IAsyncLifetime
{
    public const string APP_KEY = "vatrocembulnix";
    public DemoServiceHost Host { get; private set; } = null!;
    public string Folder { get; } = Path.Combine(TestEnvironment.Root, "demo-" + Guid.NewGuid().ToString("N"));
    public List<string> LogLines { get; } = new();

    public async Task InitializeAsync() => Host = await Start(Folder, 0, LogLines);

    /// <summary>
    /// Being static, with folder and port as arguments, this can also start a host outside the
    /// fixture's own lifetime, for instance on a folder that already has data. The log callback may
    /// run on several request threads, so it locks the list while adding; without a list the lines
    /// are dropped.
    /// </summary>
    public static Task<DemoServiceHost> Start(string folder, int port, List<string>? log = null) =>
        DemoServiceHost.StartAsync(new DemoServiceOptions
        {
            _pDataFolder = folder,
            _pPort = port,
            _pLog = line => { if (log != null) lock (log) log.Add(line); },
        });

    public async Task DisposeAsync()
    {
        // The host stops first so that its files are released before the folder goes. A file still
        // held by the system then leaves a folder behind instead of failing the tests.
        await Host.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public HttpClient Client(CookieContainer? cookies = null) => DemoClients.Create(Host._pPort, Host._pAuthorityPemPath, cookies);
}

/// <summary>
/// Plain HttpClients as the app's HTTP layer makes them: the demo host names reach 127.0.0.1:PORT
/// through a connect hook (so SNI and Host stay as in the address), and the only trusted root is
/// the service's authority, read from its PEM file. Redirects are not followed.
/// </summary>
public static class DemoClients
{
    public static HttpClient Create(int port, string? authorityPem, CookieContainer? cookies = null)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = cookies != null,
            CookieContainer = cookies ?? new CookieContainer(),
            ConnectCallback = async (_, cancellationToken) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, port, cancellationToken);
                    // The stream owns the socket, so closing the connection closes both; until
                    // this point the catch block must dispose of it.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        if (authorityPem != null)
        {
            var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
            policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(authorityPem)));
            handler.SslOptions.CertificateChainPolicy = policy;
        }
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>
    /// A null appKey leaves the header out, for calls that should arrive without it, and a null
    /// basicUser leaves out the Authorization header, which a caller may then set itself.
    /// </summary>
    public static HttpRequestMessage Request(HttpMethod method, string url, string? basicUser = null, string? basicPassword = null, string? appKey = DemoServiceFixture.APP_KEY)
    {
        var request = new HttpRequestMessage(method, url);
        if (appKey != null) request.Headers.TryAddWithoutValidation("X-Application-Key", appKey);
        request.Headers.TryAddWithoutValidation("X-Application-Version", "1.0");
        if (basicUser != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Basic",
                Convert.ToBase64String(Encoding.UTF8.GetBytes(basicUser + ":" + basicPassword)));
        return request;
    }

    public static async Task<(HttpStatusCode Status, JsonElement Body)> Json(HttpClient client, HttpRequestMessage request)
    {
        using var response = await client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(text.StartsWith('{') || text.StartsWith('['), "the reply is not JSON: " + text);
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.MediaType ?? "");
        using var doc = JsonDocument.Parse(text);
        // The clone outlives the document, which is disposed of on return.
        return (response.StatusCode, doc.RootElement.Clone());
    }
}
