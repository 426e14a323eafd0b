using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are computed
/// from the parent chain on each read (trees are shallow; nothing to invalidate). Axes: +x right,
/// +y up, +z forward; rotations are System.Numerics quaternions (world = parent * local).
/// </summary>
public sealed class Transform
{
    public SceneObject SceneObject { get; }

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public Transform? Parent => SceneObject.Parent?.Transform;

    public Vector3 Position
    {
        get => Parent is { } p ? p.TransformPoint(LocalPosition) : LocalPosition;
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? p.Rotation * LocalRotation : LocalRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * value) : value;
    }

    /// <summary>The accumulated scale of the parent chain (exact only without rotated, non-uniform parents).</summary>
    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * LocalScale : LocalScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>
    /// The local-to-world matrix in column-vector form, read as M[row, column]: columns 0 to 2 hold
    /// the scaled x, y and z axes, column 3 the position.
    /// </summary>
    public Matrix4x4 LocalToWorldMatrix => Matrix4x4.Transpose(WorldRowMatrix());

    /// <summary>The inverse of <see cref="LocalToWorldMatrix"/> (identity when the scale is degenerate).</summary>
    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldRowMatrix());

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var local = Parent is { } p ? p.InverseTransformPoint(world) : world;
        return Divide(Vector3.Transform(local - LocalPosition, Quaternion.Inverse(LocalRotation)), LocalScale);
    }

    /// <summary>A direction rotated into world space, unaffected by scale.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A vector taken into world space with rotation and scale, without position.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, WorldRowMatrix());

    public void SetParent(Transform? parent, bool keepWorld = true) => SceneObject.SetParent(parent?.SceneObject, keepWorld);

    public int ChildCount => SceneObject.Children.Count;

    public Transform GetChild(int index) => SceneObject.Children[index].Transform;

    // System.Numerics composes row vectors: scale, then rotate, then translate, then the parent's.
    private Matrix4x4 WorldRowMatrix()
    {
        var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
        return Parent is { } p ? local * p.WorldRowMatrix() : local;
    }

    private static Vector3 Divide(Vector3 v, Vector3 by) => new(
        by.X == 0 ? 0 : v.X / by.X, by.Y == 0 ? 0 : v.Y / by.Y, by.Z == 0 ? 0 : v.Z / by.Z);
}
