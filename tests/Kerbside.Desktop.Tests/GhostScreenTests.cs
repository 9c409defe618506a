namespace Kerbside.Desktop.Tests;

/// <summary>
/// The ghost of the best run as drawn from the cab: a second run of level 1 after the autopilot has set
/// its best, against the same moments of a run with no best kept.
/// </summary>
public sealed class GhostScreenTests
{
    private const string Script = "set KeyHintsSeen 1\nwait 2\ntap C\nwait 0.6\nshot near.png\nwait 5.5\nshot far.png\nquit\n";

    private static readonly Lazy<Run> WithGhost = new(() => Game.Play(Script, args: ["--level", "1"], prepare: folder =>
        Game.Command("autopilot", "--level", "1", "--headless", "--prefs", Path.Combine(folder, "prefs.json")).Succeeded()).Succeeded());

    private static readonly Lazy<Run> Without = new(() => Game.Play(Script, args: ["--level", "1"]).Succeeded());

    /// <summary>The ghost's pale tint: bluish and light, where the street is grey and brown.</summary>
    private static bool IsPale(Rgb c) => c.B > c.R + 18 && c.Brightness > 430;

    private static Box Around(Picture p, double dx, double dy, double w, double h) =>
        new((int)(p.Width / 2.0 + (dx - w / 2) * p.Height), (int)(p.Height / 2.0 + (dy - h / 2) * p.Height), (int)(w * p.Height), (int)(h * p.Height));

    [Fact]
    public void The_ghost_shows_as_a_pale_bus_down_the_road_and_not_over_the_players_bus()
    {
        Assert.True(File.Exists(Path.Combine(WithGhost.Value.Folder, "prefs.json.ghosts", "level01.ghost")), "the autopilot's run was not kept");

        // Some way ahead: the pale bus on the road where the street is empty without it.
        var far = WithGhost.Value.Shot("far.png");
        var bare = Without.Value.Shot("far.png");
        var ahead = Around(far, 0.02, -0.08, 0.3, 0.2);
        double shown = far.Share(ahead, IsPale), none = bare.Share(ahead, IsPale);
        Assert.True(shown > none + 0.04, $"no ghost down the road: {shown:0.000} of the box pale against {none:0.000} with no ghost; {far.Describe(ahead)}");

        // Pulling away it still overlaps the bus: it has faded out, and the windscreen shows the street alone.
        var near = WithGhost.Value.Shot("near.png");
        var alone = Without.Value.Shot("near.png");
        var screen = Around(near, 0, -0.05, 0.6, 0.3);
        Assert.True(Math.Abs(near.Share(screen, IsPale) - alone.Share(screen, IsPale)) < 0.005,
            $"the ghost shows over the bus: {near.Share(screen, IsPale):0.000} pale against {alone.Share(screen, IsPale):0.000}; {near.Describe(screen)}");
    }
}
