using Tramlo.Platform;

namespace Tramlo.Tests.Support;

/// <summary>
/// A random source that answers the draws a test scripts, in order: integers for integer ranges,
/// fractions of the range for float ranges and values. A draw nobody scripted, or an integer outside
/// the asked range, is a problem: draws happen inside component callbacks, whose exceptions the
/// runtime only logs, so problems are collected and <see cref="AssertNoProblems"/> fails the test.
/// Installed into <see cref="HostRandom"/> on creation.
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

    /// <summary>Unscripted draws and integers out of their range, in the order they happened.</summary>
    public List<string> Problems { get; } = new();

    public void AssertNoProblems() => Assert.Empty(Problems);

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
        if (_integers.Count == 0)
        {
            Problems.Add($"an integer was drawn from [{minimum}, {maximumExclusive}) that the test did not script");
            return minimum;
        }
        var draw = _integers.Dequeue();
        if (draw < minimum || draw >= maximumExclusive) Problems.Add($"the scripted {draw} is outside [{minimum}, {maximumExclusive})");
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
        if (_fractions.Count > 0) return _fractions.Dequeue();
        Problems.Add("a float was drawn that the test did not script");
        return 0f;
    }
}
