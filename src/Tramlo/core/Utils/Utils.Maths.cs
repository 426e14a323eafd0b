using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Core;

public static partial class Utils
{
    /// <summary>
    /// kX wrapped into the inclusive range [lower, upper]. An empty range (upper below lower) gives
    /// lower instead of dividing by zero.
    /// </summary>
    public static int Wrap(int kX, int kLowerBound, int kUpperBound)
    {
        long range = (long)kUpperBound - kLowerBound + 1;
        if (range <= 0) return kLowerBound;
        var offset = ((long)kX - kLowerBound) % range;
        if (offset < 0) offset += range;
        return (int)(kLowerBound + offset);
    }

    /// <summary>
    /// kX wrapped into [lower, upper), by a remainder rather than a loop of additions, which never
    /// ends for a huge or infinite kX. An empty range or a kX that is not finite gives lower.
    /// </summary>
    public static float Wrap(float kX, float kLowerBound, float kUpperBound)
    {
        var range = kUpperBound - kLowerBound;
        if (!(range > 0) || !float.IsFinite(range) || !float.IsFinite(kX)) return kLowerBound;
        var offset = (kX - kLowerBound) % range;
        if (offset < 0) offset += range;
        var wrapped = kLowerBound + offset;
        return wrapped < kUpperBound ? wrapped : kLowerBound; // a remainder just below range can round up to it
    }

    /// <summary>
    /// The fixed-step loop: adds timeElapsed to timeRemaining and calls action(timeStep) while a whole
    /// step remains; the leftover stays for the next call. A step of 0 or less, or an elapsed time that
    /// is not finite, does nothing (either would loop for ever or poison the leftover).
    /// </summary>
    public static void DoFixedTimeAction(Action<float> action, float timeElapsed, float timeStep, ref float timeRemaining)
    {
        if (!(timeStep > 0) || !float.IsFinite(timeElapsed)) return;
        timeRemaining += timeElapsed;
        while (timeRemaining >= timeStep)
        {
            action?.Invoke(timeStep);
            var left = timeRemaining - timeStep;
            if (left == timeRemaining)
            {
                // Past float precision a step no longer counts down; drop what cannot be counted.
                timeRemaining = 0;
                break;
            }
            timeRemaining = left;
        }
    }

    /// <summary>
    /// The unit direction of velocity reflected about the surface normal (the speed is not kept). A
    /// zero velocity gives zero; a zero normal leaves the direction unreflected.
    /// </summary>
    public static Vector2 GetReflectedVelocity(Vector2 velocity, Vector2 serfaceNormal)
    {
        var v = FloatMath.SafeNormalize(velocity);
        var n = FloatMath.SafeNormalize(serfaceNormal);
        var nn = Vector2.Dot(n, n);
        if (nn == 0) return v;
        var d = Vector2.Dot(v, n) / nn;
        return v - 2 * d * n;
    }
}
