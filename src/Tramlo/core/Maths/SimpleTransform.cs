using System.Numerics;

namespace Tramlo.Core;

/// <summary>
/// A rigid transform (position and rotation, no scale) that keeps the three unit axes of its rotation,
/// so points and directions move between local and world space with a few multiply-adds. The axes are
/// recomputed whenever the rotation is set; the inverse operations use the transposed rotation, which
/// is its inverse only for a unit quaternion.
/// </summary>
public partial struct SimpleTransform
{
    private Vector3 _xaxis;
    private Vector3 _yaxis;
    private Vector3 _zaxis;
    private Vector3 _position;
    private Quaternion _rotation;

    public SimpleTransform(Vector3 position, Quaternion rotation)
    {
        _xaxis = _yaxis = _zaxis = default;
        _position = position;
        _rotation = rotation;
        UpdateAxes();
    }

    public Vector3 position
    {
        readonly get => _position;
        set => _position = value;
    }

    public Quaternion rotation
    {
        readonly get => _rotation;
        set
        {
            _rotation = value;
            UpdateAxes();
        }
    }

    public readonly Vector3 right => _xaxis;
    public readonly Vector3 up => _yaxis;
    public readonly Vector3 forward => _zaxis;

    /// <summary>Rows of the rotation matrix (whose columns are the axes).</summary>
    public readonly Vector3 TransposedXaxis => new(_xaxis.X, _yaxis.X, _zaxis.X);
    public readonly Vector3 TransposedYaxis => new(_xaxis.Y, _yaxis.Y, _zaxis.Y);
    public readonly Vector3 TransposedZaxis => new(_xaxis.Z, _yaxis.Z, _zaxis.Z);

    /// <summary>Axis i (0 right, 1 up, 2 forward); the zero vector for any other i.</summary>
    public readonly Vector3 this[int i] => i switch
    {
        0 => _xaxis,
        1 => _yaxis,
        2 => _zaxis,
        _ => Vector3.Zero,
    };

    /// <summary>The rotation matrix element in row j, column i.</summary>
    public readonly float this[int i, int j] => this[i][j];

    public void SetIdentity()
    {
        _position = Vector3.Zero;
        _rotation = Quaternion.Identity;
        UpdateAxes();
    }

    /// <summary>Recomputes the axes as the columns of the rotation's matrix.</summary>
    public void UpdateAxes()
    {
        float x = _rotation.X, y = _rotation.Y, z = _rotation.Z, w = _rotation.W;
        _xaxis = new Vector3(1f - 2f * y * y - 2f * z * z, 2f * x * y + 2f * z * w, 2f * x * z - 2f * y * w);
        _yaxis = new Vector3(2f * x * y - 2f * z * w, 1f - 2f * x * x - 2f * z * z, 2f * y * z + 2f * x * w);
        _zaxis = new Vector3(2f * x * z + 2f * y * w, 2f * y * z - 2f * x * w, 1f - 2f * x * x - 2f * y * y);
    }

    public readonly Vector3 TransformPoint(Vector3 p) => _position + p.X * _xaxis + p.Y * _yaxis + p.Z * _zaxis;

    public readonly Vector3 TransformDirection(Vector3 d) => d.X * _xaxis + d.Y * _yaxis + d.Z * _zaxis;

    public readonly Vector3 InverseTransformPoint(Vector3 p) => InverseTransformDirection(p - _position);

    public readonly Vector3 InverseTransformDirection(Vector3 d) =>
        d.X * TransposedXaxis + d.Y * TransposedYaxis + d.Z * TransposedZaxis;

    /// <summary>"[right,up,forward,position]", each vector with one decimal place.</summary>
    public override readonly string ToString() =>
        "[" + VectorMath.Format(_xaxis) + "," + VectorMath.Format(_yaxis) + ","
            + VectorMath.Format(_zaxis) + "," + VectorMath.Format(_position) + "]";
}
