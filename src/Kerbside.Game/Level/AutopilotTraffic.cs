using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level.Map;
using Kerbside.Game.Level.Play;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>
/// The autopilot's eye on the traffic: every vehicle tagged "Traffic" is watched, its velocity taken from
/// how it moved, and its places over the next seconds foreseen. Wherever one of them will stand in the
/// bus's path ahead, the bus must be able to stop short of it; a vehicle going the bus's way ahead of it
/// is followed at a distance that grows with speed. A vehicle that has stood still beside the path for a
/// while (waiting for the bus, as traffic does) is passed slowly if the bus clears it.
/// </summary>
public sealed class AutopilotTraffic
{
    /// <summary>
    /// Seconds ahead that traffic is foreseen, and the step between looks; at speed, further, for as long
    /// as the bus takes to stop braking hard and a moment more (in coarser steps past the first seconds).
    /// </summary>
    public const float Horizon = 3f, LookStep = 0.25f, LongestHorizon = 6f;

    /// <summary>Braking counted on to stop short of traffic, m/s², and the bus's hardest.</summary>
    public const float Deceleration = 2.5f, HardBraking = 5f;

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
    private readonly TrafficDriver?[] _driver;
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
        _driver = new TrafficDriver?[n];
        _haltSize = new Vector3[n];
        _seenAt = new Vector3[Memory * n];
        _seenFacing = new Vector3[Memory * n];
        _seenActive = new bool[Memory * n];
        for (int i = 0; i < n; i++)
        {
            _follower[i] = _cars[i].GameObject.GetComponent<Kerbside.Kits.Waypoints.PathFollower>();
            _driver[i] = _cars[i].GameObject.GetComponent<TrafficDriver>();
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
    /// True when a vehicle ahead has stood still a good while because the bus is in its halt volume: it
    /// waits for the bus and the bus for it, unless the bus backs away (as of the last <see cref="SpeedLimit"/>).
    /// </summary>
    public bool HeldByBus { get; private set; }

    /// <summary>Seconds a vehicle halted for the bus stands before the bus counts as holding it up.</summary>
    public const float HeldSeconds = 5f;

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
        var busRear = busPos - busFwd * (_bus.wheelbase * 0.5f);
        float horizon = Math.Clamp(speed / HardBraking + 1.5f, Horizon, LongestHorizon);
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
            // Where it stands along the line is looked for over the stretch the bus is about to drive, not
            // near where it was last: the route may have passed it long before.
            float hint = _drive.Nearest(p, rearAt + _range * 0.5f, _range * 0.5f + 20f);
            bool waiting = _still[i] > StillSeconds;
            // Standing where the body swings past it in a bend (the nose sweeps out, the rest cuts in), or
            // backing out of the bus's way: stop short of it.
            if (_still[i] > StandSeconds || (_driver[i]?.StandsForBus ?? false))
            {
                float hit = SweptHit(i, p, heading, busRear, rearAt, hint);
                if (hit < float.MaxValue) limit = MathF.Min(limit, MathF.Sqrt(2f * Deceleration * MathF.Max(0, hit - SweptStop)));
            }
            for (float t = 0; t <= horizon + 1e-3f; t += t < Horizon ? LookStep : 2 * LookStep)
            {
                var q = p + u * t;
                float along = t == 0 ? hint : _drive.Nearest(q, hint, 40f);
                if (t == 0) _along[i] = along;
                // Standing for the bus in its halt volume, wherever it stands, longer than a car takes to
                // back off out of the bus's way: it has no room to and waits for the bus to leave.
                if (t == 0 && _still[i] > HeldSeconds && InHaltVolume(i, busMiddle, busFwd)) HeldByBus = true;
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
                float signedSide = off.X * dir.Z - off.Z * dir.X, side = MathF.Abs(signedSide);
                // Off the path's end, or to the side of it: not in the way. On the outside of a bend the
                // nose swings out past the line.
                float reach = busHalf + OutSwing(along, dir, signedSide);
                if (side > reach + across + SideClearance || off.Length() > reach + across + lengthways + SideClearance) continue;
                float near = along - lengthways;
                if (along + lengthways < back) continue; // behind the bus
                // Where it will be only once the bus has gone by: no matter. Counted braking gently all the
                // while, or at speed where the bus could not stop short of it anyway.
                float travel = near - front < speed * speed / (2f * HardBraking) + 1f ? speed * t : MathF.Max(0, speed * t - 0.5f * Deceleration * t * t);
                if (t > 0 && along + lengthways < back + travel - GoneBy) continue;
                if (near < front)
                {
                    // Beside the bus already: stopping cannot help, it halts for the bus. Unless it reaches on
                    // past the nose across the bus's own width: then going on runs into it.
                    if (along + lengthways > front && side < reach + across + PassClearance) limit = 0;
                    continue;
                }
                // Standing aside for the bus: pass it slowly, so long as there is room.
                if (waiting && (side > busHalf + across + PassClearance || SweptHit(i, p, heading, busRear, rearAt, along) == float.MaxValue))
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

    /// <summary>Metres the bus's tail is to be past a place before a vehicle may come there behind it.</summary>
    private const float GoneBy = 2f;

    /// <summary>The most the nose is taken to swing out of the line in a bend, metres.</summary>
    private const float MostSwing = 3f;

    /// <summary>
    /// How far the nose swings out beyond the line at <paramref name="along"/>, on the side given by the
    /// sign of <paramref name="signedSide"/>: the bus points along the line where its rear axle is, a nose's
    /// length back, so in a bend its nose stands out on the outside; none on the inside.
    /// </summary>
    private float OutSwing(float along, Vector3 dir, float signedSide)
    {
        float nose = _bus.wheelbase * 0.5f + _bus.bodyCenter.Z + _bus.bodySize.Z * 0.5f;
        var f = _drive.PoseAt(along - nose).Forward;
        var back = new Vector3(f.X, 0, f.Z);
        if (back.LengthSquared() < 1e-8f) return 0;
        back = Vector3.Normalize(back);
        float turn = MathF.Atan2(back.X * dir.Z - back.Z * dir.X, Vector3.Dot(back, dir));
        if (turn * signedSide <= 0) return 0; // the inside of the bend
        return MathF.Min(MostSwing, nose * MathF.Abs(turn) * 0.5f);
    }

    /// <summary>Seconds a vehicle stands before the bus's sweep past it is looked at, and metres the rear axle stops short of where the body would touch it.</summary>
    private const float StandSeconds = 0.3f, SweptStop = 2f;

    /// <summary>Room kept to a standing vehicle the bus sweeps past, metres, and the distance over which the bus comes back onto its line from where it is.</summary>
    private const float SweptClearance = 0.6f, BackOnLine = 12f;

    /// <summary>How far beyond the bus's half-width its body swings out of the line in the tightest bend, metres.</summary>
    private const float SweptReach = 3.5f;

    /// <summary>
    /// How far the rear axle can go on along the drive line before the bus's body, turned along the
    /// line, comes within <see cref="SweptClearance"/> of vehicle <paramref name="car"/> standing at
    /// <paramref name="at"/>; MaxValue when it passes clear. The bus's rear axle off its line at <paramref name="busRear"/>
    /// is taken to come back onto it over <see cref="BackOnLine"/> metres.
    /// </summary>
    private float SweptHit(int car, Vector3 at, Vector3 heading, Vector3 busRear, float rearAt, float hint)
    {
        float along = _drive.Nearest(at, hint, 40f);
        var on = _drive.PoseAt(along);
        float reachOut = _bus.bodySize.X * 0.5f + MathF.Max(_halfLength[car], _halfWidth[car]) + SweptReach;
        float dx = at.X - on.Position.X, dz = at.Z - on.Position.Z;
        if (dx * dx + dz * dz > reachOut * reachOut) return float.MaxValue;
        float ahead = _bus.wheelbase * 0.5f + _bus.bodyCenter.Z;
        float halfLength = _bus.bodySize.Z * 0.5f, halfWidth = _bus.bodySize.X * 0.5f;
        var cc = new Vector2(at.X, at.Z);
        var c1 = Vector2.Normalize(new Vector2(heading.X, heading.Z));
        var c2 = new Vector2(c1.Y, -c1.X);
        float carReach = MathF.Max(_halfLength[car], _halfWidth[car]) + PassClearance;
        float end = MathF.Min(along + carReach + halfLength + ahead, _drive.Length);
        // The body reaches no further ahead of the rear axle than its nose.
        float start = MathF.Max(rearAt, along - carReach - halfLength - ahead - 1f);
        var here = _drive.PoseAt(rearAt);
        var shift = new Vector2(busRear.X - here.Position.X, busRear.Z - here.Position.Z);
        var hf = new Vector2(here.Forward.X, here.Forward.Z);
        if (hf.LengthSquared() > 1e-8f)
        {
            hf = Vector2.Normalize(hf);
            shift -= hf * Vector2.Dot(shift, hf); // across the line only
        }
        for (float s = start; s <= end; s += 0.5f)
        {
            var pose = _drive.PoseAt(s);
            var f = new Vector2(pose.Forward.X, pose.Forward.Z);
            if (f.LengthSquared() < 1e-8f) continue;
            f = Vector2.Normalize(f);
            var mid = new Vector2(pose.Position.X, pose.Position.Z) + f * ahead + shift * MathF.Max(0, 1f - (s - rearAt) / BackOnLine);
            if (AutopilotGround.Overlap(mid, f, new Vector2(f.Y, -f.X), halfLength, halfWidth,
                    cc, c1, c2, _halfLength[car] + SweptClearance, _halfWidth[car] + SweptClearance))
                return s - rearAt;
        }
        return float.MaxValue;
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
    /// foreseen along its path at its own speed (it keeps to its loop, bends and all), unless it stands for the bus; any other along its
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
            // One standing for the bus (halted by it, or giving way) stays put while the bus goes by.
            bool stands = _still[i] > StillSeconds && ((f != null && f.IsPaused) || (_driver[i]?.StandsForBus ?? false));
            float travel = stands ? 0 : (f != null && f.path != null && f.path.Count > 1 ? f.speed : _velocity[i].Length()) * seconds;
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
