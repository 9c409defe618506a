using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Kits.Ads;

namespace Kerbside.Tests.Level;

/// <summary>The level's panels by keys and pad, while the arrows keep steering the bus in play.</summary>
public class LevelKeysTests
{
    private static GameRun Level() =>
        GameRun.Level(1).Frames(2);

    private static string Focused => Focus.Current?.GameObject.Name ?? "none";

    private static GameRun Pad(GameRun run, GamepadButton b)
    {
        Input.Override.Buttons[(int)b] = true;
        run.Frames(1);
        Input.Override.Buttons[(int)b] = false;
        return run.Frames(1);
    }

    [Fact]
    public void The_pause_menu_by_keys_and_pad_while_the_arrows_only_steer_in_play()
    {
        var run = Level();
        Input.Override.Keys[(int)Key.LEFT] = true;
        Input.Override.Keys[(int)Key.UP] = true;
        run.Wait(2); // the interstitial asked for at the start has loaded meanwhile
        Input.Override.Keys[(int)Key.LEFT] = false;
        Input.Override.Keys[(int)Key.UP] = false;
        run.Frames(1);
        Assert.Equal("none", Focused);
        Assert.False(GameRun.Shown("Pause_penal"));

        // B pauses as Escape does; the ad the pause shows takes B first and the game stays paused.
        Pad(run, GamepadButton.RightFaceRight);
        Assert.True(GameRun.Shown("Pause_penal"));
        Assert.True(FullScreenAd.Showing);
        Assert.Equal("CloseAd", Focused);
        Pad(run, GamepadButton.RightFaceRight);
        Assert.False(FullScreenAd.Showing);
        Assert.True(GameRun.Shown("Pause_penal"));
        Assert.Equal(Game_ui.PausedTimeScale, Time.TimeScale);
        Assert.Equal("Resume", Focused);

        run.Tap(Key.ENTER);
        Assert.False(GameRun.Shown("Pause_penal"));
        Assert.Equal(1f, Time.TimeScale);

        run.Tap(Key.ESCAPE);
        if (FullScreenAd.Showing) run.Tap(Key.ESCAPE);
        Assert.True(GameRun.Shown("Pause_penal"));
        Assert.Equal("Resume", Focused);
        run.Tap(Key.RIGHT).Tap(Key.RIGHT);
        Assert.Equal("Home", Focused);
        run.Tap(Key.DOWN);
        Assert.Equal("ShowControls", Focused);
        run.Tap(Key.UP);
        Assert.Equal("Resart", Focused);
        run.Tap(Key.RIGHT).Tap(Key.ENTER).Frames(1);
        Assert.Equal("Sample", SceneManager.ActiveScene.Name);
        Assert.Equal(0, Game_ui.x);
    }

    [Fact]
    public void A_handbrake_tapped_as_the_complete_panel_comes_up_does_not_press_next()
    {
        var run = Level();
        run.Tap(Key.UP); // driving by keys: the ring will show on the panel at once
        Game_ui.x = -1;
        GameRun.Obj("CompletePanel").SetActive(true);
        run.Frames(1);
        Assert.True(Focus.Visible);
        Assert.Equal("Next", Focused);
        run.Tap(Key.SPACE).Tap(Key.ENTER);
        Assert.Equal("Level", SceneManager.ActiveScene.Name);
        run.Wait(0.4f).Tap(Key.ENTER).Frames(1);
        Assert.Equal("Sample", SceneManager.ActiveScene.Name);
        Assert.Equal(1, Game_ui.x);
    }

    [Theory]
    // panel, key -> first focus, the operation the key ran (Home leaves x at 0, Next sets 1)
    [InlineData("CompletePanel", Key.ENTER, "Next", 1)]
    [InlineData("CompletePanel", Key.ESCAPE, "Next", 0)]
    [InlineData("FailPanel", Key.ESCAPE, "Resart", 0)]
    [InlineData("CrashPanel", Key.ESCAPE, "Resart", 0)]
    public void The_end_panels_open_on_their_main_action_and_escape_goes_home(string panel, Key key, string first, int x)
    {
        var run = Level();
        Game_ui.x = -1;
        GameRun.Obj(panel).SetActive(true);
        run.Tap(Key.TAB); // shows the ring
        Assert.Equal(first, Focused);
        run.Tap(key).Frames(1);
        Assert.Equal("Sample", SceneManager.ActiveScene.Name);
        Assert.Equal(x, Game_ui.x);
    }
}
