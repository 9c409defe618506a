/*
 * Runs the autopilot subcommand through Bare.Run and checks its exit code, standard output and
 * standard error. Exit code 2 means a bad command line, 1 a level that was not completed and 0
 * success. Result lines are taken apart with one shared pattern, except for runs at the keys,
 * whose line has extra fields. The timeout tests play a temporary copy of the shipped content with
 * shortened level limits, which is deleted through its using declaration once the run is over.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.State;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.App;

/// <summary><c>kerbside autopilot</c>: its command line, its one line of output and its exit code.</summary>
[Trait("Category", "Slow")]
public class AutopilotCommandTests
{
    /// <summary>
    /// The groups are numbered in the order of the line: 1 level, 2 result, 3 time, 4 limit, 5 time
    /// left, 6 hits, 7 comfort, 8 stars. The tests read them by number, so a new group in the
    /// middle shifts the later ones.
    /// </summary>
    private static readonly Regex ResultLine =
        new(@"^level=(\d+) result=(complete|failed|timeout) time_s=(\d+\.\d) limit_s=(\d+) time_left_s=(-?\d+\.\d) hits=(\d+) comfort=(\d+) stars=([0-3])$");

    [Theory]
    [InlineData(new[] { "autopilot" }, "autopilot needs one of --level N or --all")]
    [InlineData(new[] { "autopilot", "--headless" }, "autopilot needs one of --level N or --all")]
    [InlineData(new[] { "autopilot", "--level", "2", "--all" }, "autopilot needs one of --level N or --all")]
    [InlineData(new[] { "--all", "--headless" }, "unknown option \"--all\"")]
    [InlineData(new[] { "autopilot", "--level", "0" }, "--level: \"0\"")]
    [InlineData(new[] { "autopilot", "--level", "1", "--frames", "10" }, "autopilot takes no --frames")]
    [InlineData(new[] { "--headless", "autopilot", "--level", "1" }, "autopilot must come first")]
    [InlineData(new[] { "autopilot", "--level", "1", "--scene", "Sample" }, "unknown option \"--scene\"")]
    public void A_bad_autopilot_command_line_exits_with_2_and_says_what_was_wrong(string[] args, string words)
    {
        var (code, stdout, stderr) = Bare.Run(args);
        Assert.Equal(2, code);
        // Errors go to standard error alone, so a reader of the result lines gets nothing it could
        // take for a result.
        Assert.Equal("", stdout);
        Assert.Contains(words, stderr);
    }

    [Fact]
    public void Help_shows_the_autopilot_and_its_line()
    {
        var (_, stdout, _) = Bare.Run("--help");
        Assert.Contains("kerbside autopilot (--level N | --all)", stdout);
        Assert.Contains("level=N result=complete|failed|timeout time_s=.. limit_s=.. time_left_s=.. hits=.. comfort=.. stars=..", stdout);
    }

    [Fact]
    public void A_finished_level_prints_one_line_and_exits_0()
    {
        var (code, stdout, stderr) = Bare.Run("autopilot", "--level", "1", "--headless");
        // Assert.True carries a message with both streams, so a failed run shows why it failed and
        // not just its exit code.
        Assert.True(code == 0, $"exit {code}: {stderr}\n{stdout}");
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Splitting on the line feed leaves a carriage return at the end where the platform writes
        // one, and the pattern's end anchor would then not match.
        var line = Assert.Single(lines).TrimEnd('\r');
        var m = ResultLine.Match(line);
        Assert.True(m.Success, line);
        Assert.Equal("1", m.Groups[1].Value);
        Assert.Equal("complete", m.Groups[2].Value);
        // The line is written with a decimal point, so it is parsed with the invariant culture
        // whatever the machine's own is.
        float time = float.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
        float limit = float.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture);
        float left = float.Parse(m.Groups[5].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The countdown and the autopilot's clock count the same game seconds from the level's first frame.
        Assert.InRange(time + left, limit - 0.2f, limit + 0.2f);
        Assert.Equal("0", m.Groups[6].Value);
        Assert.Equal("3", m.Groups[8].Value);
    }

    [Fact]
    public void At_the_keys_a_level_prints_its_line_with_the_kerbs_and_the_furniture_it_hit()
    {
        var (code, stdout, stderr) = Bare.Run("autopilot", "--level", "1", "--keys", "--headless");
        Assert.True(code == 0, $"exit {code}: {stderr}\n{stdout}");
        var line = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)).TrimEnd('\r');
        // At the keys two more counts stand between hits and comfort, so ResultLine cannot match
        // this line. Kerbs and furniture may be touched and a star may be lost, but hits must
        // still be 0.
        Assert.Matches(@"^level=1 result=complete time_s=\d+\.\d limit_s=\d+ time_left_s=-?\d+\.\d hits=0 kerb_hits=\d+ furniture_hits=\d+ comfort=\d+ stars=[23]$", line);
    }

    [Fact]
    public void A_level_whose_time_runs_out_prints_timeout_and_exits_1()
    {
        // Index 0 holds the limit of level 1. Twenty seconds are too few to finish it, so the
        // countdown decides the result.
        using var content = WithLevelTimes(times => times[0] = 20);

        var (code, stdout, stderr) = Bare.Run("autopilot", "--level", "1", "--headless", "--content", content.Dir);
        Assert.True(code == 1, $"exit {code}: {stderr}\n{stdout}");
        var m = ResultLine.Match(stdout.Trim());
        Assert.True(m.Success, stdout);
        Assert.Equal("timeout", m.Groups[2].Value);
        Assert.Equal("20", m.Groups[4].Value);
        // A timeout ends the run when the limit is reached, so the time driven equals the limit of
        // 20 s to within a tenth.
        Assert.InRange(float.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), 19.9f, 20.1f);
    }

    [Fact]
    public void All_levels_print_a_line_each_and_a_summary_and_exit_1_unless_every_one_was_completed()
    {
        using var content = WithLevelTimes(times =>
        {
            // Four seconds finish no level, which keeps the run through all of them short and
            // makes each result a known timeout.
            for (int i = 0; i < times.Count; i++) times[i] = 4;
        });

        var (code, stdout, stderr) = Bare.Run("autopilot", "--all", "--headless", "--content", content.Dir);
        Assert.True(code == 1, $"exit {code}: {stderr}\n{stdout}");
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        // One line for each level in order, then the summary, so level N is at index N - 1 and the
        // summary is last.
        Assert.Equal(Campaign.LevelCount + 1, lines.Length);
        for (int level = 1; level <= Campaign.LevelCount; level++)
        {
            var m = ResultLine.Match(lines[level - 1]);
            Assert.True(m.Success, lines[level - 1]);
            Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Groups[1].Value);
            Assert.Equal("timeout", m.Groups[2].Value);
        }
        // The figures 20 are written out here, so a change to Campaign.LevelCount has to be made
        // in this pattern too.
        Assert.Matches(@"^levels=20 completed=0 failed=0 timeout=20 time_s=\d+\.\d hits=0 least_time_left=0\.0% least_stars=0$", lines[^1]);
    }

    /// <summary>A copy of the shipped content with the level time limits changed.</summary>
    private static TempContent WithLevelTimes(Action<JsonArray> change)
    {
        var content = new TempContent();
        Copy(GameRun.ContentDir, content.Dir);
        var scene = Path.Combine(content.Dir, "scenes", "level.json");
        var doc = JsonNode.Parse(File.ReadAllText(scene))!;
        // Objects without components are passed over. The change edits the limits inside the
        // parsed document, so writing that document back is enough to save them. The caller owns
        // the returned folder and must keep it until its run has ended.
        foreach (var o in doc["objects"]!.AsArray())
            foreach (var c in o!["components"]?.AsArray() ?? [])
                if ((string?)c!["type"] == "TimerGame") change(c["LevelTime"]!.AsArray());
        File.WriteAllText(scene, doc.ToJsonString());
        return content;
    }

    private static void Copy(string from, string to)
    {
        // Folders are made first because File.Copy does not create them. Each target path is the
        // source path with the root swapped, so scenes/level.json keeps its place under the new
        // root.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to), overwrite: true);
    }
}
