/*
 * Renders the CarSample scene for 60 frames and judges the saved picture by counting pixels in
 * broad colour ranges, so small drawing differences pass.
 */
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Desktop;

public sealed class CarSampleWindowTests
{
    /// <summary>
    /// Samples every second pixel both ways: 360 by 640 gives 57,600 samples, and a threshold of
    /// 200 stands for about 800 pixels.
    /// </summary>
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
    public void TheCarSampleDrawsTheCarWithItsWheelsOnThePlane()
    {
        var image = DesktopProgram.Screenshot("CarSample", 60);
        Assert.True(Count(image, (r, g, b) => g > r + 25 && g > b + 25) > 1000, "the ground is not drawn");
        Assert.True(Count(image, (r, g, b) => r > 150 && g < 60 && b < 60) > 200, "the car's body is not drawn");
        Assert.True(Count(image, (r, g, b) => r < 40 && g < 40 && b < 40) > 50, "no wheel is drawn");
    }
}
