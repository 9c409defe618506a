/*
 * Checks that a scripted drive gives the same result in two separate processes. Dumps runs the
 * game with a script and hands back the output lines that start with a brace, which the test
 * compares.
 */
using System.Diagnostics;

namespace Kerbside.Tests.Level;

public class ReplayTests
{
    /// <summary>Runs the real game headless with a script, in a process of its own, and returns its dump lines.</summary>
    private static string[] Dumps(string script, params string[] args)
    {
        // Every run gets a new folder with its own prefs file, so nothing saved by one can alter
        // the next.
        var dir = Directory.CreateTempSubdirectory("kerbside-replay-");
        try
        {
            var scriptFile = Path.Combine(dir.FullName, "drive.txt");
            File.WriteAllText(scriptFile, script);
            var start = Kerbside.Tests.Shared.SourceTree.Start(new[] { "--headless", "--prefs", Path.Combine(dir.FullName, "prefs.json"), "--script", scriptFile }.Concat(args));
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            using var p = Process.Start(start)!;
            // Errors are read alongside the output, because a child blocked on a full error pipe
            // would never finish its output.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
            return output.Split('\n').Where(l => l.StartsWith('{')).ToArray();
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_same_script_prints_the_same_dump_lines_in_two_processes()
    {
        const string drive = "wait 1.5\nhold W 4\nhold D 1.5\nhold W 2\ndump\nhold A 2\nhold S 1\ndump\nquit\n";
        var first = Dumps(drive, "--level", "3");
        var second = Dumps(drive, "--level", "3");
        // The script dumps twice; without this count, two empty results would compare equal.
        Assert.Equal(2, first.Length);
        Assert.Contains("\"speedKmh\":", first[0]);
        Assert.Equal(first, second);
    }
}
