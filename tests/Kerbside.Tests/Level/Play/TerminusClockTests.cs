using Kerbside.Engine;
using Kerbside.Game.Level.Play;

namespace Kerbside.Tests.Level.Play;

/// <summary>The clock against the final drop-off, in the real level: reaching the terminus in time is what counts.</summary>
public class TerminusClockTests
{
    [Fact]
    public void Time_that_would_run_out_while_the_passengers_get_off_is_stopped_at_the_terminus_and_the_level_pays()
    {
        var s = AtStop.Level(1, stop: -1);
        int coins = s.Run.Int("Secore");
        s.UntilEntered();
        // One second left as the bus arrives: the walk off the bus takes longer.
        s.Timer.Timer = 1f;

        bool failed = false;
        s.Run.Until("the complete panel", () =>
        {
            failed |= GameRun.Shown("FailPanel");
            return GameRun.Shown("CompletePanel");
        });
        Assert.False(failed, "the time-up panel showed after the bus reached the terminus");
        Assert.Equal(1f, s.Timer.Timer);
        Assert.Equal("00:01", GameRun.Obj("TimerText").GetComponent<Text>()!.text);
        Assert.Equal(coins + LevelComplete.Reward, s.Run.Int("Secore"));
        Assert.Equal(1, s.Run.Int("Unlock"));
        Assert.Equal(0.1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void Time_that_ran_out_before_the_terminus_fails_the_level_and_the_drop_off_pays_nothing()
    {
        var s = AtStop.Level(1, stop: -1, before: 4f, speed: 4f);
        int coins = s.Run.Int("Secore");
        s.Timer.Timer = 0.2f;
        s.Run.Until("the time-up panel", () => GameRun.Shown("FailPanel"));
        Assert.False(s.Bus.isKinematic);

        // The bus rolls on into the terminus at a hundredth of the speed, and the passengers get off.
        s.UntilEntered(timeout: 600f);
        s.Run.Until("the last leaver's walk", () => AtStop.Finished(s.Walkers[^1]), timeout: 1500f);
        s.Run.Frames(2);
        Assert.Equal(coins, s.Run.Int("Secore"));
        Assert.Equal(0, s.Run.Int("Unlock"));
        Assert.False(GameRun.Comp<LevelComplete>().Finished);
        Assert.DoesNotContain(GameRun.Log, l => l.StartsWith("a = ", StringComparison.Ordinal));
        Assert.True(GameRun.Shown("FailPanel"));
        Assert.False(GameRun.Shown("CompletePanel"));
        Assert.Equal(0.01f, Time.TimeScale);
    }
}
