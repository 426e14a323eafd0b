using Tramlo.Core;

namespace Tramlo.Service;

/// <summary>
/// The addresses of the service calls: "https://" + the current service host + a path. Parts taken
/// from outside (a user name, a programme id, an organisation code, a sign-on path of a reply) are
/// escaped or checked here, so they can never change the host, add query keys or leave their segment.
/// </summary>
public static class ServiceAddress
{
    /// <summary>"https://" + the current service host.</summary>
    public static string Base => GlobalDefines.API_URL_PROTOCOL + GlobalDefines._pCurrentApiUrl;

    /// <summary>The base followed by a fixed path and query of the app's own.</summary>
    public static string For(string pathAndQuery) => Base + pathAndQuery;

    /// <summary>One path segment from outside, escaped whole ("/", "?", "#", "%" and the like included).</summary>
    public static string Segment(string? text) => Uri.EscapeDataString(text ?? "");

    /// <summary>A query value from outside, escaped whole ("&amp;" and "=" included).</summary>
    public static string QueryValue(string? text) => Uri.EscapeDataString(text ?? "");

    /// <summary>
    /// The base followed by a path a reply gave (the single sign-on path), or none when it is not a
    /// path on the current host: it must begin with one "/" and the address it makes must keep the host.
    /// </summary>
    public static string? ForReplyPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '/' || path.StartsWith("//", StringComparison.Ordinal) || path.Contains('\\')) return null;
        var text = Base + path;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.Equals(uri.IdnHost, GlobalDefines._pCurrentApiUrl, StringComparison.OrdinalIgnoreCase) && uri.IsDefaultPort ? text : null;
    }
}
