namespace Kerbside.Desktop.Tests;

/// <summary>
/// The cab view as drawn, the whole screen: the dashboard and wheel at the bottom, the road through the
/// windscreen, the mirrors, and the HUD over all of it, in a wide, a square and a very wide window.
/// </summary>
public sealed class CabScreenTests
{
    private const string Script = "set KeyHintsSeen 1\nwait 2.5\ntap C\nwait 1.5\nshot stand.png\nhold W 2\nhold W,A 0.2\nshot turn.png\nquit\n";

    private static readonly Dictionary<string, Run> Runs = [];

    private static Run At(int width, int height)
    {
        var size = $"{width}x{height}";
        lock (Runs)
        {
            if (!Runs.TryGetValue(size, out var run))
                Runs[size] = run = Game.Play(Script, args: ["--level", "1", "--size", size]).Succeeded();
            return run;
        }
    }

    /// <summary>
    /// A box about a point given from the screen's middle in heights of the window (the view's height
    /// is what the field of view holds, so the cab's parts stay put in these units at any width).
    /// </summary>
    private static Box Around(Picture p, double dx, double dy, double w, double h) =>
        new((int)(p.Width / 2.0 + (dx - w / 2) * p.Height), (int)(p.Height / 2.0 + (dy - h / 2) * p.Height), (int)(w * p.Height), (int)(h * p.Height));

    private static bool IsTick(Rgb c) => c.Brightness > 560 && c.Saturation < 40;
    private static bool IsNeedle(Rgb c) => c.R > 200 && c.G is > 50 and < 130 && c.B < 100;
    private static bool IsRoad(Rgb c) => c.Saturation < 24 && c.Brightness is > 150 and < 480;
    private static bool IsMark(Rgb c) => c.Saturation < 30 && c.Brightness is > 380 and < 620;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 800)]
    [InlineData(1920, 800)]
    public void The_cab_view_shows_the_dashboard_and_wheel_the_road_through_the_windscreen_and_the_hud(int width, int height)
    {
        var p = At(width, height).Shot("stand.png");
        Assert.Equal((width, height), (p.Width, p.Height));

        // The speed dial on the dashboard: light marks round a dark face, and its needle at rest.
        var dial = Around(p, -0.104, 0.268, 0.13, 0.13);
        Assert.True(p.Share(dial, IsTick) > 0.01, "no marks on the speed dial: " + p.Describe(dial));
        Assert.True(p.Average(dial).Brightness < 260, "the speed dial's face is not dark: " + p.Describe(dial));
        Assert.True(p.Share(dial, IsNeedle) > 0.003, "no needle on the speed dial: " + p.Describe(dial));
        // The dashboard and the wheel fill the bottom middle (here beside the dials, clear of the banner).
        var dash = Around(p, -0.22, 0.38, 0.12, 0.08);
        Assert.True(p.Average(dash).Brightness < 240, "no dashboard at the bottom: " + p.Describe(dash));
        // The road through the windscreen, straight ahead, and the sky down the street above it.
        var road = Around(p, -0.05, 0.07, 0.2, 0.08);
        Assert.True(p.Share(road, IsRoad) > 0.8, "no road through the windscreen: " + p.Describe(road));
        // The next stop's tag stands over the far end of the street, the sky above it.
        var tag = Around(p, 0, -0.2, 0.1, 0.05);
        Assert.True(p.Share(tag, c => c.Brightness < 300) > 0.5, "no stop tag down the street: " + p.Describe(tag));
        var sky = Around(p, 0, -0.27, 0.05, 0.04);
        Assert.True(p.Share(sky, c => c.B > c.R + 30 && c.Brightness > 450) > 0.5, "no sky down the street: " + p.Describe(sky));

        // The HUD over the cab: the timer's pill at the top and the speed dial's needle in its corner.
        // The HUD's scale: by the smaller side against 720 px, and never wider than the window holds.
        double s = Math.Min(Math.Min(width, height) / 720.0, width / 1000.0);
        var timer = new Box((int)(width / 2.0 - 60 * s), (int)(34 * s), (int)(120 * s), (int)(40 * s));
        Assert.True(p.Share(timer, c => c.Brightness > 650) > 0.05, "no timer digits: " + p.Describe(timer));
        var hudDial = new Box((int)(width - 200 * s), (int)(height - 140 * s), (int)(60 * s), (int)(60 * s));
        Assert.True(p.Share(hudDial, c => c.R > 170 && c.G < 110 && c.B < 110) > 0.02, "no HUD needle: " + p.Describe(hudDial));

        // The driver's mirror beside the windscreen, in windows wide enough to hold it.
        if (width >= 1.5 * height)
        {
            var mirror = Around(p, -0.653, -0.1, 0.1, 0.12);
            Assert.True(p.Share(mirror, c => c.B > c.R + 25 && c.Brightness > 380) > 0.1, "no sky in the mirror: " + p.Describe(mirror));
        }
    }

    [Fact]
    public void The_wheel_turns_on_screen_with_the_steering()
    {
        var run = At(1280, 720);
        var stand = run.Shot("stand.png");
        var turn = run.Shot("turn.png");
        // The pale band at the top of the rim sits square at the top until the wheel turns.
        var top = Around(stand, 0, 0.145, 0.08, 0.05);
        double before = stand.Share(top, IsMark), after = turn.Share(top, IsMark);
        Assert.True(before > 0.2, "no band at the top of the wheel: " + stand.Describe(top));
        Assert.True(after < before / 3, $"the band stayed at the top: {after:0.00} of the box against {before:0.00}");
    }
}
