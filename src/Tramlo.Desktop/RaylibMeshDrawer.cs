using System.Numerics;
using Raylib_cs;
using Tramlo.Platform;
using PColor = Tramlo.Platform.Color;
using PMaterial = Tramlo.Platform.Material;
using PMesh = Tramlo.Platform.Mesh;
using PShader = Tramlo.Platform.Shader;
using PTexture = Tramlo.Platform.Texture;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlColor = Raylib_cs.Color;

namespace Tramlo.Desktop;

/// <summary>
/// Draws the system's meshes and the scene's skybox inside the 3D pass. Each sub-mesh is uploaded
/// once (again after it changes) as its own list of triangles, with flat normals where the mesh
/// has none and its winding turned for OpenGL: the pass mirrors z to cross from the system's
/// left-handed space into Raylib's right-handed one, which keeps the picture but not the sense in
/// which a front face winds. One small shader draws every material: the main texture with its
/// scale and offset, times the material colour and the vertex colours, lit from above for lit
/// shaders, with the scene's fog; the texture-atlas shaders that tile read their rectangle from the
/// vertex colour.
/// </summary>
internal sealed unsafe class RaylibMeshDrawer : IDisposable
{
    private const string VERTEX_SHADER = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Texture coordinates arrive with v from the bottom, as the system keeps them; the uploaded
    // images have their top row first, hence 1 - v.
    private const string FRAGMENT_SHADER = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 mainTexST;
        uniform int lit;
        uniform int atlasTiling;
        uniform vec3 lightDirection;
        uniform vec3 eye;
        uniform vec4 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord * mainTexST.xy + mainTexST.zw;
            vec4 tint = fragColor;
            if (atlasTiling == 1)
            {
                uv = vec2(fragColor.g + fract(uv.x) * fragColor.r, fragColor.b + fract(uv.y) * fragColor.a);
                tint = vec4(1.0);
            }
            vec4 c = texture(texture0, vec2(uv.x, 1.0 - uv.y)) * colDiffuse * tint;
            if (lit == 1)
            {
                float n = length(fragNormal);
                float d = n > 0.0001 ? max(dot(fragNormal / n, -lightDirection), 0.0) : 1.0;
                c.rgb *= 0.4 + 0.6 * d;
            }
            if (fogDensity > 0.0)
            {
                float f = fogDensity * length(fragPosition - eye);
                c.rgb = mix(fogColor.rgb, c.rgb, clamp(exp(-f * f), 0.0, 1.0));
            }
            finalColor = c;
        }
        """;

    /// <summary>The light, from above, a little from the left and the front (system space, before the mirror).</summary>
    private static readonly Vector3 _lightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.5f));

    private const float SKY_HALF_SIZE = 50f;

    private readonly Func<PTexture, Texture2D?> _upload;
    private readonly Dictionary<PMesh, RlMesh[]> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PMesh, int> _lastDrawn = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _stale = new();
    private int _nextSweep;

    /// <summary>A mesh not drawn for this many frames leaves the graphics side (it uploads again if drawn later).</summary>
    private const int KEEP_FRAMES = 600;
    private RlShader _shader;
    private RlMaterial _material;
    private bool _ready, _failed;
    private int _locTexST, _locLit, _locTiling, _locLight, _locEye, _locFogColor, _locFogDensity;

    private sealed record Uploaded(int Version, RlMesh[] Parts);

    public RaylibMeshDrawer(Func<PTexture, Texture2D?> upload) => _upload = upload;

    /// <summary>The shader, loaded on first use (the window's context exists by then); false when it does not compile.</summary>
    private bool Ready()
    {
        if (_ready) return true;
        if (_failed) return false;
        _shader = Raylib.LoadShaderFromMemory(VERTEX_SHADER, FRAGMENT_SHADER);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            _failed = true;
            Log.Warning("[Desktop] The mesh shader did not compile; meshes are not drawn");
            return false;
        }
        _locTexST = Raylib.GetShaderLocation(_shader, "mainTexST");
        _locLit = Raylib.GetShaderLocation(_shader, "lit");
        _locTiling = Raylib.GetShaderLocation(_shader, "atlasTiling");
        _locLight = Raylib.GetShaderLocation(_shader, "lightDirection");
        _locEye = Raylib.GetShaderLocation(_shader, "eye");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _ready = true;
        return true;
    }

    /// <summary>The frame's settings every draw shares: the light, the eye (for fog) and the fog, in Raylib's space.</summary>
    public void BeginFrame(Vector3 eyeMirrored)
    {
        if (!Ready()) return;
        Sweep();
        var light = Mirror(_lightDirection);
        Raylib.SetShaderValue(_shader, _locLight, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locEye, eyeMirrored, ShaderUniformDataType.Vec3);
        var fog = RenderSettings.FogColor;
        Raylib.SetShaderValue(_shader, _locFogColor, new Vector4(fog.R, fog.G, fog.B, fog.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locFogDensity, RenderSettings.Fog ? Math.Max(0f, RenderSettings.FogDensity) : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>Whether the renderer draws anything see-through (drawn after everything opaque).</summary>
    public static bool IsBlended(MeshRenderer renderer)
    {
        foreach (var m in renderer.Materials)
            if (m != null && m.Shader.Blend != EShaderBlend.Opaque) return true;
        return false;
    }

    /// <summary>Draws the renderer's mesh, sub-mesh i with material i (the last serving those beyond).</summary>
    public void Draw(MeshRenderer renderer)
    {
        if (!Ready() || renderer.Materials.Length == 0) return;
        var mesh = renderer.GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null || mesh.VertexCount == 0) return;
        var parts = Upload(mesh);
        _lastDrawn[mesh] = Clock.FrameCount;
        var model = _mirror * renderer.Transform.LocalToWorldMatrix;
        for (var s = 0; s < parts.Length; s++)
        {
            if (parts[s].VertexCount == 0) continue;
            var material = renderer.Materials[Math.Min(s, renderer.Materials.Length - 1)];
            if (material == null) continue;
            DrawPart(parts[s], material, model);
        }
    }

    private static readonly Matrix4x4 _mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private void DrawPart(RlMesh part, PMaterial material, Matrix4x4 model)
    {
        var shader = material.Shader;
        var texture = material.MainTexture is { } t ? _upload(t) : null;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? DefaultTexture();
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(material.Color);
        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        Raylib.SetShaderValue(_shader, _locTexST, new Vector4(scale.X, scale.Y, offset.X, offset.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locLit, shader.Lit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locTiling, IsTilingAtlas(shader.Name) ? 1 : 0, ShaderUniformDataType.Int);
        if (shader.TwoSided) Rlgl.DisableBackfaceCulling();
        if (shader.Blend == EShaderBlend.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawMesh(part, _material, model);
        if (shader.Blend == EShaderBlend.Additive) Raylib.EndBlendMode();
        if (shader.TwoSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The atlas shaders that tile: their meshes carry the texture's rectangle in the vertex colour.</summary>
    private static bool IsTilingAtlas(string shaderName) =>
        shaderName is "Custom/TextureAtlas/Diffuse" or "Custom/TextureAtlas/Transparent Diffuse" or "Custom/TextureAtlas/Additive";

    private static Texture2D DefaultTexture() => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>
    /// The scene's skybox as a cube of its six face textures around the eye, behind everything: the
    /// sides with their bottom row at the bottom, tinted by its "_Tint".
    /// </summary>
    public void DrawSky(Vector3 eyeMirrored)
    {
        if (RenderSettings.Skybox is not { } sky) return;
        var tint = ToRaylib(sky.HasProperty(ShaderRegistry.SKY_TINT) ? sky.GetColor(ShaderRegistry.SKY_TINT) : PColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var h = SKY_HALF_SIZE;
        // Each face in the system's space (corners bottom left, bottom right, top right, top left
        // as seen from inside), mirrored into Raylib's.
        Face(sky, ShaderRegistry.SKY_FRONT, eyeMirrored, tint, new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h));
        Face(sky, ShaderRegistry.SKY_BACK, eyeMirrored, tint, new(h, -h, -h), new(-h, -h, -h), new(-h, h, -h), new(h, h, -h));
        Face(sky, ShaderRegistry.SKY_LEFT, eyeMirrored, tint, new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), new(-h, h, -h));
        Face(sky, ShaderRegistry.SKY_RIGHT, eyeMirrored, tint, new(h, -h, h), new(h, -h, -h), new(h, h, -h), new(h, h, h));
        Face(sky, ShaderRegistry.SKY_UP, eyeMirrored, tint, new(-h, h, h), new(h, h, h), new(h, h, -h), new(-h, h, -h));
        Face(sky, ShaderRegistry.SKY_DOWN, eyeMirrored, tint, new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void Face(PMaterial sky, string name, Vector3 eye, RlColor tint, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl)
    {
        if (sky.GetTexture(name) is not { } texture || _upload(texture) is not { } gpu) return;
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Corner(eye + Mirror(bl), 0f, 1f);
        Corner(eye + Mirror(br), 1f, 1f);
        Corner(eye + Mirror(tr), 1f, 0f);
        Corner(eye + Mirror(tl), 0f, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector3 p, float s, float t)
    {
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>The mesh's parts on the graphics side, uploaded again when it changed.</summary>
    private RlMesh[] Upload(PMesh mesh)
    {
        if (mesh.RendererData is Uploaded u && u.Version == mesh.Version) return u.Parts;
        if (_meshes.Remove(mesh, out var old)) foreach (var part in old) Unload(part);
        var parts = new RlMesh[mesh.SubMeshCount];
        for (var s = 0; s < parts.Length; s++) parts[s] = UploadPart(mesh, s);
        mesh.RendererData = new Uploaded(mesh.Version, parts);
        _meshes[mesh] = parts;
        return parts;
    }

    /// <summary>Now and then, the meshes of objects gone or hidden for a while are unloaded.</summary>
    private void Sweep()
    {
        if (Clock.FrameCount < _nextSweep) return;
        _nextSweep = Clock.FrameCount + KEEP_FRAMES;
        foreach (var (mesh, frame) in _lastDrawn)
            if (Clock.FrameCount - frame > KEEP_FRAMES) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            _lastDrawn.Remove(mesh);
            if (_meshes.Remove(mesh, out var parts)) foreach (var part in parts) Unload(part);
            mesh.RendererData = null;
        }
        _stale.Clear();
    }

    /// <summary>One sub-mesh as a plain triangle list, each triangle's second and third corners swapped.</summary>
    private static RlMesh UploadPart(PMesh mesh, int subMesh)
    {
        var indices = mesh.GetTriangleSpan(subMesh);
        var count = indices.Length - indices.Length % 3;
        var part = new RlMesh();
        if (count == 0) return part;
        part.VertexCount = count;
        part.TriangleCount = count / 3;
        part.Vertices = Raylib.New<float>((uint)(count * 3));
        part.Normals = Raylib.New<float>((uint)(count * 3));
        part.TexCoords = Raylib.New<float>((uint)(count * 2));
        part.Colors = Raylib.New<byte>((uint)(count * 4));
        var vertices = mesh.VertexSpan;
        for (var i = 0; i < count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // Flat normal of a face that winds clockwise seen from its front, in the system's space.
            var flat = FloatMath.SafeNormalize(Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]));
            Put(mesh, part, i, a, flat);
            Put(mesh, part, i + 1, c, flat);
            Put(mesh, part, i + 2, b, flat);
        }
        Raylib.UploadMesh(ref part, false);
        return part;
    }

    private static void Put(PMesh mesh, RlMesh part, int at, int v, Vector3 flat)
    {
        var p = mesh.VertexSpan[v];
        var n = mesh.HasNormals ? mesh.NormalSpan[v] : flat;
        var uv = mesh.HasUv ? mesh.UvSpan[v] : Vector2.Zero;
        var colour = mesh.HasColors ? mesh.ColorSpan[v] : PColor.White;
        part.Vertices[at * 3] = p.X;
        part.Vertices[at * 3 + 1] = p.Y;
        part.Vertices[at * 3 + 2] = p.Z;
        part.Normals[at * 3] = n.X;
        part.Normals[at * 3 + 1] = n.Y;
        part.Normals[at * 3 + 2] = n.Z;
        part.TexCoords[at * 2] = uv.X;
        part.TexCoords[at * 2 + 1] = uv.Y;
        var (r, g, b, a) = colour.ToBytes();
        part.Colors[at * 4] = r;
        part.Colors[at * 4 + 1] = g;
        part.Colors[at * 4 + 2] = b;
        part.Colors[at * 4 + 3] = a;
    }

    private static void Unload(RlMesh part)
    {
        if (part.VertexCount > 0) Raylib.UnloadMesh(part);
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static RlColor ToRaylib(PColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var (mesh, parts) in _meshes)
        {
            mesh.RendererData = null;
            foreach (var part in parts) Unload(part);
        }
        _meshes.Clear();
        _lastDrawn.Clear();
        if (_ready)
        {
            // The material's maps and its shader go with it; the texture last drawn is the renderer's to unload.
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture();
            Raylib.UnloadMaterial(_material);
            _ready = false;
        }
    }
}
