/*
 * Plays recorded runs back and checks that they end as they did, that the best run of a level is
 * kept, and that bad tape files and command lines are refused. DriveLevel1 makes a real run for
 * the replay tests, while Finish sets a score directly and Kept reads back what was stored. The
 * file tests build a small tape, alter its bytes and hand them to RunTape.Read. Scene objects are
 * reached through static GameRun members, so a test must start its run before looking any up.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Hud;
using Kerbside.Game.Level.Play;
using Kerbside.Game.State;
using Kerbside.Kits.Vehicles;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.Level;

/// <summary>Replays: every run recorded, watched again from the complete panel, kept when best, and files from outside read with care.</summary>
public class RunReplayTests
{
    /// <summary>Frame times of a window that keeps missing its beat, in turn.</summary>
    private static readonly float[] Uneven = [1f / 60f, 1f / 43f, 1f / 75f, 1f / 60f, 1f / 30f, 1f / 144f, 0.07f];

    /// <summary>Level 1 driven to its complete panel by the autopilot at uneven frame times, with a pause on the way.</summary>
    private static GameRun DriveLevel1(IPrefsStore? prefs = null)
    {
        var run = GameRun.Level(1, prefs);
        var pilot = new AutopilotRun();
        // Counts frames: it picks the frame time in turn, places the pause from frame 900 to 1000
        // and caps the drive at 18,000 frames, so a stuck autopilot fails the test instead of
        // hanging it.
        int f = 0;
        while (pilot.Tick())
        {
            if (f == 900) GameRun.Comp<Game_ui>().Pause();
            if (f == 1000) GameRun.Comp<Game_ui>().Resume();
            run.Host.Frame(Uneven[f++ % Uneven.Length]);
            Assert.True(f < 60 * 300, "the autopilot never finished level 1");
        }
        Assert.Equal(AutopilotResult.Complete, pilot.Result);
        return run.Frames(1);
    }

    [Fact]
    public void Watching_a_run_plays_it_from_the_start_to_where_it_ended_with_a_free_camera_and_pays_nothing_again()
    {
        var run = DriveLevel1();
        // Position, result and coins are noted before the button is pressed, because the replay
        // drives a bus and shows a result under the same names.
        var end = GameRun.Obj("Bus").Transform.Position;
        var result = GameRun.Comp<LevelComplete>().Result;
        int coins = run.Int(PrefKeys.Secore);
        Assert.True(GameRun.Shown("WatchReplay"), "no button to watch the run");

        run.Press("WatchReplay").Frames(1);
        Assert.True(RunReplay.Playing);
        Assert.False(GameRun.Shown("Hud"));
        Assert.True(GameRun.Shown("ReplayStrip"));
        Assert.Same(GameRun.Obj("ReplayCamera").GetComponent<Camera>(), RenderRegistry.CurrentCamera);
        Assert.Null(GameRun.Comp<Ghost>().Shape);
        var deck = GameRun.Comp<RunReplay>();
        // Replayed at a steady rate: the tape's own game time drives it, not the frames'.
        run.Until("the replay ends", () => deck.Over, 200);

        Assert.True(deck.Matched, "the replay went otherwise");
        Assert.True(Vector3.Distance(end, GameRun.Obj("Bus").Transform.Position) < 0.01f);
        Assert.True(GameRun.Shown("CompletePanel"));
        // The replay must reach the same result apart from the two new-best flags, which have to
        // be false, since watching a run sets no record.
        Assert.Equal(result with { NewBestStars = false, NewBestTime = false }, GameRun.Comp<LevelComplete>().Result);
        Assert.Equal(coins, run.Int(PrefKeys.Secore));
        Assert.True(GameRun.Shown("WatchReplay"));
        Assert.False(GameRun.Shown("ReplayStrip"));
    }

    [Fact]
    public void Escape_ends_a_replay_at_its_runs_results_over_the_stopped_scene()
    {
        var run = DriveLevel1();
        var result = GameRun.Comp<LevelComplete>().Result;
        run.Press("WatchReplay").Wait(5);
        var deck = GameRun.Comp<RunReplay>();
        var bus = GameRun.Obj("Bus").Transform;
        Assert.False(deck.Over);

        run.Tap(Key.ESCAPE);
        // Over without Matched: a replay stopped by hand has ended but has not reached the
        // recorded finish, yet the card below must still show the recorded stars and time.
        Assert.True(deck.Over);
        Assert.False(deck.Matched);
        Assert.True(GameRun.Shown("CompletePanel"));
        Assert.Equal(result.Stars, GameRun.Comp<ResultsCard>().Shown.Stars);
        Assert.Equal(result.TimeLeft, GameRun.Comp<ResultsCard>().Shown.TimeLeft);
        var at = bus.Position;
        run.Wait(2);
        Assert.Equal(at, bus.Position);
        // The way on: play it again for real.
        run.Press("Resart").Frames(2);
        Assert.False(RunReplay.Playing);
        Assert.True(GameRun.Shown("Hud"));
    }

    /// <summary>A level finished with the time left and hits given, its panel shown so the run is sealed.</summary>
    private static void Finish(IPrefsStore prefs, float left, int hits)
    {
        // The clock and the hits are written onto the components just before the finish, so each
        // call chooses its own score. The ranking test expects 3 stars for 0 hits and 2 for 1 hit.
        var run = GameRun.Level(1, prefs).Frames(2);
        run.Hold(Key.W, 1);
        GameRun.Comp<TimerGame>().Timer = left;
        GameRun.Comp<Bus_Colliders>().demage = hits;
        GameRun.Comp<LevelComplete>().LevelCmplte();
        run.Until("the panel shows", () => GameRun.Shown("CompletePanel"), 8).Frames(1);
    }

    /// <summary>
    /// Reads the stored tape on each call, not a result in memory, and passes the current content
    /// version, which the tape has to match. A missing or refused tape throws with the reason from
    /// Read.
    /// </summary>
    private static RunResult Kept() =>
        RunTape.Read(GhostStore.Load(GhostStore.ReplayName(1)), ContentVersion.Of(GameRun.ContentDir), out _, out var why)?.Result
        ?? throw new Xunit.Sdk.XunitException("no best run kept: " + why);

    [Fact]
    public void The_best_run_is_kept_beside_the_ghost_by_its_stars_then_its_time_left()
    {
        // One store serves all the runs, so each finish is compared with what the earlier ones
        // left. Stars count first and time left breaks ties: 40 s with 3 stars replaces 60 s with
        // 2, then 39 s loses and 41 s wins.
        var prefs = new MemoryPrefsStore();
        Finish(prefs, 60f, 1);
        Assert.Equal((2, 60f), (Kept().Stars, Kept().TimeLeft));
        Finish(prefs, 100f, 3); // more time, fewer stars: the kept run stays
        Assert.Equal((2, 60f), (Kept().Stars, Kept().TimeLeft));
        Finish(prefs, 40f, 0);
        Assert.Equal((3, 40f), (Kept().Stars, Kept().TimeLeft));
        Finish(prefs, 39f, 0); // as many stars, less time
        Assert.Equal(40f, Kept().TimeLeft);
        Finish(prefs, 41f, 0);
        Assert.Equal(41f, Kept().TimeLeft);
        Assert.NotNull(GhostStore.Load(1));
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("a named pipe")]
    public void A_best_run_that_could_not_be_written_is_not_said_to_be_kept(string what)
    {
        using var dir = new TempDir();
        // Both cases block the path where the folder of runs belongs, so that the write has to
        // fail. Where the pipe cannot be made, the case ends here.
        if (what == "a file") dir.Write("prefs.json.ghosts", "where the folder of runs would be");
        else if (!Fifo.Make(dir["prefs.json.ghosts"])) return;
        using var store = FilePrefsStore.Open(dir["prefs.json"]);

        Finish(store, 60f, 0);
        Assert.Contains(GameRun.Log, l => l.StartsWith("ghost: ", StringComparison.Ordinal) && l.Contains("level01.replay could not be written", StringComparison.Ordinal));
        Assert.DoesNotContain(GameRun.Log, l => l.Contains("best run kept", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kept_run_plays_from_the_command_line_to_where_it_ended_and_other_content_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-replay-");
        try
        {
            var prefs = Path.Combine(dir.FullName, "prefs.json");
            // This command makes the file that the later ones read: the autopilot finishes level
            // 16, and its best run lands in a folder named after the prefs file with .ghosts
            // added.
            var (code, stdout, stderr) = Bare.Run("autopilot", "--level", "16", "--headless", "--prefs", prefs);
            Assert.True(code == 0, stderr + stdout);
            var file = Path.Combine(dir.FullName, "prefs.json.ghosts", "level16.replay");
            Assert.True(File.Exists(file), "no best run kept: " + stdout);

            (code, stdout, stderr) = Bare.Run("replay", file, "--headless", "--prefs", prefs);
            Assert.True(code == 0, stderr + stdout);
            Assert.Matches(@"^replay level=16 frames=\d+ time_left_s=\d+\.\d hits=0 comfort=\d+ stars=3 matched=yes\s*$", stdout);

            // The same run over content changed in one number.
            using var other = new TempContent();
            CopyTree(GameRun.ContentDir, other.Dir);
            var level = Path.Combine(other.Dir, "scenes", "level.json");
            // Raises the first number of each matching LevelTime list by one, say 180 to 181, in
            // the copy only. That alone must change the content version, so the tape no longer
            // fits.
            File.WriteAllText(level, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(level), @"""LevelTime"": \[(\d+),",
                m => $"\"LevelTime\": [{int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 1},"));
            (code, stdout, stderr) = Bare.Run("replay", file, "--headless", "--prefs", prefs, "--content", other.Dir);
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            Assert.Contains("does not play here: it was recorded with another version of the game's content", stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them; its last argument lets it
        // replace files already in the target.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), true);
    }

    // ---------- files from outside ----------

    private static readonly byte[] Content = ContentVersion.Of(GameRun.ContentDir);

    private static RunTape SmallTape()
    {
        // Created with 4 and 4 but given 40 frames and 40 steps, and the round trip expects them
        // all back. The throttle rises with each step and the handbrake is on only at index 7, so
        // a step read from the wrong place would not compare equal.
        var tape = new RunTape(4, 4) { Level = 3, Paint = 2, Content = Content, StartRemainder = 0.004, End = new Vector3(1, 2, 3) };
        tape.Result = new RunResult(3, 50f, 220f, 1, 80f, 2, false, false, LevelComplete.Reward);
        for (int i = 0; i < 40; i++)
        {
            tape.AddFrame(i % 3 == 0 ? 1f / 60f : 1f / 45f);
            tape.AddStep(new VehicleInput { Throttle = i / 40f, Brake = 0, Steer = -0.25f, Handbrake = i == 7, SteerRate = 1.5f });
        }
        return tape;
    }

    /// <summary>The tape's bytes with a header value changed and the check made good again, as a crafted file would be.</summary>
    private static byte[] Crafted(int offset, int value)
    {
        // Overwrites four bytes in little-endian order, then renews the check. Without that the
        // file would be refused for its check, as the flipped one is, and not for the wrong value.
        var b = SmallTape().Write();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(offset), value);
        Recheck(b);
        return b;
    }

    private static void Recheck(byte[] b)
    {
        // 32-bit FNV-1a over everything but the last four bytes, which hold the check itself. The
        // product wraps round in uint, as the hash needs, and the result must equal what
        // RunTape.Read works out.
        uint h = 2166136261;
        foreach (var x in b.AsSpan(0, b.Length - 4)) h = (h ^ x) * 16777619;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), h);
    }

    [Fact]
    public void A_tape_reads_back_as_it_was_written()
    {
        var tape = SmallTape();
        var back = RunTape.Read(tape.Write(), Content, out var kind, out var why)!;
        Assert.True(back != null, why);
        Assert.Equal(RunTapeProblem.None, kind);
        Assert.Equal((3, 2, 0.004, 40, 40), (back.Level, back.Paint, back.StartRemainder, back.Frames, back.Steps));
        Assert.Equal(tape.Result, back.Result);
        Assert.Equal(tape.End, back.End);
        // Compared exactly, with no tolerance, because a frame time or input that came back
        // slightly rounded could make the replay drift from the run.
        for (int i = 0; i < 40; i++)
        {
            Assert.Equal(tape.Frame(i), back.Frame(i));
            Assert.Equal(tape.Step(i), back.Step(i));
        }
    }

    /// <summary>
    /// Each row names a case built in the test below, the kind of problem and words from the
    /// reason. The small tape unpacks to 840 bytes, 4 for each of 40 frames and 17 for each of 40
    /// steps; claiming 41 frames asks for 844, and claiming 39 leaves 4 bytes over.
    /// </summary>
    public static TheoryData<string, RunTapeProblem, string> BadFiles => new()
    {
        { "other content", RunTapeProblem.OtherContent, "recorded with another version of the game's content" },
        { "empty", RunTapeProblem.NotATape, "too short to be a replay" },
        { "a ghost", RunTapeProblem.NotATape, "not a replay of this game" },
        { "format 2", RunTapeProblem.OtherFormat, "format 2, made by another version of the game" },
        { "cut", RunTapeProblem.Damaged, "check does not match" },
        { "flipped", RunTapeProblem.Damaged, "check does not match" },
        { "level 21", RunTapeProblem.Damaged, "claims level 21" },
        { "a billion frames", RunTapeProblem.Damaged, "claims 1000000000 frames" },
        { "no frames", RunTapeProblem.Damaged, "claims 0 frames" },
        { "negative steps", RunTapeProblem.Damaged, "claims -5 steps" },
        { "more frames than packed", RunTapeProblem.Damaged, "holds 840 of its 844 bytes" },
        { "fewer frames than packed", RunTapeProblem.Damaged, "holds more input than it claims" },
        { "throttle 4", RunTapeProblem.Damaged, "step 1's input is out of range" },
        { "no stars", RunTapeProblem.Damaged, "does not read as a finish" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_file_is_refused_with_what_was_wrong(string what, RunTapeProblem kind, string words)
    {
        // The crafted cases change one value: at offset 4 the format, at 40 the level, at 56 the
        // frame count, at 60 the step count and at 80 the stars. The tape with other content has
        // no frames either, yet must be reported as other content, so that is judged before the
        // frame count. Cutting 9 bytes leaves other bytes where the check should be.
        byte[] file = what switch
        {
            "other content" => new RunTape { Level = 3, Content = new byte[ContentVersion.Length], Result = SmallTape().Result }.Write(),
            "empty" => [],
            "a ghost" => AGhost(),
            "format 2" => Crafted(4, 2),
            "cut" => SmallTape().Write()[..^9],
            "flipped" => Flip(SmallTape().Write(), 120),
            "level 21" => Crafted(40, 21),
            "a billion frames" => Crafted(56, 1_000_000_000),
            "no frames" => Crafted(56, 0),
            "negative steps" => Crafted(60, -5),
            "more frames than packed" => Crafted(56, 41),
            "fewer frames than packed" => Crafted(56, 39),
            "throttle 4" => ThrottleFour(),
            "no stars" => Crafted(80, 0),
            _ => throw new ArgumentException(what),
        };
        var tape = RunTape.Read(file, Content, out var got, out var why);
        Assert.Null(tape);
        Assert.Equal(kind, got);
        Assert.Contains(words, why);
    }

    private static byte[] AGhost()
    {
        // With 400 samples the ghost is long enough to get past the too-short refusal and is
        // turned away for what it is.
        var ghost = new GhostRun(400) { Level = 3 };
        for (int i = 0; i < 400; i++) ghost.Add(new Vector3(i * 0.37f, MathF.Sin(i), i * i * 0.01f), Quaternion.CreateFromYawPitchRoll(i * 0.1f, 0, 0));
        return ghost.Write();
    }

    private static byte[] Flip(byte[] b, int at)
    {
        b[at] ^= 0x10;
        return b;
    }

    private static byte[] ThrottleFour()
    {
        var tape = new RunTape { Level = 3, Content = Content, Result = SmallTape().Result };
        // Written by RunTape itself, so the check is good and the throttle of 4 is what Read must
        // refuse. The step has index 0 here but is step 1 in the message, which counts from one.
        tape.AddFrame(1f / 60f);
        tape.AddStep(new VehicleInput { Throttle = 4 });
        return tape.Write();
    }

    /// <summary>
    /// Each case must exit with 2, leave stdout empty and explain itself on stderr. The second
    /// shows that an option is not taken for the file name, and the fourth that replay is accepted
    /// only as the first argument.
    /// </summary>
    [Theory]
    [InlineData(new[] { "replay" }, "replay needs the FILE of a saved run")]
    [InlineData(new[] { "replay", "--headless" }, "replay needs the FILE of a saved run")]
    [InlineData(new[] { "replay", "run.replay", "--level", "2" }, "replay takes no --level")]
    [InlineData(new[] { "--headless", "replay", "run.replay" }, "replay must come first")]
    [InlineData(new[] { "replay", "/nowhere/at/all.replay", "--headless" }, "/nowhere/at/all.replay: file not found")]
    [InlineData(new[] { "replay", "/", "--headless" }, "/: could not be read (it is a folder, not a file)")]
    public void A_bad_replay_command_line_exits_with_2_and_says_what_was_wrong(string[] args, string words)
    {
        var (code, stdout, stderr) = Bare.Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(words, stderr);
    }
}
