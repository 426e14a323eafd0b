namespace Tramlo.Platform;

/// <summary>
/// The browser engine a program gives the host (<see cref="HostBackends.WebView"/>): it makes one page
/// per web view. Its calls come from the main thread; it may report from any thread, since the
/// views hand every report on to the main thread themselves.
/// </summary>
public interface IWebViewBackend
{
    /// <summary>Why no page can be shown (the engine is missing), or none when pages can be made. Cheap: asked at every launch.</summary>
    WebViewFailure? Availability { get; }

    /// <summary>Makes a page that reports to <paramref name="events"/>; it shows nothing until it is loaded and shown.</summary>
    IWebViewPage Open(IWebViewPageEvents events);

    /// <summary>Forgets every cookie of every page (a logout).</summary>
    void ClearCookies();
}

/// <summary>
/// One page of the engine, driven by its <see cref="PlatformWebView"/>. Settings take effect at the
/// next <see cref="Load"/>; the frame and visibility at once.
/// </summary>
public interface IWebViewPage : IDisposable
{
    /// <summary>The address the page shows now ("" before the first load).</summary>
    string Url { get; }

    void SetZoomEnabled(bool enabled);

    /// <summary>Whether a page loaded from a "file://" address may read other files; the engine confines it to the loaded page's folder.</summary>
    void SetAllowFileAccessFromFileUrls(bool allowed);

    void SetJavaScriptEnabled(bool enabled);

    /// <summary>Whether a spinner is drawn over the page while it loads.</summary>
    void SetSpinner(bool shown);

    /// <summary>
    /// A header sent with the page's requests (none removes it). It goes only to https requests to the
    /// host of the address given to the next <see cref="Load"/>, never to other hosts the page reaches.
    /// </summary>
    void SetHeader(string name, string? value);

    /// <summary>
    /// Navigations of the page (not <see cref="Load"/>s) to an address of this scheme are stopped and
    /// reported as <see cref="IWebViewPageEvents.NavigationIntercepted"/>; for "http", "https" and
    /// "file" only the page's own top-level navigations, never its sub-resources.
    /// </summary>
    void AddUrlScheme(string scheme);
    void RemoveUrlScheme(string scheme);

    /// <summary>Starts loading the address; the outcome comes as <see cref="IWebViewPageEvents.PageFinished"/>.</summary>
    void Load(string url);

    /// <summary>Where the page is drawn: window pixels, top-left origin.</summary>
    void SetFrame(Rect screenRect);

    void SetVisible(bool visible);

    /// <summary>Runs the script in the page; <paramref name="completion"/> is called once, from any thread.</summary>
    void EvaluateJavaScript(string script, Action<WebViewScriptResult> completion);

    /// <summary>Empties the engine's cache of responses.</summary>
    void CleanCache();

    /// <summary>The view's own back action: back in the page's history, or, with no history, <see cref="IWebViewPageEvents.ShouldClose"/>.</summary>
    void Back();
}

/// <summary>What a page reports; callable from any thread.</summary>
public interface IWebViewPageEvents
{
    /// <summary>The top document finished loading: its HTTP status (200 for a file read; 0 when nothing was received, with the error), and its address.</summary>
    void PageFinished(int statusCode, string url, string error);

    /// <summary>The page navigated to an intercepted scheme's address (the navigation did not happen).</summary>
    void NavigationIntercepted(string url);

    /// <summary>The page asked to be closed (its script closed the window, or the back action found no history).</summary>
    void ShouldClose();

    /// <summary>The page crashed, or the engine ended or could not start.</summary>
    void Failed(WebViewFailure failure);
}
