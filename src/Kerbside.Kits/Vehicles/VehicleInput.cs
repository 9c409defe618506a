namespace Kerbside.Kits.Vehicles;

/// <summary>What the driver asks for in one step. Pedals 0 to 1, steer -1 (left) to 1 (right).</summary>
public struct VehicleInput
{
    public float Throttle;
    public float Brake;
    public float Steer;
    public bool Handbrake;

    /// <summary>How many times faster than the vehicle's own rate the steering eases (0, the default, means 1).</summary>
    public float SteerRate;
}
