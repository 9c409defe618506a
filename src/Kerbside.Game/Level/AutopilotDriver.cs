using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level.Map;
using Kerbside.Game.Level.Play;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>
/// Drives the bus of the level being played along its route as a careful player would, through the
/// gamepad a player could hold (stick to steer, triggers for the pedals): the rear axle follows the
/// plan's line by pure pursuit, the speed keeps to the plan's bends, slows to a walking pace into each
/// stop's volume, waits while the bus is held there and keeps clear of traffic.
/// </summary>
public sealed class AutopilotDriver
{
    /// <summary>The speed a stop is driven into, m/s (about 12 km/h).</summary>
    public const float StopSpeed = 3.3f;

    /// <summary>Braking planned for coming into a stop, m/s².</summary>
    public const float StopDeceleration = 1.8f;

    /// <summary>Where a stop's volume begins, metres past the middle of its bay, when the stop's own volume cannot be read.</summary>
    public const float VolumeNear = 3f;

    /// <summary>Look-ahead of the steering: metres at a standstill, and seconds of travel on top.</summary>
    public const float LookBase = 3.5f, LookPerSpeed = 0.9f, LookMax = 30f;

    // Speed keeping: m/s² asked per m/s of error, the integral's rate, and its bound (m/s²).
    private const float SpeedGain = 0.9f, SpeedIntegral = 0.6f, IntegralCap = 1.5f;

    // What the pedals give, roughly, m/s²: full throttle, the throttle let off, full brake.
    private const float AccelerationAtFullThrottle = 1.4f, CoastDeceleration = 0.15f, BrakeDeceleration = 5f;

    /// <summary>Seconds ahead the wanted speed is taken from.</summary>
    private const float Lead = 0.35f;


    private readonly LevelRoute _route;
    private readonly RouteLine _line;
    private readonly Rigidbody _body;
    private readonly VehicleController _controller;
    private readonly VehicleParameters _vehicle;
    private readonly Camera? _stopCamera;
    private readonly AutopilotTraffic _traffic;
    private float _frontAt, _rearAt, _integral;
    private int _nextStop;
    private float _backed, _trim;
    private int _nextCorner;
    private float _waited;
    private bool _committed;

    /// <summary>Seconds the bus waits at a corner for the traffic to clear before it takes the way that only clips the kerb.</summary>
    private const float MaxWait = 20f;

    /// <summary>
    /// Curvature (1/m) added per metre-second of offset from the line, the most added, the share let go
    /// each second, and the speed (m/s) above which none is added: it is for the tight corners.
    /// </summary>
    private const float TrimRate = 0.008f, TrimCap = 0.015f, TrimLeak = 0.3f, TrimBelow = 6f;

    /// <summary>The most the bus backs away from a car waiting for it, metres, and how fast, m/s.</summary>
    private const float MaxBacking = 6f, BackingSpeed = 1.2f;

    /// <summary>Per stop, the distance along the route's line at which its volume begins.</summary>
    private readonly float[] _volumeAt;

    public AutopilotDriver(LevelRoute route, GameObject bus)
    {
        _route = route;
        _line = route.Line;
        _body = bus.GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"{bus.Path}: the bus has no Rigidbody");
        _controller = bus.GetComponent<VehicleController>() ?? throw new InvalidOperationException($"{bus.Path}: the bus has no VehicleController");
        _vehicle = _controller.parameters;
        var map = route.map;
        var ground = map != null && map.IsAlive && map.Built ? AutopilotGround.Of(map) : AutopilotGround.None;
        _free = Plan = AutopilotPlan.For(_line, _vehicle, ground);
        _volumeAt = StopVolumes(route);
        _stopCamera = GameObject.FindWithTag("dummycam")?.GetComponent<Camera>();
        _traffic = new AutopilotTraffic(Plan.Drive, _vehicle);
        // With traffic about, a second way round the corners that leaves room to pass a car waiting for the bus.
        _yielding = _traffic.Count > 0 ? AutopilotPlan.For(_line, _vehicle, ground, yielding: true) : _free;
        // The first look searches the whole line; after that each frame starts from the last answer.
        var (front, rear) = Ends();
        _frontAt = _line.Nearest(front, 0, float.PositiveInfinity);
        _rearAt = Plan.Drive.Nearest(rear, 0, float.PositiveInfinity);
    }

    /// <summary>The plan being driven: the free one, or the one that yields room at a corner with traffic about.</summary>
    public AutopilotPlan Plan { get; private set; }

    private readonly AutopilotPlan _free, _yielding;

    /// <summary>The controls of the last frame driven.</summary>
    public AutopilotControls Last { get; private set; }

    /// <summary>The speed aimed at in the last frame driven, m/s.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>What of <see cref="TargetSpeed"/> the traffic and the corner gate allow, m/s (for the trace).</summary>
    public float TrafficLimit { get; private set; }
    public float GateLimit { get; private set; }

    /// <summary>Metres along the route's line of the bus's front.</summary>
    public float FrontAt => _frontAt;

    /// <summary>The stop the bus is heading for; the number of stops once past the last.</summary>
    public int NextStop => _nextStop;

    public int StopCount => _route.stops.Count;

    /// <summary>Metres the rear axle stands to the right (+) or left (-) of the drive line.</summary>
    public float Offset
    {
        get
        {
            var (_, rear) = Ends();
            var on = Plan.Drive.PoseAt(_rearAt);
            var d = rear - on.Position;
            return d.Z * on.Forward.X - d.X * on.Forward.Z;
        }
    }

    /// <summary>The route of the level being played, with the bus, or null when no level with a route is under way.</summary>
    public static (LevelRoute route, GameObject bus)? ActiveLevel()
    {
        var manager = SceneManager.ComponentsOfType<Level_Manager>().FirstOrDefault(m => m.IsActiveAndEnabled);
        if (manager == null) return null;
        foreach (var level in manager.Levels)
        {
            if (level == null || !level.ActiveInHierarchy) continue;
            var route = level.GetComponent<LevelRoute>();
            if (route != null) return (route, manager.Bus);
        }
        return null;
    }

    /// <summary>
    /// The driver of the level being played, or null when no level is under way or its bus has not yet
    /// reached its start mark (the body takes its place at the next physics step).
    /// </summary>
    public static AutopilotDriver? ForLevel() => OnItsMark() is var (route, bus) ? new AutopilotDriver(route, bus) : null;

    /// <summary>The level under way and its bus, once the bus's body stands where the set-up put it (it takes its place at the next physics step); else null.</summary>
    internal static (LevelRoute route, GameObject bus)? OnItsMark()
    {
        if (ActiveLevel() is not var (route, bus)) return null;
        var body = bus.GetComponent<Rigidbody>();
        if (body == null || Vector3.DistanceSquared(body.position, bus.Transform.Position) > 0.25f) return null;
        return (route, bus);
    }

    /// <summary>Decides this frame's controls and puts them on the gamepad input, read at the next poll.</summary>
    public AutopilotControls Drive()
    {
        var c = Decide();
        Last = c;
        var o = Input.Override;
        o.GamepadAvailable = true;
        o.Axes[(int)GamepadAxis.LeftX] = Stick(c.Steer);
        o.Axes[(int)GamepadAxis.RightTrigger] = c.Throttle;
        o.Axes[(int)GamepadAxis.LeftTrigger] = c.Brake;
        return c;
    }

    /// <summary>Gives the wheel back: nothing of the autopilot's stays on the input.</summary>
    public static void LetGo()
    {
        KeysDriver.LetGo();
        var o = Input.Override;
        o.GamepadAvailable = false;
        o.Axes[(int)GamepadAxis.LeftX] = 0;
        o.Axes[(int)GamepadAxis.RightTrigger] = 0;
        o.Axes[(int)GamepadAxis.LeftTrigger] = 0;
    }

    /// <summary>The stick position that gives this steering past the controller's dead zone and curve.</summary>
    public static float Stick(float steer) => VehicleSettings.Shared.StickFor(steer);

    private (Vector3 front, Vector3 rear) Ends()
    {
        var pos = _body.position;
        var fwd = Vector3.Transform(Vector3.UnitZ, _body.rotation);
        float nose = _vehicle.bodyCenter.Z + _vehicle.bodySize.Z * 0.5f;
        return (pos + fwd * nose, pos - fwd * (_vehicle.wheelbase * 0.5f));
    }

    private AutopilotControls Decide()
    {
        var sim = _controller.Sim;
        if (sim == null || !_controller.IsActiveAndEnabled) return default;
        var (front, rear) = Ends();
        _frontAt = _line.Nearest(front, _frontAt, 40f);
        _rearAt = Plan.Drive.Nearest(rear, _rearAt, 40f);
        while (_nextStop < _volumeAt.Length && _frontAt > _volumeAt[_nextStop] + 1.5f) _nextStop++;

        // Held at a stop: wait with the pedals up (the bus stands; a brake held at a standstill would
        // put the gearbox into reverse) and the wheel straight.
        if (_body.isKinematic || (_stopCamera != null && _stopCamera.IsActiveAndEnabled))
        {
            _integral = 0;
            TargetSpeed = 0;
            return default;
        }

        float v = sim.ForwardSpeed;
        float speed = MathF.Abs(v);
        var fwd = Vector3.Transform(Vector3.UnitZ, _body.rotation);
        float look = MathF.Min(LookMax, LookBase + LookPerSpeed * speed);
        // What pure pursuit leaves of an offset (the tyres' slip, the wheel's lag) is trimmed away slowly.
        if (speed > 0.3f && speed < TrimBelow)
        {
            var on = Plan.Drive.PoseAt(_rearAt);
            var d = rear - on.Position;
            // Right of the line is positive, and so is a turn to the left.
            float offset = d.Z * on.Forward.X - d.X * on.Forward.Z;
            _trim = Math.Clamp(_trim * (1f - TrimLeak * Time.FixedDeltaTime) + TrimRate * offset * Time.FixedDeltaTime, -TrimCap, TrimCap);
        }
        else _trim *= 1f - TrimLeak * Time.FixedDeltaTime;
        float steer = Steering(rear, fwd, Plan.Drive.PoseAt(_rearAt + look).Position, speed, _vehicle, _trim);

        // Aim at the speed wanted a moment ahead: the pedals take that long to tell.
        float lead = speed * Lead;
        TrafficLimit = _traffic.SpeedLimit(_body, _rearAt, speed);
        GateLimit = CornerGate(rear, speed);
        float want = MathF.Min(MathF.Min(Want(_rearAt + lead, _frontAt + lead, look), TrafficLimit), GateLimit);
        TargetSpeed = want;

        var c = new AutopilotControls { Steer = steer };
        // A car waits for the bus to leave its halt volume, and the bus for the car: back away a little.
        if (_traffic.HeldByBus && _traffic.RoomBehind && _backed < MaxBacking && want < 0.5f)
        {
            c.Steer = 0;
            if (v < 0) _backed -= v * Time.FixedDeltaTime;
            if (!sim.Reversing) c.Brake = 1; // held at a standstill, the brake puts the gearbox into reverse
            else c.Brake = -v < BackingSpeed ? 0.4f : 0;
            TargetSpeed = -BackingSpeed;
            return c;
        }
        if (v > 1f) _backed = 0;
        if (sim.Reversing)
        {
            // The gearbox went into reverse: the accelerator held at a standstill puts it back in drive.
            c.Throttle = 1;
            return c;
        }
        float err = want - v;
        if (want < 0.2f)
        {
            _integral = 0;
            // Brake down to a standstill, then let the holding brake keep it there.
            c.Brake = speed > 0.45f ? Math.Clamp(0.3f + 0.2f * speed, 0, 1) : 0;
            return c;
        }
        // The acceleration asked for, m/s²: proportional to the error, with an integral for what the
        // road takes (climbs, rolling, the gearbox); then as much of a pedal as gives it.
        float ask = SpeedGain * err + _integral;
        bool saturated = (ask > AccelerationAtFullThrottle && err > 0) || (ask < -BrakeDeceleration && err < 0);
        if (!saturated) _integral = Math.Clamp(_integral + SpeedIntegral * err * Time.FixedDeltaTime, -IntegralCap, IntegralCap);
        if (ask >= 0) c.Throttle = Math.Clamp(ask / AccelerationAtFullThrottle, 0, 1);
        else if (ask < -CoastDeceleration) c.Brake = Math.Clamp((-ask - CoastDeceleration) / BrakeDeceleration, 0, 1);
        return c;
    }

    /// <summary>
    /// Before each corner taken out of the lane, the bus chooses how to take it: the way that leaves room
    /// to pass a car waiting for the bus when that is clean; else the free way when it touches nothing and
    /// no traffic will be in it while the bus goes round; else it waits in its lane, short of the corner,
    /// for the traffic to clear, a while at most when the yielding way only clips a kerb. Returns the
    /// speed that keeps it short of the corner while it waits, or no limit.
    /// </summary>
    private float CornerGate(Vector3 rear, float speed)
    {
        var corners = Plan.Corners;
        while (_nextCorner < corners.Count && (!corners[_nextCorner].Crosses || _rearAt > corners[_nextCorner].DriveFrom + 0.5f))
        {
            _nextCorner++;
            _waited = 0;
            _committed = false;
        }
        if (_nextCorner >= corners.Count || _free == _yielding) return float.MaxValue;
        var c = corners[_nextCorner];
        float toGate = c.DriveFrom - 1f - _rearAt;
        if (toGate > 60f) return float.MaxValue;
        if (!c.Widened)
        {
            // A turn across the other lane in the lane's own line: gone into once the way is clear, never left half done.
            if (!_committed && (_waited > MaxWait || (_traffic.ZoneClear(Plan.Drive, c.DriveFrom, c.Middle, c.SecondsIn)
                && _traffic.ZoneClear(Plan.Drive, c.Middle, c.DriveTo, c.Seconds)))) _committed = true;
            if (_committed) return float.MaxValue;
            if (speed < 0.3f) _waited += Time.FixedDeltaTime;
            return MathF.Sqrt(2f * StopDeceleration * MathF.Max(0, toGate));
        }
        var free = _free.Corners[_nextCorner];
        var yielding = _yielding.Corners[_nextCorner];
        AutopilotPlan? choice = null;
        if (yielding.Clear) choice = _yielding;
        else if (!free.Touches && _traffic.ZoneClear(_free.Drive, free.DriveFrom, free.Middle, free.SecondsIn)
            && _traffic.ZoneClear(_free.Drive, free.Middle, free.DriveTo, free.Seconds)) choice = _free;
        else if (!yielding.Touches && (_waited > MaxWait || free.Touches)) choice = _yielding;
        else if (free.Touches && yielding.Touches) choice = _free;
        if (choice != null)
        {
            Use(choice, rear);
            return float.MaxValue;
        }
        // Wait in the lane: both ways coincide up to here.
        if (speed < 0.3f) _waited += Time.FixedDeltaTime;
        return MathF.Sqrt(2f * StopDeceleration * MathF.Max(0, toGate));
    }

    /// <summary>Drives on by another plan from here: the lines are the same up to the next corner, so only the distance along changes.</summary>
    private void Use(AutopilotPlan plan, Vector3 rear)
    {
        if (plan == Plan) return;
        Plan = plan;
        _rearAt = plan.Drive.Nearest(rear, _rearAt, 80f);
        _traffic.Drive = plan.Drive;
    }

    /// <summary>The speed wanted with the rear axle and the front at these distances: bends ahead, the next stop, the end of the line.</summary>
    private float Want(float rearAt, float frontAt, float look)
    {
        float want = Plan.SlowestBetween(rearAt, rearAt + look);
        if (_nextStop < _volumeAt.Length)
        {
            float gap = _volumeAt[_nextStop] - 0.2f - frontAt;
            want = MathF.Min(want, MathF.Sqrt(StopSpeed * StopSpeed + 2f * StopDeceleration * MathF.Max(0, gap)));
        }
        float toEnd = _line.Length - 1f - frontAt;
        return MathF.Min(want, MathF.Sqrt(2f * AutopilotPlan.Deceleration * MathF.Max(0, toEnd)));
    }

    /// <summary>
    /// Where each stop's volume begins along the route: the stop stands at its bay's middle facing the
    /// way of travel, and its volume (the object with the pick-up or drop-off on it) lies ahead of that.
    /// Read from the level's objects, hidden ones too, as their files set them.
    /// </summary>
    public static float[] StopVolumes(LevelRoute route)
    {
        var at = new float[route.stops.Count];
        for (int i = 0; i < at.Length; i++) at[i] = route.StopDistance(i) + VolumeNear;
        void Walk(GameObject go)
        {
            var place = go.GetComponent<RoutePlace>();
            if (place != null && place.route == route && place.stop >= 0 && place.stop < at.Length)
            {
                foreach (var child in go.Children)
                {
                    var box = child.GetComponent<BoxCollider>();
                    if (box == null || (child.GetComponent<pickpassanger>() == null && child.GetComponent<droppassangers>() == null)) continue;
                    at[place.stop] = route.StopDistance(place.stop) + child.Transform.LocalPosition.Z + box.center.Z - box.size.Z * 0.5f;
                }
            }
            foreach (var child in go.Children) Walk(child);
        }
        Walk(route.GameObject);
        return at;
    }

    /// <summary>
    /// Pure pursuit from the rear axle: the arc through the look-ahead point, as steering for the lock
    /// the bus has at this speed (positive to the right).
    /// </summary>
    public static float Steering(Vector3 rear, Vector3 forward, Vector3 target, float speed, VehicleParameters vehicle, float trim = 0)
    {
        var to = new Vector3(target.X - rear.X, 0, target.Z - rear.Z);
        float dist = to.Length();
        if (dist < 0.5f) return 0;
        float alpha = AutopilotPlan.Wrap(AutopilotPlan.Heading(to) - AutopilotPlan.Heading(forward));
        float curvature = 2f * MathF.Sin(alpha) / dist + trim;
        float angle = MathF.Atan(vehicle.wheelbase * curvature) * (180f / MathF.PI);
        float lockAt = vehicle.LockAt(speed);
        // Heading grows towards +x, the bus's left; the controller's steering is positive to the right.
        return Math.Clamp(-angle / lockAt, -1f, 1f);
    }
}
