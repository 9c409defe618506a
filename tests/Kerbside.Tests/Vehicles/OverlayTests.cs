/*
 * Runs a VehicleControlOverlay and a VehicleController in a sandboxed frame loop and checks which
 * controls show, what they feed to the bus and which look held. Each test builds a Rig, sets the
 * shared flags or the input, runs some frames, then reads the overlay's state or the controller's
 * LastInput. VehicleSettings.Shared, Input.Override and Time.TimeScale are static, so a test sets
 * them after building its Rig and before the frames that should see them. Fingers come in through
 * TouchDevice, given to the sandbox as its input source.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;
using Kerbside.Tests.Physics;

namespace Kerbside.Tests.Vehicles;

/// <summary>The on-screen controls over a bus: which show for the shared flags, and what pointers feed in.</summary>
public class OverlayTests
{
    /// <summary>
    /// One scene per test, with the overlay's fields wired by hand. The constructor runs no frames
    /// itself, so a test has to run one before the overlay can apply the flags.
    /// </summary>
    private sealed class Rig
    {
        public readonly Sandbox S;
        public readonly VehicleController Controller;
        public readonly VehicleControlOverlay Overlay;
        public readonly GameObject Left, Right, Wheel, Gas, Brake;

        public Rig(IInputSource? input = null)
        {
            S = new Sandbox(input);
            TestDrive.FlatGround();
            Controller = TestDrive.MakeBus(Vector3.Zero, Quaternion.Identity, new VehicleParameters()).GameObject.AddComponent<VehicleController>();
            var canvas = new GameObject("hud");
            canvas.AddComponent<Canvas>();
            var full = canvas.AddComponent<RectTransform>();
            full.anchorMin = Vector2.Zero;
            full.anchorMax = Vector2.One;
            full.size = Vector2.Zero;
            Left = Control(canvas, "left", new Vector2(100, 600));
            Right = Control(canvas, "right", new Vector2(250, 600));
            // Shares its place with the buttons: 200 wide at x = 180, it overlaps both 120-wide
            // squares at 100 and 250.
            Wheel = Control(canvas, "wheel", new Vector2(180, 560), 200);
            Gas = Control(canvas, "gas", new Vector2(1180, 600));
            Brake = Control(canvas, "brake", new Vector2(1050, 600));
            Overlay = canvas.AddComponent<VehicleControlOverlay>();
            Overlay.leftButton = Left;
            Overlay.rightButton = Right;
            Overlay.steeringWheel = Wheel;
            Overlay.accelerator = Gas;
            Overlay.brake = Brake;
            // Must match the tag MakeBus gives the bus, as this is how the overlay is told whose
            // controller to feed.
            Overlay.controllerTag = "Player";
        }

        private static GameObject Control(GameObject parent, string name, Vector2 at, float size = 120)
        {
            var g = GameObject.Create(name, parent);
            var rt = g.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pos = at;
            rt.size = new Vector2(size, size);
            g.AddComponent<Image>();
            // A label inside, as real controls have: presses on it count for the control.
            var label = GameObject.Create(name + "-icon", g);
            var lrt = label.AddComponent<RectTransform>();
            lrt.size = new Vector2(40, 40);
            label.AddComponent<Image>();
            return g;
        }

        public static Vector2 Centre(GameObject g) => g.GetComponent<RectTransform>()!.ScreenRect.Center;

        /// <summary>
        /// Presses at a screen point, or lifts with null. A lift clears PointerHeld but leaves the
        /// last position in place, so a release shows in the held flag and not in the position.
        /// </summary>
        public void Pointer(Vector2? at)
        {
            Input.OverridePointer = true;
            Input.Override.PointerHeld = at != null;
            if (at is { } p) Input.Override.Pointer = p;
        }
    }

    /// <summary>
    /// Tilt steering wins over the wheel flag: with tilt on, the buttons and the wheel are all
    /// hidden, whatever the second flag says. With tilt off, that flag swaps the buttons for the
    /// wheel.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, false)]
    public void TheFlagsPickTheSteeringControlsAndThePedalsAlwaysShow(bool tilt, bool wheel, bool buttonsShown, bool wheelShown)
    {
        var r = new Rig();
        // Start from the opposite of what is expected, so every object has to change.
        r.Left.SetActive(!buttonsShown);
        r.Right.SetActive(!buttonsShown);
        r.Wheel.SetActive(!wheelShown);
        r.Gas.SetActive(false);
        r.Brake.SetActive(false);
        VehicleSettings.Shared.tiltSteering = tilt;
        VehicleSettings.Shared.steeringWheel = wheel;
        r.S.Frames(1);
        Assert.Equal((buttonsShown, buttonsShown, wheelShown), (r.Left.ActiveSelf, r.Right.ActiveSelf, r.Wheel.ActiveSelf));
        Assert.True(r.Gas.ActiveSelf && r.Brake.ActiveSelf);
    }

    [Fact]
    public void The_flags_are_read_every_frame()
    {
        var r = new Rig();
        r.S.Frames(1);
        Assert.True(r.Left.ActiveSelf && !r.Wheel.ActiveSelf);
        VehicleSettings.Shared.steeringWheel = true;
        r.S.Frames(1);
        Assert.True(!r.Left.ActiveSelf && r.Wheel.ActiveSelf);
        VehicleSettings.Shared.steeringWheel = false;
        r.S.Frames(1);
        Assert.True(r.Left.ActiveSelf && !r.Wheel.ActiveSelf);
    }

    [Fact]
    public void Held_buttons_and_pedals_feed_the_controller()
    {
        var r = new Rig();
        r.S.Frames(1);
        r.Pointer(Rig.Centre(r.Right)); // on the icon inside the button
        // Two frames let a press pass from the overlay to the controller's LastInput, whichever of
        // them runs first in a frame.
        r.S.Frames(2);
        Assert.Equal(1f, r.Controller.LastInput.Steer);
        // The button reaches 60 from its centre and the icon 20, so an offset of 50 hits the
        // button itself and misses the icon.
        r.Pointer(Rig.Centre(r.Left) + new Vector2(50, 0)); // near the button's edge
        r.S.Frames(2);
        Assert.Equal(-1f, r.Controller.LastInput.Steer);
        r.Pointer(Rig.Centre(r.Gas));
        r.S.Frames(2);
        // The pointer went from the left button to the pedal without a lift, so steer must fall
        // back to 0 on its own.
        Assert.Equal((1f, 0f, 0f), (r.Controller.LastInput.Throttle, r.Controller.LastInput.Brake, r.Controller.LastInput.Steer));
        r.Pointer(Rig.Centre(r.Brake));
        r.S.Frames(2);
        Assert.Equal((0f, 1f), (r.Controller.LastInput.Throttle, r.Controller.LastInput.Brake));
        r.Pointer(null);
        r.S.Frames(2);
        Assert.Equal(default, r.Controller.LastInput);
    }

    [Fact]
    public void Touches_work_like_the_pointer_and_several_at_once_count()
    {
        var fingers = new TouchDevice();
        var r = new Rig(fingers);
        r.S.Frames(1);
        fingers.At = [Rig.Centre(r.Right), Rig.Centre(r.Gas)];
        r.S.Frames(2);
        Assert.Equal((1f, 1f), (r.Controller.LastInput.Steer, r.Controller.LastInput.Throttle));
        // Lifting the first finger moves the one on the gas from touch slot 1 to slot 0; the
        // throttle must hold although its slot has changed.
        fingers.At = [Rig.Centre(r.Gas)];
        r.S.Frames(2);
        Assert.Equal((0f, 1f), (r.Controller.LastInput.Steer, r.Controller.LastInput.Throttle));
    }

    [Fact]
    public void Dragging_the_wheel_round_turns_the_bus_and_letting_go_returns_it()
    {
        var r = new Rig();
        VehicleSettings.Shared.steeringWheel = true;
        r.S.Frames(1);
        var c = Rig.Centre(r.Wheel);
        var radius = 80f;
        // Grab at the top and drag a quarter turn clockwise (screen y grows downwards).
        for (int deg = -90; deg <= 0; deg += 5)
        {
            // At -90 the offset is (0, -80), the top of the wheel; at 0 it is (80, 0), its right
            // side. The 19 positions make 18 moves of 5 degrees, so the wheel gains 90: the first
            // position is the grab and turns nothing.
            var a = deg * MathF.PI / 180f;
            r.Pointer(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            r.S.Frames(1);
        }
        // One more frame lets the angle of the last move reach LastInput.
        r.S.Frames(1);
        Assert.Equal(90f, r.Overlay.WheelAngle, 1);
        Assert.Equal(0.5f, r.Controller.LastInput.Steer, 2);
        r.Pointer(null);
        r.S.Frames(30);
        // There is no tolerance here: the wheel has to land on exactly 0 within 30 frames, not
        // creep towards it.
        Assert.Equal(0f, r.Overlay.WheelAngle);
        Assert.Equal(0f, r.Controller.LastInput.Steer);
    }

    /// <summary>
    /// Each control is held in turn by key, pad and pointer while the other three must stay unlit.
    /// Left and right are the telling pair on the pad: they share the LeftX axis and differ just in
    /// its sign.
    /// </summary>
    [Theory]
    [InlineData("gas", "key")]
    [InlineData("gas", "pad")]
    [InlineData("gas", "pointer")]
    [InlineData("brake", "key")]
    [InlineData("brake", "pad")]
    [InlineData("brake", "pointer")]
    [InlineData("left", "key")]
    [InlineData("left", "pad")]
    [InlineData("left", "pointer")]
    [InlineData("right", "key")]
    [InlineData("right", "pad")]
    [InlineData("right", "pointer")]
    public void AHeldControlShowsHeldWhateverHoldsItAndOnlyThatOne(string control, string device)
    {
        var r = new Rig();
        r.S.Frames(1);
        (Key key, GamepadAxis axis, float value, GameObject obj) = control switch
        {
            "gas" => (Key.W, GamepadAxis.RightTrigger, 1f, r.Gas),
            "brake" => (Key.S, GamepadAxis.LeftTrigger, 1f, r.Brake),
            "left" => (Key.A, GamepadAxis.LeftX, -1f, r.Left),
            _ => (Key.D, GamepadAxis.LeftX, 1f, r.Right),
        };
        void Hold(bool on)
        {
            switch (device)
            {
                case "key":
                    Input.Override.Keys[(int)key] = on;
                    break;
                case "pad":
                    Input.Override.GamepadAvailable = on;
                    Input.Override.Axes[(int)axis] = on ? value : 0;
                    break;
                default:
                    r.Pointer(on ? Rig.Centre(obj) : null);
                    break;
            }
        }
        (bool, bool, bool, bool) Held() => (r.Overlay.ThrottleHeld, r.Overlay.BrakeHeld, r.Overlay.LeftHeld, r.Overlay.RightHeld);

        Hold(true);
        r.S.Frames(3);
        Assert.Equal((control == "gas", control == "brake", control == "left", control == "right"), Held());
        Hold(false);
        r.S.Frames(3);
        Assert.Equal((false, false, false, false), Held());
    }

    [Fact]
    public void The_wheel_is_drawn_turned_by_the_keys_as_by_the_pointer()
    {
        var r = new Rig();
        VehicleSettings.Shared.steeringWheel = true;
        r.S.Frames(1);
        Input.Override.Keys[(int)Key.D] = true;
        r.S.Frames(40);
        // The bus's own steering reaches full lock over a fraction of a second; the wheel shows it.
        Assert.Equal(r.Overlay.wheelMaxAngle, r.Overlay.ShownWheelAngle, 1);
        Assert.True(r.Overlay.WheelHeld);
        // WheelAngle is the pointer's own drag, which the keys leave at 0; ShownWheelAngle follows
        // the steering, here driven by a key.
        Assert.Equal(0f, r.Overlay.WheelAngle);
        Input.Override.Keys[(int)Key.D] = false;
        r.S.Frames(40);
        Assert.Equal(0f, r.Overlay.ShownWheelAngle, 1);
        Assert.False(r.Overlay.WheelHeld);
        // Switched off, the controller takes nothing and nothing shows held.
        Input.Override.Keys[(int)Key.W] = true;
        r.Controller.Enabled = false;
        r.S.Frames(3);
        Assert.False(r.Overlay.ThrottleHeld);
    }

    /// <summary>A crash stops the clock, so the controller takes no more steps: the controls show the keys as they are, not as the last step took them.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    public void With_the_clock_stopped_a_control_shows_what_is_pressed_now(float timeScale)
    {
        var r = new Rig();
        VehicleSettings.Shared.steeringWheel = true;
        r.S.Frames(1);
        Input.Override.Keys[(int)Key.W] = true;
        Input.Override.Keys[(int)Key.D] = true;
        r.S.Frames(30);
        // At 60 frames a second, two frames at 0.01 add about 0.0003 s of game time against a step
        // of about 0.017 s, so that case covers a clock that still runs but is too slow to bring a
        // step.
        Time.TimeScale = timeScale;
        Input.Override.Keys[(int)Key.W] = false;
        Input.Override.Keys[(int)Key.D] = false;
        r.S.Frames(2);
        // Still 1 after the key went up, which shows that no step has run since. The checks below
        // therefore can't pass by way of a fresh LastInput.
        Assert.Equal(1f, r.Controller.LastInput.Throttle);
        Assert.False(r.Overlay.ThrottleHeld);
        Assert.False(r.Overlay.WheelHeld);

        Input.Override.Keys[(int)Key.S] = true;
        r.S.Frames(2);
        Assert.True(r.Overlay.BrakeHeld);
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// An input source with fingers and no mouse. At holds the touches that are down now, and an
    /// empty array means none. Each Poll rewrites the frame from it, so a finger left out of At is
    /// gone at the next poll.
    /// </summary>
    private sealed class TouchDevice : IInputSource
    {
        public Vector2[] At = [];

        public void Poll(InputFrame frame)
        {
            frame.PointerPresent = false;
            frame.PointerHeld = false;
            frame.TouchCount = At.Length;
            for (int i = 0; i < At.Length; i++) frame.Touches[i] = At[i];
        }
    }
}
