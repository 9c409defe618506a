using System.Globalization;
using Kerbside.Engine;
using Kerbside.Kits.Ads;

namespace Kerbside.Game.Ads;

/// <summary>
/// The game's one ad manager. The first copy survives every scene load and is reached through
/// <see cref="instance"/>; a copy in a later scene removes itself as soon as it is created. It shows
/// and hides the banner and shows interstitials on the callers' request, and can draw a debug panel.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>Calls of the manager's operations since start, for the script's dump.</summary>
    public struct CallCounts
    {
        public int Banner, HideBanner, Interstitial, InterstitialLoad, Video;
    }

    public static CallCounts Calls;
    public static AdManager? instance;

    /// <summary>The newest banner; earlier ones are left to the network.</summary>
    public static BannerView? bannerView;

    /// <summary>The newest interstitial; one still loading when replaced is dropped.</summary>
    public static InterstitialAd? interstitial;

    /// <summary>The network's shared rewarded-video object.</summary>
    public static RewardBasedVideoAd? rewardBasedVideo;

    static AdManager() => ProcessState.Join(static () =>
    {
        Calls = default;
        instance = null;
        bannerView = null;
        interstitial = null;
        rewardBasedVideo = null;
    });

    public string bannerAdId = "";
    public string interstitialAdId = "";
    public string rewardVideoAdId = "";
    public bool isOnTop;
    public bool isDebug;

    private const string InterstitialLine = "OnAdLoaded event received.";

    private static readonly Rect LoadFullRect = new(20, 0, 100, 60);
    private static readonly Rect LoadVideoRect = new(20, 80, 100, 60);
    private static readonly Rect ShowBannerRect = new(20, 160, 100, 60);
    private static readonly Rect ShowFullRect = new(200, 0, 100, 60);
    private static readonly Rect ShowVideoRect = new(200, 80, 100, 60);
    private static readonly Rect HideBannerRect = new(200, 160, 100, 60);

    protected override void Awake()
    {
        if (instance != null && instance.IsAlive)
        {
            // A later scene's copy: gone before anything of it runs.
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        GameObject.DontDestroyOnLoad(GameObject);
        instance = this;
    }

    protected override void Start()
    {
        GameObject.Name = "AdManager";
        loadRewardVideo();
        loadInterstitial();
        showBannerAd();
        RewardBasedVideoAd.Instance.OnAdRewarded += onRewardedVideoEvent;
    }

    protected override void OnGUI()
    {
        if (!isDebug) return;
        // "Load Full" loads an interstitial, as its neighbours load a video and show an interstitial.
        if (GUI.Button(LoadFullRect, "Load Full")) loadInterstitial();
        if (GUI.Button(LoadVideoRect, "Load Video")) loadRewardVideo();
        if (GUI.Button(ShowBannerRect, "Show Banner")) showBannerAd();
        if (GUI.Button(ShowFullRect, "Show Full")) showInterstitial();
        if (GUI.Button(ShowVideoRect, "Show Video")) showRewardVideo();
        if (GUI.Button(HideBannerRect, "Hide Banner")) hideBannerAd();
    }

    /// <summary>Starts a new banner on the chosen edge; it shows once loaded.</summary>
    public void showBannerAd()
    {
        Calls.Banner++;
        bannerView = new BannerView(bannerAdId, AdSize.Banner, isOnTop ? AdPosition.Top : AdPosition.Bottom);
        bannerView.LoadAd(new AdRequest.Builder().Build());
    }

    public void hideBannerAd()
    {
        Calls.HideBanner++;
        // Start-up makes the first banner; a call that comes before it has nothing to hide.
        bannerView?.Hide();
    }

    /// <summary>Shows the interstitial if it has loaded; otherwise starts a new load and shows nothing.</summary>
    public void showInterstitial()
    {
        Calls.Interstitial++;
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
        else loadInterstitial();
    }

    public void loadInterstitial()
    {
        Calls.InterstitialLoad++;
        interstitial = new InterstitialAd(interstitialAdId);
        interstitial.LoadAd(new AdRequest.Builder().Build());
        interstitial.OnAdOpening += onInterstitialEvent;
        interstitial.OnAdClosed += onInterstitialCloseEvent;
    }

    public void loadRewardVideo()
    {
        Calls.Video++;
        rewardBasedVideo = RewardBasedVideoAd.Instance;
        rewardBasedVideo.LoadAd(new AdRequest.Builder().Build(), rewardVideoAdId);
    }

    /// <summary>Plays the rewarded video if it has loaded; otherwise starts a new load.</summary>
    public void showRewardVideo()
    {
        var video = RewardBasedVideoAd.Instance;
        if (video.IsLoaded()) video.Show();
        else loadRewardVideo();
    }

    public void onInterstitialEvent(object? sender, EventArgs args) => Debug.Log(InterstitialLine);

    public void onInterstitialCloseEvent(object? sender, EventArgs args) => Debug.Log(InterstitialLine);

    /// <summary>Logs the reward; nothing is granted to the player.</summary>
    public void onRewardedVideoEvent(object? sender, Reward args) =>
        Debug.Log("User rewarded with: " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
}
