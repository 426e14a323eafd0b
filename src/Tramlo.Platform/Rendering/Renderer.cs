using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// Makes its object visible: it is drawn while it is enabled on an object active in the hierarchy,
/// in its material colour. What it draws comes from its kind (<see cref="ShapeRenderer"/> for simple
/// shapes); the window does the drawing, and a headless run draws nothing.
/// </summary>
public class Renderer : Component
{
    /// <summary>The colour of its material.</summary>
    public Color MaterialColor = Color.White;

    /// <summary>Drawn this frame: enabled, on an active object, not destroyed.</summary>
    public bool IsVisible => IsActiveAndEnabled;
}

public enum EShape { Box, Sphere, Cylinder }

/// <summary>
/// A renderer of one simple shape centred on its object: a box of <see cref="Size"/>, a sphere of
/// diameter <see cref="Size"/>.x, or an upright cylinder of diameter <see cref="Size"/>.x and height
/// <see cref="Size"/>.y, turned and scaled with its object.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    public EShape Shape;
    public Vector3 Size = Vector3.One;
}
