/*
 * Pins how ScreenBase.getColourFromArray blends cyclically through a colour array, and what it
 * returns and logs when given too few colours.
 */
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Tests.Flow;

public class ScreenBaseColourTests
{
    private static readonly Color[] _rgb = { Color.Red, Color.Green, Color.Blue };

    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    [Fact]
    public void SegmentsBlendTowardTheNextColourAndTheLastBackToTheFirst()
    {
        // Three colours make three equal segments: 0.5 × 3 = 1.5, halfway from green to blue.
        // Likewise 0.9 × 3 = 2.7, so 0.7 of the way from blue back to red. Exactly 1 doesn't wrap
        // to red but gives white.
        Near(new Color(0f, 0.5f, 0.5f), ScreenBase.getColourFromArray(_rgb, 0.5f));
        Near(new Color(0.7f, 0f, 0.3f), ScreenBase.getColourFromArray(_rgb, 0.9f));
        Near(Color.Red, ScreenBase.getColourFromArray(_rgb, 0f));
        Near(Color.White, ScreenBase.getColourFromArray(_rgb, 1f));
    }

    [Fact]
    public void FewerThanTwoColoursReportAndGiveWhite()
    {
        using var log = new LogCapture();
        Near(Color.White, ScreenBase.getColourFromArray(new[] { Color.Red }, 0.2f));
        Near(Color.White, ScreenBase.getColourFromArray(null, 0.2f));
        Assert.Equal(2, log.Texts(LogLevel.Info).Count(t => t == "ScreenBase: Must have at least 2 colours in order to use 'getColourFromArray'!"));
    }
}
