/*
 * Drives a simulated bus through TestDrive and checks how its controls respond: the change between
 * braking and reversing, the steering ramp, the speed-dependent lock and repeatability. A test
 * sets rig.Input, advances simulated time with Wait or Until, then reads rig.Sim. Input stays as
 * set until it is changed, so the order of the steps is part of what is tested.
 */
using System.Numerics;
using Kerbside.Kits.Vehicles;
using Xunit.Abstractions;

namespace Kerbside.Tests.Vehicles;

public class DrivingBehaviourTests(ITestOutputHelper output)
{
    [Fact]
    public void Holding_the_brake_at_a_standstill_backs_up_and_the_throttle_brings_it_back()
    {
        var rig = new TestDrive();
        rig.Input.Brake = 1;
        rig.Wait(0.4f);
        Assert.False(rig.Sim.Reversing);
        Assert.True(rig.Sim.Holding, "held on the brake first");
        rig.Wait(6);
        Assert.True(rig.Sim.Reversing && rig.Sim.Gear == -1);
        Assert.True(rig.Sim.ForwardSpeed < -3, $"backing up at {rig.Sim.ForwardSpeed * 3.6f:0.0} km/h");
        // SpeedKmh is positive here although ForwardSpeed is negative; the -3 m/s above is 10.8
        // km/h.
        Assert.InRange(rig.SpeedKmh, 10f, 15.5f);

        // The throttle now brakes; once stopped and still held, it drives forward again.
        rig.Input = new VehicleInput { Throttle = 1 };
        var stopStart = rig.Seconds;
        rig.Until("the stop under the throttle", () => rig.Sim.ForwardSpeed > -0.05f, 5);
        var stop = rig.Seconds - stopStart;
        rig.Wait(2);
        output.WriteLine($"reverse at {rig.SpeedKmh:0.0} km/h, stopped in {stop:0.00} s under the throttle");
        Assert.False(rig.Sim.Reversing);
        Assert.True(rig.Sim.ForwardSpeed > 1, $"going forward at {rig.Sim.ForwardSpeed:0.00} m/s");
    }

    [Fact]
    public void Steering_ramps_out_over_a_fraction_of_a_second_and_comes_back_faster()
    {
        var rig = new TestDrive();
        rig.Input.Steer = 1;
        rig.Wait(0.2f);
        // Full lock takes 0.4 s, a rate of 2.5 per second, so 0.2 s gives about 0.5. The return
        // below runs at 5 per second and needs only 0.2 s.
        Assert.InRange(rig.Sim.Steer, 0.45f, 0.55f);
        rig.Wait(0.2f);
        Assert.Equal(1f, rig.Sim.Steer, 4);
        rig.Input.Steer = 0;
        rig.Wait(0.1f);
        Assert.InRange(rig.Sim.Steer, 0.45f, 0.55f);
        rig.Wait(0.1f);
        Assert.Equal(0f, rig.Sim.Steer, 4);
        // Across the centre it first comes back at the return rate.
        rig.Input.Steer = 1;
        rig.Wait(0.4f);
        rig.Input.Steer = -1;
        rig.Wait(0.1f);
        // From 1, 0.1 s at the return rate leaves 0.5; at the slower outward rate it would be 0.75
        // and fail.
        Assert.InRange(rig.Sim.Steer, 0.45f, 0.55f);
    }

    [Fact]
    public void The_lock_narrows_with_speed_and_the_inner_wheel_turns_further()
    {
        var rig = new TestDrive(start: new Vector3(0, 0, -900));
        rig.Input.Steer = 1;
        rig.Wait(1);
        var slow = rig.Sim.SteerAngle;
        var inner = rig.Sim.Wheels[1].SteerAngle; // turning right, the right wheel is inside
        var outer = rig.Sim.Wheels[0].SteerAngle;
        // A new input also drops the steering, so the run up to speed is straight.
        rig.Input = new VehicleInput { Throttle = 1 };
        rig.Until("80 km/h", () => rig.SpeedKmh > 80, 60);
        rig.Input.Steer = 1;
        // Longer than the 0.4 s ramp, so the angle read next is limited by speed and not by a
        // wheel still turning.
        rig.Wait(0.5f);
        var fast = rig.Sim.SteerAngle;
        output.WriteLine($"lock {slow:0.0}° at a standstill (inner {inner:0.0}°, outer {outer:0.0}°), {fast:0.0}° at {rig.SpeedKmh:0} km/h");
        Assert.Equal(rig.Sim.Parameters.maxSteerAngle, slow, 3);
        Assert.True(inner > slow && slow > outer, "Ackermann: inner wheel turns further than the axle's mean, outer less");
        Assert.InRange(fast, rig.Sim.Parameters.minSteerAngle, slow / 4);
    }

    [Fact]
    public void The_same_drive_run_twice_ends_at_the_same_position_to_the_last_bit()
    {
        // Builds a fresh rig per call and, being static, captures nothing from the test, so the
        // two runs share no locals.
        static (Vector3 pos, Quaternion rot) Drive()
        {
            var rig = new TestDrive(start: new Vector3(0, 0, -500));
            rig.Input.Throttle = 1;
            rig.Wait(6);
            rig.Input.Steer = 0.7f;
            rig.Wait(4);
            rig.Input = new VehicleInput { Brake = 1, Steer = -0.4f };
            rig.Wait(3);
            rig.Input = new VehicleInput { Throttle = 0.5f, Steer = -1 };
            rig.Wait(5);
            return (rig.Position, rig.Body.rotation);
        }
        var a = Drive();
        var b = Drive();
        Assert.Equal(Bits(a.pos), Bits(b.pos));
        Assert.Equal(Bits(a.rot), Bits(b.rot));
    }

    /// <summary>
    /// Compares raw bit patterns because float equality would let 0 and -0 pass as the same.
    /// </summary>
    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):X8} {BitConverter.SingleToInt32Bits(v.Y):X8} {BitConverter.SingleToInt32Bits(v.Z):X8}";

    private static string Bits(Quaternion q) => Bits(new Vector3(q.X, q.Y, q.Z)) + $" {BitConverter.SingleToInt32Bits(q.W):X8}";
}
