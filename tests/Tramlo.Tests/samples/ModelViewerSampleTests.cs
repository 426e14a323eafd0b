/*
 * Checks the model viewer in two ways: by stepping through its scene with the Period key, and by
 * testing the geometry of each generated shape directly. The geometry test needs no scene, because
 * activating an object with a SampleMesh gives it a finished mesh at once.
 */
using System.Numerics;
using Tramlo.Game.Rendering;
using Tramlo.Platform;
using Tramlo.Samples;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Samples;

[Collection(StaticsCollection.Name)]
public sealed class ModelViewerSampleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ModelViewerSampleTests() => _host.SetDisplay(405, 720);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_scene_shows_each_made_model_in_turn_over_its_skybox()
    {
        using var log = new LogCapture();
        Assert.True(Scenes.Load("ModelViewerSample"));
        _host.Step(2);
        Assert.Empty(log.Texts(LogLevel.Error));
        var viewer = SceneObject.FindObjectOfType<ModelViewer>()!;
        Assert.Equal("CustomSkybox", RenderSettings.Skybox!.Name);
        Assert.Same(viewer.GetComponent<Camera>(), Camera.Main);

        var titles = new List<string>();
        // Four rounds record four titles, each before its key press. The fourth press wraps round,
        // which the check after the loop confirms by finding the crate again.
        for (var i = 0; i < 4; i++)
        {
            var shown = viewer.currentModelInstance!;
            titles.Add(ModelViewer.Title(shown.Name).Trim());
            var mesh = shown.GetComponent<MeshFilter>()!.Mesh!;
            Assert.True(mesh.VertexCount > 0 && mesh.HasNormals && mesh.HasUv);
            Assert.False(shown.GetComponent<SampleMesh>()!.Enabled);
            // The release gets its own step so that the next round's press counts as a new one.
            _host.KeyDown(Key.Period);
            _host.Step();
            _host.KeyUp(Key.Period);
            _host.Step();
        }
        Assert.Equal(new[] { "Crate", "Torus", "Globe", "Pyramid" }, titles);
        Assert.Equal("Crate", ModelViewer.Title(viewer.currentModelInstance!.Name).Trim());
    }

    [Theory]
    [InlineData(ESampleShape.Cube)]
    [InlineData(ESampleShape.Pyramid)]
    [InlineData(ESampleShape.Sphere)]
    [InlineData(ESampleShape.Torus)]
    public void Every_made_triangle_winds_clockwise_seen_from_outside_and_agrees_with_its_normals(ESampleShape shape)
    {
        var obj = new SceneObject("Model");
        // The shape is set while the object is inactive, so that it is in place when activation
        // builds the mesh.
        obj.SetActive(false);
        obj.AddComponent<SampleMesh>()._shape = shape;
        obj.SetActive(true);
        var mesh = obj.GetComponent<MeshFilter>()!.Mesh!;
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var t = mesh.GetTriangleSpan(0);
        // Twelve indices are four triangles, the fewest that can enclose a solid.
        Assert.True(t.Length >= 12);
        // With a = (0,0,0), b = (0,1,0), c = (1,0,0) the cross product is (0,0,-1), towards a
        // viewer on the negative Z side. A triangle without area gives zero and fails too.
        for (var i = 0; i < t.Length; i += 3)
        {
            var facing = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Cross(b - a, c - a) points at a viewer who sees a, b, c go clockwise (left-handed space).
            Assert.True(Vector3.Dot(facing, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"triangle {i / 3} of the {shape} faces inward");
        }
    }
}
