/*
 * Covers the two places a log line ends up here: a LogCapture, which collects lines from its own
 * asynchronous flow until disposed, and a FileLogSink, which appends to a file and keeps one
 * previous file. The file tests each use a fresh path from NewLogPath, dispose the sink before
 * looking at the files, and compare the text that LinesOf leaves once the time stamp is cut off.
 */
using Tramlo.Platform;

namespace Tramlo.Tests.Platform;

public class LogTests
{
    [Fact]
    public async Task CaptureSeesItsOwnFlowOnlyAndStopsWhenDisposed()
    {
        var capture = new LogCapture();
        Log.Warning("mine");
        await Task.Run(() => Log.Info("child of mine"));
        // UnsafeStart does not pass on the execution context, whereas Task.Run does, so this
        // thread counts as a stranger to the capture. Join makes sure its line was logged while
        // the capture was still active.
        var unrelated = new Thread(() => Log.Error("someone else's"));
        unrelated.UnsafeStart();
        unrelated.Join();
        capture.Dispose();
        Log.Info("after");

        Assert.Equal(new[] { (LogLevel.Warning, "mine"), (LogLevel.Info, "child of mine") },
            capture.Lines.Select(l => (l.Level, l.Text)));
    }

    private static string NewLogPath() => Path.Combine(Path.GetTempPath(), "tramlo-log-" + Guid.NewGuid().ToString("N"), "tramlo.log");

    /// <summary>
    /// Cuts each line after the first space found from index 11 on, passing over any earlier space
    /// in the stamp. A level tag such as "[warning]" stays in the text. A missing file gives an
    /// empty array.
    /// </summary>
    private static string[] LinesOf(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Select(l => l[(l.IndexOf(' ', 11) + 1)..]).ToArray() : [];

    /// <summary>Writes numbered lines of a length through a sink of a limit; the file and the one previous file stay within it and hold the latest lines, in order.</summary>
    [Theory]
    [InlineData(1000, 10, 40)]
    [InlineData(1000, 100, 40)]
    [InlineData(1000, 25, 37)]
    [InlineData(4096, 1000, 60)]
    [InlineData(100, 5, 99)]
    public void The_log_file_rolls_over_to_one_previous_file_at_its_size_limit(int maxBytes, int lines, int length)
    {
        var path = NewLogPath();
        using (var sink = new FileLogSink(path, maxBytes))
            for (var i = 0; i < lines; i++) sink.Write(new LogEntry(LogLevel.Info, i.ToString("D5").PadRight(length, 'x'), null));

        var current = LinesOf(path);
        var previous = LinesOf(path + FileLogSink.PREVIOUS_SUFFIX);
        var lineBytes = 24 + length + 1; // time stamp, text, line feed
        Assert.True(new FileInfo(path).Length <= Math.Max(maxBytes, lineBytes), "the log is past its limit");
        if (previous.Length > 0) Assert.True(new FileInfo(path + FileLogSink.PREVIOUS_SUFFIX).Length <= Math.Max(maxBytes, lineBytes));
        var kept = previous.Concat(current).Select(l => int.Parse(l[..5])).ToArray();
        // The kept numbers must run without a gap up to the last one, with the previous file's
        // lines first.
        Assert.Equal(Enumerable.Range(lines - kept.Length, kept.Length), kept);
        // Also fails if nothing was kept, which the range check before it would let through.
        Assert.Equal(lines - 1, kept[^1]);
        Assert.Equal(lines * lineBytes <= maxBytes, previous.Length == 0);
        // As many of the latest lines as fit in one file are always kept.
        Assert.True(kept.Length >= Math.Min(lines, maxBytes / lineBytes), $"only {kept.Length} lines kept");
    }

    [Fact]
    public void A_log_file_past_its_limit_when_opened_rolls_over_at_once_replacing_the_previous_one()
    {
        var path = NewLogPath();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, new string('o', 5000) + "\n");
        File.WriteAllText(path + FileLogSink.PREVIOUS_SUFFIX, "older\n");

        using (var sink = new FileLogSink(path, 4096)) sink.Write(new LogEntry(LogLevel.Warning, "new run", null));

        Assert.Equal(new[] { "[warning] new run" }, LinesOf(path));
        // 5000 letters and a line feed: the old log was moved whole, and "older" is gone.
        Assert.Equal(5001, new FileInfo(path + FileLogSink.PREVIOUS_SUFFIX).Length);
    }

    [Fact]
    public void A_log_file_within_its_limit_is_appended_to()
    {
        var path = NewLogPath();
        using (var sink = new FileLogSink(path, 4096)) sink.Write(new LogEntry(LogLevel.Info, "first run", null));
        using (var sink = new FileLogSink(path, 4096)) sink.Write(new LogEntry(LogLevel.Info, "second run", null));

        Assert.Equal(new[] { "first run", "second run" }, LinesOf(path));
        Assert.False(File.Exists(path + FileLogSink.PREVIOUS_SUFFIX));
    }
}
