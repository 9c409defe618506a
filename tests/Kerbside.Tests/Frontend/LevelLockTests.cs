/*
 * Checks how stored progress turns into padlocks over the level buttons. One test compares the
 * raised marks and the locks with a table, the other presses through the menu to show that a lock
 * blocks its level's button.
 */
namespace Kerbside.Tests.Frontend;

public class LevelLockTests
{
    /// <summary>
    /// UnlockStatus becomes the larger of itself and Unlock, and levels up to one more are open, at
    /// most 20: 4 and 2 give 4, so 5 open. The second pair is raised likewise but opens nothing.
    /// </summary>
    [Theory]
    // Unlock, UnlockStatus, Unlock1, UnlockStatus1 -> UnlockStatus, UnlockStatus1, levels open
    [InlineData(0, 0, 0, 0, 0, 0, 1)]
    [InlineData(4, 2, 0, 0, 4, 0, 5)]
    [InlineData(2, 4, 0, 0, 4, 0, 5)]
    [InlineData(5, 0, 0, 0, 5, 0, 6)]
    [InlineData(20, 0, 0, 0, 20, 0, 20)]
    [InlineData(0, 25, 0, 0, 25, 0, 20)]
    [InlineData(0, 0, 7, 1, 0, 7, 1)]
    [InlineData(0, 0, 2, 9, 0, 9, 1)]
    public void The_lock_display_raises_its_high_water_marks_and_opens_levels_up_to_one_past_it(
        int unlock, int status, int unlock1, int status1, int expectedStatus, int expectedStatus1, int open)
    {
        var run = Front.Start(prefs: Front.Prefs(("Unlock", unlock), ("UnlockStatus", status), ("Unlock1", unlock1), ("UnlockStatus1", status1)));

        Assert.Equal(expectedStatus, run.Int("UnlockStatus"));
        Assert.Equal(expectedStatus1, run.Int("UnlockStatus1"));
        for (int level = 1; level <= 20; level++)
        {
            // Each lock in the mode panels and its twin on the level pages.
            var locks = GameRun.All($"Lock{level}");
            Assert.Equal(2, locks.Count);
            // ActiveSelf ignores the parents, so locks in hidden panels can be checked too.
            foreach (var l in locks) Assert.Equal(level > open, l.ActiveSelf);
        }
    }

    [Fact]
    public void A_lock_takes_the_click_meant_for_its_level()
    {
        var run = Front.Start(prefs: Front.Prefs(("UnlockStatus", 1))).PressAll("Play", "Selectcehical", "City1");

        Assert.Equal(["Level1", "Level2", "backmode"], Front.ReachableButtons());
        Assert.Contains("\"Lock3\"", GameRun.PressProblem("Level3"));
        Assert.Throws<Kerbside.Engine.ScriptException>(() => run.Press("Level3"));
        // The refused press must not have chosen a level.
        Assert.Equal(0, Kerbside.Game.Frontend.Main_Menu.levlnum);
    }
}
