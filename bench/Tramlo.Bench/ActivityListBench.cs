using BenchmarkDotNet.Attributes;
using Tramlo.App;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.App.Activities;

/// <summary>
/// The activity list screen over a plan of 200 entries, headless: a still frame of the settled list
/// beside an empty frame ("Allocated" must read "-" for both), and a whole refresh of the list
/// (show, filter, fade out, settle, layout, fade in), which reuses the 200 pooled cards.
/// </summary>
[MemoryDiagnoser]
public class ActivityListBench
{
    private HeadlessHost _host = null!;
    private ScreenActivities _screen = null!;
    private string _root = "";
    private int _cards;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tramlo-bench-activities-" + Environment.ProcessId);
        _host = new HeadlessHost();
        AppFolders.Root = _root;
        FrameworkComponents.Register();
        _screen = LongList.BuildList(_host);
        _cards = _screen._pAllTiles.Count;
        if (_cards != LongList.ENTRIES) throw new InvalidOperationException("the list made " + _cards + " cards");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The settled list of 200 cards: nothing changes, nothing is made.</summary>
    [Benchmark]
    public void ListFrame() => Runtime.RunFrame(1f / 60f);

    /// <summary>A whole refresh: the same 200 cards reused, no new copies.</summary>
    [Benchmark]
    public void Refresh()
    {
        _screen.ShowScreen();
        LongList.Settle(_host, _screen);
        if (_screen._pAllTiles.Count != _cards) throw new InvalidOperationException("a refresh made new cards");
    }
}

/// <summary>The empty frame beside it: a host with nothing in its scene.</summary>
[MemoryDiagnoser]
public class EmptyFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => Runtime.RunFrame(1f / 60f);
}
