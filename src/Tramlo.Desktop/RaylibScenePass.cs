using System.Numerics;
using Raylib_cs;
using Tramlo.Platform;
using PColor = Tramlo.Platform.Color;
using RlColor = Raylib_cs.Color;

namespace Tramlo.Desktop;

/// <summary>
/// The scene's 3D pass through the main camera, clipped to the canvas: the skybox behind
/// everything, every visible shape renderer as its simple shape, every visible mesh renderer as its
/// mesh with its materials (the opaque ones first, then those that blend). The system's space is
/// left-handed (z forward) and Raylib's right-handed, so every point and matrix crosses over with z
/// negated.
/// </summary>
internal static class RaylibScenePass
{
    private const int SLICES = 24;
    private static readonly Matrix4x4 _flipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    // Gathered anew each frame into the same lists, so drawing the scene allocates nothing.
    [OutlivesReset("scratch list, cleared before each frame's use")]
    private static readonly List<ShapeRenderer> _renderers = new();
    [OutlivesReset("scratch list, cleared before each frame's use")]
    private static readonly List<MeshRenderer> _meshes = new();

    public static void Draw(Rect canvas, RaylibMeshDrawer meshDrawer)
    {
        _renderers.Clear();
        _meshes.Clear();
        foreach (var root in Scenes.AllRoots())
        {
            root.GetComponentsInChildren(_renderers);
            root.GetComponentsInChildren(_meshes);
        }
        var renderers = _renderers;
        if ((renderers.Count == 0 && _meshes.Count == 0 && RenderSettings.Skybox == null) || Camera.Main is not { } camera) return;

        var eye = camera.Transform;
        var view = new Camera3D(
            Flip(eye.Position), Flip(eye.Position + eye.Forward), Flip(eye.Up),
            camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);

        Raylib.BeginScissorMode((int)canvas.X, (int)canvas.Y, (int)MathF.Ceiling(canvas.Width), (int)MathF.Ceiling(canvas.Height));
        Raylib.BeginMode3D(view);
        meshDrawer.DrawSky(Flip(eye.Position));
        foreach (var renderer in renderers)
        {
            if (!renderer.IsVisible) continue;
            // The transform's matrix acts on column vectors with the position in its last column, as rlgl reads it.
            var model = _flipZ * renderer.Transform.LocalToWorldMatrix * Matrix4x4.CreateScale(renderer.Size) * _flipZ;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(model);
            DrawUnitShape(renderer.Shape, ToRaylib(renderer.MaterialColor));
            Rlgl.PopMatrix();
        }
        if (_meshes.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            meshDrawer.BeginFrame(Flip(eye.Position));
            foreach (var mesh in _meshes)
                if (mesh.IsVisible && !RaylibMeshDrawer.IsBlended(mesh)) meshDrawer.Draw(mesh);
            foreach (var mesh in _meshes)
                if (mesh.IsVisible && RaylibMeshDrawer.IsBlended(mesh)) meshDrawer.Draw(mesh);
        }
        Raylib.EndMode3D();
        Raylib.EndScissorMode();
        _renderers.Clear();
        _meshes.Clear();
    }

    /// <summary>The shape of size 1 centred on the origin, filled, with its edges a little darker so its faces read apart.</summary>
    private static void DrawUnitShape(EShape shape, RlColor color)
    {
        var edge = new RlColor((byte)(color.R * 0.6f), (byte)(color.G * 0.6f), (byte)(color.B * 0.6f), color.A);
        switch (shape)
        {
            case EShape.Sphere:
                Raylib.DrawSphereEx(Vector3.Zero, 0.5f, SLICES / 2, SLICES, color);
                break;
            case EShape.Cylinder:
                Raylib.DrawCylinder(new Vector3(0f, -0.5f, 0f), 0.5f, 0.5f, 1f, SLICES, color);
                Raylib.DrawCylinderWires(new Vector3(0f, -0.5f, 0f), 0.5f, 0.5f, 1f, SLICES, edge);
                break;
            default:
                Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, color);
                Raylib.DrawCubeWires(Vector3.Zero, 1f, 1f, 1f, edge);
                break;
        }
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static RlColor ToRaylib(PColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
