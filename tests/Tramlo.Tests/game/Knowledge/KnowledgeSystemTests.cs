/*
 * Checks how an actor's knowledge system finds targets, scores them, ranks them and forgets them.
 * A timed scan adds records for the actors it sees, a timed refresh measures them again, and the
 * sorted list gives the brain its best target. Both timers start from random draws, which
 * ScriptedRandom fixes, and tests set _timerFindKnowledge to zero to force a scan in the next
 * step. Brains are made in an actor's first step, so a test spawns its actors, steps the host and
 * then reads the knowledge.
 */
using System.Numerics;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

[Collection(StaticsCollection.Name)]
public sealed class KnowledgeSystemTests : IDisposable
{
    private const float STEP = 0.02f;
    private readonly HeadlessHost _host = new();
    private readonly ScriptedRandom _random = new();

    /// <summary>
    /// The random script is checked last, so a problem it has noted during a test fails that test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _random.AssertNoProblems();
    }

    /// <summary>A brain that adds a term of its own to every threat.</summary>
    private sealed class ScoringBrain : TestBrain
    {
        public float Term;
        public ScoringBrain(ActorBase owner) : base(owner) { }
        public override float ScoreKnowledgeBrainSpecific(ref Knowledge knowledge) => Term;
    }

    /// <summary>A child actor that could be a target: targetable, with a brain of the player's side.</summary>
    private sealed class HostileChild : ActorChild
    {
        public override bool _pIsTargetable => true;
        /// <summary>
        /// The child gets its own brain on the player's side, so neither a missing brain nor its
        /// allegiance can be what keeps it from being seen.
        /// </summary>
        protected override void CreateBrainForActorTypeClass() => _brain = new TestBrain(this, EAllegiance.PLAYER);
    }

    /// <summary>An enemy whose brain perceives; its scans are due in its first frame.</summary>
    private TestActor Observer(Vector3 at, Action<TestActor>? configure = null)
    {
        // Scripts the two draws with which the system starts its find and refresh timers.
        // Fractions of zero make both due at once; without them the first scan would come at some
        // later step.
        _random.Fractions(0f, 0f);
        return Spawn.Actor("observer", at, EAllegiance.ENEMY, b => b.Perceives = true, configure);
    }

    /// <summary>A targetable actor of the player's side, whose brain perceives nothing.</summary>
    private static TestActor Prey(string name, Vector3 at, EAllegiance side = EAllegiance.PLAYER, bool targetable = true) =>
        Spawn.Actor(name, at, side, configure: a => a.Targetable = targetable);

    /// <summary>
    /// Needs an actor that has been through its first step and whose brain has a knowledge system;
    /// before that there is no brain to read.
    /// </summary>
    private static KnowledgeSystemBase Knowing(ActorBase actor) => actor._pBrain!._knowledgeSystem!;

    /// <summary>
    /// Keeps the order of the list, so comparing the result with an array checks the ranking as
    /// well as the members.
    /// </summary>
    private static int[] KnownIds(ActorBase actor) => Knowing(actor)._knowledge!.Select(k => k._idActorTarget).ToArray();

    /// <summary>
    /// Builds a record without a system. The fields are set after Reset, so that the reset cannot
    /// wipe them.
    /// </summary>
    private static Knowledge Record(int id, float threat, SENSE sense, float distanceSqrd)
    {
        var k = new Knowledge(id, 0);
        k.Reset();
        k._threatValue = threat;
        k._senseType = sense;
        k._distanceSqrd = distanceSqrd;
        return k;
    }

    /// <summary>
    /// The base is 300 minus the distance. Touch adds 15, so touch at distance 0 gives 315, while
    /// hearing adds nothing. Height costs 1.2 times the size of the direction's y: 300 - 10 - 0.6 =
    /// 289.4. A dummy adds 200 for HIGH, 0 for MEDIUM and -200 for LOW, so 250 becomes 450, 250 or
    /// 50. The last row is 300 - 100 - 1.2 + 12.5 = 211.3.
    /// </summary>
    [Theory]
    [InlineData(100f, SENSE.VISION, 0f, false, ActorDummyTarget.ePriority.MEDIUM, 0f, 200f)]
    [InlineData(0f, SENSE.VISION, 0f, false, ActorDummyTarget.ePriority.MEDIUM, 0f, 300f)]
    [InlineData(0f, SENSE.TOUCH, 0f, false, ActorDummyTarget.ePriority.MEDIUM, 0f, 315f)]
    [InlineData(10f, SENSE.HEARING, -0.5f, false, ActorDummyTarget.ePriority.MEDIUM, 0f, 289.4f)]
    [InlineData(50f, SENSE.VISION, 0f, true, ActorDummyTarget.ePriority.HIGH, 0f, 450f)]
    [InlineData(50f, SENSE.VISION, 0f, true, ActorDummyTarget.ePriority.MEDIUM, 0f, 250f)]
    [InlineData(50f, SENSE.VISION, 0f, true, ActorDummyTarget.ePriority.LOW, 0f, 50f)]
    [InlineData(100f, SENSE.VISION, 1f, false, ActorDummyTarget.ePriority.MEDIUM, 12.5f, 211.3f)]
    public void TheThreatIsThreeHundredLessTheDistanceWithTouchVerticalDummyAndBrainTerms(
        float distance, SENSE sense, float directionY, bool dummy, ActorDummyTarget.ePriority priority, float brainTerm, float expected)
    {
        var owner = Spawn.Make<TestActor>("owner", Vector3.Zero, a => a.MakeBrain = o => new ScoringBrain(o) { Term = brainTerm });
        var target = dummy
            ? (ActorBase)Spawn.Make<ActorDummyTarget>("dummy", new Vector3(0, 0, distance), d => d._priority = priority)
            : Prey("prey", new Vector3(0, 0, distance));
        _host.Step(); // the brains are made at the start
        // Initialise draws two start times for this hand-made system, so two fractions are
        // supplied for it.
        _random.Fractions(0f, 0f);
        var system = new KnowledgeSystemBase();
        system.Initialise(owner, owner._pBrain, null);

        var record = new Knowledge(KnowledgeSystemBase.GetNewKnowledgeId(), owner._pIdActor);
        record.Reset();
        record._idActorTarget = target._pIdActor;
        record._senseType = sense;
        record._distanceSqrd = distance * distance;
        // Chooses z so that the direction has length 1 for the given y, as a measured direction
        // would.
        record._direction = new Vector3(0, directionY, MathF.Sqrt(1f - directionY * directionY));
        var score = system.ScoreKnowledge(ref record);
        Assert.Equal(expected, score, 3);
        // The score is both returned and written into the record, where the sorting reads it.
        Assert.Equal(score, record._threatValue);
    }

    [Theory]
    [InlineData(300f, SENSE.VISION, 0f, 1, 200f, SENSE.VISION, 0f, 0)] // the higher threat first
    [InlineData(200f, SENSE.TOUCH, 50f, 1, 200f, SENSE.VISION, 10f, 0)] // on equal threat the lower sense
    [InlineData(200f, SENSE.VISION, 10f, 1, 200f, SENSE.VISION, 20f, 0)] // then the nearer
    [InlineData(200f, SENSE.VISION, 10f, 0, 200f, SENSE.VISION, 10f, 1)] // then the smaller knowledge id
    public void RecordsSortBestFirst(float threatA, SENSE senseA, float distA, int idA, float threatB, SENSE senseB, float distB, int idB)
    {
        var first = Record(idA, threatA, senseA, distA);
        var second = Record(idB, threatB, senseB, distB);
        // A record that compares as smaller is the better one, so a plain ascending sort puts the
        // best target at index 0. The operators must agree with CompareTo.
        Assert.True(first.CompareTo(second) < 0 && second.CompareTo(first) > 0);
        Assert.True(first < second && second > first && first <= second && !(first >= second));
        var list = new List<Knowledge> { second, first };
        list.Sort();
        Assert.Same(first, list[0]);
    }

    [Fact]
    public void RecordsAreEqualByKnowledgeIdAlone()
    {
        // The two records differ in threat, sense and distance but share id 5. Equality, the hash
        // code and CompareTo all go by that id, so a record can change its score without becoming
        // another record.
        var a = Record(5, 300f, SENSE.VISION, 0f);
        var b = Record(5, 100f, SENSE.TOUCH, 9f);
        Assert.Equal(0, a.CompareTo(b));
        Assert.True(a == b && a.Equals(b) && a.GetHashCode() == 5);
        Assert.False(a == Record(6, 300f, SENSE.VISION, 0f));
        // The operator has to cope with null on either side, since == on two records runs the
        // class's own code.
        Assert.False(a == null);
        Assert.True((Knowledge?)null == null);
    }

    [Fact]
    public void OnlyTargetableActorsWithABrainOfAnotherSideAreSeen()
    {
        var observer = Observer(Vector3.Zero);
        var seen = Prey("seen", new Vector3(0, 0, 5));
        // The actors that must be ignored all stand nearer than "seen" at 5, so distance cannot
        // explain their absence, and any of them wrongly let in would also show up in the list.
        Prey("friend", new Vector3(0, 0, 2), EAllegiance.ENEMY);
        Prey("neutral", new Vector3(0, 0, 3), EAllegiance.NEUTRAL);
        var untargetable = Prey("untargetable", new Vector3(0, 0, 4), targetable: false);
        Spawn.Make<TestActor>("brainless", new Vector3(0, 0, 1), a => a.Targetable = true);
        Spawn.Make<HostileChild>("child", Vector3.Zero, null, untargetable.SceneObject);
        Spawn.Make<ActorDummyTarget>("dummy", new Vector3(0, 0, 1)); // no brain: never seen
        var player = Prey("player", new Vector3(0, 0, 1));
        player._isPlayer = true;
        player._isInCameraViewPart = false; // off screen
        _host.Step(1, STEP);

        Assert.Equal(new[] { seen._pIdActor }, KnownIds(observer));
        Assert.Equal(seen._pIdActor, observer._pBrain!._pIdActorBestTarget);
        // The draws run from zero to the length of each interval, which spreads the scans of
        // several actors over different frames.
        Assert.Contains((0f, KnowledgeSystemBase.ITERATION_TIME_FIND_KNOWLEDGE), _random.FloatRanges);
        Assert.Contains((0f, KnowledgeSystemBase.ITERATION_TIME_UPDATE_KNOWLEDGE), _random.FloatRanges);
    }

    [Fact]
    public void ThePlayerIsSeenOnlyWhileBothAreOnScreenAndOnceKnownStaysKnown()
    {
        var observer = Observer(Vector3.Zero);
        var player = Prey("player", new Vector3(0, 0, 5));
        player._isPlayer = true;
        player._isInCameraViewPart = false;
        _host.Step(1, STEP);
        Assert.Empty(KnownIds(observer));

        player._isInCameraViewPart = true;
        observer._isInCameraViewPart = false; // the observer off screen: still not seen
        // Makes the scan due now. Without it the list could be empty just because no scan had run,
        // and the assertion would prove nothing.
        Knowing(observer)._timerFindKnowledge = 0f;
        _host.Step(1, STEP);
        Assert.Empty(KnownIds(observer));

        observer._isInCameraViewPart = true;
        Knowing(observer)._timerFindKnowledge = 0f;
        _host.Step(1, STEP);
        var known = Assert.Single(Knowing(observer)._knowledge!);
        Assert.True(known._isPlayer);

        player._isInCameraViewPart = false;
        // 100 steps of 0.02 s are 2 s. The off-screen rule bars a new sighting but does not remove
        // a player who is already known.
        _host.Step(100, STEP); // scans and refreshes go by
        Assert.Equal(new[] { player._pIdActor }, KnownIds(observer));
        Assert.Equal(player._pIdActor, observer._pBrain!._pIdActorBestTarget);
    }

    [Fact]
    public void AnActorOutOfSightIsForgottenOnceItsAgePassesTheMemoryTimeAndEachScanInSightRenewsIt()
    {
        var observer = Observer(Vector3.Zero);
        var prey = Prey("prey", new Vector3(0, 0, 11));
        _host.Step(1, STEP);
        var system = Knowing(observer);
        // The first step has already scanned with the default sight range, so what it found is
        // dropped before the smaller range is set.
        system.ClearAllKnowledge();
        system._memoryTime = 2f;
        // The range is kept squared: 100 stands for 10 units, so the prey at 11 (121) is out of
        // sight and at 9 (81) it is in sight.
        system._sightRangeSqrd = 100f;
        system._timerFindKnowledge = 0f;
        _host.Step(1, STEP);
        Assert.Empty(KnownIds(observer)); // 11 units off: out of sight

        prey._pPosition = new Vector3(0, 0, 9);
        system._timerFindKnowledge = 0f;
        _host.Step(1, STEP);
        var record = Assert.Single(system._knowledge!);
        Assert.Equal(2f, record._lifeTime);
        _host.Step(200, STEP); // 4 s in sight: each scan renews it
        // A scan sets the age back to zero, so the age can grow no further than one scan interval
        // while the prey is in sight.
        Assert.InRange(record._age, 0f, KnowledgeSystemBase.ITERATION_TIME_FIND_KNOWLEDGE);
        Assert.Single(system._knowledge!);

        system._timerFindKnowledge = 0f;
        _host.Step(1, STEP); // seen now, age one step
        prey._pPosition = new Vector3(0, 0, 20);
        // One step in sight and 95 out of it make 96 × 0.02 = 1.92 s, still under the memory time
        // of 2 s. The ten steps after that bring it to 2.12 s, and the record goes.
        _host.Step(95, STEP);
        Assert.Single(system._knowledge!);
        _host.Step(10, STEP);
        Assert.Empty(system._knowledge!);
        Assert.Equal(-1, observer._pBrain!._pIdActorBestTarget);
    }

    [Fact]
    public void AKnownHighPriorityDummyAtFiftyOutranksAnActorAtZeroUntilItIsOutOfItsRange()
    {
        var observer = Observer(Vector3.Zero);
        var dummy = Spawn.Make<ActorDummyTarget>("dummy", new Vector3(0, 0, 50), d => d._priority = ActorDummyTarget.ePriority.HIGH);
        var prey = Prey("prey", Vector3.Zero);
        _host.Step(1, STEP); // the actor is seen
        var system = Knowing(observer);
        // A dummy has no brain, so a scan does not find it. Its record is taken from the pool,
        // filled in, scored and added by hand, in that order, because the list is sorted by the
        // stored score.
        system.GetOrCreateNewKnowledge(out var record);
        record!._senseType = SENSE.VISION;
        record._idActorTarget = dummy._pIdActor;
        record._isDummyTarget = true;
        record._distanceSqrd = 2500f;
        system.ScoreKnowledge(ref record);
        system.AddKnowledge(ref record); // and the dummy known, last
        _host.Step(1, STEP);

        Assert.Equal(new[] { dummy._pIdActor, prey._pIdActor }, KnownIds(observer));
        // The dummy scores 300 - 50 + 200 = 450 and the actor at distance zero 300, so the dummy
        // leads although it was added last.
        Assert.Equal(new[] { 450f, 300f }, system._knowledge!.Select(k => k._threatValue));
        Assert.Equal(dummy._pIdActor, observer._pBrain!._pIdActorBestTarget);

        dummy._pPosition = new Vector3(0, 0, 101); // beyond its effective range of 100
        // 40 steps are 0.8 s, enough for the refresh that measures the dummy at 101 and drops it.
        _host.Step(40, STEP); // a refresh
        Assert.Equal(new[] { prey._pIdActor }, KnownIds(observer));
        Assert.Equal(prey._pIdActor, observer._pBrain._pIdActorBestTarget);
    }

    [Fact]
    public void ARefreshMeasuresTheTargetAndScoresItsHeightAndTheNearerComesFirst()
    {
        var observer = Observer(Vector3.Zero);
        var far = Prey("far", new Vector3(0, 0, 30));
        var high = Prey("high", new Vector3(0, 20, 0));
        _host.Step(1, STEP); // the refresh was due too
        var system = Knowing(observer);
        Assert.Equal(new[] { high._pIdActor, far._pIdActor }, KnownIds(observer));
        var record = system._knowledge![0];
        Assert.Equal(new Vector3(0, 20, 0), record._position);
        Assert.Equal(new Vector3(0, 1, 0), record._direction);
        Assert.Equal(400f, record._distanceSqrd);
        // The height costs the full 1.2 because the target is straight above. The 278.8 left still
        // beats the 270 of the actor 30 units away.
        Assert.Equal(300f - 20f - 1.2f, record._threatValue, 4);

        high.TakeDamage(1000f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        _host.Step(1, STEP); // a dead actor is forgotten in the next frame
        Assert.Equal(new[] { far._pIdActor }, KnownIds(observer));
        Assert.Equal(far._pIdActor, observer._pBrain!._pIdActorBestTarget);
    }

    [Fact]
    public void ThePoolGrowsPastTwentyAndForgottenRecordsAreReusedWithTheirIds()
    {
        var observer = Observer(Vector3.Zero);
        var prey = Enumerable.Range(0, 21).Select(i => Prey("p" + i, new Vector3(i + 1, 0, 0))).ToList();
        _host.Step(1, STEP);
        var system = Knowing(observer);
        Assert.Equal(21, system._knowledge!.Count);
        // All 21 records are in use, one more than the pool starts with, so the pool has made a
        // further one instead of leaving an actor out.
        Assert.Empty(system._knowledgeUnused!);
        var ids = system._knowledge.Select(k => k._idKnowledge).ToHashSet();
        Assert.Equal(21, ids.Count);
        Assert.All(system._knowledge, k => Assert.Equal(observer._pIdActor, k._idActorOwner));

        prey[0].TakeDamage(1000f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        _host.Step(1, STEP);
        var freed = Assert.Single(system._knowledgeUnused!);
        Assert.Equal(-1, freed._idActorTarget);
        var late = Prey("late", new Vector3(0, 0, 3));
        system._timerFindKnowledge = 0f;
        _host.Step(1, STEP);
        // The new target's record carries an id from the first set, which shows that the freed
        // record was taken again and no new one was made.
        Assert.Contains(system._knowledge, k => k._idActorTarget == late._pIdActor && ids.Contains(k._idKnowledge));

        // The records go back to the pool inside this call, before any step, and the pool keeps
        // all 21. The next step destroys the actor, and then both lists become null.
        observer.TakeDamage(1000f, Vector3.Zero, Vector3.UnitY, -1, false, 0); // death forgets everything
        Assert.Empty(system._knowledge);
        Assert.Equal(21, system._knowledgeUnused!.Count);
        _host.Step(1, STEP); // destroyed: the system is shut down
        Assert.Null(system._knowledge);
        Assert.Null(system._knowledgeUnused);
    }

    [Fact]
    public void MembersOfASquadAskTheSquadSoTheyShareOutTheirThreats()
    {
        // Both members stand nearer to "near" and would each choose it alone. With one targeter
        // allowed per target, the first takes it and the second is given "far", though both know
        // both targets.
        var squad = Spawn.Make<TestSquad>("squad", Vector3.Zero, s => s._maxTargetersPerTarget = 1);
        var a = Observer(Vector3.Zero, o => o._initialSquad = squad);
        var b = Observer(new Vector3(1, 0, 0), o => o._initialSquad = squad);
        var near = Prey("near", new Vector3(0, 0, 5));
        var far = Prey("far", new Vector3(0, 0, 8));
        _host.Step(1, STEP);
        Assert.Equal(new[] { near._pIdActor, far._pIdActor }, KnownIds(b));
        Assert.Equal(near._pIdActor, a._pBrain!._pIdActorBestTarget);
        Assert.Equal(far._pIdActor, b._pBrain!._pIdActorBestTarget);
    }

    [Fact]
    public void WithoutAnOwnerOrABrainTheSystemStaysEmptyAndDrawsNothing()
    {
        var system = new KnowledgeSystemBase();
        system.Initialise(null, null, null);
        // With no owner and no brain, Initialise makes no lists and draws no timers, and the calls
        // that follow must accept the null list.
        system.FrameTick();
        system.ClearAllKnowledge();
        system.IssueBestThreat();
        Assert.Null(system._knowledge);
        Assert.Empty(_random.FloatRanges);
    }
}
