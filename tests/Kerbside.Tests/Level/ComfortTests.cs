using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Hud;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Tests.Level;

/// <summary>The riders' comfort on the real level scene: what harsh driving and knocks cost, and the HUD's face.</summary>
public class ComfortTests
{
    private static VehicleController Bus => GameRun.Obj("Bus").GetComponent<VehicleController>()!;

    /// <summary>Level 1's first straight, with a rider aboard unless told otherwise, the bus brought up to speed on the keys.</summary>
    private static GameRun UpToSpeed(bool rider = true)
    {
        var run = GameRun.Level(1).Frames(2);
        if (rider) GameRun.Obj("Seat0").SetActive(true);
        run.Hold(Key.W, 7);
        Assert.InRange(Bus.SpeedKmh, 25, 60);
        return run;
    }

    /// <summary>Brakes with the pad's pedal held this far down until the bus stands, and a moment more.</summary>
    private static (float Lost, ComfortMood Worst, float Metres) StopWith(GameRun run, float pedal)
    {
        var from = Bus.Transform.Position;
        float metres = 0;
        var comfort = GameRun.Comp<RideComfort>();
        var face = GameRun.Comp<ComfortFace>();
        float before = comfort.Comfort;
        var worst = face.Mood;
        Input.Override.GamepadAvailable = true;
        Input.Override.Axes[(int)GamepadAxis.LeftTrigger] = pedal;
        run.Until("the bus stands", () =>
        {
            if (face.Mood > worst) worst = face.Mood;
            metres = Vector3.Distance(from, Bus.Transform.Position);
            return Bus.SpeedKmh < 0.1f;
        });
        run.Wait(1);
        Input.Override.Axes[(int)GamepadAxis.LeftTrigger] = 0;
        Input.Override.GamepadAvailable = false;
        return (before - comfort.Comfort, worst, metres);
    }

    [Fact]
    public void A_hard_stop_costs_comfort_and_makes_the_face_wince_where_a_gentle_one_costs_nothing()
    {
        var run = UpToSpeed();
        var comfort = GameRun.Comp<RideComfort>();
        // A pull-away on the keys, full throttle, is all a keyboard can do: it costs nothing.
        Assert.Equal(100f, comfort.Comfort);
        Assert.Equal(ComfortMood.AtEase, GameRun.Comp<ComfortFace>().Mood);
        var gentle = StopWith(run, 0.3f);

        run = UpToSpeed();
        var hard = StopWith(run, 1f);

        Assert.True(gentle.Lost < 0.5f, $"a gentle stop cost {gentle.Lost:0.0}");
        Assert.True(hard.Lost > 5f, $"a hard stop cost only {hard.Lost:0.0}");
        Assert.True(gentle.Worst < ComfortMood.Upset, $"a gentle stop showed {gentle.Worst}");
        Assert.Equal(ComfortMood.Upset, hard.Worst);
    }

    /// <summary>Brakes on the key, held down for <paramref name="on"/> s and let up for <paramref name="off"/> s in turn (off 0: held), until the bus stands.</summary>
    private static (float Lost, float Metres) StopOnTheKey(GameRun run, float on, float off)
    {
        var comfort = GameRun.Comp<RideComfort>();
        float before = comfort.Comfort;
        var from = Bus.Transform.Position;
        float t = 0;
        run.Until("the bus stands", () =>
        {
            t += Time.DeltaTime;
            Input.Override.Keys[(int)Key.S] = off <= 0 || t % (on + off) < on;
            return Bus.SpeedKmh < 0.1f;
        });
        Input.Override.Keys[(int)Key.S] = false;
        run.Wait(1);
        return (before - comfort.Comfort, Vector3.Distance(from, Bus.Transform.Position));
    }

    [Fact]
    public void On_the_keys_a_tapped_brake_stops_the_bus_gently_and_a_held_one_as_short_as_the_floored_pedal()
    {
        var run = UpToSpeed();
        var tapped = StopOnTheKey(run, 0.3f, 0.3f);
        run = UpToSpeed();
        var held = StopOnTheKey(run, 1f, 0f);
        run = UpToSpeed();
        var pad = StopWith(run, 1f);

        Assert.True(tapped.Lost < 0.5f, $"a tapped brake cost {tapped.Lost:0.0}");
        Assert.True(held.Metres < pad.Metres + 2.5f, $"the held key took {held.Metres:0.0} m to stop, the floored pedal {pad.Metres:0.0} m");
        Assert.True(held.Lost > 2f, $"a stop as hard as the held key's cost only {held.Lost:0.0}");
    }

    [Fact]
    public void An_empty_bus_feels_nothing_and_its_face_rests()
    {
        var run = UpToSpeed(rider: false);
        var lost = StopWith(run, 1f);
        Assert.Equal(0f, lost.Lost);
        Assert.Equal(ComfortMood.Resting, lost.Worst);
        Assert.False(GameRun.Comp<RideComfort>().Aboard);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_knock_costs_comfort_when_riders_feel_it(bool rider)
    {
        var run = GameRun.Level(1).Frames(2);
        if (rider) GameRun.Obj("Seat0").SetActive(true);
        var bus = GameRun.Obj("Bus").Transform;
        // A wall across the road some way ahead, met at a gentle pace.
        var wall = new GameObject("wall");
        wall.Transform.SetPositionAndRotation(bus.Position + bus.Forward * 30 + Vector3.UnitY * 2, bus.Rotation);
        wall.AddComponent<BoxCollider>().size = new Vector3(30, 4, 2);
        var comfort = GameRun.Comp<RideComfort>();
        var sim = Bus.Sim!;
        Input.Override.Keys[(int)Key.W] = true;
        run.Until("the bus meets the wall", () => sim.Knocks > 0, 30);
        Input.Override.Keys[(int)Key.W] = false;
        run.Wait(1);
        if (rider)
        {
            Assert.Equal(1, comfort.Knocks);
            Assert.InRange(100f - comfort.Comfort, comfort.knockCost, 100f);
        }
        else Assert.Equal((0, 100f), (comfort.Knocks, comfort.Comfort));
    }
}
