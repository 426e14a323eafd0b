/*
 * Checks a solver that finds the closest points of two convex hulls given as loose 2D points,
 * together with the vertex weights that form those points. Solve loads both sets into one reused
 * solver and returns that solver, so its results last only until the next call. Small cases
 * compare with distances worked out by hand. Random and deliberately awkward ones compare with
 * HullDistance, a separate calculation in double precision that builds both hulls and measures
 * edge against edge. The last tests call the solver's static weight helpers directly.
 */
using System.Numerics;
using KovrinPhysics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Physics2D;

[Collection(StaticsCollection.Name)]
public sealed class Gjk2dSolverTests
{
    /// <summary>
    /// Shared by all solves within a test, so state left over from one trial would show up as a
    /// wrong answer in a later one.
    /// </summary>
    private readonly Gjk2dSolver _gjk = new();

    /// <summary>
    /// Reset must come before the vertices are added, or those of the previous solve would still
    /// count. Copy anything needed from the returned solver before solving again.
    /// </summary>
    private Gjk2dSolver Solve(IEnumerable<Vector2> a, IEnumerable<Vector2> b)
    {
        _gjk.Reset();
        foreach (var p in a) _gjk.AddVertexA(p);
        foreach (var p in b) _gjk.AddVertexB(p);
        _gjk.Solve();
        return _gjk;
    }

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void One_point_against_one_point()
    {
        var g = Solve(new[] { Vector2.Zero }, new[] { new Vector2(3f, 0f) });
        Assert.Equal(Vector2.Zero, g.ResultPointA);
        Assert.Equal(new Vector2(3f, 0f), g.ResultPointB);
        Assert.Equal(new[] { 0 }, g._pResult._vertexIndicesA);
        Assert.Equal(new[] { 1f }, g._pResult._vertexWeightsA);
    }

    /// <summary>
    /// The origin projects onto x = 1 halfway between y = -1 and y = 1, hence 0.5 each. The indices
    /// are sorted because the order in which the vertices are found is not part of the contract.
    /// </summary>
    [Fact]
    public void A_point_projects_to_the_middle_of_a_segment_with_half_weights()
    {
        var g = Solve(new[] { Vector2.Zero }, new[] { new Vector2(1f, -1f), new Vector2(1f, 1f) });
        Assert.Equal(Vector2.Zero, g.ResultPointA);
        Near(new Vector2(1f, 0f), g.ResultPointB);
        Assert.Equal(new[] { 0, 1 }, g._pResult._vertexIndicesB.OrderBy(i => i));
        Assert.All(g._pResult._vertexWeightsB, w => Assert.Equal(0.5f, w, 5));
    }

    /// <summary>
    /// The origin is 0.25, 0.25 and 0.5 of the three corners, so none can be dropped and the
    /// weights must add up to 1.
    /// </summary>
    [Fact]
    public void A_point_inside_a_triangle_has_three_positive_weights_and_coincides()
    {
        var g = Solve(new[] { Vector2.Zero }, new[] { new Vector2(-1f, -1f), new Vector2(1f, -1f), new Vector2(0f, 1f) });
        Assert.Equal(3, g._pResult._vertexIndicesB.Count);
        Assert.All(g._pResult._vertexWeightsB, w => Assert.True(w > 0f));
        Assert.Equal(1f, g._pResult._vertexWeightsB.Sum(), 5);
        Near(Vector2.Zero, g.ResultPointA);
        Near(Vector2.Zero, g.ResultPointB);
    }

    /// <summary>
    /// Corners run counter-clockwise from the lower left. half is half the side, so the default
    /// gives a unit square.
    /// </summary>
    private static Vector2[] Square(Vector2 centre, float half = 0.5f) =>
        new[] { centre + new Vector2(-half, -half), centre + new Vector2(half, -half), centre + new Vector2(half, half), centre + new Vector2(-half, half) };

    [Fact]
    public void Two_unit_squares_three_apart_meet_on_their_facing_sides()
    {
        // Centres 4 apart less two halves of 0.5 leave 3. The facing sides are parallel, so many
        // pairs are equally close and no particular Y is expected; the distance of exactly 3 shows
        // that both points share the same one.
        var g = Solve(Square(Vector2.Zero), Square(new Vector2(4f, 0f)));
        Assert.Equal(0.5f, g.ResultPointA.X, 5);
        Assert.Equal(3.5f, g.ResultPointB.X, 5);
        Assert.Equal(3f, Vector2.Distance(g.ResultPointA, g.ResultPointB), 5);
    }

    [Fact]
    public void The_same_input_solved_twice_gives_the_same_answer()
    {
        var a = Square(Vector2.Zero);
        var b = new[] { new Vector2(3f, 2f), new Vector2(4f, -1f), new Vector2(5f, 3f) };
        Solve(a, b);
        var first = (_gjk.ResultPointA, _gjk.ResultPointB);
        // ToArray takes a copy, because the unrelated solve that follows reuses the solver's
        // result.
        var weights = _gjk._pResult._vertexWeightsB.ToArray();
        Solve(new[] { new Vector2(-9f, 9f) }, Square(new Vector2(7f, 7f), 3f));
        Solve(a, b);
        // Compared without a tolerance: the repeat has to take exactly the same path, whatever was
        // solved in between.
        Assert.Equal(first, (_gjk.ResultPointA, _gjk.ResultPointB));
        Assert.Equal(weights, _gjk._pResult._vertexWeightsB);
    }

    /// <summary>
    /// Each distance can be derived by hand. The squares' corners (1,1) and (4,5) form a 3-4-5
    /// triangle. For the segments, (3,0) lies 3/√2 = 2.1213 from the line y = x, with its foot
    /// (1.5,1.5) inside the first segment. The degenerate triangle is a flat line along y = 0, with
    /// (1,2) straight above it.
    /// </summary>
    public static TheoryData<string, float[], float[], float> ClosedForms => new()
    {
        // name, A as x,y pairs, B as x,y pairs, distance
        { "squares corner to corner", new[] { 0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f }, new[] { 4f, 5f, 5f, 5f, 5f, 6f, 4f, 6f }, 5f },
        { "touching squares", new[] { 0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f }, new[] { 1f, 0.25f, 2f, 0.25f, 2f, 1.25f, 1f, 1.25f }, 0f },
        { "deep overlap", new[] { 0f, 0f, 4f, 0f, 4f, 4f, 0f, 4f }, new[] { 1f, 1f, 3f, 1f, 3f, 3f, 1f, 3f }, 0f },
        { "parallel edges", new[] { 0f, 0f, 10f, 0f, 10f, 1f, 0f, 1f }, new[] { 2f, 3f, 8f, 3f, 5f, 6f }, 2f },
        { "point over a long edge", new[] { 3.3f, 7.5f }, new[] { -10f, 2f, 10f, 2f, 0f, -5f }, 5.5f },
        { "segment against segment", new[] { 0f, 0f, 2f, 2f }, new[] { 3f, 0f, 5f, -2f }, 2.1213203f },
        { "coincident points", new[] { 1f, 1f, 1f, 1f, 1f, 1f }, new[] { 1f, 4f, 1f, 4f }, 3f },
        { "degenerate triangle", new[] { 0f, 0f, 1f, 0f, 2f, 0f }, new[] { 1f, 2f, 1.5f, 3f }, 2f },
        { "triangle vertex into edge", new[] { 0f, 0f, 2f, 0f, 1f, 1f }, new[] { 1f, 1f, 2f, 3f, 0f, 3f }, 0f },
    };

    [Theory]
    [MemberData(nameof(ClosedForms))]
    public void Distances_match_their_closed_forms(string name, float[] a, float[] b, float distance)
    {
        var g = Solve(Points(a), Points(b));
        // The tolerance is absolute up to a distance of 1 and relative beyond it: 0.00001 for
        // touching shapes, 0.00005 for a distance of 5.
        Assert.True(MathF.Abs(Vector2.Distance(g.ResultPointA, g.ResultPointB) - distance) <= 1e-5f * MathF.Max(1f, distance),
            $"{name}: {Vector2.Distance(g.ResultPointA, g.ResultPointB)} not {distance}");
        // A solve that stops at the cap has run out of rounds instead of converging, so even a
        // correct distance fails here.
        Assert.True(g._pIterations < Gjk2dSolver.MAX_ITERATIONS, name);
    }

    /// <summary>
    /// Pairs up x and y. The integer division drops a last number without a partner.
    /// </summary>
    private static Vector2[] Points(float[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();

    [Fact]
    public void An_empty_set_warns_and_answers_the_origin()
    {
        using var log = new LogCapture();
        // Set B holds (1,1), so the zero expected for point B is the fallback answer and not one
        // of the inputs.
        var g = Solve(Array.Empty<Vector2>(), new[] { Vector2.One });
        Assert.Contains("[Gjk2d] Bad simplex vertex count: 0", log.Texts(LogLevel.Warning));
        Assert.Equal(Vector2.Zero, g.ResultPointA);
        Assert.Equal(Vector2.Zero, g.ResultPointB);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Points_that_are_not_finite_answer_zero_and_never_hang(float bad)
    {
        using var log = new LogCapture();
        // One bad coordinate among otherwise finite points is enough to trigger the fallback. It
        // reports an error and returns normally instead of throwing.
        var g = Solve(new[] { new Vector2(bad, 0f), Vector2.One }, Square(Vector2.Zero));
        Assert.Equal(Vector2.Zero, g.ResultPointA);
        Assert.Equal(Vector2.Zero, g.ResultPointB);
        Assert.Contains("[Gjk2d] This shouldn't happen!", log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Random convex hulls from a fixed seed, against an independent distance: zero when a corner of one
    /// hull lies in the other, else the least distance between their edges, all in double precision.
    /// </summary>
    [Fact]
    public void Random_hulls_converge_to_the_true_distance()
    {
        // The fixed seed makes each trial repeatable, so the trial number in a failure message
        // identifies the case. Adding or reordering draws changes all the cases after it.
        var random = new Random(20240613);
        int worst = 0;
        double worstError = 0;
        for (int trial = 0; trial < 3000; trial++)
        {
            float scale = (float)(0.1 + random.NextDouble() * 20.0);
            Vector2[] a = RandomCloud(random, Vector2.Zero, scale);
            // Centres from deep overlap to well apart, and a point inside now and then.
            float gap = (float)(random.NextDouble() * 3.0 * scale);
            double angle = random.NextDouble() * Math.Tau;
            var offset = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle)) * gap;
            // Every tenth trial uses a single point. The gap is below 3 scales, so a tenth of it
            // keeps the point within 0.3 scale of the origin, in or near the cloud.
            Vector2[] b = trial % 10 == 0 ? new[] { offset * 0.1f } : RandomCloud(random, offset, scale);

            var g = Solve(a, b);
            double expected = HullDistance(a, b);
            double actual = Vector2.Distance(g.ResultPointA, g.ResultPointB);
            double error = Math.Abs(actual - expected);
            // Relative 1e-5, with a floor at the float precision of the coordinates for touching hulls.
            double allowed = 1e-5 * expected + 1e-6 * scale;
            if (error > worstError)
            {
                worstError = error;
                worst = trial;
            }
            Assert.True(error <= allowed, $"trial {trial}: {actual} against {expected} (scale {scale})");
            Assert.True(g._pIterations < Gjk2dSolver.MAX_ITERATIONS, $"trial {trial} used every round");
            // The right distance alone does not prove the right points, since two points off their
            // hulls could be equally far apart.
            Assert.True(DistanceToHull(g.ResultPointA, a) <= 1e-5 * scale, $"trial {trial}: point A off its hull");
            Assert.True(DistanceToHull(g.ResultPointB, b) <= 1e-5 * scale, $"trial {trial}: point B off its hull");
        }
    }

    [Theory]
    [InlineData(64)]
    [InlineData(512)]
    public void Many_sided_polygons_converge_well_inside_the_round_limit(int sides)
    {
        var polygon = Enumerable.Range(0, sides).Select(i => 10f * new Vector2(MathF.Cos(i * MathF.Tau / sides), MathF.Sin(i * MathF.Tau / sides))).ToArray();
        // The distance from the centre to the middle of an edge: 9.988 for 64 sides, a little less
        // than the corner radius of 10.
        float apothem = 10f * MathF.Cos(MathF.PI / sides);
        for (int k = 0; k < 50; k++)
        {
            // A point straight out from the middle of edge k: its distance is exact.
            float angle = (k + 0.5f) * MathF.Tau / sides;
            // Corners sit at whole multiples of the angle step, so k + 0.5 points at the middle of
            // the edge between corners k and k + 1. The nearest point is then exactly 3 away.
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var g = Solve(new[] { direction * (apothem + 3f) }, polygon);
            Assert.Equal(3f, Vector2.Distance(g.ResultPointA, g.ResultPointB), 4);
            Assert.True(g._pIterations < Gjk2dSolver.MAX_ITERATIONS / 2, $"{g._pIterations} rounds");
        }
    }

    /// <summary>
    /// Harder families than the random clouds, against the same independent distance: flat slivers, round
    /// polygons all but touching, a point in or near a polygon, many points with repeats, and all of them
    /// now and then far from the origin. The allowance is relative 1e-5 plus a few float steps of the
    /// coordinates, the most the float answer points can resolve.
    /// </summary>
    [Theory]
    [InlineData("slivers")]
    [InlineData("near touching polygons")]
    [InlineData("point in or near a polygon")]
    [InlineData("many points with repeats")]
    public void Hard_families_converge_to_the_true_distance(string family)
    {
        // The names differ in length, so each family gets its own seed. The length is the same in
        // each run, unlike a string's hash code, which .NET randomises per process.
        var random = new Random(family.Length * 7919);
        for (int trial = 0; trial < 1500; trial++)
        {
            // Scales run from 0.01 to 100, spread evenly over the powers of ten.
            float scale = (float)Math.Pow(10.0, random.NextDouble() * 4.0 - 2.0);
            // Every third trial moves both shapes by up to 10,000 on each axis. Floats there are
            // about 0.001 apart, so the smallest shapes are only some ten steps wide.
            Vector2 far = trial % 3 == 0 ? new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 2e4f : Vector2.Zero;
            double angle = random.NextDouble() * Math.Tau;
            var direction = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
            Vector2[] a, b;
            switch (family)
            {
                case "slivers":
                    // One cloud is flattened in y and the other in x, so the slivers lie at right
                    // angles and can cross without either having a corner inside the other.
                    a = Stretched(RandomCloud(random, Vector2.Zero, scale), 1f, 1e-5f, far);
                    b = Stretched(RandomCloud(random, Vector2.Zero, scale), 1e-5f, 1f, far + direction * scale * (float)random.NextDouble());
                    break;
                case "near touching polygons":
                {
                    float ra = scale, rb = scale * (float)(0.1 + random.NextDouble());
                    a = RoundPolygon(random, far, ra, random.Next(3, 65));
                    // The centres are 0.997 to 1.007 times the sum of the radii apart, so the
                    // surrounding circles range from a slight overlap to a slight gap.
                    b = RoundPolygon(random, far + direction * (ra + rb) * (float)(1.0 + (random.NextDouble() - 0.3) * 0.01), rb, random.Next(3, 65));
                    break;
                }
                case "point in or near a polygon":
                    a = RoundPolygon(random, far, scale, random.Next(3, 40));
                    // Up to 1.2 radii from the centre, so the point falls inside, close to the
                    // boundary or just outside.
                    b = new[] { far + direction * scale * (float)(random.NextDouble() * 1.2) };
                    break;
                // Takes the repeats family, and would also take a family name that matches no case
                // above. The first cloud is appended to itself and b is doubled, which gives exact
                // duplicates.
                default:
                {
                    Vector2[] cloud = RandomCloud(random, far, scale);
                    a = cloud.Concat(RandomCloud(random, far, scale)).Concat(RandomCloud(random, far, scale)).Concat(cloud).ToArray();
                    b = RandomCloud(random, far + direction * scale * (float)random.NextDouble(), scale);
                    b = b.Concat(b).ToArray();
                    break;
                }
            }
            var g = Solve(a, b);
            double expected = HullDistance(a, b);
            double actual = Vector2.Distance(g.ResultPointA, g.ResultPointB);
            // The largest coordinate sets how finely floats can place the answer: near 10,000 the
            // extra allowance is 0.0024, near 100 only 0.000024.
            float magnitude = a.Concat(b).Max(p => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            Assert.True(Math.Abs(actual - expected) <= 1e-5 * expected + 2.4e-7 * magnitude,
                $"{family} trial {trial}: {actual} against {expected} (scale {scale}, far {far})");
            Assert.True(g._pIterations < Gjk2dSolver.MAX_ITERATIONS, $"{family} trial {trial} used every round");
        }
    }

    /// <summary>
    /// Scales about the origin before shifting, so the cloud passed in should be centred there or
    /// its own offset is stretched too.
    /// </summary>
    private static Vector2[] Stretched(Vector2[] points, float sx, float sy, Vector2 offset) =>
        points.Select(p => offset + new Vector2(p.X * sx, p.Y * sy)).ToArray();

    /// <summary>
    /// The corners lie on the circle and the edges inside it, so the shape is nearer to its centre
    /// between corners. The random phase varies which part faces the other shape.
    /// </summary>
    private static Vector2[] RoundPolygon(Random random, Vector2 centre, float radius, int sides)
    {
        double phase = random.NextDouble() * Math.Tau;
        return Enumerable.Range(0, sides)
            .Select(i => centre + radius * new Vector2((float)Math.Cos(phase + i * Math.Tau / sides), (float)Math.Sin(phase + i * Math.Tau / sides))).ToArray();
    }

    private static Vector2[] RandomCloud(Random random, Vector2 centre, float scale)
    {
        // The upper bound is exclusive, so a cloud has 1 to 8 points. Single points and segments
        // therefore occur as well as polygons.
        int n = random.Next(1, 9);
        var points = new Vector2[n];
        for (int i = 0; i < n; i++)
            points[i] = centre + new Vector2((float)(random.NextDouble() - 0.5), (float)(random.NextDouble() - 0.5)) * scale;
        return points;
    }

    // ---- the independent oracle, in double precision ----

    private readonly record struct P(double X, double Y)
    {
        public static P operator -(P a, P b) => new(a.X - b.X, a.Y - b.Y);
        public static P operator +(P a, P b) => new(a.X + b.X, a.Y + b.Y);
        public static P operator *(double s, P a) => new(s * a.X, s * a.Y);
        public double Dot(P o) => X * o.X + Y * o.Y;
        /// <summary>
        /// Positive when o lies counter-clockwise from this vector: (1,0) with (0,1) gives 1. The
        /// hull and inside tests depend on this sign.
        /// </summary>
        public double Cross(P o) => X * o.Y - Y * o.X;
        public double Length => Math.Sqrt(Dot(this));
    }

    /// <summary>
    /// Monotone chain: sorted points are walked once for the lower side and once backwards for the
    /// upper, giving corners in counter-clockwise order. Distinct compares by value because P is a
    /// record struct. Fewer than three distinct points come back as they are.
    /// </summary>
    private static List<P> Hull(IEnumerable<Vector2> points)
    {
        var pts = points.Select(v => new P(v.X, v.Y)).Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        if (pts.Count < 3) return pts;
        var hull = new List<P>();
        for (int pass = 0; pass < 2; pass++)
        {
            // The second pass may only remove points it added itself; start protects the finished
            // lower side.
            int start = hull.Count;
            // A point is dropped unless the path turns left at it, so points in the middle of a
            // straight edge go too: (0,0), (1,0), (2,0) ends up as its two end points.
            foreach (var p in pass == 0 ? pts : Enumerable.Reverse(pts))
            {
                while (hull.Count >= start + 2 && (hull[^1] - hull[^2]).Cross(p - hull[^2]) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            // The last point of each pass is the first of the other and would otherwise appear
            // twice.
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    /// <summary>
    /// A single point becomes an edge of no length, which PointSegment accepts, and two points give
    /// one edge. For more, the modulo closes the loop back to the first corner.
    /// </summary>
    private static IEnumerable<(P, P)> Edges(List<P> hull)
    {
        if (hull.Count == 1) yield return (hull[0], hull[0]);
        else if (hull.Count == 2) yield return (hull[0], hull[1]);
        else for (int i = 0; i < hull.Count; i++) yield return (hull[i], hull[(i + 1) % hull.Count]);
    }

    /// <summary>
    /// Relies on the counter-clockwise order from Hull: a point right of some edge is outside, and
    /// one exactly on an edge counts as inside. Points and segments have no interior, so contact
    /// with them is left to the edge distances.
    /// </summary>
    private static bool Inside(P p, List<P> hull)
    {
        if (hull.Count < 3) return false;
        for (int i = 0; i < hull.Count; i++)
            if ((hull[(i + 1) % hull.Count] - hull[i]).Cross(p - hull[i]) < 0) return false;
        return true;
    }

    private static double PointSegment(P p, P a, P b)
    {
        P d = b - a;
        double dd = d.Dot(d);
        // Clamping keeps the foot on the segment: for (2,1) against (0,0)-(1,0), t = 2 becomes 1
        // and the distance is √2. An edge of no length takes t = 0, which avoids dividing by zero.
        double t = dd > 0 ? Math.Clamp((p - a).Dot(d) / dd, 0, 1) : 0;
        return (p - (a + t * d)).Length;
    }

    /// <summary>
    /// The four cross products tell on which side of one segment the ends of the other lie.
    /// Strictly opposite sides both ways mean a true crossing. Otherwise the shortest distance
    /// starts at one of the four ends, and touching or overlapping segments come out as 0 that way.
    /// </summary>
    private static double SegmentSegment(P a, P b, P c, P d)
    {
        double d1 = (b - a).Cross(c - a), d2 = (b - a).Cross(d - a), d3 = (d - c).Cross(a - c), d4 = (d - c).Cross(b - c);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return 0;
        return Math.Min(Math.Min(PointSegment(a, c, d), PointSegment(b, c, d)), Math.Min(PointSegment(c, a, b), PointSegment(d, a, b)));
    }

    private static double HullDistance(Vector2[] a, Vector2[] b)
    {
        List<P> ha = Hull(a), hb = Hull(b);
        // Needed before the edges are compared, because nested hulls have edges that never meet: a
        // square from 1 to 3 inside one from 0 to 4 would give 1 instead of 0. Hulls that cross
        // without a corner inside are caught by SegmentSegment.
        if (ha.Any(p => Inside(p, hb)) || hb.Any(p => Inside(p, ha))) return 0;
        double best = double.MaxValue;
        foreach (var (p, q) in Edges(ha))
            foreach (var (r, s) in Edges(hb))
                best = Math.Min(best, SegmentSegment(p, q, r, s));
        return best;
    }

    private static double DistanceToHull(Vector2 point, Vector2[] set)
    {
        var p = new P(point.X, point.Y);
        List<P> hull = Hull(set);
        if (Inside(p, hull)) return 0;
        return Edges(hull).Min(e => PointSegment(p, e.Item1, e.Item2));
    }

    // ---- the weight helpers ----

    [Theory]
    [InlineData(0.5f, 1f, 0.5f, 0.5f)]
    [InlineData(-3f, 1f, 1f, 0f)]
    [InlineData(5f, -1f, 0f, 1f)]
    public void Closest_point_on_a_segment_as_weights(float px, float py, float wa, float wb)
    {
        // The weights rebuild the closest point as wa·a + wb·b. On this segment b's weight is
        // simply px clamped to 0..1, so -3 gives all to a and 5 gives all to b, whatever py is.
        var w = Gjk2dSolver.ClosestPoint2(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(px, py));
        Assert.Equal(wa, w.X, 5);
        Assert.Equal(wb, w.Y, 5);
    }

    [Theory]
    [InlineData(0.25f, 0.25f, 0.5f, 0.25f, 0.25f)] // inside
    [InlineData(0.5f, -1f, 0.5f, 0.5f, 0f)]       // below edge ab
    [InlineData(2f, 2f, 0f, 0.5f, 0.5f)]          // beyond edge bc
    [InlineData(-1f, 0.5f, 0.5f, 0f, 0.5f)]       // left of edge ac
    [InlineData(-1f, -1f, 1f, 0f, 0f)]            // corner a
    [InlineData(3f, -1f, 0f, 1f, 0f)]             // corner b
    [InlineData(-1f, 3f, 0f, 0f, 1f)]             // corner c
    public void Closest_point_on_a_triangle_as_weights(float px, float py, float wa, float wb, float wc)
    {
        // With corners (0,0), (1,0) and (0,1) the last two weights are the closest point's own x
        // and y. For (2,2) that point is (0.5,0.5) on edge bc, hence 0, 0.5, 0.5.
        var w = Gjk2dSolver.ClosestPoint3(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f), new Vector2(px, py));
        Assert.Equal(wa, w.X, 5);
        Assert.Equal(wb, w.Y, 5);
        Assert.Equal(wc, w.Z, 5);
    }
}
