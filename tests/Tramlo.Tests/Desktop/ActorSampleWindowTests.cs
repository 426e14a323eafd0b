/*
 * Takes a screenshot of the ActorSample program and judges the scene by counting pixels whose
 * colours fit the ground, the player or an enemy. Count reads every second pixel in both
 * directions.
 */
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Desktop;

public sealed class ActorSampleWindowTests
{
    private static int Count(PngImage image, Func<int, int, int, bool> matches)
    {
        var count = 0;
        for (var y = 0; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b, _) = image[x, y];
                if (matches(r, g, b)) count++;
            }
        return count;
    }

    [WindowFact]
    public void TheActorSampleDrawsTheGroundThePlayerAndTheEnemiesInThreeDimensions()
    {
        var image = DesktopProgram.Screenshot("ActorSample", 200);
        // Matches Count's grid: a 200 by 100 image gives 5000 samples, so the ground needs more
        // than 1250 of them.
        var samples = image.Width / 2 * (image.Height / 2);
        // The player's body darkens as it is struck, so each colour is told by what dominates it.
        Assert.True(Count(image, (r, g, b) => g > r + 25 && g > b + 25) > samples / 4, "the ground does not fill the view");
        Assert.True(Count(image, (r, g, b) => b > r + 50 && b > g + 55) > 200, "the player's body is not drawn");
        Assert.True(Count(image, (r, g, b) => r > 200 && g < 140 && b < 100) > 200, "no enemy is drawn");
    }
}
