using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// A set of light probes: points in the scene where the baked light was measured, each with the
/// colour of the light arriving there. Render data of a game's scenes; the window does not light
/// by them.
/// </summary>
public sealed class LightProbes
{
    public string Name = "";
    public Vector3[] Positions = [];
    public Color[] Colors = [];

    public int Count => Math.Min(Positions.Length, Colors.Length);

    public override string ToString() => Name;
}

/// <summary>The scene-wide look: the skybox, the fog and the current light probes.</summary>
public static class RenderSettings
{
    public static readonly Color DEFAULT_FOG_COLOR = new(0.5f, 0.5f, 0.5f, 1f);
    public const float DEFAULT_FOG_DENSITY = 0.01f;

    static RenderSettings() => ProcessState.RegisterReset(Reset);

    /// <summary>The material drawn behind everything (a six-sided skybox); none draws the plain background.</summary>
    public static Material? Skybox { get; set; }

    /// <summary>Whether the window draws fog.</summary>
    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = DEFAULT_FOG_COLOR;

    /// <summary>How thick the fog is (exponential squared fog: the share of light kept over a distance d is e^-(density·d)²).</summary>
    public static float FogDensity { get; set; } = DEFAULT_FOG_DENSITY;

    public static LightProbes? LightProbes { get; set; }

    private static void Reset()
    {
        Skybox = null;
        Fog = false;
        FogColor = DEFAULT_FOG_COLOR;
        FogDensity = DEFAULT_FOG_DENSITY;
        LightProbes = null;
    }
}

/// <summary>One baked lightmap: the light's colour texture, and optionally its direction texture.</summary>
public sealed class LightmapData
{
    public Texture? LightmapColor;
    public Texture? LightmapDir;
}

/// <summary>The scene's baked lightmaps; a renderer's lightmap index points into this list.</summary>
public static class LightmapSettings
{
    private static LightmapData[] _lightmaps = [];

    static LightmapSettings() => ProcessState.RegisterReset(() => _lightmaps = []);

    /// <summary>The lightmaps; setting takes a copy of the list (never none).</summary>
    public static LightmapData[] Lightmaps
    {
        get => _lightmaps;
        set => _lightmaps = value == null ? [] : (LightmapData[])value.Clone();
    }

    /// <summary>The lightmap at that index; none for an index outside the list.</summary>
    public static LightmapData? Get(int index) => (uint)index < (uint)_lightmaps.Length ? _lightmaps[index] : null;
}

/// <summary>
/// Static batching: joining the unmoving meshes under a root into fewer draws. The window draws
/// each mesh as it is, so there is nothing to join; the call is kept for the code that asks for it.
/// </summary>
public static class StaticBatching
{
    public static void Combine(SceneObject? root) { }
}
