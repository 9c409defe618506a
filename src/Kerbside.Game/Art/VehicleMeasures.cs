using System.Numerics;

namespace Kerbside.Game.Art;

/// <summary>
/// A kind's measures in metres. The body's box is <see cref="Length"/> along z, <see cref="Width"/> along
/// x and <see cref="Height"/> from the ground; it stands centred on the vehicle's origin, which is on the
/// ground. Wheel centres are at (±<see cref="FrontTrack"/>, <see cref="FrontWheelRadius"/>,
/// <see cref="FrontAxleZ"/>) and the like at the rear. <see cref="TriangleBudget"/> counts every mesh,
/// wheels included.
/// </summary>
public sealed record VehicleMeasures(
    VehicleKind Kind, float Length, float Width, float Height,
    float FrontAxleZ, float FrontWheelRadius, float FrontWheelWidth, float FrontTrack,
    float RearAxleZ, float RearWheelRadius, float RearWheelWidth, float RearTrack,
    int TriangleBudget)
{
    public Vector3 Size => new(Width, Height, Length);
}
