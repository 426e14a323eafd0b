using System.Runtime.InteropServices;
using Tramlo.Platform;

namespace Tramlo.WebView;

/// <summary>
/// The browser's command line (the driver adds the headless switch and its own defaults): no GPU, no traffic of its own (background
/// networking, component updates, sync, QUIC), a fresh profile, the service domains mapped to their
/// local addresses, and the sandbox off only when running as root (where Chromium refuses to start
/// with it). Certificate errors are never ignored: a test authority is trusted through the profile's
/// certificate database instead (<see cref="NssDatabase"/>).
/// </summary>
public static class ChromiumArguments
{
    public static readonly IReadOnlyList<string> FIXED =
    [
        "--disable-gpu",
        "--disable-background-networking",
        "--disable-component-update",
        "--disable-sync",
        "--no-first-run",
        "--disable-quic",
        "--no-default-browser-check",
        "--mute-audio",
        // Pages of an unpacked package read their own files; what they may read is confined to the
        // package's folder by the request filter of each page.
        "--allow-file-access-from-files",
    ];

    /// <summary>The whole command line after the executable.</summary>
    public static List<string> Build(string userDataDir, IReadOnlyList<WebViewHostMapping> mappings, bool runningAsRoot)
    {
        var args = new List<string>(FIXED) { "--user-data-dir=" + userDataDir };
        if (runningAsRoot) args.Add("--no-sandbox");
        var rules = HostResolverRules(mappings);
        if (rules.Length > 0) args.Add("--host-resolver-rules=" + rules);
        return args;
    }

    /// <summary>
    /// "MAP domain host:port" and "MAP *.domain host:port" for each mapping (a domain covers its
    /// sub-domains, as in the HTTP layer). The longest domain first, since the first matching rule wins.
    /// </summary>
    public static string HostResolverRules(IReadOnlyList<WebViewHostMapping> mappings)
    {
        var rules = new List<string>();
        foreach (var m in mappings.OrderByDescending(m => m.Domain.Length))
        {
            var target = (m.Host.Contains(':') ? "[" + m.Host + "]" : m.Host) + ":" + m.Port;
            rules.Add("MAP " + m.Domain + " " + target);
            rules.Add("MAP *." + m.Domain + " " + target);
        }
        return string.Join(", ", rules);
    }

    /// <summary>
    /// The switch as the driver must hand it on: the driver joins the switches into one command-line
    /// text, so a value holding a blank (the host rules) is quoted to stay one argument.
    /// </summary>
    public static string ForDriver(string argument)
    {
        if (!argument.Contains(' ') || argument.Contains('"')) return argument;
        var eq = argument.IndexOf('=');
        return eq < 0 ? "\"" + argument + "\"" : argument[..(eq + 1)] + "\"" + argument[(eq + 1)..] + "\"";
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    /// <summary>Whether the process runs as root (effective user id 0).</summary>
    public static bool RunningAsRoot()
    {
        if (OperatingSystem.IsWindows()) return false;
        try { return GetEuid() == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
