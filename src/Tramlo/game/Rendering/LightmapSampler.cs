using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Game.Rendering;

/// <summary>
/// Where a ray met the physics scene: the point, the surface normal, the collider hit and the
/// lightmap coordinates there (the mesh's second texture coordinates at the hit, placed by its
/// renderer's lightmap scale and offset).
/// </summary>
public readonly record struct SceneRayHit(Vector3 Point, Vector3 Normal, Component? Collider, Vector2 LightmapCoord);

/// <summary>
/// A ray cast against the physics scene: from <paramref name="origin"/> along the unit
/// <paramref name="direction"/> at most <paramref name="maxDistance"/> units, against the colliders
/// on the layers of <paramref name="layerMask"/> (bit n for layer n); true with the nearest hit.
/// </summary>
public delegate bool SceneRaycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out SceneRayHit hit);

/// <summary>
/// Bakes a small top-down texture of the baked light under its box: when started it casts rays
/// straight down from the sampler's height over a grid across the box (the low corner of each
/// cell) and reads the lightmap texel at each hit, then hands the texture and the box's rectangle
/// to chosen materials ("_SampledLightmap" and "_SamplerRect"), so that moving objects can be lit
/// like the ground they stand on. A texture set in the editor is handed on unchanged.
/// </summary>
public sealed class LightmapSampler : Component
{
    public const string SAMPLED_LIGHTMAP = "_SampledLightmap";
    public const string SAMPLER_RECT = "_SamplerRect";
    public const float RAY_LENGTH = 1000f;

    public Texture? sampledMap;
    public int textureSize = 32;
    public int layersToTest;
    public Color defaultColor = Color.Black;
    public Material[] materialsToAssignSampler = [];
    public bool showGuides;

    /// <summary>The raycast the rays go through: the physics scene's; tests may put in a scene of their own.</summary>
    public static SceneRaycast Raycast { get; set; } = PhysicsScene;

    static LightmapSampler() => ProcessState.RegisterReset(() => Raycast = PhysicsScene);

    /// <summary>
    /// <see cref="Physics.Raycast"/>, with the hit's lightmap coordinates placed by the lightmap
    /// scale and offset of the renderer on the collider's object.
    /// </summary>
    private static bool PhysicsScene(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out SceneRayHit hit)
    {
        if (!Physics.Raycast(origin, direction, maxDistance, layerMask, out var physicsHit))
        {
            hit = default;
            return false;
        }
        var coord = physicsHit.LightmapCoord;
        if (physicsHit.Collider?.GetComponent<Renderer>() is { } renderer)
        {
            var place = renderer.LightmapScaleOffset;
            coord = new Vector2(coord.X * place.X + place.Z, coord.Y * place.Y + place.W);
        }
        hit = new SceneRayHit(physicsHit.Point, physicsHit.Normal, physicsHit.Collider, coord);
        return true;
    }

    protected override void OnStarted() => GenerateTexture();

    /// <summary>The sampled area: the box's low corner in x and z, its width (x) and depth (z); none without a box on the object.</summary>
    private bool TryArea(out Vector3 corner, out float width, out float depth)
    {
        corner = default;
        width = depth = 0f;
        var box = GetComponent<Collider>();
        if (box == null) return false;
        var a = Transform.TransformPoint(box.Center - box.Size * 0.5f);
        var b = Transform.TransformPoint(box.Center + box.Size * 0.5f);
        // The low corner in both directions, so that a turned box still samples its own area.
        corner = new Vector3(MathF.Min(a.X, b.X), a.Y, MathF.Min(a.Z, b.Z));
        width = MathF.Abs(a.X - b.X);
        depth = MathF.Abs(a.Z - b.Z);
        return true;
    }

    public void GenerateTexture()
    {
        if (!TryArea(out var corner, out var width, out var depth))
        {
            Log.Error("[LightmapSampler] " + Name + " has no box collider to sample under", this);
            return;
        }
        if (sampledMap == null && textureSize > 0)
        {
            sampledMap = new Texture(textureSize, textureSize, ETextureFormat.ARGB32, mipMap: false, name: Name + "_SampledLightmap");
            Sample(sampledMap, corner, width, depth);
        }
        foreach (var material in materialsToAssignSampler)
        {
            if (material == null) continue;
            material.SetTexture(SAMPLED_LIGHTMAP, sampledMap);
            material.SetVector(SAMPLER_RECT, new Vector4(corner.X, corner.Z, width, depth));
        }
    }

    private void Sample(Texture map, Vector3 corner, float width, float depth)
    {
        var height = Transform.Position.Y;
        for (var i = 0; i < textureSize; i++)
        {
            for (var j = 0; j < textureSize; j++)
            {
                var origin = new Vector3(corner.X + width / textureSize * i, height, corner.Z + depth / textureSize * j);
                map.SetPixel(i, j, Raycast(origin, -Vector3.UnitY, RAY_LENGTH, layersToTest, out var hit) ? ColourAt(hit) : defaultColor);
            }
            map.Apply();
        }
    }

    /// <summary>The lightmap's colour at the hit, for a collider whose object is baked into one; else the default colour.</summary>
    private Color ColourAt(in SceneRayHit hit)
    {
        var renderer = hit.Collider?.GetComponent<Renderer>();
        if (renderer == null || renderer.LightmapIndex < 0) return defaultColor;
        var index = renderer.LightmapIndex;
        var problem =
            LightmapSettings.Get(index) is not { } lightmap ? "there is no lightmap " + index + " (the scene has " + LightmapSettings.Lightmaps.Length + ")"
            : lightmap.LightmapColor is not { } texture ? "the lightmap has no colour texture"
            : !texture.IsReadable ? "the lightmap texture '" + texture.Name + "' cannot be read"
            : null;
        if (problem == null) return LightmapSettings.Get(index)!.LightmapColor!.GetPixelBilinear(hit.LightmapCoord.X, hit.LightmapCoord.Y);
        Log.Error("Exception in Lightmap Sampler: " + problem + " (Lightmap Index: " + index + ")", this);
        return defaultColor;
    }

    /// <summary>Editor guides while selected: a small sphere at every sample point.</summary>
    protected override void DrawGuidesSelected()
    {
        if (!showGuides || textureSize <= 0 || !TryArea(out var corner, out var width, out var depth)) return;
        var height = Transform.Position.Y;
        for (var i = 0; i < textureSize; i++)
            for (var j = 0; j < textureSize; j++)
                GuideSphere(new Vector3(corner.X + width / textureSize * i, height, corner.Z + depth / textureSize * j), 0.1f);
    }

    private static void GuideSphere(Vector3 centre, float radius)
    {
        const int SEGMENTS = 8;
        for (var k = 0; k < SEGMENTS; k++)
        {
            var a0 = MathF.Tau * k / SEGMENTS;
            var a1 = MathF.Tau * (k + 1) / SEGMENTS;
            var (s0, c0, s1, c1) = (MathF.Sin(a0) * radius, MathF.Cos(a0) * radius, MathF.Sin(a1) * radius, MathF.Cos(a1) * radius);
            DebugLines.DrawGuide(centre + new Vector3(c0, s0, 0), centre + new Vector3(c1, s1, 0));
            DebugLines.DrawGuide(centre + new Vector3(c0, 0, s0), centre + new Vector3(c1, 0, s1));
            DebugLines.DrawGuide(centre + new Vector3(0, c0, s0), centre + new Vector3(0, c1, s1));
        }
    }
}
