namespace Tramlo.Platform;

public delegate void WebViewMessageHandler(IWebView view, WebViewMessage message);
public delegate void WebViewPageFinishedHandler(IWebView view, int statusCode, string url, string error);
public delegate bool WebViewShouldCloseHandler(IWebView view);
public delegate void WebViewFailedHandler(IWebView view, WebViewFailure failure);

/// <summary>
/// An embedded web view: a page drawn into a rectangle of the screen over the app. Every event is
/// raised on the main thread, in a frame (a report of the engine comes in the frame after it). None
/// is raised after <see cref="Destroy"/>.
/// </summary>
public interface IWebView
{
    /// <summary>The widget whose rectangle the page fills; none fills the whole canvas.</summary>
    UiWidget? ReferenceRect { get; set; }

    /// <summary>Where the page is drawn now: window pixels, top-left origin.</summary>
    Rect Frame { get; }

    /// <summary>The address the page shows ("" before the first load).</summary>
    string Url { get; }

    /// <summary>Whether the view is shown (between <see cref="Show"/> and <see cref="Hide"/>).</summary>
    bool IsShowing { get; }

    /// <summary>Whether a load is running (from <see cref="Load"/> to its page-finished event).</summary>
    bool IsLoading { get; }

    /// <summary>Whether the view has been destroyed.</summary>
    bool IsDestroyed { get; }

    bool ZoomEnabled { get; set; }
    bool AllowFileAccessFromFileUrls { get; set; }
    bool ShowSpinnerWhileLoading { get; set; }

    /// <summary>Whether the view takes the back key itself (back in the page's history, then a should-close); off leaves it to the app.</summary>
    bool BackButtonEnabled { get; set; }

    /// <summary>A navigation of the page to an intercepted scheme (see <see cref="AddUrlScheme"/>).</summary>
    event WebViewMessageHandler? OnMessageReceived;

    /// <summary>The page finished loading, with its status (0 and the error when nothing was received).</summary>
    event WebViewPageFinishedHandler? OnPageFinished;

    /// <summary>The page asks to close; the view is destroyed when a handler answers true, or when there is no handler.</summary>
    event WebViewShouldCloseHandler? OnShouldClose;

    /// <summary>The page crashed, the engine ended, or the engine could not start (missing, for one).</summary>
    event WebViewFailedHandler? OnFailed;

    /// <summary>Empties the cache of responses.</summary>
    void CleanCache();

    /// <summary>Sets a header sent to the host of the next loaded address over https (none removes it).</summary>
    void SetHeaderField(string name, string? value);

    /// <summary>Starts loading the address; a view that cannot show pages reports why through <see cref="OnFailed"/>.</summary>
    void Load(string url);

    /// <summary>The page's navigations to this scheme become messages instead of loading.</summary>
    void AddUrlScheme(string scheme);
    void RemoveUrlScheme(string scheme);

    /// <summary>Shows the view at once (no fade, no slide).</summary>
    void Show();

    /// <summary>Hides the view at once; the page stays loaded.</summary>
    void Hide();

    /// <summary>Runs a script in the page; the completion, when given, gets its result or failure on the main thread.</summary>
    void EvaluateJavaScript(string script, Action<WebViewScriptResult>? completion = null);

    /// <summary>Ends the view and its page (its component is removed from its scene object).</summary>
    void Destroy();
}
