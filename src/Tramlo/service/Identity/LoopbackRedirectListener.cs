using System.Net;
using System.Net.Sockets;
using System.Text;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// Receives the provider's redirect on 127.0.0.1: listens on the redirect address's port (a free
/// one when the address names none), answers the first GET of the redirect path with a short page
/// and hands the full address to <see cref="_pOnRedirect"/>. Other requests get 404 and are
/// otherwise ignored. It listens only on the loopback address, so no other machine can reach it.
/// </summary>
public sealed class LoopbackRedirectListener : IDisposable
{
    private const int _cMaxRequestBytes = 16 * 1024;
    private const string _cDonePage = "<!doctype html><html><head><meta charset=\"utf-8\"><title>Tramlo</title></head>"
        + "<body><p>You can close this window and go back to the app.</p></body></html>";

    private readonly TcpListener _listener;
    private readonly string _path;
    private readonly CancellationTokenSource _stop = new();
    private int _delivered;

    private LoopbackRedirectListener(TcpListener listener, string path)
    {
        _listener = listener;
        _path = path;
        _pRedirectUri = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + path;
        _ = AcceptLoop();
    }

    /// <summary>The redirect address to register with the client, with the port actually listened on.</summary>
    public string _pRedirectUri { get; }

    /// <summary>Called once, on a worker thread, with the full redirect address.</summary>
    public Action<string>? _pOnRedirect { get; set; }

    /// <summary>Whether the address is an http address on 127.0.0.1 that this listener can serve.</summary>
    public static bool IsLoopback(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.Host == "127.0.0.1";

    /// <summary>Starts listening for the redirect address; none (logged) when the port cannot be had.</summary>
    public static LoopbackRedirectListener? Start(string address)
    {
        if (!IsLoopback(address)) return null;
        var uri = new Uri(address);
        var port = uri.IsDefaultPort && !address.Contains(":80", StringComparison.Ordinal) ? 0 : uri.Port;
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch (SocketException e)
        {
            Log.Error("[Identity] The redirect listener could not listen on 127.0.0.1:" + port + ": " + e.Message);
            return null;
        }
        return new LoopbackRedirectListener(listener, uri.AbsolutePath);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            var stream = client.GetStream();
            var target = await ReadRequestTarget(stream, timeout.Token).ConfigureAwait(false);
            var ours = target != null && (target == _path || target.StartsWith(_path + "?", StringComparison.Ordinal));
            await Reply(stream, ours ? "200 OK" : "404 Not Found", ours ? _cDonePage : "", timeout.Token).ConfigureAwait(false);
            if (ours && Interlocked.Exchange(ref _delivered, 1) == 0)
                _pOnRedirect?.Invoke("http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + target);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A client that went away or sent too much; the listener waits for the next one.
        }
    }

    /// <summary>The target of a "GET target HTTP/1.x" request line, read up to the end of the headers; none for anything else.</summary>
    private static async Task<string?> ReadRequestTarget(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new byte[_cMaxRequestBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (read == 0) break;
            length += read;
            if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        var text = Encoding.ASCII.GetString(buffer, 0, length);
        var lineEnd = text.IndexOf("\r\n", StringComparison.Ordinal);
        if (lineEnd < 0) return null;
        var parts = text[..lineEnd].Split(' ');
        if (parts.Length != 3 || parts[0] != "GET" || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || !parts[1].StartsWith('/')) return null;
        return parts[1];
    }

    private static async Task Reply(NetworkStream stream, string status, string body, CancellationToken cancel)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = "HTTP/1.1 " + status + "\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: " + bytes.Length
            + "\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancel).ConfigureAwait(false);
        await stream.WriteAsync(bytes, cancel).ConfigureAwait(false);
    }
}
