/*
 * Tests TextureAtlaser, which packs the textures of many meshes into one atlas per shader and
 * draws merged copies in place of the sources. Pattern, Quad, Mat and Drawn build a small level;
 * Run configures an atlaser over it and steps the host until the log reports completion, after
 * which tests inspect ShaderTypes and the generated children. Other tests call the packing and
 * edge padding directly on ShaderType, follow the progress frame by frame, or export a mesh as OBJ
 * text and read it back with ObjRead.
 */
using System.Globalization;
using System.Numerics;
using Tramlo.Game.Rendering;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game.Rendering;

[Collection(StaticsCollection.Name)]
public sealed class TextureAtlaserTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>A texture of one colour per pixel row and column, so that any pixel tells where it came from.</summary>
    private static Texture Pattern(string name, int width, int height, byte blue)
    {
        // Colours are distinct for up to 16 columns and rows, as 15 * 16 = 240 is the last step to
        // fit a byte. Blue tells one texture from another.
        var t = new Texture(width, height, name: name);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                t.SetPixel(x, y, Color.FromBytes((byte)(x * 16), (byte)(y * 16), blue));
        return t;
    }

    /// <summary>A unit quad in two triangles, each its own sub-mesh when <paramref name="subMeshes"/> is 2.</summary>
    private static Mesh Quad(int subMeshes = 1)
    {
        // The coordinates stay between 0.1 and 0.9, so cutting them down to whole pixels lands
        // inside the texture and not on its border.
        var mesh = new Mesh("quad")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uv = [new(0.1f, 0.1f), new(0.9f, 0.1f), new(0.1f, 0.9f), new(0.9f, 0.9f)],
        };
        if (subMeshes == 1) mesh.Triangles = [0, 2, 1, 1, 2, 3];
        else
        {
            // The count comes first so that sub-mesh 1 exists when its triangles are set. Both
            // forms list the same corners in the same order, 0 2 1 1 2 3.
            mesh.SubMeshCount = 2;
            mesh.SetTriangles([0, 2, 1], 0);
            mesh.SetTriangles([1, 2, 3], 1);
        }
        return mesh;
    }

    private static SceneObject Drawn(SceneObject parent, string name, Mesh mesh, params Material[] materials)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        // The offset is local to the parent and not zero, so a copy left at the origin would be
        // noticed.
        obj.Transform.LocalPosition = new Vector3(3, 0, 0);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().Materials = materials;
        return obj;
    }

    /// <summary>
    /// Material and texture carry the same name, which is the key the tests use in textureList and
    /// UVRectLookup.
    /// </summary>
    private static Material Mat(string shader, Texture texture) => new(shader) { Name = texture.Name, MainTexture = texture };

    /// <summary>An atlaser over the root, its settings given before it starts, run to its end.</summary>
    private TextureAtlaser Run(SceneObject root, Action<TextureAtlaser>? settings = null)
    {
        var holder = new SceneObject("Atlaser");
        // A place away from the origin, so that the atlaser's move to the origin can be seen.
        holder.Transform.Position = new Vector3(5, 5, 5);
        // Inactive while it is being set up: the component starts when the holder is activated
        // below, and by then the settings have been applied.
        holder.SetActive(false);
        var atlaser = holder.AddComponent<TextureAtlaser>();
        atlaser.objectsToAtlas = [root];
        atlaser.padding = 2;
        atlaser.maxTextureSize = 64;
        settings?.Invoke(atlaser);
        holder.SetActive(true);
        // The work is spread over frames and its end is known from the log message. If that does
        // not come within 200 frames the test fails here instead of reading half-finished results.
        Assert.True(_host.StepUntil(() => _log.Contains("Texture Atlaser has completed atlasing the scene"), 200));
        return atlaser;
    }

    /// <summary>
    /// Single throws when no child or more than one has the name, so this also checks that the
    /// source produced exactly one copy.
    /// </summary>
    private static MeshRenderer GeneratedFor(TextureAtlaser atlaser, string sourceName) =>
        atlaser.SceneObject.Children.Single(c => c.Name == sourceName).GetComponent<MeshRenderer>()!;

    [Fact]
    public void Transparent_textures_not_tiled_get_their_coordinates_remapped_into_their_rectangles()
    {
        // Two different textures are needed for a packed atlas; a lone one would be used as it is,
        // without remapping.
        var a = Pattern("a", 8, 4, 10);
        var b = Pattern("b", 4, 8, 200);
        var root = new SceneObject("Level");
        var first = Drawn(root, "First", Quad(), Mat("Transparent/Diffuse", a));
        Drawn(root, "Second", Quad(), Mat("Transparent/Diffuse", b));

        var atlaser = Run(root);

        var type = atlaser.ShaderTypes["Transparent/Diffuse"];
        var generated = GeneratedFor(atlaser, "First");
        // The source stops drawing as its copy starts, otherwise the surface would be drawn twice.
        Assert.False(first.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(generated.Enabled);
        Assert.Same(type.generatedMaterial, generated.Material);
        Assert.Equal("Custom/TextureAtlas/Transparent Diffuse No Tiling", generated.Material!.ShaderName);
        Assert.Equal("generated_Transparent/Diffuse", generated.Material.Name);
        var atlas = generated.Material.MainTexture!;
        Assert.Same(type.packedTexture, atlas);

        var mesh = generated.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal("generated_First", mesh.Name);
        Assert.Equal(6, mesh.VertexCount); // no shared vertices
        Assert.False(mesh.HasColors);
        var r = type.UVRectLookup["a"];
        var source = Quad().UvSpan;
        // The generated mesh has one vertex for each triangle corner, so its vertex i comes from
        // source vertex order[i].
        int[] order = [0, 2, 1, 1, 2, 3];
        for (var i = 0; i < 6; i++)
        {
            var uv = mesh.UvSpan[i];
            // Scales into the rectangle, then shifts to its corner. In a rectangle starting at x =
            // 0.5 with width 0.25, a coordinate of 0.9 would become 0.725.
            var expected = new Vector2(source[order[i]].X * r.Width + r.X, source[order[i]].Y * r.Height + r.Y);
            Assert.Equal(expected.X, uv.X, 5);
            Assert.Equal(expected.Y, uv.Y, 5);
            // Where the coordinate points, the atlas shows the source texture's own pixel.
            var (sx, sy) = ((int)(source[order[i]].X * a.Width), (int)(source[order[i]].Y * a.Height));
            Assert.Equal(a.GetPixel(sx, sy), atlas.GetPixel((int)(uv.X * atlas.Width), (int)(uv.Y * atlas.Height)));
        }
        // The copy stands where its source stands, under the atlaser, which moved to the origin.
        Assert.Equal(Vector3.Zero, atlaser.Transform.Position);
        Assert.Equal(first.Transform.Position, generated.Transform.Position);
    }

    [Theory]
    [InlineData("Diffuse", true, "Custom/TextureAtlas/Diffuse")]
    [InlineData("Transparent/Diffuse", false, "Custom/TextureAtlas/Transparent Diffuse")]
    [InlineData("Mobile/Particles/Additive", false, "Custom/TextureAtlas/Additive")]
    public void Tiling_shaders_keep_the_coordinates_and_carry_the_rectangle_as_colour(string shader, bool dontTile, string replacement)
    {
        var root = new SceneObject("Level");
        Drawn(root, "First", Quad(), Mat(shader, Pattern("a", 8, 8, 1)));
        Drawn(root, "Second", Quad(), Mat(shader, Pattern("b", 16, 4, 2)));

        // The setting concerns transparent shaders. Diffuse is run with it on and still gets the
        // tiling replacement, while the transparent ones need it off.
        var atlaser = Run(root, a => a.dontTileTransparentTextures = dontTile);

        var generated = GeneratedFor(atlaser, "Second");
        Assert.Equal(replacement, generated.Material!.ShaderName);
        var mesh = generated.GetComponent<MeshFilter>()!.Mesh!;
        var r = atlaser.ShaderTypes[shader].UVRectLookup["b"];
        Assert.True(mesh.HasColors);
        // The rectangle travels in the vertex colour in the order width, x, y, height, not x, y,
        // width, height. Code that reads the colour depends on this order.
        Assert.All(mesh.ColorSpan.ToArray(), c => Assert.Equal(new Color(r.Width, r.X, r.Y, r.Height), c));
        // The coordinate is the source's own, not one moved into the rectangle; the rectangle is
        // carried by the colour alone.
        Assert.Equal(new Vector2(0.1f, 0.1f), mesh.UvSpan[0]);
    }

    [Fact]
    public void A_shader_with_one_texture_uses_that_texture_itself_and_leaves_the_mesh_coordinates()
    {
        var a = Pattern("a", 8, 8, 1);
        var root = new SceneObject("Level");
        Drawn(root, "First", Quad(), Mat("Diffuse", a));
        // The same name on another material shares the one entry.
        Drawn(root, "Second", Quad(), Mat("Diffuse", Pattern("a", 4, 4, 9)));

        var atlaser = Run(root);

        var type = atlaser.ShaderTypes["Diffuse"];
        Assert.Single(type.textureList);
        Assert.Same(a, type.textureList["a"]);
        var generated = GeneratedFor(atlaser, "Second");
        Assert.Same(a, generated.Material!.MainTexture);
        var mesh = generated.GetComponent<MeshFilter>()!.Mesh!;
        Assert.False(mesh.HasColors);
        // Vertex 5 is the last corner of the second triangle, source vertex 3, whose coordinates
        // come through unchanged.
        Assert.Equal(new Vector2(0.9f, 0.9f), mesh.UvSpan[5]);
    }

    [Fact]
    public void The_sub_meshes_of_one_filter_merge_by_shader_into_one_copy_each()
    {
        var root = new SceneObject("Level");
        // Each sub-mesh has its own material and shader, so the one filter feeds two shader
        // groups.
        var both = Drawn(root, "Both", Quad(2), Mat("Diffuse", Pattern("a", 8, 8, 1)), Mat("Custom/UnlitNoBackfaceCull", Pattern("b", 8, 8, 2)));

        var atlaser = Run(root);

        var copies = atlaser.SceneObject.Children.Where(c => c.Name == "Both").ToList();
        Assert.Equal(2, copies.Count);
        Assert.Equal(new[] { "generated_Diffuse", "generated_Custom/UnlitNoBackfaceCull" }, copies.Select(c => c.GetComponent<MeshRenderer>()!.Material!.Name));
        // One triangle for each copy, hence three vertices: a copy holds only the sub-mesh that
        // belongs to its shader.
        Assert.All(copies, c => Assert.Equal(3, c.GetComponent<MeshFilter>()!.Mesh!.VertexCount));
        Assert.False(both.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void A_filter_whose_materials_do_not_match_its_sub_meshes_is_skipped_with_an_error()
    {
        var root = new SceneObject("Level");
        // One material for two sub-meshes leaves the second without a texture to pack, so the
        // filter is passed over as a whole.
        var odd = Drawn(root, "Odd", Quad(2), Mat("Diffuse", Pattern("a", 8, 8, 1)));

        var atlaser = Run(root);

        Assert.Contains("Object: Odd has a different number of materials(1) to submeshes (2) ignoring", _log.Texts(LogLevel.Error));
        // With no copy made, the source has to go on drawing or the object would vanish.
        Assert.True(odd.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Empty(atlaser.SceneObject.Children);
    }

    [Fact]
    public void A_sub_mesh_with_an_unknown_shader_leaves_its_whole_filter_drawing()
    {
        var root = new SceneObject("Level");
        // The first sub-mesh could be atlased by itself, but the renderer can be switched off only
        // as a whole. Doing so would lose the second sub-mesh, and copying the first while the
        // source still draws would show it twice.
        var mixed = Drawn(root, "Mixed", Quad(2), Mat("Diffuse", Pattern("a", 8, 8, 1)), Mat("Game/Glow", Pattern("b", 8, 8, 2)));

        var atlaser = Run(root);

        Assert.True(_log.Contains("Unknown Shader Name: Game/Glow"));
        Assert.Contains("Mixed was not disabled -- source mesh has unknown shader type", _log.Texts(LogLevel.Warning));
        Assert.True(mixed.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Empty(atlaser.SceneObject.Children);
    }

    [Fact]
    public void Unreadable_textures_are_refused_and_their_meshes_stay_as_they_are()
    {
        // This texture is built from encoded data, not from pixels set one by one, and the atlaser
        // finds that it cannot read it for packing.
        var jpeg = Texture.FromEncoded("photo", new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0, 0x11, 8, 0, 4, 0, 4, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1 })!;
        var root = new SceneObject("Level");
        var photo = Drawn(root, "Photo", Quad(), Mat("Diffuse", jpeg));
        Drawn(root, "Plain", Quad(), Mat("Diffuse", Pattern("a", 8, 8, 1)));

        var atlaser = Run(root);

        Assert.True(_log.Contains("Texture 'photo' cannot be read", LogLevel.Error));
        Assert.True(photo.GetComponent<MeshRenderer>()!.Enabled);
        // One refused texture does not stop the run: the other mesh with the same shader still
        // gets its copy.
        Assert.Single(atlaser.SceneObject.Children, c => c.Name == "Plain");
    }

    [Fact]
    public void Wide_diffuse_textures_go_to_a_large_atlas_with_a_material_of_their_own()
    {
        var root = new SceneObject("Level");
        Drawn(root, "Wide", Quad(), Mat("Diffuse", Pattern("wide", 32, 8, 1)));
        Drawn(root, "Small1", Quad(), Mat("Diffuse", Pattern("s1", 8, 8, 2)));
        Drawn(root, "Small2", Quad(), Mat("Diffuse", Pattern("s2", 8, 8, 3)));

        // With a threshold of 16 the 32 wide texture counts as large and the two 8 x 8 ones as
        // normal.
        var atlaser = Run(root, a => { a.seperateLargeDiffuseTextures = true; a.largeTextureThreshold = 16; });

        var type = atlaser.ShaderTypes["Diffuse"];
        Assert.Equal(new[] { "wide" }, type.largeTextureList.Keys);
        Assert.Equal(new[] { "s1", "s2" }, type.textureList.Keys);
        var wide = GeneratedFor(atlaser, "Wide");
        // Large textures get a second material and atlas under the same shader entry, so the two
        // groups never share a material here.
        Assert.Same(type.generatedLargeMaterial, wide.Material);
        Assert.Equal("largegenerated_Diffuse", wide.Material!.Name);
        Assert.Same(type.largeTexture, wide.Material.MainTexture);
        Assert.Same(type.generatedMaterial, GeneratedFor(atlaser, "Small1").Material);
    }

    [Fact]
    public void Large_textures_point_into_their_atlas_even_beside_a_single_normal_texture()
    {
        var root = new SceneObject("Level");
        Drawn(root, "Wide1", Quad(), Mat("Diffuse", Pattern("wide1", 32, 8, 1)));
        Drawn(root, "Wide2", Quad(), Mat("Diffuse", Pattern("wide2", 32, 8, 2)));
        // One normal texture beside two large ones: the normal group uses its texture directly
        // while the large group is packed. The choice to carry rectangles has to be made for each
        // group, not once for the shader.
        Drawn(root, "Small", Quad(), Mat("Diffuse", Pattern("s1", 8, 8, 3)));

        var atlaser = Run(root, a => { a.seperateLargeDiffuseTextures = true; a.largeTextureThreshold = 16; });

        var type = atlaser.ShaderTypes["Diffuse"];
        foreach (var name in new[] { "wide1", "wide2" })
        {
            var mesh = GeneratedFor(atlaser, name == "wide1" ? "Wide1" : "Wide2").GetComponent<MeshFilter>()!.Mesh!;
            var r = type.UVRectLookup[name];
            // A height of 1 would mean a texture filling its atlas from bottom to top, so this
            // shows that the rectangle was computed for the packed pair.
            Assert.True(r.Height < 1f, "two wide textures share the large atlas");
            Assert.True(mesh.HasColors, name + " carries its rectangle");
            Assert.All(mesh.ColorSpan.ToArray(), c => Assert.Equal(new Color(r.Width, r.X, r.Y, r.Height), c));
        }
        // The one normal texture is the material's texture itself, so its mesh is left as it was.
        Assert.False(GeneratedFor(atlaser, "Small").GetComponent<MeshFilter>()!.Mesh!.HasColors);
    }

    [Fact]
    public void Padding_bleeds_each_edge_outward_and_leaves_the_gutter_corners()
    {
        // One 4 x 4 texture at (3, 3) of a 10 x 10 atlas, bled by 2.
        var atlas = new Texture(10, 10);
        var inner = Pattern("p", 4, 4, 50);
        atlas.SetPixels(3, 3, 4, 4, inner.GetPixels());
        var marker = Color.FromBytes(1, 2, 3, 4);
        // Set before the bleeding, so that a write into the corner of the gutter would show up as
        // a changed pixel.
        atlas.SetPixel(1, 1, marker);
        // In a 10 x 10 atlas the rectangle is 0.3 * 10 = 3 for the corner and 0.4 * 10 = 4 for the
        // size, so the texture covers pixels 3 to 6 both ways.
        var bled = TextureAtlaser.ShaderType.FilterTexturePadding(atlas, 2, [new Rect(0.3f, 0.3f, 0.4f, 0.4f)]);

        for (var i = 0; i < 4; i++)
        {
            // Two pixels outward from 3 to 6 means rows 1 and 2 below, 7 and 8 above, and the same
            // for columns. Each repeats the nearest edge pixel of the texture.
            Assert.Equal(inner.GetPixel(i, 0), bled.GetPixel(3 + i, 1)); // below, two rows
            Assert.Equal(inner.GetPixel(i, 0), bled.GetPixel(3 + i, 2));
            Assert.Equal(inner.GetPixel(i, 3), bled.GetPixel(3 + i, 7)); // above
            Assert.Equal(inner.GetPixel(i, 3), bled.GetPixel(3 + i, 8));
            Assert.Equal(inner.GetPixel(0, i), bled.GetPixel(1, 3 + i)); // left
            Assert.Equal(inner.GetPixel(3, i), bled.GetPixel(8, 3 + i)); // right
        }
        Assert.Equal(Color.Clear, bled.GetPixel(3 + 1, 0)); // only two rows
        Assert.Equal(marker, bled.GetPixel(1, 1)); // the corner keeps what was there
        Assert.Equal(Color.Clear, bled.GetPixel(8, 8));

        // At the atlas edge there is no room: nothing is written past it.
        var edge = new Texture(4, 4);
        edge.SetPixels(0, 0, 2, 2, [Color.Red, Color.Red, Color.Red, Color.Red]);
        var kept = TextureAtlaser.ShaderType.FilterTexturePadding(edge, 2, [new Rect(0f, 0f, 0.5f, 0.5f)]);
        Assert.Equal(Color.Red, kept.GetPixel(3, 0));
        Assert.Equal(Color.Red, kept.GetPixel(0, 3));
        // This pixel is diagonal to the texture, beyond both its edges, and the bleeding covers
        // the sides but not the corners.
        Assert.Equal(Color.Clear, kept.GetPixel(3, 3));
    }

    [Fact]
    public void Packed_rectangles_get_padding_of_their_own_edges_in_a_real_atlas()
    {
        var type = new TextureAtlaser.ShaderType("Diffuse");
        // Uneven sizes make the packer leave gaps of different shapes, which one hand-placed
        // rectangle does not test.
        foreach (var (name, w, h) in new[] { ("a", 6, 6), ("b", 5, 7), ("c", 8, 3), ("d", 4, 4) })
            type.AddTexture(Pattern(name, w, h, (byte)w), 512, false, "Diffuse", false);
        // Padding is 4 but the loops below look 2 pixels out, half of the gap, since the other
        // half can hold the bled edge of a neighbour.
        var atlas = type.GenerateAtlases(64, 4, false);
        foreach (var (name, texture) in type.textureList)
        {
            var r = type.UVRectLookup[name];
            // Rounding is needed because a fraction times the width can come out just under a
            // whole number, and cutting it down would shift the comparison by one pixel.
            var x0 = (int)MathF.Round(r.X * atlas.Width);
            var y0 = (int)MathF.Round(r.Y * atlas.Height);
            // Left and lower edges are compared. A texture lying against the border of the atlas
            // has no room there, so positions below zero are passed over.
            for (var i = 0; i < texture.Width; i++)
                for (var d = 1; d <= 2; d++)
                    if (y0 - d >= 0) Assert.Equal(texture.GetPixel(i, 0), atlas.GetPixel(x0 + i, y0 - d));
            for (var j = 0; j < texture.Height; j++)
                for (var d = 1; d <= 2; d++)
                    if (x0 - d >= 0) Assert.Equal(texture.GetPixel(0, j), atlas.GetPixel(x0 - d, y0 + j));
        }
    }

    [Fact]
    public void Progress_counts_up_to_the_whole_and_marks_each_change()
    {
        var roots = Enumerable.Range(0, 2).Select(i => new SceneObject("Level" + i)).ToArray();
        // Two roots with two meshes each make four steps of work, 25 percent apiece.
        foreach (var root in roots)
            for (var k = 0; k < 2; k++) Drawn(root, root.Name + "_" + k, Quad(), Mat("Diffuse", Pattern("t" + root.Name + k, 4, 4, 1)));
        var holder = new SceneObject("Atlaser");
        holder.SetActive(false);
        var atlaser = holder.AddComponent<TextureAtlaser>();
        // Reading Dirty clears it: it is true at first and false straight after. These two reads
        // also use up the initial mark, so no 0 enters the list below.
        Assert.True(atlaser.Dirty);
        Assert.False(atlaser.Dirty);
        atlaser.objectsToAtlas = roots;
        // Activated by hand and not through Run, which would step past the values in between.
        holder.SetActive(true);
        var seen = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            _host.Step();
            if (atlaser.Dirty) seen.Add(atlaser.GetPercentComplete());
        }
        // Each value appears once although the loop goes on after the end, so frames without
        // progress leave the mark unset.
        Assert.Equal(new[] { 25f, 50f, 75f, 100f }, seen);
    }

    [Fact]
    public void A_triangle_exported_as_obj_reads_back()
    {
        var obj = new SceneObject("Tri");
        // The coordinates are picked to strain the number format: an endless fraction, a value
        // small enough for an exponent and one with more than seven digits.
        var mesh = new Mesh("tri")
        {
            Vertices = [new(0, 0, 0), new(1f / 3f, 2.5f, -1e-8f), new(1234567.8f, 0, 1)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitX],
            Uv = [new(0, 0), new(0.25f, 1), new(1, 0.5f)],
            Triangles = [0, 1, 2],
        };
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().Material = new Material("Diffuse") { Name = "Stone" };

        var saved = CultureInfo.CurrentCulture;
        // German formatting writes a decimal comma, which would break an OBJ file; the export has
        // to come out with points whatever the current culture is. The finally block restores the
        // culture for the tests that follow.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        string text;
        try { text = TextureAtlaser.MeshToString(obj.GetComponent<MeshFilter>()!); }
        finally { CultureInfo.CurrentCulture = saved; }

        var lines = text.Split('\n');
        Assert.Equal("g Tri", lines[0]);
        // Vertex lines start right after the group line, so index 2 is the second vertex, with 1 /
        // 3 written to seven digits.
        Assert.Equal("v 0.3333333 2.5 -1E-08", lines[2]);
        // OBJ counts from 1, and position, coordinate and normal share one number because the mesh
        // keeps them in parallel arrays.
        Assert.Contains("f 1/1/1 2/2/2 3/3/3", lines);
        Assert.Contains("usemtl Stone", lines);
        Assert.Contains("usemap Stone", lines);

        // Read back: the same vertices, normals, coordinates and triangle, to seven digits.
        var read = ObjRead(text);
        Assert.Equal(3, read.V.Count);
        Assert.Equal(3, read.Vn.Count);
        Assert.Equal(3, read.Vt.Count);
        for (var i = 0; i < 3; i++)
        {
            // The tolerance grows with the size of the vertex: near 1234567.8 it allows about 2.5
            // units, near the origin 0.000002. The normals and coordinates are short decimals and
            // have to match exactly.
            Assert.True(Vector3.Distance(mesh.VertexSpan[i], read.V[i]) <= 1e-6f * MathF.Max(1f, mesh.VertexSpan[i].Length()) * 2f);
            Assert.Equal(mesh.NormalSpan[i], read.Vn[i]);
            Assert.Equal(mesh.UvSpan[i], read.Vt[i]);
        }
        Assert.Equal(new[] { 0, 1, 2 }, read.Faces);
    }

    [Fact]
    public void Obj_files_are_written_and_a_bad_place_is_a_failure()
    {
        var obj = new SceneObject("Quad");
        // No renderer is added, so the export also has to work without materials.
        obj.AddComponent<MeshFilter>().Mesh = Quad(2);
        // The random part keeps runs from meeting each other's files.
        var file = Path.Combine(TestEnvironment.Root, "obj-" + Guid.NewGuid().ToString("N") + ".obj");
        Assert.True(TextureAtlaser.MeshToFile(obj.GetComponent<MeshFilter>()!, file));
        var read = ObjRead(File.ReadAllText(file));
        // The faces of both sub-meshes come out in sub-mesh order, with indices into the one
        // shared vertex list.
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3 }, read.Faces);
        // A path below an ordinary file cannot be created, which forces a write error; the method
        // answers with false and a logged error instead of throwing.
        Assert.False(TextureAtlaser.MeshToFile(obj.GetComponent<MeshFilter>()!, Path.Combine(file, "inside-a-file.obj")));
        Assert.True(_log.Contains("Could not write the mesh", LogLevel.Error));
    }

    private static (List<Vector3> V, List<Vector3> Vn, List<Vector2> Vt, List<int> Faces) ObjRead(string text)
    {
        // Reads just enough of the format to check the exporter. Lines with other keywords, such
        // as g or usemtl, fall through the switch and are ignored.
        var v = new List<Vector3>();
        var vn = new List<Vector3>();
        var vt = new List<Vector2>();
        var faces = new List<int>();
        static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        foreach (var line in text.Split('\n'))
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 0) continue;
            switch (p[0])
            {
                case "v": v.Add(new Vector3(F(p[1]), F(p[2]), F(p[3]))); break;
                case "vn": vn.Add(new Vector3(F(p[1]), F(p[2]), F(p[3]))); break;
                case "vt": vt.Add(new Vector2(F(p[1]), F(p[2]))); break;
                case "f":
                    foreach (var corner in p.Skip(1))
                    {
                        // The three references of a corner such as 2/2/2 must be the same number,
                        // so Distinct leaves one; a corner that mixed indices would fail the
                        // assertion.
                        var refs = corner.Split('/').Select(int.Parse).Distinct().ToArray();
                        Assert.Single(refs);
                        // Back from counting at 1 to the mesh's counting from 0.
                        faces.Add(refs[0] - 1);
                    }
                    break;
            }
        }
        return (v, vn, vt, faces);
    }
}
