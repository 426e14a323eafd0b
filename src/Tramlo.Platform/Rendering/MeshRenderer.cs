using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// Draws the mesh of its object's <see cref="MeshFilter"/> while it is enabled on an active object:
/// sub-mesh i with material i (the last material serves any sub-meshes beyond). A renderer baked
/// into a lightmap names it by <see cref="LightmapIndex"/> (into <see cref="LightmapSettings.Lightmaps"/>)
/// and places its second texture coordinates in it by <see cref="LightmapScaleOffset"/>.
/// </summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The materials, one per sub-mesh; copies of the object share them.</summary>
    public Material[] Materials = [];

    /// <summary>The lightmap it is baked into; -1 for none.</summary>
    public int LightmapIndex = -1;

    /// <summary>(scale x, scale y, offset x, offset y) from the mesh's second texture coordinates to the lightmap's.</summary>
    public Vector4 LightmapScaleOffset = new(1f, 1f, 0f, 0f);

    /// <summary>The first material; setting it replaces the first, keeping the others (none empties the list).</summary>
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set
        {
            if (value == null) Materials = [];
            else if (Materials.Length == 0) Materials = [value];
            else Materials = [value, .. Materials.AsSpan(1)];
        }
    }

    /// <summary>Drawn this frame: enabled, on an active object, not destroyed.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>The world-space box around the drawn mesh; without a mesh a box of no size at the object's position.</summary>
    public Bounds Bounds =>
        GetComponent<MeshFilter>()?.Mesh is { } mesh
            ? mesh.Bounds.Transformed(Transform.LocalToWorldMatrix)
            : new Bounds(Transform.Position, Vector3.Zero);
}
