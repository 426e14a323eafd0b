using System.Globalization;
using System.Net;

namespace Tramlo.Platform;

/// <summary>
/// The "http.connectTo" map: service domains answered by a local address. The address, the Host
/// header and the TLS server name stay those of the request; only the socket goes elsewhere. A domain
/// matches itself and its sub-domains, ignoring case; the longest matching domain wins.
/// </summary>
internal static class ConnectTo
{
    internal readonly record struct Entry(string Domain, string Host, int Port);

    private static readonly object _gate = new();
    [OutlivesReset("a parse cache keyed by the setting's text; a fresh run parses the same text the same way")]
    private static (string Text, Entry[] Entries) _cache = ("", Array.Empty<Entry>());

    /// <summary>Where a connection to <paramref name="host"/> goes instead, or null to connect as asked.</summary>
    public static Entry? Map(string host)
    {
        var entries = Current();
        Entry? best = null;
        foreach (var entry in entries)
        {
            if (!Matches(host, entry.Domain)) continue;
            if (best == null || entry.Domain.Length > best.Value.Domain.Length) best = entry;
        }
        return best;
    }

    internal static bool Matches(string host, string domain)
    {
        host = host.TrimEnd('.');
        if (host.Equals(domain, StringComparison.OrdinalIgnoreCase)) return true;
        return host.Length > domain.Length + 1
            && host[host.Length - domain.Length - 1] == '.'
            && host.EndsWith(domain, StringComparison.OrdinalIgnoreCase);
    }

    private static Entry[] Current()
    {
        var text = Settings.Get(Http.SETTING_CONNECT_TO) ?? "";
        lock (_gate)
        {
            if (!ReferenceEquals(text, _cache.Text) && text != _cache.Text) _cache = (text, Parse(text));
            return _cache.Entries;
        }
    }

    /// <summary>The entries of the setting's text; a malformed entry is reported and skipped.</summary>
    internal static Entry[] Parse(string text)
    {
        var entries = new List<Entry>();
        foreach (var raw in text.Split(new[] { ',', ';', ' ', '\t', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = raw.IndexOf('=');
            var domain = eq > 0 ? raw[..eq].Trim().TrimStart('*', '.').TrimEnd('.') : "";
            if (domain.Length == 0 || !TrySplitHostPort(raw[(eq + 1)..], out var host, out var port))
            {
                Log.Warning("[Http] " + Http.SETTING_CONNECT_TO + ": entry '" + raw + "' is not domain=host:port; ignored");
                continue;
            }
            entries.Add(new Entry(domain, host, port));
        }
        return entries.ToArray();
    }

    private static bool TrySplitHostPort(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
        host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1]; // a bracketed IPv6 address
        return host.Length > 0 && (IPAddress.TryParse(host, out _) || Uri.CheckHostName(host) == UriHostNameType.Dns);
    }
}
