using System.Numerics;

namespace Kerbside.Game.Level.Map;

/// <summary>A place on a road, facing along it (or against it).</summary>
public readonly struct RoadPose(Vector3 position, Quaternion rotation, Vector3 forward, Vector3 right)
{
    /// <summary>On the road's surface.</summary>
    public Vector3 Position { get; } = position;
    public Quaternion Rotation { get; } = rotation;

    /// <summary>Level, unit length: the way of travel.</summary>
    public Vector3 Forward { get; } = forward;

    /// <summary>Level, unit length: the right-hand side of travel.</summary>
    public Vector3 Right { get; } = right;
}
