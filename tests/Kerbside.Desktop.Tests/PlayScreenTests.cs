using System.Text.Json.Nodes;

namespace Kerbside.Desktop.Tests;

/// <summary>Moments of play as a player sees them: traffic on a street, a stop, the failure and the complete panels.</summary>
public sealed class PlayScreenTests
{
    /// <summary>A copy of the shipped content where level 6 starts on the canal front, among its traffic, beside the water.</summary>
    private static string CanalFront()
    {
        var dir = Game.StartingAt(Game.Content, "scenes/splash.json");
        var file = Path.Combine(dir, "levels", "level06.json");
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        var route = root["objects"]![0]!["components"]![0]!;
        var legs = route["legs"]!.AsArray();
        // Start a little way along the canal front instead of at the bottom of the town.
        for (int i = 0; i < 3; i++) legs.RemoveAt(0);
        legs[0]!["from"] = 5;
        foreach (var s in route["stops"]!.AsArray()) s!["leg"] = s["leg"]!.GetValue<int>() - 3;
        File.WriteAllText(file, root.ToJsonString());
        return dir;
    }

    /// <summary>A copy of the shipped content where level 1 starts just short of its pick-up and ends soon after.</summary>
    private static string ShortRound()
    {
        var dir = Game.StartingAt(Game.Content, "scenes/splash.json");
        var file = Path.Combine(dir, "levels", "level01.json");
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        var route = root["objects"]![0]!["components"]![0]!;
        var legs = route["legs"]!.AsArray();
        legs.RemoveAt(0);
        legs[0]!["from"] = 35;
        legs[0]!["to"] = -0.01;
        while (legs.Count > 1) legs.RemoveAt(1);
        // The pick-up 20 m ahead, the terminus round the same block face.
        route["stops"] = JsonNode.Parse("""[ { "leg": 0, "at": 20 }, { "leg": 0, "at": 52 } ]""");
        File.WriteAllText(file, root.ToJsonString());
        return dir;
    }

    [Fact]
    public void At_a_stop_the_passengers_walk_to_the_door_in_the_stop_view()
    {
        // The riders board within a few seconds of the halt: the picture is taken while they walk.
        var run = Game.Play("wait 2.5\nhold UP 5\nwait 2\nshot stop.png\ndump\nquit\n", ShortRound(), ["--level", "1"]).Succeeded();
        Assert.Contains("\"camera\":\"StopCamera\"", run.Stdout);
        var p = run.Shot("stop.png");
        Assert.False(p.IsBlank);
        // People on the pavement between the shelter and the door: figures' shirts and skin, not just grey.
        var pavement = new Box(480, 260, 420, 300);
        Assert.True(p.Colours(pavement) > 40, p.Describe(pavement));
        Assert.True(p.Share(pavement, c => c.Saturation > 70) > 0.01, "no one on the pavement: " + p.Describe(pavement));
    }

    [Fact]
    public void The_autopilot_finishes_a_round_and_the_results_card_lights_its_stars_and_counts_the_coins()
    {
        var run = Game.Play("wait 2.5\nautopilot 80\nwait 1.5\nshot complete.png\ndump\nquit\n", ShortRound(), ["--level", "1"]).Succeeded();
        Assert.Contains("\"CompletePanel\"", run.Stdout);
        Assert.Contains("\"Secore\":200", run.Stdout);
        var p = run.Shot("complete.png");
        // The heading in the success green; the three stars of a first, clean finish lit in the accent
        // colour over the mark of a new best; the coins in the accent colour under the results.
        var heading = new Box(480, 150, 320, 50);
        var stars = new Box(520, 200, 240, 75);
        var newBest = new Box(585, 280, 110, 18);
        var coins = new Box(520, 405, 180, 50);
        Assert.True(p.Share(heading, Rgb.Hex("#3FB950"), 40) > 0.05, p.Describe(heading));
        Assert.True(p.Share(stars, Rgb.Hex("#F2B705"), 40) > 0.1, p.Describe(stars));
        Assert.True(p.Share(newBest, Rgb.Hex("#F2B705"), 40) > 0.5, p.Describe(newBest));
        Assert.True(p.Share(coins, Rgb.Hex("#F2B705"), 40) > 0.1, p.Describe(coins));
        Assert.Contains("\"stars.1\":3", run.Stdout);
    }

    [Fact]
    public void Watching_the_run_shows_the_replay_strip_over_a_free_camera_in_place_of_the_driving_hud()
    {
        var run = Game.Play("wait 2.5\nautopilot 80\nwait 1\npress WatchReplay\nwait 3\nshot watch.png\ndump\nhold A 1\nhold E 0.5\nshot free.png\nquit\n",
            ShortRound(), ["--level", "1"]).Succeeded();
        Assert.Contains("\"camera\":\"ReplayCamera\"", run.Stdout);
        Assert.Contains("\"EndReplay\"", run.Stdout);
        // The driving HUD has gone, its pause button and pedals with it.
        Assert.DoesNotContain("\"Pause\"", run.Stdout);
        Assert.DoesNotContain("\"Brake\"", run.Stdout);
        var p = run.Shot("watch.png");
        // The strip across the top: its red mark and the run's progress in the accent colour.
        var dot = new Box(334, 48, 12, 12);
        var progress = new Box(558, 50, 10, 8);
        Assert.True(p.Share(dot, c => c.R > c.G + 40 && c.R > c.B + 40) > 0.3, p.Describe(dot));
        Assert.True(p.Share(progress, Rgb.Hex("#F2B705"), 40) > 0.6, p.Describe(progress));
        // The viewer flew the camera off to one side and up: the view is another.
        var free = run.Shot("free.png");
        int changed = 0, samples = 0;
        for (int y = 140; y < p.Height; y += 8)
            for (int x = 0; x < p.Width; x += 8, samples++)
                if (p[x, y].DistanceTo(free[x, y]) > 40) changed++;
        Assert.True(changed > samples / 4, $"only {changed} of {samples} sampled pixels changed");
    }

    [Fact]
    public void Traffic_drives_its_lanes_on_the_street_with_the_bus()
    {
        var p = Game.Play("wait 6\nshot traffic.png\nquit\n", CanalFront(), ["--level", "6"]).Succeeded().Shot("traffic.png");
        Assert.False(p.IsBlank);
        // Cars come the other way along the front: saturated paints on the road ahead, left of the bus.
        var road = new Box(200, 260, 440, 200);
        Assert.True(p.Share(road, c => c.Saturation > 90 && c.Brightness > 150) > 0.004, "no car on the road ahead: " + p.Describe(road));
    }

    [Fact]
    public void Driving_into_the_canal_fails_the_level_with_its_panel()
    {
        var p = Game.Play("wait 2.5\nhold UP 1.5\nhold RIGHT 1.2\nhold UP 8\nwait 1\nshot failed.png\ndump\nquit\n", CanalFront(), ["--level", "6"])
            .Succeeded();
        Assert.Contains("\"CrashPanel\"", p.Stdout);
        Assert.Contains("Fail hona chaeiya", p.Stdout);
        var shot = p.Shot("failed.png");
        // The card in the middle over a darkened view, the heading in the failure red.
        var card = new Box(420, 240, 440, 240);
        Assert.True(shot.Average(card).Brightness < 200, shot.Describe(card));
        Assert.True(shot.Share(new Box(460, 220, 360, 60), Rgb.Hex("#E5534B"), 40) > 0.02, shot.Describe(new Box(460, 220, 360, 60)));
        // The crash stopped the clock with the accelerator down; let go, the GAS pedal shows let go.
        var gas = new Box(950, 560, 70, 30);
        Assert.True(shot.Share(gas, c => c.G - c.R > 20 && c.G > c.B + 12) < 0.1, shot.Describe(gas));
    }
}
