using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// The CRC-32 of zip archives (polynomial 0x04C11DB7, bits reflected, starting from and ending with
/// all ones). Updates chain: <c>Update(Update(0, a), b)</c> is the CRC of a followed by b. A table
/// takes 16 bytes per step.
/// </summary>
public static class Crc32
{
    // The generator 0x04C11DB7 with its bits reversed, for the reflected order.
    private const uint _cReflected = 0xEDB88320;

    [OutlivesReset("a pure cache: the tables follow from the polynomial alone")]
    private static readonly uint[] _table = MakeTable();

    /// <summary>The CRC of <paramref name="data"/> after the data that gave <paramref name="crc"/> (0 for none).</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data) => ~UpdateTable(~crc, data);

    // ---- table ----

    // Sixteen tables: table k gives the effect of a byte followed by k zero bytes, so sixteen bytes
    // are taken in one step of independent lookups.
    private static uint[] MakeTable()
    {
        var table = new uint[16 * 256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var bit = 0; bit < 8; bit++) c = (c & 1) != 0 ? _cReflected ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        for (var k = 1; k < 16; k++)
            for (var i = 0; i < 256; i++)
            {
                var previous = table[(k - 1) * 256 + i];
                table[k * 256 + i] = (previous >> 8) ^ table[previous & 0xFF];
            }
        return table;
    }

    // The register as the sum runs: not complemented at either end.
    private static uint UpdateTable(uint register, ReadOnlySpan<byte> data)
    {
        ref var t = ref MemoryMarshal.GetArrayDataReference(_table);
        while (data.Length >= 16)
        {
            var a = BinaryPrimitives.ReadUInt32LittleEndian(data) ^ register;
            var b = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            var c = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
            var d = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
            register = At(ref t, 15, a) ^ At(ref t, 14, a >> 8) ^ At(ref t, 13, a >> 16) ^ At(ref t, 12, a >> 24)
                ^ At(ref t, 11, b) ^ At(ref t, 10, b >> 8) ^ At(ref t, 9, b >> 16) ^ At(ref t, 8, b >> 24)
                ^ At(ref t, 7, c) ^ At(ref t, 6, c >> 8) ^ At(ref t, 5, c >> 16) ^ At(ref t, 4, c >> 24)
                ^ At(ref t, 3, d) ^ At(ref t, 2, d >> 8) ^ At(ref t, 1, d >> 16) ^ At(ref t, 0, d >> 24);
            data = data[16..];
        }
        foreach (var value in data) register = _table[(register ^ value) & 0xFF] ^ (register >> 8);
        return register;
    }

    // The entry of table k for the low byte of the value; the index stays below 16 * 256.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint At(ref uint table, int k, uint value) => Unsafe.Add(ref table, k * 256 + (int)(value & 0xFF));
}
