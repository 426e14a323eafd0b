using System.Numerics;

namespace Tramlo.Platform;

/// <summary>Float comparisons and safe normalising shared by the platform and the framework above it.</summary>
public static class FloatMath
{
    /// <summary>
    /// Approximate float equality: |a - b| below a millionth of the larger magnitude, with a floor of
    /// eight times the smallest positive float so that values at zero compare equal to tiny ones.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Vectors at or below this length have no direction.</summary>
    public const float NORMALIZE_EPSILON = 1e-5f;

    /// <summary>The unit vector along <paramref name="v"/>, or zero when it is too short to have a direction.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > NORMALIZE_EPSILON ? v / length : Vector3.Zero;
    }

    /// <inheritdoc cref="SafeNormalize(Vector3)"/>
    public static Vector2 SafeNormalize(Vector2 v)
    {
        float length = v.Length();
        return length > NORMALIZE_EPSILON ? v / length : Vector2.Zero;
    }
}
