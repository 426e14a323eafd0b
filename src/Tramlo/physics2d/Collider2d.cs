using System.Numerics;
using Tramlo.Platform;

namespace KovrinPhysics;

/// <summary>
/// One collision shape attached to an owner object. The collider keeps its local offset and extents,
/// its world bounds, a snapshot of the owner's transform, velocity and static flag (taken at the last
/// refresh), its previous position, optional vertex and triangle lists, and the list of contacts that
/// involve it. The owner supplies the transform and the flags and must call
/// <see cref="OnOwnerPositionChanged"/> / <see cref="OnOwnerRotationChanged"/> after it moves; the
/// world reads only the bounds and the snapshot.
/// </summary>
public partial class Collider2d
{
    /// <summary>What a collider is attached to: a game object that answers its transform and flags and hears about contacts.</summary>
    public interface IOwner
    {
        Transform2d Transform { get; }
        Vector2 Velocity { get; }
        /// <summary>The collider goes into the world's static set.</summary>
        bool IsStatic { get; }
        /// <summary>A small dynamic collider is never tested against another small one.</summary>
        bool IsSmall { get; }
        /// <summary>Reported through the collider; the world does not consult it.</summary>
        bool IsEnabled { get; }
        /// <summary>Looked up in the host's layer-collision matrix.</summary>
        int Layer { get; }
        /// <summary>The collider was added to or removed from the world.</summary>
        void OnAddRemove(CollisionWorld2d world, bool isAdd);
        /// <summary>A narrowphase hit seen from this owner's collider; false vetoes the contact. The result is the world's shared one, valid only during the call.</summary>
        bool OnCollisionDetected(Collider2d otherCollider, Collision2d.Result result);
        void OnBeginContact(Collider2d otherCollider);
        void OnEndContact(Collider2d otherCollider);
    }

    public const string LOG_TAG = "[Collider2d] ";
    public const int _kNumDebugRenderVertices = 32;

    /// <summary>When set, the contact manager's debug dump lists only this collider's contacts.</summary>
    public static Collider2d? DebugInstance;

    [OutlivesReset("scratch points that each debug drawing call writes before it reads them")]
    private static readonly Vector3[] _debugRenderVertices = new Vector3[_kNumDebugRenderVertices];

    private ColliderShape _shape;
    private bool _isTrigger;
    private Vector2 _offset;
    private Vector2 _extents;
    private Bounds2d _bounds = Bounds2d.Invalid;
    private Transform2d _cachedTransform = Transform2d.Identity;
    private Vector2 _cachedVelocity;
    private bool _cachedIsStatic;
    private Vector2 _prevPos;
    private readonly IOwner _owner;
    private CollisionWorld2d? _world;
    private readonly LinkedList<Contact2d> _contactList = new();
    private List<Vector2>? _vertices;
    private float _vertexShapeRadius;
    private bool _isVerticesTransformed;
    private List<int>? _triangles;

    // The partition tree's query mark: the node whose answer last took this collider, and that answer's number.
    internal CollisionTreeNode2d? _queryNode;
    internal int _queryStamp;

    /// <summary>Counts bounds refreshes, so that a world step can tell whether a callback moved any collider.</summary>
    internal static int _boundsVersion;

    static Collider2d() => ProcessState.RegisterReset(() =>
    {
        DebugInstance = null;
        _boundsVersion = 0;
    });

    /// <summary>A collider of shape Null for <paramref name="owner"/>. A collider cannot work without an owner: a missing one is logged and refused.</summary>
    public Collider2d(IOwner owner)
    {
        if (owner == null)
        {
            Log.Error(LOG_TAG + "Must have owner!");
            throw new ArgumentNullException(nameof(owner), "a collider must have an owner");
        }
        _owner = owner;
        _shape = ColliderShape.Null;
    }

    // ---- set-up ----

    public void Initialise(ColliderShape shape, Vector2 offset, Vector2 extents, bool isTrigger)
    {
        _shape = shape;
        _isTrigger = isTrigger;
        SetOffsetExtents(offset, extents, true);
    }

    /// <summary>Stores a new local centre and half size and refreshes the bounds, when forced or when either changed.</summary>
    public void SetOffsetExtents(Vector2 offset, Vector2 extents, bool isForceRefresh)
    {
        if (!isForceRefresh && Geometry2d.IsEqual(offset, _offset) && Geometry2d.IsEqual(extents, _extents)) return;
        _offset = offset;
        _extents = extents;
        RefreshBounds();
    }

    /// <summary>The owner moved; an instantaneous move (a teleport) also forgets the previous position.</summary>
    public void OnOwnerPositionChanged(bool isInstantaneous)
    {
        RefreshBounds();
        if (isInstantaneous) _ResetPrevPos();
    }

    public void OnOwnerRotationChanged() => RefreshBounds();

    public void RefreshCachedData()
    {
        _cachedTransform = _owner.Transform;
        _cachedVelocity = _owner.Velocity;
        _cachedIsStatic = _owner.IsStatic;
    }

    public void RefreshBounds()
    {
        _boundsVersion++;
        _extents = Vector2.Abs(_extents);
        _bounds.SetCentreExtents(_offset, _extents);
        RefreshCachedData();
        // Baked vertices are already in world space, and so is the box around them.
        if (IsVertexShape && _isVerticesTransformed) return;
        _bounds.Transform(_cachedTransform);
    }

    /// <summary>Offset and extents become the box around the vertices widened by the radius; zero without vertices.</summary>
    public void RefreshVertexBounds()
    {
        if (_vertices is { Count: > 0 })
        {
            Vector2 min = _vertices[0], max = _vertices[0];
            for (int i = 1; i < _vertices.Count; i++)
            {
                min = Vector2.Min(min, _vertices[i]);
                max = Vector2.Max(max, _vertices[i]);
            }
            var r = new Vector2(_vertexShapeRadius, _vertexShapeRadius);
            min -= r;
            max += r;
            _extents = (max - min) * 0.5f;
            _offset = (min + max) * 0.5f;
        }
        else
        {
            _extents = Vector2.Zero;
            _offset = Vector2.Zero;
        }
        RefreshBounds();
    }

    // ---- properties ----

    public ColliderShape Shape => _shape;
    public bool IsValid => _shape != ColliderShape.Null;

    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    public bool IsSolid
    {
        get => !_isTrigger;
        set => _isTrigger = !value;
    }

    public Vector2 Offset => _offset;
    public Vector2 Extents => _extents;
    public Bounds2d Bounds => _bounds;
    internal ref readonly Bounds2d BoundsRef => ref _bounds;
    public Vector2 Centre => _bounds.Centre;
    public Vector2 _centre => _bounds.Centre;

    /// <summary>Movement since the end of the last collision step; zero when the owner was static at the last refresh.</summary>
    public Vector2 DeltaPos => _cachedIsStatic ? Vector2.Zero : _cachedTransform.Position - _prevPos;

    public IOwner Owner => _owner;

    /// <summary>The world the collider was last added to; it stays set after a removal, while its contacts run out.</summary>
    public CollisionWorld2d? World => _world;

    /// <summary>The contacts that involve this collider; the contacts link and unlink themselves.</summary>
    public LinkedList<Contact2d> ContactList => _contactList;

    public bool IsVertexShape => IsVertexShapeKind(_shape);
    public bool _isVertexShape => IsVertexShape;
    public List<int>? _pTriangles => _triangles;

    internal ref readonly Transform2d CachedTransform => ref _cachedTransform;
    internal Vector2 CachedVelocity => _cachedVelocity;
    internal bool CachedIsStatic => _cachedIsStatic;
    internal List<Vector2>? Vertices => _vertices;
    internal bool IsVerticesTransformed => _isVerticesTransformed;

    internal static bool IsVertexShapeKind(ColliderShape shape) =>
        shape is ColliderShape.LineList or ColliderShape.ConvexVertices or ColliderShape.Triangles;

    // Forwarded to the owner at each call, not cached.
    public Transform2d Transform => _owner.Transform;
    public Vector2 Position => _owner.Transform.Position;
    public float Rotation => _owner.Transform.Rotation;
    public Vector2 Velocity => _owner.Velocity;
    public bool IsStatic => _owner.IsStatic;
    public bool IsDynamic => !_owner.IsStatic;
    public bool IsSmall => _owner.IsSmall;
    public bool IsEnabled => _owner.IsEnabled;
    public int Layer => _owner.Layer;

    public bool IsOwnerType<T>() => _owner is T;

    public T? OwnerAsType<T>() where T : class => _owner as T;

    // ---- vertex shapes ----

    /// <summary>The radius around the core: extents.x for a sphere, the stored radius for a vertex shape, 0 otherwise.</summary>
    public float VertexShapeRadius
    {
        get => _getVertexShapeRadius;
        set => _setVertexShapeRadius = value;
    }

    public float _getVertexShapeRadius => _shape switch
    {
        ColliderShape.Sphere => _extents.X,
        ColliderShape.LineList or ColliderShape.ConvexVertices or ColliderShape.Triangles => _vertexShapeRadius,
        _ => 0f,
    };

    /// <summary>A new radius is stored; a vertex shape's bounds then widen or narrow with it. Boxes and
    /// spheres keep their offset and extents (their own sizes are not this radius).</summary>
    public float _setVertexShapeRadius
    {
        set
        {
            if (value == _vertexShapeRadius) return;
            _vertexShapeRadius = value;
            if (IsVertexShape) RefreshVertexBounds();
        }
    }

    public void AddVertex(Vector2 vertex)
    {
        if (!IsVertexShape)
        {
            Log.Error(LOG_TAG + "Attempting to add vertex to non-vertex shape");
            return;
        }
        if (_isVerticesTransformed)
        {
            Log.Error(LOG_TAG + "Attempting to add new vertex after existing vertices have been transformed");
            return;
        }
        (_vertices ??= new List<Vector2>()).Add(vertex);
        RefreshVertexBounds();
    }

    public void ResetVertices()
    {
        if (!IsVertexShape)
        {
            Log.Error(LOG_TAG + "Attempting to reset vertices of non-vertex shape");
            return;
        }
        _vertices = null;
        _isVerticesTransformed = false;
        RefreshVertexBounds();
        _triangles = null;
    }

    /// <summary>Bakes the vertices into world space with the owner's current transform; from then on the bounds no longer follow the owner.</summary>
    public void TransformVertices()
    {
        if (!IsVertexShape)
        {
            Log.Error(LOG_TAG + "Attempting to transform vertices of non-vertex shape");
            return;
        }
        if (_isVerticesTransformed || _vertices is not { Count: > 0 }) return;
        RefreshCachedData();
        for (int i = 0; i < _vertices.Count; i++) _vertices[i] = _cachedTransform.TransformPoint(_vertices[i]);
        _isVerticesTransformed = true;
        RefreshVertexBounds();
    }

    /// <summary>
    /// The shape's core points in world space, appended to <paramref name="vertexBuffer"/> (cleared first
    /// when asked). Baked vertices are answered as the collider's own list unless
    /// <paramref name="isForceBuffer"/>; Null and Cylinder have no core points and answer null.
    /// </summary>
    public List<Vector2>? GetTransformedVertices(List<Vector2> vertexBuffer, bool isForceBuffer, bool isClearBuffer)
    {
        if (isClearBuffer) vertexBuffer.Clear();
        switch (_shape)
        {
            case ColliderShape.Box:
            {
                RefreshCachedData();
                Vector2 c = _cachedTransform.TransformPoint(_offset);
                Vector2 r = _cachedTransform.Right * _extents.X;
                Vector2 u = _cachedTransform.Up * _extents.Y;
                vertexBuffer.Add(c - r - u);
                vertexBuffer.Add(c - r + u);
                vertexBuffer.Add(c + r - u);
                vertexBuffer.Add(c + r + u);
                return vertexBuffer;
            }
            case ColliderShape.Sphere:
                vertexBuffer.Add(_bounds.Centre);
                return vertexBuffer;
            case ColliderShape.LineList:
            case ColliderShape.ConvexVertices:
            case ColliderShape.Triangles:
                if (_vertices == null) return vertexBuffer;
                if (!_isVerticesTransformed)
                {
                    RefreshCachedData();
                    for (int i = 0; i < _vertices.Count; i++) vertexBuffer.Add(_cachedTransform.TransformPoint(_vertices[i]));
                    return vertexBuffer;
                }
                if (!isForceBuffer) return _vertices;
                vertexBuffer.AddRange(_vertices);
                return vertexBuffer;
            default:
                Log.Error(LOG_TAG + "Attempting to get transformed vertices of non-vertex shape");
                return null;
        }
    }

    /// <summary>Drops the triangle list (logging first when the shape is not Triangles).</summary>
    public void ResetTriangles()
    {
        if (_shape != ColliderShape.Triangles) Log.Error(LOG_TAG + "Attempting to reset triangles of non-triangles shape");
        _triangles = null;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (_shape != ColliderShape.Triangles)
        {
            Log.Error(LOG_TAG + "Attempting to add triangle to non-triangles shape");
            return;
        }
        var list = _triangles ??= new List<int>();
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    // ---- world and contact events ----

    public void OnAddRemove(CollisionWorld2d world, bool isAdd)
    {
        if (isAdd)
        {
            _world = world;
            _ResetPrevPos();
        }
        _owner.OnAddRemove(world, isAdd);
    }

    public bool OnCollisionDetected(Collider2d other, Collision2d.Result result) => _owner.OnCollisionDetected(other, result);

    public void OnBeginContact(Contact2d contact)
    {
        Collider2d? other = contact.GetOtherCollider(this);
        if (other != null) _owner.OnBeginContact(other);
    }

    public void OnEndContact(Contact2d contact)
    {
        Collider2d? other = contact.GetOtherCollider(this);
        if (other != null) _owner.OnEndContact(other);
    }

    /// <summary>The first of this collider's contacts whose collider A or B is <paramref name="other"/>.</summary>
    public Contact2d? FindContactWith(Collider2d? other)
    {
        if (other == null) return null;
        for (var node = _contactList.First; node != null; node = node.Next)
        {
            Contact2d contact = node.Value;
            if (ReferenceEquals(contact.ColliderA, other) || ReferenceEquals(contact.ColliderB, other)) return contact;
        }
        return null;
    }

    /// <summary>The world calls this for every dynamic collider at the end of each step.</summary>
    public void OnDynamicEndCollisionDetection() => _prevPos = _cachedTransform.Position;

    public void _ResetPrevPos() => _prevPos = _owner.Transform.Position;

    public bool ContainsPoint(Vector2 point) => Collision2d.ColliderContainsPoint(this, point);

    public override string ToString() => "Collider2d(" + _shape + ", " + _owner + ")";
}
