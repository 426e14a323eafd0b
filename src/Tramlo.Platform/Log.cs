using System.Collections.Immutable;

namespace Tramlo.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the host log: its level, its text and the object it concerns, if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, object? Context)
{
    public override string ToString() => $"{Level}: {Text}";
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The host log. Process-wide sinks (console, file) see every line; a <see cref="LogCapture"/>
/// sees only the lines written from its own logical flow, so parallel tests never read each
/// other's lines.
/// </summary>
public static class Log
{
    private static ImmutableArray<ILogSink> _sinks = ImmutableArray<ILogSink>.Empty;
    private static readonly AsyncLocal<ImmutableArray<ILogSink>> _scoped = new();

    // A reset forgets the process-wide sinks; their owner (the host) closes them. Captures belong to
    // their own flow and stay until disposed.
    static Log() => ProcessState.RegisterReset(() => _sinks = ImmutableArray<ILogSink>.Empty);

    public static void Info(string text, object? context = null) => Write(LogLevel.Info, text, context);
    public static void Warning(string text, object? context = null) => Write(LogLevel.Warning, text, context);
    public static void Error(string text, object? context = null) => Write(LogLevel.Error, text, context);

    public static void Write(LogLevel level, string text, object? context = null)
    {
        var entry = new LogEntry(level, text ?? "", context);
        foreach (var sink in _sinks) sink.Write(entry);
        var scoped = _scoped.Value;
        if (!scoped.IsDefault)
            foreach (var sink in scoped) sink.Write(entry);
    }

    public static void AddSink(ILogSink sink) => ImmutableInterlocked.Update(ref _sinks, s => s.Add(sink));
    public static void RemoveSink(ILogSink sink) => ImmutableInterlocked.Update(ref _sinks, s => s.Remove(sink));

    internal static void AddScoped(ILogSink sink)
    {
        var current = _scoped.Value;
        _scoped.Value = (current.IsDefault ? ImmutableArray<ILogSink>.Empty : current).Add(sink);
    }

    internal static void RemoveScoped(ILogSink sink)
    {
        var current = _scoped.Value;
        if (!current.IsDefault) _scoped.Value = current.Remove(sink);
    }
}

/// <summary>Collects the log lines written from the creating flow until disposed.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _lines = new();

    public LogCapture() => Log.AddScoped(this);

    public IReadOnlyList<LogEntry> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public bool Contains(string fragment, LogLevel? level = null) =>
        Lines.Any(l => (level == null || l.Level == level) && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear() { lock (_lines) _lines.Clear(); }

    public void Write(in LogEntry entry) { lock (_lines) _lines.Add(entry); }

    public void Dispose() => Log.RemoveScoped(this);
}

/// <summary>Writes log lines to standard output (warnings and errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(Format(entry));
    }

    internal static string Format(in LogEntry entry) => entry.Level switch
    {
        LogLevel.Warning => "[warning] " + entry.Text,
        LogLevel.Error => "[error] " + entry.Text,
        _ => entry.Text,
    };
}

/// <summary>
/// Appends log lines with a time stamp to a file, keeping it bounded: once the next line would take
/// the file past its size limit (or the file is past it when opened), the file becomes the one previous
/// file (its name with ".1", replacing the one before) and a new file begins. Failures to write are
/// dropped, never thrown.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DEFAULT_MAX_BYTES = 5L * 1024 * 1024;

    /// <summary>Ends the name of the one previous file.</summary>
    public const string PREVIOUS_SUFFIX = ".1";

    private static readonly System.Text.Encoding _cUtf8 = new System.Text.UTF8Encoding(false);
    private static readonly int _cNewLineBytes = Environment.NewLine.Length;

    private readonly string _path;
    private readonly long _maxBytes;
    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _length;
    private bool _disposed;

    public FileLogSink(string path, long maxBytes = DEFAULT_MAX_BYTES)
    {
        _path = path;
        _maxBytes = Math.Max(1, maxBytes);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path) && new FileInfo(path).Length >= _maxBytes) RollOver();
            _writer = Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writer = null;
        }
    }

    /// <summary>Whether the file could be opened (lines are dropped while it cannot).</summary>
    public bool IsOpen => _writer != null;

    public string PreviousPath => _path + PREVIOUS_SUFFIX;

    public void Write(in LogEntry entry)
    {
        var line = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + ConsoleLogSink.Format(entry);
        var bytes = _cUtf8.GetByteCount(line) + _cNewLineBytes;
        lock (_gate)
        {
            var writer = _writer;
            if (writer == null) return;
            try
            {
                if (_length > 0 && _length + bytes > _maxBytes)
                {
                    writer.Dispose();
                    _writer = null;
                    RollOver();
                    _writer = writer = Open();
                }
                writer.WriteLine(line);
                _length += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that cannot be moved or reopened ends the log; the program carries on.
                _writer?.Dispose();
                _writer = null;
            }
        }
    }

    private StreamWriter Open()
    {
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
        _length = stream.Length;
        return new StreamWriter(stream, _cUtf8) { AutoFlush = true };
    }

    /// <summary>The file becomes the previous one; where it cannot be moved, it starts again empty, so the log stays bounded.</summary>
    private void RollOver()
    {
        try
        {
            File.Move(_path, PreviousPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            using (new FileStream(_path, FileMode.Truncate, FileAccess.Write, FileShare.Read)) { }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _writer?.Dispose();
            _writer = null;
        }
    }
}
