using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game;

/// <summary>
/// The autopilot's eye on the traffic: every vehicle tagged "Traffic" is watched, its velocity taken from
/// how it moved, and its places over the next seconds foreseen. Wherever one of them will stand in the
/// bus's path ahead, the bus must be able to stop short of it; a vehicle going the bus's way ahead of it
/// is followed at a distance that grows with speed.
/// </summary>
public sealed class AutopilotTraffic
{
    /// <summary>Seconds ahead that traffic is foreseen, and the step between looks.</summary>
    public const float Horizon = 4f, LookStep = 0.5f;

    /// <summary>Braking counted on to stop short of traffic, m/s² (the bus brakes at about 5).</summary>
    public const float Deceleration = 2.5f;

    /// <summary>Metres kept clear to a vehicle ahead when stopped, and seconds of travel on top when moving.</summary>
    public const float Gap = 5f, Headway = 1.2f;

    /// <summary>Clearance beyond both bodies' half-widths that counts as being in the bus's path.</summary>
    public const float SideClearance = 0.9f;

    /// <summary>Only vehicles this near (metres) are looked at.</summary>
    public const float Range = 90f;

    private readonly RouteLine _drive;
    private readonly VehicleParameters _bus;
    private readonly Transform[] _cars;
    private readonly float[] _halfLength, _halfWidth;
    private readonly Vector3[] _last, _velocity;
    private readonly float[] _along;
    private readonly bool[] _seen;

    public AutopilotTraffic(RouteLine drive, VehicleParameters bus)
    {
        _drive = drive;
        _bus = bus;
        var found = new List<Transform>();
        SceneManager.ForEachObject(o =>
        {
            if (!o.IsDestroyed && o.CompareTag("Traffic")) found.Add(o.Transform);
        });
        _cars = found.ToArray();
        int n = _cars.Length;
        _halfLength = new float[n];
        _halfWidth = new float[n];
        _last = new Vector3[n];
        _velocity = new Vector3[n];
        _along = new float[n];
        _seen = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var driver = _cars[i].GameObject.GetComponent<TrafficDriver>();
            _halfLength[i] = (driver?.length ?? 4.6f) * 0.5f;
            _halfWidth[i] = 1.1f;
        }
    }

    /// <summary>The number of vehicles watched.</summary>
    public int Count => _cars.Length;

    /// <summary>
    /// The fastest the bus may go now (m/s) for the traffic it will meet: <paramref name="rearAt"/> is
    /// the rear axle's distance along the drive line. Call once a frame: it also tracks how each vehicle moves.
    /// </summary>
    public float SpeedLimit(Rigidbody bus, float rearAt, float speed)
    {
        float dt = Time.DeltaTime;
        var busPos = bus.position;
        float front = rearAt + _bus.wheelbase * 0.5f + _bus.bodyCenter.Z + _bus.bodySize.Z * 0.5f;
        float back = rearAt + _bus.wheelbase * 0.5f + _bus.bodyCenter.Z - _bus.bodySize.Z * 0.5f;
        float limit = float.MaxValue;
        for (int i = 0; i < _cars.Length; i++)
        {
            var car = _cars[i];
            if (car.GameObject.IsDestroyed || !car.GameObject.ActiveInHierarchy)
            {
                _seen[i] = false;
                continue;
            }
            var p = car.Position;
            if (_seen[i] && dt > 0)
            {
                var v = (p - _last[i]) / dt;
                _velocity[i] = new Vector3(v.X, 0, v.Z);
            }
            else _velocity[i] = Vector3.Zero;
            _last[i] = p;
            bool first = !_seen[i];
            _seen[i] = true;
            if (Vector3.DistanceSquared(p, busPos) > Range * Range) continue;
            float lane = _bus.bodySize.X * 0.5f + _halfWidth[i] + SideClearance;
            var u = _velocity[i];
            float hint = first ? rearAt : _along[i];
            for (float t = 0; t <= Horizon + 1e-3f; t += LookStep)
            {
                var q = p + u * t;
                float along = _drive.Nearest(q, hint, 40f);
                if (t == 0) _along[i] = along;
                hint = along;
                var on = _drive.PoseAt(along);
                var off = q - on.Position;
                off.Y = 0;
                // To the side of the path, or off its end: not in the way.
                if (Side(off, on.Forward) > lane || off.Length() > lane + _halfLength[i]) continue;
                float near = along - _halfLength[i];
                if (along + _halfLength[i] < back) continue; // behind the bus
                if (near < front)
                {
                    // Beside the bus already: stopping cannot help; its halt volume stops it.
                    continue;
                }
                float gap = near - front - Gap - Headway * speed;
                // Going the bus's way: it brakes too, so its own stopping distance counts.
                float with = MathF.Max(0, Vector3.Dot(u, Flat(on.Forward)));
                float cap = gap > 0 ? MathF.Sqrt(with * with + 2f * Deceleration * gap) : with * MathF.Max(0, 1f + gap / Gap);
                limit = MathF.Min(limit, cap);
            }
        }
        return limit;
    }

    private static float Side(Vector3 off, Vector3 forward)
    {
        var f = Flat(forward);
        if (f.LengthSquared() < 1e-8f) return off.Length();
        f = Vector3.Normalize(f);
        return MathF.Abs(off.X * f.Z - off.Z * f.X);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
