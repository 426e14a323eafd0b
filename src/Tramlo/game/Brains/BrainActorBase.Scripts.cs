using Tramlo.Platform;

namespace Tramlo.Game;

public partial class BrainActorBase
{
    public const string PUSH_NON_VCS = "BrainActorBase::RavelConstructorScriptPushBehaviour - was are entering a VCScript but are popping a non Vcs behaviour this should not happen, Behaviour: ";

    /// <summary>
    /// Starts the node-graph script of a graph: the actor is put at the head node and that node's
    /// behaviour is pushed onto the move stack. False without an actor or a graph, for a graph
    /// without nodes, a head node with no behaviour, or a behaviour the pool cannot make.
    /// </summary>
    public bool RavelConstructorScriptEnter(ref PathNodeGroup pathNodeGroup)
    {
        if (_pOwnerActor is not { } owner || !pathNodeGroup.IsAlive()) return false;
        if (_vcsInfo == null)
        {
            _vcsInfo = new VcsInfo();
            _vcsInfo.Reset();
        }
        _vcsInfo._pathNodePrevious = null;
        _vcsInfo._nodeLinkCurrent = null;
        _vcsInfo._pathNodeCurrent = pathNodeGroup.GetHeadNode();
        if (_vcsInfo._pathNodeCurrent is not { } head || head.atNodeBehaviour == EBehaviourCore.NONE) return false;
        owner._pPosition = head.WorldPos;
        return RavelConstructorScriptPushBehaviour(head.atNodeBehaviour, false);
    }

    /// <summary>
    /// Pushes a behaviour of the kind onto the move stack with the brain's script progress (with
    /// <paramref name="replace"/> the current top, normally the script behaviour asking, is popped
    /// first). A kind that is no script behaviour is pushed all the same, with a warning. False when
    /// the pool cannot make the kind.
    /// </summary>
    public bool RavelConstructorScriptPushBehaviour(EBehaviourCore VcsBehave, bool replace)
    {
        BehavePool._pInstance.GetBehaviour(VcsBehave, out var behave, this);
        if (behave == null) return false;
        if (behave is VCSBehaveBase script) script._pVcsInfo = _vcsInfo;
        else Log.Warning(PUSH_NON_VCS + (int)VcsBehave);
        if (PushBehaviour(behave, EBType.MOVE, replace) != null) return true;
        // A brain without stacks cannot take it: the object goes back to the pool.
        BehavePool._pInstance.FreeBehaviour(VcsBehave, behave._idBehave);
        return false;
    }

    /// <summary>Leaves the script: the brain's home becomes the node it was at, and the progress is cleared.</summary>
    public void RavelConstructorScriptExit()
    {
        if (_vcsInfo == null) return;
        if (_vcsInfo._pathNodeCurrent is { } node) _homePosition = node.WorldPos;
        _vcsInfo.Reset();
    }
}
