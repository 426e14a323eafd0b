using System.Net;
using System.Net.Sockets;

namespace Tramlo.Platform;

/// <summary>
/// The default backend: <see cref="SocketsHttpHandler"/> with the app's TLS check, the connect hook
/// of "http.connectTo", no cookies and no automatic decompression (a reply's bytes arrive as sent).
/// Two handlers share those rules, one that follows redirects and one that does not.
/// </summary>
public sealed class SocketsHttpTransport : IHttpTransport, IDisposable
{
    /// <summary>Called with the asked and the reached end point of every connection opened (tests watch where sockets go).</summary>
    internal static Action<DnsEndPoint, EndPoint?>? _onConnected;

    private readonly Lazy<HttpMessageInvoker> _direct;
    private readonly Lazy<HttpMessageInvoker> _redirecting;
    private bool _disposed;

    static SocketsHttpTransport() => ProcessState.RegisterReset(() => _onConnected = null);

    public SocketsHttpTransport()
    {
        _direct = new Lazy<HttpMessageInvoker>(() => new HttpMessageInvoker(CreateHandler(followRedirects: false), disposeHandler: true));
        _redirecting = new Lazy<HttpMessageInvoker>(() => new HttpMessageInvoker(CreateHandler(followRedirects: true), disposeHandler: true));
    }

    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, bool followRedirects, CancellationToken cancel)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return (followRedirects ? _redirecting : _direct).Value.SendAsync(request, cancel);
    }

    public void Dispose()
    {
        _disposed = true;
        if (_direct.IsValueCreated) _direct.Value.Dispose();
        if (_redirecting.IsValueCreated) _redirecting.Value.Dispose();
    }

    private static SocketsHttpHandler CreateHandler(bool followRedirects) => new()
    {
        AllowAutoRedirect = followRedirects,
        MaxAutomaticRedirections = 10,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectCallback = ConnectAsync,
        Proxy = new MappedHostsBypassProxy(),
        SslOptions = { RemoteCertificateValidationCallback = TrustedRoots.Validate },
    };

    /// <summary>Opens the socket for a connection: to the mapped local address when the host is mapped, else to the host itself.</summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var asked = context.DnsEndPoint;
        var mapped = ConnectTo.Map(asked.Host);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (mapped is { } to) await socket.ConnectAsync(to.Host, to.Port, cancel).ConfigureAwait(false);
            else await socket.ConnectAsync(asked, cancel).ConfigureAwait(false);
            _onConnected?.Invoke(asked, socket.RemoteEndPoint);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The system's proxy, bypassed for mapped hosts, whose connections must reach the mapped address.</summary>
    private sealed class MappedHostsBypassProxy : IWebProxy
    {
        private readonly IWebProxy _system = HttpClient.DefaultProxy;

        public ICredentials? Credentials
        {
            get => _system.Credentials;
            set => _system.Credentials = value;
        }

        public Uri? GetProxy(Uri destination) => _system.GetProxy(destination);

        public bool IsBypassed(Uri host) => ConnectTo.Map(host.Host) != null || _system.IsBypassed(host);
    }
}
