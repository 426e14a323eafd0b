using System.Text;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// The XOR work of saved data: UTF-8 bytes XORed with the derived key, packed as standard Base64.
/// This is obfuscation, not protection: the key follows from the persistence key and the table, so
/// nothing secret belongs in XOR-encoded data.
/// </summary>
public partial class XOREncryption
{
    public const string _b64 = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";

    [OutlivesReset("pure cache: the Base64 alphabet's lookup, built the same each time")]
    private static Dictionary<char, int>? _b64Lookup;
    private static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Encodes <paramref name="input"/> with the derived key; "" for none or "". An empty key leaves the bytes as they are;
    /// a lone surrogate becomes U+FFFD, as UTF-8 cannot hold it.</summary>
    public static string Encode(string? input, string derivedKey)
    {
        if (string.IsNullOrEmpty(input)) return "";
        var bytes = Encoding.UTF8.GetBytes(input);
        Xor(bytes, derivedKey);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// Decodes text made by <see cref="Encode"/>. Text that is not such output (a character outside the
    /// alphabet, a length that is no multiple of four, bytes that are not UTF-8) raises
    /// <see cref="FormatException"/>; the handler turns that into an empty result.
    /// </summary>
    public static string Decode(string? input, string derivedKey)
    {
        if (string.IsNullOrEmpty(input)) return "";
        if (input.Length % 4 != 0) throw new FormatException("the length is no multiple of four");
        var lookup = _b64Lookup ??= BuildLookup();
        var bytes = new byte[input.Length / 4 * 3];
        var count = 0;
        for (var g = 0; g < input.Length; g += 4)
        {
            var v = 0;
            for (var i = 0; i < 4; i++)
            {
                if (!lookup.TryGetValue(input[g + i], out var sextet)) throw new FormatException("a character outside the alphabet");
                v = (v << 6) | sextet;
            }
            bytes[count++] = (byte)(v >> 16);
            if (input[g + 2] != '=') bytes[count++] = (byte)(v >> 8);
            if (input[g + 3] != '=') bytes[count++] = (byte)v;
        }
        var array = bytes.AsSpan(0, count);
        Xor(array, derivedKey);
        try { return _strictUtf8.GetString(array); }
        catch (DecoderFallbackException e) { throw new FormatException("the bytes are not UTF-8", e); }
    }

    private static void Xor(Span<byte> bytes, string key)
    {
        if (key.Length == 0) return;
        for (var j = 0; j < bytes.Length; j++) bytes[j] ^= (byte)key[j % key.Length];
    }

    private static Dictionary<char, int> BuildLookup()
    {
        var lookup = new Dictionary<char, int>(65);
        for (var i = 0; i < _b64.Length; i++) lookup[_b64[i]] = i;
        lookup['='] = 0;
        return lookup;
    }
}
