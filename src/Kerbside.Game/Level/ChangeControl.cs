using Kerbside.Engine;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>The on-screen steering mode: left/right buttons or a steering wheel, through the kit's shared settings.</summary>
public sealed class ChangeControl : Behaviour
{
    /// <summary>1 = left/right buttons, 0 = steering wheel.</summary>
    public static int ChangeControll;

    static ChangeControl() => ProcessState.Join(static () => ChangeControll = 0);

    protected override void Awake()
    {
        // Every level starts with the buttons, whatever the last one used.
        ChangeControll = 1;
        VehicleSettings.Shared.tiltSteering = false;
        VehicleSettings.Shared.steeringWheel = false;
    }

    public void StearingOnOff()
    {
        var s = VehicleSettings.Shared;
        if (ChangeControll == 1)
        {
            s.tiltSteering = false;
            s.steeringWheel = true;
            ChangeControll = 0;
        }
        else if (ChangeControll == 0)
        {
            s.tiltSteering = false;
            s.steeringWheel = false;
            ChangeControll = 1;
        }
    }
}
