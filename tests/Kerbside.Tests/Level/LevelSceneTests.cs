/*
 * Loads the level scene through GameRun and checks it from set-up to the way back to the menu:
 * level choice, map building, the bus at rest and in motion, panels, paint, steering controls and
 * repeatable physics. The Level helper writes the menu's static choices before the scene loads,
 * then the tests press named buttons, hold keys or change statics and read the resulting objects.
 * Statics such as Game_ui.x, Time.TimeScale and the AdManager counters outlive a scene load, so
 * tests set them first or compare with a count taken beforehand.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.App;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Map;
using Kerbside.Game.State;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Tests.Level;

/// <summary>The real level scene, entered as the menu's level buttons enter it.</summary>
public class LevelSceneTests
{
    /// <summary>
    /// The level and paint are written in beforeLoad so that they are in place when the scene's
    /// objects start. Two frames then run before the caller looks at anything.
    /// </summary>
    private static GameRun Level(int level, int paint = 0)
    {
        var run = GameRun.Start("Level", beforeLoad: () =>
        {
            Main_Menu.levlnum = level;
            Main_Menu.z = paint;
            PlayerPrefs.SetInt(PrefKeys.Levels, level);
        });
        return run.Frames(2);
    }

    [Fact]
    public void Set_up_switches_on_only_the_chosen_level_and_puts_the_bus_on_its_mark()
    {
        Level(7);
        var roots = Enumerable.Range(1, 20).Select(n => GameRun.Obj($"Level{n}")).ToList();
        // The index counts from zero, so the one active root at index 6 is reported as 7.
        // Comparing whole lists also fails when a second level is left on.
        Assert.Equal([7], roots.Select((r, i) => (r, i)).Where(p => p.r.ActiveSelf).Select(p => p.i + 1));
        // Only the chosen level's map was built.
        Assert.Single(SceneManager.ComponentsOfType<MapBuilder>(), m => m.Built);
        var mark = roots[6].FindChild("Start")!.Transform;
        var bus = GameRun.Obj("Bus").Transform;
        // Both heights are set to 0, so only the position over the ground is compared; the mark
        // and the bus may differ in height.
        Assert.True(Vector3.Distance(new Vector3(mark.Position.X, 0, mark.Position.Z), new Vector3(bus.Position.X, 0, bus.Position.Z)) < 0.05f);
        Assert.True(MathF.Abs(Transform.Heading(mark.Rotation) - Transform.Heading(bus.Rotation)) < 0.5f);
    }

    /// <summary>
    /// Compares three routes to one map: level 2 and level 3 loaded after Prepare, and a copy built
    /// from code. Counts, ground points in order and per-collider triangle counts must agree, while
    /// the ahead flags tell which route was really taken.
    /// </summary>
    [Fact]
    public async Task Levels_on_one_map_get_the_same_geometry_and_colliders_whether_built_ahead_kept_or_fresh()
    {
        // Built ahead on another thread, as the windowed game does while the splash shows.
        var level = GameRun.Catalog.Build[1];
        // Awaited, so the preparation has finished before the first load and cannot race with it.
        await Task.Run(() => GameRun.Catalog.Prepare(level));
        // Takes a snapshot that can still be compared after the scene is replaced. The ahead flag
        // asks for at least one mesh collider, because All is true of an empty list.
        static (int tris, int meshes, int solids, Vector3[] ground, int colliders, string physicsTris, bool ahead) Seen(MapBuilder map)
        {
            var colliders = new List<Collider>();
            map.GameObject.FindChild("Colliders")!.GetComponentsInChildren(colliders);
            var meshes = colliders.OfType<MeshCollider>().ToList();
            return (map.TriangleCount, map.MeshCount, map.Solids.Count, map.GroundChunks.SelectMany(c => c).ToArray(), colliders.Count,
                string.Join(",", meshes.Select(m => $"{m.GameObject.Name}:{m.TriangleCount}")), meshes.Count > 0 && meshes.All(m => m.BuiltAhead));
        }
        static MapBuilder Live() => Assert.Single(SceneManager.ComponentsOfType<MapBuilder>(), m => m.Built);
        Level(2);
        var first = Seen(Live());
        Level(3);
        var second = Seen(Live());
        Assert.True(first.tris > 0 && first.solids > 0 && first.colliders > 0);
        // Both loads took the colliders' triangles made ahead.
        Assert.True(first.ahead && second.ahead, $"built ahead: {first.ahead}, {second.ahead}");
        Assert.Equal(first.physicsTris, second.physicsTris);
        Assert.Equal((first.tris, first.meshes, first.solids, first.colliders), (second.tris, second.meshes, second.solids, second.colliders));
        Assert.Equal(first.ground, second.ground);
        // A map made in code has no scene text: it is built fresh, to the same geometry as the kept one.
        var fresh = GameObject.Create("Fresh", null, active: false);
        var live = Assert.Single(SceneManager.ComponentsOfType<MapBuilder>(), m => m.Built);
        Assert.NotNull(live.SceneText);
        var copy = fresh.AddComponent<MapBuilder>();
        // Copies the settable public fields, so the new builder has the same plan as the live one;
        // reference fields point at the same objects. SceneText stays null, which the next
        // assertion confirms, and that is what sets this copy apart.
        foreach (var f in typeof(MapBuilder).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            if (!f.IsInitOnly) f.SetValue(copy, f.GetValue(live));
        Assert.Null(copy.SceneText);
        copy.Build();
        Assert.Equal((first.tris, first.meshes, first.solids), (copy.TriangleCount, copy.MeshCount, copy.Solids.Count));
        Assert.Equal(first.ground, copy.GroundChunks.SelectMany(c => c).ToArray());
        fresh.SetActive(true);
        // The snapshot waits until the object is active, since it reads the colliders; the
        // geometry was compared before that.
        var made = Seen(copy);
        Assert.Equal((first.colliders, first.physicsTris), (made.colliders, made.physicsTris));
        // Nothing of it was made ahead: no world kept ready came with it.
        var madeNow = new List<MeshCollider>();
        copy.GameObject.FindChild("Colliders")!.GetComponentsInChildren(madeNow);
        // Assert.All passes on an empty list, so the colliders must first be shown to exist.
        Assert.NotEmpty(madeNow);
        Assert.All(madeNow, m => Assert.False(m.FromReadyWorld, $"{m.GameObject.Path} came in a world made ahead"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(20)]
    public void Every_level_starts_with_the_bus_resting_on_ground_that_holds_it_and_drivable(int level)
    {
        var run = Level(level);
        var body = GameRun.Obj("Bus").GetComponent<Rigidbody>()!;
        // Taken after the two frames in Level, so the settling allowed is what happens in the two
        // seconds from here.
        var start = body.position;
        run.Wait(2);
        var rest = body.position;
        Assert.True(MathF.Abs(rest.Y - start.Y) < 0.5f, $"level {level}: the bus settled from {start.Y:0.00} to {rest.Y:0.00}");
        Assert.True(body.velocity.Length() < 0.05f, $"level {level}: still moving at {body.velocity.Length():0.00} m/s");
        run.Hold(Key.W, 4);
        // Measured in a straight line from the resting place, so 12 m in 4 s means an average of 3
        // m/s. A bus that is blocked or spins its wheels falls short.
        var moved = Vector3.Distance(rest, body.position);
        Assert.True(moved > 12f, $"level {level}: the bus moved only {moved:0.0} m in 4 s at full throttle");
    }

    [Fact]
    public void Pause_resume_and_escape()
    {
        var run = Level(1);
        // Taken once the level is open, so ad calls made while loading do not count towards the
        // differences below.
        var before = AdManager.Calls;
        run.Press("Pause");
        Assert.Equal(before.Interstitial + 1, AdManager.Calls.Interstitial);
        Assert.Equal(before.HideBanner + 1, AdManager.Calls.HideBanner);
        // Pausing slows time to a tiny scale rather than to zero.
        Assert.Equal(0.00001f, Time.TimeScale);
        Assert.True(GameRun.Shown("Pause_penal"));
        run.Press("Resume");
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GameRun.Shown("Pause_penal"));
        // Still one more than before: resuming hides no banner again.
        Assert.Equal(before.HideBanner + 1, AdManager.Calls.HideBanner);

        run.Tap(Key.ESCAPE);
        Assert.True(GameRun.Shown("Pause_penal"));
        run.Tap(Key.ESCAPE);
        Assert.False(GameRun.Shown("Pause_penal"));
    }

    [Fact]
    public void Restart_reloads_the_same_level_with_a_new_banner_and_sound_back_on()
    {
        var run = Level(3);
        // Muted by hand, so a volume of 1 after the restart can only have been set by the restart.
        AudioListener.volume = 0;
        var banners = AdManager.Calls.Banner;
        run.Press("Pause").Press("Resart").Frames(2);
        Assert.Equal("Level", run.SceneName);
        Assert.True(GameRun.Obj("Level3").ActiveSelf);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(banners + 1, AdManager.Calls.Banner);
    }

    [Fact]
    public void Restart_from_the_time_up_panel_brings_the_sound_back()
    {
        var run = Level(3);
        // Leaves a hundredth of a second on the clock, so the panel comes up through the timer
        // running out and not by being switched on here.
        GameRun.Comp<TimerGame>().Timer = 0.01f;
        run.Frames(2);
        Assert.True(GameRun.Shown("FailPanel"));
        Assert.Equal(0f, AudioListener.volume);

        run.Press("Resart").Frames(2);
        Assert.Equal("Level", run.SceneName);
        Assert.Equal(1f, AudioListener.volume);
        // Checked again a second later, in case something mutes the sound after the first frames.
        run.Wait(1);
        Assert.Equal(1f, AudioListener.volume);
    }

    /// <summary>
    /// Main_Menu.y is 3 in both halves, so the route back makes the difference: Home leaves
    /// Game_ui.x at 0 and the mode's selection hidden, Next sets it to 1 and the selection shows.
    /// </summary>
    [Fact]
    public void Home_and_next_go_back_to_the_menu_telling_it_how()
    {
        var run = Level(12);
        Main_Menu.y = 3;
        run.Press("Pause").Press("Home").Frames(2);
        Assert.Equal("Sample", run.SceneName);
        Assert.Equal(0, Game_ui.x);
        Assert.False(GameRun.Shown("Mode3_Selection"));

        run = Level(12);
        Main_Menu.y = 3;
        GameRun.Obj("CompletePanel").SetActive(true);
        run.Frames(1).Press("Next").Frames(2);
        Assert.Equal("Sample", run.SceneName);
        Assert.Equal(1, Game_ui.x);
        Assert.True(GameRun.Shown("Mode3_Selection"));
    }

    /// <summary>
    /// Values 0 to 2 each have their own texture, and 3 gives the same white as 0.
    /// </summary>
    [Theory]
    [InlineData(0, "bus_white")]
    [InlineData(1, "bus_red")]
    [InlineData(2, "bus_blue")]
    [InlineData(3, "bus_white")]
    public void The_bus_wears_the_paint_chosen_in_the_menu(int z, string texture)
    {
        Level(1, paint: z);
        Assert.Equal(texture, Material.Get("truck").MainTexture!.Name);
    }

    [Fact]
    public void Steering_toggle_switches_between_buttons_and_the_wheel_and_every_level_starts_with_buttons()
    {
        var run = Level(1);
        // ChangeControll is 1 for the buttons and 0 for the wheel.
        Assert.Equal(1, ChangeControl.ChangeControll);
        Assert.True(GameRun.Shown("SteerLeft") && GameRun.Shown("SteerRight") && !GameRun.Shown("SteeringWheel"));
        run.Press("StearingOnOff").Frames(1);
        Assert.Equal(0, ChangeControl.ChangeControll);
        Assert.True(VehicleSettings.Shared.steeringWheel && !VehicleSettings.Shared.tiltSteering);
        Assert.True(!GameRun.Shown("SteerLeft") && !GameRun.Shown("SteerRight") && GameRun.Shown("SteeringWheel"));
        Assert.True(GameRun.Shown("Accelerator") && GameRun.Shown("Brake"));

        // Restarted with the wheel still chosen, so the return to 1 shows that the choice does not
        // last into the next load.
        run.Press("Pause").Press("Resart").Frames(2);
        Assert.Equal(1, ChangeControl.ChangeControll);
        Assert.False(VehicleSettings.Shared.steeringWheel);
        // Two presses go from 1 to 0 and back to 1.
        run.Press("StearingOnOff").Press("StearingOnOff").Frames(1);
        Assert.Equal(1, ChangeControl.ChangeControll);
        Assert.True(GameRun.Shown("SteerRight"));
    }

    [Fact]
    public void The_on_screen_pedal_drives_the_bus_and_the_speedometer_reads_it()
    {
        var run = Level(1);
        // The press goes through the pointer at the pedal's centre on the screen, so it also
        // depends on the layout and on nothing covering the pedal.
        var at = GameRun.Obj("Accelerator").GetComponent<RectTransform>()!.ScreenRect.Center;
        Input.OverridePointer = true;
        Input.Override.Pointer = at;
        Input.Override.PointerHeld = true;
        run.Wait(4);
        Input.Override.PointerHeld = false;
        Input.OverridePointer = false;
        // No frame runs between releasing the pointer and this reading, so the speed and the text
        // both belong to the last frame of the wait. A speed of 23.6 must read "24".
        var speed = GameRun.Obj("Bus").GetComponent<VehicleController>()!.SpeedKmh;
        Assert.InRange(speed, 10f, 40f);
        Assert.Equal(((int)MathF.Round(speed)).ToString(System.Globalization.CultureInfo.InvariantCulture), GameRun.Obj("SpeedText").GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_same_script_replays_the_same_drive_to_the_last_digit()
    {
        // Each call loads level 16 afresh and dumps the state twice, after 5.5 s of throttle,
        // right and brake, and again 3 s later. Anything carried over from the first drive that
        // affects the second would make the strings differ.
        string Drive()
        {
            var run = Level(16);
            var lines = new List<string>();
            run.Hold(Key.W, 3).Hold(Key.D, 1.5f).Hold(Key.S, 1);
            lines.Add(Dump.Line());
            run.Hold(Key.A, 2).Wait(1);
            lines.Add(Dump.Line());
            return string.Join("\n", lines);
        }
        // The dumps are compared as text with no tolerance, so a change in a single printed digit
        // fails.
        Assert.Equal(Drive(), Drive());
    }
}
