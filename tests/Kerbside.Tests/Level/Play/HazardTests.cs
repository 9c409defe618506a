/*
 * Plays out what happens when the bus meets traffic, water, a walking figure or a fail zone, and
 * how a traffic car hoots and halts for a bus in its way. A test first makes a fresh stage, then
 * builds objects on it, and moves bodies by setting a position or a velocity. Nothing is met until
 * the stage steps frames through Frames, Wait or Until, so an assertion placed before such a call
 * sees the old state. Hits and Traffic are the two shared set-ups: a bus with its damage volume,
 * and a car with its halt volume. Results are read from the components and from static state such
 * as the time scale, the game log, the audio log and the trigger log.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level.Play;
using Kerbside.Kits.Waypoints;
using Kerbside.Tests.Physics;
using static Kerbside.Tests.Level.Play.PlayStage;

namespace Kerbside.Tests.Level.Play;

public class HazardTests
{
    /// <summary>
    /// Parking place for bodies, far behind a bus at the origin, whose damage volume spans z from
    /// -3 to 3. A body waiting here touches nothing until a test moves it.
    /// </summary>
    private static readonly Vector3 Away = new(0, 0, -60);

    /// <summary>
    /// The bus (kinematic, tagged "Player") with its damage volume, a trigger that sees bodies only and
    /// reaches a metre past the bus's nose; the health bar, the warning and the failure panel.
    /// </summary>
    private sealed class Hits
    {
        /// <summary>
        /// The initializer runs before the constructor's body, so the fresh process exists before
        /// the first object is created on it.
        /// </summary>
        public readonly PlayStage S = New();
        public readonly Rigidbody Bus;
        public readonly Bus_Colliders Colliders;
        public readonly Slider Health;
        public readonly GameObject FailPanel, Warning;

        /// <summary>
        /// The preset count and the bar's value are both in place before Bus_Colliders wakes, as
        /// they would be in a loaded scene.
        /// </summary>
        public Hits(int preset = 0, float bar = 100)
        {
            var canvas = Obj("Canvas");
            canvas.AddComponent<Canvas>();
            var healthGo = Obj("Health", parent: canvas);
            healthGo.AddComponent<RectTransform>();
            Health = healthGo.AddComponent<Slider>();
            Health.maxValue = 100;
            Health.value = bar;
            // Panel and warning start switched off, so finding either on later proves that a hit
            // showed it.
            FailPanel = Obj("Fail_panel", parent: canvas, active: false);
            Warning = Obj("Warning", parent: canvas, active: false);

            Bus = PlayStage.Bus(Vector3.Zero);
            // Kinematic, so a touch cannot push the bus; it stays at the origin unless a test
            // moves it.
            Bus.isKinematic = true;
            var sensor = Obj("DamageVolume", parent: Bus.GameObject).AddComponent<BoxCollider>();
            sensor.isTrigger = true;
            sensor.bodiesOnly = true;
            sensor.size = new Vector3(2, 2, 6);
            Colliders = Wake(Bus.GameObject, new Bus_Colliders { demage = preset, Fail_panel = FailPanel, Warning = Warning, sliderhealth = Health });
        }

        /// <summary>Puts a body into the damage volume, clear of the bus's own box, for a frame; returns the time it was met.</summary>
        public float Touch(Rigidbody other)
        {
            // The frame spent away ends any contact left from an earlier touch, so the next frame
            // brings a new entry even for the same body. At z = 2.6 the one-metre box spans 2.1 to
            // 3.1: ahead of the bus's own box, which ends at 2, and inside the damage volume,
            // which ends at 3. The last move away takes effect only when the caller steps another
            // frame.
            other.position = Away;
            S.Frames(1);
            other.position = new Vector3(0, 0, 2.6f);
            S.Frames(1);
            float met = Now;
            other.position = Away;
            return met;
        }
    }

    /// <summary>
    /// The bar drops by 10, 20, 30, 20 and 20, so five hits take it from 100 to 0. The fifth hit
    /// both vibrates and fails; later ones fail again without vibrating.
    /// </summary>
    [Theory]
    [InlineData(1, 90f, true, false)]
    [InlineData(2, 70f, true, false)]
    [InlineData(3, 40f, true, false)]
    [InlineData(4, 20f, true, false)]
    [InlineData(5, 0f, true, true)]
    [InlineData(6, 0f, false, true)]
    [InlineData(7, 0f, false, true)]
    public void Each_traffic_hit_takes_the_next_step_of_health_and_the_fifth_and_every_later_one_fails(int hit, float bar, bool vibrates, bool fails)
    {
        var h = new Hits();
        var car = Body("car", "Traffic", Away);
        int before = 0;
        for (int i = 1; i <= hit; i++)
        {
            // Whatever stopped the game at the fifth hit, the game runs again for the next (as a resume would).
            Time.TimeScale = 1f;
            // Hidden again before each hit, so a panel found open at the end was opened by the
            // last hit and not left over from the fifth.
            h.FailPanel.SetActive(false);
            // Overwritten on each pass, so the difference taken after the loop counts the last
            // hit's vibration alone.
            before = Handheld.VibrateCount;
            h.Touch(car);
        }

        // The count goes on past five although the bar stays at 0.
        Assert.Equal(hit, h.Colliders.demage);
        Assert.Equal(bar, h.Health.value);
        Assert.Equal(vibrates ? 1 : 0, Handheld.VibrateCount - before);
        Assert.Equal(fails, h.FailPanel.ActiveSelf);
        Assert.Equal(fails ? 0f : 1f, Time.TimeScale);

        // The warning's second runs in game time: when the game stands still, it stays.
        h.S.Wait(2);
        Assert.Equal(fails, h.Warning.ActiveSelf);
        // That log line belongs to the water; failing through traffic hits must not write it.
        Assert.DoesNotContain("Fail hona chaeiya", GameRun.Log);
    }

    [Fact]
    public void The_warning_shows_at_the_hit_for_one_second_and_a_second_hit_does_not_extend_it()
    {
        var h = new Hits();
        var car = Body("car", "Traffic", Away);
        float first = h.Touch(car);
        Assert.True(h.Warning.ActiveSelf);

        // The second hit comes about half a second into the warning. Had it restarted the second,
        // the warning would end near 1.5 s, outside the window AssertAfter allows round 1 s.
        h.S.Wait(0.5f);
        h.Touch(car);
        Assert.True(h.Warning.ActiveSelf);
        h.S.Until("the warning's end", () => !h.Warning.ActiveSelf);
        float hidden = Now;
        AssertAfter(1f, first, hidden);

        // Outlasts the second hit's own second too, so a warning shown again late would be caught.
        h.S.Wait(1);
        Assert.False(h.Warning.ActiveSelf);
        // Both hits cost health, 100 - 10 - 20 = 70, although they shared one warning.
        Assert.Equal(70f, h.Health.value);
    }

    [Theory]
    [InlineData(0, 100f)]
    [InlineData(2, 70f)]
    public void Water_fails_at_any_health_and_logs_once_per_touch(int hitsBefore, float bar)
    {
        var h = new Hits();
        var car = Body("car", "Traffic", Away);
        for (int i = 0; i < hitsBefore; i++) h.Touch(car);
        // Lets the warning of the earlier hits run out, so the check further down that it is
        // hidden speaks for the water alone.
        h.S.Wait(1.5f);
        var water = Obj("Lake", "Water");
        water.Transform.Position = new Vector3(40, 0, 0);
        var box = water.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(6, 3, 8);

        // Puts the bus in the middle of the lake in one move, 40 m from the origin and from the
        // parked car.
        h.Bus.position = water.Transform.Position;
        h.S.Frames(3);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(h.FailPanel.ActiveSelf);
        // Water fails the level without touching the bar or the hit count: after two hits they
        // still read 70 and 2.
        Assert.Equal(bar, h.Health.value);
        Assert.Equal(hitsBefore, h.Colliders.demage);
        Assert.Equal(1, GameRun.Log.Count(l => l == "Fail hona chaeiya"));
        Assert.False(h.Warning.ActiveSelf);

        // Staying in does not touch it again; coming back in does.
        Time.TimeScale = 1f;
        h.S.Frames(30);
        Assert.Equal(1, GameRun.Log.Count(l => l == "Fail hona chaeiya"));
        // One frame outside ends the contact; the frame after the return then counts as a new
        // entry and logs a second time.
        h.Bus.position = Vector3.Zero;
        h.S.Frames(1);
        h.Bus.position = water.Transform.Position;
        h.S.Frames(1);
        Assert.Equal(2, GameRun.Log.Count(l => l == "Fail hona chaeiya"));
    }

    [Fact]
    public void A_passenger_figure_that_touches_the_bus_is_removed_and_nothing_else_changes()
    {
        var h = new Hits();
        var figure = Body("walker", "Pessener", Away);
        h.Touch(figure);
        // One more frame, so a removal that is put off until after the contact is done as well.
        h.S.Frames(1);

        Assert.True(figure.GameObject.IsDestroyed);
        Assert.Equal(0, h.Colliders.demage);
        Assert.Equal(100f, h.Health.value);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Handheld.VibrateCount);
        Assert.False(h.Warning.ActiveSelf);
        Assert.False(h.FailPanel.ActiveSelf);
    }

    /// <summary>
    /// With a count of 0 the bar is filled to 100 whatever the scene gave it; with a count of 2 the
    /// scene's 55 stays. The next hit sets the bar to the value for its number and does not
    /// subtract from what is shown: the third hit turns 55 into 40, where subtracting its 30 would
    /// give 25.
    /// </summary>
    [Theory]
    [InlineData(0, 30f, 100f, 90f)]
    [InlineData(2, 55f, 55f, 40f)]
    public void A_preset_hit_count_leaves_the_bar_as_the_scene_set_it_and_the_next_hit_goes_on_from_the_count(int preset, float sceneBar, float atStart, float afterHit)
    {
        var h = new Hits(preset, sceneBar);
        // No frame has been stepped yet, so the starting value must be in place as soon as the
        // component wakes.
        Assert.Equal(atStart, h.Health.value);
        h.Touch(Body("car", "Traffic", Away));
        Assert.Equal(afterHit, h.Health.value);
    }

    /// <summary>
    /// The zone spans x from 18 to 22. The crate, half a metre to its front, enters after about
    /// 1.75 s at 10 m/s; the bus, a metre to its side, after about 1.7 s.
    /// </summary>
    [Fact]
    public void A_fail_zone_shows_its_display_on_every_entry_of_the_bus_only_and_the_game_goes_on()
    {
        var s = New();
        var fail = Obj("fail", active: false);
        Volume("FailZone", new Vector3(20, 0, 0), new Vector3(4, 3, 4), new failcube { fail = fail });
        var crate = Body("crate", "Untagged", Vector3.Zero);
        crate.velocity = new Vector3(10, 0, 0);
        s.Until("the crate's entry", () => Entered("FailZone"));
        // A second more, so a display switched on late by the crate would be seen.
        s.Wait(1);
        Assert.False(fail.ActiveSelf);

        // Drops the crate's entry; otherwise Entered would be true at once and the wait for the
        // bus would end before it arrived.
        TriggerLog.Lines.Clear();
        var bus = Bus(new Vector3(0, 0, 0));
        bus.isKinematic = true;
        bus.velocity = new Vector3(10, 0, 0);
        s.Until("the bus's entry", () => Entered("FailZone"));
        Assert.True(fail.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        float x = bus.position.X;
        s.Wait(0.5f);
        // Half a second at 10 m/s is 5 m, so the zone neither stops the bus nor slows the game.
        Assert.InRange(bus.position.X - x, 4.5f, 5.5f);
        s.Wait(1); // through and out

        // Hidden by hand once the bus is out on the far side, so only the second entry, made
        // driving back, can show it again.
        fail.SetActive(false);
        TriggerLog.Lines.Clear();
        bus.velocity = new Vector3(-10, 0, 0);
        s.Until("the bus's second entry", () => Entered("FailZone"));
        Assert.True(fail.ActiveSelf);
    }

    /// <summary>A looping engine on the horn's source: the horn's one-shots must play over it, not cut it off.</summary>
    private sealed class DeviceLog : IAudioDevice
    {
        /// <summary>
        /// The volume as it reaches the device, with the source's own volume already multiplied in.
        /// </summary>
        public readonly List<(string clip, float volume)> OneShots = new();
        /// <summary>
        /// A loop call without a clip is noted as null, so a cut-off engine would leave an extra
        /// entry.
        /// </summary>
        public readonly List<string?> Loops = new();
        public bool Available => true;
        public void PlayOneShot(AudioClip clip, float volume, float pitch) => OneShots.Add((clip.Name, volume));
        public void SetLoop(object owner, AudioClip? clip, float volume, float pitch) => Loops.Add(clip?.Name);
        public void SetMasterVolume(float volume) { }
        public void SetPaused(bool paused) { }
    }

    /// <summary>
    /// A horn on an object of its own. Tests give horns different source volumes so that the volume
    /// played tells which one sounded.
    /// </summary>
    private static playhorn Horn(string name = "horn", bool active = true, string? tag = null, float volume = 0.5f)
    {
        var go = Obj(name, tag ?? "Untagged", active: active);
        var src = go.AddComponent<AudioSource>();
        src.volume = volume;
        return Wake(go, new playhorn { impact = Assets.Clip("horn"), audio = src });
    }

    [Fact]
    public void The_horn_plays_once_per_call_at_seven_tenths_of_its_source_over_what_the_source_plays()
    {
        var device = new DeviceLog();
        var s = New(device);
        var horn = Horn(volume: 0.5f);
        horn.audio.clip = Assets.Clip("engine");
        horn.audio.loop = true;
        horn.audio.Play();
        s.Frames(1);

        horn.playhorn1();
        horn.playhorn1();
        s.Frames(1);
        // A source at 0.5 times the horn's 0.7 gives 0.35; rounding hides the float error of the
        // product. Two calls in the same frame give two separate shots.
        Assert.Equal([("horn", 0.35f), ("horn", 0.35f)], device.OneShots.Select(o => (o.clip, MathF.Round(o.volume, 5))));
        // A single entry means the engine's loop was started once and neither stopped nor replaced
        // by the horn.
        Assert.Equal(["engine"], device.Loops);
        Assert.All(Audio.Log, p => Assert.Equal(0.7f, p.VolumeScale));
    }

    /// <summary>
    /// A traffic car on a straight path along +z at 5 m/s: a kinematic body tagged "Traffic", with its halt
    /// volume reaching from two to eight metres ahead of its centre; the one horn of the level.
    /// </summary>
    private sealed class Traffic
    {
        public readonly PlayStage S;
        public readonly GameObject Car;
        public readonly PathFollower Follower;
        public readonly avoidtrafic Halt;

        public Traffic(float speed = 5f)
        {
            S = New();
            var path = Obj("CarPath").AddComponent<WaypointPath>();
            path.points = [Vector3.Zero, new Vector3(0, 0, 400)];
            // Kept off while its parts are added, so follower, body and halt volume wake together
            // when the car is switched on at the end.
            Car = Obj("car", "Traffic", active: false);
            var body = Car.AddComponent<Rigidbody>();
            body.isKinematic = true;
            Car.AddComponent<BoxCollider>().size = new Vector3(2, 1.5f, 4);
            Follower = new PathFollower { path = path, speed = speed, turnRate = 0 };
            Car.AddComponent(Follower);
            var zone = Obj("HaltZone", parent: Car, active: false);
            zone.Transform.LocalPosition = new Vector3(0, 0, 5);
            var box = zone.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(4, 2, 6);
            zone.AddComponent<TriggerLog>();
            // The zone is off here, and Wake leaves an object as it found it. Switching the zone
            // on afterwards wakes nothing yet, since its parent car is still off.
            Halt = Wake(zone, new avoidtrafic { car = Car });
            zone.SetActive(true);
            Car.SetActive(true);
        }

        public float Z => Car.Transform.Position.Z;
    }

    /// <summary>
    /// The halt volume's front runs 8 m ahead of the car's centre and the bus's near side is at z =
    /// 18, so the car should stop near z = 10, about two seconds in.
    /// </summary>
    [Fact]
    public void The_bus_in_a_cars_way_gets_one_hoot_and_holds_the_car_until_it_leaves_and_the_car_goes_on_from_where_it_stood()
    {
        var t = new Traffic();
        // Stand-ins that a careless look-up would find first: a horn switched off, and one tagged "horn".
        Horn(active: false, volume: 0.9f);
        Horn("hooter", tag: "horn", volume: 0.9f);
        var horn = Horn(volume: 0.5f);
        // Beside the car's way, inside its halt volume but clear of the car.
        Body("crate", "Untagged", new Vector3(2.2f, 0, 12));
        var bus = Bus(new Vector3(0, 0, 20));
        bus.isKinematic = true;

        t.S.Until("the crate's entry", () => Entered("HaltZone"));
        // The crate is met first, near z = 3.5, and must cause neither a hoot nor a halt.
        Assert.Empty(Audio.Log);
        Assert.False(t.Follower.IsPaused);

        t.S.Until("the car's halt", () => t.Follower.IsPaused, 5);
        Assert.Contains(TriggerLog.Lines, l => l.StartsWith("HaltZone: enter Bus", StringComparison.Ordinal));
        // The volume names the horn: 0.7 of 0.5 is 0.35, while either of the other two would have
        // played at 0.63.
        Assert.Equal([new Audio.Played("horn", "horn", 0.7f, 0.35f)], Audio.Log);
        Assert.Same(horn.GameObject, t.Halt.horn);
        float stood = t.Z;
        Assert.InRange(stood, 9.5f, 10.5f);
        t.S.Wait(3);
        Assert.Equal(stood, t.Z);

        bus.velocity = new Vector3(10, 0, 0);
        t.S.Until("the car's start", () => !t.Follower.IsPaused);
        // The car resumes from its halting place, with no jump ahead to make up for the time it
        // stood.
        Assert.InRange(t.Z - stood, 0f, 0.1f);
        t.S.Wait(1);
        Assert.InRange(t.Z - stood, 4.5f, 5.5f);
        Assert.Single(Audio.Log);
    }

    /// <summary>
    /// The nose rides 3 m ahead of the body along x, so at 10 m/s it enters and leaves the halt
    /// volume about 0.3 s before the body. At 0.5 m/s the car creeps less than a metre meanwhile,
    /// which keeps the bus within the volume's length.
    /// </summary>
    [Fact]
    public void A_bus_with_two_player_colliders_hoots_twice_and_the_car_moves_again_when_the_first_leaves()
    {
        var t = new Traffic(speed: 0.5f);
        Horn();
        var bus = Bus(new Vector3(-15, 0, 5));
        bus.isKinematic = true;
        var nose = Obj("BusNose", "Player", parent: bus.GameObject);
        nose.Transform.LocalPosition = new Vector3(3, 0, 0);
        nose.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        bus.velocity = new Vector3(10, 0, 0);

        t.S.Until("the second hoot", () => Audio.Log.Count == 2);
        Assert.True(t.Follower.IsPaused);

        t.S.Until("the first exit", () => !t.Follower.IsPaused);
        // A log line is compared only up to its '@', which leaves out the part that varies; a line
        // without one would throw here.
        Assert.Contains("HaltZone: exit BusNose+rb", TriggerLog.Lines.Select(l => l[..l.IndexOf('@')]));
        Assert.DoesNotContain("HaltZone: exit Bus+rb", TriggerLog.Lines.Select(l => l[..l.IndexOf('@')]));
        float z = t.Z;
        t.S.Frames(6);
        Assert.True(t.Z > z, "the car moves while the bus's body is still in its way");
        // Driving on while the body is still inside brings no third hoot.
        Assert.Equal(2, Audio.Log.Count);
    }
}
