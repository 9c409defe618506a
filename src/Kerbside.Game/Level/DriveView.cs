namespace Kerbside.Game.Level;

/// <summary>The views of the driving camera: chase or cab, and each turned round while reversing.</summary>
public enum DriveView { Chase, Cab, Rear, RearCamera }
