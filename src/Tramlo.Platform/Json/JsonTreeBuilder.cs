using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Tramlo.Platform;

/// <summary>
/// Builds <see cref="JsonData"/> trees from System.Text.Json's reader, without recursion: the values
/// of open containers wait on a scratch stack and each container gets arrays of its exact size when
/// it closes. Shared by <see cref="JsonData.Parse(string)"/> and <see cref="JsonTokenReader"/>, so
/// both classify numbers and report errors the same way.
/// </summary>
internal static class JsonTreeBuilder
{
    /// <summary>Deeper text is refused, and the writers refuse deeper trees, so all they write reads back.</summary>
    public const int MaxDepth = 256;

    /// <summary>The parser's depth error, raised by the writers for a tree it would refuse to read.</summary>
    public static InvalidOperationException TooDeep() =>
        new("JSON nested deeper than " + MaxDepth + " levels, which the parser refuses to read (does the tree contain itself?)");

    public static readonly JsonReaderOptions Options = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    public static JsonData? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(text, rented);
            return Parse(rented.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static JsonData? Parse(ReadOnlySpan<byte> utf8)
    {
        utf8 = SkipByteOrderMark(utf8);
        var reader = new Utf8JsonReader(utf8, isFinalBlock: true, new JsonReaderState(Options));
        try
        {
            if (!reader.Read()) throw JsonParseException.At(utf8, 0, "no JSON value in the text");
            var root = Build(ref reader, utf8, 0);
            if (reader.Read()) throw JsonParseException.At(utf8, reader.TokenStartIndex, "text after the JSON value");
            return root;
        }
        catch (JsonException e)
        {
            throw JsonParseException.FromReader(e);
        }
    }

    /// <summary>Text saved by some editors starts with a byte order mark, which the reader refuses.</summary>
    public static ReadOnlySpan<byte> SkipByteOrderMark(ReadOnlySpan<byte> utf8) =>
        utf8.StartsWith("\uFEFF"u8) ? utf8[3..] : utf8;

    /// <summary>
    /// Builds the value whose first token the reader is on, leaving the reader on its last token.
    /// <paramref name="utf8"/> is the whole text and <paramref name="offset"/> where the reader's span
    /// begins in it (for the positions of errors).
    /// </summary>
    public static JsonData? Build(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, long offset)
    {
        var first = reader.TokenType;
        if (first != JsonTokenType.StartObject && first != JsonTokenType.StartArray)
            return Scalar(ref reader, utf8, offset, NameCache.ThreadSlots);

        var scratch = Scratch.Take();
        var top = 0;          // next free slot of the value stack
        var highWater = 0;
        var depth = 0;
        // The innermost container's kind and the name of its pending member live in locals (the
        // frames keep the outer ones), so a scalar member costs no stores beyond its stack slots.
        var inObject = false;
        string? key = null;
        try
        {
            while (true)
            {
                JsonData? value;
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        scratch.Open(depth++, top, inObject, key);
                        inObject = reader.TokenType == JsonTokenType.StartObject;
                        key = null;
                        if (!reader.Read()) throw JsonParseException.At(utf8, offset + reader.BytesConsumed, "the text ends inside a container");
                        continue;
                    case JsonTokenType.PropertyName:
                        key = Text(ref reader, utf8, offset, scratch.Names);
                        if (!reader.Read()) throw JsonParseException.At(utf8, offset + reader.BytesConsumed, "the text ends inside a container");
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                    {
                        var start = scratch.FrameStart[--depth];
                        var count = top - start;
                        value = inObject
                            ? MakeObject(scratch, start, count)
                            : JsonData.WrapArray(count == 0 ? Array.Empty<JsonData?>() : scratch.Values.AsSpan(start, count).ToArray(), count);
                        top = start;
                        inObject = scratch.FrameIsObject[depth];
                        key = scratch.FrameKey[depth];
                        break;
                    }
                    default:
                        value = Scalar(ref reader, utf8, offset, scratch.Names);
                        break;
                }

                if (depth == 0) return value;
                if (top == scratch.Values.Length) scratch.Grow();
                if (inObject) scratch.Keys[top] = key!;
                scratch.Values[top++] = value;
                if (top > highWater) highWater = top;
                if (!reader.Read()) throw JsonParseException.At(utf8, offset + reader.BytesConsumed, "the text ends inside a container");
            }
        }
        finally
        {
            scratch.Release(highWater);
        }
    }

    private static JsonData MakeObject(Scratch scratch, int start, int count)
    {
        if (count == 0) return JsonData.WrapObject(Array.Empty<string>(), Array.Empty<JsonData?>(), 0, false);
        var values = scratch.Values.AsSpan(start, count).ToArray();
        var shared = scratch.SharedKeys(start, count);
        if (shared != null) return JsonData.WrapObject(shared, values, count, true);
        var keys = scratch.Keys.AsSpan(start, count).ToArray();
        var distinct = RemoveDuplicateKeys(keys, values, count);
        if (distinct != count) return JsonData.WrapObject(keys, values, distinct, false);
        // Later objects with the same names borrow this array, so this object must copy it before
        // its first change of members, like every other borrower.
        scratch.RememberKeys(keys);
        return JsonData.WrapObject(keys, values, count, true);
    }

    // A key given twice keeps its first place and its last value, as setting it twice would.
    private static int RemoveDuplicateKeys(string[] keys, JsonData?[] values, int count)
    {
        if (count < 2) return count;
        if (count <= 16)
        {
            var clean = true;
            for (var i = 1; i < count && clean; i++)
                for (var j = 0; j < i; j++)
                    if (string.Equals(keys[i], keys[j])) { clean = false; break; }
            if (clean) return count;
        }
        var seen = new Dictionary<string, int>(count, StringComparer.Ordinal);
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            if (seen.TryGetValue(keys[i], out var at))
            {
                values[at] = values[i];
                continue;
            }
            seen.Add(keys[i], kept);
            keys[kept] = keys[i];
            values[kept++] = values[i];
        }
        for (var i = kept; i < count; i++)
        {
            keys[i] = null!;
            values[i] = null;
        }
        return kept;
    }

    /// <summary>A node for the scalar token the reader is on; null for a JSON null.</summary>
    // Inlined into the build loop, which calls it for every scalar.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JsonData? Scalar(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, long offset, string?[] names)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String: return new JsonData(Text(ref reader, utf8, offset, names));
            case JsonTokenType.Number: return Number(ref reader, utf8, offset);
            case JsonTokenType.True: return new JsonData(true);
            case JsonTokenType.False: return new JsonData(false);
            case JsonTokenType.Null: return null;
            default: throw JsonParseException.At(utf8, offset + reader.TokenStartIndex, "unexpected " + reader.TokenType);
        }
    }

    /// <summary>An integral literal that fits 32 bits is an int, one that fits 64 bits a long; any
    /// other number (a fraction, an exponent, a wider integer) a double.</summary>
    public static JsonData Number(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, long offset)
    {
        var literal = reader.ValueSpan;
        // The reader has checked the grammar: an optional minus, digits, then maybe a fraction or an
        // exponent. Up to 18 digits cannot overflow, so they are summed here in the one pass that also
        // finds a '.', 'e' or 'E'; longer integers take the checked parse.
        var negative = literal[0] == '-';
        var digits = negative ? literal[1..] : literal;
        if (digits.Length <= 18)
        {
            if (TrySumDigits(digits, out var value))
            {
                if (negative) value = -value;
                return value is >= int.MinValue and <= int.MaxValue ? new JsonData((int)value) : new JsonData(value);
            }
        }
        else if (digits.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out var l))
        {
            return new JsonData(l);
        }
        if (reader.TryGetDouble(out var d) && double.IsFinite(d)) return new JsonData(d);
        throw JsonParseException.At(utf8, offset + reader.TokenStartIndex, "number out of the range of a double");
    }

    // False at the first byte that is no digit (a fraction or an exponent follows).
    private static bool TrySumDigits(ReadOnlySpan<byte> digits, out long value)
    {
        value = 0;
        foreach (var b in digits)
        {
            var digit = (uint)(b - '0');
            if (digit > 9) return false;
            value = value * 10 + digit;
        }
        return true;
    }

    /// <summary>
    /// The text of a string or property-name token; short ASCII texts are shared. Text that is not
    /// valid Unicode (bytes that are not UTF-8, an escaped surrogate without its partner) raises
    /// <see cref="JsonParseException"/> at the token, as every other malformed text does.
    /// </summary>
    public static string Text(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, long offset) =>
        Text(ref reader, utf8, offset, NameCache.ThreadSlots);

    private static string Text(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, long offset, string?[] names)
    {
        try
        {
            return reader.ValueIsEscaped ? reader.GetString()! : NameCache.Get(reader.ValueSpan, names);
        }
        // The reader raises InvalidOperationException for both faults, the strict decoder an ArgumentException.
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            throw JsonParseException.At(utf8, offset + reader.TokenStartIndex, "a string that is not valid UTF-8 or holds an unpaired surrogate");
        }
    }

    /// <summary>The reusable stacks of one thread's builds.</summary>
    private sealed class Scratch
    {
        [OutlivesReset("pool: one thread's reusable build stacks, emptied when rented")]
        [ThreadStatic] private static Scratch? _free;

        public JsonData?[] Values = new JsonData?[64];
        public string[] Keys = new string[64];
        public readonly int[] FrameStart = new int[MaxDepth + 1];
        public readonly bool[] FrameIsObject = new bool[MaxDepth + 1];
        public readonly string?[] FrameKey = new string?[MaxDepth + 1];
        public readonly string?[] Names = NameCache.ThreadSlots;

        // Key arrays of recent objects: objects of one document (and of successive replies) often
        // repeat the same names in the same order, and the names themselves are shared strings.
        private readonly string[]?[] _recentKeys = new string[]?[64];

        public string[]? SharedKeys(int start, int count)
        {
            var candidate = _recentKeys[Slot(start, count)];
            if (candidate == null || candidate.Length != count) return null;
            for (var i = 0; i < count; i++)
                if (!ReferenceEquals(candidate[i], Keys[start + i])) return null;
            return candidate;
        }

        public void RememberKeys(string[] keys) => _recentKeys[Slot(keys, 0, keys.Length)] = keys;

        private int Slot(int start, int count) => Slot(Keys, start, count);

        private static int Slot(string[] keys, int start, int count) =>
            (int)((uint)(count * 31 + RuntimeHelpers.GetHashCode(keys[start]) * 7 + RuntimeHelpers.GetHashCode(keys[start + count - 1])) % 64);

        public static Scratch Take()
        {
            var scratch = _free ?? new Scratch();
            _free = null;
            return scratch;
        }

        // Keeps the enclosing container's kind and pending member name while a nested one is built.
        public void Open(int depth, int start, bool outerIsObject, string? outerKey)
        {
            FrameStart[depth] = start;
            FrameIsObject[depth] = outerIsObject;
            FrameKey[depth] = outerKey;
        }

        public void Grow()
        {
            Array.Resize(ref Values, Values.Length * 2);
            Array.Resize(ref Keys, Values.Length);
        }

        // Drop the references so a finished tree is not kept alive by the scratch.
        public void Release(int used)
        {
            Array.Clear(Values, 0, used);
            Array.Clear(Keys, 0, used);
            Array.Clear(FrameKey);
            _free = this;
        }
    }

    /// <summary>
    /// Member names (and short values) repeat across a document and across replies, so one thread
    /// keeps the last string seen per hash slot and hands it out again instead of a new copy.
    /// </summary>
    private static class NameCache
    {
        private const int _cMaxLength = 32;
        private const int _cSlots = 1024;
        // Refuses bytes that are not UTF-8 rather than replacing them, as the reader does for escaped text.
        private static readonly UTF8Encoding _strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
        [OutlivesReset("pure cache: short member names already made into strings, per thread")]
        [ThreadStatic] private static string?[]? _slots;

        public static string?[] ThreadSlots => _slots ??= new string?[_cSlots];

        public static string Get(ReadOnlySpan<byte> utf8, string?[] slots)
        {
            var length = utf8.Length;
            if (length == 0) return "";
            if (length > _cMaxLength) return _strict.GetString(utf8);
            // A cheap hash of the length and the first and last eight bytes; a collision only costs a copy.
            ulong head, tail;
            if (length >= 8)
            {
                head = MemoryMarshal.Read<ulong>(utf8);
                tail = MemoryMarshal.Read<ulong>(utf8[(length - 8)..]);
            }
            else
            {
                head = tail = 0;
                for (var i = 0; i < length; i++) head = (head << 8) | utf8[i];
            }
            var hash = (uint)(((head * 0x9E3779B97F4A7C15UL) ^ (tail * 0xC2B2AE3D27D4EB4FUL) ^ (ulong)length) >> 40);
            ref var slot = ref slots[hash & (_cSlots - 1)];
            // Only ASCII texts are kept, and Ascii.Equals is false for any other byte.
            if (slot != null && Ascii.Equals(utf8, slot)) return slot;
            if (!Ascii.IsValid(utf8)) return _strict.GetString(utf8);
            return slot = Encoding.ASCII.GetString(utf8);
        }
    }
}
