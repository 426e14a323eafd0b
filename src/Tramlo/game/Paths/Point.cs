namespace Tramlo.Game.Paths;

/// <summary>
/// An integer 2D point, used for grid cells. Arithmetic is componentwise; division truncates towards
/// zero and a zero divisor gives 0 in that component rather than failing.
/// </summary>
public struct Point : IEquatable<Point>
{
    public int x;
    public int y;

    public Point(int px, int py)
    {
        x = px;
        y = py;
    }

    public static Point operator +(Point a, Point b) => new(a.x + b.x, a.y + b.y);
    public static Point operator -(Point a, Point b) => new(a.x - b.x, a.y - b.y);
    public static Point operator *(Point a, int s) => new(a.x * s, a.y * s);
    public static Point operator *(Point a, Point b) => new(a.x * b.x, a.y * b.y);
    public static Point operator /(Point a, int d) => new(Divide(a.x, d), Divide(a.y, d));
    public static Point operator /(Point a, Point b) => new(Divide(a.x, b.x), Divide(a.y, b.y));
    public static bool operator ==(Point a, Point b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Point a, Point b) => !(a == b);

    public bool Equals(Point other) => this == other;

    public override bool Equals(object? obj) => obj is Point other && this == other;

    /// <summary>x * y, so that every point on an axis shares the hash 0.</summary>
    public override int GetHashCode() => unchecked(x * y);

    public override string ToString() => "(" + x + ", " + y + ")";

    // int.MinValue / -1 overflows; its true value does not fit either, so it wraps like the other operators.
    private static int Divide(int n, int d) => d == 0 ? 0 : d == -1 ? unchecked(-n) : n / d;
}
