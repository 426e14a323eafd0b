/*
 * Builds simple textured shapes in code and hands them to the mesh filter and renderer of the same
 * object. On creation the component asks MeshOf, and with a pattern TextureOf, which look in
 * static caches keyed by the settings and build only on a miss. A new mesh starts in an empty
 * Builder: one shape method fills its vertex and triangle lists at unit size, then Build scales
 * them into a Mesh. Each cache is locked while it is read and filled.
 */
using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Samples;

public enum ESampleShape { Cube, Pyramid, Sphere, Torus }

public enum ESamplePattern { None, Checker, Stripes }

/// <summary>
/// Gives its object's mesh filter a mesh made here (a cube, a pyramid, a sphere or a torus, with
/// normals and texture coordinates) and, with a pattern, its renderer's material a texture made
/// here too: the model viewer sample's models need no files. Meshes and textures of the same
/// settings are made once and shared.
/// </summary>
public sealed class SampleMesh : Component
{
    public ESampleShape _shape = ESampleShape.Cube;
    public Vector3 _size = Vector3.One;
    public ESamplePattern _pattern = ESamplePattern.None;
    public Color _patternColorA = Color.White;
    public Color _patternColorB = Color.Grey;

    // The same settings make the same mesh and texture, so the copies the viewer makes share them.
    [OutlivesReset("pure cache: a mesh of given settings is made the same way each time")]
    private static readonly Dictionary<(ESampleShape, Vector3), Mesh> _meshes = new();
    [OutlivesReset("pure cache: a pattern of given settings is made the same way each time")]
    private static readonly Dictionary<(ESamplePattern, Color, Color), Texture> _textures = new();

    protected override void OnCreated()
    {
        var filter = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        filter.Mesh = MeshOf(_shape, _size);
        // A texture already on the material is kept; the pattern only fills an empty slot.
        if (_pattern != ESamplePattern.None && GetComponent<Renderer>() is { } renderer && renderer.Material?.MainTexture == null)
            renderer.OwnMaterial().MainTexture = TextureOf(_pattern, _patternColorA, _patternColorB);
    }

    private static Mesh MeshOf(ESampleShape shape, Vector3 size)
    {
        // The lock also covers the build, so two callers with the same settings cannot both make
        // the mesh.
        lock (_meshes)
        {
            if (_meshes.TryGetValue((shape, size), out var cached)) return cached;
            var builder = new Builder();
            switch (shape)
            {
                case ESampleShape.Pyramid: builder.Pyramid(); break;
                case ESampleShape.Sphere: builder.Sphere(24, 16); break;
                // Ring 0.35 plus tube 0.15 gives an outer radius of 0.5, so the torus is one unit
                // wide like the other shapes, but only 0.3 high.
                case ESampleShape.Torus: builder.Torus(32, 16, 0.35f, 0.15f); break;
                default: builder.Cube(); break;
            }
            return _meshes[(shape, size)] = builder.Build(shape.ToString(), size);
        }
    }

    private static Texture TextureOf(ESamplePattern pattern, Color a, Color b)
    {
        lock (_textures)
        {
            // A destroyed texture counts as a miss, and its replacement takes over the same key.
            if (_textures.TryGetValue((pattern, a, b), out var cached) && !cached.IsDestroyed) return cached;
            const int SIZE = 64;
            var texture = new Texture(SIZE, SIZE, name: "Sample" + pattern) { WrapMode = TextureWrap.Repeat };
            for (var y = 0; y < SIZE; y++)
                for (var x = 0; x < SIZE; x++)
                {
                    // Cells are 8 pixels wide. In the checker, pixel (8, 0) gives 1 + 0, odd, so
                    // colour b, and (8, 8) gives 2, so colour a. Stripes look at y alone. The 8
                    // cells a side are an even number, so the colours still alternate where the
                    // texture repeats.
                    var first = pattern == ESamplePattern.Checker ? ((x / 8) + (y / 8)) % 2 == 0 : (y / 8) % 2 == 0;
                    texture.SetPixel(x, y, first ? a : b);
                }
            texture.Apply();
            return _textures[(pattern, a, b)] = texture;
        }
    }

    /// <summary>
    /// Triangles of a unit shape centred on the origin. Each triangle is put so that it winds
    /// clockwise seen from outside (the system's front faces), whatever order its corners come in.
    /// </summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _triangles = new();

        /// <summary>
        /// Normals are divided by the size, not multiplied, to stay at right angles to a stretched
        /// surface: with size (2, 1, 1), the normal (0.71, 0.71, 0) becomes about (0.45, 0.89, 0).
        /// Sizes must be positive, since a zero breaks the division and a single negative axis
        /// reverses the winding.
        /// </summary>
        public Mesh Build(string name, Vector3 size)
        {
            var mesh = new Mesh(name)
            {
                Vertices = _vertices.Select(v => v * size).ToArray(),
                Normals = _normals.Select(n => Vector3.Normalize(n / size)).ToArray(),
                Uv = _uv.ToArray(),
                Triangles = _triangles.ToArray(),
            };
            mesh.RecalculateBounds();
            return mesh;
        }

        private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _vertices.Add(p);
            _normals.Add(n);
            _uv.Add(uv);
            return _vertices.Count - 1;
        }

        /// <summary>A triangle facing <paramref name="outward"/>: its corners go clockwise seen from that side.</summary>
        private void Triangle(int a, int b, int c, Vector3 outward)
        {
            // The cross product must point along outward. Corners (0,0,0), (1,0,0), (0,1,0) give
            // +Z, so for an outward of -Z the dot product is -1 and b and c swap.
            var facing = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            if (Vector3.Dot(facing, outward) < 0f) (b, c) = (c, b);
            _triangles.Add(a);
            _triangles.Add(b);
            _triangles.Add(c);
        }

        private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            // Every quad adds four vertices of its own, because faces meeting at a corner need
            // different normals there for hard edges; the cube thus has 24 vertices, not 8.
            int i0 = Vertex(a, normal, new Vector2(0, 0)), i1 = Vertex(b, normal, new Vector2(1, 0));
            int i2 = Vertex(c, normal, new Vector2(1, 1)), i3 = Vertex(d, normal, new Vector2(0, 1));
            Triangle(i0, i1, i2, normal);
            Triangle(i0, i2, i3, normal);
        }

        public void Cube()
        {
            const float h = 0.5f;
            foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            {
                // Two axes across the face, so its corners go round it.
                var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                // The axis u is never parallel to n, which would make this product zero; as both
                // are perpendicular unit vectors, v has length 1 too.
                var v = Vector3.Cross(n, u);
                var c = n * h;
                Quad(c - u * h - v * h, c + u * h - v * h, c + u * h + v * h, c - u * h + v * h, n);
            }
        }

        public void Pyramid()
        {
            const float h = 0.5f;
            var apex = new Vector3(0, h, 0);
            Vector3[] corners = [new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h)];
            Quad(corners[0], corners[1], corners[2], corners[3], -Vector3.UnitY);
            for (var i = 0; i < 4; i++)
            {
                var a = corners[i];
                var b = corners[(i + 1) % 4];
                var n = Vector3.Normalize(Vector3.Cross(b - a, apex - a));
                var mid = (a + b) * 0.5f;
                // The origin lies inside the pyramid, so the middle of a base edge serves as an
                // outward direction. For the first edge the product gives about (0, -0.45, 0.89)
                // against a middle of (0, -0.5, -0.5), so it is flipped to face out and up.
                if (Vector3.Dot(n, mid) < 0f) n = -n;
                int ia = Vertex(a, n, new Vector2(0, 0)), ib = Vertex(b, n, new Vector2(1, 0)), ic = Vertex(apex, n, new Vector2(0.5f, 1));
                Triangle(ia, ib, ic, n);
            }
        }

        public void Sphere(int slices, int stacks)
        {
            const float r = 0.5f;
            var first = _vertices.Count;
            for (var j = 0; j <= stacks; j++)
            {
                // Latitude runs from -90 degrees at j = 0 to +90 at j = stacks, in steps of 11.25
                // for 16 stacks.
                var lat = MathF.PI * j / stacks - MathF.PI / 2f;
                for (var i = 0; i <= slices; i++)
                {
                    // Longitude includes the full turn, so the last column repeats the first one's
                    // positions with u = 1 instead of 0; sharing them would squeeze the whole
                    // texture backwards into the last slice.
                    var lon = MathF.Tau * i / slices;
                    var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                    Vertex(n * r, n, new Vector2(i / (float)slices, j / (float)stacks));
                }
            }
            var row = slices + 1;
            for (var j = 0; j < stacks; j++)
                for (var i = 0; i < slices; i++)
                {
                    int a = first + j * row + i, b = a + 1, c = a + row, d = c + 1;
                    var outward = _vertices[a] + _vertices[d];
                    // In the bottom row a and b meet at the pole, and in the top row c and d do,
                    // so the triangle holding both would have no area and is left out.
                    if (j > 0) Triangle(a, b, d, outward);
                    if (j < stacks - 1) Triangle(a, d, c, outward);
                }
        }

        public void Torus(int segments, int sides, float ring, float tube)
        {
            var first = _vertices.Count;
            for (var i = 0; i <= segments; i++)
            {
                var a = MathF.Tau * i / segments;
                var centre = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * ring;
                for (var j = 0; j <= sides; j++)
                {
                    var b = MathF.Tau * j / sides;
                    var n = new Vector3(MathF.Cos(a) * MathF.Cos(b), MathF.Sin(b), MathF.Sin(a) * MathF.Cos(b));
                    // The pattern runs four times round the ring, which relies on the Repeat wrap
                    // mode set in TextureOf.
                    Vertex(centre + n * tube, n, new Vector2(i / (float)segments * 4f, j / (float)sides));
                }
            }
            var row = sides + 1;
            for (var i = 0; i < segments; i++)
                for (var j = 0; j < sides; j++)
                {
                    int p = first + i * row + j, q = p + 1, r = p + row, s = r + 1;
                    // Normals are summed here, not positions as in the sphere: on the inner side
                    // of the ring the surface faces the central axis, so a position would point
                    // the wrong way.
                    var outward = _normals[p] + _normals[s];
                    Triangle(p, q, s, outward);
                    Triangle(p, s, r, outward);
                }
        }
    }
}
