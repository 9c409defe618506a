/*
 * Checks the life of a ghost run: recorded while driving, stored when a finish beats the stored
 * run, then replayed beside the bus in the next drive of that level. Most tests go through Level,
 * which loads a level over a given preference store, and DriveAndFinish, which drives and
 * completes it. Handing the same store to Level again is what carries a run from one drive to the
 * next. Later tests put damaged data, pipes, links and folders where the run belongs and check the
 * log, the missing ghost and what the next finish writes.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Play;
using Kerbside.Game.State;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.Level;

/// <summary>The ghost of the best run: recorded at a best finish only, replayed in step, left alone when damaged or switched off.</summary>
public class GhostTests
{
    /// <summary>
    /// Runs one frame after loading, so a recording can hold a step from before the drive itself.
    /// </summary>
    private static GameRun Level(IPrefsStore prefs, int level = 1) =>
        GameRun.Level(level, prefs).Frames(1);

    /// <summary>Drives forward for <paramref name="seconds"/>, finishes the level, and returns the bus's positions frame by frame.</summary>
    private static List<Vector3> DriveAndFinish(GameRun run, float seconds)
    {
        // Drives for seconds * 60 frames, the fraction cut off, and notes the position after each
        // one. The key is released before the finish, and two more frames follow it before the
        // caller looks at the store.
        var bus = GameRun.Obj("Bus").Transform;
        var path = new List<Vector3>();
        Input.Override.Keys[(int)Key.W] = true;
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            run.Frames(1);
            path.Add(bus.Position);
        }
        Input.Override.Keys[(int)Key.W] = false;
        GameRun.Comp<LevelComplete>().LevelCmplte();
        run.Frames(2);
        return path;
    }

    /// <summary>
    /// Read gives null for a run it refuses, and .Steps then throws, so a test that calls this also
    /// demands a readable run.
    /// </summary>
    private static int StoredSteps(int level = 1) => GhostRun.Read(GhostStore.Load(level), level, out _)!.Steps;

    [Fact]
    public void A_finish_is_kept_only_when_it_beats_the_stored_run_and_a_drive_that_never_finishes_keeps_nothing()
    {
        var prefs = new MemoryPrefsStore();
        var run = Level(prefs);
        // Two seconds of driving without a finish must leave the store empty.
        run.Hold(Key.W, 2);
        Assert.Null(GhostStore.Load(1));

        run = Level(prefs);
        DriveAndFinish(run, 3);
        int first = StoredSteps();
        // Level adds one frame before the drive and DriveAndFinish two after it, so 180 driven
        // frames may be stored as up to 183 steps.
        Assert.InRange(first, 3 * 60, 3 * 60 + 3);

        DriveAndFinish(Level(prefs), 4); // slower: the stored run stays
        Assert.Equal(first, StoredSteps());
        DriveAndFinish(Level(prefs), 2); // faster: it replaces it
        Assert.InRange(StoredSteps(), 2 * 60, 2 * 60 + 3);
        // Runs are kept by level: three finishes of level 1 leave level 2 with none.
        Assert.Null(GhostStore.Load(2));
    }

    [Fact]
    public void The_ghost_drives_the_best_run_again_step_for_step_and_goes_at_its_end()
    {
        var prefs = new MemoryPrefsStore();
        var recorded = DriveAndFinish(Level(prefs), 3);

        // The same drive again: the deterministic bus and its ghost stay together to the millimetre.
        var run = Level(prefs);
        var ghost = GameRun.Comp<Ghost>();
        Assert.NotNull(ghost.Best);
        var shape = ghost.Shape!;
        Assert.Null(shape.GetComponent<Collider>());
        var bus = GameRun.Obj("Bus").Transform;
        Input.Override.Keys[(int)Key.W] = true;
        for (int f = 0; f < recorded.Count; f++)
        {
            run.Frames(1);
            // The bus is checked against the recorded path first, so that a drive that did not
            // repeat is not mistaken for a ghost that went astray.
            Assert.True(Vector3.Distance(recorded[f], bus.Position) < 1e-4f, $"frame {f}: the bus itself went elsewhere");
            Assert.True(Vector3.Distance(bus.Position, shape.Transform.Position) < 0.002f, $"frame {f}: the ghost is {Vector3.Distance(bus.Position, shape.Transform.Position):0.000} m off the bus");
            Assert.True(Quaternion.Dot(bus.Rotation, shape.Transform.Rotation) is > 0.9999f or < -0.9999f, $"frame {f}: the ghost turned otherwise");
        }
        Input.Override.Keys[(int)Key.W] = false;
        // Without this a bus that never moved would pass the comparisons above, its ghost standing
        // on it.
        Assert.True(recorded[^1].Length() > 1 && Vector3.Distance(recorded[0], recorded[^1]) > 5, "the drive went nowhere");
        run.Frames(3);
        Assert.False(shape.ActiveInHierarchy);
    }

    [Fact]
    public void The_ghost_fades_out_within_a_few_metres_of_the_bus_and_shows_in_full_further_off()
    {
        var prefs = new MemoryPrefsStore();
        DriveAndFinish(Level(prefs), 7);

        // The bus stays at the start while the ghost drives off from under it.
        var run = Level(prefs);
        var ghost = GameRun.Comp<Ghost>();
        var renderer = ghost.Shape!.GetComponent<MeshRenderer>()!;
        var bus = GameRun.Obj("Bus").Transform;
        bool sawBetween = false;
        float gap = 0;
        // Stops short of the end of the run, where the ghost fades for another reason than its
        // distance. The frames add up to the longest recording: 1 in Level, 380 here, then 38 and
        // 4, make 423, which is 7 * 60 + 3.
        for (int f = 0; f < 7 * 60 - 40; f++)
        {
            run.Frames(1);
            gap = Ghost.Gap(bus.Position, bus.Rotation, ghost.Shape.Transform.Position, ghost.Shape.Transform.Rotation);
            if (gap <= ghost.fadeFrom)
            {
                // Up to fadeFrom the fade must be exactly 0 and the renderer off, not merely drawn
                // fully transparent.
                Assert.Equal(0f, ghost.Fade);
                Assert.False(renderer.Enabled, $"frame {f}: drawn, though over the bus");
            }
            else if (gap >= ghost.fadeTo) Assert.Equal(1f, ghost.Fade);
            else
            {
                Assert.InRange(ghost.Fade, 0f, 1f);
                // Remembers that some frame was truly half faded. A ghost that jumped from hidden
                // to full would satisfy the range check alone.
                sawBetween |= ghost.Fade is > 0.05f and < 0.95f;
            }
        }
        Assert.True(sawBetween && gap > ghost.fadeTo + 5, $"the ghost went {gap:0.0} m off without fading in on the way");
        Assert.True(renderer.Enabled);
        // At full fade the alpha byte is the opacity alone, scaled to 255 and rounded.
        Assert.Equal((byte)MathF.Round(ghost.opacity * 255), renderer.material!.Color.A);

        // Near the end of its run it fades out, then goes.
        float last = ghost.Fade;
        for (int f = 0; f < 38; f++)
        {
            run.Frames(1);
            // The gap stays wide here, so the fade may only fall. The 1e-6 allows for float error.
            Assert.True(ghost.Fade <= last + 1e-6f, "the ghost came back at the end of its run");
            last = ghost.Fade;
        }
        Assert.True(last < 0.2f, $"still at {last:0.00} at the end of its run");
        run.Frames(4);
        Assert.False(ghost.Shape.ActiveInHierarchy);
    }

    /// <summary>
    /// The rows fit a footprint 12 m long and 2.55 m wide. In line, 20 - 12 leaves 8; side by side,
    /// 3.6 - 2.55 leaves 1.05. With the other bus crosswise 9 m ahead, 9 - 6 - 1.275 leaves 1.725,
    /// while at 6.5 m the two overlap and the gap is 0, not negative.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Gaps => new()
    {
        // The other bus's offset (across, along), its turn in degrees, and the gap between the two.
        { 0, 0, 0, 0, 0 },
        { 0, 12, 0, 0, 0.01f },
        { 0, 20, 0, 8, 0.01f },
        { 3.6f, 0, 0, 1.05f, 0.01f },
        { -3.6f, 6, 0, 1.05f, 0.01f },
        { 0, 6.5f, 90, 0, 0 },
        { 0, 9, 90, 1.725f, 0.01f },
        { 10, 0, 90, 2.725f, 0.01f },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void The_gap_between_two_buses_is_measured_between_their_footprints(float across, float along, float turn, float gap, float tolerance)
    {
        // The pair stands away from the origin and at an angle, with the offset turned into the
        // first bus's heading, so only their relative pose can give the expected gap.
        var at = new Vector3(40, 0, -12);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        var other = at + Vector3.Transform(new Vector3(across, 0, along), heading);
        var otherHeading = heading * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180);
        Assert.Equal(gap, Ghost.Gap(at, heading, other, otherHeading), tolerance);
        // Swapping the two buses must give the same gap.
        Assert.Equal(gap, Ghost.Gap(other, otherHeading, at, heading), tolerance);
    }

    public static TheoryData<string> Damage => ["cut", "flipped", "version", "level", "empty", "noise"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_run_is_left_unused_said_in_the_log_and_replaced_by_the_next_finish(string damage)
    {
        var prefs = new MemoryPrefsStore();
        DriveAndFinish(Level(prefs), 2);
        var good = GhostStore.Load(1)!;
        // Cut, flipped, empty and noise break the bytes themselves. Version and level go through
        // Patched, whose check still holds, so there the changed field itself has to be what gets
        // the run refused.
        byte[] bad = damage switch
        {
            "cut" => good[..(good.Length / 2)],
            "flipped" => Flip(good, good.Length / 2),
            "version" => Patched(good, 4, 2),
            "level" => Patched(good, 8, 2),
            "empty" => [],
            _ => Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray(),
        };
        GhostStore.Save(1, bad);

        var run = Level(prefs);
        Assert.Null(GameRun.Comp<Ghost>().Shape);
        Assert.Contains(GameRun.Log, l => l.StartsWith("ghost: the best run of level 1 (level01.ghost) is not used: ", StringComparison.Ordinal));
        // This drive is slower than the 2 s run that was damaged. That it is stored all the same
        // shows that an unusable run does not count as a best to beat.
        DriveAndFinish(run, 3);
        Assert.InRange(StoredSteps(), 3 * 60, 3 * 60 + 3);
    }

    /// <summary>
    /// Changes one bit in a copy and leaves the check at the end as it was, so the two no longer
    /// agree.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x10;
        return c;
    }

    /// <summary>A header field changed, its check made good again: the run reads as whole but is not this one.</summary>
    private static byte[] Patched(byte[] b, int at, int value)
    {
        var c = (byte[])b.Clone();
        BitConverter.GetBytes(value).CopyTo(c, at);
        // The check is a 32-bit FNV-1a hash of all but the last four bytes, which hold it. The
        // multiplication relies on uint wrapping round. The field must be written first, or the
        // hash would cover the old value.
        uint h = 2166136261;
        for (int i = 0; i < c.Length - 4; i++) h = (h ^ c[i]) * 16777619;
        BitConverter.GetBytes(h).CopyTo(c, c.Length - 4);
        return c;
    }

    /// <summary>
    /// Null leaves the preference unset, and the ghost is then shown, as with 1.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(null, true)]
    public void The_switch_shows_or_hides_the_ghost_and_recording_goes_on_either_way(int? stored, bool shown)
    {
        var prefs = new MemoryPrefsStore();
        DriveAndFinish(Level(prefs), 3);
        if (stored != null) prefs.Set(PrefKeys.Ghost, new PrefValue(stored.Value, null));
        var run = Level(prefs);
        Assert.Equal(shown, GameRun.Comp<Ghost>().Shape is { ActiveInHierarchy: true });
        // Two seconds beat the stored three, so the new run must replace it even while the ghost
        // is hidden.
        DriveAndFinish(run, 2);
        Assert.InRange(StoredSteps(), 2 * 60, 2 * 60 + 3);
    }

    [Fact]
    public void Beside_a_preference_file_each_level_has_its_own_owner_only_ghost_file_and_another_file_there_has_none()
    {
        using var dir = new TempDir();
        var prefs = dir["prefs.json"];
        using (var store = FilePrefsStore.Open(prefs))
        {
            DriveAndFinish(Level(store, 6), 2);
            var file = Path.Combine(dir["prefs.json.ghosts"], "level06.ghost");
            Assert.Equal(PathKind.File, PathKinds.Of(file));
            Assert.NotNull(GhostRun.Read(File.ReadAllBytes(file), 6, out _));
            // The bound comes to 1080 bytes for about 120 steps, or nine bytes a step.
            Assert.True(new FileInfo(file).Length < 2 * 60 * 18 / 2, $"{new FileInfo(file).Length} bytes for two seconds");
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Empty(Directory.GetFiles(dir["prefs.json.ghosts"], "*.tmp*"));
        }

        // A new preference file in the same folder is another player: the run is not theirs.
        using (var fresh = FilePrefsStore.Open(dir["other.json"]))
        {
            Level(fresh, 6);
            Assert.Null(GameRun.Comp<Ghost>().Best);
        }
        // Finding the run again under the first preference file shows that the other player's lack
        // of one came from the file name, not from a lost run.
        using (var again = FilePrefsStore.Open(prefs))
        {
            Level(again, 6);
            Assert.NotNull(GameRun.Comp<Ghost>().Best);
        }
    }

    public static TheoryData<string> NotRuns =>
        ["a named pipe", "a link to /dev/zero", "a link to /dev/urandom", "a link to a whole run", "a folder", "a file past the bound"];

    [Theory]
    [MemberData(nameof(NotRuns))]
    public async Task A_ghost_file_that_is_no_plain_file_of_a_run_is_skipped_with_one_line_in_the_log(string what)
    {
        // Named pipes and the /dev devices are not to be had on Windows, so the test passes there
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var ghosts = Directory.CreateDirectory(dir["prefs.json.ghosts"]).FullName;
        var file = Path.Combine(ghosts, "level01.ghost");
        byte[]? whole = null;
        if (what == "a link to a whole run")
        {
            // The link's target is a real, complete run, so only its being a link can be the
            // reason to skip it.
            var prefs = new MemoryPrefsStore();
            DriveAndFinish(Level(prefs), 2);
            whole = GhostStore.Load(1)!;
        }
        switch (what)
        {
            case "a named pipe": Assert.True(Fifo.Make(file)); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "a link to /dev/urandom": File.CreateSymbolicLink(file, "/dev/urandom"); break;
            case "a link to a whole run":
                File.WriteAllBytes(dir["run"], whole!);
                File.CreateSymbolicLink(file, dir["run"]);
                break;
            case "a folder": Directory.CreateDirectory(file); break;
            default:
                // One byte past the bound is the smallest size that has to be refused.
                using (var big = File.Create(file)) big.SetLength(GhostStore.MaxFileBytes + 1L);
                break;
        }
        using var store = FilePrefsStore.Open(dir["prefs.json"]);

        // A pipe read as a file waits for a writer for ever; a device never ends.
        var run = await Task.Run(() => Level(store)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Null(GameRun.Comp<Ghost>().Shape);
        // Exactly one line may start with ghost:, so a warning repeated each frame would fail, and
        // it has to name the file.
        var line = Assert.Single(GameRun.Log, l => l.StartsWith("ghost:", StringComparison.Ordinal));
        Assert.Contains(file, line);

        // The finish puts a run of its own in its place; a link is replaced, never written through.
        DriveAndFinish(run, 2);
        // A folder is not replaced by the new run: the finish logs the failure and there is no
        // file to check.
        if (what == "a folder")
        {
            Assert.Contains(GameRun.Log, l => l.StartsWith($"ghost: {file} could not be written", StringComparison.Ordinal));
            return;
        }
        Assert.Equal(PathKind.File, PathKinds.Of(file));
        Assert.InRange(GhostRun.Read(File.ReadAllBytes(file), 1, out _)!.Steps, 2 * 60, 2 * 60 + 3);
        // Had the finish written through the link, the target's bytes would have changed.
        if (whole != null) Assert.Equal(whole, File.ReadAllBytes(dir["run"]));
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a link to a file")]
    public async Task What_stands_at_the_old_temporary_name_neither_stops_the_finish_nor_is_written_through(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var ghosts = Directory.CreateDirectory(dir["prefs.json.ghosts"]).FullName;
        var tmp = Path.Combine(ghosts, "level01.ghost.tmp");
        if (what == "a named pipe") Assert.True(Fifo.Make(tmp));
        else File.CreateSymbolicLink(tmp, dir.Write("precious.txt", "precious"));
        using var store = FilePrefsStore.Open(dir["prefs.json"]);

        // A write that blocks on the pipe would hang the whole test run. The wait turns that into
        // a timeout after 30 s, though it does not stop the task itself.
        await Task.Run(() => DriveAndFinish(Level(store), 2)).WaitAsync(TimeSpan.FromSeconds(30));
        var file = Path.Combine(ghosts, "level01.ghost");
        Assert.Equal(PathKind.File, PathKinds.Of(file));
        Assert.NotNull(GhostRun.Read(File.ReadAllBytes(file), 1, out _));
        // The pipe or link must still be there: the finish works around it rather than clearing it
        // away.
        Assert.Equal(what == "a named pipe" ? PathKind.Pipe : PathKind.Link, PathKinds.Of(tmp));
        if (what != "a named pipe") Assert.Equal("precious", File.ReadAllText(dir["precious.txt"]));
    }

    [Fact]
    public void A_run_that_could_not_be_written_is_not_said_to_be_kept()
    {
        using var dir = new TempDir();
        // A plain file takes the folder's name, so the folder cannot be made and the write has to
        // fail.
        dir.Write("prefs.json.ghosts", "a file where the folder would be");
        using var store = FilePrefsStore.Open(dir["prefs.json"]);
        DriveAndFinish(Level(store), 2);
        Assert.Contains(GameRun.Log, l => l.Contains("could not be written", StringComparison.Ordinal));
        Assert.DoesNotContain(GameRun.Log, l => l.Contains("best run kept", StringComparison.Ordinal));
    }
}
