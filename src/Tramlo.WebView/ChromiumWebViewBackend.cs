using PuppeteerSharp;
using Tramlo.Platform;

namespace Tramlo.WebView;

/// <summary>Where the browser comes from and what it trusts; by default read from the settings when the browser starts.</summary>
public sealed record ChromiumOptions
{
    /// <summary>The browser's executable; none finds it (<see cref="ChromiumLocator"/>).</summary>
    public string? ExecutablePath { get; init; }

    /// <summary>A PEM root the browser trusts besides its own; none takes "http.extraTrustedRoot".</summary>
    public string? ExtraTrustedRoot { get; init; }

    /// <summary>The domains answered at local addresses; none takes "http.connectTo".</summary>
    public IReadOnlyList<WebViewHostMapping>? HostMappings { get; init; }
}

/// <summary>
/// The web-view engine on the system's Chromium: one headless browser, started at the first page
/// (or by <see cref="WarmAsync"/>) in a fresh profile that is deleted when the engine is disposed,
/// with one browser tab per web view. A browser that ends reports <see cref="EWebViewFailure.BrowserDied"/>
/// to every page; the next page starts a new one.
/// </summary>
public sealed class ChromiumWebViewBackend : IWebViewBackend, IDisposable
{
    internal const string TAG = "[WebView] ";
    private static readonly TimeSpan _cLaunchTimeout = TimeSpan.FromSeconds(30);
    private const int _cDeleteAttempts = 10;
    private const int _cDeletePauseMs = 100;

    private readonly ChromiumOptions _options;
    private readonly object _gate = new();
    private readonly List<ChromiumPage> _pages = new();
    private ChromiumPage[] _snapshot = [];
    private Task<BrowserSession>? _browser;
    private bool _disposed;

    public ChromiumWebViewBackend(ChromiumOptions? options = null) => _options = options ?? new ChromiumOptions();

    public WebViewFailure? Availability
    {
        get
        {
            if (_disposed) return new WebViewFailure(EWebViewFailure.BrowserDied, "The web-view engine was shut down");
            return _options.ExecutablePath != null
                ? (File.Exists(_options.ExecutablePath) ? null : new WebViewFailure(EWebViewFailure.BrowserMissing, "No browser at " + _options.ExecutablePath))
                : ChromiumLocator.Find().Failure;
        }
    }

    /// <summary>The pages alive now (for the window that draws them and forwards input), newest last.</summary>
    /// <remarks>A copy made when a page comes or goes, so that reading it each frame allocates nothing.</remarks>
    public IReadOnlyList<ChromiumPage> Pages => Volatile.Read(ref _snapshot);

    public IWebViewPage Open(IWebViewPageEvents events)
    {
        var page = new ChromiumPage(this, events);
        lock (_gate)
        {
            _pages.Add(page);
            Volatile.Write(ref _snapshot, _pages.ToArray());
        }
        return page;
    }

    internal void Forget(ChromiumPage page)
    {
        lock (_gate)
        {
            _pages.Remove(page);
            Volatile.Write(ref _snapshot, _pages.ToArray());
        }
    }

    /// <summary>Starts the browser now, so that the first page need not wait for it; answers its failure, or none.</summary>
    public async Task<WebViewFailure?> WarmAsync()
    {
        var session = await Browser().ConfigureAwait(false);
        return session.Failure;
    }

    public void ClearCookies()
    {
        Task<BrowserSession>? browser;
        lock (_gate) browser = _browser;
        if (browser == null) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var session = await browser.ConfigureAwait(false);
                if (session.Browser is not { IsConnected: true } live) return;
                var cdp = await live.CreateCDPSessionAsync().ConfigureAwait(false);
                await cdp.SendAsync("Storage.clearCookies").ConfigureAwait(false);
                await cdp.DetachAsync().ConfigureAwait(false);
                Log.Info(TAG + "Cookies cleared");
            }
            catch (Exception e)
            {
                Log.Warning(TAG + "The cookies could not be cleared: " + e.Message);
            }
        });
    }

    /// <summary>The running browser, started on first call (one start at a time; a failed or ended one is started again).</summary>
    internal Task<BrowserSession> Browser()
    {
        lock (_gate)
        {
            if (_disposed) return Task.FromResult(BrowserSession.Failed(new WebViewFailure(EWebViewFailure.BrowserDied, "The web-view engine was shut down")));
            if (_browser is { IsCompleted: true } done && (done.Result.Failure != null || done.Result.Browser is not { IsConnected: true }))
                _browser = null;
            return _browser ??= Task.Run(LaunchAsync);
        }
    }

    private async Task<BrowserSession> LaunchAsync()
    {
        var path = _options.ExecutablePath;
        if (path == null)
        {
            var (found, failure) = ChromiumLocator.Find();
            if (failure != null) return BrowserSession.Failed(failure.Value);
            path = found!;
        }
        else if (!File.Exists(path))
        {
            return BrowserSession.Failed(new WebViewFailure(EWebViewFailure.BrowserMissing, "No browser at " + path));
        }

        var profile = Directory.CreateTempSubdirectory("tramlo-chromium-").FullName;
        try
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(profile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var home = Path.Combine(profile, "home");
            var data = Path.Combine(profile, "data");
            Directory.CreateDirectory(home);
            Directory.CreateDirectory(data);
            var root = _options.ExtraTrustedRoot ?? Settings.Get(Http.SETTING_EXTRA_TRUSTED_ROOT);
            if (!string.IsNullOrEmpty(root) && NssDatabase.TrustRoot(home, root) is { } trustProblem)
                Log.Warning(TAG + "The extra trusted root is not trusted by the web view: " + trustProblem);

            var args = ChromiumArguments.Build(data, _options.HostMappings ?? WebViews.HostMappings(), ChromiumArguments.RunningAsRoot());
            var browser = await Puppeteer.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = path,
                Headless = true,
                Args = args.Select(ChromiumArguments.ForDriver).ToArray(),
                AcceptInsecureCerts = false,
                Pipe = true,
                Timeout = (int)_cLaunchTimeout.TotalMilliseconds,
                DefaultViewport = null,
                Env = { ["HOME"] = home },
            }).ConfigureAwait(false);
            var session = new BrowserSession(browser, null, profile);
            browser.Disconnected += (_, _) => OnBrowserEnded(session);
            Log.Info(TAG + "Chromium started (" + path + ")");
            return session;
        }
        catch (Exception e)
        {
            DeleteProfile(profile);
            Log.Warning(TAG + "Chromium did not start: " + e.Message);
            return BrowserSession.Failed(new WebViewFailure(EWebViewFailure.BrowserStartFailed, "Chromium did not start: " + e.Message));
        }
    }

    private void OnBrowserEnded(BrowserSession session)
    {
        if (session.Closing) return;
        Log.Warning(TAG + "Chromium ended");
        foreach (var page in Pages) page.OnBrowserEnded(session);
        DeleteProfile(session.Profile);
    }

    /// <summary>Closes every page and the browser, and deletes its profile.</summary>
    public void Dispose()
    {
        Task<BrowserSession>? browser;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            browser = _browser;
            _browser = null;
        }
        foreach (var page in Pages) page.Dispose();
        if (browser == null) return;
        try
        {
            if (!browser.Wait(_cLaunchTimeout)) return;
            var session = browser.Result;
            if (session.Browser == null) return;
            session.Closing = true;
            if (!session.Browser.CloseAsync().Wait(TimeSpan.FromSeconds(10))) session.Browser.Process?.Kill(true);
        }
        catch (Exception e)
        {
            Log.Warning(TAG + "Chromium did not close cleanly: " + e.Message);
        }
        finally
        {
            if (browser.IsCompletedSuccessfully) DeleteProfile(browser.Result.Profile);
        }
    }

    /// <summary>
    /// Deletes a browser's profile. The browser's helpers (its crash handler) may still write into it for
    /// a moment after the browser ends, which makes a delete fail on a folder that is not empty, so it
    /// tries a few times before it gives up with a warning.
    /// </summary>
    private static void DeleteProfile(string? profile)
    {
        if (profile == null) return;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (attempt >= _cDeleteAttempts)
                {
                    Log.Warning(TAG + "The browser's profile could not be deleted (" + profile + "): " + e.Message);
                    return;
                }
                Thread.Sleep(_cDeletePauseMs);
            }
        }
    }

    internal string? ProfileForTest => _browser is { IsCompletedSuccessfully: true } b ? b.Result.Profile : null;
}

/// <summary>A started browser with its profile folder, or why it did not start.</summary>
internal sealed class BrowserSession
{
    public BrowserSession(IBrowser? browser, WebViewFailure? failure, string? profile)
    {
        Browser = browser;
        Failure = failure;
        Profile = profile;
    }

    public IBrowser? Browser { get; }
    public WebViewFailure? Failure { get; }
    public string? Profile { get; }
    public volatile bool Closing;

    public static BrowserSession Failed(WebViewFailure failure) => new(null, failure, null);
}
