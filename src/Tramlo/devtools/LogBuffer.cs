using System.Globalization;
using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// An in-memory ring of log entries in one power-of-two array of 16-bit text units; when full, the
/// oldest entries are dropped. Each entry is a type unit, its text length as two units (high, low)
/// and the text; one end mark follows the last entry. Main thread only.
/// </summary>
public sealed class LogBuffer
{
    public const string LOG_TAG = "[LogBuffer] ";
    public const char LOG_TYPE_NULL = 'N';
    public const char LOG_TYPE_MESSAGE = 'M';
    public const char LOG_TYPE_WARNING = 'W';
    public const char LOG_TYPE_ERROR = 'E';
    public const string TIME_STAMP_BEGIN = "@";
    public const string TIME_STAMP_END = ": ";

    // Type unit, two length units and the end mark.
    private const int _cEntryOverhead = 4;

    /// <summary>The exponent of the buffer length, counted in 16-bit units.</summary>
    public enum EBufferSize
    {
        ZERO = 0, TEST = 5,
        _1K = 10, _2K = 11, _4K = 12, _8K = 13, _16K = 14, _32K = 15, _64K = 16, _128K = 17, _256K = 18, _512K = 19,
        _1M = 20, _2M = 21, _4M = 22, _8M = 23, _16M = 24, _32M = 25, _64M = 26, _128M = 27, _256M = 28, _512M = 29,
    }

    private readonly char[] _buffer;
    private readonly int _idxModMask;
    private readonly bool _isShowTimeStamp;
    private int _firstEntryPos;
    private int _nextEntryPos;
    private int _dropCount;

    public LogBuffer(EBufferSize bufferSize, bool isShowTimeStamp)
    {
        _buffer = new char[1 << ((int)bufferSize & 31)];
        _idxModMask = _buffer.Length - 1;
        _isShowTimeStamp = isShowTimeStamp;
        Clear();
    }

    public int _pLength => _buffer.Length;
    public int _pDropCount => _dropCount;
    public int _pFirstEntryPos => _firstEntryPos;
    public int _pNextEntryPos => _nextEntryPos;

    public void Log(string? message, object? context = null) => Store(LOG_TYPE_MESSAGE, message);
    public void LogWarning(string? message, object? context = null) => Store(LOG_TYPE_WARNING, message);
    public void LogError(string? message, object? context = null) => Store(LOG_TYPE_ERROR, message);

    public void Clear()
    {
        _firstEntryPos = 0;
        _nextEntryPos = 0;
        _buffer[0] = LOG_TYPE_NULL;
        _dropCount = 0;
    }

    /// <summary>Hands each entry's text, oldest first, to the action of its type; a missing action skips it.</summary>
    public void ForEachEntry(Action<string>? onMessage, Action<string>? onWarning, Action<string>? onError)
    {
        int pos = _firstEntryPos;
        // The end mark always follows the last entry; the bound only guards against a damaged ring.
        while (pos - _firstEntryPos < _buffer.Length)
        {
            Action<string>? action;
            switch (At(pos))
            {
                case LOG_TYPE_MESSAGE: action = onMessage; break;
                case LOG_TYPE_WARNING: action = onWarning; break;
                case LOG_TYPE_ERROR: action = onError; break;
                default: return;
            }
            int length = ReadLength(pos + 1);
            if (action != null) action(ReadText(pos + 3, length));
            pos += 3 + length;
        }
    }

    /// <summary>Writes every entry, oldest first, to the host log at its level; then clears when asked.</summary>
    public void DumpToEngineLog(string? logPrefix = null, bool isClearLog = false)
    {
        string prefix = logPrefix ?? "";
        ForEachEntry(
            text => Platform.Log.Info(prefix + text),
            text => Platform.Log.Warning(prefix + text),
            text => Platform.Log.Error(prefix + text));
        if (isClearLog) Clear();
    }

    private void Store(char type, string? message)
    {
        message ??= "";
        string stamp = _isShowTimeStamp ? TimeStampText() : "";
        int length = message.Length + (_isShowTimeStamp ? TIME_STAMP_BEGIN.Length + stamp.Length + TIME_STAMP_END.Length : 0);
        if ((long)length + _cEntryOverhead > _buffer.Length)
        {
            Platform.Log.Error(LOG_TAG + "message too long");
            return;
        }

        while (_nextEntryPos + length + _cEntryOverhead - _firstEntryPos > _buffer.Length)
            DropOldest();

        int pos = _nextEntryPos;
        Put(pos++, type);
        Put(pos++, (char)((uint)length >> 16));
        Put(pos++, (char)(length & 0xFFFF));
        if (_isShowTimeStamp)
        {
            pos = Write(pos, TIME_STAMP_BEGIN);
            pos = Write(pos, stamp);
            pos = Write(pos, TIME_STAMP_END);
        }
        pos = Write(pos, message);
        _nextEntryPos = pos;
        Put(pos, LOG_TYPE_NULL);

        _firstEntryPos &= _idxModMask;
        _nextEntryPos &= _idxModMask;
        if (_nextEntryPos < _firstEntryPos) _nextEntryPos += _buffer.Length;
    }

    private void DropOldest()
    {
        _dropCount++;
        char type = At(_firstEntryPos);
        if (type is LOG_TYPE_MESSAGE or LOG_TYPE_WARNING or LOG_TYPE_ERROR)
            _firstEntryPos += 3 + ReadLength(_firstEntryPos + 1);
        else
            _firstEntryPos += 1;
    }

    private static string TimeStampText() =>
        Clock.RealTime.ToString("G7", CultureInfo.InvariantCulture);

    internal char At(int pos) => _buffer[pos & _idxModMask];

    private void Put(int pos, char unit) => _buffer[pos & _idxModMask] = unit;

    private int ReadLength(int pos) => (At(pos) << 16) | At(pos + 1);

    private int Write(int pos, string text)
    {
        int start = pos & _idxModMask;
        int first = Math.Min(text.Length, _buffer.Length - start);
        text.CopyTo(0, _buffer, start, first);
        text.CopyTo(first, _buffer, 0, text.Length - first);
        return pos + text.Length;
    }

    private string ReadText(int pos, int length)
    {
        int start = pos & _idxModMask;
        int first = Math.Min(length, _buffer.Length - start);
        if (first == length) return new string(_buffer, start, length);
        return string.Concat(_buffer.AsSpan(start, first), _buffer.AsSpan(0, length - first));
    }
}
