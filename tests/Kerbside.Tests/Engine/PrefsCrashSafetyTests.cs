/*
 * Runs the real game as a child process to check that a preference file survives writes that are
 * cut short. The first test kills a scripted writer at a random moment, run after run on one file,
 * and parses what is left each time; the last n read is carried over as the old value for the next
 * run. The second test lets a write fail under FilesLimited and checks that the file and its
 * folder are as they were.
 */
using System.Diagnostics;
using System.Text;
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

[Trait("Category", "Slow")]
public class PrefsCrashSafetyTests
{
    private const int Runs = 50;
    private const int WritesPerRun = 3000;

    /// <summary>
    /// Three outcomes: values when the file parses; null with no problem when there is no file yet;
    /// null with the parser's words when it is damaged. Other read errors are thrown and fail the
    /// test.
    /// </summary>
    private static Dictionary<string, PrefValue>? TryRead(string path, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        var values = new Dictionary<string, PrefValue>();
        problem = FilePrefsStore.Parse(bytes, values);
        return problem == null ? values : null;
    }

    /// <summary>
    /// A missing file or key gives 0, which no script writes, since both runs and n count from 1.
    /// </summary>
    private static int IntOf(Dictionary<string, PrefValue>? values, string key) =>
        values != null && values.TryGetValue(key, out var v) ? v.Int : 0;

    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_a_file_with_the_old_or_the_new_values()
    {

        using var content = TempContent.Scenes(("Start", "[]"));
        using var dir = new TempDir();
        var prefs = dir["prefs.json"];
        // The fixed seed repeats the same delays, though where a kill lands still depends on the
        // machine.
        var random = new Random(6011);
        int lastN = 0, killedMidRun = 0, refused = 0;

        for (int run = 1; run <= Runs; run++)
        {
            // The run number is written before any n, so seeing it in the file proves that this
            // process, not the one before, has begun to save.
            var script = new StringBuilder().Append("set run ").Append(run).Append('\n');
            for (int n = 1; n <= WritesPerRun; n++) script.Append("set n ").Append(n).Append('\n');
            var scriptFile = dir.Write("writes.txt", script.Append("quit\n").ToString());

            var start = Kerbside.Tests.Shared.SourceTree.Start(["--headless", "--content", content.Dir, "--prefs", prefs, "--script", scriptFile]);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            using var writer = Process.Start(start)!;
            // The output is read and dropped so that the child cannot block on a full pipe.
            writer.OutputDataReceived += (_, _) => { };
            writer.ErrorDataReceived += (_, _) => { };
            writer.BeginOutputReadLine();
            writer.BeginErrorReadLine();

            // Wait until this run's writes have begun, then kill it a random moment later.
            var clock = Stopwatch.StartNew();
            while (IntOf(TryRead(prefs, out _), "run") != run && !writer.HasExited && clock.Elapsed < TimeSpan.FromSeconds(30))
                Thread.Sleep(1);
            // A writer that finished early is fine as long as its run number reached the file.
            Assert.False(writer.HasExited && IntOf(TryRead(prefs, out _), "run") != run, $"run {run}: the writer stopped before writing");
            Thread.Sleep(random.Next(0, 40));

            // Now and then a second copy starts on the same file while the first writes: it is refused
            // and writes nothing, and the first goes on.
            if (run % 10 == 0 && !writer.HasExited)
            {
                var second = Kerbside.Tests.Shared.SourceTree.Start(["--headless", "--content", content.Dir, "--prefs", prefs, "--script", scriptFile]);
                second.RedirectStandardOutput = true;
                second.RedirectStandardError = true;
                using var copy = Process.Start(second)!;
                var said = copy.StandardError.ReadToEnd();
                copy.WaitForExit();
                // The refusal is checked only if the first writer outlived the second copy;
                // otherwise the lock may have been free when the copy asked for it. Five runs try
                // this (10, 20, 30, 40, 50) and two must count.
                if (!writer.HasExited)
                {
                    refused++;
                    Assert.Equal(2, copy.ExitCode);
                    Assert.Contains("in use by another copy of the game", said);
                }
            }
            if (!writer.HasExited) killedMidRun++;
            writer.Kill();
            writer.WaitForExit();

            var values = TryRead(prefs, out var problem);
            Assert.True(values != null, $"run {run}: the file does not parse after the kill: {problem}");
            // The poll above already saw this run number on disk, so a kill may not bring back an
            // older one. For n the old value is allowed, because the kill can land after "set run"
            // and before "set n 1".
            Assert.Equal(run, IntOf(values, "run"));
            int n2 = IntOf(values, "n");
            Assert.True(n2 == lastN || n2 is >= 1 and <= WritesPerRun, $"run {run}: n = {n2}, neither the old {lastN} nor a new value");
            lastN = n2;
        }
        // Integer division makes the threshold 37 of 50, so the test cannot pass on writers that
        // had mostly finished.
        Assert.True(killedMidRun >= Runs * 3 / 4, $"only {killedMidRun} of {Runs} writers were killed mid-run");
        Assert.True(refused >= 2, $"only {refused} second copies started while a writer ran");

        // A killed writer's lock goes with it: the next start takes the file, clears what the killed
        // writers left behind and reads the last values.
        using var store = FilePrefsStore.Open(prefs);
        Assert.Null(store.DamageReport);
        Assert.True(store.TryGet("n", out var last) && last.Int == lastN);
        Assert.Empty(Directory.GetFiles(dir.Dir, "prefs.json.tmp-*"));
    }

    [Theory]
    [InlineData("the damaged file's copy")]
    [InlineData("a save")]
    public void A_write_the_disk_cannot_finish_leaves_the_file_as_it_was_and_nothing_half_written_beside_it(string what)
    {
        using var content = TempContent.Scenes(("Start", "[]"));
        using var dir = new TempDir();
        var prefs = dir["prefs.json"];
        var pad = new string('x', 8000);
        // Buyed2 holds a bool, which does not read as a preference, so that file counts as damaged
        // and opening it tries to keep a copy. The other file is clean, and its only write comes
        // from the script. The padding makes either write more than 8000 bytes long.
        var before = what == "a save" ? $"{{ \"Secore\": 400, \"pad\": \"{pad}\" }}" : $"{{ \"Secore\": 400, \"Buyed2\": true, \"pad\": \"{pad}\" }}";
        File.WriteAllText(prefs, before);
        var script = what == "a save" ? dir.Write("save.txt", "set Secore 600\n") : null;
        string[] args = ["--headless", "--content", content.Dir, "--prefs", prefs, "--frames", "3", .. script == null ? [] : new[] { "--script", script }];
        // With no result from FilesLimited there is nothing to check, and the test ends here.
        if (FilesLimited.Run(4, args) is not var (code, said)) return;
        Assert.True(code == 0, $"exit {code}: {said}");

        Assert.Equal(before, File.ReadAllText(prefs));
        // Only names starting with "prefs" are compared, as the script lies in the same folder. A
        // temporary file or a partial damaged copy would show up as an extra name.
        Assert.Equal(["prefs.json", "prefs.json.lock"], Directory.GetFiles(dir.Dir).Select(f => Path.GetFileName(f)).Where(f => f.StartsWith("prefs", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray());
        Assert.Contains(what == "a save" ? "could not save preferences" : "no copy could be kept", said);
    }
}
