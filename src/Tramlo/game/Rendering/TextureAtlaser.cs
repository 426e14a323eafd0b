using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tramlo.Platform;

namespace Tramlo.Game.Rendering;

/// <summary>
/// Reduces the draws of a set of scene objects when its scene starts: it collects the main textures
/// of their materials by shader, packs each shader's textures into one atlas, makes one replacement
/// material per shader, rebuilds every mesh per sub-mesh with its texture coordinates pointing into
/// the atlas, merges the rebuilt sub-meshes of each source mesh by shader into a new object under
/// the atlaser and hides the source renderers. The work is spread over frames (one mesh filter per
/// frame) and publishes its progress for a loading display. It also writes a mesh as OBJ text.
/// </summary>
public sealed partial class TextureAtlaser : Component
{
    public const string DIFFUSE_NAME = "Diffuse";
    public const string REPLACEMENT_DIFFUSE_NAME = "Custom/TextureAtlas/Diffuse";
    public const string ALPHA_NAME = "Transparent/Diffuse";
    public const string REPLACEMENT_ALPHA_NAME = "Custom/TextureAtlas/Transparent Diffuse";
    public const string REPLACEMENT_ALPHA_NAME_NOTILE = "Custom/TextureAtlas/Transparent Diffuse No Tiling";
    public const string MOB_ADDITIVE_NAME = "Mobile/Particles/Additive";
    public const string REPLACEMENT_ADDITIVE_NAME_NOTILE = "Mobile/Particles/Additive";
    public const string REPLACEMENT_ADDITIVE_NAME = "Custom/TextureAtlas/Additive";
    public const string CUSTOM_UNLIT_NOBACKFACE_NAME = "Custom/UnlitNoBackfaceCull";
    public const string REPLACEMENT_CUSTOM_UNLIT_NOBACKFACE_NAME = "Custom/UnlitNoBackfaceCull";

    /// <summary>The key of the "Diffuse" sub-meshes whose texture is in the large atlas.</summary>
    private const string _cDiffuseLarge = "DiffuseLARGE";

    /// <summary>The type name of the physics scene's mesh collider, which the generated copies may lose.</summary>
    private const string _cMeshColliderType = "MeshCollider";

    public SceneObject[] objectsToAtlas = [];
    public int maxTextureSize = 1024;
    public int padding = 4;
    public bool seperateLargeDiffuseTextures;
    public int largeTextureThreshold = 512;
    public bool dontTileTransparentTextures = true;
    public bool removeMeshColliders;
    public bool debugOutputTextureNames;

    // Editor settings for saving what is generated; nothing reads them while the app runs.
    public bool saveAtlasTextures;
    public bool saveMaterialsAndTemplates;
    public string assetSavePath = "";

    private readonly OrderedDictionary<string, ShaderType> shaderTypes = new(StringComparer.Ordinal);
    private float _percentComplete;
    private bool _isDirty = true;

    /// <summary>The shader types by source shader name, in the order the shaders were first met.</summary>
    public OrderedDictionary<string, ShaderType> ShaderTypes => shaderTypes;

    /// <summary>Whether the progress changed since the last read; reading clears it.</summary>
    public bool Dirty
    {
        get
        {
            var dirty = _isDirty;
            _isDirty = false;
            return dirty;
        }
    }

    public float GetPercentComplete() => _percentComplete;

    public void UpdatePercentComplete(float percent)
    {
        _percentComplete = percent;
        _isDirty = true;
    }

    protected override void OnCreated() => StartRoutine(GenerateMeshes());

    private static bool IsHandled(string shaderName) =>
        shaderName is DIFFUSE_NAME or ALPHA_NAME or MOB_ADDITIVE_NAME or CUSTOM_UNLIT_NOBACKFACE_NAME;

    private string ReplacementShader(string shaderName) => shaderName switch
    {
        CUSTOM_UNLIT_NOBACKFACE_NAME => REPLACEMENT_CUSTOM_UNLIT_NOBACKFACE_NAME,
        MOB_ADDITIVE_NAME => dontTileTransparentTextures ? REPLACEMENT_ADDITIVE_NAME_NOTILE : REPLACEMENT_ADDITIVE_NAME,
        ALPHA_NAME => dontTileTransparentTextures ? REPLACEMENT_ALPHA_NAME_NOTILE : REPLACEMENT_ALPHA_NAME,
        _ => REPLACEMENT_DIFFUSE_NAME,
    };

    /// <summary>The replacement shaders are the game's; the ones no registry knows yet are entered by name with the blend they need.</summary>
    private static Shader ReplacementShaderOf(string name) => Shader.Find(name) ?? ShaderRegistry.Register(name switch
    {
        REPLACEMENT_ALPHA_NAME or REPLACEMENT_ALPHA_NAME_NOTILE => new Shader(name, EShaderBlend.Alpha, lit: true),
        REPLACEMENT_ADDITIVE_NAME => new Shader(name, EShaderBlend.Additive, twoSided: true),
        _ => new Shader(name, EShaderBlend.Opaque, lit: true),
    });

    /// <summary>The whole run, resumed once per frame; each "yield return null" waits for the next frame.</summary>
    private IEnumerator GenerateMeshes()
    {
        // 1. Collect the textures by shader.
        Transform.Position = Vector3.Zero;
        foreach (var root in objectsToAtlas)
        {
            if (!root.IsAlive()) continue;
            foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
                foreach (var material in renderer.Materials)
                {
                    if (material == null || !IsHandled(material.ShaderName) || material.MainTexture == null) continue;
                    if (!shaderTypes.TryGetValue(material.ShaderName, out var type))
                        shaderTypes[material.ShaderName] = type = new ShaderType(material.ShaderName);
                    type.AddTexture(material.MainTexture, largeTextureThreshold, seperateLargeDiffuseTextures, material.ShaderName, debugOutputTextureNames);
                }
        }
        yield return null;

        // 2. One atlas and replacement material per shader.
        foreach (var (name, type) in shaderTypes)
        {
            var atlas = type.GenerateAtlases(maxTextureSize, padding, debugOutputTextureNames);
            var shader = ReplacementShaderOf(ReplacementShader(name));
            type.generatedMaterial = new Material(shader)
            {
                Name = "generated_" + name,
                MainTexture = type.textureList.Count == 1 ? type.textureList.GetAt(0).Value : atlas,
            };
            if (seperateLargeDiffuseTextures)
                type.generatedLargeMaterial = new Material(shader) { Name = "largegenerated_" + name, MainTexture = type.largeTexture };
        }
        yield return null;

        // 3. Walk the objects, one mesh filter per frame.
        var count = objectsToAtlas.Length;
        for (var c = 1; c <= count; c++)
        {
            yield return null;
            var root = objectsToAtlas[c - 1];
            if (!root.IsAlive()) continue;
            var filters = root.GetComponentsInChildren<MeshFilter>();
            for (var k = 1; k <= filters.Count; k++)
            {
                // The share of the whole run: the objects done plus this object's share of its filters.
                UpdatePercentComplete((c - 1 + k / (float)filters.Count) / count * 100f);
                yield return null;
                if (filters[k - 1].IsAlive()) ProcessFilter(filters[k - 1]);
            }
        }
        yield return null;

        // 5. Everything below the atlaser to static batching, then a second's rest.
        StaticBatching.Combine(SceneObject);
        yield return new WaitForSeconds(1f);

        // 6.
        Log.Info("Texture Atlaser has completed atlasing the scene");
        _isDirty = true;
    }

    /// <summary>Rebuilds one filter's sub-meshes into the atlases and merges them by shader into copies under the atlaser.</summary>
    private void ProcessFilter(MeshFilter filter)
    {
        var renderer = filter.GetComponent<MeshRenderer>();
        var mesh = filter.Mesh;
        if (renderer == null || mesh == null) return;
        var materials = renderer.Materials;
        if (mesh.SubMeshCount != materials.Length)
        {
            Log.Error("Object: " + renderer.Name + " has a different number of materials(" + materials.Length + ") to submeshes (" + mesh.SubMeshCount + ") ignoring", renderer);
            return;
        }

        var entries = new OrderedDictionary<string, List<CombineInstance>>(StringComparer.Ordinal);
        var unhandled = false;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var material = materials[s];
            var shaderName = material?.ShaderName ?? "";
            if (!shaderTypes.TryGetValue(shaderName, out var type))
            {
                Log.Info("Unknown Shader Name: " + shaderName);
                unhandled = true;
                continue;
            }
            var texture = material!.MainTexture;
            if (texture == null) continue;
            // A texture without a rectangle (refused, or in a large list that was never packed)
            // cannot be pointed into an atlas: the filter stays as it is.
            if (!type.UVRectLookup.TryGetValue(texture.Name, out var rect))
            {
                unhandled = true;
                continue;
            }
            var large = shaderName == DIFFUSE_NAME && seperateLargeDiffuseTextures && type.largeTextureList.ContainsKey(texture.Name);
            // The large material always carries the large atlas, so its sub-meshes always point into
            // it; a normal sub-mesh does only when its material carries an atlas (more than one texture).
            var atlased = large || type.textureList.Count > 1;
            var rebuilt = Rebuild(mesh, s, rect, atlased, shaderName == DIFFUSE_NAME || !dontTileTransparentTextures);
            var key = large ? _cDiffuseLarge : shaderName;
            if (!entries.TryGetValue(key, out var list)) entries[key] = list = new List<CombineInstance>();
            list.Add(new CombineInstance(rebuilt, filter.Transform.LocalToWorldMatrix));
        }

        if (unhandled)
        {
            Log.Warning(filter.Name + " was not disabled -- source mesh has unknown shader type", filter);
            return;
        }
        foreach (var (key, list) in entries)
        {
            if (key == _cDiffuseLarge) CombineMeshes(filter.Name, DIFFUSE_NAME, renderer.Transform, list.ToArray(), true);
            else CombineMeshes(filter.Name, key, renderer.Transform, list.ToArray(), false);
        }
        renderer.Enabled = false;
    }

    /// <summary>
    /// One sub-mesh as a mesh of its own with no shared vertices (triangle list 0, 1, 2, ...), carrying
    /// the attributes the source has. With several textures in the atlas the coordinates point into
    /// the rectangle: through the vertex colour (red = width, green = x, blue = y, alpha = height) for
    /// the tiling shaders, or remapped directly.
    /// </summary>
    private static Mesh Rebuild(Mesh source, int subMesh, Rect r, bool atlased, bool viaColour)
    {
        var indices = source.GetTriangleSpan(subMesh);
        var n = indices.Length;
        var vertices = new Vector3[n];
        var normals = source.HasNormals ? new Vector3[n] : null;
        var tangents = source.HasTangents ? new Vector4[n] : null;
        var uv = source.HasUv ? new Vector2[n] : null;
        var uv2 = source.HasUv2 ? new Vector2[n] : null;
        var triangles = new int[n];
        for (var i = 0; i < n; i++)
        {
            var v = indices[i];
            vertices[i] = source.VertexSpan[v];
            if (normals != null) normals[i] = source.NormalSpan[v];
            if (tangents != null) tangents[i] = source.TangentSpan[v];
            if (uv != null) uv[i] = source.UvSpan[v];
            if (uv2 != null) uv2[i] = source.Uv2Span[v];
            triangles[i] = i;
        }
        Color[]? colours = null;
        if (atlased && viaColour)
        {
            colours = new Color[n];
            Array.Fill(colours, new Color(r.Width, r.X, r.Y, r.Height));
        }
        else if (atlased && uv != null)
            for (var i = 0; i < n; i++) uv[i] = new Vector2(uv[i].X * r.Width + r.X, uv[i].Y * r.Height + r.Y);

        var mesh = new Mesh(source.Name) { Vertices = vertices };
        if (normals != null) mesh.Normals = normals;
        if (tangents != null) mesh.Tangents = tangents;
        if (uv != null) mesh.Uv = uv;
        if (uv2 != null) mesh.Uv2 = uv2;
        if (colours != null) mesh.Colors = colours;
        mesh.Triangles = triangles;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A copy of the source object that draws the merged entries (one sub-mesh, the matrices not
    /// applied) with the shader type's generated material, placed where the source is and put under
    /// the atlaser. The copy's own descendants stop drawing: each source below is atlased, or left
    /// drawing, on its own, so none is drawn twice.
    /// </summary>
    public void CombineMeshes(string objectName, string shaderName, Transform sourceTransform, CombineInstance[] entries, bool isLargeTex)
    {
        var source = sourceTransform.SceneObject;
        var copy = SceneObject.Instantiate(source);
        if (removeMeshColliders)
            foreach (var component in copy.Components)
                if (component.GetType().Name == _cMeshColliderType) { DestroyImmediate(component); break; }
        foreach (var below in copy.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (below.SceneObject != copy) below.Enabled = false;

        copy.Layer = source.Layer;
        copy.SetParent(source.Parent, keepWorld: false);
        copy.Transform.Position = sourceTransform.Position;
        copy.Transform.LocalScale = sourceTransform.LocalScale;
        copy.Transform.Rotation = sourceTransform.Rotation;

        var merged = new Mesh("generated_" + source.Name);
        merged.CombineMeshes(entries, mergeSubMeshes: true, useMatrices: false);
        var filter = copy.GetComponent<MeshFilter>() ?? copy.AddComponent<MeshFilter>();
        filter.Mesh = merged;

        var type = shaderTypes[shaderName];
        var renderer = copy.GetComponent<MeshRenderer>() ?? copy.AddComponent<MeshRenderer>();
        var material = isLargeTex ? type.generatedLargeMaterial : type.generatedMaterial;
        renderer.Materials = material != null ? [material] : [];
        renderer.Enabled = true;

        copy.SetParent(SceneObject, keepWorld: true);
    }

    /// <summary>The filter's mesh as Wavefront OBJ text (numbers in the invariant culture, up to seven significant digits).</summary>
    public static string MeshToString(MeshFilter mf)
    {
        var mesh = mf.Mesh;
        var materials = mf.GetComponent<MeshRenderer>()?.Materials ?? [];
        var text = new StringBuilder();
        text.Append("g ").Append(mf.Name).Append('\n');
        if (mesh == null) return text.ToString();
        foreach (var v in mesh.VertexSpan) text.Append("v ").Append(Number(v.X)).Append(' ').Append(Number(v.Y)).Append(' ').Append(Number(v.Z)).Append('\n');
        text.Append('\n');
        foreach (var n in mesh.NormalSpan) text.Append("vn ").Append(Number(n.X)).Append(' ').Append(Number(n.Y)).Append(' ').Append(Number(n.Z)).Append('\n');
        text.Append('\n');
        foreach (var t in mesh.UvSpan) text.Append("vt ").Append(Number(t.X)).Append(' ').Append(Number(t.Y)).Append('\n');
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var name = s < materials.Length ? materials[s]?.Name ?? "" : "";
            text.Append('\n').Append("usemtl ").Append(name).Append('\n').Append("usemap ").Append(name).Append('\n');
            var triangles = mesh.GetTriangleSpan(s);
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                text.Append("f ");
                for (var k = 0; k < 3; k++)
                {
                    var index = (triangles[i + k] + 1).ToString(CultureInfo.InvariantCulture);
                    text.Append(index).Append('/').Append(index).Append('/').Append(index).Append(k < 2 ? " " : "\n");
                }
            }
        }
        return text.ToString();
    }

    /// <summary>Writes the filter's OBJ text to the file (created or replaced, UTF-8); false, with an error, when it cannot be written.</summary>
    public static bool MeshToFile(MeshFilter mf, string filename)
    {
        try
        {
            using var writer = new StreamWriter(filename, append: false, new UTF8Encoding(false));
            writer.Write(MeshToString(mf));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("[TextureAtlaser] Could not write the mesh to " + filename + ": " + e.Message);
            return false;
        }
    }

    private static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
