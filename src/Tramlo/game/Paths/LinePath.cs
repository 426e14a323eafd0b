using System.Numerics;
using KovrinPhysics;
using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>
/// An editable poly-line or closed polygon of vertices in its object's local space, with cached scene
/// positions, a half width, an optional 2D mode (local z held at 0) and bounds. A closed 2D outline
/// also knows whether it is simple (no two non-adjacent edges touch), whether it is convex and which
/// way it winds, and a simple one can be cut into triangles by ear clipping.
/// </summary>
/// <remarks>
/// The derived polygon properties change only through the refreshes: changing <see cref="IsClosed"/>
/// leaves them as they were until the next <see cref="ERefresh.PROPERTIES"/> refresh. Edits with an
/// index outside the list are ignored.
/// </remarks>
public class LinePath : Component
{
    /// <summary>Colour of the editor guide lines.</summary>
    public static readonly Color GUIDE_COLOUR = new(0f, 0f, 1f, 1f);

    /// <summary>Guide alpha while the object is not selected.</summary>
    public const float GUIDE_UNSELECTED_ALPHA = 0.25f;

    private const float _cMarkerStep = 1.0471976f; // 60 degrees between the rays of an edge's direction marker
    private const int _cMarkerRays = 6;

    [Flags]
    public enum ERefresh
    {
        BOUNDS = 1,
        PROPERTIES = 2,
        VERTSSCENEPOS = 4,
        VERTS2D = 8,
    }

    /// <summary>One vertex: its position in the path object's local space and the same point in scene space.</summary>
    public sealed class Vertex
    {
        [SceneField] private Vector3 _localPos;
        [SceneField] private Vector3 _scenePos;

        // For scene files and copies, which fill the positions themselves.
        private Vertex() { }

        public Vertex(Vector3 pos, bool isScenePos, LinePath owner)
        {
            if (isScenePos) SetScenePos(pos, owner);
            else SetLocalPos(pos, owner);
        }

        public Vector3 LocalPos => _localPos;
        public Vector3 ScenePos => _scenePos;

        public void SetLocalPos(Vector3 pos, LinePath owner)
        {
            _localPos = pos;
            _scenePos = owner.Transform.TransformPoint(pos);
        }

        public void SetScenePos(Vector3 pos, LinePath owner)
        {
            _scenePos = pos;
            _localPos = owner.Transform.InverseTransformPoint(pos);
        }

        public void RefreshScenePos(LinePath owner) => _scenePos = owner.Transform.TransformPoint(_localPos);
    }

    [SceneField] private List<Vertex>? _vertices;
    [SceneField] private float _radius;
    [SceneField] private bool _isClosed;
    [SceneField] private bool _is2d;
    private bool _isSimplePolygon;
    private bool _isConvexPolygon;
    private float _polygonDirection;
    private Bounds3 _localBounds;
    private Bounds3 _sceneBounds;

    // ---- queries ----

    /// <summary>The vertices in order; null until the first vertex is added.</summary>
    public List<Vertex>? Vertices => _vertices;

    public int NumVertices => _vertices?.Count ?? 0;
    public int _numVertices => NumVertices;

    /// <summary>Vertex count - 1, plus 1 when closed (so an empty open path answers -1).</summary>
    public int NumEdges => NumVertices - 1 + (_isClosed ? 1 : 0);
    public int _numEdges => NumEdges;

    /// <summary>The fewest vertices the outline needs: 3 closed, 2 open.</summary>
    public int _minVertices => _isClosed ? 3 : 2;

    /// <summary>Half width of the path; drawn only, it does not enter the bounds.</summary>
    public float Radius
    {
        get => _radius;
        set => SetRadius(value);
    }

    public void SetRadius(float newRadius)
    {
        if (newRadius == _radius) return;
        _radius = newRadius;
        RefreshBounds();
    }

    /// <summary>Closed outline: an edge joins the last vertex to the first. Setting it recomputes nothing.</summary>
    public bool IsClosed
    {
        get => _isClosed;
        set => _isClosed = value;
    }

    public bool IsOpen
    {
        get => !_isClosed;
        set => _isClosed = !value;
    }

    public bool _isOpen
    {
        get => IsOpen;
        set => IsOpen = value;
    }

    /// <summary>2D mode: every local z is held at 0. Turning it on flattens the vertices.</summary>
    public bool Is2d
    {
        get => _is2d;
        set
        {
            if (value == _is2d) return;
            _is2d = value;
            Refresh2dVertices();
        }
    }

    public bool _set2d { set => Is2d = value; }

    public bool _pIsSimplePolygon => _isSimplePolygon;
    public bool _pIsConvexPolygon => _isConvexPolygon;
    public bool _pIsClockwisePolygon => _polygonDirection > 0f;
    public bool _pIsAnticlockwisePolygon => _polygonDirection < 0f;

    public Bounds3 LocalBounds => _localBounds;
    public Bounds3 SceneBounds => _sceneBounds;

    /// <summary>The perpendicular (y, -x).</summary>
    public static void GetPerpVector(float x, float y, out float px, out float py)
    {
        px = y;
        py = -x;
    }

    public static void GetPerpVector(float x, float y, out Vector2 perp) => perp = new Vector2(y, -x);

    public static void GetPerpVector(Vector2 v, out Vector2 perp) => perp = new Vector2(v.Y, -v.X);

    /// <summary>
    /// +1 for a right turn or straight on from <paramref name="u"/> to <paramref name="v"/>, -1 for a
    /// left turn; relative to the polygon's own winding when <paramref name="isRelative"/> and the
    /// winding is known, so that +1 then means a convex corner.
    /// </summary>
    public float GetVertexAngleSign(Vector2 u, Vector2 v, bool isRelative)
    {
        GetPerpVector(u, out var perp);
        float s = VectorMath.Sign(Vector2.Dot(v, perp));
        return isRelative && _polygonDirection != 0f ? s * _polygonDirection : s;
    }

    // ---- edits ----

    public void EnsureVertices() => _vertices ??= new List<Vertex>();

    /// <summary>Appends a vertex one segment beyond the last (see <see cref="GenerateNewVertexPos"/>).</summary>
    public void AddVertex() => AddVertex(GenerateNewVertexPos(-1), false);

    public void AddVertex(Vector3 pos, bool isScenePos)
    {
        EnsureVertices();
        _vertices!.Add(new Vertex(pos, isScenePos, this));
        Refresh(ERefresh.BOUNDS | ERefresh.PROPERTIES);
    }

    public void InsertVertex(int beforeVertIndex) => InsertVertex(GenerateNewVertexPos(beforeVertIndex), false, beforeVertIndex);

    /// <summary>Inserts before the index; an index outside the list appends.</summary>
    public void InsertVertex(Vector3 pos, bool isScenePos, int beforeVertIndex)
    {
        EnsureVertices();
        var vertex = new Vertex(pos, isScenePos, this);
        if (beforeVertIndex >= 0 && beforeVertIndex < _vertices!.Count) _vertices.Insert(beforeVertIndex, vertex);
        else _vertices!.Add(vertex);
        Refresh(ERefresh.BOUNDS | ERefresh.PROPERTIES);
    }

    public void RemoveVertex(int vertIndex)
    {
        if (!IsValidIndex(vertIndex)) return;
        _vertices!.RemoveAt(vertIndex);
        Refresh(ERefresh.BOUNDS | ERefresh.PROPERTIES);
    }

    public void RemoveAllVertices()
    {
        _vertices?.Clear();
        Refresh(ERefresh.BOUNDS | ERefresh.PROPERTIES);
    }

    public void SetVertexLocalPos(int vertIndex, Vector3 pos)
    {
        if (!IsValidIndex(vertIndex)) return;
        _vertices![vertIndex].SetLocalPos(pos, this);
        Refresh(ERefresh.BOUNDS | ERefresh.PROPERTIES);
        OnVertexPositionChanged(vertIndex);
    }

    public void SetVertexScenePos(int vertIndex, Vector3 pos)
    {
        if (!IsValidIndex(vertIndex)) return;
        _vertices![vertIndex].SetScenePos(pos, this);
        Refresh(ERefresh.BOUNDS | ERefresh.PROPERTIES);
        OnVertexPositionChanged(vertIndex);
    }

    /// <summary>Reverses the order; the bounds stay, the polygon checks run again.</summary>
    public void ReverseVertexOrder()
    {
        _vertices?.Reverse();
        CheckProperties();
    }

    public void Refresh(ERefresh flags)
    {
        if ((flags & ERefresh.VERTSSCENEPOS) != 0) RefreshVerticesScenePos();
        if ((flags & ERefresh.VERTS2D) != 0) Refresh2dVertices();
        if ((flags & ERefresh.BOUNDS) != 0) RefreshBounds();
        if ((flags & ERefresh.PROPERTIES) != 0) RefreshProperties();
    }

    /// <summary>Scene positions follow the object only through this (or a <see cref="ERefresh.VERTSSCENEPOS"/> refresh).</summary>
    public void RefreshVerticesScenePos()
    {
        if (_vertices != null)
            foreach (var vertex in _vertices) vertex.RefreshScenePos(this);
        RefreshBounds();
    }

    public void Refresh2dVertices()
    {
        if (_is2d) FlattenVertices();
        CheckProperties();
    }

    /// <summary>Sets every local z to 0 (scene positions follow), then the bounds.</summary>
    public void FlattenVertices()
    {
        if (_vertices != null)
            foreach (var vertex in _vertices)
            {
                var local = vertex.LocalPos;
                vertex.SetLocalPos(new Vector3(local.X, local.Y, 0f), this);
            }
        RefreshBounds();
    }

    public void RefreshBounds()
    {
        _localBounds = default;
        _sceneBounds = default;
        if (_vertices == null || _vertices.Count == 0) return;
        Vector3 localMin = _vertices[0].LocalPos, localMax = localMin;
        Vector3 sceneMin = _vertices[0].ScenePos, sceneMax = sceneMin;
        for (int i = 1; i < _vertices.Count; i++)
        {
            localMin = Vector3.Min(localMin, _vertices[i].LocalPos);
            localMax = Vector3.Max(localMax, _vertices[i].LocalPos);
            sceneMin = Vector3.Min(sceneMin, _vertices[i].ScenePos);
            sceneMax = Vector3.Max(sceneMax, _vertices[i].ScenePos);
        }
        _localBounds = Bounds3.FromMinMax(localMin, localMax);
        _sceneBounds = Bounds3.FromMinMax(sceneMin, sceneMax);
    }

    public void RefreshProperties() => CheckProperties();

    /// <summary>The simple check, then the convex check (which reads what the simple check left).</summary>
    public void CheckProperties()
    {
        CheckSimplePolygon();
        CheckConvexPolygon();
    }

    /// <summary>
    /// Simple when 2D, closed, at least 3 vertices and no two non-adjacent edges meet (touching at an
    /// end counts as meeting; exactly parallel edges never do). Uses local x and y.
    /// </summary>
    public void CheckSimplePolygon()
    {
        _isSimplePolygon = false;
        if (!_is2d || !_isClosed || _vertices == null || _vertices.Count < 3) return;
        int n = _vertices.Count;
        var solver = new MathHelper.SimEqSolver();
        var m = new float[2, 3];
        for (int j = 0; j <= n - 3; j++)
        {
            Vector2 vj = Point2(j), ej = Point2(j + 1) - vj;
            int lastM = j == 0 ? n - 2 : n - 1; // edge n - 1 touches edge 0
            for (int k = j + 2; k <= lastM; k++)
            {
                Vector2 vk = Point2(k), ek = Point2((k + 1) % n) - vk, diff = vk - vj;
                m[0, 0] = ej.X; m[0, 1] = -ek.X; m[0, 2] = diff.X;
                m[1, 0] = ej.Y; m[1, 1] = -ek.Y; m[1, 2] = diff.Y;
                var solution = solver.Solve(m);
                if (solution == null) continue; // parallel edges count as apart
                float t = solution[0], s = solution[1];
                if (t >= 0f && t <= 1f && s >= 0f && s <= 1f) return;
            }
        }
        _isSimplePolygon = true;
    }

    /// <summary>
    /// Convex when simple and no two non-zero turns have opposite signs; the winding is the sign of
    /// the sum of the turns. A turn at a corner with a zero-length edge has no direction and counts as 0.
    /// </summary>
    public void CheckConvexPolygon()
    {
        _isConvexPolygon = false;
        _polygonDirection = 0f;
        if (!_isSimplePolygon || _vertices == null || _vertices.Count < 3) return;
        _isConvexPolygon = true;
        int n = _vertices.Count;
        float sum = 0f, reference = 0f;
        for (int step = 0; step < n; step++)
        {
            int i = step == 0 ? n - 1 : step - 1; // the last vertex first, then 0 to n - 2
            var u = VectorMath.SafeNormalize(Point2(i) - Point2((i - 1 + n) % n));
            var v = VectorMath.SafeNormalize(Point2((i + 1) % n) - Point2(i));
            float turn = 0f;
            if (u != Vector2.Zero && v != Vector2.Zero)
            {
                GetPerpVector(u, out var perp);
                // Unit vectors can give a dot a rounding step beyond 1, where acos is undefined.
                turn = VectorMath.Sign(Vector2.Dot(v, perp)) * MathF.Acos(Math.Clamp(Vector2.Dot(u, v), -1f, 1f));
            }
            sum += turn;
            if (turn == 0f) continue;
            if (reference == 0f) reference = turn;
            else if (VectorMath.Sign(turn) != VectorMath.Sign(reference)) _isConvexPolygon = false;
        }
        _polygonDirection = VectorMath.Sign(sum);
    }

    /// <summary>
    /// Ear clipping of a simple polygon into vertex indices, three per triangle in the polygon's
    /// winding (n - 2 triangles when it succeeds); null when the polygon is not simple. With
    /// <paramref name="isRandomize"/> the clipping starts at a random vertex.
    /// </summary>
    public int[]? TriangulatePolygon(bool isRandomize)
    {
        if (!_isSimplePolygon || _vertices == null || _vertices.Count < 3) return null;
        int n = _vertices.Count;
        int start = isRandomize ? HostRandom.Range(0, n) : 0;
        var points = new Vector2[n];
        for (int i = 0; i < n; i++) points[i] = Point2(i);
        var working = new List<int>(n);
        for (int i = 0; i < n; i++) working.Add((start + i) % n);
        var result = new List<int>((n - 2) * 3);

        while (working.Count >= 4)
        {
            if (!ClipOneEar(points, working, result))
            {
                Log.Warning("[LinePath.Triangulate] Failed to find ear");
                break;
            }
        }
        result.Add(working[0]);
        result.Add(working[1]);
        result.Add(working[2]);
        return result.ToArray();
    }

    private bool ClipOneEar(Vector2[] points, List<int> working, List<int> result)
    {
        int count = working.Count;
        for (int p = 0; p < count; p++)
        {
            int prev = (p - 1 + count) % count, next = (p + 1) % count;
            Vector2 a = points[working[prev]], b = points[working[p]], c = points[working[next]];
            if (GetVertexAngleSign(b - a, c - b, true) < 0f) continue; // a reflex corner
            bool blocked = false;
            for (int q = 0; q < count && !blocked; q++)
                if (q != prev && q != p && q != next) blocked = Collision2d.TriangleContainsPoint(a, b, c, points[working[q]], false);
            if (blocked) continue;
            result.Add(working[prev]);
            result.Add(working[p]);
            result.Add(working[next]);
            working.RemoveAt(p);
            return true;
        }
        return false;
    }

    /// <summary>The position a new vertex inserted before the index gets, in local space.</summary>
    public Vector3 GenerateNewVertexPos(int beforeIndex)
    {
        if (_vertices == null || _vertices.Count == 0) return Vector3.Zero;
        int n = _vertices.Count;
        if (n == 1) return _vertices[0].LocalPos + VectorMath.Right;
        int a, b;
        float t;
        if (beforeIndex == 0 && IsOpen) { a = 0; b = 1; t = -1f; }        // one segment before the first
        else if (beforeIndex >= 0 && beforeIndex < n) { a = beforeIndex - 1; b = beforeIndex; t = 0.5f; } // the edge's midpoint
        else { a = n - 2; b = n - 1; t = 2f; }                             // one segment beyond the last
        if (_isClosed)
        {
            a = MathHelper.Wrap(a, 0, n);
            b = MathHelper.Wrap(b, 0, n);
        }
        if (a < 0 || a >= n || b < 0 || b >= n || a == b) return Vector3.Zero;
        var la = _vertices[a].LocalPos;
        return la + (_vertices[b].LocalPos - la) * t;
    }

    // ---- lifecycle ----

    protected override void OnCreated() => Refresh(ERefresh.VERTSSCENEPOS | ERefresh.PROPERTIES);

    protected override void FrameTick()
    {
        // Only while an editor shows the scene without running it; a running game never refreshes here.
        if (HostFlags.IsEditor && !Runtime.IsPlaying) EditorRefresh();
    }

    /// <summary>The editor's step: tops the path up to its fewest vertices and follows the object's moves.</summary>
    public void EditorRefresh()
    {
        while (NumVertices < _minVertices) AddVertex();
        RefreshVerticesScenePos();
    }

    protected virtual void OnVertexPositionChanged(int vertIndex) { }

    protected override void DrawGuides() => DrawGuides(false);

    protected override void DrawGuidesSelected() => DrawGuides(true);

    /// <summary>
    /// The editor guides: every edge in <see cref="GUIDE_COLOUR"/>, faint unless selected. Selected,
    /// each edge also shows its half width (in 2D) and a cone of six rays at its middle pointing along it.
    /// </summary>
    public virtual void DrawGuides(bool isSelected)
    {
        if (_vertices == null || _vertices.Count < 2) return;
        int count = _vertices.Count;
        var colour = GUIDE_COLOUR.WithAlpha(isSelected ? 1f : GUIDE_UNSELECTED_ALPHA);
        for (int i = 0; i < NumEdges; i++)
        {
            Vector3 from = _vertices[i].ScenePos, to = _vertices[(i + 1) % count].ScenePos;
            DebugDraw.DrawLine_Guide(from, to, colour);
            if (isSelected) DrawEdgeDetail(from, to, colour);
        }
    }

    private void DrawEdgeDetail(Vector3 from, Vector3 to, Color colour)
    {
        var edge = to - from;
        float length = edge.Length();
        var d = VectorMath.SafeNormalize(edge);
        if (d == Vector3.Zero) return;
        Vector3 side, up;
        if (_is2d)
        {
            up = Transform.Forward;
            side = Vector3.Cross(up, d);
            var sideColour = new Color(colour.R * 0.75f, colour.G * 0.75f, colour.B * 0.75f, colour.A);
            if (_radius > 0f)
            {
                DebugDraw.DrawLine_Guide(from + side * _radius, to + side * _radius, sideColour);
                DebugDraw.DrawLine_Guide(from - side * _radius, to - side * _radius, sideColour);
            }
        }
        else
        {
            side = MathHelper.GeneratePerpVector3(d);
            up = Vector3.Cross(d, side);
        }
        var tip = (from + to) * 0.5f + d * (0.05f * length);
        var ray = up * (0.05f * length) - d * (0.1f * length);
        for (int r = 0; r < _cMarkerRays; r++)
        {
            DebugDraw.DrawLine_Guide(tip, tip + ray, colour);
            ray = MathHelper.RotateVector3(ray, d, _cMarkerStep);
        }
    }

    // ---- helpers ----

    private bool IsValidIndex(int index) => _vertices != null && index >= 0 && index < _vertices.Count;

    private Vector2 Point2(int index)
    {
        var local = _vertices![index].LocalPos;
        return new Vector2(local.X, local.Y);
    }
}
