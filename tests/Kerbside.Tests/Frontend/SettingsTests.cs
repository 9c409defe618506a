/*
 * Presses the settings panel's buttons in the real menu and level scenes and follows a change
 * through four places: the text in the row, the stored preference, the effect on the game and the
 * state after a restart. Menu and Level start a run over a given preference store, so passing the
 * same MemoryPrefsStore to a second start plays the part of a new process. Shown, RowText and
 * Applied read the same setting from the panel's formatter, the visible row and the running game.
 * Further tests cover key capture, the window size row, damaged stored values and the command
 * line.
 */
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Hud;
using Kerbside.Game.State;
using Kerbside.Kits.Vehicles;
using Kerbside.Tools;

namespace Kerbside.Tests.Frontend;

/// <summary>The settings panel on the real menu and level scenes: each setting's effect, its storage, and the key capture.</summary>
public class SettingsTests
{
    /// <summary>The menu's settings panel, in a stand-in window that takes the sizes the panel asks for.</summary>
    private static GameRun Menu(IPrefsStore? prefs = null)
    {
        var run = GameRun.Start("Sample", prefs);
        // The renderer doubles as the window and has to be attached before the panel opens, since
        // the window row shows the size the window really has.
        run.Platform.Window = (NullRenderer)run.Host.Backend.Renderer;
        return run.Frames(2).Press("OpenSettings");
    }

    private static GameRun Level(IPrefsStore? prefs = null, int level = 1) =>
        GameRun.Level(level, prefs).Frames(2);

    /// <summary>
    /// Asks the formatter without needing a row, so it also works in runs that never open the
    /// panel; RowText below reads what the row displays.
    /// </summary>
    private static string Shown(string setting) => SettingsPanel.ValueText(setting);

    private static string RowText(string setting)
    {
        foreach (var row in SceneManager.ComponentsOfType<SettingsRow>())
            if (row.setting == setting) return row.Value!.text;
        throw new InvalidOperationException($"no row for {setting}");
    }

    /// <summary>What each setting does to the game right now, as text.</summary>
    private static string Applied(string setting, GameRun run) => setting switch
    {
        "master" => F(AudioMixer.Master),
        "music" => F(AudioMixer.Get(AudioGroup.Music)),
        "effects" => F(AudioMixer.Get(AudioGroup.Effects)),
        "engine" => F(AudioMixer.Get(AudioGroup.Engine)),
        "fullscreen" => run.Platform.Fullscreen ? "on" : "off",
        "window" => Settings.SizeText(run.Platform.WindowSize.Width, run.Platform.WindowSize.Height),
        "detail" => F(run.Host.Settings.Detail.DistanceScale),
        "camera" => Settings.CabView ? "cab" : "chase",
        "ghost" => Settings.GhostBus ? "on" : "off",
        "steering" => F(VehicleSettings.Shared.steerSensitivity),
        "deadzone" => F(VehicleSettings.Shared.stickDeadZone),
        "controls" => Settings.Controls.ToString(),
        _ => throw new ArgumentException(setting),
    };

    /// <summary>
    /// The invariant culture keeps the decimal point the same on machines with other regional
    /// settings.
    /// </summary>
    private static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Page 0 is the tab the panel opens on, page 1 the driving tab. The strings are the button,
    /// the setting, the stored text, the row's text and the effect. One press is one step from the
    /// default: volumes go from 100% to 90%, the dead zone from 15% to 10%, and the controls from
    /// Auto to Always one way or Hidden the other.
    /// </summary>
    [Theory]
    [InlineData(0, "Less_master", "master", "90", "90%", "0.90")]
    [InlineData(0, "Less_music", "music", "90", "90%", "0.90")]
    [InlineData(0, "Less_effects", "effects", "90", "90%", "0.90")]
    [InlineData(0, "Less_engine", "engine", "90", "90%", "0.90")]
    [InlineData(0, "Change_fullscreen", "fullscreen", "on", "On", "on")]
    [InlineData(0, "Less_window", "window", "1024x768", "1024 x 768", "1024x768")]
    [InlineData(0, "Change_detail", "detail", "low", "Low", "0.60")]
    [InlineData(1, "Change_camera", "camera", "cab", "Cab", "cab")]
    [InlineData(1, "Change_ghost", "ghost", "off", "Hidden", "off")]
    [InlineData(1, "More_steering", "steering", "110", "110%", "1.10")]
    [InlineData(1, "Less_deadzone", "deadzone", "10", "10%", "0.10")]
    [InlineData(1, "More_controls", "controls", "on", "Always", "On")]
    [InlineData(1, "Less_controls", "controls", "off", "Hidden", "Off")]
    public void A_setting_changes_at_once_is_stored_under_its_own_key_and_is_back_after_a_restart(
        int page, string button, string setting, string stored, string shown, string applied)
    {
        var prefs = new MemoryPrefsStore();
        var run = Menu(prefs);
        if (page == 1) run.Press("tabDriving");
        var before = RowText(setting);
        run.Press(button).Frames(1);
        // Exactly one key with the set. prefix may exist after the press, so the settings left at
        // their defaults are not written out with it.
        Assert.Equal("set." + setting, Assert.Single(prefs.Snapshot(), kv => kv.Key.StartsWith("set.", StringComparison.Ordinal)).Key);
        Assert.Equal(stored, run.Str("set." + setting));
        Assert.Equal(shown, RowText(setting));
        // Guards the row itself: if the expected text were already there before the press, the
        // other checks would prove nothing.
        Assert.NotEqual(before, shown);
        Assert.Equal(applied, Applied(setting, run));

        // A fresh process over the same store starts with it, in the menu and in a level.
        // (The saved window size is what a fresh window opens at; this one is the test's own.)
        string Saved() => setting == "window" ? Settings.SizeText(Settings.WindowSize.W, Settings.WindowSize.H) : Shown(setting);
        var again = GameRun.Start("Sample", prefs).Frames(1);
        Assert.Equal(setting == "window" ? stored : shown, Saved());
        // Applied reads these two from the platform rather than from the settings, so the stored
        // value is what counts for them here.
        if (setting is not ("fullscreen" or "window")) Assert.Equal(applied, Applied(setting, again));
        Level(prefs);
        Assert.Equal(setting == "window" ? stored : shown, Saved());
    }

    [Fact]
    public void Amounts_stop_at_their_ends_and_choices_go_round()
    {
        var run = Menu();
        // Ten steps of 10% lead from 100% to 0, and the two presses beyond must change nothing;
        // the way back up works the same.
        for (int i = 0; i < 12; i++) run.Press("Less_master");
        Assert.Equal("0%", RowText("master"));
        Assert.Equal(0f, AudioMixer.Master);
        for (int i = 0; i < 12; i++) run.Press("More_master");
        Assert.Equal("100%", RowText("master"));
        // The frame between presses matters because the next step starts from the size the window
        // has by then. Three steps lead from 1280x720 to 1920x1080, and the rest stay there.
        for (int i = 0; i < 10; i++) run.Press("More_window").Frames(1); // the window takes its new size
        Assert.Equal("1920 x 1080", RowText("window"));
        run.Press("tabDriving");
        var seen = new List<string>();
        // Three presses make one full round and end on Auto, where the setting began.
        for (int i = 0; i < 3; i++)
        {
            run.Press("More_controls");
            seen.Add(RowText("controls"));
        }
        Assert.Equal(["Always", "Hidden", "Auto"], seen);
        // Five steps of 10% reach the lower end from 100%; the other fifteen are held there.
        for (int i = 0; i < 20; i++) run.Press("Less_steering");
        Assert.Equal("50%", RowText("steering"));
    }

    /// <summary>
    /// A value out of range is not pulled to the nearest end: 999 for the steering gives the
    /// default 100%. Reading is strict, so a leading space, capitals in CAB or a size that is not
    /// among the choices counts as unreadable too.
    /// </summary>
    [Theory]
    [InlineData("set.master", "loud", "master", "100%")]
    [InlineData("set.master", "-10", "master", "100%")]
    [InlineData("set.steering", "999", "steering", "100%")]
    [InlineData("set.deadzone", " 20", "deadzone", "15%")]
    [InlineData("set.window", "7x7", "window", "1280 x 720")]
    [InlineData("set.controls", "sideways", "controls", "Auto")]
    [InlineData("set.camera", "CAB", "camera", "Chase")]
    public void A_stored_value_that_does_not_read_gives_the_default(string key, string value, string setting, string shown)
    {
        var prefs = new MemoryPrefsStore();
        // A PrefValue holds a number and a text; the settings use the text.
        prefs.Set(key, new PrefValue(0, value));
        GameRun.Start("Sample", prefs).Frames(1);
        Assert.Equal(shown, Shown(setting));
    }

    [Fact]
    public void The_old_always_show_switch_counts_until_the_setting_is_chosen()
    {
        var prefs = new MemoryPrefsStore();
        // The older switch is stored as a number, under a key of its own.
        prefs.Set(PrefKeys.ShowControls, new PrefValue(1, null));
        GameRun.Start("Sample", prefs).Frames(1);
        Assert.Equal(OnScreenControls.On, Settings.Controls);
        // The old switch is still 1 in the store, so an explicit auto must win over it.
        prefs.Set(PrefKeys.Controls, new PrefValue(0, "auto"));
        GameRun.Start("Sample", prefs).Frames(1);
        Assert.Equal(OnScreenControls.Auto, Settings.Controls);
    }

    [Fact]
    public void A_key_row_takes_the_next_key_swaps_a_taken_one_refuses_reserved_ones_and_resets()
    {
        var prefs = new MemoryPrefsStore();
        var run = Menu(prefs).Press("tabKeys");
        var message = GameRun.Obj("Message").GetComponent<Text>()!;

        // The press makes the row wait, and the next key tapped is taken as the choice instead of
        // doing its usual work.
        run.Press("Key_horn");
        Assert.Equal("Press a key...", RowText("key.horn"));
        run.Tap(Key.J);
        Assert.Equal("J", RowText("key.horn"));
        Assert.Equal("J", run.Str("set.key.horn"));
        Assert.Equal("J now sounds the horn.", message.text);

        // C is the camera's: the two trade.
        run.Press("Key_horn").Tap(Key.C);
        // The horn held J and the camera C before the tap. After the trade no key serves two
        // actions, and the camera's new key is stored as well, although its row was never pressed.
        Assert.Equal(Key.C, DriveKeys.Get(DriveAction.Horn, 0));
        Assert.Equal(Key.J, DriveKeys.Get(DriveAction.Camera, 0));
        Assert.Equal("J", run.Str("set.key.camera"));
        Assert.Equal("C now sounds the horn; Camera takes J.", message.text);

        // A second key of the same action: main and second change places.
        run.Press("Key_accelerate").Tap(Key.UP);
        // W was the main key and Up the second, so choosing Up swaps them within the action.
        Assert.Equal("Up / W", RowText("key.accelerate"));

        // Escape and F11 belong to pausing and the window; Escape while waiting keeps the key and the panel.
        run.Press("Key_brake").Tap(Key.F11);
        Assert.Contains("kept for pausing", message.text);
        // The refused key leaves the old one in force.
        Assert.Equal(Key.S, DriveKeys.Get(DriveAction.Brake, 0));
        run.Press("Key_brake").Tap(Key.ESCAPE);
        Assert.Equal("Kept S for Brake and reverse.", message.text);
        // This Escape was spent on the waiting row, so it must not close the panel as well.
        Assert.True(GameRun.Shown("Settings"));

        run.Press("ResetKeys");
        // Checks all actions and slots, so the traded camera key and the reordered accelerate keys
        // must be back too.
        for (int a = 0; a < DriveKeys.Actions; a++)
            for (int s = 0; s < DriveKeys.Slots; s++)
                Assert.Equal(DriveKeys.Default((DriveAction)a, s), DriveKeys.Get((DriveAction)a, s));
        // A reset stores the defaults in full instead of removing the keys. The main key comes
        // first, the second after a comma.
        Assert.Equal("H", run.Str("set.key.horn"));
        Assert.Equal("W,UP", run.Str("set.key.accelerate"));

        // Escape with nothing waiting closes the panel.
        run.Tap(Key.ESCAPE);
        Assert.False(GameRun.Shown("Settings"));
    }

    /// <summary>
    /// The last row lists three keys, where an action has a main and a second one.
    /// </summary>
    [Theory]
    [InlineData("J", "", true)]           // a key for an action
    [InlineData("J", "J", false)]         // one key for two actions: the whole saved set is ignored
    [InlineData("ESCAPE", "", false)]     // a reserved key
    [InlineData("NOKEY", "", false)]
    [InlineData("J,K,L", "", false)]
    public void Saved_keys_drive_the_bus_or_are_ignored_whole(string horn, string camera, bool used)
    {
        var prefs = new MemoryPrefsStore();
        prefs.Set("set.key.horn", new PrefValue(0, horn));
        // An empty camera value stands for nothing stored, which leaves the camera on its default
        // key.
        if (camera.Length > 0) prefs.Set("set.key.camera", new PrefValue(0, camera));
        var run = Level(prefs);
        var bus = GameRun.Obj("Bus").GetComponent<VehicleController>()!;
        int horns = 0;
        bus.HornPressed += () => horns++;
        run.Tap(Key.J);
        Assert.Equal(used ? 1 : 0, horns);
        // H tells the two cases apart. With J in use the count is already 1 and H must not add to
        // it; with the saved set ignored J counted nothing, and H, the default, brings it to 1.
        run.Tap(Key.H);
        Assert.Equal(1, horns);
    }

    [Fact]
    public void The_camera_key_is_the_settings_one_and_the_view_carries_over_restarts_while_the_steering_mode_does_not()
    {
        var prefs = new MemoryPrefsStore();
        var run = Level(prefs);
        var cam = GameRun.Comp<DriveCamera>();
        Assert.False(cam.Cockpit);
        run.Tap(Key.C);
        Assert.True(cam.Cockpit);
        Assert.Equal("cab", run.Str(PrefKeys.Camera));
        run.Press("StearingOnOff");
        // Leaves the steering mode off its starting value, so that the restart below has something
        // to undo.
        Assert.Equal(0, ChangeControl.ChangeControll);

        run.Press("Pause").Press("Resart").Frames(3);
        // The component is fetched again, since the restart builds the scene anew.
        Assert.True(GameRun.Comp<DriveCamera>().Cockpit);
        Assert.Equal(1, ChangeControl.ChangeControll);

        // A remapped camera key: C does nothing, V changes the view.
        prefs.Set("set.key.camera", new PrefValue(0, "V"));
        // Saved keys are read when the run starts, so the new camera key needs a second one; the
        // cab view stored earlier is still in the same store.
        run = Level(prefs, level: 2);
        cam = GameRun.Comp<DriveCamera>();
        Assert.True(cam.Cockpit);
        run.Tap(Key.C);
        Assert.True(cam.Cockpit);
        run.Tap(Key.V);
        Assert.False(cam.Cockpit);
    }

    [Fact]
    public void The_key_hints_show_the_keys_as_set_and_follow_a_change_at_once()
    {
        var prefs = new MemoryPrefsStore();
        prefs.Set("set.key.horn", new PrefValue(0, "J"));
        prefs.Set("set.key.accelerate", new PrefValue(0, "I,UP"));
        var run = Level(prefs);
        // The first-play card's row and the pause card's.
        var rows = SceneManager.ComponentsOfType<SettingsKeyHints>();
        // The checks below rely on this order: index 0 is the first-play card's row, index 1 the
        // pause card's.
        Assert.Equal(2, rows.Count);
        // Reads the label on a hint's key cap, the Text of its child called Key.
        string Cap(GameObject? hint) => hint!.FindChild("Key")!.GetComponent<Text>()!.text;
        Assert.Equal("J", Cap(rows[0].horn));
        Assert.Equal("IASD", Cap(rows[0].drive));

        run.Press("Pause");
        Kerbside.Kits.Ads.FullScreenAd.Close();
        run.Frames(1).Press("OpenSettings").Press("tabKeys").Press("Key_camera").Tap(Key.V);
        Assert.Equal("V", Cap(rows[1].camera));
        Assert.Equal("J", Cap(rows[1].horn));
        run.Press("Key_left").Tap(Key.LEFT);
        // One longer name is enough to set all four apart with spaces.
        Assert.Equal("I Left S D", Cap(rows[1].drive));
    }

    [Fact]
    public void On_screen_controls_hidden_show_nothing_and_take_no_pointer_always_stay_in_full()
    {
        var prefs = new MemoryPrefsStore();
        prefs.Set(PrefKeys.Controls, new PrefValue(0, "off"));
        var run = Level(prefs);
        Assert.False(GameRun.Shown("Accelerator"));
        Assert.False(GameRun.Shown("SteerLeft"));

        // From the pause card the settings bring them back, at once.
        run.Press("Pause").Press("OpenSettings").Press("tabDriving").Press("More_controls");
        // The choices go round, so one step on from Hidden is Auto; the next, below, is Always.
        Assert.Equal("Auto", RowText("controls"));
        run.Press("More_controls").Press("CloseSettings").Press("Resume").Frames(2);
        Assert.True(GameRun.Shown("Accelerator"));
        Assert.True(GameRun.Shown("SteerLeft"));
        // A second of driving by key would fade the controls under Auto, so full visibility
        // afterwards shows that Always holds.
        run.Hold(Key.W, 1f);
        Assert.Equal(1f, GameRun.Comp<ControlsLook>().Visibility);
        Assert.Equal("on", run.Str(PrefKeys.Controls));
    }

    [Fact]
    public void A_remapped_driving_key_fades_the_on_screen_controls_as_the_default_keys_do()
    {
        var prefs = new MemoryPrefsStore();
        prefs.Set("set.key.accelerate", new PrefValue(0, "I"));
        var run = Level(prefs);
        var look = GameRun.Comp<ControlsLook>();
        // W is no longer bound, so holding it does not count as driving by key and the controls
        // stay in pointer mode.
        run.Hold(Key.W, 1f);
        Assert.True(look.PointerMode);
        run.Hold(Key.I, 1f);
        Assert.False(look.PointerMode);
        // Compared to two decimals, as the fade may stop a hair short of its target.
        Assert.Equal(look.fadedAlpha, look.Visibility, 2);
    }

    [Fact]
    public void Escape_over_the_pause_card_closes_the_settings_first_and_the_game_stays_paused()
    {
        var run = Level();
        run.Press("Pause");
        Kerbside.Kits.Ads.FullScreenAd.Close();
        run.Frames(1).Press("OpenSettings");
        Assert.True(GameRun.Shown("Settings"));
        // The settings lie on top and take the first Escape. Time must stay at the paused scale
        // until the second one closes the pause card.
        run.Tap(Key.ESCAPE);
        Assert.False(GameRun.Shown("Settings"));
        Assert.True(GameRun.Shown("Pause_penal"));
        Assert.Equal(Game_ui.PausedTimeScale, Time.TimeScale);
        run.Tap(Key.ESCAPE);
        Assert.False(GameRun.Shown("Pause_penal"));
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// A window size that is not among the choices steps to its neighbours on either side: from
    /// 800x800 up to 1024x768 or down to 800x600. Null marks an end of the list, where the press
    /// changes nothing.
    /// </summary>
    [Theory]
    // the window as the command line or the monitor made it -> what the row shows, its note, and the size each step asks for
    [InlineData(800, 800, "800 x 800", "saved 1280 x 720", "1024x768", "800x600")]
    [InlineData(1920, 800, "1920 x 800", "saved 1280 x 720", "1920x1080", "1600x900")]
    [InlineData(640, 480, "640 x 480", "saved 1280 x 720", "800x600", null)]
    [InlineData(1280, 720, "1280 x 720", "", "1366x768", "1024x768")]
    [InlineData(1920, 1080, "1920 x 1080", "saved 1280 x 720", null, "1600x900")]
    public void The_window_row_shows_the_size_the_window_has_marks_the_saved_one_and_steps_from_it(
        int width, int height, string shown, string note, string? bigger, string? smaller)
    {
        // Each direction gets its own store and run, because a step saves a size and would change
        // where the other one starts.
        foreach (var (button, expected) in new[] { ("More_window", bigger), ("Less_window", smaller) })
        {
            var prefs = new MemoryPrefsStore();
            var run = GameRun.Start("Sample", prefs);
            var window = (NullRenderer)run.Host.Backend.Renderer;
            (window.Width, window.Height) = (width, height);
            run.Platform.Window = window;
            run.Frames(2).Press("OpenSettings");
            Assert.Equal(shown, RowText("window"));
            var row = SceneManager.ComponentsOfType<SettingsRow>().Single(r => r.setting == "window");
            Assert.Equal(note, row.note!.text);
            // The note and the bar take turns: the note shows while the window differs from the
            // saved size, the bar when the two agree.
            Assert.Equal(note.Length > 0, row.note.GameObject.ActiveInHierarchy);
            Assert.Equal(note.Length == 0, row.bar!.GameObject.ActiveInHierarchy);

            run.Press(button).Frames(1);
            // At an end of the list nothing may be stored, not even the size already in use.
            Assert.Equal(expected ?? "", run.Str(PrefKeys.Window));
            // Without a step the window keeps its size. The stored form has no spaces, so 1024x768
            // becomes 1024 x 768 for the row.
            var now = expected ?? Settings.SizeText(width, height);
            Assert.Equal(now.Replace("x", " x ", StringComparison.Ordinal), RowText("window"));
            // Once the window has the saved size, the bar shows where it stands among the sizes.
            Assert.Equal(expected == null ? note : "", row.note.text);
        }
    }

    [Fact]
    public void The_saved_window_is_read_before_the_game_starts()
    {
        var prefs = new MemoryPrefsStore();
        // Works on the store alone, with no run started; an empty store gives the default size,
        // not fullscreen.
        Assert.Equal((1280, 720, false), Settings.SavedWindow(prefs));
        prefs.Set(PrefKeys.Window, new PrefValue(0, "1600x900"));
        prefs.Set(PrefKeys.Fullscreen, new PrefValue(0, "on"));
        Assert.Equal((1600, 900, true), Settings.SavedWindow(prefs));
        prefs.Set(PrefKeys.Window, new PrefValue(0, "1601x900"));
        // The two values are read apart: a size that is not among the choices falls back to
        // 1280x720, yet fullscreen stays on.
        Assert.Equal((1280, 720, true), Settings.SavedWindow(prefs));
    }

    /// <summary>
    /// The saved detail is low, a distance scale of 0.6; the argument raises it to 1 for the run.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0.6f)]
    [InlineData(new[] { "--detail", "high" }, 1f)]
    public void The_command_line_wins_over_the_saved_detail_for_that_run(string[] extra, float scale)
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-settings-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            // The store is closed before the game opens the same file.
            using (var store = FilePrefsStore.Open(path)) store.Set(PrefKeys.Detail, new PrefValue(0, "low"));
            var args = new List<string> { "--headless", "--frames", "2", "--prefs", path };
            args.AddRange(extra);
            // Runs the whole program in this process, without a window and for two frames; exit
            // code 0 means it ended normally.
            Assert.Equal(0, GameApp.Run(args.ToArray(), null, TextWriter.Null, TextWriter.Null, ToolCommands.All));
            Assert.Equal(scale, EngineHost.Current!.Settings.Detail.DistanceScale);
            // Opened anew to read what is on disk: the argument must not replace the saved choice.
            // It is closed at the end of the try block, before the folder is deleted.
            using var after = FilePrefsStore.Open(path);
            Assert.True(after.TryGet(PrefKeys.Detail, out var v) && v.Str == "low");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
