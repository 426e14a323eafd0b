/*
 * Checks when the melee and ranged attack behaviours ask the brain for an attack, and when they
 * turn the actor. Each test calls Setup for a hunter with a target, pushes an attack behaviour and
 * steps the host by fixed steps of 0.02 s. The outcome is read from the brain's Attacks list,
 * which holds pairs of attack number and ranged flag, and from the hunter's forward vector. Random
 * draws are scripted, and their ranges can be checked too.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

[Collection(StaticsCollection.Name)]
public sealed class AttackBehaviourTests : IDisposable
{
    private const float STEP = 0.02f; // one fixed step a frame
    private readonly HeadlessHost _host = new();
    private readonly ScriptedRandom _random = new();
    private TestActor _hunter = null!;
    private TestBrain _brain = null!;
    private TestActor _prey = null!;

    /// <summary>
    /// Runs after each test, so a problem in the scripted draws fails a test whose own asserts
    /// passed.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _random.AssertNoProblems();
    }

    /// <summary>A hunter at the origin facing +z with the prey as its measured target.</summary>
    private void Setup(Vector3 preyAt, bool ranged = false, bool player = false)
    {
        // The spawn callback hands out the brain, which is read after the first step. The second
        // step runs with the target already assigned, so it is measured before a behaviour is
        // pushed.
        TestBrain? made = null;
        _hunter = Spawn.Actor("hunter", Vector3.Zero, EAllegiance.ENEMY, b => { made = b; b.RangedAttacks = ranged; }, a => a._isPlayer = player);
        _prey = Spawn.Actor("prey", preyAt, EAllegiance.PLAYER);
        _host.Step(1, STEP);
        _brain = made!;
        _brain._pIdActorBestTarget = _prey._pIdActor;
        _host.Step(1, STEP);
    }

    private BehaveAttackMelee Melee(int attacks)
    {
        // IsType also fails on null, so a refused push ends the test here.
        var melee = Assert.IsType<BehaveAttackMelee>(_brain.PushBehaviour(EBehaviourCore.ATTACK_MELEE, EBType.ATTACK, false));
        melee._numMeleeAttacks = attacks;
        return melee;
    }

    [Fact]
    public void WithThreeAttacksTheRequestIsOneOrTwo()
    {
        Setup(new Vector3(0, 0, 2));
        Melee(3);
        _random.Integers(2, 1, 2);
        _host.Step(3, STEP); // standing at its destination: a request every fixed step
        Assert.Equal(new[] { (2, false), (1, false), (2, false) }, _brain.Attacks);
        Assert.All(_random.IntegerRanges, r => Assert.Equal((1, 3), r));
    }

    [Fact]
    public void WithOneAttackTheRequestIsAlwaysOneAndWithNoneItNeverRuns()
    {
        Setup(new Vector3(0, 0, 2));
        var melee = Melee(1);
        _host.Step(2, STEP);
        Assert.Equal(new[] { (1, false), (1, false) }, _brain.Attacks);
        // With a single attack there is nothing to choose, so no number is drawn.
        Assert.Empty(_random.IntegerRanges);

        melee._numMeleeAttacks = 0;
        Assert.False(melee._pShouldUpdate);
        _host.Step(2, STEP);
        Assert.Equal(2, _brain.Attacks.Count);
    }

    [Fact]
    public void OnTheWaySomewhereItRequestsAtMostOnceEveryThreeSeconds()
    {
        Setup(new Vector3(0, 0, 2));
        _brain.IssueMoveOrder(new Vector3(0, 0, 100), 1f); // it does not walk: always on the way
        Melee(1);
        // Two requests in 6.5 s also show that the first one waits: requests at 0, 3 and 6 s would
        // make three.
        _host.Step(325, STEP); // 6.5 s
        Assert.Equal(2, _brain.Attacks.Count);
    }

    [Theory]
    [InlineData(0.2f, 2f, true)]   // the x components differ by about 0.1
    [InlineData(1f, 2f, false)]    // by about 0.45
    [InlineData(0f, 5.5f, false)]  // out of range
    public void ARequestNeedsTheTargetInRangeAndInFront(float x, float z, bool requested)
    {
        // The row notes compare normalised directions: 0.2 / √4.04 is about 0.0995 and 1 / √5
        // about 0.447, against a forward x of 0. The third row is dead ahead, so distance alone
        // refuses it.
        Setup(new Vector3(x, 0, z), ranged: true); // with ranged attacks the melee behaviour does not turn the actor
        Melee(1);
        _host.Step(1, STEP);
        Assert.Equal(requested, _brain.Attacks.Count == 1);
        Assert.Equal(Vector3.UnitZ, Vector3.Round(_hunter._pForward));
    }

    [Fact]
    public void WithoutRangedAttacksTheMeleeBehaviourFacesTheTarget()
    {
        Setup(new Vector3(3, 0, 0));
        Melee(1);
        _host.Step(1, STEP);
        Assert.True(Vector3.Distance(Vector3.UnitX, _hunter._pForward) < 1e-4f);
    }

    [Theory]
    [InlineData(24.9f, true)]
    [InlineData(25f, true)]
    [InlineData(25.2f, false)]
    public void ARangedRequestNeedsTheAimWithin25Degrees(float degrees, bool requested)
    {
        var a = degrees * VectorMath.DEG_TO_RAD;
        // Places the prey 10 away at the given angle from +z; 25 degrees gives about (4.23, 0,
        // 9.06).
        Setup(new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 10f);
        _brain.PushBehaviour(EBehaviourCore.ATTACK_RANGED, EBType.ATTACK, false);
        _hunter._pForward = Vector3.UnitZ; // the request is checked in the fixed step, before the behaviour turns it
        _host.Step(1, STEP);
        Assert.Equal(requested, _brain.Attacks.Contains((0, true)));
        // The hunter stands at the origin, so the prey's normalised position is the aim. The turn
        // happens in the refused row as well.
        Assert.True(Vector3.Distance(Vector3.Normalize(_prey._pPosition), _hunter._pForward) < 1e-4f);
    }

    [Fact]
    public void ThePlayersActorIsNeitherTurnedNorRequestsAndANeutralBrainRunsNoRangedAttack()
    {
        Setup(new Vector3(0, 0, 10), player: true);
        var ranged = _brain.PushBehaviour(EBehaviourCore.ATTACK_RANGED, EBType.ATTACK, false)!;
        // Faces 90 degrees away from the prey, so that a turn would show.
        _hunter._pForward = Vector3.UnitX;
        _host.Step(2, STEP);
        Assert.Empty(_brain.Attacks);
        Assert.Equal(Vector3.UnitX, Vector3.Round(_hunter._pForward));

        _brain._pAllegiance = EAllegiance.NEUTRAL;
        _host.Step(1, STEP);
        Assert.False(ranged._pShouldUpdate);
    }
}
