using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// The base of the node-graph script behaviours: they run on the brain's move stack with the brain's
/// script progress, and hand over to each other by pushing with replace, so the stack does not grow
/// along the walk. Finishing one ends the script: the brain leaves it (its home becomes the node it
/// is at) and the behaviour beneath the script resumes.
/// </summary>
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

    /// <summary>Runs only while the script is at or walking to a node.</summary>
    public override bool _pShouldUpdate => base._pShouldUpdate && _vcsInfo?._pathNodeCurrent != null;

    public override void Finish()
    {
        _ownerBrain?.RavelConstructorScriptExit();
        base.Finish();
    }

    public override void DrawGuides() { }

    public override void OnFixedUpdate() { }

    public override void OnLateUpdate() { }

    /// <summary>The script progress is the brain's: a behaviour that leaves the stack lets go of it.</summary>
    public override void OnShutdown() => _vcsInfo = null;

    public override void OnUnPause() { }

    /// <summary>
    /// The next node from the current one, not straight back if that can be helped; when there is
    /// one the script moves on to it along the link. False when there is none.
    /// </summary>
    protected bool MoveOnToNextNode()
    {
        if (_vcsInfo is not { _pathNodeCurrent: { } node } info) return false;
        var next = node.GetRandomNextNodeWithLink(false, info._pathNodePrevious, out var link);
        info._nodeLinkCurrent = link;
        if (next == null || link == null) return false;
        info._pathNodePrevious = node;
        info._pathNodeCurrent = next;
        return true;
    }

    /// <summary>What a link behaviour does once it has reached its node.</summary>
    protected enum EArrival
    {
        /// <summary>The node's own behaviour replaced this one.</summary>
        HANDED_OVER = 0,
        /// <summary>The node is passed through: the script moved on and the same behaviour walks the next link.</summary>
        WALK_ON = 1,
        /// <summary>No way on, or no behaviour for the node: the script ends here.</summary>
        END = 2,
    }

    /// <summary>
    /// Arrival at the current node: the link is done; a node to stop at hands over to its own
    /// behaviour (which pops this one), a node passed through moves the script on to the next node.
    /// </summary>
    protected EArrival ArriveAtNode()
    {
        if (_vcsInfo is not { _pathNodeCurrent: { } node } info || _ownerBrain is not { } brain) return EArrival.END;
        info._nodeLinkCurrent = null;
        if (node._pShouldStopAtNode)
            return brain.RavelConstructorScriptPushBehaviour(node.atNodeBehaviour, true) ? EArrival.HANDED_OVER : EArrival.END;
        return MoveOnToNextNode() ? EArrival.WALK_ON : EArrival.END;
    }

    /// <summary>Undoes <see cref="MoveOnToNextNode"/> when the walk cannot start, so that the script ends where the actor stands.</summary>
    protected void StayAtNode(PathNode node, PathNode? previous)
    {
        if (_vcsInfo == null) return;
        _vcsInfo._pathNodeCurrent = node;
        _vcsInfo._pathNodePrevious = previous;
        _vcsInfo._nodeLinkCurrent = null;
    }
}

/// <summary>Waits at a node for a random time, then takes a random onward link; at a node with no way on the script ends.</summary>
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

    public override void InitialiseData()
    {
        _stateCurrent = STATE.VCS_AND_UNSET;
        _timerState = 0f;
        _timeAtNode = 0f;
    }

    public override void OnUpdate()
    {
        _timerState += Clock.DeltaTime;
        switch (_stateCurrent)
        {
            case STATE.VCS_AND_UNSET:
                if (_pOwnerActor != null) SwitchToState(_pPathNode != null ? STATE.VCS_AND_STANDING : STATE.VCS_AND_FINISHED);
                break;
            case STATE.VCS_AND_STANDING:
                if (_timerState >= _timeAtNode) SwitchToState(STATE.VCS_AND_LEAVENODE);
                break;
        }
    }

    public void SwitchToState(STATE stateNew)
    {
        _stateCurrent = stateNew;
        _timerState = 0f;
        switch (stateNew)
        {
            case STATE.VCS_AND_STANDING:
                _timeAtNode = _pPathNode is { } node ? HostRandom.Range(node.stopTimeMin, node.stopTimeMax) : 0f;
                break;
            case STATE.VCS_AND_LEAVENODE:
                LeaveNode();
                break;
            case STATE.VCS_AND_FINISHED:
                Finish();
                break;
            case STATE.VCS_AND_UNSET:
                _ownerBrain?.StopAllMovement(false);
                break;
        }
    }

    /// <summary>Takes a link onward with its own behaviour, which replaces this one; with no way on (or no behaviour for the link) the script ends here.</summary>
    private void LeaveNode()
    {
        var brain = _ownerBrain;
        var node = _pPathNode;
        var previous = _vcsInfo?._pathNodePrevious;
        if (brain != null && node != null && MoveOnToNextNode())
        {
            // The push pops this behaviour: nothing of it may be used after a push that succeeded.
            if (brain.RavelConstructorScriptPushBehaviour(_vcsInfo!._nodeLinkCurrent!.traverseLinkBehaviour, true)) return;
            StayAtNode(node, previous);
        }
        SwitchToState(STATE.VCS_AND_FINISHED);
    }

    public override void OnPause()
    {
        if (_stateCurrent != STATE.VCS_AND_UNSET) SwitchToState(STATE.VCS_AND_UNSET);
    }

    public override void OnShutdown()
    {
        base.OnShutdown();
        if (_stateCurrent != STATE.VCS_AND_UNSET) SwitchToState(STATE.VCS_AND_UNSET);
    }
}

/// <summary>
/// The walk along the current link to its node that the link behaviours share: the goal, the move
/// order and the check for an actor that stood still after moving.
/// </summary>
public abstract class VCSBehaveTraverseLinkBase : VCSBehaveBase
{
    protected internal float _timerState;
    protected internal bool _hasMoved;
    protected internal Vector3 _moveToPos;

    public override void InitialiseData()
    {
        _timerState = 0f;
        _hasMoved = false;
        _moveToPos = Vector3.Zero;
    }

    /// <summary>Takes the current node as the goal; a goal of exactly (0, 0, 0) counts as not set. True when there is a goal to walk to.</summary>
    protected bool TakeNodeGoal()
    {
        if (_pOwnerActor == null) return false;
        if (_pPathNode is { } node) _moveToPos = node.WorldPos;
        return _moveToPos != Vector3.Zero;
    }

    /// <summary>Orders the move to the goal, afresh.</summary>
    protected void IssueMoveToGoal()
    {
        _hasMoved = false;
        _ownerBrain?.IssueMoveOrder(_moveToPos, 1f);
    }

    /// <summary>True once the actor, having moved, stands still short of the goal: the order must go again.</summary>
    protected bool StoodStillAfterMoving()
    {
        var moving = _pOwnerActor?._pIsMoving ?? false;
        if (_hasMoved) return !moving;
        _hasMoved = moving;
        return false;
    }

    /// <summary>Drops the goal and stops the actor.</summary>
    protected void ClearGoal()
    {
        _moveToPos = Vector3.Zero;
        _ownerBrain?.StopAllMovement(false);
    }
}

/// <summary>
/// Walks the current link to its node. There it either hands over to the node's own behaviour (a
/// node to stop at) or walks straight on along a further link (a node passed through); with no way
/// on the script ends.
/// </summary>
public class VCSBehaveTraverseLinkDefault : VCSBehaveTraverseLinkBase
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

    public override EBehaviourCore _pBehaviourType => EBehaviourCore.VCS_TRAVERS_LINK_DEFAULT;

    public override void InitialiseData()
    {
        base.InitialiseData();
        _stateCurrent = STATE.VCS_TLD_UNSET;
    }

    public override void OnUpdate()
    {
        _timerState += Clock.DeltaTime;
        switch (_stateCurrent)
        {
            case STATE.VCS_TLD_UNSET:
                UpdateUnset();
                break;
            case STATE.VCS_TLD_MOVING:
                UpdateMoving();
                break;
        }
    }

    protected void UpdateUnset()
    {
        if (TakeNodeGoal()) SwitchToState(STATE.VCS_TLD_MOVING);
    }

    protected void UpdateMoving()
    {
        if (_ownerBrain!._pIsAtCurrentDestination)
        {
            SwitchToState(STATE.VCS_TLD_ARRIVEATNODE);
            return;
        }
        if (StoodStillAfterMoving()) SwitchToState(STATE.VCS_TLD_MOVING);
    }

    public void SwitchToState(STATE stateNew)
    {
        _stateCurrent = stateNew;
        _timerState = 0f;
        switch (stateNew)
        {
            case STATE.VCS_TLD_MOVING:
                IssueMoveToGoal();
                break;
            case STATE.VCS_TLD_ARRIVEATNODE:
                // A hand-over pops this behaviour: nothing of it may be used after it.
                var arrival = ArriveAtNode();
                if (arrival == EArrival.WALK_ON) SwitchToState(STATE.VCS_TLD_UNSET);
                else if (arrival == EArrival.END) SwitchToState(STATE.VCS_TLD_FINISHED);
                break;
            case STATE.VCS_TLD_FINISHED:
                Finish();
                break;
            case STATE.VCS_TLD_UNSET:
                ClearGoal();
                break;
        }
    }

    public override void OnPause()
    {
        if (_stateCurrent != STATE.VCS_TLD_UNSET) SwitchToState(STATE.VCS_TLD_UNSET);
    }

    public override void OnShutdown()
    {
        base.OnShutdown();
        if (_stateCurrent != STATE.VCS_TLD_UNSET) SwitchToState(STATE.VCS_TLD_UNSET);
    }
}

/// <summary>
/// Walks the current link as <see cref="VCSBehaveTraverseLinkDefault"/> does, but halts while the
/// brain holds a valid target and walks on to the same point once it holds none.
/// </summary>
public class VCSBehaveTraverseLinkWaitOnThreat : VCSBehaveTraverseLinkBase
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

    public override EBehaviourCore _pBehaviourType => EBehaviourCore.VCS_TRAVERS_LINK_WAIT_ON_THREAT;

    public override void InitialiseData()
    {
        base.InitialiseData();
        _stateCurrent = STATE.VCS_TLD_UNSET;
    }

    public override void OnUpdate()
    {
        _timerState += Clock.DeltaTime;
        switch (_stateCurrent)
        {
            case STATE.VCS_TLD_UNSET:
                UpdateUnset();
                break;
            case STATE.VCS_TLD_MOVING:
                UpdateMoving();
                break;
            case STATE.VCS_TLD_WAITING_ON_THREAT:
                if (_ownerBrain is { _pHasTargetValid: false }) SwitchToState(STATE.VCS_TLD_MOVING);
                break;
        }
    }

    protected void UpdateUnset()
    {
        if (TakeNodeGoal()) SwitchToState(STATE.VCS_TLD_MOVING);
    }

    protected void UpdateMoving()
    {
        if (_ownerBrain!._pIsAtCurrentDestination)
        {
            SwitchToState(STATE.VCS_TLD_ARRIVEATNODE);
            return;
        }
        if (_ownerBrain._pHasTargetValid)
        {
            SwitchToState(STATE.VCS_TLD_WAITING_ON_THREAT);
            return;
        }
        if (StoodStillAfterMoving()) SwitchToState(STATE.VCS_TLD_MOVING);
    }

    public void SwitchToState(STATE stateNew)
    {
        _stateCurrent = stateNew;
        _timerState = 0f;
        switch (stateNew)
        {
            case STATE.VCS_TLD_MOVING:
                IssueMoveToGoal();
                break;
            case STATE.VCS_TLD_ARRIVEATNODE:
                // A hand-over pops this behaviour: nothing of it may be used after it.
                var arrival = ArriveAtNode();
                if (arrival == EArrival.WALK_ON) SwitchToState(STATE.VCS_TLD_UNSET);
                else if (arrival == EArrival.END) SwitchToState(STATE.VCS_TLD_FINISHED);
                break;
            case STATE.VCS_TLD_FINISHED:
                Finish();
                break;
            case STATE.VCS_TLD_UNSET:
                ClearGoal();
                break;
            case STATE.VCS_TLD_WAITING_ON_THREAT:
                _ownerBrain?.StopAllMovement(false); // the goal is kept for when the threat is gone
                break;
        }
    }

    public override void OnPause()
    {
        if (_stateCurrent != STATE.VCS_TLD_UNSET) SwitchToState(STATE.VCS_TLD_UNSET);
    }

    public override void OnShutdown()
    {
        base.OnShutdown();
        if (_stateCurrent != STATE.VCS_TLD_UNSET) SwitchToState(STATE.VCS_TLD_UNSET);
    }
}
