using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level;

/// <summary>
/// The replay's free camera. It starts behind the bus and follows it; dragging with the pointer (or
/// the pad's right stick) swings the view round the bus. The movement keys (or the left stick) let it
/// go to fly freely: WASD or the arrows move, Q and E (or the pad's shoulders) go down and up, Shift
/// goes faster, dragging looks round; F (or the pad's Y) follows the bus again. It runs in real time,
/// so it moves however slowly the replayed game runs; it keeps above the ground and out of walls.
/// </summary>
public sealed class ReplayCamera : Behaviour
{
    public Transform target = null!;

    [Range(1, 200)]
    public float distance = 18f;

    /// <summary>Metres a second the free camera flies, and how much faster with Shift.</summary>
    [Range(0.1, 500)]
    public float speed = 14f;
    [Range(1, 20)]
    public float fast = 3.5f;

    /// <summary>Degrees the view turns for a pointer drag across the whole height of the window.</summary>
    [Range(1, 1000)]
    public float dragTurn = 180f;

    /// <summary>How quickly the following view catches up, per second.</summary>
    [Range(0.1, 100)]
    public float stiffness = 3f;

    private Vector3 _pos;
    private float _yaw, _pitch;
    private float _orbit, _tilt = DefaultTilt;
    private bool _placed, _dragging;
    private Vector2 _lastPointer;

    private const float DefaultTilt = 0.36f;

    /// <summary>True while the view follows the bus; false once the viewer flies it.</summary>
    public bool Following { get; private set; } = true;

    protected override void OnEnable()
    {
        _placed = false;
        Follow();
    }

    protected override void LateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.UP)) move.Z += 1;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.DOWN)) move.Z -= 1;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.RIGHT)) move.X += 1;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.LEFT)) move.X -= 1;
        if (Input.GetKey(Key.E) || Input.GetKey(Key.PAGE_UP) || Input.GetButton(GamepadButton.RightTrigger1)) move.Y += 1;
        if (Input.GetKey(Key.Q) || Input.GetKey(Key.PAGE_DOWN) || Input.GetButton(GamepadButton.LeftTrigger1)) move.Y -= 1;
        var look = Drag();
        if (Input.GamepadAvailable)
        {
            move.X += Stick(Input.GetAxis(GamepadAxis.LeftX));
            move.Z -= Stick(Input.GetAxis(GamepadAxis.LeftY));
            look += new Vector2(Stick(Input.GetAxis(GamepadAxis.RightX)), Stick(Input.GetAxis(GamepadAxis.RightY))) * (2.2f * dt);
        }
        if (Input.GetKeyDown(Key.F) || Input.GetButtonDown(GamepadButton.RightFaceUp)) Follow();
        // Let go where it stands, looking where it looked.
        if (move != Vector3.Zero) Following = false;

        if (Following)
        {
            _orbit += look.X;
            _tilt = Math.Clamp(_tilt + look.Y, 0.05f, 1.35f);
            var fwd = target.Forward;
            var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z) + new Vector3(0, 0, 1e-4f));
            var away = Vector3.Transform(-flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _orbit));
            var lookAt = target.Position + Vector3.UnitY * 1.5f;
            var want = lookAt + (away * MathF.Cos(_tilt) + Vector3.UnitY * MathF.Sin(_tilt)) * distance;
            _pos = _placed ? _pos + (want - _pos) * (1f - MathF.Exp(-stiffness * dt)) : want;
            _placed = true;
            KeepAboveGround();
            var d = lookAt - _pos;
            if (d.LengthSquared() > 1e-6f)
            {
                d = Vector3.Normalize(d);
                _yaw = MathF.Atan2(d.X, d.Z);
                _pitch = MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
            }
        }
        else
        {
            _yaw += look.X;
            _pitch = Math.Clamp(_pitch - look.Y, -1.5f, 1.5f);
            float pace = speed * (Input.GetKey(Key.LEFT_SHIFT) || Input.GetKey(Key.RIGHT_SHIFT) ? fast : 1f) * dt;
            var flatFwd = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
            var right = new Vector3(-flatFwd.Z, 0, flatFwd.X);
            Fly((flatFwd * move.Z + right * move.X + Vector3.UnitY * move.Y) * pace);
            KeepAboveGround();
        }
        var dir = new Vector3(MathF.Sin(_yaw) * MathF.Cos(_pitch), MathF.Sin(_pitch), MathF.Cos(_yaw) * MathF.Cos(_pitch));
        Transform.Position = _pos;
        Transform.LookAt(_pos + dir);
    }

    /// <summary>Follows the bus again from behind it.</summary>
    public void Follow()
    {
        Following = true;
        _orbit = 0;
        _tilt = DefaultTilt;
    }

    /// <summary>The view's turn from a pointer held down and moved, started away from any button.</summary>
    private Vector2 Drag()
    {
        var p = Input.PointerPosition;
        if (Input.PointerDown) _dragging = UI.HoveredButton == null;
        if (!Input.PointerHeld) _dragging = false;
        var turn = Vector2.Zero;
        if (_dragging && Input.PointerPresent)
        {
            float perPixel = dragTurn * (MathF.PI / 180f) / MathF.Max(1, Screen.Height);
            turn = (p - _lastPointer) * perPixel;
        }
        _lastPointer = p;
        return turn;
    }

    private static float Stick(float v) => MathF.Abs(v) < 0.15f || !float.IsFinite(v) ? 0 : v;

    /// <summary>Moves the eye, stopping short of a wall, a roof or a vehicle in the way.</summary>
    private void Fly(Vector3 by)
    {
        float length = by.Length();
        if (!(length > 1e-5f)) return;
        var dir = by / length;
        if (Physics.Raycast(_pos, dir, length + Clearance, out var hit)) length = MathF.Max(0, hit.distance - Clearance);
        _pos += dir * length;
    }

    private const float Clearance = 0.6f;

    /// <summary>At least a metre over the ground under the eye.</summary>
    private void KeepAboveGround()
    {
        if (Physics.Raycast(_pos + Vector3.UnitY * 2f, -Vector3.UnitY, 100f, out var hit) && hit.point.Y > _pos.Y - 1f) _pos.Y = hit.point.Y + 1f;
    }
}
