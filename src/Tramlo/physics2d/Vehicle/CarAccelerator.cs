namespace KovrinVehicle;

/// <summary>
/// The longitudinal model of a car: from its specification, a gear, a speed and the throttle and brake
/// pedals, the acceleration along its direction of travel (engine, drag and brakes), and proposals for
/// automatic gear changes. Without a specification every value it reads is 0, and so is every answer.
/// </summary>
public sealed class CarAccelerator
{
    private const float _cHalfAirDensity = 0.6125f;

    private readonly CarSpecs? _carSpecs;

    public CarAccelerator(CarSpecs? carSpecs = null) => _carSpecs = carSpecs;

    internal float FinalDriveRatio => _carSpecs?._finalDriveRatio ?? 0f;
    internal float MaxRpm => _carSpecs?._maxRpm ?? 0f;
    internal float IdleRpm => _carSpecs?._idleRpm ?? 0f;
    internal float StallRpm => _carSpecs?._stallRpm ?? 0f;
    internal float EngineBrakeFactor => _carSpecs?._engineBrakeFactor ?? 0f;
    internal float Mass => _carSpecs?._mass ?? 0f;
    internal float Width => _carSpecs?._width ?? 0f;
    internal float Height => _carSpecs?._height ?? 0f;
    internal float Length => _carSpecs?._length ?? 0f;
    internal float DriveWheelRadius => _carSpecs?._driveWheelRadius ?? 0f;
    internal float DragCoeff => _carSpecs?._dragCoeff ?? 0f;
    internal float BrakeAccelMag => _carSpecs?.BrakeAccelMag ?? 0f;

    internal float GetGearRatio(int gear) => _carSpecs?.GetGearRatio(gear) ?? 0f;

    /// <summary>The throttle at which the engine holds idle: idle over maximum revolutions (0 without a maximum).</summary>
    internal float MinThrottle => MaxRpm > 0f ? IdleRpm / MaxRpm : 0f;

    internal float MaxEngineSpeed => MaxRpm * CarSpecs.kRpmToRps;

    internal float DragForceFactor => DragCoeff * _cHalfAirDensity * Width * Height;

    internal float GetDriveRatio(int gear) => GetGearRatio(gear) * FinalDriveRatio;

    internal float GetEngineSpeed(int gear, float speed) => GetDriveRatio(gear) * speed / DriveWheelRadius;

    /// <summary>The torque curve at the engine speed (rad/s) taken to rpm; 0 without a curve.</summary>
    internal float GetEngineTorque(float engineSpeed) => _carSpecs?.GetTorque(engineSpeed * CarSpecs.kRpsToRpm) ?? 0f;

    /// <summary>
    /// The engine's torque at this engine speed and throttle: the throttle's share of the curve while the
    /// engine is below the throttle's target speed, engine braking that grows with the overspeed above it.
    /// At zero throttle the engine still holds idle.
    /// </summary>
    internal float GetEngineTorque(float engineSpeed, float throttle)
    {
        throttle = MathF.Max(throttle, MinThrottle);
        var d = throttle * MaxEngineSpeed - engineSpeed;
        if (d > 0f) return throttle * GetEngineTorque(engineSpeed);
        if (d < 0f) return d * EngineBrakeFactor;
        return 0f;
    }

    /// <summary>The engine's acceleration of the car; 0 in neutral, in a gear that does not exist, or without a positive mass and wheel radius.</summary>
    internal float GetEngineAccel(int gear, float speed, float throttle)
    {
        var driveRatio = GetDriveRatio(gear);
        if (driveRatio == 0f || !(Mass > 0f) || !(DriveWheelRadius > 0f)) return 0f;
        return GetEngineTorque(GetEngineSpeed(gear, speed), throttle) * driveRatio / (DriveWheelRadius * Mass);
    }

    /// <summary>Air drag against the direction of travel; 0 without a positive mass.</summary>
    internal float GetDragAccel(float speed) =>
        Mass > 0f ? -Sign(speed) * DragForceFactor * speed * speed / Mass : 0f;

    /// <summary>The brakes' acceleration: at most the pedal's share of the braking deceleration, and never more than stops the car in this step given the other accelerations.</summary>
    internal float GetBrakeAccel(float speed, float currAccel, float brake, float dt)
    {
        if (brake <= 0f || !(dt > 0f)) return 0f;
        var s = Sign(speed);
        var limit = MathF.Abs(speed) / dt + s * currAccel;
        return -s * MathF.Min(BrakeAccelMag * brake, limit);
    }

    /// <summary>The car's acceleration along its direction of travel: engine, drag and brakes.</summary>
    public float GetAcceleration(int gear, float speed, float throttle, float brake, float dt)
    {
        var engine = GetEngineAccel(gear, speed, throttle);
        var drag = GetDragAccel(speed);
        return engine + drag + GetBrakeAccel(speed, engine + drag, brake, dt);
    }

    /// <summary>
    /// −1, 0 or +1 to add to the gear: up (away from neutral) while accelerating when the next gear is
    /// allowed and pulls harder at full throttle; down from gear 2 or above while not accelerating when the
    /// lower gear is allowed and brakes harder with the throttle shut.
    /// </summary>
    public int GetAutoGearChange(int gear, float speed, bool isAccelerating)
    {
        if (_carSpecs == null) return 0;
        var up = gear >= 0 ? 1 : -1;
        var down = -up;
        if (isAccelerating && _carSpecs.IsGearAllowed(gear + up, speed))
            return GetAcceleration(gear + up, speed, 1f, 0f, 0f) > GetAcceleration(gear, speed, 1f, 0f, 0f) ? up : 0;
        if (gear >= 2 && !isAccelerating && _carSpecs.IsGearAllowed(gear + down, speed))
            return GetAcceleration(gear + down, speed, 0f, 0f, 0f) < GetAcceleration(gear, speed, 0f, 0f, 0f) ? down : 0;
        return 0;
    }

    private static float Sign(float x) => x >= 0f ? 1f : -1f;
}
