using System.Diagnostics;
using Tramlo.Platform;
using Tramlo.Tests.Support;
using Tramlo.WebView;

namespace Tramlo.Tests.WebView;

/// <summary>A test that drives the system's Chromium; skipped where it is not installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (ChromiumLocator.Find(null, Environment.GetEnvironmentVariable("PATH")).Failure != null)
            Skip = "chromium is not installed (Debian's chromium package), so there is no browser to show pages in";
    }
}

/// <summary>
/// One browser for the tests of a class (a start costs about a second), with the test HTTPS server
/// mapped in and its authority trusted, and a folder of local pages.
/// </summary>
public sealed class ChromiumFixture : IDisposable
{
    public ChromiumFixture()
    {
        Server = new TestHttpsServer();
        Pages = Directory.CreateTempSubdirectory("tramlo-pages-").FullName;
        Backend = new ChromiumWebViewBackend(new ChromiumOptions
        {
            ExtraTrustedRoot = Server.CaPemPath,
            HostMappings = [new WebViewHostMapping(TestHttpsServer.DOMAIN, "127.0.0.1", Server.Port)],
        });
    }

    public TestHttpsServer Server { get; }
    public ChromiumWebViewBackend Backend { get; }

    /// <summary>The folder of the local pages; a package's folder is a sub-folder of it.</summary>
    public string Pages { get; }

    /// <summary>Writes a page (and its folder) and answers its file address.</summary>
    public string WritePage(string relativePath, string html)
    {
        var path = Path.Combine(Pages, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, html);
        return new Uri(path).AbsoluteUri;
    }

    public void Dispose()
    {
        Backend.Dispose();
        Server.Dispose();
        try { Directory.Delete(Pages, true); } catch (IOException) { }
    }
}

/// <summary>A headless host with a web view on a real engine, stepped in real time until what a test waits for arrives.</summary>
internal sealed class LiveView : IDisposable
{
    private static readonly TimeSpan _cWait = TimeSpan.FromSeconds(15);

    public readonly HeadlessHost Host = new();
    public readonly IWebView View;
    public readonly List<(int Status, string Url, string Error)> Finished = new();
    public readonly List<WebViewMessage> Messages = new();
    public readonly List<WebViewFailure> Failures = new();
    public int CloseRequests;

    public LiveView(IWebViewBackend backend)
    {
        WebViews.Backend = backend;
        Host.SetDisplay(400, 600);
        View = WebViews.FindOrAdd(new SceneObject("web view"));
        View.OnPageFinished += (_, status, url, error) => Finished.Add((status, url, error));
        View.OnMessageReceived += (_, message) => Messages.Add(message);
        View.OnFailed += (_, failure) => Failures.Add(failure);
        View.OnShouldClose += _ => { CloseRequests++; return false; };
    }

    public ChromiumPage Page => ((ChromiumWebViewBackend)WebViews.Backend!).Pages[^1];

    /// <summary>Runs frames until the condition holds (fails the test after 15 s).</summary>
    public void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > _cWait) Assert.Fail("Waited 15 s for " + what + "; finished: " + string.Join(", ", Finished) + "; failures: " + string.Join(", ", Failures));
            Thread.Sleep(5);
            Host.Step();
        }
    }

    /// <summary>Loads the address and waits for its page-finished event.</summary>
    public (int Status, string Url, string Error) Load(string url)
    {
        var before = Finished.Count;
        View.Load(url);
        Until(() => Finished.Count > before || Failures.Count > 0, "the page " + url);
        Assert.Empty(Failures);
        return Finished[before];
    }

    /// <summary>Evaluates the script and waits for its result.</summary>
    public WebViewScriptResult Eval(string script)
    {
        WebViewScriptResult? result = null;
        View.EvaluateJavaScript(script, r => result = r);
        Until(() => result != null, "the script " + script);
        return result!.Value;
    }

    public void Dispose()
    {
        View.Destroy();
        Host.Dispose();
    }
}
