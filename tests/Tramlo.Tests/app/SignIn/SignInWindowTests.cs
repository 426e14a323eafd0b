using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Desktop;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.SignIn;

/// <summary>
/// The sign-in screens as the desktop program draws them on a virtual display, each reached the way
/// a learner reaches it (the identity screen, which only a click on the access-code screen reaches,
/// by a copy of the program whose flow chart starts there). Each picture must show the brand's
/// colours where the screen's template puts them, and its title text.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class SignInWindowTests
{
    // The window shows the 720 by 1280 canvas at half size.
    private const int SCALE = 2;

    /// <summary>The window pixels of a canvas rectangle given by its middle and size (canvas origin in the middle, y up).</summary>
    private static (int X0, int Y0, int X1, int Y1) WindowRect(int cx, int cy, int width, int height) =>
        ((360 + cx - width / 2) / SCALE, (640 - cy - height / 2) / SCALE, (360 + cx + width / 2) / SCALE, (640 - cy + height / 2) / SCALE);

    /// <summary>How many pixels of the rectangle are the colour (within a small tolerance for rounding).</summary>
    private static int Count(PngImage image, (int X0, int Y0, int X1, int Y1) rect, string hex, int tolerance = 6)
    {
        Assert.True(Color.TryParseRgbHex(hex, out var colour));
        var (r, g, b, _) = colour.ToBytes();
        var count = 0;
        for (var y = rect.Y0; y < rect.Y1; y++)
            for (var x = rect.X0; x < rect.X1; x++)
            {
                var p = image[x, y];
                if (Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance) count++;
            }
        return count;
    }

    private static int Area((int X0, int Y0, int X1, int Y1) rect) => (rect.X1 - rect.X0) * (rect.Y1 - rect.Y0);

    /// <summary>A button filled with its brand colour: most of its face (its label aside) is that colour.</summary>
    private static void AssertButton(PngImage image, (int, int, int, int) rect, string hex, string what)
    {
        var found = Count(image, rect, hex);
        Assert.True(found > Area(rect) * 0.6, $"{what}: only {found} of {Area(rect)} pixels are #{hex}");
    }

    /// <summary>A title drawn in its brand colour: its glyphs put a good number of pixels of that colour in the title's box.</summary>
    private static void AssertTitle(PngImage image, (int, int, int, int) rect, string hex, string what, int least = 150)
    {
        var found = Count(image, rect, hex, 12);
        Assert.True(found > least, $"{what}: only {found} pixels of #{hex} where the title stands");
    }

    private static PngImage Shoot(string dir, int frames, IEnumerable<string> extra, string? assembly = null)
    {
        var shot = Path.Combine(dir, "shot.png");
        var args = new List<string>
        {
            "--data-dir", dir, "--set", "window.width=" + DesktopProgram.WIDTH, "--set", "window.height=" + DesktopProgram.HEIGHT,
            "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        args.AddRange(extra);
        var failure = Run(args, assembly ?? DesktopProgram.Assembly());
        Assert.True(failure.Length == 0 && File.Exists(shot), failure);
        return PngImage.Read(shot);
    }

    /// <summary>Runs the program under xvfb-run; answers "" when it ended well, else its exit code and console.</summary>
    private static string Run(List<string> args, string assembly)
    {
        var start = new ProcessStartInfo(DesktopProgram.XvfbRun!, ["-a", "-s", $"-screen 0 {DesktopProgram.WIDTH * 2}x{DesktopProgram.HEIGHT * 2}x24", "dotnet", assembly])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the desktop program did not finish within 90 s");
        }
        return process.ExitCode == 0 ? "" : $"exit {process.ExitCode}\n{output.Result}\n{errors.Result}";
    }

    [WindowFact]
    public void The_access_code_screen_of_a_first_start_shows_the_fallback_brand()
    {
        var image = Shoot(DesktopProgram.NewFolder(), 120, []);
        // Wayfold: login button #F4D03F, login text #1B4F72, login panel #FFFFFF.
        AssertButton(image, WindowRect(0, -200, 520, 70), "F4D03F", "the continue button");
        AssertTitle(image, WindowRect(0, 210, 600, 90), "1B4F72", "the welcome title");
        Assert.True(Count(image, WindowRect(0, -290, 600, 30), "FFFFFF") > 0.9 * Area(WindowRect(0, -290, 600, 30)), "the login panel is not white");
    }

    [WindowFact]
    public void The_start_up_screen_shows_its_title_while_the_remembered_organisation_is_asked()
    {
        // A service that takes the connection and never answers keeps the start-up screen up.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<Socket>();
        var accepting = Task.Run(async () =>
        {
            try { while (true) held.Add(await silent.AcceptSocketAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        try
        {
            var port = ((IPEndPoint)silent.LocalEndpoint).Port;
            var dir = DesktopProgram.NewFolder();
            Remember(dir, "acme");
            var image = Shoot(dir, 90, ["--set", "service.demo=false", "--set", "http.connectTo=demo.test=127.0.0.1:" + port]);
            // The title "Tramlo" in the brand's contrast colour (Wayfold #FFFFFF) over the brand background, not on a panel.
            var title = WindowRect(0, -10, 680, 120);
            AssertTitle(image, title, "FFFFFF", "the start-up title");
            Assert.True(Count(image, title, "FFFFFF", 12) < Area(title) / 2, "a white panel stands where the start-up title should");
        }
        finally
        {
            silent.Stop();
            foreach (var socket in held) socket.Dispose();
            accepting.Wait(5000);
        }
    }

    [WindowFact]
    public void The_login_screen_after_refused_saved_credentials_shows_the_organisations_theme()
    {
        var dir = DesktopProgram.NewFolder();
        // The last start remembered acme and credentials the service no longer takes.
        Remember(dir, "acme", ("ada", "an-old-password"));
        var image = Shoot(dir, 360, []);
        // acme's theme: login button #F39C12, login text #1F4E79.
        AssertButton(image, WindowRect(0, -150, 520, 70), "F39C12", "the sign-in button");
        AssertTitle(image, WindowRect(0, 290, 600, 90), "1F4E79", "the sign-in title");
    }

    /// <summary>Leaves in the app folder what an earlier start remembered: the access code and, when given, the credentials.</summary>
    private static void Remember(string dir, string accessCode, (string User, string Password)? credentials = null)
    {
        using var host = new HeadlessHost();
        AppFolders.Root = dir;
        var prefs = PreferencesFacade._pInstance;
        prefs.SetString(GlobalDefines.KEY_ACC_PREV, accessCode);
        if (credentials is var (user, password))
        {
            prefs.SetString(TramloFacade.KEY_USERNAME, user);
            prefs.SetString(TramloFacade.KEY_PASSWORD, password);
        }
        prefs.Save();
    }

    /// <summary>Runs the program through input steps (the desktop's "--input-script"); answers the pictures it saved, by name.</summary>
    private static Dictionary<string, PngImage> Walk(string dir, object[] steps, params string[] extra)
    {
        var script = Path.Combine(dir, "steps.json");
        File.WriteAllText(script, System.Text.Json.JsonSerializer.Serialize(steps));
        var args = new List<string>
        {
            "--data-dir", dir, "--set", "window.width=" + DesktopProgram.WIDTH, "--set", "window.height=" + DesktopProgram.HEIGHT,
            "--input-script", script,
        };
        args.AddRange(extra);
        var failure = Run(args, DesktopProgram.Assembly());
        Assert.True(failure.Length == 0, failure);
        return Directory.GetFiles(dir, "*.png").ToDictionary(f => Path.GetFileNameWithoutExtension(f), PngImage.Read);
    }

    private static object[] ToLogin(string code) =>
    [
        new { wait = "ScreenAccessCode/AccessCode", timeout = 60 }, new { click = "ScreenAccessCode/AccessCode" }, new { type = code },
        new { click = "ScreenAccessCode/Continue" },
    ];

    [WindowFact]
    public void The_identity_screen_help_pop_up_and_error_pop_up_show_their_brand_colours_and_titles()
    {
        var shots = Walk(DesktopProgram.NewFolder(),
        [
            // An empty code: the error pop-up in the fallback brand.
            new { wait = "ScreenAccessCode/Continue", timeout = 60 }, new { click = "ScreenAccessCode/Continue" },
            new { wait = "ScreenAccessCode/Error/Close" }, new { sleep = 0.3 }, new { shot = "error.png" },
            new { click = "ScreenAccessCode/Error/Close" }, new { gone = "ScreenAccessCode/Error/Close" },
            // acme's login, then its help pop-up.
            new { click = "ScreenAccessCode/AccessCode" }, new { type = "acme" }, new { click = "ScreenAccessCode/Continue" },
            new { wait = "ScreenLogin/Help" }, new { sleep = 0.5 }, new { click = "ScreenLogin/Help" }, new { sleep = 1.2 }, new { shot = "help.png" },
            new { click = "ScreenHelp/Popup/Close" }, new { sleep = 1.0 },
            // Back to the access code, and on to the identity organisation.
            new { click = "ScreenLogin/Back" }, new { wait = "ScreenAccessCode/AccessCode" }, new { sleep = 0.5 },
            new { click = "ScreenAccessCode/AccessCode" }, new { key = "End" }, .. Enumerable.Repeat<object>(new { key = "Backspace" }, 4),
            new { type = "northwind" }, new { click = "ScreenAccessCode/Continue" },
            new { wait = "ScreenIdentity/SignIn/Button" }, new { sleep = 0.5 }, new { shot = "identity.png" },
        ]);

        // The error pop-up: its OK button in Wayfold's login button colour, its message in the login text colour.
        AssertButton(shots["error"], WindowRect(0, -110, 260, 60), "F4D03F", "the error pop-up's button");
        AssertTitle(shots["error"], WindowRect(0, 60, 540, 200), "1B4F72", "the error message", 40);
        // The help pop-up over acme's login: its close button in acme's login button colour, its title in acme's login text.
        AssertButton(shots["help"], WindowRect(0, -250, 320, 60), "F39C12", "the help pop-up's close button");
        AssertTitle(shots["help"], WindowRect(0, 260, 580, 80), "1F4E79", "the help title");
        // northwind's identity screen: its login button and title colour (#0B5345).
        AssertButton(shots["identity"], WindowRect(0, 0, 520, 70), "0B5345", "the identity sign-in button");
        AssertTitle(shots["identity"], WindowRect(0, 240, 580, 130), "0B5345", "the identity title");
    }

    [WindowFact]
    public void The_access_code_screen_dims_behind_its_busy_overlay_while_the_code_is_asked()
    {
        // A service that takes the connection and never answers keeps the probes running.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<Socket>();
        var accepting = Task.Run(async () =>
        {
            try { while (true) held.Add(await silent.AcceptSocketAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        try
        {
            var port = ((IPEndPoint)silent.LocalEndpoint).Port;
            var shots = Walk(DesktopProgram.NewFolder(), [.. ToLogin("acme"), new { sleep = 0.5 }, new { shot = "busy.png" }],
                "--set", "service.demo=false", "--set", "http.connectTo=demo.test=127.0.0.1:" + port);
            var busy = shots["busy"];
            // The continue button, disabled (grey, 128) while busy, lies under the 55 % black dim: 58.
            AssertButton(busy, WindowRect(0, -200, 520, 70), "3A3A3A", "the disabled, dimmed continue button");
            // The waiting text in white over the dim.
            AssertTitle(busy, WindowRect(0, -40, 600, 60), "FFFFFF", "the waiting text", 25);
        }
        finally
        {
            silent.Stop();
            foreach (var socket in held) socket.Dispose();
            accepting.Wait(5000);
        }
    }
}
