/*
 * Checks where a game run puts its log when the first name is free, left over from an earlier
 * session, a symbolic link, or held open by another copy. Each test runs the game through Bare.Run
 * with its preference file in a temporary folder and then reads the logs beside that file.
 * RunLogging hands the game a cut-off preference file, so the text prefs.json in a log shows which
 * file that session wrote to.
 */
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class LogFileTests
{
    /// <summary>A run of the game that logs one line (the report of a damaged preference file).</summary>
    private static void RunLogging(TempDir dir, TempContent content)
    {
        dir.Write("prefs.json", "{ \"Secore\": ");
        var (code, _, stderr) = Bare.Run("--headless", "--frames", "1", "--content", content.Dir, "--prefs", dir["prefs.json"]);
        Assert.True(code == 0, stderr);
    }

    [Fact]
    public void Each_session_starts_a_fresh_log_and_keeps_the_one_before_beside_it()
    {
        using var content = TempContent.Scenes(("Start", "[]"));
        using var dir = new TempDir();
        RunLogging(dir, content);
        var first = File.ReadAllText(dir["kerbside.log"]);
        Assert.Contains("prefs.json", first);

        // The first run left a preference file that reads cleanly, so this run has no damage to
        // report and its log must lack the name.
        var (code, _, _) = Bare.Run("--headless", "--frames", "1", "--content", content.Dir, "--prefs", dir["prefs.json"]);
        Assert.Equal(0, code);
        Assert.Equal(first, File.ReadAllText(dir["kerbside.previous.log"]));
        Assert.DoesNotContain("prefs.json", File.ReadAllText(dir["kerbside.log"]));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir["kerbside.log"]));
    }

    [Fact]
    public void A_link_at_the_log_is_never_written_through()
    {
        using var content = TempContent.Scenes(("Start", "[]"));
        using var dir = new TempDir();
        var target = dir.Write("precious.txt", "keep me");
        File.CreateSymbolicLink(dir["kerbside.log"], target);
        // With kerbside.log refused, the game moves on to kerbside-2, where a real log from an
        // earlier session has to be moved onto a name that is also a link.
        File.CreateSymbolicLink(dir["kerbside-2.previous.log"], target);
        dir.Write("kerbside-2.log", "last session\n");

        RunLogging(dir, content);
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.Equal(PathKind.Link, PathKinds.Of(dir["kerbside.log"]));
        // The next name took the log; the link in the way of its last session's log was replaced, not followed.
        Assert.Contains("prefs.json", File.ReadAllText(dir["kerbside-2.log"]));
        Assert.Equal(PathKind.File, PathKinds.Of(dir["kerbside-2.previous.log"]));
        Assert.Equal("last session\n", File.ReadAllText(dir["kerbside-2.previous.log"]));
    }

    [Fact]
    public void A_copy_of_the_game_that_is_running_keeps_its_log_and_the_next_one_takes_the_next_name()
    {
        using var content = TempContent.Scenes(("Start", "[]"));
        using var dir = new TempDir();
        // Another running copy holds its log as the game does.
        using var other = new FileStream(dir["kerbside.log"], FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        other.Write("the other copy\n"u8);
        // Flushed so that the bytes can be read back below while the stream is still open.
        other.Flush();

        RunLogging(dir, content);
        Assert.Equal("the other copy\n", File.ReadAllText(dir["kerbside.log"]));
        // A held log is not moved aside either, since that would take it away from the copy
        // writing it.
        Assert.False(File.Exists(dir["kerbside.previous.log"]));
        Assert.Contains("prefs.json", File.ReadAllText(dir["kerbside-2.log"]));
    }
}
