using System.Numerics;

namespace KovrinPhysics;

/// <summary>
/// A node of the space partition of a collision world's static colliders. An inner node splits its
/// region at one x value (or y value, for a vertical split) into a part behind (below the value) and a
/// part in front (above it); colliders that straddle the split go to both sides. Every node lists the
/// colliders placed in it or below it (the root lists all of them); only leaves answer queries. The
/// tree is built on request from the colliders' bounds, can be split by hand, saved to and read from
/// JSON, and drawn and logged for debugging. A build's depth budget is the caller's: colliders that
/// all straddle their split fill both children as full as the parent until that budget runs out.
/// </summary>
public sealed partial class CollisionTreeNode2d
{
    public const string LOG_TAG = "[CollisionTreeNode2d]";

    private bool _isVerticalSplit;
    private float _position;
    private Bounds2d _bounds = Bounds2d.Invalid;
    private List<Collider2d>? _colliders = new();
    private CollisionTreeNode2d? _infront;
    private CollisionTreeNode2d? _behind;
    private readonly ColliderSet _possibleOverlaps;

    // Scratch for choosing a split; shared by every node, since a build runs one node at a time.
    [Tramlo.Platform.OutlivesReset("scratch values that every split choice fills before it sorts them")]
    private static float[] _splitScratchX = new float[16];
    [Tramlo.Platform.OutlivesReset("scratch values that every split choice fills before it sorts them")]
    private static float[] _splitScratchY = new float[16];

    public CollisionTreeNode2d() => _possibleOverlaps = new ColliderSet(this);

    /// <summary>An empty child of a node: the parent's region with one side moved to the parent's split.</summary>
    public CollisionTreeNode2d(Bounds2d parentBounds, bool isParentVerticalSplit, float parentSplitPosition, bool isInfront) : this()
    {
        _bounds = parentBounds;
        if (isParentVerticalSplit)
        {
            if (isInfront) _bounds._min.Y = parentSplitPosition;
            else _bounds._max.Y = parentSplitPosition;
        }
        else
        {
            if (isInfront) _bounds._min.X = parentSplitPosition;
            else _bounds._max.X = parentSplitPosition;
        }
    }

    public bool IsVerticalSplit
    {
        get => _isVerticalSplit;
        set => _isVerticalSplit = value;
    }

    public float SplitPosition
    {
        get => _position;
        set => _position = value;
    }

    public Bounds2d Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    /// <summary>The colliders placed in this node or below it.</summary>
    public List<Collider2d> Colliders
    {
        get => _colliders ??= new List<Collider2d>();
        set => _colliders = value;
    }

    public CollisionTreeNode2d? Infront
    {
        get => _infront;
        set => _infront = value;
    }

    public CollisionTreeNode2d? Behind
    {
        get => _behind;
        set => _behind = value;
    }

    public int NumColliders => _colliders?.Count ?? 0;
    public int _numColliders => NumColliders;
    public bool _isPartitioned => _infront != null && _behind != null;

    // ---- membership ----

    public void AddCollider(Collider2d c)
    {
        if (c == null) return;
        List<Collider2d> list = Colliders;
        if (!list.Contains(c)) list.Add(c);
        if (_isPartitioned) PlaceCollider(c);
    }

    public void RemoveCollider(Collider2d c)
    {
        if (c == null) return;
        _colliders?.Remove(c);
        _infront?.RemoveCollider(c);
        _behind?.RemoveCollider(c);
    }

    public bool ContainsCollider(Collider2d c) => _colliders != null && _colliders.Contains(c);

    /// <summary>Places c below a partitioned node: behind when the split is at or above its maximum, in front when at or below its minimum, else both (behind first).</summary>
    private void PlaceCollider(Collider2d c)
    {
        switch (_TestBounds(c.BoundsRef))
        {
            case -1: _behind!.AddCollider(c); break;
            case 1: _infront!.AddCollider(c); break;
            default:
                _behind!.AddCollider(c);
                _infront!.AddCollider(c);
                break;
        }
    }

    /// <summary>-1 when the split is at or above the box's maximum on the split axis, 1 when at or below its minimum, 0 when the box straddles it.</summary>
    public int _TestBounds(in Bounds2d bounds)
    {
        float min = _isVerticalSplit ? bounds._min.Y : bounds._min.X;
        float max = _isVerticalSplit ? bounds._max.Y : bounds._max.X;
        if (_position >= max) return -1;
        if (_position <= min) return 1;
        return 0;
    }

    // ---- queries ----

    /// <summary>
    /// The static colliders that may overlap the box: every collider of each leaf whose region the box
    /// reaches, once each, in the order the search reached them. The same set object is answered every
    /// time, so copy it before running another query while walking it.
    /// </summary>
    public ColliderSet PossibleOverlaps(in Bounds2d bounds)
    {
        _possibleOverlaps.Clear();
        _FindPossibleOverlaps(bounds, _possibleOverlaps);
        return _possibleOverlaps;
    }

    public void _FindPossibleOverlaps(in Bounds2d bounds, ColliderSet possibleOverlaps)
    {
        CollisionTreeNode2d node = this;
        // The behind side is searched by recursion and the in-front side by the loop, keeping the order
        // behind before in front.
        while (true)
        {
            if (!bounds.Intersects(node._bounds)) return;
            if (!node._isPartitioned)
            {
                List<Collider2d>? list = node._colliders;
                if (list != null)
                    for (int i = 0; i < list.Count; i++) possibleOverlaps.Add(list[i]);
                return;
            }
            int side = node._TestBounds(bounds);
            if (side <= 0) node._behind!._FindPossibleOverlaps(bounds, possibleOverlaps);
            if (side < 0) return;
            node = node._infront!;
        }
    }

    // ---- building ----

    /// <summary>The world's rebuild: drop the partition, take the colliders' bounding box as the region, partition again.</summary>
    public void Refresh(int maxDepth, int maxNodeSize)
    {
        Unpartition();
        InitBounds();
        AutoPartition(maxDepth, maxNodeSize);
    }

    public void InitBounds()
    {
        _bounds = Bounds2d.Invalid;
        if (_colliders == null) return;
        for (int i = 0; i < _colliders.Count; i++) _bounds.AddBounds(_colliders[i].BoundsRef);
    }

    /// <summary>Drops both children (their subtrees first); the lists stay.</summary>
    public void Unpartition()
    {
        if (!_isPartitioned) return;
        _infront!.Unpartition();
        _infront = null;
        _behind!.Unpartition();
        _behind = null;
    }

    /// <summary>
    /// Splits this node (when it lists 2 or more colliders), then, while the depth budget lasts, any child
    /// listing more than maxNodeSize: the in-front side by recursion, the behind side by this loop. A node
    /// reached with depth 0 is still split once.
    /// </summary>
    public void AutoPartition(int maxDepth, int maxNodeSize)
    {
        CollisionTreeNode2d node = this;
        while (true)
        {
            if (node._isPartitioned || node._colliders == null || node._colliders.Count < 2) return;
            if (!node._ChooseSplit(out bool isVertical, out float split)) return;
            node._isVerticalSplit = isVertical;
            node._position = split;
            node.PlaceColliders();
            if (maxDepth <= 0) return;
            maxDepth--;
            if (node._infront!.NumColliders > maxNodeSize) node._infront.AutoPartition(maxDepth, maxNodeSize);
            if (node._behind!.NumColliders <= maxNodeSize) return;
            node = node._behind;
        }
    }

    /// <summary>One level by hand: stores the split and places the colliders, when not yet partitioned.</summary>
    public void ManualPartition(bool isVerticalSplit, float splitPosition)
    {
        if (_isPartitioned) return;
        _isVerticalSplit = isVerticalSplit;
        _position = splitPosition;
        PlaceColliders();
    }

    /// <summary>
    /// The split for this node's colliders: their extents clipped to the region, sorted per axis; the
    /// axis of the greater spread (x on a tie) at the value of index n of the 2n sorted values. Values
    /// that are not finite are left out; false when no finite value remains.
    /// </summary>
    public bool _ChooseSplit(out bool isVerticalSplit, out float splitPosition)
    {
        isVerticalSplit = false;
        splitPosition = 0f;
        List<Collider2d> list = Colliders;
        int n = list.Count;
        if (_splitScratchX.Length < 2 * n)
        {
            _splitScratchX = new float[2 * n];
            _splitScratchY = new float[2 * n];
        }
        int nx = 0, ny = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly Bounds2d b = ref list[i].BoundsRef;
            AddClipped(_splitScratchX, ref nx, b._min.X, _bounds._min.X, _bounds._max.X, true);
            AddClipped(_splitScratchX, ref nx, b._max.X, _bounds._min.X, _bounds._max.X, false);
            AddClipped(_splitScratchY, ref ny, b._min.Y, _bounds._min.Y, _bounds._max.Y, true);
            AddClipped(_splitScratchY, ref ny, b._max.Y, _bounds._min.Y, _bounds._max.Y, false);
        }
        if (nx == 0 && ny == 0) return false;
        Array.Sort(_splitScratchX, 0, nx);
        Array.Sort(_splitScratchY, 0, ny);
        float spreadX = nx > 0 ? _splitScratchX[nx - 1] - _splitScratchX[0] : float.NegativeInfinity;
        float spreadY = ny > 0 ? _splitScratchY[ny - 1] - _splitScratchY[0] : float.NegativeInfinity;
        isVerticalSplit = spreadY > spreadX;
        // With every value finite this is index n of the 2n values: the upper of the two middle ones.
        splitPosition = isVerticalSplit ? _splitScratchY[ny / 2] : _splitScratchX[nx / 2];
        return true;
    }

    // A minimum is raised to at least the region's minimum, a maximum lowered to at most its maximum.
    private static void AddClipped(float[] values, ref int count, float value, float regionMin, float regionMax, bool isMin)
    {
        if (isMin && value < regionMin) value = regionMin;
        if (!isMin && value > regionMax) value = regionMax;
        if (float.IsFinite(value)) values[count++] = value;
    }

    /// <summary>Makes the two children of the split and places every listed collider, in list order.</summary>
    public void PlaceColliders()
    {
        _infront = new CollisionTreeNode2d(_bounds, _isVerticalSplit, _position, true);
        _behind = new CollisionTreeNode2d(_bounds, _isVerticalSplit, _position, false);
        if (_colliders == null) return;
        for (int i = 0; i < _colliders.Count; i++) PlaceCollider(_colliders[i]);
    }
}
