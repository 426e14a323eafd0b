using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// A view into the scene from its object's position and rotation, looking along the object's +z
/// (left-handed, y up; scale is ignored). It renders nothing: it answers where world points fall on
/// the screen and whether points and boxes are in view. Matrices are read M[row, column] with the
/// axes in the columns, like <see cref="Transform.LocalToWorldMatrix"/>, so they act on column vectors.
/// </summary>
public sealed class Camera : Component
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    /// <summary>Vertical field of view in degrees (perspective only).</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public bool Orthographic;
    /// <summary>Half the height of the orthographic view volume, in world units.</summary>
    public float OrthographicSize = 5f;

    /// <summary>The first enabled camera on an active object tagged "MainCamera", in tree order; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in SceneObject.FindObjectsOfType<Camera>())
                if (camera.IsActiveAndEnabled && camera.SceneObject.Tag == MAIN_CAMERA_TAG) return camera;
            return null;
        }
    }

    /// <summary>Width over height of the screen; 1 while the host has not reported its size.</summary>
    public float Aspect => Display.Width > 0 && Display.Height > 0 ? (float)Display.Width / Display.Height : 1f;

    /// <summary>World space to the camera's space (x right, y up, z forward, in world units).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.Transpose(Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation)));

    /// <summary>
    /// Camera space to clip space: x and y over w in [-1, 1] across the view, z over w from -1 on the
    /// near plane to 1 on the far plane; w is the depth for a perspective view and 1 for an orthographic one.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, depth = f - n;
            if (Orthographic)
            {
                var halfHeight = OrthographicSize;
                return new Matrix4x4(
                    1f / (halfHeight * Aspect), 0, 0, 0,
                    0, 1f / halfHeight, 0, 0,
                    0, 0, 2f / depth, -(f + n) / depth,
                    0, 0, 0, 1);
            }
            var focal = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                focal / Aspect, 0, 0, 0,
                0, focal, 0, 0,
                0, 0, (f + n) / depth, -2f * f * n / depth,
                0, 0, 1, 0);
        }
    }

    /// <summary>World space straight to clip space.</summary>
    public Matrix4x4 WorldToClipMatrix => ProjectionMatrix * WorldToCameraMatrix;

    /// <summary>
    /// The point's place in the view: x and y from 0 at the bottom left to 1 at the top right, z its
    /// depth in front of the camera in world units (negative behind it). A point in the camera's own
    /// plane of a perspective view has no place on the screen and maps to the centre at depth 0.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Apply(WorldToClipMatrix, world);
        var depth = Apply(WorldToCameraMatrix, world).Z;
        var perW = clip.W == 0f ? 0f : 1f / clip.W;
        return new Vector3((clip.X * perW + 1f) * 0.5f, (clip.Y * perW + 1f) * 0.5f, depth);
    }

    /// <summary>The viewport point in pixels of the screen (origin bottom left, y up); z stays the depth.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var viewport = WorldToViewportPoint(world);
        return new Vector3(viewport.X * Display.Width, viewport.Y * Display.Height, viewport.Z);
    }

    /// <summary>
    /// The six planes bounding the view, in the order left, right, bottom, top, near, far, with unit
    /// normals facing into the view: a point p is inside a plane when plane.SignedDistance(p) ≥ 0.
    /// </summary>
    public Plane3[] GetFrustumPlanes()
    {
        // Built in the camera's space, where the side planes pass through the eye (perspective) or sit
        // at the half extents (orthographic), then carried into world space: exact even for a far
        // plane thousands of times the near one, where reading them off the clip matrix loses digits.
        float n = NearClipPlane, f = FarClipPlane;
        Plane3[] local;
        if (Orthographic)
        {
            float halfHeight = OrthographicSize, halfWidth = halfHeight * Aspect;
            local =
            [
                new(Vector3.UnitX, -halfWidth), new(-Vector3.UnitX, -halfWidth),
                new(Vector3.UnitY, -halfHeight), new(-Vector3.UnitY, -halfHeight),
                new(Vector3.UnitZ, n), new(-Vector3.UnitZ, -f),
            ];
        }
        else
        {
            var focal = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            var across = focal / Aspect;
            local =
            [
                Side(across, 0), Side(-across, 0),
                Side(0, focal), Side(0, -focal),
                new(Vector3.UnitZ, n), new(-Vector3.UnitZ, -f),
            ];
        }
        var rotation = Transform.Rotation;
        var eye = Transform.Position;
        for (var i = 0; i < local.Length; i++)
        {
            var normal = Vector3.Transform(local[i].Normal, rotation);
            local[i] = new Plane3(normal, local[i].Distance + Vector3.Dot(normal, eye));
        }
        return local;
    }

    // A side plane through the eye, inside where slopeX·x + slopeY·y + z ≥ 0.
    private static Plane3 Side(float slopeX, float slopeY) => new(Vector3.Normalize(new Vector3(slopeX, slopeY, 1f)), 0f);

    /// <summary>Whether the point lies inside the view volume (its boundary included).</summary>
    public bool IsPointInView(Vector3 point)
    {
        foreach (var plane in GetFrustumPlanes())
            if (plane.SignedDistance(point) < 0f) return false;
        return true;
    }

    /// <summary>
    /// Whether the axis-aligned box lies inside the view volume or crosses its boundary. A box wholly
    /// behind no single plane counts as in view, so one just past a corner of the view may too.
    /// </summary>
    public bool IsBoxInView(Vector3 min, Vector3 max)
    {
        var centre = (min + max) * 0.5f;
        var extents = Vector3.Abs(max - min) * 0.5f;
        foreach (var plane in GetFrustumPlanes())
        {
            // the corner furthest along the normal is behind the plane only when the whole box is
            var reach = Vector3.Dot(Vector3.Abs(plane.Normal), extents);
            if (plane.SignedDistance(centre) < -reach) return false;
        }
        return true;
    }

    private static Vector4 Apply(Matrix4x4 m, Vector3 p) => Vector4.Transform(new Vector4(p, 1f), Matrix4x4.Transpose(m));
}
