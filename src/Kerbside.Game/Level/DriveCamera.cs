using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game;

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

    /// <summary>The eye of the cab view in the bus's own space (+Z forward, +X to the left), just ahead of the windscreen.</summary>
    public Vector3 cockpit = new(0.6f, 2.1f, 6.15f);

    /// <summary>The eye of the cab view in reverse: over the back of the roof, looking down behind the bus.</summary>
    public Vector3 rearEye = new(0f, 3.9f, -5.8f);

    /// <summary>Seconds the view takes to turn round for reversing, and back.</summary>
    [Range(0.01, 100)]
    public float swingSeconds = 0.9f;

    /// <summary>The cab view is chosen: a setting, so it carries over to later levels and starts of the game.</summary>
    public bool Cockpit => Settings.CabView;

    /// <summary>The view in use: the one chosen with C, turned round while reversing.</summary>
    public DriveView View => Rear ? (Cockpit ? DriveView.RearCamera : DriveView.Rear) : Cockpit ? DriveView.Cab : DriveView.Chase;

    /// <summary>True while the bus is in reverse and the view looks backwards.</summary>
    public bool Rear { get; private set; }

    /// <summary>How far the view has turned round, 0 (forwards) to 1 (backwards).</summary>
    public float Swing { get; private set; }

    private Vector3 _pos;
    private Vector3 _look;
    private bool _placed;

    protected override void OnEnable() => _placed = false;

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
            // Fixed in the cab: moves exactly with the bus. Reversing, the eye rises in front of the
            // windscreen, then travels back over the roof, turning round as it goes.
            float up = Smooth(Math.Clamp(s / 0.35f, 0f, 1f));
            float back = Smooth(Math.Clamp((s - 0.2f) / 0.8f, 0f, 1f));
            const float overRoof = 4.6f;
            var eye = new Vector3(
                cockpit.X + (rearEye.X - cockpit.X) * back,
                cockpit.Y + (overRoof - cockpit.Y) * up + (rearEye.Y - overRoof) * back,
                cockpit.Z + (rearEye.Z - cockpit.Z) * back);
            float yaw = back * MathF.PI;
            var dir = new Vector3(MathF.Sin(yaw), -0.08f - 0.37f * back, MathF.Cos(yaw));
            Transform.SetPositionAndRotation(t.TransformPoint(eye), Transform.LookRotation(t.TransformDirection(dir), t.Up));
            _placed = false;
            return;
        }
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
        }
        else
        {
            float k = 1f - MathF.Exp(-stiffness * dt);
            // While swinging, the eye keeps to its circle round the bus.
            float catchUp = Swing is > 0f and < 1f ? 1f : k;
            _pos += (wantPos - _pos) * catchUp;
            _look += (wantLook - _look) * MathF.Min(1f, catchUp * 1.8f);
        }
        Transform.Position = _pos;
        Transform.LookAt(_look);
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);
}
