/*
 * Exercises CollisionTreeNode2d, a tree that divides 2D colliders with axis-aligned splits: how it
 * is built, queried, changed, saved and drawn. Tests make owners with Static and hand them to
 * Tree, which fills a root; Refresh or ManualPartition must then run before there are children to
 * look at. PossibleOverlaps gives candidates rather than exact hits, so tests that want true
 * overlaps cut its answer with Bounds.Intersects. The JSON tests turn colliders into ids with Id
 * and back with Lookup, so a saved tree is tied to its colliders by owner name alone.
 */
using System.Numerics;
using System.Text;
using KovrinPhysics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Physics2D;

/// <summary>
/// xUnit does not run test classes of one collection in parallel. These tests read static state
/// such as DebugLines and captured logs, which a test running beside them could disturb.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class CollisionTreeNode2dTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so each test has its own host,
    /// disposed before the next one in the class begins.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static TestOwner2d Static(string name, float minX, float minY, float maxX, float maxY) =>
        TestOwner2d.BoxMinMax(name, new Vector2(minX, minY), new Vector2(maxX, maxY), isStatic: true);

    /// <summary>
    /// Colliders go in by argument order, and assertions that compare lists depend on it. Refresh
    /// is left to the caller because depth and node size differ from test to test.
    /// </summary>
    private static CollisionTreeNode2d Tree(params TestOwner2d[] owners)
    {
        var root = new CollisionTreeNode2d();
        foreach (var o in owners) root.AddCollider(o.Collider);
        return root;
    }

    private static Bounds2d Box(float minX, float minY, float maxX, float maxY) => new(new Vector2(minX, minY), new Vector2(maxX, maxY));

    [Fact]
    public void The_wider_axis_is_split_at_the_upper_middle_value()
    {
        var a = Static("a", 0f, 0f, 1f, 1f);
        var b = Static("b", 2f, 0f, 3f, 1f);
        var root = Tree(a, b);
        root.Refresh(5, 1);
        Assert.False(root.IsVerticalSplit);
        Assert.Equal(2f, root.SplitPosition);
        // b starts exactly on the split at x = 2 and still lands only in Infront: touching the
        // split does not count as straddling it.
        Assert.Equal(new[] { a.Collider }, root.Behind!.Colliders);
        Assert.Equal(new[] { b.Collider }, root.Infront!.Colliders);
        // Child regions are the root's region cut at the split, not tight boxes around their
        // colliders: Behind reaches x = 2 although a ends at 1.
        Assert.Equal(Box(0f, 0f, 2f, 1f), root.Behind.Bounds);
        Assert.Equal(Box(2f, 0f, 3f, 1f), root.Infront.Bounds);
    }

    [Fact]
    public void Equal_spreads_split_on_x()
    {
        // Both axes span 0 to 3 here, so the tie has to fall to x. In the second scene the boxes
        // share x 0 to 1 and only y spans 0 to 3, which forces the vertical split.
        var root = Tree(Static("a", 0f, 0f, 1f, 1f), Static("b", 2f, 2f, 3f, 3f));
        root.Refresh(5, 1);
        Assert.False(root.IsVerticalSplit);
        var tall = Tree(Static("a", 0f, 0f, 1f, 1f), Static("b", 0f, 2f, 1f, 3f));
        tall.Refresh(5, 1);
        Assert.True(tall.IsVerticalSplit);
    }

    [Fact]
    public void A_depth_of_zero_splits_the_root_once_and_small_children_stay_leaves()
    {
        var two = Tree(Static("a", 0f, 0f, 1f, 1f), Static("b", 2f, 0f, 3f, 1f));
        two.Refresh(0, 0);
        Assert.True(two._isPartitioned);
        Assert.False(two.Behind!._isPartitioned);

        var three = Tree(Static("a", 0f, 0f, 1f, 1f), Static("b", 2f, 0f, 3f, 1f), Static("c", 4f, 0f, 5f, 1f));
        // Three colliders are far below the node size of 10, yet the root is split. The size limit
        // first holds back the children, which stay leaves.
        three.Refresh(5, 10);
        Assert.True(three._isPartitioned);
        Assert.False(three.Behind!._isPartitioned);
        Assert.False(three.Infront!._isPartitioned);
    }

    [Fact]
    public void A_query_ending_on_the_split_searches_only_behind()
    {
        var a = Static("a", 0f, 0f, 1f, 1f);
        var b = Static("b", 2f, 0f, 3f, 1f);
        var root = Tree(a, b);
        root.Refresh(5, 1);
        // a is answered although it ends at x = 1 and the query starts at 1.5: candidates are
        // handed out by node, without a test of their own bounds. The query ends on the split at
        // 2, so Infront with b is not searched.
        Assert.Equal(new[] { a.Collider }, root.PossibleOverlaps(Box(1.5f, 0f, 2f, 1f)));
        Assert.Equal(new[] { a.Collider, b.Collider }, root.PossibleOverlaps(Box(0.5f, 0f, 2.5f, 1f)));
        // Nothing comes back because the query lies outside the node's region; colliders are not
        // tested one by one, so this check is what keeps far queries empty.
        Assert.Empty(root.PossibleOverlaps(Box(10f, 10f, 11f, 11f)));
    }

    [Fact]
    public void Straddling_colliders_go_both_ways_and_are_answered_once_and_removed_everywhere()
    {
        var a = Static("a", 0f, 0f, 1f, 1f);
        var wide = Static("wide", 0.5f, 2f, 2.5f, 3f);
        var b = Static("b", 2f, 0f, 3f, 1f);
        var root = Tree(a, wide, b);
        // The split is set by hand at x = 2 so that wide, from 0.5 to 2.5, is sure to cross it.
        root.ManualPartition(false, 2f);
        Assert.Contains(wide.Collider, root.Behind!.Colliders);
        Assert.Contains(wide.Collider, root.Infront!.Colliders);
        // Behind yields a and wide, Infront yields wide again and b. The second wide must be
        // dropped, and the order of first appearance kept.
        Assert.Equal(new[] { a.Collider, wide.Collider, b.Collider }, root.PossibleOverlaps(Box(-9f, -9f, 9f, 9f)));

        // Only the root is told. A copy left in a child would go on being answered by queries
        // after the removal.
        root.RemoveCollider(wide.Collider);
        Assert.DoesNotContain(wide.Collider, root.Colliders);
        Assert.DoesNotContain(wide.Collider, root.Behind.Colliders);
        Assert.DoesNotContain(wide.Collider, root.Infront.Colliders);
    }

    [Fact]
    public void Adding_to_a_built_tree_places_the_collider_without_changing_regions()
    {
        var root = Tree(Static("a", 0f, 0f, 1f, 1f), Static("b", 2f, 0f, 3f, 1f));
        root.Refresh(5, 1);
        var c = Static("c", 2.5f, 5f, 2.6f, 6f);
        root.AddCollider(c.Collider);
        // Adding the same collider twice must count once, hence 3 below and not 4.
        root.AddCollider(c.Collider);
        Assert.Equal(3, root.NumColliders);
        Assert.Contains(c.Collider, root.Infront!.Colliders);
        // The region keeps its height of 1 although c lies at y 5 to 6. c is filed in Infront by
        // its x alone, so a query around c falls outside the region until the tree is built again.
        Assert.Equal(Box(0f, 0f, 3f, 1f), root.Bounds);
    }

    [Fact]
    public void Colliders_that_all_sit_in_one_place_build_a_bounded_tree()
    {
        // Fifty boxes of zero size at one point: no split can part them, so the node size of 2 is
        // out of reach and only the other limits can end the recursion.
        var owners = Enumerable.Range(0, 50).Select(i => Static("s" + i, 1f, 1f, 1f, 1f)).ToArray();
        var root = Tree(owners);
        root.Refresh(8, 2);
        Assert.Equal(50, root.PossibleOverlaps(Box(1f, 1f, 1f, 1f)).Count);
        int Depth(CollisionTreeNode2d? n) => n == null ? 0 : 1 + Math.Max(Depth(n.Behind), Depth(n.Infront));
        // Depth counts nodes, the root as 1. A Refresh depth of 0 already gives two levels, so a
        // depth of 8 may give ten.
        Assert.InRange(Depth(root), 1, 10);
    }

    [Fact]
    public void A_collider_that_is_not_a_number_neither_blinds_the_tree_nor_is_answered()
    {
        var bad = TestOwner2d.Box("bad", new Vector2(float.NaN, 0f), Vector2.One, isStatic: true);
        // The NaN collider comes first, where it would be the starting value of a running minimum
        // and maximum and could spread to the whole region.
        var owners = new[] { bad, Static("a", 0f, 0f, 1f, 1f), Static("b", 2f, 0f, 3f, 1f), Static("c", 4f, 0f, 5f, 1f) };
        var root = Tree(owners);
        root.Refresh(6, 1);
        Assert.True(root.Bounds.IsFinite);
        // The small query lies inside b alone. Cutting the candidates by bounds removes neighbours
        // from the same node and would remove the NaN collider too, as comparisons with NaN are
        // false.
        var found = root.PossibleOverlaps(Box(2.5f, 0.5f, 2.6f, 0.6f)).Where(c => c.Bounds.Intersects(Box(2.5f, 0.5f, 2.6f, 0.6f)));
        Assert.Equal(new[] { owners[2].Collider }, found);
    }

    /// <summary>Random static scenes from a fixed seed: the tree's candidates, cut by bounds, are exactly the brute-force overlaps.</summary>
    [Theory]
    [InlineData(1, 200, 8, 4)]
    [InlineData(2, 500, 12, 8)]
    [InlineData(3, 60, 0, 1)]
    [InlineData(4, 300, 20, 1)]
    public void Queries_match_a_brute_force_search_on_random_scenes(int seed, int count, int maxDepth, int maxNodeSize)
    {
        var random = new Random(seed);
        var owners = new List<TestOwner2d>();
        for (int i = 0; i < count; i++)
        {
            float x = (float)random.NextDouble() * 100f, y = (float)random.NextDouble() * 100f;
            // Every seventeenth box may be up to 40 wide instead of 4, so that many cross several
            // splits and the answers have duplicates to drop.
            float w = (float)random.NextDouble() * (i % 17 == 0 ? 40f : 4f), h = (float)random.NextDouble() * 4f;
            owners.Add(Static("s" + i, x, y, x + w, y + h));
        }
        var root = Tree(owners.ToArray());
        root.Refresh(maxDepth, maxNodeSize);
        for (int q = 0; q < 300; q++)
        {
            // Query corners run from -5 to 105, so some queries hang over the edge of the scene.
            float x = (float)random.NextDouble() * 110f - 5f, y = (float)random.NextDouble() * 110f - 5f;
            var query = Box(x, y, x + (float)random.NextDouble() * 10f, y + (float)random.NextDouble() * 10f);
            var answer = root.PossibleOverlaps(query);
            // Duplicates are checked on the raw answer, since the hash set built next would hide
            // them.
            Assert.Equal(answer.Count, answer.Distinct().Count());
            var found = answer.Where(c => c.Bounds.Intersects(query)).ToHashSet();
            var expected = owners.Select(o => o.Collider).Where(c => c.Bounds.Intersects(query)).ToHashSet();
            Assert.True(expected.SetEquals(found), $"query {q}: {found.Count} found, {expected.Count} expected");
        }
    }

    // ---- the file ----

    private static string? Id(Collider2d c) => c.Owner.ToString() == "anonymous" ? null : c.Owner.ToString();

    /// <summary>
    /// Names must be unique, as ToDictionary throws on a repeated key. An id that is not in the map
    /// gives null, which is how the tests present an unknown collider.
    /// </summary>
    private static Func<string, Collider2d?> Lookup(IEnumerable<TestOwner2d> owners)
    {
        var byName = owners.ToDictionary(o => o.Name, o => o.Collider);
        return id => byName.GetValueOrDefault(id);
    }

    /// <summary>
    /// The last row of BadFiles looks for this asset name in the logged error.
    /// </summary>
    private static TextAsset Text(string json) => new("tree", Encoding.UTF8.GetBytes(json));

    [Fact]
    public void Writing_and_reading_back_gives_the_same_tree()
    {
        var random = new Random(7);
        var owners = Enumerable.Range(0, 40).Select(i =>
        {
            float x = (float)random.NextDouble() * 50f, y = (float)random.NextDouble() * 50f;
            return Static("s" + i, x, y, x + 3f, y + 2f);
        }).ToList();
        var root = Tree(owners.ToArray());
        root.Refresh(6, 3);

        var json = JsonData.NewObject();
        root._WriteJson(json, Id);
        string text = json.ToJson(true);
        Assert.Contains("\n", text);
        var read = new CollisionTreeNode2d();
        Assert.True(read.ReadFromFile(Text(text), Lookup(owners)));
        AssertSameTree(root, read);
    }

    /// <summary>
    /// Compares node by node with exact floats, so bounds and splits must survive the trip through
    /// text unrounded. A partitioned node's own list is not compared with the expected one, because
    /// the file stores colliders only at leaves; it must equal Behind's list followed by Infront's,
    /// without repeats.
    /// </summary>
    private static void AssertSameTree(CollisionTreeNode2d expected, CollisionTreeNode2d actual)
    {
        Assert.Equal(expected.Bounds, actual.Bounds);
        Assert.Equal(expected._isPartitioned, actual._isPartitioned);
        if (!expected._isPartitioned)
        {
            Assert.Equal(expected.Colliders, actual.Colliders);
            return;
        }
        Assert.Equal(expected.IsVerticalSplit, actual.IsVerticalSplit);
        Assert.Equal(expected.SplitPosition, actual.SplitPosition);
        AssertSameTree(expected.Behind!, actual.Behind!);
        AssertSameTree(expected.Infront!, actual.Infront!);
        var union = actual.Behind!.Colliders.Concat(actual.Infront!.Colliders).Distinct();
        Assert.Equal(union, actual.Colliders);
    }

    [Fact]
    public void The_file_lists_members_in_order_with_fractions_and_leaves_out_colliders_without_ids()
    {
        var a = Static("a", 0f, 0f, 1f, 1f);
        var anonymous = Static("anonymous", 2f, 0f, 3f, 1f);
        var root = Tree(a, anonymous);
        root.Refresh(0, 0);
        var json = JsonData.NewObject();
        root._WriteJson(json, Id);
        Assert.Equal(new[] { "boundsMinX", "boundsMinY", "boundsMaxX", "boundsMaxY", "isVerticalSplit", "splitPosition", "behind", "infront" }, json.Keys);
        Assert.Equal(new[] { "boundsMinX", "boundsMinY", "boundsMaxX", "boundsMaxY", "colliders" }, json["infront"]!.Keys);
        // The leaf keeps an empty colliders array, so leaving out a collider without an id does
        // not remove the member.
        Assert.Equal(0, json["infront"]!["colliders"]!.Count);
        Assert.Contains("\"splitPosition\": 2.0", json.ToJson(true));

        var read = new CollisionTreeNode2d();
        // Lookup does know the anonymous owner here, so its absence from the read tree can only
        // come from the file.
        read._ReadJson(JsonData.Parse(json.ToJson()), Lookup(new[] { a, anonymous }));
        Assert.Empty(read.Infront!.Colliders);
        Assert.Equal(new[] { a.Collider }, read.Colliders);
    }

    [Fact]
    public void Writing_to_a_file_creates_its_folder()
    {
        var root = Tree(Static("a", 0f, 0f, 1f, 1f));
        root.Refresh(0, 0);
        // A fresh GUID names a folder that does not exist yet, so WriteToFile has to create the
        // path.
        string path = Path.Combine(AppFolders.Root, "trees", Guid.NewGuid().ToString("N"), "level.json");
        root.WriteToFile(path, Id);
        var read = new CollisionTreeNode2d();
        Assert.True(read._ReadJson(JsonData.Parse(File.ReadAllText(path)), Lookup(new[] { Static("a", 0f, 0f, 1f, 1f) })));
        Assert.Equal(Box(0f, 0f, 1f, 1f), read.Bounds);
    }

    [Fact]
    public void Whole_numbers_are_read_and_unknown_ids_are_skipped_with_a_warning()
    {
        var a = Static("a", 0f, 0f, 1f, 1f);
        var read = new CollisionTreeNode2d();
        using var log = new LogCapture();
        // 5 has no fraction and the y bounds are absent, and both are accepted. The unknown id
        // costs a warning and is left out, while the read still succeeds.
        Assert.True(read.ReadFromFile(Text("{\"boundsMinX\": 5, \"boundsMaxX\": 6.5, \"colliders\": [\"a\", \"ghost\"]}"), Lookup(new[] { a })));
        Assert.Equal(5f, read.Bounds.Min.X);
        Assert.Equal(6.5f, read.Bounds.Max.X);
        Assert.Equal(new[] { a.Collider }, read.Colliders);
        Assert.Contains("Failed to get collider from id:ghost", log.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// Pairs of file text and the expected part of the error, which gives the member's path from
    /// the root, such as infront.colliders[1]. In the fourth row behind is valid and infront is
    /// not, so a reader that applied members as it went would leave the tree half changed.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{\"boundsMinX\": \"wide\"}", "boundsMinX must be a number" },
        { "{\"behind\": {\"isVerticalSplit\": 1}}", "behind.isVerticalSplit must be true or false" },
        { "{\"infront\": {\"colliders\": [\"a\", 3]}}", "infront.colliders[1] must be a string id" },
        { "{\"behind\": {}, \"infront\": [1]}", "infront must be an object" },
        { "{\"boundsMinX\": 1.0,", "tree" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_member_of_the_wrong_kind_is_logged_and_changes_nothing(string json, string message)
    {
        var a = Static("a", 0f, 0f, 1f, 1f);
        var b = Static("b", 2f, 0f, 3f, 1f);
        var root = Tree(a, b);
        root.Refresh(2, 1);
        var before = JsonData.NewObject();
        root._WriteJson(before, Id);
        using var log = new LogCapture();
        Assert.False(root.ReadFromFile(Text(json), Lookup(new[] { a, b })));
        Assert.True(log.Contains(message, LogLevel.Error), string.Join("\n", log.Texts(LogLevel.Error)));
        var after = JsonData.NewObject();
        root._WriteJson(after, Id);
        Assert.Equal(before.ToJson(), after.ToJson());
    }

    [Fact]
    public void A_missing_file_changes_nothing_and_an_empty_one_rebuilds_the_list_from_the_children()
    {
        var a = Static("a", 0f, 0f, 1f, 1f);
        var b = Static("b", 2f, 0f, 3f, 1f);
        var root = Tree(a, b);
        root.Refresh(2, 1);
        Assert.False(root.ReadFromFile(null, Lookup(new[] { a })));
        // With the root's list emptied and Lookup knowing only a, b can return only from the
        // children's lists, not from the file or the lookup.
        root.Colliders = new List<Collider2d>();
        Assert.True(root.ReadFromFile(Text(""), Lookup(new[] { a })));
        Assert.Equal(new[] { a.Collider, b.Collider }, root.Colliders);
        Assert.Equal(Box(0f, 0f, 3f, 1f), root.Bounds);
    }

    [Fact]
    public void The_dump_logs_one_line_per_node()
    {
        var a = Static("a", 0f, 0f, 1f, 1f);
        var b = Static("b", 2f, 0f, 3f, 1f);
        var root = Tree(a, b);
        root.Refresh(0, 0);
        using var log = new LogCapture();
        root.DebugDump();
        var lines = log.Texts(LogLevel.Info).ToArray();
        Assert.Equal(3, lines.Length);
        // The root's line has its count and split; children are indented one tab more and list
        // their colliders. Infront is logged before Behind, so b precedes a.
        Assert.Equal("[CollisionTreeNode2d]\t2, P:x=2.00", lines[0]);
        Assert.Equal("[CollisionTreeNode2d]\t\t1, b (" + b.GetHashCode().ToString("X8") + ")", lines[1]);
        Assert.Equal("[CollisionTreeNode2d]\t\t1, a (" + a.GetHashCode().ToString("X8") + ")", lines[2]);
    }

    [Fact]
    public void Partitions_draw_the_region_and_split_and_fade_nodes_out_of_focus()
    {
        var root = Tree(Static("a", 0f, 0f, 1f, 1f), Static("b", 2f, 0f, 3f, 1f));
        root.Refresh(0, 0);
        // Behind is the focus, so the split and Infront are drawn at 0.2 alpha and Behind in full
        // colour.
        root.DebugRenderPartitions(p => p, true, root.Behind);
        var lines = DebugLines.Lines;
        Assert.Equal(4 + 1 + 4 + 4, lines.Count);
        Assert.All(lines.Take(4), l => Assert.Equal(Color.Red, l.Color));
        Assert.Equal(Color.Blue.WithAlpha(0.2f), lines[4].Color);
        Assert.Equal(new Vector3(2f, 0f, 0f), lines[4].From);
        Assert.Equal(Color.Magenta.WithAlpha(0.2f), lines[5].Color);
        Assert.Equal(Color.Magenta, lines[9].Color);
    }
}
