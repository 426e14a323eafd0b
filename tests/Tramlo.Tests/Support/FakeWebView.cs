using Tramlo.Platform;

namespace Tramlo.Tests.Support;

/// <summary>
/// A web-view engine that shows nothing and journals what its pages were asked, for tests of the
/// code that drives web views. A test fires the page's reports (page finished, a message, a should-close,
/// a crash) and answers its scripts; the views hand them on in the next frame, as with a real engine.
/// Install with <see cref="Install"/>; a process reset takes it out again.
/// </summary>
internal sealed class FakeWebView : IWebViewBackend
{
    /// <summary>Every page made, in order.</summary>
    public List<FakeWebViewPage> Pages { get; } = new();

    /// <summary>The page made last (the test fails when there is none).</summary>
    public FakeWebViewPage Page => Pages.Count > 0 ? Pages[^1] : throw new InvalidOperationException("no web-view page was made");

    /// <summary>What <see cref="Availability"/> answers: set a failure to stand for a missing engine.</summary>
    public WebViewFailure? Unavailable { get; set; }

    /// <summary>How scripts are answered at once; none keeps them pending until the test answers them (<see cref="FakeWebViewPage.AnswerScript"/>).</summary>
    public Func<string, WebViewScriptResult>? ScriptAnswer { get; set; } = _ => WebViewScriptResult.Success("");

    public int CookieClears { get; private set; }

    public static FakeWebView Install()
    {
        var fake = new FakeWebView();
        WebViews.Backend = fake;
        return fake;
    }

    public WebViewFailure? Availability => Unavailable;

    public IWebViewPage Open(IWebViewPageEvents events)
    {
        var page = new FakeWebViewPage(this, events);
        Pages.Add(page);
        return page;
    }

    public void ClearCookies() => CookieClears++;
}

/// <summary>One page of <see cref="FakeWebView"/>: its state, a journal of the calls ("Load https://…", "Show", …) and the report triggers.</summary>
internal sealed class FakeWebViewPage : IWebViewPage
{
    private readonly FakeWebView _engine;
    private readonly IWebViewPageEvents _events;
    private readonly List<(string Script, Action<WebViewScriptResult> Completion)> _pendingScripts = new();

    public FakeWebViewPage(FakeWebView engine, IWebViewPageEvents events)
    {
        _engine = engine;
        _events = events;
    }

    /// <summary>Every call as a line: "Load URL", "AddUrlScheme marlet", "Header NAME=VALUE", "Show", "Hide", "Eval SCRIPT", "CleanCache", "Back", "Dispose", …</summary>
    public List<string> Calls { get; } = new();

    public List<string> Loads { get; } = new();
    public List<string> Scripts { get; } = new();
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);
    public HashSet<string> Schemes { get; } = new(StringComparer.Ordinal);
    public bool ZoomEnabled { get; private set; }
    public bool FileAccess { get; private set; }
    public bool JavaScriptEnabled { get; private set; }
    public bool Spinner { get; private set; }
    public bool Visible { get; private set; }
    public Rect Frame { get; private set; }
    public bool Disposed { get; private set; }
    public int CacheCleans { get; private set; }

    public string Url { get; set; } = "";

    public void SetZoomEnabled(bool enabled) { ZoomEnabled = enabled; Calls.Add("Zoom " + enabled); }
    public void SetAllowFileAccessFromFileUrls(bool allowed) { FileAccess = allowed; Calls.Add("FileAccess " + allowed); }
    public void SetJavaScriptEnabled(bool enabled) { JavaScriptEnabled = enabled; Calls.Add("JavaScript " + enabled); }
    public void SetSpinner(bool shown) { Spinner = shown; Calls.Add("Spinner " + shown); }

    public void SetHeader(string name, string? value)
    {
        if (value == null) Headers.Remove(name); else Headers[name] = value;
        Calls.Add("Header " + name + "=" + value);
    }

    public void AddUrlScheme(string scheme) { Schemes.Add(scheme); Calls.Add("AddUrlScheme " + scheme); }
    public void RemoveUrlScheme(string scheme) { Schemes.Remove(scheme); Calls.Add("RemoveUrlScheme " + scheme); }

    public void Load(string url)
    {
        Loads.Add(url);
        Url = url;
        Calls.Add("Load " + url);
    }

    public void SetFrame(Rect screenRect) => Frame = screenRect;

    public void SetVisible(bool visible)
    {
        if (visible == Visible) return;
        Visible = visible;
        Calls.Add(visible ? "Show" : "Hide");
    }

    public void EvaluateJavaScript(string script, Action<WebViewScriptResult> completion)
    {
        Scripts.Add(script);
        Calls.Add("Eval " + script);
        if (_engine.ScriptAnswer is { } answer) completion(answer(script));
        else _pendingScripts.Add((script, completion));
    }

    public void CleanCache() { CacheCleans++; Calls.Add("CleanCache"); }
    public void Back() => Calls.Add("Back");

    public void Dispose()
    {
        Disposed = true;
        Calls.Add("Dispose");
        foreach (var (_, completion) in _pendingScripts) completion(WebViewScriptResult.Failure("The page was closed"));
        _pendingScripts.Clear();
    }

    /// <summary>Scripts evaluated but not answered yet (with <see cref="FakeWebView.ScriptAnswer"/> none).</summary>
    public int PendingScripts => _pendingScripts.Count;

    /// <summary>Answers the oldest pending script.</summary>
    public void AnswerScript(WebViewScriptResult result)
    {
        var (_, completion) = _pendingScripts[0];
        _pendingScripts.RemoveAt(0);
        completion(result);
    }

    // ---- reports, handed to the view in the next frame ----

    /// <summary>The page finished loading with this status (at the last loaded address unless one is given).</summary>
    public void FirePageFinished(int statusCode = 200, string? url = null, string error = "")
    {
        if (url != null) Url = url;
        _events.PageFinished(statusCode, Url, error);
    }

    /// <summary>The page navigated to an intercepted address, such as "marlet://activity?wvAct=close".</summary>
    public void FireMessage(string url) => _events.NavigationIntercepted(url);

    public void FireShouldClose() => _events.ShouldClose();

    public void FireCrash(string message = "The page crashed") => _events.Failed(new WebViewFailure(EWebViewFailure.PageCrashed, message));

    public void FireBrowserDied(string message = "The browser ended") => _events.Failed(new WebViewFailure(EWebViewFailure.BrowserDied, message));
}
