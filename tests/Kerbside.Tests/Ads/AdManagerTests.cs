/*
 * Plays whole scenes through the ad manager and judges it by the requests that reach the ad
 * network, the operations it counts, the lines it logs and what stands on the screen. Each test
 * begins with AdScenes.Start, whose run then moves on by frames or seconds, presses buttons or
 * clicks points. The manager, the network settings and the request list are static, so a test
 * relies on Start to clear what the one before it left. Settings that must hold during the first
 * loads go in through beforeLoad.
 */
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Kits.Ads;

namespace Kerbside.Tests.Ads;

/// <summary>
/// Timing decides most cases: one frame after the start the ads are still loading, while two
/// seconds are enough for them to be ready.
/// </summary>
public class AdManagerTests
{
    [Fact]
    public void Start_up_asks_once_for_a_video_an_interstitial_and_a_banner_in_that_order()
    {
        var run = AdScenes.Start().Frames(1);

        Assert.Equal(
            [("rewardedVideo", "video-first"), ("interstitial", "full-first"), ("banner", "banner-first")],
            AdClient.Requests);
        // The five counts are banner, hideBanner, interstitial, interstitialLoad and video, so a
        // start is one banner, one interstitial load and one video load, with nothing shown or
        // hidden.
        Assert.Equal([1, 0, 0, 1, 1], AdScenes.Calls());
        var manager = AdScenes.Manager;
        Assert.Equal("AdManager", manager.GameObject.Name);
        Assert.Same(SceneManager.Persistent, manager.GameObject.Scene);
        Assert.Same(RewardBasedVideoAd.Instance, AdManager.rewardBasedVideo);

        // The objects after the manager in the scene still wake up.
        Assert.True(GameRun.Shown("showInterstitial"));

        // Long enough for the three loads to finish, so a repeated request after loading would
        // raise the count.
        run.Wait(5);
        Assert.Equal(3, AdClient.Requests.Count);
    }

    [Fact]
    public void A_manager_in_a_later_scene_removes_itself_at_once_and_changes_nothing()
    {
        var run = AdScenes.Start().Wait(2);
        var first = AdScenes.Manager;
        var banner = AdManager.bannerView;
        var full = AdManager.interstitial;
        var calls = AdScenes.Calls();

        SceneManager.LoadScene(AdScenes.Second);
        // A single frame, because the copy must be gone by then and not merely at some later time.
        run.Frames(1);

        Assert.Equal(AdScenes.Second, run.SceneName);
        Assert.Same(first, AdManager.instance);
        Assert.True(first.IsAlive);
        Assert.Single(SceneManager.ComponentsOfType<AdManager>());
        Assert.Empty(GameRun.All("Ad Manager (second)"));

        // Gives a load wrongly started by the copy time to finish and replace the first manager's
        // ads before they are compared.
        run.Wait(2);
        Assert.Same(banner, AdManager.bannerView);
        Assert.Same(full, AdManager.interstitial);
        Assert.True(full!.IsLoaded());
        Assert.Equal(calls, AdScenes.Calls());
        Assert.Equal(3, AdClient.Requests.Count);

        // The copy's own settings are ignored: the banner stays at the bottom, no debug panel.
        Assert.True(AdScenes.BannerShown);
        Assert.Equal(720, AdScenes.BannerRect.Bottom, 0.01f);
        // The second scene's manager draws six buttons when it is in charge, so an empty command
        // list shows that its debug setting was not taken over.
        Assert.Equal(0, GUI.Commands.Length);
        Assert.True(GameRun.Shown("UnderBanner"));
    }

    [Fact]
    public void A_manager_whose_object_was_removed_counts_as_none()
    {
        var run = AdScenes.Start().Frames(1);
        GameObject.Destroy(AdScenes.Manager.GameObject);
        // Lets the removal take effect before the next scene loads, so that scene's manager meets
        // a reference to a dead object.
        run.Frames(1);

        SceneManager.LoadScene(AdScenes.Second);
        run.Frames(2);

        var second = AdScenes.Manager;
        Assert.True(second.IsAlive);
        Assert.Equal("AdManager", second.GameObject.Name);
        // The counts carry over from scene to scene: one banner from the first manager and one
        // from the second.
        Assert.Equal(2, AdManager.Calls.Banner);
        Assert.Equal(("banner", "banner-second"), AdClient.Requests[^1]);
    }

    [Fact]
    public void Show_interstitial_before_the_load_completes_shows_nothing_and_starts_a_fresh_load()
    {
        var run = AdScenes.Start().Frames(1);
        var pending = AdManager.interstitial;

        run.Press("showInterstitial");

        Assert.False(AdScenes.CardShown);
        // The unfinished ad is dropped for a new one, which makes two loads in all: the one at
        // start and this one.
        Assert.NotSame(pending, AdManager.interstitial);
        Assert.Equal(1, AdManager.Calls.Interstitial);
        Assert.Equal(2, AdManager.Calls.InterstitialLoad);
        Assert.Equal(("interstitial", "full-first"), AdClient.Requests[^1]);

        // Nothing remembers the request: the ad loads but is not shown until asked again.
        run.Wait(3);
        Assert.False(AdScenes.CardShown);
        Assert.True(AdManager.interstitial!.IsLoaded());
        Assert.Equal(0, AdScenes.LogCount(AdScenes.InterstitialLine));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loaded_interstitial_shows_a_card_that_its_button_or_its_countdown_closes(bool pressClose)
    {
        var run = AdScenes.Start().Wait(2);

        run.Press("showInterstitial");

        Assert.True(AdScenes.CardShown);
        // The same line is logged when the card opens and again when it closes, hence one here and
        // two after closing.
        Assert.Equal(1, AdScenes.LogCount(AdScenes.InterstitialLine));
        // PressProblem names what covers a button and gives null when it can be pressed, so this
        // proves that the card blocks the game beneath it.
        Assert.Contains("AdCard", GameRun.PressProblem("showInterstitial"));
        Assert.Equal(1, AdManager.Calls.InterstitialLoad);

        if (pressClose) run.Press("CloseAd");
        else
        {
            // Checks both sides of the countdown: half a second before its end the card is still
            // up, and one second later, half a second past it, the card is gone.
            run.Wait(InterstitialAd.ShowSeconds - 0.5f);
            Assert.True(AdScenes.CardShown);
            run.Wait(1);
        }

        Assert.False(AdScenes.CardShown);
        Assert.Equal(2, AdScenes.LogCount(AdScenes.InterstitialLine));
        Assert.Null(GameRun.PressProblem("showInterstitial"));

        // An interstitial shows once: the next call loads another instead of showing anything.
        run.Press("showInterstitial");
        Assert.False(AdScenes.CardShown);
        Assert.Equal(2, AdManager.Calls.InterstitialLoad);
    }

    [Theory]
    [InlineData(AdScenes.First, false)]
    [InlineData(AdScenes.Second, true)]
    public void The_banner_shows_on_its_edge_once_loaded_and_takes_the_pointer_there(string scene, bool onTop)
    {
        // Stops 0.1 seconds short of the load delay; the 0.2 seconds waited below then end 0.1
        // seconds past it.
        var run = AdScenes.Start(scene).Wait(AdNetworkSettings.DefaultLoadDelay - 0.1f);
        Assert.False(AdScenes.BannerShown);
        Assert.Null(GameRun.PressProblem("UnderBanner"));

        run.Wait(0.2f);

        Assert.True(AdScenes.BannerShown);
        Assert.Equal(onTop ? AdPosition.Top : AdPosition.Bottom, AdManager.bannerView!.Position);
        var r = AdScenes.BannerRect;
        // The 320x50 banner is centred across 1280 pixels, (1280 - 320) / 2 = 480, and at the
        // bottom starts at 720 - 50 = 670.
        Assert.Equal(new Rect(480, onTop ? 0 : 670, 320, 50), r);
        Assert.Contains("AdBanner", GameRun.PressProblem("UnderBanner"));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(0f, 2f)]
    [InlineData(2f, 2f)]
    public void Hide_banner_takes_the_banner_off_after_two_show_banner_calls(float beforeSecond, float beforeHide)
    {
        var run = AdScenes.Start().Frames(1).Wait(beforeSecond);
        AdScenes.Manager.showBannerAd();
        run.Frames(1).Wait(beforeHide);
        // Only the time since the second call counts, because that call replaces the first banner.
        // With 2 and 0 seconds the first had loaded, yet nothing shows until the new one loads.
        Assert.Equal(beforeHide >= AdNetworkSettings.DefaultLoadDelay, AdScenes.BannerShown);

        AdScenes.Manager.hideBannerAd();
        run.Frames(1);
        Assert.False(AdScenes.BannerShown);
        // Outlasts the load delay, so a banner hidden while still loading cannot appear late.
        run.Wait(3);
        Assert.False(AdScenes.BannerShown);

        // Only a further show brings a banner back.
        AdScenes.Manager.showBannerAd();
        run.Wait(2);
        Assert.True(AdScenes.BannerShown);
        // Three shows, one at start and two by hand, against one hide.
        Assert.Equal([3, 1], AdScenes.Calls()[..2]);
    }

    [Fact]
    public void Without_debug_no_panel_is_drawn_and_its_places_do_not_react()
    {
        var run = AdScenes.Start().Wait(2);
        var before = AdScenes.Calls();

        Assert.Equal(0, GUI.Commands.Length);
        // These are the centres of Show Banner, Show Full and Hide Banner on the debug panel; for
        // example, Show Banner at (20,160) sized 100x60 has its centre at (70,190).
        run.ClickAt(new(70, 190)).ClickAt(new(250, 30)).ClickAt(new(250, 190));

        Assert.Equal(0, GUI.Commands.Length);
        Assert.Equal(before, AdScenes.Calls());
        Assert.True(AdScenes.BannerShown);
        Assert.False(AdScenes.CardShown);
    }

    [Fact]
    public void With_debug_the_panel_draws_six_buttons_that_each_do_their_operation()
    {
        // Only one frame, so that no ad is ready when the clicks below begin.
        var run = AdScenes.Start(AdScenes.Second).Frames(1);

        Assert.Equal(
            [
                ("Load Full", new Rect(20, 0, 100, 60)), ("Load Video", new Rect(20, 80, 100, 60)),
                ("Show Banner", new Rect(20, 160, 100, 60)), ("Show Full", new Rect(200, 0, 100, 60)),
                ("Show Video", new Rect(200, 80, 100, 60)), ("Hide Banner", new Rect(200, 160, 100, 60)),
            ],
            GUI.Commands.ToArray().Select(c => (c.Label, c.Rect)));

        // Clicked before anything has loaded: each show falls back to a load. Deltas of
        // banner, hideBanner, interstitial, interstitialLoad, video.
        (string label, int[] delta)[] clicks =
        [
            ("Load Full", [0, 0, 0, 1, 0]),
            ("Load Video", [0, 0, 0, 0, 1]),
            ("Show Banner", [1, 0, 0, 0, 0]),
            ("Show Full", [0, 0, 1, 1, 0]),
            ("Show Video", [0, 0, 0, 0, 1]),
            ("Hide Banner", [0, 1, 0, 0, 0]),
        ];
        foreach (var (label, delta) in clicks)
        {
            var before = AdScenes.Calls();
            var rect = GUI.Commands.ToArray().Single(c => c.Label == label).Rect;
            run.ClickAt(rect.Center);
            // Compares all five counts, so a button that also sets off another operation fails.
            // Show Full raises two of them, the show and the load it falls back to.
            Assert.Equal(before.Zip(delta, (b, d) => b + d), AdScenes.Calls());
        }
        Assert.False(AdScenes.CardShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_watched_to_the_end_logs_its_reward_once(bool watchToEnd)
    {
        var run = AdScenes.Start().Wait(2);
        // The preferences are counted before and after, to show that a reward adds no entry to
        // them.
        var prefs = run.Prefs.Snapshot().Count();
        AdScenes.Manager.showRewardVideo();
        run.Frames(1);
        Assert.True(AdScenes.CardShown);

        if (watchToEnd) run.Wait(RewardBasedVideoAd.ShowSeconds + 0.2f);
        else run.Press("CloseAd");

        Assert.False(AdScenes.CardShown);
        Assert.Equal(watchToEnd ? 1 : 0, AdScenes.LogCount("User rewarded with: 10 coins"));
        Assert.Equal(prefs, run.Prefs.Snapshot().Count());

        // Shown once; the next show loads again, through the same shared object.
        AdScenes.Manager.showRewardVideo();
        run.Wait(2);
        Assert.False(AdScenes.CardShown);
        // This counts loads, not shows: one at start and one when the second show found nothing
        // ready. The show that succeeded added none.
        Assert.Equal(2, AdManager.Calls.Video);
        Assert.Same(RewardBasedVideoAd.Instance, AdManager.rewardBasedVideo);
    }

    [Theory]
    [InlineData(10, "coins", "User rewarded with: 10 coins")]
    [InlineData(2.5, "gems", "User rewarded with: 2.5 gems")]
    [InlineData(0.1, "coins", "User rewarded with: 0.1 coins")]
    [InlineData(1e21, "coins", "User rewarded with: 1E+21 coins")]
    public void The_reward_line_prints_the_amount_in_its_plain_invariant_form(double amount, string type, string line)
    {
        AdScenes.Start().Frames(1);
        // Calls the handler directly, since amounts such as 2.5 or 1e21 need no video to be
        // played.
        AdScenes.Manager.onRewardedVideoEvent(null, new Reward(type, amount));
        Assert.Equal(1, AdScenes.LogCount(line));
    }

    [Fact]
    public void Loads_and_countdowns_run_in_real_time_while_the_game_is_paused()
    {
        // The time scale is zero before the manager wakes, so a load timed by game time would
        // never finish and the banner would stay away.
        var run = AdScenes.Start(beforeLoad: () => Time.TimeScale = 0f).Wait(2);
        Assert.True(AdScenes.BannerShown);

        AdScenes.Manager.showInterstitial();
        run.Frames(1);
        Assert.True(AdScenes.CardShown);
        run.Wait(InterstitialAd.ShowSeconds + 0.2f);
        Assert.False(AdScenes.CardShown);
    }

    [Fact]
    public void With_no_fill_nothing_ever_shows_and_each_show_loads_again()
    {
        var run = AdScenes.Start(beforeLoad: () => AdNetworkSettings.Fill = 0f).Wait(3);
        Assert.False(AdScenes.BannerShown);

        for (int i = 0; i < 3; i++)
        {
            run.Press("showInterstitial").Wait(2);
            Assert.False(AdScenes.CardShown);
        }
        // One load at start and one for each of the three presses.
        Assert.Equal(4, AdManager.Calls.InterstitialLoad);
    }

    [Fact]
    public void Each_host_starts_the_ad_network_afresh()
    {
        // Leaves a changed fill, an open card and raised counts behind, all of which the second
        // start must clear.
        var run = AdScenes.Start(beforeLoad: () => AdNetworkSettings.Fill = 0.5f).Wait(2);
        AdScenes.Manager.showInterstitial();
        var video = RewardBasedVideoAd.Instance;
        Assert.True(AdScenes.CardShown);

        AdScenes.Start().Frames(1);

        Assert.Equal(AdNetworkSettings.DefaultFill, AdNetworkSettings.Fill);
        Assert.Equal(3, AdClient.Requests.Count);
        Assert.NotSame(video, RewardBasedVideoAd.Instance);
        // One object of this name means the earlier host's was not left beside the new one.
        Assert.Single(GameRun.All("Ads"));
        Assert.False(AdScenes.CardShown);
        Assert.Equal([1, 0, 0, 1, 1], AdScenes.Calls());
    }
}
