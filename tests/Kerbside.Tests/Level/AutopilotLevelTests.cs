using Xunit.Abstractions;
using Kerbside.Game;

namespace Kerbside.Tests.Level;

/// <summary>Every level with a route, driven by the autopilot (it finishes in time with three stars, touches nothing and keeps off the kerbs) and at the keys (two stars at least).</summary>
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
        Assert.True(drive.Touched == null, $"the bus met a solid at {drive.Touched}");
        Assert.True(drive.WorstKerb < 0.35f, $"a wheel went {drive.WorstKerb:0.00} m over a kerb at {drive.WorstKerbAt}");
    }

    [Theory]
    [MemberData(nameof(AutopilotDrive.RoutedLevels), MemberType = typeof(AutopilotDrive))]
    public void The_driver_at_the_keys_finishes_the_level_with_two_stars_at_least(int level)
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
        Assert.True(run.Stars >= 2, $"{run.Line()}: fewer than two stars");
    }
}
