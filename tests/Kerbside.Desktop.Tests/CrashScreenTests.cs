namespace Kerbside.Desktop.Tests;

/// <summary>What a player sees and keeps when the game stops on an error it did not expect.</summary>
public sealed class CrashScreenTests
{
    private static readonly Rgb Night = Rgb.Hex("#16202B"), Accent = Rgb.Hex("#F2B705"), Paper = Rgb.Hex("#F4F1EA");

    [Fact]
    public void An_error_mid_level_leaves_a_report_and_a_plain_message_naming_it_in_the_games_window()
    {
        var run = Game.Play("wait 30\nquit\n", args: ["--level", "2"],
            env: new Dictionary<string, string> { ["KERBSIDE_TEST_CRASH"] = "1.5", ["KERBSIDE_TEST_CRASH_SHOT"] = "message.png" });

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}:\n{run.Stderr}");
        var report = Assert.Single(Directory.GetFiles(run.Folder, "crash-*.txt"));
        Assert.Contains($"the crash report is {report}", run.Stderr);
        var text = File.ReadAllText(report);
        Assert.Matches(@"\ngraphics: .+; OpenGL \d", text);
        Assert.Contains("\nwindow: 1280x720\n", text);
        Assert.Contains("\nscene: Level, level 2\n", text);

        // The message alone: the level is gone from the window, which fits the text.
        var p = run.Shot("message.png");
        Assert.Equal(760, p.Width);
        Assert.InRange(p.Height, 200, 320);
        Assert.True(p.Share(p.All, Night) > 0.7, p.Describe(p.All));
        Assert.True(p.Share(p.All, c => c.DistanceTo(Night) > 12 && c.Saturation > 60 && c.DistanceTo(Accent) > 40) < 0.01,
            "only the message's own colours: " + p.Describe(p.All));
        // The heading, the lines and the path in paper on the left; OK in the accent at the bottom right.
        var lines = p.RowBands(new Box(28, 0, 700, p.Height - 80), c => c.DistanceTo(Paper) < 60);
        Assert.True(lines.Count >= 4, $"{lines.Count} lines of text");
        Assert.True(p.Share(new Box(p.Width - 140, p.Height - 64, 100, 30), Accent, 20) > 0.5, p.Describe(new Box(p.Width - 140, p.Height - 64, 100, 30)));
    }
}
