using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>A link leaving a path node: the node it leads to and the behaviour that walks it.</summary>
public class NodeLink
{
    /// <summary>The index of the target node in the group's <see cref="PathNodeGroup.pathNodes"/>.</summary>
    public int linkToNodeId;
    public EBehaviourCore traverseLinkBehaviour = EBehaviourCore.VCS_TRAVERS_LINK_DEFAULT;
}

/// <summary>
/// One node of a path graph: a position in its group's space, the links leaving it, what an actor
/// does there and how long it stays.
/// </summary>
/// <remarks>
/// A link leads to a node only through the group: a link whose index is outside the group's nodes,
/// or whose node entry is empty, leads nowhere, and so does every link of a node without a group.
/// </remarks>
public class PathNode
{
    public Vector3 position;
    public bool isHeadNode;
    public NodeLink[]? nodeLinkData;
    public EBehaviourCore atNodeBehaviour = EBehaviourCore.VCS_AT_NODE_DEFAULT;
    /// <summary>The shortest wait at the node, in seconds.</summary>
    public float stopTimeMin;
    /// <summary>The longest wait at the node, in seconds; 0 passes through without stopping.</summary>
    public float stopTimeMax;
    protected internal PathNodeGroup? _group;

    /// <summary>The node's world position: its position through the group's transform, or as it is without a group.</summary>
    public Vector3 WorldPos => _group.IsAlive() ? _group!.Transform.TransformPoint(position) : position;

    public bool _pShouldStopAtNode => stopTimeMax != 0f;

    public void SetPathNodeGroup(PathNodeGroup groupRef) => _group = groupRef;

    public int GetLinkCount() => nodeLinkData?.Length ?? 0;

    /// <summary>The node link <paramref name="i"/> leads to; none for an index out of range or a link that leads nowhere.</summary>
    public PathNode? GetLinkNode(int i)
    {
        if (i < 0 || i >= GetLinkCount()) return null;
        return NodeOf(nodeLinkData![i]);
    }

    /// <summary>The node of the first link, or none.</summary>
    public PathNode? GetNextNode() => GetLinkNode(0);

    /// <summary>A random onward node, back-links allowed.</summary>
    public PathNode? GetRandomNextNode() => GetRandomNextNode(true, null);

    public PathNode? GetRandomNextNode(bool allowBacklinks, PathNode? previousNode) =>
        GetRandomNextNodeWithLink(allowBacklinks, previousNode, out _);

    /// <summary>
    /// A random onward node and the link to it. The draw is over the links but the last (with one
    /// link, that one); the last is reached only by skipping on from a drawn back-link. Without
    /// back-links and with a previous node, a drawn link back to it is skipped: the following links
    /// are tried in turn (wrapping round, at most once round, so the back-link itself may come up
    /// last), and the first that leads to a node other than the previous one is the answer; with a
    /// single link there is none.
    /// </summary>
    public PathNode? GetRandomNextNodeWithLink(bool allowBacklinks, PathNode? previousNode, out NodeLink? link)
    {
        link = null;
        var count = GetLinkCount();
        if (count == 0) return null;
        var index = HostRandom.Range(0, count - 1);
        var drawn = nodeLinkData![index];
        var node = NodeOf(drawn);
        if (allowBacklinks || previousNode == null || !ReferenceEquals(node, previousNode))
        {
            // A drawn link that leads nowhere gives neither node nor link.
            if (node != null) link = drawn;
            return node;
        }
        if (count < 2) return null;
        for (var tried = 0; tried < count; tried++)
        {
            index = index + 1 < count ? index + 1 : 0;
            var candidate = nodeLinkData[index];
            if (NodeOf(candidate) is not { } next) continue;
            // Another link back to the same node is passed over too; only the last try, the drawn
            // link itself, may still lead back.
            if (tried < count - 1 && ReferenceEquals(next, previousNode)) continue;
            link = candidate;
            return next;
        }
        return null;
    }

    /// <summary>
    /// The onward node whose direction from here makes the smallest angle with
    /// <paramref name="direction"/> (the first wins a tie), and the link to it; without back-links the
    /// previous node is left out. None when no link leads to a node.
    /// </summary>
    public PathNode? GetNodeAndLinkNearestToDirection(bool allowBacklinks, PathNode? previousNode, Vector3 direction, out NodeLink? link)
    {
        link = null;
        PathNode? best = null;
        var bestAngle = float.PositiveInfinity;
        var from = WorldPos;
        var count = GetLinkCount();
        for (var i = 0; i < count; i++)
        {
            var candidate = nodeLinkData![i];
            if (NodeOf(candidate) is not { } node) continue;
            if (!allowBacklinks && previousNode != null && ReferenceEquals(node, previousNode)) continue;
            var angle = VectorMath.Angle(VectorMath.SafeNormalize(node.WorldPos - from), direction);
            if (best != null && angle >= bestAngle) continue;
            best = node;
            bestAngle = angle;
            link = candidate;
        }
        return best;
    }

    /// <summary>The squared distance from the node's world position.</summary>
    public float GetSqrDist(Vector3 pos) => Vector3.DistanceSquared(WorldPos, pos);

    private PathNode? NodeOf(NodeLink? link)
    {
        if (link == null || !_group.IsAlive() || _group!.pathNodes is not { } nodes) return null;
        return (uint)link.linkToNodeId < (uint)nodes.Length ? nodes[link.linkToNodeId] : null;
    }
}

/// <summary>A graph of path nodes laid out in a scene, where node-graph scripts start at the head node.</summary>
/// <remarks>At creation every node learns its group, and the head is the last node marked as head (the first node when none is).</remarks>
public class PathNodeGroup : Component
{
    public PathNode[]? pathNodes;
    public int _headNodeIndex;

    protected override void OnCreated()
    {
        _headNodeIndex = 0;
        if (pathNodes == null) return;
        for (var i = 0; i < pathNodes.Length; i++)
        {
            if (pathNodes[i] is not { } node) continue;
            node.SetPathNodeGroup(this);
            if (node.isHeadNode) _headNodeIndex = i;
        }
    }

    /// <summary>The node where scripts start; none for a group without nodes.</summary>
    public PathNode? GetHeadNode() =>
        pathNodes != null && (uint)_headNodeIndex < (uint)pathNodes.Length ? pathNodes[_headNodeIndex] : null;

    /// <summary>The node nearest to a world position (the first wins a tie); none without nodes.</summary>
    public PathNode? GetNearestNode(Vector3 pos)
    {
        if (pathNodes == null) return null;
        PathNode? nearest = null;
        var nearestSqr = float.PositiveInfinity;
        foreach (var node in pathNodes)
        {
            if (node == null) continue;
            var sqr = node.GetSqrDist(pos);
            if (nearest != null && sqr >= nearestSqr) continue;
            nearest = node;
            nearestSqr = sqr;
        }
        return nearest;
    }
}
