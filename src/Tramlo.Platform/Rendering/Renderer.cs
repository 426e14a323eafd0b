using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// Makes its object visible: it is drawn while it is enabled on an object active in the hierarchy,
/// with its materials (one per sub-mesh of what it draws). What it draws comes from its kind
/// (<see cref="ShapeRenderer"/> for simple shapes, <see cref="MeshRenderer"/> for meshes); the
/// window does the drawing, and a headless run draws nothing. A renderer baked into a lightmap
/// names it by <see cref="LightmapIndex"/> (into <see cref="LightmapSettings.Lightmaps"/>) and places
/// its second texture coordinates in it by <see cref="LightmapScaleOffset"/>.
/// </summary>
public class Renderer : Component
{
    /// <summary>The materials; copies of the object share them (see <see cref="OwnMaterial"/>).</summary>
    public Material[] Materials = [];

    /// <summary>The lightmap it is baked into; -1 for none.</summary>
    public int LightmapIndex = -1;

    /// <summary>(scale x, scale y, offset x, offset y) from the mesh's second texture coordinates to the lightmap's.</summary>
    public Vector4 LightmapScaleOffset = new(1f, 1f, 0f, 0f);

    // The first material once it was made this renderer's own; a copy of the object starts without.
    private Material? _own;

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

    /// <summary>
    /// The colour of its first material (white without one); setting another colour colours this
    /// renderer's own material only. Setting the colour it has changes nothing, so a copy of the
    /// object, which is given the original's colour, keeps sharing its materials.
    /// </summary>
    public Color MaterialColor
    {
        get => Material?.Color ?? Color.White;
        set
        {
            if (value == MaterialColor) return;
            OwnMaterial().Color = value;
        }
    }

    /// <summary>
    /// The first material as this renderer's own: the first time, a copy of the shared one takes its
    /// place (a new "Diffuse" material when there is none), so that changing it changes no other
    /// renderer that shared it.
    /// </summary>
    public Material OwnMaterial()
    {
        if (_own != null && Materials.Length > 0 && ReferenceEquals(Materials[0], _own)) return _own;
        _own = Materials.Length > 0 ? new Material(Materials[0]) : new Material();
        Material = _own;
        return _own;
    }

    /// <summary>Drawn this frame: enabled, on an active object, not destroyed.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>The world-space box around what it draws; a box of no size at the object's position for nothing.</summary>
    public virtual Bounds Bounds => new(Transform.Position, Vector3.Zero);
}

public enum EShape { Box, Sphere, Cylinder }

/// <summary>
/// A renderer of one simple shape centred on its object: a box of <see cref="Size"/>, a sphere of
/// diameter <see cref="Size"/>.x, or an upright cylinder of diameter <see cref="Size"/>.x and height
/// <see cref="Size"/>.y, turned and scaled with its object, in its material colour.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    public EShape Shape;
    public Vector3 Size = Vector3.One;

    public override Bounds Bounds => Bounds.FromCenterSize(Vector3.Zero, Shape == EShape.Box ? Size : new Vector3(Size.X, Shape == EShape.Sphere ? Size.X : Size.Y, Size.X))
        .Transformed(Transform.LocalToWorldMatrix);
}
