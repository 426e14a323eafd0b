namespace Tramlo.Platform;

/// <summary>
/// The install point of the operating system's services and the checks in front of them. The host
/// puts the program's backend in <see cref="Current"/> (<see cref="HostBackends.Os"/>); until then,
/// and after a process reset, a backend that opens nothing stands in (tests never start a browser).
/// An address or path refused here never reaches the backend, and the refusal is logged without
/// the value, since addresses may carry one-time sign-on tokens.
/// </summary>
public static class OsServices
{
    private const string _cTag = "[Os] ";
    public const string PDF_EXTENSION = ".pdf";
    private static ReadOnlySpan<byte> _cPdfMagic => "%PDF-"u8;

    private static IOsServices _current = new UnavailableOsServices();

    static OsServices() => ProcessState.RegisterReset(() => _current = new UnavailableOsServices());

    /// <summary>The backend in place; setting none puts the one that opens nothing back.</summary>
    public static IOsServices Current
    {
        get => _current;
        set => _current = value ?? new UnavailableOsServices();
    }

    /// <summary>Shows the address in the system browser; only absolute http and https addresses are handed on.</summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsBrowserAddress(url))
        {
            Log.Warning(_cTag + "Refused to open an address that is not an absolute http or https address");
            return false;
        }
        return _current.OpenUrl(url!);
    }

    /// <summary>Opens a local PDF document; only an existing, non-executable PDF file is handed on, by its full path.</summary>
    public static bool OpenDocument(string? path)
    {
        if (!TryDocumentPath(path, out var fullPath, out var reason))
        {
            Log.Warning(_cTag + "Refused to open a document: " + reason);
            return false;
        }
        return _current.OpenDocument(fullPath);
    }

    public static bool KeepScreenAwake
    {
        get => _current.KeepScreenAwake;
        set => _current.KeepScreenAwake = value;
    }

    /// <summary>
    /// An absolute http or https address with a host, holding no blank or control character (which a
    /// browser or opener might read as the end of the address or the start of another argument).
    /// </summary>
    public static bool IsBrowserAddress(string? url)
    {
        if (string.IsNullOrEmpty(url) || HasBlankOrControl(url)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            && uri.Host.Length > 0;
    }

    /// <summary>
    /// A fully qualified path of an existing regular file without control characters and, on Unix,
    /// without an execute bit, that is a PDF: its content begins with "%PDF-" and its name ends in
    /// ".pdf" or has no extension (a download's cache file). A downloaded document is data: an opener
    /// may run what is marked executable, and picks the program by the name's extension (a ".jar" or
    /// ".desktop" would be run), so nothing else is handed on. Answers the full path (".." steps
    /// resolved) or why the path is refused.
    /// </summary>
    public static bool TryDocumentPath(string? path, out string fullPath, out string reason)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(path) || !Path.IsPathFullyQualified(path)) { reason = "the path is not a full path"; return false; }
        if (path.Any(char.IsControl)) { reason = "the path holds a control character"; return false; }
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) { reason = "no such file"; return false; }
        if (!OperatingSystem.IsWindows() && IsExecutable(full)) { reason = "the file is marked executable"; return false; }
        var extension = Path.GetExtension(full);
        if (extension.Length > 0 && !extension.Equals(PDF_EXTENSION, StringComparison.OrdinalIgnoreCase)) { reason = "the file is not named as a PDF"; return false; }
        if (!BeginsAsPdf(full)) { reason = "the file is not a PDF"; return false; }
        fullPath = full;
        reason = "";
        return true;
    }

    private static bool BeginsAsPdf(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            Span<byte> head = stackalloc byte[_cPdfMagic.Length];
            return stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.SequenceEqual(_cPdfMagic);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool IsExecutable(string path)
    {
        try
        {
            const UnixFileMode execute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            return (File.GetUnixFileMode(path) & execute) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static bool HasBlankOrControl(string text)
    {
        foreach (var c in text)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return true;
        return false;
    }
}

/// <summary>Stands in until a program installs its backend: opens nothing (one warning each time) and keeps the awake flag.</summary>
internal sealed class UnavailableOsServices : IOsServices
{
    public bool KeepScreenAwake { get; set; }

    public bool OpenUrl(string url)
    {
        Log.Warning("[Os] No system browser in this run; the address was not opened");
        return false;
    }

    public bool OpenDocument(string path)
    {
        Log.Warning("[Os] No document viewer in this run; the document was not opened");
        return false;
    }
}
