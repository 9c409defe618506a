namespace Kerbside.Game.Art;

/// <summary>The kinds of traffic vehicle.</summary>
public enum VehicleKind
{
    Hatchback,
    Saloon,
    Van,
    Pickup,
    Tractor,
}
