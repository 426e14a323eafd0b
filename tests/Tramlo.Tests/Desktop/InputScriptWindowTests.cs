/*
 * Runs the desktop program with a JSON script of steps and checks its exit code, console text and
 * saved pictures. Each test makes a fresh folder, which RunScript uses for both the script and the
 * program's data, and then looks there for the shots. The clicking test compares two shots by
 * their green pixels.
 */
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Desktop;

/// <summary>The desktop program driven by an input script, as the learner's walk drives it.</summary>
public sealed class InputScriptWindowTests
{
    /// <summary>
    /// Passes no frame count, so the run lasts until the script ends or fails; Run fails the test
    /// after its default 60 s.
    /// </summary>
    private static DesktopProgram.Outcome RunScript(string dir, string scene, string script)
    {
        var path = Path.Combine(dir, "script.json");
        File.WriteAllText(path, script);
        return DesktopProgram.Run(
        [
            "--data-dir", dir, "--set", "host.firstScene=" + scene,
            "--set", "window.width=" + DesktopProgram.WIDTH, "--set", "window.height=" + DesktopProgram.HEIGHT,
            "--input-script", path,
        ]);
    }

    /// <summary>Green pixels of the toggle's check mark around its place in a 360 by 640 window.</summary>
    private static int CheckPixels(PngImage image)
    {
        // The 40 by 40 pixel box is fixed, so it fits only this window size and the sample's
        // present layout.
        var green = 0;
        for (var y = 140; y < 180; y++)
            for (var x = 225; x < 265; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (g > 180 && r < 120 && b < 150) green++;
            }
        return green;
    }

    [WindowFact]
    public void A_scripted_click_reaches_the_widget_and_shots_are_saved_between_steps()
    {
        var dir = DesktopProgram.NewFolder();
        var outcome = RunScript(dir, "WidgetSample", """
            [ { "wait": "Toggle" }, { "shot": "before.png" }, { "click": "Toggle" }, { "sleep": 0.2 }, { "shot": "after.png" } ]
            """);
        Assert.True(outcome.ExitCode == 0, outcome.ToString());
        var before = CheckPixels(PngImage.Read(Path.Combine(dir, "before.png")));
        var after = CheckPixels(PngImage.Read(Path.Combine(dir, "after.png")));
        // The toggle starts on, so the click must clear the mark: over 200 of 1,600 pixels before,
        // under 20 after.
        Assert.True(before > 200, $"the check mark shows {before} green pixels before the click");
        Assert.True(after < 20, $"the check mark shows {after} green pixels after the click");
    }

    [WindowFact]
    public void A_step_that_times_out_stops_the_program_with_its_own_code_and_a_picture()
    {
        var dir = DesktopProgram.NewFolder();
        var outcome = RunScript(dir, "WidgetSample", """[ { "wait": "No such object", "timeout": 0.5 } ]""");
        Assert.Equal(4, outcome.ExitCode);
        // Steps are numbered from 1 in the message, which may come on either console stream.
        Assert.Contains("step 1 failed: waited 0.5 s for object No such object", outcome.Output + outcome.Errors);
        Assert.True(File.Exists(Path.Combine(dir, "failed.png")));
    }

    [WindowFact]
    public void A_script_that_does_not_read_ends_the_program_before_it_runs()
    {
        var dir = DesktopProgram.NewFolder();
        var outcome = RunScript(dir, "WidgetSample", "{ not json");
        Assert.Equal(4, outcome.ExitCode);
    }
}
