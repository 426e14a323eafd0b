using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// Faces the brain's target (when the brain has no ranged attacks) and, each fixed step, requests a
/// melee attack while the target is within range and in front. On the way somewhere it requests at
/// most one every <see cref="_movingAttackDelay"/> seconds. The attack is drawn from 1 up to, not
/// including, <see cref="_numMeleeAttacks"/> (1 with a single attack); it never runs without attacks.
/// </summary>
public class BehaveAttackMelee : BehaveBase
{
    /// <summary>How many melee attacks the actor has; a game's brain or behaviour sets it.</summary>
    public int _numMeleeAttacks;
    public float _rangeMelee = 5f;
    protected internal float _timeOfLastRequest = Clock.Time;
    /// <summary>A game's special attack (-1 for none); the framework never requests it.</summary>
    public int _specialAttackIndex = -1;
    public float _movingAttackDelay = 3f;

    /// <summary>How far apart the x (and the z) components of the directions to the target and ahead may be for the actor to face it.</summary>
    public const float FACING_TOLERANCE = 0.15f;

    public bool _pHasMeleeAttacks => _numMeleeAttacks > 0;

    public bool _pHasSpecialAttack => _specialAttackIndex != -1;

    public override EBehaviourCore _pBehaviourType => EBehaviourCore.ATTACK_MELEE;

    public override bool _pShouldUpdate => base._pShouldUpdate && _numMeleeAttacks > 0;

    public override void InitialiseData() { }

    public override void OnUpdate()
    {
        var brain = _ownerBrain;
        if (!_pHasMeleeAttacks || brain == null || _pOwnerActor is not { } owner || brain._pHasAttacksRanged || !brain._pHasTargetValid) return;
        owner._pForward = VectorMath.SafeNormalize(brain._targetInfo._positionTarget - brain._ourPos);
    }

    public override void OnFixedUpdate()
    {
        var brain = _ownerBrain;
        if (!_pHasMeleeAttacks || brain == null || !brain._pHasTargetValid) return;
        var target = brain._targetInfo;
        if (target._distToTarget > _rangeMelee) return;
        if (MathF.Abs(target._dirToTarget.X - brain._ourForward.X) >= FACING_TOLERANCE
            || MathF.Abs(target._dirToTarget.Z - brain._ourForward.Z) >= FACING_TOLERANCE) return;
        var now = Clock.Time;
        if (!brain._pIsAtCurrentDestination && now - _timeOfLastRequest < _movingAttackDelay) return;
        _timeOfLastRequest = now;
        brain.RequestAttackMelee(HostRandom.Range(1, _numMeleeAttacks));
    }

    public override void OnLateUpdate() { }

    public override void OnShutdown() { }

    public override void OnPause() { }

    public override void OnUnPause() { }

    public override void DrawGuides() { }
}
