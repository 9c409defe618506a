namespace Kerbside.Game.Art;

/// <summary>Traffic paints, chosen to stay apart from each other and from the accent yellow in day, dusk and country light.</summary>
public enum VehiclePaint
{
    Red,
    Blue,
    White,
    Silver,
    Green,
    Charcoal,
    Teal,
    Orange,
}
