namespace Kerbside.Desktop.Tests;

/// <summary>
/// The 3D view of the fixture's world scene: a camera 4 m up looking down the +Z axis at a red crate
/// on green ground, a glass box, two rows of stone pillars running into the fog, and three people
/// (one walking, one standing, one on an inactive object).
/// </summary>
public sealed class WorldDrawingTests
{
    private static readonly Rgb SkyTop = Rgb.Hex("#6CB4EE");
    private static readonly Rgb Fog = Rgb.Hex("#D8ECFA");

    private static Picture World(out Run run, string extra = "")
    {
        run = Game.Play($"wait 0.5\nshot world.png\n{extra}quit\n", Game.Fixture).Succeeded();
        return run.Shot("world.png");
    }

    [Fact]
    public void Sky_ground_lit_crate_fog_and_glass_are_drawn_where_they_stand()
    {
        var p = World(out _);
        Assert.Equal((1280, 720), (p.Width, p.Height));

        // The sky: the top colour at the top, paler towards the horizon.
        var top = p.Average(new Box(0, 0, 1280, 20));
        Assert.True(top.DistanceTo(SkyTop) < 24, $"sky top {top}");
        var low = p.Average(new Box(0, 200, 1280, 20));
        Assert.True(low.DistanceTo(Fog) < top.DistanceTo(Fog), $"sky near the horizon {low} should be nearer {Fog} than the top {top}");

        // Green ground in front of the camera.
        var ground = p.Average(new Box(0, 640, 1280, 80));
        Assert.True(ground.G > ground.R + 30 && ground.G > ground.B + 30, $"ground {ground}");

        // The crate: red, and its two faces in view lit differently by the sun.
        Assert.True(p.Share(new Box(580, 300, 150, 140), c => c.R > 90 && c.G < 40 && c.B < 50) > 0.9, p.Describe(new Box(580, 300, 150, 140)));
        var left = p.Average(new Box(550, 320, 40, 100));
        var right = p.Average(new Box(640, 320, 80, 100));
        Assert.True(Math.Abs(left.R - right.R) > 30, $"crate faces {left} and {right} should differ in light");

        // The nearest pillar keeps its stone colour; the farthest has faded into the fog.
        var near = p.Average(new Box(400, 200, 40, 100));
        var far = p.Average(new Box(713, 212, 18, 40));
        Assert.True(near.DistanceTo(Rgb.Hex("#9A9A94")) < 50, $"near pillar {near}");
        Assert.True(far.DistanceTo(Fog) < near.DistanceTo(Fog) - 30, $"far pillar {far} should be nearer the fog {Fog} than the near one {near}");

        // The glass box lets the ground through, tinted blue.
        var glass = p.Average(new Box(900, 400, 120, 100));
        Assert.True(glass.B > ground.B + 40 && glass.G > 100, $"glass {glass} over ground {ground}");
    }

    [Fact]
    public void A_mesh_beyond_its_draw_distance_is_not_drawn_and_an_unlit_one_ignores_the_sun()
    {
        var p = World(out _);
        // Two cyan markers 38 m away, one allowed 50 m and one 30 m.
        bool IsMarker(Rgb c) => c.B > 180 && c.G > 150 && c.R < 120;
        Assert.True(p.Share(new Box(555, 195, 30, 30), IsMarker) > 0.8, p.Describe(new Box(555, 195, 30, 30)));
        Assert.Equal(0, p.Share(new Box(640, 150, 200, 120), IsMarker));
        // The unlit orange box shows its colour as it is on every face.
        var lamp = Rgb.Hex("#FF8C1A");
        Assert.True(p[820, 600].DistanceTo(lamp) < 6 && p[860, 660].DistanceTo(lamp) < 6, $"lamp faces {p[820, 600]} {p[860, 660]}");
    }

    [Fact]
    public void Ground_past_the_end_of_the_fog_is_not_sent_while_the_fogged_ground_before_it_is()
    {
        // One chunk of terrain 800 m deep, its tiles 125 m; the fog is red and ends at 100 m.
        var p = Game.Play("wait 0.5\nshot reach.png\nquit\n", Game.StartingAt(Game.Fixture, "scenes/reach.json")).Succeeded().Shot("reach.png");
        bool IsFog(Rgb c) => c.DistanceTo(Rgb.Hex("#C8102E")) < 40;
        // Just under the horizon, where the ground is 130 to 800 m away: the sky, not fogged ground.
        var beyond = new Box(100, 350, 1080, 12);
        Assert.True(p.Share(beyond, IsFog) < 0.02, p.Describe(beyond));
        // The ground up to the fog's end and a little past it, in the nearest tiles: drawn, all fog.
        var edge = new Box(100, 372, 1080, 5);
        Assert.True(p.Share(edge, IsFog) > 0.9, p.Describe(edge));
    }

    [Fact]
    public void People_are_drawn_in_their_colours_and_only_while_their_object_is_active()
    {
        var p = World(out _);
        // The standing one wears a red shirt over blue trousers; the walking one the default blue shirt.
        Assert.True(p.Share(new Box(215, 400, 50, 40), c => c.R > 110 && c.G < 50 && c.B < 70) > 0.3, p.Describe(new Box(215, 400, 50, 40)));
        Assert.True(p.Share(new Box(225, 445, 40, 40), c => c.B > c.R + 60 && c.B > 100) > 0.3, p.Describe(new Box(225, 445, 40, 40)));
        Assert.True(p.Share(new Box(315, 410, 55, 50), c => c.B > c.R + 30 && c.G > c.R) > 0.3, p.Describe(new Box(315, 410, 55, 50)));
        // The one on the inactive object wears magenta, which nothing else shows.
        Assert.Equal(0, p.Share(p.All, c => c.R > 180 && c.B > 180 && c.G < 90));
    }

    [Fact]
    public void A_walking_figure_swings_its_limbs_while_a_standing_one_holds_still()
    {
        // Three moments, so that two poses mirrored about the middle of a stride cannot look alike.
        var run = Game.Play("wait 0.5\nshot a.png\nwait 0.15\nshot b.png\nwait 0.2\nshot c.png\nquit\n", Game.Fixture).Succeeded();
        var shots = new[] { run.Shot("a.png"), run.Shot("b.png"), run.Shot("c.png") };
        var walker = new Box(300, 380, 90, 170);
        var stander = new Box(200, 380, 80, 130);
        int Changed(Picture x, Picture y, Box box) => x.Pixels(box).Count(px => px.c.DistanceTo(y[px.x, px.y]) > 20);
        var moved = Math.Max(Changed(shots[0], shots[1], walker), Changed(shots[1], shots[2], walker));
        Assert.True(moved > 40, $"the walker changed {moved} pixels");
        Assert.Equal(0, Changed(shots[0], shots[1], stander) + Changed(shots[1], shots[2], stander));
    }
}
