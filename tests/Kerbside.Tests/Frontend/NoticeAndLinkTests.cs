/*
 * Raises notices on the menu's screens and follows the toast that shows them: where it lies, what
 * it covers, and when it goes as the player moves on. The first test calls Notice.Show itself with
 * a long text and measures the toast at six window sizes; the others raise the notice through the
 * share and link buttons. The link tests make the platform fail to open addresses and check that
 * the fallback copies the address and tells the player, and that it stays out of the way
 * otherwise.
 */
using Kerbside.Engine;
using Kerbside.Game.Frontend;
using Kerbside.Kits.Share;

namespace Kerbside.Tests.Frontend;

/// <summary>Where the menu's notices show, when they go, and what a link that will not open does.</summary>
public class NoticeAndLinkTests
{
    /// <summary>
    /// Gives the position in UI.Graphics of the object's Image, or -1 if it has none there. The
    /// type is checked because one object may own several graphics.
    /// </summary>
    private static int DrawIndex(string name) =>
        UI.Graphics.ToList().FindIndex(g => g.GameObject == GameRun.Obj(name) && g is Image);

    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// The last value names the card the notice must keep clear of, or is null where the screen
    /// brings none up.
    /// </summary>
    public static TheoryData<string, string[], string?> Screens => new()
    {
        { "main panel", [], null },
        { "bus 2, not bought", ["Play", "next1"], null },
        { "coins low", ["Play", "next1", "BuyV2"], "Card" },
        { "mode choice", ["Play", "Selectcehical"], null },
        { "old town levels", ["Play", "Selectcehical", "City2"], null },
        { "level page 2", ["LevelList", "nextlevel"], null },
        { "settings", ["OpenSettings"], "Card" },
        { "quit confirmation", ["on"], "Card" },
    };

    /// <summary>
    /// A notice raised on any menu screen shows in the top strip, over everything drawn before it and clear
    /// of every button the pointer can reach, and of the card a dialog or the settings bring up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void A_notice_on_any_menu_screen_shows_in_the_top_strip_clear_of_its_buttons_and_over_its_card(string state, string[] path, string? card)
    {
        var run = Front.Start(prefs: Front.Prefs(("UnlockStatus", 20))).PressAll(path);
        // One notice has to last through all six window sizes, so it is given 30 seconds.
        Notice.Show("Progress could not be saved to the preference file: the disk is full.", 30f);
        var screen = (NullRenderer)run.Host.Backend.Renderer;
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (800, 800), (1920, 800), (2560, 1080), (720, 1280) })
        {
            (screen.Width, screen.Height) = (w, h);
            run.Frames(2);
            var where = $"{state} at {w}x{h}";
            Assert.True(Notice.HostedByScene, where);
            Assert.True(GameRun.Shown("NoticeToast"), where);
            var toast = GameRun.Obj("NoticeToast").GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(toast.X >= 0 && toast.Y >= 0 && toast.Right <= w, $"{where}: the notice at {toast} is off the screen");
            // The width limit follows the UI scale: 880 px at scale 1, 440 at scale 0.5, plus half
            // a pixel for rounding.
            Assert.True(toast.Width <= 880 * UI.Scale + 0.5f, $"{where}: the notice at {toast} is wider than it reads");
            // One graphic may follow the toast's image in the list: with 40 graphics the image
            // must be at index 38.
            Assert.Equal(UI.Graphics.Count - 2, DrawIndex("NoticeToast"));
            foreach (var name in Front.ReachableButtons())
            {
                var r = GameRun.Obj(name).GetComponent<RectTransform>()!.ScreenRect;
                Assert.False(Overlap(r, toast), $"{where}: the notice at {toast} lies over {name} at {r}");
            }
            // The coin display is no button, so the loop above does not cover it.
            var coins = GameRun.Obj("CoinHud").GetComponent<RectTransform>()!.ScreenRect;
            Assert.False(Overlap(coins, toast), $"{where}: the notice lies over the coins");
            if (card != null)
            {
                var r = GameRun.Obj(card).GetComponent<RectTransform>()!.ScreenRect;
                Assert.False(Overlap(r, toast), $"{where}: the notice at {toast} lies over the card at {r}");
            }
        }
    }

    [Fact]
    public void The_share_notice_goes_with_the_main_panel()
    {
        var run = Front.Start().PressAll("ShareOnAllAppsInstalled").Frames(1);
        Assert.True(Notice.Visible);
        Assert.True(GameRun.Shown("NoticeToast"));
        Assert.Equal(ObjectBridge.CopiedNotice, GameRun.Obj("NoticeText").GetComponent<Text>()!.text);

        // A dialog over the panel leaves it; the next screen starts without it.
        run.PressAll("on", "off");
        Assert.True(Notice.Visible);
        run.Press("Play").Frames(1);
        Assert.False(Notice.Visible);
        Assert.False(GameRun.Shown("NoticeToast"));
    }

    [Fact]
    public void A_share_notice_does_not_follow_the_player_into_the_level()
    {
        // The level follows its tile after about a second, so 1.5 seconds see the scene change
        // through.
        var run = Front.Start().PressAll("ShareOnAllAppsInstalled", "LevelList", "Level1").Wait(1.5f);
        Assert.Equal("Level", run.SceneName);
        Assert.False(Notice.Visible);
    }

    /// <summary>
    /// The mail link is copied as the bare address, without its mailto: scheme, while the web link
    /// is copied whole.
    /// </summary>
    [Theory]
    [InlineData("OpenURL_privacy", "https://kerbside.example/privacy")]
    [InlineData("OpenURL_contact", "hello@kerbside.example")]
    public void A_link_that_will_not_open_is_copied_and_the_player_told_so(string button, string copied)
    {
        var run = Front.Start();
        // Set before the press, so that the address passes the menu's own check and fails only at
        // the platform.
        run.Platform.FailToOpen = true;
        run.Press(button).Frames(1);

        Assert.Equal(copied, run.Platform.Clipboard);
        Assert.Empty(run.Platform.Opened);
        Assert.True(Notice.Visible);
        Assert.Equal(LinkFallback.Message(copied), GameRun.Obj("NoticeText").GetComponent<Text>()!.text);
        Assert.Contains("copied to the clipboard", Notice.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_that_opens_or_an_address_refused_outright_leaves_the_clipboard_alone()
    {
        var run = Front.Start().PressAll("OpenURL_privacy");
        Assert.Equal(["https://kerbside.example/privacy"], run.Platform.Opened);
        run.Platform.FailToOpen = true;
        // Opening is still set to fail here, so a refused address that got as far as the platform
        // would set off the fallback and show up in the checks below.
        Front.On<Main_Menu>("Menu").OpenURL("file:///etc/passwd");
        Assert.Equal("", run.Platform.Clipboard);
        Assert.False(Notice.Visible);
    }
}
