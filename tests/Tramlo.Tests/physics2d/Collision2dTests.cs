/*
 * Checks the 2D narrow-phase tests, point queries and simple response against results worked out
 * by hand. A typical test builds two owners, runs them through Hit or Expect, and reads the shared
 * _result: a normal pointing from the second collider towards the first, a position on the second
 * one's surface, and a depth that turns negative when the shapes are apart. Expect also runs the
 * cached variant and demands the same answer. Collision2d keeps its candidate buffer and cache
 * slots in static state, so some tests read back what an earlier call left there, and the cache
 * test has to reset the slots around itself.
 */
using System.Numerics;
using KovrinPhysics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Physics2D;

/// <summary>
/// The candidate buffer and cache slots of Collision2d are static, so tests running in parallel
/// would overwrite each other's data. Sharing the collection keeps them in sequence.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class Collision2dTests
{
    /// <summary>
    /// Overwritten by each call that takes it, so a test must read it before the next Hit or
    /// Expect. xUnit makes a new instance per test, so nothing carries over between tests.
    /// </summary>
    private readonly Collision2d.Result _result = new();

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private bool Hit(TestOwner2d a, TestOwner2d b) => Collision2d.IsCollidersIntersect(a.Collider, b.Collider, true, 0.02f, _result);

    /// <summary>
    /// Compares the full result even for a miss, because pairs that come near each other still
    /// report a normal, a position and a negative depth. Pass the expected values as seen from a:
    /// the normal pushes a away from b, and the position lies on b's surface.
    /// </summary>
    private void Expect(bool hit, Vector2 normal, Vector2 position, float penetration, TestOwner2d a, TestOwner2d b)
    {
        Assert.Equal(hit, Hit(a, b));
        Near(normal, _result._normal);
        Near(position, _result._position);
        Assert.Equal(penetration, _result._penetration, 4);
        Assert.Equal(0f, _result._time);

        // The cached variant answers the same from snapshots.
        var cached = new Collision2d.Result();
        // A fresh Result is used so that values left in _result by the first call cannot make the
        // cached answer look right.
        Assert.Equal(hit, Collision2d.IsCollidersIntersectV2(a.Collider, b.Collider, true, 0.02f, cached));
        Near(_result._normal, cached._normal);
        Near(_result._position, cached._position);
        Assert.Equal(_result._penetration, cached._penetration, 4);
    }

    // ---- circles ----

    [Fact]
    public void Overlapping_circles_and_the_flipped_view()
    {
        // The centres are 1.5 apart and the radii add up to 2, so the depth is 0.5. B's surface
        // facing A lies at 1.5 - 1 = 0.5.
        Expect(true, new Vector2(-1f, 0f), new Vector2(0.5f, 0f), 0.5f,
            TestOwner2d.Circle("a", Vector2.Zero, 1f), TestOwner2d.Circle("b", new Vector2(1.5f, 0f), 1f));
        _result.Flip();
        Near(new Vector2(1f, 0f), _result._normal);
        // Flipping moves the position to the other surface: (0.5, 0) less 0.5 times the old normal
        // (-1, 0) is (1, 0), the edge of circle A. The former position is kept as the second
        // surface point.
        Near(new Vector2(1f, 0f), _result._position);
        Near(new Vector2(0.5f, 0f), _result._pSurfacePosition2);
    }

    [Theory]
    [InlineData(2f, true, 0f)]
    [InlineData(3f, false, -1f)]
    public void Touching_circles_hit_and_apart_ones_do_not(float x, bool hit, float penetration)
    {
        var a = TestOwner2d.Circle("a", Vector2.Zero, 1f);
        var b = TestOwner2d.Circle("b", new Vector2(x, 0f), 1f);
        // The limit is inclusive: at distance 2 the radii just meet and depth 0 is a hit. At
        // distance 3 the call misses but still writes 2 - 3 = -1.
        Assert.Equal(hit, Collision2d.CircleCircleTest(a.Collider, b.Collider, 0f, _result));
        Assert.Equal(penetration, _result._penetration, 5);
    }

    /// <summary>
    /// Coinciding centres give no direction to normalise, so the normal stays zero instead of
    /// becoming NaN. The depth is still the sum of the radii, 1 + 1.
    /// </summary>
    [Fact]
    public void Circles_with_one_centre_give_the_zero_normal_at_that_centre() =>
        Expect(true, Vector2.Zero, new Vector2(4f, 4f), 2f, TestOwner2d.Circle("a", new Vector2(4f, 4f), 1f), TestOwner2d.Circle("b", new Vector2(4f, 4f), 1f));

    // ---- circle and box ----

    [Fact]
    public void A_circle_beside_a_box_is_pushed_out_of_the_nearest_point()
    {
        // The box spans x from 0 to 2 and y from -1 to 1. For the centre (2.5, 0.5) the nearest
        // box point is (2, 0.5), 0.5 away, which leaves 1 - 0.5 = 0.5 of depth. At x = 3 the gap
        // equals the radius and still counts as a hit.
        var box = TestOwner2d.Box("box", new Vector2(1f, 0f), new Vector2(1f, 1f));
        Expect(true, new Vector2(1f, 0f), new Vector2(2f, 0.5f), 0.5f, TestOwner2d.Circle("c", new Vector2(2.5f, 0.5f), 1f), box);
        Expect(true, new Vector2(1f, 0f), new Vector2(2f, 0.5f), 0f, TestOwner2d.Circle("c", new Vector2(3f, 0.5f), 1f), box);
        Assert.False(Hit(TestOwner2d.Circle("c", new Vector2(3.5f, 3.5f), 1f), box));
    }

    [Fact]
    public void A_circle_against_a_turned_box_meets_its_corner()
    {
        var box = TestOwner2d.Box("box", Vector2.Zero, new Vector2(1f, 1f), MathF.PI / 4f);
        // The 45 degree turn puts a corner of the unit box on the x axis at the square root of 2,
        // about 1.414. The circle's centre is about 0.586 from it, so the depth is about 0.414.
        float corner = MathF.Sqrt(2f);
        Expect(true, new Vector2(1f, 0f), new Vector2(corner, 0f), 1f - (2f - corner), TestOwner2d.Circle("c", new Vector2(2f, 0f), 1f), box);
    }

    /// <summary>
    /// With the centre inside, the nearest box point is the centre itself and gives no direction,
    /// so a face is chosen by depth. For (1.8, 0) the right face is 0.2 away, the left 1.8 and the
    /// other two 1.
    /// </summary>
    [Fact]
    public void A_circle_centred_inside_a_box_leaves_by_the_nearest_face_in_world_space()
    {
        var box = TestOwner2d.Box("box", new Vector2(1f, 0f), new Vector2(1f, 1f));
        // Depth of the centre inside the face, the radius not added; halfway between the centre and the face.
        Expect(true, new Vector2(1f, 0f), new Vector2(1.9f, 0f), 0.2f, TestOwner2d.Circle("c", new Vector2(1.8f, 0f), 0.5f), box);

        // The quarter turn makes the box span x from 8 to 12 and y from 9 to 11, so the nearest
        // face is y = 11. A normal left in box space would come out as (1, 0).
        var turned = TestOwner2d.Box("box", new Vector2(10f, 10f), new Vector2(1f, 2f), MathF.PI / 2f);
        // The box's local +x is world +y: a centre 0.2 below its local right face in world terms.
        Expect(true, new Vector2(0f, 1f), new Vector2(10f, 10.9f), 0.2f, TestOwner2d.Circle("c", new Vector2(10f, 10.8f), 0.1f), turned);
    }

    [Fact]
    public void A_box_against_a_circle_answers_the_circle_result_flipped()
    {
        var box = TestOwner2d.Box("box", new Vector2(1f, 0f), new Vector2(1f, 1f));
        var circle = TestOwner2d.Circle("c", new Vector2(2.5f, 0.5f), 1f);
        // The pair from the test of a circle beside a box, in the other order: the depth stays
        // 0.5, the normal turns round, and the position moves to the circle's surface at 2.5 - 1 =
        // 1.5.
        Expect(true, new Vector2(-1f, 0f), new Vector2(1.5f, 0.5f), 0.5f, box, circle);
    }

    [Fact]
    public void An_offset_circle_meets_boxes_where_it_is_drawn()
    {
        var circle = new TestOwner2d("c");
        // The owner stays at the origin and the offset alone puts the circle at (3, 0). The
        // underside of the box is at 1 - 0.75 = 0.25, so the depth is 0.5 - 0.25.
        circle.Collider.Initialise(ColliderShape.Sphere, new Vector2(3f, 0f), new Vector2(0.5f, 0.5f), false);
        var box = TestOwner2d.Box("box", new Vector2(3f, 1f), new Vector2(1f, 0.75f));
        Expect(true, new Vector2(0f, -1f), new Vector2(3f, 0.25f), 0.25f, circle, box);
        // This box reaches down to y = 0.25 above the owner's own position, so a test that ignored
        // the offset would report a hit.
        Assert.False(Hit(circle, TestOwner2d.Box("far", new Vector2(0f, 1f), new Vector2(0.5f, 0.75f))));
    }

    // ---- unrotated boxes ----

    private static (TestOwner2d A, TestOwner2d B) Boxes() =>
        (TestOwner2d.BoxMinMax("a", new Vector2(0f, 0f), new Vector2(2f, 2f)), TestOwner2d.BoxMinMax("b", new Vector2(1f, -1f), new Vector2(3f, 1.5f)));

    [Fact]
    public void Boxes_without_history_take_the_shallowest_face()
    {
        var (a, b) = Boxes();
        // A leaves to the left by 2 - 1 = 1, the smallest of the four ways out. The position is on
        // B's left face x = 1, halfway along the shared y range from 0 to 1.5.
        Expect(true, new Vector2(-1f, 0f), new Vector2(1f, 0.75f), 1f, a, b);
        // Called directly so that its four candidates are the last thing written to the shared
        // buffer, which SortMap then reads.
        Collision2d.AxisAlignedBoxBoxTest(a.Collider, b.Collider, 0f, _result);
        // Candidates up 1.5, down 3, left 1, right 3: sorted left, up, down, right.
        Collision2d.SortResultsByPenetration(Collision2d._GetResultsBuffer(4), 4);
        Assert.Equal(new[] { 2, 0, 1, 3 }, SortMap());
    }

    /// <summary>
    /// Works out the order from the depths still in the shared buffer, with ties going to the lower
    /// index. Getting 2, 0, 1, 3 from it after the sort also shows that sorting leaves the
    /// candidates in their places.
    /// </summary>
    private static int[] SortMap()
    {
        var results = Collision2d._GetResultsBuffer(4);
        return Enumerable.Range(0, 4).OrderBy(i => results[i]._penetration).ThenBy(i => i).ToArray();
    }

    [Fact]
    public void A_persisting_contact_keeps_its_face()
    {
        var (a, b) = Boxes();
        var manager = new ContactManager2d(4);
        var contact = manager.CreateContact()!;
        // Attaching the contact to both colliders is what lets the box test find the earlier
        // normal. No call below passes the contact in.
        contact.SetColliders(a.Collider, b.Collider);
        contact.SetProperties(new Vector2(0f, 1f), Vector2.Zero, 0f, 0f, a.Collider);
        // The remembered normal (0, 1) wins although leaving to the left would take 1 and not 1.5.
        // The position is on B's top face y = 1.5, in the middle of the shared x range from 1 to
        // 2.
        Expect(true, new Vector2(0f, 1f), new Vector2(1.5f, 1.5f), 1.5f, a, b);

        // A face that matches no candidate (the boxes were turned since) gets a fresh choice, never a stale result.
        contact.SetProperties(Vector2.Normalize(new Vector2(1f, 1f)), Vector2.Zero, 0f, 0f, a.Collider);
        // Fills the result with values that no candidate here can produce, so a hit returned
        // without writing the result would fail the next check.
        _result.Set(new Vector2(7f, 7f), new Vector2(7f, 7f), 99f);
        Expect(true, new Vector2(-1f, 0f), new Vector2(1f, 0.75f), 1f, a, b);
    }

    [Fact]
    public void A_face_along_the_movement_is_passed_over()
    {
        var (a, b) = Boxes();
        a.Collider._ResetPrevPos();
        a.MoveTo(new Vector2(-1f, 0f));
        a.MoveTo(Vector2.Zero);
        a.Collider.OnDynamicEndCollisionDetection();
        a.MoveTo(new Vector2(-1f, 0f));
        a.MoveTo(new Vector2(-1f, 0f));
        // Moved by (-1, 0) in the last step, now spanning [-1, 1]: re-place it where the edge case puts it.
        var moved = TestOwner2d.BoxMinMax("a", new Vector2(1f, 0f), new Vector2(3f, 2f));
        // The box starts one unit to the right and is then shifted by (-1, 0), so it ends on the
        // span 0 to 2 used in the earlier box tests, but with a last movement to the left.
        moved.Collider._ResetPrevPos();
        moved.MoveTo(new Vector2(-1f, 0f));
        // The shallowest way out, left by 1, runs along that movement and is skipped. The next
        // depth is 1.5, straight up.
        Expect(true, new Vector2(0f, 1f), new Vector2(1.5f, 1.5f), 1.5f, moved, b);
    }

    [Fact]
    public void More_than_sixteen_candidates_are_cut_with_a_warning()
    {
        var results = Collision2d._GetResultsBuffer(17);
        // Depths fall from 17 at index 0 to 1 at index 16, so the shallowest candidate sits just
        // past the limit of 16.
        for (int i = 0; i < 17; i++) results[i].Set(Vector2.UnitX, Vector2.Zero, 17 - i);
        var a = TestOwner2d.Circle("a", Vector2.Zero, 1f);
        using var log = new LogCapture();
        // Index 16 is cut off before sorting, which makes index 15, with depth 2, the best of
        // those that remain.
        Assert.Equal(15, Collision2d.ChooseResult(a.Collider, TestOwner2d.Circle("b", Vector2.One, 1f).Collider, 0f, results, 17));
        Assert.Contains("[Collision2d] Only sorting first 16 results!", log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void The_bubble_sort_keeps_equal_depths_in_order_and_counts_its_swaps()
    {
        var results = Collision2d._GetResultsBuffer(4);
        float[] depths = { 3f, 1f, 3f, 0f };
        for (int i = 0; i < 4; i++) results[i].Set(Vector2.Zero, Vector2.Zero, depths[i]);
        // A bubble sort swaps once per pair that is out of order: here (3, 1), (3, 0), (1, 0) and
        // (3, 0), so 4. Swapping the two equal depths as well would raise the count.
        Assert.Equal(4, Collision2d.SortResultsByPenetration(results, 4));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0.8f, 0.1f, 2f, 2f, -1f, 0f, 0.2f)]  // B to the right: A leaves to the left
    [InlineData(0f, 0f, 1f, 1f, -1f, 0.5f, 0.2f, 2f, 1f, 0f, 0.2f)]  // B to the left: A leaves to the right
    [InlineData(0f, 0f, 2f, 2f, 0f, 0f, 2f, 2f, 1f, 0f, 2f)]         // equal depths prefer right
    public void Quick_bounds_pushes_along_the_least_overlap(float aMinX, float aMinY, float aMaxX, float aMaxY,
        float bMinX, float bMinY, float bMaxX, float bMaxY, float nx, float ny, float penetration)
    {
        // The arguments are minimum and maximum corners, first of A and then of B. In the first
        // row A's right edge 1 passes B's left edge 0.8 by 0.2, while going down would take 1 -
        // 0.1 = 0.9 and the other two ways 2.
        Assert.True(Collision2d.QuickBoundsTest(new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY), new Vector2(bMinX, bMinY), new Vector2(bMaxX, bMaxY), _result));
        Assert.Equal(new Vector2(nx, ny), _result._normal);
        Assert.Equal(penetration, _result._penetration, 5);
    }

    // ---- the solver's tests ----

    [Fact]
    public void Turned_boxes_go_to_the_solver_and_touching_cores_count_as_a_hit()
    {
        var turned = TestOwner2d.Box("a", Vector2.Zero, new Vector2(1f, 1f), MathF.PI / 4f);
        Assert.False(Collision2d.GenericGjkTest(turned.Collider, TestOwner2d.Box("b", new Vector2(2.5f, 0f), new Vector2(1f, 1f)).Collider, 0f, _result));
        // The turned corner reaches about 1.414 and B's left face is at 2.5 - 1 = 1.5. The depth
        // is minus that gap, about -0.086, so a miss still tells how far apart the shapes are.
        Assert.Equal(-(1.5f - MathF.Sqrt(2f)), _result._penetration, 4);
        Near(new Vector2(-1f, 0f), _result._normal);
        // Overlapping cores: the zero normal, no depth beyond the radii, and a point common to both boxes.
        Assert.True(Hit(turned, TestOwner2d.Box("b", new Vector2(2.3f, 0f), new Vector2(1f, 1f))));
        Assert.Equal(Vector2.Zero, _result._normal);
        Assert.Equal(0f, _result._penetration);
        // B's left face is now at 1.3, so any common point has x between 1.3 and the corner at
        // about 1.414. Which one the solver returns is left open.
        Assert.InRange(_result._position.X, 1.3f - 1e-5f, MathF.Sqrt(2f));
    }

    [Fact]
    public void A_circle_against_a_polygon_and_a_thick_line()
    {
        var triangle = TestOwner2d.Vertices("t", ColliderShape.ConvexVertices, 0f, new Vector2(-1f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f));
        // The nearest core point is the apex (0, 1), 0.5 below the circle's centre, which leaves a
        // depth of 1 - 0.5.
        Expect(true, new Vector2(0f, 1f), new Vector2(0f, 1f), 0.5f, TestOwner2d.Circle("c", new Vector2(0f, 1.5f), 1f), triangle);
        Assert.False(Hit(TestOwner2d.Circle("c", new Vector2(0f, 3f), 1f), triangle));

        var line = TestOwner2d.Vertices("l", ColliderShape.LineList, 0.5f, new Vector2(0f, 0f), new Vector2(4f, 0f));
        // The line's radius counts like a circle's: the cores are 1.2 apart and the radii add up
        // to 1.5, so the depth is 0.3. The position is on the thickened surface at y = 0.5.
        Expect(true, new Vector2(0f, 1f), new Vector2(2f, 0.5f), 0.3f, TestOwner2d.Circle("c", new Vector2(2f, 1.2f), 1f), line);
    }

    [Fact]
    public void Polygons_with_parallel_faces_meet_along_the_gap()
    {
        var a = TestOwner2d.Vertices("a", ColliderShape.ConvexVertices, 0.25f, new Vector2(0f, 0f), new Vector2(10f, 0f), new Vector2(10f, 1f), new Vector2(0f, 1f));
        var b = TestOwner2d.Vertices("b", ColliderShape.ConvexVertices, 0.5f, new Vector2(2f, 1.5f), new Vector2(8f, 1.5f), new Vector2(5f, 4f));
        Assert.True(Hit(b, a));
        Near(new Vector2(0f, 1f), _result._normal);
        // The facing edges lie at y = 1 and y = 1.5, and the radii 0.25 + 0.5 less the gap 0.5
        // leave 0.25.
        Assert.Equal(0.25f, _result._penetration, 4);
        // The position is A's top edge plus its radius, 1 + 0.25. Just y is checked, because the
        // edges are parallel and closest pairs exist all along x from 2 to 8.
        Assert.Equal(1.25f, _result._position.Y, 4);
    }

    /// <summary>
    /// A square from (0, 0) to (2, 2), split along its diagonal into two triangles, with an
    /// optional radius around it.
    /// </summary>
    private static TestOwner2d Floor(float radius = 0f) => TestOwner2d.Triangles("floor", radius,
        new[] { new Vector2(0f, 0f), new Vector2(2f, 0f), new Vector2(2f, 2f), new Vector2(0f, 2f) }, 0, 1, 2, 0, 2, 3);

    [Fact]
    public void Circles_and_boxes_against_triangles_and_the_reverse_view()
    {
        // The circle's centre is 0.3 above the top edge and its radius is 0.5, so the depth is
        // 0.2. The reverse view below puts the position on the circle, at 2.3 - 0.5 = 1.8.
        Expect(true, new Vector2(0f, 1f), new Vector2(1f, 2f), 0.2f, TestOwner2d.Circle("c", new Vector2(1f, 2.3f), 0.5f), Floor());
        Expect(true, new Vector2(0f, -1f), new Vector2(1f, 2.3f - 0.5f), 0.2f, Floor(), TestOwner2d.Circle("c", new Vector2(1f, 2.3f), 0.5f));
        // The floor's own radius moves its surface to x = 2.1. The core gap is 0.3 and the radii
        // add up to 0.4.
        Expect(true, new Vector2(1f, 0f), new Vector2(2.1f, 1f), 0.1f, TestOwner2d.Circle("c", new Vector2(2.3f, 1f), 0.3f), Floor(0.1f));
        Assert.False(Hit(TestOwner2d.Box("b", new Vector2(4f, 1f), new Vector2(0.5f, 0.5f), 0.3f), Floor()));
        Assert.True(Hit(TestOwner2d.Box("b", new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), 0.3f), Floor()));
        // The box lies inside the square, so the cores overlap. Depth then comes from the radii
        // alone, and both are zero here.
        Assert.Equal(0f, _result._penetration, 5);
    }

    [Fact]
    public void Triangles_against_triangles_use_their_hulls()
    {
        var corner = TestOwner2d.Triangles("r", 0f, new[] { new Vector2(1.5f, 3f), new Vector2(3f, 3f), new Vector2(3f, 1.5f) }, 0, 1, 2);
        // The bounds of the two shapes overlap between 1.5 and 2 on both axes, so the miss has to
        // come from the closest-point test and not from comparing bounds.
        Assert.False(Hit(corner, Floor()));
        // The long edge of the triangle lies on x + y = 4.5 and the nearest floor corner (2, 2)
        // has the sum 4, so the gap is 0.5 divided by the square root of 2, about 0.354.
        Assert.Equal(-0.5f / MathF.Sqrt(2f), _result._penetration, 4);
        Near(Vector2.Normalize(Vector2.One), _result._normal);
    }

    /// <summary>
    /// Initialises like any other shape but yields no core points, so a pair with it logs an error
    /// and misses.
    /// </summary>
    private static TestOwner2d Cylinder()
    {
        var o = new TestOwner2d("cylinder");
        o.Collider.Initialise(ColliderShape.Cylinder, Vector2.Zero, Vector2.One, false);
        return o;
    }

    /// <summary>
    /// The pairs not met above, each placed so that its cores have one closest pair of points: hit or
    /// not, normal, position on B's surface and depth, all in closed form (distance between the cores
    /// less the radii). Shapes without core points never hit.
    /// </summary>
    public static TheoryData<string, Func<TestOwner2d>, Func<TestOwner2d>, bool, Vector2, Vector2, float> MorePairs => new()
    {
        { "box and polygon", () => TestOwner2d.Box("a", Vector2.Zero, Vector2.One),
            () => TestOwner2d.Vertices("b", ColliderShape.ConvexVertices, 1.25f, new Vector2(2f, 0f), new Vector2(4f, -1f), new Vector2(4f, 1f)),
            true, new Vector2(-1f, 0f), new Vector2(0.75f, 0f), 0.25f },
        // Boxes that overlap, cores too far apart for the radius: corner (1, 1) against corner (2, 2).
        { "box and polygon apart", () => TestOwner2d.Box("a", Vector2.Zero, Vector2.One),
            () => TestOwner2d.Vertices("b", ColliderShape.ConvexVertices, 1.2f, new Vector2(2f, 2f), new Vector2(4f, 2.5f), new Vector2(2.5f, 4f)),
            false, -Vector2.Normalize(Vector2.One), new Vector2(2f - 1.2f * MathF.Sqrt(0.5f), 2f - 1.2f * MathF.Sqrt(0.5f)), 1.2f - MathF.Sqrt(2f) },
        { "box and line", () => TestOwner2d.Box("a", Vector2.Zero, Vector2.One),
            () => TestOwner2d.Vertices("b", ColliderShape.LineList, 1.75f, new Vector2(0f, 2.5f), new Vector2(3f, 4f)),
            true, new Vector2(0f, -1f), new Vector2(0f, 0.75f), 0.25f },
        { "line and line", () => TestOwner2d.Vertices("a", ColliderShape.LineList, 0.5f, new Vector2(0f, 0f), new Vector2(2f, 0f)),
            () => TestOwner2d.Vertices("b", ColliderShape.LineList, 0.75f, new Vector2(1f, 1f), new Vector2(1f, 3f)),
            true, new Vector2(0f, -1f), new Vector2(1f, 0.25f), 0.25f },
        { "line and polygon", () => TestOwner2d.Vertices("a", ColliderShape.LineList, 1f, new Vector2(-1f, 1.5f), new Vector2(1f, 1.5f)),
            () => TestOwner2d.Vertices("b", ColliderShape.ConvexVertices, 0.75f, new Vector2(0f, 0f), new Vector2(2f, -1f), new Vector2(-2f, -1f)),
            true, new Vector2(0f, 1f), new Vector2(0f, 0.75f), 0.25f },
        { "line and triangles", () => TestOwner2d.Vertices("a", ColliderShape.LineList, 0.6f, new Vector2(2.5f, 1f), new Vector2(4f, 2f)),
            () => Floor(), true, new Vector2(1f, 0f), new Vector2(2f, 1f), 0.1f },
        { "polygon and triangles", () => TestOwner2d.Vertices("a", ColliderShape.ConvexVertices, 0.75f, new Vector2(1f, 3f), new Vector2(0f, 4f), new Vector2(2f, 4f)),
            () => Floor(0.5f), true, new Vector2(0f, 1f), new Vector2(1f, 2.5f), 0.25f },
        { "turned box and triangles", () => TestOwner2d.Box("a", new Vector2(1f, 2.3f + MathF.Sqrt(0.5f)), new Vector2(0.5f, 0.5f), MathF.PI / 4f),
            () => Floor(0.5f), true, new Vector2(0f, 1f), new Vector2(1f, 2.5f), 0.2f },
        { "no shape and a circle", () => new TestOwner2d("a"), () => TestOwner2d.Circle("b", Vector2.Zero, 1f), false, Vector2.Zero, Vector2.Zero, 0f },
        { "cylinder and a box", Cylinder, () => TestOwner2d.Box("b", Vector2.Zero, Vector2.One), false, Vector2.Zero, Vector2.Zero, 0f },
    };

    [Theory]
    [MemberData(nameof(MorePairs))]
    public void Every_other_shape_pair_meets_its_closed_form_both_ways(string name, Func<TestOwner2d> first, Func<TestOwner2d> second,
        bool hit, Vector2 normal, Vector2 position, float penetration)
    {
        // The rows hold factories, so owners are built while the test runs and no two rows share a
        // collider.
        TestOwner2d a = first(), b = second();
        using var log = new LogCapture();
        Assert.True(hit == Hit(a, b), name);
        Assert.True(hit == Hit(b, a), name + " reversed");
        // A zero expected normal marks the rows where one shape has no core points. They have no
        // closed form to compare, so the logged error is checked and the test ends here.
        if (normal == Vector2.Zero)
        {
            Assert.Contains("[Collider2d] Attempting to get transformed vertices of non-vertex shape", log.Texts(LogLevel.Error));
            return;
        }
        // In the first row the box face is at x = 1 and the polygon's tip at x = 2 with radius
        // 1.25, so the depth is 0.25 and the position 2 - 1.25 = 0.75. The reverse view takes the
        // position less depth times normal, 0.75 + 0.25 = 1, which is back on the box face. The
        // same sum holds for a negative depth.
        Expect(hit, normal, position, penetration, a, b);
        // Seen from the other side: the reversed normal, the point on A's surface, the same depth.
        Expect(hit, -normal, position - penetration * normal, penetration, b, a);
    }

    // ---- point queries ----

    [Theory]
    [InlineData(2f, 0.4f, true)]
    [InlineData(2f, 2f, false)]    // no closing segment back to the first point
    [InlineData(4.4f, 2f, true)]
    [InlineData(-0.6f, 0f, false)]
    public void A_line_list_contains_points_within_its_radius_of_its_open_segments(float x, float y, bool inside)
    {
        // The segments run along y = 0 and then up x = 4. The point (2, 2) lies exactly on the
        // diagonal that would close the shape, so it would be inside if the list were treated as a
        // loop.
        var line = TestOwner2d.Vertices("l", ColliderShape.LineList, 0.5f, new Vector2(0f, 0f), new Vector2(4f, 0f), new Vector2(4f, 4f));
        Assert.Equal(inside, line.Collider.ContainsPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Boxes_circles_polygons_and_triangles_contain_their_points()
    {
        // After the quarter turn the box spans x from 4.5 to 5.5 and y from 3 to 7. The second
        // point swaps the coordinates of the first and would be inside an unturned box.
        var box = TestOwner2d.Box("b", new Vector2(5f, 5f), new Vector2(2f, 0.5f), MathF.PI / 2f);
        Assert.True(box.Collider.ContainsPoint(new Vector2(5.4f, 6.9f)));
        Assert.False(box.Collider.ContainsPoint(new Vector2(6.9f, 5.4f)));
        var circle = TestOwner2d.Circle("c", new Vector2(1f, 1f), 1f);
        // This point is exactly one radius from the centre, so the boundary belongs to the circle.
        Assert.True(circle.Collider.ContainsPoint(new Vector2(2f, 1f)));
        Assert.False(circle.Collider.ContainsPoint(new Vector2(2f, 2f)));
        var poly = TestOwner2d.Vertices("p", ColliderShape.ConvexVertices, 0.5f, new Vector2(0f, 0f), new Vector2(2f, 0f), new Vector2(0f, 2f));
        Assert.True(poly.Collider.ContainsPoint(new Vector2(0.5f, 0.5f)));
        // Outside the polygon's edge by 0.45 but within its radius of 0.5, so a convex shape
        // counts its radius here.
        Assert.True(poly.Collider.ContainsPoint(new Vector2(-0.45f, 1f)));
        Assert.False(poly.Collider.ContainsPoint(new Vector2(2f, 2f)));
        Assert.True(Floor().Collider.ContainsPoint(new Vector2(2f, 1f)));
        // Triangles ignore their radius in a point query: the point is 0.5 outside the square and
        // the radius of 1 does not bring it in.
        Assert.False(Floor(1f).Collider.ContainsPoint(new Vector2(2.5f, 1f)));
        Assert.False(new TestOwner2d().Collider.ContainsPoint(Vector2.Zero));
        // Comparisons with NaN are false, so a NaN point must end up outside.
        Assert.False(circle.Collider.ContainsPoint(new Vector2(float.NaN, 1f)));
    }

    /// <summary>
    /// The two flags are the expected answers without and with the strict option. They differ just
    /// for points on the boundary.
    /// </summary>
    public static TheoryData<string, Vector2, bool, bool> TrianglePoints => new()
    {
        { "inside", new Vector2(0.25f, 0.25f), true, true },
        { "on an edge", new Vector2(0.5f, 0f), true, false },
        { "on the long edge", new Vector2(0.5f, 0.5f), true, false },
        { "at a corner", new Vector2(1f, 0f), true, false },
        { "outside", new Vector2(1f, 1f), false, false },
    };

    [Theory]
    [MemberData(nameof(TrianglePoints))]
    public void A_triangle_contains_its_edges_unless_strict_whatever_its_winding(string where, Vector2 p, bool inside, bool strictlyInside)
    {
        Vector2 a = new(0f, 0f), b = new(1f, 0f), c = new(0f, 1f);
        Assert.Equal(inside, Collision2d.TriangleContainsPoint(a, b, c, p, false));
        Assert.Equal(strictlyInside, Collision2d.TriangleContainsPoint(a, b, c, p, true));
        // The first order is counter-clockwise; this one and the one below are clockwise. Side
        // tests change sign with the winding, so the answer must not depend on which sign means
        // inside.
        Assert.Equal(inside, Collision2d.TriangleContainsPoint(a, c, b, p, false));
        Assert.Equal(strictlyInside, Collision2d.TriangleContainsPoint(c, b, a, p, true));
        // The label is there to name the row in the test output; the discard marks the parameter
        // as used.
        _ = where;
    }

    [Fact]
    public void A_flat_triangle_contains_everything_unless_strict()
    {
        Vector2 a = new(0f, 0f), b = new(1f, 1f), c = new(3f, 3f);
        // The three corners lie on one line, so the triangle has no area and the inclusive test
        // rules nothing out, not even a point far off the line. The strict test refuses even (2,
        // 2), which lies between two of the corners.
        Assert.True(Collision2d.TriangleContainsPoint(a, b, c, new Vector2(10f, -4f), false));
        Assert.False(Collision2d.TriangleContainsPoint(a, b, c, new Vector2(2f, 2f), true));
    }

    [Theory]
    [InlineData(1f, 5f, 1f, 0f)]
    [InlineData(-3f, 1f, 0f, 0f)]
    [InlineData(9f, -1f, 4f, 0f)]
    public void Closest_point_on_a_segment(float px, float py, float ex, float ey)
    {
        // The point (1, 5) projects inside the segment to (1, 0), while x = -3 and x = 9 fall
        // beyond the ends and are clamped to 0 and 4.
        Near(new Vector2(ex, ey), Collision2d.ClosestPointOnLine(Vector2.Zero, new Vector2(4f, 0f), new Vector2(px, py)));
        // A segment of zero length has no direction to project on, so the shared end point comes
        // back instead of the result of dividing by zero.
        Assert.Equal(Vector2.One, Collision2d.ClosestPointOnLine(Vector2.One, Vector2.One, new Vector2(px, py)));
    }

    // ---- the simple response ----

    [Theory]
    [InlineData(ContactState.New, -0.3f, 3f)]
    [InlineData(ContactState.Persist, -0.2f, 2f)]
    public void The_simple_response_pushes_out_and_bounces_on_a_contacts_first_step(ContactState state, float dvx, float dvy)
    {
        var self = TestOwner2d.Circle("self", Vector2.Zero, 1f);
        self.Velocity = new Vector2(1f, -2f);
        var ground = TestOwner2d.Box("ground", new Vector2(0f, -1f), new Vector2(5f, 0.2f), isStatic: true);
        var manager = new ContactManager2d(2);
        var contact = manager.CreateContact()!;
        contact.SetColliders(ground.Collider, self.Collider);
        // The last argument says from whose side the normal is given. Here self is the second
        // collider of the contact, yet the normal still pushes it up.
        contact.SetProperties(new Vector2(0f, 1f), Vector2.Zero, 0.2f, 0f, self.Collider);
        contact.State = state;

        self.Collider.DoSimpleCollisionResponse(0.5f, 0.1f, out var deltaPos, out var deltaVel);
        Near(new Vector2(0f, 0.2f), deltaPos, 1e-6f);
        // Self falls at 2 along the normal. Stopping it takes 2, and a new contact adds the bounce
        // 0.5 * 2, giving 3; a persisting one stays at 2. Friction is 0.1 times that change, 0.3
        // or 0.2, against the sideways speed of 1.
        Near(new Vector2(dvx, dvy), deltaVel, 1e-5f);
    }

    [Fact]
    public void Trigger_contacts_and_separating_velocities_get_no_response()
    {
        var self = TestOwner2d.Circle("self", Vector2.Zero, 1f);
        // The velocity points along the contact normal, so self is already leaving and neither
        // bounce nor friction may act, although both factors are 1 below.
        self.Velocity = new Vector2(0f, 3f);
        var trigger = TestOwner2d.Box("zone", Vector2.Zero, Vector2.One);
        trigger.Collider.IsTrigger = true;
        var ground = TestOwner2d.Box("ground", Vector2.Zero, Vector2.One);
        var manager = new ContactManager2d(2);
        foreach (var other in new[] { trigger, ground })
        {
            var c = manager.CreateContact()!;
            c.SetColliders(self.Collider, other.Collider);
            c.SetProperties(new Vector2(0f, 1f), Vector2.Zero, 0.5f, 0f, self.Collider);
            c.State = ContactState.New;
        }
        self.Collider.DoSimpleCollisionResponse(1f, 1f, out var deltaPos, out var deltaVel);
        // The ground's depth of 0.5 is still pushed out, because position is corrected regardless
        // of velocity. The trigger reports the same depth and adds nothing.
        Assert.Equal(new Vector2(0f, 0.5f), deltaPos);
        Assert.Equal(Vector2.Zero, deltaVel);
    }

    // ---- degenerate input ----

    public static TheoryData<string, Func<TestOwner2d>, Func<TestOwner2d>> Degenerate => new()
    {
        { "zero-size boxes at one point", () => TestOwner2d.Box("a", Vector2.One, Vector2.Zero), () => TestOwner2d.Box("b", Vector2.One, Vector2.Zero) },
        { "zero-size turned boxes", () => TestOwner2d.Box("a", Vector2.One, Vector2.Zero, 1f), () => TestOwner2d.Box("b", Vector2.One, Vector2.Zero, 2f) },
        { "zero-radius circles at one point", () => TestOwner2d.Circle("a", Vector2.One, 0f), () => TestOwner2d.Circle("b", Vector2.One, 0f) },
        { "zero-radius circle on a box corner", () => TestOwner2d.Circle("a", new Vector2(1f, 1f), 0f), () => TestOwner2d.Box("b", Vector2.Zero, Vector2.One) },
        { "polygon of one repeated point", () => TestOwner2d.Vertices("a", ColliderShape.ConvexVertices, 0f, Vector2.One, Vector2.One, Vector2.One), () => TestOwner2d.Circle("b", Vector2.One, 1f) },
        { "flat polygon on a line", () => TestOwner2d.Vertices("a", ColliderShape.ConvexVertices, 0f, Vector2.Zero, Vector2.One, 2 * Vector2.One), () => TestOwner2d.Box("b", Vector2.One, Vector2.One, 0.5f) },
        { "triangles with a bad index", () => TestOwner2d.Triangles("a", 0f, new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY }, 0, 1, 7), () => TestOwner2d.Circle("b", Vector2.Zero, 1f) },
        { "vertex shape without vertices", () => TestOwner2d.Vertices("a", ColliderShape.ConvexVertices, 0f), () => TestOwner2d.Circle("b", Vector2.Zero, 1f) },
        { "circle at NaN", () => TestOwner2d.Circle("a", new Vector2(float.NaN, 0f), 1f), () => TestOwner2d.Circle("b", Vector2.Zero, 1f) },
        { "box at infinity", () => TestOwner2d.Box("a", new Vector2(float.PositiveInfinity, 0f), Vector2.One), () => TestOwner2d.Box("b", Vector2.Zero, Vector2.One) },
        { "box turned by NaN", () => TestOwner2d.Box("a", Vector2.Zero, Vector2.One, float.NaN), () => TestOwner2d.Circle("b", Vector2.Zero, 1f) },
        { "polygon with a NaN vertex", () => TestOwner2d.Vertices("a", ColliderShape.ConvexVertices, 0f, Vector2.Zero, new Vector2(float.NaN, 1f)), () => TestOwner2d.Circle("b", Vector2.Zero, 1f) },
    };

    /// <summary>
    /// The rows give no expected hit or miss. What is checked is that no call throws and that a
    /// reported hit carries usable numbers, in both orders and for both variants.
    /// </summary>
    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_pairs_answer_soundly_both_ways(string name, Func<TestOwner2d> first, Func<TestOwner2d> second)
    {
        TestOwner2d a = first(), b = second();
        foreach (var (x, y) in new[] { (a, b), (b, a) })
        {
            foreach (bool cached in new[] { false, true })
            {
                var result = new Collision2d.Result();
                bool hit = cached
                    ? Collision2d.IsCollidersIntersectV2(x.Collider, y.Collider, true, 0f, result)
                    : Collision2d.IsCollidersIntersect(x.Collider, y.Collider, true, 0f, result);
                // On a miss the contents of the result are not checked, so NaN may remain there; a
                // caller should read the result after a hit.
                if (!hit) continue;
                Assert.True(Geometry2d.IsFinite(result._normal) && Geometry2d.IsFinite(result._position) && float.IsFinite(result._penetration), name);
            }
        }
    }

    [Fact]
    public void The_cached_variant_reports_a_full_set_of_slots()
    {
        // The slots are static and earlier tests may have used some, so counting from 0 works just
        // after a reset.
        Collision2d.ResetCaches();
        var a = TestOwner2d.Circle("a", Vector2.Zero, 1f);
        // Caching the same collider again takes a new slot and does not reuse the earlier one, so
        // this loop fills them up.
        for (int i = 0; i < Collision2d._kMaxCaches; i++) Assert.Equal(i, Collision2d.CacheCollider(a.Collider));
        using var log = new LogCapture();
        Assert.Equal(-1, Collision2d.CacheCollider(a.Collider));
        // Bounds draw on the same slots as colliders, so a set filled by colliders alone refuses
        // bounds too. Both report it with -1 and an Info message rather than an exception.
        Assert.Equal(-1, Collision2d.CacheBounds(Vector2.Zero, Vector2.One));
        Assert.Contains("[Collision2d] Failed to cache collider, all 4 cache slots in use", log.Texts(LogLevel.Info));
        Assert.Contains("[Collision2d] Failed to cache bounds, all 4 cache slots in use", log.Texts(LogLevel.Info));
        Collision2d.ResetCaches();
        // The arguments are the minimum and maximum corners, so the centre is their middle, (0,
        // 0). A slot filled from bare bounds has no collider, and code reading it must allow for
        // null.
        int slot = Collision2d.CacheBounds(new Vector2(-1f, -1f), Vector2.One);
        Assert.Null(Collision2d.GetCachedData(slot)._collider);
        Assert.Equal(Vector2.Zero, Collision2d.GetCachedData(slot)._boundsCentre);
        // Frees the slot again so that this test leaves the shared cache as a later one needs it.
        Collision2d.ResetCaches();
    }
}
