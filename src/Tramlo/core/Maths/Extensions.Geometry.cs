using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>Shortcuts on rectangles and vectors.</summary>
public static partial class Extensions
{
    /// <summary>The rectangle moved by the offset, its size kept.</summary>
    public static Rect Translate(this Rect rect, float x, float y) => rect with { X = rect.X + x, Y = rect.Y + y };

    public static Rect Translate(this Rect rect, Vector2 offset) => rect.Translate(offset.X, offset.Y);

    /// <summary>The smallest rectangle holding both.</summary>
    public static Rect Combine(this Rect thisRect, Rect otherRect) => Rect.FromMinMax(
        MathF.Min(thisRect.X, otherRect.X), MathF.Min(thisRect.Y, otherRect.Y),
        MathF.Max(thisRect.XMax, otherRect.XMax), MathF.Max(thisRect.YMax, otherRect.YMax));

    /// <summary>x² + z², y ignored.</summary>
    public static float SqrMagnitudeXZ(this Vector3 v) => v.X * v.X + v.Z * v.Z;

    public static float MagnitudeXZ(this Vector3 v) => MathF.Sqrt(v.SqrMagnitudeXZ());
}
