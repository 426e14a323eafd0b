using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class CameraViewExtensionsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;

    public CameraViewExtensionsTests()
    {
        // 90 degrees on a square screen: at depth 10 the view spans -10 to 10 in x and y.
        _host.SetDisplay(100, 100);
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.FieldOfView = 90f;
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 0f, 10f, 0.1f, true)]
    [InlineData(9f, 0f, 10f, 0f, true)]      // viewport x 0.95
    [InlineData(9f, 0f, 10f, 0.1f, false)]   // inside the view but within the border
    [InlineData(0f, -9f, 10f, 0.1f, false)]
    [InlineData(0f, 0f, 5000f, 0.1f, true)]  // past the far plane still shows on the viewport
    [InlineData(0f, 0f, -10f, 0f, false)]    // behind
    [InlineData(10f, 0f, 10f, 0f, false)]    // exactly on the edge: the test is strict
    public void PointInFrustrumByViewportPosition(float x, float y, float z, float border, bool expected) =>
        Assert.Equal(expected, _camera.IsPointInFrustrum(new Vector3(x, y, z), border));

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]
    [InlineData(11f, 0f, 10f, 2f, true)]    // crosses the right plane
    [InlineData(14f, 0f, 10f, 2f, false)]
    [InlineData(0f, 0f, -10f, 2f, false)]
    public void BoundsInViewAgainstTheSixPlanes(float x, float y, float z, float extent, bool expected) =>
        Assert.Equal(expected, _camera.AreBoundsInView(new Bounds3(new Vector3(x, y, z), new Vector3(extent))));
}
