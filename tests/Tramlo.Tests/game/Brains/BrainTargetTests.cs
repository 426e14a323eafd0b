/*
 * Checks how a brain turns a target id into a measured target record, and how target and movement
 * then drive its actor. Actors are spawned at known positions, a host step runs, the test writes
 * _pIdActorBestTarget, and after further steps it reads _pTargetInfo or the recorded MoveOrders.
 * The brains Spawn.Actor makes here use HandSetKnowledge, so the target stays the one the test
 * names. The length and number of steps matter, because lookup, measuring and velocity happen at
 * different points of a frame.
 */
using System.Numerics;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

[Collection(StaticsCollection.Name)]
public sealed class BrainTargetTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly ScriptedRandom _random = new(); // nothing here draws

    /// <summary>
    /// The host is disposed first, so the check on random draws covers its shutdown too.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _random.AssertNoProblems();
    }

    [Fact]
    public void AnActorTakesItsBrainsAllegianceAndIsNeutralWithoutOne()
    {
        var player = Spawn.Actor("p", Vector3.Zero, EAllegiance.PLAYER);
        // Spawn.Make sets no MakeBrain, so the actor's brain is null and its allegiance has
        // nothing to come from.
        var plain = Spawn.Make<TestActor>("n", Vector3.Zero);
        _host.Step();
        Assert.Equal(EAllegiance.PLAYER, player._pAllegiance);
        Assert.Equal(EAllegiance.NEUTRAL, plain._pAllegiance);
        Assert.False(plain._pHasTarget);
        Assert.False(plain._pHasTargetValid);
    }

    [Fact]
    public void ANewTargetIsMeasuredAtOnceFromTheLookOrigin()
    {
        var hunter = Spawn.Actor("hunter", Vector3.Zero, EAllegiance.ENEMY);
        var prey = Spawn.Actor("prey", new Vector3(3, 0, 4), EAllegiance.PLAYER);
        _host.Step();
        var brain = hunter._pBrain!;
        Assert.False(brain._pHasTarget);
        brain._pIdActorBestTarget = prey._pIdActor;
        _host.Step(1, 0.01f); // a frame without a fixed step: the record is filled when the target appears
        var info = brain._pTargetInfo;
        Assert.True(brain._pHasTarget && brain._pHasTargetValid && hunter._pHasTarget);
        Assert.Same(prey, info._actorTarget);
        // The offset (3, 0, 4) has length 5, which makes the direction (3/5, 0, 4/5).
        Assert.Equal(5f, info._distToTarget, 4);
        Assert.Equal(new Vector3(0.6f, 0, 0.8f), info._dirToTarget);
        Assert.Equal(new Vector3(3, 0, 4), info._positionFloor);
    }

    [Fact]
    public void TheRecordFollowsTheTargetEachFixedStepAndFlattensTheDirection()
    {
        var hunter = Spawn.Actor("hunter", Vector3.Zero, EAllegiance.ENEMY);
        var prey = Spawn.Actor("prey", new Vector3(0, 0, 10), EAllegiance.PLAYER);
        _host.Step();
        hunter._pBrain!._pIdActorBestTarget = prey._pIdActor;
        _host.Step(1, 0.02f);
        // Lifting the prey by 10 makes the distance the root of 10² + 10², about 14.14. The flat
        // direction drops the height and stays (0, 0, 1), while the movement direction is straight
        // up.
        prey._pPosition = new Vector3(0, 10, 10);
        _host.Step(1, 0.02f); // its velocity is measured late in this frame, after the fixed step
        _host.Step(1, 0.02f);
        var info = hunter._pBrain._pTargetInfo;
        Assert.Equal(MathF.Sqrt(200f), info._distToTarget, 3);
        Assert.Equal(new Vector3(0, 0, 1), info._dirToTargetFlat);
        Assert.True(info._speed > 0f);
        Assert.Equal(new Vector3(0, 1, 0), info._moveDir);
    }

    [Fact]
    public void ATargetThatDiesOrGoesIsDroppedWithItsRecord()
    {
        var hunter = Spawn.Actor("hunter", Vector3.Zero, EAllegiance.ENEMY);
        var prey = Spawn.Actor("prey", new Vector3(0, 0, 10), EAllegiance.PLAYER);
        _host.Step();
        var brain = hunter._pBrain!;
        brain._pIdActorBestTarget = prey._pIdActor;
        _host.Step();
        prey.TakeDamage(1000f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        _host.Step();
        // -1 is the id that stands for no target; the brain resets it itself once the prey is
        // dead.
        Assert.Equal(-1, brain._pIdActorBestTarget);
        Assert.False(brain._pHasTarget);
        Assert.Null(brain._pTargetInfo._actorTarget);
        Assert.Equal(0f, brain._pTargetInfo._distToTarget);
    }

    [Fact]
    public void AnotherTargetIdDropsTheRecordOfTheOldTarget()
    {
        var hunter = Spawn.Actor("hunter", Vector3.Zero, EAllegiance.ENEMY);
        var first = Spawn.Actor("first", new Vector3(0, 0, 10), EAllegiance.PLAYER);
        var second = Spawn.Actor("second", new Vector3(0, 0, 20), EAllegiance.PLAYER);
        _host.Step();
        var brain = hunter._pBrain!;
        brain._pIdActorBestTarget = first._pIdActor;
        _host.Step();
        brain._pIdActorBestTarget = first._pIdActor; // the same one: kept
        Assert.Same(first, brain._pTargetInfo._actorTarget);
        // The setter clears the record as soon as the id differs, so the next assertion holds
        // before another frame runs. A stale distance is thus not readable under the new id.
        brain._pIdActorBestTarget = second._pIdActor;
        Assert.Null(brain._pTargetInfo._actorTarget);
        _host.Step(1, 0.02f); // looked up in this frame's tick
        _host.Step(1, 0.02f); // measured in the next fixed step (it had a target before, so not at once)
        Assert.Equal(20f, brain._pTargetInfo._distToTarget, 4);
    }

    [Theory]
    [InlineData(EAllegiance.ENEMY, true)]
    [InlineData(EAllegiance.PLAYER, true)]
    [InlineData(EAllegiance.NEUTRAL, false)]
    public void TargetingBehavioursRunOnlyForABrainThatTakesASide(EAllegiance side, bool runs)
    {
        // The default is set inside the brain factory, before the brain is handed to the actor, so
        // it is in place when LookUpDefaultBehaviours copies Defaults. The prey is put on an
        // opposing side, leaving the hunter's own side as what decides.
        var hunter = Spawn.Actor("hunter", Vector3.Zero, side, b => b.Defaults[(int)EBType.MOVE] = EBehaviourCore.MOVE_TO_TARGET);
        var prey = Spawn.Actor("prey", new Vector3(0, 0, 30), side == EAllegiance.PLAYER ? EAllegiance.ENEMY : EAllegiance.PLAYER);
        _host.Step();
        hunter._pBrain!._pIdActorBestTarget = prey._pIdActor;
        _host.Step(3, 0.02f);
        // WalkSpeed is 0, so the hunter stands still and only the orders it was given count.
        Assert.Equal(runs, hunter.MoveOrders.Count > 0);
    }

    [Fact]
    public void WhileMovingTheActorFacesTheWayItGoes()
    {
        var walker = Spawn.Actor("w", Vector3.Zero);
        _host.Step(1, 0.1f);
        // Velocity comes from the change of position between frames, so placing the actor one unit
        // along -x is enough to make it count as moving.
        walker._pPosition = new Vector3(-1, 0, 0);
        _host.Step(1, 0.1f); // velocity measured late in this frame
        Assert.Equal(1f, walker._pBrain!._pSpeedNormalised);
        _host.Step(1, 0.1f); // the brain turns the actor in the next
        // The facing has gone through a rotation, so it is compared with a tolerance, not exactly.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), walker._pForward) < 1e-4f);
    }

    [Fact]
    public void AMoveOrderSetsTheDestinationAndArrivalIsMeasuredAtOnce()
    {
        var walker = Spawn.Actor("w", Vector3.Zero);
        _host.Step(1, 0.02f);
        var brain = walker._pBrain!;
        brain._pArrivalRange = 0.5f;
        Assert.True(brain._pIsAtCurrentDestination); // standing on its destination, the origin
        // The walker stays at the origin, 10 units away with an arrival range of 0.5, so the
        // arrival flag has to turn false within this call, without a step.
        brain.IssueMoveOrder(new Vector3(10, 0, 0), 1f);
        Assert.Equal(new Vector3(10, 0, 0), brain._pDestinationPos);
        Assert.False(brain._pIsAtCurrentDestination);
        Assert.Equal(new[] { (new Vector3(10, 0, 0), 1f) }, walker.MoveOrders);

        walker.TakeDamage(1000f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        brain.IssueMoveOrder(new Vector3(20, 0, 0), 1f); // a dead actor takes no orders
        // The count is still one, so the order to (20, 0, 0) did not reach the actor.
        Assert.Single(walker.MoveOrders);
    }
}
