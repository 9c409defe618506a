/*
 * Walks the menu through its bus, mode and level screens by pressing buttons, and checks the
 * panels shown, the preferences and static fields left behind and the calls counted by AdManager.
 * What a level leaves for the menu (Game_ui.x, Main_Menu.y, Main_Menu.levlnum, the time scale and
 * the volume) is static state, set in the before callback of Front.Start so that the menu finds it
 * on starting. Ad calls are checked as differences: a test reads AdManager.Calls, acts, and
 * compares with the new counts.
 */
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;

namespace Kerbside.Tests.Frontend;

public class MenuNavigationTests
{
    [Fact]
    public void Menu_start_restores_the_time_scale_and_the_volume_a_level_left_behind()
    {
        // The slowed time and the silence have to be in place before the menu starts, since its
        // start is what puts them right.
        Front.Start(before: () =>
        {
            Time.TimeScale = 0.01f;
            AudioListener.volume = 0f;
        });
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.volume);
    }

    /// <summary>
    /// The panel opens only with the flag at 1 and a mode from 1 to 4. Modes 0 and 5 lie just
    /// outside that range, and with the flag at 0 even the valid mode 3 leads to the main panel.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Mode1_Selection")]
    [InlineData(1, 4, "Mode4_Selection")]
    [InlineData(1, 0, null)]
    [InlineData(1, 5, null)]
    [InlineData(0, 3, null)]
    public void Coming_back_through_next_with_no_level_played_reopens_the_last_modes_panel_alone(int returnFlag, int mode, string? expected)
    {
        Front.Start(before: () =>
        {
            Game_ui.x = returnFlag;
            Main_Menu.y = mode;
        });

        // The whole list is compared, so a panel left open underneath fails the test as well.
        Assert.Equal(expected == null ? ["MainPannel", "CoinHud"] : [expected, "CoinHud"], Front.Panels());
        // The menu's start reads the flag without clearing it.
        Assert.Equal(returnFlag, Game_ui.x);
        if (expected == null) return;
        var reachable = Front.ReachableButtons();
        // The first mode's back button carries no number: mode 1 gives backmode, mode 4 gives
        // backmode4.
        Assert.Contains("backmode" + (mode == 1 ? "" : mode.ToString()), reachable);
        Assert.DoesNotContain("Play", reachable);
    }

    /// <summary>
    /// The tile is the level after the one left, but no further than one past the last finished and
    /// no higher than 20: level 5 left with 4 finished gives Level5, and level 15 left with 17
    /// finished gives Level16. The tile decides the panel, five levels to a list, whatever mode was
    /// chosen: mode 1 with level 5 finished leads to Level6 on Mode2_Selection.
    /// </summary>
    [Theory]
    // mode chosen in the menu (0: none, the level came from the list of all levels or the command line),
    // level left, last level finished -> the list shown alone, and the tile the keys start on
    [InlineData(1, 1, 1, "Mode1_Selection", "Level2")]
    [InlineData(0, 1, 1, "Mode1_Selection", "Level2")]
    [InlineData(0, 3, 3, "Mode1_Selection", "Level4")]
    [InlineData(0, 5, 5, "Mode2_Selection", "Level6")]
    [InlineData(2, 12, 12, "Mode3_Selection", "Level13")]
    [InlineData(1, 5, 5, "Mode2_Selection", "Level6")]
    [InlineData(2, 10, 10, "Mode3_Selection", "Level11")]
    [InlineData(3, 15, 17, "Mode4_Selection", "Level16")]
    [InlineData(4, 20, 20, "Mode4_Selection", "Level20")]
    [InlineData(1, 4, 4, "Mode1_Selection", "Level5")]
    [InlineData(1, 5, 4, "Mode1_Selection", "Level5")]
    public void Next_leads_to_the_next_levels_tile_on_its_maps_list_alone_however_the_level_was_reached(int mode, int level, int finished, string panel, string tile)
    {
        var run = Front.Start(prefs: Front.Prefs(("Unlock", finished), ("UnlockStatus", finished)), before: () =>
        {
            Game_ui.x = 1;
            Main_Menu.y = mode;
            Main_Menu.levlnum = level;
        });

        // The whole screen: that list and the coins, nothing of the main panel under it.
        Assert.Equal([panel, "CoinHud"], Front.Panels());
        // Cuts the number out of the panel's name, so Mode2_Selection gives 2. The menu has to
        // bring its recorded mode into line with the list it opened, even where it started from 0.
        Assert.Equal(int.Parse(panel["Mode".Length..^"_Selection".Length]), Main_Menu.y);
        var reachable = Front.ReachableButtons();
        Assert.Contains(tile, reachable);
        // Compares paths in the scene: a reachable button that is not below the panel would belong
        // to another screen.
        Assert.All(reachable, b => Assert.StartsWith(GameRun.Obj(panel).Path, GameRun.Obj(b).Path));
        // The first key shows the ring on that tile; Enter plays it.
        run.Tap(Key.TAB);
        Assert.Equal(tile, Focus.Current?.GameObject.Name);
        // The level loads about a second after the tile is pressed, so the wait is a little longer
        // and two more frames let the new scene run.
        run.Tap(Key.ENTER).Wait(1.2f).Frames(2);
        Assert.Equal("Level", run.SceneName);
        Assert.Equal(int.Parse(tile["Level".Length..]), Main_Menu.levlnum);
    }

    /// <summary>
    /// The stored 1 is used up, going back to 0 as the list opens, while a 2 opens nothing and
    /// stays as it is.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void ClickNext_1_opens_the_first_level_list_once(int clickNext, bool opens)
    {
        var run = Front.Start(prefs: Front.Prefs(("ClickNext", clickNext)));
        Assert.Equal(opens, GameRun.Shown("Levels"));
        Assert.Equal(!opens, GameRun.Shown("MainPannel"));
        Assert.Equal(opens ? 0 : clickNext, run.Int("ClickNext"));
    }

    [Fact]
    public void Play_only_hides_the_banner_and_every_press_of_a_back_button_asks_for_an_interstitial()
    {
        var run = Front.Start();
        var before = AdManager.Calls;

        run.Press("Play");
        Assert.False(GameRun.Shown("MainPannel"));
        Assert.True(GameRun.Shown("vehicleselection"));
        // Together with the press above, Play and vehicleback are now pressed twice each, which
        // gives the two expected calls of each kind below.
        run.PressAll("vehicleback", "Play", "vehicleback");

        Assert.Equal(before.HideBanner + 2, AdManager.Calls.HideBanner);
        Assert.Equal(before.Interstitial + 2, AdManager.Calls.Interstitial);
        Assert.Equal(before.Banner, AdManager.Calls.Banner);
        Assert.True(GameRun.Shown("MainPannel"));
    }

    /// <summary>
    /// Each row holds the path to a screen, the back button to press there, the panels that must
    /// then show and those that must be gone. The two ways out of the mode choice differ:
    /// backvichel returns one step to the buses, Modeselection_Back goes straight to the main
    /// panel.
    /// </summary>
    public static TheoryData<string[], string, string[], string[]> BackButtons => new()
    {
        { ["Play"], "vehicleback", ["MainPannel"], ["vehicleselection"] },
        { ["Play", "Selectcehical"], "backvichel", ["vehicleselection"], ["Mode_Selection"] },
        { ["Play", "Selectcehical"], "Modeselection_Back", ["MainPannel"], ["Mode_Selection", "vehicleselection"] },
        { ["Play", "Selectcehical", "City1"], "backmode", ["Mode_Selection", "Mode_Select_Penal"], ["Mode1_Selection"] },
        { ["Play", "Selectcehical", "City2"], "backmode2", ["Mode_Selection", "Mode_Select_Penal"], ["Mode2_Selection"] },
        { ["Play", "Selectcehical", "Highway"], "backmode3", ["Mode_Selection", "Mode_Select_Penal"], ["Mode3_Selection"] },
        { ["Play", "Selectcehical", "Offroad"], "backmode4", ["Mode_Selection", "Mode_Select_Penal"], ["Mode4_Selection"] },
        { ["LevelList"], "levels_Back", ["MainPannel"], ["Levels"] },
        { ["LevelList", "nextlevel"], "Levels2_home", ["MainPannel"], ["Levels", "Levels2"] },
        { ["LevelList", "nextlevel", "Levels2_next"], "Levels3_home", ["MainPannel"], ["Levels2", "Levels3"] },
        { ["LevelList", "nextlevel", "Levels2_next", "Levels3_next"], "Levels4_home", ["MainPannel"], ["Levels3", "Levels4"] },
    };

    [Theory]
    [MemberData(nameof(BackButtons))]
    public void Each_back_button_asks_for_an_interstitial_logs_it_and_goes_back(string[] path, string back, string[] shown, string[] hidden)
    {
        var run = Front.Start().PressAll(path);
        // Read after the path has been walked, because Play on the way hides the banner and would
        // upset the counts.
        var before = AdManager.Calls;

        // Just the back press is captured, so the log must hold its one line and nothing from the
        // path.
        var log = Front.LogOf(() => run.Press(back));

        Assert.Equal(before.Interstitial + 1, AdManager.Calls.Interstitial);
        Assert.Equal(before.HideBanner, AdManager.Calls.HideBanner);
        Assert.Equal(["rewarde add"], log);
        foreach (var s in shown) Assert.True(GameRun.Shown(s), s + " shown");
        foreach (var h in hidden) Assert.False(GameRun.Shown(h), h + " hidden");
    }

    [Theory]
    [InlineData("City1", 1)]
    [InlineData("City2", 2)]
    [InlineData("Highway", 3)]
    [InlineData("Offroad", 4)]
    public void A_mode_button_records_the_mode_and_opens_its_panel(string button, int mode)
    {
        Front.Start().PressAll("Play", "Selectcehical", button);

        Assert.Equal(mode, Main_Menu.y);
        Assert.True(GameRun.Shown($"Mode{mode}_Selection"));
        Assert.False(GameRun.Shown("Mode_Select_Penal"));
        // Mode_Selection stays shown behind the level list, and Mode_Select_Penal gives way to it;
        // the back buttons of the lists bring the latter back.
        Assert.True(GameRun.Shown("Mode_Selection"));
    }

    /// <summary>
    /// The same level is reached in two ways. From a mode's list that list stays open while the
    /// level loads, whereas the numbered pages are closed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Play", "Selectcehical", "City2" }, "Mode2_Selection")]
    [InlineData(new[] { "LevelList", "nextlevel" }, null)]
    public void Select_Level_stores_the_level_shows_loading_asks_for_a_banner_and_loads_the_level_a_second_later(string[] path, string? keptPanel)
    {
        var run = Front.Start(prefs: Front.Prefs(("UnlockStatus", 6))).PressAll(path);
        var before = AdManager.Calls;
        // Set to odd values after the menu has started, so that the checks for 1 below can pass
        // only if the press on the level resets them.
        Time.TimeScale = 0.25f;
        AudioListener.volume = 0f;

        run.Press("Level7");

        Assert.Equal(7, Main_Menu.levlnum);
        // Levels is the preference key here; the panel of the same name is checked below.
        Assert.Equal(7, run.Int("Levels"));
        Assert.True(GameRun.Shown("loading"));
        foreach (var p in new[] { "MainPannel", "Levels", "Levels2", "Levels3", "Levels4" }) Assert.False(GameRun.Shown(p), p);
        if (keptPanel != null) Assert.True(GameRun.Shown(keptPanel));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(before.Banner + 1, AdManager.Calls.Banner);
        Assert.Equal(before.HideBanner, AdManager.Calls.HideBanner);
        Assert.Equal(before.Interstitial, AdManager.Calls.Interstitial);

        // The two waits enclose the delay of one second: at 0.9 the menu is still the active
        // scene, at 1.1 the level is.
        run.Wait(0.9f);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        run.Wait(0.2f);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(7, Main_Menu.levlnum);
    }

    [Fact]
    public void The_level_pages_lead_from_one_to_the_next_and_back()
    {
        var run = Front.Start(prefs: Front.Prefs(("UnlockStatus", 20))).PressAll("LevelList", "nextlevel", "Levels2_next", "Levels3_next");
        Assert.True(GameRun.Shown("Levels4"));
        // The last page has no button to go on, only home and previous.
        Assert.Equal(["Level16", "Level17", "Level18", "Level19", "Level20", "Levels4_home", "Levels4_prev"], Front.ReachableButtons());

        // Each press goes back one page, from the fourth to the first.
        run.PressAll("Levels4_prev", "Levels3_prev", "Levels2_prev");
        Assert.True(GameRun.Shown("Levels"));
        Assert.False(GameRun.Shown("Levels2"));
    }

    [Theory]
    [InlineData("https://kerbside.example/privacy", "OpenURL_privacy")]
    [InlineData("mailto:hello@kerbside.example", "OpenURL_contact")]
    public void The_links_open_their_addresses(string address, string button)
    {
        var run = Front.Start().PressAll(button);
        Assert.Equal([address], run.Platform.Opened);
    }

    /// <summary>
    /// The addresses fail for different reasons: a scheme that is not allowed, no scheme at all, a
    /// space inside, or nothing to open.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("kerbside.example/privacy")]
    [InlineData("https://kerbside.example/a b")]
    [InlineData("")]
    public void OpenURL_refuses_anything_but_an_absolute_http_https_or_mailto_address(string address)
    {
        var run = Front.Start();
        // Called on the component directly, because the menu's own link buttons carry addresses
        // that are accepted.
        var log = Front.LogOf(() => Front.On<Main_Menu>("Menu").OpenURL(address));

        Assert.Empty(run.Platform.Opened);
        Assert.Single(log);
        Assert.Contains("refused", log[0]);
    }

    [Fact]
    public void Quit_asks_first_and_only_yes_quits()
    {
        var run = Front.Start().PressAll("on");
        Assert.True(GameRun.Shown("QuitConfirm"));
        // The exact list shows that the main panel's buttons cannot be reached while the question
        // is open.
        Assert.Equal(["off", "yes"], Front.ReachableButtons());

        run.Press("off");
        Assert.False(GameRun.Shown("QuitConfirm"));
        // Checked before yes is pressed, to show that neither asking nor declining requests the
        // end of the program.
        Assert.False(Application.QuitRequested);

        run.PressAll("on", "yes");
        Assert.True(Application.QuitRequested);
    }
}
