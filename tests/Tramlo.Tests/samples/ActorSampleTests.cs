/*
 * Runs the actor sample without a window and checks how its actors sight, chase, strike, die and
 * patrol. Five tests load the "ActorSample" scene, two directly and three through LoadWithPatrols;
 * the sight test places its own actors instead. Each test then advances the host in fixed steps
 * and reads actor state. The lookup helpers query the live scene at the moment they are called, so
 * at least one step has to follow a load before they are used.
 */
using System.Numerics;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Samples;
using Tramlo.Tests.Game;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Samples;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here
/// because the scene, its objects and the main camera are all reached through statics.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class ActorSampleTests : IDisposable
{
    /// <summary>
    /// Seconds per step, so 50 steps make one simulated second; the step counts below are durations
    /// on that scale, such as 150 for 3 s.
    /// </summary>
    private const float STEP = 0.02f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with its own
    /// host and disposes it at the end.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public ActorSampleTests() => _host.SetDisplay(405, 720);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns a snapshot of the living actors of one side. An actor that dies later stays in a
    /// list already taken, while a fresh call leaves it out and picks up any that spawned since.
    /// </summary>
    private static List<SampleActor> Actors(EAllegiance side) =>
        SceneObject.FindObjectsOfType<SampleActor>().Where(a => a._pAllegiance == side && a._pIsAlive).ToList();

    /// <summary>The enemies that chase whoever they see, as opposed to the patrollers on their routes.</summary>
    private static List<SampleActor> Chasers() => Actors(EAllegiance.ENEMY).Where(a => a._patrolRoute == null).ToList();

    /// <summary>
    /// Single throws unless exactly one route has the name, so a renamed or doubled route in the
    /// scene fails here and not in a later check.
    /// </summary>
    private static SamplePatrol Route(string name) =>
        SceneObject.FindObjectsOfType<SamplePatrol>().Single(p => p.SceneObject.Name == name);

    /// <summary>Loads the scene and steps until both routes have both their patrollers; the player cannot be hurt.</summary>
    private SampleActor LoadWithPatrols()
    {
        Assert.True(Scenes.Load("ActorSample"));
        // Waits on the patroller counts and not for a fixed time, giving up after 600 steps, which
        // is 12 s.
        Assert.True(_host.StepUntil(() => Route("WestRoute").Patrollers.Count() == 2 && Route("EastRoute").Patrollers.Count() == 2, 600, STEP));
        _host.Step(2, STEP); // the last ones start
        // Only living actors are listed, so this also proves that the player survived the wait for
        // the patrols.
        var player = Assert.Single(Actors(EAllegiance.PLAYER));
        // The negative maximum is what makes the player immune. The patrol tests run for up to 30
        // s with enemies about, and a dead player would leave the patrollers nothing to see.
        player._healthMaxBase = -1f;
        return player;
    }

    [Fact]
    public void TheSceneSpawnsThePlayerWithTheCameraOnItAndTwoEnemiesThatChaseAndStrikeIt()
    {
        using var log = new LogCapture();
        Assert.True(Scenes.Load("ActorSample"));
        _host.Step(2, STEP);
        Assert.Empty(log.Texts(LogLevel.Error));
        var player = Assert.Single(Actors(EAllegiance.PLAYER));
        var enemies = Chasers();
        Assert.Equal(2, enemies.Count);
        Assert.True(player._pIsPlayer);
        var rig = SceneObject.FindObjectOfType<SimpleDistanceCam>()!;
        Assert.Same(player.SceneObject, rig.TargetObject);
        Assert.Same(rig.ViewCamera, Camera.Main);

        // Distances are kept in the order of the enemies list, because the check after the chase
        // pairs them by index.
        var start = enemies.Select(e => Vector3.Distance(e._pPosition, player._pPosition)).ToArray();
        _host.Step(150, STEP); // 3 s
        Assert.All(enemies, e => Assert.Equal(player._pIdActor, e._pBrain!._pIdActorBestTarget));
        Assert.All(enemies.Select((e, i) => Vector3.Distance(e._pPosition, player._pPosition) < start[i]), Assert.True);
        Assert.All(enemies, e => Assert.Equal(EBehaviourCore.MOVE_TO_TARGET, e._pBrain!.GetCurrentBehaviourFromType(EBType.MOVE)));

        _host.Step(300, STEP); // 6 s more: they have closed in and struck
        Assert.True(player._pHealth < 100f, "the enemies never struck");
        // Half a unit of slack over the melee range allows for an enemy that is not exactly at
        // striking distance on the step where the run stops.
        Assert.All(enemies, e => Assert.InRange(Vector3.Distance(e._pPosition, player._pPosition), 0f, SampleBrain.MELEE_RANGE + 0.5f));
    }

    [Fact]
    public void ThePlayerStrikesTheEnemiesCloseInFrontAndTheirRemainsBlinkAway()
    {
        Assert.True(Scenes.Load("ActorSample"));
        _host.Step(2, STEP);
        var player = Assert.Single(Actors(EAllegiance.PLAYER));
        var enemy = Chasers()[0];
        // Moves the enemy to 1.5 units straight ahead of the player, so the test depends neither
        // on the spawn points nor on the time an approach takes.
        enemy._pPosition = player._pPosition + player._pForward * 1.5f;
        for (var i = 0; i < 2; i++)
        {
            // Press and release each get a step of their own, so the two rounds are seen as two
            // separate taps.
            _host.PointerDown();
            _host.Step(1, STEP);
            _host.PointerUp();
            _host.Step(1, STEP);
        }
        Assert.Equal(0f, enemy._pHealth);
        // Zero health and death are checked one step apart: the health is already 0 above, and
        // IsAlive is read only after this further step.
        _host.Step(1, STEP);
        Assert.False(enemy.IsAlive());
        var remains = SceneObject.FindObjectsOfType<BlinkDeathEffect>();
        Assert.Single(remains);
        // 110 steps are 2.2 s. The effect is reached through the list taken before, since the
        // check needs the same object after it has gone inactive.
        _host.Step(110, STEP);
        Assert.False(remains[0].SceneObject.ActiveSelf);
        // Brings the time since the remains appeared to 170 steps, or 3.4 s. Chasers is asked
        // again because the earlier enemy variable refers to the one that died.
        _host.Step(60, STEP); // back after the respawn delay
        Assert.Equal(2, Chasers().Count);
    }

    [Fact]
    public void SightTakesTheNearestActorOfAnotherSideAndNeverItsOwnOrANeutralOne()
    {
        // A walk speed of zero keeps every actor where it is placed, so the distances stay known.
        // From the hunter they are friend 1, neutral 2, near 5, far 9 and out 40; the two closest
        // must be passed over because of their side.
        var hunter = Spawn.Make<SampleActor>("hunter", Vector3.Zero, a => { a._side = EAllegiance.ENEMY; a._walkSpeed = 0f; });
        var friend = Spawn.Make<SampleActor>("friend", new Vector3(0, 0, 1), a => { a._side = EAllegiance.ENEMY; a._walkSpeed = 0f; });
        var neutral = Spawn.Make<SampleActor>("neutral", new Vector3(0, 0, 2), a => { a._side = EAllegiance.NEUTRAL; a._walkSpeed = 0f; });
        var far = Spawn.Make<SampleActor>("far", new Vector3(0, 0, 9), a => { a._side = EAllegiance.PLAYER; a._walkSpeed = 0f; });
        var near = Spawn.Make<SampleActor>("near", new Vector3(5, 0, 0), a => { a._side = EAllegiance.PLAYER; a._walkSpeed = 0f; });
        var outOfSight = Spawn.Make<SampleActor>("out", new Vector3(0, 0, -40), a => { a._side = EAllegiance.PLAYER; a._walkSpeed = 0f; });
        _host.Step(2, STEP);
        Assert.Equal(near._pIdActor, hunter._pBrain!._pIdActorBestTarget);
        // From the friend at Z 1, near is about 5.1 away and far is 8, so both enemies settle on
        // the same target.
        Assert.Equal(near._pIdActor, friend._pBrain!._pIdActorBestTarget);
        Assert.Equal(hunter._pIdActor, near._pBrain!._pIdActorBestTarget); // the players' side sees the nearest enemy
        Assert.Equal(-1, neutral._pBrain!._pIdActorBestTarget);         // a neutral brain takes nobody
        // The damage is meant to kill outright, which removes the nearest candidate and forces a
        // new choice: far at 9, not the one at 40.
        near.TakeDamage(1000f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        _host.Step(2, STEP);
        Assert.Equal(far._pIdActor, hunter._pBrain._pIdActorBestTarget);
        Assert.NotEqual(outOfSight._pIdActor, hunter._pBrain._pIdActorBestTarget);
    }

    [Fact]
    public void TwoSquadsOfTwoPatrollersWalkTheirRoutesFromNodeToNode()
    {
        using var log = new LogCapture();
        LoadWithPatrols();
        var squads = SceneObject.FindObjectsOfType<SamplePatrolSquad>();
        Assert.Equal(2, squads.Count);
        Assert.All(squads, s => Assert.Equal(2, s._pNumMembers));
        var patrollers = Route("WestRoute").Patrollers.Concat(Route("EastRoute").Patrollers).Cast<SampleActor>().ToList();
        // One set of nodes per patroller, so standing at a node for many steps counts once and the
        // count is of distinct nodes.
        var visited = patrollers.ToDictionary(p => p, _ => new HashSet<PathNode>());
        for (var i = 0; i < 1500; i++) // 30 s
        {
            _host.Step(1, STEP);
            // The brain exposes just its current node, so it has to be sampled after every step; a
            // patroller without route information at that moment is skipped.
            foreach (var p in patrollers)
                if (p._pBrain!._pVcsInfo?._pathNodeCurrent is { } node) visited[p].Add(node);
        }
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.Empty(log.Texts(LogLevel.Warning));
        foreach (var p in patrollers)
        {
            Assert.True(p._pIsAlive);
            Assert.IsAssignableFrom<VCSBehaveBase>(p._pBrain!._pMoveBehaviour);
            Assert.True(visited[p].Count >= 3, p.Name + " visited " + visited[p].Count + " nodes");
            // The first argument is the allowed superset: each visited node must belong to the
            // patroller's own route, so straying onto the other one fails.
            Assert.Subset(p._patrolRoute!.pathNodes!.ToHashSet(), visited[p]);
            Assert.InRange(p._pPosition.Y, -0.2f, 0.2f);
        }
    }

    [Fact]
    public void OneWestPatrollerAtATimeGoesAfterThePlayerItSeesAndGoesBackToItsRouteOnceThePlayerIsGone()
    {
        var player = LoadWithPatrols();
        var west = Route("WestRoute").Patrollers.ToList();
        // Puts the player in the middle of things at the route's own position, where both
        // patrollers can come to see it.
        player._pPosition = Route("WestRoute").Transform.Position;
        _host.Step(150, STEP); // 3 s: every scan has seen it
        var chasing = west.Where(p => p._pBrain!._pIdActorBestTarget == player._pIdActor).ToList();
        // Which of the two gives chase is not fixed, so the chaser is found by its target; Single
        // fails if neither or both took the player.
        var chaser = Assert.Single(chasing);
        var other = west.Single(p => p != chaser);
        Assert.Equal(EBehaviourCore.MOVE_TO_TARGET, chaser._pBrain!.GetCurrentBehaviourFromType(EBType.MOVE));
        Assert.IsAssignableFrom<VCSBehaveBase>(other._pBrain!._pMoveBehaviour);
        Assert.Equal(-1, other._pBrain._pIdActorBestTarget);

        player._pPosition = new Vector3(0, 0, -45); // far out of their sight
        _host.Step(250, STEP); // 5 s: forgotten after 2 s out of sight
        Assert.All(west, p => Assert.Equal(-1, p._pBrain!._pIdActorBestTarget));
        Assert.IsAssignableFrom<VCSBehaveBase>(chaser._pBrain._pMoveBehaviour);
    }

    [Fact]
    public void TheEastSquadHaltsOnItsRouteWhileItSeesThePlayerAndWalksOnWhenItIsGone()
    {
        var player = LoadWithPatrols();
        var east = Route("EastRoute").Patrollers.ToList();
        player._pPosition = Route("EastRoute").Transform.Position;
        _host.Step(150, STEP);
        Assert.All(east, p => Assert.Equal(player._pIdActor, p._pBrain!._pIdActorBestTarget)); // the east squad lets all target it
        Assert.All(east, p => Assert.IsAssignableFrom<VCSBehaveBase>(p._pBrain!._pMoveBehaviour));
        // Reference positions, paired with the patrollers by index. The first comparison allows 3
        // * 0.02 + 0.001 = 0.061 units over 2 s; the last one wants more than 1 unit from the same
        // points.
        var held = east.Select(p => p._pPosition).ToList();
        _host.Step(100, STEP);
        // Held, but for at most the one step of a patroller leaving a node that halts on the link.
        Assert.All(east.Select((p, i) => Vector3.Distance(p._pPosition, held[i])), d => Assert.InRange(d, 0f, 3f * STEP + 0.001f));

        player._pPosition = new Vector3(0, 0, -45);
        _host.Step(400, STEP); // forgotten, then on along the route
        Assert.All(east, p => Assert.Equal(-1, p._pBrain!._pIdActorBestTarget));
        Assert.Contains(east.Select((p, i) => Vector3.Distance(p._pPosition, held[i])), d => d > 1f);
    }
}
