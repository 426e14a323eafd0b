using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>
/// A stand-in for the platform web view that a developer places in a scene to exercise the closing
/// of an activity without a real view: each operation writes a line, and a close message typed into
/// <see cref="message"/> (a query text such as "wvLocation=..&amp;wvStatus=..&amp;wvData=..&amp;wvDuration=..")
/// is handed to the web-view layer's close.
/// </summary>
public class TempWebView : Component
{
    public const string KEY_LOCATION = "wvLocation";
    public const string KEY_STATUS = "wvStatus";
    public const string KEY_DATA = "wvData";
    public const string KEY_DURATION = "wvDuration";

    public static bool DO_DEBUG = true;

    static TempWebView() => ProcessState.RegisterReset(() => DO_DEBUG = true);

    public bool toolBarShow;
    public bool autoShowWhenLoadComplete;
    public Vector4 insets;
    public string message = "";
    public string loc = "";
    public string status = "";
    public string data = "";
    public string url = "";

    /// <summary>Kept for the real view's surface; the stand-in never raises them.</summary>
#pragma warning disable CS0067
    public event Action<TempWebView>? OnLoadComplete;
    public event Action<TempWebView>? OnReceivedMessage;
#pragma warning restore CS0067

    public void Load(string url) => Write("Load:" + url);

    public void AddUrlScheme(string scheme) => Write("AddUrlScheme");

    public void SetShowToolbar(bool show) => Write("HideToolBar");

    /// <summary>Writes its line, then opens <see cref="url"/> in the system browser (the OS services check it).</summary>
    public void Show()
    {
        Write("Show " + url);
        OsServices.OpenUrl(url);
    }

    public void Hide() => Write("Hide");

    /// <summary>Writes the script; the completion is never called.</summary>
    public void EvaluateJavaScript(string js, Action<string>? completion = null) => Write("EvaluatingJavaScript " + js);

    public void ResizeInternal() { }

    protected override void FrameTick()
    {
        if (message == null || message.Length <= 1) return;
        var values = ParseQuery(message);
        message = "";
        ShellWebView.OnTempClose(Value(values, KEY_LOCATION), Value(values, KEY_STATUS), Value(values, KEY_DATA), Value(values, KEY_DURATION));
    }

    /// <summary>
    /// The pairs of a query text: parts split at "&amp;", each at "="; the key trimmed of "?" and spaces,
    /// the value of white space. A part without "=" has a key and no value; a later key replaces an earlier one.
    /// </summary>
    public static Dictionary<string, string?> ParseQuery(string text)
    {
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var part in text.Split('&'))
        {
            var pieces = part.Split('=');
            var key = pieces[0].Trim('?', ' ');
            values[key] = pieces.Length > 1 ? pieces[1].Trim() : null;
        }
        return values;
    }

    private static string? Value(Dictionary<string, string?> values, string key) => values.TryGetValue(key, out var v) ? v : null;

    private static void Write(string line)
    {
        if (DO_DEBUG) Log.Info("WEBVIEW: " + line);
    }
}
