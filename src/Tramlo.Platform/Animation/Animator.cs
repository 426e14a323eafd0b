namespace Tramlo.Platform;

/// <summary>
/// An animation state machine as data: per layer the state it is in, and while it blends into another
/// state, that next state. It plays no clips; the code that drives the actor (or a test) moves it from
/// state to state, and movement code asks it where it stands. States are named by the hash of their
/// name (<see cref="StringToHash"/>), the same hash moves use for their own names.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>How many layers the state machine has; at least 1.</summary>
    public int LayerCount = 1;

    /// <summary>How fast its states would play: 1 is their own speed (kept as data; no clip plays here).</summary>
    public float Speed = 1f;

    private int[] _current = new int[1];
    private int[] _next = new int[1];
    private bool[] _inTransition = new bool[1];

    /// <summary>
    /// The stable 32-bit hash of a state or move name (FNV-1a over its UTF-16 code units), the same in
    /// every run and on every machine; an empty or missing name hashes to the offset basis.
    /// </summary>
    public static int StringToHash(string? name)
    {
        unchecked
        {
            var hash = 2166136261u;
            if (name != null)
                foreach (var c in name)
                {
                    hash = (hash ^ (c & 0xFFu)) * 16777619u;
                    hash = (hash ^ (uint)(c >> 8)) * 16777619u;
                }
            return (int)hash;
        }
    }

    /// <summary>The name hash of the state the layer is in (0 before any state was set, or for a layer it does not have).</summary>
    public int GetCurrentStateHash(int layer) => HasLayer(layer) ? _current[layer] : 0;

    /// <summary>The name hash of the state the layer blends into (0 while it is not in a transition).</summary>
    public int GetNextStateHash(int layer) => HasLayer(layer) && _inTransition[layer] ? _next[layer] : 0;

    public bool IsInTransition(int layer) => HasLayer(layer) && _inTransition[layer];

    /// <summary>The layer is in the state at once, ending any transition.</summary>
    public void Play(int stateHash, int layer = 0)
    {
        if (!HasLayer(layer)) return;
        _current[layer] = stateHash;
        _next[layer] = 0;
        _inTransition[layer] = false;
    }

    /// <summary>The layer starts blending from its state into <paramref name="stateHash"/>.</summary>
    public void CrossFade(int stateHash, int layer = 0)
    {
        if (!HasLayer(layer)) return;
        _next[layer] = stateHash;
        _inTransition[layer] = true;
    }

    /// <summary>The layer's transition ends: it is in the state it blended into.</summary>
    public void FinishTransition(int layer = 0)
    {
        if (!IsInTransition(layer)) return;
        Play(_next[layer], layer);
    }

    /// <summary>Whether the layer exists; the per-layer tables follow <see cref="LayerCount"/>, keeping the layers both sizes share.</summary>
    private bool HasLayer(int layer)
    {
        var count = Math.Max(1, LayerCount);
        if (_current.Length != count)
        {
            Array.Resize(ref _current, count);
            Array.Resize(ref _next, count);
            Array.Resize(ref _inTransition, count);
        }
        return (uint)layer < (uint)count;
    }
}
