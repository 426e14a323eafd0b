/*
 * Checks how LightmapSampler casts a grid of rays down over a box, looks up the baked lightmap
 * where they hit and hands the resulting texture to materials. A test fills the static
 * LightmapSettings.Lightmaps, puts a ground in place, then calls Sampler, whose host step starts
 * the component; the sampling is finished when it returns, so lightmaps and ground have to be
 * ready before that call. The ground is either a real mesh collider or the one from Ground, which
 * swaps the static LightmapSampler.Raycast for a function that records rays in _rays.
 */
using System.Numerics;
using Tramlo.Game.Rendering;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game.Rendering;

/// <summary>
/// Raycast, Lightmaps and Runtime.Selection are static, so these tests share a collection with
/// others that touch statics; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class LightmapSamplerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Filled by the function Ground installs, for hits and misses alike, so its count is the
    /// number of rays cast.
    /// </summary>
    private readonly List<(Vector3 Origin, Vector3 Direction, float Max, int Mask)> _rays = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>A lightmap whose texel (i, j) has red i and green j.</summary>
    private static Texture Lightmap()
    {
        // Steps of 8 keep the largest value, 31 * 8 = 248, within a byte. Texel (5, 17) holds red
        // 40 and green 136, and no two texels are alike.
        var t = new Texture(32, 32, name: "lightmap");
        for (var j = 0; j < 32; j++)
            for (var i = 0; i < 32; i++)
                t.SetPixel(i, j, Color.FromBytes((byte)(i * 8), (byte)(j * 8), 77));
        return t;
    }

    /// <summary>
    /// A flat ground at <paramref name="groundY"/> under x and z from 0 to 32, whose lightmap
    /// coordinates put each whole-unit point at the centre of a texel of the 32 x 32 lightmap.
    /// </summary>
    private Component Ground(float groundY, int lightmapIndex)
    {
        var ground = new SceneObject("Ground");
        var collider = ground.AddComponent<Collider>();
        ground.AddComponent<MeshRenderer>().LightmapIndex = lightmapIndex;
        // The hit reports the collider of the object that carries the MeshRenderer, which is how
        // the sampler can get from a hit to the lightmap index. A second call to Ground replaces
        // the function of the first.
        LightmapSampler.Raycast = (Vector3 origin, Vector3 direction, float max, int mask, out SceneRayHit hit) =>
        {
            _rays.Add((origin, direction, max, mask));
            // The reach test is inclusive. From height 5, ground at -994 is 999 down and is hit at
            // a maximum of 1000, while ground at -996 is 1001 down and is missed.
            var inside = origin.X is >= 0 and < 32 && origin.Z is >= 0 and < 32 && origin.Y - groundY <= max;
            // The half unit moves a whole coordinate to a texel centre: x = 5 gives 5.5 / 32. A
            // bilinear lookup there returns texel 5 unblended, which allows exact comparison.
            hit = inside ? new SceneRayHit(new Vector3(origin.X, groundY, origin.Z), Vector3.UnitY, collider, new Vector2((origin.X + 0.5f) / 32f, (origin.Z + 0.5f) / 32f)) : default;
            return inside;
        };
        return collider;
    }

    /// <summary>A sampler over the box centred at (16, 0, 16) of 32 by 32, at height 5, started.</summary>
    private LightmapSampler Sampler(Action<LightmapSampler>? settings = null)
    {
        var obj = new SceneObject("Sampler");
        obj.Transform.Position = new Vector3(16, 5, 16);
        var box = obj.AddComponent<Collider>();
        box.Size = new Vector3(32, 1, 32);
        box.IsTrigger = true;
        var sampler = obj.AddComponent<LightmapSampler>();
        sampler.layersToTest = 1 << 3;
        // Settings go in after the component is added but before the step that starts it; set
        // later, they would miss the sampling.
        settings?.Invoke(sampler);
        _host.Step();
        return sampler;
    }

    [Fact]
    public void Rays_go_through_the_physics_scene_and_the_renderer_places_the_lightmap_coordinates()
    {
        // Ground is not called here, so the ray goes through the sampler's own Raycast to the mesh
        // collider below. Layer 3 matches the mask 1 << 3 set in Sampler.
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = Lightmap() }];
        var ground = new SceneObject("Ground") { Layer = 3 };
        var mesh = ground.AddComponent<MeshCollider>();
        mesh.Vertices = [new(0, 0, 0), new(0, 0, 32), new(32, 0, 0), new(32, 0, 32)];
        mesh.Triangles = [0, 1, 2, 2, 1, 3];
        mesh.Uv2 = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)];
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.LightmapIndex = 0;
        // The second coordinates run from 0 to 1 over 32 units, then get halved, with x moved by
        // 0.5. Sample (7, 20) therefore reads at 7 / 64 + 0.5 = 0.609375 and 20 / 64 = 0.3125.
        renderer.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.5f, 0f);
        _host.Step();

        var map = Sampler().sampledMap!;

        var lightmap = LightmapSettings.Lightmaps[0].LightmapColor!;
        foreach (var (i, j) in new[] { (0, 0), (7, 20), (31, 31) })
        {
            // The hit's coordinates are interpolated across the triangle, so they agree to float precision.
            var (expected, actual) = (lightmap.GetPixelBilinear(i / 64f + 0.5f, j / 64f), map.GetPixel(i, j));
            // The three channel differences are summed. Neighbouring texels differ by 8 / 255,
            // about 0.03, so being half a texel off would still fail.
            Assert.Equal((expected.R, expected.G, expected.B), (actual.R, actual.G, actual.B), (a, b) => MathF.Abs(a.Item1 - b.Item1) + MathF.Abs(a.Item2 - b.Item2) + MathF.Abs(a.Item3 - b.Item3) < 1e-3f);
        }
    }

    [Fact]
    public void Each_pixel_is_the_lightmap_texel_under_the_low_corner_of_its_cell()
    {
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = Lightmap() }];
        Ground(0f, 0);
        var material = new Material("Diffuse");
        var sampler = Sampler(s => s.materialsToAssignSampler = [material]);

        var map = sampler.sampledMap!;
        Assert.Equal((32, 32), (map.Width, map.Height));
        Assert.Equal(1024, _rays.Count);
        Assert.All(_rays, r => Assert.Equal((5f, -Vector3.UnitY, 1000f, 8), (r.Origin.Y, r.Direction, r.Max, r.Mask)));
        // Whole numbers from 0 to 31 show that rays start at the low corner of each cell; from the
        // centres they would be 0.5, 1.5 and so on.
        Assert.Equal(Enumerable.Range(0, 32).Select(i => (float)i), _rays.Select(r => r.Origin.X).Distinct().Order());
        var lightmap = LightmapSettings.Lightmaps[0].LightmapColor!;
        foreach (var (i, j) in new[] { (0, 0), (31, 0), (5, 17), (31, 31) })
            Assert.Equal(lightmap.GetPixel(i, j), map.GetPixel(i, j));
        Assert.Same(map, material.GetTexture(LightmapSampler.SAMPLED_LIGHTMAP));
        Assert.Equal(new Vector4(0, 0, 32, 32), material.GetVector(LightmapSampler.SAMPLER_RECT));
    }

    [Theory]
    [InlineData(-996f, 0, false)]   // 1001 units down: past the ray's reach
    [InlineData(-994f, 0, true)]    // 999 units down: reached
    [InlineData(0f, -1, false)]     // a renderer in no lightmap
    public void Misses_and_unbaked_ground_give_the_default_colour(float groundY, int index, bool reached)
    {
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = Lightmap() }];
        Ground(groundY, index);
        var grey = new Color(0.2f, 0.2f, 0.2f, 1f);
        var map = Sampler(s => s.defaultColor = grey).sampledMap!;
        // The baked texel (3, 4) has blue 77 / 255, about 0.3, so it cannot be mistaken for the
        // 0.2 grey.
        Assert.Equal(reached, map.GetPixel(3, 4) != grey);
    }

    [Fact]
    public void A_lightmap_that_cannot_be_read_is_an_error_and_the_default_colour()
    {
        var jpeg = Texture.FromEncoded("baked", new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0, 0x11, 8, 0, 4, 0, 4, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1 });
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = jpeg }];
        Ground(0f, 0);
        var map = Sampler(s => s.textureSize = 2).sampledMap!;
        Assert.Equal(Color.Black, map.GetPixel(1, 1));
        Assert.Contains("Exception in Lightmap Sampler: the lightmap texture 'baked' cannot be read (Lightmap Index: 0)", _log.Texts(LogLevel.Error));

        _log.Clear();
        // Index 3 is past the end of a list of one and is reported as an error, unlike the -1 of a
        // renderer that is in no lightmap.
        Ground(0f, 3);
        Sampler(s => s.textureSize = 1);
        Assert.Contains("Exception in Lightmap Sampler: there is no lightmap 3 (the scene has 1) (Lightmap Index: 3)", _log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_texture_set_in_the_editor_is_not_sampled_but_still_handed_on()
    {
        Ground(0f, 0);
        var given = new Texture(4, 4);
        var material = new Material("Diffuse");
        var sampler = Sampler(s => { s.sampledMap = given; s.materialsToAssignSampler = [material]; });
        // Ground's function would have recorded a ray, so an empty list proves that sampling was
        // skipped and not merely overwritten.
        Assert.Empty(_rays);
        Assert.Same(given, sampler.sampledMap);
        Assert.Same(given, material.GetTexture(LightmapSampler.SAMPLED_LIGHTMAP));
        Assert.Equal(new Vector4(0, 0, 32, 32), material.GetVector(LightmapSampler.SAMPLER_RECT));
    }

    [Fact]
    public void Without_a_connected_physics_scene_nothing_is_hit()
    {
        var map = Sampler(s => s.textureSize = 2).sampledMap!;
        Assert.All(map.GetPixels(), c => Assert.Equal(Color.Black, c));
    }

    [Fact]
    public void Guides_show_a_sphere_at_every_sample_point_while_selected()
    {
        // The given texture keeps the start from sampling; textureSize still decides how many
        // points the guides show.
        var sampler = Sampler(s => { s.textureSize = 2; s.sampledMap = new Texture(1, 1); });
        Runtime.Selection = sampler.SceneObject;
        _host.Step();
        Assert.Empty(DebugLines.Guides);
        sampler.showGuides = true;
        _host.Step();
        // A size of 2 gives 2 x 2 points, and a sphere takes 24 guide entries, 96 in all.
        Assert.Equal(4 * 24, DebugLines.Guides.Count);
    }
}
