/*
 * Checks SpringAttach, an arm on springs that carries its object at an offset from a parent,
 * against closed-form periods, limits and directions. Make builds a spring whose length is pinned
 * and whose stepping is manual, so a test frees only what it studies. Tests then write
 * LocalPosition or LocalVelocity, step with ManualUpdate and read the arm back, often through
 * Angle1. The parent's own movement is fed in by moving its Transform between updates. The
 * headless host is stepped by hand only where the automatic fixed step is under test.
 */
using System.Numerics;
using KovrinPhysics;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Physics2D;

[Collection(StaticsCollection.Name)]
public sealed class SpringAttachTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has its own host, and
    /// Dispose ends it before the next one starts.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The parent may be null. The limit is given in degrees and goes to both angles, while Angle1
    /// and the expected values are in radians.
    /// </summary>
    private static SpringAttach Make(SceneObject? parent, float length = 1f, float maxAngleDeg = 90f, bool manual = true)
    {
        var spring = new SceneObject("bob").AddComponent<SpringAttach>();
        spring._parent = parent;
        // With rest, minimum and maximum equal the length cannot change, so only the angles move.
        // A test of the length has to widen the limits afterwards.
        spring._restLength = spring._minLength = spring._maxLength = length;
        spring._maxAngle1Deg = spring._maxAngle2Deg = maxAngleDeg;
        spring._isManualUpdate = manual;
        return spring;
    }

    /// <summary>
    /// Angle 1 is positive towards -z: an arm at (0, cos 0.2, -sin 0.2) reads as Atan2(sin 0.2, cos
    /// 0.2) = 0.2.
    /// </summary>
    private static float Angle1(SpringAttach s)
    {
        var p = s.LocalPosition;
        return MathF.Atan2(-p.Z, p.Y);
    }

    /// <summary>The mean time between upward zero crossings of angle 1 over a free swing.</summary>
    private static float MeasurePeriod(SpringAttach spring, float dt, float seconds)
    {
        var crossings = new List<float>();
        var previous = Angle1(spring);
        for (var t = dt; t <= seconds; t += dt)
        {
            spring.ManualUpdate(dt);
            var a = Angle1(spring);
            // The crossing lies a / (a - previous) of a step before t: from -0.01 to 0.03 it is
            // 0.75 dt back. The test on the signs keeps the divisor above zero.
            if (previous < 0f && a >= 0f) crossings.Add(t - dt * a / (a - previous)); // interpolated crossing
            previous = a;
        }
        Assert.True(crossings.Count >= 3, "too few swings");
        // n crossings enclose n - 1 whole periods, so the three required above average at least
        // two.
        return (crossings[^1] - crossings[0]) / (crossings.Count - 1);
    }

    [Theory]
    [InlineData(80f, 1f, 0f)]
    [InlineData(80f, 2f, 0f)]
    [InlineData(20f, 1f, 0f)]
    [InlineData(80f, 1f, 2f)] // light damping lengthens the period
    public void AnAngleSpringSwingsWithTheClosedFormPeriod(float k, float mass, float damping)
    {
        var parent = new SceneObject("parent");
        var spring = Make(parent);
        spring._angle1SpringK = k;
        spring._angle1Mass = mass;
        spring._angle1Damping = damping;
        spring.LocalPosition = new Vector3(0, MathF.Cos(0.2f), -MathF.Sin(0.2f)); // a1 = 0.2 rad
        Assert.Equal(0.2f, Angle1(spring), 5);

        // A damped oscillator swings at sqrt(k/m - (c/2m)²). For k = 80, m = 1, c = 2 that is
        // sqrt(79), a period of 0.7069 s against 0.7025 s undamped. The gap is 0.63 %, so the 0.5
        // % tolerance below still tells the two apart.
        var omega0Sqr = k / mass;
        var decay = damping / (2f * mass);
        var expected = 2f * MathF.PI / MathF.Sqrt(omega0Sqr - decay * decay);
        var measured = MeasurePeriod(spring, 0.0005f, 5f * expected);
        Assert.Equal(expected, measured, expected * 0.005f);
    }

    [Fact]
    public void TheLengthSpringRelaxesToItsRestLengthWithinItsLimits()
    {
        var parent = new SceneObject("parent");
        var spring = Make(parent, length: 1f);
        spring._minLength = 0.5f;
        spring._maxLength = 2f;
        spring.LocalPosition = new Vector3(0, 1.8f, 0);
        Assert.Equal(1.8f, spring.LocalPosition.Y, 5);
        for (var i = 0; i < 200; i++) spring.ManualUpdate(0.02f);
        Assert.Equal(1f, spring.LocalPosition.Length(), 3);
        // No update follows: the setter itself clamps the length of 3 to the maximum of 2.
        spring.LocalPosition = new Vector3(0, 3f, 0);
        Assert.Equal(2f, spring.LocalPosition.Length(), 5); // clamped
    }

    [Fact]
    public void TheObjectHangsAtTheArmsEndTurnedToFollowIt()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        var spring = Make(parent);
        spring.LocalPosition = new Vector3(MathF.Sin(0.3f), MathF.Cos(0.3f), 0); // a2 = 0.3
        spring.UpdateTransform();
        // The parent is not rotated, so the local offset can be added to its position as it
        // stands.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3) + spring.LocalPosition, spring.Transform.Position) < 1e-5f);
        Assert.True(Vector3.Distance(spring.UpAxis, spring.Transform.Up) < 1e-5f);
        Assert.True(Vector3.Distance(spring.FwdAxis, spring.Transform.Forward) < 1e-5f);
    }

    [Fact]
    public void AParentAcceleratingAlongPlusXSwingsTheEndTowardsMinusX()
    {
        var parent = new SceneObject("parent");
        var spring = Make(parent);
        // Two updates with the parent at rest come first, so that what follows is read as the
        // parent's motion and not as start-up.
        spring.ManualUpdate(0.02f);
        spring.ManualUpdate(0.02f);
        for (var i = 1; i <= 5; i++)
        {
            parent.Transform.Position = new Vector3(0.5f * 4f * MathF.Pow(i * 0.02f, 2f), 0, 0); // 4 m/s² along +x
            spring.ManualUpdate(0.02f);
        }
        Assert.True(spring.LocalPosition.X < -1e-4f, spring.LocalPosition.ToString());
    }

    [Fact]
    public void AParentStandingStillAwayFromTheOriginKicksOnlyInTheFirstUpdates()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(3, 0, 0);
        var spring = Make(parent);
        spring.LocalPosition = new Vector3(0, 1, 0); // an arm with length, so the apparent arrival pushes it
        spring.ManualUpdate(0.02f);
        spring.ManualUpdate(0.02f);
        Assert.NotEqual(0f, spring.LocalPosition.X);
        // 500 steps are 10 s, time for the default damping to bring the arm back upright.
        for (var i = 0; i < 500; i++) spring.ManualUpdate(0.02f);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), spring.LocalPosition) < 1e-3f, spring.LocalPosition.ToString());
    }

    [Fact]
    public void TheAngleLimitsHoldTheArmAndStopOnlySpeedsThatPushOut()
    {
        var parent = new SceneObject("parent");
        var spring = Make(parent, maxAngleDeg: 0f); // the default limit holds angle 1 at 0
        // 0.5 rad is about 28.6 degrees, beyond both limits tried here, so each write is clamped
        // on assignment.
        spring.LocalPosition = new Vector3(0, MathF.Cos(0.5f), -MathF.Sin(0.5f));
        Assert.Equal(0f, Angle1(spring), 5);
        spring._maxAngle1Deg = 10f;
        spring.LocalPosition = new Vector3(0, MathF.Cos(0.5f), -MathF.Sin(0.5f));
        Assert.Equal(10f * 0.017453292f, Angle1(spring), 5);
        var limit = 10f * 0.017453292f;
        spring._angle1Damping = 0f;
        spring.LocalVelocity = new Vector3(0, 0, -5); // further out (towards -z)
        spring.ManualUpdate(0.02f);
        Assert.Equal(limit, Angle1(spring), 5); // held at the limit, its outward speed stopped
        spring.ManualUpdate(0.02f);
        // Had the outward speed survived the previous step, the arm would still be pressed against
        // the limit. A fall of at least 0.001 rad shows that it was cleared.
        Assert.InRange(Angle1(spring), limit - 0.05f, limit - 1e-3f); // so the spring pulls it back at once

        spring.LocalPosition = new Vector3(0, MathF.Cos(limit), -MathF.Sin(limit));
        spring._angle1SpringK = 0f;
        spring.LocalVelocity = new Vector3(0, 0, 1); // back inside: kept
        spring.ManualUpdate(0.02f);
        // Only the part of the velocity across the unit arm turns it: 1 x cos(limit) for 0.02 s is
        // 0.0197 rad, so the angle goes from 0.1745 to 0.1548. Spring and damping are both 0, so
        // nothing else acts.
        Assert.Equal(limit - 0.02f * MathF.Cos(limit), Angle1(spring), 3);
    }

    [Fact]
    public void WithoutAParentTheObjectSitsAtTheOriginAndHasNoVelocity()
    {
        var spring = Make(null);
        spring.Velocity = new Vector3(1, 2, 3);
        Assert.Equal(Vector3.Zero, spring.Velocity);
        spring.Transform.Position = new Vector3(5, 5, 5);
        spring.ManualUpdate(0.02f);
        Assert.Equal(Vector3.Zero, spring.Transform.Position);
        Assert.Equal(Vector3.UnitY, spring.UpAxis);
    }

    [Fact]
    public void AZeroLengthArmTakesAVelocityWithoutTurningIntoNaN()
    {
        var parent = new SceneObject("parent");
        // With an arm of length 0 a linear velocity has no finite angular equivalent; dividing by
        // the length would spread infinity or NaN into the transform.
        var spring = Make(parent, length: 0f);
        spring.LocalVelocity = new Vector3(1, 0, 0);
        spring.ManualUpdate(0.02f);
        Assert.False(float.IsNaN(spring.Transform.Position.X) || float.IsNaN(spring.Transform.Rotation.W));
    }

    [Fact]
    public void ManualUpdateRefusesWhenNotSetToItAndTheFixedStepSkipsAManualSpring()
    {
        using var log = new LogCapture();
        var parent = new SceneObject("parent");
        var automatic = Make(parent, manual: false);
        automatic.LocalPosition = new Vector3(0, MathF.Cos(0.2f), -MathF.Sin(0.2f));
        automatic.ManualUpdate(0.02f);
        Assert.Contains("[SpringAttach] Not set to manual update", log.Texts(LogLevel.Error));
        Assert.Equal(0.2f, Angle1(automatic), 5);

        var manual = Make(parent);
        manual.LocalPosition = new Vector3(0, MathF.Cos(0.2f), -MathF.Sin(0.2f));
        // 0.2 s of fixed steps reach both springs, which share a parent and start at the same
        // angle, so only the manual flag explains the difference.
        _host.Step(10, 0.02f);
        Assert.Equal(0.2f, Angle1(manual), 5);
        Assert.True(Angle1(automatic) < 0.15f); // the fixed step moved the automatic one

        var before = manual.LocalPosition;
        manual.ManualUpdate(0f);
        Assert.Equal(before, manual.LocalPosition);
    }

    [Fact]
    public void AnAddedAccelerationPushesTheArmTheOtherWayRoundFromItsParentsMotion()
    {
        var parent = new SceneObject("parent");
        var spring = Make(parent);
        spring.ManualUpdate(0.02f);
        // The push has the sign of the given vector, whereas a parent accelerating along +x leaves
        // the arm behind towards -x.
        spring.AddAcceleration(new Vector3(50, 0, 0));
        spring.ManualUpdate(0.02f);
        Assert.True(spring.LocalPosition.X > 1e-4f, spring.LocalPosition.ToString());
    }

    /// <summary>
    /// The handlers are private and are reached by message name, so their names and their
    /// SpringAttach parameter must match what the spring sends.
    /// </summary>
    private sealed class SpringListener : Component
    {
        public readonly List<string> Heard = new();
        private void OnSpringAttachEnable(SpringAttach spring) => Heard.Add("enable " + spring.Name);
        private void OnSpringAttachDisable(SpringAttach spring) => Heard.Add("disable " + spring.Name);
    }

    [Fact]
    public void EnablingAndDisablingTellTheParentByMessage()
    {
        using var log = new LogCapture();
        var parent = new SceneObject("parent");
        var listener = parent.AddComponent<SpringListener>();
        var spring = Make(parent);
        spring.Enabled = false;
        spring.Enabled = true;
        // Make assigns the parent after AddComponent, so the listener hears nothing from the
        // spring's creation, only the two switches made here.
        Assert.Equal(new[] { "disable bob", "enable bob" }, listener.Heard);
        var orphan = Make(new SceneObject("silent")); // a parent without a handler ignores the messages
        orphan.Enabled = false;
        Assert.Empty(log.Texts(LogLevel.Error));
    }
}
