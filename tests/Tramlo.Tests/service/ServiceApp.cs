using System.Diagnostics;
using Tramlo.Core;
using Tramlo.DemoService;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service;

/// <summary>
/// One run of the app against a demo service: a headless host over the app's own folder (so a later
/// run in the same folder is the next start of the same installation), the HTTP layer pointed at
/// the service, and the service facade created as the first scene would create it. Frames advance
/// by the real time that passed, so the requests' time-outs happen as they would in the app.
/// </summary>
internal sealed class ServiceApp : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Root;
    public readonly RecordingTransport Transport = new();
    private long _lastFrame = Stopwatch.GetTimestamp();

    /// <param name="beforeFacade">Runs on the fresh process state before the facade is made (an identity client to install).</param>
    public ServiceApp(string root, DemoServiceHost? service, IReadOnlyList<string>? args = null, bool debugLog = true, Action? beforeFacade = null)
    {
        Host = new HeadlessHost();
        if (args != null) CommandLine.Current = CommandLine.Parse(args);
        Root = root;
        AppFolders.Root = root;
        if (service != null) PointAt(service._pPort, service._pAuthorityPemPath);
        Tramlo.Platform.Http.Transport = Transport;
        TramloFacade.DO_DEBUG = debugLog;
        beforeFacade?.Invoke();
        var obj = new SceneObject("TramloFacade");
        Facade = obj.AddComponent<TramloFacade>();
        Assert.Same(Facade, TramloFacade.Instance);
        Assert.True(RunUntil(() => Facade._pIsInit), "the facade's start-up step did not run");
    }

    public TramloFacade Facade { get; }

    /// <summary>Sends the service domains to the service's port (or to a port where nobody listens).</summary>
    public static void PointAt(int port, string authorityPem)
    {
        Settings.Set(Tramlo.Platform.Http.SETTING_CONNECT_TO, DemoDomains.DOMAIN_1 + "=127.0.0.1:" + port);
        Settings.Set(Tramlo.Platform.Http.SETTING_EXTRA_TRUSTED_ROOT, authorityPem);
    }

    public bool RunUntil(Func<bool> condition, double seconds = 15)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline) return false;
            Thread.Sleep(1);
            RunFrame();
        }
        return true;
    }

    public void RunFrame()
    {
        var now = Stopwatch.GetTimestamp();
        var delta = (float)((now - _lastFrame) / (double)Stopwatch.Frequency);
        _lastFrame = now;
        Host.Step(1, Math.Max(delta, 1e-4f));
    }

    /// <summary>Runs a call that ends in one of two callbacks and waits for it; answers which ran and with what.</summary>
    public (bool Succeeded, APIRequest? Request) Call(Action<Action<APIRequest?>, Action<APIRequest?>> call)
    {
        bool? succeeded = null;
        APIRequest? request = null;
        call(r => { succeeded = true; request = r; }, r => { succeeded = false; request = r; });
        Assert.True(RunUntil(() => succeeded != null), "the call did not end");
        return (succeeded!.Value, request);
    }

    /// <summary>Waits until the transport has seen no request start for a while and none is open.</summary>
    public void Settle() => Assert.True(RunUntil(() => Transport.Open == 0 && Transport.QuietFor(0.1)), "requests did not settle");

    public void Dispose()
    {
        Host.Dispose();
        Transport.Dispose();
    }
}

/// <summary>One request as it left the app: method, address, every header (content headers included) and the body.</summary>
internal sealed record SentRequest(string Method, Uri Url, IReadOnlyList<KeyValuePair<string, string>> Headers, string Body)
{
    public string? Header(string name) => Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>The header names besides the two every request carries.</summary>
    public IEnumerable<string> OwnHeaderNames => Headers.Select(h => h.Key).Where(n => n is not ("X-Application-Key" or "X-Application-Version"));
}

/// <summary>The app's real transport, with every request it sends written down first.</summary>
internal sealed class RecordingTransport : IHttpTransport, IDisposable
{
    private readonly SocketsHttpTransport _inner = new();
    private readonly List<SentRequest> _sent = new();
    private long _lastStart = Stopwatch.GetTimestamp();
    private int _open;

    public IReadOnlyList<SentRequest> Sent { get { lock (_sent) return _sent.ToArray(); } }

    public int Open => Volatile.Read(ref _open);

    public bool QuietFor(double seconds) => (Stopwatch.GetTimestamp() - Interlocked.Read(ref _lastStart)) > seconds * Stopwatch.Frequency;

    public IEnumerable<SentRequest> To(string pathStart) => Sent.Where(r => r.Url.AbsolutePath.StartsWith(pathStart, StringComparison.OrdinalIgnoreCase));

    public void Clear() { lock (_sent) _sent.Clear(); }

    public async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, bool followRedirects, CancellationToken cancel)
    {
        Interlocked.Exchange(ref _lastStart, Stopwatch.GetTimestamp());
        Interlocked.Increment(ref _open);
        try
        {
            var headers = request.Headers.Select(h => new KeyValuePair<string, string>(h.Key, string.Join(", ", h.Value))).ToList();
            var body = "";
            if (request.Content != null)
            {
                headers.AddRange(request.Content.Headers.Select(h => new KeyValuePair<string, string>(h.Key, string.Join(", ", h.Value))));
                body = await request.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            }
            lock (_sent) _sent.Add(new SentRequest(request.Method.Method, request.RequestUri!, headers, body));
            return await _inner.SendAsync(request, followRedirects, cancel).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Exchange(ref _lastStart, Stopwatch.GetTimestamp());
            Interlocked.Decrement(ref _open);
        }
    }

    public void Dispose() => _inner.Dispose();
}
