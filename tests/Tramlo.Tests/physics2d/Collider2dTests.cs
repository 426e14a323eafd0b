/*
 * Exercises a single Collider2d through a test owner: what shape data it keeps, how its centre,
 * bounds and vertices follow the owner, and how it answers calls that do not suit its shape. A
 * test builds an owner, moves it or calls the collider, then compares properties, captured log
 * texts or recorded debug lines with figures worked out by hand. Order matters in several tests,
 * because baking vertices or resetting the previous position changes what later moves mean.
 */
using System.Numerics;
using KovrinPhysics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Physics2D;

/// <summary>
/// DebugLines.Lines and HostFlags.IsEditor are static, so these tests must not overlap with others
/// that touch them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class Collider2dTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so a test gets its own host, and Dispose
    /// ends it when that test is over.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_collider_without_an_owner_is_logged_and_refused()
    {
        // The capture has to be open before the constructor runs, since the error is logged on the
        // way to the throw.
        using var log = new LogCapture();
        Assert.Throws<ArgumentNullException>(() => new Collider2d(null!));
        Assert.Contains("[Collider2d] Must have owner!", log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Negative_extents_are_kept_as_their_size_and_the_bounds_follow_the_owner()
    {
        var o = new TestOwner2d();
        o.Collider.Initialise(ColliderShape.Box, new Vector2(1f, 0f), new Vector2(-2f, -1f), false);
        Assert.Equal(new Vector2(2f, 1f), o.Collider.Extents);
        o.MoveTo(new Vector2(10f, 10f), MathF.PI / 2f);
        // A quarter turn takes the offset (1, 0) to (0, 1), and adding the position (10, 10) gives
        // (10, 11). The same turn swaps the extents (2, 1) to (1, 2). The float quarter turn is
        // inexact, hence the tolerance.
        Assert.True(Vector2.Distance(new Vector2(10f, 11f), o.Collider.Centre) < 1e-5f);
        Assert.True(Vector2.Distance(new Vector2(1f, 2f), o.Collider.Bounds.Extents) < 1e-5f);
    }

    [Fact]
    public void A_line_list_takes_its_offset_and_extents_from_its_vertices_and_radius()
    {
        var o = TestOwner2d.Vertices("line", ColliderShape.LineList, 1f, new Vector2(0f, 0f), new Vector2(4f, 0f));
        // The span from 0 to 4 has its middle at 2. The extents are the half spans 2 and 0, both
        // grown by the radius 1.
        Assert.Equal(new Vector2(2f, 0f), o.Collider.Offset);
        Assert.Equal(new Vector2(3f, 1f), o.Collider.Extents);
        Assert.Equal(1f, o.Collider.VertexShapeRadius);
    }

    [Fact]
    public void A_new_radius_widens_a_vertex_shape_but_never_collapses_a_box_or_a_sphere()
    {
        var line = TestOwner2d.Vertices("line", ColliderShape.LineList, 1f, new Vector2(0f, 0f), new Vector2(4f, 0f));
        line.Collider.VertexShapeRadius = 2f;
        // Growth starts again from the half spans of the vertices, 2 + 2 and 0 + 2; adding to the
        // old extents (3, 1) would give (5, 3).
        Assert.Equal(new Vector2(4f, 2f), line.Collider.Extents);

        var box = TestOwner2d.Box("box", new Vector2(3f, 3f), new Vector2(1f, 2f));
        box.Collider.VertexShapeRadius = 5f;
        Assert.Equal(new Vector2(1f, 2f), box.Collider.Extents);
        Assert.Equal(new Vector2(3f, 3f), box.Collider.Centre);
        Assert.Equal(0f, box.Collider.VertexShapeRadius);

        var sphere = TestOwner2d.Circle("ball", Vector2.Zero, 1.5f);
        sphere.Collider.VertexShapeRadius = 4f;
        // A sphere answers with the radius it was built with, so the 4 assigned above leaves no
        // trace here or in the extents.
        Assert.Equal(1.5f, sphere.Collider.VertexShapeRadius);
        Assert.Equal(new Vector2(1.5f, 1.5f), sphere.Collider.Extents);
    }

    [Fact]
    public void Box_corners_come_in_order_through_the_owners_transform()
    {
        var o = TestOwner2d.Box("box", new Vector2(1f, 1f), new Vector2(2f, 1f), MathF.PI / 2f);
        var corners = o.Collider.GetTransformedVertices(new List<Vector2>(), false, true)!;
        // Local corners run (-x, -y), (-x, +y), (+x, -y), (+x, +y), which is not a walk round the
        // outline. The quarter turn maps (x, y) to (-y, x): the first corner (-2, -1) becomes (1,
        // -2), and the centre (1, 1) moves it to (2, -1).
        Vector2[] expected = { new(2f, -1f), new(0f, -1f), new(2f, 3f), new(0f, 3f) };
        Assert.Equal(4, corners.Count);
        for (int i = 0; i < 4; i++) Assert.True(Vector2.Distance(expected[i], corners[i]) < 1e-5f, $"corner {i}: {corners[i]}");
    }

    [Fact]
    public void Baked_vertices_stay_in_world_space_and_are_answered_as_the_colliders_own_list()
    {
        var o = TestOwner2d.Vertices("poly", ColliderShape.ConvexVertices, 0f, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f));
        o.MoveTo(new Vector2(10f, 0f));
        o.Collider.TransformVertices();
        o.MoveTo(new Vector2(50f, 50f));
        // Baking froze the vertices at (10, 0), (11, 0) and (10, 1), so the centre is the middle
        // of those and the later move to (50, 50) has no effect.
        Assert.Equal(new Vector2(10.5f, 0.5f), o.Collider.Centre);
        var buffer = new List<Vector2> { new(9f, 9f) };
        var own = o.Collider.GetTransformedVertices(buffer, false, false)!;
        Assert.NotSame(buffer, own);
        Assert.Single(buffer);
        Assert.Equal(new Vector2(11f, 0f), own[1]);
        // With both flags set the caller's buffer is filled instead. Its earlier entry (9, 9) is
        // dropped, which is why the count is 3 and not 4.
        var forced = o.Collider.GetTransformedVertices(buffer, true, true)!;
        Assert.Same(buffer, forced);
        Assert.Equal(3, forced.Count);
    }

    public static TheoryData<string, Action<Collider2d>, string> Misuses => new()
    {
        { "reset vertices of a box", c => c.ResetVertices(), "[Collider2d] Attempting to reset vertices of non-vertex shape" },
        { "add a vertex to a box", c => c.AddVertex(Vector2.One), "[Collider2d] Attempting to add vertex to non-vertex shape" },
        { "transform vertices of a box", c => c.TransformVertices(), "[Collider2d] Attempting to transform vertices of non-vertex shape" },
        { "reset triangles of a box", c => c.ResetTriangles(), "[Collider2d] Attempting to reset triangles of non-triangles shape" },
        { "add a triangle to a box", c => c.AddTriangle(0, 1, 2), "[Collider2d] Attempting to add triangle to non-triangles shape" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuse_is_logged_and_changes_nothing(string what, Action<Collider2d> misuse, string message)
    {
        var o = TestOwner2d.Box("box", new Vector2(1f, 1f), new Vector2(1f, 1f));
        using var log = new LogCapture();
        // The capture above opens after the box is built, so the message can come from the misuse
        // alone.
        misuse(o.Collider);
        Assert.True(log.Contains(message, LogLevel.Error), what);
        Assert.Equal(new Vector2(1f, 1f), o.Collider.Extents);
        Assert.Equal(new Vector2(1f, 1f), o.Collider.Centre);
    }

    [Fact]
    public void Adding_a_vertex_after_baking_is_refused_and_null_shapes_have_no_core_points()
    {
        var o = TestOwner2d.Vertices("line", ColliderShape.LineList, 0f, Vector2.Zero, Vector2.One);
        o.Collider.TransformVertices();
        using var log = new LogCapture();
        // Baked vertices are in world space and a new one would be in local space, so mixing them
        // would corrupt the list; the count below stays at 2.
        o.Collider.AddVertex(new Vector2(5f, 5f));
        Assert.Contains("[Collider2d] Attempting to add new vertex after existing vertices have been transformed", log.Texts(LogLevel.Error));
        Assert.Equal(2, o.Collider.GetTransformedVertices(new List<Vector2>(), true, true)!.Count);

        var empty = new TestOwner2d();
        Assert.Null(empty.Collider.GetTransformedVertices(new List<Vector2>(), true, true));
        Assert.Contains("[Collider2d] Attempting to get transformed vertices of non-vertex shape", log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Delta_pos_is_the_movement_since_the_last_step_and_zero_for_a_static_owner()
    {
        var o = TestOwner2d.Circle("ball", Vector2.Zero, 1f);
        // Makes the current position the reference, so the next move is measured from here.
        o.Collider._ResetPrevPos();
        o.MoveTo(new Vector2(2f, 1f));
        Assert.Equal(new Vector2(2f, 1f), o.Collider.DeltaPos);
        o.Collider.OnDynamicEndCollisionDetection();
        Assert.Equal(Vector2.Zero, o.Collider.DeltaPos);
        // An instantaneous move carries the reference along, so a teleport does not count as
        // motion.
        o.MoveTo(new Vector2(5f, 1f), isInstantaneous: true);
        Assert.Equal(Vector2.Zero, o.Collider.DeltaPos);

        o.IsStatic = true;
        o.MoveTo(new Vector2(9f, 9f));
        Assert.Equal(Vector2.Zero, o.Collider.DeltaPos);
    }

    [Fact]
    public void Integrating_moves_by_the_old_velocity_then_friction_stops_without_reversing()
    {
        var owner = new TestOwner2d();
        var c = new Collider2dEx(owner) { Velocity = new Vector2(1f, 0f) };
        c.Initialise(ColliderShape.Sphere, Vector2.Zero, Vector2.One, false);
        c.Integrate(1f, 2f);
        // The position uses the velocity from before friction: 1 * 1 = 1. Friction then takes 2 *
        // 1 off a speed of 1, which is clamped to zero instead of becoming -1.
        Assert.Equal(new Vector2(1f, 0f), c.Position);
        Assert.Equal(Vector2.Zero, c.Velocity);

        c.Velocity = new Vector2(0f, 4f);
        c.Integrate(0.5f, 2f);
        Assert.Equal(new Vector2(1f, 2f), c.Position);
        // Friction removes 2 * 0.5 = 1 from the speed 4, after the move of 4 * 0.5 = 2.
        Assert.Equal(new Vector2(0f, 3f), c.Velocity);

        c.Integrate(0f, 2f);
        Assert.Equal(new Vector2(1f, 2f), c.Position);
    }

    [Fact]
    public void Shapes_draw_their_outline_only_while_collider_drawing_is_on()
    {
        var sphere = TestOwner2d.Circle("ball", Vector2.Zero, 1f);
        sphere.Collider.DebugRenderShape(p => p, Color.Green);
        // Nothing resets the list before this count, so it has to be empty when the test starts.
        // The first line is left out of the radius check below; the other 16 start on the unit
        // circle.
        Assert.Equal(17, DebugLines.Lines.Count);
        Assert.All(DebugLines.Lines.Skip(1), l => Assert.Equal(1f, new Vector2(l.From.X, l.From.Y).Length(), 4));

        var box = TestOwner2d.Box("box", Vector2.Zero, Vector2.One);
        var poly = TestOwner2d.Vertices("poly", ColliderShape.ConvexVertices, 0f, Vector2.Zero, Vector2.UnitX, Vector2.UnitY);
        var line = TestOwner2d.Vertices("line", ColliderShape.LineList, 0f, Vector2.Zero, Vector2.UnitX, Vector2.UnitY);
        DebugLines.Reset();
        box.Collider.DebugRenderShape(p => p, Color.Green);
        Assert.Equal(5, DebugLines.Lines.Count);
        DebugLines.Reset();
        poly.Collider.DebugRenderShape(p => p, Color.Green);
        line.Collider.DebugRenderShape(p => p, Color.Green);
        // Three vertices give the polygon a closed loop of 3 segments and the line list an open
        // run of 2.
        Assert.Equal(3 + 2, DebugLines.Lines.Count);

        DebugLines.Reset();
        // The flag is static, so the finally block must restore it even if drawing throws;
        // otherwise later tests would draw nothing.
        HostFlags.IsEditor = false;
        try { box.Collider.DebugRenderShape(p => p, Color.Green); }
        finally { HostFlags.IsEditor = true; }
        Assert.Empty(DebugLines.Lines);
    }
}
