/*
 * Tests the autopilot step of a drive script, mostly inside the test process and once through the
 * real command line. The Script helper enters level 1, feeds the text to a ScriptRunner one frame
 * at a time and hands back the ScriptException, or null when the script ran to its end. The tests
 * then look at that error, the panels and the overridden input, which the step must release on
 * success and on failure.
 */
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Level;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.App;

/// <summary>The script step <c>autopilot [keys] [for] [S]</c>: it drives until the level ends (or, with <c>for</c>, that long), and fails naming its line when the level does not end well.</summary>
public class AutopilotScriptTests
{
    /// <summary>Level 1 entered as its button enters it, then the script run frame by frame; the error, if any.</summary>
    private static ScriptException? Script(string text, Action? onceLoaded = null)
    {
        var run = GameRun.Level(1).Frames(1);
        onceLoaded?.Invoke();
        var runner = new ScriptRunner("drive.txt", text.Split('\n'), Dump.Line, TextWriter.Null);
        try
        {
            // At sixty frames a second this allows 900 s of game time, or 54,000 frames, so a
            // script that never finishes fails instead of hanging. That failure is no
            // ScriptException, so the catch below does not turn it into a result.
            for (int i = 0; i < 60 * 900; i++)
            {
                // The script acts before the frame is run, so the input it sets is there for that
                // frame to read.
                runner.BeforeFrame();
                if (runner.Finished) return null;
                run.Frames(1);
            }
            throw new Xunit.Sdk.XunitException("the script did not end");
        }
        catch (ScriptException e)
        {
            return e;
        }
    }

    [Fact]
    public void Autopilot_drives_to_the_complete_panel_and_gives_the_wheel_back()
    {
        Assert.Null(Script("autopilot"));
        Assert.True(GameRun.Shown("CompletePanel"));
        Assert.False(Input.Override.GamepadAvailable);
        Assert.Equal(0f, Input.Override.Axes[(int)GamepadAxis.RightTrigger]);
    }

    [Theory]
    [InlineData("autopilot soon", 1, "autopilot: \"soon\" is not a number of seconds")]
    [InlineData("autopilot 10 20", 1, "expected autopilot [keys] [for] [S]")]
    [InlineData("wait 0.5\nautopilot 10", 2, "autopilot: 10 s of game time ran out and the level had not ended (stop 1 of 2 next)")]
    public void A_bad_or_unfinished_autopilot_step_fails_naming_its_line(string text, int line, string words)
    {
        var e = Script(text);
        Assert.NotNull(e);
        Assert.Contains($"drive.txt line {line}: ", e.Message);
        Assert.Contains(words, e.Message);
        // A step that fails must let go of the gamepad as well, or the override would go on
        // steering whatever runs next.
        Assert.False(Input.Override.GamepadAvailable);
    }

    [Fact]
    public void For_a_while_at_the_keys_the_step_drives_that_long_then_lets_go_and_the_script_goes_on()
    {
        var bus = GameRun.Obj("Bus");
        Assert.Null(Script("autopilot keys for 12\nset Marker 1"));
        // The marker is set by the script's second line, so it shows that the timed step ended
        // without an error although the level was not finished.
        Assert.Equal(1, PlayerPrefs.GetInt("Marker"));
        Assert.False(GameRun.Shown("CompletePanel"));
        Assert.True(bus.Transform.Position.Z > -200f, "the bus was driven");
        Assert.All(Input.Override.Keys, k => Assert.False(k));
    }

    [Fact]
    public void A_level_whose_time_runs_out_fails_the_step()
    {
        // The countdown is cut once the level has run a frame, leaving 15 s, too few to reach the
        // end.
        var e = Script("autopilot", () => GameRun.Comp<TimerGame>().Timer = 15f);
        Assert.NotNull(e);
        Assert.Contains("drive.txt line 1: autopilot: the level's time ran out", e.Message);
    }

    [Fact]
    public void The_game_knows_the_step_from_the_command_line()
    {
        using var dir = new TempDir();
        var script = dir.Write("drive.txt", "autopilot\nquit\n");
        // The script quits by itself after the drive, so an exit code of 0 means the step was
        // recognised and the level ended well.
        var (code, _, stderr) = Bare.Run("--headless", "--level", "1", "--prefs", dir["prefs.json"], "--script", script);
        Assert.True(code == 0, stderr);
    }
}
