using System.Diagnostics;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Desktop;

/// <summary>A test that runs the desktop program on a virtual display; skipped where xvfb-run is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopProgram.XvfbRun == null) Skip = "xvfb-run is not installed, so the desktop program has no display to open its window on";
    }
}

/// <summary>Runs the built desktop program under xvfb-run and reads back its screenshot.</summary>
internal static class DesktopProgram
{
    public const int WIDTH = 360, HEIGHT = 640;

    public static readonly string? XvfbRun = Environment.GetEnvironmentVariable("PATH")?
        .Split(Path.PathSeparator).Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    /// <summary>The program built beside this test assembly's configuration (the test project builds it first).</summary>
    public static string Assembly()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Tramlo.sln"))) root = root.Parent;
        Assert.NotNull(root);
        return Path.Combine(root!.FullName, "src", "Tramlo.Desktop", "bin", configuration, framework, "Tramlo.Desktop.dll");
    }

    /// <summary>What a run of the program left: its exit code, its console and the folder of its files.</summary>
    public sealed record Outcome(int ExitCode, string Output, string Errors, string DataDir)
    {
        public override string ToString() => $"exit {ExitCode}\n{Output}\n{Errors}";
    }

    /// <summary>Runs the program with these arguments, under xvfb-run when it is to open its window.</summary>
    public static Outcome Run(IEnumerable<string> args, bool window = true, IReadOnlyDictionary<string, string>? environment = null, int timeoutSeconds = 60)
    {
        var start = window
            ? new ProcessStartInfo(XvfbRun!, ["-a", "-s", $"-screen 0 {WIDTH * 2}x{HEIGHT * 2}x24", "dotnet", Assembly()])
            : new ProcessStartInfo("dotnet", [Assembly()]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        var list = args.ToList();
        foreach (var arg in list) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the desktop program did not finish within " + timeoutSeconds + " s");
        }
        var dataDir = list.IndexOf("--data-dir") is var at and >= 0 ? list[at + 1] : "";
        return new Outcome(process.ExitCode, output.Result, errors.Result, dataDir);
    }

    /// <summary>A fresh folder for one run's files.</summary>
    public static string NewFolder()
    {
        var dir = Path.Combine(TestEnvironment.Root, "window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The arguments of a run that shows a scene in a 360 by 640 window and saves it after some frames.</summary>
    public static List<string> ScreenshotArgs(string dir, string scene, int frames) =>
    [
        "--data-dir", dir, "--set", "host.firstScene=" + scene,
        "--set", "window.width=" + WIDTH, "--set", "window.height=" + HEIGHT,
        "--screenshot", Path.Combine(dir, "shot.png"), "--frames", frames.ToString(),
    ];

    /// <param name="prepareDataDir">Fills the program's data folder before it starts.</param>
    /// <param name="extra">Further switches for the program.</param>
    public static PngImage Screenshot(string scene, int frames, Action<string>? prepareDataDir = null, params string[] extra)
    {
        var dir = NewFolder();
        prepareDataDir?.Invoke(dir);
        var outcome = Run(ScreenshotArgs(dir, scene, frames).Concat(extra));
        var shot = Path.Combine(dir, "shot.png");
        Assert.True(outcome.ExitCode == 0 && File.Exists(shot), outcome.ToString());
        return PngImage.Read(shot);
    }
}

public sealed class DesktopWindowTests
{
    [WindowFact]
    public void The_first_scene_shows_its_greeting()
    {
        // The main scene makes its screens over its first frames, then shows the first of them.
        var image = DesktopProgram.Screenshot("Main", 60);
        Assert.Equal((DesktopProgram.WIDTH, DesktopProgram.HEIGHT), (image.Width, image.Height));
        var colours = new Dictionary<(byte, byte, byte), int>();
        for (var y = 0; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b, _) = image[x, y];
                colours[(r, g, b)] = colours.GetValueOrDefault((r, g, b)) + 1;
            }
        var total = colours.Values.Sum();
        Assert.True(colours.Count >= 3, "the picture has fewer than three colours");
        Assert.True(colours.Values.Max() < total * 0.995, "the picture is one colour");
    }

    [WindowFact]
    public void The_widget_sample_draws_every_kind_and_its_title_in_the_title_colour()
    {
        var image = DesktopProgram.Screenshot("WidgetSample", 3);
        // The title label: 680 by 110 canvas pixels around (0, 540) on the 720 by 1280 canvas,
        // drawn at half size in the 360 by 640 window; its text is gold (255, 204, 0).
        var gold = 0;
        for (var y = 23; y < 77; y++)
            for (var x = 10; x < 350; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (r > 225 && g is > 170 and < 235 && b < 60) gold++;
            }
        Assert.True(gold > 200, $"only {gold} gold pixels where the title stands");
        // The background (dark blue, 20, 26, 46) fills the canvas around the widgets.
        var (br, bg, bb, _) = image[4, 630];
        Assert.InRange(br, 10, 30);
        Assert.InRange(bg, 16, 36);
        Assert.InRange(bb, 36, 56);
        // The progress bar's fill (green) covers 60 % of its track.
        var (pr, pg, pb, _) = image[180 - 160 + 10, 640 / 2 + 5];
        Assert.True(pg > 180 && pr < 120 && pb < 150, $"progress fill is ({pr}, {pg}, {pb})");
    }

    /// <summary>The folder of a case: given with --data-dir, or the default one under XDG_DATA_HOME.</summary>
    [Theory]
    [InlineData(true, "/proc/tramlo-window-test", "/proc/tramlo-window-test", "it cannot be created")]
    [InlineData(true, "{file}/sub", "{file}/sub", "{file} on its path is a file, not a folder")]
    [InlineData(false, "/proc", "/proc/tramlo", "it cannot be created")]
    [InlineData(false, "{file}", "{file}/tramlo", "{file} on its path is a file, not a folder")]
    public void A_data_folder_that_cannot_be_used_ends_the_program_with_one_line_and_exit_code_2(bool given, string folder, string named, string reason)
    {
        var file = Path.Combine(DesktopProgram.NewFolder(), "file");
        File.WriteAllText(file, "");
        string Here(string text) => text.Replace("{file}", file);

        var outcome = given
            ? DesktopProgram.Run(["--data-dir", Here(folder)], window: false)
            : DesktopProgram.Run([], window: false, new Dictionary<string, string> { ["XDG_DATA_HOME"] = Here(folder) });

        Assert.True(outcome.ExitCode == 2, outcome.ToString());
        var line = Assert.Single(outcome.Errors.Trim().Split('\n'));
        Assert.StartsWith("[error] [Host] The app's folder " + Here(named) + " cannot be used: " + Here(reason), line);
        Assert.DoesNotContain("Exception", outcome.Output + outcome.Errors);
    }

    [WindowFact]
    public void A_window_size_of_the_wrong_kind_or_too_small_is_warned_of_and_the_default_used()
    {
        var dir = DesktopProgram.NewFolder();
        var outcome = DesktopProgram.Run([.. DesktopProgram.ScreenshotArgs(dir, "Main", 2), "--set", "window.width=abc", "--set", "window.height=-5"]);

        Assert.True(outcome.ExitCode == 0, outcome.ToString());
        var image = PngImage.Read(Path.Combine(dir, "shot.png"));
        Assert.Equal((405, 720), (image.Width, image.Height));
        Assert.Contains("[warning] [Settings] window.width = \"abc\" is not a whole number; using 405", outcome.Errors);
        Assert.Contains("[warning] [Settings] window.height = \"-5\" is outside the allowed 284 to 16384; using 720", outcome.Errors);
    }

    [WindowFact]
    public void An_unknown_first_scene_is_shown_in_the_window_and_a_screenshot_run_exits_with_code_3()
    {
        var dir = DesktopProgram.NewFolder();
        var outcome = DesktopProgram.Run(DesktopProgram.ScreenshotArgs(dir, "NoSuchScene", 3));

        Assert.True(outcome.ExitCode == 3, outcome.ToString());
        Assert.Contains("[error] [Host] The first scene 'NoSuchScene' did not load", outcome.Errors);
        // Light text on the dark view that covers the window, in its top part.
        var image = PngImage.Read(Path.Combine(dir, "shot.png"));
        var (r, g, b, _) = image[DesktopProgram.WIDTH / 2, DesktopProgram.HEIGHT - 10];
        Assert.True(r < 40 && g < 40 && b < 40, $"the view's background is ({r}, {g}, {b})");
        var light = 0;
        for (var y = 0; y < DesktopProgram.HEIGHT / 4; y++)
            for (var x = 0; x < DesktopProgram.WIDTH; x++)
                if (image[x, y].R > 180) light++;
        Assert.True(light > 100, $"only {light} light pixels where the error should stand");
    }

    [WindowFact]
    public void The_log_file_begins_the_run_with_its_start_up_line_and_the_version_from_the_build_information()
    {
        var dir = DesktopProgram.NewFolder();
        var outcome = DesktopProgram.Run(DesktopProgram.ScreenshotArgs(dir, "Main", 1));

        Assert.True(outcome.ExitCode == 0, outcome.ToString());
        var buildInfo = File.ReadAllLines(Path.Combine(Path.GetDirectoryName(DesktopProgram.Assembly())!, "content", "resources", "BuildInfo.txt"))
            .Select(l => l.Split('=')).Where(p => p.Length > 1).ToDictionary(p => p[0], p => p[1]);
        var first = File.ReadLines(Path.Combine(dir, "logs", "tramlo.log")).First()[24..];
        Assert.Equal($"[Host] Start-up: version {buildInfo["VERSION"]} (build {buildInfo["BAMBOO_VERSION"]}, {buildInfo["BUILD_ID"]}), data folder {dir}, first scene 'Main', editor off", first);
    }
}
