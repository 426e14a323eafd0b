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
        var unrelated = new Thread(() => Log.Error("someone else's"));
        unrelated.UnsafeStart();
        unrelated.Join();
        capture.Dispose();
        Log.Info("after");

        Assert.Equal(new[] { (LogLevel.Warning, "mine"), (LogLevel.Info, "child of mine") },
            capture.Lines.Select(l => (l.Level, l.Text)));
    }
}
