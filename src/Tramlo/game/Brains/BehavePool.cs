using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// The class-wide pool of behaviour objects by kind: a push takes a free object of its kind (or has the
/// brain make one), a pop gives it back. A freed object is handed out again, with the same id.
/// </summary>
public class BehavePool
{
    public const string SETUP_ISSUE = "BehavePool::GetBehaviour - SETUP ISSUE behave failed to be created";

    /// <summary>One pooled object and whether it is in use.</summary>
    public class BehaveData
    {
        public bool _inUse;
        public BehaveBase? _behaveInstance;
    }

    private static BehavePool? _instance;

    static BehavePool() => ProcessState.RegisterReset(() =>
    {
        _instance?.ClearBehavePool();
        _instance = null;
    });

    public static BehavePool _pInstance => _instance ??= new BehavePool();

    protected internal readonly Dictionary<EBehaviourCore, List<BehaveData>> _behaves = new();

    /// <summary>
    /// A free object of the kind, marked in use and given to <paramref name="ownerBrain"/>; the brain
    /// makes one when none is free. None for <see cref="EBehaviourCore.USE_DEFAULT"/>, a kind the brain
    /// cannot make, or no brain to make it.
    /// </summary>
    public void GetBehaviour(EBehaviourCore behaviour, out BehaveBase? behave, BrainActorBase? ownerBrain)
    {
        behave = null;
        if (behaviour == EBehaviourCore.USE_DEFAULT) return;
        // Locals, not shared scratch slots: a game's brain may take another behaviour while it makes this one.
        if (!_behaves.TryGetValue(behaviour, out var list))
        {
            list = new List<BehaveData>();
            _behaves[behaviour] = list;
        }

        BehaveData? found = null;
        foreach (var entry in list)
            if (!entry._inUse && entry._behaveInstance != null)
            {
                found = entry;
                break;
            }

        if (found == null)
        {
            BehaveBase? made = null;
            ownerBrain?.CreateBehaviour(behaviour, out made);
            if (made == null)
            {
                Log.Warning(SETUP_ISSUE);
                return;
            }
            found = new BehaveData { _behaveInstance = made };
            list.Add(found);
        }

        found._inUse = true;
        behave = found._behaveInstance!;
        behave._pOwnerBrain = ownerBrain;
    }

    /// <summary>Frees the object of that id (shutting it down again); a kind the pool never made is ignored.</summary>
    public void FreeBehaviour(EBehaviourCore behaviour, int idBehave)
    {
        if (!_behaves.TryGetValue(behaviour, out var list)) return;
        foreach (var entry in list)
        {
            if (!entry._inUse || entry._behaveInstance is not { } instance || instance._idBehave != idBehave) continue;
            entry._inUse = false;
            instance.OnShutdown();
            instance.Release();
        }
    }

    /// <summary>Drops every object of every kind.</summary>
    public void ClearBehavePool()
    {
        foreach (var list in _behaves.Values)
        {
            foreach (var entry in list)
            {
                entry._behaveInstance?.Destroy();
                entry._inUse = false;
                entry._behaveInstance = null;
            }
            list.Clear();
        }
    }
}
