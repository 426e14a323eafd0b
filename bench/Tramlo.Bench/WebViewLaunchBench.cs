using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tramlo.Platform;
using Tramlo.WebView;

/// <summary>
/// From the launch call (a web view's Load of an activity's local page) to its first frame ready to
/// draw (the page's first screencast frame after its load, decoded into pixels as the window does
/// before it uploads them), on the system's Chromium. Warm: the browser runs already, as after the
/// app's first page; target under 1.5 s. Cold: a fresh browser per launch (the app's first page).
/// The host runs frames in real time meanwhile, so the time includes the frame that hands the page
/// its events. Without chromium the benchmark reports that and measures nothing.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8, invocationCount: 1)]
public class WebViewLaunchBench
{
    private string _folder = "";
    private string _url = "";
    private HeadlessHost? _host;
    private ChromiumWebViewBackend? _warm;
    private ChromiumWebViewBackend? _cold;

    [GlobalSetup]
    public void Setup()
    {
        if (ChromiumLocator.Find().Failure is { } missing)
        {
            Console.WriteLine("WebViewLaunchBench: " + missing.Message);
            return;
        }
        _folder = Directory.CreateTempSubdirectory("tramlo-bench-pages-").FullName;
        var page = Path.Combine(_folder, "activity", "index.html");
        Directory.CreateDirectory(Path.GetDirectoryName(page)!);
        File.WriteAllText(page, "<!doctype html><html><head><title>Activity</title></head>"
            + "<body style='margin:0;font:24px sans-serif;background:#2a6'><h1>Activity</h1><p>Page one of three.</p></body></html>");
        _url = new Uri(page).AbsoluteUri;
        _host = new HeadlessHost();
        _host.SetDisplay(405, 720);
        _warm = new ChromiumWebViewBackend(new ChromiumOptions { HostMappings = [] });
        _warm.WarmAsync().GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _warm?.Dispose();
        _host?.Dispose();
        if (_folder.Length > 0) Directory.Delete(_folder, true);
    }

    [IterationSetup(Target = nameof(ColdBrowser))]
    public void NewBrowser() => _cold = new ChromiumWebViewBackend(new ChromiumOptions { HostMappings = [] });

    [IterationCleanup(Target = nameof(ColdBrowser))]
    public void EndBrowser() => _cold?.Dispose();

    [Benchmark(Baseline = true)]
    public double WarmBrowser() => _warm == null ? 0 : LaunchToFirstFrame(_warm);

    [Benchmark]
    public double ColdBrowser() => _cold == null ? 0 : LaunchToFirstFrame(_cold);

    /// <summary>The page's green background at the frame's centre: the frame shows the page, not a blank tab.</summary>
    private static bool ShowsThePage(byte[] rgba, int width, int height)
    {
        var i = ((height / 2) * width + width / 2) * 4;
        return rgba[i + 1] > rgba[i] + 50;
    }

    /// <summary>One launch; answers its time in milliseconds (also printed, for the report).</summary>
    private double LaunchToFirstFrame(ChromiumWebViewBackend backend)
    {
        WebViews.Backend = backend;
        var clock = Stopwatch.StartNew();
        var view = WebViews.FindOrAdd(new SceneObject("web view"));
        var loaded = false;
        view.OnPageFinished += (_, _, _, _) => loaded = true;
        view.Load(_url);
        view.Show();
        var page = backend.Pages[^1];
        byte[]? pixels = null;
        long seen = -1;
        while (pixels == null)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("no frame of the page within 30 s");
            _host!.Step();
            if (loaded && page.LatestFrame is { } frame && seen != frame.Sequence)
            {
                seen = frame.Sequence;
                var decoded = PngDecoder.Decode(frame.Data, out var w, out var h);
                if (decoded != null && ShowsThePage(decoded, w, h)) pixels = decoded;
            }
            else Thread.Sleep(1);
        }
        var ms = clock.Elapsed.TotalMilliseconds;
        view.Destroy();
        _host!.Step();
        Console.WriteLine("WebViewLaunchBench: launch to first frame " + ms.ToString("F0") + " ms");
        return ms;
    }
}
