using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// An actor mounted under a parent actor (a turret on a vehicle, a head on a body): it takes no damage
/// of its own, lives exactly while its parent lives, stays on its mount, and keeps its local rotation
/// within ranges per axis. Its parent's death does not run its death sequence.
/// </summary>
public class ActorChild : ActorBase
{
    /// <summary>How far ahead of the look origin the look point lies.</summary>
    public const float OFFSET_LOOK_AT_POS = 50f;

    protected internal static readonly List<ActorChild> _actorChilds = new();
    protected internal static int _nextIdActorChild;

    static ActorChild() => ProcessState.RegisterReset(() =>
    {
        _actorChilds.Clear();
        _nextIdActorChild = 0;
    });

    public bool _forwardDirectionInverted;
    /// <summary>Minimum (x) and maximum (y) local Euler angle about each axis, in degrees.</summary>
    public Vector2 _xRotRange, _yRotRange, _zRotRange;

    protected internal ActorBase? _parentActor;
    protected internal int _idActorChildChar;
    protected internal bool _needToRegisterOnUse = true;
    protected internal Vector3 _currentRotation;
    protected internal Vector3 _originalForwardLocal;
    protected internal Vector3 _originalRightLocal;
    protected internal Vector3 _localPosition;
    protected internal Vector3 _lookAtPosActual;
    protected internal Vector3 _lookAtPosDesired;

    public static List<ActorChild> _pListActorChildChars => _actorChilds;
    public int _pIdActorChildChar => _idActorChildChar;
    public ActorBase? _pParentActor => _parentActor;

    /// <summary>Without health of its own, alive exactly when it has a parent and the parent is alive.</summary>
    public override bool _pIsAlive =>
        _healthMaxBase < 0f ? _parentActor.IsAlive() && _parentActor!._pIsAlive : base._pIsAlive;

    public static bool FindActorChild(int idActor, out ActorChild? found)
    {
        foreach (var child in _actorChilds)
            if (child.IsAlive() && child._idActor == idActor)
            {
                found = child;
                return true;
            }
        found = null;
        return false;
    }

    protected override void OnCreated()
    {
        _healthMaxBase = -1f;
        _isChildActor = true;
        _localPosition = Transform.LocalPosition;
        base.OnCreated();
        if (!_actorChilds.Contains(this))
        {
            _actorChilds.Add(this);
            _idActorChildChar = _nextIdActorChild++;
        }
    }

    protected override void OnStarted()
    {
        Initialise();
        // The rest directions are kept in the parent's space, so they turn with what the child is mounted on.
        var parent = Transform.Parent;
        _originalForwardLocal = parent != null ? parent.InverseTransformDirection(Transform.Forward) : Transform.Forward;
        _originalRightLocal = parent != null ? parent.InverseTransformDirection(Transform.Right) : Transform.Right;
        if (_forwardDirectionInverted)
        {
            _originalForwardLocal = -_originalForwardLocal;
            _originalRightLocal = -_originalRightLocal;
        }
        FindAndRegisterWithParentActor();
    }

    protected override void OnEnabled()
    {
        if (_needToRegisterOnUse) FindAndRegisterWithParentActor();
    }

    protected override void CreateBrainForActorTypeClass() => _brain = new BrainActorBase(this);

    /// <summary>Registers with the nearest actor above it in the hierarchy; warns when there is none.</summary>
    public virtual void FindAndRegisterWithParentActor()
    {
        _parentActor = null;
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<ActorBase>() is { } actor)
            {
                _parentActor = actor;
                break;
            }
        if (_parentActor == null)
        {
            Log.Warning("ActorChild::FindAndRegisterWithParentActor - a child actor doesn't seem to have a parent actor. this actor child will not work correctly. ChildActorName: " + Name);
            return;
        }
        _parentActor.RegisterChildActor(this);
    }

    protected override void FrameTick()
    {
        base.FrameTick();
        if (Transform.LocalPosition != _localPosition) Transform.LocalPosition = _localPosition;
    }

    public override void OnDeath(bool quiet)
    {
        base.OnDeath(quiet);
        _parentActor?.OnChildActorDeath(this);
    }

    protected override void OnTeardown()
    {
        base.OnTeardown();
        _actorChilds.Remove(this);
    }

    /// <summary>A teleport of the parent puts the child's look back along its rest direction at once.</summary>
    public virtual void OnTeleport() => ResetLookDirection(true);

    /// <summary>The desired look point goes back along the rest direction; with <paramref name="force"/>, the actual one and the child's forward too.</summary>
    public void ResetLookDirection(bool force)
    {
        var parent = Transform.Parent;
        var direction = parent != null ? parent.TransformDirection(_originalForwardLocal) : _originalForwardLocal;
        _lookAtPosDesired = _pLookOrigin + direction * OFFSET_LOOK_AT_POS;
        if (!force) return;
        _lookAtPosActual = _lookAtPosDesired;
        _pForward = direction;
    }

    /// <summary>Keeps the local Euler angles, each read in (-180, 180], within their ranges.</summary>
    public void UpdateLookAtPos()
    {
        var current = VectorMath.ToEuler(Transform.LocalRotation);
        _currentRotation = new Vector3(VectorMath.WrapAngle180(current.X), VectorMath.WrapAngle180(current.Y), VectorMath.WrapAngle180(current.Z));
        var limited = new Vector3(
            Math.Clamp(_currentRotation.X, _xRotRange.X, _xRotRange.Y),
            Math.Clamp(_currentRotation.Y, _yRotRange.X, _yRotRange.Y),
            Math.Clamp(_currentRotation.Z, _zRotRange.X, _zRotRange.Y));
        _currentRotation = limited;
        if (limited == current) return;
        Transform.LocalRotation = VectorMath.FromEuler(limited);
        _lookAtPosActual = _pLookOrigin + _pForward * OFFSET_LOOK_AT_POS;
    }
}
