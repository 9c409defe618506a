using System.Numerics;

namespace Kerbside.Game.Level.Map;

/// <summary>A place on a traced route and the way along it.</summary>
public readonly struct RoutePose(Vector3 position, Vector3 forward)
{
    public Vector3 Position { get; } = position;

    /// <summary>Unit length, along the line (it climbs and falls with the road).</summary>
    public Vector3 Forward { get; } = forward;
}
