using System.Numerics;

namespace Kerbside.Engine;

/// <summary>Queries on the active scene's physics.</summary>
public static class Physics
{
    public static Vector3 gravity => PhysicsWorld.Gravity;

    /// <summary>The nearest solid collider along a ray within <paramref name="maxDistance"/>; triggers and <paramref name="ignore"/> are skipped.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Rigidbody? ignore = null) =>
        SceneManager.ActiveScene.Physics.Raycast(origin, direction, maxDistance, out hit, ignore);
}
