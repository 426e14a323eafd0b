/*
 * Checks the behaviours that walk to a position, approach a target, keep within a range of it and
 * return home. Setup spawns the hunter, and a prey if asked, and Push puts a behaviour on the
 * brain's MOVE stack. The tests then step the host and read the behaviour's state, the hunter's
 * recorded orders and stops, and the top of the stack. Tests of arrival let the hunter walk, while
 * tests of distance limits give it a walk speed of 0 and move it with PlaceHunter.
 */
using System.Numerics;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

[Collection(StaticsCollection.Name)]
public sealed class MovementBehaviourTests : IDisposable
{
    private const float STEP = 0.02f;
    private readonly HeadlessHost _host = new();
    private readonly ScriptedRandom _random = new(); // no movement behaviour draws
    private TestActor _hunter = null!;
    private TestBrain _brain = null!;
    private TestActor _prey = null!;

    public void Dispose()
    {
        _host.Dispose();
        _random.AssertNoProblems();
    }

    /// <summary>
    /// The move default is written in the spawn callback, so it is in place before the first step.
    /// Without preyAt, _prey stays null and the brain gets no target; a test may spawn one later
    /// and assign it itself.
    /// </summary>
    private void Setup(float walkSpeed, Vector3? preyAt = null, EBehaviourCore moveDefault = EBehaviourCore.NONE)
    {
        TestBrain? made = null;
        _hunter = Spawn.Actor("hunter", Vector3.Zero, EAllegiance.ENEMY, b =>
        {
            made = b;
            b.Defaults[(int)EBType.MOVE] = moveDefault;
        }, a => a.WalkSpeed = walkSpeed);
        if (preyAt is { } at) _prey = Spawn.Actor("prey", at, EAllegiance.PLAYER);
        _host.Step(1, STEP);
        _brain = made!;
        if (_prey != null) _brain._pIdActorBestTarget = _prey._pIdActor;
        _host.Step(1, STEP);
    }

    /// <summary>
    /// Pushes without replacing, so a behaviour already on top is paused and kept. IsType wants
    /// exactly T and fails on null, which catches a refused push.
    /// </summary>
    private T Push<T>(EBehaviourCore kind) where T : BehaveBase =>
        Assert.IsType<T>(_brain.PushBehaviour(kind, EBType.MOVE, false));

    /// <summary>
    /// Sets the position directly, then steps once. Callers step once more before they read the
    /// state, which gives the new distance two frames to take effect.
    /// </summary>
    private void PlaceHunter(float z)
    {
        _hunter._pPosition = new Vector3(0, 0, z);
        _host.Step(1, STEP);
    }

    // ---- move to a position ----

    [Fact]
    public void MoveToPositionWalksThereAndFinishes()
    {
        Setup(walkSpeed: 10f, moveDefault: EBehaviourCore.NONE);
        var behave = Push<BehaveMoveToPosition>(EBehaviourCore.MOVE_TO_POSIITON);
        behave._pMoveToPos = new Vector3(2, 0, 0);
        // Five steps at speed 10 cover at most 5 * 0.02 * 10 = 1 of the 2 units, so it is still on
        // the way. The next 20 steps are more than enough for the rest.
        _host.Step(5, STEP);
        Assert.Equal(BehaveMoveToPosition.STATE.MTP_MOVING, behave._stateCurrent);
        _host.Step(20, STEP);
        Assert.Equal(new Vector3(2, 0, 0), _hunter._pPosition);
        Assert.Equal(EBehaviourCore.NONE, _brain.GetCurrentBehaviourFromType(EBType.MOVE)); // finished: popped
        // A single order for the whole walk: it is not repeated while the actor keeps moving.
        Assert.Equal(new[] { (new Vector3(2, 0, 0), 1f) }, _hunter.MoveOrders);
        // Finishing clears the state and the destination. Freed behaviours are handed out again,
        // so an old destination must not survive into the next use.
        Assert.Equal((BehaveMoveToPosition.STATE.MTP_UNSET, Vector3.Zero), (behave._stateCurrent, behave._moveToPos));
    }

    [Fact]
    public void APositionOfExactlyZeroIsNeverApproached()
    {
        Setup(walkSpeed: 10f);
        // Vector3.Zero stands for "no position set". The behaviour stays in its unset state and
        // gives no order, and the same holds for a home position of zero below. A real destination
        // at the exact origin therefore can't be used.
        var position = Push<BehaveMoveToPosition>(EBehaviourCore.MOVE_TO_POSIITON);
        _host.Step(10, STEP);
        Assert.Equal(BehaveMoveToPosition.STATE.MTP_UNSET, position._stateCurrent);
        Assert.Empty(_hunter.MoveOrders);
        _brain.PopBehaviour(EBehaviourCore.MOVE_TO_POSIITON, EBType.MOVE);

        _brain._pHomePosition = Vector3.Zero;
        var home = Push<BehaveReturnHome>(EBehaviourCore.RETURN_HOME);
        _host.Step(10, STEP);
        Assert.Equal(BehaveReturnHome.STATE.RH_UNSET, home._stateCurrent);
        Assert.Empty(_hunter.MoveOrders);
    }

    [Fact]
    public void MoveToPositionFinishesTheFirstFrameTheBrainHasAThreatWhenAsked()
    {
        Setup(walkSpeed: 1f);
        var behave = Push<BehaveMoveToPosition>(EBehaviourCore.MOVE_TO_POSIITON);
        behave._pMoveToPos = new Vector3(50, 0, 0);
        behave._pFiniahOnThreat = true;
        // At speed 1 the whole test covers about 0.1 of the 50 units, so only the threat can end
        // the walk.
        _host.Step(3, STEP);
        Assert.Equal(BehaveMoveToPosition.STATE.MTP_MOVING, behave._stateCurrent);
        _prey = Spawn.Actor("prey", new Vector3(0, 0, 40), EAllegiance.PLAYER);
        // Gives the new prey a step of its own before its id becomes the target.
        _host.Step(1, STEP);
        _brain._pIdActorBestTarget = _prey._pIdActor;
        _host.Step(1, STEP);
        Assert.Equal(EBehaviourCore.NONE, _brain.GetCurrentBehaviourFromType(EBType.MOVE));
        Assert.True(_hunter.Stops > 0);
    }

    [Fact]
    public void MoveToPositionFinishesWhenHurtWhenAsked()
    {
        Setup(walkSpeed: 1f);
        var behave = Push<BehaveMoveToPosition>(EBehaviourCore.MOVE_TO_POSIITON);
        behave._pMoveToPos = new Vector3(50, 0, 0);
        behave._pFiniahOnDamage = true;
        _host.Step(3, STEP);
        // No prey exists in this test and the destination is far off, so the damage is the only
        // thing that can finish the behaviour.
        _hunter.TakeDamage(1f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        _host.Step(1, STEP);
        Assert.Equal(EBehaviourCore.NONE, _brain.GetCurrentBehaviourFromType(EBType.MOVE));
    }

    [Fact]
    public void AnActorThatStopsAfterMovingGetsTheOrderAgain()
    {
        Setup(walkSpeed: 5f);
        var behave = Push<BehaveMoveToPosition>(EBehaviourCore.MOVE_TO_POSIITON);
        behave._pMoveToPos = new Vector3(50, 0, 0);
        _host.Step(5, STEP);
        // The repeated order is for an actor that had set off and then stopped, so the test makes
        // sure it has moved before it sets the speed to 0.
        Assert.True(behave._hasMoved);
        _hunter.WalkSpeed = 0f; // held up on the way
        _host.Step(3, STEP);
        Assert.True(_hunter.MoveOrders.Count >= 2);
        Assert.All(_hunter.MoveOrders, o => Assert.Equal(new Vector3(50, 0, 0), o.Position));
    }

    // ---- move to the target ----

    [Fact]
    public void MoveToTargetStopsNearerThanTwoThirdsOfItsRangeAndStartsBeyondIt()
    {
        // Walk speed 0 keeps the hunter exactly where it is placed. The two limits differ, 10 to
        // start and 10 * 2/3 = 6.67 to stop, so what happens between them depends on the current
        // state: at 7 a moving hunter goes on, at 9.9 a standing one stays. This keeps it from
        // switching back and forth near one limit.
        Setup(walkSpeed: 0f, preyAt: new Vector3(0, 0, 30));
        var behave = Push<BehaveMoveToTarget>(EBehaviourCore.MOVE_TO_TARGET);
        _host.Step(3, STEP);
        Assert.Equal(BehaveMoveToTarget.STATE.MTT_MOVING_TOWARDS, behave._stateCurrent);
        Assert.Equal(new Vector3(0, 0, 30), _hunter.MoveOrders[^1].Position);
        Assert.True(behave._pHasTarget);

        PlaceHunter(30f - 7f);  // 7 away: on the way still
        _host.Step(1, STEP);
        Assert.Equal(BehaveMoveToTarget.STATE.MTT_MOVING_TOWARDS, behave._stateCurrent);
        PlaceHunter(30f - 6.6f); // nearer than 6.6666667: it stands
        _host.Step(1, STEP);
        Assert.Equal(BehaveMoveToTarget.STATE.MTT_STANDING, behave._stateCurrent);
        PlaceHunter(30f - 9.9f); // within 10: still standing
        _host.Step(1, STEP);
        Assert.Equal(BehaveMoveToTarget.STATE.MTT_STANDING, behave._stateCurrent);
        PlaceHunter(30f - 10.1f);
        _host.Step(1, STEP);
        Assert.Equal(BehaveMoveToTarget.STATE.MTT_MOVING_TOWARDS, behave._stateCurrent);
    }

    [Fact]
    public void MoveToTargetOrdersAnewAfterStandingStillOrWhenTheTargetMovesFar()
    {
        Setup(walkSpeed: 0f, preyAt: new Vector3(0, 0, 30));
        Push<BehaveMoveToTarget>(EBehaviourCore.MOVE_TO_TARGET);
        _host.Step(3, STEP);
        var orders = _hunter.MoveOrders.Count;
        _host.Step(70, STEP); // 1.4 s of standing still on the way
        Assert.Equal(orders, _hunter.MoveOrders.Count);
        // Brings the wait to 1.6 s. Exactly one new order shows that the waiting time ends between
        // 1.4 and 1.6 s and that the order isn't given every frame from then on.
        _host.Step(10, STEP);
        Assert.Equal(orders + 1, _hunter.MoveOrders.Count);

        // The target jumps 50 units sideways. Two steps are far too short for another wait to run
        // out, so this order comes from the target's move.
        _prey._pPosition = new Vector3(50, 0, 30);
        _host.Step(2, STEP);
        Assert.Equal(new Vector3(50, 0, 30), _hunter.MoveOrders[^1].Position);
    }

    [Fact]
    public void MoveToTargetStandsWhenTheTargetIsGone()
    {
        Setup(walkSpeed: 0f, preyAt: new Vector3(0, 0, 30));
        var behave = Push<BehaveMoveToTarget>(EBehaviourCore.MOVE_TO_TARGET);
        _host.Step(3, STEP);
        // Kills the prey but leaves its id as the brain's best target, so the behaviour has to
        // notice by itself that the target no longer counts.
        _prey.TakeDamage(1000f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        _host.Step(2, STEP);
        Assert.Equal(BehaveMoveToTarget.STATE.MTT_STANDING, behave._stateCurrent);
        Assert.False(behave._pHasTarget);
    }

    // ---- move within range ----

    [Fact]
    public void MoveWithinRangeHoldsInItsBandAndStopsAtTheMiddleOnTheWayIn()
    {
        Setup(walkSpeed: 0f, preyAt: new Vector3(0, 0, 40));
        var behave = Push<BehaveMoveWithinRange>(EBehaviourCore.MOVE_WITHIN_RANGE);
        Assert.Equal(20f, behave._rangeMid);
        _host.Step(3, STEP);
        Assert.Equal(BehaveMoveWithinRange.STATE.MWR_MOVING_TOWARDS, behave._stateCurrent);
        Assert.Equal(new Vector3(0, 0, 40), _hunter.MoveOrders[^1].Position);
        // Coming in from 40 it still walks at 21 and stands at 19, so it stops at the middle, 20,
        // and not at the outer range. Once it stands, both 29 and 11 are accepted without a new
        // move.
        PlaceHunter(40f - 21f);
        _host.Step(1, STEP);
        Assert.Equal(BehaveMoveWithinRange.STATE.MWR_MOVING_TOWARDS, behave._stateCurrent);
        PlaceHunter(40f - 19f);
        _host.Step(1, STEP);
        Assert.Equal(BehaveMoveWithinRange.STATE.MWR_STANDING, behave._stateCurrent);
        foreach (var distance in new[] { 29f, 11f })
        {
            PlaceHunter(40f - distance);
            _host.Step(1, STEP);
            Assert.Equal(BehaveMoveWithinRange.STATE.MWR_STANDING, behave._stateCurrent);
        }
    }

    [Fact]
    public void MoveWithinRangeBacksOffToTheOuterRangeOnItsOwnSide()
    {
        Setup(walkSpeed: 0f, preyAt: new Vector3(0, 0, 8));
        var behave = Push<BehaveMoveWithinRange>(EBehaviourCore.MOVE_WITHIN_RANGE);
        _host.Step(3, STEP);
        Assert.Equal(BehaveMoveWithinRange.STATE.MWR_MOVING_AWAY, behave._stateCurrent);
        // The retreat point lies 30, the outer range, from the prey on the line through the
        // hunter: 8 - 30 = -22.
        Assert.Equal(new Vector3(0, 0, -22), _hunter.MoveOrders[^1].Position);
        // At z = -13 the distance is 21, past the middle of 20, so it stands before it has reached
        // the point it was ordered to.
        PlaceHunter(8f - 21f);
        _host.Step(1, STEP);
        Assert.Equal(BehaveMoveWithinRange.STATE.MWR_STANDING, behave._stateCurrent);
    }

    [Fact]
    public void APausedMovementBehaviourStopsAndStartsAgainFromUnset()
    {
        Setup(walkSpeed: 0f, preyAt: new Vector3(0, 0, 40));
        var behave = Push<BehaveMoveWithinRange>(EBehaviourCore.MOVE_WITHIN_RANGE);
        _host.Step(3, STEP);
        var stops = _hunter.Stops;
        var above = Push<BehaveMoveToPosition>(EBehaviourCore.MOVE_TO_POSIITON);
        // No step lies between the push and this check: pausing resets the state and stops the
        // actor within the push itself.
        Assert.Equal((BehaveMoveWithinRange.STATE.MWR_UNSET, stops + 1), (behave._stateCurrent, _hunter.Stops));
        _brain.PopBehaviour(EBehaviourCore.MOVE_TO_POSIITON, EBType.MOVE);
        // The resumed behaviour begins again from its unset state, so it has to pick its direction
        // anew from the distance of 40.
        _host.Step(3, STEP);
        Assert.Equal(BehaveMoveWithinRange.STATE.MWR_MOVING_TOWARDS, behave._stateCurrent);
        Assert.NotSame(behave, above);
    }

    // ---- return home ----

    [Fact]
    public void ReturnHomeWalksHomeThenRevertsTheMoveStackToItsDefault()
    {
        Setup(walkSpeed: 10f, preyAt: new Vector3(0, 0, 5), moveDefault: EBehaviourCore.MOVE_WITHIN_RANGE);
        _brain._pHomePosition = new Vector3(-1, 0, 0);
        var home = Push<BehaveReturnHome>(EBehaviourCore.RETURN_HOME);
        _host.Step(3, STEP);
        Assert.Equal(BehaveReturnHome.STATE.RH_MOVING, home._stateCurrent);
        _host.Step(20, STEP);
        // Looks for the order among others, since the default MOVE_WITHIN_RANGE can give orders of
        // its own before and after the walk home.
        Assert.Contains(_hunter.MoveOrders, o => o.Position == new Vector3(-1, 0, 0));
        Assert.Equal(EBehaviourCore.MOVE_WITHIN_RANGE, _brain.GetCurrentBehaviourFromType(EBType.MOVE));
        // Only the default is left. The revert doesn't just pop the top, and a null owner shows
        // that the finished behaviour was given back.
        Assert.Single(_brain._behaviour![(int)EBType.MOVE]);
        Assert.Null(home._pOwnerBrain);
    }

    [Fact]
    public void ReturnHomeCanReturnTheActorOnArrival()
    {
        Setup(walkSpeed: 10f);
        _brain._pHomePosition = new Vector3(1, 0, 0);
        Push<BehaveReturnHome>(EBehaviourCore.RETURN_HOME)._pDestroyOnArrival = true;
        // Home is 1 unit away and 20 steps at speed 10 allow for 4, so arrival falls well within
        // them.
        _host.Step(20, STEP);
        Assert.False(_hunter.IsAlive());
        Assert.False(_hunter._pIsInUse);
    }
}
