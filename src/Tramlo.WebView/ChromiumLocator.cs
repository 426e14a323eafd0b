using Tramlo.Platform;

namespace Tramlo.WebView;

/// <summary>
/// Finds the system's Chromium (Debian's "chromium" package): the path the setting
/// "webview.chromiumPath" names, else "chromium" on the PATH. The browser is never downloaded: where
/// it is not installed the web view reports it as a failure the app can show.
/// </summary>
public static class ChromiumLocator
{
    public const string SETTING_CHROMIUM_PATH = "webview.chromiumPath";
    public const string EXECUTABLE_NAME = "chromium";

    /// <summary>The browser's full path, or the failure that says why there is none.</summary>
    public static (string? Path, WebViewFailure? Failure) Find() =>
        Find(Settings.Get(SETTING_CHROMIUM_PATH), Environment.GetEnvironmentVariable("PATH"));

    internal static (string? Path, WebViewFailure? Failure) Find(string? setting, string? searchPath)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            return IsExecutableFile(setting)
                ? (Path.GetFullPath(setting), null)
                : (null, new WebViewFailure(EWebViewFailure.BrowserMissing, "No browser at the path of " + SETTING_CHROMIUM_PATH + " (" + setting + ")"));
        }
        foreach (var folder in (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, EXECUTABLE_NAME);
            if (Path.IsPathFullyQualified(candidate) && IsExecutableFile(candidate)) return (candidate, null);
        }
        return (null, new WebViewFailure(EWebViewFailure.BrowserMissing,
            "Chromium is not installed (no '" + EXECUTABLE_NAME + "' on the PATH; install Debian's chromium package or set " + SETTING_CHROMIUM_PATH + ")"));
    }

    private static bool IsExecutableFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            const UnixFileMode execute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            return (File.GetUnixFileMode(path) & execute) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
