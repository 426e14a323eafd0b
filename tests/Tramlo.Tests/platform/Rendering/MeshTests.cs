using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Tests.Platform.Rendering;

public sealed class MeshTests
{
    private static Mesh Quad(float x = 0f, bool colours = false)
    {
        var mesh = new Mesh("quad")
        {
            Vertices = [new(x, 0, 0), new(x + 1, 0, 0), new(x, 1, 0), new(x + 1, 1, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
        };
        if (colours) mesh.Colors = [Color.Red, Color.Red, Color.Red, Color.Red];
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 2, 1], 0);
        mesh.SetTriangles([1, 2, 3], 1);
        return mesh;
    }

    [Fact]
    public void Sub_meshes_hold_their_triangles_and_bounds_enclose_the_vertices()
    {
        var mesh = Quad(2f);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(new[] { 1, 2, 3 }, mesh.GetTriangles(1));
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3 }, mesh.Triangles);
        Assert.Empty(mesh.GetTriangles(5));
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(2, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(3, 1, 0), mesh.Bounds.Max);
    }

    [Fact]
    public void Misuse_of_triangles_throws_and_leaves_the_mesh_as_it_was()
    {
        var mesh = Quad();
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 4], 0));
        Assert.Throws<ArgumentException>(() => mesh.Vertices = [Vector3.Zero]);
        Assert.Equal(new[] { 0, 2, 1 }, mesh.GetTriangles(0));
        Assert.Equal(4, mesh.VertexCount);
    }

    [Fact]
    public void Combining_merges_the_chosen_sub_meshes_into_one_and_fills_missing_attributes()
    {
        var a = Quad(0f, colours: true);
        var b = Quad(5f);
        var combined = new Mesh();
        combined.CombineMeshes([new CombineInstance(a, Matrix4x4.Identity, 0), new CombineInstance(b, Matrix4x4.CreateTranslation(100, 0, 0), 1)]);
        Assert.Equal(1, combined.SubMeshCount);
        Assert.Equal(8, combined.VertexCount);
        Assert.Equal(new[] { 0, 2, 1, 5, 6, 7 }, combined.GetTriangles(0));
        // The matrices are not applied unless asked for.
        Assert.Equal(new Vector3(5, 0, 0), combined.VertexSpan[4]);
        Assert.Equal(Color.White, combined.ColorSpan[4]);
        Assert.Equal(Color.Red, combined.ColorSpan[0]);
        Assert.False(combined.HasUv2);
        Assert.Equal(new Vector3(6, 1, 0), combined.Bounds.Max);
    }

    [Fact]
    public void Combining_with_matrices_places_the_vertices_and_turns_the_normals()
    {
        var place = Matrix4x4.Transpose(Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 10));
        var combined = new Mesh();
        combined.CombineMeshes([new CombineInstance(Quad(), place)], mergeSubMeshes: false, useMatrices: true);
        Assert.Equal(1, combined.SubMeshCount);
        var p = combined.VertexSpan[1];
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(9f, p.Z, 4);
        var n = combined.NormalSpan[0];
        Assert.Equal(-1f, n.X, 4);
        Assert.Equal(0f, n.Z, 4);
    }

    [Fact]
    public void Changes_count_up_the_version()
    {
        var mesh = Quad();
        var v = mesh.Version;
        mesh.Uv2 = mesh.Uv;
        Assert.True(mesh.Version > v);
        Assert.True(mesh.HasUv2);
        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(1, mesh.SubMeshCount);
    }
}
