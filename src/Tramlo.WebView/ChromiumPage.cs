using System.Text.Json;
using PuppeteerSharp;
using Tramlo.Platform;

namespace Tramlo.WebView;

/// <summary>One frame of a page's screencast: the encoded image (PNG) and its size in pixels.</summary>
public sealed record PageFrame(byte[] Data, int Width, int Height, long Sequence, DateTime ReceivedUtc);

/// <summary>
/// One web view's tab in the browser. The main thread's calls are queued and run in order on the
/// driver's threads; what the browser reports goes to the view's events. The page is drawn from its
/// screencast while it is visible; the window fetches <see cref="LatestFrame"/> and forwards its
/// input through the Dispatch methods.
///
/// Navigations of the page to an intercepted scheme are caught in the page, through the Navigation
/// API's navigate event, which a script added to every document cancels and reports through a
/// DevTools binding; the DevTools "frame requested navigation" event backs it up for the schemes that
/// are not http, https or file when the script could not run (scripts switched off).
/// Every request passes a filter: the view's headers go only to https requests to the host of the
/// loaded address, and a page loaded from a file reads only files in its own folder.
/// </summary>
public sealed class ChromiumPage : IWebViewPage
{
    private const string _cTag = ChromiumWebViewBackend.TAG;
    private const string _cBinding = "__tramloNavigate";
    private const string _cNavigateType = "tramlo-navigate";
    private const string _cCloseType = "tramlo-close";

    /// <summary>Schemes caught only in the top frame's own navigations (a frame inside may load them).</summary>
    private static bool IsTopLevelOnly(string scheme) => scheme is "http" or "https" or "file";

    private readonly ChromiumWebViewBackend _backend;
    private readonly IWebViewPageEvents _events;
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

    // Set on the main thread, read on the driver's threads.
    private volatile bool _javaScript = true;
    private volatile bool _fileAccess;
    private volatile bool _visible;
    private volatile bool _spinner;
    private volatile string _url = "";
    private volatile string _headerHost = "";
    private volatile string _fileRoot = "";
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _schemes = new(StringComparer.OrdinalIgnoreCase);
    private Rect _frame = new(0, 0, 1, 1);

    // The driver's side.
    private BrowserSession? _session;
    private IPage? _page;
    private string _mainFrameId = "";
    private string? _newDocumentScriptId;
    private bool _screencasting;
    private (int W, int H) _viewport;
    private int _documentStatus;
    private string _documentUrl = "";
    private bool _errorDocument;
    private (string Url, DateTime At) _lastReported;
    private string _mainDocumentRequest = "";
    private string _failedRequest = "";
    private volatile bool _closed;
    private volatile bool _dead;
    private volatile bool _loading;
    private long _frameSequence;
    private PageFrame? _latestFrame;

    internal ChromiumPage(ChromiumWebViewBackend backend, IWebViewPageEvents events)
    {
        _backend = backend;
        _events = events;
        Enqueue(StartAsync);
    }

    public string Url => _url;

    /// <summary>Where the page is drawn (window pixels, top-left origin).</summary>
    public Rect Frame
    {
        get { lock (_gate) return _frame; }
    }

    public bool Visible => _visible && !_closed;

    /// <summary>Whether a spinner should be drawn over the page: asked for, and a load is running.</summary>
    public bool SpinnerShowing => _spinner && _loading && Visible;

    /// <summary>The newest screencast frame, none before the first.</summary>
    public PageFrame? LatestFrame => Volatile.Read(ref _latestFrame);

    /// <summary>Raised on the driver's thread for each screencast frame (for measurements).</summary>
    public event Action<PageFrame>? FrameArrived;

    /// <summary>Whether the page can no longer show anything (it crashed, or the browser ended).</summary>
    public bool IsDead => _dead;

    // ---- the view's calls (main thread) ----

    public void SetZoomEnabled(bool enabled) { }

    public void SetAllowFileAccessFromFileUrls(bool allowed) => _fileAccess = allowed;

    public void SetJavaScriptEnabled(bool enabled) => _javaScript = enabled;

    public void SetSpinner(bool shown) => _spinner = shown;

    public void SetHeader(string name, string? value)
    {
        lock (_headers)
        {
            if (value == null) _headers.Remove(name);
            else _headers[name] = value;
        }
    }

    public void AddUrlScheme(string scheme)
    {
        lock (_schemes) if (!_schemes.Add(scheme)) return;
        Enqueue(InstallNavigationScriptAsync);
    }

    public void RemoveUrlScheme(string scheme)
    {
        lock (_schemes) if (!_schemes.Remove(scheme)) return;
        Enqueue(InstallNavigationScriptAsync);
    }

    public void Load(string url)
    {
        url ??= "";
        _url = url;
        Uri.TryCreate(url, UriKind.Absolute, out var uri);
        _headerHost = uri != null && uri.Scheme == Uri.UriSchemeHttps ? uri.Host : "";
        _fileRoot = uri != null && uri.IsFile ? Path.GetDirectoryName(uri.LocalPath) + Path.DirectorySeparatorChar : "";
        _loading = true;
        var javaScript = _javaScript;
        Enqueue(() => NavigateAsync(url, javaScript));
    }

    public void SetFrame(Rect screenRect)
    {
        lock (_gate) _frame = screenRect;
        Enqueue(ApplyViewportAsync);
    }

    public void SetVisible(bool visible)
    {
        _visible = visible;
        Enqueue(ApplyScreencastAsync);
    }

    public void EvaluateJavaScript(string script, Action<WebViewScriptResult> completion) =>
        Enqueue(async () =>
        {
            if (_page == null || _dead) { completion(WebViewScriptResult.Failure("The page is not running")); return; }
            try
            {
                var result = await _page.Client.SendAsync<JsonElement>("Runtime.evaluate", new Dictionary<string, object>
                {
                    ["expression"] = script,
                    ["returnByValue"] = true,
                    ["awaitPromise"] = true,
                    ["userGesture"] = true,
                }).ConfigureAwait(false);
                completion(ScriptResult(result));
            }
            catch (Exception e)
            {
                completion(WebViewScriptResult.Failure(e.Message));
            }
        }, () => completion(WebViewScriptResult.Failure("The page was closed")));

    public void CleanCache() => Enqueue(() => Send("Network.clearBrowserCache"));

    public void Back() => Enqueue(async () =>
    {
        if (_page == null) return;
        var history = await _page.Client.SendAsync<JsonElement>("Page.getNavigationHistory").ConfigureAwait(false);
        var index = history.GetProperty("currentIndex").GetInt32();
        if (index <= 0) { _events.ShouldClose(); return; }
        var entry = history.GetProperty("entries")[index - 1].GetProperty("id").GetInt32();
        await Send("Page.navigateToHistoryEntry", new Dictionary<string, object> { ["entryId"] = entry }).ConfigureAwait(false);
    });

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _backend.Forget(this);
        lock (_gate)
        {
            _tail = _tail.ContinueWith(async _ =>
            {
                var page = _page;
                _page = null;
                if (page == null) return;
                try { await page.CloseAsync().ConfigureAwait(false); }
                catch (Exception) { /* the browser may be gone already */ }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Waits until every queued call has run (tests and measurements).</summary>
    public Task Idle()
    {
        lock (_gate) return _tail;
    }

    // ---- input from the window (window pixels) ----

    /// <summary>A mouse event: type "mouseMoved", "mousePressed" or "mouseReleased"; button "none", "left", "right" or "middle".</summary>
    public void DispatchMouse(string type, float windowX, float windowY, string button = "none", int clickCount = 0)
    {
        var (x, y) = ToPage(windowX, windowY);
        Enqueue(() => Send("Input.dispatchMouseEvent", new Dictionary<string, object>
        {
            ["type"] = type, ["x"] = x, ["y"] = y, ["button"] = button, ["clickCount"] = clickCount,
        }));
    }

    public void DispatchWheel(float windowX, float windowY, float deltaX, float deltaY)
    {
        var (x, y) = ToPage(windowX, windowY);
        Enqueue(() => Send("Input.dispatchMouseEvent", new Dictionary<string, object>
        {
            ["type"] = "mouseWheel", ["x"] = x, ["y"] = y, ["deltaX"] = deltaX, ["deltaY"] = deltaY,
        }));
    }

    /// <summary>A key going down or up ("keyDown", "keyUp"), with its DOM key and code names and Windows key code.</summary>
    public void DispatchKey(string type, string key, string code, int windowsKeyCode, string text = "")
    {
        var args = new Dictionary<string, object>
        {
            ["type"] = type, ["key"] = key, ["code"] = code, ["windowsVirtualKeyCode"] = windowsKeyCode,
        };
        if (text.Length > 0) args["text"] = text;
        Enqueue(() => Send("Input.dispatchKeyEvent", args));
    }

    /// <summary>Typed text, as the focused field would receive it.</summary>
    public void InsertText(string text) => Enqueue(() => Send("Input.insertText", new Dictionary<string, object> { ["text"] = text }));

    private (float X, float Y) ToPage(float windowX, float windowY)
    {
        var frame = Frame;
        return (windowX - frame.X, windowY - frame.Y);
    }

    /// <summary>Crashes the page's renderer (tests of the crash report).</summary>
    internal void CrashForTest() => Enqueue(() => Send("Page.crash"));

    /// <summary>The browser's process (tests of a browser that dies).</summary>
    internal System.Diagnostics.Process? BrowserProcessForTest => _session?.Browser?.Process;

    // ---- the driver's side ----

    private void Enqueue(Func<Task> work, Action? whenClosed = null)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(async _ =>
            {
                if (_closed || _dead) { whenClosed?.Invoke(); return; }
                try { await work().ConfigureAwait(false); }
                catch (Exception) when (_closed || _dead) { /* the page went meanwhile */ }
                catch (Exception e) { Log.Warning(_cTag + "A page call failed: " + e.Message); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private Task Send(string method, Dictionary<string, object>? args = null) =>
        _page == null ? Task.CompletedTask : _page.Client.SendAsync(method, args);

    private async Task StartAsync()
    {
        var session = await _backend.Browser().ConfigureAwait(false);
        if (session.Failure is { } failure || session.Browser == null)
        {
            Die(session.Failure ?? new WebViewFailure(EWebViewFailure.BrowserStartFailed, "Chromium did not start"));
            return;
        }
        _session = session;
        var page = await session.Browser.NewPageAsync().ConfigureAwait(false);
        if (_closed)
        {
            await page.CloseAsync().ConfigureAwait(false);
            return;
        }
        _page = page;
        _mainFrameId = page.MainFrame.Id;
        page.Error += (_, e) => Die(new WebViewFailure(EWebViewFailure.PageCrashed, "The page crashed"));
        page.Client.MessageReceived += OnProtocolMessage;
        await Send("Runtime.addBinding", new Dictionary<string, object> { ["name"] = _cBinding }).ConfigureAwait(false);
        await Send("Fetch.enable", new Dictionary<string, object>
        {
            ["patterns"] = new object[] { new Dictionary<string, object> { ["urlPattern"] = "*", ["requestStage"] = "Request" } },
        }).ConfigureAwait(false);
        await InstallNavigationScriptAsync().ConfigureAwait(false);
        await ApplyViewportAsync().ConfigureAwait(false);
        await ApplyScreencastAsync().ConfigureAwait(false);
    }

    internal void OnBrowserEnded(BrowserSession session)
    {
        if (!ReferenceEquals(session, _session) || _closed) return;
        Die(new WebViewFailure(EWebViewFailure.BrowserDied, "Chromium ended"));
    }

    private void Die(WebViewFailure failure)
    {
        if (_dead || _closed) return;
        _dead = true;
        _loading = false;
        Log.Warning(_cTag + failure);
        _events.Failed(failure);
    }

    private async Task NavigateAsync(string url, bool javaScript)
    {
        if (_page == null) return;
        await Send("Emulation.setScriptExecutionDisabled", new Dictionary<string, object> { ["value"] = !javaScript }).ConfigureAwait(false);
        var result = await _page.Client.SendAsync<JsonElement>("Page.navigate", new Dictionary<string, object> { ["url"] = url }).ConfigureAwait(false);
        if (result.TryGetProperty("errorText", out var error) && error.GetString() is { Length: > 0 } text)
            FinishFailed(result.TryGetProperty("loaderId", out var loader) ? loader.GetString() ?? "" : "", url, text);
    }

    private void Finish(int status, string url, string error)
    {
        _loading = false;
        if (url.Length > 0) _url = url;
        _events.PageFinished(status, url, error);
    }

    /// <summary>Keeps the script that catches the page's navigations in step with the intercepted schemes, for this document and the next.</summary>
    private async Task InstallNavigationScriptAsync()
    {
        if (_page == null) return;
        string[] schemes;
        lock (_schemes) schemes = _schemes.Select(s => s.ToLowerInvariant()).ToArray();
        var list = JsonSerializer.Serialize(schemes);
        if (_newDocumentScriptId != null)
            await Send("Page.removeScriptToEvaluateOnNewDocument", new Dictionary<string, object> { ["identifier"] = _newDocumentScriptId }).ConfigureAwait(false);
        var added = await _page.Client.SendAsync<JsonElement>("Page.addScriptToEvaluateOnNewDocument", new Dictionary<string, object>
        {
            ["source"] = NavigationScript(list),
        }).ConfigureAwait(false);
        _newDocumentScriptId = added.GetProperty("identifier").GetString();
        // The document already there learns the new list (every frame of it keeps its own copy).
        await Send("Runtime.evaluate", new Dictionary<string, object>
        {
            ["expression"] = "window.__tramloSchemes && window.__tramloSchemes(" + list + ")",
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// The page-side catcher: cancels navigations to the listed schemes (http, https and file only in
    /// the top frame, and never within the document) and reports them; window.close() asks the app.
    /// </summary>
    private static string NavigationScript(string schemesJson) => """
        (() => {
          const report = window.__BINDING__;
          if (typeof report !== 'function') return;
          let schemes = __SCHEMES__;
          const topOnly = ['http', 'https', 'file'];
          const isTop = window.top === window;
          const send = (type, url) => report(JSON.stringify({ type, url }));
          Object.defineProperty(window, '__tramloSchemes', { value: list => { schemes = list; }, configurable: true });
          if (isTop) window.close = () => send('__CLOSE__', '');
          if (!window.navigation) return;
          navigation.addEventListener('navigate', e => {
            if (e.hashChange || e.navigationType === 'reload' || e.navigationType === 'traverse') return;
            const url = e.destination.url;
            const colon = url.indexOf(':');
            if (colon <= 0) return;
            const scheme = url.slice(0, colon).toLowerCase();
            if (!schemes.includes(scheme) || (!isTop && topOnly.includes(scheme))) return;
            if (e.cancelable) e.preventDefault();
            send('__NAVIGATE__', url);
          });
        })();
        """.Replace("__BINDING__", _cBinding).Replace("__SCHEMES__", schemesJson)
           .Replace("__CLOSE__", _cCloseType).Replace("__NAVIGATE__", _cNavigateType);

    private async Task ApplyViewportAsync()
    {
        if (_page == null) return;
        var frame = Frame;
        var size = (Math.Max(1, (int)MathF.Round(frame.Width)), Math.Max(1, (int)MathF.Round(frame.Height)));
        if (size == _viewport) return;
        _viewport = size;
        await _page.SetViewportAsync(new ViewPortOptions { Width = size.Item1, Height = size.Item2, DeviceScaleFactor = 1 }).ConfigureAwait(false);
        if (_screencasting)
        {
            _screencasting = false;
            await Send("Page.stopScreencast").ConfigureAwait(false);
            await ApplyScreencastAsync().ConfigureAwait(false);
        }
    }

    private async Task ApplyScreencastAsync()
    {
        if (_page == null || _visible == _screencasting) return;
        _screencasting = _visible;
        if (!_visible)
        {
            await Send("Page.stopScreencast").ConfigureAwait(false);
            return;
        }
        await Send("Page.startScreencast", new Dictionary<string, object>
        {
            ["format"] = "png",
            ["maxWidth"] = _viewport.W,
            ["maxHeight"] = _viewport.H,
            ["everyNthFrame"] = 1,
        }).ConfigureAwait(false);
    }

    // ---- what the browser reports (driver's threads) ----

    private void OnProtocolMessage(object? sender, MessageEventArgs e)
    {
        if (_closed || _dead) return;
        try
        {
            switch (e.MessageID)
            {
                case "Fetch.requestPaused": _ = FilterRequestAsync(e.MessageData); break;
                case "Page.screencastFrame": OnScreencastFrame(e.MessageData); break;
                case "Runtime.bindingCalled": OnBindingCalled(e.MessageData); break;
                case "Page.frameRequestedNavigation": OnFrameRequestedNavigation(e.MessageData); break;
                case "Network.responseReceived": OnResponse(e.MessageData); break;
                case "Network.requestWillBeSent": OnRequest(e.MessageData); break;
                case "Network.loadingFailed": OnLoadingFailed(e.MessageData); break;
                case "Page.frameNavigated": OnFrameNavigated(e.MessageData); break;
                case "Page.loadEventFired": OnLoaded(); break;
            }
        }
        catch (Exception ex)
        {
            Log.Warning(_cTag + "A browser report could not be read: " + ex.Message);
        }
    }

    private async Task FilterRequestAsync(JsonElement data)
    {
        var id = data.GetProperty("requestId").GetString()!;
        var request = data.GetProperty("request");
        var url = request.GetProperty("url").GetString() ?? "";
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            {
                await Send("Fetch.continueRequest", new Dictionary<string, object> { ["requestId"] = id }).ConfigureAwait(false);
                return;
            }
            if (uri.IsFile && !FileAllowed(uri, data))
            {
                Log.Warning(_cTag + "A page's read of a file outside its folder was refused");
                await Send("Fetch.failRequest", new Dictionary<string, object> { ["requestId"] = id, ["errorReason"] = "AccessDenied" }).ConfigureAwait(false);
                return;
            }
            var args = new Dictionary<string, object> { ["requestId"] = id };
            if (uri.Scheme == Uri.UriSchemeHttps && _headerHost.Length > 0 && uri.Host.Equals(_headerHost, StringComparison.OrdinalIgnoreCase))
            {
                List<Dictionary<string, object>>? merged = null;
                lock (_headers)
                {
                    if (_headers.Count > 0)
                    {
                        merged = new();
                        foreach (var header in request.GetProperty("headers").EnumerateObject())
                            if (!_headers.ContainsKey(header.Name))
                                merged.Add(new() { ["name"] = header.Name, ["value"] = header.Value.GetString() ?? "" });
                        foreach (var (name, value) in _headers) merged.Add(new() { ["name"] = name, ["value"] = value });
                    }
                }
                if (merged != null) args["headers"] = merged;
            }
            await Send("Fetch.continueRequest", args).ConfigureAwait(false);
        }
        catch (Exception e) when (_closed || _dead || e is PuppeteerException)
        {
            // The page went while the request waited; nothing to answer.
        }
    }

    /// <summary>
    /// A file the page may read: one inside the folder of the loaded page's file (its documents,
    /// scripts, images), and read by script only when file access is allowed. Nothing outside it, so a
    /// package's script cannot read the app's other files.
    /// </summary>
    private bool FileAllowed(Uri uri, JsonElement data)
    {
        var root = _fileRoot;
        if (root.Length == 0) return false;
        var path = Path.GetFullPath(uri.LocalPath);
        if (!path.StartsWith(root, StringComparison.Ordinal)) return false;
        var type = data.TryGetProperty("resourceType", out var t) ? t.GetString() : "";
        return _fileAccess || (type != "XHR" && type != "Fetch");
    }

    private void OnScreencastFrame(JsonElement data)
    {
        var session = data.GetProperty("sessionId").GetInt32();
        _ = Send("Page.screencastFrameAck", new Dictionary<string, object> { ["sessionId"] = session });
        var bytes = Convert.FromBase64String(data.GetProperty("data").GetString() ?? "");
        var metadata = data.GetProperty("metadata");
        var frame = new PageFrame(bytes,
            (int)metadata.GetProperty("deviceWidth").GetDouble(), (int)metadata.GetProperty("deviceHeight").GetDouble(),
            Interlocked.Increment(ref _frameSequence), DateTime.UtcNow);
        Volatile.Write(ref _latestFrame, frame);
        FrameArrived?.Invoke(frame);
    }

    private void OnBindingCalled(JsonElement data)
    {
        if (data.GetProperty("name").GetString() != _cBinding) return;
        using var payload = JsonDocument.Parse(data.GetProperty("payload").GetString() ?? "{}");
        var type = payload.RootElement.TryGetProperty("type", out var t) ? t.GetString() : null;
        var url = payload.RootElement.TryGetProperty("url", out var u) ? u.GetString() ?? "" : "";
        if (type == _cCloseType) _events.ShouldClose();
        else if (type == _cNavigateType && Intercepted(url)) Report(url);
    }

    /// <summary>The backup catch: a navigation the page script did not cancel, to a scheme that is not a network or file one.</summary>
    private void OnFrameRequestedNavigation(JsonElement data)
    {
        var url = data.GetProperty("url").GetString() ?? "";
        var scheme = SchemeOf(url);
        if (scheme.Length == 0 || IsTopLevelOnly(scheme) || !Intercepted(url)) return;
        Report(url);
    }

    /// <summary>Reports a caught navigation once, even when both catchers saw it.</summary>
    private void Report(string url)
    {
        lock (_gate)
        {
            var now = DateTime.UtcNow;
            if (_lastReported.Url == url && now - _lastReported.At < TimeSpan.FromSeconds(1)) return;
            _lastReported = (url, now);
        }
        _events.NavigationIntercepted(url);
    }

    private bool Intercepted(string url)
    {
        var scheme = SchemeOf(url);
        lock (_schemes) return scheme.Length > 0 && _schemes.Contains(scheme);
    }

    private static string SchemeOf(string url)
    {
        var colon = url.IndexOf(':');
        return colon > 0 ? url[..colon].ToLowerInvariant() : "";
    }

    private void OnResponse(JsonElement data)
    {
        if (data.GetProperty("type").GetString() != "Document" || data.GetProperty("frameId").GetString() != _mainFrameId) return;
        var response = data.GetProperty("response");
        _documentStatus = response.GetProperty("status").GetInt32();
        _documentUrl = response.GetProperty("url").GetString() ?? "";
    }

    private void OnRequest(JsonElement data)
    {
        if (data.TryGetProperty("type", out var type) && type.GetString() == "Document"
            && data.TryGetProperty("frameId", out var frame) && frame.GetString() == _mainFrameId)
            lock (_gate) _mainDocumentRequest = data.GetProperty("requestId").GetString() ?? "";
    }

    /// <summary>The main frame's document failed (no answer, a refused certificate); the page shows an error document.</summary>
    private void OnLoadingFailed(JsonElement data)
    {
        if (data.GetProperty("type").GetString() != "Document") return;
        if (data.TryGetProperty("canceled", out var canceled) && canceled.GetBoolean()) return;
        var request = data.GetProperty("requestId").GetString() ?? "";
        lock (_gate) if (request != _mainDocumentRequest) return;
        FinishFailed(request, _url, data.GetProperty("errorText").GetString() ?? "");
    }

    /// <summary>Reports a failed document once, though both the load's answer and the failed request tell of it (a navigation's request id is its loader id).</summary>
    private void FinishFailed(string request, string url, string error)
    {
        lock (_gate)
        {
            if (request.Length > 0 && request == _failedRequest) return;
            _failedRequest = request;
        }
        Finish(0, url, error);
    }

    private void OnFrameNavigated(JsonElement data)
    {
        var frame = data.GetProperty("frame");
        if (frame.TryGetProperty("parentId", out _)) return;
        _mainFrameId = frame.GetProperty("id").GetString() ?? _mainFrameId;
        _errorDocument = frame.TryGetProperty("unreachableUrl", out _);
        if (!_errorDocument) _url = frame.GetProperty("url").GetString() ?? _url;
    }

    private void OnLoaded()
    {
        if (_errorDocument) return;
        Finish(_documentStatus, _documentUrl.Length > 0 ? _documentUrl : _url, "");
    }

    private static WebViewScriptResult ScriptResult(JsonElement result)
    {
        if (result.TryGetProperty("exceptionDetails", out var exception))
        {
            var text = exception.TryGetProperty("exception", out var ex) && ex.TryGetProperty("description", out var d)
                ? d.GetString() : exception.TryGetProperty("text", out var t) ? t.GetString() : "The script failed";
            return WebViewScriptResult.Failure(text ?? "The script failed");
        }
        if (!result.TryGetProperty("result", out var value) || !value.TryGetProperty("value", out var v)) return WebViewScriptResult.Success("");
        return WebViewScriptResult.Success(v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText());
    }
}
