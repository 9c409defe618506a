/*
 * Starts real scenes, puts a banner, notice, card or full-screen ad on screen, and checks by
 * screen rectangles that the pieces keep clear of each other and mostly inside the window. The
 * tests share one path: bring the scene to a state, then hand a check to AtEverySize, which
 * resizes the renderer, runs frames and calls the check with a label for the failure message. In a
 * level it goes through the sizes once per steering mode. Objects are found by name in the running
 * scene, so a scene must be started before any of the rectangle helpers is used.
 */
using Kerbside.Engine;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Hud;
using Kerbside.Tests.Frontend;

namespace Kerbside.Tests.Level;

/// <summary>Where the level's HUD, its banner and its cards stand at the window sizes players use, in both steering modes.</summary>
public class HudLayoutTests
{
    /// <summary>
    /// A size added here reaches each check run through AtEverySize. The card test picks out
    /// 1280x720 by the start of its label, so dropping that size would silently drop its
    /// wide-window assertion.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = [(1280, 720), (1024, 768), (800, 800), (1920, 800), (1920, 1080), (1600, 720), (720, 1280)];

    /// <summary>The on-screen driving controls and the dial, by object name.</summary>
    private static readonly string[] BottomControls = ["SteerLeft", "SteerRight", "SteeringWheel", "Brake", "Accelerator", "Speedometer"];

    private static Rect RectOf(string name) => GameRun.Obj(name).GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 424 is clear of one starting at 424. Y grows downwards, with Bottom the larger edge.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>Runs a frame at each size (and in a level, in each steering mode), then the check with the size's name.</summary>
    private static void AtEverySize(GameRun run, Action<string> check)
    {
        // The cast needs a run hosted on the NullRenderer, whose size can be set from here;
        // another renderer would throw.
        var screen = (NullRenderer)run.Host.Backend.Renderer;
        bool level = run.SceneName == "Level";
        for (int mode = 0; mode < (level ? 2 : 1); mode++)
        {
            foreach (var (w, h) in Sizes)
            {
                // The size goes in before the frames run, so per-frame layout code has seen it by
                // the time the check measures anything.
                screen.Width = w;
                screen.Height = h;
                run.Frames(2);
                check(level ? $"{w}x{h} with the {(ChangeControl.ChangeControll == 1 ? "buttons" : "wheel")}" : $"{w}x{h}");
            }
            // Comes after a whole pass of sizes, so the second pass meets the other steering mode
            // and the last call switches away from that one again.
            if (level) GameRun.Comp<ChangeControl>().StearingOnOff();
        }
        // Back to the reference size, with a frame to settle. Assertions placed after AtEverySize,
        // such as the zero banner lift or the exact toast rectangle, depend on this.
        screen.Width = 1280;
        screen.Height = 720;
        run.Frames(1);
    }

    [Fact]
    public void The_driving_controls_stand_beside_the_banner_or_just_above_it_and_the_pedals_stay_side_by_side()
    {
        var run = GameRun.Level(1).Wait(2); // the banner has loaded
        Assert.True(GameRun.Shown("AdBanner"));
        AtEverySize(run, size =>
        {
            var banner = RectOf("AdBanner");
            foreach (var name in BottomControls)
            {
                // Skipping what is not shown lets one list of names serve both steering modes.
                if (!GameRun.Shown(name)) continue;
                var r = RectOf(name);
                Assert.False(Overlap(r, banner), $"{size}: {name} at {r} lies on the banner at {banner}");
                Assert.True(r.X >= 0 && r.Right <= Screen.Width && r.Bottom <= Screen.Height, $"{size}: {name} at {r} is off the screen");
            }
            var brake = RectOf("Brake");
            var gas = RectOf("Accelerator");
            Assert.Equal(brake.Bottom, gas.Bottom, 2);
            Assert.True(brake.Right < gas.X, $"{size}: the pedals at {brake} and {gas}");
        });
        // At the reference size the pedals keep their place by the dial.
        Assert.Equal(0f, GameRun.Comp<BannerClearance>().Lift);
    }

    [Fact]
    public void A_notice_in_a_level_shows_in_its_slot_clear_of_everything_else_on_the_hud()
    {
        var run = GameRun.Level(1).Wait(2);
        // The HUD's own messages too, as if they all came at once.
        foreach (var name in new[] { "Warning", "WrongWay", "KeyHints", "ViewLabel" }) GameRun.Obj(name).SetActive(true);
        Notice.Show("Progress could not be saved to the preference file: the disk is full. Your coins stay until you quit.", 30f);
        run.Frames(2);
        Assert.True(Notice.HostedByScene);
        Assert.True(GameRun.Shown("NoticeToast"));
        Assert.Equal(Notice.Text, GameRun.Obj("NoticeText").GetComponent<Text>()!.text);

        var slot = GameRun.Obj("NoticeSlot");
        AtEverySize(run, size =>
        {
            var r = RectOf("NoticeSlot");
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= Screen.Width && r.Bottom <= Screen.Height, $"{size}: the notice at {r} is off the screen");
            foreach (var g in UI.Graphics)
            {
                var o = g.GameObject;
                // Leaves out graphics that are not active, the slot's own contents and whatever
                // lies outside the HUD. The slot is matched by a bare path prefix, so a sibling
                // whose name begins with NoticeSlot would be skipped too.
                if (!g.IsActiveAndEnabled || o.Path.StartsWith(slot.Path, StringComparison.Ordinal) || !o.Path.StartsWith("Canvas/Hud/", StringComparison.Ordinal)) continue;
                var other = o.GetComponent<RectTransform>()!.ScreenRect;
                Assert.False(Overlap(r, other), $"{size}: the notice at {r} lies on {o.Path} at {other}");
            }
            Assert.False(Overlap(r, RectOf("AdBanner")), $"{size}: the notice lies on the banner");
        });
    }

    /// <summary>The level's cards: the panel that shows each, and the card on it.</summary>
    public static TheoryData<string, string> Cards => new()
    {
        { "Pause_penal", "PauseCard" },
        { "Settings", "Card" },
        { "FailPanel", "Card" },
        { "CrashPanel", "Card" },
        { "CompletePanel", "Card" },
    };

    /// <summary>Level 1 with one of its cards up: the pause and the settings by their buttons, the end cards as the level shows them.</summary>
    private static GameRun ShowCard(string panel)
    {
        var run = GameRun.Level(1).Wait(2);
        // Settings is reached through the pause panel, and the ad that opens with the pause has to
        // be closed first. The end panels are simply activated, without playing the level to its
        // end.
        if (panel == "Settings") run.PressAll("Pause", "CloseAd", "OpenSettings");
        else if (panel == "Pause_penal") run.Press("Pause");
        else GameRun.Obj(panel).SetActive(true);
        return run;
    }

    [Theory]
    [MemberData(nameof(Cards))]
    public void A_notice_raised_over_a_card_shows_above_it_and_goes_back_to_its_slot_after(string panel, string card)
    {
        var run = ShowCard(panel);
        Notice.Show("Progress could not be saved to the preference file: the disk is full. Your coins stay until you quit.", 30f);
        run.Frames(2);
        var slot = GameRun.Comp<NoticeSlot>();
        AtEverySize(run, size =>
        {
            Assert.True(slot.Raised, size);
            var toast = RectOf("NoticeToast");
            var under = GameRun.Obj(card).GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(toast.X >= 0 && toast.Y >= 0 && toast.Right <= Screen.Width, $"{size}: the notice at {toast} is off the screen");
            Assert.False(Overlap(toast, under), $"{size}: the notice at {toast} lies on the card at {under}");
            var drawn = UI.Graphics.ToList();
            // Later entries in UI.Graphics are drawn on top, so the toast must come after the
            // panel's last graphic: if that is at index 40, the toast needs 41 or more. A missing
            // toast gives -1 and fails.
            Assert.True(drawn.FindIndex(g => g.GameObject.Name == "NoticeToast") > drawn.FindLastIndex(g => g.GameObject.Path.StartsWith(GameRun.Obj(panel).Path, StringComparison.Ordinal)),
                $"{size}: the card is drawn over the notice");
        });

        // Settings was opened from the pause panel, so switching off the pause panel is what
        // clears both.
        GameRun.Obj(panel == "Settings" ? "Pause_penal" : panel).SetActive(false);
        run.Frames(2);
        Assert.False(slot.Raised);
        Assert.Equal(new Rect(24, 240, 400, 96), RectOf("NoticeToast"));
    }

    /// <summary>True while the control draws anything at all.</summary>
    private static bool Drawn(string name)
    {
        // Shown alone is not enough: a control can stay active while its graphics are disabled,
        // and then it draws nothing.
        var graphics = new List<Graphic>();
        GameRun.Obj(name).GetComponentsInChildren(graphics);
        return GameRun.Shown(name) && graphics.Any(g => g.Enabled);
    }

    [Theory]
    [MemberData(nameof(Cards))]
    public void A_card_never_lies_on_a_driving_control_what_it_would_cover_goes_while_it_shows(string panel, string card)
    {
        var run = ShowCard(panel);
        run.Frames(1);
        var hiddenSomewhere = new List<string>();
        AtEverySize(run, size =>
        {
            var k = GameRun.Obj(card).GetComponent<RectTransform>()!.ScreenRect;
            foreach (var name in BottomControls)
            {
                if (!Drawn(name))
                {
                    // Records controls that are active but draw nothing, so the assertion after
                    // the sizes can prove that the pause and settings cards really made some give
                    // way.
                    if (GameRun.Shown(name)) hiddenSomewhere.Add($"{name} at {size}");
                    continue;
                }
                var r = RectOf(name);
                bool round = GameRun.Obj(name).GetComponent<Image>()!.shape == Shape.Circle;
                // The point of the card nearest the control's centre; a round control is covered
                // only if that point is closer than its radius. With a card corner at (400, 300)
                // and a circle 100 wide centred on (440, 340), the distance is about 56.6, over
                // 50, so it is clear although the bounding boxes overlap.
                var near = new System.Numerics.Vector2(Math.Clamp(r.Center.X, k.X, k.Right), Math.Clamp(r.Center.Y, k.Y, k.Bottom));
                bool on = round ? System.Numerics.Vector2.Distance(near, r.Center) < r.Width / 2 : Overlap(r, k);
                Assert.False(on, $"{size}: the card at {k} lies on {name} at {r}");
            }
            Assert.Equal(Drawn("Brake"), Drawn("Accelerator"));
            // Where the window is wide the pause card leaves every control in place.
            if (panel == "Pause_penal" && size.StartsWith("1280x720", StringComparison.Ordinal))
                Assert.All(BottomControls.Where(GameRun.Shown), name => Assert.True(Drawn(name), $"{size}: {name} is hidden"));
        });
        if (panel is "Pause_penal" or "Settings") Assert.NotEmpty(hiddenSomewhere);

        GameRun.Obj(panel == "Settings" ? "Pause_penal" : panel).SetActive(false);
        run.Frames(1);
        Assert.All(BottomControls.Where(GameRun.Shown), name => Assert.True(Drawn(name), $"{name} stays hidden after the card"));
    }

    /// <summary>The ad's own mark, countdown and close button stand on its card, clear of the corner controls of the screen under it.</summary>
    private static void AdClearOf(GameRun run, string[] corners)
    {
        Assert.True(Kerbside.Kits.Ads.FullScreenAd.Showing);
        AtEverySize(run, size =>
        {
            var card = RectOf("AdCardPanel");
            foreach (var piece in new[] { "AdCardMark", "AdCountdown", "CloseAd" })
            {
                var r = RectOf(piece);
                Assert.True(r.X >= card.X && r.Right <= card.Right && r.Y >= card.Y && r.Bottom <= card.Bottom, $"{size}: {piece} at {r} is off the ad's card {card}");
                // Corner controls are measured whether or not they are shown, so the ad must also
                // clear those of the steering mode not in use.
                foreach (var name in corners)
                    Assert.False(Overlap(r, RectOf(name)), $"{size}: {piece} at {r} lies on {name} at {RectOf(name)}");
            }
        });
    }

    [Fact]
    public void A_full_screen_ad_keeps_its_mark_countdown_and_close_on_its_own_card()
    {
        var level = GameRun.Level(1).Wait(2); // the interstitial has loaded
        level.Press("Pause");
        AdClearOf(level, ["HealthCard", "TimerPill", "PassengerPill", "Pause", "StearingOnOff", "Brake", "Accelerator", "Speedometer", "SteerLeft", "SteerRight"]);

        var menu = Front.Start().Wait(2);
        // This way through the menu ends with an ad up, which AdClearOf asserts first. The menu is
        // not a level, so the sizes run once.
        menu.PressAll("Play", "Selectcehical", "backvichel");
        AdClearOf(menu, ["vehicleback", "CoinHud", "next1", "Selectcehical"]);
    }
}
