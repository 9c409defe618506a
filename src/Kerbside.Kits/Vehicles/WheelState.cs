using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Kits.Vehicles;

/// <summary>One wheel as the last step left it, for the visible wheels and the sounds.</summary>
public struct WheelState
{
    /// <summary>Top of the suspension in vehicle space.</summary>
    public Vector3 Mount;

    /// <summary>Centre of the wheel in vehicle space (the mount, lowered by the extended spring).</summary>
    public Vector3 Hub;

    /// <summary>Degrees, positive to the right.</summary>
    public float SteerAngle;

    /// <summary>Turned angle in radians, growing as the bus rolls forward.</summary>
    public float Spin;

    /// <summary>Radians per second.</summary>
    public float SpinRate;

    /// <summary>Metres the spring is pressed in: 0 fully extended, the travel at the bump stop.</summary>
    public float Compression;

    /// <summary>Newtons the wheel carries.</summary>
    public float Load;

    public bool Grounded;
    public Vector3 ContactPoint;
    public Vector3 ContactNormal;

    /// <summary>The body the wheel stands on, when it stands on one (null on static ground).</summary>
    public Rigidbody? GroundBody;

    /// <summary>What the wheel stands on.</summary>
    public DriveSurface Surface;

    /// <summary>Steps in a row the wheel's ray found nothing.</summary>
    internal int Misses;

    internal Vector3 Friction;
}
