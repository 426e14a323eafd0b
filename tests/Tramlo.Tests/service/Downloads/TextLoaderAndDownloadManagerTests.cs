/*
 * Checks two ways of fetching text: TextLoaderBehaviour, which loads a single file or web address
 * at a time, and DownloadManager, which works through a queue. Both advance only as frames run, so
 * the tests start a load and then step frames until the callbacks have filled a list. The manager
 * is no component itself and needs its FrameTick called, either through a forwarder on a scene
 * object or by hand.
 */
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Downloads;

[Collection(StaticsCollection.Name)]
public class TextLoaderAndDownloadManagerTests(TestHttpsServer server) : HttpTestBase(server), IClassFixture<TestHttpsServer>
{
    private readonly List<string> _texts = new();

    private TextLoaderBehaviour MakeLoader() => new SceneObject("Loader").AddComponent<TextLoaderBehaviour>();

    [Fact]
    public void LoadsOneTextAtATimeWithTheCallersArguments()
    {
        File.WriteAllText(_dataFolder + "Levels.txt", "[1,2]");
        var loader = MakeLoader();
        using var log = new LogCapture();

        loader.LoadText(_dataFolder + "Levels.txt", (text, args) => _texts.Add(text + " " + args![0]), new object[] { "Levels" });
        // The first load is still running, so this one is refused with an error in the log. Its
        // callback must never run, not even after the first ends, which the extra 0.05 seconds
        // would reveal.
        loader.LoadText(_server.Url("/hello"), (text, _) => _texts.Add("second " + text), null);
        Assert.True(RunUntil(() => !loader._pIsLoading));
        RunFor(0.05);

        Assert.Equal(new[] { "[1,2] Levels" }, _texts);
        Assert.True(log.Contains("Cannot load '" + _server.Url("/hello") + "' as still loading '" + _dataFolder + "Levels.txt'", LogLevel.Error));
    }

    /// <summary>
    /// A 500 reply still calls back, with empty text in place of the error page, so a caller
    /// waiting for the text is not left hanging.
    /// </summary>
    [Theory]
    [InlineData("/hello", "hello")]
    [InlineData("/status/500", "")]
    public void WebAddressGivesItsTextAndAnErrorPageGivesNothing(string path, string expected)
    {
        var loader = MakeLoader();

        loader.LoadText(_server.Url(path), (text, _) => _texts.Add(text), null);
        Assert.True(RunUntil(() => _texts.Count == 1));

        Assert.Equal(expected, _texts[0]);
    }

    [Fact]
    public void MissingFileGivesEmptyText()
    {
        var loader = MakeLoader();

        loader.LoadText(_dataFolder + "missing.txt", (text, _) => _texts.Add("[" + text + "]"), null);
        Assert.True(RunUntil(() => _texts.Count == 1));

        Assert.Equal("[]", _texts[0]);
    }

    [Fact]
    public void QueuedDownloadsRunOneAfterAnother()
    {
        var manager = new DownloadManager();
        var ended = new List<(int Frame, string? Text)>();
        var started = new Dictionary<int, int>();
        var ids = new List<int?>();
        for (var i = 0; i < 3; i++)
        {
            // Each turn needs its own copy, because the lambdas run after the loop has ended and
            // would otherwise all see i as 3.
            var n = i;
            ids.Add(manager.QueueDownload(_server.Url("/hello?q" + n), r => ended.Add((Clock.FrameCount, r._pText)),
                p => { if (((DownloadManager.DownloadItem)p)._pIsActive) started.TryAdd(n, Clock.FrameCount); }));
        }
        var forwarder = new SceneObject("Manager").AddComponent<Tramlo.Core.FrameTickForwarder>();
        forwarder.OnFrameTickFunction = manager.FrameTick;

        Assert.True(RunUntil(() => ended.Count == 3));

        Assert.Equal(new int?[] { 1, 2, 3 }, ids);
        Assert.All(ended, e => Assert.Equal("hello", e.Text));
        // An item becomes active exactly one frame after the one before it ended. TryAdd keeps the
        // first active frame and ignores later progress calls.
        Assert.Equal(ended[0].Frame + 1, started[1]);
        Assert.Equal(ended[1].Frame + 1, started[2]);
        // The last item leaves the list a frame after its callback at the latest, hence one more
        // frame before the check.
        RunFrame();
        Assert.Empty(manager._pDownloads);
    }

    [Fact]
    public void CancelledQueuedItemReportsOnceAndNeverStarts()
    {
        // With isAllowAsync off the item is still waiting when it is cancelled, so no request
        // reaches the server. Its callback comes once, with null text, and two ticks would show a
        // repeat. The next item gets id 2: a cancelled id is not handed out again.
        var manager = new DownloadManager(isAllowAsync: false);
        var results = new List<string?>();
        var id = manager.BeginDownload(_server.Url("/hello?cancelled"), r => results.Add(r._pText ?? "none"), null)!.Value;

        manager.CancelDownload(id);
        manager.FrameTick();
        manager.FrameTick();

        Assert.Equal(new[] { "none" }, results);
        Assert.Null(manager.FindDownload(id));
        Assert.Equal(0, _server.Hits("/hello?cancelled"));
        Assert.Equal(2, manager.QueueDownload("https://acme.demo.test/x", null, null));
    }
}
