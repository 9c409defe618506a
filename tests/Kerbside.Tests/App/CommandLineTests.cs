/*
 * Exercises the game's command line: the help and version texts, the refusal of bad options,
 * content and paths, and the headless, bench and script runs. Nearly all tests go through
 * Bare.Run, which gives back the exit code and both output streams. It runs the game inside the
 * test process, so static state such as Time can be read after it returns. Runs that play
 * something are mostly given temporary content or a temporary preference file, which keeps them
 * apart from each other and from a player's own progress.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.App;

public class CommandLineTests
{
    /// <summary>Every option and subcommand with a value that parses.</summary>
    private static readonly (string option, string[] args)[] Options =
    [
        ("--prefs PATH", ["--prefs", "p.json"]),
        ("--size WxH", ["--size", "800x600"]),
        ("--fullscreen", ["--fullscreen"]),
        ("--content DIR", ["--content", "c"]),
        ("--headless", ["--headless"]),
        ("--frames N", ["--frames", "10"]),
        ("--script FILE", ["--script", "s.txt"]),
        ("--level N", ["--level", "7"]),
        ("--ad-delay S", ["--ad-delay", "0.5"]),
        ("--ad-fill F", ["--ad-fill", "0.25"]),
        ("--detail LEVEL", ["--detail", "low"]),
        ("--help", ["--help"]),
        ("--version", ["--version"]),
        ("bench", ["bench", "--scene", "Sample", "--frames", "5"]),
        ("--scene NAME", ["bench", "--scene", "Sample", "--frames", "5", "--headless"]),
        ("--autopilot", ["bench", "--level", "15", "--frames", "5", "--autopilot"]),
        ("--view VIEW", ["bench", "--level", "3", "--frames", "5", "--view", "cab"]),
        ("monkey", ["monkey", "--seed", "1", "--minutes", "1"]),
        ("--seed S", ["monkey", "--seed", "7", "--minutes", "0.5", "--headless"]),
        ("soak", ["soak", "--minutes", "1"]),
        ("--minutes M", ["soak", "--minutes", "60", "--headless"]),
        ("--all", ["autopilot", "--all", "--headless"]),
        ("--keys", ["autopilot", "--level", "3", "--keys", "--headless"]),
    ];

    /// <summary>
    /// The check works both ways. Each entry of Options must appear in the help and parse, and each
    /// option found in the help must have an entry in Options. A new option therefore needs both a
    /// line in the help and a row in the table.
    /// </summary>
    [Fact]
    public void Help_lists_every_option_and_subcommand_and_lists_nothing_the_parser_refuses()
    {
        var (code, stdout, stderr) = Bare.Run("--help");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        foreach (var (option, args) in Options)
        {
            Assert.Contains(option, stdout);
            // The assertion here is that Parse does not throw; its result is not looked at.
            GameApp.Parse(args);
        }
        // The lookbehind skips a double hyphen that follows a letter, digit or hyphen, so only the
        // start of an option counts. Repeated mentions are merged.
        var listed = Regex.Matches(stdout, @"(?<![\w-])--[a-z][a-z-]*").Select(m => m.Value).Distinct();
        // Only the first word is kept, so "--size WxH" becomes "--size" and can be compared with
        // what the pattern finds.
        var known = Options.Select(o => o.option.Split(' ')[0]).ToHashSet();
        Assert.All(listed, o => Assert.Contains(o, known));
    }

    [Fact]
    public void Version_prints_the_build_and_the_checksum_of_the_content_it_would_play()
    {
        var (code, stdout, stderr) = Bare.Run("--version");
        Assert.Equal((0, ""), (code, stderr));
        // The expected checksum is worked out from the same content folder the game would play, so
        // it need not be updated when the content changes.
        Assert.Equal($"kerbside {GameVersion.Full} content {ContentChecksum.Short(ContentChecksum.Of(GameRun.ContentDir))}", stdout.TrimEnd());
        // Three numbers, and after them optionally seven hexadecimal digits in brackets.
        Assert.Matches(@"^\d+\.\d+\.\d+( \([0-9a-f]{7}\))?$", GameVersion.Full);

        using var dir = new TempDir();
        (code, stdout, stderr) = Bare.Run("--version", "--content", dir["missing"]);
        Assert.Equal(GameApp.ExitUsage, code);
        // The version is still printed when the content is missing. Only the checksum is left out,
        // while the error and the exit code report the folder.
        Assert.Equal($"kerbside {GameVersion.Full}", stdout.TrimEnd());
        Assert.Contains("content folder not found", stderr);
    }

    /// <summary>
    /// Besides malformed values, these rows cover options that exist but stand in the wrong place:
    /// --scene without bench, --seed without monkey, or a subcommand that is not the first word.
    /// The bench rows also fix the upper limit, with 1000001 as the first frame count refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fly" }, "unknown option \"--fly\"")]
    [InlineData(new[] { "--headless", "-x" }, "unknown option \"-x\"")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "ten" }, "--frames: \"ten\"")]
    [InlineData(new[] { "--frames", "0" }, "--frames: \"0\"")]
    [InlineData(new[] { "--size", "big" }, "--size: \"big\"")]
    [InlineData(new[] { "--level", "21" }, "--level: \"21\"")]
    [InlineData(new[] { "--ad-fill", "2" }, "--ad-fill: \"2\"")]
    [InlineData(new[] { "--detail", "ultra" }, "--detail: \"ultra\" is not high or low")]
    [InlineData(new[] { "--scene", "Sample" }, "unknown option \"--scene\"")]
    [InlineData(new[] { "--headless", "bench" }, "bench must come first")]
    [InlineData(new[] { "bench", "--frames", "5" }, "bench needs one of --scene NAME or --level L")]
    [InlineData(new[] { "bench", "--scene", "Sample" }, "bench needs --frames N")]
    [InlineData(new[] { "bench", "--scene", "Sample", "--frames", "2147483647", "--headless" }, "bench --frames: 2147483647 is more than the 1000000 frames")]
    [InlineData(new[] { "bench", "--scene", "Sample", "--frames", "1000001", "--headless" }, "bench --frames: 1000001 is more than")]
    [InlineData(new[] { "bench", "--scene", "Sample", "--frames", "5", "--autopilot" }, "bench --autopilot needs --level L")]
    [InlineData(new[] { "--autopilot", "--headless" }, "unknown option \"--autopilot\"")]
    [InlineData(new[] { "bench", "--level", "3", "--frames", "5", "--view", "roof" }, "--view: \"roof\" is not chase or cab")]
    [InlineData(new[] { "bench", "--scene", "Sample", "--frames", "5", "--view", "cab" }, "bench --view needs --level L")]
    [InlineData(new[] { "--headless", "--script", "no-such-script.txt" }, "--script: no-such-script.txt: file not found")]
    [InlineData(new[] { "--headless", "--script", "" }, "--script: : the path is empty")]
    [InlineData(new[] { "--headless", "--script", "/" }, "--script: /: is a folder, not a file")]
    [InlineData(new[] { "monkey", "--minutes", "1" }, "monkey needs --seed S")]
    [InlineData(new[] { "monkey", "--seed", "1" }, "monkey needs --minutes M")]
    [InlineData(new[] { "soak", "--minutes", "0" }, "--minutes: \"0\"")]
    [InlineData(new[] { "soak", "--minutes", "5", "--prefs", "p.json" }, "soak takes no --script, --frames, --level or --prefs")]
    [InlineData(new[] { "--seed", "1" }, "unknown option \"--seed\"")]
    [InlineData(new[] { "--headless", "monkey" }, "monkey must come first")]
    public void A_bad_command_line_exits_with_2_and_says_what_was_wrong(string[] args, string words)
    {
        var (code, stdout, stderr) = Bare.Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(words, stderr);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--size")]
    [InlineData("--detail")]
    [InlineData("--ad-fill")]
    [InlineData(null)]
    public void A_long_bad_value_is_cut_short_in_the_message(string? option)
    {
        // The closing letter keeps the value from being a number, so it is refused for its form
        // and not for its size. Without an option the value itself is the unknown argument.
        var value = new string('9', 100_000) + "x";
        var (code, _, stderr) = option == null ? Bare.Run(value) : Bare.Run(option, value);
        Assert.Equal(2, code);
        Assert.True(stderr.Length < 300, $"{stderr.Length} characters");
        // The quoted value must end in dots after its leading characters, which shows that it was
        // shortened and not dropped.
        Assert.Contains("99999999...\"", stderr);
    }

    [Theory]
    [InlineData("missing folder", "content folder not found")]
    [InlineData("missing build.json", "build.json: file not found")]
    [InlineData("missing scene file", "menu.json: file not found")]
    [InlineData("build.json without scenes", "build.json: scenes: expected an array of scene files")]
    public void Content_that_is_missing_is_a_clear_error_with_exit_2(string what, string words)
    {
        using var content = new TempContent();
        var dir = content.Dir;
        // "missing build.json" has no case because the new content folder lacks that file already.
        // The other cases write just enough for loading to get as far as the fault they are named
        // after.
        switch (what)
        {
            case "missing folder": dir = Path.Combine(content.Dir, "nowhere"); break;
            case "missing scene file":
                // The build file is valid and names a first scene, but that scene's file is never
                // written.
                content.Write("build.json", """{ "first": "scenes/menu.json", "scenes": [] }""");
                break;
            case "build.json without scenes":
                content.Write("scenes/menu.json", """{ "scene": "Sample", "objects": [] }""");
                content.Write("build.json", """{ "first": "scenes/menu.json" }""");
                break;
        }
        using var prefs = new TempDir();
        var (code, _, stderr) = Bare.Run("--headless", "--frames", "1", "--content", dir, "--prefs", prefs["prefs.json"]);
        Assert.Equal(2, code);
        Assert.Contains(words, stderr);
        // The message must name the folder that was asked for, not just say that one is missing.
        if (what == "missing folder") Assert.Contains("nowhere", stderr);
    }

    [Fact]
    public void Headless_frames_run_back_to_back_at_a_sixtieth_of_a_second_and_stop_by_themselves()
    {
        using var content = TempContent.Scenes(("Start", "[]"));
        using var prefs = new TempDir();
        var (code, _, stderr) = Bare.Run("--headless", "--frames", "90", "--content", content.Dir, "--prefs", prefs["prefs.json"]);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.Equal(90, Time.FrameCount);
        // Ninety frames of a sixtieth of a second make 1.5 s of game time, however fast the
        // machine ran them.
        Assert.Equal(1.5f, Time.UnscaledElapsed, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Load_times_reach_standard_error_only_when_the_entry_point_asks_for_them(bool traced)
    {
        using var prefs = new TempDir();
        // The traces are passed in as an argument, not as a command line option. Both cases run
        // the same level, so the flag alone decides whether standard error stays empty.
        var (code, _, stderr) = Bare.Run(new GameApp.Traces(Loads: traced, Autopilot: false),
            "--headless", "--frames", "120", "--level", "2", "--prefs", prefs["prefs.json"]);
        Assert.Equal(0, code);
        if (traced)
        {
            Assert.Matches(@"map city1: \d+ triangles in \d+ meshes, built in \d+ ms, colliders \d+ ms", stderr);
            Assert.Matches(@"scene Level ready in \d+ ms", stderr);
        }
        else Assert.Equal("", stderr);
    }

    [Fact]
    public void A_twelve_second_splash_passes_in_seven_hundred_and_twenty_headless_frames()
    {
        using var content = TempContent.Scenes(
            ("Splash", """[ { "id": "Splash", "components": [ { "type": "LoadAfter", "seconds": 12, "scene": "Sample" } ] } ]"""),
            ("Sample", "[]"));
        using var dir = new TempDir();
        // The two dumps stand on either side of the 12 s change of scene: the first at 11.95 s,
        // the second at about 12.05 s.
        var script = dir.Write("s.txt", "wait 11.95\ndump\nwait 0.1\ndump\n");
        var (code, stdout, _) = Bare.Run("--headless", "--content", content.Dir, "--prefs", dir["prefs.json"], "--script", script);
        Assert.Equal(0, code);
        // Each dump is a JSON object on a line of its own, so lines that start with a brace are
        // the dumps and anything else is passed over.
        var scenes = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith('{'))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("scene").GetString()!)
            .ToArray();
        Assert.Equal(["Splash", "Sample"], scenes);
        // Twelve seconds are 720 frames and the script's 12.05 s are 723. The range leaves one
        // frame beyond that for the step that ends the run.
        Assert.InRange(Time.FrameCount, 720, 724);
    }

    [Fact]
    public void Bench_prints_one_line_with_its_figures()
    {
        var (code, stdout, stderr) = Bare.Run("bench", "--scene", "Sample", "--frames", "30", "--headless");
        Assert.True(code == 0, stderr);
        var line = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The named groups let the figures be compared below without counting positions. Both
        // anchors are needed to show that nothing else stands on the line.
        var m = Regex.Match(line,
            @"^frames=30 p50_ms=(?<p50>[\d.]+) p99_ms=(?<p99>[\d.]+) max_ms=(?<max>[\d.]+) alloc_bytes_per_frame=(?<alloc>[\d.]+) clear_ms=(?<clear>[\d.]+) cpu_ms=(?<cpu>[\d.]+) draw_ms=(?<draw>[\d.]+) draws=(?<draws>\d+) tris=(?<tris>\d+)$");
        Assert.True(m.Success, line);
        double F(string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        // The timings differ from run to run, so only their order is checked: the median cannot
        // exceed the 99th percentile, nor that the maximum.
        Assert.True(F("p50") <= F("p99") && F("p99") <= F("max"), line);

        // Driving, the count stops at the finish: a short level still gives all its frames before it.
        (code, stdout, stderr) = Bare.Run("bench", "--level", "1", "--frames", "30", "--headless", "--autopilot");
        Assert.True(code == 0, stderr);
        Assert.Matches(@"^frames=30 p50_ms=[\d.]+ p99_ms=[\d.]+ max_ms=[\d.]+ alloc_bytes_per_frame=[\d.]+ clear_ms=[\d.]+ cpu_ms=[\d.]+ draw_ms=[\d.]+ draws=\d+ tris=\d+\n$", stdout);

        (code, _, stderr) = Bare.Run("bench", "--scene", "Nowhere", "--frames", "30", "--headless");
        // A scene that does not exist is treated as a usage error, with the same exit code as a
        // bad option.
        Assert.Equal(2, code);
        Assert.Contains("no scene named \"Nowhere\"", stderr);
    }

    /// <summary>A path of the given kind in <paramref name="dir"/>; null where the system cannot make one.</summary>
    private static string? PathOf(TempDir dir, string what) => what switch
    {
        "empty" => "",
        "root" => "/",
        "folder" => dir.Dir,
        "device" => OperatingSystem.IsLinux() ? "/dev/null" : null,
        "named pipe" => Fifo.Make(dir["pipe"]) ? dir["pipe"] : null,
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [InlineData("--prefs", "empty", "the path is empty")]
    [InlineData("--prefs", "root", "names a folder")]
    [InlineData("--prefs", "folder", "is a folder, not a file")]
    [InlineData("--prefs", "device", "is a device, not a file")]
    [InlineData("--prefs", "named pipe", "is a named pipe, not a file")]
    [InlineData("--script", "folder", "is a folder, not a file")]
    [InlineData("--script", "device", "is a device, not a file")]
    [InlineData("--script", "named pipe", "is a named pipe, not a file")]
    public async Task A_path_that_is_no_file_is_refused_at_once_with_exit_2_and_no_stack_trace(string option, string what, string words)
    {
        using var content = TempContent.Scenes(("Start", "[]"));
        using var dir = new TempDir();
        var path = PathOf(dir, what);
        // Device and pipe rows have nothing to test on a system that cannot provide such a path,
        // so they end here.
        if (path == null) return;
        // Only the option under test gets the bad path. The script rows have a usable preference
        // file, so the refusal can come from the script path alone.
        string[] args = option == "--prefs"
            ? ["--headless", "--frames", "1", "--content", content.Dir, "--prefs", path]
            : ["--headless", "--frames", "1", "--content", content.Dir, "--prefs", dir["prefs.json"], "--script", path];

        // A pipe read as a file would wait for a writer for ever.
        var run = Task.Run(() => Bare.Run(args));
        // The game runs on another thread so that a blocked read becomes a timeout after 20 s and
        // not a test run that never ends.
        var (code, stdout, stderr) = await run.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(2, code);
        Assert.Contains(words, stderr);
        // Lines of a .NET stack trace begin with these characters, so their absence shows that the
        // error was reported as a message.
        Assert.DoesNotContain("   at ", stderr + stdout);
        if (what == "device") Assert.Equal(PathKind.Device, PathKinds.Of("/dev/null"));
    }

    [Fact]
    public void A_second_copy_on_the_same_preference_file_is_refused_and_the_first_keeps_its_progress()
    {
        using var content = TempContent.Scenes(("Start", "[]"));
        using var dir = new TempDir();
        var path = dir["prefs.json"];
        // The first store stays open for the whole block, standing in for a running copy of the
        // game while the second one is started on the same path.
        using (var first = FilePrefsStore.Open(path))
        {
            first.Set("Buyed2", new PrefValue(1, null));
            // If the second copy were let in, this script would overwrite the value 1 with 0, and
            // the last assertion would notice.
            var script = dir.Write("buy.txt", "set Buyed2 0\nquit\n");
            var (code, _, stderr) = Bare.Run("--headless", "--content", content.Dir, "--prefs", path, "--script", script);
            Assert.Equal(2, code);
            Assert.Contains("in use by another copy of the game", stderr);
            Assert.Contains(path, stderr);
        }
        // The file can be opened again only after the block has released the first store. Reading
        // 1 shows that the first copy's value was saved and the refused copy changed nothing.
        using var after = FilePrefsStore.Open(path);
        Assert.True(after.TryGet("Buyed2", out var bought) && bought.Int == 1);
    }
}
