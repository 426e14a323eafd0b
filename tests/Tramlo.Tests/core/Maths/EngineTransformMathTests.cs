/*
 * Compares the MathHelper forms that take an engine Transform with those that take a
 * SimpleTransform, and checks planes under scale and color easing. Transforms belong to scene
 * objects, so a headless host lives as long as each test. Pose builds a child under a moved and
 * turned parent, which exposes code that confuses local with world values. The rotations and
 * positions come from the pose table of MathHelperTests, along with its AssertClose.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;
using static Tramlo.Tests.Core.MathHelperTests;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class EngineTransformMathTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Transform Pose(Quaternion rotation, Vector3 position, Vector3? scale = null)
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(0.5f, -1f, 2f);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var child = new SceneObject("child");
        // The parent is set before the pose, because Rotation and Position are world values: set
        // afterwards, they hold whatever the parent's own pose is. Scale is local and stays
        // untouched when null, which keeps the pose rigid.
        child.SetParent(parent, keepWorld: false);
        child.Transform.Rotation = rotation;
        child.Transform.Position = position;
        if (scale.HasValue) child.Transform.LocalScale = scale.Value;
        return child.Transform;
    }

    public static TheoryData<Quaternion, Vector3> Poses() => MathHelperTests.Poses();

    [Theory]
    [MemberData(nameof(Poses))]
    public void ForARigidPoseEngineAndSimpleFormsAgree(Quaternion rotation, Vector3 position)
    {
        Transform tm = Pose(rotation, position);
        // The implicit conversion yields the simple form of the same pose. The two can be compared
        // here because Pose is called without a scale.
        SimpleTransform simple = tm;
        var extents = new Vector3(1f, 2f, 3f);
        AssertClose(MathHelper.TransformExtents(simple, extents), MathHelper.TransformExtents(tm, extents));
        AssertClose(MathHelper.InverseTransformExtents(simple, extents), MathHelper.InverseTransformExtents(tm, extents));

        var box = new Bounds3(new Vector3(4f, 5f, 6f), extents);
        Bounds3 world = MathHelper.TransformBounds(tm, box);
        AssertClose(MathHelper.TransformBounds(simple, box).Center, world.Center);
        // Only centers are compared on the way back: the axis-aligned box around a rotated box is
        // larger, so the extents don't return to their old size.
        AssertClose(box.Center, MathHelper.InverseTransformBounds(tm, world).Center);
        AssertClose(box.Center, MathHelper.InverseTransformBounds(simple, world).Center);
        AssertClose(tm.TransformPoint(new Vector3(1f, -2f, 0.5f)), simple.TransformPoint(new Vector3(1f, -2f, 0.5f)));
    }

    [Fact]
    public void ScaledExtentsFollowTheScaledAxes()
    {
        Transform tm = Pose(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), Vector3.Zero, new Vector3(2f, 1f, 1f));
        // Detaching removes the parent's turn about z, and the rotation is then set again so that
        // it holds without a parent. Scale 2 first turns the extents (1,2,3) into (2,2,3), and the
        // quarter turn about y swaps x and z, giving (3,2,2).
        tm.SceneObject.SetParent(null);
        tm.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Local x (scaled 2) now points along world -z.
        AssertClose(new Vector3(3f, 2f, 2f), MathHelper.TransformExtents(tm, new Vector3(1f, 2f, 3f)));
        AssertClose(new Vector3(1f, 2f, 3f), MathHelper.InverseTransformExtents(tm, new Vector3(3f, 2f, 2f)));
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void PlanesRoundTripAndKeepTheirPoints(Quaternion rotation, Vector3 position)
    {
        // The scale differs per axis, so turning the normal alone would tilt the plane wrongly.
        Transform tm = Pose(rotation, position, new Vector3(1f, 3f, 0.5f));
        // The local plane is x + y = 2 with z free, and the three points below satisfy it: 0+2,
        // 2+0 and -1+3.
        Plane3 plane = Plane3.FromNormalAndPoint(new Vector3(1f, 1f, 0f), new Vector3(0f, 2f, 1f));
        Plane3 world = MathHelper.TransformPlane(tm, plane);
        // Points of the local plane land on the world plane.
        foreach (var local in new[] { new Vector3(0f, 2f, 1f), new Vector3(2f, 0f, 7f), new Vector3(-1f, 3f, -4f) })
            Assert.Equal(0f, world.SignedDistance(tm.TransformPoint(local)), 1e-3f);
        Plane3 back = MathHelper.InverseTransformPlane(tm, world);
        AssertClose(plane.Normal, back.Normal, 1e-4f);
        Assert.Equal(plane.Distance, back.Distance, 1e-3f);
    }

    [Fact]
    public void NoTransformLeavesThePlaneAndIdentityKeepsIt()
    {
        var plane = new Plane3(VectorMath.Up, 4f);
        Assert.Equal(plane, MathHelper.TransformPlane(null, plane));
        Assert.Equal(plane, MathHelper.InverseTransformPlane(null, plane));
        var identity = new SceneObject("identity").Transform;
        Assert.Equal(plane, MathHelper.TransformPlane(identity, plane));
        // The plane lies at height 4 and the pose lifts it by 1, so the point at height 5 must be
        // on it.
        Plane3 moved = MathHelper.TransformPlane(Pose(Quaternion.Identity, new Vector3(0f, 1f, 0f)), plane);
        Assert.Equal(0f, moved.SignedDistance(new Vector3(0f, 5f, 0f)), 1e-5f);
    }

    [Fact]
    public void ColoursEaseWithTheFractionClamped()
    {
        // EaseOutBack overshoots its end value, and halfway it is already above 1. Without the
        // clamp the color would go beyond white.
        Color end = Easing.Ease(Easing.EaseType.EaseOutBack, 0.5f, 1f, Color.Black, Color.White);
        Assert.Equal(Color.White, end);
        // A quarter of the way through a single linear wave the fraction is 0.5, and it applies to
        // alpha as well.
        Color half = Easing.Wave(Easing.EaseType.Linear, 0.25f, 1f, Color.Clear, Color.White, 1, Easing.FadeType.None);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), half);
    }
}
