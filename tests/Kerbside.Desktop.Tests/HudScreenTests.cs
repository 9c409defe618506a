namespace Kerbside.Desktop.Tests;

/// <summary>
/// The level's speed dial and guide arrow as drawn: the first level at rest, after building up speed
/// twice and after backing up, from the chase camera. The key hints of a first play are marked as
/// seen so they leave the view free.
/// </summary>
public sealed class HudScreenTests
{
    private static readonly Lazy<Run> Drive = new(() => Game.Play(
        "set KeyHintsSeen 1\nwait 2.5\nshot rest.png\nhold W 3\nshot slow.png\nhold W 4\nshot fast.png\nhold S 6\nshot reverse.png\nquit\n",
        args: ["--level", "1"]).Succeeded());

    private static bool IsNeedle(Rgb c) => c.R > 170 && c.G < 110 && c.B < 110;
    private static bool IsLit(Rgb c) => c.R > 200 && c.G > 150 && c.B < 70;

    /// <summary>The dial's centre: 24 px margins and a 200 px dial at the 1280x720 reference, scaled with the window.</summary>
    private static (double X, double Y, double Scale) Centre(Picture p)
    {
        double s = Math.Min(p.Width / 1280.0, p.Height / 720.0);
        return (p.Width - 124 * s, p.Height - 124 * s, s);
    }

    /// <summary>Pixels passing the test between two radii of the dial's centre (reference pixels), with their angle clockwise from straight up.</summary>
    private static List<double> Angles(Picture p, double from, double to, Func<Rgb, bool> test)
    {
        var (cx, cy, s) = Centre(p);
        var angles = new List<double>();
        var box = new Box((int)(cx - to * s) - 1, (int)(cy - to * s) - 1, (int)(2 * to * s) + 3, (int)(2 * to * s) + 3);
        foreach (var (x, y, c) in p.Pixels(box))
        {
            double dx = x + 0.5 - cx, dy = y + 0.5 - cy, r = Math.Sqrt(dx * dx + dy * dy) / s;
            if (r < from || r > to || !test(c)) continue;
            angles.Add(Math.Atan2(dx, -dy) * 180 / Math.PI);
        }
        return angles;
    }

    /// <summary>Where the needle points, degrees clockwise from straight up: its pixels clear of the hub and short of the marks.</summary>
    private static double Needle(Picture p)
    {
        var a = Angles(p, 18, 66, IsNeedle);
        Assert.True(a.Count > 40, $"only {a.Count} needle pixels: {p.Describe(p.All)}");
        return a.Average();
    }

    private static int LitMarks(Picture p) => Angles(p, 72, 92, IsLit).Count;

    [Fact]
    public void The_needle_sweeps_the_arc_and_its_marks_light_up_with_the_speed()
    {
        var run = Drive.Value;
        var rest = run.Shot("rest.png");
        var slow = run.Shot("slow.png");
        var fast = run.Shot("fast.png");
        Assert.InRange(Needle(rest), -126, -114);
        Assert.Equal(0, LitMarks(rest));
        Assert.True(Needle(slow) > Needle(rest) + 20, $"slow {Needle(slow):0} vs at rest {Needle(rest):0}");
        Assert.True(Needle(fast) > Needle(slow) + 20, $"fast {Needle(fast):0} vs slow {Needle(slow):0}");
        Assert.True(LitMarks(slow) > 20, $"{LitMarks(slow)} lit pixels at speed");
        Assert.True(LitMarks(fast) > LitMarks(slow) * 1.5, $"{LitMarks(fast)} lit pixels fast, {LitMarks(slow)} slow");
        // The lit marks end where the needle points.
        Assert.InRange(Angles(fast, 72, 92, IsLit).Max(), Needle(fast) - 14, Needle(fast) + 8);
    }

    [Fact]
    public void The_dial_shows_an_R_in_reverse_only()
    {
        var run = Drive.Value;
        // The R sits above the hub, in the stop colour.
        Box Badge(Picture p)
        {
            var (cx, cy, s) = Centre(p);
            return new Box((int)(cx - 9 * s), (int)(cy - 42 * s), (int)(18 * s), (int)(14 * s));
        }
        var back = run.Shot("reverse.png");
        Assert.True(back.Share(Badge(back), IsNeedle) > 0.25, back.Describe(Badge(back)));
        foreach (var name in new[] { "rest.png", "slow.png", "fast.png" })
        {
            var p = run.Shot(name);
            Assert.True(p.Share(Badge(p), IsNeedle) < 0.05, $"{name}: {p.Describe(Badge(p))}");
        }
        // Backing up, the needle leaves its rest too.
        Assert.True(Needle(back) > -110, $"needle at {Needle(back):0} while backing up");
    }

    [Fact]
    public void The_guide_arrow_reads_as_an_arrow_over_the_front_of_the_bus()
    {
        var p = Drive.Value.Shot("rest.png");
        bool IsArrow(Rgb c) => c.R > 140 && c.G > 90 && c.B < 35 && c.R > c.G;
        // The stop's tag stands just above it, a dark plate with light text, and leaves it free.
        var tag = new Box(540, 168, 200, 50);
        Assert.True(p.Share(tag, c => c.Brightness < 150) > 0.4, "no tag over the arrow: " + p.Describe(tag));
        Assert.True(p.Share(tag, c => c.Brightness > 600) > 0.03, "the tag has no text: " + p.Describe(tag));
        var region = new Box(500, 224, 280, 116);
        var box = p.Bounds(region, IsArrow);
        Assert.NotNull(box);
        var b = box.Value;
        // Tall enough to show its shape, where a flat slab seen edge on is a thin bar.
        Assert.True(b.Height > 0.6 * b.Width, $"arrow {b}: {p.Describe(b)}");
        int Width(int y) => p.Bounds(new Box(b.X, y, b.Width, 1), IsArrow)?.Width ?? 0;
        var widths = Enumerable.Range(b.Y, b.Height).Select(Width).ToList();
        int widest = widths.Max();
        int widestAt = widths.IndexOf(widest);
        // A head: narrow at the tip, widest across its base in the upper half, then the narrower shaft below.
        Assert.True(widths.Take(Math.Max(1, b.Height / 8)).Max() < widest / 2, $"the tip is {widths[0]} px wide, the head {widest}");
        Assert.InRange(widestAt, b.Height / 5, b.Height * 3 / 5);
        Assert.True(widths[^2] < widest * 0.7, $"the shaft is {widths[^2]} px wide, the head {widest}");
    }

    [Fact]
    public void A_stop_off_to_the_side_has_its_tag_at_that_edge_and_an_arrow_standing_up_to_point_at_it_in_the_chase_and_the_cab_view()
    {
        // Level 3 starts with its first stop off to the right, round the first corner.
        var run = Game.Play("set KeyHintsSeen 1\nwait 2.5\nshot side.png\ntap C\nwait 1.5\nshot cab.png\nquit\n", args: ["--level", "3"]).Succeeded();
        bool IsPlate(Rgb c) => c.Brightness < 150;
        bool IsAccent(Rgb c) => c.R > 200 && c.G > 140 && c.B < 60;
        foreach (var name in new[] { "side.png", "cab.png" })
        {
            var p = run.Shot(name);
            // The tag on the right edge, between the pills above and the controls below: plate, border, text.
            var right = new Box(1000, 120, 260, 370);
            var tag = p.Bounds(right, IsAccent);
            Assert.True(tag is { Width: > 150 }, $"{name}: no tag at the right edge: {p.Describe(right)}");
            var inside = new Box(tag!.Value.X + 40, tag.Value.Y + 8, tag.Value.Width - 60, tag.Value.Height - 16);
            Assert.True(p.Share(inside, IsPlate) > 0.4 && p.Share(inside, c => c.Brightness > 600) > 0.03, $"{name}: {p.Describe(inside)}");
            // Nothing on the left edge, and no turn-back banner: the stop is ahead.
            Assert.True(p.Share(new Box(20, 200, 260, 280), IsAccent) < 0.01, $"{name}: {p.Describe(new Box(20, 200, 260, 280))}");
            Assert.True(p.Share(new Box(420, 164, 440, 64), c => c.R > 200 && c.G < 110 && c.B < 110) < 0.02, $"{name}: a red banner at the top");
        }
        // In the chase view the 3D arrow stands up above the bus, wider than tall, pointing right.
        var side = run.Shot("side.png");
        var arrow = side.Bounds(new Box(520, 200, 240, 130), IsAccent);
        Assert.True(arrow is { Width: > 80, Height: > 40 }, $"arrow {arrow}: {side.Describe(new Box(520, 200, 240, 130))}");
        Assert.True(arrow!.Value.Width > arrow.Value.Height, $"arrow {arrow}");
    }

    /// <summary>
    /// A first play that starts with a notice (the preference file was damaged): the HUD with the
    /// banner, then the ad the pause asks for, then the pause card.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 800)]
    public void The_notice_the_pedals_the_banner_the_ad_and_the_pause_card_keep_apart(int width, int height)
    {
        var run = Game.Play("wait 2.5\nshot hud.png\ntap ESCAPE\nwait 0.5\nshot ad.png\ntap ESCAPE\nwait 0.5\nshot pause.png\nquit\n",
            args: ["--level", "1", "--size", $"{width}x{height}"],
            prepare: folder => File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ not json")).Succeeded();
        double s = Math.Min(Math.Min(width, height) / 720.0, width / 1000.0);
        int S(double v) => (int)Math.Round(v * s);
        var where = $"at {width}x{height}";

        var hud = run.Shot("hud.png");
        // The banner's paper card at the bottom centre, and the brake pedal's icon and BRAKE label
        // (its red, not the deeper red of the bus's tail lights) whole beside it or above it.
        var banner = hud.Bounds(new Box(width / 2 - S(200), height - S(60), S(400), S(60)), c => c.DistanceTo(Rgb.Hex("#F4F1EA")) < 20);
        Assert.NotNull(banner);
        var pedal = new Box(width - S(500), height - S(260), S(150), S(260));
        var brake = hud.Bounds(pedal, c => c.R > 190 && c.G is > 60 and < 115 && c.B is > 50 and < 105);
        Assert.NotNull(brake);
        Assert.True(brake.Value.Height > S(48), $"{where}: only part of the brake shows: {brake}");
        bool beside = brake.Value.X > banner.Value.Right + S(4) || brake.Value.Right < banner.Value.X - S(4);
        Assert.True(beside || brake.Value.Bottom < banner.Value.Y - S(4), $"{where}: the brake {brake} reaches the banner {banner}");
        // Where the window is wide enough the pedals keep their place beside the banner.
        if (width == 1280) Assert.InRange(brake.Value.Bottom, height - S(44), height - S(28));
        // The notice: a dark card with light words in the left column, not over the pedals.
        var notice = new Box(S(34), S(250), S(380), S(76));
        Assert.True(hud.Average(notice).Brightness < 200 && hud.Share(notice, c => c.Brightness > 600) > 0.02, $"{where}: {hud.Describe(notice)}");

        // The ad covers the game whole: nothing of its corners' controls shows round its own card.
        var ad = run.Shot("ad.png");
        foreach (var corner in new[] { new Box(0, 0, S(330), S(110)), new Box(width - S(330), 0, S(330), S(110)) })
            Assert.True(ad.Colours(corner) <= 4 && ad.Share(corner, c => c.Saturation > 60) == 0, $"{where}: {ad.Describe(corner)}");

        // Over the pause card's top edge no KEYS strip: its title's dimmed yellow is gone.
        var pause = run.Shot("pause.png");
        var title = new Box(width / 2 - S(40), S(104), S(80), S(24));
        Assert.True(pause.Share(title, c => c.R - c.B > 45 && c.G - c.B > 35) < 0.01, $"{where}: {pause.Describe(title)}");
    }

    /// <summary>The pause card at the usual size stands above the pedals: the dimmed GAS pedal's green top edge shows whole under it.</summary>
    [Fact]
    public void The_pause_card_leaves_the_gas_pedal_whole()
    {
        var p = Game.Play("set KeyHintsSeen 1\nwait 2\ntap ESCAPE\nwait 0.3\ntap ESCAPE\nwait 0.3\nshot pause.png\nquit\n", args: ["--level", "1"])
            .Succeeded().Shot("pause.png");
        var top = new Box(950, 533, 76, 10);
        Assert.True(p.Share(top, c => c.G - c.R > 15 && c.G > c.B + 5) > 0.05, p.Describe(top));
    }

    /// <summary>The notice of a damaged preference file still up when the settings open from the pause card: it reads in the top strip, above the card.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void A_notice_raised_before_the_settings_card_reads_above_it(int width, int height)
    {
        var p = Game.Play("wait 2\ntap ESCAPE\nwait 0.3\ntap ESCAPE\nwait 0.3\npress OpenSettings\nwait 0.4\nshot settings.png\nquit\n",
            args: ["--level", "1", "--size", $"{width}x{height}"],
            prepare: folder => File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ not json")).Succeeded().Shot("settings.png");
        double s = Math.Min(Math.Min(width, height) / 720.0, width / 1000.0);
        int S(double v) => (int)Math.Round(v * s);
        var where = $"at {width}x{height}";
        // Under the settings' dimmer nothing is that bright: only the notice's words are.
        var words = new Box(width / 2 - S(200), S(28), S(400), S(40));
        Assert.True(p.Share(words, c => c.Brightness > 600) > 0.02, $"{where}: {p.Describe(words)}");
        // The card's heading below it, whole.
        var heading = new Box(width / 2 - S(470), height / 2 - S(278) + S(30), S(140), S(44));
        Assert.True(p.Share(heading, c => c.Brightness > 600) > 0.05, $"{where}: {p.Describe(heading)}");
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1600, 600)]
    [InlineData(1920, 1080)]
    public void The_dial_keeps_its_corner_and_shape_in_any_window(int width, int height)
    {
        var p = Game.Play("set KeyHintsSeen 1\nwait 2\nshot dial.png\nquit\n", args: ["--level", "1", "--size", $"{width}x{height}"])
            .Succeeded().Shot("dial.png");
        Assert.Equal((width, height), (p.Width, p.Height));
        Assert.InRange(Needle(p), -126, -114);
        // The dark face of the dial fills its circle in the bottom right corner (here between the numbers 40 and 60).
        var (cx, cy, s) = Centre(p);
        var face = new Box((int)(cx + 22 * s), (int)(cy - 35 * s), (int)(16 * s), (int)(16 * s));
        Assert.True(p.Average(face).Brightness < 200, p.Describe(face));
    }
}
