using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Game.State;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>
/// The driving camera: a chase view that follows the bus smoothly, or the driver's seat; the camera
/// key (C unless changed) switches, and the choice carries over to the next level.
/// While the bus is in reverse the view turns round to look where it is going: the chase view swings
/// about the bus to its front, the cab view rises over the roof to its back. It follows the pose the bus
/// is drawn at (after the physics steps of the frame), so it never shakes.
/// </summary>
public sealed class DriveCamera : Behaviour
{
    public Transform target = null!;

    /// <summary>The bus's controller, which knows its gear; when unset, the one on <see cref="target"/>.</summary>
    public VehicleController? controller;

    [Range(0, 1000)]
    public float distance = 15f;
    public float height = 6.2f;
    public float lookAhead = 6f;
    public float lookHeight = 1.6f;

    /// <summary>How quickly the chase view catches up, per second.</summary>
    [Range(0, 1000)]
    public float stiffness = 4f;

    /// <summary>The eye of the cab view in the bus's own space (+Z forward, +X to the left): the driver's.</summary>
    public Vector3 cockpit = BusCab.Eye;

    /// <summary>Degrees the cab view looks down from the bus's level, over the dashboard to the road.</summary>
    [Range(-45, 45)]
    public float cabPitch = 9f;

    /// <summary>The near clipping distance in the cab, where the pillars and the wheel are close to the eye.</summary>
    [Range(0.01, 10)]
    public float cabNear = 0.12f;

    /// <summary>The cab shown round the eye while it sits in the driver's seat; when unset, the one on <see cref="target"/>.</summary>
    public BusCab? cab;

    /// <summary>The eye of the cab view in reverse: over the back of the roof, looking down behind the bus.</summary>
    public Vector3 rearEye = new(0f, 3.9f, -5.8f);

    /// <summary>Seconds the view takes to turn round for reversing, and back.</summary>
    [Range(0.01, 100)]
    public float swingSeconds = 0.9f;

    /// <summary>Metres the chase eye keeps from a wall, a roof or the ground it is pulled in front of.</summary>
    [Range(0, 10)]
    public float wallClearance = 0.6f;

    /// <summary>Height over the bus's origin of the point the chase eye is pulled in towards: just over the roof.</summary>
    [Range(0, 20)]
    public float pivotHeight = 3.8f;

    /// <summary>The cab view is chosen: a setting, so it carries over to later levels and starts of the game.</summary>
    public bool Cockpit => Settings.CabView;

    /// <summary>The view in use: the one chosen with C, turned round while reversing.</summary>
    public DriveView View => Rear ? (Cockpit ? DriveView.RearCamera : DriveView.Rear) : Cockpit ? DriveView.Cab : DriveView.Chase;

    /// <summary>True while the bus is in reverse and the view looks backwards.</summary>
    public bool Rear { get; private set; }

    /// <summary>How far the view has turned round, 0 (forwards) to 1 (backwards).</summary>
    public float Swing { get; private set; }

    /// <summary>How far the driver's head has swayed from the seat's eye, metres in the bus's space.</summary>
    public Vector3 Sway => _sway.Offset;

    /// <summary>True while the eye sits in the driver's seat, the cab round it.</summary>
    public bool InCab { get; private set; }

    /// <summary>True while the chase eye is pulled in nearer the bus than it would be, to keep out of a building or a wall.</summary>
    public bool PulledIn => float.IsFinite(_reach);

    private Vector3 _pos;
    private Vector3 _look;
    private bool _placed;
    private HeadSway _sway;
    private Camera? _camera;
    private float _near = -1f;

    /// <summary>How far from the pivot the chase eye may be now; infinite while nothing is in the way.</summary>
    private float _reach = float.PositiveInfinity;

    /// <summary>Pull-in and let-out rates, per second: in briskly, so a wall coming is never entered, and out gently.</summary>
    private const float PullIn = 12f, LetOut = 2.5f;

    /// <summary>Metres beside the eye the side probes look, so a corner swinging into the line is seen before it gets there.</summary>
    private const float ProbeSpread = 1.2f;

    /// <summary>Metres the eye rises by when pulled all the way in to the pivot.</summary>
    private const float LiftIn = 3f;

    protected override void OnEnable() => _placed = false;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null) _near = _camera.near;
    }

    protected override void FixedUpdate()
    {
        var sim = controller != null && controller.IsAlive ? controller.Sim : null;
        if (sim == null) return;
        _sway.Step(sim.Body.velocity, sim.Body.rotation, Time.FixedDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (DriveKeys.Down(DriveAction.Camera) || Input.GetButtonDown(GamepadButton.RightFaceUp)) Settings.CabView = !Settings.CabView;
        if (controller == null || !controller.IsAlive) controller = target.GameObject.GetComponent<VehicleController>();
        Rear = controller != null && controller.IsActiveAndEnabled && controller.Sim != null && controller.Sim.Reversing;
        // Real time: the view keeps easing while the game is slowed or paused.
        float dt = Time.UnscaledDeltaTime;
        float step = swingSeconds > 0 ? dt / swingSeconds : 1f;
        Swing = Rear ? MathF.Min(1f, Swing + step) : MathF.Max(0f, Swing - step);
        float s = Smooth(Swing);

        var t = target;
        if (Cockpit)
        {
            // Fixed in the cab: moves with the bus, the driver's head swaying a little on its own.
            // Reversing, the eye rises through the roof, then travels back over it, turning round as it goes.
            float up = Smooth(Math.Clamp(s / 0.35f, 0f, 1f));
            float back = Smooth(Math.Clamp((s - 0.2f) / 0.8f, 0f, 1f));
            const float overRoof = 4.6f;
            var seat = cockpit + _sway.Offset * (1f - up);
            var eye = new Vector3(
                seat.X + (rearEye.X - seat.X) * back,
                seat.Y + (overRoof - seat.Y) * up + (rearEye.Y - overRoof) * back,
                seat.Z + (rearEye.Z - seat.Z) * back);
            float yaw = back * MathF.PI;
            float pitch = (cabPitch + _sway.Nod * (1f - up)) * (MathF.PI / 180f);
            var dir = new Vector3(MathF.Sin(yaw), -MathF.Tan(pitch) * (1f - back) - 0.45f * back, MathF.Cos(yaw));
            Transform.SetPositionAndRotation(t.TransformPoint(eye), Transform.LookRotation(t.TransformDirection(dir), t.Up));
            // The cab shows until the eye rises out of the seat, and only through this camera.
            Seat(up < 0.35f);
            _placed = false;
            _reach = float.PositiveInfinity;
            return;
        }
        Seat(false);
        var fwd = t.Forward;
        var flatFwd = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z) + new Vector3(0, 0, 1e-4f));
        // Swinging round the bus rather than through it: the eye's direction turns about the vertical,
        // and halfway round it comes in closer and higher, so it stays in a street between buildings.
        var away = Vector3.Transform(-flatFwd, Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * MathF.PI));
        float mid = MathF.Sin(s * MathF.PI);
        var wantPos = t.Position + away * (distance * (1f - 0.55f * mid)) + new Vector3(0, height + 3f * mid, 0);
        var wantLook = t.Position - away * lookAhead + new Vector3(0, lookHeight, 0);
        if (!_placed)
        {
            _pos = wantPos;
            _look = wantLook;
            _placed = true;
            _reach = float.PositiveInfinity;
        }
        else
        {
            float k = 1f - MathF.Exp(-stiffness * dt);
            // While swinging, the eye keeps to its circle round the bus.
            float catchUp = Swing is > 0f and < 1f ? 1f : k;
            _pos += (wantPos - _pos) * catchUp;
            _look += (wantLook - _look) * MathF.Min(1f, catchUp * 1.8f);
        }
        Transform.Position = KeepClear(t.Position + new Vector3(0, pivotHeight, 0), _pos, dt);
        Transform.LookAt(_look);
    }

    /// <summary>
    /// Where the chase eye shows: where it follows to, unless a building, a wall or the ground stands
    /// between it and the bus. Then it comes in along its line to the bus, in front of what is in the
    /// way, and eases back out once the line is clear. The eased state of the chase is left as it is, so
    /// out in the open the view is exactly the usual one.
    /// </summary>
    private Vector3 KeepClear(Vector3 pivot, Vector3 eye, float dt)
    {
        var line = eye - pivot;
        float length = line.Length();
        if (!(length > 0.01f) || !float.IsFinite(length))
        {
            _reach = float.PositiveInfinity;
            return eye;
        }
        var dir = line / length;
        // On the line itself nothing may be entered: a hard limit.
        float hard = Reach(pivot, dir, length + wallClearance);
        // Beside it, probes give a soft one the eye eases towards, so a corner that swings in is met
        // early and gently instead of with a jump.
        var across = Vector3.Cross(dir, Vector3.UnitY);
        across = across.LengthSquared() > 1e-6f ? Vector3.Normalize(across) * ProbeSpread : new Vector3(ProbeSpread, 0, 0);
        float soft = MathF.Min(hard, MathF.Min(Probe(pivot, eye + across, dir), Probe(pivot, eye - across, dir)));
        soft = MathF.Min(soft, Probe(pivot, eye + new Vector3(0, ProbeSpread, 0), dir));
        if (float.IsPositiveInfinity(_reach))
        {
            if (soft >= length) return eye;
            _reach = length;
        }
        // Clear again: ease out a little past the line's end, and follow freely once there.
        float want = soft >= length ? length + 0.5f : soft;
        float rate = want < _reach ? PullIn : LetOut;
        _reach += (want - _reach) * (1f - MathF.Exp(-rate * dt));
        _reach = MathF.Min(_reach, hard);
        if (_reach >= length && soft >= length)
        {
            _reach = float.PositiveInfinity;
            return eye;
        }
        float shown = Math.Clamp(_reach, 0f, length);
        var at = pivot + dir * shown;
        // Pulled in close, it also rises, to look down over the roof rather than along it.
        float lift = LiftIn * (1f - shown / length);
        if (lift > 0.01f) lift = MathF.Min(lift, Reach(at, Vector3.UnitY, lift + wallClearance));
        return at + new Vector3(0, lift, 0);
    }

    /// <summary>How far along a probe towards <paramref name="end"/> the eye may go, measured along the eye's own line <paramref name="dir"/>.</summary>
    private float Probe(Vector3 pivot, Vector3 end, Vector3 dir)
    {
        var p = end - pivot;
        float length = p.Length();
        if (!(length > 0.01f)) return float.PositiveInfinity;
        var d = p / length;
        float r = Reach(pivot, d, length + wallClearance);
        return float.IsPositiveInfinity(r) ? r : r * MathF.Max(0f, Vector3.Dot(d, dir));
    }

    /// <summary>How far from <paramref name="from"/> along <paramref name="dir"/> the eye may stand before it comes within the clearance of something that never moves; infinite when nothing is within <paramref name="max"/>.</summary>
    private float Reach(Vector3 from, Vector3 dir, float max)
    {
        if (!SceneManager.ActiveScene.Physics.Raycast(from, dir, max, out var hit, staticOnly: true)) return float.PositiveInfinity;
        // Back off so the eye stands the clearance off the surface, not just along the ray: at a glancing
        // angle that is further; past four times the clearance it is held at that.
        float n = hit.normal.Length();
        float facing = n > 1e-6f ? MathF.Max(0.25f, -Vector3.Dot(hit.normal, dir) / n) : 1f;
        return MathF.Max(0f, hit.distance - wallClearance / facing);
    }

    private void Seat(bool inCab)
    {
        inCab &= _camera == null || _camera.IsActiveAndEnabled;
        InCab = inCab;
        if (cab == null || !cab.IsAlive) cab = target.GameObject.GetComponent<BusCab>();
        cab?.Show(inCab);
        if (_camera != null && _near > 0) _camera.near = inCab ? MathF.Min(_near, cabNear) : _near;
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    /// <summary>
    /// The driver's head on a soft spring in the cab: the bus's acceleration pushes it the other way
    /// (forward under braking, back as it pulls away, out in a bend, down over a rise) and it settles
    /// with a little overshoot. Stepped with the physics, so a drive sways the same each time.
    /// </summary>
    private struct HeadSway
    {
        /// <summary>Metres of sway per m/s² of acceleration: across, up and along the bus.</summary>
        private static readonly Vector3 Gain = new(0.005f, 0.006f, 0.008f);
        private const float Limit = 0.07f;
        private const float Omega = 7.5f, Damping = 0.55f;
        /// <summary>Degrees the head nods forward per metre it has swayed forward.</summary>
        private const float NodPerMetre = 20f;

        private Vector3 _lastVelocity, _speed;
        private bool _primed;

        public Vector3 Offset;

        public readonly float Nod => Offset.Z * NodPerMetre;

        public void Step(Vector3 velocity, Quaternion rotation, float dt)
        {
            if (!(dt > 0)) return;
            if (!_primed || !float.IsFinite(velocity.X + velocity.Y + velocity.Z))
            {
                _primed = float.IsFinite(velocity.X + velocity.Y + velocity.Z);
                _lastVelocity = _primed ? velocity : Vector3.Zero;
                return;
            }
            var accel = Vector3.Transform((velocity - _lastVelocity) / dt, Quaternion.Conjugate(rotation));
            _lastVelocity = velocity;
            var want = Vector3.Clamp(-accel * Gain, new Vector3(-Limit), new Vector3(Limit));
            _speed += (Omega * Omega * (want - Offset) - 2f * Damping * Omega * _speed) * dt;
            Offset = Vector3.Clamp(Offset + _speed * dt, new Vector3(-Limit), new Vector3(Limit));
        }
    }
}
