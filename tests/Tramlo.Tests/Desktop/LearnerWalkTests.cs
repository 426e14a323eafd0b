using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tramlo.DemoService;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Desktop;

/// <summary>
/// The learner's whole walk, in the desktop program's window under a virtual display, with the real
/// browser and the built-in demo service: skipped where the display, the browser, the app's
/// screens or the program's web view are missing, each named.
/// </summary>
public sealed class WalkFactAttribute : FactAttribute
{
    public WalkFactAttribute()
    {
        if (LearnerWalk.MissingPiece() is { } missing) Skip = missing;
    }
}

internal static class LearnerWalk
{
    public const string ACCESS_CODE = "acme";
    public const string USER = "ada";
    public const string PASSWORD = "acme-ada-1";
    public const string ACTIVITY = "act-safety";

    /// <summary>Why the walk cannot run here, or none.</summary>
    public static string? MissingPiece()
    {
        if (DesktopProgram.XvfbRun == null) return "xvfb-run is not installed, so the desktop program has no display";
        var paths = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator) ?? [];
        if (!paths.Any(d => File.Exists(Path.Combine(d, "chromium"))) && !File.Exists("/usr/bin/chromium"))
            return "Debian's chromium is not installed, so no page can be shown";
        var program = Path.GetDirectoryName(DesktopProgram.Assembly())!;
        if (!File.Exists(Path.Combine(program, "Tramlo.WebView.dll")) || !InstallsBrowserEngine(DesktopProgram.Assembly()))
            return "the desktop program does not install its browser engine (Tramlo.WebView) yet";
        if (!File.Exists(Path.Combine(program, "content", "templates", "screens", "ScreenAccessCode.template.json")))
            return "the app's sign-in screens are not there yet";
        return null;
    }

    /// <summary>Whether the program makes the Chromium engine (a call of its constructor, read from the metadata without loading it).</summary>
    private static bool InstallsBrowserEngine(string assembly)
    {
        using var stream = File.OpenRead(assembly);
        using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
        var reader = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        foreach (var handle in reader.MemberReferences)
        {
            var member = reader.GetMemberReference(handle);
            if (reader.GetString(member.Name) != ".ctor" || member.Parent.Kind != System.Reflection.Metadata.HandleKind.TypeReference) continue;
            var type = reader.GetTypeReference((System.Reflection.Metadata.TypeReferenceHandle)member.Parent);
            if (reader.GetString(type.Name) == "ChromiumWebViewBackend") return true;
        }
        return false;
    }

    /// <summary>The folder the walk's screenshots go to: beside the test assembly, one per run.</summary>
    public static string OutputFolder()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "walk", DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The steps: each numbered screenshot is one step of the walk.</summary>
    public static string Script() => JsonSerializer.Serialize(ToDownload().Concat(FromLaunch()).ToArray());

    /// <summary>The walk without a browser: the launch shows the layer's error, and the app goes on to the profile.</summary>
    public static string ScriptWithoutBrowser() => JsonSerializer.Serialize(ToDownload().Concat(new object[]
    {
        new { click = "Plan " + ACTIVITY + "/LaunchDownload" },
        new { wait = "LayerWebView/ErrorPanel", timeout = 30 }, new { sleep = 0.5 }, new { shot = "06-no-browser.png" },
        new { click = "LayerWebView/ErrorPanel/Card/Close" }, new { gone = "LayerWebView/ErrorPanel" },
        new { click = "LayerMenu/Footer/Profile" }, new { wait = "ScreenProfile/Logout", timeout = 20 }, new { sleep = 1.0 }, new { shot = "07-goes-on.png" },
        new { quit = true },
    }).ToArray());

    private static object[] ToDownload() => new object[]
    {
        // 1. start: the first start finds no access code and asks for one
        new { wait = "ScreenAccessCode/AccessCode", timeout = 60 }, new { sleep = 1.0 }, new { shot = "01-start.png" },
        // 2. the access code
        new { click = "ScreenAccessCode/AccessCode" }, new { type = ACCESS_CODE }, new { sleep = 0.3 }, new { shot = "02-access-code.png" },
        new { click = "ScreenAccessCode/Continue" },
        // 3. sign in
        new { wait = "ScreenLogin/Username", timeout = 30 }, new { sleep = 1.0 },
        new { click = "ScreenLogin/Username" }, new { type = USER },
        new { click = "ScreenLogin/Password" }, new { type = PASSWORD }, new { sleep = 0.3 }, new { shot = "03-sign-in.png" },
        new { click = "ScreenLogin/SignIn" },
        // 4. the plan
        new { wait = "CardGrid/Plan " + ACTIVITY, timeout = 30 }, new { sleep = 1.5 }, new { shot = "04-plan.png" },
        // the search brings the activity's card to the front of the list
        new { click = "ScreenActivities/Search" }, new { type = "Workplace" }, new { key = "Enter" }, new { sleep = 2.0 },
        // 5. download the activity
        new { click = "Plan " + ACTIVITY + "/Download" },
        new { wait = "Plan " + ACTIVITY + "/LaunchDownload", timeout = 60 }, new { sleep = 0.5 }, new { shot = "05-downloaded.png" },
    };

    private static object[] FromLaunch() => new object[]
    {
        // 6. open it: the page loads from the unpacked package and shows in the layer
        new { click = "Plan " + ACTIVITY + "/LaunchDownload" },
        new { log = "WEBVIEW LOADED: 200", timeout = 60 }, new { sleep = 1.5 }, new { frame = true }, new { shot = "06-open.png" },
        // the page's own colour, so the test can find it inside the layer's rectangle
        new { page = "document.body.style.background='rgb(255,0,255)';document.querySelectorAll('.step').forEach(function(s){s.style.background='rgb(255,0,255)';});" },
        new { sleep = 1.0 }, new { shot = "06b-page-marked.png" },
        // 7. the page's tracker sets location, data and status and ends its session
        new { page = "while(!document.getElementById('next').hidden){document.getElementById('next').click();}" },
        new { sleep = 0.8 }, new { shot = "07-last-step.png" },
        new { page = "document.getElementById('finish').click();" },
        // 8. the attempt is recorded and posted, and the list comes back
        new { log = "App Duration:", timeout = 20 },
        // (the completed activity leaves the To do list the search shows)
        new { sleep = 3.0 }, new { gone = "LayerMenu/WaitingPanel", timeout = 30 }, new { wait = "ScreenActivities/TabCompleted" }, new { shot = "08-posted.png" },
        // 9. the completed activity under the Completed tab, the search cleared
        new { click = "ScreenActivities/Search" },
        new { key = "Backspace" }, new { key = "Backspace" }, new { key = "Backspace" }, new { key = "Backspace" }, new { key = "Backspace" },
        new { key = "Backspace" }, new { key = "Backspace" }, new { key = "Backspace" }, new { key = "Backspace" }, new { key = "Enter" }, new { sleep = 1.5 },
        new { click = "ScreenActivities/TabCompleted" }, new { wait = "CardGrid/Plan " + ACTIVITY, timeout = 20 }, new { sleep = 2.0 }, new { shot = "09-completed.png" },
        // 10. log out
        new { click = "LayerMenu/Logout" }, new { wait = "ScreenLogin/Username", timeout = 30 }, new { sleep = 1.0 }, new { shot = "10-logged-out.png" },
        new { quit = true },
    };
}

public sealed class LearnerWalkTests
{
    [WalkFact]
    public async Task A_learner_signs_in_plays_an_activity_whose_attempt_reaches_the_service_and_logs_out()
    {
        var output = LearnerWalk.OutputFolder();
        var dataDir = DesktopProgram.NewFolder();
        var script = Path.Combine(output, "walk.json");
        File.WriteAllText(script, LearnerWalk.Script());

        var outcome = DesktopProgram.Run(
        [
            "--data-dir", dataDir,
            "--set", "window.width=" + DesktopProgram.WIDTH, "--set", "window.height=" + DesktopProgram.HEIGHT,
            "--input-script", script,
        ], timeoutSeconds: 300);
        File.WriteAllText(Path.Combine(output, "console.txt"), outcome.ToString());
        Assert.True(outcome.ExitCode == 0, "the walk stopped (screenshots in " + output + "):\n" + outcome);

        foreach (var shot in new[] { "01-start", "02-access-code", "03-sign-in", "04-plan", "05-downloaded", "06-open", "07-last-step", "08-posted", "09-completed", "10-logged-out" })
            Assert.True(File.Exists(Path.Combine(output, shot + ".png")), shot + " was not saved");

        // The page is drawn inside the layer's rectangle, and only there.
        var frame = Regex.Match(outcome.Output, @"web view frame: (\S+) (\S+) (\S+) (\S+)");
        Assert.True(frame.Success, "the page's frame was not logged");
        var (x, y, w, h) = (Read(frame, 1), Read(frame, 2), Read(frame, 3), Read(frame, 4));
        Assert.True(w > 100 && h > 100, $"the page's frame is {w} by {h}");
        var marked = PngImage.Read(Path.Combine(output, "06b-page-marked.png"));
        var (inside, outside) = (0, 0);
        for (var py = 0; py < marked.Height; py++)
            for (var px = 0; px < marked.Width; px++)
            {
                var (r, g, b, _) = marked[px, py];
                if (r < 235 || g > 30 || b < 235) continue;
                if (px >= x - 1 && px <= x + w + 1 && py >= y - 1 && py <= y + h + 1) inside++;
                else outside++;
            }
        Assert.True(inside > w * h * 0.3, $"only {inside} page pixels inside the layer's rectangle {x},{y} {w}x{h}");
        Assert.Equal(0, outside);

        // The demo service recorded the attempt: the activity is completed in the learner's plan.
        await using var service = await DemoServiceHost.StartAsync(Path.Combine(dataDir, "demo-service"));
        using var client = DemoClients.Create(service._pPort, service._pAuthorityPemPath);
        var (status, plan) = await DemoClients.Json(client, DemoClients.Request(HttpMethod.Get,
            "https://" + LearnerWalk.ACCESS_CODE + ".demo.test/api/person/plan?fields=21&status=NotAttempted,Incomplete,Completed", LearnerWalk.USER, LearnerWalk.PASSWORD));
        Assert.Equal(HttpStatusCode.OK, status);
        var entry = plan.GetProperty("Items").EnumerateArray().Single(e => e.GetProperty("Id").GetString() == LearnerWalk.ACTIVITY);
        Assert.Equal("Completed", entry.GetProperty("CompletionStatus").GetString());
        Assert.Equal("done", entry.GetProperty("AttemptLocation").GetString());
    }

    [WalkFact]
    public void Without_its_browser_the_launch_shows_the_error_and_the_app_goes_on()
    {
        var output = LearnerWalk.OutputFolder() + "-no-browser";
        Directory.CreateDirectory(output);
        var script = Path.Combine(output, "walk.json");
        File.WriteAllText(script, LearnerWalk.ScriptWithoutBrowser());
        var outcome = DesktopProgram.Run(
        [
            "--data-dir", DesktopProgram.NewFolder(),
            "--set", "window.width=" + DesktopProgram.WIDTH, "--set", "window.height=" + DesktopProgram.HEIGHT,
            "--set", "webview.chromiumPath=/nonexistent/chromium",
            "--input-script", script,
        ], timeoutSeconds: 300);
        File.WriteAllText(Path.Combine(output, "console.txt"), outcome.ToString());
        Assert.True(outcome.ExitCode == 0, "the walk stopped (screenshots in " + output + "):\n" + outcome);
        Assert.Contains("ERROR LOADING WEBVIEW: 0 : BrowserMissing", outcome.Output + outcome.Errors);
    }

    private static float Read(Match match, int group) => float.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);
}
