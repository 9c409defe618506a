/*
 * Pins what LevelComplete does when a level is finished: LevelCmplte stores the coins and unlock
 * progress and asks for an interstitial at once, then five seconds of game time later the panel
 * appears and the time scale drops to 0.1. Each test makes a Finish, which seeds PlayerPrefs and
 * wakes the components, then moves the stage's clock along. Results are read from state outside
 * the component: the stored prefs, Time.TimeScale, the ad call counters and the game log.
 */
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Play;
using static Kerbside.Tests.Level.Play.PlayStage;

namespace Kerbside.Tests.Level.Play;

public class CompletionTests
{
    /// <summary>The finish with its hidden panel, and the one ad manager of the process.</summary>
    private sealed class Finish
    {
        public readonly PlayStage S = New();
        public readonly LevelComplete Level;
        public readonly GameObject Panel;

        /// <summary>
        /// A null argument leaves its key unwritten, so a test can tell a missing value from a
        /// stored zero. The field initialiser has already made the stage by the time the prefs are
        /// written, and they are in place before the finish wakes.
        /// </summary>
        public Finish(int? coins = null, int? level = null, int? unlock = null)
        {
            if (coins is { } c) PlayerPrefs.SetInt("Secore", c);
            if (level is { } l) PlayerPrefs.SetInt("Levels", l);
            if (unlock is { } u) PlayerPrefs.SetInt("Unlock", u);
            Wake(Obj("AdManager"), new AdManager { interstitialAdId = "finish-test" });
            Panel = Obj("complete", active: false);
            Level = Wake(Obj("Finish"), new LevelComplete { complete = Panel });
            S.Frames(1);
        }
    }

    private static int Coins => PlayerPrefs.GetInt("Secore");
    private static int Unlock => PlayerPrefs.GetInt("Unlock");

    private static string[] StoredKeys() => PlayerPrefs.Store.Snapshot().Select(kv => kv.Key).ToArray();

    /// <summary>
    /// The reward stops at int.MaxValue instead of wrapping: 2147483600 has room for only 47 of the
    /// 200. A level from 1 to 20 replaces the unlock value even when that lowers it, as 9 becomes
    /// 2; a missing level, 0, 21 or -3 leaves the 7 alone.
    /// </summary>
    [Theory]
    [InlineData(1000, 5, null, 1200, 5)]
    [InlineData(null, 1, null, 200, 1)]
    [InlineData(300, 20, 3, 500, 20)]
    [InlineData(300, 2, 9, 500, 2)]
    [InlineData(300, null, 7, 500, 7)]
    [InlineData(300, 0, 7, 500, 7)]
    [InlineData(300, 21, 7, 500, 7)]
    [InlineData(300, -3, 7, 500, 7)]
    [InlineData(2147483600, 1, null, int.MaxValue, 1)]
    [InlineData(int.MaxValue, 2, 1, int.MaxValue, 2)]
    public void The_finish_pays_200_and_records_a_level_of_1_to_20_as_the_unlock_progress(int? coins, int? level, int? unlock, int coinsAfter, int unlockAfter)
    {
        var f = new Finish(coins, level, unlock);
        var keysBefore = StoredKeys();
        int interstitials = AdManager.Calls.Interstitial;

        f.Level.LevelCmplte();

        Assert.Equal(coinsAfter, Coins);
        Assert.Equal(unlockAfter, Unlock);
        // The level is kept and logged as read, even when it is out of range and not recorded.
        Assert.Equal(level ?? 0, f.Level.a);
        Assert.Equal(1, AdManager.Calls.Interstitial - interstitials);
        Assert.Single(GameRun.Log, l => l.StartsWith("a = ", StringComparison.Ordinal));
        Assert.Contains($"a = {level ?? 0}", GameRun.Log);
        var written = level is >= 1 and <= 20 ? new[] { "Secore", "Unlock" } : ["Secore"];
        // The union allows for keys that were there already, and sorting takes the store's own
        // order out of the comparison. Any further key written by the finish would fail here.
        Assert.Equal(keysBefore.Union(written).Order(), StoredKeys().Order());
    }

    [Fact]
    public void The_panel_shows_five_seconds_later_and_slows_the_game_to_a_tenth()
    {
        var f = new Finish(1000, 5);
        float called = Now;
        f.Level.LevelCmplte();
        // Taken straight after the call, so it already holds the reward; comparing it again once
        // the panel is up shows that nothing is paid late.
        var stored = PlayerPrefs.Store.Snapshot();
        Assert.False(f.Panel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);

        f.S.Until("the panel", () => f.Panel.ActiveSelf);
        float shown = Now;
        AssertAfter(5f, called, shown);
        Assert.Equal(0.1f, Time.TimeScale);
        Assert.Equal(stored, PlayerPrefs.Store.Snapshot()); // the panel's step stores nothing
        Assert.Equal(["a = 5"], GameRun.Log.Where(l => l.StartsWith("a = ", StringComparison.Ordinal)));

        // start puts the time scale back to normal, undoing the panel's slow-down.
        f.Level.start();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_second_finish_pays_again_and_slows_the_game_again_but_the_panel_keeps_the_first_finishs_time()
    {
        var f = new Finish(1000, 5);
        float called = Now;
        f.Level.LevelCmplte();
        // The two finishes wait independently. Called at 0 and 2 seconds, they end at 5 and 7, so
        // the panel comes with the first and only the slow-down is seen to repeat.
        f.S.Wait(2);
        f.Level.LevelCmplte();
        Assert.Equal(1400, Coins);
        Assert.Equal(2, AdManager.Calls.Interstitial);

        f.S.Until("the panel", () => f.Panel.ActiveSelf);
        float shown = Now;
        AssertAfter(5f, called, shown);
        Assert.Equal(0.1f, Time.TimeScale);

        // Back to full speed, as a control bound to start would: the second finish's wait still ends.
        f.Level.start();
        f.S.Until("the second slow-down", () => Time.TimeScale == 0.1f);
        float again = Now;
        AssertAfter(7f, called, again);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.00001f)]
    public void A_failure_or_a_pause_inside_the_five_seconds_holds_the_panel_back_with_the_reward_already_stored(float scale)
    {
        var f = new Finish(1000, 5);
        f.Level.LevelCmplte();
        f.S.Wait(2);
        Time.TimeScale = scale;
        // Ten seconds is far more than the three still owed, so a wait counted in real time would
        // show the panel here. Even at a scale of 0.00001 game time gains only about 0.0001 s.
        f.S.Wait(10);
        Assert.False(f.Panel.ActiveSelf);
        Assert.Equal(1200, Coins);
        Assert.Equal(5, Unlock);

        // The wait counts game time only: three seconds were left.
        Time.TimeScale = 1f;
        float back = Now;
        f.S.Until("the panel", () => f.Panel.ActiveSelf);
        float shown = Now;
        AssertAfter(3f, back, shown);
    }

    /// <summary>
    /// Only the last case keeps the countdown from failing the level: the timer must hold a
    /// reference to the finish, and the finish must have been called.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void A_countdown_told_of_the_finish_stops_there_and_any_other_still_runs_out(bool told, bool finished, bool expires)
    {
        var f = new Finish(1000, 5);
        Main_Menu.levlnum = 1;
        var failPanel = Obj("Faild_penal1", active: false);
        var label = Obj("TimerText");
        label.AddComponent<RectTransform>();
        var timer = Wake(Obj("Timer"), new TimerGame
        {
            TimerText = label.AddComponent<Text>(),
            Faild_penal1 = failPanel,
            LevelTime = [3f],
            finish = told ? f.Level : null,
        });

        f.S.Wait(1);
        if (finished) f.Level.LevelCmplte();
        // Four seconds in, a 3 s countdown that was not stopped has run out and set the scale to
        // 0.01. The finish's own panel is not due until second 6, so a stopped one still shows
        // full speed.
        f.S.Wait(3);
        Assert.Equal(expires, failPanel.ActiveSelf);
        Assert.Equal(expires ? 0.01f : 1f, Time.TimeScale);
        if (expires) return;

        float left = timer.Timer;
        // One of the three seconds had gone when the finish was called; the range allows for frame
        // steps.
        Assert.InRange(left, 1.9f, 2.05f);
        // Passes second 6, so the panel and its slow-down arrive while the countdown stays frozen.
        f.S.Wait(3);
        Assert.Equal(left, timer.Timer);
        Assert.True(f.Panel.ActiveSelf);
        Assert.False(failPanel.ActiveSelf);
        Assert.Equal(0.1f, Time.TimeScale);
    }
}
