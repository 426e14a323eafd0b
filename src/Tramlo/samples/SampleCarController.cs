using System.Numerics;
using KovrinVehicle;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Samples;

/// <summary>
/// Drives the car sample from the arrow keys: "Vertical" is the throttle (and, against the motion, the
/// brake; held down from a stop it reverses), "Horizontal" steers the front wheels. The car's
/// <see cref="CarAccelerator"/> gives the acceleration along its heading, a bicycle model turns it,
/// and <see cref="CarWheels"/> finds the ground plane it rests on and turns the wheels.
/// </summary>
public class SampleCarController : Component
{
    /// <summary>Steering lock at standstill, degrees; it narrows with speed.</summary>
    public float _maxSteerDeg = 32f;
    /// <summary>The speed at which the steering lock is halved, m/s.</summary>
    public float _steerHalvingSpeed = 15f;
    /// <summary>Distance between the axles, m.</summary>
    public float _wheelBase = 2.6f;
    /// <summary>Below this speed with no pedal pressed the brakes hold the car (the engine would creep at idle), m/s.</summary>
    public float _holdSpeed = 0.5f;

    private CarSpecs? _specs;
    private CarAccelerator _accelerator = new();
    private CarWheels? _wheels;
    private int _gear = 1;
    private float _speed;
    private float _headingDeg;

    public int Gear => _gear;

    public float Speed => _speed;

    protected override void OnStarted()
    {
        _specs = GetComponent<CarSpecs>();
        _wheels = GetComponent<CarWheels>();
        _accelerator = new CarAccelerator(_specs);
        _headingDeg = VectorMath.ToEuler(Transform.Rotation).Y;
        if (_specs == null) Log.Warning("[SampleCarController] No CarSpecs on " + Name + "; the car will not move", this);
    }

    protected override void FixedStep()
    {
        var dt = Clock.DeltaTime;
        if (!(dt > 0f) || _specs == null) return;
        var pedal = Input.GetAxis(Input.VERTICAL);
        var steer = Input.GetAxis(Input.HORIZONTAL);
        float throttle = 0f, brake = 0f;
        if (pedal > 0f)
        {
            if (_speed < -_holdSpeed) brake = pedal;
            else
            {
                throttle = pedal;
                if (_gear < 1) _gear = 1;
            }
        }
        else if (pedal < 0f)
        {
            if (_speed > _holdSpeed) brake = -pedal;
            else
            {
                throttle = -pedal;
                if (_gear > -1) _gear = -1;
            }
        }
        else if (MathF.Abs(_speed) < _holdSpeed)
        {
            brake = 1f;
        }
        if (_gear > 0) _gear = Math.Max(1, _gear + _accelerator.GetAutoGearChange(_gear, _speed, throttle > 0f));
        _speed += _accelerator.GetAcceleration(_gear, _speed, throttle, brake, dt) * dt;

        var steerDeg = steer * _maxSteerDeg / (1f + MathF.Abs(_speed) / _steerHalvingSpeed);
        if (_wheelBase > 0f) _headingDeg += _speed * MathF.Tan(steerDeg * VectorMath.DEG_TO_RAD) / _wheelBase * VectorMath.RAD_TO_DEG * dt;
        var heading = VectorMath.FromEuler(0f, _headingDeg, 0f);
        Transform.Position += Vector3.Transform(VectorMath.Forward, heading) * (_speed * dt);
        RestOnGround(heading);

        if (_wheels == null) return;
        _wheels.SetSteerAngleDeg(CarWheels.kWheelPositionFrontLeft, steerDeg);
        _wheels.SetSteerAngleDeg(CarWheels.kWheelPositionFrontRight, steerDeg);
        for (var i = 0; i < CarWheels.kNumWheelPositions; i++) _wheels.SetRollSpeedLinear(i, _speed);
    }

    /// <summary>Puts the car on the ground plane its wheels find, facing its heading across it.</summary>
    private void RestOnGround(Quaternion heading)
    {
        if (_wheels == null)
        {
            Transform.Rotation = heading;
            return;
        }
        _wheels.FindGround();
        var plane = _wheels.GroundPlane;
        var position = Transform.Position;
        if (MathF.Abs(plane.Normal.Y) > 1e-3f)
        {
            position.Y = (plane.Distance - plane.Normal.X * position.X - plane.Normal.Z * position.Z) / plane.Normal.Y;
            Transform.Position = position;
        }
        var forward = MathHelper.ClipVector3(Vector3.Transform(VectorMath.Forward, heading), plane.Normal);
        Transform.Rotation = VectorMath.LookRotation(forward, plane.Normal);
    }
}
