using System.Globalization;
using System.Numerics;
using Tramlo.Core;

namespace KovrinPhysics;

/// <summary>
/// The 2D collision code's rules for vectors, in one place: two 2-vectors are equal when their squared
/// distance is below 1e-10, normalising a vector of length 1e-5 or less gives zero, and sign(0) is +1.
/// Every class of the collision world compares and normalises through these, never with raw
/// <see cref="Vector2.Normalize(Vector2)"/> (which answers NaN for the zero vector).
/// </summary>
public static class Geometry2d
{
    /// <summary>Squared distance below which two 2-vectors are the same point (the float 9.9999994e-11).</summary>
    public const float EQUAL_SQR_DISTANCE = 9.9999994e-11f;

    /// <summary>Vectors at or below this length have no direction.</summary>
    public const float NORMALIZE_MIN_LENGTH = 1e-5f;

    public static bool IsEqual(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < EQUAL_SQR_DISTANCE;

    /// <summary>The unit vector along <paramref name="v"/>, or zero when it is 1e-5 long or shorter (or not a number).</summary>
    public static Vector2 Normalize(Vector2 v)
    {
        float length = v.Length();
        return length > NORMALIZE_MIN_LENGTH ? v / length : Vector2.Zero;
    }

    /// <summary>+1 for x at or above 0, else -1.</summary>
    public static float Sign(float x) => x >= 0f ? 1f : -1f;

    /// <summary>The 2D cross product a.x b.y - a.y b.x.</summary>
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>A point of the collision plane (z = 0) as a 3-vector, for drawing.</summary>
    public static Vector3 ToVector3(Vector2 v) => new(v.X, v.Y, 0f);

    /// <summary>"(x, y)" with two decimals in the invariant culture, the one text form of a 2-vector in log lines
    /// (a value that rounds to zero reads "0.00", never "-0.00").</summary>
    public static string Format(Vector2 v) =>
        VectorMath.Format(new Vector2(MathF.Round(v.X, 2) + 0f, MathF.Round(v.Y, 2) + 0f), "F2");

    /// <summary>A float's general text, at most 7 significant digits, invariant culture.</summary>
    public static string Format(float f) => f.ToString("G7", CultureInfo.InvariantCulture);
}
