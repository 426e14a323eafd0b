namespace Tramlo.Platform;

/// <summary>
/// Where the runtime's random numbers come from. <see cref="HostRandom"/> asks it only for ranges
/// that hold at least one value, so a source needs no guard of its own; tests install one that
/// answers scripted draws.
/// </summary>
public interface IRandomSource
{
    /// <summary>A uniform integer from <paramref name="minimum"/> up to, not including, <paramref name="maximumExclusive"/> (above the minimum).</summary>
    int Range(int minimum, int maximumExclusive);

    /// <summary>A uniform float between the bounds, both included.</summary>
    float Range(float minimum, float maximum);

    /// <summary>A uniform float from 0 to 1, both included.</summary>
    float Value { get; }
}

/// <summary>The default source: System.Random, seeded or not.</summary>
public sealed class SeededRandomSource : IRandomSource
{
    private readonly Random _random;

    public SeededRandomSource() => _random = new Random();

    public SeededRandomSource(int seed) => _random = new Random(seed);

    public int Range(int minimum, int maximumExclusive) => _random.Next(minimum, maximumExclusive);

    public float Range(float minimum, float maximum) => minimum + (maximum - minimum) * Value;

    public float Value => (float)(_random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));
}

/// <summary>The runtime's random numbers: one process-wide source that tests seed, or replace, for repeatable draws.</summary>
public static class HostRandom
{
    private static IRandomSource _source = new SeededRandomSource();

    static HostRandom() => ProcessState.RegisterReset(() => _source = new SeededRandomSource());

    /// <summary>The source the draws come from now.</summary>
    public static IRandomSource Source => _source;

    public static void Seed(int seed) => _source = new SeededRandomSource(seed);

    /// <summary>Draws from <paramref name="source"/> from now on; none goes back to an unseeded default source.</summary>
    public static void Install(IRandomSource? source) => _source = source ?? new SeededRandomSource();

    /// <summary>A uniform integer from <paramref name="minimum"/> up to, not including, <paramref name="maximumExclusive"/>; the minimum when the range is empty.</summary>
    public static int Range(int minimum, int maximumExclusive) =>
        maximumExclusive <= minimum ? minimum : _source.Range(minimum, maximumExclusive);

    /// <summary>A uniform float between the bounds, both included.</summary>
    public static float Range(float minimum, float maximum) => _source.Range(minimum, maximum);

    /// <summary>A uniform float from 0 to 1, both included.</summary>
    public static float Value => _source.Value;
}
