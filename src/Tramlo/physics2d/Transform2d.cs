using System.Numerics;
using KovrinPhysics;

/// <summary>
/// A rigid 2D transform: a position, a rotation in radians and the rotation's axes, cached whenever the
/// rotation or the handedness is set. A right-handed transform mirrors the x axis (the rotation followed
/// by x -> -x). The axes are kept as their difference from the identity's, so that
/// <c>default(Transform2d)</c> is the identity rather than a transform that flattens everything onto
/// its position.
/// </summary>
public struct Transform2d
{
    public static readonly Transform2d _identity = new(Vector2.Zero, 0f);

    // _xaxis = (1, 0) + _xaxisFromIdentity, _yaxis = (0, 1) + _yaxisFromIdentity.
    private Vector2 _xaxisFromIdentity;
    private Vector2 _yaxisFromIdentity;
    private Vector2 _position;
    private float _rotation;
    private bool _isRightHanded;

    public Transform2d(Vector2 position, float rotation)
    {
        this = default;
        _position = position;
        _rotation = rotation;
        UpdateAxes();
    }

    public static Transform2d Identity => _identity;

    /// <summary>First column of the rotation: (cos r, sin r), or (-cos r, sin r) when right-handed.</summary>
    private readonly Vector2 _xaxis => new(1f + _xaxisFromIdentity.X, _xaxisFromIdentity.Y);

    /// <summary>Second column: (-sin r, cos r), or (sin r, cos r) when right-handed.</summary>
    private readonly Vector2 _yaxis => new(_yaxisFromIdentity.X, 1f + _yaxisFromIdentity.Y);

    /// <summary>Position (0, 0) and rotation 0; the handedness stays.</summary>
    public void SetIdentity()
    {
        _position = Vector2.Zero;
        _rotation = 0f;
        UpdateAxes();
    }

    /// <summary>The translation; setting it leaves the axes alone.</summary>
    public Vector2 Position
    {
        readonly get => _position;
        set => _position = value;
    }

    public float Rotation
    {
        readonly get => _rotation;
        set
        {
            _rotation = value;
            UpdateAxes();
        }
    }

    public bool IsRightHanded
    {
        readonly get => _isRightHanded;
        set
        {
            _isRightHanded = value;
            UpdateAxes();
        }
    }

    public bool _setIsRightHanded
    {
        set => IsRightHanded = value;
    }

    /// <summary>Rotation is not 0. Setting false clears the rotation; setting true does nothing.</summary>
    public bool IsRotated
    {
        readonly get => _rotation != 0f;
        set
        {
            if (value) return;
            _rotation = 0f;
            UpdateAxes();
        }
    }

    /// <summary>The x axis, negated when right-handed (so it is the rotation's own x axis either way).</summary>
    public readonly Vector2 Right => _isRightHanded ? -_xaxis : _xaxis;

    public readonly Vector2 Left => -Right;

    public readonly Vector2 Up => _yaxis;

    /// <summary>Axis i: 0 the x axis, 1 the y axis, the zero vector otherwise.</summary>
    public readonly Vector2 this[int i] => i switch { 0 => _xaxis, 1 => _yaxis, _ => Vector2.Zero };

    /// <summary>Component j (0 x, 1 y) of axis i; 0 for any other j.</summary>
    public readonly float this[int i, int j] => j switch { 0 => this[i].X, 1 => this[i].Y, _ => 0f };

    public readonly Vector2 _transposedXaxis => new(_xaxis.X, _yaxis.X);

    public readonly Vector2 _transposedYaxis => new(_xaxis.Y, _yaxis.Y);

    private readonly bool IsShortcut => _rotation == 0f && !_isRightHanded;

    public void UpdateAxes()
    {
        float cos = MathF.Cos(_rotation), sin = MathF.Sin(_rotation);
        Vector2 x = _isRightHanded ? new Vector2(-cos, sin) : new Vector2(cos, sin);
        Vector2 y = _isRightHanded ? new Vector2(sin, cos) : new Vector2(-sin, cos);
        _xaxisFromIdentity = new Vector2(x.X - 1f, x.Y);
        _yaxisFromIdentity = new Vector2(y.X, y.Y - 1f);
    }

    public readonly Vector2 TransformPoint(Vector2 p)
    {
        if (IsShortcut) return _position + p;
        return _position + p.X * _xaxis + p.Y * _yaxis;
    }

    public readonly Vector2 TransformDirection(Vector2 d)
    {
        if (IsShortcut) return d;
        return d.X * _xaxis + d.Y * _yaxis;
    }

    public readonly Vector2 InverseTransformPoint(Vector2 p)
    {
        Vector2 q = p - _position;
        if (IsShortcut) return q;
        return InverseRotate(q);
    }

    public readonly Vector2 InverseTransformDirection(Vector2 d) => IsShortcut ? d : InverseRotate(d);

    private readonly Vector2 InverseRotate(Vector2 q)
    {
        Vector2 x = _xaxis, y = _yaxis;
        return new Vector2(q.X * x.X + q.Y * x.Y, q.X * y.X + q.Y * y.Y);
    }

    public override readonly string ToString() => "[" + Geometry2d.Format(_position) + "," + Geometry2d.Format(_rotation) + "]";
}
