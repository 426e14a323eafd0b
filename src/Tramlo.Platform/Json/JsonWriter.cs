using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tramlo.Platform;

/// <summary>
/// Writes JSON text token by token into a text buffer of its own, always in the invariant culture.
/// <see cref="Validate"/> (on by default) makes calls that would not form valid JSON, or nest
/// containers deeper than the parser reads, raise <see cref="InvalidOperationException"/>; off, the
/// writer writes what it is told. Both switches may change while writing. Doubles are written so
/// that they read back as doubles ("5.0"). Non-ASCII text is written as is; only quotes,
/// backslashes, control characters and the two JavaScript line separators are escaped, and a lone
/// surrogate (which has no UTF-8 form) is written as U+FFFD, as the string's UTF-8 bytes would
/// read. Dispose returns the pooled buffer.
/// </summary>
public sealed class JsonWriter : IDisposable
{
    private const int _cInitialBuffer = 1024;
    private const int _cKeptBuffer = 4096;
    private const int _cIndent = 2;

    // ASCII only, so the search stays on the fast vector path; the two line separators are found
    // by a range search of their own.
    private static readonly SearchValues<char> _escapedAscii = SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\b\t\n\u000B\f\r\u000E\u000F" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F");

    // One frame per open container: whether it is an object and whether it holds an item yet.
    private const byte _cObject = 1, _cHasItems = 2;

    private char[] _buffer = Array.Empty<char>();   // rented on the first write
    private int _length;
    private FrameBuffer _nearFrames;                  // the first levels live inside the writer
    private byte[]? _deepFrames;
    private int _depth;
    private bool _afterName;
    private bool _rootWritten;
    private bool _disposed;

    [InlineArray(32)]
    private struct FrameBuffer
    {
        private byte _first;
    }

    // One writer per thread is kept for JsonData.ToJson, so writing a small tree allocates only its text.
    [OutlivesReset("pool: one spare writer per thread, emptied when rented")]
    [ThreadStatic] private static JsonWriter? _spare;

    internal static JsonWriter RentSpare(bool prettyPrint)
    {
        var writer = _spare ?? new JsonWriter();
        _spare = null;
        writer.Reset();
        writer.Validate = false;
        writer.PrettyPrint = prettyPrint;
        return writer;
    }

    internal static void ReturnSpare(JsonWriter writer)
    {
        // A small buffer stays with the spare writer; a large one goes back to the pool.
        if (writer._buffer.Length > _cKeptBuffer) writer.ReleaseBuffer();
        _spare = writer;
    }

    public bool Validate { get; set; } = true;
    public bool PrettyPrint { get; set; }

    /// <summary>The number of characters written so far.</summary>
    public int Length => _length;

    /// <summary>The open containers.</summary>
    public int Depth => _depth;

    /// <summary>The text written so far.</summary>
    public override string ToString() => new(_buffer, 0, _length);

    /// <summary>Forgets everything written, keeping the switches.</summary>
    public void Reset()
    {
        _length = 0;
        _depth = 0;
        _afterName = false;
        _rootWritten = false;
    }

    public void Dispose()
    {
        _disposed = true;
        ReleaseBuffer();
    }

    private void ReleaseBuffer()
    {
        var buffer = _buffer;
        _buffer = Array.Empty<char>();
        _length = 0;
        if (buffer.Length > 0) ArrayPool<char>.Shared.Return(buffer);
    }

    private ref byte Frame(int level) => ref level < 32 ? ref _nearFrames[level] : ref _deepFrames![level - 32];

    // ---- structure ----

    public void WriteObjectStart()
    {
        CheckNesting();
        BeginValue();
        Append('{');
        Push(_cObject);
    }

    public void WriteObjectEnd() => End(true, '}');

    public void WriteArrayStart()
    {
        CheckNesting();
        BeginValue();
        Append('[');
        Push(0);
    }

    public void WriteArrayEnd() => End(false, ']');

    public void WritePropertyName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Validate && (_depth == 0 || (Frame(_depth - 1) & _cObject) == 0 || _afterName))
            throw new InvalidOperationException(_afterName
                ? "JsonWriter: property name \"" + name + "\" follows a property name without a value"
                : "JsonWriter: property name \"" + name + "\" outside an object");
        Separate();
        AppendString(name);
        Append(':');
        if (PrettyPrint) Append(' ');
        _afterName = true;
    }

    // ---- values ----

    /// <summary>A string, or JSON null for null.</summary>
    public void Write(string? value)
    {
        if (value == null)
        {
            WriteNull();
            return;
        }
        BeginValue();
        AppendString(value);
    }

    public void Write(bool value)
    {
        BeginValue();
        Append(value ? "true" : "false");
    }

    public void Write(int value) => WriteInteger(value);

    public void Write(long value) => WriteInteger(value);

    public void Write(ulong value) => WriteInteger(value);

    private void WriteInteger<T>(T value) where T : ISpanFormattable
    {
        BeginValue();
        RawInteger(value);
    }

    public void Write(decimal value)
    {
        BeginValue();
        Append(value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A double in its shortest round-trip form, with ".0" added to integral values.
    /// NaN and the infinities have no JSON form and raise.</summary>
    public void Write(double value)
    {
        if (!double.IsFinite(value)) RawDouble(value); // raises before anything is written
        BeginValue();
        RawDouble(value);
    }

    public void WriteNull()
    {
        BeginValue();
        Append("null");
    }

    // ---- raw output for callers that guarantee valid JSON themselves (no bookkeeping) ----

    internal void RawChar(char c) => Append(c);
    internal void RawString(string value) => AppendString(value);
    internal void RawBool(bool value) => Append(value ? "true" : "false");
    internal void RawNull() => Append("null");

    internal void RawInteger<T>(T value) where T : ISpanFormattable
    {
        Reserve(20);
        value.TryFormat(_buffer.AsSpan(_length), out var n, default, CultureInfo.InvariantCulture);
        _length += n;
    }

    internal void RawDouble(double value)
    {
        if (!double.IsFinite(value)) throw new InvalidOperationException("JsonWriter: JSON has no form for " + value.ToString(CultureInfo.InvariantCulture));
        Reserve(34);
        _length += FormatDouble(value, _buffer.AsSpan(_length));
    }

    internal static string FormatDouble(double value)
    {
        Span<char> text = stackalloc char[34];
        return new string(text[..FormatDouble(value, text)]);
    }

    private static int FormatDouble(double value, Span<char> into)
    {
        var n = TryFormatFixed(value, into);
        if (n > 0) return n;
        value.TryFormat(into, out n, "R", CultureInfo.InvariantCulture);
        if (double.IsFinite(value) && into[..n].IndexOfAny('.', 'E') < 0)
        {
            into[n++] = '.';
            into[n++] = '0';
        }
        return n;
    }

    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly double[] _cPowersOfTen = { 1, 10, 100, 1e3, 1e4, 1e5, 1e6 };

    // Most doubles in data have a few decimals. The fewest decimals k for which an integer m gives
    // back the value as m / 10^k (the division a reader performs, exact for these sizes) are the
    // shortest fixed form, found far faster than by the general shortest round-trip search.
    private static int TryFormatFixed(double value, Span<char> into)
    {
        var magnitude = Math.Abs(value);
        if (!(magnitude >= 1e-3 && magnitude < 1e15)) return 0;
        for (var k = 0; k < _cPowersOfTen.Length; k++)
        {
            var scale = _cPowersOfTen[k];
            var m = Math.Round(value * scale);
            if (m / scale != value || Math.Abs(m) >= 9007199254740992d) continue;
            Span<char> digits = stackalloc char[20];
            ((long)Math.Abs(m)).TryFormat(digits, out var count, default, CultureInfo.InvariantCulture);
            var n = 0;
            if (m < 0) into[n++] = '-';
            var whole = count - k;
            if (whole <= 0)
            {
                into[n++] = '0';
                into[n++] = '.';
                for (var z = whole; z < 0; z++) into[n++] = '0';
                digits[..count].CopyTo(into[n..]);
                return n + count;
            }
            digits[..whole].CopyTo(into[n..]);
            n += whole;
            into[n++] = '.';
            if (k == 0)
            {
                into[n++] = '0';
                return n;
            }
            digits[whole..count].CopyTo(into[n..]);
            return n + k;
        }
        return 0;
    }

    // ---- internals ----

    private void BeginValue()
    {
        if (_afterName)
        {
            _afterName = false;
            return;
        }
        if (_depth == 0)
        {
            if (Validate && _rootWritten) throw new InvalidOperationException("JsonWriter: a second value after the root value");
            _rootWritten = true;
            return;
        }
        if (Validate && (Frame(_depth - 1) & _cObject) != 0)
            throw new InvalidOperationException("JsonWriter: a value in an object needs a property name first");
        Separate();
    }

    // Comma and line break before an item of the open container.
    private void Separate()
    {
        if (_depth == 0) return;
        ref var frame = ref Frame(_depth - 1);
        if ((frame & _cHasItems) != 0) Append(',');
        frame |= _cHasItems;
        if (PrettyPrint) NewLine(_depth);
    }

    private void End(bool isObject, char close)
    {
        if (Validate)
        {
            if (_depth == 0 || ((Frame(_depth - 1) & _cObject) != 0) != isObject)
                throw new InvalidOperationException("JsonWriter: " + close + " does not close an open " + (isObject ? "object" : "array"));
            if (_afterName) throw new InvalidOperationException("JsonWriter: the object ends after a property name without a value");
        }
        _afterName = false;
        if (_depth > 0)
        {
            _depth--;
            if (PrettyPrint && (Frame(_depth) & _cHasItems) != 0) NewLine(_depth);
        }
        Append(close);
    }

    // Validating, the writer refuses to nest deeper than the parser reads back; nothing is written then.
    private void CheckNesting()
    {
        if (Validate && _depth >= JsonTreeBuilder.MaxDepth) throw JsonTreeBuilder.TooDeep();
    }

    private void Push(byte frame)
    {
        if (_depth >= 32 && (_deepFrames == null || _depth - 32 == _deepFrames.Length))
            Array.Resize(ref _deepFrames, Math.Max(32, (_deepFrames?.Length ?? 0) * 2));
        Frame(_depth++) = frame;
    }

    private void NewLine(int level)
    {
        Reserve(1 + level * _cIndent);
        _buffer[_length++] = '\n';
        _buffer.AsSpan(_length, level * _cIndent).Fill(' ');
        _length += level * _cIndent;
    }

    private void AppendString(string value)
    {
        var text = value.AsSpan();
        Reserve(text.Length + 2);
        _buffer[_length++] = '"';
        while (true)
        {
            var plain = IndexOfEscaped(text);
            var run = plain < 0 ? text : text[..plain];
            Reserve(run.Length + 2);
            run.CopyTo(_buffer.AsSpan(_length));
            _length += run.Length;
            if (plain < 0) break;
            var c = text[plain];
            if (!char.IsSurrogate(c))
            {
                AppendEscape(c);
                text = text[(plain + 1)..];
            }
            else if (char.IsHighSurrogate(c) && plain + 1 < text.Length && char.IsLowSurrogate(text[plain + 1]))
            {
                _buffer[_length++] = c;
                _buffer[_length++] = text[plain + 1];
                text = text[(plain + 2)..];
            }
            else
            {
                // A lone surrogate has no UTF-8 form: a reader would see U+FFFD, so that is what is written.
                _buffer[_length++] = '\uFFFD';
                text = text[(plain + 1)..];
            }
        }
        Append('"');
    }

    // The first character that is escaped or is a surrogate (a pair is written as it is, a lone one replaced).
    private static int IndexOfEscaped(ReadOnlySpan<char> text)
    {
        var ascii = text.IndexOfAny(_escapedAscii);
        var before = ascii < 0 ? text : text[..ascii];
        // The two line separators and the surrogates lie at U+2028 and above, where most text has nothing.
        var high = before.IndexOfAnyInRange('\u2028', '\uFFFF');
        if (high < 0) return ascii;
        var rest = before[high..];
        var separator = rest.IndexOfAnyInRange('\u2028', '\u2029');
        var surrogate = (separator >= 0 ? rest[..separator] : rest).IndexOfAnyInRange('\uD800', '\uDFFF');
        if (surrogate >= 0) return high + surrogate;
        return separator >= 0 ? high + separator : ascii;
    }

    private void AppendEscape(char c)
    {
        var short_ = c switch
        {
            '"' => '"', '\\' => '\\', '\b' => 'b', '\f' => 'f', '\n' => 'n', '\r' => 'r', '\t' => 't', _ => '\0',
        };
        Reserve(6);
        _buffer[_length++] = '\\';
        if (short_ != '\0')
        {
            _buffer[_length++] = short_;
            return;
        }
        _buffer[_length++] = 'u';
        ((int)c).TryFormat(_buffer.AsSpan(_length, 4), out _, "X4", CultureInfo.InvariantCulture);
        _length += 4;
    }

    private void Append(char c)
    {
        Reserve(1);
        _buffer[_length++] = c;
    }

    private void Append(string text)
    {
        Reserve(text.Length);
        text.CopyTo(_buffer.AsSpan(_length));
        _length += text.Length;
    }

    private void Reserve(int more)
    {
        if (_length + more <= _buffer.Length) return;
        ObjectDisposedException.ThrowIf(_disposed, this);
        var bigger = ArrayPool<char>.Shared.Rent(Math.Max(Math.Max(_buffer.Length * 2, _cInitialBuffer), _length + more));
        _buffer.AsSpan(0, _length).CopyTo(bigger);
        if (_buffer.Length > 0) ArrayPool<char>.Shared.Return(_buffer);
        _buffer = bigger;
    }
}
