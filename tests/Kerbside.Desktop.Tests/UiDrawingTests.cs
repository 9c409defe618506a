namespace Kerbside.Desktop.Tests;

/// <summary>
/// The fixture's sheet of UI elements at 1280x720: a text card on the left, a card of every icon on
/// the right, and between them a circle, a pill, three accent buttons (at rest, under the pointer at
/// the screen's centre, not interactable), a slider at 65% and a plain rectangle.
/// </summary>
public sealed class UiDrawingTests
{
    private static readonly Rgb Paper = Rgb.Hex("#F4F1EA");
    private static readonly Rgb Accent = Rgb.Hex("#F2B705");
    private static readonly Rgb Ink = Rgb.Hex("#1B2430");

    private static readonly string Panels = Game.StartingAt(Game.Fixture, "scenes/panels.json");

    private static Picture Sheet(string[]? args = null) =>
        Game.Play("wait 0.5\nshot panels.png\nquit\n", Panels, args).Succeeded().Shot("panels.png");

    private static bool IsInk(Rgb c) => c.Brightness > 600;

    [Fact]
    public void Panels_have_smooth_rounded_corners_a_lighter_border_and_a_shadow_below()
    {
        var p = Sheet();
        var inside = p[80, 460];
        // Rounded: the bounding corner shows the sky; a little way in along the diagonal, the card.
        Assert.True(p[25, 41].Brightness > inside.Brightness + 200, $"corner {p[25, 41]} vs inside {inside}");
        Assert.True(p[37, 53].Brightness < inside.Brightness + 60, $"inside the corner {p[37, 53]}");
        // Smooth: the corner's curve passes through in-between shades, not two colours.
        Assert.True(p.Colours(new Box(24, 40, 16, 16)) >= 5, p.Describe(new Box(24, 40, 16, 16)));
        // The 2 px border is lighter than the card's fill.
        Assert.True(p[25, 360].DistanceTo(Rgb.Hex("#3A4A5E")) < 16, $"border {p[25, 360]}");
        Assert.True(p[25, 360].Brightness > inside.Brightness + 30);
        // The shadow darkens the sky just below the card and fades out a few pixels further down.
        var clear = p[744, 686];
        Assert.True(p[274, 686].Brightness < clear.Brightness - 25, $"shadow {p[274, 686]} vs sky {clear}");
        Assert.True(Math.Abs(p[274, 700].Brightness - p[744, 700].Brightness) < 12, $"{p[274, 700]} vs {p[744, 700]}");
    }

    [Fact]
    public void Text_is_drawn_at_each_size_aligned_and_wrapped_inside_its_box()
    {
        var p = Sheet();
        var title = p.Bounds(new Box(40, 60, 470, 90), IsInk);
        var heading = p.Bounds(new Box(40, 150, 470, 50), IsInk);
        var small = p.Bounds(new Box(40, 378, 470, 30), IsInk);
        Assert.NotNull(title);
        Assert.NotNull(heading);
        Assert.NotNull(small);
        // Bigger sizes draw taller letters: 64 px bold, 36 px, 18 px.
        Assert.InRange(title.Value.Height, 40, 64);
        Assert.InRange(heading.Value.Height, 22, 38);
        Assert.InRange(small.Value.Height, 10, 20);
        // Left aligned at the card's 24 px margin; the small print right aligned to the other margin.
        Assert.InRange(title.Value.X, 48, 54);
        Assert.InRange(small.Value.Right, 492, 501);

        // The paragraph wraps into three lines that all stay inside the card's margins.
        var body = new Box(30, 206, 490, 120);
        var lines = p.RowBands(body, IsInk);
        Assert.Equal(3, lines.Count);
        var ink = p.Bounds(body, IsInk)!.Value;
        Assert.True(ink.X >= 48 && ink.Right <= 501, $"paragraph ink {ink}");

        // The shadowed label casts a darker copy just below its letters.
        var label = new Box(40, 415, 300, 40);
        Assert.True(p.Share(label, c => c.DistanceTo(Accent) < 40) > 0.05, p.Describe(label));
        Assert.True(p.Share(label, c => c.Brightness < p[80, 460].Brightness - 40) > 0.02, p.Describe(label));
    }

    [Fact]
    public void Every_icon_is_drawn_and_no_two_look_alike()
    {
        var p = Sheet();
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < 24; i++)
        {
            int cx = 814 + (i % 6) * 78, cy = 112 + (i / 6) * 78;
            var box = new Box(cx - 24, cy - 24, 48, 48);
            var share = p.Share(box, IsInk);
            Assert.True(share is > 0.04 and < 0.75, $"icon {i} covers {share:P0} of {box}");
            var signature = string.Concat(p.Pixels(box).Where((_, k) => k % 3 == 0).Select(px => IsInk(px.c) ? '#' : '.'));
            Assert.False(seen.TryGetValue(signature, out var twin), $"icons {twin} and {i} are drawn alike");
            seen[signature] = i;
        }

        // The large padlock on its accent tile: an ink body with an open keyhole, an open shackle.
        bool IsInkColour(Rgb c) => c.DistanceTo(Ink) < 30;
        bool IsAccent(Rgb c) => c.DistanceTo(Accent) < 30;
        Assert.True(IsInkColour(p[862, 575]), $"lock body {p[862, 575]}");
        Assert.True(IsAccent(p[882, 567]), $"keyhole {p[882, 567]}");
        Assert.True(IsInkColour(p[882, 518]), $"shackle {p[882, 518]}");
        Assert.True(IsAccent(p[882, 532]), $"inside the shackle {p[882, 532]}");
    }

    [Fact]
    public void A_hovered_button_is_lighter_and_larger_and_one_not_interactable_is_faded()
    {
        var p = Sheet();
        bool IsButton(Rgb c) => c.R > 180 && c.Saturation > 90;
        int Width(int y) => p.Bounds(new Box(500, y, 280, 1), IsButton)?.Width ?? 0;

        var rest = p[560, 230];
        var hover = p[560, 360];
        var off = p[560, 490];
        Assert.True(rest.DistanceTo(Accent) < 12, $"button at rest {rest}");
        Assert.True(hover.Brightness > rest.Brightness + 12, $"hovered {hover} vs at rest {rest}");
        Assert.InRange(Width(230), 198, 202);
        Assert.True(Width(360) >= Width(230) + 4, $"hovered width {Width(360)} vs {Width(230)}");
        // At 40% over the sky: paler and greyer than the accent.
        Assert.True(off.Saturation < rest.Saturation - 60 && off.Brightness > rest.Brightness, $"not interactable {off}");
    }

    [Fact]
    public void Slider_gradient_circle_pill_and_rectangle_take_their_shapes()
    {
        var p = Sheet();
        // The slider's green fill covers 65% of its bar.
        bool IsFill(Rgb c) => c.G > 150 && c.R < 120;
        var fill = p.Bounds(new Box(530, 590, 220, 1), IsFill)!.Value;
        Assert.InRange(fill.Width / 200.0, 0.62, 0.68);
        Assert.InRange(fill.X, 540, 543);

        // The gradient runs from its top colour to its bottom colour.
        Assert.True(p[274, 510].DistanceTo(Rgb.Hex("#6CB4EE")) < 20, $"gradient top {p[274, 510]}");
        Assert.True(p[274, 652].DistanceTo(Rgb.Hex("#1F5AA6")) < 20, $"gradient bottom {p[274, 652]}");

        // The circle: green inside a paper ring, the sky in the corner of its square.
        Assert.True(p[590, 110].DistanceTo(Rgb.Hex("#3FB950")) < 12, $"circle {p[590, 110]}");
        Assert.True(p[590, 79].DistanceTo(Paper) < 40, $"circle ring {p[590, 79]}");
        Assert.True(p[562, 82].B > 200, $"outside the circle {p[562, 82]}");
        // The pill's ends are round; the rectangle's corners are square.
        Assert.True(p[641, 91].B > 200 && p[660, 110].DistanceTo(Rgb.Hex("#E5534B")) < 12, $"pill {p[641, 91]} {p[660, 110]}");
        Assert.True(p[540, 630].DistanceTo(Paper) < 12 && p[739, 689].DistanceTo(Paper) < 12, $"rectangle corners {p[540, 630]} {p[739, 689]}");
    }

    [Fact]
    public void The_layout_scales_with_the_window()
    {
        var p = Sheet(["--size", "960x540"]);
        Assert.Equal((960, 540), (p.Width, p.Height));
        // Everything at three quarters: the card from 18 to 393 px, the title's letters 0.75 times as tall.
        bool IsCard(Rgb c) => c.Brightness < 250;
        var card = p.Bounds(new Box(0, 270, 400, 1), IsCard)!.Value;
        Assert.InRange(card.X, 17, 19);
        Assert.InRange(card.Right, 392, 394);
        var title = p.Bounds(new Box(30, 45, 350, 70), IsInk)!.Value;
        Assert.InRange(title.Height, 30, 48);
    }
}
