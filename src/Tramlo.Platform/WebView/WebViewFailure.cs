namespace Tramlo.Platform;

/// <summary>Why a web view cannot show pages, or stopped showing them.</summary>
public enum EWebViewFailure
{
    /// <summary>No web-view backend is installed in this run (a headless run without one).</summary>
    NoBackend,
    /// <summary>The browser engine is not installed (or not where the settings say).</summary>
    BrowserMissing,
    /// <summary>The browser engine is installed but did not start.</summary>
    BrowserStartFailed,
    /// <summary>The page's process crashed; the view shows nothing any more.</summary>
    PageCrashed,
    /// <summary>The browser engine ended; no view shows anything any more.</summary>
    BrowserDied,
}

/// <summary>A failure of the web view as a value: its kind and a message for the log (no address or secret in it).</summary>
public readonly record struct WebViewFailure(EWebViewFailure Kind, string Message)
{
    public override string ToString() => Kind + ": " + Message;
}

/// <summary>What an evaluated script gave: its value as text (a string result as itself, others as JSON), or why it failed.</summary>
public readonly record struct WebViewScriptResult(bool Succeeded, string Value, string Error)
{
    public static WebViewScriptResult Success(string value) => new(true, value ?? "", "");
    public static WebViewScriptResult Failure(string error) => new(false, "", error ?? "");
}
