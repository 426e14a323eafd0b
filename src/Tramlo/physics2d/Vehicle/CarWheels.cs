using System.Numerics;
using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace KovrinVehicle;

/// <summary>
/// Animates a car's four visual wheels: each hangs from an attach point made at start, which steers
/// about its vertical axis and rises by a bump offset that dies away with a half-life, while the wheel
/// spins about its axle at the speed game code sets. It can also find the ground under the wheels with
/// downward rays and fit one ground plane through the hits, which the editor draws each frame.
/// It holds no car physics: game code tells it the steering, spin, bumps, colours and contacts.
/// A wheel position outside 0 to 3, or a wheel without its entry, is ignored.
/// </summary>
public class CarWheels : Component
{
    public const int kWheelPositionFrontLeft = 0;
    public const int kWheelPositionFrontRight = 1;
    public const int kWheelPositionRearLeft = 2;
    public const int kWheelPositionRearRight = 3;
    public const int kNumWheelPositions = 4;

    private const float _cRadToDeg = 57.29578f;
    private const float _cPlaneDrawSize = 4f;
    private const float _cPlaneDrawStep = 1f;

    [Serializable]
    public sealed class WheelSetupData
    {
        /// <summary>The visual wheel.</summary>
        public SceneObject? _go;
        public float _radius;
    }

    public sealed class WheelData
    {
        public WheelSetupData? _setup;
        public SceneObject? _attachGo;
        /// <summary>The attach point's local position in the car when it was made.</summary>
        public Vector3 _attachPos;
        /// <summary>The car's right axis in the wheel object's own space when it was set up.</summary>
        public Vector3 _rollAxis;
        public float _rollSpeedDeg;
        public float _steerAngleDeg;
        public bool _isOnGround;
        public Vector3 _groundPoint;
        /// <summary>The attach point's lift along the car's local up axis, m.</summary>
        public float _bumpOffset;
    }

    public WheelSetupData? _frontLeftWheelSetup;
    public WheelSetupData? _frontRightWheelSetup;
    public WheelSetupData? _rearLeftWheelSetup;
    public WheelSetupData? _rearRightWheelSetup;
    private WheelData?[]? _wheelData;
    /// <summary>Length of the ground rays, m.</summary>
    public float _groundCollisionRayLength;
    public int _groundCollisionLayerMask;
    private Plane3 _groundPlane = new(Vector3.UnitY, 0f);
    /// <summary>Half-life of the bump offset, s; 0 clears a bump at the next fixed step.</summary>
    public float _bumpLambda;
    private RaycastHit _raycastHit;
    // The ground hits of one fit, in wheel order; kept so a fit allocates nothing.
    private readonly Vector3[] _hitPoints = new Vector3[kNumWheelPositions];
    private readonly Vector3[] _hitNormals = new Vector3[kNumWheelPositions];

    public Vector3 _groundPlaneNormal
    {
        get => _groundPlane.Normal;
        set => _groundPlane = _groundPlane with { Normal = value };
    }

    public float _groundPlaneDistance
    {
        get => _groundPlane.Distance;
        set => _groundPlane = _groundPlane with { Distance = value };
    }

    public Plane3 GroundPlane { get => _groundPlane; set => _groundPlane = value; }

    /// <summary>The wheel at a position, or none (no entry yet, or a position outside 0 to 3).</summary>
    internal WheelData? Wheel(int wheelPos) =>
        _wheelData != null && (uint)wheelPos < (uint)_wheelData.Length ? _wheelData[wheelPos] : null;

    protected override void OnCreated()
    {
        _wheelData = new WheelData?[kNumWheelPositions];
        _raycastHit = default;
    }

    protected override void OnStarted()
    {
        InitWheelData(kWheelPositionFrontLeft, _frontLeftWheelSetup);
        InitWheelData(kWheelPositionFrontRight, _frontRightWheelSetup);
        InitWheelData(kWheelPositionRearLeft, _rearLeftWheelSetup);
        InitWheelData(kWheelPositionRearRight, _rearRightWheelSetup);
    }

    /// <summary>
    /// Makes the wheel's attach point "WheelAttach" + position under the car, where the wheel object is and
    /// turned as the car, and hangs the wheel object from it. A setup without a wheel object gets no attach
    /// point (with a warning), so the wheel counts as off the ground.
    /// </summary>
    private void InitWheelData(int wheelPos, WheelSetupData? setup)
    {
        if (_wheelData == null) return;
        var data = _wheelData[wheelPos] ??= new WheelData();
        data._setup = setup;
        var wheel = setup?._go;
        if (wheel == null || !wheel.IsAlive())
        {
            Log.Warning("[CarWheels] Wheel " + wheelPos + " of " + Name + " has no wheel object; it is left out", this);
            return;
        }
        var attach = new SceneObject("WheelAttach" + wheelPos);
        attach.SetParent(SceneObject, keepWorld: false);
        attach.Transform.Position = wheel.Transform.Position;
        attach.Transform.Rotation = Transform.Rotation;
        data._attachGo = attach;
        data._attachPos = attach.Transform.LocalPosition;
        wheel.SetParent(attach, keepWorld: true);
        data._rollAxis = wheel.Transform.InverseTransformDirection(Transform.Right);
    }

    protected override void FrameTick()
    {
        if (!HostFlags.IsEditor) return;
        DebugDraw.DrawPlane(Transform.Position, _groundPlane.Normal, _groundPlane.Distance, _cPlaneDrawSize, new Color(0f, 1f, 0f, 1f), null, _cPlaneDrawStep);
    }

    protected override void FixedStep()
    {
        if (_wheelData == null) return;
        var dt = Clock.FixedDeltaTime;
        foreach (var data in _wheelData)
        {
            if (data == null) continue;
            // Halves every half-life; a half-life of 0 (or, in error, below) clears the bump.
            data._bumpOffset = _bumpLambda > 0f ? data._bumpOffset * (1f / MathF.Pow(2f, dt / _bumpLambda)) : 0f;
        }
    }

    protected override void LateFrameTick()
    {
        if (_wheelData == null) return;
        var dt = Clock.DeltaTime;
        foreach (var data in _wheelData)
        {
            if (data?._attachGo is not { } attach || !attach.IsAlive()) continue;
            attach.Transform.LocalPosition = data._attachPos + data._bumpOffset * VectorMath.Up;
            attach.Transform.LocalRotation = VectorMath.FromEuler(0f, data._steerAngleDeg, 0f);
            if (data._setup?._go is { } wheel && wheel.IsAlive())
                wheel.Transform.LocalRotation *= VectorMath.FromEuler(data._rollAxis * (data._rollSpeedDeg * dt));
        }
    }

    /// <summary>
    /// Casts a ray down from each wheel's attach point and fits the ground plane through the hits (one hit:
    /// its plane; two: the normals' sum without its part along the line between them; three: their
    /// triangle; four: two triangles averaged, through the highest hit). No hit, or hits that span no
    /// plane, leave the plane as it was.
    /// </summary>
    public void FindGround()
    {
        if (_wheelData == null) return;
        var down = -Transform.Up;
        var count = 0;
        foreach (var data in _wheelData)
        {
            if (data == null) continue;
            if (data._attachGo is not { } attach || !attach.IsAlive())
            {
                data._isOnGround = false;
                continue;
            }
            data._isOnGround = Physics.Raycast(attach.Transform.Position, down, _groundCollisionRayLength, _groundCollisionLayerMask, out _raycastHit);
            if (!data._isOnGround) continue;
            data._groundPoint = _raycastHit.Point;
            _hitPoints[count] = _raycastHit.Point;
            _hitNormals[count] = _raycastHit.Normal;
            count++;
        }
        var p = _hitPoints;
        var m = _hitNormals;
        Vector3 normal;
        switch (count)
        {
            case 1:
                normal = m[0];
                break;
            case 2:
                var s = m[0] + m[1];
                var e = p[1] - p[0];
                normal = VectorMath.SafeNormalize(e.LengthSquared() * s - Vector3.Dot(e, s) * e);
                break;
            case 3:
                normal = VectorMath.SafeNormalize(FaceUp(Vector3.Cross(p[1] - p[0], p[2] - p[1]), down));
                break;
            case 4:
                normal = VectorMath.SafeNormalize(FaceUp(Vector3.Cross(p[1] - p[0], p[2] - p[1]), down) + FaceUp(Vector3.Cross(p[3] - p[2], p[0] - p[3]), down));
                break;
            default:
                return;
        }
        if (normal == Vector3.Zero) return;
        var distance = Vector3.Dot(p[0], normal);
        // Through the highest of four hits: the others lie on or below the plane.
        if (count == 4)
            for (var i = 1; i < 4; i++) distance = MathF.Max(distance, Vector3.Dot(p[i], normal));
        _groundPlane = new Plane3(normal, distance);
    }

    /// <summary>Sets the wheel's ground contact; on the ground, its ground point is its attach point dropped onto the ground plane.</summary>
    public void SetOnGround(int wheelPos, bool isOnGround)
    {
        if (Wheel(wheelPos) is not { } data) return;
        data._isOnGround = isOnGround;
        if (!isOnGround || data._attachGo is not { } attach || !attach.IsAlive()) return;
        var point = attach.Transform.Position;
        data._groundPoint = point - (Vector3.Dot(point, _groundPlane.Normal) - _groundPlane.Distance) * _groundPlane.Normal;
    }

    public void SetSteerAngleDeg(int wheelPos, float steerAngle)
    {
        if (Wheel(wheelPos) is { } data) data._steerAngleDeg = steerAngle;
    }

    /// <summary>Sets the spin from a rim speed in m/s; a wheel of no radius is left as it is.</summary>
    public void SetRollSpeedLinear(int wheelPos, float rollSpeed)
    {
        if (Wheel(wheelPos) is not { } data || data._setup is not { } setup || setup._radius == 0f) return;
        data._rollSpeedDeg = rollSpeed / setup._radius * _cRadToDeg;
    }

    /// <summary>Colours every renderer of the wheel object and its children.</summary>
    public void SetColour(int wheelPos, Color colour)
    {
        if (Wheel(wheelPos)?._setup?._go is not { } wheel || !wheel.IsAlive()) return;
        foreach (var renderer in wheel.GetComponentsInChildren<Renderer>(includeInactive: true)) renderer.MaterialColor = colour;
    }

    public void AddBump(int wheelPos, float bumpSize)
    {
        if (Wheel(wheelPos) is { } data) data._bumpOffset += bumpSize;
    }

    /// <summary>The vector turned to point against <paramref name="down"/>, so a fitted normal faces up, against the rays.</summary>
    private static Vector3 FaceUp(Vector3 v, Vector3 down) => Vector3.Dot(v, down) > 0f ? -v : v;
}
