/*
 * Each test runs the whole game headless with its prefs in a temporary folder, then judges it by
 * exit code, standard error and the files left behind. The log and the crash report land beside
 * the prefs, so that one folder shows everything a run wrote. Three endings are kept apart: a
 * crash that gets its report, a crash whose report cannot be written, and bad content, which ends
 * with the usage code and no report.
 */
using Kerbside.Game.App;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.App;

public class CrashReportTests
{
    [Fact]
    public void An_error_mid_level_writes_a_report_beside_the_log_says_where_in_one_line_and_leaves_progress_as_saved()
    {
        using var dir = new TempDir();
        var prefs = dir["prefs.json"];
        // The same start without the error: what choosing the level saves.
        Assert.Equal(0, Bare.Run("--headless", "--level", "2", "--frames", "150", "--prefs", prefs).code);
        var saved = File.ReadAllBytes(prefs);

        // There is no frame limit here, so the forced exception is what ends the run. It reuses
        // the prefs of the first run, which is why the two byte arrays can be compared later.
        var (code, _, stderr) = Bare.Run(default, new GameApp.TestHooks(CrashAfterLevelSeconds: 1f), "--headless", "--level", "2", "--prefs", prefs);

        Assert.Equal(GameApp.ExitFailure, code);
        var report = Assert.Single(Directory.GetFiles(dir.Dir, "crash-*.txt"));
        Assert.Matches(@"^crash-\d{8}-\d{6}\.txt$", Path.GetFileName(report));
        Assert.Equal($"kerbside: stopped on an unexpected error (InvalidOperationException: a crash forced for testing, 1.0 s into the level); the crash report is {report}",
            stderr.TrimEnd());
        var text = File.ReadAllText(report);
        Assert.Contains($"\nversion: {GameVersion.Full}\n", text);
        Assert.Matches(@"\ncontent: [0-9a-f]{16} \(", text);
        Assert.Contains("\nsystem: ", text);
        Assert.Contains("\ngraphics: none (no window)\n", text);
        Assert.Contains("\nscene: Level, level 2\n", text);
        Assert.Matches(@"\nhappening: 1\.0 s \(\d+ frames\) into the scene, \d+ frames since the start, time scale 1\n", text);
        Assert.Contains("System.InvalidOperationException: a crash forced for testing", text);
        // The stack trace has to pass through the frame loop, which shows the error was raised
        // inside a running frame. Renaming EngineHost.Frame breaks this line.
        Assert.Contains("at Kerbside.Engine.EngineHost.Frame", text);

        // The progress is byte for byte as saved, with no temporary or damaged copy beside it.
        Assert.Equal(saved, File.ReadAllBytes(prefs));
        // Two runs in one folder leave two logs, the current one and the previous one. The report
        // is taken out of the list because its name differs from run to run.
        Assert.Equal(["kerbside.log", "kerbside.previous.log", "prefs.json", "prefs.json.lock"],
            Directory.GetFiles(dir.Dir).Select(Path.GetFileName).Where(f => f != Path.GetFileName(report)).Order());
        // The log names the build on its first line and the report on its last.
        var log = File.ReadAllLines(dir["kerbside.log"]);
        Assert.StartsWith($"Kerbside {GameVersion.Full} on ", log[0]);
        Assert.EndsWith($"crash report: {report}", log[^1]);
    }

    [Fact]
    public void A_report_the_disk_cannot_take_leaves_no_empty_file_in_any_folder_it_tried()
    {
        using var dir = new TempDir();
        var tmp = Directory.CreateDirectory(dir["tmp"]).FullName;
        // The same content by a longer way, so the report is longer than the limit lets a file grow.
        var content = Path.Combine(Kerbside.Tests.Shared.SourceTree.Root, string.Concat(Enumerable.Repeat("./", 200)), "content");
        // TMPDIR points inside the test's own folder, so a report tried in the system's temporary
        // folder is also found by the recursive search below. The crash delay goes in as an
        // environment variable because this runner takes arguments and variables, not a TestHooks
        // object.
        var env = new Dictionary<string, string> { ["TMPDIR"] = tmp, ["KERBSIDE_TEST_CRASH"] = "0.5" };
        // A null result does not match the pattern, so the test ends here without checking
        // anything.
        if (FilesLimited.Run(1, ["--headless", "--level", "1", "--content", content, "--prefs", dir["prefs.json"]], env) is not var (code, said)) return;

        Assert.True(code == GameApp.ExitFailure, $"exit {code}: {said}");
        Assert.Contains("no crash report could be written", said);
        // The pattern has no extension, so a partly written file under another ending counts too.
        Assert.Empty(Directory.GetFiles(dir.Dir, "crash-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_bad_scene_file_stops_the_game_with_its_own_message_and_no_crash_report()
    {
        using var dir = new TempDir();
        using var content = TempContent.Scenes(("Start", "[ { \"name\": 5 } ]"));
        // The crash hook is armed at 0 seconds, yet the run must end with ExitUsage and not
        // ExitFailure: the number given as a name stops the load before any level can trigger the
        // hook.
        var (code, _, stderr) = Bare.Run(default, new GameApp.TestHooks(CrashAfterLevelSeconds: 0f),
            "--headless", "--frames", "5", "--content", content.Dir, "--prefs", dir["prefs.json"]);
        Assert.Equal(GameApp.ExitUsage, code);
        Assert.Contains("first.json", stderr);
        Assert.Empty(Directory.GetFiles(dir.Dir, "crash-*.txt"));
    }
}
