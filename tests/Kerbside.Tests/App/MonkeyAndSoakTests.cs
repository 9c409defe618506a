/*
 * Runs the game's own unattended players, the monkey and soak commands, and checks what they print
 * against fixed patterns. The printed lines are the only thing examined, so a change to their
 * fields or order has to be made here as well. The monkey tests also depend on the seed deciding
 * the whole run.
 */
using System.Text.RegularExpressions;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.App;

[Trait("Category", "Slow")]
public class MonkeyAndSoakTests
{
    [Fact]
    public void The_monkey_plays_through_every_scene_and_a_seed_replays_the_same_run()
    {
        var (code, first, stderr) = Bare.Run("monkey", "--seed", "3", "--minutes", "1.5", "--headless");
        Assert.True(code == 0, stderr);
        var lines = first.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("minute=1 ", lines[0]);
        // At 60 frames to the second, 1.5 minutes is 90 s of game time and 5400 frames, so both
        // numbers are fixed by the arguments. The run value is eight hex digits that stand for
        // this playthrough in the comparisons below.
        var done = Regex.Match(lines[^1], @"^monkey done frames=5400 game_s=90\.0 scenes=(?<scenes>\S+) presses=(?<presses>\d+) .* run=(?<run>[0-9a-f]{8})$");
        Assert.True(done.Success, lines[^1]);
        // The match is exact and in alphabetical order, so a further scene that the monkey can
        // reach has to be added here.
        Assert.Equal("Level,Sample,Splash", done.Groups["scenes"].Value);

        // The whole output is compared, so nothing that varies between equal runs, such as elapsed
        // real time, may be printed to standard output.
        Assert.Equal(first, Bare.Run("monkey", "--seed", "3", "--minutes", "1.5", "--headless").stdout);
        Assert.DoesNotContain(done.Groups["run"].Value, Bare.Run("monkey", "--seed", "4", "--minutes", "1.5", "--headless").stdout);
    }

    [Fact]
    public void The_monkey_stops_at_the_first_exception_saying_when_and_what_it_was_doing()
    {
        // The only button in this scene calls a method that throws, so the first press must end
        // the run. That is why the summary can be held to exactly one press.
        using var content = TempContent.Scenes(("Start", """
            [ { "id": "canvas", "components": [ { "type": "Canvas" } ], "children": [
                { "id": "Trap", "rect": { "size": [200, 80] },
                  "components": [ { "type": "Image" }, { "type": "Button", "onClick": [ { "target": "trap", "call": "Trap.Spring" } ] } ] } ] },
              { "id": "trap", "components": [ { "type": "Trap" } ] } ]
            """));
        var (code, stdout, stderr) = Bare.Run("monkey", "--seed", "1", "--minutes", "1", "--headless", "--content", content.Dir);
        Assert.Equal(1, code);
        Assert.Matches(@"monkey: seed 1: exception at frame \d+ \([\d.]+ s of game time\) in scene Start while press Trap:", stderr);
        Assert.Contains("the trap was sprung", stderr);
        // The press that threw is counted, and the minute's line is printed even though the minute
        // was cut short.
        Assert.StartsWith("minute=1 scene=Start presses=1 ", stdout);
    }

    [Fact]
    public void Soak_plays_levels_back_to_back_and_reports_memory()
    {
        var (code, stdout, stderr) = Bare.Run("soak", "--minutes", "0.05", "--headless");
        Assert.True(code == 0, stderr);
        // 0.05 minutes is 3 seconds, so the level and result counts are left open and only the
        // form is checked. The memory slope may be negative.
        Assert.Matches(@"^soak done minutes=0\.\d levels=\d+ complete=\d+ failed=\d+ timeout=\d+ skipped=\d+ rss_first_mb=[\d.]+ rss_last_mb=[\d.]+ rss_slope_mb_per_min=-?[\d.]+\s*$", stdout);
    }
}
