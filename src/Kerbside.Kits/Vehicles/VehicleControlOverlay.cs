using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Kits.Vehicles;

/// <summary>
/// The on-screen driving controls. Every frame it reads the shared <see cref="VehicleSettings"/>: the
/// wheel flag shows the steering wheel and hides the left and right buttons, the tilt flag hides all
/// three, and with both off the buttons show and the wheel hides. The pedals always show. Buttons and
/// pedals held by the mouse or a touch, and the wheel dragged round, feed the controller. It also says
/// which controls are held now, by any device (the controller's merged input), and the angle the wheel
/// is to be drawn at, so that the controls can show what the driver does with keys or a pad too.
/// </summary>
public sealed class VehicleControlOverlay : Behaviour
{
    /// <summary>The controller fed; when unset or gone, the one on the object tagged <see cref="controllerTag"/>.</summary>
    public VehicleController? controller;

    /// <summary>The tag of the vehicle to feed when <see cref="controller"/> is unset or gone; empty for none.</summary>
    public string controllerTag = "";

    public GameObject? leftButton;
    public GameObject? rightButton;
    public GameObject? steeringWheel;
    public GameObject? accelerator;
    public GameObject? brake;
    public GameObject? handbrake;

    /// <summary>Degrees the on-screen wheel turns for full lock.</summary>
    [Range(1, 3600)]
    public float wheelMaxAngle = 180f;

    /// <summary>Degrees per second the let-go wheel turns back to the centre.</summary>
    [Range(0, 100_000)]
    public float wheelReturnSpeed = 720f;

    /// <summary>Hides every control, pedals and handbrake included; the pointer then drives nothing.</summary>
    public bool hidden;

    private bool _dragging, _wasHidden, _handbrakeShown;
    private Vector2 _dragPoint;
    private float _dragAngle;

    /// <summary>Steering beyond this share of full lock shows as a held steer button.</summary>
    public const float HeldSteer = 0.2f;

    /// <summary>How far the on-screen wheel is turned by the pointer, degrees, positive clockwise (to the right).</summary>
    public float WheelAngle { get; private set; }

    /// <summary>The angle to draw the wheel at: where the pointer holds it, else the bus's own steering.</summary>
    public float ShownWheelAngle { get; private set; }

    public bool LeftHeld { get; private set; }
    public bool RightHeld { get; private set; }
    public bool ThrottleHeld { get; private set; }
    public bool BrakeHeld { get; private set; }
    public bool HandbrakeHeld { get; private set; }

    /// <summary>The wheel is held by the pointer or turned by the steering.</summary>
    public bool WheelHeld { get; private set; }

    protected override void Update()
    {
        var settings = VehicleSettings.Shared;
        bool tilt = settings.tiltSteering;
        bool wheel = settings.steeringWheel && !tilt && !hidden;
        bool buttons = !settings.steeringWheel && !tilt && !hidden;
        Show(steeringWheel, wheel);
        Show(leftButton, buttons);
        Show(rightButton, buttons);
        Show(accelerator, !hidden);
        Show(brake, !hidden);
        if (hidden != _wasHidden)
        {
            // The handbrake is the scene's to show; hiding all takes it away and gives it back.
            if (hidden) _handbrakeShown = handbrake != null && handbrake.ActiveSelf;
            Show(handbrake, !hidden && _handbrakeShown);
            _wasHidden = hidden;
        }

        if ((controller == null || !controller.IsAlive) && controllerTag.Length > 0)
            controller = GameObject.FindWithTag(controllerTag)?.GetComponent<VehicleController>();

        float steer = 0, throttle = 0, brakeValue = 0;
        bool handbrakeHeld = false;
        int count = hidden ? 0 : PointerCount();
        for (int i = 0; i < count; i++)
        {
            var top = UI.HitTest(PointerAt(i));
            if (buttons && Under(top, leftButton)) steer = -1;
            if (buttons && Under(top, rightButton)) steer = steer < 0 ? 0 : 1;
            if (Under(top, accelerator)) throttle = 1;
            if (Under(top, brake)) brakeValue = 1;
            if (Under(top, handbrake)) handbrakeHeld = true;
        }

        if (wheel)
        {
            DragWheel(count);
            steer = Math.Clamp(WheelAngle / wheelMaxAngle, -1, 1);
        }
        else
        {
            _dragging = false;
            WheelAngle = 0;
        }

        ShowHeld(buttons ? steer : 0, throttle, brakeValue, handbrakeHeld);
        if (controller == null) return;
        controller.SetSteer(steer);
        controller.SetThrottle(throttle);
        controller.SetBrake(brakeValue);
        controller.SetHandbrake(handbrakeHeld);
    }

    /// <summary>
    /// What shows as held: what the driver presses now, on the screen, the keys or the pad. Not the
    /// controller's last step: a stopped clock (a crash, the time up) takes no steps, and a pedal let go
    /// then would stay lit. Switched off, the controller takes no keys, so only the screen's show.
    /// </summary>
    private void ShowHeld(float buttonSteer, float screenThrottle, float screenBrake, bool screenHandbrake)
    {
        bool live = controller != null && controller.IsAlive;
        float steer = 0, throttle = 0, brake = 0;
        bool handbrake = false;
        if (live && controller!.IsActiveAndEnabled) KeysAndPad(out steer, out throttle, out brake, out handbrake);
        float simSteer = live && controller!.Sim != null ? controller.Sim.Steer : 0;
        LeftHeld = buttonSteer < 0 || steer < -HeldSteer;
        RightHeld = buttonSteer > 0 || steer > HeldSteer;
        ThrottleHeld = screenThrottle > 0 || throttle > 0.05f;
        BrakeHeld = screenBrake > 0 || brake > 0.05f;
        HandbrakeHeld = screenHandbrake || handbrake;
        ShownWheelAngle = _dragging || WheelAngle != 0 ? WheelAngle : Math.Clamp(simSteer, -1, 1) * wheelMaxAngle;
        WheelHeld = _dragging || MathF.Abs(steer) > HeldSteer;
    }

    /// <summary>The driving keys and the pad as the controller reads them.</summary>
    private static void KeysAndPad(out float steer, out float throttle, out float brake, out bool handbrake)
    {
        throttle = DriveKeys.Held(DriveAction.Accelerate) ? 1 : 0;
        brake = DriveKeys.Held(DriveAction.Brake) ? 1 : 0;
        steer = (DriveKeys.Held(DriveAction.Right) ? 1 : 0) - (DriveKeys.Held(DriveAction.Left) ? 1 : 0);
        handbrake = DriveKeys.Held(DriveAction.Handbrake);
        if (!Input.GamepadAvailable) return;
        steer += VehicleSettings.Shared.StickSteer(Input.GetAxis(GamepadAxis.LeftX));
        throttle = MathF.Max(throttle, Input.GetAxis(GamepadAxis.RightTrigger));
        brake = MathF.Max(brake, Input.GetAxis(GamepadAxis.LeftTrigger));
    }

    protected override void OnDisable()
    {
        _dragging = false;
        WheelAngle = 0;
        ShownWheelAngle = 0;
        LeftHeld = RightHeld = ThrottleHeld = BrakeHeld = HandbrakeHeld = WheelHeld = false;
        if (controller == null || !controller.IsAlive) return;
        controller.SetSteer(0);
        controller.SetThrottle(0);
        controller.SetBrake(0);
        controller.SetHandbrake(false);
    }

    /// <summary>Grabbing the wheel and turning the pointer round its centre turns it; let go, it springs back.</summary>
    private void DragWheel(int count)
    {
        var rect = steeringWheel?.GetComponent<RectTransform>();
        if (rect == null) return;
        var centre = rect.ScreenRect.Center;
        if (!_dragging)
        {
            for (int i = 0; i < count; i++)
            {
                var p = PointerAt(i);
                if (!Under(UI.HitTest(p), steeringWheel) || Vector2.Distance(p, centre) < 4f) continue;
                _dragging = true;
                _dragPoint = p;
                _dragAngle = Angle(p - centre);
                break;
            }
        }
        else
        {
            // The pointer that holds the wheel is the one nearest to where it was.
            int best = -1;
            float bestDist = float.MaxValue;
            for (int i = 0; i < count; i++)
            {
                var d = Vector2.DistanceSquared(PointerAt(i), _dragPoint);
                if (d < bestDist)
                {
                    bestDist = d;
                    best = i;
                }
            }
            // A pointer far from the last one is another finger: the wheel was let go.
            var reach = 160f * UI.Scale;
            if (best < 0 || bestDist > reach * reach) _dragging = false;
            else
            {
                var p = PointerAt(best);
                _dragPoint = p;
                if (Vector2.Distance(p, centre) >= 4f)
                {
                    var a = Angle(p - centre);
                    var delta = a - _dragAngle;
                    if (delta > 180) delta -= 360;
                    if (delta < -180) delta += 360;
                    _dragAngle = a;
                    WheelAngle = Math.Clamp(WheelAngle + delta, -wheelMaxAngle, wheelMaxAngle);
                }
            }
        }
        if (!_dragging)
        {
            var step = wheelReturnSpeed * Time.UnscaledDeltaTime;
            WheelAngle = MathF.Abs(WheelAngle) <= step ? 0 : WheelAngle - MathF.Sign(WheelAngle) * step;
        }
    }

    /// <summary>Screen y grows downwards, so the angle grows clockwise.</summary>
    private static float Angle(Vector2 d) => MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);

    private static int PointerCount() => (Input.PointerHeld ? 1 : 0) + Input.TouchCount;

    private static Vector2 PointerAt(int i)
    {
        if (Input.PointerHeld)
        {
            if (i == 0) return Input.PointerPosition;
            i--;
        }
        return Input.GetTouch(i);
    }

    private static bool Under(Graphic? g, GameObject? target)
    {
        if (g == null || target == null) return false;
        for (var o = g.GameObject; o != null; o = o.Parent)
            if (o == target) return true;
        return false;
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }
}
