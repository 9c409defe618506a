/*
 * Checks the countdown of TimerGame: which limit it takes, how it is shown and what it does once
 * it runs out. Make builds a bare scene of label, fail panel and timer, and the tests then step
 * frames by hand and read Timer, the label and the global state. Main_Menu.levlnum, Time.TimeScale
 * and AudioListener.volume are static, so they reach beyond one test's own objects.
 */
using Kerbside.Engine;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;

namespace Kerbside.Tests.Level;

public class CountdownTests
{
    private static (GameRun run, TimerGame timer, GameObject fail) Make(float limit, int level = 1)
    {
        var run = GameRun.Empty();
        Main_Menu.levlnum = level;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var label = GameObject.Create("TimerText", canvas);
        label.AddComponent<RectTransform>();
        var text = label.AddComponent<Text>();
        var fail = GameObject.Create("Faild_penal1", canvas, active: false);
        // Created inactive so that the label, panel and limits are in place before SetActive(true)
        // starts the timer.
        var holder = GameObject.Create("Timer", null, active: false);
        var timer = holder.AddComponent<TimerGame>();
        timer.TimerText = text;
        timer.Faild_penal1 = fail;
        timer.LevelTime = [limit, 200f, 300f];
        holder.SetActive(true);
        return (run, timer, fail);
    }

    /// <summary>
    /// Part seconds are dropped, not rounded, and minutes may pass 99. Below zero the split floors:
    /// -0.02 is minute -1 with 59.98 s over, hence -01:59.
    /// </summary>
    [Theory]
    [InlineData(59.5f, "00:59")]
    [InlineData(60.0f, "01:00")]
    [InlineData(605.0f, "10:05")]
    [InlineData(6000.0f, "100:00")]
    [InlineData(0.0f, "00:00")]
    [InlineData(-0.02f, "-01:59")]
    public void Display_follows_the_minutes_and_seconds_table(float timer, string shown)
    {
        var (run, t, _) = Make(100f);
        Time.TimeScale = 0f; // a zero step: the display shows the value as set
        t.Timer = timer;
        run.Frames(1);
        Assert.Equal(shown, t.TimerText.text);
    }

    [Fact]
    public void First_frame_already_counts_a_step()
    {
        var (run, t, _) = Make(90f);
        run.Frames(1);
        Assert.Equal("01:29", t.TimerText.text);
        Assert.Equal(90f - Time.FixedDeltaTime, t.Timer, 4);
    }

    [Fact]
    public void Level_number_picks_its_own_limit_and_an_unchosen_level_plays_the_first_once_logged()
    {
        // No frame is run here: the limit is already in Timer once Make has activated the holder.
        var (_, t, _) = Make(90f, level: 3);
        Assert.Equal(300f, t.Timer);

        var (_, t0, _) = Make(90f, level: 0);
        Assert.Equal(90f, t0.Timer);
        Assert.Single(GameRun.Log, l => l.Contains("outside", StringComparison.Ordinal));
    }

    [Fact]
    public void Expiry_fails_slows_silences_and_keeps_doing_so_every_frame()
    {
        var (run, t, fail) = Make(1f);
        run.Wait(1.1f);
        Assert.True(fail.ActiveInHierarchy);
        Assert.Equal(0.01f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.volume);

        // A resume button or anything else may set the scale in between: the next step puts it back.
        Time.TimeScale = 1f;
        AudioListener.volume = 1f;
        run.Frames(1);
        Assert.Equal(0.01f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.volume);
        // The minus sign shows that the count goes on below zero after expiry.
        Assert.StartsWith("-", t.TimerText.text);
    }

    [Fact]
    public void Countdown_runs_in_game_time()
    {
        var (run, t, _) = Make(100f);
        // Ten seconds at this scale are 0.0001 s of game time, so Timer hardly moves from 100.
        Time.TimeScale = 0.00001f;
        run.Wait(10f);
        Assert.True(t.Timer > 99.99f);
        Time.TimeScale = 1f;
        run.Wait(10f);
        Assert.InRange(t.Timer, 89.9f, 90.1f);
    }
}
