using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// The classic easing curves (quadratic, sine, exponential, circular, elastic, back and bounce, each in,
/// out and in-out) as fractions of a duration, in single precision, and blends of numbers and vectors by
/// them. The curves themselves live in <see cref="EasingCurves"/>, numbered alike; a type outside the
/// table eases linearly. Stateless.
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

    /// <summary>The eased fraction of <paramref name="time"/> within <paramref name="duration"/>: 0 at the start,
    /// 1 at the end, beyond them for the overshooting curves. A duration of 0 gives not-a-number for most curves.</summary>
    public static float CalculateTime(EaseType easing, float time, float duration) =>
        EasingCurves.Evaluate((int)easing, time, duration);

    public static float EaseInBounce(float time, float duration) => EasingCurves.BounceIn(time, duration);

    public static float EaseOutBounce(float time, float duration) => EasingCurves.BounceOut(time, duration);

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
