using System.Globalization;
using System.Text.RegularExpressions;

namespace Kerbside.Desktop.Tests;

/// <summary>The window as a whole: its size options, the benchmark in a window, the notice toast.</summary>
public sealed class WindowTests
{
    [Theory]
    [InlineData("", "no display (DISPLAY is not set)")]
    [InlineData(":977", "the display :977 does not answer")]
    public void Without_a_display_the_game_says_so_and_stops(string display, string message)
    {
        var run = Game.OnDisplay(display, "--frames", "5", "--prefs", "prefs.json");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"kerbside: cannot open a window: {message}", run.Stderr);
    }

    [Theory]
    [InlineData("--fullscreen", "wait 0.6\nshot full.png\nquit\n")]
    [InlineData(null, "wait 0.3\ntap F11\nwait 0.6\nshot full.png\nquit\n")]
    public void Fullscreen_covers_the_screen_whatever_size_was_asked(string? option, string script)
    {
        // Both rows ask for 800x450, so a 1280x720 shot can only come from covering the screen,
        // whether by the option at start or by F11 later.
        string[] args = option == null ? ["--size", "800x450"] : ["--size", "800x450", option];
        var p = Game.Play(script, Game.Fixture, args).Succeeded().Shot("full.png");
        Assert.Equal((1280, 720), (p.Width, p.Height));
    }

    [Theory]
    // The next size up from the window's own: 800x800 from the saved 800x600, which the 720-pixel
    // screen holds 800x720 of; from 640x480 (the command line's), 800x600.
    [InlineData(null, 800, 600, 800, 720)]
    [InlineData("640x480", 640, 480, 800, 600)]
    public void The_saved_window_size_opens_the_window_unless_the_command_line_asks_for_another(string? size, int w, int h, int biggerW, int biggerH)
    {
        var menu = Game.StartingAt(Game.Content, "scenes/menu.json");
        var run = Game.Play("wait 0.5\nshot start.png\npress OpenSettings\npress More_window\nwait 0.6\nshot bigger.png\nquit\n", menu,
            size == null ? null : ["--size", size],
            prepare: folder => File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ \"set.window\": \"800x600\" }")).Succeeded();
        var start = run.Shot("start.png");
        Assert.Equal((w, h), (start.Width, start.Height));
        var bigger = run.Shot("bigger.png");
        Assert.Equal((biggerW, biggerH), (bigger.Width, bigger.Height));
    }

    [Fact]
    public void The_windowed_benchmark_reports_every_figure_and_allocates_nothing_per_frame()
    {
        var run = Game.Command("bench", "--scene", "Both", "--frames", "240", "--content", Game.Fixture).Succeeded();
        var m = Regex.Match(run.Stdout,
            @"^frames=240 p50_ms=(?<p50>[\d.]+) p99_ms=[\d.]+ max_ms=[\d.]+ alloc_bytes_per_frame=(?<alloc>[\d.]+) clear_ms=[\d.]+ cpu_ms=[\d.]+ draw_ms=(?<draw>[\d.]+) draws=(?<draws>\d+) tris=(?<tris>\d+)$", RegexOptions.Multiline);
        Assert.True(m.Success, $"bench printed:\n{run.Stdout}\n{run.Stderr}");
        Assert.Equal("0", m.Groups["alloc"].Value);
        // The scene's meshes were drawn and counted.
        Assert.True(int.Parse(m.Groups["draws"].Value, CultureInfo.InvariantCulture) > 0, run.Stdout);
        Assert.True(int.Parse(m.Groups["tris"].Value, CultureInfo.InvariantCulture) > 0, run.Stdout);
        Assert.True(double.Parse(m.Groups["draw"].Value, CultureInfo.InvariantCulture) > 0, run.Stdout);
    }

    [Fact]
    public void Each_load_gives_back_the_meshes_of_the_scene_it_replaces()
    {
        // A level played again and again, then the menu: a long session must not hold every map it drew.
        var run = Game.Play("wait 2\npress Pause\npress Resart\nwait 2\npress Pause\npress Resart\nwait 2\npress Pause\npress Home\nwait 1\nquit\n",
            Game.Content, ["--level", "2", "--ad-fill", "0"], env: new Dictionary<string, string> { ["KERBSIDE_TRACE_LOADS"] = "1" }).Succeeded();
        var loads = Regex.Matches(run.Stderr, @"^scene (?<scene>\w+): (?<meshes>\d+) meshes and \d+ textures on the GPU, (?<back>\d+) meshes of earlier scenes given back", RegexOptions.Multiline)
            .Select(m => (Scene: m.Groups["scene"].Value, Meshes: int.Parse(m.Groups["meshes"].Value, CultureInfo.InvariantCulture), Back: int.Parse(m.Groups["back"].Value, CultureInfo.InvariantCulture)))
            .ToArray();
        Assert.True(loads.Select(l => l.Scene).SequenceEqual(["Sample", "Level", "Level", "Level", "Sample"]), run.Stderr);
        var level = loads[1].Meshes;
        Assert.True(level > loads[0].Meshes + 50, $"the level's map should be on the GPU from its first frame:\n{run.Stderr}");
        // Each load of the level holds what the first did, no more.
        Assert.Equal([level, level], loads[2..4].Select(l => l.Meshes));
        // Back at the menu, the map's meshes went back: only a few more than at the start (people's parts stay).
        var map = int.Parse(Regex.Match(run.Stderr, @"^map \w+: \d+ triangles in (?<n>\d+) meshes", RegexOptions.Multiline).Groups["n"].Value, CultureInfo.InvariantCulture);
        Assert.True(loads[4].Back >= map, $"{loads[4].Back} meshes given back, the map has {map}:\n{run.Stderr}");
        Assert.InRange(loads[4].Meshes, loads[0].Meshes, loads[0].Meshes + 4);
    }

    [Fact]
    public void Without_a_prefs_option_progress_and_the_log_stay_in_the_games_folder_of_the_config_folder()
    {
        // Players' progress is in $XDG_CONFIG_HOME/kerbside: moving it would lose it.
        var script = Path.Combine(Path.GetTempPath(), $"kerbside-prefs-{Guid.NewGuid():N}.txt");
        File.WriteAllText(script, "set Secore 5\nquit\n");
        // No --prefs is passed, so the game has to choose the place itself; the kerbside folder is
        // then looked for under the run's own folder.
        var run = Game.Command("--headless", "--content", Game.Fixture, "--script", script).Succeeded();
        var folder = Path.Combine(run.Folder, "kerbside");
        Assert.Matches("\"Secore\": 5", File.ReadAllText(Path.Combine(folder, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(folder, "kerbside.log")), $"no log beside the preference file in {folder}");
    }

    [Fact]
    public void Without_a_sound_device_the_game_says_so_at_most_once()
    {
        // These machines have no sound device; one that has one plays and says nothing.
        var run = Game.Play("wait 1\nquit\n", Game.Fixture).Succeeded();
        // The whole line must match; a carriage return is trimmed first because the split is on
        // the line feed alone.
        var lines = run.Stdout.Split('\n').Count(l => l.TrimEnd('\r') == "no audio device: the game runs silent");
        Assert.InRange(lines, 0, 1);
    }

    [Fact]
    public void A_notice_shows_as_a_dark_pill_above_the_bottom_edge()
    {
        // An unreadable preference file is kept aside and reported on screen.
        var run = Game.Play("wait 0.5\nshot notice.png\nquit\n", Game.Fixture,
            prepare: folder => File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ not json")).Succeeded();
        var p = run.Shot("notice.png");
        bool IsPill(Rgb c) => c.Brightness < 150;
        // The search covers the full width from y 560 to 660; a null result means no dark pixel
        // was found there.
        var pill = p.Bounds(new Box(0, 560, 1280, 100), IsPill);
        Assert.NotNull(pill);
        Assert.InRange(pill.Value.X + pill.Value.Width / 2.0, 630, 650);
        // That is 84 to 95 pixels above the bottom of a 720-pixel screen, and short of the search
        // box's end at 660, so the pill is not cut off by the box.
        Assert.InRange(pill.Value.Bottom, 625, 636);
        // More than 3% of the pill must be bright, so an empty dark shape without lettering fails.
        Assert.True(p.Share(pill.Value, c => c.Brightness > 600) > 0.03, p.Describe(pill.Value));
    }
}
