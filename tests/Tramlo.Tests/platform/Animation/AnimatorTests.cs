/*
 * Checks the state that Animator keeps per layer: a current state, a next state and whether it is
 * blending between them. States are plain integer hashes, made from names by StringToHash or given
 * directly. Play sets the current state, CrossFade names the next one, and FinishTransition makes
 * the next one current; a next state of 0 means there is none.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

[Collection(StaticsCollection.Name)]
public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void NameHashesAreStableAndTellNamesApart()
    {
        Assert.Equal(Animator.StringToHash("Jump"), Animator.StringToHash("Jump"));
        Assert.NotEqual(Animator.StringToHash("Jump"), Animator.StringToHash("jump"));
        Assert.NotEqual(Animator.StringToHash("ab"), Animator.StringToHash("ba"));
        // The constant is larger than int.MaxValue, so the cast needs unchecked and wraps to
        // -2128831035.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
    }

    [Fact]
    public void ALayerPlaysAStateThenBlendsIntoTheNext()
    {
        var animator = new SceneObject("a").AddComponent<Animator>();
        int idle = Animator.StringToHash("Idle"), run = Animator.StringToHash("Run");
        animator.Play(idle);
        Assert.Equal((idle, 0, false), (animator.GetCurrentStateHash(0), animator.GetNextStateHash(0), animator.IsInTransition(0)));
        // The current state stays Idle during the blend, and Run takes its place when the
        // transition finishes.
        animator.CrossFade(run);
        Assert.Equal((idle, run, true), (animator.GetCurrentStateHash(0), animator.GetNextStateHash(0), animator.IsInTransition(0)));
        animator.FinishTransition();
        Assert.Equal((run, 0, false), (animator.GetCurrentStateHash(0), animator.GetNextStateHash(0), animator.IsInTransition(0)));
    }

    [Fact]
    public void LayersAreKeptApartAndALayerItDoesNotHaveReadsAsNothing()
    {
        var animator = new SceneObject("a").AddComponent<Animator>();
        // Two layers make 0 and 1 valid; indexes 2 and -1 fall outside, where reads give 0 or
        // false.
        animator.LayerCount = 2;
        animator.Play(5, 1);
        animator.CrossFade(6, 2); // no third layer: ignored
        Assert.Equal((0, 5), (animator.GetCurrentStateHash(0), animator.GetCurrentStateHash(1)));
        Assert.Equal((0, false), (animator.GetCurrentStateHash(2), animator.IsInTransition(2)));
        Assert.Equal(0, animator.GetCurrentStateHash(-1));
    }
}
