namespace Tramlo.Tests.Desktop;

public sealed class ScreenSampleWindowTests
{
    [WindowFact]
    public void A_frame_in_the_middle_of_the_backdrop_fade_shows_the_blend_of_its_two_colours()
    {
        // The sample's backdrop fades from red (153, 26, 26) to teal (26, 153, 128) over 3 s of real
        // time from the first screen's show. The window paces 60 frames a second, so 45 frames land a
        // quarter of the way in, and well inside the fade on a machine that draws at only 15 a second.
        var image = DesktopProgram.Screenshot("ScreenSample", 45);
        var (r, g, b, _) = image[4, 4];

        Assert.True(r is > 38 and < 141 && g is > 38 and < 141, $"the backdrop is ({r}, {g}, {b}), not between its start and end colours");
        // A blend keeps the three channels on the line between the two colours.
        var t = (g - 26) / 127f;
        Assert.InRange(r, 153 - 127 * t - 12, 153 - 127 * t + 12);
        Assert.InRange(b, 26 + 102 * t - 12, 26 + 102 * t + 12);
    }
}
