namespace Kerbside.Kits.Vehicles;

/// <summary>
/// A diesel engine behind a torque converter and an automatic gearbox: full torque up to the point
/// where the power limit takes over, a converter that lets the engine rev at a standstill, shifts that
/// cut the drive briefly, and a governor at the top speed.
/// </summary>
public sealed class Drivetrain(VehicleParameters parameters)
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
        var standstill = speed < parameters.holdSpeed;
        _sinceShift += dt;
        if (_shiftLeft > 0) _shiftLeft -= dt;

        if (reverse) Gear = -1;
        else if (Gear < 1 || standstill) Gear = 1;
        else
        {
            var rpm = speed / parameters.wheelRadius * Ratio(Gear) * RadToRpm;
            var up = Lerp(parameters.upshiftRpmLight, parameters.upshiftRpmFull, throttle);
            var down = Lerp(parameters.downshiftRpmLight, parameters.downshiftRpmFull, throttle);
            if (rpm > up && Gear < parameters.gearRatios.Length && _sinceShift > 0.8f) Shift(+1);
            else if (rpm < down && Gear > 1 && _sinceShift > 0.5f) Shift(-1);
        }

        var ratio = Ratio(Gear);
        var wheelRpm = speed / parameters.wheelRadius * ratio * RadToRpm;
        // The converter slips below its stall speed: the engine runs there and gives full torque.
        var revs = Lerp(parameters.idleRpm, parameters.stallRpm, throttle);
        EngineRpm = MathF.Min(parameters.maxRpm, MathF.Max(wheelRpm, revs));
        var torque = wheelRpm >= parameters.maxRpm ? 0 : throttle * EngineTorque(MathF.Max(wheelRpm, parameters.idleRpm));
        var force = torque * ratio * parameters.drivelineEfficiency / parameters.wheelRadius;
        if (Shifting) force *= parameters.shiftTorqueShare;
        var governor = reverse ? parameters.reverseGovernorKmh : parameters.governorKmh;
        force *= Math.Clamp((governor - speed * 3.6f) / 3f, 0, 1);

        // Closed throttle: the engine drags on the wheels while the bus rolls in the gear's direction.
        var rollingWithGear = reverse ? forwardSpeed < -parameters.holdSpeed : forwardSpeed > parameters.holdSpeed;
        engineBrake = throttle < 0.05f && rollingWithGear
            ? parameters.engineBrakeTorque * ratio * parameters.drivelineEfficiency / parameters.wheelRadius
            : 0;
        return force;
    }

    /// <summary>Engine torque at an engine speed: flat up to the power limit, then falling with it.</summary>
    public float EngineTorque(float rpm)
    {
        var omega = MathF.Max(1f, rpm / RadToRpm);
        return MathF.Min(parameters.maxTorque, parameters.maxPower / omega);
    }

    /// <summary>Overall ratio engine to wheel in a gear.</summary>
    public float Ratio(int gear) =>
        (gear < 0 ? parameters.reverseRatio : parameters.gearRatios[Math.Clamp(gear, 1, parameters.gearRatios.Length) - 1]) * parameters.finalDrive;

    private void Shift(int by)
    {
        Gear += by;
        _sinceShift = 0;
        _shiftLeft = parameters.shiftSeconds;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
