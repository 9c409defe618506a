using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Hud;
using Kerbside.Game.State;
using Kerbside.Kits.Ads;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Tests.Level;

/// <summary>The level's HUD and controls answering the player, on the real level scene.</summary>
public class HudTests
{
    private static GameRun Level(int level = 1, IPrefsStore? prefs = null) =>
        GameRun.Level(level, prefs).Frames(2);

    private static GameRun Held(GameRun run, Key key, float seconds, Action? meanwhile = null)
    {
        Input.Override.Keys[(int)key] = true;
        run.Wait(seconds);
        meanwhile?.Invoke();
        return run;
    }

    /// <summary>
    /// Runs one frame so that the game sees the key go up before the next check.
    /// </summary>
    private static GameRun Release(GameRun run, Key key)
    {
        Input.Override.Keys[(int)key] = false;
        return run.Frames(1);
    }

    private static float AlphaOf(string name) => GameRun.Obj(name).GetComponent<Image>()!.Alpha;

    private static VehicleController Bus => GameRun.Obj("Bus").GetComponent<VehicleController>()!;

    [Fact]
    public void Escape_closes_an_ad_over_the_pause_panel_and_the_game_stays_paused()
    {
        var run = Level();
        var timer = GameRun.Comp<TimerGame>();
        run.Wait(2); // the interstitial asked for at the start has loaded
        run.Press("Pause");
        Assert.True(FullScreenAd.Showing);
        float clock = timer.Timer;

        run.Tap(Key.ESCAPE);
        Assert.False(FullScreenAd.Showing);
        Assert.True(GameRun.Shown("Pause_penal"));
        Assert.Equal(Game_ui.PausedTimeScale, Time.TimeScale);
        run.Wait(3);
        Assert.Equal(clock, timer.Timer, 2);

        // On the pause panel alone Escape resumes, and in play it pauses again.
        run.Tap(Key.ESCAPE);
        Assert.False(GameRun.Shown("Pause_penal"));
        Assert.Equal(1f, Time.TimeScale);
        run.Tap(Key.ESCAPE);
        Assert.True(GameRun.Shown("Pause_penal"));
        Assert.Equal(Game_ui.PausedTimeScale, Time.TimeScale);
    }

    [Fact]
    public void The_controls_fade_while_keys_drive_light_up_when_held_and_come_back_for_the_pointer()
    {
        var run = Level();
        var look = GameRun.Comp<ControlsLook>();
        Assert.Equal(1f, AlphaOf("Accelerator"));

        Held(run, Key.W, 1f, () =>
        {
            // The held pedal shows in full over the faded others.
            Assert.Equal(look.fadedAlpha, AlphaOf("SteerLeft"), 2);
            Assert.Equal(1f, AlphaOf("Accelerator"), 2);
            Assert.True(GameRun.Obj("Accelerator").Transform.LocalScale.X < 0.96f);
        });
        Release(run, Key.W).Wait(0.5f);
        Assert.Equal(look.fadedAlpha, AlphaOf("Accelerator"), 2);
        Assert.Equal(1f, GameRun.Obj("Accelerator").Transform.LocalScale.X);

        // Faded, a pedal still takes the pointer, and using the pointer brings the controls back.
        var at = GameRun.Obj("Accelerator").GetComponent<RectTransform>()!.ScreenRect.Center;
        Assert.Equal("Accelerator", UI.HitTest(at)?.GameObject.Name);
        Input.OverridePointer = true;
        Input.Override.Pointer = at;
        Input.Override.PointerHeld = true;
        run.Wait(0.5f);
        Assert.Equal(1f, Bus.LastInput.Throttle);
        Input.Override.PointerHeld = false;
        run.Frames(1);
        Input.OverridePointer = false;
        Assert.Equal(1f, AlphaOf("SteerLeft"), 2);
    }

    [Fact]
    public void The_pause_panel_switch_pins_the_controls_in_a_key_of_the_games_own()
    {
        var run = Level();
        run.Press("Pause").Press("ShowControls");
        Assert.Equal("on", run.Str(PrefKeys.Controls));
        run.Press("Resume");
        Held(run, Key.W, 1f, () => Assert.Equal(1f, AlphaOf("SteerLeft"), 2));
        Release(run, Key.W);

        // Kept for the next level; switched off again, the controls fade once more.
        run.Press("Pause").Press("Resart").Frames(2);
        Held(run, Key.W, 1f, () => Assert.Equal(1f, AlphaOf("SteerLeft"), 2));
        Release(run, Key.W);
        run.Press("Pause").Press("ShowControls").Press("Resume");
        Assert.Equal("auto", run.Str(PrefKeys.Controls));
        Held(run, Key.W, 1f, () => Assert.Equal(GameRun.Comp<ControlsLook>().fadedAlpha, AlphaOf("SteerLeft"), 2));
        Release(run, Key.W);
    }

    [Fact]
    public void The_key_hints_show_on_the_first_level_only_and_always_on_the_pause_panel()
    {
        var prefs = new MemoryPrefsStore();
        var run = Level(prefs: prefs);
        Assert.True(GameRun.Shown("KeyHints"));
        Assert.Equal(1, run.Int(PrefKeys.KeyHintsSeen));
        run.Wait(5);
        Assert.True(GameRun.Shown("KeyHints"));
        run.Wait(4);
        Assert.False(GameRun.Shown("KeyHints"));

        run.Press("Pause").Tap(Key.ESCAPE);
        Assert.True(GameRun.Shown("PauseKeys"));
        var texts = new List<Text>();
        GameRun.Obj("PauseKeys").GetComponentsInChildren(texts);
        var words = texts.Select(t => t.text).ToList();
        foreach (var w in new[] { "C", "Camera", "H", "Horn", "Space", "Handbrake", "Esc", "Pause" }) Assert.Contains(w, words);

        run.Press("Resart").Frames(2);
        Assert.False(GameRun.Shown("KeyHints"));
        Level(2, prefs);
        Assert.False(GameRun.Shown("KeyHints"));

        // The view's name comes up in the card's place: the card makes way at once.
        run = Level(prefs: new MemoryPrefsStore());
        run.Tap(Key.C).Wait(1);
        Assert.False(GameRun.Shown("KeyHints"));
        Assert.True(GameRun.Shown("ViewLabel"));

        // The pause card, which lists the keys itself, takes the card away at once and for good.
        run = Level(prefs: new MemoryPrefsStore());
        run.Press("Pause");
        Assert.True(GameRun.Shown("Pause_penal"));
        Assert.False(GameRun.Shown("KeyHints"));
        run.Press("Resume").Wait(1);
        Assert.False(GameRun.Shown("Pause_penal"));
        Assert.False(GameRun.Shown("KeyHints"));
    }

    [Fact]
    public void Brake_and_reversing_lights_and_the_dial_follow_the_pedals_and_the_gear()
    {
        var run = Level();
        var model = GameRun.Comp<BusModel>();
        var dial = GameRun.Comp<Speedometer>();
        Assert.Equal(-Speedometer.HalfSweep, dial.NeedleAngle, 1);

        Held(run, Key.W, 3f);
        Release(run, Key.W).Wait(0.3f);
        float speed = Bus.SpeedKmh;
        Assert.False(model.BrakeLightsOn || model.ReverseLightsOn || dial.ShowsReverse);
        Assert.InRange(dial.NeedleAngle - dial.AngleFor(speed), -1.5f, 1.5f);
        Assert.Equal((int)(speed / dial.markEvery) + 1, dial.LitMarks);

        // Braking from speed, then, held at a standstill, backing up: S drives, the throttle brakes.
        Held(run, Key.S, 0.3f, () => Assert.True(model.BrakeLightsOn && !model.ReverseLightsOn));
        Held(run, Key.S, 5f);
        Assert.True(Bus.Sim!.ForwardSpeed < -1f);
        Assert.True(model.ReverseLightsOn && !model.BrakeLightsOn && dial.ShowsReverse);
        Release(run, Key.S);
        Held(run, Key.W, 0.3f, () => Assert.True(model.BrakeLightsOn && model.ReverseLightsOn));
        Held(run, Key.W, 4f);
        Release(run, Key.W);
        Assert.True(Bus.Sim.ForwardSpeed > 1f);
        Assert.False(model.BrakeLightsOn || model.ReverseLightsOn || dial.ShowsReverse);
    }

    [Fact]
    public void The_timer_pill_warns_in_the_last_ten_seconds_in_real_time_and_leaves_the_text_alone()
    {
        var run = Level();
        var timer = GameRun.Comp<TimerGame>();
        var warning = GameRun.Comp<TimerWarning>();
        var pill = GameRun.Obj("TimerPill");
        var rest = pill.GetComponent<Image>()!.color;
        timer.Timer = 10.5f;
        run.Frames(2);
        Assert.False(warning.Warning);
        Assert.Equal(rest, pill.GetComponent<Image>()!.color);

        timer.Timer = 9.5f;
        run.Frames(1).Press("Pause").Wait(0.05f);
        var sizes = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            run.Frames(1);
            sizes.Add(pill.Transform.LocalScale.X);
        }
        Assert.True(warning.Warning);
        Assert.NotEqual(rest, pill.GetComponent<Image>()!.color);
        // Paused, the pill still throbs: it grows and shrinks back within a second of real time.
        Assert.True(sizes.Max() > 1.04f && sizes.Min() < 1.01f, $"pill sizes from {sizes.Min():0.000} to {sizes.Max():0.000}");
        Assert.Equal(TimerGame.Format(0, 9), GameRun.Obj("TimerText").GetComponent<Text>()!.text);

        // Once the time is up it stays red and still, and the countdown goes below zero as ever.
        run.Press("Resume");
        timer.Timer = 0.01f;
        run.Frames(3);
        Assert.True(warning.Warning);
        Assert.Equal(1f, pill.Transform.LocalScale.X);
        Assert.StartsWith("-", GameRun.Obj("TimerText").GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_camera_names_its_view_and_swings_round_smoothly_while_reversing()
    {
        var run = Level();
        var cam = GameRun.Comp<DriveCamera>();
        var label = GameRun.Obj("ViewLabelText").GetComponent<Text>()!;
        Assert.False(GameRun.Shown("ViewLabel"));
        run.Tap(Key.C);
        Assert.True(GameRun.Shown("ViewLabel"));
        Assert.Equal("Cab view", label.text);
        run.Wait(2.5f);
        Assert.False(GameRun.Shown("ViewLabel"));
        run.Tap(Key.C);
        Assert.Equal("Chase view", label.text);

        // Hold the brake until the gearbox goes into reverse, watching the eye relative to the bus.
        var bus = GameRun.Obj("Bus").Transform;
        Vector3 Eye() => bus.InverseTransformPoint(cam.Transform.Position);
        var last = Eye();
        float biggestStep = 0, nearest = float.MaxValue;
        Input.Override.Keys[(int)Key.S] = true;
        for (int i = 0; i < 150; i++)
        {
            run.Frames(1);
            var eye = Eye();
            biggestStep = MathF.Max(biggestStep, Vector3.Distance(eye, last));
            nearest = MathF.Min(nearest, new Vector2(eye.X, eye.Z).Length());
            last = eye;
        }
        Input.Override.Keys[(int)Key.S] = false;
        Assert.True(cam.Rear);
        Assert.Equal("Rear view", label.text);
        // Now in front of the bus, looking back over it.
        Assert.True(Eye().Z > 4f, $"eye at {Eye()} in the bus's space");
        Assert.True(Vector3.Dot(cam.Transform.Forward, bus.Forward) < -0.5f);
        // No cut and never through the bus: a short step each frame, round its side.
        Assert.True(biggestStep < 1.2f, $"the eye jumped {biggestStep:0.00} m in a frame");
        Assert.True(nearest > 5f, $"the eye came within {nearest:0.0} m of the bus's middle");

        // Pressing on: the throttle stops the bus, the gearbox goes forward and the view swings back behind.
        Held(run, Key.W, 3f);
        Release(run, Key.W).Wait(1);
        Assert.False(cam.Rear);
        Assert.True(Eye().Z < -5f);
    }

    [Fact]
    public void The_guide_arrow_shows_only_through_the_driving_camera()
    {
        var run = Level();
        var arrow = GameRun.Obj("GuideArrow").GetComponent<MeshRenderer>()!;
        Assert.True(arrow.Enabled);
        // The renderer's Enabled flag is checked, not whether the object is active. One camera is
        // switched off before the other goes on, and a frame is run so that the arrow can notice.
        GameRun.Obj("MainCamera").GetComponent<Camera>()!.Enabled = false;
        GameRun.Obj("StopCamera").GetComponent<Camera>()!.Enabled = true;
        run.Frames(1);
        Assert.False(arrow.Enabled);
        GameRun.Obj("StopCamera").GetComponent<Camera>()!.Enabled = false;
        GameRun.Obj("MainCamera").GetComponent<Camera>()!.Enabled = true;
        run.Frames(1);
        Assert.True(arrow.Enabled);
    }
}
