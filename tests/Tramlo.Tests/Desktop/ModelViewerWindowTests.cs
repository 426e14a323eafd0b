using Tramlo.Tests.Support;

namespace Tramlo.Tests.Desktop;

public sealed class ModelViewerWindowTests
{
    [WindowFact]
    public void The_model_viewer_sample_draws_its_sky_its_first_model_and_its_title()
    {
        var image = DesktopProgram.Screenshot("ModelViewerSample", 5);
        // The sky blends from blue at the top to cream at the bottom, behind the model.
        var (tr, tg, tb, _) = image[8, 60];
        Assert.True(tb > tr + 25, $"the top of the sky is ({tr}, {tg}, {tb})");
        var (br, bg, bb, _) = image[8, 630];
        Assert.True(br > bb + 15 && br > 200, $"the bottom of the sky is ({br}, {bg}, {bb})");
        // The crate's checkered faces (two browns) fill the middle of the view.
        var browns = new HashSet<(int, int, int)>();
        var brownCount = 0;
        for (var y = 240; y < 440; y += 4)
            for (var x = 80; x < 280; x += 4)
            {
                var (r, g, b, _) = image[x, y];
                if (r > g + 25 && g > b + 10)
                {
                    brownCount++;
                    browns.Add((r / 32, g / 32, b / 32));
                }
            }
        Assert.True(brownCount > 2000, $"only {brownCount} of 2500 samples in the middle are the crate's");
        Assert.True(browns.Count >= 2, "the crate's faces show no pattern");
        // The title, dark text on the light sky, at the top.
        var dark = 0;
        for (var y = 10; y < 40; y++)
            for (var x = 100; x < 260; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (r < 80 && g < 80 && b < 100) dark++;
            }
        Assert.True(dark > 40, $"only {dark} dark pixels where the title stands");
    }
}
