using System.Numerics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Rendering;

[Collection(StaticsCollection.Name)]
public sealed class RendererTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Copies_share_materials_until_one_is_coloured_which_gets_its_own()
    {
        var shared = new Material("Diffuse") { Name = "Paint", Color = Color.Blue };
        var original = new SceneObject("Crate");
        var renderer = original.AddComponent<ShapeRenderer>();
        renderer.Materials = [shared, new Material("Unlit/Texture")];
        var copy = SceneObject.Instantiate(original).GetComponent<ShapeRenderer>()!;
        Assert.Same(shared, copy.Material);
        Assert.Equal(Color.Blue, copy.MaterialColor);

        copy.MaterialColor = Color.Red;
        Assert.Equal(Color.Blue, shared.Color);
        Assert.NotSame(shared, copy.Material);
        Assert.Equal("Paint", copy.Material!.Name);
        Assert.Equal(2, copy.Materials.Length);
        var own = copy.Material;
        copy.MaterialColor = Color.Green;
        Assert.Same(own, copy.Material);
        Assert.Equal(Color.Blue, renderer.MaterialColor);
    }

    [Fact]
    public void A_renderer_without_materials_is_white_and_colouring_it_makes_one()
    {
        var renderer = new SceneObject("Ball").AddComponent<ShapeRenderer>();
        Assert.Equal(Color.White, renderer.MaterialColor);
        renderer.MaterialColor = Color.Red;
        Assert.Single(renderer.Materials);
        Assert.Equal("Diffuse", renderer.Material!.ShaderName);
    }

    [Fact]
    public void Bounds_follow_the_drawn_shape_or_mesh_in_the_world()
    {
        var obj = new SceneObject("Thing");
        obj.Transform.Position = new Vector3(10, 0, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        var shape = obj.AddComponent<ShapeRenderer>();
        shape.Shape = EShape.Cylinder;
        shape.Size = new Vector3(1, 3, 1);
        Assert.Equal(new Vector3(9, -3, -1), shape.Bounds.Min);
        Assert.Equal(new Vector3(11, 3, 1), shape.Bounds.Max);

        var other = new SceneObject("Mesh");
        var meshRenderer = other.AddComponent<MeshRenderer>();
        Assert.Equal(Vector3.Zero, meshRenderer.Bounds.Size);
        var mesh = new Mesh { Vertices = [new(1, 1, 1), new(2, 3, 4), new(1, 2, 1)], Triangles = [0, 1, 2] };
        mesh.RecalculateBounds();
        other.AddComponent<MeshFilter>().Mesh = mesh;
        other.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.True(Vector3.Distance(new Vector3(-2, 1, -4), meshRenderer.Bounds.Min) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(-1, 3, -1), meshRenderer.Bounds.Max) < 1e-4f);
    }
}
