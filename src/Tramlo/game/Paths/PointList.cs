using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>
/// An editable list of points in its object's local space, with scene positions, an optional 2D mode
/// (local z held at 0) and bounds, that answers a random point. Every refresh goes through the
/// virtual <see cref="Refresh"/>, so a derived list can add properties under
/// <see cref="ERefresh.PROPERTIES"/> (which the base ignores).
/// </summary>
public class PointList : Component
{
    [Flags]
    public enum ERefresh
    {
        BOUNDS = 1,
        PROPERTIES = 2,
        VERTSSCENEPOS = 4,
        VERTS2D = 8,
    }

    /// <summary>One point: its position in the list object's local space and the same point in scene space.</summary>
    public sealed class Vertex
    {
        [SceneField] private Vector3 _localPos;
        [SceneField] private Vector3 _scenePos;

        // For scene files and copies, which fill the positions themselves.
        private Vertex() { }

        public Vertex(Vector3 pos, bool isScenePos, Transform owner)
        {
            if (isScenePos) SetScenePos(pos, owner);
            else SetLocalPos(pos, owner);
        }

        public Vector3 _pLocalPos => _localPos;
        public Vector3 _pScenePos => _scenePos;

        public void SetLocalPos(Vector3 pos, Transform owner)
        {
            _localPos = pos;
            _scenePos = owner.TransformPoint(pos);
        }

        public void SetScenePos(Vector3 pos, Transform owner)
        {
            _scenePos = pos;
            _localPos = owner.InverseTransformPoint(pos);
        }

        public void RefreshScenePos(Transform owner) => _scenePos = owner.TransformPoint(_localPos);
    }

    [SceneField] private List<Vertex>? _vertices;
    [SceneField] private bool _is2d;
    private Bounds3 _localBounds;
    private Bounds3 _sceneBounds;

    // ---- queries ----

    /// <summary>The points in order; null until the first point is added.</summary>
    public List<Vertex>? _pVertices => _vertices;

    public int _pVertexCount => _vertices?.Count ?? 0;

    /// <summary>2D mode: every local z is held at 0. Turning it on flattens the points.</summary>
    public bool _pIs2d
    {
        get => _is2d;
        set
        {
            if (value == _is2d) return;
            _is2d = value;
            Refresh2dVertices();
        }
    }

    public bool _pSet2d { set => _pIs2d = value; }

    public Bounds3 _pLocalBounds => _localBounds;
    public Bounds3 _pSceneBounds => _sceneBounds;

    /// <summary>The scene position of a uniformly random point, or the object's own when there is none.</summary>
    public virtual Vector3 ChooseRandomPoint()
    {
        if (_vertices == null || _vertices.Count == 0) return Transform.Position;
        return _vertices[HostRandom.Range(0, _vertices.Count)]._pScenePos;
    }

    /// <summary>
    /// Where a new point goes, in local space: on the last point, or, for an empty list, at the
    /// object's own local position. The index is not used here; derived lists may use it.
    /// </summary>
    public virtual Vector3 GenerateNewVertexPos(int beforeIndex)
    {
        if (_vertices == null || _vertices.Count == 0) return Transform.LocalPosition;
        return _vertices[^1]._pLocalPos;
    }

    // ---- edits ----

    public void EnsureVertices() => _vertices ??= new List<Vertex>();

    public void AddVertex() => AddVertex(GenerateNewVertexPos(-1), false);

    public void AddVertex(Vector3 pos, bool isScenePos)
    {
        EnsureVertices();
        _vertices!.Add(new Vertex(pos, isScenePos, Transform));
        Refresh(ERefresh.BOUNDS | ERefresh.PROPERTIES);
    }

    public void InsertVertex(int beforeVertIndex) => InsertVertex(GenerateNewVertexPos(beforeVertIndex), false, beforeVertIndex);

    /// <summary>Inserts before the index; an index outside the list appends.</summary>
    public void InsertVertex(Vector3 pos, bool isScenePos, int beforeVertIndex)
    {
        EnsureVertices();
        var vertex = new Vertex(pos, isScenePos, Transform);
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
        _vertices![vertIndex].SetLocalPos(pos, Transform);
        Refresh(ERefresh.BOUNDS | ERefresh.PROPERTIES);
        OnVertexPositionChanged(vertIndex);
    }

    public void SetVertexScenePos(int vertIndex, Vector3 pos)
    {
        if (!IsValidIndex(vertIndex)) return;
        _vertices![vertIndex].SetScenePos(pos, Transform);
        Refresh(ERefresh.BOUNDS | ERefresh.PROPERTIES);
        OnVertexPositionChanged(vertIndex);
    }

    public void ReverseVertexOrder()
    {
        _vertices?.Reverse();
        Refresh(ERefresh.PROPERTIES);
    }

    /// <summary>Scene positions, then 2D flattening, then bounds, each when asked; the base ignores <see cref="ERefresh.PROPERTIES"/>.</summary>
    public virtual void Refresh(ERefresh flags)
    {
        if ((flags & ERefresh.VERTSSCENEPOS) != 0) RefreshVerticesScenePos();
        if ((flags & ERefresh.VERTS2D) != 0) Refresh2dVertices();
        if ((flags & ERefresh.BOUNDS) != 0) RefreshBounds();
    }

    /// <summary>Scene positions follow the object only through this (or a <see cref="ERefresh.VERTSSCENEPOS"/> refresh).</summary>
    public void RefreshVerticesScenePos()
    {
        if (_vertices != null)
            foreach (var vertex in _vertices) vertex.RefreshScenePos(Transform);
        Refresh(ERefresh.BOUNDS);
    }

    public void Refresh2dVertices()
    {
        if (_is2d) FlattenVertices();
        Refresh(ERefresh.PROPERTIES);
    }

    /// <summary>Sets every local z to 0 (scene positions follow), then the bounds.</summary>
    public void FlattenVertices()
    {
        if (_vertices != null)
            foreach (var vertex in _vertices)
            {
                var local = vertex._pLocalPos;
                vertex.SetLocalPos(new Vector3(local.X, local.Y, 0f), Transform);
            }
        Refresh(ERefresh.BOUNDS);
    }

    public void RefreshBounds()
    {
        _localBounds = default;
        _sceneBounds = default;
        if (_vertices == null || _vertices.Count == 0) return;
        Vector3 localMin = _vertices[0]._pLocalPos, localMax = localMin;
        Vector3 sceneMin = _vertices[0]._pScenePos, sceneMax = sceneMin;
        for (int i = 1; i < _vertices.Count; i++)
        {
            localMin = Vector3.Min(localMin, _vertices[i]._pLocalPos);
            localMax = Vector3.Max(localMax, _vertices[i]._pLocalPos);
            sceneMin = Vector3.Min(sceneMin, _vertices[i]._pScenePos);
            sceneMax = Vector3.Max(sceneMax, _vertices[i]._pScenePos);
        }
        _localBounds = Bounds3.FromMinMax(localMin, localMax);
        _sceneBounds = Bounds3.FromMinMax(sceneMin, sceneMax);
    }

    public void RefreshProperties() => Refresh(ERefresh.PROPERTIES);

    // ---- lifecycle ----

    protected override void OnCreated() => Refresh(ERefresh.VERTSSCENEPOS | ERefresh.PROPERTIES);

    protected override void FrameTick()
    {
        // Only while an editor shows the scene without running it; a running game never refreshes here.
        if (HostFlags.IsEditor && !Runtime.IsPlaying) EditorRefresh();
    }

    /// <summary>The editor's step: the derived list's own step, then scene positions that follow the object.</summary>
    public void EditorRefresh()
    {
        OnEditorRefresh();
        Refresh(ERefresh.VERTSSCENEPOS);
    }

    protected virtual void OnVertexPositionChanged(int vertIndex) { }

    protected virtual void OnEditorRefresh() { }

    protected override void DrawGuides() => DrawGuides(false);

    protected override void DrawGuidesSelected() => DrawGuides(true);

    /// <summary>The base list draws no guides; a derived list may.</summary>
    public virtual void DrawGuides(bool isSelected) { }

    private bool IsValidIndex(int index) => _vertices != null && index >= 0 && index < _vertices.Count;
}
