namespace Kerbside.Kits.Vehicles;

/// <summary>
/// A diesel engine behind a torque converter and an automatic gearbox: full torque up to the point
/// where the power limit takes over, a converter that lets the engine rev at a standstill, shifts that
/// cut the drive briefly, and a governor at the top speed.
/// </summary>
public sealed class Drivetrain(VehicleSpec spec)
{
    private const float RadToRpm = 60f / (2f * MathF.PI);

    private float _sinceShift = 10f;
    private float _shiftLeft;

    /// <summary>1 to the number of forward gears, or -1 for reverse.</summary>
    public int Gear { get; private set; } = 1;

    public float EngineRpm { get; private set; }

    public bool Shifting => _shiftLeft > 0;

    /// <summary>
    /// One step. Returns the drive force at the driven wheels in newtons (towards the gear's direction of
    /// travel) and, with the throttle closed, the engine's braking force.
    /// </summary>
    public float Step(float throttle, float forwardSpeed, bool reverse, float dt, out float engineBrake)
    {
        throttle = Math.Clamp(throttle, 0, 1);
        var speed = MathF.Abs(forwardSpeed);
        var standstill = speed < spec.holdSpeed;
        _sinceShift += dt;
        if (_shiftLeft > 0) _shiftLeft -= dt;

        if (reverse) Gear = -1;
        else if (Gear < 1 || standstill) Gear = 1;
        else
        {
            var rpm = speed / spec.wheelRadius * Ratio(Gear) * RadToRpm;
            var up = Lerp(spec.upshiftRpmLight, spec.upshiftRpmFull, throttle);
            var down = Lerp(spec.downshiftRpmLight, spec.downshiftRpmFull, throttle);
            if (rpm > up && Gear < spec.gearRatios.Length && _sinceShift > 0.8f) Shift(+1);
            else if (rpm < down && Gear > 1 && _sinceShift > 0.5f) Shift(-1);
        }

        var ratio = Ratio(Gear);
        var wheelRpm = speed / spec.wheelRadius * ratio * RadToRpm;
        // The converter slips below its stall speed: the engine runs there and gives full torque.
        var revs = Lerp(spec.idleRpm, spec.stallRpm, throttle);
        EngineRpm = MathF.Min(spec.maxRpm, MathF.Max(wheelRpm, revs));
        var torque = wheelRpm >= spec.maxRpm ? 0 : throttle * EngineTorque(MathF.Max(wheelRpm, spec.idleRpm));
        var force = torque * ratio * spec.drivelineEfficiency / spec.wheelRadius;
        if (Shifting) force *= spec.shiftTorqueShare;
        var governor = reverse ? spec.reverseGovernorKmh : spec.governorKmh;
        force *= Math.Clamp((governor - speed * 3.6f) / 3f, 0, 1);

        // Closed throttle: the engine drags on the wheels while the bus rolls in the gear's direction.
        var rollingWithGear = reverse ? forwardSpeed < -spec.holdSpeed : forwardSpeed > spec.holdSpeed;
        engineBrake = throttle < 0.05f && rollingWithGear
            ? spec.engineBrakeTorque * ratio * spec.drivelineEfficiency / spec.wheelRadius
            : 0;
        return force;
    }

    /// <summary>Engine torque at an engine speed: flat up to the power limit, then falling with it.</summary>
    public float EngineTorque(float rpm)
    {
        var omega = MathF.Max(1f, rpm / RadToRpm);
        return MathF.Min(spec.maxTorque, spec.maxPower / omega);
    }

    /// <summary>Overall ratio engine to wheel in a gear.</summary>
    public float Ratio(int gear) =>
        (gear < 0 ? spec.reverseRatio : spec.gearRatios[Math.Clamp(gear, 1, spec.gearRatios.Length) - 1]) * spec.finalDrive;

    private void Shift(int by)
    {
        Gear += by;
        _sinceShift = 0;
        _shiftLeft = spec.shiftSeconds;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
