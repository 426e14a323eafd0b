using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// Anything in a game scene that has health, can die, can be targeted by brains and moved by a
/// movement system. Every live actor is in a class-wide registry by id (ids are never reused). A
/// game's actor class overrides the factory hooks to give its actors their brain, movement system
/// and data, and the movement hooks to move itself.
/// </summary>
/// <remarks>
/// Per frame the actor runs its brain, then its movement system; per fixed step the same; late in the
/// frame it measures its velocity, then runs their late steps. A death by damage spawns the death
/// templates, tells the squad, brain and movement system, fires the death event and, unless the actor
/// is a child actor, destroys its object. Once dead, further damage is ignored, so two hits in the
/// frame of a death run the death sequence once.
/// </remarks>
public class ActorBase : Component
{
    public const float HEALTH_MAX_DEFAULT = 100f;

    public delegate void DOnTakeDamageStatic(int actorId, float amount, EAllegiance allegiance);
    public delegate void DOnDeath(ActorBase actor);
    public delegate void DOnTakeDamage(ActorBase actor);

    // ---- the class-wide registry ----
    protected internal static readonly Dictionary<int, ActorBase> _actorsDict = new();
    protected internal static int _nextIdActor;
    protected internal static bool _actorListDirty;
    protected internal static int[] _actorsIds = Array.Empty<int>();
    protected internal static DOnTakeDamageStatic? _onTakeDamageAnyActor;

    static ActorBase() => ProcessState.RegisterReset(() =>
    {
        _actorsDict.Clear();
        _nextIdActor = 0;
        _actorListDirty = false;
        _actorsIds = Array.Empty<int>();
        _onTakeDamageAnyActor = null;
    });

    // ---- set in the scene editor ----
    /// <summary>The maximum health; a negative value makes the actor ignore all damage.</summary>
    public float _healthMaxBase = HEALTH_MAX_DEFAULT;
    /// <summary>The point others aim at and where death templates appear (the actor's own position without it).</summary>
    public Transform? _targetMarker;
    /// <summary>The eye point (the target position without it).</summary>
    public Transform? _lookOrigin;
    /// <summary>Templates spawned where the actor dies.</summary>
    public List<string> _templatesOnDeath = new();
    /// <summary>The squad the actor joins when it is initialised.</summary>
    public SquadBase? _initialSquad;
    /// <summary>The actor's guides draw its brain's guides.</summary>
    public bool _renderDebugInfoBehaviours;
    /// <summary>Marks the player's actor.</summary>
    public bool _isPlayer;

    // ---- run-time state ----
    protected internal int _idActor = -1;
    protected internal float _healthCurrent;
    protected internal bool _alive = true;
    protected internal bool _inUse = true;
    protected internal bool _firstUpdate;
    protected internal bool _isChildActor;
    protected internal bool _isInCameraViewPart = true;
    protected internal bool _isInCameraViewFull = true;
    protected internal float _speedCurrent;
    protected internal Vector3 _actorVelocity;
    protected internal Vector3 _actorLastPos;
    protected internal Vector3 _actorLastForward;
    protected internal JsonData? _dataActor;
    protected internal SquadBase? _squad;
    protected internal BrainActorBase? _brain;
    protected internal MovementSystemBase? _movementSystem;
    protected internal List<ActorChild>? _childrenActors;
    protected internal DOnDeath? _onDeath;
    protected internal DOnTakeDamage? _onTakeDamageSpecificActor;

    public event DOnDeath onDeath
    {
        add => _onDeath += value;
        remove => _onDeath -= value;
    }

    public event DOnTakeDamage onTakeDamageSpecificActor
    {
        add => _onTakeDamageSpecificActor += value;
        remove => _onTakeDamageSpecificActor -= value;
    }

    public static event DOnTakeDamageStatic onTakeDamageAnyActor
    {
        add => _onTakeDamageAnyActor += value;
        remove => _onTakeDamageAnyActor -= value;
    }

    // ---- class-wide queries ----

    /// <summary>The ids of the live actors, in the registry's order; rebuilt after the registry changed.</summary>
    public static int[] _pActorIds
    {
        get
        {
            if (_actorListDirty)
            {
                _actorListDirty = false;
                _actorsIds = _actorsDict.Keys.ToArray();
            }
            return _actorsIds;
        }
    }

    public static Dictionary<int, ActorBase> _pDictActors => _actorsDict;

    public static bool FindActor(int idActor, out ActorBase? foundActor)
    {
        foundActor = null;
        return _actorsDict.Count != 0 && _actorsDict.TryGetValue(idActor, out foundActor);
    }

    // ---- properties ----
    public int _pIdActor => _idActor;
    public bool _pIsChild => _isChildActor;
    public bool _pIsInUse => _inUse;
    public bool _pIsInCameraViewPart => _isInCameraViewPart;
    public bool _pIsInCameraViewFull => _isInCameraViewFull;
    public bool _pHasChildrenActors => _childrenActors is { Count: > 0 };
    public JsonData? _pDataActor => _dataActor;
    public float _pSpeed => _speedCurrent;
    public Vector3 _pVelocity => _actorVelocity;
    public bool _pIsMemberOfSquad => _squad.IsAlive();
    public BrainActorBase? _pBrain => _brain;
    public MovementSystemBase? _pMovementSystem => _movementSystem;

    public virtual bool _pIsPlayer
    {
        get => _isPlayer;
        set => _isPlayer = value;
    }

    /// <summary>The velocity differs from zero by 0.00001 or more in some component.</summary>
    public virtual bool _pIsMoving => !GlobalDefines.IsApproximately(_actorVelocity, Vector3.Zero, 0.00001f);

    public virtual bool _pIsAlive => _alive && SceneObject.IsAlive() && SceneObject.ActiveInHierarchy;

    public virtual bool _pIsTargetable => false;

    public virtual float _pHealthMax => _healthMaxBase;

    /// <summary>Current health over maximum health (0 for a maximum of 0, which has no share).</summary>
    public float _pHealthNormalised => _pHealthMax == 0f ? 0f : _healthCurrent / _pHealthMax;

    /// <summary>Health, clamped below at 0 and then above at the maximum health.</summary>
    public float _pHealth
    {
        get => _healthCurrent;
        set
        {
            if (value < 0f) value = 0f;
            if (value > _pHealthMax) value = _pHealthMax;
            _healthCurrent = value;
        }
    }

    /// <summary>The squad the actor is in. Changing it takes the actor out of its old squad first; the new value is stored last.</summary>
    public SquadBase? _pSquad
    {
        get => _squad;
        set
        {
            var old = _squad;
            if (ReferenceEquals(old, value)) return;
            if (old.IsAlive()) old!.RemoveMember(_idActor, false);
            _squad = value;
        }
    }

    public virtual Vector3 _pLookOrigin => IsSet(_lookOrigin) ? _lookOrigin!.Position : _pTargetPos;

    public Vector3 _pTargetPos => IsSet(_targetMarker) ? _targetMarker!.Position : _pPosition;

    public Quaternion _pTargetRot => IsSet(_targetMarker) ? _targetMarker!.Rotation : Transform.Rotation;

    public virtual Vector3 _pPosition
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>Setting it turns the actor to look along the direction with world up (a direction of no length changes nothing).</summary>
    public virtual Vector3 _pForward
    {
        get => Transform.Forward;
        set
        {
            if (VectorMath.SafeNormalize(value) != Vector3.Zero) Transform.Rotation = VectorMath.LookRotation(value, VectorMath.Up);
        }
    }

    /// <summary>Setting it turns the actor the shortest way that brings its right onto the direction.</summary>
    public virtual Vector3 _pRight
    {
        get => Transform.Right;
        set => Transform.Rotation = Quaternion.Normalize(VectorMath.FromToRotation(Transform.Right, value) * Transform.Rotation);
    }

    /// <summary>Setting it turns the actor the shortest way that brings its up onto the direction.</summary>
    public virtual Vector3 _pUp
    {
        get => Transform.Up;
        set => Transform.Rotation = Quaternion.Normalize(VectorMath.FromToRotation(Transform.Up, value) * Transform.Rotation);
    }

    public bool _pHasTarget => _brain != null && _brain._pHasTarget;

    public bool _pHasTargetValid => _brain != null && _brain._pHasTargetValid;

    public virtual EAllegiance _pAllegiance => _brain?._pAllegiance ?? EAllegiance.NEUTRAL;

    public virtual bool _pShouldDestroyOnDeath => true;

    // ---- creation ----

    /// <summary>As the next, with no rotation.</summary>
    public static ActorBase? CreateActor(string templateName, Vector3 position) => CreateActor(templateName, position, Quaternion.Identity);

    /// <summary>
    /// A new actor from the template of that name, placed at <paramref name="position"/> facing the
    /// rotation's forward, its object active. None for an empty name, a template that gives no object,
    /// or one without an actor (whose object is then destroyed).
    /// </summary>
    public static ActorBase? CreateActor(string templateName, Vector3 position, Quaternion rotation)
    {
        if (string.IsNullOrEmpty(templateName)) return null;
        var obj = Templates.Instantiate(templateName);
        if (obj == null) return null;
        var actor = obj.GetComponent<ActorBase>();
        if (actor == null)
        {
            HostObject.Destroy(obj);
            return null;
        }
        actor._pPosition = position;
        actor._actorLastPos = position;
        actor._pForward = Vector3.Transform(VectorMath.Forward, rotation);
        obj.SetActive(true);
        return actor;
    }

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        LookUpDataForActorTypeClass();
        if (_idActor == -1)
        {
            _idActor = _nextIdActor++;
            _actorsDict[_idActor] = this;
            _actorListDirty = true;
        }
        // Until its first frame measures it, an actor has not moved: a velocity from the origin would be nonsense.
        _actorLastPos = _pPosition;
        _actorLastForward = _pForward;
        if (_movementSystem == null) CreateMovementSystemForActorTypeClass();
        _movementSystem?.Initialise();
    }

    protected override void OnStarted() => Initialise();

    /// <summary>Alive at full health, with its brain made and initialised, its children initialised and its initial squad joined.</summary>
    public virtual void Initialise()
    {
        _alive = _inUse = _firstUpdate = true;
        _pHealth = _pHealthMax;
        if (_brain == null) CreateBrainForActorTypeClass();
        _brain?.Initialise();
        if (_childrenActors != null)
            for (var i = 0; i < _childrenActors.Count; i++)
            {
                var child = _childrenActors[i];
                if (!child.IsAlive()) continue;
                child.SceneObject.SetActive(true);
                child.Initialise();
            }
        if (_initialSquad.IsAlive()) _initialSquad!.AddMember(this);
    }

    protected override void OnTeardown()
    {
        _brain?.Kill();
        _movementSystem?.ShutDown();
        if (_actorsDict.TryGetValue(_idActor, out var registered) && ReferenceEquals(registered, this)) _actorsDict.Remove(_idActor);
        _idActor = -1;
        _actorListDirty = true;
    }

    protected override void FrameTick()
    {
        if (!_pIsAlive) return;
        if (_firstUpdate)
        {
            _firstUpdate = false;
            _actorLastForward = _pForward;
            _actorLastPos = _pPosition;
        }
        UpdateInCameraView();
        _brain?.FrameTick();
        _movementSystem?.FrameTick();
    }

    protected override void FixedStep()
    {
        if (!_pIsAlive) return;
        _brain?.FixedStep();
        _movementSystem?.FixedStep();
    }

    protected override void LateFrameTick()
    {
        if (!_pIsAlive) return;
        // A paused game clock measures nothing: the last velocity stands rather than a division by zero.
        var dt = Clock.DeltaTime;
        if (dt > 0f)
        {
            _actorVelocity = (_pPosition - _actorLastPos) * (1f / dt);
            _speedCurrent = _actorVelocity.Length();
        }
        _brain?.LateFrameTick();
        _movementSystem?.LateFrameTick();
        _actorLastPos = _pPosition;
        _actorLastForward = _pForward;
    }

    // ---- health and death ----

    /// <summary>
    /// Takes <paramref name="amount"/> of health (the squad may change it first); at 0 the actor
    /// dies, otherwise the damage events fire. The hit position, normal, damager, quiet flag and
    /// damage type are for a game's overrides. Nothing happens to an invulnerable or dead actor, nor
    /// for an amount that is not a number (health would become one).
    /// </summary>
    public virtual void TakeDamage(float amount, Vector3 pos, Vector3 normal, int damagerActorId, bool quiet, int damageType)
    {
        if (_healthMaxBase < 0f || !_alive || float.IsNaN(amount)) return;
        if (_pIsMemberOfSquad) _squad!.OnSquadMemberTakeDamage(_idActor, ref amount);
        _pHealth = _healthCurrent - amount;
        if (_healthCurrent <= 0f)
        {
            OnDeath(false);
            return;
        }
        _onTakeDamageSpecificActor?.Invoke(this);
        _onTakeDamageAnyActor?.Invoke(_idActor, amount, _pAllegiance);
    }

    /// <summary>The death sequence; a quiet death spawns no death templates.</summary>
    public virtual void OnDeath(bool quiet)
    {
        _alive = false;
        if (!quiet)
        {
            var position = _pTargetPos;
            var rotation = _pTargetRot;
            foreach (var name in _templatesOnDeath)
            {
                if (string.IsNullOrEmpty(name)) continue;
                if (Templates.Instantiate(name) is not { } spawned) continue;
                spawned.Transform.Position = position;
                spawned.Transform.Rotation = rotation;
            }
        }
        if (_pIsMemberOfSquad) _squad!.OnSquadMemberDeath(_idActor);
        _brain?.OnOwnerDeath();
        _movementSystem?.OnOwnerDeath();
        NotifySpawnControllerOfDeathOrDespawn();
        _onDeath?.Invoke(this);
        if (!_isChildActor) ReturnActor();
    }

    /// <summary>Out of use: the actor's object is destroyed.</summary>
    public virtual void ReturnActor()
    {
        _inUse = false;
        HostObject.Destroy(SceneObject);
    }

    /// <summary>A hook for whatever spawned the actor; empty in the base.</summary>
    public virtual void NotifySpawnControllerOfDeathOrDespawn() { }

    // ---- children ----

    /// <summary>Takes a child actor on (once) and initialises it.</summary>
    public virtual void RegisterChildActor(ActorChild? child)
    {
        if (child == null) return;
        _childrenActors ??= new List<ActorChild>(6);
        if (!_childrenActors.Contains(child)) _childrenActors.Add(child);
        child.Initialise();
    }

    /// <summary>A hook called when one of the actor's children dies; empty in the base.</summary>
    public virtual void OnChildActorDeath(ActorChild child) { }

    /// <summary>Puts the actor at a position facing a direction, and tells its children.</summary>
    public virtual void Teleport(Vector3 position, Vector3 direction)
    {
        _pPosition = position;
        _pForward = direction;
        if (_childrenActors == null) return;
        for (var i = 0; i < _childrenActors.Count; i++)
            if (_childrenActors[i].IsAlive()) _childrenActors[i].OnTeleport();
    }

    // ---- hooks for a game's actor classes ----

    /// <summary>Sets <see cref="_dataActor"/>; none in the base.</summary>
    protected virtual void LookUpDataForActorTypeClass() => _dataActor = null;

    /// <summary>Sets <see cref="_brain"/>; none in the base.</summary>
    protected virtual void CreateBrainForActorTypeClass() => _brain = null;

    /// <summary>Sets <see cref="_movementSystem"/>; none in the base.</summary>
    protected virtual void CreateMovementSystemForActorTypeClass() => _movementSystem = null;

    /// <summary>Stops the actor moving; empty in the base (the framework gives no locomotion).</summary>
    public virtual void StopAllMovement() { }

    /// <summary>Moves the actor to <paramref name="position"/> at <paramref name="speedNorm"/> of its full speed; empty in the base.</summary>
    public virtual void IssueMoveOrder(Vector3 position, float speedNorm) { }

    /// <summary>Updates whether the actor is partly and fully on screen; empty in the base, which counts it as on screen.</summary>
    public virtual void UpdateInCameraView() { }

    protected override void DrawGuides()
    {
        if (_renderDebugInfoBehaviours) _brain?.DrawGuides();
    }

    private static bool IsSet(Transform? t) => t != null && t.SceneObject.IsAlive();
}
