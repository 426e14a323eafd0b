using System.Numerics;
using Tramlo.Core;
using Tramlo.Game;
using Tramlo.Platform;

namespace Tramlo.Samples;

/// <summary>
/// An actor of the actor sample: targetable, on a side, walking straight to its move orders on its
/// character mover, its body darkening towards red as it loses health.
/// </summary>
public class SampleActor : ActorBase
{
    public EAllegiance _side = EAllegiance.ENEMY;
    /// <summary>Its brain chases the nearest actor of another side (a patroller: the target its squad gives it) and strikes it.</summary>
    public bool _chaser;
    /// <summary>A route to patrol from the start: the brain walks it and strikes what its squad lets it target.</summary>
    public PathNodeGroup? _patrolRoute;
    /// <summary>Units a second at full speed; 0 takes no move orders (the player moves by the keys).</summary>
    public float _walkSpeed = 3.5f;
    /// <summary>The renderer whose colour shows the health.</summary>
    public Renderer? _bodyRenderer;
    public Color _healthyColor = Color.White;
    public Color _hurtColor = new(0.35f, 0.05f, 0.05f);

    protected internal Vector3? _walkingTo;
    protected internal float _speedNorm;

    public override bool _pIsTargetable => true;

    protected override void CreateBrainForActorTypeClass() =>
        _brain = _patrolRoute.IsAlive() ? new SamplePatrolBrain(this, _side, _chaser) : new SampleBrain(this, _side, _chaser);

    /// <summary>Started as every actor; a patroller then sets off on its route from the route's head.</summary>
    public override void Initialise()
    {
        base.Initialise();
        if (!_patrolRoute.IsAlive() || _brain == null) return;
        var route = _patrolRoute!;
        _brain.RavelConstructorScriptEnter(ref route);
    }

    public override void IssueMoveOrder(Vector3 position, float speedNorm)
    {
        if (_walkSpeed <= 0f) return;
        _walkingTo = position;
        _speedNorm = Math.Clamp(speedNorm, 0f, 1f);
    }

    public override void StopAllMovement() => _walkingTo = null;

    protected override void FrameTick()
    {
        base.FrameTick();
        if (_bodyRenderer.IsAlive())
            _bodyRenderer!.MaterialColor = Color.Lerp(_hurtColor, _healthyColor, Math.Clamp(_pHealthNormalised, 0f, 1f));
        if (_walkingTo is not { } goal || !_pIsAlive) return;
        var away = goal - _pPosition;
        away.Y = 0f;
        var step = _walkSpeed * _speedNorm * Clock.DeltaTime;
        var motion = away.Length() <= step ? away : VectorMath.SafeNormalize(away) * step;
        if (GetComponent<CharacterMover>() is { } mover) mover.Move(motion + new Vector3(0f, -0.01f, 0f));
        else _pPosition += motion;
        if (motion == away) _walkingTo = null;
    }
}
