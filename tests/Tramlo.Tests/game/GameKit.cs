using System.Numerics;
using Tramlo.Game;
using Tramlo.Platform;

namespace Tramlo.Tests.Game;

/// <summary>
/// An actor for tests: its brain and movement system come from the factories a test sets before the
/// object goes active, it can be made targetable, and it walks to its move orders at
/// <see cref="WalkSpeed"/> units a second (or stands while that is 0), recording every order and stop.
/// </summary>
public class TestActor : ActorBase
{
    public Func<TestActor, BrainActorBase?>? MakeBrain;
    public Func<TestActor, MovementSystemBase?>? MakeMovement;
    public bool Targetable;
    public float WalkSpeed;
    public readonly List<(Vector3 Position, float SpeedNorm)> MoveOrders = new();
    public int Stops;
    public readonly List<string> Journal = new();
    private Vector3? _walkingTo;

    public override bool _pIsTargetable => Targetable;

    protected override void CreateBrainForActorTypeClass() => _brain = MakeBrain?.Invoke(this);

    protected override void CreateMovementSystemForActorTypeClass() => _movementSystem = MakeMovement?.Invoke(this);

    public override void IssueMoveOrder(Vector3 position, float speedNorm)
    {
        MoveOrders.Add((position, speedNorm));
        _walkingTo = position;
    }

    public override void StopAllMovement()
    {
        Stops++;
        _walkingTo = null;
    }

    public override void OnDeath(bool quiet)
    {
        Journal.Add(quiet ? "death (quiet)" : "death");
        base.OnDeath(quiet);
    }

    protected override void FrameTick()
    {
        base.FrameTick();
        if (_walkingTo is not { } goal || WalkSpeed <= 0f || !_pIsAlive) return;
        var step = WalkSpeed * Clock.DeltaTime;
        var away = goal - _pPosition;
        _pPosition = away.Length() <= step ? goal : _pPosition + Vector3.Normalize(away) * step;
    }
}

/// <summary>
/// A brain of a chosen allegiance and defaults, which can also make test behaviours of chosen kinds.
/// Its target is the one a test sets, unless <see cref="Perceives"/> gives it the framework's own
/// knowledge system (which draws its random phase and names the target itself).
/// </summary>
public class TestBrain : BrainActorBase
{
    public bool Perceives;
    public readonly EBehaviourCore[] Defaults = new EBehaviourCore[4];
    public readonly Dictionary<EBehaviourCore, Func<BehaveBase?>> Makers = new();
    public readonly List<(int Melee, bool Ranged)> Attacks = new();
    public bool RangedAttacks;

    public TestBrain(ActorBase? owner, EAllegiance allegiance = EAllegiance.ENEMY) : base(owner) => _allegiance = allegiance;

    public override bool _pHasAttacksRanged => RangedAttacks;

    public override void CreateAndInitialiseKnowledge()
    {
        if (_knowledgeSystem != null) return;
        _knowledgeSystem = Perceives ? new KnowledgeSystemBase() : new HandSetKnowledge();
        _knowledgeSystem.Initialise(_ownerActor, this, null);
    }

    public override void LookUpDefaultBehaviours()
    {
        base.LookUpDefaultBehaviours();
        for (var i = 0; i < 4; i++) _defaultBehaviours[i] = Defaults[i];
    }

    public override void CreateBehaviour(EBehaviourCore behaviour, out BehaveBase? newBehaviour)
    {
        if (Makers.TryGetValue(behaviour, out var make)) newBehaviour = make();
        else base.CreateBehaviour(behaviour, out newBehaviour);
    }

    public override void UpdateAttacks()
    {
        if (_attackRequestedMelee != 0 || _attackRequestedRanged) Attacks.Add((_attackRequestedMelee, _attackRequestedRanged));
        base.UpdateAttacks();
    }
}

/// <summary>A knowledge system that perceives nothing and leaves the brain's target to the test.</summary>
public sealed class HandSetKnowledge : KnowledgeSystemBase
{
    public override void Initialise(ActorBase? actorOwner, BrainActorBase? brainOwner, JsonData? data)
    {
        _actorOwner = actorOwner;
        _brainOwner = brainOwner;
    }

    public override void FrameTick() { }
}

/// <summary>
/// A squad whose rules a test chooses (everyone and everything by default), which records the deaths
/// it hears of and can scale the damage its members take.
/// </summary>
public sealed class TestSquad : SquadBase
{
    public Func<ActorBase, bool> MemberRule = _ => true;
    public Func<ActorBase, bool> TargetRule = _ => true;
    public Func<int, bool> ValidTargetRule = _ => true;
    public float DamageScale = 1f;
    public Action<int>? DeathHook;
    public readonly List<string> Journal = new();

    public override bool CanMemberBeAddedToThisSquad(ActorBase actorMember) => MemberRule(actorMember);

    public override bool CanTargetBeAddedToThisSquad(ActorBase actorTarget) => TargetRule(actorTarget);

    public override bool IsValidTarget(int targetIdActor) => ValidTargetRule(targetIdActor);

    public override void OnSquadMemberTakeDamage(int idActorMember, ref float amount)
    {
        Journal.Add("damage " + idActorMember + ": " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        amount *= DamageScale;
    }

    public override void OnSquadMemberDeath(int idActorMember)
    {
        Journal.Add("death " + idActorMember);
        base.OnSquadMemberDeath(idActorMember);
        DeathHook?.Invoke(idActorMember);
    }
}

/// <summary>A behaviour of a chosen kind that records its callbacks.</summary>
public sealed class JournalBehave : BehaveBase
{
    private readonly EBehaviourCore _kind;
    public readonly List<string> Journal = new();

    public JournalBehave(EBehaviourCore kind) => _kind = kind;

    public override EBehaviourCore _pBehaviourType => _kind;
    public override void InitialiseData() => Journal.Add("init");
    public override void DrawGuides() => Journal.Add("guides");
    public override void OnUpdate() => Journal.Add("update");
    public override void OnFixedUpdate() => Journal.Add("fixed");
    public override void OnLateUpdate() => Journal.Add("late");
    public override void OnShutdown() => Journal.Add("shutdown");
    public override void OnPause() => Journal.Add("pause");
    public override void OnUnPause() => Journal.Add("unpause");

    public int Count(string entry) => Journal.Count(e => e == entry);
}

internal static class Spawn
{
    /// <summary>
    /// An object with a component, configured while the object is still inactive (the actor's
    /// factory hooks run once it goes active), then activated at <paramref name="position"/>.
    /// </summary>
    public static T Make<T>(string name, Vector3 position, Action<T>? configure = null, SceneObject? parent = null) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        if (parent != null) obj.SetParent(parent, keepWorld: false);
        obj.Transform.Position = position;
        var component = obj.AddComponent<T>();
        configure?.Invoke(component);
        obj.SetActive(true);
        return component;
    }

    /// <summary>A test actor whose brain is a <see cref="TestBrain"/> of the allegiance.</summary>
    public static TestActor Actor(string name, Vector3 position, EAllegiance allegiance = EAllegiance.ENEMY, Action<TestBrain>? brain = null, Action<TestActor>? configure = null) =>
        Make<TestActor>(name, position, a =>
        {
            a.MakeBrain = owner =>
            {
                var made = new TestBrain(owner, allegiance);
                brain?.Invoke(made);
                return made;
            };
            configure?.Invoke(a);
        });
}
