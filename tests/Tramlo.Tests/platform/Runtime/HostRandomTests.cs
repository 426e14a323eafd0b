/*
 * Checks the host's random numbers through their static entry point: an installed script answers
 * draws, a seed makes them repeatable, and a reset of the process state brings back the seeded
 * source.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

[Collection(StaticsCollection.Name)]
public sealed class HostRandomTests : IDisposable
{
    public HostRandomTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void AnInstalledSourceAnswersEveryDrawUntilAReset()
    {
        // Constructing the script installs it, as the next line proves. The fraction 0.25 becomes
        // 2 + 0.25 * (6 - 2) = 3 in the float range below.
        var scripted = new ScriptedRandom().Integers(4).Fractions(0.25f, 0.5f);
        Assert.Same(scripted, HostRandom.Source);
        Assert.Equal(4, HostRandom.Range(2, 7));
        Assert.Equal(3f, HostRandom.Range(2f, 6f));
        Assert.Equal(0.5f, HostRandom.Value);
        Assert.Equal(new[] { (2, 7) }, scripted.IntegerRanges);
        ProcessState.Reset();
        Assert.IsType<SeededRandomSource>(HostRandom.Source);
    }

    [Fact]
    public void AnEmptyIntegerRangeAnswersItsMinimumWithoutAskingTheSource()
    {
        var scripted = new ScriptedRandom();
        // No integers are scripted, so the empty range must be settled before the source is asked.
        Assert.Equal(1, HostRandom.Range(1, 1));
        Assert.Empty(scripted.IntegerRanges);
    }

    [Fact]
    public void TheSameSeedGivesTheSameDraws()
    {
        HostRandom.Seed(11);
        var first = Enumerable.Range(0, 20).Select(_ => HostRandom.Range(0f, 1f)).ToArray();
        HostRandom.Seed(11);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => HostRandom.Range(0f, 1f)));
        Assert.All(first, v => Assert.InRange(v, 0f, 1f));
    }
}
