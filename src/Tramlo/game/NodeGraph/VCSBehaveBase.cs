using System.Numerics;

namespace Tramlo.Game;

/// <summary>
/// The base of the node-graph script behaviours: they run on the brain's move stack with the brain's
/// script progress.
/// </summary>
/// <remarks>The script behaviours are not built yet: they do nothing while on a stack.</remarks>
public abstract class VCSBehaveBase : BehaveBase
{
    protected internal VcsInfo? _vcsInfo;

    public override bool _pIsVcsBehaviour => true;

    public VcsInfo? _pVcsInfo
    {
        get => _vcsInfo;
        set => _vcsInfo = value;
    }

    public PathNode? _pPathNode => _vcsInfo?._pathNodeCurrent;

    public NodeLink? _pPathNodeLink => _vcsInfo?._nodeLinkCurrent;

    public override bool _pShouldUpdate => base._pShouldUpdate && _vcsInfo?._pathNodeCurrent != null;

    public override void InitialiseData() { }

    public override void DrawGuides() { }

    public override void OnUpdate() { }

    public override void OnFixedUpdate() { }

    public override void OnLateUpdate() { }

    public override void OnShutdown() { }

    public override void OnPause() { }

    public override void OnUnPause() { }
}

/// <summary>Waits at a node for a random time, then takes a random onward link.</summary>
public class VCSBehaveAtNodeDefault : VCSBehaveBase
{
    public enum STATE
    {
        VCS_AND_UNSET = 0,
        VCS_AND_STANDING = 1,
        VCS_AND_LEAVENODE = 2,
        VCS_AND_FINISHED = 3,
        NUM_VCS_AND_STATES = 4,
    }

    protected internal STATE _stateCurrent;
    protected internal float _timerState;
    protected internal float _timeAtNode;

    public override EBehaviourCore _pBehaviourType => EBehaviourCore.VCS_AT_NODE_DEFAULT;
}

/// <summary>Walks the current link to its node.</summary>
public class VCSBehaveTraverseLinkDefault : VCSBehaveBase
{
    public enum STATE
    {
        VCS_TLD_UNSET = 0,
        VCS_TLD_MOVING = 1,
        VCS_TLD_ARRIVEATNODE = 2,
        VCS_TLD_FINISHED = 3,
        NUM_VCS_TLD_STATES = 4,
    }

    protected internal STATE _stateCurrent;
    protected internal float _timerState;
    protected internal bool _hasMoved;
    protected internal Vector3 _moveToPos;

    public override EBehaviourCore _pBehaviourType => EBehaviourCore.VCS_TRAVERS_LINK_DEFAULT;
}

/// <summary>Walks the current link, halting while the brain holds a valid target.</summary>
public class VCSBehaveTraverseLinkWaitOnThreat : VCSBehaveBase
{
    public enum STATE
    {
        VCS_TLD_UNSET = 0,
        VCS_TLD_MOVING = 1,
        VCS_TLD_ARRIVEATNODE = 2,
        VCS_TLD_FINISHED = 3,
        VCS_TLD_WAITING_ON_THREAT = 4,
        NUM_VCS_TLD_STATES = 5,
    }

    protected internal STATE _stateCurrent;
    protected internal float _timerState;
    protected internal bool _hasMoved;
    protected internal Vector3 _moveToPos;

    public override EBehaviourCore _pBehaviourType => EBehaviourCore.VCS_TRAVERS_LINK_WAIT_ON_THREAT;
}
