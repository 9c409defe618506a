/*
 * Checks how dead zone, sensitivity and key mapping change what reaches the steering and throttle.
 * Most tests build a bus, write to the shared settings or key map, set a stick or key in the input
 * override, run a few frames and read the controller. The stick round trip needs no bus and calls
 * the settings' own conversion functions. Settings, key map and override are static, so each test
 * sets what it depends on.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;
using Kerbside.Tests.Physics;

namespace Kerbside.Tests.Vehicles;

/// <summary>The pad's dead zone, the steering sensitivity and the driving keys, as the controller reads them.</summary>
public class SteeringSettingsTests
{
    private static (Sandbox s, VehicleController vc) Bus()
    {
        var s = new Sandbox();
        TestDrive.FlatGround();
        var rb = TestDrive.MakeBus(Vector3.Zero, Quaternion.Identity, new VehicleParameters());
        return (s, rb.GameObject.AddComponent<VehicleController>());
    }

    /// <summary>
    /// The stick stays where it was put, so a second call on the same bus simply moves it.
    /// </summary>
    private static float SteerFromStick(Sandbox s, VehicleController vc, float x)
    {
        Input.Override.GamepadAvailable = true;
        Input.Override.Axes[(int)GamepadAxis.LeftX] = x;
        s.Frames(2);
        return vc.LastInput.Steer;
    }

    /// <summary>
    /// The same stick of 0.20 steers with a dead zone of 0.15 and does not with 0.30, so the
    /// setting decides and not a fixed threshold.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.10f, false)]
    [InlineData(0.15f, 0.20f, true)]
    [InlineData(0.30f, 0.20f, false)]
    [InlineData(0.00f, 0.02f, true)]
    public void The_stick_steers_only_past_the_dead_zone(float deadZone, float stick, bool steers)
    {
        var (s, vc) = Bus();
        VehicleSettings.Shared.stickDeadZone = deadZone;
        var steer = SteerFromStick(s, vc, stick);
        Assert.Equal(steers, steer > 0);
        // Full travel is full lock whatever the dead zone.
        Assert.Equal(1f, SteerFromStick(s, vc, 1f), 4);
    }

    [Fact]
    public void Sensitivity_steers_more_for_a_part_way_stick_and_turns_faster_on_a_key()
    {
        float stickAt(float sensitivity)
        {
            var (s, vc) = Bus();
            VehicleSettings.Shared.steerSensitivity = sensitivity;
            return SteerFromStick(s, vc, 0.5f);
        }
        float keyAfter(float sensitivity)
        {
            var (s, vc) = Bus();
            VehicleSettings.Shared.steerSensitivity = sensitivity;
            Input.Override.Keys[(int)Key.D] = true;
            s.Frames(6);
            // A key asks for full steer at once, so the difference lies in how fast the bus's own
            // steering follows. It is read after only 6 frames; once at full lock, all
            // sensitivities would look alike.
            return vc.Sim!.Steer;
        }
        Assert.True(stickAt(2f) > stickAt(1f) && stickAt(1f) > stickAt(0.5f));
        Assert.True(keyAfter(2f) > keyAfter(1f) * 1.8f);
        Assert.True(keyAfter(0.5f) < keyAfter(1f) * 0.6f);
    }

    [Theory]
    [InlineData(0.15f, 1f)]
    [InlineData(0.40f, 1f)]
    [InlineData(0.00f, 2f)]
    [InlineData(0.25f, 0.5f)]
    public void A_driver_that_steers_by_the_stick_gets_the_steering_it_asks_for_under_any_settings(float deadZone, float sensitivity)
    {
        var v = VehicleSettings.Shared;
        v.stickDeadZone = deadZone;
        v.steerSensitivity = sensitivity;
        foreach (var want in new[] { -1f, -0.6f, -0.05f, 0f, 0.3f, 0.99f })
            Assert.Equal(want, v.StickSteer(v.StickFor(want)), 3);
        // The settings object is shared, so the changed values are put back for whatever runs
        // next.
        v.stickDeadZone = VehicleSettings.DefaultDeadZone;
        v.steerSensitivity = 1f;
    }

    [Fact]
    public void Remapped_keys_drive_and_the_old_ones_do_not()
    {
        var (s, vc) = Bus();
        Assert.Equal(AssignResult.Assigned, DriveKeys.Assign(DriveAction.Accelerate, 0, Key.I, out _));
        Input.Override.Keys[(int)Key.W] = true;
        s.Frames(2);
        Assert.Equal(0f, vc.LastInput.Throttle);
        // The old key is released before the new one goes down, so the throttle seen next can only
        // come from the new key.
        Input.Override.Keys[(int)Key.W] = false;
        Input.Override.Keys[(int)Key.I] = true;
        s.Frames(2);
        Assert.Equal(1f, vc.LastInput.Throttle);
        Input.Override.Keys[(int)Key.I] = false;

        // The second key stays; a key that would leave another action's main slot empty is refused.
        Input.Override.Keys[(int)Key.UP] = true;
        s.Frames(2);
        Assert.Equal(1f, vc.LastInput.Throttle);
        Assert.Equal(AssignResult.Taken, DriveKeys.Assign(DriveAction.Horn, 1, Key.C, out var owner));
        Assert.Equal(DriveAction.Camera, owner);
        Assert.Equal(AssignResult.Reserved, DriveKeys.Assign(DriveAction.Horn, 0, Key.ESCAPE, out _));
        // Neither refused assignment may change anything: the horn still has its first key.
        Assert.Equal(Key.H, DriveKeys.Get(DriveAction.Horn, 0));
    }
}
