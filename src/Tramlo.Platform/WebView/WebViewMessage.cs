using System.Collections.ObjectModel;

namespace Tramlo.Platform;

/// <summary>
/// A page's navigation to an intercepted scheme, split the way pages write their messages:
/// "scheme://path?name=value&amp;name=value". The scheme is the text before "://"; the path the text
/// after it up to "?" (kept as written); the members the text after "?" split at "&amp;", each split at
/// "=" into a name and a value, both percent-decoded once. A value ends at a second "=", so pages
/// percent-encode "&amp;", "=" and "%" in values; a name given twice has its values joined with ",".
/// A member without "=" has the value "".
/// </summary>
public sealed class WebViewMessage
{
    private static readonly IReadOnlyDictionary<string, string> _cNoArgs = new ReadOnlyDictionary<string, string>(new Dictionary<string, string>());

    private WebViewMessage(string rawMessage, string scheme, string path, IReadOnlyDictionary<string, string> args)
    {
        RawMessage = rawMessage;
        Scheme = scheme;
        Path = path;
        Args = args;
    }

    /// <summary>The address as the page navigated to it.</summary>
    public string RawMessage { get; }

    /// <summary>The text before "://" ("" when there is none).</summary>
    public string Scheme { get; }

    /// <summary>The text between "://" and "?" (for "marlet://activity?..." that is "activity"), not decoded.</summary>
    public string Path { get; }

    /// <summary>The decoded members by name (ordinal).</summary>
    public IReadOnlyDictionary<string, string> Args { get; }

    /// <summary>The member's value, or none when the message does not have it.</summary>
    public string? Get(string name) => Args.TryGetValue(name, out var value) ? value : null;

    public static WebViewMessage Parse(string rawMessage)
    {
        rawMessage ??= "";
        var schemeEnd = rawMessage.IndexOf("://", StringComparison.Ordinal);
        var scheme = schemeEnd < 0 ? "" : rawMessage[..schemeEnd];
        var rest = schemeEnd < 0 ? rawMessage : rawMessage[(schemeEnd + 3)..];
        var query = rest.IndexOf('?');
        var path = query < 0 ? rest : rest[..query];
        if (query < 0 || query == rest.Length - 1) return new WebViewMessage(rawMessage, scheme, path, _cNoArgs);

        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in rest[(query + 1)..].Split('&'))
        {
            if (part.Length == 0) continue;
            var pieces = part.Split('=');
            var name = Decode(pieces[0]);
            var value = pieces.Length > 1 ? Decode(pieces[1]) : "";
            args[name] = args.TryGetValue(name, out var before) ? before + "," + value : value;
        }
        return new WebViewMessage(rawMessage, scheme, path, new ReadOnlyDictionary<string, string>(args));
    }

    /// <summary>Percent-decoding of one piece ("+" stays "+", as pages encode with encodeURIComponent); a malformed escape stays as written.</summary>
    private static string Decode(string text) => Uri.UnescapeDataString(text);

    public override string ToString() => RawMessage;
}
