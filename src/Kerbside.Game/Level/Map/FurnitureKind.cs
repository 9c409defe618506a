namespace Kerbside.Game.Level.Map;

/// <summary>What stands on a pavement and gives way to a bus.</summary>
public enum FurnitureKind { Lamp, Bin, Bollard, Sign }
