using Kerbside.Engine;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game;

/// <summary>The HUD's speed readout: whole km/h (the text changes only with the digits) and a bar.</summary>
public sealed class Speedometer : Behaviour
{
    public VehicleController controller = null!;
    public Text readout = null!;
    public Slider? bar;

    protected override void Update()
    {
        float kmh = controller.SpeedKmh;
        readout.SetInt((int)MathF.Round(kmh));
        if (bar != null) bar.value = kmh;
    }
}
