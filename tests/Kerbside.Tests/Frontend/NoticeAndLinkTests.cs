/*
 * Checks the small notice that the menu shows after sharing or after a link that fails to open.
 * The tests press the button, run a frame and read the shared Notice state together with the toast
 * objects in the scene. They cover where it is drawn, that it disappears when its panel or scene
 * is left, and that a failed link ends up on the platform's clipboard.
 */
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Kits.Share;

namespace Kerbside.Tests.Frontend;

/// <summary>Where the menu's notices show, when they go, and what a link that will not open does.</summary>
public class NoticeAndLinkTests
{
    /// <summary>
    /// Position of the object's image in the UI's draw list; a lower index is drawn earlier and so
    /// lies underneath.
    /// </summary>
    private static int DrawIndex(string name) =>
        UI.Graphics.ToList().FindIndex(g => g.GameObject == GameRun.Obj(name) && g is Image);

    [Fact]
    public void The_share_notice_shows_in_the_main_panels_slot_under_a_dialog_and_goes_with_the_panel()
    {
        var run = Front.Start().PressAll("ShareOnAllAppsInstalled").Frames(1);
        Assert.True(Notice.Visible);
        Assert.True(Notice.HostedByScene);
        Assert.True(GameRun.Shown("NoticeToast"));
        Assert.Equal(ObjectBridge.CopiedNotice, GameRun.Obj("NoticeText").GetComponent<Text>()!.text);

        // Clear of every button the panel offers.
        UI.Layout();
        // Read after a fresh layout, so that toast and buttons are compared at their current
        // places.
        var toast = GameRun.Obj("NoticeToast").GetComponent<RectTransform>()!.ScreenRect;
        foreach (var name in Front.ReachableButtons())
        {
            var r = GameRun.Obj(name).GetComponent<RectTransform>()!.ScreenRect;
            // Two rectangles overlap only if their ranges cross in both x and y; touching edges
            // don't count.
            Assert.False(r.X < toast.Right && toast.X < r.Right && r.Y < toast.Bottom && toast.Y < r.Bottom, $"the notice lies over {name}");
        }

        // A dialog's dimmer covers it.
        run.Press("on").Frames(1);
        UI.Layout();
        Assert.True(DrawIndex("NoticeToast") < DrawIndex("QuitConfirm"));
        run.Press("off").Frames(1);

        // The next screen starts without it.
        run.Press("Play").Frames(1);
        Assert.False(Notice.Visible);
        Assert.False(Notice.HostedByScene);
    }

    [Fact]
    public void A_share_notice_does_not_follow_the_player_into_the_level()
    {
        // 1.5 seconds outlasts the one-second wait before the level loads, and the scene name
        // proves that the change took place.
        var run = Front.Start().PressAll("ShareOnAllAppsInstalled", "LevelList", "Level1").Seconds(1.5f);
        Assert.Equal("Level", run.SceneName);
        Assert.False(Notice.Visible);
    }

    /// <summary>
    /// The web link is copied whole, the mail link as the bare address without its scheme.
    /// </summary>
    [Theory]
    [InlineData("OpenURL_privacy", "https://kerbside.example/privacy")]
    [InlineData("OpenURL_contact", "hello@kerbside.example")]
    public void A_link_that_will_not_open_is_copied_and_the_player_told_so(string button, string copied)
    {
        var run = Front.Start();
        // The press still goes through the menu's normal route; only the platform's opening fails,
        // so nothing is recorded as opened.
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
        // With opening set to fail, an address that got as far as the platform would be copied.
        // The empty clipboard shows that a refused one stops before that.
        run.Platform.FailToOpen = true;
        Front.On<Main_Menu>("Menu").OpenURL("file:///etc/passwd");
        Assert.Equal("", run.Platform.Clipboard);
        Assert.False(Notice.Visible);
    }
}
