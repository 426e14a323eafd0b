using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tramlo.Platform;

namespace Tramlo.Core;

public static partial class Utils
{
    private static readonly Regex _whiteSpace = new(@"\s+", RegexOptions.CultureInvariant);

    /// <summary>Red, green and blue as two upper-case hexadecimal digits each ("#" first when asked); alpha is left out.</summary>
    public static string ColorToHex(Color32 color, bool prefixHash) =>
        string.Create(CultureInfo.InvariantCulture, $"{(prefixHash ? "#" : "")}{color.R:X2}{color.G:X2}{color.B:X2}");

    /// <summary>
    /// The opaque colour of six hexadecimal digits RRGGBB, with or without one leading "#"; further
    /// characters are ignored. Every text that is not such a colour gives magenta.
    /// </summary>
    public static Color HexToColor(string? hex)
    {
        if (string.IsNullOrEmpty(hex)) return Color.Magenta;
        var digits = hex.AsSpan(hex[0] == '#' ? 1 : 0);
        if (digits.Length < 6) return Color.Magenta;
        if (!HexByte(digits[..2], out var r) || !HexByte(digits[2..4], out var g) || !HexByte(digits[4..6], out var b))
            return Color.Magenta;
        return new Color(r / 255f, g / 255f, b / 255f, 1f);
    }

    private static bool HexByte(ReadOnlySpan<char> pair, out byte value) =>
        byte.TryParse(pair, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// A display name from the object's text form: leading characters that are neither letters nor
    /// digits are dropped, the first is upper-cased, and a blank goes before an upper-case letter or a
    /// digit written after anything but one of those or "_" (_myVar2 gives My Var 2, URLPath stays,
    /// xPos gives XPos).
    /// </summary>
    public static string FormatLikeInspectorVariable(object? str)
    {
        var text = Convert.ToString(str, CultureInfo.InvariantCulture) ?? "";
        var result = new StringBuilder(text.Length + 4);
        var previous = '\0';
        foreach (var c in text)
        {
            if (result.Length == 0)
            {
                if (!char.IsLetterOrDigit(c)) continue;
                // The blank rule looks at what was written, so the upper-cased first letter counts.
                previous = char.ToUpperInvariant(c);
                result.Append(previous);
                continue;
            }
            if (IsCapOrDigit(c) && !IsCapOrDigit(previous) && previous != '_') result.Append(' ');
            result.Append(c);
            previous = c;
        }
        return result.ToString();
    }

    private static bool IsCapOrDigit(char c) => char.IsUpper(c) || char.IsDigit(c);

    /// <summary>Whether the text, white space removed, is standard Base64. Only none and "" are
    /// refused up front: white space alone decodes as zero bytes and counts.</summary>
    public static bool isBase64Encoded(string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        var text = _whiteSpace.Replace(str, "");
        if (text.Length % 4 != 0) return false;
        var buffer = new byte[text.Length / 4 * 3];
        return Convert.TryFromBase64String(text, buffer, out _);
    }

    /// <summary>"NULL" for none; otherwise the elements' invariant text forms joined by the separator.</summary>
    public static string arrayToCSV<T>(T[]? array, char separator) =>
        array == null ? "NULL" : string.Join(separator, array.Select(e => Convert.ToString(e, CultureInfo.InvariantCulture)));
}
