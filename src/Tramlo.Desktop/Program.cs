using System.Globalization;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.WebView;

namespace Tramlo.Desktop;

/// <summary>
/// The desktop program: the host with a resizable window of phone proportions as its display and
/// clock, the mouse and keyboard as its input, and the system clipboard. Besides the host's switches
/// ("--set key=value", "--data-dir DIR", "--editor") it takes "--screenshot FILE --frames N": run N
/// frames, save the window to FILE and quit; and the developer switches "--debug-menu" (DebugMenuSwitch)
/// and "--input-script FILE" (InputScript).
/// </summary>
public static class Program
{
    public const int DEFAULT_WIDTH = 405;
    public const int DEFAULT_HEIGHT = 720;
    public const string SETTING_WINDOW_WIDTH = "window.width";
    public const string SETTING_WINDOW_HEIGHT = "window.height";

    /// <summary>The largest window a setting may ask for; the least is the window's own minimum.</summary>
    public const int MAX_WINDOW_SIZE = 16384;

    public static int Main(string[] args)
    {
        var (afterScript, inputScript) = InputScript.Take(DebugMenuSwitch.Take(args));
        var (rest, screenshot, frames) = TakeOwnSwitches(afterScript);
        if (screenshot != null && frames <= 0)
        {
            Console.Error.WriteLine("--screenshot needs --frames N with N of 1 or more");
            return 2;
        }
        var start = Host.Start(new HostOptions
        {
            Args = rest,
            ComponentAssemblies = [typeof(Tramlo.Core.FrameworkComponents).Assembly],
            AppVersion = () => TolvekBuildInfo._pVersion + " (build " + TolvekBuildInfo._pBambooVersion + ", " + TolvekBuildInfo._pBuildId + ")",
        });
        if (start.Host is not { } started) return Host.EXIT_CANNOT_START;
        using var host = started;
        // Before anything binds the neuron types, so neuron JSON can make the account facades.
        Tramlo.Service.AccountFacades.Register();
        // The demo service stands in for a real one when none is set; it starts off the main thread's
        // context, so stopping it at exit cannot wait on a frame that will never run.
        var demo = DemoServiceLauncher.StartIfWanted();
        try
        {
            return Run(host, screenshot, frames, inputScript);
        }
        finally
        {
            DemoServiceLauncher.Stop(demo);
        }
    }

    private static int Run(Host host, string? screenshot, int frames, string? inputScript)
    {
        var width = Settings.GetInt(SETTING_WINDOW_WIDTH, DEFAULT_WIDTH, RaylibWindow.MINIMUM_WIDTH, MAX_WINDOW_SIZE);
        var height = Settings.GetInt(SETTING_WINDOW_HEIGHT, DEFAULT_HEIGHT, RaylibWindow.MINIMUM_HEIGHT, MAX_WINDOW_SIZE);
        using var window = RaylibWindow.Open(width, height, "Tramlo");
        if (window == null)
        {
            Log.Error("[Desktop] The window could not be opened");
            return 1;
        }
        if (screenshot != null) window.TakeScreenshot(screenshot, frames, saved => host.Stop(saved ? 0 : 1));
        // The sound device, or (one warning) silence when none opens.
        using var audio = RaylibAudioBackend.Open();
        IHostInput input = new RaylibInput();
        if (inputScript != null)
        {
            if (InputScript.Load(inputScript, input, window, host) is not { } scripted) return InputScript.EXIT_STEP_FAILED;
            input = scripted;
        }
        // The web views: the system's Chromium, started at the first page, drawn over the frame.
        using var webView = new ChromiumWebViewBackend();
        using var pages = new RaylibWebViewPresenter(webView);
        window.Overlay = pages.Draw;
        host.Install(new HostBackends(input, window, window)
        {
            Clipboard = new RaylibClipboard(),
            ImmediateGeometry = RlglGeometry.Create(),
            Audio = audio,
            Os = new XdgOsServices(),
            WebView = webView,
        });
        // A logout forgets the web view's cookies.
        Tramlo.Service.TramloFacade.ClearWebViewCookies = WebViews.ClearCookies;
        DebugMenuSwitch.OpenIfAsked();
        return host.Run();
    }

    /// <summary>Splits off "--screenshot FILE" and "--frames N"; the rest goes to the host's command line.</summary>
    internal static (string[] Others, string? Screenshot, int Frames) TakeOwnSwitches(string[] args)
    {
        var rest = new List<string>();
        string? screenshot = null;
        var frames = 0;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
            else if (args[i] == "--frames" && i + 1 < args.Length)
                frames = int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            else rest.Add(args[i]);
        }
        return (rest.ToArray(), screenshot, frames);
    }
}
