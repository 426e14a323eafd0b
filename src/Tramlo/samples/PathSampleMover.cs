using Tramlo.Game.Paths;
using Tramlo.Platform;

namespace Tramlo.Samples;

/// <summary>Drives a path follower at a steady speed on the game clock, back to the start once it reaches the end.</summary>
public class PathSampleMover : Component
{
    /// <summary>Units a second along the path.</summary>
    public float speed = 4f;

    /// <summary>Start again at the beginning after reaching the end.</summary>
    public bool loop = true;

    public PathFollower? follower;

    protected override void FrameTick()
    {
        if (follower == null || follower._pPath is not { _pNumBlocks: > 0 } path) return;
        if (loop && follower._blockIndex >= path._pNumBlocks - 1 && follower._blockProgress >= 1f)
        {
            follower.SetPos(0, 0f);
            return;
        }
        follower.Move(speed * Clock.DeltaTime);
    }
}
