using System.Numerics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Rendering;

[Collection(StaticsCollection.Name)]
public sealed class LineProjectionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LineProjectionTests() => _host.SetDisplay(400, 300);

    public void Dispose() => _host.Dispose();

    private static Camera MainCamera(Vector3 position, Quaternion rotation)
    {
        var obj = new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        return obj.AddComponent<Camera>();
    }

    public static TheoryData<string> Views => new() { "default view", "main camera" };

    private static LineProjection Projection(string view)
    {
        if (view == "main camera") MainCamera(new Vector3(0f, 0f, -10f), Quaternion.Identity);
        return LineProjection.ForMainCamera();
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void PlusXIsDrawnToTheRightAndPlusYUpwards(string view)
    {
        var projection = Projection(view);

        Assert.True(projection.TryProject(Vector3.Zero, Vector3.UnitX, out var origin, out var x));
        Assert.True(projection.TryProject(Vector3.Zero, Vector3.UnitY, out _, out var y));

        Assert.True(x.X > origin.X + 1f, $"+x from {origin} to {x}");
        Assert.Equal(origin.Y, x.Y, 0.5f);
        Assert.True(y.Y < origin.Y - 1f, $"+y from {origin} to {y} (window y grows downwards)");
    }

    // Window pixels (origin top left) of a point carried by a world-to-clip matrix laid out for column vectors.
    private static Vector2 ThroughMatrix(Matrix4x4 worldToClip, Vector3 point)
    {
        var clip = Vector4.Transform(new Vector4(point, 1f), Matrix4x4.Transpose(worldToClip));
        return new Vector2((clip.X / clip.W + 1f) * 200f, (1f - clip.Y / clip.W) * 150f);
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void GeometryDrawnThroughTheMatrixLinesUpWithTheLinesAndPlusXIsToTheRight(string view)
    {
        var projection = Projection(view);
        var matrix = projection.WorldToClip;

        foreach (var point in new[] { new Vector3(1f, 0f, 0f), new Vector3(-2f, 1f, 3f), new Vector3(0.5f, -1f, -2f) })
        {
            Assert.True(projection.TryProject(point, point, out var line, out _));
            var drawn = ThroughMatrix(matrix, point);
            Assert.True(Vector2.Distance(line, drawn) < 0.01f, $"{point}: line at {line}, geometry at {drawn}");
        }
        Assert.True(ThroughMatrix(matrix, Vector3.UnitX).X > ThroughMatrix(matrix, Vector3.Zero).X + 1f);
    }

    [Fact]
    public void TheMainCameraIsTheViewUsed()
    {
        var camera = MainCamera(new Vector3(0f, 0f, 10f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)); // looks along -z
        var projection = LineProjection.ForMainCamera();

        Assert.True(projection.TryProject(Vector3.Zero, Vector3.UnitX, out var origin, out var x));
        Assert.True(x.X < origin.X, "seen from behind, +x points left");
        Assert.True(Vector2.Distance(new Vector2(200f, 150f), origin) < 0.01f, $"the camera looks straight at the origin, drawn at {origin}");

        var screen = camera.WorldToScreenPoint(new Vector3(2f, 1f, 0f));
        Assert.True(projection.TryProject(new Vector3(2f, 1f, 0f), Vector3.Zero, out var point, out _));
        Assert.Equal(screen.X, point.X, 0.01f);
        Assert.Equal(300f - screen.Y, point.Y, 0.01f);
    }

    [Fact]
    public void ALineIsCutWhereItPassesBehindTheCamera()
    {
        MainCamera(Vector3.Zero, Quaternion.Identity);
        var projection = LineProjection.ForMainCamera();

        Assert.False(projection.TryProject(new Vector3(0f, 0f, -5f), new Vector3(1f, 1f, -1f), out _, out _));

        Assert.True(projection.TryProject(new Vector3(1f, 0f, -5f), new Vector3(1f, 0f, 5f), out var near, out var far));
        Assert.True(float.IsFinite(near.X) && float.IsFinite(near.Y), $"cut end {near}");
        Assert.True(near.X > far.X, "the cut end lies on the near plane, further right than the far end");
        Assert.True(far.X > 200f);
    }
}
