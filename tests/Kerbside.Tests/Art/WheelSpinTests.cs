using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;

namespace Kerbside.Tests.Art;

/// <summary>Wheels turn by the distance their vehicle really moves, whoever moves it.</summary>
public sealed class WheelSpinTests
{
    /// <summary>A tractor (front and rear wheels of different sizes) facing +X, and its wheels' radii by name.</summary>
    private static (GameRun Run, GameObject Tractor, WheelSpin Spin) Tractor()
    {
        var run = ArtScene.Start("""{ "prefab": "vehicle_look", "id": "T", "pos": [0, 0, 0], "rot": [0, 90, 0], "with": { "kind": "Tractor" } }""");
        var t = GameRun.Obj("Vehicle");
        return (run, t, t.GetComponent<WheelSpin>()!);
    }

    /// <summary>How far a wheel has turned about its axle from where it started, in radians in [0, 2π).</summary>
    private static float Turned(GameObject vehicle, string wheel)
    {
        var q = vehicle.FindChild(wheel)!.Transform.LocalRotation;
        // The wheel only ever turns about its local x: read the angle back from where +Y went.
        var up = Vector3.Transform(Vector3.UnitY, q);
        var a = MathF.Atan2(up.Z, up.Y);
        return a < 0 ? a + MathF.Tau : a;
    }

    private static float Wrap(float a) => ((a % MathF.Tau) + MathF.Tau) % MathF.Tau;

    private static void Drive(GameRun run, GameObject vehicle, Vector3 perFrame, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            vehicle.Transform.Position += perFrame;
            run.Frames(1);
        }
    }

    [Fact]
    public void Each_wheel_turns_by_the_distance_moved_over_its_own_radius_and_back_again_in_reverse()
    {
        var (run, t, spin) = Tractor();
        var m = TrafficArt.Measures(VehicleKind.Tractor);
        Assert.Equal(4, spin.WheelCount);

        Drive(run, t, new Vector3(0.05f, 0, 0), 20); // 1 m along its facing (+X)
        Assert.Equal(Wrap(1f / m.FrontWheelRadius), Turned(t, "Wheel_FL"), 2);
        Assert.Equal(Wrap(1f / m.FrontWheelRadius), Turned(t, "Wheel_FR"), 2);
        Assert.Equal(Wrap(1f / m.RearWheelRadius), Turned(t, "Wheel_RL"), 2);
        Assert.Equal(Wrap(1f / m.RearWheelRadius), Turned(t, "Wheel_RR"), 2);
        // Rolling forward brings the top of the tyre forward: +X here, which is the wheel's local +Z.
        Assert.True(Vector3.Transform(Vector3.UnitY, t.FindChild("Wheel_RL")!.Transform.Rotation).X > 0);

        Drive(run, t, new Vector3(-0.05f, 0, 0), 20);
        foreach (var w in new[] { "Wheel_FL", "Wheel_RR" })
            Assert.True(MathF.Min(Turned(t, w), MathF.Tau - Turned(t, w)) < 0.01f, $"{w} is at {Turned(t, w)} after reversing the same distance");
    }

    [Theory]
    [InlineData("halted", 0f, 0f, 0f)]
    [InlineData("sliding sideways", 0f, 0f, 0.05f)]
    [InlineData("lifted", 0f, 0.05f, 0f)]
    [InlineData("put back at the start of its loop", -60f, 0f, 0f)]
    public void Wheels_stand_still_when_the_vehicle_does_not_roll_along_its_facing(string how, float dx, float dy, float dz)
    {
        var (run, t, _) = Tractor();
        Drive(run, t, new Vector3(0.05f, 0, 0), 7);
        var before = new[] { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" }.Select(w => t.FindChild(w)!.Transform.LocalRotation).ToArray();

        // A single jump, or a steady drift frame after frame.
        Drive(run, t, new Vector3(dx, dy, dz), dx < -10 ? 1 : 30);

        var after = new[] { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" }.Select(w => t.FindChild(w)!.Transform.LocalRotation).ToArray();
        Assert.True(before.SequenceEqual(after), $"the wheels turned while {how}");
    }

    [Fact]
    public void The_wheels_of_a_stopped_then_moving_vehicle_pick_up_from_where_they_stood()
    {
        var (run, t, _) = Tractor();
        Drive(run, t, new Vector3(0.05f, 0, 0), 10);
        var stood = Turned(t, "Wheel_FL");
        t.SetActive(false);
        t.Transform.Position += new Vector3(0.5f, 0, 0); // moved while switched off: no turn for that
        run.Frames(2);
        t.SetActive(true);
        run.Frames(1);
        Assert.Equal(stood, Turned(t, "Wheel_FL"), 4);
        Drive(run, t, new Vector3(0.05f, 0, 0), 10);
        Assert.Equal(Wrap(stood + 0.5f / TrafficArt.Measures(VehicleKind.Tractor).FrontWheelRadius), Turned(t, "Wheel_FL"), 2);
    }
}
