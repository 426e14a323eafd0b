/*
 * Holds the frame loop to zero allocated bytes on the calling thread, for a screen with twenty
 * property sets both at rest and in the middle of its exit.
 */
using Tramlo.Flow;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow.Screens;

[Collection(StaticsCollection.Name)]
public sealed class ScreenFrameAllocationTests : IDisposable
{
    private readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private long AllocatedOver(int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _rig.Host.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Frames_of_screens_at_rest_and_in_transition_allocate_nothing()
    {
        var sets = Enumerable.Range(0, 20).Select(_ =>
        {
            var set = ScreenRig.Fade(0.2f, 100f);
            set.adjustsPositionOut = set.adjustsScaleOut = true;
            set.positionOutDuration = set.scaleOutDuration = 100f;
            return set;
        }).ToArray();
        var alpha = _rig.AddScreen<ScreenAlpha>(sets);
        _rig.Manager.showScreen("ScreenAlpha");
        // Outlasts the 0.2 s fade in, so the first measurement covers a screen at rest.
        _rig.Wait(0.5f);

        Assert.Equal(0, AllocatedOver(90));

        alpha.ExitScreen(null, 0f);
        // These frames stay unmeasured because starting the exit may allocate; the 100 s channels
        // then keep it running.
        _rig.Host.Step(2);
        Assert.Equal(ScreenBase.ScreenTweenType.TweenOut, alpha._pCurrentTweenType);
        Assert.Equal(0, AllocatedOver(90));
    }
}
