using System.Buffers;
using System.Net.Http.Headers;
using System.Text;

namespace Tramlo.Platform;

/// <summary>
/// One polled HTTP exchange. It is made and sent on the main thread, transfers in the background, and
/// its owner reads <see cref="IsDone"/>, <see cref="Error"/> and the progress once per frame; nothing
/// here calls back, so the owner's callbacks run on the main thread.
///
/// <see cref="Error"/> is set for a connection or TLS failure, a time-out, an HTTP status of 400 and
/// up, and a redirect that is not followed; a response without an error is a success, whatever its
/// body. "file://" addresses (also behind "jar:") are read from the disk by the request itself.
/// Response and content headers are merged, names kept as the client delivered them and looked up
/// without regard to case; the first of a repeated name wins.
/// </summary>
public sealed class WebTransfer : IDisposable
{
    public const string METHOD_GET = "GET";
    public const string METHOD_POST = "POST";
    public const string ERROR_TIMEOUT = "Request timeout";
    public const string ERROR_ABORTED = "Request aborted";
    private const string _cFileScheme = "file://";
    private const string _cJarPrefix = "jar:";
    private const int _cBufferSize = 128 * 1024;
    private const long _cLargestPreallocated = 256L * 1024 * 1024;

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private HttpContent? _content;
    private CancellationTokenSource? _cancel;
    private volatile bool _sent, _done, _disposed, _timedOutByOwner;
    private volatile string? _error;
    private long _received;
    private long _contentLength = -1;
    private int _responseCode;
    private Dictionary<string, string>? _responseHeaders;
    private byte[]? _data;
    private bool _bodyInFile, _bodyFileClaimed;
    private string? _text;

    public WebTransfer(string url, string method = METHOD_GET)
    {
        Url = url ?? "";
        Method = string.IsNullOrEmpty(method) ? METHOD_GET : method.ToUpperInvariant();
    }

    public static WebTransfer Get(string url) => new(url);

    /// <summary>A POST of a URL-encoded form, fields in the given order; a field without a value is sent empty.</summary>
    public static WebTransfer PostForm(string url, IEnumerable<KeyValuePair<string, string?>> fields)
    {
        var request = new WebTransfer(url, METHOD_POST);
        request._content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? "")));
        return request;
    }

    /// <summary>A POST of raw bytes; the content type, when given, goes on the content.</summary>
    public static WebTransfer PostRaw(string url, byte[] body, string? contentType = null)
    {
        var request = new WebTransfer(url, METHOD_POST) { _content = new ByteArrayContent(body ?? Array.Empty<byte>()) };
        if (!string.IsNullOrEmpty(contentType)) request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>Whole seconds the exchange may take, headers and body; 0 for no limit of its own.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Off by default: service calls must not follow a redirect, which would lose their Authorization header.</summary>
    public bool FollowRedirects { get; set; }

    /// <summary>
    /// When set before <see cref="Send"/>, the body is streamed into this file instead of memory (large
    /// downloads); the file holds a complete body only once the request succeeded, and is removed when
    /// it fails or is disposed first. When the file cannot be made the body is kept in memory.
    /// </summary>
    public string? BodyFile { get; set; }

    public bool IsFileAddress => LocalPath(Url) != null;
    public bool IsSent => _sent;
    public bool IsDone => _done;
    public string? Error => _error;

    /// <summary>The HTTP status, once the response headers have arrived; 200 for a file read; else 0.</summary>
    public int ResponseCode => Volatile.Read(ref _responseCode);

    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>The body's length when the response declared it, else -1.</summary>
    public long ContentLength => Interlocked.Read(ref _contentLength);

    /// <summary>0 to 1: the share of a declared body received; 1 once done; 0 when the length is not known yet.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done) return 1f;
            var length = ContentLength;
            return length > 0 ? (float)Math.Min(1.0, DownloadedBytes / (double)length) : 0f;
        }
    }

    /// <summary>The response headers once they have arrived (null before); lookups ignore case.</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders => Volatile.Read(ref _responseHeaders);

    public string? GetResponseHeader(string name) =>
        ResponseHeaders is { } headers && headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>True when the finished body is in <see cref="BodyFile"/> rather than in memory.</summary>
    public bool IsBodyInFile => _done && _bodyInFile;

    /// <summary>The body received so far is only given once done: the bytes (read from the body file when it went there), or null.</summary>
    public byte[]? Data
    {
        get
        {
            if (!_done) return null;
            if (_data == null && _bodyInFile && BodyFile != null && File.Exists(BodyFile))
            {
                try { _data = File.ReadAllBytes(BodyFile); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            }
            return _data;
        }
    }

    /// <summary>The body as UTF-8 text without a byte-order mark; "" before it is done or without a body.</summary>
    public string Text
    {
        get
        {
            if (_text != null) return _text;
            var data = Data;
            if (!_done) return "";
            return _text = data == null ? "" : Encoding.UTF8.GetString(data).TrimStart('\uFEFF');
        }
    }

    /// <summary>Sets a request header, replacing an earlier value; content headers (Content-Type) go on the body.</summary>
    public void SetRequestHeader(string name, string? value)
    {
        if (string.IsNullOrEmpty(name)) return;
        _requestHeaders.RemoveAll(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value ?? ""));
    }

    public void Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) throw new InvalidOperationException("a web transfer is sent once");
        _sent = true;
        _cancel = new CancellationTokenSource();
        if (TimeoutSeconds > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        var token = _cancel.Token;
        // A file is opened and read on a worker; an exchange starts here, since everything it does before
        // its first wait (taking a pooled connection, writing the request) is brief and never blocks.
        if (IsFileAddress) _ = Task.Run(() => RunAsync(token));
        else
        {
            var previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null); // its continuations run on the pool, not in a frame
            try { _ = RunAsync(token); }
            finally { SynchronizationContext.SetSynchronizationContext(previous); }
        }
    }

    /// <summary>The owner's own time-out ended the exchange: it is aborted, and counts as unreachable when no status came.</summary>
    public void TimeOut()
    {
        if (_done || !_sent) return;
        _timedOutByOwner = true;
        // the exchange may end (and let go of its token source) between the check above and here
        try { _cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts a running exchange and removes an unfinished or unclaimed body file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _cancel?.Cancel(); } catch (ObjectDisposedException) { }
        if (BodyFile != null && !_bodyFileClaimed) TryDelete(BodyFile);
    }

    /// <summary>
    /// Moves a finished body file to <paramref name="target"/> (replacing it; a rename, so readers see
    /// the old file or the whole new one) and keeps reading the body from there. False, with the
    /// failure's text, when there is no finished body file or the move fails.
    /// </summary>
    public bool TryMoveBodyFile(string target, out string? error)
    {
        if (!IsBodyInFile || BodyFile == null || _bodyFileClaimed)
        {
            error = "the body is not in a file of its own";
            return false;
        }
        try
        {
            File.Move(BodyFile, target, overwrite: true);
            File.SetLastWriteTimeUtc(target, DateTime.UtcNow);
            BodyFile = target;
            _bodyFileClaimed = true;
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    public override string ToString() => Method + " " + Url;

    // ---- the background side ----

    private async Task RunAsync(CancellationToken token)
    {
        try
        {
            if (LocalPath(Url) is { } path) await ReadFileAsync(path, token).ConfigureAwait(false);
            else await ExchangeAsync(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            var aborted = _disposed && !_timedOutByOwner;
            _error = aborted ? ERROR_ABORTED : ERROR_TIMEOUT;
            if (!aborted && ResponseCode == 0 && !IsFileAddress) Connectivity.RecordUnreachable();
            DiscardBodyFile();
        }
        catch (HttpRequestException e)
        {
            _error = Describe(e);
            if (e.HttpRequestError is HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError or HttpRequestError.SecureConnectionError
                && ResponseCode == 0)
                Connectivity.RecordUnreachable();
            DiscardBodyFile();
        }
        catch (Exception e)
        {
            _error = e.Message;
            DiscardBodyFile();
        }
        finally
        {
            _done = true;
            _content?.Dispose();
            _cancel?.Dispose();
        }
    }

    private async Task ExchangeAsync(CancellationToken token)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _error = "Cannot handle the address '" + Url + "'";
            return;
        }
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri) { Content = _content };
        foreach (var (name, value) in _requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (_content == null) continue; // a content header on a request without a body has nothing to describe
            _content.Headers.Remove(name);
            _content.Headers.TryAddWithoutValidation(name, value);
        }

        using var response = await Http.Transport.SendAsync(message, FollowRedirects, token).ConfigureAwait(false);
        Volatile.Write(ref _responseHeaders, MergeHeaders(response));
        Volatile.Write(ref _responseCode, (int)response.StatusCode);
        Connectivity.RecordReached();

        var code = (int)response.StatusCode;
        if (code >= 400)
        {
            _error = StatusLine(response);
            return;
        }
        if (code is >= 300 and < 400)
        {
            _error = StatusLine(response) + " (a redirect to '" + response.Headers.Location + "', not followed)";
            return;
        }
        if (response.Content.Headers.ContentLength is { } length) Interlocked.Exchange(ref _contentLength, length);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await ReceiveAsync(body, token).ConfigureAwait(false);
    }

    private async Task ReadFileAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            _error = "Cannot read file '" + path + "': it does not exist";
            return;
        }
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, _cBufferSize, useAsync: true);
            Interlocked.Exchange(ref _contentLength, stream.Length);
            Volatile.Write(ref _responseCode, 200);
            await ReceiveAsync(stream, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _error = "Cannot read file '" + path + "': " + e.Message;
        }
    }

    /// <summary>Copies the body into the body file, or into memory, counting what arrived.</summary>
    private async Task ReceiveAsync(Stream body, CancellationToken token)
    {
        FileStream? file = null;
        if (BodyFile != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(BodyFile))!);
                file = new FileStream(BodyFile, FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null; // kept in memory; the owner's own write then reports the folder's fault
            }
        }
        if (file != null)
        {
            await using (file) await ReceiveIntoFileAsync(body, file, token).ConfigureAwait(false);
            _bodyInFile = true;
            return;
        }
        var declared = ContentLength;
        _data = declared >= 0 && declared <= _cLargestPreallocated
            ? await ReceiveDeclaredAsync(body, declared, token).ConfigureAwait(false)
            : await ReceiveUndeclaredAsync(body, token).ConfigureAwait(false);
    }

    private async Task ReceiveIntoFileAsync(Stream body, FileStream file, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(_cBufferSize);
        try
        {
            int read;
            while ((read = await body.ReadAsync(buffer.AsMemory(0, _cBufferSize), token).ConfigureAwait(false)) > 0)
            {
                await file.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                Interlocked.Add(ref _received, read);
            }
            await file.FlushAsync(token).ConfigureAwait(false);
            file.Flush(flushToDisk: true);
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>A body of a declared length goes straight into an array of that length.</summary>
    private async Task<byte[]> ReceiveDeclaredAsync(Stream body, long declared, CancellationToken token)
    {
        var data = new byte[declared];
        var filled = 0;
        int read;
        while (filled < data.Length && (read = await body.ReadAsync(data.AsMemory(filled), token).ConfigureAwait(false)) > 0)
        {
            filled += read;
            Interlocked.Add(ref _received, read);
        }
        var probe = ArrayPool<byte>.Shared.Rent(1);
        try
        {
            if (filled == data.Length && await body.ReadAsync(probe.AsMemory(0, 1), token).ConfigureAwait(false) == 0) return data;
        }
        finally { ArrayPool<byte>.Shared.Return(probe); }
        throw new IOException("the body's length differs from the declared " + declared + " bytes");
    }

    private async Task<byte[]> ReceiveUndeclaredAsync(Stream body, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(_cBufferSize);
        try
        {
            using var memory = new MemoryStream();
            int read;
            while ((read = await body.ReadAsync(buffer.AsMemory(0, _cBufferSize), token).ConfigureAwait(false)) > 0)
            {
                memory.Write(buffer, 0, read);
                Interlocked.Add(ref _received, read);
            }
            return memory.ToArray();
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    private void DiscardBodyFile()
    {
        if (BodyFile != null && !_bodyFileClaimed) TryDelete(BodyFile);
    }

    private static Dictionary<string, string> MergeHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders source)
        {
            foreach (var header in source.NonValidated)
                headers.TryAdd(header.Key, string.Join(", ", header.Value));
        }
    }

    private static string StatusLine(HttpResponseMessage response) =>
        "HTTP/" + response.Version.ToString(2) + " " + (int)response.StatusCode + " " + (response.ReasonPhrase ?? response.StatusCode.ToString());

    private static string Describe(HttpRequestException e)
    {
        var what = e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            _ => "Request failed",
        };
        var inner = e.InnerException?.Message;
        return string.IsNullOrEmpty(inner) || inner == e.Message ? what + ": " + e.Message : what + ": " + e.Message + " " + inner;
    }

    /// <summary>The disk path of a "file://" or "jar:file://" address, else null.</summary>
    internal static string? LocalPath(string url)
    {
        var rest = url.AsSpan();
        if (rest.StartsWith(_cJarPrefix, StringComparison.OrdinalIgnoreCase)) rest = rest[_cJarPrefix.Length..];
        if (!rest.StartsWith(_cFileScheme, StringComparison.OrdinalIgnoreCase)) return null;
        var path = rest[_cFileScheme.Length..].ToString();
        // "file:///C:/x" names a drive path on Windows
        if (OperatingSystem.IsWindows() && path.Length > 2 && path[0] == '/' && path[2] == ':') path = path[1..];
        return path;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
