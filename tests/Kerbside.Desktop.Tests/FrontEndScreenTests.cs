namespace Kerbside.Desktop.Tests;

/// <summary>The shipped scenes drawn in a window, checked as a player would glance at them.</summary>
public sealed class FrontEndScreenTests
{
    private static readonly Rgb Accent = Rgb.Hex("#F2B705");
    private static readonly Rgb Ink = Rgb.Hex("#1B2430");
    private static readonly Rgb Paper = Rgb.Hex("#F4F1EA");

    [Fact]
    public void The_splash_shows_the_title_on_the_sky_and_the_progress_line()
    {
        var p = Screens.Splash();
        Assert.Equal((1280, 720), (p.Width, p.Height));
        Assert.False(p.IsBlank, p.Describe(p.All));
        // Sky: light blue at the top.
        var top = p.Average(new Box(0, 0, 1280, 80));
        Assert.True(top.B > top.R + 40, $"sky {top}");
        // The title's dark letters in the middle.
        Assert.True(p.Share(new Box(440, 190, 400, 90), c => c.Brightness < 200) > 0.08, p.Describe(new Box(440, 190, 400, 90)));
        // The progress line has started along the bottom.
        Assert.True(p.Share(new Box(20, 640, 200, 20), Accent, 40) > 0.02, p.Describe(new Box(20, 640, 200, 20)));
    }

    [Fact]
    public void The_menu_shows_the_bus_the_play_button_and_the_coins()
    {
        var p = Screens.Menu();
        Assert.False(p.IsBlank);
        var play = new Box(840, 330, 300, 70);
        Assert.True(p.Share(play, Accent, 30) > 0.5, p.Describe(play));
        // The coin balance's dark pill in the top-right corner.
        var coins = new Box(1080, 30, 150, 40);
        Assert.True(p.Average(coins).Brightness < 250, p.Describe(coins));
        // The 3D bus and its turntable fill the left half with many colours.
        Assert.True(p.Colours(new Box(60, 240, 700, 300)) > 15, p.Describe(new Box(60, 240, 700, 300)));
    }

    /// <summary>The focus ring's light stroke, apart from the accent of the main buttons and of the level to play next.</summary>
    private static bool IsRing(Rgb c) => c.DistanceTo(Paper) < 30;

    [Fact]
    public void A_key_draws_the_focus_ring_round_the_play_button_a_dialog_button_and_a_level_tile_never_like_its_badge()
    {
        var shots = Game.Play("wait 0.5\nshot rest.png\ntap DOWN\nwait 0.4\nshot play.png\ntap ESCAPE\nwait 0.4\nshot quit.png\ntap ESCAPE\nwait 0.3\n" +
            "press LevelList\nwait 0.4\ntap DOWN\nwait 0.4\nshot tile.png\ntap UP\nwait 0.4\nshot back.png\nquit\n",
            Game.StartingAt(Game.Content, "scenes/menu.json"), ["--ad-delay", "100"]).Succeeded();
        // Just above Play's top edge: the ring's light stroke, absent before any key.
        var abovePlay = new Box(880, 306, 220, 10);
        Assert.True(shots.Shot("rest.png").Share(abovePlay, IsRing) < 0.02, shots.Shot("rest.png").Describe(abovePlay));
        var play = shots.Shot("play.png");
        Assert.True(play.Share(abovePlay, IsRing) > 0.1, play.Describe(abovePlay));
        // In the quit dialog the ring sits round STAY, the first and safe choice, and not round QUIT.
        var quit = shots.Shot("quit.png");
        var aboveStay = new Box(450, 398, 140, 8);
        var aboveQuit = new Box(690, 398, 140, 8);
        Assert.True(quit.Share(aboveStay, IsRing) > 0.1, quit.Describe(aboveStay));
        Assert.True(quit.Share(aboveQuit, IsRing) < 0.02, quit.Describe(aboveQuit));
        Assert.True(quit.Share(abovePlay, IsRing) < 0.02, quit.Describe(abovePlay));

        // A fresh list: the first key rings level 1, the level to play next, which wears an accent
        // badge and no outline of its own; with the focus moved to Back only Back is ringed.
        var aboveTile = new Box(200, 255, 160, 8);
        var badge = new Box(230, 396, 100, 22);
        var besideBack = new Box(14, 46, 8, 20);
        var tile = shots.Shot("tile.png");
        Assert.True(tile.Share(aboveTile, IsRing) > 0.1, tile.Describe(aboveTile));
        var back = shots.Shot("back.png");
        Assert.True(back.Share(aboveTile, IsRing) < 0.02 && back.Share(aboveTile, Accent, 40) < 0.02, back.Describe(aboveTile));
        Assert.True(back.Share(badge, Accent, 40) > 0.4, back.Describe(badge));
        Assert.True(back.Share(besideBack, IsRing) > 0.1, back.Describe(besideBack));
        Assert.True(tile.Share(besideBack, IsRing) < 0.02, tile.Describe(besideBack));
    }

    [Fact]
    public void The_loading_panel_hides_the_level_list_under_its_backdrop()
    {
        // The level list stays shown under the loading panel, with its accent tile 1 and its glow.
        var p = Screens.MenuAfter("Play", "Selectcehical", "City1", "Level1");
        var word = new Box(540, 352, 200, 46);
        Assert.True(p.Share(word, c => c.Brightness > 600) > 0.08, p.Describe(word));
        // Beside the words and above the tip the row of tiles is gone: no accent, no tile edges, a smooth backdrop.
        foreach (var side in new[] { new Box(150, 240, 390, 170), new Box(740, 240, 390, 170) })
        {
            Assert.True(p.Share(side, Accent, 40) < 0.002, p.Describe(side));
            Assert.True(p.Colours(side) <= 6, p.Describe(side));
        }
    }

    [Fact]
    public void The_bus_choice_shows_the_card_and_the_choose_button()
    {
        var p = Screens.MenuAfter("Play");
        var card = new Box(900, 130, 330, 400);
        Assert.True(p.Average(card).Brightness < 250, p.Describe(card));
        var choose = new Box(330, 595, 220, 44);
        Assert.True(p.Share(choose, Accent, 30) > 0.5, p.Describe(choose));
        Assert.True(p.Share(new Box(330, 595, 220, 44), Ink, 40) > 0.02, "the label on Choose");
    }

    /// <summary>
    /// The red bus on the bus choice, in a wide, a 4:3 and a square window: its paint lies whole
    /// between the arrows, below the title and above the purchase overlay, and left of the card.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 800)]
    public void The_bus_on_the_bus_choice_stands_whole_between_its_arrows(int width, int height)
    {
        var p = Game.Play("wait 0.5\npress Play\nwait 0.3\npress next1\nwait 0.6\nshot bus.png\nquit\n",
            Game.StartingAt(Game.Content, "scenes/menu.json"), ["--size", $"{width}x{height}"]).Succeeded().Shot("bus.png");
        double s = Math.Min(Math.Min(width, height) / 720.0, width / 1000.0);
        int S(double v) => (int)Math.Round(v * s);
        var where = $"at {width}x{height}";
        // Left of the card and above the purchase overlay, whose prices may be red too.
        var search = new Box(0, 0, width - S(400), height - S(146));
        var paint = p.Bounds(search, c => c.R > 80 && c.R > 3 * c.G && c.R > 2 * c.B);
        Assert.NotNull(paint);
        var bus = paint.Value;
        Assert.True(bus.Width > S(150), $"{where}: the bus is only {bus} on screen");
        Assert.True(bus.X > S(112) + 2, $"{where}: the bus {bus} reaches the previous arrow");
        Assert.True(bus.Right < width - S(512) - 2, $"{where}: the bus {bus} reaches the next arrow");
        Assert.True(bus.Y > S(88) && bus.Bottom < search.Bottom - 2, $"{where}: the bus {bus} reaches the title or the overlay");
    }

    /// <summary>
    /// The notice of a damaged preference file, carried from the main panel onto the bus choice: a dark
    /// plate with light words in the top strip, over the title, while the purchase overlay's BUY stays whole.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 800)]
    public void A_notice_on_the_bus_choice_stands_in_the_top_strip_clear_of_buy(int width, int height)
    {
        var p = Game.Play("wait 0.5\npress Play\nwait 0.3\npress next1\nwait 0.4\nshot bus.png\nquit\n",
            Game.StartingAt(Game.Content, "scenes/menu.json"), ["--size", $"{width}x{height}"],
            prepare: folder => File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ not json")).Succeeded().Shot("bus.png");
        double s = Math.Min(Math.Min(width, height) / 720.0, width / 1000.0);
        int S(double v) => (int)Math.Round(v * s);
        var where = $"at {width}x{height}";
        int middle = (S(184) + width - S(328)) / 2;
        var words = new Box(middle - S(200), S(30), S(400), S(36));
        Assert.True(p.Average(words).Brightness < 200 && p.Share(words, c => c.Brightness > 600) > 0.02, $"{where}: {p.Describe(words)}");
        // BUY in accent with its ink label, nothing of the notice's plate over it.
        var buy = new Box(width / 2 - S(130), height - S(118), S(96), S(32));
        Assert.True(p.Share(buy, Accent, 30) > 0.6, $"{where}: {p.Describe(buy)}");
    }
}
