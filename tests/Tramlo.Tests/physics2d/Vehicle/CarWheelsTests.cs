/*
 * Checks how CarWheels hangs, animates and colours four wheels and fits a ground plane to what
 * their rays hit. MakeCar builds a car with its wheels, activates it and steps the host once so
 * that the wheels are attached; Block and Ground place colliders on the layer the rays look for.
 * Ground tests place the colliders, make the car, call FindGround and then read the plane and the
 * state of each wheel. Animation tests set a steer angle, bump or roll speed, and the next host
 * step applies it to the transforms.
 */
using System.Numerics;
using KovrinVehicle;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Physics2D;

/// <summary>
/// The tests change static state such as Clock.FixedDeltaTime and HostFlags.IsEditor. xUnit runs
/// the tests of one collection one after another, so they do not disturb each other.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class CarWheelsTests : IDisposable
{
    /// <summary>
    /// The ray mask is 1 &lt;&lt; 8 = 256, so a collider must be on this layer to count as ground.
    /// </summary>
    private const int GROUND_LAYER = 8;
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Wheel places in the car's space: front left, front right, rear left, rear right.
    private static readonly Vector3[] PLACES = { new(-0.8f, 0.3f, 1.3f), new(0.8f, 0.3f, 1.3f), new(-0.8f, 0.3f, -1.3f), new(0.8f, 0.3f, -1.3f) };

    /// <summary>A car at <paramref name="at"/> with four wheel objects (a wheel left out where <paramref name="missing"/> says), started.</summary>
    private CarWheels MakeCar(Vector3 at, int missing = -1)
    {
        var car = new SceneObject("car");
        car.Transform.Position = at;
        // The car stays inactive until its setups and ray settings are filled in, because
        // activation and the first step read them.
        car.SetActive(false);
        var wheels = car.AddComponent<CarWheels>();
        var setups = new CarWheels.WheelSetupData[4];
        for (var i = 0; i < 4; i++)
        {
            setups[i] = new CarWheels.WheelSetupData { _radius = 0.3f };
            // The setup itself is still passed on with its radius but without an object, which is
            // the case the component has to cope with.
            if (i == missing) continue;
            var wheel = new SceneObject("wheel" + i);
            // The car is not turned, so adding its position to the local place gives the world
            // position.
            wheel.Transform.Position = at + PLACES[i];
            wheel.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); // a cylinder on its side
            wheel.AddComponent<ShapeRenderer>().Shape = EShape.Cylinder;
            setups[i]._go = wheel;
        }
        wheels._frontLeftWheelSetup = setups[0];
        wheels._frontRightWheelSetup = setups[1];
        wheels._rearLeftWheelSetup = setups[2];
        wheels._rearRightWheelSetup = setups[3];
        wheels._groundCollisionRayLength = 2f;
        wheels._groundCollisionLayerMask = 1 << GROUND_LAYER;
        // The time in which a bump halves, in seconds.
        wheels._bumpLambda = 0.1f;
        car.SetActive(true);
        // One step starts the component, which attaches the wheels; tests may use the car as soon
        // as this returns.
        _host.Step();
        return wheels;
    }

    private static BoxCollider Block(Vector3 centre, Vector3 size)
    {
        // The top face lies at centre.Y + size.Y / 2, the height a ray from above hits: a centre
        // at 0.075 with a height of 0.15 gives a step of 0.15.
        var obj = new SceneObject("block") { Layer = GROUND_LAYER };
        obj.Transform.Position = centre;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    private static void Ground(float height)
    {
        var plane = new SceneObject("ground") { Layer = GROUND_LAYER };
        plane.Transform.Position = new Vector3(0, height, 0);
        plane.AddComponent<PlaneCollider>();
    }

    [Fact]
    public void AtStartEachWheelHangsFromAnAttachPointWhereItWas()
    {
        // The car stands away from the origin so that local and world positions differ and a
        // mix-up of the two would show.
        var wheels = MakeCar(new Vector3(5, 0, 0));
        for (var i = 0; i < 4; i++)
        {
            var data = wheels.Wheel(i)!;
            var attach = data._attachGo!;
            Assert.Equal("WheelAttach" + i, attach.Name);
            Assert.Same(wheels.SceneObject, attach.Parent);
            Assert.True(Vector3.Distance(PLACES[i], data._attachPos) < 1e-5f);
            var wheel = data._setup!._go!;
            // The wheel becomes a child of the attach point yet keeps its world position, so
            // nothing jumps at the start.
            Assert.Same(attach, wheel.Parent);
            Assert.True(Vector3.Distance(new Vector3(5, 0, 0) + PLACES[i], wheel.Transform.Position) < 1e-5f);
            // The car's right axis in the wheel's own space: the wheel lies turned a quarter about z.
            Assert.True(Vector3.Distance(new Vector3(0, -1, 0), data._rollAxis) < 1e-5f, data._rollAxis.ToString());
        }
    }

    [Fact]
    public void AWheelWithoutItsObjectIsLeftOutWithAWarningAndCountsAsOffTheGround()
    {
        using var log = new LogCapture();
        Ground(0f);
        var wheels = MakeCar(new Vector3(0, 0.5f, 0), missing: 2);
        Assert.Single(log.Texts(LogLevel.Warning));
        Assert.Null(wheels.Wheel(2)!._attachGo);
        wheels.FindGround();
        Assert.False(wheels.Wheel(2)!._isOnGround);
        Assert.True(wheels.Wheel(0)!._isOnGround);
        // These two calls pass simply by not throwing.
        wheels.SetRollSpeedLinear(7, 1f); // outside 0 to 3: ignored
        wheels.AddBump(-1, 1f);
    }

    [Fact]
    public void TheAnimationSteersBumpsAndSpinsTheWheels()
    {
        var wheels = MakeCar(Vector3.Zero);
        wheels.SetSteerAngleDeg(CarWheels.kWheelPositionFrontLeft, 30f);
        wheels.AddBump(CarWheels.kWheelPositionFrontRight, 0.2f);
        // The radius is set before the roll speed because the conversion uses it: 1 m/s over 0.5 m
        // is 2 rad/s, or 114.59 degrees per second.
        wheels.Wheel(2)!._setup!._radius = 0.5f;
        wheels.SetRollSpeedLinear(CarWheels.kWheelPositionRearLeft, 1f);
        Assert.Equal(114.59156f, wheels.Wheel(2)!._rollSpeedDeg, 3);
        var spun = wheels.Wheel(2)!._setup!._go!;
        // Taken after the starting step and before the next, so that the difference is the turn of
        // one frame.
        var before = spun.Transform.Rotation;
        _host.Step(1, 0.02f);

        var fl = wheels.Wheel(0)!._attachGo!;
        Assert.Equal(30f, VectorMath.ToEuler(fl.Transform.LocalRotation).Y, 3);
        var fr = wheels.Wheel(1)!._attachGo!;
        Assert.InRange(fr.Transform.LocalPosition.Y - PLACES[1].Y, 0.05f, 0.2f); // lifted, and decaying
        // Spun about the car's right axis (its axle) by about 2.3 degrees in the frame.
        var turn = spun.Transform.Rotation * Quaternion.Inverse(before);
        // A quaternion and its negative are the same rotation, so the absolute value of W gives
        // the smaller angle. The clamp keeps rounding from pushing W above 1, where Acos returns
        // NaN.
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * VectorMath.RAD_TO_DEG;
        Assert.Equal(114.59156f * 0.02f, angle, 1);
        var axis = Vector3.Normalize(new Vector3(turn.X, turn.Y, turn.Z));
        // The sign of the axis flips with the sign of the quaternion, so just its line is checked.
        Assert.Equal(1f, MathF.Abs(axis.X), 3);
    }

    [Fact]
    public void ABumpHalvesEveryHalfLife()
    {
        var wheels = MakeCar(Vector3.Zero);
        // Fixed step and frame are both set to one half-life of 0.1 s, so a single step takes the
        // bump from 0.2 to 0.1.
        Clock.FixedDeltaTime = 0.1f;
        wheels.AddBump(0, 0.2f);
        _host.Step(1, 0.1f);
        Assert.Equal(0.1f, wheels.Wheel(0)!._bumpOffset, 5);
        // A half-life of zero removes the bump at the next step and must not lead to NaN.
        wheels._bumpLambda = 0f;
        _host.Step(1, 0.1f);
        Assert.Equal(0f, wheels.Wheel(0)!._bumpOffset);
    }

    [Fact]
    public void TwoHitsOnFlatGroundGiveItsNormalThroughTheFirstHit()
    {
        // Only the left wheels stand over the block.
        Block(new Vector3(-0.8f, -0.5f, 0), new Vector3(0.5f, 1f, 5f));
        // The block's top is at -0.5 + 0.5 = 0 and spans x from -1.05 to -0.55, so it lies under
        // the wheels at x = -0.8 and not under those at 0.8.
        var wheels = MakeCar(new Vector3(0, 0.2f, 0));
        wheels.FindGround();
        Assert.Equal(new[] { true, false, true, false }, Enumerable.Range(0, 4).Select(i => wheels.Wheel(i)!._isOnGround));
        // Two points alone do not fix a plane, so the normal checked here cannot come from the hit
        // positions by themselves.
        Assert.True(Vector3.Distance(Vector3.UnitY, wheels._groundPlaneNormal) < 1e-5f);
        Assert.Equal(0f, wheels._groundPlaneDistance, 5);
        Assert.True(Vector3.Distance(new Vector3(-0.8f, 0, 1.3f), wheels.Wheel(0)!._groundPoint) < 1e-5f);
    }

    [Fact]
    public void FourHitsOffAPlaneAverageTheTwoTrianglesAndPassThroughTheHighest()
    {
        Ground(0f);
        Block(PLACES[1] with { Y = 0.075f }, new Vector3(0.4f, 0.15f, 0.4f)); // the front right wheel on a 0.15 step
        Block(PLACES[3] with { Y = 0.025f }, new Vector3(0.4f, 0.05f, 0.4f)); // the rear right wheel on a 0.05 step
        var wheels = MakeCar(new Vector3(0, 0.2f, 0));
        wheels.FindGround();
        var p = Enumerable.Range(0, 4).Select(i => wheels.Wheel(i)!._groundPoint).ToArray();
        var a = Vector3.Cross(p[1] - p[0], p[2] - p[1]);
        var b = Vector3.Cross(p[3] - p[2], p[0] - p[3]);
        if (a.Y < 0f) a = -a;
        // The two triangles wind in opposite directions here: a comes out with Y = 4.16 and b with
        // Y = -4.16. Without the flip the sum would nearly cancel; with it the sum is about
        // (-0.52, 8.32, 0), a slight lean to the left.
        if (b.Y < 0f) b = -b;
        var normal = Vector3.Normalize(a + b);
        Assert.True(Vector3.Distance(normal, wheels._groundPlaneNormal) < 1e-4f);
        Assert.True(wheels._groundPlaneNormal.Y > 0.99f && wheels._groundPlaneNormal.X < -0.01f, wheels._groundPlaneNormal.ToString()); // tilted down to the left
        // The distance of a point along the normal is its height over a parallel plane through the
        // origin. Taking the largest puts the plane through the highest hit, with no hit above it.
        var highest = p.Max(q => Vector3.Dot(q, normal));
        Assert.Equal(highest, wheels._groundPlaneDistance, 5);
        Assert.All(p, q => Assert.True(Vector3.Dot(q, normal) <= highest + 1e-5f));
    }

    [Fact]
    public void ThreeHitsWhereAFrontWheelMissedFaceUpAgainstTheRays()
    {
        // A slope under three wheels, rising towards +x; the front left wheel hangs over nothing.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f);
        var slope = new SceneObject("slope") { Layer = GROUND_LAYER };
        slope.Transform.Rotation = tilt;
        var mesh = slope.AddComponent<MeshCollider>();
        mesh.Vertices = new[] { new Vector3(0, 0, -3), new Vector3(0, 0, 3), new Vector3(3, 0, 3), new Vector3(3, 0, -3), new Vector3(-3, 0, -3), new Vector3(-3, 0, 0) };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3, 4, 5, 0 }; // the right half, and a strip under the rear left wheel only
        var wheels = MakeCar(new Vector3(0, 0.7f, 0));
        wheels.FindGround();
        // No triangle of the mesh lies under this wheel at x = -0.8, z = 1.3.
        Assert.False(wheels.Wheel(0)!._isOnGround);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        Assert.True(Vector3.Distance(up, wheels._groundPlaneNormal) < 1e-4f, wheels._groundPlaneNormal.ToString());
    }

    [Fact]
    public void NoHitLeavesThePlaneAndMarksEveryWheelOffTheGround()
    {
        var wheels = MakeCar(new Vector3(0, 5, 0));
        // A sideways plane is easily told from a ground plane, and the flags are set to true
        // first, so the test shows that FindGround clears the flags but leaves the plane.
        wheels.GroundPlane = new Plane3(Vector3.UnitX, 2f);
        for (var i = 0; i < 4; i++) wheels.SetOnGround(i, true);
        wheels.FindGround();
        Assert.Equal(new Plane3(Vector3.UnitX, 2f), wheels.GroundPlane);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(wheels.Wheel(i)!._isOnGround));
    }

    [Fact]
    public void SettingTheContactDropsTheGroundPointOntoThePlaneAndClearingItKeepsThePoint()
    {
        var wheels = MakeCar(new Vector3(0, 1, 0));
        // The plane is y = 0.25. The wheel sits at (0.8, 1.3, 1.3), so its contact point keeps x
        // and z and drops to 0.25.
        wheels.GroundPlane = new Plane3(Vector3.UnitY, 0.25f);
        wheels.SetOnGround(1, true);
        var point = wheels.Wheel(1)!._groundPoint;
        Assert.True(Vector3.Distance(new Vector3(0.8f, 0.25f, 1.3f), point) < 1e-5f);
        wheels.SetOnGround(1, false);
        Assert.False(wheels.Wheel(1)!._isOnGround);
        Assert.Equal(point, wheels.Wheel(1)!._groundPoint);
    }

    [Fact]
    public void ColoursReachEveryRendererOfTheWheel()
    {
        var wheels = MakeCar(Vector3.Zero);
        var wheel = wheels.Wheel(3)!._setup!._go!;
        // A child of the wheel with a renderer of its own shows that the colour goes down the
        // hierarchy and not just to the wheel.
        var hub = new SceneObject("hub");
        hub.SetParent(wheel);
        hub.AddComponent<ShapeRenderer>();
        wheels.SetColour(3, Color.Red);
        Assert.All(wheel.GetComponentsInChildren<Renderer>(), r => Assert.Equal(Color.Red, r.MaterialColor));
        Assert.NotEqual(Color.Red, wheels.Wheel(2)!._setup!._go!.GetComponent<Renderer>()!.MaterialColor);
    }

    [Fact]
    public void TheGroundPlaneIsDrawnOnlyInTheEditor()
    {
        var wheels = MakeCar(new Vector3(0, 1, 0));
        _host.Step();
        // DebugLines.Frame holds the frame of the last drawing, so equality with the clock means
        // that lines were drawn in this step.
        Assert.Equal(Clock.FrameCount, DebugLines.Frame);
        Assert.Contains(DebugLines.Lines, l => l.Color == new Color(0f, 1f, 0f, 1f) && l.From.Y == 0f);
        HostFlags.IsEditor = false;
        _host.Step();
        Assert.NotEqual(Clock.FrameCount, DebugLines.Frame); // nothing drawn in this frame
    }
}
