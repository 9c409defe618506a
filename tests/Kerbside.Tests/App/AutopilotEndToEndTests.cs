/*
 * Plays one continuous session from startup to the menu that follows level 1, using the menu's own
 * buttons and an AutopilotRun for the driving. The session starts without a named scene, so it
 * passes through the splash first. The end state is read from the panels, the reachable buttons
 * and the stored coin and unlock values.
 */
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Tests.Frontend;

namespace Kerbside.Tests.App;

/// <summary>A new player's first level, from the splash to the menu after it, with the autopilot at the wheel.</summary>
public class AutopilotEndToEndTests
{
    [Fact]
    public void From_the_splash_through_the_menu_to_level_one_finished_and_back_with_level_two_open_and_the_coins_paid()
    {
        var run = Front.Start(scene: null).Wait(12.5f).Frames(1);
        Assert.Equal("Sample", run.SceneName);
        run.PressAll("Play", "Selectcehical", "City1", "Level1");

        var autopilot = new AutopilotRun();
        // The condition does the work: each check ticks the autopilot, and Tick returns false once
        // the drive is over.
        run.Until("the autopilot finishes level 1", () => !autopilot.Tick(), timeout: 300);
        Assert.Equal("Level", run.SceneName);
        Assert.Equal(1, autopilot.Level);
        Assert.Equal(AutopilotResult.Complete, autopilot.Result);
        Assert.True(GameRun.Shown("CompletePanel"));
        Assert.False(Input.GamepadAvailable && Input.GetAxis(GamepadAxis.RightTrigger) > 0, "the autopilot kept its foot down after it let go");

        run.Press("Next").Frames(2);
        Assert.Equal("Sample", run.SceneName);
        Assert.True(GameRun.Shown("Mode1_Selection"));
        Assert.Equal(["Level1", "Level2"], Front.ReachableButtons().Where(b => b.StartsWith("Level", StringComparison.Ordinal)));
        Assert.Equal(200, run.Int("Secore"));
        Assert.Equal(1, run.Int("Unlock"));
    }
}
