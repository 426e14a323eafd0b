using System.Numerics;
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
/// <remarks>The graph queries are not built yet: they answer none, zero or 0.</remarks>
public class PathNode
{
    public Vector3 position;
    public bool isHeadNode;
    public NodeLink[]? nodeLinkData;
    public EBehaviourCore atNodeBehaviour = EBehaviourCore.VCS_AT_NODE_DEFAULT;
    public float stopTimeMin;
    public float stopTimeMax;
    protected internal PathNodeGroup? _group;

    public Vector3 WorldPos => position;

    public bool _pShouldStopAtNode => stopTimeMax != 0f;

    public void SetPathNodeGroup(PathNodeGroup groupRef) => _group = groupRef;

    public int GetLinkCount() => 0;

    public PathNode? GetLinkNode(int i) => null;

    public PathNode? GetNextNode() => null;

    public PathNode? GetRandomNextNode() => null;

    public PathNode? GetRandomNextNode(bool allowBacklinks, PathNode? previousNode) => null;

    public PathNode? GetRandomNextNodeWithLink(bool allowBacklinks, PathNode? previousNode, out NodeLink? link)
    {
        link = null;
        return null;
    }

    public PathNode? GetNodeAndLinkNearestToDirection(bool allowBacklinks, PathNode? previousNode, Vector3 direction, out NodeLink? link)
    {
        link = null;
        return null;
    }

    public float GetSqrDist(Vector3 pos) => 0f;
}

/// <summary>A graph of path nodes laid out in a scene, where node-graph scripts start at the head node.</summary>
/// <remarks>The graph set-up and queries are not built yet: they answer none.</remarks>
public class PathNodeGroup : Component
{
    public PathNode[]? pathNodes;
    public int _headNodeIndex;

    public PathNode? GetHeadNode() => null;

    public PathNode? GetNearestNode(Vector3 pos) => null;
}
