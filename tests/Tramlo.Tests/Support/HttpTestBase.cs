using System.Diagnostics;
using System.Net;
using Tramlo.Platform;

namespace Tramlo.Tests.Support;

/// <summary>
/// A headless host wired to the shared local HTTPS server: the test authority trusted through
/// "http.extraTrustedRoot", "demo.test" and its sub-domains mapped to the server, cache files in a
/// folder of the test's own. Frames advance the clocks by the real time that passed, so time-outs
/// and stalls happen as they would in the app. Every socket any test opens must reach 127.0.0.1.
/// </summary>
public abstract class HttpTestBase : IDisposable
{
    protected readonly HeadlessHost _host = new();
    protected readonly TestHttpsServer _server;
    protected readonly string _dataFolder;
    private readonly List<(DnsEndPoint Asked, EndPoint? Reached)> _connections = new();
    private long _lastFrame = Stopwatch.GetTimestamp();

    protected HttpTestBase(TestHttpsServer server)
    {
        _server = server;
        _dataFolder = Path.Combine(TestEnvironment.Root, "http-" + Guid.NewGuid().ToString("N")[..10]) + "/";
        Directory.CreateDirectory(_dataFolder);
        Settings.Set(Http.SETTING_EXTRA_TRUSTED_ROOT, server.CaPemPath);
        Settings.Set(Http.SETTING_CONNECT_TO, server.ConnectToSetting);
        SocketsHttpTransport._onConnected = (asked, reached) => { lock (_connections) _connections.Add((asked, reached)); };
    }

    protected IReadOnlyList<(DnsEndPoint Asked, EndPoint? Reached)> Connections { get { lock (_connections) return _connections.ToArray(); } }

    /// <summary>Runs frames until the condition holds or <paramref name="seconds"/> of real time have passed; answers whether it holds.</summary>
    protected bool RunUntil(Func<bool> condition, double seconds = 10)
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

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    protected void RunFor(double seconds) => RunUntil(() => false, seconds);

    protected void RunFrame()
    {
        var now = Stopwatch.GetTimestamp();
        var delta = (float)((now - _lastFrame) / (double)Stopwatch.Frequency);
        _lastFrame = now;
        _host.Step(1, Math.Max(delta, 1e-4f));
    }

    public virtual void Dispose()
    {
        var connections = Connections;
        _host.Dispose();
        try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { }
        foreach (var (asked, reached) in connections)
        {
            var address = (reached as IPEndPoint)?.Address;
            if (address is { IsIPv4MappedToIPv6: true }) address = address.MapToIPv4();
            Assert.True(IPAddress.Loopback.Equals(address), "a connection for " + asked + " reached " + reached);
        }
    }
}
