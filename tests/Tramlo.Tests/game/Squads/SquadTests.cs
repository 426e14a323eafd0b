/*
 * Exercises a squad's membership, damage handling, nearest-member queries, visibility flags and
 * sharing out of targets, using test actors in a headless host. A typical test creates a squad,
 * adds members, steps the host, and then calls the squad directly; for targeting, Threat builds
 * what a member knows and Ask passes it to IssueBestTargetFromCollection. The answers are checked
 * against actor ids, where -1 means none, and against the squad's own member and target tables.
 * Time matters in two ways: a step refreshes flags and drops stale entries, and a member holds a
 * newly chosen target for 1.5 s before it may switch.
 */
using System.Numerics;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

[Collection(StaticsCollection.Name)]
public sealed class SquadTests : IDisposable
{
    /// <summary>
    /// Seconds per step, so 50 steps are 1 s and the 1.5 s a target is held end at about step 75.
    /// </summary>
    private const float STEP = 0.02f;
    private readonly HeadlessHost _host = new();
    private readonly ScriptedRandom _random = new(); // the members' brains keep their targets by hand: nothing draws

    public void Dispose()
    {
        _host.Dispose();
        // Checked after the host is disposed, so whatever the shutdown does with the random source
        // is covered too. xUnit disposes after each test, which pins a problem on the test that
        // caused it.
        _random.AssertNoProblems();
    }

    private static TestSquad Squad(Action<TestSquad>? configure = null) => Spawn.Make("squad", Vector3.Zero, configure);

    /// <summary>
    /// Joins through AddMember and not through _initialSquad, so the actor belongs to the squad at
    /// once, without waiting for a step.
    /// </summary>
    private static TestActor Member(TestSquad squad, string name, Vector3 at)
    {
        var actor = Spawn.Actor(name, at);
        squad.AddMember(actor);
        return actor;
    }

    /// <summary>A known threat of an actor with a score, as a member's knowledge system would hand it over.</summary>
    private static Knowledge Threat(ActorBase actor, float score)
    {
        var knowledge = new Knowledge(KnowledgeSystemBase.GetNewKnowledgeId(), -1);
        // Reset comes before the two assignments, so it cannot wipe the target and score set here.
        knowledge.Reset();
        knowledge._idActorTarget = actor._pIdActor;
        knowledge._threatValue = score;
        return knowledge;
    }

    /// <summary>
    /// Returns the id of the target the squad gives this member, or -1. The threats reach the squad
    /// in the order written, and the tests list the strongest first. The local list exists because
    /// the squad takes it by ref; what it holds afterwards is ignored.
    /// </summary>
    private static int Ask(SquadBase squad, ActorBase member, params Knowledge[] known)
    {
        List<Knowledge>? list = known.ToList();
        return squad.IssueBestTargetFromCollection(ref list, member._pIdActor);
    }

    [Fact]
    public void AMemberIsAddedDamagedKilledAndRemovedWithTheSquadsReactions()
    {
        var squad = Squad(s =>
        {
            s.MemberRule = a => a.Name != "outsider";
            s.DamageScale = 0.5f;
        });
        var first = Spawn.Actor("first", new Vector3(1, 0, 0));
        var second = Spawn.Actor("second", new Vector3(2, 0, 0));
        var outsider = Spawn.Actor("outsider", Vector3.Zero);
        _host.Step();

        squad.AddMember(first);
        squad.AddMember(first); // once only
        squad.AddMember(second);
        squad.AddMember(outsider); // the squad's rule refuses it
        squad.AddMember(null);
        Assert.Equal(2, squad._pNumMembers);
        Assert.Equal(2, squad._pNumMembersTotal);
        Assert.True(squad._pHasMembers && squad.IsMemberOfSquad(first._pIdActor) && !squad.IsMemberOfSquad(outsider._pIdActor));
        Assert.Same(squad, first._pSquad);
        Assert.True(first._pIsMemberOfSquad);
        Assert.Null(outsider._pSquad);

        first.TakeDamage(40f, Vector3.Zero, Vector3.UnitY, -1, false, 0); // the squad halves it
        // 40 * 0.5 = 20 off a health of 100.
        Assert.Equal(80f, first._pHealth);
        // The squad's reaction is told the full 40, before its own scale is applied.
        Assert.Equal("damage " + first._pIdActor + ": 40", squad.Journal[0]);

        // Even halved, 250 exceeds the 80 health left, and the death alone must take the actor out
        // of the squad, with no call to RemoveMember.
        first.TakeDamage(500f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        Assert.Contains("death " + first._pIdActor, squad.Journal);
        Assert.False(squad.IsMemberOfSquad(first._pIdActor));
        Assert.Null(first._pSquad);
        Assert.Equal(1, squad._pNumMembers);

        squad.RemoveMember(second._pIdActor, false);
        Assert.Equal(0, squad._pNumMembers);
        Assert.False(squad._pHasMembers);
        Assert.True(second._pIsAlive); // let go, not killed
        Assert.Null(second._pSquad);
        squad.RemoveMember(second._pIdActor, true); // no member any more: nothing happens
        Assert.Empty(second.Journal);

        // Both entries are kept for reuse, the one freed by a death and the one freed by a
        // removal.
        Assert.Equal(2, squad._membersUnused.Count);
        squad.AddMember(second); // a free entry is reused
        Assert.Single(squad._membersUnused);
        squad.RemoveMember(second._pIdActor, true); // freed as well: dies quietly
        Assert.Equal(new[] { "death (quiet)" }, second.Journal);
        // A member removed with the kill flag dies outside the squad, so the squad's death
        // reaction must not run for it.
        Assert.DoesNotContain("death " + second._pIdActor, squad.Journal);
    }

    [Fact]
    public void AnActorJoinsItsInitialSquadAtStartAndIsInOneSquadAtATime()
    {
        var home = Squad();
        var other = Squad();
        var actor = Spawn.Actor("a", Vector3.Zero, configure: a => a._initialSquad = home);
        _host.Step();
        Assert.True(home.IsMemberOfSquad(actor._pIdActor));

        // Joining a second squad has to undo the first membership on both sides: the actor's
        // reference and the old squad's table.
        other.AddMember(actor);
        Assert.False(home.IsMemberOfSquad(actor._pIdActor));
        Assert.Equal(0, home._pNumMembersTotal);
        Assert.True(other.IsMemberOfSquad(actor._pIdActor));
        Assert.Same(other, actor._pSquad);

        actor._pSquad = null; // letting go through the actor takes it out of the squad
        Assert.False(other.IsMemberOfSquad(actor._pIdActor));
        Assert.Equal(0, other._pNumMembersTotal);
    }

    [Fact]
    public void AChildActorCountsInTheTotalOnlyAndIsNeitherNearestNorDamagedByTheSquad()
    {
        var squad = Squad();
        _random.Fractions(0f, 0f); // the turret's own brain perceives, and draws its phases
        var body = Spawn.Actor("body", new Vector3(10, 0, 0));
        // The turret is parented to the body and is an ActorChild, the kind of member that the
        // total includes and the plain count leaves out.
        var turret = Spawn.Make<ActorChild>("turret", Vector3.Zero, null, body.SceneObject);
        _host.Step();
        squad.AddMember(body);
        squad.AddMember(turret);
        Assert.Equal(2, squad._pNumMembersTotal);
        Assert.Equal(1, squad._pNumMembers);

        // The turret stands at the origin, right at the point asked about, and is still not the nearest.
        turret._pPosition = Vector3.Zero;
        Assert.Equal(body._pIdActor, squad.GetNearestSquadMember(Vector3.Zero, -1));

        squad.DamageAllMembers(30f, 3);
        // 100 - 30 = 70, with no scaling configured for this squad.
        Assert.Equal(70f, body._pHealth);
        Assert.Single(squad.Journal); // only the body took damage
    }

    [Fact]
    public void TheNearestMemberQueriesSkipTheIgnoredIdAndAnswerNothingWithoutMembers()
    {
        var squad = Squad();
        var reference = new Vector3(0, 0, 1);
        Assert.Equal(-1, squad.GetNearestSquadMember(reference, -1));
        // A distance of 0 is also the answer of an empty squad, so a caller has to look at the id,
        // here -1, to tell it from a member standing on the spot.
        Assert.Equal(0f, squad.GetDistanceToNearestSquadMember(reference, out var none, -1));
        Assert.Equal(-1, none);
        Assert.Equal(Vector3.Zero, squad.GetVectorToNearestSquadMember(reference, out _, -1));

        var near = Member(squad, "near", new Vector3(0, 0, 4));
        var far = Member(squad, "far", new Vector3(0, 0, 9));
        _host.Step();
        Assert.Equal(near._pIdActor, squad.GetNearestSquadMember(reference, -1));
        Assert.Equal(far._pIdActor, squad.GetNearestSquadMember(reference, near._pIdActor));
        Assert.Equal(new Vector3(0, 0, 9), squad.GetNearestSquadMemberPosition(reference, near._pIdActor));
        // The reference lies at z = 1, so the member at z = 4 is 3 away and the one at z = 9 is 8
        // away.
        Assert.Equal(3f, squad.GetDistanceToNearestSquadMember(reference, out var id, -1));
        Assert.Equal(near._pIdActor, id);
        // The vector runs from the reference to the member, 9 - 1 = 8 along z, and the out id
        // names the member it leads to.
        Assert.Equal(new Vector3(0, 0, 8), squad.GetVectorToNearestSquadMember(reference, out id, near._pIdActor));
        Assert.Equal(far._pIdActor, id);

        // Indexes start at 0 in the order of joining; one outside the range gives null and does
        // not throw.
        squad.GetMemberActorByIndex(1, out var second);
        Assert.Same(far, second);
        squad.GetMemberActorByIndex(2, out var beyond);
        squad.GetMemberActorByIndex(-1, out var before);
        Assert.Null(beyond);
        Assert.Null(before);
    }

    /// <summary>
    /// With a single member, "any" and "all" must agree. The middle row shows that a partly visible
    /// member sets the part flags and leaves the full flags clear.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, true, true)]
    [InlineData(true, false, true, false, true, false)]
    [InlineData(false, false, false, false, false, false)]
    public void ASquadOfOneReportsWhetherItsMemberIsOnScreen(bool part, bool full, bool anyPart, bool anyFull, bool allPart, bool allFull)
    {
        var squad = Squad();
        var member = Member(squad, "m", new Vector3(1, 0, 0));
        member._isInCameraViewPart = part;
        member._isInCameraViewFull = full;
        // The squad's flags are gathered from its members during a step, so they are read only
        // after one.
        _host.Step(1, STEP);
        Assert.Equal((anyPart, anyFull, allPart, allFull),
            (squad._pAnyMembersVisiblePart, squad._pAnyMembersVisibleFull, squad._pAllMembersVisiblePart, squad._pAllMembersVisibleFull));
    }

    [Fact]
    public void OneMemberOffScreenClearsTheAllFlagsButNotTheAnyFlags()
    {
        var squad = Squad();
        Member(squad, "on", new Vector3(1, 0, 0));
        var off = Member(squad, "off", new Vector3(2, 0, 0));
        // The other member keeps its defaults, which count as fully on screen; the "any" flags
        // below depend on that.
        off._isInCameraViewPart = off._isInCameraViewFull = false;
        _host.Step(1, STEP);
        Assert.True(squad._pAnyMembersVisiblePart && squad._pAnyMembersVisibleFull);
        Assert.False(squad._pAllMembersVisiblePart || squad._pAllMembersVisibleFull);
    }

    [Fact]
    public void WithOneTargeterPerTargetTheFirstMemberGetsTheThreatAndTheSecondNone()
    {
        var squad = Squad(s => s._maxTargetersPerTarget = 1);
        var a = Member(squad, "a", new Vector3(1, 0, 0));
        var b = Member(squad, "b", new Vector3(2, 0, 0));
        var prey = Spawn.Actor("prey", new Vector3(0, 0, 10), EAllegiance.PLAYER);
        _host.Step();

        Assert.Equal(prey._pIdActor, Ask(squad, a, Threat(prey, 250f)));
        // The single place on the prey is held by the first member, and with no other threat to
        // offer the squad answers -1.
        Assert.Equal(-1, Ask(squad, b, Threat(prey, 250f)));
        Assert.Equal(prey._pIdActor, squad.IsMemberTargeting(a._pIdActor));
        Assert.Equal(-1, squad.IsMemberTargeting(b._pIdActor));
        Assert.Equal(1, squad._targets[prey._pIdActor]._numTargeters);
        Assert.Equal(prey._pIdActor, Ask(squad, a, Threat(prey, 260f))); // its own: kept
        Assert.Equal(1, squad._targets[prey._pIdActor]._numTargeters);
    }

    [Fact]
    public void WithANegativeLimitEveryMemberMayTargetTheSameActor()
    {
        var squad = Squad(s => s._pMaxTargetersPerTarget = -1);
        var members = Enumerable.Range(0, 4).Select(i => Member(squad, "m" + i, new Vector3(i + 1, 0, 0))).ToList();
        var prey = Spawn.Actor("prey", new Vector3(0, 0, 10), EAllegiance.PLAYER);
        _host.Step();
        // The limit was set to -1 while the squad was still empty, yet it reads 4 now: a negative
        // limit stands for the current number of members.
        Assert.Equal(4, squad._pMaxTargetersPerTarget);
        Assert.All(members, m => Assert.Equal(prey._pIdActor, Ask(squad, m, Threat(prey, 200f))));
        Assert.Equal(4, squad._targets[prey._pIdActor]._numTargeters);
        Assert.False(squad.CanBeTargeted(prey._pIdActor, -1)); // full now
    }

    [Fact]
    public void MembersSharingAFullTargetKeepItWhenTheyAskAgainLater()
    {
        // The limit works out to 2 here, so both members together fill the target. A check that
        // counted the asking member as a newcomer would turn it away from its own target.
        var squad = Squad(s => s._maxTargetersPerTarget = -1);
        var a = Member(squad, "a", new Vector3(1, 0, 0));
        var b = Member(squad, "b", new Vector3(2, 0, 0));
        var prey = Spawn.Actor("prey", new Vector3(0, 0, 10), EAllegiance.PLAYER);
        _host.Step();
        Assert.Equal(prey._pIdActor, Ask(squad, a, Threat(prey, 200f)));
        Assert.Equal(prey._pIdActor, Ask(squad, b, Threat(prey, 200f)));
        _host.Step(100, STEP); // 2 s: both may choose again, and the target is full with them
        Assert.Equal(prey._pIdActor, Ask(squad, a, Threat(prey, 210f)));
        Assert.Equal(prey._pIdActor, Ask(squad, b, Threat(prey, 220f)));
        Assert.Equal(2, squad._targets[prey._pIdActor]._numTargeters);
        // Asking again also refreshes the stored score, from 200 to 220, although the target stays
        // the same.
        Assert.Equal(220f, squad._members[b._pIdActor]._targetScore);
    }

    [Fact]
    public void AMemberKeepsANewTargetForOneAndAHalfSecondsThenTakesTheStrongerThreat()
    {
        var squad = Squad();
        var member = Member(squad, "m", new Vector3(1, 0, 0));
        var weak = Spawn.Actor("weak", new Vector3(0, 0, 10), EAllegiance.PLAYER);
        var strong = Spawn.Actor("strong", new Vector3(0, 0, 5), EAllegiance.PLAYER);
        _host.Step(1, STEP);
        Assert.Equal(weak._pIdActor, Ask(squad, member, Threat(weak, 100f)));

        _host.Step(50, STEP); // 1 s later
        // The strong threat leads by 290 to 100 and is still refused, because only 1 s of the 1.5
        // s has passed.
        Assert.Equal(weak._pIdActor, Ask(squad, member, Threat(strong, 290f), Threat(weak, 100f)));
        // 50 + 26 = 76 steps, or 1.52 s. Exactly 75 would land on the limit, where float rounding
        // could decide the result.
        _host.Step(26, STEP); // past 1.5 s
        Assert.Equal(strong._pIdActor, Ask(squad, member, Threat(strong, 290f), Threat(weak, 100f)));
        Assert.False(squad.IsTargetOfSquad(weak._pIdActor)); // nobody targets it any more
        Assert.Equal(290f, squad._members[member._pIdActor]._targetScore);
    }

    [Fact]
    public void ANewThreatThatNoMemberTargetsIsTakenEvenBelowTheTopOfTheList()
    {
        var squad = Squad();
        var a = Member(squad, "a", new Vector3(1, 0, 0));
        var b = Member(squad, "b", new Vector3(2, 0, 0));
        var top = Spawn.Actor("top", new Vector3(0, 0, 5), EAllegiance.PLAYER);
        var other = Spawn.Actor("other", new Vector3(0, 0, 9), EAllegiance.PLAYER);
        _host.Step();
        Assert.Equal(top._pIdActor, Ask(squad, a, Threat(top, 295f), Threat(other, 291f)));
        // The top threat already has a targeter, so the second member is given the free one
        // although it scores 291 against 295. This spreads the squad over its enemies.
        Assert.Equal(other._pIdActor, Ask(squad, b, Threat(top, 295f), Threat(other, 291f)));
        Assert.Equal(2, squad._pNumTargets);
    }

    [Fact]
    public void WhenEveryThreatIsTakenTheMemberJoinsTheBestThatHasRoom()
    {
        var squad = Squad(s => s._maxTargetersPerTarget = 2);
        var a = Member(squad, "a", new Vector3(1, 0, 0));
        var b = Member(squad, "b", new Vector3(2, 0, 0));
        var c = Member(squad, "c", new Vector3(3, 0, 0));
        var top = Spawn.Actor("top", new Vector3(0, 0, 5), EAllegiance.PLAYER);
        _host.Step();
        Assert.Equal(top._pIdActor, Ask(squad, a, Threat(top, 295f)));
        // No threat is left without a targeter, so the second member shares the top one, which
        // still has room for two.
        Assert.Equal(top._pIdActor, Ask(squad, b, Threat(top, 295f)));
        Assert.Equal(-1, Ask(squad, c, Threat(top, 295f))); // full
        Assert.Equal(-1, squad.IsMemberTargeting(c._pIdActor));
    }

    [Fact]
    public void AThreatTheGamesRulesRefuseIsPassedOverForTheNextOne()
    {
        // The rule captures this set and is consulted when a target is asked for, so an id can be
        // added after the actor has been spawned and has one.
        var invalid = new HashSet<int>();
        var squad = Squad(s => s.ValidTargetRule = id => !invalid.Contains(id));
        var member = Member(squad, "m", new Vector3(1, 0, 0));
        var refused = Spawn.Actor("refused", new Vector3(0, 0, 5), EAllegiance.PLAYER);
        var fine = Spawn.Actor("fine", new Vector3(0, 0, 9), EAllegiance.PLAYER);
        _host.Step();
        invalid.Add(refused._pIdActor);
        Assert.Equal(fine._pIdActor, Ask(squad, member, Threat(refused, 295f), Threat(fine, 291f)));
        Assert.False(squad.IsTargetOfSquad(refused._pIdActor));
        // With nothing but a refused threat on offer the answer is -1; the rule is not relaxed for
        // want of a better target.
        Assert.Equal(-1, Ask(squad, Member(squad, "n", new Vector3(2, 0, 0)), Threat(refused, 295f)));
    }

    [Fact]
    public void NothingKnownOrNoMemberGivesNoTarget()
    {
        var squad = Squad();
        var member = Member(squad, "m", new Vector3(1, 0, 0));
        var stranger = Spawn.Actor("stranger", new Vector3(3, 0, 0));
        var prey = Spawn.Actor("prey", new Vector3(0, 0, 5), EAllegiance.PLAYER);
        _host.Step();
        // An actor outside the squad gets no target, even with a strong threat in its list.
        Assert.Equal(-1, Ask(squad, stranger, Threat(prey, 295f)));
        Assert.Equal(prey._pIdActor, Ask(squad, member, Threat(prey, 295f)));
        // 80 steps are 1.6 s, past the holding time, so the next request really chooses again and
        // does not just return the held target.
        _host.Step(80, STEP);
        List<Knowledge>? missing = null;
        // A null list is accepted and counts as knowing nothing, which also ends the member's
        // current targeting.
        Assert.Equal(-1, squad.IssueBestTargetFromCollection(ref missing, member._pIdActor));
        Assert.Equal(-1, squad.IsMemberTargeting(member._pIdActor)); // it stopped targeting
        Assert.Equal(0, squad._pNumTargets);
    }

    [Fact]
    public void TheFixedStepDropsDeadMembersAndTargetsThatAreGoneOrUntargeted()
    {
        var squad = Squad();
        var member = Member(squad, "m", new Vector3(1, 0, 0));
        var leaver = Member(squad, "leaver", new Vector3(2, 0, 0));
        var prey = Spawn.Actor("prey", new Vector3(0, 0, 5), EAllegiance.PLAYER);
        _host.Step();
        // AddTarget takes its argument by ref, and C# then demands a variable of exactly the
        // parameter's type, hence the ActorBase local.
        var preyRef = (ActorBase)prey;
        squad.AddTarget(ref preyRef); // a target nobody targets
        Assert.True(squad.IsTargetOfSquad(prey._pIdActor));
        // One step is enough to drop a target that was added but has no targeter.
        _host.Step(1, STEP);
        Assert.False(squad.IsTargetOfSquad(prey._pIdActor));

        Assert.Equal(prey._pIdActor, Ask(squad, member, Threat(prey, 295f)));
        leaver.SceneObject.SetActive(false); // not alive any more, though it never died
        // This time the prey does have a targeter, so its removal can only come from its being
        // inactive.
        prey.SceneObject.SetActive(false);
        _host.Step(1, STEP);
        Assert.False(squad.IsMemberOfSquad(leaver._pIdActor));
        Assert.False(squad.IsTargetOfSquad(prey._pIdActor));
        Assert.Equal(1, squad._pNumMembers);
    }

    [Fact]
    public void GroupOperationsHealAllAndClearingTargetsAndTheSquadsEndTakeTheMembersWithIt()
    {
        var squad = Squad();
        var a = Member(squad, "a", new Vector3(1, 0, 0));
        var b = Member(squad, "b", new Vector3(2, 0, 0));
        var prey = Spawn.Actor("prey", new Vector3(0, 0, 5), EAllegiance.PLAYER);
        _host.Step();
        squad.DamageAllMembers(25f, 0);
        Assert.Equal((75f, 75f), (a._pHealth, b._pHealth));
        squad.RestoreAllMemberHealth();
        Assert.Equal((100f, 100f), (a._pHealth, b._pHealth));

        // The answer is not needed; the call is made so that there is a target to clear.
        Ask(squad, a, Threat(prey, 295f));
        squad.ClearAllTargets();
        Assert.Equal(0, squad._pNumTargets);

        HostObject.Destroy(squad.SceneObject);
        // The destruction takes effect during the steps, and the members then die quietly, while
        // the prey, which is no member, lives on.
        _host.Step(2, STEP);
        Assert.Equal(new[] { "death (quiet)" }, a.Journal);
        Assert.Equal(new[] { "death (quiet)" }, b.Journal);
        Assert.False(a.IsAlive() || b.IsAlive());
        Assert.True(prey._pIsAlive);
    }

    [Fact]
    public void DamageThatKillsEveryMemberEmptiesTheSquadWithoutUpsettingItsWalk()
    {
        var squad = Squad();
        for (var i = 0; i < 3; i++) Member(squad, "m" + i, new Vector3(i + 1, 0, 0));
        _host.Step();
        // Opened after the first step, so it catches just the errors logged while the damage is
        // dealt.
        using var log = new LogCapture();
        // Each death removes a member from the table that DamageAllMembers is going through, so
        // the walk has to tolerate entries vanishing under it.
        squad.DamageAllMembers(1000f, 0);
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.Equal(0, squad._pNumMembersTotal);
        // The trailing space in the prefix matches the squad's death entries and not its "damage"
        // ones; three of them mean that no member was skipped or killed twice.
        Assert.Equal(3, squad.Journal.Count(e => e.StartsWith("death ")));
    }

    [Fact]
    public void AGroupOperationStartedFromAMembersDeathLeavesTheOuterWalkWhole()
    {
        var squad = Squad();
        for (var i = 0; i < 3; i++) Member(squad, "m" + i, new Vector3(i + 1, 0, 0));
        _host.Step();
        // Each death starts a second walk inside the first. It deals 0 damage, so the deaths still
        // come from the outer call, and any state shared by the two walks would make the outer one
        // miss members.
        squad.DeathHook = _ => squad.DamageAllMembers(0f, 0);
        squad.DamageAllMembers(1000f, 0);
        Assert.Equal(0, squad._pNumMembersTotal);
        Assert.Equal(3, squad.Journal.Count(e => e.StartsWith("death ")));
    }
}
