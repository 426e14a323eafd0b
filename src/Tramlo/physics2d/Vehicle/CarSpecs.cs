using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace KovrinVehicle;

/// <summary>
/// One car's specification (gears, engine and torque curve, mass, size, wheel, brakes, drag) with the
/// unit conversions and gear rules that go with it. Speeds are in m/s (the car's speed is the rim
/// speed of the drive wheels), engine speeds in rad/s, revolutions in rpm. Gear 0 is neutral, 1 to N
/// the forward gears, −1 to −M the reverse ones. All of it is scene data; nothing changes at run time.
/// </summary>
public class CarSpecs : Component
{
    /// <summary>100 mph in m/s.</summary>
    public const float kMph100 = 44.704f;
    public const float kRpmToRps = 0.10471976f;
    public const float kRpsToRpm = 9.549296f;
    /// <summary>Air density, kg/m³.</summary>
    public const float kAirDensity = 1.225f;

    /// <summary>100 mph squared, (m/s)².</summary>
    private const float _cMph100Squared = 1998.4475f;
    /// <summary>m/s in one mph, inverted: mph per m/s.</summary>
    private const float _cMetresPerSecondToMph = 2.2369363f;

    /// <summary>Engine torque by revolutions: points (rpm, torque in N·m) in ascending order of rpm.</summary>
    [Serializable]
    public sealed class TorqueCurve
    {
        public Vector2[]? _points;

        /// <summary>The straight line through the two points around <paramref name="rpm"/>, extended past both ends; 0 with fewer than two points.</summary>
        public float GetTorque(float rpm)
        {
            var points = _points;
            if (points == null || points.Length < 2) return 0f;
            var i = 0;
            while (i < points.Length && !(points[i].X > rpm)) i++;
            // i is the first point above rpm; kept within [1, n - 1], so the end segments extend past both ends.
            i = Math.Clamp(i, 1, points.Length - 1);
            return MathHelper.Lerp(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y, rpm);
        }
    }

    /// <summary>Ratio of gear g at index g − 1.</summary>
    public float[]? _forwardGearRatios;
    /// <summary>Ratio of gear −g at index g − 1, stored positive.</summary>
    public float[]? _reverseGearRatios;
    public float _finalDriveRatio;
    public float _maxRpm;
    public float _idleRpm;
    /// <summary>Revolutions at or below which the engine stalls.</summary>
    public float _stallRpm;
    public TorqueCurve? _torqueCurve;
    /// <summary>Engine-brake torque per rad/s of engine speed above the throttle's target speed.</summary>
    public float _engineBrakeFactor;
    public float _mass;
    public float _width;
    public float _height;
    public float _length;
    public float _driveWheelRadius;
    /// <summary>Braking distance from 100 mph to a stop, m.</summary>
    public float _stopDistanceFrom100mph;
    public float _dragCoeff;

    public int NumForwardGears => _forwardGearRatios?.Length ?? 0;

    public int NumReverseGears => _reverseGearRatios?.Length ?? 0;

    /// <summary>The top speed at the highest revolutions in the top forward gear; 0 without forward gears.</summary>
    public float MaxSpeed => NumForwardGears == 0
        ? 0f
        : _driveWheelRadius * (_maxRpm * kRpmToRps) / (GetGearRatio(NumForwardGears) * _finalDriveRatio);

    /// <summary>The braking deceleration that stops the car from 100 mph within the stop distance, m/s².</summary>
    public float BrakeAccelMag => _cMph100Squared / (2f * _stopDistanceFrom100mph);

    /// <summary>The gear's ratio (negative for a reverse gear); 0 for neutral and gears that do not exist.</summary>
    public float GetGearRatio(int gear)
    {
        if (gear > 0 && gear <= NumForwardGears) return _forwardGearRatios![gear - 1];
        if (gear < 0 && -gear <= NumReverseGears) return -_reverseGearRatios![-gear - 1];
        return 0f;
    }

    public float GetTorque(float rpm) => _torqueCurve?.GetTorque(rpm) ?? 0f;

    /// <summary>The engine speed in rad/s at the wheel speed in m/s.</summary>
    public float GetEngineSpeed(int gear, float wheelSpeed) => GetGearRatio(gear) * _finalDriveRatio * wheelSpeed / _driveWheelRadius;

    public float GetRpm(int gear, float wheelSpeed) => GetEngineSpeed(gear, wheelSpeed) * kRpsToRpm;

    /// <summary>The wheel speed in m/s at the engine speed in rad/s.</summary>
    public float GetWheelSpeed(int gear, float engineSpeed) => _driveWheelRadius * engineSpeed / (GetGearRatio(gear) * _finalDriveRatio);

    /// <summary>The road speed in mph at an engine speed in rad/s (the value is taken as an engine speed, as in <see cref="GetWheelSpeed"/>).</summary>
    public float GetMph(int gear, float wheelSpeed) => _driveWheelRadius * wheelSpeed / (GetGearRatio(gear) * _finalDriveRatio) * _cMetresPerSecondToMph;

    public bool IsForwardGear(int gear) => gear >= 1 && gear <= NumForwardGears;

    public bool IsReverseGear(int gear) => gear <= -1 && gear >= -NumReverseGears;

    public bool IsValidGear(int gear) => gear == 0 || IsForwardGear(gear) || IsReverseGear(gear);

    /// <summary>A valid gear whose revolutions at this speed lie above the stall limit and at or below the maximum.</summary>
    public bool IsGearAllowed(int gear, float wheelSpeed)
    {
        if (!IsValidGear(gear)) return false;
        var rpm = GetRpm(gear, wheelSpeed);
        return _stallRpm < rpm && rpm <= _maxRpm;
    }

    public bool IsGearShiftAllowed(int gear, int shift, float wheelSpeed) => IsGearAllowed(gear + shift, wheelSpeed);

    /// <summary>
    /// The lowest gear in the direction of travel that does not over-rev the engine at this speed (gear 1,
    /// or −1 for a negative speed, upwards), or the top gear of that direction when all do. The stall limit is not consulted.
    /// </summary>
    public int GetLowestGearAllowed(float wheelSpeed)
    {
        var step = wheelSpeed >= 0f ? 1 : -1;
        var gear = step;
        while (GetRpm(gear, wheelSpeed) > _maxRpm)
        {
            if (!IsValidGear(gear + step)) break;
            gear += step;
        }
        return gear;
    }
}
