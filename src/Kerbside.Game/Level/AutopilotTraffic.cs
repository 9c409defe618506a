using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game;

/// <summary>
/// The autopilot's eye on the traffic: every vehicle tagged "Traffic" is watched, its velocity taken from
/// how it moved, and its places over the next seconds foreseen. Wherever one of them will stand in the
/// bus's path ahead, the bus must be able to stop short of it; a vehicle going the bus's way ahead of it
/// is followed at a distance that grows with speed. A vehicle that has stood still beside the path for a
/// while (waiting for the bus, as traffic does) is passed slowly if the bus clears it.
/// </summary>
public sealed class AutopilotTraffic
{
    /// <summary>Seconds ahead that traffic is foreseen, and the step between looks.</summary>
    public const float Horizon = 3f, LookStep = 0.25f;

    /// <summary>Braking counted on to stop short of traffic, m/s² (the bus brakes at about 5).</summary>
    public const float Deceleration = 2.5f;

    /// <summary>Metres kept to a vehicle ahead going the bus's way, and seconds of travel on top.</summary>
    public const float Gap = 5f, Headway = 1.2f;

    /// <summary>Metres kept to a vehicle crossing or standing in the path: far enough back that a turning car does not take the bus for one ahead of it.</summary>
    public const float CrossingGap = 10f;

    /// <summary>Clearance beyond both bodies' half-widths that counts as being in the bus's path, and the least it ever passes with.</summary>
    public const float SideClearance = 0.9f, PassClearance = 0.35f;

    /// <summary>Seconds a vehicle stands still before the bus passes it where it clears it, and the speed it passes at (m/s).</summary>
    public const float StillSeconds = 2f, PassSpeed = 2.5f;

    /// <summary>Only vehicles this near (metres) are looked at, unless the driver sees less far.</summary>
    public const float Range = 90f;

    /// <summary>Frames of what was seen kept for a driver that acts on what it saw a moment before.</summary>
    private const int Memory = 64;

    private RouteLine _drive;
    private readonly VehicleParameters _bus;
    private readonly Transform[] _cars;
    private readonly float[] _halfLength, _halfWidth, _along, _still;
    private readonly Vector3[] _last, _velocity;
    private readonly bool[] _seen;
    private readonly Transform?[] _halt;
    private readonly Kerbside.Kits.Waypoints.PathFollower?[] _follower;
    private readonly Vector3[] _haltSize;

    private readonly float _delay, _range;
    private readonly float[] _times = new float[Memory];
    private readonly Vector3[] _seenAt, _seenFacing;
    private readonly bool[] _seenActive;
    private int _frame = -1, _frames;
    private float _clock, _usedTime;

    /// <summary>
    /// Watches the traffic for a bus driving along <paramref name="drive"/>: as it is now, or as it was
    /// <paramref name="delay"/> seconds before, and no further off than <paramref name="range"/>.
    /// </summary>
    public AutopilotTraffic(RouteLine drive, VehicleParameters bus, float delay = 0, float range = Range)
    {
        _drive = drive;
        _bus = bus;
        _delay = delay;
        _range = range;
        var found = new List<Transform>();
        SceneManager.ForEachObject(o =>
        {
            if (!o.IsDestroyed && o.CompareTag("Traffic")) found.Add(o.Transform);
        });
        _cars = found.ToArray();
        int n = _cars.Length;
        _halfLength = new float[n];
        _halfWidth = new float[n];
        _along = new float[n];
        _still = new float[n];
        _last = new Vector3[n];
        _velocity = new Vector3[n];
        _seen = new bool[n];
        _halt = new Transform?[n];
        _follower = new Kerbside.Kits.Waypoints.PathFollower?[n];
        _haltSize = new Vector3[n];
        _seenAt = new Vector3[Memory * n];
        _seenFacing = new Vector3[Memory * n];
        _seenActive = new bool[Memory * n];
        for (int i = 0; i < n; i++)
        {
            _follower[i] = _cars[i].GameObject.GetComponent<Kerbside.Kits.Waypoints.PathFollower>();
            foreach (var child in _cars[i].GameObject.Children)
            {
                var volume = child.GetComponent<BoxCollider>();
                if (volume == null || child.GetComponent<avoidtrafic>() == null) continue;
                _halt[i] = child.Transform;
                _haltSize[i] = volume.size;
            }
            var box = _cars[i].GameObject.GetComponent<BoxCollider>();
            var size = box != null && !box.isTrigger ? box.size : new Vector3(2f, 1.5f, 4.6f);
            _halfLength[i] = size.Z * 0.5f;
            _halfWidth[i] = size.X * 0.5f;
        }
    }

    /// <summary>The drive line the bus follows, along which the path ahead is measured.</summary>
    public RouteLine Drive
    {
        get => _drive;
        set => _drive = value;
    }

    /// <summary>The number of vehicles watched.</summary>
    public int Count => _cars.Length;

    /// <summary>
    /// True when a vehicle ahead has stood still for a while because the bus is in its halt volume: it
    /// waits for the bus and the bus for it, unless the bus backs away (as of the last <see cref="SpeedLimit"/>).
    /// </summary>
    public bool HeldByBus { get; private set; }

    /// <summary>True when nothing stands close behind the bus (as of the last <see cref="SpeedLimit"/>).</summary>
    public bool RoomBehind { get; private set; }

    /// <summary>Metres kept clear behind the bus for backing.</summary>
    public const float BackingRoom = 8f;

    /// <summary>
    /// The fastest the bus may go now (m/s) for the traffic it will meet: <paramref name="rearAt"/> is
    /// the rear axle's distance along the drive line. Call once a frame: it also tracks how each vehicle moves.
    /// </summary>
    public float SpeedLimit(Rigidbody bus, float rearAt, float speed) => SpeedLimit(bus.position, bus.rotation, rearAt, speed);

    /// <summary>As <see cref="SpeedLimit(Rigidbody, float, float)"/>, for the bus standing at this pose (as the driver sees it).</summary>
    public float SpeedLimit(Vector3 busPos, Quaternion busRotation, float rearAt, float speed)
    {
        int seen = Look();
        float dt = _times[seen] - _usedTime;
        _usedTime = _times[seen];
        float middle = rearAt + _bus.wheelbase * 0.5f + _bus.bodyCenter.Z;
        float front = middle + _bus.bodySize.Z * 0.5f, back = middle - _bus.bodySize.Z * 0.5f;
        float busHalf = _bus.bodySize.X * 0.5f;
        float limit = float.MaxValue;
        HeldByBus = false;
        RoomBehind = true;
        var busFwd = Vector3.Transform(Vector3.UnitZ, busRotation);
        var busMiddle = busPos + busFwd * _bus.bodyCenter.Z;
        int row = seen * _cars.Length;
        for (int i = 0; i < _cars.Length; i++)
        {
            if (!_seenActive[row + i])
            {
                _seen[i] = false;
                continue;
            }
            var p = _seenAt[row + i];
            bool first = !_seen[i];
            if (!first && dt > 0)
            {
                var v = (p - _last[i]) / dt;
                _velocity[i] = new Vector3(v.X, 0, v.Z);
            }
            else if (first) _velocity[i] = Vector3.Zero;
            _last[i] = p;
            _seen[i] = true;
            var u = _velocity[i];
            _still[i] = u.LengthSquared() < 0.09f ? _still[i] + dt : 0;
            if (Vector3.DistanceSquared(p, busPos) > _range * _range) continue;

            var heading = _seenFacing[row + i];
            heading = new Vector3(heading.X, 0, heading.Z);
            heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.UnitZ;
            // Behind the bus, seen from the bus: it follows the bus, and is never foreseen passing through it.
            var rel = p - busMiddle;
            float relAlong = Vector3.Dot(rel, busFwd), relSide = MathF.Abs(rel.X * busFwd.Z - rel.Z * busFwd.X);
            float busHalfLength = _bus.bodySize.Z * 0.5f;
            if (relAlong < -busHalfLength)
            {
                if (relAlong > -busHalfLength - _halfLength[i] - BackingRoom && relSide < busHalf + _halfWidth[i] + 0.5f) RoomBehind = false;
                continue;
            }
            float hint = first ? rearAt : _along[i];
            bool waiting = _still[i] > StillSeconds;
            for (float t = 0; t <= Horizon + 1e-3f; t += LookStep)
            {
                var q = p + u * t;
                float along = _drive.Nearest(q, hint, 40f);
                if (t == 0) _along[i] = along;
                // Standing for the bus in its halt volume, wherever it stands: it waits for the bus to leave.
                if (t == 0 && _still[i] > 1f && InHaltVolume(i, busMiddle, busFwd)) HeldByBus = true;
                hint = along;
                var on = _drive.PoseAt(along);
                var dir = new Vector3(on.Forward.X, 0, on.Forward.Z);
                dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitZ;
                var off = q - on.Position;
                off.Y = 0;
                // The vehicle's extent across the path and along it, as it stands turned to the path.
                float cos = MathF.Abs(Vector3.Dot(heading, dir)), sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
                float across = sin * _halfLength[i] + cos * _halfWidth[i];
                float lengthways = cos * _halfLength[i] + sin * _halfWidth[i];
                float side = MathF.Abs(off.X * dir.Z - off.Z * dir.X);
                // Off the path's end, or to the side of it: not in the way.
                if (side > busHalf + across + SideClearance || off.Length() > busHalf + across + lengthways + SideClearance) continue;
                float near = along - lengthways;
                if (along + lengthways < back) continue; // behind the bus
                if (near < front)
                {
                    // Beside the bus already: stopping cannot help, it halts for the bus. Unless it reaches on
                    // past the nose across the bus's own width: then going on runs into it.
                    if (along + lengthways > front && side < busHalf + across + PassClearance) limit = 0;
                    continue;
                }
                // Standing aside for the bus: pass it slowly, so long as there is room.
                if (waiting && side > busHalf + across + PassClearance)
                {
                    limit = MathF.Min(limit, PassSpeed);
                    continue;
                }
                float with = MathF.Max(0, Vector3.Dot(u, dir));
                bool following = with > 1f && Vector3.Dot(heading, dir) > 0.7f;
                float gap = near - front - (following ? Gap + Headway * speed : CrossingGap);
                // Going the bus's way: it brakes too, so its own stopping distance counts.
                float cap = gap > 0 ? MathF.Sqrt(with * with + 2f * Deceleration * gap) : with * MathF.Max(0, 1f + gap / Gap);
                limit = MathF.Min(limit, cap);
            }
        }
        return limit;
    }

    /// <summary>
    /// Notes where every vehicle is this frame and returns the frame of memory to act on: this one, or
    /// the newest at least the delay old (the oldest kept, early on).
    /// </summary>
    private int Look()
    {
        _clock += Time.DeltaTime;
        _frame = (_frame + 1) % Memory;
        _frames = Math.Min(_frames + 1, Memory);
        _times[_frame] = _clock;
        int row = _frame * _cars.Length;
        for (int i = 0; i < _cars.Length; i++)
        {
            var car = _cars[i];
            bool active = !car.GameObject.IsDestroyed && car.GameObject.ActiveInHierarchy;
            _seenActive[row + i] = active;
            if (!active) continue;
            _seenAt[row + i] = car.Position;
            _seenFacing[row + i] = car.Forward;
        }
        int k = _frame;
        for (int back = 1; back < _frames && _times[k] > _clock - _delay; back++)
            k = (_frame - back + Memory) % Memory;
        return k;
    }

    /// <summary>Room beyond both bodies kept at a corner the bus takes out of its lane, metres.</summary>
    public const float CornerClearance = 1.2f;

    /// <summary>
    /// True when no vehicle is, or within <paramref name="seconds"/> will be, coming the other way through
    /// the part of a drive line between two distances (a corner the bus takes out of its lane, into the
    /// other lane) with the bus's length after it: one that meets the bus there stops nose to nose with it.
    /// Vehicles crossing or going the bus's way halt behind it or follow it. A vehicle on a waypoint path is
    /// foreseen along its path at its own speed (it keeps to its loop, bends and all); any other along its
    /// velocity.
    /// </summary>
    public bool ZoneClear(RouteLine line, float from, float to, float seconds)
    {
        float busHalf = _bus.bodySize.X * 0.5f;
        float end = MathF.Min(line.Length, to + _bus.bodySize.Z);
        float mid = (from + end) * 0.5f, window = (end - from) * 0.5f + 10f;
        var centre = line.PoseAt(mid).Position;
        for (int i = 0; i < _cars.Length; i++)
        {
            if (!_seen[i]) continue;
            var p = _last[i];
            float corridor = busHalf + MathF.Max(_halfLength[i], _halfWidth[i]) + CornerClearance;
            var f = _follower[i];
            float travel = (f != null && f.path != null && f.path.Count > 1 ? f.speed : _velocity[i].Length()) * seconds;
            if (Vector3.Distance(p, centre) > window + travel + corridor) continue;
            if (f != null && f.path != null && f.path.Count > 1)
            {
                // Along its path from where it stands, a sample every couple of metres.
                var path = f.path;
                int target = Math.Clamp(f.TargetIndex, 0, path.Count - 1);
                var at = p;
                float walked = 0;
                for (int k = 0; k < path.Count && walked <= travel; k++)
                {
                    var next = path.WorldPoint(target);
                    float len = Vector3.Distance(at, next);
                    var heading = len > 1e-4f ? (next - at) / len : Vector3.Zero;
                    for (float d = 0; d < len && walked + d <= travel; d += 2f)
                        if (Oncoming(line, Vector3.Lerp(at, next, d / len), heading, from, end, mid, window, corridor)) return false;
                    walked += len;
                    at = next;
                    target = target + 1 < path.Count ? target + 1 : path.closed ? 0 : target;
                }
            }
            else
            {
                var v = _velocity[i];
                var heading = v.LengthSquared() > 0.01f ? Vector3.Normalize(v) : Vector3.Zero;
                for (float t = 0; t <= seconds + 1e-3f; t += 0.5f)
                    if (Oncoming(line, p + v * t, heading, from, end, mid, window, corridor)) return false;
            }
        }
        return true;
    }

    /// <summary>True when a vehicle at q, going along <paramref name="heading"/>, is in the zone's corridor coming the other way.</summary>
    private static bool Oncoming(RouteLine line, Vector3 q, Vector3 heading, float from, float end, float mid, float window, float corridor)
    {
        var centre = line.PoseAt(mid).Position;
        float dx0 = q.X - centre.X, dz0 = q.Z - centre.Z, reach = window + corridor;
        if (dx0 * dx0 + dz0 * dz0 > reach * reach) return false;
        float along = line.Nearest(q, mid, window);
        if (along < from - 1f || along > end + 1f) return false;
        var pose = line.PoseAt(along);
        var on = pose.Position;
        float dx = q.X - on.X, dz = q.Z - on.Z;
        if (dx * dx + dz * dz >= corridor * corridor) return false;
        return heading.X * pose.Forward.X + heading.Z * pose.Forward.Z < -0.5f;
    }

    /// <summary>True when the bus's body (with a little room) stands in the vehicle's halt volume, seen from above.</summary>
    private bool InHaltVolume(int car, Vector3 busMiddle, Vector3 busFwd)
    {
        var halt = _halt[car];
        if (halt == null) return false;
        var f = Vector3.Normalize(new Vector3(busFwd.X, 0, busFwd.Z));
        var hf = halt.Forward;
        var h2 = Vector2.Normalize(new Vector2(hf.X, hf.Z));
        var f2 = new Vector2(f.X, f.Z);
        var hp = halt.Position;
        return AutopilotGround.Overlap(new Vector2(busMiddle.X, busMiddle.Z), f2, new Vector2(f2.Y, -f2.X), _bus.bodySize.Z * 0.5f + 0.3f, _bus.bodySize.X * 0.5f + 0.3f,
            new Vector2(hp.X, hp.Z), h2, new Vector2(h2.Y, -h2.X), _haltSize[car].Z * 0.5f, _haltSize[car].X * 0.5f);
    }
}
