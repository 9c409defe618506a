using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level.Play;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Tests.Level.Play;

/// <summary>A car that touches the bus, in a real level: it stops, hoots, backs off or waits, and one touch is one hit; one halted by a bus standing across its way gives it room.</summary>
public class TrafficContactTests
{
    /// <summary>Level 2 with its first car under way and the bus put in that car's lane, facing its way, a few metres ahead of its bonnet.</summary>
    private static (GameRun game, TrafficDriver car, Rigidbody bus, Bus_Colliders hits) BusAheadOfACar(float gap)
    {
        var game = GameRun.Level(2);
        game.Wait(1);
        var car = SceneManager.ComponentsOfType<TrafficDriver>().First(d => d.IsActiveAndEnabled);
        var bus = GameObject.FindWithTag("Player")!;
        var body = bus.GetComponent<Rigidbody>()!;
        var hits = bus.GetComponent<Bus_Colliders>()!;
        // Where the car will be in a moment, on a straight piece of its loop.
        game.Until("the car on a straight", () => StraightAhead(car, 30f), timeout: 60);
        var fwd = car.Transform.Forward;
        body.position = car.Transform.Position + fwd * (car.length * 0.5f + gap + 6f);
        body.rotation = car.Transform.Rotation;
        body.velocity = Vector3.Zero;
        return (game, car, body, hits);
    }

    private static bool StraightAhead(TrafficDriver car, float metres)
    {
        var f = car.GetComponent<PathFollower>()!;
        var path = f.path!;
        var fwd = car.Transform.Forward;
        var at = car.Transform.Position;
        for (int i = 0, k = f.TargetIndex; i < path.Count; i++, k = (k + 1) % path.Count)
        {
            var p = path.WorldPoint(k);
            float along = Vector3.Dot(p - at, fwd);
            if (along > metres) return true;
            var aside = p - at - fwd * along;
            if (new Vector2(aside.X, aside.Z).Length() > 0.3f) return false;
        }
        return false;
    }

    [Fact]
    public void A_car_the_bus_backs_into_stops_hoots_once_backs_off_and_drives_on_when_the_bus_is_gone()
    {
        var (game, car, bus, hits) = BusAheadOfACar(gap: 3.5f);
        game.Wait(1.5f);
        var waiting = car.Transform.Position;
        Assert.Equal(TrafficDriver.Contact.None, car.State);
        int horns = Audio.Log.Count(p => p.Source == "horn");

        // The bus backs into the waiting car's bonnet, and the driver lets go at the bump.
        Input.Override.Keys[(int)Key.S] = true;
        game.Until("the touch", () => car.State != TrafficDriver.Contact.None, timeout: 8);
        Input.Override.Keys[(int)Key.S] = false;
        Assert.Equal(1, hits.demage);
        Assert.Equal(horns + 1, Audio.Log.Count(p => p.Source == "horn"));

        game.Until("the backing off", () => car.State == TrafficDriver.Contact.Waiting, timeout: 5);
        float backed = Vector3.Dot(waiting - car.Transform.Position, car.Transform.Forward);
        Assert.True(backed > 1.5f, $"the car backed off only {backed:0.00} m");
        game.Wait(3);
        Assert.Equal(1, hits.demage);
        Assert.Equal(TrafficDriver.Contact.Waiting, car.State);

        // The bus drives away: the car waits till it is clear, then goes on its way.
        Input.Override.Keys[(int)Key.W] = true;
        game.Wait(4);
        Input.Override.Keys[(int)Key.W] = false;
        game.Until("the car drives on", () => car.State == TrafficDriver.Contact.None, timeout: 10);
        var from = car.Transform.Position;
        game.Wait(2);
        Assert.True(Vector3.Distance(from, car.Transform.Position) > 3f, "the car drives on");
        Assert.Equal(1, hits.demage);
    }

    [Fact]
    public void A_car_that_slips_out_of_touch_and_back_without_getting_clear_is_one_hit_and_one_that_got_clear_is_another()
    {
        var (game, car, bus, hits) = BusAheadOfACar(gap: 3.5f);
        game.Wait(1.5f);
        var fwd = car.Transform.Forward;
        // The bus's tail a hand's width into the car's bonnet.
        var touching = car.Transform.Position + fwd * (car.length * 0.5f + 6f - 0.1f);
        bus.position = touching;
        game.Frames(3);
        Assert.Equal(1, hits.demage);
        // A knock rocks the bodies apart by half a metre, out of the damage zone, and together again.
        bus.position = touching + fwd * 0.5f;
        game.Frames(3);
        bus.position = touching;
        game.Frames(3);
        Assert.Equal(1, hits.demage);
        // Clear of it by metres, then back: a new touch.
        bus.position = touching + fwd * 4f;
        game.Frames(3);
        bus.position = touching;
        game.Frames(3);
        Assert.Equal(2, hits.demage);
    }

    [Fact]
    public void A_car_halted_by_a_bus_standing_across_its_lane_backs_off_untouched_and_drives_on_once_the_bus_is_gone()
    {
        var (game, car, bus, hits) = BusAheadOfACar(gap: 3.5f);
        // Across the lane, its side a couple of metres off the bonnet: in the car's halt volume.
        var fwd = car.Transform.Forward;
        bus.position = car.Transform.Position + fwd * (car.length * 0.5f + 3.5f);
        bus.rotation = car.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        game.Wait(1);
        var halted = car.Transform.Position;
        Assert.Equal(TrafficDriver.Contact.None, car.State);

        game.Until("the car backs off", () => car.State == TrafficDriver.Contact.Waiting, timeout: 8);
        float backed = Vector3.Dot(halted - car.Transform.Position, fwd);
        Assert.True(backed > 1.5f, $"the car backed off only {backed:0.00} m");
        Assert.Equal(0, hits.demage);
        Assert.Equal(0, car.Touches);

        // It does not creep back into the bus's way while the bus stands there; it gives it more room.
        var waited = car.Transform.Position;
        game.Wait(4);
        Assert.NotEqual(TrafficDriver.Contact.None, car.State);
        Assert.True(Vector3.Dot(car.Transform.Position - waited, fwd) < 0.05f, "the car crept back towards the bus");

        bus.position += new Vector3(0, 0, 200f);
        game.Until("the car drives on", () => car.State == TrafficDriver.Contact.None, timeout: 10);
        var from = car.Transform.Position;
        game.Wait(2);
        Assert.True(Vector3.Distance(from, car.Transform.Position) > 3f, "the car drives on");
    }
}
