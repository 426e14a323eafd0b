namespace Tramlo.Platform;

/// <summary>Float comparisons shared by the platform and the framework above it.</summary>
public static class FloatMath
{
    /// <summary>
    /// Approximate float equality: |a - b| below a millionth of the larger magnitude, with a floor of
    /// eight times the smallest positive float so that values at zero compare equal to tiny ones.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
