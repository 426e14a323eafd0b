using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// Walks the actor back to the brain's home position. On arrival the actor is either returned (its
/// object destroyed) or the behaviour finishes and the brain's move stack reverts to its default. A
/// home of exactly (0, 0, 0) counts as not set and is never approached.
/// </summary>
public class BehaveReturnHome : BehaveBase
{
    public enum STATE
    {
        RH_UNSET = 0,
        RH_MOVING = 1,
        RH_FINISHED = 2,
        NUM_RH_STATES = 3,
    }

    protected internal STATE _stateCurrent = STATE.RH_UNSET;
    protected internal float _timerState;
    protected internal bool _destroyOnArrival;
    protected internal bool _hasMoved;
    protected internal Vector3 _homePos;

    public bool _pDestroyOnArrival { set => _destroyOnArrival = value; }

    public override EBehaviourCore _pBehaviourType => EBehaviourCore.RETURN_HOME;

    public override void InitialiseData() { }

    public override void OnUpdate()
    {
        _timerState += Clock.DeltaTime;
        if (_stateCurrent == STATE.RH_UNSET) UpdateUnset();
        else if (_stateCurrent == STATE.RH_MOVING) UpdateMoving();
    }

    protected void UpdateUnset()
    {
        if (_pOwnerActor == null) return;
        _homePos = _ownerBrain!._pHomePosition;
        if (_homePos != Vector3.Zero) SwitchToState(STATE.RH_MOVING);
    }

    protected void UpdateMoving()
    {
        if (_ownerBrain!._pIsAtCurrentDestination)
        {
            SwitchToState(STATE.RH_FINISHED);
            return;
        }
        var moving = _pOwnerActor?._pIsMoving ?? false;
        if (!_hasMoved) _hasMoved = moving;
        else if (!moving) SwitchToState(STATE.RH_MOVING);
    }

    public void SwitchToState(STATE stateNew)
    {
        _stateCurrent = stateNew;
        _timerState = 0f;
        switch (stateNew)
        {
            case STATE.RH_FINISHED:
                if (_destroyOnArrival && _pOwnerActor is { } owner)
                {
                    owner.ReturnActor();
                    return;
                }
                // Finishing detaches the behaviour from its brain: remember the brain first.
                var brain = _ownerBrain;
                Finish();
                brain?.PushBehaviour(EBehaviourCore.USE_DEFAULT, EBType.MOVE, false);
                break;
            case STATE.RH_MOVING:
                _hasMoved = false;
                _ownerBrain?.IssueMoveOrder(_homePos, 1f);
                break;
            case STATE.RH_UNSET:
                _homePos = Vector3.Zero;
                _ownerBrain?.StopAllMovement(false);
                break;
        }
    }

    public override void OnPause()
    {
        if (_stateCurrent != STATE.RH_UNSET) SwitchToState(STATE.RH_UNSET);
    }

    public override void OnShutdown()
    {
        if (_stateCurrent != STATE.RH_UNSET) SwitchToState(STATE.RH_UNSET);
    }

    public override void OnUnPause() { }

    public override void OnFixedUpdate() { }

    public override void OnLateUpdate() { }

    public override void DrawGuides() { }
}
