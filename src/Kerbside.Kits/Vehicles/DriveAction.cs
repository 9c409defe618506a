namespace Kerbside.Kits.Vehicles;

/// <summary>What a driving key does.</summary>
public enum DriveAction { Accelerate, Brake, Left, Right, Handbrake, Horn, Camera }
