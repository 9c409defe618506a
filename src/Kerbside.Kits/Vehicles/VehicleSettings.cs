using Kerbside.Engine;

namespace Kerbside.Kits.Vehicles;

/// <summary>
/// The vehicle kit's one shared settings object. The on-screen control overlay reads its two steering
/// flags every frame: wheel on shows the steering wheel, tilt on hides every steering control (the
/// device's tilt steers), both off shows the left and right buttons.
/// </summary>
public sealed class VehicleSettings
{
    static VehicleSettings() => ComponentRegistry.OnHostReset(() => Shared.Reset());

    private VehicleSettings() { }

    public static VehicleSettings Shared { get; } = new();

    /// <summary>Steer by tilting the device.</summary>
    public bool tiltSteering;

    /// <summary>Steer with the on-screen steering wheel.</summary>
    public bool steeringWheel;

    private void Reset()
    {
        tiltSteering = false;
        steeringWheel = false;
    }
}
