/*
 * Drives one walk through three states that OnUpdate advances each frame while the behaviour tops
 * its stack. A position set after the push moves it from unset to moving, which orders the brain
 * to walk; arrival, or a watched event, finishes it. Finishing pops it from the brain, whose
 * shutdown call puts the state back to unset for the pool's next use.
 */
using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// Walks the actor to a set position and finishes there; it can also finish when the actor is hurt or
/// a threat shows up. Whoever pushes it sets the position and the flags right after the push. A
/// position of exactly (0, 0, 0) counts as not set and is never approached.
/// </summary>
public class BehaveMoveToPosition : BehaveBase
{
    public enum STATE
    {
        MTP_UNSET = 0,
        MTP_MOVING = 1,
        MTP_FINISHED = 2,
        NUM_MTP_STATES = 3,
    }

    protected internal STATE _stateCurrent = STATE.MTP_UNSET;
    protected internal float _timerState;
    protected internal bool _finishOnDamage;
    protected internal bool _finishOnThreat;
    protected internal bool _hasMoved;
    protected internal float _healthOnStart;
    protected internal Vector3 _moveToPos;

    public bool _pFiniahOnDamage { set => _finishOnDamage = value; }
    public bool _pFiniahOnThreat { set => _finishOnThreat = value; }
    public Vector3 _pMoveToPos { set => _moveToPos = value; }

    public override EBehaviourCore _pBehaviourType => EBehaviourCore.MOVE_TO_POSIITON;

    /// <summary>
    /// Both push methods set the brain before calling this, so the health is the actor's at the
    /// push; a pause does not refresh it, and damage taken while paused still counts.
    /// </summary>
    public override void InitialiseData() => _healthOnStart = _pOwnerActor?._pHealth ?? 0f;

    public override void OnUpdate()
    {
        _timerState += Clock.DeltaTime;
        if (_stateCurrent == STATE.MTP_FINISHED) return;
        // Any difference counts, healing included: from 80, both 75 and 85 finish it.
        if (_finishOnDamage && _pOwnerActor is { } owner && owner._pHealth != _healthOnStart)
        {
            SwitchToState(STATE.MTP_FINISHED);
            return;
        }
        if (_finishOnThreat && _ownerBrain is { _pHasTargetValid: true })
        {
            SwitchToState(STATE.MTP_FINISHED);
            return;
        }
        if (_stateCurrent == STATE.MTP_MOVING) UpdateMoving();
        else if (_stateCurrent == STATE.MTP_UNSET) UpdateUnset();
    }

    protected void UpdateUnset()
    {
        if (_pOwnerActor != null && _moveToPos != Vector3.Zero) SwitchToState(STATE.MTP_MOVING);
    }

    protected void UpdateMoving()
    {
        if (_ownerBrain!._pIsAtCurrentDestination)
        {
            SwitchToState(STATE.MTP_FINISHED);
            return;
        }
        var moving = _pOwnerActor?._pIsMoving ?? false;
        // An actor may not move yet on the frame after an order, so standing still only counts
        // once movement was seen; otherwise the order would repeat every frame.
        if (!_hasMoved) _hasMoved = moving;
        else if (!moving) SwitchToState(STATE.MTP_MOVING); // stood still after moving: the order again
    }

    public void SwitchToState(STATE stateNew)
    {
        _stateCurrent = stateNew;
        _timerState = 0f;
        switch (stateNew)
        {
            case STATE.MTP_FINISHED:
                _moveToPos = Vector3.Zero;
                // The pop inside calls OnShutdown, so on return the state is already unset and the
                // brain reference gone.
                Finish();
                break;
            case STATE.MTP_MOVING:
                _hasMoved = false;
                _ownerBrain?.IssueMoveOrder(_moveToPos, 1f);
                break;
            case STATE.MTP_UNSET:
                _ownerBrain?.StopAllMovement(false);
                break;
        }
    }

    public override void OnPause()
    {
        // The position is kept, so the first update after resuming orders the walk again.
        if (_stateCurrent != STATE.MTP_UNSET) SwitchToState(STATE.MTP_UNSET);
    }

    public override void OnShutdown()
    {
        if (_stateCurrent != STATE.MTP_UNSET) SwitchToState(STATE.MTP_UNSET);
    }

    public override void OnUnPause() { }

    public override void OnFixedUpdate() { }

    public override void OnLateUpdate() { }

    public override void DrawGuides() { }
}
