/*
 * Checks the behaviour stacks of a brain, one for each EBType, and the pool that supplies their
 * behaviours. The constructor makes the brain build JournalBehave objects for four kinds; each
 * records the calls it gets, such as init, pause, update and shutdown. Tests push, pop, replace or
 * revert, then compare the journals and the kind on top. The top of a stack runs while those
 * beneath are paused, and a popped behaviour goes back to the pool for reuse. The last tests cover
 * name lookup, the classes made by the base brain, and the reset of the shared state.
 */
using System.Numerics;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

/// <summary>
/// The pool and the list of behaviours are static. Test classes in one xUnit collection don't run
/// in parallel, so they can't disturb each other's shared state.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class BehaviourStackTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TestActor _actor;
    private readonly TestBrain _brain;
    private readonly ScriptedRandom _random = new(); // nothing here draws

    public BehaviourStackTests()
    {
        TestBrain? made = null;
        _actor = Spawn.Actor("a", Vector3.Zero, brain: b =>
        {
            made = b;
            // Each pass of the loop has its own kind variable, so each maker keeps the kind it was
            // registered for.
            foreach (var kind in new[] { EBehaviourCore.NO_CHANGE, EBehaviourCore.MOVE_TO_TARGET, EBehaviourCore.ATTACK_MELEE, EBehaviourCore.RETURN_HOME })
                b.Makers[kind] = () => new JournalBehave(kind);
        });
        _host.Step();
        _brain = made!;
    }

    public void Dispose()
    {
        _host.Dispose();
        _random.AssertNoProblems();
    }

    /// <summary>
    /// For pushes that must succeed: IsType fails on null. Tests that expect a null answer call
    /// PushBehaviour on the brain directly.
    /// </summary>
    private JournalBehave Push(EBehaviourCore kind, EBType type, bool replace = false) =>
        Assert.IsType<JournalBehave>(_brain.PushBehaviour(kind, type, replace));

    [Fact]
    public void APushPausesTheTopAndFinishingThePushedOneResumesIt()
    {
        var below = Push(EBehaviourCore.NO_CHANGE, EBType.MOVE);
        var above = Push(EBehaviourCore.MOVE_TO_TARGET, EBType.MOVE);
        Assert.True(below._paused);
        Assert.Equal(new[] { "init", "pause" }, below.Journal);
        Assert.Equal((EBType.MOVE, EBehaviourCore.MOVE_TO_TARGET), (above._pBType, _brain.GetCurrentBehaviourFromType(EBType.MOVE)));
        Assert.Same(above, _brain._pMoveBehaviour);

        _host.Step();
        Assert.Contains("update", above.Journal);
        Assert.DoesNotContain("update", below.Journal); // only the top runs

        // Finishing takes effect at once, without a step: the pushed behaviour leaves the stack
        // and the one beneath is resumed.
        above.Finish();
        Assert.False(below._paused);
        Assert.Equal("unpause", below.Journal[^1]);
        Assert.Equal(EBehaviourCore.NO_CHANGE, _brain.GetCurrentBehaviourFromType(EBType.MOVE));
        // NUM_BTYPE marks a behaviour that is on no stack.
        Assert.Equal((EBType.NUM_BTYPE, false), (above._pBType, above._paused));
    }

    [Fact]
    public void AKindAlreadyOnTopOfAnyStackIsRefusedAndLogged()
    {
        using var log = new LogCapture();
        Push(EBehaviourCore.MOVE_TO_TARGET, EBType.MOVE);
        // The kind is on top of MOVE and is asked for on ATTACK, so the check has to look beyond
        // the stack named in the call.
        Assert.Null(_brain.PushBehaviour(EBehaviourCore.MOVE_TO_TARGET, EBType.ATTACK, false));
        // The message gives the kind as a number, 5 for MOVE_TO_TARGET, but the stack by name. A
        // change in the order of the enum would change this text.
        Assert.Contains("BrainActorBase::PushBehaviour - Behaviour not added because we already have one of that kind running. Behaviour Requested: 5, Type Requested: ATTACK, Type Already Running: MOVE",
            log.Texts(LogLevel.Info));
        Assert.Equal(EBehaviourCore.NONE, _brain.GetCurrentBehaviourFromType(EBType.ATTACK));
    }

    [Fact]
    public void APushWithoutAStackIsRefusedWithAWarning()
    {
        using var log = new LogCapture();
        // NUM_BTYPE is the count of stacks and not a stack, so there is nowhere to push.
        Assert.Null(_brain.PushBehaviour(EBehaviourCore.MOVE_TO_TARGET, EBType.NUM_BTYPE, false));
        Assert.Contains("BrainActorBase::PushBehaviour - not type was specified so we dont know which list to add the new behaviour to, nothing will be done. behaviour: 5",
            log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void ReplacingPopsTheTopFirstAndTheKindsNoneAndUseDefaultEmptyAndRevert()
    {
        var first = Push(EBehaviourCore.NO_CHANGE, EBType.MISC);
        var second = Push(EBehaviourCore.MOVE_TO_TARGET, EBType.MISC, replace: true);
        Assert.Equal(new[] { "init", "shutdown", "shutdown" }, first.Journal); // popped: shut down by the brain, then by the pool
        Assert.False(second._paused);

        Push(EBehaviourCore.ATTACK_MELEE, EBType.MISC);
        // NONE clears the whole stack, not just its top. The answer is null although the call did
        // its work, so null alone doesn't mean a refusal.
        Assert.Null(_brain.PushBehaviour(EBehaviourCore.NONE, EBType.MISC, false));
        Assert.Equal(EBehaviourCore.NONE, _brain.GetCurrentBehaviourFromType(EBType.MISC));
        Assert.DoesNotContain("unpause", second.Journal); // emptying resumes nothing

        _brain.Defaults[(int)EBType.MISC] = EBehaviourCore.RETURN_HOME;
        // Defaults are looked up by this call; a changed entry needs it before USE_DEFAULT or a
        // revert can go by it.
        _brain.LookUpDefaultBehaviours();
        // The default is pushed, yet the answer is null here too, so the new top has to be read
        // from the stack.
        Assert.Null(_brain.PushBehaviour(EBehaviourCore.USE_DEFAULT, EBType.MISC, false));
        Assert.Equal(EBehaviourCore.RETURN_HOME, _brain.GetCurrentBehaviourFromType(EBType.MISC));
    }

    [Fact]
    public void RevertingAStackWhoseTopIsItsDefaultKeepsThatObjectAndWhatLiesBeneath()
    {
        _brain.Defaults[(int)EBType.ROOT] = EBehaviourCore.MOVE_TO_TARGET;
        _brain.LookUpDefaultBehaviours();
        Push(EBehaviourCore.NO_CHANGE, EBType.ROOT);
        var top = Push(EBehaviourCore.MOVE_TO_TARGET, EBType.ROOT);
        // NUM_BTYPE names no single stack here and the revert still covers ROOT. Its top is
        // already the default, so nothing is popped.
        _brain.RevertToDefaultBehaviours(EBType.NUM_BTYPE);
        // Index 0 is the top of a stack.
        Assert.Same(top, _brain._behaviour![(int)EBType.ROOT][0]);
        Assert.Equal(2, _brain._behaviour[(int)EBType.ROOT].Count);

        _brain.Defaults[(int)EBType.ROOT] = EBehaviourCore.ATTACK_MELEE;
        _brain.LookUpDefaultBehaviours();
        // Now the top is no longer the default, so both entries go and one new default takes their
        // place.
        _brain.RevertToDefaultBehaviours(EBType.ROOT);
        Assert.Single(_brain._behaviour[(int)EBType.ROOT]);
        Assert.Equal(EBehaviourCore.ATTACK_MELEE, _brain.GetCurrentBehaviourFromType(EBType.ROOT));
    }

    [Fact]
    public void AFreedBehaviourIsHandedOutAgainWithItsId()
    {
        var first = Push(EBehaviourCore.MOVE_TO_TARGET, EBType.MOVE);
        var id = first._pIdBehave;
        _brain.PopBehaviour(EBehaviourCore.MOVE_TO_TARGET, EBType.MOVE);
        // A behaviour waiting in the pool has no owner; the next push sets it again.
        Assert.Null(first._pOwnerBrain);
        // Pushed onto another stack than before, which shows that pooled objects are kept by kind
        // and aren't tied to a stack.
        var again = Push(EBehaviourCore.MOVE_TO_TARGET, EBType.ATTACK);
        Assert.Same(first, again);
        Assert.Equal(id, again._pIdBehave);
        Assert.Same(_brain, again._pOwnerBrain);
        // One entry after two pushes: the second reused the object and made no new one.
        Assert.Single(BehavePool._pInstance._behaves[EBehaviourCore.MOVE_TO_TARGET]);
        Assert.Contains(first, BehaveBase._pListBehaves);
    }

    [Fact]
    public void APushThePoolCannotServeResumesTheTopItPaused()
    {
        using var log = new LogCapture();
        var below = Push(EBehaviourCore.NO_CHANGE, EBType.MOVE);
        Assert.Null(_brain.PushBehaviour(EBehaviourCore.NUM_BEHAVIOURS, EBType.MOVE, false));
        Assert.False(below._paused);
        // The top is paused before the pool is asked. When no behaviour comes back it has to be
        // resumed, or the stack would be left with a paused top that never runs.
        Assert.Equal(new[] { "init", "pause", "unpause" }, below.Journal);
        Assert.Contains("BrainActorBase::CreateBehaviour - ERROR, unknown Behaviour type: 12", log.Texts(LogLevel.Error));
        Assert.Contains(BehavePool.SETUP_ISSUE, log.Texts(LogLevel.Warning));
        _host.Step();
        Assert.Contains("update", below.Journal);
    }

    [Fact]
    public void PushingAnObjectTakesThePlaceOfTheSameKindOnAnyStack()
    {
        var old = Push(EBehaviourCore.MOVE_TO_TARGET, EBType.ATTACK);
        var fresh = new JournalBehave(EBehaviourCore.MOVE_TO_TARGET);
        // Pushing an object differs from pushing a kind: the same kind on top of ATTACK doesn't
        // refuse it but is shut down and removed, even though the new one goes to MOVE.
        Assert.Same(fresh, _brain.PushBehaviour(fresh, EBType.MOVE, false));
        Assert.Equal(EBehaviourCore.NONE, _brain.GetCurrentBehaviourFromType(EBType.ATTACK));
        Assert.Contains("shutdown", old.Journal);
        Assert.Equal((EBType.MOVE, EAllegiance.ENEMY), (fresh._pBType, fresh._ownerAllegiance));
        Assert.Equal(new[] { "init" }, fresh.Journal);
        Assert.Null(_brain.PushBehaviour((BehaveBase?)null, EBType.MOVE, false));
    }

    [Fact]
    public void EveryStacksTopRunsEachStepAndAllStopAtTheOwnersDeath()
    {
        var order = new List<string>();
        // Puts a different kind on each of stacks 0 to 3, since a kind already on top of one stack
        // would be refused on the next.
        var behaves = new[] { EBehaviourCore.NO_CHANGE, EBehaviourCore.MOVE_TO_TARGET, EBehaviourCore.ATTACK_MELEE, EBehaviourCore.RETURN_HOME }
            .Select((kind, i) => Push(kind, (EBType)i)).ToArray();
        _host.Step(1, 0.02f); // one fixed step, one frame
        foreach (var b in behaves) Assert.Equal(new[] { "init", "fixed", "update", "late" }, b.Journal);

        _actor.TakeDamage(1000f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        // No step is taken after the damage, so death shuts the behaviours down and empties the
        // stacks within TakeDamage itself.
        foreach (var b in behaves) Assert.Equal("shutdown", b.Journal[^1]);
        Assert.All(Enumerable.Range(0, 4), t => Assert.Equal(EBehaviourCore.NONE, _brain.GetCurrentBehaviourFromType((EBType)t)));
    }

    [Fact]
    public void APausedBehaviourOrOneWithoutALiveOwnerDoesNotRun()
    {
        var behave = Push(EBehaviourCore.NO_CHANGE, EBType.MOVE);
        Assert.True(behave._pShouldUpdate);
        behave._paused = true;
        Assert.False(behave._pShouldUpdate);
        // Lifts the pause again, so that the inactive scene object is the only reason left for the
        // next answer.
        behave._paused = false;
        _actor.SceneObject.SetActive(false);
        Assert.False(behave._pShouldUpdate);
        Assert.False(new JournalBehave(EBehaviourCore.NO_CHANGE)._pHasOwner);
    }

    [Theory]
    [InlineData("RETURN_HOME", EBehaviourCore.RETURN_HOME, false)]
    [InlineData("MOVE_TO_POSIITON", EBehaviourCore.MOVE_TO_POSIITON, false)]
    [InlineData("VCS_TRAVERS_LINK_WAIT_ON_THREAT", EBehaviourCore.VCS_TRAVERS_LINK_WAIT_ON_THREAT, false)]
    [InlineData("return_home", EBehaviourCore.NONE, true)]
    [InlineData("NONE", EBehaviourCore.NONE, true)]
    [InlineData("USE_DEFAULT", EBehaviourCore.NONE, true)]
    [InlineData("MOVE_TO_POSITION", EBehaviourCore.NONE, true)]
    public void BehaviourNamesAreReadExactly(string name, EBehaviourCore expected, bool warned)
    {
        // The match is case-sensitive and uses the enum's own spelling, so MOVE_TO_POSIITON is
        // found and MOVE_TO_POSITION isn't. NONE and USE_DEFAULT are enum members but count as not
        // found: they give NONE with a warning. The warning is what tells a failed lookup apart.
        using var log = new LogCapture();
        Assert.Equal(expected, _brain.GetBehaviourEnumFromNameString(name));
        Assert.Equal(warned, log.Texts(LogLevel.Warning).Contains("BrainActorBase::GetBehaviourEnumFromNameString - enum entry not found: " + name));
    }

    [Theory]
    [InlineData(EBehaviourCore.ATTACK_RANGED, typeof(BehaveAttackRanged))]
    [InlineData(EBehaviourCore.MOVE_WITHIN_RANGE, typeof(BehaveMoveWithinRange))]
    [InlineData(EBehaviourCore.MOVE_TO_TARGET, typeof(BehaveMoveToTarget))]
    [InlineData(EBehaviourCore.ATTACK_MELEE, typeof(BehaveAttackMelee))]
    [InlineData(EBehaviourCore.MOVE_TO_POSIITON, typeof(BehaveMoveToPosition))]
    [InlineData(EBehaviourCore.VCS_AT_NODE_DEFAULT, typeof(VCSBehaveAtNodeDefault))]
    [InlineData(EBehaviourCore.VCS_TRAVERS_LINK_DEFAULT, typeof(VCSBehaveTraverseLinkDefault))]
    [InlineData(EBehaviourCore.VCS_TRAVERS_LINK_WAIT_ON_THREAT, typeof(VCSBehaveTraverseLinkWaitOnThreat))]
    [InlineData(EBehaviourCore.RETURN_HOME, typeof(BehaveReturnHome))]
    public void TheBaseBrainMakesTheClassOfEachKind(EBehaviourCore kind, Type type)
    {
        // Making a behaviour needs no actor, so a brain built with null is enough.
        new BrainActorBase(null).CreateBehaviour(kind, out var made);
        Assert.IsType(type, made);
        Assert.Equal(kind, made!._pBehaviourType);
    }

    [Fact]
    public void ThePoolWithoutABrainOrForAKindItNeverMadeAnswersNothing()
    {
        using var log = new LogCapture();
        BehavePool._pInstance.GetBehaviour(EBehaviourCore.RETURN_HOME, out var none, null);
        Assert.Null(none);
        Assert.Contains(BehavePool.SETUP_ISSUE, log.Texts(LogLevel.Warning));
        BehavePool._pInstance.FreeBehaviour(EBehaviourCore.VCS_AT_NODE_DEFAULT, 12345); // never made: ignored
        // USE_DEFAULT is an instruction to the brain and has no class of its own, so the pool
        // gives null even with a valid brain.
        BehavePool._pInstance.GetBehaviour(EBehaviourCore.USE_DEFAULT, out var useDefault, _brain);
        Assert.Null(useDefault);
    }

    [Fact]
    public void AResetClearsThePoolAndTheBehaviourList()
    {
        // Fills both collections first, so that finding them empty after the reset proves
        // something.
        Push(EBehaviourCore.MOVE_TO_TARGET, EBType.MOVE);
        Assert.NotEmpty(BehaveBase._pListBehaves);
        ProcessState.Reset();
        Assert.Empty(BehaveBase._pListBehaves);
        Assert.Empty(BehavePool._pInstance._behaves);
    }
}
