using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// The driving camera: a chase view that follows the bus smoothly, or the driver's seat; C switches.
/// It follows the pose the bus is drawn at (after the physics steps of the frame), so it never shakes.
/// </summary>
public sealed class DriveCamera : Behaviour
{
    public Transform target = null!;
    public float distance = 15f;
    public float height = 6.2f;
    public float lookAhead = 6f;
    public float lookHeight = 1.6f;

    /// <summary>How quickly the chase view catches up, per second.</summary>
    public float stiffness = 4f;

    /// <summary>The eye of the cab view in the bus's own space (+Z forward, +X to the left), just ahead of the windscreen.</summary>
    public Vector3 cockpit = new(0.6f, 2.1f, 6.15f);

    public bool Cockpit { get; private set; }

    private Vector3 _pos;
    private Vector3 _look;
    private bool _placed;

    protected override void OnEnable() => _placed = false;

    protected override void LateUpdate()
    {
        if (Input.GetKeyDown(Key.C) || Input.GetButtonDown(GamepadButton.RightFaceUp)) Cockpit = !Cockpit;
        var t = target;
        var fwd = t.Forward;
        var flatFwd = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z) + new Vector3(0, 0, 1e-4f));
        if (Cockpit)
        {
            // Fixed in the cab: moves exactly with the bus.
            Transform.SetPositionAndRotation(t.TransformPoint(cockpit), Transform.LookRotation(t.TransformDirection(new Vector3(0, -0.08f, 1)), t.Up));
            _placed = false;
            return;
        }
        var wantPos = t.Position - flatFwd * distance + new Vector3(0, height, 0);
        var wantLook = t.Position + flatFwd * lookAhead + new Vector3(0, lookHeight, 0);
        if (!_placed)
        {
            _pos = wantPos;
            _look = wantLook;
            _placed = true;
        }
        else
        {
            // Real time: the view keeps easing while the game is slowed or paused.
            float k = 1f - MathF.Exp(-stiffness * Time.UnscaledDeltaTime);
            _pos += (wantPos - _pos) * k;
            _look += (wantLook - _look) * MathF.Min(1f, k * 1.8f);
        }
        Transform.Position = _pos;
        Transform.LookAt(_look);
    }
}

/// <summary>
/// The stop camera: when its camera is switched on it cuts to a view of the bus's door side from the
/// pavement, and stays there while the passengers walk.
/// </summary>
public sealed class StopCameraRig : Behaviour
{
    public Transform target = null!;

    /// <summary>Where the camera stands in the bus's own space: ahead of the doors, out on the right.</summary>
    public Vector3 offset = new(-6.2f, 3.8f, -8.5f);

    /// <summary>What it looks at in the bus's own space: the door and the pavement beside it.</summary>
    public Vector3 look = new(-2.4f, 1f, 3.5f);

    private Camera? _camera;
    private bool _wasOn;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        bool on = _camera != null && _camera.Enabled;
        if (on && !_wasOn)
        {
            var eye = target.TransformPoint(offset);
            Transform.Position = eye;
            Transform.LookAt(target.TransformPoint(look));
        }
        _wasOn = on;
    }
}
