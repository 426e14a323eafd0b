using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using ArmCrc32 = System.Runtime.Intrinsics.Arm.Crc32;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// The CRC-32 of zip archives (polynomial 0x04C11DB7, bits reflected, starting from and ending with
/// all ones). Updates chain: <c>Update(Update(0, a), b)</c> is the CRC of a followed by b. Unpacking
/// checks every byte it writes, so the sum must keep pace with inflating: it folds 64 bytes at a time
/// with carry-less multiplication where the processor has it, uses the CRC instructions of ARM
/// processors, and falls back to a table that handles 16 bytes per step.
/// </summary>
public static class Crc32
{
    // The generator without its x^32 term, in normal bit order (bit k is the coefficient of x^k),
    // and with its bits reversed, for the reflected order.
    private const uint _cPolynomial = 0x04C11DB7;
    private const uint _cReflected = 0xEDB88320;

    [OutlivesReset("a pure cache: the tables follow from the polynomial alone")]
    private static readonly uint[] _table = MakeTable();

    // Folding constants (see FoldBlocks): x^(n-1) mod P for a fold over n bits, bit-reversed into 64 bits.
    private static readonly Vector128<ulong> _cFold512 = Vector128.Create(FoldConstant(512 + 64), FoldConstant(512));
    private static readonly Vector128<ulong> _cFold128 = Vector128.Create(FoldConstant(128 + 64), FoldConstant(128));

    /// <summary>The CRC of <paramref name="data"/> after the data that gave <paramref name="crc"/> (0 for none).</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        var register = ~crc;
        if (Pclmulqdq.IsSupported && Sse2.IsSupported && data.Length >= 64)
        {
            var folded = data.Length & ~15;
            register = FoldBlocks(register, data[..folded]);
            data = data[folded..];
        }
        else if (ArmCrc32.Arm64.IsSupported)
        {
            while (data.Length >= 8)
            {
                register = ArmCrc32.Arm64.ComputeCrc32(register, BinaryPrimitives.ReadUInt64LittleEndian(data));
                data = data[8..];
            }
        }
        return ~UpdateTable(register, data);
    }

    /// <summary>The CRC by the table alone, whatever the processor offers (for tests of the fast paths).</summary>
    internal static uint UpdatePortable(uint crc, ReadOnlySpan<byte> data) => ~UpdateTable(~crc, data);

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

    // ---- folding ----

    /// <summary>
    /// x^(bits - 1) mod P, bit-reversed into 64 bits. With the bytes loaded little-endian, a register
    /// bit i holds the coefficient of x^(127 - i) of its 16-byte block, so each 64-bit half is its
    /// polynomial bit-reversed; a carry-less product of two reversed halves lands one place short of
    /// the block's order, which the missing x^1 in the constant makes up.
    /// </summary>
    private static ulong FoldConstant(int bits)
    {
        ulong remainder = 1;
        for (var i = 0; i < bits - 1; i++)
        {
            remainder <<= 1;
            if ((remainder & 0x1_0000_0000UL) != 0) remainder ^= 0x1_0000_0000UL | _cPolynomial;
        }
        ulong reversed = 0;
        for (var k = 0; k < 32; k++)
            if ((remainder & (1UL << k)) != 0) reversed |= 1UL << (63 - k);
        return reversed;
    }

    /// <summary>
    /// Runs the register over whole 16-byte blocks (at least four). A block A followed by B is worth
    /// A·x^128 + B modulo P; A·x^128 is congruent to the halves of A times x^192 and x^128, a value of
    /// fewer than 128 bits, so blocks fold into one that leaves the remainder unchanged. Four such
    /// sums run side by side (each jumping 512 bits), are folded into one, and the table finishes it.
    /// </summary>
    private static uint FoldBlocks(uint register, ReadOnlySpan<byte> blocks)
    {
        ref var start = ref MemoryMarshal.GetReference(blocks);
        var a0 = Load(ref start, 0) ^ Vector128.CreateScalar((ulong)register);
        var a1 = Load(ref start, 16);
        var a2 = Load(ref start, 32);
        var a3 = Load(ref start, 48);
        var offset = 64;
        for (; offset + 64 <= blocks.Length; offset += 64)
        {
            a0 = Fold(a0, _cFold512) ^ Load(ref start, offset);
            a1 = Fold(a1, _cFold512) ^ Load(ref start, offset + 16);
            a2 = Fold(a2, _cFold512) ^ Load(ref start, offset + 32);
            a3 = Fold(a3, _cFold512) ^ Load(ref start, offset + 48);
        }
        var sum = Fold(a0, _cFold128) ^ a1;
        sum = Fold(sum, _cFold128) ^ a2;
        sum = Fold(sum, _cFold128) ^ a3;
        for (; offset < blocks.Length; offset += 16) sum = Fold(sum, _cFold128) ^ Load(ref start, offset);

        Span<byte> last = stackalloc byte[16];
        MemoryMarshal.Write(last, in sum);
        return UpdateTable(0, last);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Fold(Vector128<ulong> block, Vector128<ulong> constants) =>
        Pclmulqdq.CarrylessMultiply(block, constants, 0x00) ^ Pclmulqdq.CarrylessMultiply(block, constants, 0x11);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Load(ref byte start, int offset) =>
        Unsafe.ReadUnaligned<Vector128<ulong>>(ref Unsafe.Add(ref start, offset));
}
