namespace Tramlo.App;

/// <summary>What a page message asks: the action of its "wvAct" member.</summary>
public enum EPageAction { None = 0, Close = 1, Error = 2, Init = 3, Unknown = 4 }

/// <summary>
/// One navigation of a page to an intercepted address, split as the pages write it:
/// "marlet://activity?wvAct=close&amp;wvLocation=...". The scheme is the text before "://", the
/// path the text after it up to "?", the members the text after "?" split at "&amp;", each split at
/// its first "=" into name and value; a value ends at a second "=", and a name given twice has its
/// values joined with ",". Names and values are percent-decoded exactly once (pages encode "&amp;",
/// "=" and "%" in values with encodeURIComponent; "+" stays "+"). A member without "=" has the
/// empty value. Never throws: any text gives a message, at worst one with no scheme.
/// </summary>
public sealed class PageMessage
{
    public const string SCHEME_APP = "marlet";
    public const string SCHEME_FILE = "file";
    public const string SCHEME_HTTPS = "https";
    public const string SCHEME_DELIMITER = "://";
    public const string ACTION_CLOSE = "close";
    public const string ACTION_ERROR = "error";
    public const string ACTION_INIT = "init";

    private readonly Dictionary<string, string> _members;

    private PageMessage(string rawUrl, string scheme, string path, Dictionary<string, string> members)
    {
        _pRawUrl = rawUrl;
        _pScheme = scheme;
        _pPath = path;
        _members = members;
    }

    /// <summary>The address as the page navigated to it.</summary>
    public string _pRawUrl { get; }
    /// <summary>The text before "://" ("" when there is none), compared exactly.</summary>
    public string _pScheme { get; }
    /// <summary>The text between "://" and "?", not decoded.</summary>
    public string _pPath { get; }
    public IReadOnlyDictionary<string, string> _pMembers => _members;

    /// <summary>The member's decoded value; none when the message lacks it.</summary>
    public string? Get(string name) => _members.TryGetValue(name, out var value) ? value : null;

    public bool Has(string name) => _members.ContainsKey(name);

    public bool _pIsAppMessage => _pScheme == SCHEME_APP;

    /// <summary>The action of an app message; <see cref="EPageAction.None"/> without "wvAct" (or for another scheme).</summary>
    public EPageAction _pAction
    {
        get
        {
            if (!_pIsAppMessage || Get(Tramlo.Core.GlobalDefines.WV_ACTION) is not { } action) return EPageAction.None;
            return action switch
            {
                ACTION_CLOSE => EPageAction.Close,
                ACTION_ERROR => EPageAction.Error,
                ACTION_INIT => EPageAction.Init,
                _ => EPageAction.Unknown,
            };
        }
    }

    public static PageMessage Parse(string? url)
    {
        var raw = url ?? "";
        var members = new Dictionary<string, string>(StringComparer.Ordinal);
        var schemeEnd = raw.IndexOf(SCHEME_DELIMITER, StringComparison.Ordinal);
        var scheme = schemeEnd < 0 ? "" : raw[..schemeEnd];
        var rest = schemeEnd < 0 ? raw : raw[(schemeEnd + SCHEME_DELIMITER.Length)..];
        var queryStart = rest.IndexOf('?');
        var path = queryStart < 0 ? rest : rest[..queryStart];
        if (queryStart >= 0)
        {
            foreach (var piece in rest[(queryStart + 1)..].Split('&'))
            {
                if (piece.Length == 0) continue;
                var parts = piece.Split('=');
                var name = Decode(parts[0]);
                var value = parts.Length > 1 ? Decode(parts[1]) : "";
                members[name] = members.TryGetValue(name, out var earlier) ? earlier + "," + value : value;
            }
        }
        return new PageMessage(raw, scheme, path, members);
    }

    /// <summary>One pass of percent-decoding; a broken escape ("%zz", a lone "%") stays as written.</summary>
    private static string Decode(string text) => text.Contains('%') ? Uri.UnescapeDataString(text) : text;

    public override string ToString() => _pScheme + SCHEME_DELIMITER + _pPath;
}
