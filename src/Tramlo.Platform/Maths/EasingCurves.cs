namespace Tramlo.Platform;

/// <summary>
/// The one home of the easing mathematics (quadratic, cubic, sine, exponential, circular, elastic,
/// back and bounce), in single precision, for the framework's tweens and the widget tweens alike.
/// Curves go by index, in the order the framework's easing types number them: 0 linear, then in,
/// out and in-out of quadratic (1 to 3), sine, exponential, circle, elastic, back and bounce (19 to
/// 21). The exponential and elastic curves meet their ends exactly (an approximate comparison at the
/// ends), and an index outside the table eases linearly. Stateless.
/// </summary>
public static class EasingCurves
{
    public const int OUT_BACK = 17;
    public const int OUT_BOUNCE = 20;
    /// <summary>How many curves the table holds; indices run from 0 to one below it.</summary>
    public const int COUNT = 22;

    private const float HALF_PI = 1.5707964f;
    private const float PI = 3.1415927f;
    private const float TWO_PI = 6.2831855f;
    private const float BACK = 1.70158f;
    private const float BACK_PLUS_ONE = 2.70158f;
    private const float BACK_IN_OUT = 2.5949094f; // 1.70158 × 1.525
    private const float BACK_IN_OUT_PLUS_ONE = 3.5949094f;

    /// <summary>The eased fraction of <paramref name="time"/> within <paramref name="duration"/>: 0 at the start,
    /// 1 at the end, beyond them for the overshooting curves. A duration of 0 gives not-a-number for most curves.</summary>
    public static float Evaluate(int curve, float time, float duration)
    {
        float p = time / duration;
        float q = time / (duration * 0.5f);
        switch (curve)
        {
            case 1: // quadratic in
                return p * p;
            case 2: // quadratic out
                return -p * (p - 2f);
            case 3: // quadratic in-out
                if (q < 1f) return 0.5f * q * q;
                q -= 1f;
                return -0.5f * (q * (q - 2f) - 1f);
            case 4: // sine in
                return 1f - MathF.Cos(p * HALF_PI);
            case 5: // sine out
                return MathF.Sin(p * HALF_PI);
            case 6: // sine in-out
                return -0.5f * (MathF.Cos(p * PI) - 1f);
            case 7: // expo in
                return FloatMath.Approximately(time, 0f) ? 0f : MathF.Pow(2f, 10f * (p - 1f));
            case 8: // expo out
                return FloatMath.Approximately(time, duration) ? 1f : 1f - MathF.Pow(2f, -10f * p);
            case 9: // expo in-out
                if (FloatMath.Approximately(time, 0f)) return 0f;
                if (FloatMath.Approximately(time, duration)) return 1f;
                if (q < 1f) return 0.5f * MathF.Pow(2f, 10f * (q - 1f));
                return 0.5f * (2f - MathF.Pow(2f, -10f * (q - 1f)));
            case 10: // circle in
                return -(MathF.Sqrt(1f - p * p) - 1f);
            case 11: // circle out
                p -= 1f;
                return MathF.Sqrt(1f - p * p);
            case 12: // circle in-out
                if (q < 1f) return -0.5f * (MathF.Sqrt(1f - q * q) - 1f);
                q -= 2f;
                return 0.5f * (MathF.Sqrt(1f - q * q) + 1f);
            case 13: // elastic in
            {
                if (FloatMath.Approximately(time, 0f)) return 0f;
                if (FloatMath.Approximately(p, 1f)) return 1f;
                float period = 0.3f * duration, s = period / 4f;
                float u = p - 1f;
                return -(MathF.Pow(2f, 10f * u) * MathF.Sin((u * duration - s) * TWO_PI / period));
            }
            case 14: // elastic out
            {
                if (FloatMath.Approximately(time, 0f)) return 0f;
                if (FloatMath.Approximately(p, 1f)) return 1f;
                float period = 0.3f * duration, s = period / 4f;
                return MathF.Pow(2f, -10f * p) * MathF.Sin((p * duration - s) * TWO_PI / period) + 1f;
            }
            case 15: // elastic in-out
            {
                if (FloatMath.Approximately(time, 0f)) return 0f;
                if (FloatMath.Approximately(q, 2f)) return 1f;
                float period = 0.45f * duration, s = period / 4f;
                float u = q - 1f;
                float wave = MathF.Sin((u * duration - s) * TWO_PI / period);
                if (u < 0f) return -0.5f * MathF.Pow(2f, 10f * u) * wave;
                return 0.5f * MathF.Pow(2f, -10f * u) * wave + 1f;
            }
            case 16: // back in
                return p * p * (BACK_PLUS_ONE * p - BACK);
            case OUT_BACK:
                p -= 1f;
                return p * p * (BACK_PLUS_ONE * p + BACK) + 1f;
            case 18: // back in-out
                if (q < 1f) return 0.5f * (q * q * (BACK_IN_OUT_PLUS_ONE * q - BACK_IN_OUT));
                q -= 2f;
                return 0.5f * (q * q * (BACK_IN_OUT_PLUS_ONE * q + BACK_IN_OUT) + 2f);
            case 19: // bounce in
                return BounceIn(time, duration);
            case OUT_BOUNCE:
                return BounceOut(time, duration);
            case 21: // bounce in-out
                if (time < duration * 0.5f) return 0.5f * (1f - Bounce((duration - 2f * time) / duration));
                return 0.5f * Bounce((2f * time - duration) / duration) + 0.5f;
            default:
                return p;
        }
    }

    /// <summary>The curve at <paramref name="t"/>, a fraction of the whole (0 to 1).</summary>
    public static float Evaluate(int curve, float t) => Evaluate(curve, t, 1f);

    public static float BounceIn(float time, float duration) => 1f - Bounce((duration - time) / duration);

    public static float BounceOut(float time, float duration) => Bounce(time / duration);

    public static float CubicIn(float t) => t * t * t;

    public static float CubicOut(float t) => 1f - MathF.Pow(1f - t, 3f);

    public static float CubicInOut(float t) => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;

    /// <summary>Four parabolic hops of falling height, meeting 1 at the end.</summary>
    private static float Bounce(float u)
    {
        const float k = 7.5625f;
        if (u < 0.36363637f) return k * u * u;
        if (u < 0.72727275f)
        {
            u -= 0.54545456f;
            return k * u * u + 0.75f;
        }
        if (u < 0.9090909f)
        {
            u -= 0.8181818f;
            return k * u * u + 0.9375f;
        }
        u -= 0.95454544f;
        return k * u * u + 0.984375f;
    }
}
