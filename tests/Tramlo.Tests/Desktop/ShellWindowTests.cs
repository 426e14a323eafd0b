/*
 * Starts the desktop program on the ShellPreview scene with a chosen location and judges the
 * screenshot by colour. Each test takes one image from Shot, samples single points through At and
 * Near, and counts dark or light pixels where text belongs, so lettering is proved present but not
 * read. Positions are canvas units with y up, turned into window pixels with y down.
 */
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Desktop;

/// <summary>The shell's preview scene in the window: the profile and the menu, drawn in the shipped brand.</summary>
public sealed class ShellWindowTests
{
    private static readonly (int R, int G, int B) MAIN = (0x1B, 0x4F, 0x72), ICON_BG = (0xD6, 0xEA, 0xF8), HIGHLIGHT_BTN = (0xF4, 0xD0, 0x3F),
        MENU_OVER = (0x28, 0x74, 0xA6);

    private static PngImage Shot(string location) =>
        DesktopProgram.Screenshot("ShellPreview", 40, null, "--set", "shellPreview.location=" + location);

    // A point of the 720 by 1280 canvas (origin at its centre, y up) in the half-size window.
    private static (byte R, byte G, byte B, byte A) At(PngImage image, int x, int y) =>
        image[(x + 360) * DesktopProgram.WIDTH / 720, (640 - y) * DesktopProgram.HEIGHT / 1280];

    /// <summary>
    /// Allows each channel to be off by 6 and ignores alpha.
    /// </summary>
    private static void Near((int R, int G, int B) expected, (byte R, byte G, byte B, byte A) actual, string what) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6,
            $"{what} is ({actual.R}, {actual.G}, {actual.B}), not ({expected.R}, {expected.G}, {expected.B})");

    /// <summary>
    /// Scans full-width rows from top down to, but not including, bottom; y points up, so top must
    /// be the larger. In the half-size window 300 to 230 gives rows 170 to 204. Only red is tested,
    /// so MAIN (red 27) counts as dark too.
    /// </summary>
    private static int DarkPixels(PngImage image, int top, int bottom)
    {
        var dark = 0;
        for (var y = (640 - top) * DesktopProgram.HEIGHT / 1280; y < (640 - bottom) * DesktopProgram.HEIGHT / 1280; y++)
            for (var x = 0; x < DesktopProgram.WIDTH; x++)
                if (image[x, y].R < 90) dark++;
        return dark;
    }

    [WindowFact]
    public void The_profile_shows_the_learner_the_statistics_the_buttons_and_the_menu_in_the_brand()
    {
        var image = Shot("Profile");
        Near(MAIN, At(image, 0, -620), "the footer");
        Near(MAIN, At(image, 300, 560), "the header's refresh button");
        Near(ICON_BG, At(image, -300, 120), "a statistics tile");
        Near(HIGHLIGHT_BTN, At(image, -250, -320), "the logout button");
        Assert.True(DarkPixels(image, 300, 230) > 200, "no name is written on the profile");
        Assert.True(DarkPixels(image, 120, 80) > 100, "no statistics are written on the tiles");
    }

    [WindowFact]
    public void The_menu_lays_its_footer_and_header_over_the_settings_screen()
    {
        var image = Shot("Settings");
        Near(MAIN, At(image, -300, -620), "the footer");
        Near(MAIN, At(image, 300, 560), "the header's refresh button");
        var (r, g, b, _) = At(image, 0, 630);
        Assert.True(r > 240 && g > 240 && b > 240, $"the header bar is ({r}, {g}, {b})");
        Assert.True(DarkPixels(image, 420, 340) > 200, "the settings title is missing");
        // The footer's labels are light on the brand colour.
        var light = 0;
        // One pixel row at canvas y -575; MAIN and MENU_OVER have red 27 and 40, so neither passes
        // for a label.
        for (var x = 0; x < DesktopProgram.WIDTH; x++)
            if (image[x, (640 + 575) * DesktopProgram.HEIGHT / 1280].R > 200) light++;
        Assert.True(light > 20, $"only {light} light pixels across the footer's labels");
        // The footer marks the settings button, the location shown: a lighter box with the highlight bar on top.
        Near(MENU_OVER, At(image, 288, -620), "the marked settings button");
        Near(HIGHLIGHT_BTN, At(image, 288, -516), "the highlight bar over the settings button");
        // MENU_OVER differs from MAIN by 13, 37 and 52, beyond Near's tolerance, so a marked
        // button would fail here.
        Near(MAIN, At(image, 144, -620), "the unmarked profile button");
    }
}
