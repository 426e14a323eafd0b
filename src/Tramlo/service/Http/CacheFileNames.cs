using System.Security.Cryptography;
using System.Text;

namespace Tramlo.Service;

/// <summary>
/// Turns names taken from outside (request names holding a user name or an id, download addresses)
/// into single file names in the cache folder: the characters that would leave the folder ("/", "\",
/// NUL) become "_", and a name too long for the file system keeps its start and gets a hash of the
/// whole instead of the rest. Names that are safe and short stay as they are.
/// </summary>
public static class CacheFileNames
{
    /// <summary>A cache folder as the requests join names to it: with its closing "/" (added when it lacks one).</summary>
    public static string Folder(string? folder)
    {
        folder ??= "";
        return folder.EndsWith('/') ? folder : folder + "/";
    }

    /// <summary>
    /// Bytes a cache name may take. File names stop at 255 bytes; the longest companion of a cache file
    /// (its header side file, and the temporary name it is written under) adds 52 to its name.
    /// </summary>
    public const int MAX_NAME_BYTES = 200;
    private const int _cHashHexLength = 32;

    /// <summary>The safe form of <paramref name="name"/>, at most <paramref name="maxBytes"/> UTF-8 bytes long.</summary>
    public static string Safe(string? name, int maxBytes = MAX_NAME_BYTES)
    {
        var text = name ?? "";
        if (text.AsSpan().IndexOfAny('/', '\\', '\0') >= 0)
            text = text.Replace('/', '_').Replace('\\', '_').Replace('\0', '_');
        if (Encoding.UTF8.GetByteCount(text) <= maxBytes) return text;

        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name ?? "")))[.._cHashHexLength];
        var budget = maxBytes - _cHashHexLength - 1;
        var prefix = new StringBuilder();
        var used = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (used + rune.Utf8SequenceLength > budget) break;
            used += rune.Utf8SequenceLength;
            prefix.Append(rune.ToString());
        }
        return prefix + "_" + hash;
    }
}
