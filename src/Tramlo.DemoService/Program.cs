/*
 * Turns the command line into options, starts the service host, prints how to reach it and then
 * waits for a stop signal. The host lives exactly as long as Main waits: leaving Main disposes it.
 * The exit code is 0 after a normal stop and 2 for arguments it cannot read.
 */
using System.Globalization;

namespace Tramlo.DemoService;

/// <summary>
/// Runs the demo service on its own: "dotnet run --project src/Tramlo.DemoService [-- --data-dir DIR]
/// [--port N]". It prints its address and the settings that point the app at it, and runs until
/// Ctrl+C.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string? folder = null;
        var port = 0;
        for (var i = 0; i < args.Length; i++)
        {
            // Each switch consumes its value too, and a repeated switch overrides the earlier one.
            // A missing value or a port outside 0 to 65535, such as "--port 70000", falls through
            // to the usage message.
            if (args[i] == "--data-dir" && i + 1 < args.Length) folder = args[++i];
            else if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535)
            {
                port = p;
                i++;
            }
            else
            {
                Console.Error.WriteLine("usage: Tramlo.DemoService [--data-dir DIR] [--port N]");
                return 2;
            }
        }
        folder ??= DefaultFolder();

        await using var host = await DemoServiceHost.StartAsync(new DemoServiceOptions
        {
            _pDataFolder = folder,
            _pPort = port,
            _pLog = line => Console.WriteLine(line),
        });
        Console.WriteLine("Demo learning service on https://<access code>." + DemoDomains.DOMAIN_1 + " (and ." + DemoDomains.DOMAIN_2 + ", ." + DemoDomains.DOMAIN_3 + "), listening on " + host._pAddress);
        Console.WriteLine("Identity provider: " + DemoDomains.IDENTITY_AUTHORITY + " (client id " + host._pIdentityClient.ClientId + ")");
        Console.WriteLine("Data folder: " + host._pDataFolder);
        Console.WriteLine("Point the app at it with:");
        // Sorted by key so that the printed command is the same on every run.
        Console.WriteLine("  dotnet run --project src/Tramlo.Desktop -- --set service.demo=false" +
            string.Concat(host._pClientSettings.OrderBy(s => s.Key).Select(s => " --set " + s.Key + "=" + s.Value)));
        foreach (var org in host._pOrganisations)
            Console.WriteLine("  access code " + org.AccessCode + " on " + org.Domain + ": " + org.Name + ", " + org.SignIn
                + (org.KillSwitch ? " (kill switch)" : "") + "; users " + string.Join(", ", org.Users));

        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the default handling keeps the process alive, so Main can resume and
            // dispose the host.
            e.Cancel = true;
            stop.TrySetResult();
        };
        // After Ctrl+C this handler runs as well when the process ends; TrySetResult tolerates the
        // second call, where SetResult would throw.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        await stop.Task;
        return 0;
    }

    /// <summary>The desktop program's demo folder, so both use the same authority and data.</summary>
    private static string DefaultFolder()
    {
        // An empty variable counts as unset: with the home folder /home/user the result is
        // /home/user/.local/share/tramlo/demo-service.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "tramlo", "demo-service");
    }
}
