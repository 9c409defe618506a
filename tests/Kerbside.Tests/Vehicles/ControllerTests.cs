/*
 * Drives a bus through VehicleController by writing keys, axes and buttons into the process-wide
 * Input.Override and running frames. Most tests then read LastInput, the merged throttle, brake,
 * steer and handbrake the controller settled on. The rest follow its events, the bus's motion or
 * its visible wheels. An input change shows only after a frame has run, so each change is followed
 * by at least one. Keys stay down until the next Hold call.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;
using Kerbside.Tests.Physics;
using Xunit.Abstractions;

namespace Kerbside.Tests.Vehicles;

/// <summary>The controller component on a bus, in the real frame loop, fed through the engine's input.</summary>
public class ControllerTests(ITestOutputHelper output)
{
    private static (Sandbox s, VehicleController vc) Bus(Vector3 start = default)
    {
        var s = new Sandbox();
        TestDrive.FlatGround();
        var rb = TestDrive.MakeBus(start, Quaternion.Identity, new VehicleParameters());
        var vc = rb.GameObject.AddComponent<VehicleController>();
        return (s, vc);
    }

    /// <summary>
    /// Replaces the whole set of held keys rather than adding to it: Hold(W) then Hold(S) leaves
    /// only S down, and Hold() with no keys lets everything go.
    /// </summary>
    private static void Hold(params Key[] keys)
    {
        Array.Clear(Input.Override.Keys);
        foreach (var k in keys) Input.Override.Keys[(int)k] = true;
    }

    /// <summary>
    /// S and DOWN are left out because the brake builds up over time, while these keys give their
    /// full value straight away. The next test covers the brake.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 1f, 0f, 0f, false)]
    [InlineData(Key.UP, 1f, 0f, 0f, false)]
    [InlineData(Key.A, 0f, 0f, -1f, false)]
    [InlineData(Key.LEFT, 0f, 0f, -1f, false)]
    [InlineData(Key.D, 0f, 0f, 1f, false)]
    [InlineData(Key.RIGHT, 0f, 0f, 1f, false)]
    [InlineData(Key.SPACE, 0f, 0f, 0f, true)]
    public void KeysDriveTheBus(Key key, float throttle, float brake, float steer, bool handbrake)
    {
        var (s, vc) = Bus();
        Hold(key);
        s.Frames(2);
        var i = vc.LastInput;
        Assert.Equal((throttle, brake, steer, handbrake), (i.Throttle, i.Brake, i.Steer, i.Handbrake));
    }

    [Theory]
    [InlineData(Key.S)]
    [InlineData(Key.DOWN)]
    public void A_brake_key_bites_at_once_squeezes_on_to_full_within_half_a_second_and_lets_go_at_once(Key key)
    {
        var (s, vc) = Bus(new Vector3(0, 0, -900));
        Hold(Key.W);
        s.Wait(4);
        Hold(key);
        s.Frames(1);
        // The -1 in full means the brake has not reached full yet. It ends the loop once replaced,
        // and fails the range check below if it never is.
        float first = vc.LastInput.Brake, last = first, full = -1;
        for (int f = 1; f < 60 && full < 0; f++)
        {
            s.Frames(1);
            Assert.True(vc.LastInput.Brake >= last, "the brake eased off while the key was held");
            last = vc.LastInput.Brake;
            // The frame that gave the first bite is not counted, so f frames is the time from that
            // bite to full brake.
            if (last >= 1f) full = f * Time.FixedDeltaTime;
        }
        output.WriteLine($"{key}: {first:0.00} at once, full after {full:0.00} s");
        Assert.InRange(first, 0.25f, 0.5f);
        Assert.InRange(full, 0.3f, 0.5f);
        Hold();
        s.Frames(1);
        Assert.Equal(0f, vc.LastInput.Brake);
        // Pressed again, it starts from its bite, not from where it was.
        Hold(key);
        s.Frames(1);
        // Exact equality holds because the press starts over: nothing of the earlier full brake
        // carries into the new value.
        Assert.Equal(first, vc.LastInput.Brake);
        Hold();
    }

    [Fact]
    public void Gamepad_keys_and_screen_controls_are_merged()
    {
        var (s, vc) = Bus();
        Input.Override.GamepadAvailable = true;
        Input.Override.Axes[(int)GamepadAxis.LeftX] = 0.575f; // past the dead zone: half way
        Input.Override.Axes[(int)GamepadAxis.RightTrigger] = 0.8f;
        Input.Override.Axes[(int)GamepadAxis.LeftTrigger] = 0.3f;
        s.Frames(2);
        var i = vc.LastInput;
        Assert.Equal(0.5f, i.Steer, 3);
        Assert.Equal((0.8f, 0.3f), (i.Throttle, i.Brake));

        // The strongest pedal wins; steering adds up and stops at full lock.
        vc.SetBrake(0.9f);
        vc.SetSteer(0.75f);
        Hold(Key.D);
        s.Frames(1);
        i = vc.LastInput;
        // The brake is the larger of trigger 0.3 and screen 0.9. Steering sums stick 0.5, screen
        // 0.75 and key 1 to 2.25, which is cut to 1. The throttle keeps the trigger's 0.8, as
        // nothing else presses it.
        Assert.Equal((0.8f, 0.9f, 1f), (i.Throttle, i.Brake, i.Steer));
        Input.Override.GamepadAvailable = false;
    }

    [Fact]
    public void Horn_and_camera_keys_raise_their_events_once_per_press()
    {
        var (s, vc) = Bus();
        int horns = 0, cams = 0;
        vc.HornPressed += () => horns++;
        vc.CameraChangeRequested += () => cams++;
        Hold(Key.H);
        s.Frames(5);
        Assert.True(vc.HornHeld);
        Hold();
        s.Frames(1);
        Assert.False(vc.HornHeld);
        Hold(Key.C);
        s.Frames(3);
        Hold();
        s.Frames(1);
        // The horn key was down for five frames and the camera key for three, yet each counts
        // once: the events follow the press, not the frames held.
        Assert.Equal((1, 1), (horns, cams));
    }

    [Fact]
    public void Switched_off_it_takes_no_input_and_the_bus_rolls_to_a_stop_on_its_wheels()
    {
        var (s, vc) = Bus(new Vector3(0, 0, -900));
        Hold(Key.W);
        s.Wait(6);
        var from = vc.SpeedKmh;
        int horns = 0;
        vc.HornPressed += () => horns++;
        vc.Enabled = false;
        Hold(Key.W, Key.D, Key.H); // ignored now
        // Stays -1 if the bus is still rolling when the 7200 frames run out, which the check after
        // the loop reports as a failure.
        float tookS = -1;
        for (int i = 0; i < 60 * 120 && tookS < 0; i++)
        {
            s.Frames(1);
            if (vc.SpeedKmh < 0.01f) tookS = i * Time.FixedDeltaTime;
        }
        Hold();
        output.WriteLine($"switched off at {from:0.0} km/h: rolled to a stop in {tookS:0.0} s");
        Assert.True(tookS > 0, "it stopped");
        // Switching off must also clear the last input; otherwise the W held until then would
        // still read as throttle.
        Assert.Equal(default, vc.LastInput);
        Assert.Equal(0, horns);
        var stopped = vc.Transform.Position;
        s.Wait(5);
        // Five more seconds with under 1 cm of movement rule out a slow creep that the speed
        // threshold alone could miss.
        Assert.True(Vector3.Distance(stopped, vc.Transform.Position) < 0.01f, "then it stands");
        Assert.All(vc.Wheels.ToArray(), w => Assert.True(w.Grounded && w.Load > 20_000, "still on its wheels"));
    }

    [Fact]
    public void TheBusDrivesTheSamePathAt30_60And144FramesASecond()
    {
        var ends = new Dictionary<int, (Vector3 end, float path)>();
        foreach (var fps in new[] { 30, 60, 144 })
        {
            // Every frame rate gets its own sandbox and the same start, so the frame time is the
            // only difference between runs.
            var (s, vc) = Bus(new Vector3(0, 0, -600));
            var dt = 1f / fps;
            float path = 0;
            var last = vc.Transform.Position;
            // Holds the keys for the same simulated time at any rate: 7 s is 210 frames at 30 fps,
            // 420 at 60 and 1008 at 144. It also adds up the distance travelled, frame by frame.
            void Drive(float seconds, params Key[] keys)
            {
                Hold(keys);
                for (int i = 0, n = (int)MathF.Round(seconds * fps); i < n; i++)
                {
                    s.Frames(1, dt);
                    path += Vector3.Distance(last, vc.Transform.Position);
                    last = vc.Transform.Position;
                }
            }
            Drive(7, Key.W);
            Drive(4, Key.W, Key.D);
            Drive(2, Key.W);
            Drive(3, Key.S, Key.A);
            Drive(2);
            ends[fps] = (vc.GetComponent<Rigidbody>()!.position, path);
        }
        foreach (var fps in new[] { 30, 144 })
        {
            // The gap is judged against the length of the 60 fps run, so the allowance grows with
            // the distance: a 200 m path would allow 2 m.
            var gap = Vector3.Distance(ends[fps].end, ends[60].end);
            output.WriteLine($"{fps} fps ends {gap:0.000} m from the 60 fps run ({gap / ends[60].path * 100:0.00}% of {ends[60].path:0} m)");
            Assert.True(gap / ends[60].path < 0.01f, $"{fps} fps strays {gap:0.00} m");
        }
    }

    [Fact]
    public void Visible_wheels_steer_spin_and_ride_the_suspension()
    {
        var s = new Sandbox();
        TestDrive.FlatGround();
        var rb = TestDrive.MakeBus(new Vector3(0, 0, -900), Quaternion.Identity, new VehicleParameters());
        var wheels = new Transform[4];
        // Children of the body, so their local positions are in the body's space and can be
        // compared with the controller's hub positions.
        for (int i = 0; i < 4; i++) wheels[i] = GameObject.Create("wheel" + i, rb.GameObject).Transform;
        var vc = rb.GameObject.AddComponent<VehicleController>();
        // Assigned after the component was added, so the controller has to pick the wheels up
        // while frames run.
        vc.wheels = wheels;
        Hold(Key.W, Key.D);
        s.Wait(1);
        Hold();
        var w = vc.Wheels[0];
        Assert.Equal(w.Hub, wheels[0].LocalPosition);
        Assert.Equal(vc.parameters.wheelRadius, wheels[0].LocalPosition.Y, 1);
        // Its axle (local X) points along the steered direction's side; it has turned about it.
        var axle = Vector3.Transform(Vector3.UnitX, wheels[0].LocalRotation);
        // Turning X about Y by an angle t gives (cos t, 0, -sin t), so Atan2(-Z, X) returns t.
        // Steering counts the other way round, hence the minus: a SteerAngle of 30 expects about
        // -0.524. Spin turns the wheel about this same axle, so it does not disturb the result.
        Assert.Equal(-w.SteerAngle * MathF.PI / 180f, MathF.Atan2(-axle.Z, axle.X), 3);
        Assert.True(w.Spin != 0 && w.SpinRate > 0);
    }
}
