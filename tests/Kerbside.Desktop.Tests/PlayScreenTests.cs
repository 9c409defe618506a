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
    }
}
