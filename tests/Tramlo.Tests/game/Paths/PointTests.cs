/*
 * Checks the arithmetic, equality and hash code of Point, a pair of integers whose division gives
 * a result for every divisor.
 */
using Tramlo.Game.Paths;

namespace Tramlo.Tests.Game.Paths;

public sealed class PointTests
{
    /// <summary>
    /// Each row reads x, y, dx, dy and then the expected pair: -7 / 2 is -3, not -4. In the last
    /// row int.MinValue / -1 would be 2147483648, one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData(7, -7, 2, 0, 3, 0)]     // truncation towards zero; a zero divisor gives 0
    [InlineData(-7, 7, 2, -2, -3, -3)]
    [InlineData(int.MinValue, 5, -1, 0, int.MinValue, 0)] // the one quotient that does not fit wraps, never throws
    public void DivisionTruncatesAndAZeroDivisorGivesZero(int x, int y, int dx, int dy, int ex, int ey)
    {
        Assert.Equal(new Point(ex, ey), new Point(x, y) / new Point(dx, dy));
    }

    [Fact]
    public void ArithmeticIsComponentwise()
    {
        var a = new Point(3, -4);
        var b = new Point(2, 5);
        Assert.Equal(new Point(5, 1), a + b);
        Assert.Equal(new Point(1, -9), a - b);
        Assert.Equal(new Point(6, -20), a * b);
        Assert.Equal(new Point(9, -12), a * 3);
        Assert.Equal(new Point(1, -2), a / 2);
        Assert.Equal(new Point(0, 0), a / 0);
    }

    /// <summary>
    /// A product hash is the same for (1, 2) and (2, 1), and 0 whenever a component is 0, so equal
    /// hashes do not mean equal points.
    /// </summary>
    [Fact]
    public void EqualityComparesBothComponentsAndTheHashIsTheProduct()
    {
        Assert.True(new Point(1, 2) == new Point(1, 2));
        Assert.True(new Point(1, 2) != new Point(2, 1));
        Assert.True(new Point(1, 2).Equals((object)new Point(1, 2)));
        Assert.False(new Point(1, 2).Equals((object)"(1, 2)"));
        Assert.Equal(0, new Point(0, 5).GetHashCode());
        Assert.Equal(0, new Point(5, 0).GetHashCode());
        Assert.Equal(-12, new Point(3, -4).GetHashCode());
    }
}
