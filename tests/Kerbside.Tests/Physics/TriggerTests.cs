/*
 * Checks which trigger events are sent, to whom, in what order and on which frame, as bodies and
 * trigger volumes meet, part, sleep or go away. TriggerLog components write the events into one
 * static list, which the tests compare with expected lines. Volumes made by the Sandbox log
 * without further setup, while a body logs only where a test adds a TriggerLog to it. Long runs
 * clear the list before each frame, so that what a frame adds can be judged or collected by
 * itself.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// One list for the whole process. Tests that read it without clearing it first need it to be
    /// empty when they begin.
    /// </summary>
    private static List<string> Log => TriggerLog.Lines;

    /// <summary>
    /// Runs frame by frame and checks that events come exactly on the frames where the overlap
    /// (judged from the stepped poses) begins and ends, to both sides.
    /// </summary>
    private static void AssertEventsOnTransitions(Sandbox s, Func<bool> overlapping, string volume, string mover, string moverSeen, string volumeSeen, int frames)
    {
        // The two sides must start apart: an overlap on the first frame counts as an enter.
        bool was = false;
        int enters = 0, exits = 0;
        for (int i = 0; i < frames; i++)
        {
            Log.Clear();
            s.Frames(1);
            // Evaluated after the frame, so it sees the same stepped poses that the frame's events
            // came from.
            bool now = overlapping();
            var f = Time.FrameCount;
            if (now && !was)
            {
                // The whole list is compared, so a duplicate, a missing side, a late frame number
                // or the mover being told before the volume fails here.
                Assert.Equal([$"{volume}: enter {moverSeen}@{f}", $"{mover}: enter {volumeSeen}@{f}"], Log);
                enters++;
            }
            else if (!now && was)
            {
                Assert.Equal([$"{volume}: exit {moverSeen}@{f}", $"{mover}: exit {volumeSeen}@{f}"], Log);
                exits++;
            }
            else Assert.Empty(Log);
            was = now;
        }
        // Guards against a run that proves nothing: if the sides never met, or the frames ran out
        // before they parted, every frame above would still pass.
        Assert.Equal((1, 1), (enters, exits));
    }

    [Fact]
    public void A_falling_body_enters_and_leaves_a_static_volume()
    {
        var s = new Sandbox();
        Sandbox.Volume("zone", new Vector3(0, 5, 0), new Vector3(4, 1, 4));
        // There is no ground, so the box falls right through. It enters below y 6, after about
        // 0.78 s, and leaves below y 4, after about 1.01 s.
        var rb = Sandbox.BoxBody("box", new Vector3(0.3f, 9, 0.2f), Vector3.One);
        rb.GameObject.AddComponent<TriggerLog>();
        // Overlap while the box's 1 m height spans any of the volume's 4.5..5.5.
        AssertEventsOnTransitions(s, () => MathF.Abs(rb.position.Y - 5) < 1f, "zone", "box", "box+rb", "zone", 90);
    }

    [Fact]
    public void A_kinematic_body_driven_by_velocity_is_seen()
    {
        var s = new Sandbox();
        Sandbox.Volume("stop", new Vector3(10, 0, 0), new Vector3(2, 2, 2));
        var car = Sandbox.BoxBody("car", new Vector3(0, 0, 0), new Vector3(2, 1, 1), kinematic: true);
        car.GameObject.AddComponent<TriggerLog>();
        car.velocity = new Vector3(5, 0, 0);
        // Half lengths of 1 and 1 make the overlap last while the centres are less than 2 m apart.
        // The car enters at x 8 after 1.6 s and leaves at x 12 after 2.4 s.
        AssertEventsOnTransitions(s, () => MathF.Abs(car.position.X - 10) < 2f, "stop", "car", "car+rb", "stop", 240);
    }

    [Fact]
    public void A_trigger_on_a_body_sees_a_static_volume_and_the_volume_sees_it()
    {
        // The bus case: a trigger box carried by a body meets a stop's trigger volume.
        var s = new Sandbox();
        Sandbox.Volume("stop", new Vector3(10, 1, 0), new Vector3(2, 2, 2));
        var bus = Sandbox.BoxBody("bus", new Vector3(0, 1, 0), new Vector3(1, 1, 1), kinematic: true);
        var sensor = GameObject.Create("sensor", bus.GameObject);
        sensor.Transform.LocalPosition = new Vector3(1, 0, 0);
        var box = sensor.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1, 1, 1);
        // The sensor has no log of its own, so the "bus" lines for its events show that they were
        // delivered to the body's object.
        bus.GameObject.AddComponent<TriggerLog>();
        bus.velocity = new Vector3(4, 0, 0);
        // The solid box spans x-0.5..x+0.5 and the sensor x+0.5..x+1.5; the volume 9..11. Each meets it on
        // its own, and the sensor's events reach the body's object as well.
        var log = new List<string>();
        for (int i = 0; i < 240; i++)
        {
            Log.Clear();
            s.Frames(1);
            log.AddRange(Log.Select(l => l[..l.IndexOf('@')]));
        }
        // The sensor leads by 1 m, so it comes first both ways. With the bus at x, the sensor
        // enters at 7.5 and the solid box at 8.5; the sensor leaves at 10.5 and the solid box at
        // 11.5.
        Assert.Equal(
            [
                "stop: enter sensor+rb", "bus: enter stop",
                "stop: enter bus+rb", "bus: enter stop",
                "stop: exit sensor+rb", "bus: exit stop",
                "stop: exit bus+rb", "bus: exit stop",
            ],
            log);
    }

    [Fact]
    public void A_trigger_that_sees_bodies_only_leaves_other_volumes_alone()
    {
        // The bus's damage volume: it meets traffic bodies, but stops and zones see only the bus's body.
        var s = new Sandbox();
        Sandbox.Volume("stop", new Vector3(10, 1, 0), new Vector3(2, 2, 2));
        var bus = Sandbox.BoxBody("bus", new Vector3(0, 1, 0), new Vector3(1, 1, 1), kinematic: true);
        var sensor = GameObject.Create("sensor", bus.GameObject);
        sensor.Transform.LocalPosition = new Vector3(1, 0, 0);
        var box = sensor.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.bodiesOnly = true;
        box.size = new Vector3(1.2f, 1, 1);
        // Here the log sits on the sensor itself, so its lines begin with "sensor" and can be told
        // apart from the bus's.
        sensor.AddComponent<TriggerLog>();
        // The sensor's front is at x + 1.6 and the car's near face at 15.5, so they meet with the
        // bus at 13.9, about 3.5 s into the run and after it has passed the stop.
        Sandbox.BoxBody("car", new Vector3(16, 1, 0), new Vector3(1, 1, 1), kinematic: true);
        bus.velocity = new Vector3(4, 0, 0);
        var log = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            Log.Clear();
            s.Frames(1);
            log.AddRange(Log.Select(l => l[..l.IndexOf('@')]));
        }
        // Matches both directions: the stop hearing of the sensor, and the sensor hearing of the
        // stop.
        Assert.DoesNotContain(log, l => l.Contains("sensor") && l.Contains("stop"));
        Assert.Contains("stop: enter bus+rb", log);
        Assert.Contains("sensor: enter car+rb", log);
    }

    [Fact]
    public void A_body_resting_in_a_volume_stays_inside_while_it_sleeps()
    {
        var s = new Sandbox();
        Sandbox.GroundBox();
        Sandbox.Volume("bay", new Vector3(0, 1, 0), new Vector3(6, 2, 6));
        var rb = Sandbox.BoxBody("crate", new Vector3(0, 0.6f, 0), Vector3.One);
        s.Wait(8f);
        Assert.True(rb.IsSleeping, "the crate should have gone to sleep on the ground");
        // One enter over all eight seconds: falling asleep neither ends the pair nor makes it
        // enter again.
        Assert.Equal(["bay: enter crate+rb"], Log.Select(l => l[..l.IndexOf('@')]));
    }

    /// <summary>
    /// The ways one side of a pair can go away: the first three take the crate or its collider, the
    /// last takes the volume.
    /// </summary>
    public enum Removal { Deactivate, Destroy, DisableCollider, DeactivateVolume }

    [Theory]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateVolume)]
    public void APairWhoseSideGoesAwayDropsWithoutAnExit(Removal how)
    {
        var s = new Sandbox();
        Sandbox.GroundBox();
        var zone = Sandbox.Volume("zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6));
        // Kinematic, so it stays inside while its collider is off.
        var rb = Sandbox.BoxBody("crate", new Vector3(0, 0.5f, 0), Vector3.One, kinematic: true);
        rb.GameObject.AddComponent<TriggerLog>();
        s.Wait(0.5f);
        Assert.Equal(1, s.World.TriggerPairCount);
        // Drops the enter lines of the setup, so the empty log below speaks only for the removal.
        Log.Clear();
        switch (how)
        {
            case Removal.Deactivate: rb.GameObject.SetActive(false); break;
            case Removal.Destroy: GameObject.Destroy(rb.GameObject); break;
            case Removal.DisableCollider: rb.GameObject.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Removal.DeactivateVolume: zone.GameObject.SetActive(false); break;
        }
        s.Wait(1f);
        Assert.Empty(Log);
        // The pair itself must be gone, not just silent. A pair left behind would keep the return
        // below from counting as a new enter.
        Assert.Equal(0, s.World.TriggerPairCount);
        // A destroyed object cannot be brought back, so this case ends here.
        if (how == Removal.Destroy) return;

        // Back again while still inside: a fresh enter, to both sides.
        switch (how)
        {
            case Removal.Deactivate: rb.GameObject.SetActive(true); break;
            case Removal.DisableCollider: rb.GameObject.GetComponent<BoxCollider>()!.Enabled = true; break;
            case Removal.DeactivateVolume: zone.GameObject.SetActive(true); break;
        }
        s.Frames(1);
        // Sorted before comparing, so either side may be told first; "crate" sorts ahead of
        // "zone".
        Assert.Equal(["crate: enter zone", "zone: enter crate+rb"], Log.Select(l => l[..l.IndexOf('@')]).Order());
    }

    [Fact]
    public void A_handler_that_switches_the_other_side_off_stops_its_delivery()
    {
        var s = new Sandbox();
        var zone = Sandbox.Volume("zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4));
        zone.GameObject.AddComponent<SwitchOffOnEnter>();
        var rb = Sandbox.BoxBody("crate", new Vector3(0, 0, 0), Vector3.One, kinematic: true);
        rb.GameObject.AddComponent<TriggerLog>();
        // Runs on well past the first meeting, so an exit sent after the switch-off would show up
        // too.
        s.Wait(0.5f);
        // The zone's handler ran first (scene order) and switched the crate off: it hears nothing.
        Assert.Equal(["zone: enter crate+rb"], Log.Select(l => l[..l.IndexOf('@')]));
        Assert.False(rb.GameObject.ActiveSelf);
    }

    [Fact]
    public void Static_shapes_never_meet_each_other()
    {
        var s = new Sandbox();
        Sandbox.GroundBox();
        Sandbox.Volume("a", new Vector3(0, 0, 0), new Vector3(4, 4, 4));
        // Volume a spans x -2 to 2 and b spans -1 to 3, so they truly overlap. Both keep a log, so
        // an event on either side would be seen.
        Sandbox.Volume("b", new Vector3(1, 0, 0), new Vector3(4, 4, 4));
        s.Wait(0.5f);
        Assert.Empty(Log);
    }

    /// <summary>
    /// Deactivates the other object from inside the event, while the same meeting has yet to be
    /// delivered to that object.
    /// </summary>
    private sealed class SwitchOffOnEnter : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => other.GameObject.SetActive(false);
    }
}
