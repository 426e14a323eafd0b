using Tramlo.Platform;

namespace DiraRezizid;

/// <summary>
/// What a neuron is made with: the creation and change modes packed in one byte (bit m of bits 0 to 2
/// for creation mode m, bit m + 3 for change mode m), a caller's object passed through a parse, and
/// the JSON reader of that parse.
/// </summary>
public sealed class CreationParameters
{
    public const int ChangeOffset = 3;
    public const int CreationMask = 7;
    public const int ChangeMask = 248;

    public byte _params = (1 << CreationMode.ADD) | (1 << (ChangeMode.CHANGE + ChangeOffset));
    public object? param;
    public JsonTokenReader? reader;

    public JsonTokenReader? getReader() => reader;

    public void setReader(JsonTokenReader? value) => reader = value;

    public int getCreationMode() => LowestBit(_params & CreationMask);

    public void setCreationMode(int mode) => _params = (byte)((_params & ChangeMask) | ((1 << mode) & CreationMask));

    public int getChangeMode() => LowestBit((_params & ChangeMask) >> ChangeOffset);

    public void setChangeMode(int mode) => _params = (byte)((_params & CreationMask) | ((1 << (mode + ChangeOffset)) & ChangeMask));

    private static int LowestBit(int bits) => bits == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(bits);
}
