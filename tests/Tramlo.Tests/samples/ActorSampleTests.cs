using System.Numerics;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Samples;
using Tramlo.Tests.Game;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Samples;

[Collection(StaticsCollection.Name)]
public sealed class ActorSampleTests : IDisposable
{
    private const float STEP = 0.02f;
    private readonly HeadlessHost _host = new();

    public ActorSampleTests() => _host.SetDisplay(405, 720);

    public void Dispose() => _host.Dispose();

    private static List<SampleActor> Actors(EAllegiance side) =>
        SceneObject.FindObjectsOfType<SampleActor>().Where(a => a._pAllegiance == side && a._pIsAlive).ToList();

    [Fact]
    public void TheSceneSpawnsThePlayerWithTheCameraOnItAndTwoEnemiesThatChaseAndStrikeIt()
    {
        using var log = new LogCapture();
        Assert.True(Scenes.Load("ActorSample"));
        _host.Step(2, STEP);
        Assert.Empty(log.Texts(LogLevel.Error));
        var player = Assert.Single(Actors(EAllegiance.PLAYER));
        var enemies = Actors(EAllegiance.ENEMY);
        Assert.Equal(2, enemies.Count);
        Assert.True(player._pIsPlayer);
        var rig = SceneObject.FindObjectOfType<SimpleDistanceCam>()!;
        Assert.Same(player.SceneObject, rig.TargetObject);
        Assert.Same(rig.ViewCamera, Camera.Main);

        var start = enemies.Select(e => Vector3.Distance(e._pPosition, player._pPosition)).ToArray();
        _host.Step(150, STEP); // 3 s
        Assert.All(enemies, e => Assert.Equal(player._pIdActor, e._pBrain!._pIdActorBestTarget));
        Assert.All(enemies.Select((e, i) => Vector3.Distance(e._pPosition, player._pPosition) < start[i]), Assert.True);
        Assert.All(enemies, e => Assert.Equal(EBehaviourCore.MOVE_TO_TARGET, e._pBrain!.GetCurrentBehaviourFromType(EBType.MOVE)));

        _host.Step(300, STEP); // 6 s more: they have closed in and struck
        Assert.True(player._pHealth < 100f, "the enemies never struck");
        Assert.All(enemies, e => Assert.InRange(Vector3.Distance(e._pPosition, player._pPosition), 0f, SampleBrain.MELEE_RANGE + 0.5f));
    }

    [Fact]
    public void ThePlayerStrikesTheEnemiesCloseInFrontAndTheirRemainsBlinkAway()
    {
        Assert.True(Scenes.Load("ActorSample"));
        _host.Step(2, STEP);
        var player = Assert.Single(Actors(EAllegiance.PLAYER));
        var enemy = Actors(EAllegiance.ENEMY)[0];
        enemy._pPosition = player._pPosition + player._pForward * 1.5f;
        for (var i = 0; i < 2; i++)
        {
            _host.PointerDown();
            _host.Step(1, STEP);
            _host.PointerUp();
            _host.Step(1, STEP);
        }
        Assert.Equal(0f, enemy._pHealth);
        _host.Step(1, STEP);
        Assert.False(enemy.IsAlive());
        var remains = SceneObject.FindObjectsOfType<BlinkDeathEffect>();
        Assert.Single(remains);
        _host.Step(110, STEP);
        Assert.False(remains[0].SceneObject.ActiveSelf);
        _host.Step(60, STEP); // back after the respawn delay
        Assert.Equal(2, Actors(EAllegiance.ENEMY).Count);
    }

    [Fact]
    public void SightTakesTheNearestActorOfAnotherSideAndNeverItsOwnOrANeutralOne()
    {
        var hunter = Spawn.Make<SampleActor>("hunter", Vector3.Zero, a => { a._side = EAllegiance.ENEMY; a._walkSpeed = 0f; });
        var friend = Spawn.Make<SampleActor>("friend", new Vector3(0, 0, 1), a => { a._side = EAllegiance.ENEMY; a._walkSpeed = 0f; });
        var neutral = Spawn.Make<SampleActor>("neutral", new Vector3(0, 0, 2), a => { a._side = EAllegiance.NEUTRAL; a._walkSpeed = 0f; });
        var far = Spawn.Make<SampleActor>("far", new Vector3(0, 0, 9), a => { a._side = EAllegiance.PLAYER; a._walkSpeed = 0f; });
        var near = Spawn.Make<SampleActor>("near", new Vector3(5, 0, 0), a => { a._side = EAllegiance.PLAYER; a._walkSpeed = 0f; });
        var outOfSight = Spawn.Make<SampleActor>("out", new Vector3(0, 0, -40), a => { a._side = EAllegiance.PLAYER; a._walkSpeed = 0f; });
        _host.Step(2, STEP);
        Assert.Equal(near._pIdActor, hunter._pBrain!._pIdActorBestTarget);
        Assert.Equal(near._pIdActor, friend._pBrain!._pIdActorBestTarget);
        Assert.Equal(hunter._pIdActor, near._pBrain!._pIdActorBestTarget); // the players' side sees the nearest enemy
        Assert.Equal(-1, neutral._pBrain!._pIdActorBestTarget);         // a neutral brain takes nobody
        near.TakeDamage(1000f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        _host.Step(2, STEP);
        Assert.Equal(far._pIdActor, hunter._pBrain._pIdActorBestTarget);
        Assert.NotEqual(outOfSight._pIdActor, hunter._pBrain._pIdActorBestTarget);
    }
}
