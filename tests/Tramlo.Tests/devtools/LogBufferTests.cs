/*
 * Tests a ring of chars that holds log entries until they are read back, dumped, cleared or pushed
 * out. A write comes in through Log, LogWarning or LogError, which removes the oldest entries when
 * the new one needs their room and counts them in _pDropCount. Read then walks what is left,
 * oldest first, as pairs of level and text. The TEST size of 32 units is small enough for short
 * strings to reach the limits.
 */
using Tramlo.DevTools;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.DevTools;

[Collection(StaticsCollection.Name)]
public class LogBufferTests
{
    /// <summary>
    /// ForEachEntry takes one callback per level. All three add to the same list, so the order
    /// across levels is kept and can be compared.
    /// </summary>
    private static List<(char type, string text)> Read(LogBuffer buffer)
    {
        var entries = new List<(char, string)>();
        buffer.ForEachEntry(t => entries.Add(('M', t)), t => entries.Add(('W', t)), t => entries.Add(('E', t)));
        return entries;
    }

    [Fact]
    public void MessageThatFillsTheBufferExactlyIsDroppedByTheNextOne()
    {
        var buffer = new LogBuffer(LogBuffer.EBufferSize.TEST, false);
        // An entry costs three units of header plus its text, and one unit is kept for the end
        // mark: 3 + 28 + 1 = 32, a full buffer.
        buffer.Log(new string('a', 28));
        Assert.Equal(new[] { ('M', new string('a', 28)) }, Read(buffer));

        buffer.LogWarning("hi");

        Assert.Equal(new[] { ('W', "hi") }, Read(buffer));
        Assert.Equal(1, buffer._pDropCount);
    }

    [Fact]
    public void MessageTooLongIsRefusedAndKeepsTheEntries()
    {
        using var log = new LogCapture();
        var buffer = new LogBuffer(LogBuffer.EBufferSize.TEST, false);
        buffer.Log("kept");

        // One char more needs 3 + 29 + 1 = 33 units. Dropping entries could not make that fit, so
        // the refusal must come before anything is dropped.
        buffer.Log(new string('a', 29));

        Assert.True(log.Contains("[LogBuffer] message too long", LogLevel.Error));
        Assert.Equal(new[] { ('M', "kept") }, Read(buffer));
    }

    [Fact]
    public void ZeroSizedBufferRefusesEverything()
    {
        using var log = new LogCapture();
        var buffer = new LogBuffer(LogBuffer.EBufferSize.ZERO, false);
        // Even an empty text needs its header, so it is refused too, with one line logged.
        buffer.Log("");
        Assert.Empty(Read(buffer));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void EntriesThatWrapReadBackWholeInOrderAndDropsAreCounted()
    {
        var buffer = new LogBuffer(LogBuffer.EBufferSize.TEST, false);
        var stored = new List<string>();
        for (int i = 0; i < 9; i++)
        {
            string text = "entry" + i;
            buffer.LogError(text);
            stored.Add(text);
        }

        // Each entry takes 3 + 6 units; 32 units hold three of them with the end mark.
        Assert.Equal(stored.TakeLast(3).Select(t => ('E', t)), Read(buffer));
        Assert.Equal(6, buffer._pDropCount);
        Assert.InRange(buffer._pFirstEntryPos, 0, buffer._pLength - 1);
        // The next position is not wrapped: it may run past the buffer's length, but stays less
        // than one length ahead of the first entry.
        Assert.InRange(buffer._pNextEntryPos, buffer._pFirstEntryPos, buffer._pFirstEntryPos + buffer._pLength - 1);

        buffer.Clear();
        Assert.Equal(0, buffer._pDropCount);
        Assert.Empty(Read(buffer));
    }

    [Fact]
    public void DumpWritesEachEntryAtItsLevelInOrderThenClears()
    {
        var buffer = new LogBuffer(LogBuffer.EBufferSize._1K, false);
        buffer.Log("one");
        buffer.LogError("two");
        buffer.LogWarning("three");
        // The capture starts after the writes, so its lines can only come from the dump.
        using var log = new LogCapture();

        buffer.DumpToEngineLog(null, true);

        Assert.Equal(new[] { (LogLevel.Info, "one"), (LogLevel.Error, "two"), (LogLevel.Warning, "three") },
            log.Lines.Select(l => (l.Level, l.Text)));
        Assert.Empty(Read(buffer));
    }

    [Fact]
    public void MissingActionSkipsItsEntries()
    {
        var buffer = new LogBuffer(LogBuffer.EBufferSize._1K, false);
        buffer.Log("a");
        buffer.LogWarning("b");
        var seen = new List<string>();
        buffer.ForEachEntry(seen.Add, null, null);
        Assert.Equal(new[] { "a" }, seen);
    }

    [Fact]
    public void TimeStampIsTheRealTimeInFrontOfTheMessage()
    {
        using var host = new HeadlessHost();
        host.Step(1, 3.5f);
        var buffer = new LogBuffer(LogBuffer.EBufferSize.TEST, true);

        buffer.Log("ab");

        Assert.Equal(new[] { ('M', "@3.5: ab") }, Read(buffer));
        Assert.Equal(('M', (char)0, (char)8), (buffer.At(0), buffer.At(1), buffer.At(2)));
    }

    [Fact]
    public void NoDebugLoggerDoesNothing()
    {
        using var log = new LogCapture();
        NoDebugLogger.Log("x");
        NoDebugLogger.Log("x", this);
        NoDebugLogger.LogWarning("x");
        NoDebugLogger.LogWarning("x", this);
        NoDebugLogger.LogError("x");
        NoDebugLogger.LogError("x", this);
        Assert.Empty(log.Lines);
    }
}
