using System.Text;

namespace Tramlo.Tests.Support;

/// <summary>
/// Seeded mutations of outside input for the fuzz tests: bit flips, random bytes, insertions,
/// deletions, repeats and truncation, plus fragments that readers of JSON find hard (escaped lone
/// surrogates, bytes that are not UTF-8, numbers beyond a double, deep nesting). The same seed gives
/// the same inputs, so a failure names the case that reproduces it.
/// </summary>
internal sealed class Mutator(int seed)
{
    private static readonly byte[][] _fragments =
    [
        .. new[]
        {
            "\\uD800", "\\uDC00", "\\uD83D\\uDE00", "\\u", "\\", "\"", "\\n", "1e400", "-1e39", "1e39", "0", "-", "18446744073709551615",
            "[", "]", "{", "}", ",", ":", "null", "true", "[0,0,0,0]", "[1e400,0,0]", "\"..\"", "../", "/", "link",
        }.Select(Encoding.UTF8.GetBytes),
        [0xC1, 0xBF], [0xFF], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82], [0x00],
    ];

    private readonly Random _random = new(seed);

    public int Next(int max) => _random.Next(max);

    /// <summary>One to three mutations of a copy of the input.</summary>
    public byte[] Mutate(byte[] input)
    {
        var bytes = new List<byte>(input);
        var count = 1 + _random.Next(3);
        for (var i = 0; i < count; i++) MutateOnce(bytes);
        return bytes.ToArray();
    }

    /// <summary>
    /// One to three bytes of a copy changed in place (or, rarely, the end cut off): for formats of
    /// offsets and sizes, such as archives, where shifting the bytes would only break the directory.
    /// </summary>
    public byte[] Corrupt(byte[] input)
    {
        var bytes = (byte[])input.Clone();
        if (_random.Next(20) == 0) return bytes[.._random.Next(bytes.Length)];
        var count = 1 + _random.Next(3);
        for (var i = 0; i < count; i++)
        {
            var at = _random.Next(bytes.Length);
            if (_random.Next(2) == 0) bytes[at] ^= (byte)(1 << _random.Next(8));
            else bytes[at] = (byte)_random.Next(256);
        }
        return bytes;
    }

    private void MutateOnce(List<byte> bytes)
    {
        var at = bytes.Count == 0 ? 0 : _random.Next(bytes.Count);
        switch (_random.Next(9))
        {
            case 0 when bytes.Count > 0: bytes[at] ^= (byte)(1 << _random.Next(8)); break;
            case 1 when bytes.Count > 0: bytes[at] = (byte)_random.Next(256); break;
            case 2: bytes.Insert(at, (byte)_random.Next(256)); break;
            case 3 when bytes.Count > 0: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + _random.Next(8))); break;
            case 4 when bytes.Count > 0:
                var length = Math.Min(bytes.Count - at, 1 + _random.Next(16));
                bytes.InsertRange(at, bytes.GetRange(at, length));
                break;
            case 5: bytes.RemoveRange(at, bytes.Count - at); break;
            case 6:
                var depth = 200 + _random.Next(120);
                bytes.InsertRange(at, Enumerable.Repeat((byte)'[', depth));
                bytes.AddRange(Enumerable.Repeat((byte)']', depth));
                break;
            default: bytes.InsertRange(at, _fragments[_random.Next(_fragments.Length)]); break;
        }
    }
}
