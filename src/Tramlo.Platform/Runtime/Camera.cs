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

    public const float DEFAULT_FIELD_OF_VIEW = 60f;
    public const float DEFAULT_NEAR_CLIP_PLANE = 0.3f;
    public const float DEFAULT_FAR_CLIP_PLANE = 1000f;
    public const float DEFAULT_ORTHOGRAPHIC_SIZE = 5f;

    // The settings the view maths accepts. A field of view of 0 or 180 degrees, a far plane not beyond
    // the near one, or a view volume of no height has no projection (its matrix holds infinities and
    // view points come out NaN); distances beyond a billion units overflow the matrix in floats.
    public const float MIN_FIELD_OF_VIEW = 0.01f;
    public const float MAX_FIELD_OF_VIEW = 179.99f;
    public const float MIN_CLIP_DEPTH = 0.01f;
    public const float MIN_ORTHOGRAPHIC_SIZE = 0.01f;
    public const float MAX_DISTANCE = 1e9f;

    /// <summary>
    /// Vertical field of view in degrees (perspective only). Like the other settings, a value the view
    /// maths cannot use is clamped to the nearest one it can, with one warning, when the view is next used.
    /// </summary>
    public float FieldOfView = DEFAULT_FIELD_OF_VIEW;
    public float NearClipPlane = DEFAULT_NEAR_CLIP_PLANE;
    /// <summary>Beyond the near plane by at least <see cref="MIN_CLIP_DEPTH"/>.</summary>
    public float FarClipPlane = DEFAULT_FAR_CLIP_PLANE;
    public bool Orthographic;
    /// <summary>Half the height of the orthographic view volume, in world units.</summary>
    public float OrthographicSize = DEFAULT_ORTHOGRAPHIC_SIZE;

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
    public Matrix4x4 WorldToCameraMatrix => WorldToCamera(Transform.Position, Transform.Rotation);

    /// <summary>World space to the space of a camera at that position and rotation.</summary>
    internal static Matrix4x4 WorldToCamera(Vector3 position, Quaternion rotation) =>
        Matrix4x4.Transpose(Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation)));

    /// <summary>
    /// Camera space to clip space: x and y over w in [-1, 1] across the view, z over w from -1 on the
    /// near plane to 1 on the far plane; w is the depth for a perspective view and 1 for an orthographic one.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            ClampSettings();
            return Projection(Orthographic, FieldOfView, OrthographicSize, Aspect, NearClipPlane, FarClipPlane);
        }
    }

    /// <summary>The projection of a view with these settings, which must be usable ones.</summary>
    internal static Matrix4x4 Projection(bool orthographic, float fieldOfView, float orthographicSize, float aspect, float n, float f)
    {
        var depth = f - n;
        if (orthographic)
        {
            var halfHeight = orthographicSize;
            return new Matrix4x4(
                1f / (halfHeight * aspect), 0, 0, 0,
                0, 1f / halfHeight, 0, 0,
                0, 0, 2f / depth, -(f + n) / depth,
                0, 0, 0, 1);
        }
        var focal = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            focal / aspect, 0, 0, 0,
            0, focal, 0, 0,
            0, 0, (f + n) / depth, -2f * f * n / depth,
            0, 0, 1, 0);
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
        ClampSettings();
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

    // Settings loaded from a scene are checked once they are set, not at their first use.
    protected override void OnCreated() => ClampSettings();

    /// <summary>
    /// Brings every setting into the range the view maths accepts, each to the nearest value it can
    /// use (a NaN to its default), and logs one warning naming what changed. The fields keep the
    /// clamped values, so the warning comes once per bad setting, not once per use.
    /// </summary>
    private void ClampSettings()
    {
        if (FieldOfView is >= MIN_FIELD_OF_VIEW and <= MAX_FIELD_OF_VIEW
            && NearClipPlane >= -MAX_DISTANCE && NearClipPlane < MAX_DISTANCE
            && FarClipPlane <= MAX_DISTANCE && FarClipPlane >= NearestFar(NearClipPlane)
            && OrthographicSize is >= MIN_ORTHOGRAPHIC_SIZE and <= MAX_DISTANCE)
            return;

        var changes = new List<string>();
        FieldOfView = Clamp("field of view", FieldOfView, MIN_FIELD_OF_VIEW, MAX_FIELD_OF_VIEW, DEFAULT_FIELD_OF_VIEW, changes);
        NearClipPlane = Clamp("near plane", NearClipPlane, -MAX_DISTANCE, MathF.BitDecrement(MAX_DISTANCE), DEFAULT_NEAR_CLIP_PLANE, changes);
        var far = float.IsNaN(FarClipPlane) ? DEFAULT_FAR_CLIP_PLANE : FarClipPlane;
        FarClipPlane = Clamp("far plane", far, NearestFar(NearClipPlane), MAX_DISTANCE, DEFAULT_FAR_CLIP_PLANE, changes, FarClipPlane);
        OrthographicSize = Clamp("orthographic size", OrthographicSize, MIN_ORTHOGRAPHIC_SIZE, MAX_DISTANCE, DEFAULT_ORTHOGRAPHIC_SIZE, changes);
        Log.Warning("[Camera] " + this + ": " + string.Join("; ", changes), this);
    }

    // The nearest far plane to a near one; far from the origin the sum rounds back to the near plane.
    private static float NearestFar(float near) => MathF.Max(near + MIN_CLIP_DEPTH, MathF.BitIncrement(near));

    private static float Clamp(string what, float value, float min, float max, float fallback, List<string> changes, float? given = null)
    {
        var used = float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);
        var original = given ?? value;
        if (used.Equals(original)) return used;
        changes.Add(what + " " + original.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " cannot be used, " + used.ToString(System.Globalization.CultureInfo.InvariantCulture) + " instead");
        return used;
    }

    private static Vector4 Apply(Matrix4x4 m, Vector3 p) => Vector4.Transform(new Vector4(p, 1f), Matrix4x4.Transpose(m));
}
