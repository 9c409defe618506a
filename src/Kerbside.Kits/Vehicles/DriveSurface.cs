using System.Numerics;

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

/// <summary>
/// Tells a vehicle what it drives on. A component on a ground collider's object (or above it) that
/// implements this is asked, each step, about the point under every wheel standing on that collider;
/// ground without one is <see cref="DriveSurface.Road"/>.
/// </summary>
public interface IDriveSurfaces
{
    DriveSurface At(Vector3 point);
}
