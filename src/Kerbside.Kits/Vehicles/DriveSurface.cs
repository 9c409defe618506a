namespace Kerbside.Kits.Vehicles;

/// <summary>
/// How the ground under a wheel drives: <see cref="Drag"/> is rolling drag on top of the tyre's own, as
/// a share of the wheel's load; <see cref="Grip"/> the share of the tyre's grip the ground allows.
/// </summary>
public readonly record struct DriveSurface(string Name, float Drag, float Grip)
{
    /// <summary>Good road: nothing added, all the grip.</summary>
    public static readonly DriveSurface Road = new("road", 0f, 1f);
}
