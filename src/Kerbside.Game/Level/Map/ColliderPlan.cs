using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

/// <summary>
/// A map's colliders before any object is made of them (see <see cref="MapColliders.Plan"/>); read-only
/// once made, so one plan serves every load of its map.
/// </summary>
internal sealed record ColliderPlan(
    Matrix4x4 RootWorld,
    Vector3[] GroundVertices,
    int[] GroundIndices,
    MeshShapes? GroundReady,
    MapGround.Surfaces Surfaces,
    (string name, Vector3 center, Vector3 size, float yaw)[] Boxes,
    Vector3[] RailVertices,
    int[] RailIndices,
    MeshShapes? RailsReady);
