/*
 * Checks that the tree finds the index of the point nearest to a query, optionally passing over
 * one ignored index, and answers -1 when nothing is in reach. Small trees are checked by hand,
 * larger ones against a scan of all points, and the grid search against the tree's own walk.
 * Random inputs come from fixed seeds, so a failure repeats. The last tests take the building
 * steps apart: choosing a split by median and partitioning the indices around it.
 */
using System.Numerics;
using Tramlo.Game.Paths;

namespace Tramlo.Tests.Game.Paths;

public sealed class KDTreeTests
{
    private static readonly Vector3[] Three = { new(0f, 0f, 0f), new(1f, 0f, 0f), new(5f, 0f, 0f) };

    /// <summary>The reference: every point tried in order from the same start distance; the lowest index wins a tie.</summary>
    private static int BruteForce(Vector3[] points, Vector3 pt, int ignore = -1)
    {
        // The start distance is compared with squared distances, so it is itself a squared limit
        // on how far a point may be.
        float best = KDTree.SEARCH_START_DISTANCE;
        int bestIndex = -1;
        for (int i = 0; i < points.Length; i++)
        {
            if (i == ignore) continue;
            float dx = pt.X - points[i].X, dy = pt.Y - points[i].Y, dz = pt.Z - points[i].Z;
            float d = dx * dx + dy * dy + dz * dz;
            // The strict comparison keeps the earlier index on a tie, and a point with a NaN
            // coordinate never wins because its comparison is false.
            if (d < best)
            {
                best = d;
                bestIndex = i;
            }
        }
        return bestIndex;
    }

    /// <summary>
    /// No point found gives NaN. Assert.Equal treats two NaNs as equal, so two searches that both
    /// find nothing agree, while one that finds a point and one that does not differ.
    /// </summary>
    private static float DistanceSquared(Vector3[] points, int index, Vector3 pt) => index < 0 ? float.NaN : Vector3.DistanceSquared(points[index], pt);

    [Fact]
    public void ThreePointsOnALine()
    {
        var tree = KDTree.MakeFromPoints(Three);

        Assert.Equal(0, tree.FindNearest(new Vector3(0.4f, 0f, 0f)));
        // From 3.1 the point at 5 is 1.9 away and the one at 1 is 2.1 away, so the search must
        // cross to the right side of the root.
        Assert.Equal(2, tree.FindNearest(new Vector3(3.1f, 0f, 0f)));
        Assert.Equal(1, tree.FindNearest(Vector3.Zero, 0));
        Assert.Equal("1\n 0\n 2\n", tree.Dump(0));
        // The root is the median of the x values 0, 1 and 5; its children then split on the next
        // axis, y.
        Assert.Equal(1, tree.pivotIndex);
        Assert.Equal(0, tree.lr[0]!.pivotIndex);
        Assert.Equal(2, tree.lr[1]!.pivotIndex);
        Assert.Equal(1, tree.lr[0]!.axis);
    }

    [Fact]
    public void OnePointIsFoundWithinTheStartDistanceUnlessIgnored()
    {
        var tree = KDTree.MakeFromPoints(new[] { new Vector3(1f, 2f, 3f) });

        // The reach ends between these two queries: 31622 squared is 999,950,884 and still inside,
        // while 31623 squared is 1,000,014,129 and outside.
        Assert.Equal(0, tree.FindNearest(new Vector3(1f, 2f, 3f + 31622f)));
        Assert.Equal(-1, tree.FindNearest(new Vector3(1f, 2f, 3f + 31623f)));
        Assert.Equal(-1, tree.FindNearest(Vector3.Zero, 0));
    }

    [Fact]
    public void AnEmptyTreeFindsNothing()
    {
        var tree = KDTree.MakeFromPoints(Array.Empty<Vector3>());
        Assert.Equal(-1, tree.FindNearest(Vector3.Zero));
        Assert.Equal("", tree.Dump(0));
        // A null array is taken as an empty one, and an ignored index that matches no point does
        // no harm.
        Assert.Equal(-1, KDTree.MakeFromPoints(null).FindNearest(Vector3.One, 3));
    }

    [Theory]
    [InlineData(1, 10, 1f)]
    [InlineData(2, 1000, 1f)]
    [InlineData(3, 5000, 100f)]
    [InlineData(4, 300, 0.001f)]
    public void TheTreeAnswersAsABruteForceScanWould(int seed, int count, float spread)
    {
        var random = new Random(seed);
        float Next() => (float)(random.NextDouble() * 2 - 1) * spread;
        var points = Enumerable.Range(0, count).Select(_ => new Vector3(Next(), Next(), Next())).ToArray();
        var tree = KDTree.MakeFromPoints(points);

        for (int q = 0; q < 2000; q++)
        {
            // The factor lets queries fall up to a fifth outside the cube that holds the points,
            // so searches from beyond the edge are covered too.
            var pt = new Vector3(Next(), Next(), Next()) * 1.2f;
            // Every third query ignores a random point. With a single query point there may be no
            // other near it, and -1 as ignored index matches none.
            int ignore = q % 3 == 0 ? random.Next(count) : -1;
            int expected = BruteForce(points, pt, ignore);
            int found = tree.FindNearest(pt, ignore);
            // Ties between distinct points are all but impossible here; the distances must match exactly.
            Assert.Equal(expected, found);
        }
        // A point's nearest other point.
        for (int i = 0; i < Math.Min(count, 200); i++)
            Assert.Equal(BruteForce(points, points[i], i), tree.FindNearest(points[i], i));
    }

    [Fact]
    public void OnAGridOfTiesTheTreeFindsAPointAsNearAsTheScansFind()
    {
        // Integer lattice points and half-step queries: many equally near answers.
        var points = (from x in Enumerable.Range(0, 8) from y in Enumerable.Range(0, 8) from z in Enumerable.Range(0, 4) select new Vector3(x, y, z)).ToArray();
        var tree = KDTree.MakeFromPoints(points);
        var random = new Random(5);

        for (int q = 0; q < 1000; q++)
        {
            // Queries reach from one unit below the lattice to one and a half above it. Halves and
            // their squares are exact in floats, so ties are true ties and the distances can be
            // compared without a tolerance.
            var pt = new Vector3(random.Next(-2, 18) * 0.5f, random.Next(-2, 18) * 0.5f, random.Next(-2, 10) * 0.5f);
            int found = tree.FindNearest(pt);
            // Compares distances and not indices, because tree and scan may settle a tie on
            // different points.
            Assert.Equal(DistanceSquared(points, BruteForce(points, pt), pt), DistanceSquared(points, found, pt));
        }
    }

    [Fact]
    public void EqualPointsAreAllKeptAndADegenerateTreeDoesNotOverflowTheStack()
    {
        // Equal points on the split axis all go left: a chain as deep as there are points (its
        // build takes time growing with the square of the count, so the chain here is moderate).
        var equal = Enumerable.Repeat(new Vector3(2f, 2f, 2f), 10_000).ToArray();
        var tree = KDTree.MakeFromPoints(equal);
        // Which of the equal points wins is left open; only a valid index is required.
        int found = tree.FindNearest(Vector3.Zero);
        Assert.InRange(found, 0, equal.Length - 1);
        // Ignoring the first answer must turn up another point at the very same place, so copies
        // are kept and not merged.
        int other = tree.FindNearest(Vector3.Zero, found);
        Assert.InRange(other, 0, equal.Length - 1);
        Assert.NotEqual(found, other);
        var small = KDTree.MakeFromPoints(equal[..500]);
        var lines = small.Dump(0).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Each index from 0 to 499 appears exactly once, so no copy was lost or stored twice.
        Assert.Equal(Enumerable.Range(0, 500), lines.Select(l => int.Parse(l.Trim())).Order());
        // Lines are padded to two characters per level: a child of the root is 2 wide, and level
        // 499, the last of 500 levels, is 998.
        Assert.Equal(2 * 499, lines[^1].Length); // a chain to the left: the last line is the deepest, padded to its level

        // Points already in order along all axes would also make a deep chain if the split took
        // the first one; the median keeps the tree shallow enough for this count.
        var sorted = Enumerable.Range(0, 100_000).Select(i => new Vector3(i, i, i)).ToArray();
        var sortedTree = KDTree.MakeFromPoints(sorted);
        Assert.Equal(4321, sortedTree.FindNearest(new Vector3(4321.2f, 4321f, 4320.9f)));
    }

    public static TheoryData<string> Spreads => new() { "cube", "clusters", "plane", "line", "lattice", "one spot", "far apart", "tiny", "with outliers", "crowded" };

    private static Vector3[] Spread(string kind, Random random)
    {
        float R(float scale) => (float)(random.NextDouble() * 2 - 1) * scale;
        // In the spread with outliers the first three points have NaN as x, and their y is minus
        // infinity, NaN and plus infinity in turn. The crowded spread is the default arm, so a
        // misspelt name would end up there too.
        return kind switch
        {
            "cube" => Enumerable.Range(0, 3000).Select(_ => new Vector3(R(50), R(50), R(50))).ToArray(),
            "clusters" => Enumerable.Range(0, 3000).Select(i => new Vector3((i % 5) * 1000 + R(1), R(1), (i % 3) * -700 + R(0.5f))).ToArray(),
            "plane" => Enumerable.Range(0, 2000).Select(_ => new Vector3(R(30), 4f, R(30))).ToArray(),
            "line" => Enumerable.Range(0, 2000).Select(_ => new Vector3(R(100), 0f, 0f)).ToArray(),
            "lattice" => (from x in Enumerable.Range(0, 12) from y in Enumerable.Range(0, 12) from z in Enumerable.Range(0, 12) select new Vector3(x, y, z * 0.5f)).ToArray(),
            "one spot" => Enumerable.Range(0, 300).Select(_ => new Vector3(3f, -2f, 7f)).ToArray(),
            "far apart" => Enumerable.Range(0, 500).Select(_ => new Vector3(R(1e6f), R(1e6f), R(1e6f))).ToArray(),
            "tiny" => Enumerable.Range(0, 1000).Select(_ => new Vector3(1000f + R(1e-3f), R(1e-3f), R(1e-3f))).ToArray(),
            // points that are not finite (never nearest), a few beyond the rest, and a crowd no grid helps with
            "with outliers" => Enumerable.Range(0, 2000).Select(i => i < 3 ? new Vector3(float.NaN, 1f, 1f) * (i + 1) + new Vector3(0f, float.PositiveInfinity * (i - 1), 0f) : i < 10 ? new Vector3(R(80), R(80), 0f) : new Vector3(R(50), R(50), R(50))).ToArray(),
            _ => Enumerable.Range(0, 2000).Select(i => i < 10 ? new Vector3(R(3e4f), R(3e4f), 0f) : new Vector3(R(5), R(5), R(5))).ToArray(),
        };
    }

    /// <summary>The grid that speeds up whole-tree searches must answer as the tree's own walk does, ties and ignored points included.</summary>
    [Theory]
    [MemberData(nameof(Spreads))]
    public void TheFastSearchAnswersExactlyAsTheWalk(string kind)
    {
        // The seed comes from the name's length because string hash codes differ between processes
        // in .NET; names of equal length share a seed.
        var random = new Random(kind.Length * 7919);
        var points = Spread(kind, random);
        var tree = KDTree.MakeFromPoints(points);
        // Pins down which spreads get a grid. If one were no longer built, the answers below would
        // still match and the loss would go unnoticed.
        Assert.Equal(kind is not ("clusters" or "one spot" or "crowded"), tree.HasGrid);
        // Points that are not finite would spoil the bounds from which the queries are drawn.
        var finite = points.Where(p => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)).ToArray();
        var lo = finite.Aggregate(Vector3.Min);
        var hi = finite.Aggregate(Vector3.Max);

        for (int q = 0; q < 3000; q++)
        {
            Vector3 pt = (q % 4) switch
            {
                0 => points[random.Next(points.Length)],                                                  // on a point
                1 => Vector3.Lerp(lo, hi, (float)random.NextDouble()) + new Vector3((float)random.NextDouble() - 0.5f) * 0.01f,
                2 => lo + (hi - lo) * new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * 1.5f,
                _ => new Vector3(random.Next(-3, 15), random.Next(-3, 15), random.Next(-3, 15) * 0.5f),     // lattice points and half-way places
            };
            // Every third query ignores a point while the kind of query changes in steps of four,
            // so within twelve queries each kind occurs with and without one.
            int ignore = q % 3 == 0 ? random.Next(points.Length) : -1;
            Assert.Equal(tree.FindNearestByWalk(pt, ignore), tree.FindNearest(pt, ignore));
        }
        Assert.Equal(tree.FindNearestByWalk(new Vector3(float.NaN), -1), tree.FindNearest(new Vector3(float.NaN)));
        // For spreads around the origin this query lies past the start distance, as 40,000 squared
        // is 1.6 billion, so both searches must give up alike.
        Assert.Equal(tree.FindNearestByWalk(new Vector3(4e4f, 0f, 0f), -1), tree.FindNearest(new Vector3(4e4f, 0f, 0f)));
    }

    [Fact]
    public void ThePartitionPutsPointsAtMostThePivotBeforeIt()
    {
        var random = new Random(9);
        var points = Enumerable.Range(0, 50).Select(_ => new Vector3(random.Next(10), random.Next(10), random.Next(10))).ToArray();
        var indices = KDTree.Iota(points.Length);

        // Both bounds are inclusive: positions 5 to 44 on axis 1, which is y. The result is the
        // pivot's position in the index array, not a point's index.
        int split = KDTree.FindPivotIndex(points, indices, 5, 44, 1);

        float pivot = points[indices[split]].Y;
        Assert.All(indices[5..split], i => Assert.True(points[i].Y <= pivot));
        // After the pivot values are strictly greater, so copies of the pivot's value all land
        // before it; that is what turns equal points into a chain to the left.
        Assert.All(indices[(split + 1)..45], i => Assert.True(points[i].Y > pivot));
        Assert.Equal(Enumerable.Range(0, 50), indices.Order());
        // Positions before the range must stay untouched, because other branches of the tree own
        // them.
        Assert.Equal(Enumerable.Range(0, 5), indices[..5]);
    }

    /// <summary>
    /// In the remarks a is the start value, b the end value and c the middle one. With 3, 4, 1 the
    /// median is 3, held at the start, so the answer is 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, 1)] // a <= b: c between -> mid
    [InlineData(1f, 0f, 3f, 0)] // c < a -> start
    [InlineData(1f, 5f, 3f, 2)] // c > b -> end
    [InlineData(3f, 2f, 1f, 1)] // a > b: b <= c <= a -> mid
    [InlineData(3f, 4f, 1f, 0)] // c > a -> start
    [InlineData(3f, 0f, 1f, 2)] // c < b -> end
    public void TheSplitIsTheMedianOfThree(float start, float mid, float end, int expected)
    {
        var points = new[] { new Vector3(start, 0f, 0f), new Vector3(mid, 0f, 0f), new Vector3(end, 0f, 0f) };
        Assert.Equal(expected, KDTree.FindSplitPoint(points, KDTree.Iota(3), 0, 2, 0));
    }
}
