using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// An actor that only exists to be targeted: it counts as alive while its object is active, whatever
/// its health, has no brain, and adds its priority to the threat that knowledge systems score for it
/// within its effective range. Its start-up does nothing, so its health stays as it was.
/// </summary>
public class ActorDummyTarget : ActorBase
{
    public enum ePriority
    {
        LOW = -200,
        MEDIUM = 0,
        HIGH = 200,
    }

    protected internal static readonly List<ActorDummyTarget> _dummyTargets = new();
    protected internal static int _nextIdDummyTarget;

    static ActorDummyTarget() => ProcessState.RegisterReset(() =>
    {
        _dummyTargets.Clear();
        _nextIdDummyTarget = 0;
    });

    protected internal int _idDummyTarget;
    /// <summary>The distance within which knowledge systems consider it.</summary>
    public float _effectiveRange = 100f;
    public ePriority _priority = ePriority.MEDIUM;

    public static List<ActorDummyTarget> _pListDummyTargets => _dummyTargets;
    public int _pIdDummyTarget => _idDummyTarget;
    public int _pPriorityScore => (int)_priority;
    public int _pPriority => (int)_priority;
    public float _pEffectiveRange => _effectiveRange;

    public override bool _pIsAlive => SceneObject.IsAlive() && SceneObject.ActiveInHierarchy;

    public override bool _pIsTargetable => true;

    /// <summary>The dummy target whose actor id (not dummy id) this is.</summary>
    public static bool FindActorDummyTarget(int idActor, out ActorDummyTarget? found)
    {
        foreach (var dummy in _dummyTargets)
            if (dummy.IsAlive() && dummy._idActor == idActor)
            {
                found = dummy;
                return true;
            }
        found = null;
        return false;
    }

    public static bool DoesActorIdBelongToDummyTarget(int idActor) => FindActorDummyTarget(idActor, out _);

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_dummyTargets.Contains(this)) return;
        _dummyTargets.Add(this);
        _idDummyTarget = _nextIdDummyTarget++;
    }

    protected override void OnTeardown()
    {
        base.OnTeardown();
        _dummyTargets.Remove(this);
    }

    public override void Initialise() { }

    protected override void FixedStep() { }

    protected override void CreateBrainForActorTypeClass() => _brain = null;
}
