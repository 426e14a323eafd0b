/*
 * Compares the request time of the demo service with that of a bare Kestrel server under the same
 * load. Setup starts the demo service, fetches one plan reply, and then starts the plain server
 * with that reply as its fixed body and a certificate from the same folder. Both benchmarks go
 * through Round, which lets eight clients send at the same time and collects each request's time
 * in a list per server. Cleanup prints those lists before it closes the clients, the servers and
 * the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tramlo.DemoService;
using Tramlo.DemoService.Tls;

/// <summary>
/// 1,000 plan requests from 8 concurrent clients (125 each, one after another) against the demo
/// service, beside plain Kestrel serving a static body of the same size over the same TLS. A
/// reported time is one request's time as a client sees it under that load; the median of every
/// single request of the run is also printed at the end ("median request"), and must stay under 5 ms.
/// </summary>
public class DemoServiceBench
{
    /// <summary>
    /// The clients run side by side, so a round lasts about as long as one client's 125 requests.
    /// Dividing by PER_CLIENT rather than by all 1,000 requests therefore gives the time one client
    /// waits for one request.
    /// </summary>
    private const int CLIENTS = 8;
    private const int PER_CLIENT = 125;
    private const string PLAN = "https://acme.demo.test/api/person/plan?fields=21&status=NotAttempted,Incomplete,Completed";

    private string _folder = "";
    private DemoServiceHost _demo = null!;
    private WebApplication _plain = null!;
    private HttpClient[] _demoClients = [];
    private HttpClient[] _plainClients = [];
    private readonly List<double> _demoLatencies = new();
    private readonly List<double> _plainLatencies = new();

    [GlobalSetup]
    public void Setup()
    {
        // The process id keeps processes that run at the same time out of each other's folder,
        // which Cleanup deletes.
        _folder = Path.Combine(Path.GetTempPath(), "tramlo-bench-demo-" + Environment.ProcessId);
        _demo = DemoServiceHost.StartAsync(_folder).GetAwaiter().GetResult();
        _demoClients = Enumerable.Range(0, CLIENTS).Select(_ => Client(_demo._pPort, _demo._pAuthorityPemPath)).ToArray();
        // Needs the demo service running, and comes before the plain server is built because that
        // server's handler replies with these bytes.
        var body = Send(_demoClients[0], PLAN).GetAwaiter().GetResult();

        // Reads the folder the demo service was started on, so that the plain server's certificate
        // can be checked against the same authority file its clients are given below.
        var tls = DemoCertificateAuthority.LoadOrCreate(_folder, DateTimeOffset.UtcNow);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelHttpsConfiguration();
        // Port 0 lets the system pick a free port, so the real one can only be read from the
        // server's addresses after StartAsync.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(tls._pServer)));
        _plain = builder.Build();
        _plain.Run(context =>
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength = body.Length;
            return context.Response.Body.WriteAsync(body).AsTask();
        });
        _plain.StartAsync().GetAwaiter().GetResult();
        var port = new Uri(_plain.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        _plainClients = Enumerable.Range(0, CLIENTS).Select(_ => Client(port, _demo._pAuthorityPemPath)).ToArray();
        Console.WriteLine("// plan reply of " + body.Length + " bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Report("demo service", _demoLatencies);
        Report("plain Kestrel", _plainLatencies);
        foreach (var c in _demoClients.Concat(_plainClients)) c.Dispose();
        _plain.StopAsync().GetAwaiter().GetResult();
        _demo.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PER_CLIENT)]
    public Task PlainKestrelStaticBody() => Round(_plainClients, "https://acme.demo.test/plan", _plainLatencies);

    [Benchmark(OperationsPerInvoke = PER_CLIENT)]
    public Task DemoServicePlan() => Round(_demoClients, PLAN, _demoLatencies);

    /// <summary>
    /// Each client works through its requests in sequence inside its own task, and the round ends
    /// when the slowest client is done. The lists are not reset between rounds, so they also hold
    /// the times of warm-up rounds.
    /// </summary>
    private static Task Round(HttpClient[] clients, string url, List<double> latencies) =>
        Task.WhenAll(clients.Select(client => Task.Run(async () =>
        {
            var mine = new double[PER_CLIENT];
            for (var i = 0; i < PER_CLIENT; i++)
            {
                var start = Stopwatch.GetTimestamp();
                await Send(client, url);
                mine[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            // The tasks finish on different threads and List is not thread-safe. Adding a client's
            // times in one go after its loop keeps waiting for the lock out of the measured times.
            lock (latencies) latencies.AddRange(mine);
        })));

    private static async Task<byte[]> Send(HttpClient client, string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // Both servers get the same headers, so the requests differ only in their URL.
        request.Headers.TryAddWithoutValidation("X-Application-Key", "vatrocembulnix");
        request.Headers.TryAddWithoutValidation("X-Application-Version", "1.0");
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("ada:acme-ada-1")));
        using var response = await client.SendAsync(request);
        response.EnsureSuccessStatusCode();
        // The body is read to the end, so the measured time covers the whole reply; a status
        // outside 200 to 299 has already thrown.
        return await response.Content.ReadAsByteArrayAsync();
    }

    private static void Report(string name, List<double> latencies)
    {
        // A list stays empty when its benchmark did not run in this process, and indexing it would
        // throw.
        if (latencies.Count == 0) return;
        var sorted = latencies.Order().ToList();
        // For 1,000 times the median is the entry at index 500, the upper of the two middle ones,
        // and the 95th percentile the one at index 950.
        Console.WriteLine($"// {name}: median request {sorted[sorted.Count / 2]:F3} ms, 95th percentile {sorted[(int)(sorted.Count * 0.95)]:F3} ms over {sorted.Count} requests");
    }

    private static HttpClient Client(int port, string authorityPem)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            ConnectCallback = async (_, cancellationToken) =>
            {
                // Connects to the loopback port whatever host the URL names, so the name needs no
                // DNS entry but still serves for the TLS name check.
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await socket.ConnectAsync(IPAddress.Loopback, port, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        // Only the authority added below counts as a root, so the machine's own trust store needs
        // no change, and no revocation lookup is made.
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(authorityPem)));
        handler.SslOptions.CertificateChainPolicy = policy;
        return new HttpClient(handler);
    }
}
