namespace Tramlo.Platform;

/// <summary>
/// The HTTP layer's install point and its settings. Every <see cref="WebTransfer"/> goes through
/// <see cref="Transport"/>: by default one built on <see cref="SocketsHttpHandler"/> that validates
/// TLS (with the extra trusted root of <see cref="SETTING_EXTRA_TRUSTED_ROOT"/>) and maps service
/// domains to local addresses (<see cref="SETTING_CONNECT_TO"/>). A host may install another backend
/// before its first request; a process reset disposes the default one and forgets an installed one.
/// </summary>
public static class Http
{
    /// <summary>Path of a PEM file with one more root certificate that this app's connections trust.</summary>
    public const string SETTING_EXTRA_TRUSTED_ROOT = "http.extraTrustedRoot";

    /// <summary>"domain=host:port" entries (separated by ",", ";" or blanks); a domain also matches its sub-domains.</summary>
    public const string SETTING_CONNECT_TO = "http.connectTo";

    private static IHttpTransport? _transport;
    private static bool _ownsTransport;

    static Http() => ProcessState.RegisterReset(Reset);

    public static IHttpTransport Transport
    {
        get
        {
            if (_transport == null)
            {
                _transport = new SocketsHttpTransport();
                _ownsTransport = true;
            }
            return _transport;
        }
        set
        {
            if (_ownsTransport) (_transport as IDisposable)?.Dispose();
            _transport = value ?? throw new ArgumentNullException(nameof(value));
            _ownsTransport = false;
        }
    }

    private static void Reset()
    {
        if (_ownsTransport) (_transport as IDisposable)?.Dispose();
        _transport = null;
        _ownsTransport = false;
    }
}

/// <summary>
/// A backend that carries HTTP exchanges. It answers once the response headers have arrived (the body
/// is read from the response's content) and may be called from any thread.
/// </summary>
public interface IHttpTransport
{
    /// <param name="followRedirects">false for service calls, which must see a redirect rather than lose their Authorization header to it</param>
    Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, bool followRedirects, CancellationToken cancel);
}
