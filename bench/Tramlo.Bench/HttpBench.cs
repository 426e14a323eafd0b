using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using BenchmarkDotNet.Attributes;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

/// <summary>
/// The polled HTTP layer against plain HttpClient on the same local HTTPS server, in the same run:
/// 1,000 small requests one after another (the polled side must stay within 1.5 times the plain
/// time), and a 50 MB download into the cache (at least 0.8 times the speed of plain HttpClient
/// streaming to a file, so at most 1.25 times its time).
/// </summary>
[MemoryDiagnoser]
public class HttpBench
{
    private const int SMALL_REQUESTS = 1000;
    private const long LARGE_BYTES = 50L * 1024 * 1024;

    private TestHttpsServer _server = null!;
    private HeadlessHost _host = null!;
    private HttpClient _plain = null!;
    private string _folder = null!;
    private string _smallUrl = null!;
    private string _largeUrl = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = new TestHttpsServer();
        _host = new HeadlessHost();
        Settings.Set(Tramlo.Platform.Http.SETTING_EXTRA_TRUSTED_ROOT, _server.CaPemPath);
        Settings.Set(Tramlo.Platform.Http.SETTING_CONNECT_TO, _server.ConnectToSetting);
        _folder = Path.Combine(Path.GetTempPath(), "tramlo-httpbench-" + Environment.ProcessId) + "/";
        Directory.CreateDirectory(_folder);
        _smallUrl = _server.Url("/hello");
        _largeUrl = _server.Url("/bytes/" + LARGE_BYTES);

        var authority = X509Certificate2.CreateFromPem(File.ReadAllText(_server.CaPemPath));
        var port = _server.Port;
        _plain = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (_, cancel) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await socket.ConnectAsync(IPAddress.Loopback, port, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                {
                    if (errors == SslPolicyErrors.None) return true;
                    if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate == null) return false;
                    using var chain = new X509Chain();
                    chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                    chain.ChainPolicy.CustomTrustStore.Add(authority);
                    chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                    return chain.Build((X509Certificate2)certificate);
                },
            },
        });
        // warm both connection pools
        PlainSmall(1).GetAwaiter().GetResult();
        PolledSmall(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _host.Dispose();
        _server.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public Task PlainHttpClient_1000Small() => PlainSmall(SMALL_REQUESTS);

    [Benchmark]
    public void PolledTransfer_1000Small() => PolledSmall(SMALL_REQUESTS);

    [Benchmark]
    public Task PlainHttpClient_50MBToFile() => OnThePool(async () =>
    {
        using var response = await _plain.GetAsync(_largeUrl, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        await using var file = new FileStream(_folder + "plain.bin", FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true);
        await response.Content.CopyToAsync(file);
    });

    [Benchmark]
    public void DownloadRequest_50MBToCache()
    {
        var request = new DownloadRequest_RemoteWCaching { dataPath = _folder, requestUrl = _largeUrl, _requestTimeout = 30 };
        var done = false;
        request.onSuccessCallBack += _ => done = true;
        request.onFailCallback += r => throw new InvalidOperationException("download failed: " + r._pErrorString);
        request.download();
        while (!done) Frame();
        if (new FileInfo(request.localFilePath).Length != LARGE_BYTES) throw new InvalidOperationException("short cache file");
    }

    private Task PlainSmall(int count) => OnThePool(async () =>
    {
        for (var i = 0; i < count; i++)
            if (await _plain.GetStringAsync(_smallUrl) != "hello") throw new InvalidOperationException("wrong reply");
    });

    /// <summary>
    /// Runs plain HttpClient work on the thread pool: the headless host made this thread the main
    /// thread, whose context runs continuations only in a frame, and the plain side runs no frames.
    /// </summary>
    private static Task OnThePool(Func<Task> work) => Task.Run(work);

    private void PolledSmall(int count)
    {
        for (var i = 0; i < count; i++)
        {
            using var transfer = WebTransfer.Get(_smallUrl);
            transfer.Send();
            while (!transfer.IsDone) Frame();
            if (transfer.Text != "hello") throw new InvalidOperationException("wrong reply: " + transfer.Error);
        }
    }

    private long _lastFrame = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>One frame of the headless host, as the app's loop runs it, with the real time that passed.</summary>
    private void Frame()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var delta = (float)((now - _lastFrame) / (double)System.Diagnostics.Stopwatch.Frequency);
        _lastFrame = now;
        Tramlo.Platform.Runtime.RunFrame(delta);
    }
}
