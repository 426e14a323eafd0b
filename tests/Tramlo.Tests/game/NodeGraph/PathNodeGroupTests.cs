/*
 * Builds small path graphs and checks how a PathNodeGroup finds its head and nearest node and how
 * a PathNode follows its links. Graphs makes the nodes and spawns the group that holds them, and
 * the script tests use it too. A link names its target by index in the group's node array, so
 * nodes resolve links only once they belong to a group. Random choices run on ScriptedRandom,
 * which supplies the draws and records the ranges asked for.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

/// <summary>Small path graphs for tests: nodes at (x, 0, z) with links by node index.</summary>
internal static class Graphs
{
    /// <summary>
    /// The arguments after the stop times are link targets: Node(20, 10, 1, 1, 0, 2) stands at (20,
    /// 0, 10), stops for 1 s and links to nodes 0 and 2. The targets are not checked here, so a
    /// test can build links that lead nowhere.
    /// </summary>
    public static PathNode Node(float x, float z, float stopMin, float stopMax, params int[] links) => new()
    {
        position = new Vector3(x, 0f, z),
        stopTimeMin = stopMin,
        stopTimeMax = stopMax,
        nodeLinkData = links.Select(l => new NodeLink { linkToNodeId = l }).ToArray(),
    };

    /// <summary>
    /// Entries may be null, which stands for a gap in the group's array; the nodes after it keep
    /// their indices.
    /// </summary>
    public static PathNodeGroup Group(params PathNode?[] nodes) => Group(Vector3.Zero, nodes);

    public static PathNodeGroup Group(Vector3 at, params PathNode?[] nodes) =>
        Spawn.Make<PathNodeGroup>("graph", at, g => g.pathNodes = nodes!);
}

[Collection(StaticsCollection.Name)]
public sealed class PathNodeGroupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedRandom _random = new();

    public void Dispose()
    {
        _host.Dispose();
        _random.AssertNoProblems();
    }

    [Fact]
    public void TheHeadIsTheLastNodeMarkedAsHeadOrTheFirstWhenNoneIs()
    {
        var plain = Graphs.Group(Graphs.Node(1, 1, 0, 0), Graphs.Node(2, 2, 0, 0));
        Assert.Same(plain.pathNodes![0], plain.GetHeadNode());

        var marked = new[] { Graphs.Node(1, 1, 0, 0), Graphs.Node(2, 2, 0, 0), Graphs.Node(3, 3, 0, 0), Graphs.Node(4, 4, 0, 0) };
        // Nodes 1 and 3 are both marked, and the later one must win.
        marked[1].isHeadNode = marked[3].isHeadNode = true;
        var group = Graphs.Group(marked);
        Assert.Equal(3, group._headNodeIndex);
        Assert.Same(marked[3], group.GetHeadNode());
        Assert.All(marked, n => Assert.Same(group, n._group));

        Assert.Null(Graphs.Group().GetHeadNode());
        Assert.Null(Graphs.Group().GetNearestNode(Vector3.Zero));
        Assert.Null(Spawn.Make<PathNodeGroup>("none", Vector3.Zero).GetHeadNode());
    }

    [Fact]
    public void NodesStandInTheGroupsSpaceAndTheNearestIsFoundInTheWorld()
    {
        var group = Graphs.Group(new Vector3(10, 0, 0), Graphs.Node(0, 1, 0, 0), Graphs.Node(0, 5, 0, 0));
        // The group turns only after it has its nodes, so their world positions must follow its
        // present transform. They come to lie at (11, 0, 0) and (15, 0, 0).
        group.Transform.Rotation = VectorMath.FromEuler(0f, 90f, 0f); // forward turns to +x
        var node = group.pathNodes![0];
        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), node.WorldPos) < 1e-5f);
        Assert.Equal(1f, node.GetSqrDist(new Vector3(12, 0, 0)), 4);
        // From x = 14 the nodes are 3 and 1 away; from x = 13, below, both are 2 away.
        Assert.Same(group.pathNodes[1], group.GetNearestNode(new Vector3(14, 0, 0)));
        Assert.Same(node, group.GetNearestNode(new Vector3(13, 0, 0))); // a tie: the first

        var loose = Graphs.Node(3, 4, 0, 0);
        Assert.Equal(new Vector3(3, 0, 4), loose.WorldPos); // without a group, as it is
        Assert.Null(loose.GetLinkNode(0));
    }

    [Fact]
    public void ALinkLeadsToItsNodeOrNowhereWhenTheNodeIsMissing()
    {
        // Only the first of the four links leads to a node: 7 is past the end, 2 is the null entry
        // and -1 is no index at all.
        var nodes = new PathNode?[] { Graphs.Node(1, 1, 0, 0, 1, 7, 2, -1), Graphs.Node(2, 2, 0, 0), null };
        var group = Graphs.Group(nodes);
        var from = nodes[0]!;
        // The count takes in links that lead nowhere, so a caller still has to check what
        // GetLinkNode answers.
        Assert.Equal(4, from.GetLinkCount());
        Assert.Same(nodes[1], from.GetLinkNode(0));
        Assert.Same(nodes[1], from.GetNextNode());
        Assert.Null(from.GetLinkNode(1)); // past the group's nodes
        Assert.Null(from.GetLinkNode(2)); // an empty entry
        Assert.Null(from.GetLinkNode(3));
        // Here the link index itself is out of range, unlike above, where a valid link held a bad
        // target.
        Assert.Null(from.GetLinkNode(-1));
        Assert.Null(from.GetLinkNode(4));
        Assert.Equal(0, nodes[1]!.GetLinkCount());
        Assert.Null(nodes[1]!.GetNextNode());
        // A missing link array must count as an empty one.
        nodes[1]!.nodeLinkData = null;
        Assert.Equal(0, nodes[1]!.GetLinkCount());
        Assert.Same(group, from._group);
    }

    /// <summary>
    /// The draw covers (0, links - 1) with the upper end left out, so with three links it gives 0
    /// or 1. From the drawn link the choice moves on past links to the previous node. If nothing
    /// usable follows, it goes back after all, as with links 1 and 9 coming from node 1. A single
    /// link is taken or refused without a draw.
    /// </summary>
    public static TheoryData<int[], int, bool, int[], int, (int, int)[]> RandomChoices => new()
    {
        // links (node indices), previous node (-1 none), back-links allowed, scripted draws, answer (-1 none), ranges drawn from
        { new[] { 1, 2 }, 1, false, new[] { 0 }, 2, new[] { (0, 1) } },        // entered from behind the first link: the second
        { new[] { 1, 2 }, 2, false, new[] { 0 }, 1, new[] { (0, 1) } },        // the drawn link is not the way back
        { new[] { 1, 2 }, 1, true, new[] { 0 }, 1, new[] { (0, 1) } },         // back-links allowed
        { new[] { 1, 2, 3 }, -1, false, new[] { 0 }, 1, new[] { (0, 2) } },    // the last link is never drawn
        { new[] { 1, 2, 3 }, -1, false, new[] { 1 }, 2, new[] { (0, 2) } },
        { new[] { 1, 2, 3 }, 2, false, new[] { 1 }, 3, new[] { (0, 2) } },     // skipping on reaches the last
        { new[] { 1 }, 1, false, new int[0], -1, new (int, int)[0] },          // a dead end
        { new[] { 1 }, 1, true, new int[0], 1, new (int, int)[0] },
        { new[] { 1 }, -1, false, new int[0], 1, new (int, int)[0] },
        { new int[0], -1, true, new int[0], -1, new (int, int)[0] },
        { new[] { 1, 9 }, 1, false, new[] { 0 }, 1, new[] { (0, 1) } },        // the rest leads nowhere: back after all
        { new[] { 9, 2 }, -1, false, new[] { 0 }, -1, new[] { (0, 1) } },      // a drawn link to nowhere gives none
        { new[] { 1, 1, 2 }, 1, false, new[] { 0 }, 2, new[] { (0, 2) } },     // a second link back is skipped as well
        { new[] { 1, 1 }, 1, false, new[] { 0 }, 1, new[] { (0, 1) } },        // every link leads back: back after all
    };

    [Theory]
    [MemberData(nameof(RandomChoices))]
    public void TheRandomChoiceSkipsTheWayBackWhenItCan(int[] links, int previous, bool allowBacklinks, int[] draws, int expected, (int, int)[] ranges)
    {
        // Four nodes, 0 to 3, make every target in the table valid except 9. The choice is always
        // made from node 0, which gets the links of the case.
        var nodes = Enumerable.Range(0, 4).Select(i => Graphs.Node(i + 1, 0, 0, 0)).ToArray();
        nodes[0] = Graphs.Node(1, 0, 0, 0, links);
        Graphs.Group(nodes);
        _random.Integers(draws);
        var answer = nodes[0].GetRandomNextNodeWithLink(allowBacklinks, previous < 0 ? null : nodes[previous], out var link);
        Assert.Equal(expected < 0 ? null : nodes[expected], answer);
        if (answer == null) Assert.Null(link);
        else Assert.Same(answer, nodes[link!.linkToNodeId]);
        // Comparing the ranges also catches a needless draw, since cases with fewer than two links
        // expect none.
        Assert.Equal(ranges, _random.IntegerRanges);
    }

    [Fact]
    public void TheRandomChoiceWithoutArgumentsAllowsTheWayBack()
    {
        var nodes = new[] { Graphs.Node(1, 0, 0, 0, 1, 2), Graphs.Node(2, 0, 0, 0), Graphs.Node(3, 0, 0, 0) };
        Graphs.Group(nodes);
        // Both draws pick the first link, so the second call shows that node 1 is allowed even
        // when it is the previous node.
        _random.Integers(0, 0);
        Assert.Same(nodes[1], nodes[0].GetRandomNextNode());
        Assert.Same(nodes[1], nodes[0].GetRandomNextNode(true, nodes[1]));
    }

    [Fact]
    public void TheNodeNearestToADirectionLeavesTheWayBackOutUnlessAllowed()
    {
        // Seen from the first node, the others lie towards +x, +z and -x, and the last link leads
        // nowhere. The direction points almost along +x, so node 1 fits best, and node 2 is next
        // once node 1 is left out as the way back.
        var nodes = new[] { Graphs.Node(5, 5, 0, 0, 1, 2, 3, 9), Graphs.Node(9, 5, 0, 0), Graphs.Node(5, 9, 0, 0), Graphs.Node(1, 5, 0, 0) };
        Graphs.Group(nodes);
        var direction = new Vector3(1, 0, 0.2f);
        Assert.Same(nodes[1], nodes[0].GetNodeAndLinkNearestToDirection(false, null, direction, out var link));
        Assert.Equal(1, link!.linkToNodeId);
        Assert.Same(nodes[2], nodes[0].GetNodeAndLinkNearestToDirection(false, nodes[1], direction, out link));
        Assert.Equal(2, link!.linkToNodeId);
        Assert.Same(nodes[1], nodes[0].GetNodeAndLinkNearestToDirection(true, nodes[1], direction, out _));
        // A node without links answers null and must also clear the link left in the variable by
        // the earlier call.
        Assert.Null(nodes[1].GetNodeAndLinkNearestToDirection(true, null, direction, out link));
        Assert.Null(link);
    }
}
