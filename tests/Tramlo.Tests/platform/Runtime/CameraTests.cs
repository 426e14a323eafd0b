using System.Numerics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

[Collection(StaticsCollection.Name)]
public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public CameraTests() => _host.SetDisplay(200, 100);

    public void Dispose() => _host.Dispose();

    /// <summary>A camera at the origin looking along +z with a 90 degree view (so y reaches z at the top edge).</summary>
    private static Camera Make(string tag = Camera.MAIN_CAMERA_TAG, float fov = 90f)
    {
        var obj = new SceneObject("Camera") { Tag = tag };
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void MainIsTheFirstEnabledCameraOnAnActiveObjectTaggedMainCamera()
    {
        Assert.Null(Camera.Main);
        Make(tag: "Untagged");
        Assert.Null(Camera.Main);

        var disabled = Make();
        disabled.Enabled = false;
        var inactive = Make();
        inactive.SceneObject.SetActive(false);
        var first = Make();
        Make();
        Assert.Same(first, Camera.Main);

        SceneObject.DestroyImmediate(first.SceneObject);
        disabled.Enabled = true;
        Assert.Same(disabled, Camera.Main);
    }

    [Fact]
    public void AspectFollowsTheScreenAndIsOneWhileItIsUnknown()
    {
        var camera = Make();
        Assert.Equal(2f, camera.Aspect);
        _host.SetDisplay(0, 0);
        Assert.Equal(1f, camera.Aspect);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f)]
    [InlineData(0f, 10f, 10f, 0.5f, 1f)]      // top edge of the 90 degree view
    [InlineData(-20f, -10f, 10f, 0f, 0f)]     // bottom left: x reaches aspect 2 times the depth
    [InlineData(20f, 10f, 20f, 0.75f, 0.75f)]
    [InlineData(0f, 0f, -5f, 0.5f, 0.5f)]     // behind: depth negative
    public void PerspectiveViewportPoints(float x, float y, float z, float vx, float vy)
    {
        var v = Make().WorldToViewportPoint(new Vector3(x, y, z));
        Assert.Equal(vx, v.X, 4);
        Assert.Equal(vy, v.Y, 4);
        Assert.Equal(z, v.Z, 4);
    }

    [Fact]
    public void ViewFollowsTheObjectsPositionAndRotationButNotItsScale()
    {
        var camera = Make();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // looks along +x
        camera.Transform.LocalScale = new Vector3(3f, 3f, 3f);

        // right of the camera is world -z; 5 to its right at depth 10
        var v = camera.WorldToViewportPoint(new Vector3(10f, 0f, -15f));
        AssertNear(new Vector3(0.625f, 0.5f, 10f), v, 1e-4f);
        AssertNear(new Vector3(125f, 50f, 10f), camera.WorldToScreenPoint(new Vector3(10f, 0f, -15f)), 1e-3f);
    }

    [Fact]
    public void OrthographicViewIgnoresDepthAcrossTheView()
    {
        var camera = Make();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        AssertNear(new Vector3(1f, 0f, 3f), camera.WorldToViewportPoint(new Vector3(10f, -5f, 3f)), 1e-4f);
        AssertNear(new Vector3(1f, 0f, 300f), camera.WorldToViewportPoint(new Vector3(10f, -5f, 300f)), 1e-4f);
        Assert.True(camera.IsPointInView(new Vector3(9f, 4f, 500f)));
        Assert.False(camera.IsPointInView(new Vector3(11f, 0f, 1f)));
    }

    [Fact]
    public void FrustumPlanesFaceIntoTheView()
    {
        var planes = Make().GetFrustumPlanes();
        Assert.Equal(6, planes.Length);
        Assert.All(planes, p => Assert.Equal(1f, p.Normal.Length(), 4));
        Assert.All(planes, p => Assert.True(p.SignedDistance(new Vector3(0f, 0f, 10f)) > 0f));
        Assert.Equal(0f, planes[4].SignedDistance(new Vector3(0f, 0f, 0.3f)), 3); // near
        Assert.Equal(0f, planes[5].SignedDistance(new Vector3(0f, 0f, 1000f)), 3); // far
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(19f, 9f, 10f, true)]
    [InlineData(21f, 0f, 10f, false)]   // right of the view
    [InlineData(0f, -11f, 10f, false)]  // below
    [InlineData(0f, 0f, 0.2f, false)]   // nearer than the near plane
    [InlineData(0f, 0f, 1001f, false)]  // past the far plane
    [InlineData(0f, 0f, -10f, false)]   // behind
    public void PointInView(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, Make().IsPointInView(new Vector3(x, y, z)));

    [Theory]
    [InlineData(-1f, -1f, 9f, 1f, 1f, 11f, true)]         // inside
    [InlineData(19f, -1f, 9f, 25f, 1f, 11f, true)]        // across the right edge
    [InlineData(-5f, -5f, -5f, 5f, 5f, 5f, true)]         // around the camera
    [InlineData(23f, -1f, 9f, 25f, 1f, 11f, false)]       // right of the view
    [InlineData(-1f, -1f, -11f, 1f, 1f, -9f, false)]      // behind
    [InlineData(-1f, -1f, 1001f, 1f, 1f, 1005f, false)]   // past the far plane
    public void BoxInView(float x0, float y0, float z0, float x1, float y1, float z1, bool expected) =>
        Assert.Equal(expected, Make().IsBoxInView(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));

    public static TheoryData<float, float, float, float, float, float, float, float> UnusableSettings => new()
    {
        // fov, near, far, size  ->  fov, near, far, size after clamping
        { 0f, 0.3f, 1000f, 5f, Camera.MIN_FIELD_OF_VIEW, 0.3f, 1000f, 5f },
        { -30f, 0.3f, 1000f, 5f, Camera.MIN_FIELD_OF_VIEW, 0.3f, 1000f, 5f },
        { 180f, 0.3f, 1000f, 5f, Camera.MAX_FIELD_OF_VIEW, 0.3f, 1000f, 5f },
        { float.NaN, 0.3f, 1000f, 5f, 60f, 0.3f, 1000f, 5f },
        { 60f, 5f, 5f, 5f, 60f, 5f, 5.01f, 5f },                 // far on the near plane
        { 60f, 10f, 2f, 5f, 60f, 10f, 10.01f, 5f },              // far before the near plane
        { 60f, 1e8f, 1e8f, 5f, 60f, 1e8f, MathF.BitIncrement(1e8f), 5f },
        { 60f, 0.3f, float.PositiveInfinity, 5f, 60f, 0.3f, Camera.MAX_DISTANCE, 5f },
        { 60f, float.NaN, float.NaN, 5f, 60f, 0.3f, 1000f, 5f },
        { 60f, 0.3f, 1000f, 0f, 60f, 0.3f, 1000f, Camera.MIN_ORTHOGRAPHIC_SIZE },
        { 0f, 3f, 1f, -1f, Camera.MIN_FIELD_OF_VIEW, 3f, 3.01f, Camera.MIN_ORTHOGRAPHIC_SIZE },
    };

    [Theory]
    [MemberData(nameof(UnusableSettings))]
    public void UnusableSettingsAreClampedToTheNearestUsableOnesWithOneWarning(
        float fov, float near, float far, float size, float usedFov, float usedNear, float usedFar, float usedSize)
    {
        var camera = Make(fov: fov);
        camera.NearClipPlane = near;
        camera.FarClipPlane = far;
        camera.OrthographicSize = size;
        using var log = new LogCapture();

        foreach (var orthographic in new[] { false, true, false })
        {
            camera.Orthographic = orthographic;
            var v = camera.WorldToViewportPoint(new Vector3(1f, 1f, usedNear + 1f));
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"view point {v}");
            Assert.All(camera.GetFrustumPlanes(), p => Assert.True(float.IsFinite(p.Distance) && float.IsFinite(p.Normal.X)));
            Assert.True(camera.IsBoxInView(new Vector3(-0.1f, -0.1f, usedNear), new Vector3(0.1f, 0.1f, usedNear + 0.005f)));
            Assert.False(camera.IsBoxInView(new Vector3(-1f, -1f, usedNear - 30f), new Vector3(1f, 1f, usedNear - 20f)));
        }

        Assert.Equal((usedFov, usedNear, usedFar, usedSize), (camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane, camera.OrthographicSize));
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("[Camera] Camera on Camera: ", warning.Text);
        Assert.Contains("cannot be used", warning.Text);
    }

    [Fact]
    public void UsableSettingsAreLeftAsTheyAre()
    {
        var camera = Make(fov: 1f);
        camera.NearClipPlane = -50f;   // an orthographic view may begin behind its camera
        camera.FarClipPlane = -49f;
        camera.OrthographicSize = 0.5f;
        using var log = new LogCapture();

        camera.GetFrustumPlanes();
        camera.Orthographic = true;
        camera.GetFrustumPlanes();

        Assert.Equal((1f, -50f, -49f, 0.5f), (camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane, camera.OrthographicSize));
        Assert.Empty(log.Lines);
    }
}
