namespace Kerbside.Game.Level.Map;

/// <summary>A road end and which one it is.</summary>
public readonly record struct RoadEnd(Road Road, bool AtStart);
