namespace Kerbside.Kits.Vehicles;

/// <summary>
/// Sees every physics step's input before the vehicle uses it, and gives the input to use: a
/// recording hands it back as it came, a replay gives what was recorded.
/// </summary>
public interface IVehicleInputTap
{
    VehicleInput Step(in VehicleInput input);
}
