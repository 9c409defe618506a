using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Kits.Vehicles;

/// <summary>
/// Everything that makes the vehicle what it is. The defaults are a 12 m, 12 t city bus. Lengths in
/// metres in the vehicle's own space: origin on the ground under the middle of the bus when it stands
/// at rest, +Z forward, +Y up, +X to the left.
/// </summary>
public sealed class VehicleParameters
{
    /// <summary>The steepest grade, in degrees, that the bus holds on its brakes and climbs from a standstill. Maps stay within it.</summary>
    public const float MaxGradeDegrees = 12f;

    // ---- body ----
    [Range(100, 1e6)]
    public float mass = 12000f;

    /// <summary>The collision box: width, height, length.</summary>
    [Range(0.1, 100)]
    public Vector3 bodySize = new(2.5f, 3f, 12f);

    /// <summary>Centre of the collision box; its floor clears the ground by 0.45 m at rest.</summary>
    [Range(-100, 100)]
    public Vector3 bodyCenter = new(0, 1.95f, 0);

    /// <summary>Low, as the heavy running gear and floor make it: a bus with its mass high rolls over in turns.</summary>
    [Range(-100, 100)]
    public Vector3 centerOfMass = new(0, 1.0f, 0);

    /// <summary>
    /// The body's skin against walls and posts: slippery, so a glancing blow slides along instead of
    /// biting, and a little springy, so a head-on hit rocks the bus back.
    /// </summary>
    [Range(0, 10)]
    public float bodyFriction = 0.1f;
    [Range(0, 1)]
    public float bodyBounciness = 0.15f;

    /// <summary>A contact that changes the velocity by this much (m/s) within a moment is a knock the driver feels.</summary>
    [Range(0, 1000)]
    public float knockSpeed = 1f;

    /// <summary>The share of the pitch and roll a knock gives the body that it keeps.</summary>
    [Range(0, 1)]
    public float knockTipShare = 0.3f;

    // ---- wheels and suspension ----
    [Range(0.5, 50)]
    public float wheelbase = 6f;
    [Range(0.5, 20)]
    public float track = 2.1f;
    [Range(0.05, 5)]
    public float wheelRadius = 0.5f;
    [Range(0.01, 5)]
    public float suspensionTravel = 0.3f;

    /// <summary>Per wheel, N/m.</summary>
    [Range(1, 1e8)]
    public float springRate = 240_000f;

    /// <summary>Per wheel, N·s/m.</summary>
    [Range(0, 1e8)]
    public float damperRate = 26_000f;

    /// <summary>The fastest the damper sees the spring close or open, m/s: the ground stepping up a kerb under a wheel reads as this at most.</summary>
    [Range(0, 1000)]
    public float damperRateLimit = 1.5f;

    /// <summary>Stiffness past full travel, so a hard landing is caught before the body reaches the ground.</summary>
    [Range(0, 1e9)]
    public float bumpStopRate = 2_400_000f;

    // ---- tyres ----
    /// <summary>Side force per m/s of sideways slip at each wheel.</summary>
    [Range(0, 1e8)]
    public float lateralStiffness = 60_000f;

    /// <summary>Side force limit as a share of the wheel's load.</summary>
    [Range(0, 10)]
    public float lateralGrip = 0.8f;

    /// <summary>Drive and brake force limit as a share of the wheel's load.</summary>
    [Range(0, 10)]
    public float longitudinalGrip = 0.9f;

    [Range(0, 1)]
    public float rollingResistance = 0.008f;

    /// <summary>Air drag, N per (m/s)².</summary>
    [Range(0, 1000)]
    public float aeroDrag = 2.9f;

    // ---- steering ----
    /// <summary>Full lock of the front axle (its mean angle; the inner wheel turns further) at walking pace.</summary>
    [Range(1, 89)]
    public float maxSteerAngle = 40f;

    /// <summary>
    /// Speed (m/s) at which the lock has narrowed to half. It holds nearly all of it through a corner at
    /// town speed and narrows fast past this, so quick hands at speed do not throw the bus over.
    /// </summary>
    [Range(0.1, 1000)]
    public float steerFadeSpeed = 11f;

    /// <summary>The lock never narrows below this.</summary>
    [Range(0, 89)]
    public float minSteerAngle = 5f;

    /// <summary>Seconds for the wheel to go from centre to full lock under a held key.</summary>
    [Range(0.01, 100)]
    public float steerRampSeconds = 0.4f;

    /// <summary>Seconds to come back from full lock to centre when let go.</summary>
    [Range(0.01, 100)]
    public float steerReturnSeconds = 0.2f;

    // ---- engine and automatic gearbox ----
    [Range(1, 1e8)]
    public float maxPower = 160_000f;
    [Range(1, 1e6)]
    public float maxTorque = 1250f;
    [Range(100, 20_000)]
    public float idleRpm = 600f;

    /// <summary>Where the torque converter lets the engine run at full throttle from a standstill.</summary>
    [Range(100, 20_000)]
    public float stallRpm = 1200f;

    [Range(100, 20_000)]
    public float maxRpm = 2100f;

    /// <summary>Drag torque of the engine with the throttle closed.</summary>
    [Range(0, 1e6)]
    public float engineBrakeTorque = 200f;

    [Range(0.1, 50), Entries(1, 32)]
    public float[] gearRatios = [3.43f, 2.01f, 1.42f, 1.0f, 0.83f, 0.59f];
    [Range(0.1, 50)]
    public float reverseRatio = 3.2f;
    [Range(0.1, 50)]
    public float finalDrive = 4.3f;
    [Range(0.01, 1)]
    public float drivelineEfficiency = 0.92f;

    /// <summary>Shift points at closed and at full throttle.</summary>
    [Range(100, 20_000)]
    public float upshiftRpmLight = 1400f, upshiftRpmFull = 1900f;
    [Range(100, 20_000)]
    public float downshiftRpmLight = 700f, downshiftRpmFull = 950f;

    /// <summary>A shift takes this long, with the drive cut to <see cref="shiftTorqueShare"/>.</summary>
    [Range(0, 100)]
    public float shiftSeconds = 0.3f;
    [Range(0, 1)]
    public float shiftTorqueShare = 0.35f;

    [Range(1, 1000)]
    public float governorKmh = 90f;
    [Range(1, 1000)]
    public float reverseGovernorKmh = 15f;

    // ---- brakes ----
    /// <summary>Service brake, all wheels together, shared by load.</summary>
    [Range(0, 1e8)]
    public float brakeForce = 62_000f;

    /// <summary>The share of the brake a brake key gives the moment it goes down, and the seconds it takes from there to full.</summary>
    [Range(0, 1)]
    public float keyBrakeBite = 0.35f;
    [Range(0.01, 100)]
    public float keyBrakeRampSeconds = 0.45f;

    /// <summary>Parking brake on the rear axle.</summary>
    [Range(0, 1e8)]
    public float handbrakeForce = 45_000f;

    /// <summary>Below this speed a held brake (or no throttle) holds the bus still.</summary>
    [Range(0, 100)]
    public float holdSpeed = 0.5f;

    /// <summary>Seconds the brake must be held at a standstill before the gearbox goes into reverse (and the throttle likewise back to drive).</summary>
    [Range(0, 100)]
    public float reverseDelay = 0.5f;

    /// <summary>The steering lock at a speed (m/s), in degrees: full at walking pace, narrowing as speed builds.</summary>
    public float LockAt(float speed)
    {
        var k = speed / steerFadeSpeed;
        k *= k;
        return MathF.Max(minSteerAngle, maxSteerAngle / (1f + k * k));
    }

    /// <summary>The fastest speed (m/s) at which the lock still reaches <paramref name="angle"/> degrees: 0 past full lock, infinity within the narrowest.</summary>
    public float FastestWithLock(float angle)
    {
        if (angle >= maxSteerAngle) return 0f;
        if (angle <= minSteerAngle) return float.PositiveInfinity;
        return steerFadeSpeed * MathF.Pow(maxSteerAngle / angle - 1f, 0.25f);
    }

    /// <summary>The four wheels' suspension tops in vehicle space: front left, front right, rear left, rear right.</summary>
    public Vector3 WheelMount(int i)
    {
        var x = (i % 2 == 0 ? 0.5f : -0.5f) * track;
        var z = (i < 2 ? 0.5f : -0.5f) * wheelbase;
        return new Vector3(x, MountHeight, z);
    }

    public static bool IsFront(int wheel) => wheel < 2;
    public static bool IsLeft(int wheel) => wheel % 2 == 0;

    /// <summary>Springs pre-loaded so the bus stands with its origin on the ground.</summary>
    public float StaticCompression => mass * -PhysicsWorld.Gravity.Y / 4f / springRate;

    public float MountHeight => wheelRadius + suspensionTravel - StaticCompression;

    /// <summary>Gives the body this vehicle's mass, centre of mass and drag, and its object's first solid box this vehicle's size and skin.</summary>
    public void ConfigureBody(Rigidbody body)
    {
        body.mass = mass;
        body.centerOfMass = centerOfMass;
        body.drag = 0;
        body.angularDrag = 0;
        var comps = body.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not BoxCollider box || box.isTrigger) continue;
            box.center = bodyCenter;
            box.size = bodySize;
            box.friction = bodyFriction;
            box.bounciness = bodyBounciness;
            break;
        }
    }
}
