using Kerbside.Engine;

namespace Kerbside.Kits.Vehicles;

/// <summary>
/// The vehicle kit's one shared settings object. The on-screen control overlay reads its two steering
/// flags every frame: wheel on shows the steering wheel, tilt on hides every steering control (the
/// device's tilt steers), both off shows the left and right buttons.
/// </summary>
public sealed class VehicleSettings
{
    static VehicleSettings() => ProcessState.Join(() => Shared.Reset());

    private VehicleSettings() { }

    public static VehicleSettings Shared { get; } = new();

    /// <summary>Steer by tilting the device.</summary>
    public bool tiltSteering;

    /// <summary>Steer with the on-screen steering wheel.</summary>
    public bool steeringWheel;

    public const float DefaultDeadZone = 0.15f;

    /// <summary>Stick travel, 0 to 0.9, that counts as resting: the pad's stick steers only beyond it.</summary>
    public float stickDeadZone = DefaultDeadZone;

    /// <summary>
    /// 0.5 to 2: how quickly steering answers. Above 1 a held key turns the wheel faster and a part-way
    /// stick steers more; full lock stays full lock.
    /// </summary>
    public float steerSensitivity = 1f;

    /// <summary>The dead zone as used: finite and within 0 to 0.9.</summary>
    public float DeadZone => float.IsFinite(stickDeadZone) ? Math.Clamp(stickDeadZone, 0f, 0.9f) : DefaultDeadZone;

    /// <summary>The sensitivity as used: finite and within 0.5 to 2.</summary>
    public float Sensitivity => float.IsFinite(steerSensitivity) ? Math.Clamp(steerSensitivity, 0.5f, 2f) : 1f;

    /// <summary>Steering from a stick position, -1 to 1: nothing within the dead zone, then a curve set by the sensitivity.</summary>
    public float StickSteer(float x)
    {
        if (!float.IsFinite(x)) return 0;
        float m = MathF.Min(1f, MathF.Abs(x)), dz = DeadZone;
        if (m <= dz) return 0;
        float u = (m - dz) / (1f - dz);
        float s = Sensitivity;
        if (s != 1f) u = MathF.Pow(u, 1f / s);
        return MathF.Sign(x) * u;
    }

    /// <summary>The stick position that gives a steering (the inverse of <see cref="StickSteer"/>), for a driver that steers by the stick.</summary>
    public float StickFor(float steer)
    {
        steer = Math.Clamp(float.IsFinite(steer) ? steer : 0, -1f, 1f);
        if (MathF.Abs(steer) < 1e-4f) return 0;
        float u = MathF.Abs(steer), s = Sensitivity, dz = DeadZone;
        if (s != 1f) u = MathF.Pow(u, s);
        return MathF.Sign(steer) * MathF.Min(1f, dz + (1f - dz) * u);
    }

    private void Reset()
    {
        tiltSteering = false;
        steeringWheel = false;
        stickDeadZone = DefaultDeadZone;
        steerSensitivity = 1f;
    }
}
