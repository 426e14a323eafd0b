using Tramlo.Platform;

namespace Tramlo.Tests.Support;

/// <summary>
/// A random source that answers the draws a test scripts, in order: integers for integer ranges,
/// fractions of the range for float ranges and values. A draw nobody scripted, or an integer outside
/// the asked range, fails the test. Installed into <see cref="HostRandom"/> on creation.
/// </summary>
internal sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _integers = new();
    private readonly Queue<float> _fractions = new();

    public ScriptedRandom() => HostRandom.Install(this);

    /// <summary>The integer ranges asked for, as (minimum, maximum exclusive).</summary>
    public List<(int Minimum, int MaximumExclusive)> IntegerRanges { get; } = new();

    /// <summary>The float ranges asked for.</summary>
    public List<(float Minimum, float Maximum)> FloatRanges { get; } = new();

    public ScriptedRandom Integers(params int[] draws)
    {
        foreach (var d in draws) _integers.Enqueue(d);
        return this;
    }

    /// <summary>Fractions from 0 to 1: a float range answers minimum + fraction × (maximum − minimum).</summary>
    public ScriptedRandom Fractions(params float[] draws)
    {
        foreach (var d in draws) _fractions.Enqueue(d);
        return this;
    }

    public int Range(int minimum, int maximumExclusive)
    {
        IntegerRanges.Add((minimum, maximumExclusive));
        Assert.True(_integers.Count > 0, $"an integer was drawn from [{minimum}, {maximumExclusive}) that the test did not script");
        var draw = _integers.Dequeue();
        Assert.InRange(draw, minimum, maximumExclusive - 1);
        return draw;
    }

    public float Range(float minimum, float maximum)
    {
        FloatRanges.Add((minimum, maximum));
        return minimum + NextFraction() * (maximum - minimum);
    }

    public float Value => NextFraction();

    private float NextFraction()
    {
        Assert.True(_fractions.Count > 0, "a float was drawn that the test did not script");
        return _fractions.Dequeue();
    }
}
