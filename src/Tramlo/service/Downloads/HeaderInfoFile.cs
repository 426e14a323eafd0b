using System.Collections.Frozen;
using System.Text;

namespace Tramlo.Service;

/// <summary>
/// The "_headerInfo.txt" side file of a cached download: the reply's headers as "{", then one line
/// per header (CR LF, a tab, "name":"value" and a comma, the last comma dropped), then CR LF and "}".
/// A backslash or double quote inside a name or value is written with a backslash before it, so an
/// ETag's quotes survive; files without either are byte-identical to the unescaped form. Cookies and
/// credentials are never written: nothing reads them back, and the file is plain text on the disk.
/// </summary>
public static class HeaderInfoFile
{
    public const string SUFFIX = "_headerInfo.txt";
    private const string _cNewLine = "\r\n";

    private static readonly FrozenSet<string> _neverStored = new[]
    {
        "Set-Cookie", "Set-Cookie2", "Authorization", "Proxy-Authorization", "Cookie",
    }.ToFrozenSet(StringComparer.OrdinalIgnoreCase);

    /// <summary>The side file of a cache file: its path cut before a "." of the file name, then the suffix.</summary>
    public static string PathFor(string cacheFilePath)
    {
        var dot = cacheFilePath.LastIndexOf('.');
        var slash = cacheFilePath.LastIndexOf('/');
        return (dot > slash ? cacheFilePath[..dot] : cacheFilePath) + SUFFIX;
    }

    public static bool IsStored(string name) => !_neverStored.Contains(name);

    public static string Write(IEnumerable<KeyValuePair<string, string>> headers)
    {
        var text = new StringBuilder("{");
        foreach (var (name, value) in headers)
        {
            if (!IsStored(name)) continue;
            text.Append(_cNewLine).Append('\t').Append('"');
            Escape(text, name);
            text.Append("\":\"");
            Escape(text, value);
            text.Append("\",");
        }
        text.Length--; // the last comma, or the "{" when no header was written
        return text.Append(_cNewLine).Append('}').ToString();
    }

    /// <summary>Adds the pairs of a side file's text to the table; a name already there keeps its value.</summary>
    public static void Read(string text, IDictionary<string, string> into)
    {
        string? name = null;
        var current = new StringBuilder();
        var inQuotes = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!inQuotes)
            {
                if (c == '"') inQuotes = true;
                continue;
            }
            if (c == '\\' && i + 1 < text.Length && text[i + 1] is '\\' or '"')
            {
                current.Append(text[++i]);
                continue;
            }
            if (c != '"')
            {
                if (c is not ('\r' or '\n' or '\t')) current.Append(c);
                continue;
            }
            inQuotes = false;
            if (name == null) name = current.ToString();
            else
            {
                into.TryAdd(name, current.ToString());
                name = null;
            }
            current.Clear();
        }
    }

    private static void Escape(StringBuilder into, string text)
    {
        foreach (var c in text)
        {
            if (c is '\\' or '"') into.Append('\\');
            into.Append(c);
        }
    }
}
