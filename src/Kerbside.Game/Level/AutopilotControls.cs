namespace Kerbside.Game.Level;

/// <summary>What the autopilot asks of the bus for one frame: steer -1 (left) to 1 (right), pedals 0 to 1.</summary>
public struct AutopilotControls
{
    public float Steer;
    public float Throttle;
    public float Brake;
}
