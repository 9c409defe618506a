/*
 * Follows the splash scene from a start with no scene named until the menu scene "Sample" replaces
 * it, then checks the state that the menu opens in with nothing stored.
 */
using Kerbside.Engine;

namespace Kerbside.Tests.Frontend;

public class SplashTests
{
    /// <summary>
    /// The wait is in scaled time: at scale 0.5, twelve game seconds take 24 real ones.
    /// </summary>
    [Theory]
    [InlineData(1f, 12f)]
    [InlineData(0.5f, 24f)]
    public void The_splash_waits_twelve_seconds_of_game_time_then_loads_the_menu(float timeScale, float realSeconds)
    {
        var run = Front.Start(scene: null, before: () => Time.TimeScale = timeScale);
        Assert.Equal("Splash", run.SceneName);

        run.Wait(realSeconds / 2);
        // Half the wait should fill half the bar, give or take 0.03.
        Assert.InRange(Front.On<RectTransform>("ProgressFill").anchorMax.X, 0.47f, 0.53f);

        // Stops 0.1 real seconds short of the end, and the next wait goes 0.1 past it, so the load
        // is pinned between the two.
        run.Wait(realSeconds / 2 - 0.1f);
        Assert.Equal("Splash", run.SceneName);
        run.Wait(0.2f);
        Assert.Equal("Sample", run.SceneName);
    }

    [Fact]
    public void A_fresh_install_meets_the_menu_in_its_scene_defaults()
    {
        var run = Front.Start(scene: null).Wait(12.5f).Frames(1);

        Assert.Equal("Sample", run.SceneName);
        Assert.True(GameRun.Shown("MainPannel"));
        foreach (var panel in new[] { "vehicleselection", "Mode_Selection", "Mode1_Selection", "Mode2_Selection", "Mode3_Selection", "Mode4_Selection", "Levels", "loading" })
            Assert.False(GameRun.Shown(panel), panel);
        Assert.Equal("0", Front.On<Text>("txt").text);
        Assert.Empty(run.Prefs.Snapshot()); // nothing is stored until the player acts
    }
}
