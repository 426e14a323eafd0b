namespace Tramlo.Platform;

/// <summary>
/// The web view as a component of a scene object: it drives one page of the installed engine
/// (<see cref="WebViews.Backend"/>), keeps the page's frame on its reference rectangle each frame,
/// takes the back key when its own back button is on, and raises the engine's reports on the main
/// thread. The page is made at the first call that needs it and ends with the component.
/// </summary>
public sealed class PlatformWebView : Component, IWebView
{
    private const string _cTag = "[WebView] ";

    private IWebViewPage? _page;
    private PageEvents? _events;
    private bool _showing;
    private bool _loading;
    private bool _destroyed;
    private Rect _frame;
    private bool _frameSent;
    private string _url = "";

    // Settings kept here, so they hold for a page made later.
    private bool _zoom;
    private bool _fileAccess;
    private bool _spinner;
    private readonly Dictionary<string, string?> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _schemes = new(StringComparer.Ordinal);

    public UiWidget? ReferenceRect { get; set; }
    public Rect Frame => _frame;
    public string Url => _page?.Url is { Length: > 0 } url ? url : _url;
    public bool IsShowing => _showing;
    public bool IsLoading => _loading;
    public bool IsDestroyed => _destroyed;

    public bool ZoomEnabled
    {
        get => _zoom;
        set { _zoom = value; _page?.SetZoomEnabled(value); }
    }

    public bool AllowFileAccessFromFileUrls
    {
        get => _fileAccess;
        set { _fileAccess = value; _page?.SetAllowFileAccessFromFileUrls(value); }
    }

    public bool ShowSpinnerWhileLoading
    {
        get => _spinner;
        set { _spinner = value; _page?.SetSpinner(value); }
    }
    public bool BackButtonEnabled { get; set; } = true;

    /// <summary>Whether the spinner should show now: asked for, and the page is loading while the view shows.</summary>
    public bool IsSpinnerShowing => ShowSpinnerWhileLoading && _loading && _showing;

    /// <summary>The schemes intercepted now.</summary>
    public IReadOnlyCollection<string> InterceptedSchemes => _schemes;

    public event WebViewMessageHandler? OnMessageReceived;
    public event WebViewPageFinishedHandler? OnPageFinished;
    public event WebViewShouldCloseHandler? OnShouldClose;
    public event WebViewFailedHandler? OnFailed;

    public void CleanCache() => Page()?.CleanCache();

    public void SetHeaderField(string name, string? value)
    {
        if (string.IsNullOrEmpty(name)) return;
        _headers[name] = value;
        _page?.SetHeader(name, value);
    }

    public void Load(string url)
    {
        if (_destroyed) return;
        _url = url ?? "";
        var page = Page();
        if (page == null) return;
        page.SetJavaScriptEnabled(WebViews.JavaScriptEnabled);
        _loading = true;
        page.Load(_url);
    }

    public void AddUrlScheme(string scheme)
    {
        if (string.IsNullOrEmpty(scheme) || !_schemes.Add(scheme)) return;
        _page?.AddUrlScheme(scheme);
    }

    public void RemoveUrlScheme(string scheme)
    {
        if (string.IsNullOrEmpty(scheme) || !_schemes.Remove(scheme)) return;
        _page?.RemoveUrlScheme(scheme);
    }

    public void Show()
    {
        if (_destroyed) return;
        _showing = true;
        UpdateFrame();
        _page?.SetVisible(true);
        WebViews.SetShowing(this, _page != null);
    }

    public void Hide()
    {
        _showing = false;
        _page?.SetVisible(false);
        WebViews.SetShowing(this, false);
    }

    public void EvaluateJavaScript(string script, Action<WebViewScriptResult>? completion = null)
    {
        var page = _destroyed ? null : Page();
        if (page == null)
        {
            if (completion != null) MainThread.Post(() => completion(WebViewScriptResult.Failure(_destroyed ? "The web view is destroyed" : "The web view cannot show pages")));
            return;
        }
        page.EvaluateJavaScript(script ?? "", result =>
        {
            if (completion != null) MainThread.Post(() => completion(result));
        });
    }

    public void Destroy()
    {
        if (_destroyed) return;
        ClosePage();
        if (this.IsAlive()) HostObject.Destroy(this);
    }

    protected override void FrameTick()
    {
        if (_destroyed || _page == null) return;
        UpdateFrame();
        if (_showing && BackButtonEnabled && Input.GetKeyDown(Key.Escape)) _page.Back();
    }

    protected override void OnTeardown() => ClosePage();

    private void ClosePage()
    {
        if (_destroyed) return;
        _destroyed = true;
        _showing = false;
        WebViews.SetShowing(this, false);
        _loading = false;
        if (_events != null) _events.View = null;
        var page = _page;
        _page = null;
        try { page?.Dispose(); }
        catch (Exception e) { Log.Warning(_cTag + "The page did not close cleanly: " + e.Message); }
    }

    /// <summary>The page, made with the view's settings on first use; none (reported once through OnFailed) when no page can be made.</summary>
    private IWebViewPage? Page()
    {
        if (_page != null || _destroyed) return _page;
        var failure = WebViews.Availability;
        var backend = WebViews.Backend;
        if (failure == null && backend != null)
        {
            try
            {
                _events = new PageEvents(this);
                _page = backend.Open(_events);
            }
            catch (Exception e)
            {
                failure = new WebViewFailure(EWebViewFailure.BrowserStartFailed, e.Message);
            }
        }
        if (_page == null)
        {
            var reported = failure ?? new WebViewFailure(EWebViewFailure.NoBackend, "No web view in this run");
            Log.Warning(_cTag + "No page can be shown: " + reported);
            MainThread.Post(() => RaiseFailed(reported));
            return null;
        }
        _page.SetZoomEnabled(_zoom);
        _page.SetAllowFileAccessFromFileUrls(_fileAccess);
        _page.SetSpinner(_spinner);
        foreach (var (name, value) in _headers) _page.SetHeader(name, value);
        foreach (var scheme in _schemes) _page.AddUrlScheme(scheme);
        _page.SetVisible(_showing);
        WebViews.SetShowing(this, _showing);
        _frameSent = false;
        UpdateFrame();
        return _page;
    }

    /// <summary>The reference rectangle on the screen (window pixels, top-left origin); the page hears of it only when it moves.</summary>
    private void UpdateFrame()
    {
        var canvas = ReferenceRect.IsAlive() ? ReferenceRect!.CanvasRect : UiCanvas.Bounds;
        var draw = UiCanvas.ToDrawSpace(canvas);
        var scale = UiCanvas.Scale;
        var offset = UiCanvas.Offset;
        var frame = new Rect(draw.X * scale + offset.X, draw.Y * scale + offset.Y, draw.Width * scale, draw.Height * scale);
        if (_frameSent && frame == _frame) return;
        _frame = frame;
        if (_page == null) return;
        _frameSent = true;
        _page.SetFrame(frame);
    }

    private void RaisePageFinished(int status, string url, string error)
    {
        if (_destroyed) return;
        _loading = false;
        if (!string.IsNullOrEmpty(url)) _url = url;
        OnPageFinished?.Invoke(this, status, url, error);
    }

    private void RaiseMessage(string url)
    {
        if (_destroyed) return;
        OnMessageReceived?.Invoke(this, WebViewMessage.Parse(url));
    }

    private void RaiseShouldClose()
    {
        if (_destroyed) return;
        var handlers = OnShouldClose;
        var close = handlers == null;
        if (handlers != null)
            foreach (WebViewShouldCloseHandler handler in handlers.GetInvocationList())
                close |= handler(this);
        if (close) Destroy();
    }

    private void RaiseFailed(WebViewFailure failure)
    {
        if (_destroyed) return;
        _loading = false;
        OnFailed?.Invoke(this, failure);
    }

    /// <summary>Hands the page's reports, from whatever thread, to the view on the main thread; none once the view is gone.</summary>
    private sealed class PageEvents : IWebViewPageEvents
    {
        public volatile PlatformWebView? View;

        public PageEvents(PlatformWebView view) => View = view;

        public void PageFinished(int statusCode, string url, string error) =>
            MainThread.Post(() => View?.RaisePageFinished(statusCode, url ?? "", error ?? ""));

        public void NavigationIntercepted(string url) => MainThread.Post(() => View?.RaiseMessage(url ?? ""));

        public void ShouldClose() => MainThread.Post(() => View?.RaiseShouldClose());

        public void Failed(WebViewFailure failure) => MainThread.Post(() => View?.RaiseFailed(failure));
    }
}
