using System.Numerics;

namespace Tramlo.Core;

public static partial class Easing
{
    public enum FadeType
    {
        None = 0,
        In = 1,
        Out = 2,
        InOut = 3,
    }

    /// <summary>How much of the wave's height is let through at <paramref name="time"/>: rising, falling,
    /// or up then down over the duration; 1 for <see cref="FadeType.None"/>.</summary>
    public static float FadeMultiplier(FadeType fade, float time, float duration) => fade switch
    {
        FadeType.In => time / duration,
        FadeType.Out => 1f - time / duration,
        FadeType.InOut => 2f * time < duration ? 2f * time / duration : 2f - 2f * time / duration,
        _ => 1f,
    };

    /// <summary>
    /// Turns a time within the whole wave into a ping-pong position within one half cycle: the eased
    /// fraction climbs from 0 to 1 over the first half of each cycle and back over the second, and the
    /// fade scales the time fed to the curve. Zero cycles make one endless cycle.
    /// </summary>
    public static void WaveTransformTime(ref float time, ref float duration, int cycles, FadeType fade)
    {
        float m = FadeMultiplier(fade, time, duration);
        float c = duration / cycles;
        duration = c;
        // A remainder instead of repeated subtraction: the same phase, and no endless loop for a cycle
        // that is not a positive finite length or a time that is not finite.
        if (c > 0f && float.IsFinite(c) && float.IsFinite(time) && time >= c) time %= c;
        if (time > c * 0.5f) time = c - time;
        duration = c * 0.5f;
        time = m * time;
    }

    public static float Wave(EaseType easing, float time, float duration, float start, float max, int cycles, FadeType fade)
    {
        WaveTransformTime(ref time, ref duration, cycles, fade);
        return Ease(easing, time, duration, start, max);
    }

    public static Vector2 Wave(EaseType easing, float time, float duration, Vector2 start, Vector2 max, int cycles, FadeType fade)
    {
        WaveTransformTime(ref time, ref duration, cycles, fade);
        return Ease(easing, time, duration, start, max);
    }

    public static Vector3 Wave(EaseType easing, float time, float duration, Vector3 start, Vector3 max, int cycles, FadeType fade)
    {
        WaveTransformTime(ref time, ref duration, cycles, fade);
        return Ease(easing, time, duration, start, max);
    }

    public static Vector4 Wave(EaseType easing, float time, float duration, Vector4 start, Vector4 max, int cycles, FadeType fade)
    {
        WaveTransformTime(ref time, ref duration, cycles, fade);
        return Ease(easing, time, duration, start, max);
    }
}
