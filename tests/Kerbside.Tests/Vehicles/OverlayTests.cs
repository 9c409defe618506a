using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;
using Kerbside.Tests.Physics;

namespace Kerbside.Tests.Vehicles;

/// <summary>The on-screen controls over a bus: which show for the shared flags, and what pointers feed in.</summary>
public class OverlayTests
{
    private sealed class Rig
    {
        public readonly Sandbox S;
        public readonly VehicleController Controller;
        public readonly VehicleControlOverlay Overlay;
        public readonly GameObject Left, Right, Wheel, Gas, Brake;

        public Rig(IInputSource? input = null)
        {
            S = new Sandbox(input);
            BusRig.FlatGround();
            Controller = BusRig.MakeBus(Vector3.Zero, Quaternion.Identity, new VehicleParameters()).GameObject.AddComponent<VehicleController>();
            var canvas = new GameObject("hud");
            canvas.AddComponent<Canvas>();
            var full = canvas.AddComponent<RectTransform>();
            full.anchorMin = Vector2.Zero;
            full.anchorMax = Vector2.One;
            full.size = Vector2.Zero;
            Left = Control(canvas, "left", new Vector2(100, 600));
            Right = Control(canvas, "right", new Vector2(250, 600));
            Wheel = Control(canvas, "wheel", new Vector2(180, 560), 200);
            Gas = Control(canvas, "gas", new Vector2(1180, 600));
            Brake = Control(canvas, "brake", new Vector2(1050, 600));
            Overlay = canvas.AddComponent<VehicleControlOverlay>();
            Overlay.leftButton = Left;
            Overlay.rightButton = Right;
            Overlay.steeringWheel = Wheel;
            Overlay.accelerator = Gas;
            Overlay.brake = Brake;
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

        public void Pointer(Vector2? at)
        {
            Input.OverridePointer = true;
            Input.Override.PointerHeld = at != null;
            if (at is { } p) Input.Override.Pointer = p;
        }
    }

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
    public void TheFlagsAreReadEveryFrame()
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
    public void HeldButtonsAndPedalsFeedTheController()
    {
        var r = new Rig();
        r.S.Frames(1);
        r.Pointer(Rig.Centre(r.Right)); // on the icon inside the button
        r.S.Frames(2);
        Assert.Equal(1f, r.Controller.LastInput.Steer);
        r.Pointer(Rig.Centre(r.Left) + new Vector2(50, 0)); // near the button's edge
        r.S.Frames(2);
        Assert.Equal(-1f, r.Controller.LastInput.Steer);
        r.Pointer(Rig.Centre(r.Gas));
        r.S.Frames(2);
        Assert.Equal((1f, 0f, 0f), (r.Controller.LastInput.Throttle, r.Controller.LastInput.Brake, r.Controller.LastInput.Steer));
        r.Pointer(Rig.Centre(r.Brake));
        r.S.Frames(2);
        Assert.Equal((0f, 1f), (r.Controller.LastInput.Throttle, r.Controller.LastInput.Brake));
        r.Pointer(null);
        r.S.Frames(2);
        Assert.Equal(default, r.Controller.LastInput);
    }

    [Fact]
    public void TouchesWorkLikeThePointerAndSeveralAtOnceCount()
    {
        var fingers = new TouchDevice();
        var r = new Rig(fingers);
        r.S.Frames(1);
        fingers.At = [Rig.Centre(r.Right), Rig.Centre(r.Gas)];
        r.S.Frames(2);
        Assert.Equal((1f, 1f), (r.Controller.LastInput.Steer, r.Controller.LastInput.Throttle));
        fingers.At = [Rig.Centre(r.Gas)];
        r.S.Frames(2);
        Assert.Equal((0f, 1f), (r.Controller.LastInput.Steer, r.Controller.LastInput.Throttle));
    }

    [Fact]
    public void DraggingTheWheelRoundTurnsTheBusAndLettingGoReturnsIt()
    {
        var r = new Rig();
        VehicleSettings.Shared.steeringWheel = true;
        r.S.Frames(1);
        var c = Rig.Centre(r.Wheel);
        var radius = 80f;
        // Grab at the top and drag a quarter turn clockwise (screen y grows downwards).
        for (int deg = -90; deg <= 0; deg += 5)
        {
            var a = deg * MathF.PI / 180f;
            r.Pointer(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            r.S.Frames(1);
        }
        r.S.Frames(1);
        Assert.Equal(90f, r.Overlay.WheelAngle, 1);
        Assert.Equal(0.5f, r.Controller.LastInput.Steer, 2);
        r.Pointer(null);
        r.S.Frames(30);
        Assert.Equal(0f, r.Overlay.WheelAngle);
        Assert.Equal(0f, r.Controller.LastInput.Steer);
    }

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
