namespace Tramlo.Platform;

/// <summary>The runtime's random numbers: one process-wide source that tests seed for repeatable draws.</summary>
public static class HostRandom
{
    private static Random _random = new();

    static HostRandom() => ProcessState.RegisterReset(() => _random = new Random());

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>A uniform integer from <paramref name="minimum"/> up to, not including, <paramref name="maximumExclusive"/>; the minimum when the range is empty.</summary>
    public static int Range(int minimum, int maximumExclusive) =>
        maximumExclusive <= minimum ? minimum : _random.Next(minimum, maximumExclusive);

    /// <summary>A uniform float between the bounds, both included.</summary>
    public static float Range(float minimum, float maximum) => minimum + (maximum - minimum) * Value;

    /// <summary>A uniform float from 0 to 1, both included.</summary>
    public static float Value => (float)(_random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));
}
