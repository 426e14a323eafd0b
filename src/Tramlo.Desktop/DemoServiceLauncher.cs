using Tramlo.Core;
using Tramlo.DemoService;
using Tramlo.Platform;

namespace Tramlo.Desktop;

/// <summary>
/// Starts the built-in demo learning service in this process when the app is pointed at the demo
/// domains (the shipped service-domain settings) and the setting "service.demo" is on (the
/// default), and points the HTTP layer at it: its connect map and its certificate authority as
/// the extra trusted root. With real service domains, or "--set service.demo=false", it starts
/// nothing. The demo's access codes and users are logged; their passwords are in the README only.
/// </summary>
internal static class DemoServiceLauncher
{
    public const string SETTING_SERVICE_DEMO = "service.demo";
    /// <summary>The demo service's folder, beside the app's data folder (logging out clears files in that one).</summary>
    public const string FOLDER = "demo-service";

    /// <summary>The running demo service, or none when it is not wanted or could not start (the app then runs without it).</summary>
    public static DemoServiceHost? StartIfWanted()
    {
        if (!Settings.GetBool(SETTING_SERVICE_DEMO, true)) return null;
        if (!DemoDomains.AreDemoDefaults(GlobalDefines.API_DOMAIN_1, GlobalDefines.API_DOMAIN_2, GlobalDefines.API_DOMAIN_3))
        {
            Log.Info("[Desktop] The service domains are not the demo domains, so the demo service stays off");
            return null;
        }
        DemoServiceHost host;
        try
        {
            var options = new DemoServiceOptions
            {
                _pDataFolder = Path.Combine(AppFolders.Root, FOLDER),
                _pLog = line => Log.Info("[DemoService] " + line),
                // the key this app sends, so a changed "api.key" still reaches the demo
                _pApplicationKey = GlobalDefines.API_KEY,
            };
            // On the thread pool: a wait on the main thread must never need the main thread's own queue.
            host = Task.Run(() => DemoServiceHost.StartAsync(options)).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // The app still runs; it only finds no service until a real one is set.
            Log.Error("[Desktop] The demo service could not start: " + e.Message);
            return null;
        }
        foreach (var (key, value) in host._pClientSettings) Settings.Set(key, value);
        Log.Info("[Desktop] Demo service running on " + host._pAddress + " (data in " + host._pDataFolder + ")");
        foreach (var org in host._pOrganisations)
            Log.Info("[Desktop] Demo access code '" + org.AccessCode + "' (" + org.Domain + ", " + org.Name + ", " + org.SignIn
                + (org.KillSwitch ? ", kill switch" : "") + "): users " + string.Join(", ", org.Users));
        return host;
    }

    public static void Stop(DemoServiceHost? host)
    {
        if (host == null) return;
        // The main thread's context runs posted work only between frames, and no frame runs while this waits.
        Task.Run(() => host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
