namespace Tramlo.Game;

/// <summary>A brain's progress through a node-graph script: the link being walked and the nodes it goes to and came from.</summary>
public class VcsInfo
{
    protected internal NodeLink? _nodeLinkCurrent;
    protected internal PathNode? _pathNodeCurrent;
    protected internal PathNode? _pathNodePrevious;
    protected internal PathNode? _pathNodeScratch;

    public void Reset()
    {
        _nodeLinkCurrent = null;
        _pathNodeCurrent = null;
        _pathNodePrevious = null;
        _pathNodeScratch = null;
    }
}
