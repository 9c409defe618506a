using System.Numerics;

namespace Kerbside.Engine;

/// <summary>What a ray hit: the point, the surface normal, the distance and the collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
    public Rigidbody? rigidbody;
}
