using System.Numerics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

[Collection(StaticsCollection.Name)]
public sealed class RaycastTests : IDisposable
{
    private const float EPS = 1e-4f;
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static T Make<T>(Vector3 at, Quaternion? rotation = null, Vector3? scale = null, int layer = 0, float bounce = -1f) where T : PhysicsCollider, new()
    {
        var obj = new SceneObject(typeof(T).Name) { Layer = layer };
        obj.Transform.Position = at;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        var collider = obj.AddComponent<T>();
        if (bounce >= 0f) collider.Material = new PhysicsMaterial { Bounciness = bounce };
        return collider;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < EPS, $"expected {expected}, got {actual}");

    [Fact]
    public void APlaneIsHitFromTheSideItFacesOnly()
    {
        var plane = Make<PlaneCollider>(new Vector3(0, 1, 0), bounce: 0.25f);
        Assert.True(Physics.Raycast(new Vector3(2, 5, 3), new Vector3(0, -2, 0), 10f, Physics.ALL_LAYERS, out var hit));
        AssertNear(new Vector3(2, 1, 3), hit.Point);
        AssertNear(Vector3.UnitY, hit.Normal);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Same(plane, hit.Collider);
        Assert.Equal(0.25f, hit.Bounciness);

        Assert.False(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitY, 10f, Physics.ALL_LAYERS, out _)); // from behind
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitX, 10f, Physics.ALL_LAYERS, out _)); // along it
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 3.9f, Physics.ALL_LAYERS, out _)); // too short
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 4f, Physics.ALL_LAYERS, out _)); // the end counts
    }

    [Fact]
    public void ATiltedPlaneFacesItsObjectsUpAxis()
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        Make<PlaneCollider>(Vector3.Zero, tilt);
        Assert.True(Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 10f, Physics.ALL_LAYERS, out var hit));
        AssertNear(Vector3.Zero, hit.Point);
        AssertNear(Vector3.Transform(Vector3.UnitY, tilt), hit.Normal);
    }

    [Theory]
    [InlineData(-5, 0.5f, 0, 1, 0, 0, -1, 0.5f, 0, -1, 0, 0)] // from -x onto the -x face
    [InlineData(0, 5, 0, 0, -1, 0, 0, 1, 0, 0, 1, 0)] // from above onto the top
    [InlineData(0.5f, 0.5f, 9, 0, 0, -1, 0.5f, 0.5f, 1.5f, 0, 0, 1)] // from +z onto the +z face
    public void ABoxIsHitOnTheFaceTheRayEnters(float ox, float oy, float oz, float dx, float dy, float dz, float px, float py, float pz, float nx, float ny, float nz)
    {
        // A 2 x 2 x 3 box about the origin of an object at (0, 0, 0).
        var box = Make<BoxCollider>(Vector3.Zero);
        box.Size = new Vector3(2, 2, 3);
        Assert.True(Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), 100f, Physics.ALL_LAYERS, out var hit));
        AssertNear(new Vector3(px, py, pz), hit.Point);
        AssertNear(new Vector3(nx, ny, nz), hit.Normal);
        Assert.Equal(Vector3.Distance(new Vector3(ox, oy, oz), hit.Point), hit.Distance, 4);
        Assert.Same(box, hit.Collider);
        Assert.Equal(0f, hit.Bounciness);
    }

    [Fact]
    public void ATurnedScaledOffsetBoxIsHitWhereItIsInTheWorld()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var box = Make<BoxCollider>(new Vector3(10, 0, 0), turn, new Vector3(2, 1, 1));
        box.Center = new Vector3(0, 0, 1); // local +z is world +x after the turn
        box.Size = Vector3.One;
        // World extent: x from 10.5 to 11.5 (z's unit size, offset 1), z from -1 to 1 (x scaled by 2).
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0.9f), Vector3.UnitX, 100f, Physics.ALL_LAYERS, out var hit));
        AssertNear(new Vector3(10.5f, 0, 0.9f), hit.Point);
        AssertNear(-Vector3.UnitX, hit.Normal);
        Assert.False(Physics.Raycast(new Vector3(0, 0, 1.1f), Vector3.UnitX, 100f, Physics.ALL_LAYERS, out _));
    }

    [Fact]
    public void ASphereIsHitOnItsNearSideAndNotFromInside()
    {
        var sphere = Make<SphereCollider>(new Vector3(0, 0, 10), scale: new Vector3(2, 1, 1), bounce: 1f);
        sphere.Radius = 1f; // scaled to 2 by the largest scale
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, Physics.ALL_LAYERS, out var hit));
        AssertNear(new Vector3(0, 0, 8), hit.Point);
        AssertNear(-Vector3.UnitZ, hit.Normal);
        Assert.Equal(1f, hit.Bounciness);
        Assert.False(Physics.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, 100f, Physics.ALL_LAYERS, out _));
        Assert.False(Physics.Raycast(new Vector3(0, 2.01f, 0), Vector3.UnitZ, 100f, Physics.ALL_LAYERS, out _)); // passes above
        Assert.False(Physics.Raycast(new Vector3(0, 0, 13), Vector3.UnitZ, 100f, Physics.ALL_LAYERS, out _)); // behind the ray
    }

    private static MeshCollider Quad(Vector3 at, Vector3? scale = null)
    {
        // A 2 x 2 floor quad in the object's x-z plane facing +y, with lightmap coordinates 0..1.
        var mesh = Make<MeshCollider>(at, scale: scale);
        mesh.Vertices = new[] { new Vector3(-1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, -1) };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.Uv2 = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        return mesh;
    }

    [Theory]
    [InlineData(0, 0, 0.5f, 0.5f)]
    [InlineData(-0.5f, 0.5f, 0.25f, 0.75f)]
    [InlineData(0.5f, -0.5f, 0.75f, 0.25f)]
    public void AMeshIsHitFromTheFrontWithTheLightmapCoordinateInterpolated(float x, float z, float u, float v)
    {
        var mesh = Quad(new Vector3(0, 2, 0));
        Assert.True(Physics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, 10f, Physics.ALL_LAYERS, out var hit));
        AssertNear(new Vector3(x, 2, z), hit.Point);
        AssertNear(Vector3.UnitY, hit.Normal);
        Assert.Same(mesh, hit.Collider);
        Assert.True(Vector2.Distance(new Vector2(u, v), hit.LightmapCoord) < EPS, hit.LightmapCoord.ToString());
        Assert.False(Physics.Raycast(new Vector3(x, 0, z), Vector3.UnitY, 10f, Physics.ALL_LAYERS, out _)); // from behind
    }

    [Fact]
    public void AScaledMeshIsHitInTheWorldAndBadTrianglesOrAMissingUvSetAreTolerated()
    {
        var mesh = Quad(Vector3.Zero, new Vector3(3, 1, 3));
        mesh.Triangles = new[] { 0, 1, 9, 0, 1, 2, 0, 2, 3, 7 }; // one index out of range, a dangling index
        mesh.Uv2 = Array.Empty<Vector2>();
        Assert.True(Physics.Raycast(new Vector3(2.5f, 1, 2.5f), -Vector3.UnitY, 10f, Physics.ALL_LAYERS, out var hit));
        AssertNear(new Vector3(2.5f, 0, 2.5f), hit.Point);
        Assert.Equal(Vector2.Zero, hit.LightmapCoord);
        Assert.False(Physics.Raycast(new Vector3(3.5f, 1, 0), -Vector3.UnitY, 10f, Physics.ALL_LAYERS, out _));
    }

    [Fact]
    public void TheNearestHitOnAMaskedLayerWins()
    {
        var ground = Make<PlaneCollider>(Vector3.Zero);
        var near = Make<BoxCollider>(new Vector3(0, 3, 0), layer: 5);
        var far = Make<SphereCollider>(new Vector3(0, 1, 0), layer: 6);
        var from = new Vector3(0, 10, 0);
        Assert.True(Physics.Raycast(from, -Vector3.UnitY, 100f, Physics.ALL_LAYERS, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.True(Physics.Raycast(from, -Vector3.UnitY, 100f, ~(1 << 5), out hit));
        Assert.Same(far, hit.Collider);
        Assert.True(Physics.Raycast(from, -Vector3.UnitY, 100f, 1, out hit));
        Assert.Same(ground, hit.Collider);
        Assert.False(Physics.Raycast(from, -Vector3.UnitY, 100f, 1 << 7, out _));
    }

    [Fact]
    public void DisabledInactiveAndDestroyedCollidersAreNotHit()
    {
        var box = Make<BoxCollider>(Vector3.Zero);
        var from = new Vector3(0, 5, 0);
        box.Enabled = false;
        Assert.False(Physics.Raycast(from, -Vector3.UnitY, 10f, Physics.ALL_LAYERS, out _));
        box.Enabled = true;
        Assert.True(Physics.Raycast(from, -Vector3.UnitY, 10f, Physics.ALL_LAYERS, out _));
        box.SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(from, -Vector3.UnitY, 10f, Physics.ALL_LAYERS, out _));
        box.SceneObject.SetActive(true);
        HostObject.Destroy(box.SceneObject);
        _host.Step();
        Assert.False(Physics.Raycast(from, -Vector3.UnitY, 10f, Physics.ALL_LAYERS, out _));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, 1e-6f, 10f)]
    [InlineData(0f, -1f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0f, -1f, 0f, float.NaN)]
    [InlineData(float.NaN, -1f, 0f, 10f)]
    public void AZeroDirectionOrNoDistanceGivesNoHit(float dx, float dy, float dz, float maxDistance)
    {
        Make<PlaneCollider>(Vector3.Zero);
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), new Vector3(dx, dy, dz), maxDistance, Physics.ALL_LAYERS, out var hit));
        Assert.Null(hit.Collider);
    }
}
