using System.Numerics;

namespace Kerbside.Kits.Vehicles;

/// <summary>
/// Tells a vehicle what it drives on. A component on a ground collider's object (or above it) that
/// implements this is asked, each step, about the point under every wheel standing on that collider;
/// ground without one is <see cref="DriveSurface.Road"/>.
/// </summary>
public interface IDriveSurfaces
{
    DriveSurface At(Vector3 point);
}
