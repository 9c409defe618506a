namespace Kerbside.Desktop.Tests;

/// <summary>Each of the four maps from the driving camera, a few seconds into its first level.</summary>
public sealed class LevelScreenTests
{
    [Theory]
    [InlineData(1, "#5FA8E8")]
    [InlineData(6, "#27335F")]
    [InlineData(11, "#4D9BE0")]
    [InlineData(16, "#5AA2DE")]
    public void Each_map_is_drawn_with_its_sky_the_bus_and_the_hud(int level, string skyTop)
    {
        var p = StartOf(level);
        Assert.False(p.IsBlank, p.Describe(p.All));
        // The sky's own colour somewhere across the top, where buildings or hills leave it free.
        var sky = Rgb.Hex(skyTop);
        Assert.True(p.Share(new Box(300, 0, 680, 30), sky, 40) > 0.05, $"level {level}: " + p.Describe(new Box(300, 0, 680, 30)));
        // A detailed world below it, not a flat fill.
        Assert.True(p.Colours(new Box(0, 200, 1280, 360)) > 35, $"level {level}: " + p.Describe(new Box(0, 200, 1280, 360)));
        // The bus in the middle of the lower half, known by its red tail lights.
        var tail = new Box(545, 530, 190, 45);
        Assert.True(p.Share(tail, c => c.R > c.G + 80 && c.R > c.B + 80) > 0.03, $"level {level}: " + p.Describe(tail));
        // The countdown's dark pill at the top centre and the speedometer's dial bottom right.
        Assert.True(p.Share(new Box(600, 35, 80, 30), c => c.Brightness < 250) > 0.4, p.Describe(new Box(600, 35, 80, 30)));
        Assert.True(p.Average(new Box(1130, 570, 80, 80)).Brightness < 300, p.Describe(new Box(1130, 570, 80, 80)));
    }

    [Theory]
    [InlineData(3, 1, "#5FA8E8")]
    [InlineData(8, 6, "#27335F")]
    [InlineData(12, 11, "#4D9BE0")]
    [InlineData(18, 16, "#5AA2DE")]
    public void A_later_level_starts_somewhere_else_on_its_map_with_the_arrow_to_its_first_stop(int level, int first, string skyTop)
    {
        var p = StartOf(level);
        var q = StartOf(first);
        Assert.False(p.IsBlank, p.Describe(p.All));
        Assert.True(p.Share(new Box(300, 0, 680, 30), Rgb.Hex(skyTop), 40) > 0.05, $"level {level}: " + p.Describe(new Box(300, 0, 680, 30)));
        var world = new Box(0, 140, 1280, 400);
        Assert.True(p.Colours(world) > 35, $"level {level}: " + p.Describe(world));
        // The guide arrow's warm yellow above the bus (darker in the old town's dusk).
        var ahead = new Box(580, 220, 120, 100);
        Assert.True(p.Share(ahead, c => c.R > 150 && c.G > 100 && c.R > c.B + 110) > 0.05, $"level {level}: no guide arrow: " + p.Describe(ahead));
        // Not the first level's street again: the view differs from it over much of the world.
        double differs = 0;
        foreach (var (x, y, c) in p.Pixels(world))
            if (c.DistanceTo(q[x, y]) > 40) differs++;
        differs /= world.Width * world.Height;
        Assert.True(differs > 0.25, $"level {level} starts where level {first} does: {differs:P0} of the view differs");
    }

    private static Picture StartOf(int level) =>
        Game.Play("wait 2.5\nshot screen.png\nquit\n", args: ["--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            .Succeeded().Shot("screen.png");
}
