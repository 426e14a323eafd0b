using System.Numerics;
using Tramlo.Core;

namespace KovrinPhysics;

/// <summary>
/// An axis-aligned 2D box given by its inclusive minimum and maximum corners. A box is valid on an axis
/// while min &lt;= max there; <see cref="Invalid"/> (min (1, 1), max (-1, -1)) is the empty box that any
/// point or box can grow. Every operation changes the value in place. A box with a coordinate that is
/// not a number overlaps nothing and is ignored when it would grow another box, so one bad collider
/// cannot poison a tree's region or a query.
/// </summary>
public struct Bounds2d
{
    public Vector2 _min;
    public Vector2 _max;

    public Bounds2d(Vector2 point)
    {
        _min = point;
        _max = point;
    }

    public Bounds2d(Vector2 min, Vector2 max)
    {
        _min = min;
        _max = max;
    }

    public static Bounds2d Invalid => new(new Vector2(1f, 1f), new Vector2(-1f, -1f));

    public Vector2 Min
    {
        readonly get => _min;
        set => _min = value;
    }

    public Vector2 Max
    {
        readonly get => _max;
        set => _max = value;
    }

    public readonly bool _isValidX => _min.X <= _max.X;

    public readonly bool _isValidY => _min.Y <= _max.Y;

    public readonly bool IsValid => _isValidX && _isValidY;

    public readonly bool IsFinite => Geometry2d.IsFinite(_min) && Geometry2d.IsFinite(_max);

    /// <summary>The middle; setting it moves the box and keeps its extents.</summary>
    public Vector2 Centre
    {
        readonly get => (_min + _max) * 0.5f;
        set => SetCentreExtents(value, Extents);
    }

    /// <summary>Half the size; setting it keeps the centre.</summary>
    public Vector2 Extents
    {
        readonly get => (_max - _min) * 0.5f;
        set => SetCentreExtents(Centre, value);
    }

    public Vector2 Size
    {
        readonly get => (_max - _min);
        set => SetCentreExtents(Centre, value * 0.5f);
    }

    public void SetCentreExtents(Vector2 centre, Vector2 extents)
    {
        _min = centre - extents;
        _max = centre + extents;
    }

    /// <summary>Collapses the box to x on that axis.</summary>
    public float _pointX
    {
        set
        {
            _min.X = value;
            _max.X = value;
        }
    }

    public float _pointY
    {
        set
        {
            _min.Y = value;
            _max.Y = value;
        }
    }

    public Vector2 Point
    {
        set => SetPoint(value);
    }

    public void SetPoint(Vector2 point)
    {
        _min = point;
        _max = point;
    }

    public void Reset() => this = Invalid;

    /// <summary>True when the boxes do not overlap; boxes that touch are not separated.</summary>
    public static bool CheckSeparation(in Bounds2d a, in Bounds2d b) => !Overlaps(a, b);

    /// <summary>The boxes overlap or touch.</summary>
    public readonly bool Intersects(in Bounds2d other) => Overlaps(this, other);

    // Written as the overlap test rather than the negated separation test so that a coordinate that is
    // not a number answers "no overlap" (every comparison with it is false).
    private static bool Overlaps(in Bounds2d a, in Bounds2d b) =>
        a._max.X >= b._min.X && a._min.X <= b._max.X && a._max.Y >= b._min.Y && a._min.Y <= b._max.Y;

    public static bool CheckEncapsulation(in Bounds2d bounds, Vector2 point) =>
        bounds._min.X <= point.X && point.X <= bounds._max.X && bounds._min.Y <= point.Y && point.Y <= bounds._max.Y;

    public readonly bool Contains(Vector2 point) => CheckEncapsulation(this, point);

    /// <summary>b lies inside a, edges included.</summary>
    public static bool CheckEncapsulation(in Bounds2d a, in Bounds2d b) =>
        a._min.X <= b._min.X && b._max.X <= a._max.X && a._min.Y <= b._min.Y && b._max.Y <= a._max.Y;

    public readonly bool Contains(in Bounds2d other) => CheckEncapsulation(this, other);

    public void AddPadding(float left, float right, float up, float down)
    {
        _min.X -= left;
        _min.Y -= down;
        _max.X += right;
        _max.Y += up;
    }

    public void AddPadding(float padding) => AddPadding(padding, padding, padding, padding);

    /// <summary>Per axis: widens a valid axis to take the point, collapses an invalid one onto it.</summary>
    public void AddPoint(Vector2 point)
    {
        if (!float.IsNaN(point.X))
        {
            if (_isValidX)
            {
                if (point.X < _min.X) _min.X = point.X;
                if (point.X > _max.X) _max.X = point.X;
            }
            else _pointX = point.X;
        }
        if (!float.IsNaN(point.Y))
        {
            if (_isValidY)
            {
                if (point.Y < _min.Y) _min.Y = point.Y;
                if (point.Y > _max.Y) _max.Y = point.Y;
            }
            else _pointY = point.Y;
        }
    }

    /// <summary>Per axis: a valid axis takes the smaller minimum and the larger maximum; an invalid one copies the other's.</summary>
    public void AddBounds(in Bounds2d other)
    {
        if (!float.IsNaN(other._min.X) && !float.IsNaN(other._max.X))
        {
            if (_isValidX)
            {
                if (other._min.X < _min.X) _min.X = other._min.X;
                if (other._max.X > _max.X) _max.X = other._max.X;
            }
            else
            {
                _min.X = other._min.X;
                _max.X = other._max.X;
            }
        }
        if (!float.IsNaN(other._min.Y) && !float.IsNaN(other._max.Y))
        {
            if (_isValidY)
            {
                if (other._min.Y < _min.Y) _min.Y = other._min.Y;
                if (other._max.Y > _max.Y) _max.Y = other._max.Y;
            }
            else
            {
                _min.Y = other._min.Y;
                _max.Y = other._max.Y;
            }
        }
    }

    /// <summary>Rotates the centre about the origin and takes the box around the turned box.</summary>
    public void Rotate(float angle) =>
        SetCentreExtents(MathHelper.RotateVector2(Centre, angle), MathHelper.RotateExtents2(Extents, angle));

    /// <summary>Moves the centre through the transform and takes the box around the turned box (the handedness does not change it).</summary>
    public void Transform(in Transform2d t)
    {
        Vector2 centre = t.TransformPoint(Centre);
        Vector2 extents = t.Rotation == 0f ? Extents : MathHelper.RotateExtents2(Extents, t.Rotation);
        SetCentreExtents(centre, extents);
    }

    public override readonly string ToString() => "[" + Geometry2d.Format(_min) + " - " + Geometry2d.Format(_max) + "]";
}
