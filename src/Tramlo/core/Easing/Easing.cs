using System.Numerics;

namespace Tramlo.Core;

/// <summary>
/// The classic easing curves (quadratic, sine, exponential, circular, elastic, back and bounce, each in,
/// out and in-out) as fractions of a duration, in single precision, and blends of numbers and vectors by
/// them. The exponential and elastic curves meet their ends exactly (an approximate comparison at the
/// ends), and a type outside the table eases linearly. Stateless.
/// </summary>
public static partial class Easing
{
    public enum EaseType
    {
        Linear = 0,
        EaseIn = 1,
        EaseOut = 2,
        EaseInOut = 3,
        EaseInSine = 4,
        EaseOutSine = 5,
        EaseInOutSine = 6,
        EaseInExpo = 7,
        EaseOutExpo = 8,
        EaseInOutExpo = 9,
        EaseInCircle = 10,
        EaseOutCircle = 11,
        EaseInOutCircle = 12,
        EaseInElastic = 13,
        EaseOutElastic = 14,
        EaseInOutElastic = 15,
        EaseInBack = 16,
        EaseOutBack = 17,
        EaseInOutBack = 18,
        EaseInBounce = 19,
        EaseOutBounce = 20,
        EaseInOutBounce = 21,
    }

    private const float HALF_PI = 1.5707964f;
    private const float PI = 3.1415927f;
    private const float TWO_PI = 6.2831855f;
    private const float BACK = 1.70158f;
    private const float BACK_PLUS_ONE = 2.70158f;
    private const float BACK_IN_OUT = 2.5949094f; // 1.70158 × 1.525
    private const float BACK_IN_OUT_PLUS_ONE = 3.5949094f;

    /// <summary>The eased fraction of <paramref name="time"/> within <paramref name="duration"/>: 0 at the start,
    /// 1 at the end, beyond them for the overshooting curves. A duration of 0 gives not-a-number for most curves.</summary>
    public static float CalculateTime(EaseType easing, float time, float duration)
    {
        float p = time / duration;
        float q = time / (duration * 0.5f);
        switch (easing)
        {
            case EaseType.EaseIn:
                return p * p;
            case EaseType.EaseOut:
                return -p * (p - 2f);
            case EaseType.EaseInOut:
                if (q < 1f) return 0.5f * q * q;
                q -= 1f;
                return -0.5f * (q * (q - 2f) - 1f);
            case EaseType.EaseInSine:
                return 1f - MathF.Cos(p * HALF_PI);
            case EaseType.EaseOutSine:
                return MathF.Sin(p * HALF_PI);
            case EaseType.EaseInOutSine:
                return -0.5f * (MathF.Cos(p * PI) - 1f);
            case EaseType.EaseInExpo:
                return VectorMath.Approximately(time, 0f) ? 0f : MathF.Pow(2f, 10f * (p - 1f));
            case EaseType.EaseOutExpo:
                return VectorMath.Approximately(time, duration) ? 1f : 1f - MathF.Pow(2f, -10f * p);
            case EaseType.EaseInOutExpo:
                if (VectorMath.Approximately(time, 0f)) return 0f;
                if (VectorMath.Approximately(time, duration)) return 1f;
                if (q < 1f) return 0.5f * MathF.Pow(2f, 10f * (q - 1f));
                return 0.5f * (2f - MathF.Pow(2f, -10f * (q - 1f)));
            case EaseType.EaseInCircle:
                return -(MathF.Sqrt(1f - p * p) - 1f);
            case EaseType.EaseOutCircle:
                p -= 1f;
                return MathF.Sqrt(1f - p * p);
            case EaseType.EaseInOutCircle:
                if (q < 1f) return -0.5f * (MathF.Sqrt(1f - q * q) - 1f);
                q -= 2f;
                return 0.5f * (MathF.Sqrt(1f - q * q) + 1f);
            case EaseType.EaseInElastic:
            {
                if (VectorMath.Approximately(time, 0f)) return 0f;
                if (VectorMath.Approximately(p, 1f)) return 1f;
                float period = 0.3f * duration, s = period / 4f;
                float u = p - 1f;
                return -(MathF.Pow(2f, 10f * u) * MathF.Sin((u * duration - s) * TWO_PI / period));
            }
            case EaseType.EaseOutElastic:
            {
                if (VectorMath.Approximately(time, 0f)) return 0f;
                if (VectorMath.Approximately(p, 1f)) return 1f;
                float period = 0.3f * duration, s = period / 4f;
                return MathF.Pow(2f, -10f * p) * MathF.Sin((p * duration - s) * TWO_PI / period) + 1f;
            }
            case EaseType.EaseInOutElastic:
            {
                if (VectorMath.Approximately(time, 0f)) return 0f;
                if (VectorMath.Approximately(q, 2f)) return 1f;
                float period = 0.45f * duration, s = period / 4f;
                float u = q - 1f;
                float wave = MathF.Sin((u * duration - s) * TWO_PI / period);
                if (u < 0f) return -0.5f * MathF.Pow(2f, 10f * u) * wave;
                return 0.5f * MathF.Pow(2f, -10f * u) * wave + 1f;
            }
            case EaseType.EaseInBack:
                return p * p * (BACK_PLUS_ONE * p - BACK);
            case EaseType.EaseOutBack:
                p -= 1f;
                return p * p * (BACK_PLUS_ONE * p + BACK) + 1f;
            case EaseType.EaseInOutBack:
                if (q < 1f) return 0.5f * (q * q * (BACK_IN_OUT_PLUS_ONE * q - BACK_IN_OUT));
                q -= 2f;
                return 0.5f * (q * q * (BACK_IN_OUT_PLUS_ONE * q + BACK_IN_OUT) + 2f);
            case EaseType.EaseInBounce:
                return EaseInBounce(time, duration);
            case EaseType.EaseOutBounce:
                return EaseOutBounce(time, duration);
            case EaseType.EaseInOutBounce:
                if (time < duration * 0.5f) return 0.5f * (1f - Bounce((duration - 2f * time) / duration));
                return 0.5f * Bounce((2f * time - duration) / duration) + 0.5f;
            default:
                return p;
        }
    }

    public static float EaseInBounce(float time, float duration) => 1f - Bounce((duration - time) / duration);

    public static float EaseOutBounce(float time, float duration) => Bounce(time / duration);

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

    // ---- Blends by the eased fraction, not clamped ----

    public static float Ease(EaseType easing, float time, float duration, float start, float end) =>
        start + (end - start) * CalculateTime(easing, time, duration);

    public static Vector2 Ease(EaseType easing, float time, float duration, Vector2 start, Vector2 end) =>
        start + (end - start) * CalculateTime(easing, time, duration);

    public static Vector3 Ease(EaseType easing, float time, float duration, Vector3 start, Vector3 end) =>
        start + (end - start) * CalculateTime(easing, time, duration);

    public static Vector4 Ease(EaseType easing, float time, float duration, Vector4 start, Vector4 end) =>
        start + (end - start) * CalculateTime(easing, time, duration);
}
