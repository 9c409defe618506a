/*
 * Checks the share of ad requests that get filled, and follows the second network's placement from
 * loading through display to the load after it. The fill theory calls AdNetworkSettings directly.
 * The other tests start a scene through AdScenes, let game time pass so that loads come back, then
 * press or call the show methods. They judge the outcome by the card on screen, the count of log
 * lines and the readiness of each ad.
 */
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Kits.Ads;

namespace Kerbside.Tests.Ads;

public class AdNetworkTests
{
    private const string NotReady = "Interstitial ad not ready at the moment! Please try again later!";

    [Theory]
    [InlineData(1f, "TTTTTT")]
    [InlineData(0f, "FFFFFF")]
    [InlineData(0.5f, "FTFTFT")]
    [InlineData(1f / 3, "FFTFFT")]
    [InlineData(0.1f, "FFFFFFFFFT")]
    [InlineData(2f, "TTTT")]
    [InlineData(-1f, "FFFF")]
    public void Requests_are_filled_by_their_number(float fill, string pattern)
    {
        // Fill is static, so the finally block puts the default back even when the assertion
        // fails; otherwise later tests would run with this rate.
        AdNetworkSettings.Fill = fill;
        try
        {
            // Request numbers start at 0. At 0.5, request 0 is refused and request 1 filled,
            // giving FT; at 1/3 only every third request is filled.
            var got = string.Concat(Enumerable.Range(0, pattern.Length).Select(k => AdNetworkSettings.Fills(k) ? "T" : "F"));
            Assert.Equal(pattern, got);
        }
        finally
        {
            AdNetworkSettings.Fill = AdNetworkSettings.DefaultFill;
        }
    }

    [Fact]
    public void The_second_network_shows_its_placement_once_ready_and_loads_it_again_after()
    {
        var run = AdScenes.Start().Frames(1);
        Assert.True(VideoAdNetwork.IsInitialized);
        Assert.Equal("game-first", VideoAdNetwork.GameId);
        Assert.True(VideoAdNetwork.TestMode);

        run.Press("DisplayInterstitial");
        Assert.Equal(1, AdScenes.LogCount(NotReady));
        Assert.False(AdScenes.CardShown);

        run.Wait(2).Press("DisplayInterstitial");
        Assert.True(AdScenes.CardShown);
        Assert.Equal("Test video ad", GameRun.Obj("AdCardHeading").GetComponent<Text>()!.text);
        Assert.Equal(1, AdScenes.LogCount(NotReady));

        // Showing the ad uses up the placement, and its new load has not come back yet, so this
        // press adds a second "not ready" line.
        run.Press("CloseAd").Press("DisplayInterstitial");
        Assert.False(AdScenes.CardShown);
        Assert.Equal(2, AdScenes.LogCount(NotReady));

        // Nothing of the first network is asked for.
        Assert.Equal([1, 0, 0, 1, 1], AdScenes.Calls());
    }

    [Fact]
    public void An_unfilled_placement_loads_again_by_itself()
    {
        // Fill is set before the scene loads because the first request goes out at startup. At
        // 0.5, request 0 stays unfilled and request 1 is filled.
        var run = AdScenes.Start(beforeLoad: () => AdNetworkSettings.Fill = 0.5f).Frames(1);
        var ads = GameRun.Comp<InterstitialAds>();

        run.Wait(2);
        Assert.False(VideoAdNetwork.IsReady("video"));
        run.Wait(2);
        Assert.True(VideoAdNetwork.IsReady("video"));
        Assert.False(VideoAdNetwork.IsReady("elsewhere"));

        ads.DisplayInterstitial();
        Assert.True(AdScenes.CardShown);
        Assert.Equal(0, AdScenes.LogCount(NotReady));
    }

    [Fact]
    public void Only_one_full_screen_ad_is_up_at_a_time()
    {
        var run = AdScenes.Start().Wait(2);
        AdScenes.Manager.showInterstitial();
        run.Frames(1);

        GameRun.Comp<InterstitialAds>().DisplayInterstitial();
        AdScenes.Manager.showRewardVideo();
        run.Frames(1);

        // The heading still belongs to the first ad, and the two refused ads stay loaded instead
        // of being spent.
        Assert.Equal("Test interstitial", GameRun.Obj("AdCardHeading").GetComponent<Text>()!.text);
        Assert.True(VideoAdNetwork.IsReady("video"));
        Assert.True(RewardBasedVideoAd.Instance.IsLoaded());
        Assert.Equal(1, AdScenes.LogCount(AdScenes.InterstitialLine));
    }
}
