using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level.Map;
using Kerbside.Game.Level.Play;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>
/// Drives the bus as a person at a keyboard does: through the driving keys alone (whatever keys the
/// player gave accelerate, brake, left and right), each pressed or released at most once every
/// <see cref="KeyInterval"/>, on what it saw <see cref="Reaction"/> seconds before, and knowing of the
/// route only what a player sees of it: the road ahead as far as <see cref="Sight"/> (the guide arrow
/// tells which way at a junction), the next stop's bay once in view, and the traffic in view. It plans
/// nothing: each corner is met as it comes into sight.
/// </summary>
public sealed class KeysDriver
{
    /// <summary>Seconds between seeing something and acting on it.</summary>
    public const float Reaction = 0.25f;

    /// <summary>The least time between two changes of one key, seconds.</summary>
    public const float KeyInterval = 0.15f;

    /// <summary>How far ahead the road is read, metres from the bus's nose.</summary>
    public const float Sight = 60f;

    /// <summary>Where the eye is put on the lane: metres ahead of the rear axle at a standstill, seconds of travel on top, and the most.</summary>
    public const float LookBase = 4.5f, LookPerSpeed = 0.75f, LookMax = 22f;

    /// <summary>Sideways acceleration taken in bends, m/s², and braking planned for what comes into sight.</summary>
    public const float BendAcceleration = 2.4f, Braking = 1.6f;

    /// <summary>The fastest it drives, m/s (80 km/h), and the speed it comes into a stop's bay at.</summary>
    public const float TopSpeed = 22.2f, StopSpeed = 3.6f;

    /// <summary>Metres between the samples of the road ahead that bends are read from.</summary>
    private const float Sample = 2f;

    /// <summary>Frames of the bus as seen kept for acting on with the delay.</summary>
    private const int Memory = 64;

    /// <summary>Seconds standing with the way ahead clear before it backs off and tries again, and how long it backs.</summary>
    private const float StuckSeconds = 4f, BackSeconds = 1.6f;

    /// <summary>The most it backs away from a car waiting for it, metres, and how long it waits before it does.</summary>
    private const float MaxBacking = 6f, BackingWait = 1.5f;

    private struct Seen
    {
        public float Time;
        public Vector3 Rear;
        public float Heading;
        public float Speed;
        public float YawRate;
    }

    private readonly LevelRoute _route;
    private readonly RouteLine _line;
    private readonly Rigidbody _body;
    private readonly VehicleController _controller;
    private readonly VehicleParameters _vehicle;
    private readonly Camera? _stopCamera;
    private readonly AutopilotTraffic _traffic;
    private readonly float[] _volumeAt;
    private readonly Seen[] _seen = new Seen[Memory];
    private int _head = -1, _count;
    private float _clock;
    private float _rearAt, _frontAt;
    private int _nextStop;

    // The keys as held now, and when each last changed.
    private int _steerKey, _pedalKey;
    private float _steerChanged = -1, _throttleChanged = -1, _brakeChanged = -1, _leftChanged = -1, _rightChanged = -1;
    private float _standing, _backingFor, _backed, _waitedFor;

    /// <summary>
    /// A hand a little off, once: the first turn's key (one held a second or more) is let go this many
    /// seconds later than the driver would; with <see cref="EarlyReleaseAt"/>, as many seconds early.
    /// </summary>
    public float TurnError { get; set; }

    /// <summary>The driver's clock (seconds since it took the wheel) at which a turning key is let go early, and kept up for <see cref="TurnError"/> seconds; negative for never.</summary>
    public float EarlyReleaseAt { get; set; } = -1;

    /// <summary>The driver's clock when the first turn's key was let go, or -1 before.</summary>
    public float FirstTurnRelease { get; private set; } = -1;

    /// <summary>Seconds since the driver took the wheel.</summary>
    public float Clock => _clock;

    private bool _erred;
    private float _errFor;
    private int _errKey;

    public KeysDriver(LevelRoute route, GameObject bus)
    {
        _route = route;
        _line = route.Line;
        _body = bus.GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"{bus.Path}: the bus has no Rigidbody");
        _controller = bus.GetComponent<VehicleController>() ?? throw new InvalidOperationException($"{bus.Path}: the bus has no VehicleController");
        _vehicle = _controller.parameters;
        _volumeAt = AutopilotDriver.StopVolumes(route);
        _stopCamera = GameObject.FindWithTag("dummycam")?.GetComponent<Camera>();
        _traffic = new AutopilotTraffic(_line, _vehicle, Reaction, Sight);
        var (front, rear) = Ends(_body.position, Vector3.Transform(Vector3.UnitZ, _body.rotation));
        _rearAt = _line.Nearest(rear, 0, float.PositiveInfinity);
        _frontAt = _line.Nearest(front, 0, float.PositiveInfinity);
    }

    /// <summary>Metres along the route's line of the bus's nose, as last seen.</summary>
    public float FrontAt => _frontAt;

    /// <summary>The stop the bus is heading for; the number of stops once past the last.</summary>
    public int NextStop => _nextStop;

    public int StopCount => _route.stops.Count;

    /// <summary>The speed aimed at in the last frame driven, m/s.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>The steering aimed at in the last frame driven, -1 to 1.</summary>
    public float TargetSteer { get; private set; }

    /// <summary>The keys held after the last frame driven: steering -1, 0 or 1, pedal -1 (brake), 0 or 1 (accelerator).</summary>
    public (int steer, int pedal) Keys => (_steerKey, _pedalKey);

    /// <summary>Times a key went down or up so far.</summary>
    public int KeyChanges { get; private set; }

    /// <summary>The driver of the level being played, or null before its bus stands on its start mark.</summary>
    public static KeysDriver? ForLevel() => AutopilotDriver.OnItsMark() is var (route, bus) ? new KeysDriver(route, bus) : null;

    /// <summary>Decides this frame's keys and holds them on the input, read at the next poll.</summary>
    public void Drive()
    {
        float dt = Time.DeltaTime;
        _clock += dt;
        Remember(dt);
        var sim = _controller.Sim;
        if (sim == null || !_controller.IsActiveAndEnabled || _body.isKinematic || (_stopCamera != null && _stopCamera.IsActiveAndEnabled))
        {
            // Held at a stop, or the level is over: hands off.
            TargetSpeed = 0;
            _standing = 0;
            SetSteer(0);
            SetPedal(0);
            return;
        }
        var seen = Recall();
        // What the bus does in the moment it takes to act: a driver leads the wheel by that much.
        float heading = seen.Heading + seen.YawRate * Reaction * 0.5f;
        var fwd = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
        var rear = seen.Rear + fwd * (seen.Speed * Reaction);
        heading = seen.Heading + seen.YawRate * Reaction;
        fwd = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
        var (front, _) = Ends(rear + fwd * (_vehicle.wheelbase * 0.5f), fwd);
        _rearAt = _line.Nearest(rear, _rearAt, 30f);
        _frontAt = _line.Nearest(front, _frontAt, 30f);
        while (_nextStop < _volumeAt.Length && _frontAt > _volumeAt[_nextStop] + 1.5f) _nextStop++;

        float speed = MathF.Abs(seen.Speed);
        float steer = Steering(rear, fwd, speed);
        float want = MathF.Min(Wanted(speed), _traffic.SpeedLimit(rear + fwd * (_vehicle.wheelbase * 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading), _rearAt, speed));
        TargetSpeed = want;
        TargetSteer = steer;

        if (Recover(sim, want, seen.Speed, dt)) return;
        SteerKeys(sim, steer);
        PedalKeys(sim, want, seen.Speed);
    }

    /// <summary>Lets go of every key this driver holds, so nothing of it stays on the input.</summary>
    public static void LetGo()
    {
        for (int i = 0; i < Held.Length; i++)
        {
            if (Held[i] != Key.NULL) Input.Override.Keys[(int)Held[i]] = false;
            Held[i] = Key.NULL;
        }
    }

    // ---------- what it sees ----------

    private void Remember(float dt)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, _body.rotation);
        float heading = MathF.Atan2(fwd.X, fwd.Z);
        int last = _head;
        _head = (_head + 1) % Memory;
        _count = Math.Min(_count + 1, Memory);
        ref var s = ref _seen[_head];
        s.Time = _clock;
        s.Rear = _body.position - fwd * (_vehicle.wheelbase * 0.5f);
        s.Heading = heading;
        s.Speed = Vector3.Dot(_body.velocity, fwd);
        s.YawRate = last >= 0 && dt > 0 ? AutopilotPlan.Wrap(heading - _seen[last].Heading) / dt : 0;
    }

    /// <summary>The newest memory at least the reaction time old (the oldest, early on).</summary>
    private Seen Recall()
    {
        int k = _head;
        for (int back = 1; back < _count && _seen[k].Time > _clock - Reaction; back++) k = (_head - back + Memory) % Memory;
        return _seen[k];
    }

    private (Vector3 front, Vector3 rear) Ends(Vector3 pos, Vector3 fwd)
    {
        float nose = _vehicle.bodyCenter.Z + _vehicle.bodySize.Z * 0.5f;
        return (pos + fwd * nose, pos - fwd * (_vehicle.wheelbase * 0.5f));
    }

    /// <summary>The furthest along the line it reads.</summary>
    private float SightEnd => _frontAt + Sight;

    /// <summary>Steering for the lane: the arc from the rear axle through a point on the lane ahead.</summary>
    private float Steering(Vector3 rear, Vector3 fwd, float speed)
    {
        float look = MathF.Min(LookMax, LookBase + LookPerSpeed * speed);
        float at = MathF.Min(_rearAt + look, SightEnd);
        return AutopilotDriver.Steering(rear, fwd, _line.PoseAt(at).Position, speed, _vehicle);
    }

    /// <summary>The speed for what is in sight: the bends, the next stop's bay, the end of the route.</summary>
    private float Wanted(float speed)
    {
        float want = TopSpeed;
        float end = MathF.Min(SightEnd, _line.Length);
        // Each bend in sight, braked for in time.
        for (float d = _rearAt; d <= end - Sample; d += Sample)
        {
            float k = Curvature(d);
            if (k < 1e-3f) continue;
            float bend = AutopilotPlan.BendSpeed(k, _vehicle);
            bend = MathF.Min(bend, MathF.Sqrt(BendAcceleration / k));
            float gap = MathF.Max(0, d - _rearAt - speed * Reaction);
            want = MathF.Min(want, MathF.Sqrt(bend * bend + 2f * Braking * gap));
        }
        if (_nextStop < _volumeAt.Length && _volumeAt[_nextStop] < SightEnd)
        {
            float gap = MathF.Max(0, _volumeAt[_nextStop] - 0.5f - _frontAt);
            want = MathF.Min(want, MathF.Sqrt(StopSpeed * StopSpeed + 2f * Braking * gap));
        }
        if (_line.Length < SightEnd) want = MathF.Min(want, MathF.Sqrt(2f * Braking * MathF.Max(0, _line.Length - 1f - _frontAt)));
        return want;
    }

    /// <summary>How sharply the lane bends at a distance, 1/m, from its heading a few metres either side.</summary>
    private float Curvature(float d)
    {
        const float half = 3f;
        var a = _line.PoseAt(d - half).Forward;
        var b = _line.PoseAt(d + half).Forward;
        float turn = MathF.Abs(AutopilotPlan.Wrap(AutopilotPlan.Heading(b) - AutopilotPlan.Heading(a)));
        return turn / (2f * half);
    }

    // ---------- the keys ----------

    /// <summary>
    /// Left, right or neither: whichever brings the wheel nearest the steering wanted by the time the
    /// key could change again, keeping the keys held when it makes little difference.
    /// </summary>
    private void SteerKeys(VehicleSim sim, float target)
    {
        if (_errFor > 0)
        {
            _errFor -= Time.DeltaTime;
            SetSteer(_errKey);
            return;
        }
        if (!_erred && EarlyReleaseAt >= 0 && _clock >= EarlyReleaseAt && _steerKey != 0)
        {
            // Let go too soon, and noticed only a moment later.
            _erred = true;
            _errFor = TurnError;
            _errKey = 0;
            SetSteer(0);
            return;
        }
        float rate = VehicleSettings.Shared.Sensitivity;
        float now = sim.Steer;
        int best = _steerKey;
        float bestCost = float.MaxValue;
        for (int key = -1; key <= 1; key++)
        {
            if (key != _steerKey && !CanSteer(key)) continue;
            float after = VehicleSim.SteerAfter(_vehicle, now, key, rate == 1f ? 0 : rate, KeyInterval);
            float cost = MathF.Abs(after - target) + MathF.Abs((now + after) * 0.5f - target);
            if (key == _steerKey) cost -= 0.04f;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = key;
            }
        }
        if (best != _steerKey && _steerKey != 0 && FirstTurnRelease < 0 && _clock - _steerChanged >= 1f)
        {
            FirstTurnRelease = _clock;
            if (!_erred && TurnError > 0 && EarlyReleaseAt < 0)
            {
                // Held on a moment too long.
                _erred = true;
                _errFor = TurnError;
                _errKey = _steerKey;
                return;
            }
        }
        SetSteer(best);
    }

    private bool CanSteer(int key)
    {
        // Letting one key go and pressing the other are two changes, each of its own key.
        bool leftFree = _clock - _leftChanged >= KeyInterval, rightFree = _clock - _rightChanged >= KeyInterval;
        bool leftOk = (key == -1) == (_steerKey == -1) || leftFree;
        bool rightOk = (key == 1) == (_steerKey == 1) || rightFree;
        return leftOk && rightOk;
    }

    /// <summary>The accelerator under the speed wanted, the brake well over it (never at a standstill, where it would put the gearbox into reverse).</summary>
    private void PedalKeys(VehicleSim sim, float want, float v)
    {
        if (sim.Reversing)
        {
            // Reverse was left in: the accelerator brakes, and held at a standstill puts it back into drive.
            SetPedal(1);
            return;
        }
        int pedal;
        float err = want - v;
        if (want < 0.3f) pedal = v > 0.6f ? -1 : 0;
        else if (err > 0.6f) pedal = 1;
        else if (err < -1.5f || (err < -0.6f && _pedalKey == -1)) pedal = v > 0.6f ? -1 : 0;
        else if (err < 0.1f && _pedalKey == 1) pedal = 0;
        else pedal = _pedalKey == -1 ? 0 : _pedalKey;
        SetPedal(pedal);
    }

    /// <summary>
    /// Out of trouble as a player gets out of it: standing with the way clear for a while (wedged on
    /// something), it backs off straight for a moment; standing nose to nose with a car that waits for
    /// it, it backs away a little.
    /// </summary>
    private bool Recover(VehicleSim sim, float want, float v, float dt)
    {
        if (_backingFor > 0)
        {
            _backingFor -= dt;
            if (v < 0) _backed -= v * dt;
            SetSteer(0);
            // At a standstill the brake held puts the gearbox into reverse, then backs the bus.
            SetPedal(_backed < MaxBacking ? -1 : 0);
            if (_backingFor <= 0) _standing = 0;
            return true;
        }
        // Standing while it wants to go: waiting for traffic does not count.
        _standing = MathF.Abs(v) < 0.3f && want > 2f ? _standing + dt : 0;
        bool held = _traffic.HeldByBus && _traffic.RoomBehind && want < 0.5f;
        _waitedFor = held ? _waitedFor + dt : 0;
        if (_waitedFor > BackingWait || (_standing > StuckSeconds && _traffic.RoomBehind))
        {
            _backingFor = BackSeconds + sim.Parameters.reverseDelay;
            _backed = 0;
            _waitedFor = 0;
            return true;
        }
        return false;
    }

    /// <summary>The keys this driver holds down, one a slot: steering, accelerator, brake.</summary>
    private static readonly Key[] Held = [Key.NULL, Key.NULL, Key.NULL];

    private void SetSteer(int key)
    {
        if (key == _steerKey || !CanSteer(key)) return;
        if (_steerKey == -1) _leftChanged = _clock;
        if (_steerKey == 1) _rightChanged = _clock;
        if (key == -1) _leftChanged = _clock;
        if (key == 1) _rightChanged = _clock;
        KeyChanges += (_steerKey != 0 ? 1 : 0) + (key != 0 ? 1 : 0);
        _steerKey = key;
        _steerChanged = _clock;
        Hold(0, key == 0 ? Key.NULL : DriveKeys.Get(key < 0 ? DriveAction.Left : DriveAction.Right, 0));
    }

    private void SetPedal(int pedal)
    {
        if (pedal == _pedalKey) return;
        // Each pedal key changes at most once an interval.
        if ((pedal == 1 || _pedalKey == 1) && _clock - _throttleChanged < KeyInterval) return;
        if ((pedal == -1 || _pedalKey == -1) && _clock - _brakeChanged < KeyInterval) return;
        if (pedal == 1 || _pedalKey == 1) _throttleChanged = _clock;
        if (pedal == -1 || _pedalKey == -1) _brakeChanged = _clock;
        KeyChanges += (_pedalKey != 0 ? 1 : 0) + (pedal != 0 ? 1 : 0);
        _pedalKey = pedal;
        Hold(1, pedal == 1 ? DriveKeys.Get(DriveAction.Accelerate, 0) : Key.NULL);
        Hold(2, pedal == -1 ? DriveKeys.Get(DriveAction.Brake, 0) : Key.NULL);
    }

    private static void Hold(int slot, Key key)
    {
        if (Held[slot] == key) return;
        if (Held[slot] != Key.NULL) Input.Override.Keys[(int)Held[slot]] = false;
        Held[slot] = key;
        if (key != Key.NULL) Input.Override.Keys[(int)key] = true;
    }
}
