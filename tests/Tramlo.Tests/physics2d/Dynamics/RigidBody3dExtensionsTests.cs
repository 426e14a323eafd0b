/*
 * Checks the easing extensions of RigidBody3d under a running game clock. Make attaches an Easer
 * to a scene object, and each fixed step driven by the host applies the easing and then integrates
 * the body, so a test only picks the easing, steps the host and reads the body's final state. The
 * clock is static state, which is why the class shares the statics collection.
 */
using System.Numerics;
using KovrinPhysics;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Physics2D;

[Collection(StaticsCollection.Name)]
public sealed class RigidBody3dExtensionsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Eases its body each fixed step, then moves it with the game clock's step.</summary>
    private sealed class Easer : Component
    {
        public readonly RigidBody3d Body = new() { Rotation = Quaternion.Identity };
        public Action<RigidBody3d>? Ease;

        protected override void FixedStep()
        {
            // Easing comes first because it changes the velocities that Update then turns into
            // movement in the same step.
            Ease?.Invoke(Body);
            Body.Update(Clock.DeltaTime);
        }
    }

    private static Easer Make(Action<RigidBody3d> ease)
    {
        var easer = new SceneObject("easer").AddComponent<Easer>();
        easer.Body.SetSphereMass(3f, 1f);
        easer.Ease = ease;
        return easer;
    }

    [Fact]
    public void EaseToYSpringsTheHeightTowardsTheTarget()
    {
        var easer = Make(b => b.EaseToY(2f, 20f, 8f));
        _host.Step(150, 0.02f); // 3 s
        Assert.Equal(2f, easer.Body.Position.Y, 2);
        // The comparison is exact: easing the height must leave the other axis untouched.
        Assert.Equal(0f, easer.Body.Position.X);
    }

    [Fact]
    public void EaseToAngleTurnsTheBodyToTheAngleAboutItsAxis()
    {
        var easer = Make(b => b.EaseToAngle(30f, Vector3.UnitY, 0.2f, 0.1f));
        _host.Step(300, 0.02f); // 6 s
        Assert.Equal(30f, VectorMath.ToEuler(easer.Body.Rotation).Y, 1);
        // A low spin shows that the body has settled at 30 degrees, not merely passed through it.
        Assert.True(easer.Body.AngularVelocity.Length() < 0.01f);
    }

    [Fact]
    public void APausedClockEasesNothing()
    {
        var easer = Make(b => b.EaseToY(2f, 20f, 8f));
        // The host still steps by 0.02, but a time scale of 0 leaves no game time to ease or move
        // with.
        Clock.TimeScale = 0f;
        _host.Step(20, 0.02f);
        easer.Body.EaseToY(2f, 20f, 8f); // outside the fixed step the paused frame time is 0 as well
        Assert.Equal(Vector3.Zero, easer.Body.Position);
        Assert.Equal(Vector3.Zero, easer.Body.Velocity);
    }
}
