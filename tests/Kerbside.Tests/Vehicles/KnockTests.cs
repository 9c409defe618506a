using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;
using Kerbside.Tests.Physics;
using Xunit.Abstractions;

namespace Kerbside.Tests.Vehicles;

/// <summary>Knocks: what the bus feels of its contacts, apart from what its own wheels do.</summary>
public class KnockTests(ITestOutputHelper output)
{
    /// <summary>A wall 2 m thick across the bus's path 6 m ahead of its nose, and the bus rolling at it.</summary>
    private static TestDrive AtAWall(float kmh)
    {
        var rig = new TestDrive();
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 2, 13);
        wall.AddComponent<BoxCollider>().size = new Vector3(30, 4, 2);
        rig.Wait(0.5f);
        rig.Body.velocity = new Vector3(0, 0, kmh / 3.6f);
        return rig;
    }

    /// <summary>The size of the first knock after the bus was set rolling.</summary>
    private static float FirstKnock(float kmh)
    {
        var rig = AtAWall(kmh);
        rig.Wait(0.1f, () => rig.Cruise(kmh));
        var knocks = rig.Sim.Knocks;
        rig.Until("the knock", () => rig.Sim.Knocks > knocks, 5, () => rig.Cruise(kmh));
        return rig.Sim.LastKnock;
    }

    [Fact]
    public void A_hit_is_a_knock_as_large_as_the_speed_it_took_off_the_bus()
    {
        var slow = FirstKnock(10);
        var fast = FirstKnock(30);
        output.WriteLine($"knock at 10 km/h: {slow:0.00} m/s; at 30 km/h: {fast:0.00} m/s");
        // The speed it had, and a little more for the rebound.
        Assert.InRange(slow, 0.8f * 10 / 3.6f, 1.4f * 10 / 3.6f);
        Assert.InRange(fast, 0.8f * 30 / 3.6f, 1.4f * 30 / 3.6f);
    }

    [Fact]
    public void Driving_braking_landing_and_kerbs_are_no_knocks()
    {
        // A kerb 0.15 m high across the road 60 m ahead, and a drop of a metre at the start.
        var rig = new TestDrive(() =>
        {
            var ground = TestDrive.FlatGround();
            var kerb = new GameObject("pavement");
            kerb.Transform.Position = new Vector3(0, -0.35f, 100);
            kerb.AddComponent<BoxCollider>().size = new Vector3(40, 1, 80);
            return ground;
        }, start: new Vector3(0, 1, 0));
        rig.Wait(2);
        var knocks = rig.Sim.Knocks;
        rig.Input.Throttle = 1;
        rig.Until("75 m along", () => rig.Position.Z > 75, 30);
        var overKerb = rig.SpeedKmh;
        rig.Input = new VehicleInput { Brake = 1 };
        rig.Until("a standstill", () => rig.SpeedKmh < 0.01f, 10);
        rig.Wait(3);
        output.WriteLine($"over the kerb at {overKerb:0.0} km/h; knocks {rig.Sim.Knocks - knocks}");
        Assert.True(overKerb > 30, $"reached the kerb at only {overKerb:0.0} km/h");
        Assert.Equal(knocks, rig.Sim.Knocks);
    }

    [Fact]
    public void A_knock_shakes_and_rumbles_as_hard_as_it_was_and_a_weaker_one_does_not_cut_a_stronger_short()
    {
        var run = GameRun.Empty();
        Handheld.Impact(0.2f);
        Assert.Equal(0.2f, Handheld.Shake, 2);
        var rumbles = run.Platform.Rumbles;
        var light = run.Platform.LastRumble;
        Handheld.Impact(0.9f);
        Assert.Equal(0.9f, Handheld.Shake, 2);
        Assert.Equal(rumbles + 1, run.Platform.Rumbles);
        Assert.True(run.Platform.LastRumble > light, "a harder knock rumbles longer");
        Handheld.Impact(0.3f);
        Assert.Equal(0.9f, Handheld.Shake, 2);
        Assert.Equal(3, Handheld.ImpactCount);
        Assert.Equal(0.3f, Handheld.LastImpact, 3);
        run.Wait(0.15f);
        Assert.InRange(Handheld.Shake, 0.3f, 0.6f);
        run.Wait(0.2f);
        Assert.Equal(0f, Handheld.Shake);
        // The phone's own buzz is as strong as it gets, and counted apart.
        Handheld.Vibrate();
        Assert.Equal(1f, Handheld.Shake, 2);
        Assert.Equal(1, Handheld.VibrateCount);
        Assert.Equal(3, Handheld.ImpactCount);
    }

    /// <summary>The bus at 61 km/h halted on the spot by code, as a stop's volume halts it: the body made kinematic after a step.</summary>
    private static TestDrive HaltedAtSpeed()
    {
        var rig = new TestDrive();
        rig.Wait(0.5f);
        rig.Body.velocity = new Vector3(0, 0, 17f);
        rig.Wait(1f, () => rig.Cruise(61));
        rig.Input = default;
        rig.Body.isKinematic = true;
        return rig;
    }

    [Fact]
    public void A_bus_halted_by_code_stands_as_it_was_however_fast_it_came()
    {
        var rig = HaltedAtSpeed();
        var at = rig.Position;
        var facing = rig.Body.rotation;
        rig.Wait(10);
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(facing, rig.Body.rotation)), 0, 1)) * 180f / MathF.PI;
        output.WriteLine($"turned {turned:0.000} deg, moved {Vector3.Distance(at, rig.Position):0.0000} m in 10 s");
        Assert.True(turned < 0.01f, $"the halted bus turned {turned:0.000} deg in 10 s");
        Assert.True(Vector3.Distance(at, rig.Position) < 1e-3f);
    }

    [Fact]
    public void A_bus_released_after_a_halt_feels_no_knock()
    {
        var rig = HaltedAtSpeed();
        var knocks = rig.Sim.Knocks;
        rig.Wait(5);
        rig.Body.isKinematic = false;
        rig.Wait(3);
        Assert.Equal(knocks, rig.Sim.Knocks);
        // Knocks are still felt after it: the halt left nothing behind.
        var wall = new GameObject("wall");
        wall.Transform.Position = rig.Position + new Vector3(0, 2, 14);
        wall.AddComponent<BoxCollider>().size = new Vector3(30, 4, 2);
        rig.Until("the knock", () => rig.Sim.Knocks > knocks, 15, () => rig.Cruise(20));
        Assert.InRange(rig.Sim.LastKnock, 0.7f * 20 / 3.6f, 1.5f * 20 / 3.6f);
    }
}
