using System.Numerics;

namespace Kerbside.Game.Level.Map;

/// <summary>One piece of street furniture as the map plans it: what it is, where its foot stands, and which way it faces (degrees about the vertical).</summary>
internal readonly record struct FurniturePlace(FurnitureKind Kind, Vector3 Foot, float Yaw);
