using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// Carries lines kept in world space (the debug and guide lines) onto the window, through the main
/// camera's view maths, or without a main camera through a default view made by the same maths:
/// left-handed like every camera here (+x right, +y up, looking along +z), from above and behind the
/// origin. Built once per frame; projecting a line allocates nothing. The window draws its
/// immediate geometry through <see cref="WorldToClip"/>, so that it lines up with the lines.
/// </summary>
public readonly struct LineProjection
{
    public static readonly Vector3 DEFAULT_POSITION = new(0f, 10f, -20f);
    public const float DEFAULT_FIELD_OF_VIEW = 45f;

    // Clip space for row vectors (Vector4.Transform), and the window's size in pixels.
    private readonly Matrix4x4 _worldToClip;
    private readonly float _width, _height;

    private LineProjection(Matrix4x4 worldToClip, float width, float height)
    {
        _worldToClip = Matrix4x4.Transpose(worldToClip);
        _width = width;
        _height = height;
    }

    /// <summary>The view of <see cref="Camera.Main"/>, else the default view, onto the screen the host reports.</summary>
    public static LineProjection ForMainCamera() => For(Camera.Main);

    /// <summary>The view of the camera, or the default view for none.</summary>
    public static LineProjection For(Camera? camera) =>
        new(camera != null ? camera.WorldToClipMatrix : DefaultWorldToClip(), Display.Width, Display.Height);

    private static Matrix4x4 DefaultWorldToClip()
    {
        var aspect = Display.Width > 0 && Display.Height > 0 ? (float)Display.Width / Display.Height : 1f;
        var projection = Camera.Projection(false, DEFAULT_FIELD_OF_VIEW, Camera.DEFAULT_ORTHOGRAPHIC_SIZE, aspect,
            Camera.DEFAULT_NEAR_CLIP_PLANE, Camera.DEFAULT_FAR_CLIP_PLANE);
        return projection * Camera.WorldToCamera(DEFAULT_POSITION, LookAtOrigin());
    }

    // The rotation whose +z points from the default position at the origin, keeping +y up: the rows
    // of the matrix are where the camera's own axes point in the world.
    private static Quaternion LookAtOrigin()
    {
        var forward = Vector3.Normalize(-DEFAULT_POSITION);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        return Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1));
    }

    /// <summary>
    /// World space straight to clip space, laid out as <see cref="Camera.WorldToClipMatrix"/> is
    /// (M[row, column], acting on column vectors), which is the layout a GL matrix stack takes.
    /// </summary>
    public Matrix4x4 WorldToClip => Matrix4x4.Transpose(_worldToClip);

    /// <summary>
    /// The line's ends in window pixels (origin top left, y down), cut where it passes behind the
    /// near plane; false when nothing of it is in front of the near plane.
    /// </summary>
    public bool TryProject(Vector3 from, Vector3 to, out Vector2 a, out Vector2 b)
    {
        var p = Vector4.Transform(new Vector4(from, 1f), _worldToClip);
        var q = Vector4.Transform(new Vector4(to, 1f), _worldToClip);
        // In front of the near plane z ≥ -w; also w > 0, which a perspective view with a near plane
        // at or behind the eye would not give.
        if (!Clip(ref p, ref q, p.Z + p.W, q.Z + q.W) || !Clip(ref p, ref q, p.W - 1e-6f, q.W - 1e-6f))
        {
            a = b = default;
            return false;
        }
        a = ToWindow(p);
        b = ToWindow(q);
        return true;
    }

    // Keeps the part of the segment where the distance is not negative.
    private static bool Clip(ref Vector4 p, ref Vector4 q, float dp, float dq)
    {
        if (dp < 0f && dq < 0f) return false;
        if (dp < 0f) p = Vector4.Lerp(p, q, dp / (dp - dq));
        else if (dq < 0f) q = Vector4.Lerp(q, p, dq / (dq - dp));
        return true;
    }

    private Vector2 ToWindow(Vector4 clip) =>
        new((clip.X / clip.W + 1f) * 0.5f * _width, (1f - clip.Y / clip.W) * 0.5f * _height);
}
