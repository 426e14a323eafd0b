using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>An editor guide: an arrow along its object's forward axis, with a small sphere at the object.</summary>
public sealed class Arrow : Component
{
    public enum ColorName { Blue = 0, Black = 1, Green = 2, Cyan = 3, White = 4, Red = 5, Yellow = 6, Magenta = 7, Grey = 8 }

    private const float _cSphereRadius = 0.2f;
    private const int _cSphereSegments = 16;

    public ColorName arrowColor = ColorName.Cyan;
    public float arrowLength = 2f;

    protected override void DrawGuides()
    {
        if (ToColor(arrowColor) is { } colour) DebugLines.GuideColor = colour;
        var position = Transform.Position;
        GuideSphere(position, _cSphereRadius);
        GuideLinesPlus.DrawArrow(position, Transform.Forward, Transform.Right, 0.6f, 0.9f, 1.2f, arrowLength);
    }

    /// <summary>The host runtime's colour of the name; none for a value outside the nine.</summary>
    public static Color? ToColor(ColorName name) => name switch
    {
        ColorName.Blue => Color.Blue,
        ColorName.Black => Color.Black,
        ColorName.Green => Color.Green,
        ColorName.Cyan => Color.Cyan,
        ColorName.White => Color.White,
        ColorName.Red => Color.Red,
        ColorName.Yellow => Color.Yellow,
        ColorName.Magenta => Color.Magenta,
        ColorName.Grey => Color.Grey,
        _ => null,
    };

    /// <summary>A wire sphere: one circle in each of the three axis planes.</summary>
    private static void GuideSphere(System.Numerics.Vector3 centre, float radius)
    {
        GuideLinesPlus.drawCircle(centre, radius, _cSphereSegments);
        var previousXY = centre + new System.Numerics.Vector3(0f, radius, 0f);
        var previousYZ = previousXY;
        for (var k = 1; k <= _cSphereSegments; k++)
        {
            var a = k * MathF.Tau / _cSphereSegments;
            var xy = centre + radius * new System.Numerics.Vector3(MathF.Sin(a), MathF.Cos(a), 0f);
            var yz = centre + radius * new System.Numerics.Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            DebugLines.DrawGuide(previousXY, xy);
            DebugLines.DrawGuide(previousYZ, yz);
            previousXY = xy;
            previousYZ = yz;
        }
    }
}
