using Kerbside.Engine;
using Kerbside.Game.Frontend;
using Kerbside.Kits.Ads;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Tests.Frontend;

/// <summary>The menu and the level's panels by keys and pad alone, on the real scenes.</summary>
public class KeyboardMenuTests
{
    /// <summary>
    /// Gives a word instead of null when nothing has focus, so a failed comparison stays readable.
    /// </summary>
    private static string Focused => Focus.Current?.GameObject.Name ?? "none";

    private static GameRun Keys(GameRun run, params Key[] keys)
    {
        foreach (var k in keys) run.Tap(k);
        return run;
    }

    private static GameRun Pad(GameRun run, GamepadButton b)
    {
        // Down for one frame and up for the next, so that two calls with the same button count as
        // two presses.
        Input.Override.Buttons[(int)b] = true;
        run.Frames(1);
        Input.Override.Buttons[(int)b] = false;
        return run.Frames(1);
    }

    /// <summary>What the game said and played while a route ran: log lines and one-shot sounds, in order.</summary>
    private static (List<string> Log, List<string> Sounds) Trace(Action route)
    {
        // Both logs keep growing over a run, so only what comes after these counts belongs to the
        // route.
        var log = GameRun.Log.Count;
        var sounds = Audio.Log.Count;
        route();
        return (GameRun.Log.Skip(log).ToList(), Audio.Log.Skip(sounds).Select(p => p.Clip).ToList());
    }

    [Fact]
    public void Keys_alone_walk_from_the_menu_into_a_level_saying_and_playing_what_clicks_do()
    {
        var byKeys = Front.Start();
        Assert.False(Focus.Visible);
        var keys = Trace(() =>
        {
            Keys(byKeys, Key.ENTER); // shows the ring on the main action
            Assert.Equal("Play", Focused);
            Assert.True(Focus.Visible);
            Keys(byKeys, Key.ENTER);
            Assert.True(GameRun.Shown("vehicleselection"));
            Assert.Equal("Selectcehical", Focused);
            Keys(byKeys, Key.ENTER);
            Assert.True(GameRun.Shown("Mode_Selection"));
            Assert.Equal("City1", Focused);
            Keys(byKeys, Key.RIGHT, Key.LEFT, Key.ENTER);
            Assert.True(GameRun.Shown("Mode1_Selection"));
            // Locked levels lie under their padlocks: only level 1 is open.
            Assert.Equal("Level1", Focused);
            Keys(byKeys, Key.RIGHT);
            Assert.Equal("Level1", Focused);
            Keys(byKeys, Key.ENTER);
            byKeys.Wait(1.5f);
        });
        Assert.Equal("Level", byKeys.SceneName);
        Assert.Equal(1, Main_Menu.levlnum);

        var byPointer = Front.Start();
        var clicks = Trace(() =>
        {
            byPointer.PressAll("Play", "Selectcehical", "City1", "Level1");
            byPointer.Wait(1.5f);
        });
        Assert.Equal("Level", byPointer.SceneName);
        Assert.Equal(clicks.Log, keys.Log);
        Assert.Equal(clicks.Sounds.Count(s => s == "click"), keys.Sounds.Count(s => s == "click"));
        Assert.Equal(4, keys.Sounds.Count(s => s == "click"));
    }

    [Fact]
    public void Escape_on_the_main_menu_asks_to_quit_the_focus_stays_in_the_dialog_and_escape_closes_it()
    {
        var run = Front.Start();
        Keys(run, Key.DOWN, Key.DOWN); // the icon row
        // Kept in order to check that closing the dialog puts the focus back where it was.
        var before = Focused;
        Keys(run, Key.ESCAPE);
        Assert.True(GameRun.Shown("QuitConfirm"));
        Assert.Equal("off", Focused); // STAY: the safe choice first
        // More moves than the dialog has buttons, in several directions, so a focus that could
        // leave it would end up on the menu beneath.
        foreach (var k in new[] { Key.UP, Key.LEFT, Key.DOWN, Key.DOWN, Key.RIGHT, Key.RIGHT, Key.TAB, Key.TAB, Key.TAB })
        {
            Keys(run, k);
            Assert.Contains(Focused, new[] { "off", "yes" });
        }
        Keys(run, Key.ESCAPE);
        Assert.False(GameRun.Shown("QuitConfirm"));
        Assert.False(Application.QuitRequested);
        Assert.Equal(before, Focused);

        // QUIT by keys quits, as its click does.
        Keys(run, Key.ESCAPE, Key.RIGHT, Key.ENTER);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void The_settings_panel_by_keys_takes_its_own_escape_and_a_key_row_takes_arrows_and_escape_as_answers()
    {
        var run = Front.Start();
        run.Press("OpenSettings");
        Keys(run, Key.ENTER); // shows the ring
        Assert.Equal("tabGeneral", Focused);
        // Pressing the row makes it wait for a key, and the next key tapped becomes the answer.
        run.Press("tabKeys").Press("Key_horn");
        var before = Focused;
        Keys(run, Key.LEFT); // the answer, not a move
        Assert.Equal(Key.LEFT, DriveKeys.Get(DriveAction.Horn, 0));
        Assert.Equal(before, Focused);
        run.Press("Key_horn");
        Keys(run, Key.ESCAPE); // cancels the wait only
        Assert.True(GameRun.Shown("Settings"));
        // The binding is still the one from the first answer, so Escape was not stored as a key.
        Assert.Equal(Key.LEFT, DriveKeys.Get(DriveAction.Horn, 0));

        Keys(run, Key.ESCAPE); // closes the panel, and asks nothing of the menu under it
        Assert.False(GameRun.Shown("Settings"));
        Assert.False(GameRun.Shown("QuitConfirm"));
        // With the panel gone, the same key now reaches the main menu.
        Keys(run, Key.ESCAPE);
        Assert.True(GameRun.Shown("QuitConfirm"));
    }

    [Theory]
    // panel opened by pointer, then Escape -> panel shown afterwards
    [InlineData(new[] { "Play" }, "MainPannel")]
    [InlineData(new[] { "Play", "Selectcehical" }, "vehicleselection")]
    [InlineData(new[] { "Play", "Selectcehical", "Highway" }, "Mode_Selection")]
    [InlineData(new[] { "LevelList" }, "MainPannel")]
    [InlineData(new[] { "LevelList", "nextlevel" }, "Levels")]
    public void Escape_goes_back_one_panel_through_the_back_buttons_interstitials_included(string[] presses, string shownAfter)
    {
        var run = Front.Start();
        run.Wait(2); // the interstitial has loaded
        run.PressAll(presses);
        var log = Front.LogOf(() => Keys(run, Key.ESCAPE));
        Assert.True(GameRun.Shown(shownAfter), string.Join(",", Front.ReachableButtons()));
        if (FullScreenAd.Showing)
        {
            Assert.Contains("rewarde add", log);
            // The ad takes the keys first; Escape closes it.
            Assert.Equal("CloseAd", Focused);
            Keys(run, Key.ESCAPE);
            Assert.False(FullScreenAd.Showing);
            Assert.True(GameRun.Shown(shownAfter));
        }
    }

    [Fact]
    public void A_panel_reached_by_a_back_button_or_a_level_list_puts_the_first_key_on_its_main_choice()
    {
        var run = Front.Start(prefs: Front.Prefs(("UnlockStatus", 2)));
        // The bus choice's back arrow stands where the mode choice's did: the focus does not stay there.
        run.PressAll("Play", "Selectcehical", "backvichel");
        Keys(run, Key.RIGHT);
        Assert.Equal("Selectcehical", Focused);
        Keys(run, Key.ENTER, Key.ESCAPE);
        Assert.True(GameRun.Shown("vehicleselection"));
        Assert.Equal("Selectcehical", Focused);

        // A level list starts on the level to play next, and the arrows can leave it for Back.
        run.PressAll("Selectcehical", "City1");
        Keys(run, Key.DOWN);
        Assert.Equal("Level3", Focused);
        Keys(run, Key.UP);
        Assert.Equal("backmode", Focused);
    }

    [Fact]
    public void A_toggle_keeps_the_focus_in_its_place_and_the_shop_dialog_closes_by_key()
    {
        var run = Front.Start();
        Keys(run, Key.DOWN, Key.DOWN, Key.LEFT, Key.LEFT);
        Assert.Equal("audiolistenerMUTe", Focused);
        Keys(run, Key.ENTER);
        Assert.True(AudioListener.pause);
        // The pressed button is replaced by its counterpart in the same place. Focus has to move
        // to that one, or the next Enter could not switch the sound back on.
        Assert.Equal("audiolistenerON", Focused);
        Keys(run, Key.ENTER);
        Assert.False(AudioListener.pause);

        // The shop: next bus, Buy with too few coins, the dialog's OK by Escape.
        run.Press("Play");
        Keys(run, Key.RIGHT, Key.RIGHT);
        Assert.Equal("next1", Focused);
        Keys(run, Key.ENTER);
        Assert.True(GameRun.Shown("Buy2"));
        Keys(run, Key.DOWN);
        Assert.Equal("BuyV2", Focused);
        Keys(run, Key.ENTER);
        Assert.True(GameRun.Shown("Coins_Low"));
        // The fresh store has too few coins, so Buy opens the dialog, which takes the focus.
        // Closing it returns the focus to the button that opened it.
        Assert.Equal("Coins_Low_OK", Focused);
        Keys(run, Key.ESCAPE);
        Assert.False(GameRun.Shown("Coins_Low"));
        Assert.Equal("BuyV2", Focused);
    }

    [Fact]
    public void The_pad_walks_the_menu_with_its_d_pad_a_and_b()
    {
        var run = Front.Start();
        Pad(run, GamepadButton.RightFaceDown); // shows the ring
        Pad(run, GamepadButton.RightFaceDown);
        Assert.True(GameRun.Shown("vehicleselection"));
        Pad(run, GamepadButton.LeftFaceRight);
        Assert.Equal("next1", Focused);
        Pad(run, GamepadButton.RightFaceDown);
        Assert.Equal(1, Main_Menu.z);
        // The right face button acts as Escape does: it goes back a panel, closes an ad or a
        // dialog, and on the main panel asks to quit.
        Pad(run, GamepadButton.RightFaceRight);
        Assert.True(GameRun.Shown("MainPannel"));
        // Without this press the next one would be spent on the ad and the quit dialog would not
        // open.
        if (FullScreenAd.Showing) Pad(run, GamepadButton.RightFaceRight); // B closes the interstitial first
        Assert.False(FullScreenAd.Showing);
        Pad(run, GamepadButton.RightFaceRight);
        Assert.True(GameRun.Shown("QuitConfirm"));
        Pad(run, GamepadButton.RightFaceRight);
        Assert.False(GameRun.Shown("QuitConfirm"));
    }
}
