using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>The one ad manager. (Being built.)</summary>
public sealed class AdManager : Behaviour
{
    /// <summary>Calls of the manager's operations since start, for the script's dump.</summary>
    public struct CallCounts
    {
        public int Banner, HideBanner, Interstitial, InterstitialLoad, Video;
    }

    public static CallCounts Calls;
    public static AdManager? instance;

    public string bannerAdId = "";
    public string interstitialAdId = "";
    public string rewardVideoAdId = "";
    public bool isOnTop;
    public bool isDebug;

    public void showBannerAd() => Calls.Banner++;
    public void hideBannerAd() => Calls.HideBanner++;
    public void showInterstitial() => Calls.Interstitial++;
    public void loadInterstitial() => Calls.InterstitialLoad++;
    public void loadRewardVideo() => Calls.Video++;
}
