namespace Kerbside.Desktop.Tests;

/// <summary>The icon a desktop menu shows for the game, as `kerbside icon FILE` writes it.</summary>
public sealed class IconTests
{
    [Fact]
    public void The_icon_is_the_red_bus_on_a_rounded_tile_with_smooth_edges()
    {
        var run = Game.Command("icon", "icon.png").Succeeded();
        var p = Png.Read(Path.Combine(run.Folder, "icon.png"));
        Assert.Equal((256, 256), (p.Width, p.Height));

        // Rounded corners: clear outside, opaque inside, and partly covered pixels along the curve.
        Assert.Equal(0, p.Alpha(2, 2));
        Assert.Equal(0, p.Alpha(253, 253));
        Assert.Equal(255, p.Alpha(128, 10));
        Assert.Equal(255, p.Alpha(20, 128));
        int partial = p.Pixels(new Box(0, 0, 44, 44)).Count(q => p.Alpha(q.x, q.y) is > 0 and < 255);
        Assert.InRange(partial, 30, 200);

        // Sky above, road below, and the bus in its red paint with the yellow board between them.
        Assert.True(p[128, 20].B > p[128, 20].R + 60, $"sky {p[128, 20]}");
        Assert.True(p[10, 240].Brightness < 250, $"road {p[10, 240]}");
        var bus = new Box(24, 80, 210, 110);
        Assert.True(p.Share(bus, Rgb.Hex("#C8102E"), 16) > 0.3, p.Describe(bus));
        Assert.True(p.Share(bus, Rgb.Hex("#FFD21F"), 16) > 0.01, p.Describe(bus));
    }
}
