/*
 * Checks the small extension methods that move and join rectangles and measure vectors without
 * their height.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Tests.Core;

public sealed class GeometryExtensionsTests
{
    [Fact]
    public void RectanglesMoveAndCombine()
    {
        var r = new Rect(1, 2, 3, 4);
        Assert.Equal(new Rect(3, 5, 3, 4), r.Translate(2, 3));
        Assert.Equal(new Rect(0, 1, 3, 4), r.Translate(new Vector2(-1, -1)));
        // The first rectangle spans (1,2) to (4,6) and the second (-1,5) to (0,10), so the
        // smallest cover runs from (-1,2) to (4,10).
        Assert.Equal(Rect.FromMinMax(-1, 2, 4, 10), r.Combine(new Rect(-1, 5, 1, 5)));
        Assert.Equal(r, r.Combine(new Rect(2, 3, 1, 1)));
    }

    [Fact]
    public void TheXZMagnitudeIgnoresHeight()
    {
        Assert.Equal(25f, new Vector3(3, 100, 4).SqrMagnitudeXZ());
        Assert.Equal(5f, new Vector3(3, -7, 4).MagnitudeXZ());
    }
}
