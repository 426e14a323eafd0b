using System.Numerics;

namespace Tramlo.Platform;

/// <summary>One mesh of a <see cref="Mesh.CombineMeshes"/>: which sub-mesh of it, and the matrix that places it.</summary>
public struct CombineInstance
{
    public Mesh? Mesh;
    public int SubMeshIndex;

    /// <summary>Read [row, column] with the axes in the columns, like <see cref="Transform.LocalToWorldMatrix"/>.</summary>
    public Matrix4x4 Transform;

    public CombineInstance(Mesh mesh, Matrix4x4 transform, int subMeshIndex = 0)
    {
        Mesh = mesh;
        Transform = transform;
        SubMeshIndex = subMeshIndex;
    }
}

/// <summary>
/// Triangle geometry as CPU data: vertex positions with optional normals, tangents, two sets of
/// texture coordinates and colours (each, when present, one per vertex), and sub-meshes, each a
/// list of triangles (three vertex indices each) drawn with its own material. The window uploads
/// it when it draws it and again after each change (<see cref="Version"/>).
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];
    private readonly List<int[]> _subMeshes = [[]];

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>Counts changes, so the window knows to upload the mesh again.</summary>
    public int Version { get; private set; }

    /// <summary>The window's handle for the uploaded mesh.</summary>
    public object? RendererData { get; set; }

    /// <summary>The box around the vertices as last recalculated (or set).</summary>
    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    // Setting an attribute takes a copy; reading gives a copy, so the mesh changes only through these.
    /// <summary>The positions; fewer than the triangles refer to is misuse and throws (set the triangles first, or <see cref="Clear"/>).</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            var copy = Copy(value);
            foreach (var s in _subMeshes)
                foreach (var i in s)
                    if (i >= copy.Length)
                        throw new ArgumentException("The triangles refer to vertex " + i + ", beyond the " + copy.Length + " vertices given.", nameof(value));
            _vertices = copy;
            Changed();
        }
    }

    public Vector3[] Normals { get => (Vector3[])_normals.Clone(); set { _normals = Copy(value); Changed(); } }
    public Vector4[] Tangents { get => (Vector4[])_tangents.Clone(); set { _tangents = Copy(value); Changed(); } }
    public Vector2[] Uv { get => (Vector2[])_uv.Clone(); set { _uv = Copy(value); Changed(); } }
    public Vector2[] Uv2 { get => (Vector2[])_uv2.Clone(); set { _uv2 = Copy(value); Changed(); } }
    public Color[] Colors { get => (Color[])_colors.Clone(); set { _colors = Copy(value); Changed(); } }

    // Read-only views for the window and the framework's own loops, without copies.
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Vector4> TangentSpan => _tangents;
    public ReadOnlySpan<Vector2> UvSpan => _uv;
    public ReadOnlySpan<Vector2> Uv2Span => _uv2;
    public ReadOnlySpan<Color> ColorSpan => _colors;

    public bool HasNormals => _normals.Length == _vertices.Length && _vertices.Length > 0;
    public bool HasTangents => _tangents.Length == _vertices.Length && _vertices.Length > 0;
    public bool HasUv => _uv.Length == _vertices.Length && _vertices.Length > 0;
    public bool HasUv2 => _uv2.Length == _vertices.Length && _vertices.Length > 0;
    public bool HasColors => _colors.Length == _vertices.Length && _vertices.Length > 0;

    /// <summary>How many sub-meshes there are (at least 1); setting it keeps the lists both counts share, new ones empty.</summary>
    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            var count = Math.Max(1, value);
            while (_subMeshes.Count > count) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < count) _subMeshes.Add([]);
            Changed();
        }
    }

    /// <summary>Every triangle of every sub-mesh, in sub-mesh order; setting it makes one sub-mesh of them.</summary>
    public int[] Triangles
    {
        get
        {
            var all = new List<int>();
            foreach (var s in _subMeshes) all.AddRange(s);
            return all.ToArray();
        }
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(CheckTriangles(value));
            Changed();
        }
    }

    /// <summary>A copy of the sub-mesh's vertex indices, three per triangle; none for a sub-mesh it does not have.</summary>
    public int[] GetTriangles(int subMesh) => (uint)subMesh < (uint)_subMeshes.Count ? (int[])_subMeshes[subMesh].Clone() : [];

    /// <summary>The sub-mesh's vertex indices without a copy.</summary>
    public ReadOnlySpan<int> GetTriangleSpan(int subMesh) => (uint)subMesh < (uint)_subMeshes.Count ? _subMeshes[subMesh] : ReadOnlySpan<int>.Empty;

    /// <summary>Sets the sub-mesh's triangles, adding sub-meshes up to it. Misuse throws: a count not a multiple of 3, an index outside the vertices.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        var checkedTriangles = CheckTriangles(triangles);
        while (_subMeshes.Count <= subMesh) _subMeshes.Add([]);
        _subMeshes[subMesh] = checkedTriangles;
        Changed();
    }

    private int[] CheckTriangles(int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles come in threes of vertex indices; got " + triangles.Length + ".", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangles), "The vertex index " + i + " is outside the mesh's " + _vertices.Length + " vertices.");
        return (int[])triangles.Clone();
    }

    /// <summary>Empties the mesh: no vertices, attributes or triangles, one sub-mesh.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _tangents = [];
        _uv = [];
        _uv2 = [];
        _colors = [];
        _subMeshes.Clear();
        _subMeshes.Add([]);
        Bounds = default;
        Changed();
    }

    /// <summary>The box around every vertex (a box of no size at the origin for none).</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Makes this mesh the union of the entries: with <paramref name="mergeSubMeshes"/> all their
    /// triangles in one sub-mesh, else one sub-mesh per entry; with <paramref name="useMatrices"/>
    /// the vertices carried through each entry's matrix (normals and tangents turned with it), else
    /// taken as they are. An attribute that some entries lack is filled in for them (zero, or white
    /// for colours); an attribute that none has stays absent. Entries without a mesh add nothing.
    /// </summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> entries, bool mergeSubMeshes = true, bool useMatrices = false)
    {
        var live = entries.Where(e => e.Mesh != null).ToList();
        bool normals = live.Any(e => e.Mesh!.HasNormals), tangents = live.Any(e => e.Mesh!.HasTangents);
        bool uv = live.Any(e => e.Mesh!.HasUv), uv2 = live.Any(e => e.Mesh!.HasUv2), colors = live.Any(e => e.Mesh!.HasColors);
        var vertices = new List<Vector3>();
        var ns = new List<Vector3>();
        var ts = new List<Vector4>();
        var us = new List<Vector2>();
        var u2s = new List<Vector2>();
        var cs = new List<Color>();
        var subMeshes = new List<int[]>();
        var merged = new List<int>();

        foreach (var entry in live)
        {
            var mesh = entry.Mesh!;
            var first = vertices.Count;
            // Column-vector matrix to System.Numerics' row-vector form; normals by the inverse transpose.
            var row = Matrix4x4.Transpose(entry.Transform);
            var normalRow = Matrix4x4.Invert(row, out var inverse) ? Matrix4x4.Transpose(inverse) : row;
            for (var i = 0; i < mesh._vertices.Length; i++)
            {
                vertices.Add(useMatrices ? Vector3.Transform(mesh._vertices[i], row) : mesh._vertices[i]);
                if (normals)
                {
                    var n = mesh.HasNormals ? mesh._normals[i] : Vector3.Zero;
                    ns.Add(useMatrices ? FloatMath.SafeNormalize(Vector3.TransformNormal(n, normalRow)) : n);
                }
                if (tangents)
                {
                    var t = mesh.HasTangents ? mesh._tangents[i] : Vector4.Zero;
                    if (useMatrices)
                    {
                        var turned = FloatMath.SafeNormalize(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), row));
                        t = new Vector4(turned, t.W);
                    }
                    ts.Add(t);
                }
                if (uv) us.Add(mesh.HasUv ? mesh._uv[i] : Vector2.Zero);
                if (uv2) u2s.Add(mesh.HasUv2 ? mesh._uv2[i] : Vector2.Zero);
                if (colors) cs.Add(mesh.HasColors ? mesh._colors[i] : Color.White);
            }
            var source = mesh.GetTriangleSpan(entry.SubMeshIndex);
            var shifted = new int[source.Length];
            for (var i = 0; i < source.Length; i++) shifted[i] = source[i] + first;
            if (mergeSubMeshes) merged.AddRange(shifted);
            else subMeshes.Add(shifted);
        }

        _vertices = vertices.ToArray();
        _normals = ns.ToArray();
        _tangents = ts.ToArray();
        _uv = us.ToArray();
        _uv2 = u2s.ToArray();
        _colors = cs.ToArray();
        _subMeshes.Clear();
        if (mergeSubMeshes) _subMeshes.Add(merged.ToArray());
        else _subMeshes.AddRange(subMeshes);
        if (_subMeshes.Count == 0) _subMeshes.Add([]);
        RecalculateBounds();
        Changed();
    }

    private void Changed() => Version++;

    private static T[] Copy<T>(T[]? values) => values == null ? [] : (T[])values.Clone();

    public override string ToString() => Name;
}
