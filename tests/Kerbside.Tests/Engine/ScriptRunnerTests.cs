/*
 * Drives the headless game with small step scripts and checks what comes out: exit code, printed
 * text, stored prefs and counted clicks. RunScript writes the script and a one-scene content
 * folder to disk and hands both to Bare.Run, so these tests go through the command line arguments.
 * The hold test builds a ScriptRunner itself instead, because it has to look at the keys between
 * two frames. Results are also read from statics such as ClickCounter.Clicks and Time, which keep
 * their values after a run has ended.
 */
using System.Text.Json;
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class ScriptRunnerTests
{
    // Go is free; Hidden is inactive; Covered lies under the Veil panel; Locked lies under its Lock icon.
    private const string Menu = """
        [
          { "id": "canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "id": "Go", "rect": { "pos": [0, -250], "size": [200, 80] },
              "components": [ { "type": "Image" }, { "type": "Button", "onClick": [ { "target": "counter", "call": "ClickCounter.Count" } ] } ] },
            { "id": "Hidden", "active": false, "rect": { "pos": [0, 250], "size": [200, 80] },
              "components": [ { "type": "Image" }, { "type": "Button" } ] },
            { "id": "Covered", "rect": { "size": [200, 80] }, "components": [ { "type": "Image" }, { "type": "Button" } ] },
            { "id": "Veil", "rect": { "size": [400, 200] }, "components": [ { "type": "Image", "color": "#16202BE0" } ],
              "children": [ { "id": "Caption", "rect": { "size": [300, 40] }, "components": [ { "type": "Text", "text": "Closed" } ] } ] },
            { "id": "Locked", "rect": { "pos": [400, 0], "size": [120, 120] }, "components": [ { "type": "Image" }, { "type": "Button" } ] },
            { "id": "Lock", "rect": { "pos": [400, 0], "size": [60, 60] }, "components": [ { "type": "Image", "icon": "Padlock" } ] }
          ] },
          { "id": "counter", "components": [ { "type": "ClickCounter" } ] },
          { "id": "clock", "components": [ { "type": "ScaleOnStart", "scale": 0 } ] }
        ]
        """;

    /// <summary>
    /// The caller owns the directory and so decides how long prefs.json lives: a test can open it
    /// after the run, or run a second script over the same prefs. The script is always called
    /// steps.txt, the name that error messages are checked for.
    /// </summary>
    private static (int code, string stdout, string stderr) RunScript(string script, TempDir dir, params string[] more)
    {
        // The scene folder is needed only while the game runs and is disposed on return, unlike
        // the caller's directory.
        using var content = TempContent.Scenes(("Menu", Menu));
        var file = dir.Write("steps.txt", script);
        // The counter is static, so without this reset a second run in one test would add to the
        // clicks of the first.
        ClickCounter.Clicks = 0;
        return Bare.Run(["--headless", "--content", content.Dir, "--prefs", dir["prefs.json"], "--script", file, .. more]);
    }

    [Theory]
    [InlineData("wait 0.1\nfly away", 2, "unknown step \"fly\"")]
    [InlineData("# a comment\n\nwait soon", 3, "\"soon\" is not a number of seconds")]
    [InlineData("wait -1", 1, "is not a number of seconds")]
    [InlineData("wait", 1, "expected wait S")]
    [InlineData("set Secore 1.5", 1, "not a 32-bit whole number")]
    [InlineData("set Secore 99999999999", 1, "not a 32-bit whole number")]
    [InlineData("press Go\npress Nobody", 2, "there is no button named \"Nobody\"")]
    [InlineData("press Hidden", 1, "the button \"Hidden\" is not shown (canvas/Hidden is inactive)")]
    [InlineData("press Covered", 1, "\"Veil\" (canvas/Veil) lies on top of it")]
    [InlineData("press Locked", 1, "\"Lock\" (canvas/Lock) lies on top of it")]
    [InlineData("press Caption", 1, "there is no button named \"Caption\"")]
    [InlineData("shot menu.png", 1, "headless")]
    [InlineData("tap W,A", 1, "unknown key \"W,A\"")]
    [InlineData("hold W,Fly 1", 1, "unknown key \"Fly\"")]
    [InlineData("hold 87 1", 1, "unknown key \"87\"")]
    public void A_step_that_cannot_be_done_stops_the_script_naming_its_line(string script, int line, string words)
    {
        using var dir = new TempDir();
        var (code, _, stderr) = RunScript(script, dir);
        Assert.Equal(1, code);
        Assert.Contains($"steps.txt line {line}: ", stderr);
        Assert.Contains(words, stderr);
    }

    /// <summary>
    /// The first script ends with exit code 0 although its last step names a missing button, so
    /// quit must stop the script before that step is tried. In the second, Covered fails between
    /// two presses of Go: a count of 1 proves that the first press ran and the last did not.
    /// </summary>
    [Fact]
    public void Press_clicks_the_button_as_a_pointer_would_and_steps_after_a_failure_never_run()
    {
        using var dir = new TempDir();
        var (code, _, _) = RunScript("press Go\npress Go\nquit\npress Nobody", dir);
        Assert.Equal(0, code);
        Assert.Equal(2, ClickCounter.Clicks);

        (code, _, _) = RunScript("press Go\npress Covered\npress Go", dir);
        Assert.Equal(1, code);
        Assert.Equal(1, ClickCounter.Clicks);
    }

    /// <summary>
    /// The clock object in the scene sets the time scale to 0, so a wait measured in game time
    /// would never end here. Two seconds take 120 frames, which is 60 frames to the second.
    /// </summary>
    [Fact]
    public void Wait_counts_real_frame_time_while_the_game_is_stopped()
    {
        using var dir = new TempDir();
        var (code, _, stderr) = RunScript("wait 2\nquit", dir);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // Confirms that the game really stood still; otherwise the frame count below would say
        // nothing about real time.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(120, Time.FrameCount);
    }

    /// <summary>
    /// One script writes a positive number, a negative number and a text with spaces, then dumps
    /// the state. The values are checked twice, in the prefs file and in the printed JSON.
    /// </summary>
    [Fact]
    public void Set_and_sets_write_through_the_store_and_dump_prints_one_line_with_exactly_the_agreed_keys()
    {
        using var dir = new TempDir();
        var (code, stdout, _) = RunScript("set Secore 2500\nset Unlock -3\nsets audio1 off and on\nwait 0.05\ndump\nquit", dir);
        Assert.Equal(0, code);

        // Opened afresh from disk after the run has ended, so the values must have been saved and
        // not just held in memory. Secore must also have kept its kind: a number, not the string
        // "2500".
        using var store = FilePrefsStore.Open(dir["prefs.json"]);
        Assert.True(store.TryGet("Secore", out var coins) && !coins.IsString && coins.Int == 2500);
        Assert.True(store.TryGet("audio1", out var audio) && audio.Str == "off and on");

        // Other output may share stdout, so just the lines that open a JSON object are kept;
        // exactly one may remain.
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith('{')).ToArray();
        var line = Assert.Single(lines);
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        // Gives property names in the order they were written, so the comparisons below fix the
        // order of the keys as well as their names.
        string[] Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["scene", "timeScale", "volume", "paused", "prefs", "statics", "ui", "ads", "bus", "speedKmh", "health", "camera",
            "timer", "demage", "seated", "stopsLeft", "traffic"], Keys(root));
        // The menu scene has no bus or level, yet these keys must be present with a null value:
        // GetProperty throws when a key is missing.
        Assert.All(["bus", "speedKmh", "health", "camera", "timer", "demage", "seated", "stopsLeft", "traffic"], k => Assert.Equal(JsonValueKind.Null, root.GetProperty(k).ValueKind));
        Assert.Equal("Menu", root.GetProperty("scene").GetString());
        Assert.Equal(0, root.GetProperty("timeScale").GetDouble());
        Assert.Equal(1, root.GetProperty("volume").GetDouble());
        Assert.False(root.GetProperty("paused").GetBoolean());

        var prefs = root.GetProperty("prefs");
        Assert.Equal(2500, prefs.GetProperty("Secore").GetInt32());
        Assert.Equal(-3, prefs.GetProperty("Unlock").GetInt32());
        Assert.Equal("off and on", prefs.GetProperty("audio1").GetString());

        Assert.Equal(["Main_Menu.y", "Main_Menu.levlnum", "Main_Menu.z", "Game_ui.x", "ChangeControl.ChangeControll"],
            Keys(root.GetProperty("statics")));
        Assert.All(root.GetProperty("statics").EnumerateObject(), p => Assert.Equal(0, p.Value.GetInt32()));
        Assert.Equal(["banner", "hideBanner", "interstitial", "interstitialLoad", "video"], Keys(root.GetProperty("ads")));

        // UI objects active in the hierarchy, in scene order: the inactive button is left out.
        Assert.Equal(["Go", "Covered", "Veil", "Caption", "Locked", "Lock"],
            root.GetProperty("ui").EnumerateArray().Select(e => e.GetString()!).ToArray());
    }

    /// <summary>
    /// Steps the runner by hand, because the held keys can be seen only between the start and the
    /// end of the step. The lower-case "space" in the script also shows that key names ignore case.
    /// </summary>
    [Fact]
    public void Hold_with_keys_joined_by_commas_holds_them_all_and_lets_them_all_go()
    {
        Bare.Start();
        var runner = new ScriptRunner("s", ["hold W,LEFT,space 0.1"], () => "", TextWriter.Null);
        // This first call starts the hold, so the keys are down before any frame has run.
        runner.BeforeFrame();
        Assert.True(Input.Override.Keys[(int)Key.W] && Input.Override.Keys[(int)Key.LEFT] && Input.Override.Keys[(int)Key.SPACE]);
        // The limit of ten frames makes a hold that never ends fail the assertion below instead of
        // looping forever.
        for (int i = 0; i < 10 && !runner.Finished; i++)
        {
            EngineHost.Current!.Frame(Time.FixedDeltaTime);
            runner.BeforeFrame();
        }
        Assert.True(runner.Finished);
        Assert.False(Input.Override.Keys[(int)Key.W] || Input.Override.Keys[(int)Key.LEFT] || Input.Override.Keys[(int)Key.SPACE]);
    }

    /// <summary>
    /// Echoes a 5000-character word through four different messages: unknown step, button, key and
    /// number. The limit of 400 covers the whole of stderr, including the file name and line
    /// prefix.
    /// </summary>
    [Fact]
    public void A_long_word_echoed_in_an_error_is_cut_short()
    {
        using var dir = new TempDir();
        var word = new string('x', 5000);
        foreach (var step in new[] { word, "press " + word, "tap " + word, "wait " + word })
        {
            var (code, _, stderr) = RunScript(step, dir);
            Assert.Equal(1, code);
            Assert.Contains("xxx...", stderr);
            Assert.True(stderr.Length < 400, $"{stderr.Length} characters: {stderr[..80]}");
        }
    }
}
