namespace Tramlo.Core;

/// <summary>A value that moves toward its target at 1 / <see cref="upTime"/> units a second upward and
/// 1 / <see cref="downTime"/> downward, never past it; a time of 0 jumps at once.</summary>
public sealed class Follower
{
    public float upTime;
    public float downTime;
    public float value;
    public float target;

    public Follower(float upTime, float downTime)
    {
        this.upTime = upTime;
        this.downTime = downTime;
    }

    public void Update(float deltaTime)
    {
        if (value < target)
            value = upTime == 0f ? target : MathF.Min(value + deltaTime / upTime, target);
        else if (value > target)
            value = downTime == 0f ? target : MathF.Max(value - deltaTime / downTime, target);
    }
}
