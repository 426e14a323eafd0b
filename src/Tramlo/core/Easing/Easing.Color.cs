using Tramlo.Platform;

namespace Tramlo.Core;

public static partial class Easing
{
    /// <summary>Colours blend with the fraction clamped to 0..1, so overshooting curves stop at the ends.</summary>
    public static Color Ease(EaseType easing, float time, float duration, Color start, Color end) =>
        Color.Lerp(start, end, CalculateTime(easing, time, duration));

    public static Color Wave(EaseType easing, float time, float duration, Color start, Color max, int cycles, FadeType fade)
    {
        WaveTransformTime(ref time, ref duration, cycles, fade);
        return Ease(easing, time, duration, start, max);
    }
}
