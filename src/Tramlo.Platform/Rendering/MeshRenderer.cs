using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// Draws the mesh of its object's <see cref="MeshFilter"/>: sub-mesh i with material i (the last
/// material serves any sub-meshes beyond, and none draws nothing).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The world-space box around the mesh; without a mesh a box of no size at the object's position.</summary>
    public override Bounds Bounds =>
        GetComponent<MeshFilter>()?.Mesh is { } mesh
            ? mesh.Bounds.Transformed(Transform.LocalToWorldMatrix)
            : new Bounds(Transform.Position, Vector3.Zero);
}
