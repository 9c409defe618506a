using Xunit.Abstractions;
using Kerbside.Game.App;
using Kerbside.Game.Level;

namespace Kerbside.Tests.Level;

/// <summary>Every level with a route, driven by the autopilot (it finishes in time with three stars, touches nothing and keeps off the kerbs) and at the keys (15% of its time left, no traffic hit, two stars at least).</summary>
[Trait("Category", "Slow")]
public class AutopilotLevelTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(AutopilotDrive.RoutedLevels), MemberType = typeof(AutopilotDrive))]
    public void The_autopilot_finishes_the_level_with_a_quarter_of_its_time_left_no_hits_and_three_stars(int level)
    {
        var drive = AutopilotDrive.Level(level);
        var run = drive.Run;
        output.WriteLine(run.Line());
        Assert.True(run.Result == AutopilotResult.Complete, run.Line());
        Assert.Equal(0, run.Hits);
        Assert.True(run.Stars == 3, $"{run.Line()}: fewer than three stars");
        Assert.True(run.TimeLeft >= 0.25f * run.Limit, $"{run.Line()}: less than a quarter of the time left");
        // The limit is set from this drive: a new player at the keys needs more, but not twice as much.
        Assert.True(run.TimeLeft <= 0.4f * run.Limit, $"{run.Line()}: more than 40% of the time left, the limit is loose");
        Assert.True(drive.Touched == null, $"the bus met a solid at {drive.Touched}");
        Assert.True(drive.WorstKerb < 0.35f, $"a wheel went {drive.WorstKerb:0.00} m over a kerb at {drive.WorstKerbAt}");
    }

    [Theory]
    [MemberData(nameof(AutopilotDrive.RoutedLevels), MemberType = typeof(AutopilotDrive))]
    public void At_the_keys_a_player_finishes_the_level_with_15_percent_of_its_time_left_no_hits_and_two_stars(int level)
    {
        var game = GameRun.Level(level);
        var run = new AutopilotRun(keys: true);
        try
        {
            while (run.Tick() && run.Elapsed < 900) game.Frames(1);
        }
        finally
        {
            AutopilotDriver.LetGo();
        }
        output.WriteLine(run.Line());
        Assert.True(run.Result == AutopilotResult.Complete, run.Line());
        Assert.Equal(0, run.Hits);
        Assert.True(run.TimeLeft >= 0.15f * run.Limit, $"{run.Line()}: less than 15% of the time left");
        Assert.True(run.Stars >= 2, $"{run.Line()}: fewer than two stars");
    }
}
