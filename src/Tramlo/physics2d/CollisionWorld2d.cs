using System.Numerics;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace KovrinPhysics;

/// <summary>
/// The colliders of one 2D scene in three sets (static, large dynamic, small dynamic), with the static
/// ones in a partition tree. One step (<see cref="OnUpdate"/>, called by the world's owner) forms the
/// candidate pairs, filters them by layer and by an optional filter, tests them with the narrowphase,
/// lets both owners veto each hit and hands the accepted hits to the contact manager, which raises
/// contact begin and end events. Small dynamic colliders are never tested against each other. The
/// world moves nothing: owners read their contacts and move themselves. Adding and removing colliders
/// during a step is deferred to its end. The owner rebuilds the tree (<see cref="RefreshStaticCollisionTree"/>)
/// after adding statics and whenever <see cref="_pIsStaticCollisionTreeDirty"/> is set.
/// </summary>
public sealed partial class CollisionWorld2d
{
    public const string SECTION_UPDATE = "collision_world_update";
    public const string SECTION_DETECTION = "collision_detection";
    public const string SECTION_ON_BEGIN = "on_begin";
    public const string SECTION_ON_END = "on_end";
    public const string SECTION_SMALL_DYNAMIC = "small_dynamic_collision";
    public const string SECTION_LARGE_DYNAMIC = "large_dynamic_collision";
    public const string SECTION_STATIC = "static_collision";
    public const string SECTION_STATIC_TO_DYNAMIC = "static_to_dynamic_changes";
    public const string SECTION_DYNAMIC_TO_STATIC = "dynamic_to_static_changes";
    public const string SECTION_TREE_REFRESH = "static_tree_refresh";
    public const string SECTION_TREE_READ = "static_tree_read";
    public const string COUNTER_SMALL_DYNAMIC_PAIRS = "num_small_dynamic_pairs";
    public const string COUNTER_SMALL_DYNAMIC_TESTS = "num_small_dynamic_tests";
    public const string COUNTER_LARGE_DYNAMIC_PAIRS = "num_large_dynamic_pairs";
    public const string COUNTER_LARGE_DYNAMIC_TESTS = "num_large_dynamic_tests";
    public const string COUNTER_STATIC_PAIRS = "num_static_pairs";
    public const string COUNTER_STATIC_TESTS = "num_static_tests";
    public const string ERROR_STATIC_SHAPE_NOT_SET = "Static shape not set";
    public const string LOG_TAG = "[CollisionWorld2d] ";

    private readonly List<Collider2d> _staticColliders = new();
    private readonly List<Collider2d> _largeDynamicColliders = new();
    private readonly List<Collider2d> _smallDynamicColliders = new();
    private readonly OrderedDictionary<Collider2d, int> _collidersPendingAddRemove = new(ReferenceEqualityComparer.Instance);
    private bool _isSafeToAddRemoveColliders = true;
    private bool _isProcessingCollidersPendingAddRemove;
    private bool _isUpdating;
    private CollisionTreeNode2d _staticCollisionTree = new();
    private int _maxStaticCollisionTreeDepth;
    private int _maxStaticCollisionTreeNodeSize;
    private bool _isStaticCollisionTreeDirty;
    private Stack<CollisionTreeNode2d>? _debugStaticCollisionTreeFocusNodes;
    private readonly ContactManager2d _contactManager;
    private readonly Collision2d.Result _collisionResult = new();
    private Func<Collider2d, Collider2d, bool>? _collisionFilter;
    private bool _isStaticCollisionEnabled = true;
    private bool _isSmallDynamicCollisionEnabled = true;
    private bool _isLargeDynamicCollisionEnabled = true;
    private bool _isStaticDynamicChangesAllowed;
    private Action? _onBeginCollisionDetection;
    private Action<float>? _onEndCollisionDetection;
    /// <summary>Use the narrowphase's cached variant (a developer switch; nothing in the system sets it).</summary>
    public bool _isTestEnabled;

    // The tree's answer is shared by every query on it, so each walk over one works on its own copy:
    // one scratch list per nesting depth (an owner may query the world from inside the static pass).
    private readonly List<List<Collider2d>> _overlapScratch = new();
    private readonly DynamicPairSweep _sweep = new();
    private int _overlapDepth;

    public CollisionWorld2d(int maxStaticCollisionTreeDepth, int maxStaticCollisionTreeNodeSize, int maxContactManagerContacts)
    {
        _maxStaticCollisionTreeDepth = maxStaticCollisionTreeDepth;
        _maxStaticCollisionTreeNodeSize = maxStaticCollisionTreeNodeSize;
        _contactManager = new ContactManager2d(maxContactManagerContacts);
    }

    // ---- properties ----

    public CollisionTreeNode2d StaticCollisionTree => _staticCollisionTree;
    public int MaxStaticCollisionTreeDepth => _maxStaticCollisionTreeDepth;
    public int MaxStaticCollisionTreeNodeSize => _maxStaticCollisionTreeNodeSize;
    public bool _pIsStaticCollisionTreeDirty => _isStaticCollisionTreeDirty;

    /// <summary>The live contacts, in the contact manager's order.</summary>
    public ContactWalk Contacts => _contactManager.ActiveContacts;

    public ContactManager2d ContactManager => _contactManager;

    public IReadOnlyList<Collider2d> StaticColliders => _staticColliders;
    public IReadOnlyList<Collider2d> LargeDynamicColliders => _largeDynamicColliders;
    public IReadOnlyList<Collider2d> SmallDynamicColliders => _smallDynamicColliders;

    /// <summary>An extra pair filter, asked after the layer matrix: false skips the pair.</summary>
    public Func<Collider2d, Collider2d, bool>? _pCollisionFilter
    {
        set => _collisionFilter = value;
    }

    public bool IsStaticCollisionEnabled
    {
        get => _isStaticCollisionEnabled;
        set => _isStaticCollisionEnabled = value;
    }

    public bool IsSmallDynamicCollisionEnabled
    {
        get => _isSmallDynamicCollisionEnabled;
        set => _isSmallDynamicCollisionEnabled = value;
    }

    public bool IsLargeDynamicCollisionEnabled
    {
        get => _isLargeDynamicCollisionEnabled;
        set => _isLargeDynamicCollisionEnabled = value;
    }

    /// <summary>Colliders move between the static and dynamic sets when their owner's flag changes.</summary>
    public bool IsStaticDynamicChangesAllowed
    {
        get => _isStaticDynamicChangesAllowed;
        set => _isStaticDynamicChangesAllowed = value;
    }

    public bool IsOcclusionCullingEnabled
    {
        get => _contactManager?.IsOcclusionCullingEnabled ?? false;
        set
        {
            if (_contactManager != null) _contactManager.IsOcclusionCullingEnabled = value;
        }
    }

    public event Action? _pOnBeginCollisionDetection
    {
        add => _onBeginCollisionDetection += value;
        remove => _onBeginCollisionDetection -= value;
    }

    public event Action<float>? _pOnEndCollisionDetection
    {
        add => _onEndCollisionDetection += value;
        remove => _onEndCollisionDetection -= value;
    }

    // ---- adding and removing ----

    /// <summary>
    /// Puts the collider into the set its owner's flags choose (statics also into the tree), unless it is
    /// already in one of the three sets; deferred to the end of the step while one runs. The owner hears
    /// <c>OnAddRemove</c> even when the collider was already in.
    /// </summary>
    public void AddCollider(Collider2d c)
    {
        if (c == null) return;
        if (c.IsStatic && c.Shape == ColliderShape.Null) Log.Error(ERROR_STATIC_SHAPE_NOT_SET);
        if (!_isSafeToAddRemoveColliders)
        {
            SetColliderPendingAddRemove(c, 1);
            return;
        }
        // A collider belongs to one set only; one whose owner's flags changed since it was added stays
        // where it is until the static/dynamic changes move it.
        if (!IsInAnySet(c))
        {
            if (c.IsStatic)
            {
                _staticColliders.Add(c);
                AddColliderToStaticCollisionTree(c);
            }
            else if (c.IsSmall) _smallDynamicColliders.Add(c);
            else _largeDynamicColliders.Add(c);
        }
        if (!_isProcessingCollidersPendingAddRemove) SetColliderPendingAddRemove(c, 0);
        c.OnAddRemove(this, true);
    }

    /// <summary>Takes the collider out of whichever set (and the tree) holds it; deferred while a step runs. Its contacts end at the next step.</summary>
    public void RemoveCollider(Collider2d c)
    {
        if (c == null) return;
        if (!_isSafeToAddRemoveColliders)
        {
            SetColliderPendingAddRemove(c, -1);
            return;
        }
        c.OnAddRemove(this, false);
        // Whatever the owner's flags say now, so that a collider whose owner changed is never left behind.
        _staticCollisionTree.RemoveCollider(c);
        _staticColliders.Remove(c);
        _largeDynamicColliders.Remove(c);
        _smallDynamicColliders.Remove(c);
        if (!_isProcessingCollidersPendingAddRemove) SetColliderPendingAddRemove(c, 0);
    }

    private bool IsInAnySet(Collider2d c) =>
        _staticColliders.Contains(c) || _smallDynamicColliders.Contains(c) || _largeDynamicColliders.Contains(c);

    /// <summary>A pending add answers true and a pending removal false; otherwise whether the collider is in a set.</summary>
    public bool IsColliderAdded(Collider2d? c)
    {
        if (c == null) return false;
        int pending = GetColliderPendingAddRemove(c);
        if (pending > 0) return true;
        if (pending < 0) return false;
        return IsInAnySet(c);
    }

    public int GetColliderPendingAddRemove(Collider2d? c) =>
        c != null && _collidersPendingAddRemove.TryGetValue(c, out int value) ? value : 0;

    /// <summary>Stores a deferred request (+1 add, -1 remove, 0 cancelled); a 0 is not stored for a collider without an entry.</summary>
    public void SetColliderPendingAddRemove(Collider2d c, int value)
    {
        if (c == null) return;
        if (value == 0 && !_collidersPendingAddRemove.ContainsKey(c)) return;
        _collidersPendingAddRemove[c] = value;
    }

    public bool _setSafeToAddRemoveColliders
    {
        set
        {
            bool wasSafe = _isSafeToAddRemoveColliders;
            _isSafeToAddRemoveColliders = value;
            if (!wasSafe && value) ProcessCollidersPendingAddRemove();
        }
    }

    /// <summary>Carries out the deferred requests in the order the colliders were first deferred (only while safe).</summary>
    public void ProcessCollidersPendingAddRemove()
    {
        if (!_isSafeToAddRemoveColliders) return;
        _isProcessingCollidersPendingAddRemove = true;
        // By index: a request made by a callback meanwhile is carried out at once, not stored.
        for (int i = 0; i < _collidersPendingAddRemove.Count; i++)
        {
            KeyValuePair<Collider2d, int> request = _collidersPendingAddRemove.GetAt(i);
            if (request.Value > 0) AddCollider(request.Key);
            else if (request.Value < 0) RemoveCollider(request.Key);
        }
        _isProcessingCollidersPendingAddRemove = false;
        _collidersPendingAddRemove.Clear();
    }

    /// <summary>Moves colliders whose owner's static flag changed between the static and dynamic sets (only when allowed).</summary>
    public void ProcessStaticDynamicChanges()
    {
        if (!_isStaticDynamicChangesAllowed) return;
        CollisionProfiler.BeginSection(SECTION_STATIC_TO_DYNAMIC);
        for (int i = 0; i < _staticColliders.Count;)
        {
            Collider2d c = _staticColliders[i];
            if (c.IsStatic)
            {
                i++;
                continue;
            }
            _staticCollisionTree.RemoveCollider(c);
            _staticColliders.RemoveAt(i);
            (c.IsSmall ? _smallDynamicColliders : _largeDynamicColliders).Add(c);
        }
        CollisionProfiler.EndSection(false);
        CollisionProfiler.BeginSection(SECTION_DYNAMIC_TO_STATIC);
        MoveNowStatic(_smallDynamicColliders);
        MoveNowStatic(_largeDynamicColliders);
        CollisionProfiler.EndSection(false);
    }

    private void MoveNowStatic(List<Collider2d> set)
    {
        for (int i = 0; i < set.Count;)
        {
            Collider2d c = set[i];
            if (!c.IsStatic)
            {
                i++;
                continue;
            }
            set.RemoveAt(i);
            _staticColliders.Add(c);
            AddColliderToStaticCollisionTree(c);
        }
    }

    // ---- the static tree ----

    public void RefreshStaticCollisionTree()
    {
        CollisionProfiler.BeginSection(SECTION_TREE_REFRESH);
        _staticCollisionTree.Refresh(_maxStaticCollisionTreeDepth, _maxStaticCollisionTreeNodeSize);
        _isStaticCollisionTreeDirty = false;
        CollisionProfiler.EndSection(true);
    }

    /// <summary>Reads the tree from a packaged JSON text (the static set is not changed) and logs it.</summary>
    public void ReadStaticCollisionTree(TextAsset? jsonFile, Func<string, Collider2d?>? fnGetCollider)
    {
        CollisionProfiler.BeginSection(SECTION_TREE_READ);
        _staticCollisionTree.ReadFromFile(jsonFile, fnGetCollider);
        _staticCollisionTree.DebugDumpRecursive(0);
        _isStaticCollisionTreeDirty = false;
        CollisionProfiler.EndSection(true);
    }

    /// <summary>Adds a static collider to the tree; one outside the tree's region marks the tree dirty.</summary>
    public void AddColliderToStaticCollisionTree(Collider2d c)
    {
        _staticCollisionTree.AddCollider(c);
        Bounds2d root = _staticCollisionTree.Bounds;
        if (!root.IsValid || !root.Contains(c.BoundsRef)) _isStaticCollisionTreeDirty = true;
    }

    public void RemoveColliderFromStaticCollisionTree(Collider2d c) => _staticCollisionTree.RemoveCollider(c);

    // ---- the step ----

    /// <summary>False when the layer matrix ignores the two colliders' layers; otherwise the filter's answer (true without one).</summary>
    public bool IsCollisionEnabled(Collider2d a, Collider2d b)
    {
        if (Layers.GetIgnoreCollision(a.Layer, b.Layer)) return false;
        return _collisionFilter == null || _collisionFilter(a, b);
    }

    /// <summary>One collision step; see the class summary for what it does.</summary>
    public void OnUpdate(float dt)
    {
        if (_isUpdating)
        {
            Log.Error(LOG_TAG + "OnUpdate called during a step; ignored");
            return;
        }
        _isUpdating = true;
        try
        {
            Step(dt);
        }
        finally
        {
            // Even when an owner's callback throws, the world is usable again at the next step.
            _isUpdating = false;
            _isSafeToAddRemoveColliders = true;
            _overlapDepth = 0;
        }
    }

    private void Step(float dt)
    {
        CollisionProfiler.BeginSection(SECTION_UPDATE);
        ProcessStaticDynamicChanges();
        CollisionProfiler.BeginSection(SECTION_DETECTION);
        _isSafeToAddRemoveColliders = false;

        CollisionProfiler.BeginSection(SECTION_ON_BEGIN);
        _onBeginCollisionDetection?.Invoke();
        CollisionProfiler.EndSection(false);

        _contactManager.OnBeginCollisionDetection();
        if (_isSmallDynamicCollisionEnabled) SmallDynamicPass(dt);
        if (_isLargeDynamicCollisionEnabled) LargeDynamicPass(dt);
        if (_isStaticCollisionEnabled) StaticPass(dt);

        for (int i = 0; i < _smallDynamicColliders.Count; i++) _smallDynamicColliders[i].OnDynamicEndCollisionDetection();
        for (int i = 0; i < _largeDynamicColliders.Count; i++) _largeDynamicColliders[i].OnDynamicEndCollisionDetection();
        _contactManager.OnEndCollisionDetection();

        CollisionProfiler.BeginSection(SECTION_ON_END);
        _onEndCollisionDetection?.Invoke(dt);
        CollisionProfiler.EndSection(false);

        _isSafeToAddRemoveColliders = true;
        ProcessCollidersPendingAddRemove();
        CollisionProfiler.EndSection(false);
        CollisionProfiler.EndSection(false);
    }

    // The pair loops below visit pairs in a fixed order; past the bounds test only the pairs whose
    // boxes overlap have any effect. Without a filter and with the profiler off (no per-pair callback
    // and no counters to see), the sweep finds exactly those pairs, in the same order, without visiting
    // the others. Should a callback move a collider during the pass, the rest of the pass runs as the
    // plain loops, from the next pair on, since the sweep's boxes are then out of date.
    private bool IsSweepUsable => _collisionFilter == null && !CollisionProfiler.IsEnabled;

    private void SmallDynamicPass(float dt)
    {
        CollisionProfiler.BeginSection(SECTION_SMALL_DYNAMIC);
        CollisionProfiler.SetInt(COUNTER_SMALL_DYNAMIC_PAIRS, _smallDynamicColliders.Count * _largeDynamicColliders.Count);
        // With either set empty there is no pair to find.
        if (_smallDynamicColliders.Count > 0 && _largeDynamicColliders.Count > 0)
        {
            if (IsSweepUsable) SmallDynamicSweep(dt);
            else SmallDynamicLoops(0, 0, dt);
        }
        CollisionProfiler.EndSection(false);
    }

    private void SmallDynamicSweep(float dt)
    {
        _sweep.FindPairs(_smallDynamicColliders, _largeDynamicColliders);
        int boundsVersion = Collider2d._boundsVersion;
        for (int k = 0; k < _sweep.NumPairs; k++)
        {
            _sweep.GetPair(k, out int i, out int j);
            // The layers are read at each pair, as the loops do: a callback may have changed one.
            Collider2d s = _smallDynamicColliders[i], l = _largeDynamicColliders[j];
            if (!IsCollisionEnabled(s, l)) continue;
            DoCollisionDetection(s, l, dt);
            if (Collider2d._boundsVersion == boundsVersion) continue;
            SmallDynamicLoops(i, j + 1, dt);
            return;
        }
    }

    /// <summary>The small-large pairs in order from (s0, l0) on.</summary>
    private void SmallDynamicLoops(int s0, int l0, float dt)
    {
        int numSmall = _smallDynamicColliders.Count, numLarge = _largeDynamicColliders.Count;
        for (int i = s0; i < numSmall; i++)
        {
            Collider2d s = _smallDynamicColliders[i];
            for (int j = i == s0 ? l0 : 0; j < numLarge; j++)
            {
                Collider2d l = _largeDynamicColliders[j];
                if (ReferenceEquals(s, l) || !IsCollisionEnabled(s, l)) continue;
                CollisionProfiler.Increment(COUNTER_SMALL_DYNAMIC_TESTS);
                DoCollisionDetection(s, l, dt);
            }
        }
    }

    private void LargeDynamicPass(float dt)
    {
        CollisionProfiler.BeginSection(SECTION_LARGE_DYNAMIC);
        int n = _largeDynamicColliders.Count;
        CollisionProfiler.SetInt(COUNTER_LARGE_DYNAMIC_PAIRS, n * (n - 1) / 2);
        if (n > 1)
        {
            if (IsSweepUsable) LargeDynamicSweep(dt);
            else LargeDynamicLoops(0, 1, dt);
        }
        CollisionProfiler.EndSection(false);
    }

    private void LargeDynamicSweep(float dt)
    {
        _sweep.FindPairs(_largeDynamicColliders);
        int boundsVersion = Collider2d._boundsVersion;
        for (int k = 0; k < _sweep.NumPairs; k++)
        {
            _sweep.GetPair(k, out int i, out int j);
            Collider2d a = _largeDynamicColliders[i], b = _largeDynamicColliders[j];
            if (!IsCollisionEnabled(a, b)) continue;
            DoCollisionDetection(a, b, dt);
            if (Collider2d._boundsVersion == boundsVersion) continue;
            LargeDynamicLoops(i, j + 1, dt);
            return;
        }
    }

    /// <summary>The large-large pairs i &lt; j in order from (i0, j0) on.</summary>
    private void LargeDynamicLoops(int i0, int j0, float dt)
    {
        int n = _largeDynamicColliders.Count;
        for (int i = i0; i < n - 1; i++)
        {
            Collider2d a = _largeDynamicColliders[i];
            for (int j = i == i0 ? j0 : i + 1; j < n; j++)
            {
                Collider2d b = _largeDynamicColliders[j];
                if (ReferenceEquals(a, b) || !IsCollisionEnabled(a, b)) continue;
                CollisionProfiler.Increment(COUNTER_LARGE_DYNAMIC_TESTS);
                DoCollisionDetection(a, b, dt);
            }
        }
    }

    private void StaticPass(float dt)
    {
        CollisionProfiler.BeginSection(SECTION_STATIC);
        int numSmall = _smallDynamicColliders.Count, numLarge = _largeDynamicColliders.Count;
        CollisionProfiler.SetInt(COUNTER_STATIC_PAIRS, _staticCollisionTree.NumColliders * (numSmall + numLarge));
        for (int i = 0; i < numSmall; i++) StaticPairs(_smallDynamicColliders[i], dt);
        for (int i = 0; i < numLarge; i++) StaticPairs(_largeDynamicColliders[i], dt);
        CollisionProfiler.EndSection(false);
    }

    private void StaticPairs(Collider2d d, float dt)
    {
        List<Collider2d> candidates = BeginOverlapWalk(_staticCollisionTree.PossibleOverlaps(d.BoundsRef));
        try
        {
            for (int k = 0; k < candidates.Count; k++)
            {
                Collider2d s = candidates[k];
                if (ReferenceEquals(d, s) || !IsCollisionEnabled(d, s)) continue;
                CollisionProfiler.Increment(COUNTER_STATIC_TESTS);
                DoCollisionDetection(d, s, dt);
            }
        }
        finally
        {
            EndOverlapWalk();
        }
    }

    private List<Collider2d> BeginOverlapWalk(ColliderSet answer)
    {
        if (_overlapDepth == _overlapScratch.Count) _overlapScratch.Add(new List<Collider2d>());
        List<Collider2d> copy = _overlapScratch[_overlapDepth++];
        answer.CopyTo(copy);
        return copy;
    }

    private void EndOverlapWalk() => _overlapScratch[--_overlapDepth].Clear();

    /// <summary>
    /// The pair test: bounds (touching counts), narrowphase seen from a, both owners asked (a first, then
    /// b with the result flipped to its view), and the contact manager records the hit only when both
    /// accept. A refused hit refreshes no contact, so an existing one ends at this step.
    /// </summary>
    public void DoCollisionDetection(Collider2d a, Collider2d b, float dt)
    {
        if (!a.BoundsRef.Intersects(b.BoundsRef)) return;
        CollisionProfiler.Increment(Collision2d.COUNTER_PASSED_BOUNDS);
        Collision2d.Result result = _collisionResult;
        bool hit = _isTestEnabled
            ? Collision2d.IsCollidersIntersectV2(a, b, false, dt, result)
            : Collision2d.IsCollidersIntersect(a, b, false, dt, result);
        if (!hit) return;
        bool acceptedByA = a.OnCollisionDetected(b, result);
        result.Flip();
        bool acceptedByB = b.OnCollisionDetected(a, result);
        result.Flip();
        if (acceptedByA && acceptedByB) _contactManager.OnCollisionDetected(a, b, result);
    }

    // ---- bounds queries ----

    /// <summary>
    /// The colliders whose bounds overlap the box (touching counts), from the chosen sets: small dynamic,
    /// then large dynamic, then static through the tree; triggers only when asked; colliders whose layer
    /// ignores <paramref name="layer"/> are left out. The list is cleared first; invalid bounds answer it empty.
    /// </summary>
    public void FindOverlappingColliders(Bounds2d bounds, int layer, bool isIncludeSmallDynamic, bool isIncludeLargeDynamic,
        bool isIncludeStatic, bool isIncludeTriggers, List<Collider2d>? resultColliders)
    {
        if (resultColliders == null) return;
        if (resultColliders.Count > 0) resultColliders.Clear();
        if (!bounds.IsValid) return;
        if (isIncludeSmallDynamic) AddOverlapping(_smallDynamicColliders, bounds, layer, isIncludeTriggers, resultColliders);
        if (isIncludeLargeDynamic) AddOverlapping(_largeDynamicColliders, bounds, layer, isIncludeTriggers, resultColliders);
        if (!isIncludeStatic || _staticCollisionTree == null) return;
        List<Collider2d> candidates = BeginOverlapWalk(_staticCollisionTree.PossibleOverlaps(bounds));
        try
        {
            AddOverlapping(candidates, bounds, layer, isIncludeTriggers, resultColliders);
        }
        finally
        {
            EndOverlapWalk();
        }
    }

    private static void AddOverlapping(List<Collider2d> from, in Bounds2d bounds, int layer, bool isIncludeTriggers, List<Collider2d> into)
    {
        for (int i = 0; i < from.Count; i++)
        {
            Collider2d c = from[i];
            if (c.IsTrigger && !isIncludeTriggers) continue;
            if (Layers.GetIgnoreCollision(layer, c.Layer)) continue;
            if (c.BoundsRef.Intersects(bounds)) into.Add(c);
        }
    }

    /// <summary>
    /// The bounds query over the box from the ray's origin to origin + direction (one unit of the ray,
    /// its direction being normalised). Not a cast against the shapes: maxHits and isSortHits have no
    /// effect, and the colliders come in the order of <see cref="FindOverlappingColliders"/>.
    /// </summary>
    public void DoRaycast(Ray2d ray, int layer, bool isIncludeSmallDynamic, bool isIncludeLargeDynamic, bool isIncludeStatic,
        bool isIncludeTriggers, int maxHits, bool isSortHits, List<Collider2d>? resultColliders)
    {
        Vector2 end = ray.Origin + ray.Direction;
        var bounds = new Bounds2d(Vector2.Min(ray.Origin, end), Vector2.Max(ray.Origin, end));
        FindOverlappingColliders(bounds, layer, isIncludeSmallDynamic, isIncludeLargeDynamic, isIncludeStatic, isIncludeTriggers, resultColliders);
    }
}
