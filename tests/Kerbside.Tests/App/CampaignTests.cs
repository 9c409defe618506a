/*
 * Plays the campaign through the menu, with an AutopilotRun driving each level and Finish failing
 * the test when one is not completed. One test enters level 1 from the list of all levels and
 * checks where Next leads. The other carries a single session through all levels, so coins and
 * unlocked levels build up from one to the next and the order matters.
 */
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Frontend;
using Kerbside.Game.State;
using Kerbside.Tests.Frontend;

namespace Kerbside.Tests.App;

/// <summary>The whole game as a new player plays it: every level in order through the menu's buttons, the autopilot at the wheel.</summary>
[Trait("Category", "Slow")]
public class CampaignTests
{
    private static readonly string[] Modes = ["City1", "City2", "Highway", "Offroad"];

    /// <summary>Lets the autopilot finish the level under way; fails the test if it does not.</summary>
    private static void Finish(GameRun run, int level)
    {
        var autopilot = new AutopilotRun();
        // Each pass ticks the autopilot, then runs a frame. A level that has not begun within 600
        // frames, or is still being driven after 600 s, fails here instead of looping for ever.
        for (int frames = 0; autopilot.Tick(); frames++)
        {
            run.Frames(1);
            Assert.True(autopilot.Begun || frames < 600, $"level {level} never got under way");
            Assert.True(autopilot.Elapsed < 600f, $"level {level} still going after 600 s: {autopilot.Line()}");
        }
        Assert.True(autopilot.Result == AutopilotResult.Complete, autopilot.Line());
        Assert.Equal(level, autopilot.Level);
    }

    [Fact]
    public void Next_after_a_level_chosen_from_the_list_of_all_levels_leads_to_the_next_tile_on_its_maps_list_alone()
    {
        var run = Front.Start(scene: null).Wait(12.5f).Frames(1);
        // The wait gives the chosen level time to load before the scene name is checked.
        run.PressAll("LevelList", "Level1").Wait(1.2f).Frames(2);
        Assert.Equal("Level", run.SceneName);
        Finish(run, 1);

        run.Press("Next").Frames(2);
        Assert.Equal(["Mode1_Selection", "CoinHud"], Front.Panels());
        Assert.Contains("Level2", Front.ReachableButtons());
        Assert.DoesNotContain("Play", Front.ReachableButtons());
        Assert.True(GameRun.Obj("Mode1_Selection").FindChild("Tile2")!.GetComponent<LevelTileView>()!.highlight!.ActiveInHierarchy);
    }

    [Fact]
    public void Level_one_to_twenty_in_order_each_finish_pays_200_opens_the_next_and_Next_leads_to_it()
    {
        var run = Front.Start(scene: null).Wait(12.5f).Frames(1);
        run.PressAll("Play", "Selectcehical", Modes[0], "Level1");

        for (int level = 1; level <= Campaign.LevelCount; level++)
        {
            int coins = run.Int("Secore");
            Finish(run, level);
            Assert.Equal(coins + 200, run.Int("Secore"));

            run.Press("Next").Frames(2);
            Assert.Equal("Sample", run.SceneName);
            // The mode panel of the level just opened, the next map's after a map's last level, alone.
            int mode = Math.Min(level, Campaign.LevelCount - 1) / 5;
            // Integer division picks the panel: level 4 gives 0 and Mode1, level 5 gives 1 and
            // already Mode2. Level 20 is capped to 19, which gives 3, so the menu stays on Mode4.
            Assert.Equal([$"Mode{mode + 1}_Selection", "CoinHud"], Front.Panels());
            // After the last level there is no next lock, so the cap makes this look at Lock20
            // again.
            Assert.All(GameRun.All($"Lock{Math.Min(level + 1, Campaign.LevelCount)}"), l => Assert.False(l.ActiveSelf));
            if (level == Campaign.LevelCount) break;

            var next = $"Level{level + 1}";
            Assert.Contains(next, Front.ReachableButtons());
            run.Press(next).Wait(1.2f).Frames(2);
            Assert.Equal("Level", run.SceneName);
        }

        // Twenty finishes at 200 coins each, from a new player's purse of 0.
        Assert.Equal(4000, run.Int("Secore"));
        for (int level = 1; level <= Campaign.LevelCount; level++)
            Assert.All(GameRun.All($"Lock{level}"), l => Assert.False(l.ActiveSelf, $"level {level} is still locked"));
    }
}
