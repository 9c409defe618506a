using Kerbside.Engine;

namespace Kerbside.Kits.Ads;

/// <summary>
/// The network's one rewarded-video object: every caller gets the same <see cref="Instance"/>, so its
/// subscribers stay through later loads. Shown, it is a card that pays its reward when the countdown
/// ends; closing it sooner pays nothing.
/// </summary>
public sealed class RewardBasedVideoAd : IAdLoad, IAdCardOwner
{
    /// <summary>Real seconds the video runs.</summary>
    public const float ShowSeconds = 8f;

    public const string RewardType = "coins";
    public const double RewardAmount = 10;

    private static RewardBasedVideoAd? _instance;
    private int _ticket;
    private bool _loaded;

    static RewardBasedVideoAd() => ProcessState.Join(static () => _instance = null);

    private RewardBasedVideoAd() { }

    public static RewardBasedVideoAd Instance => _instance ??= new RewardBasedVideoAd();

    /// <summary>Raised on the main thread when a video has been watched to the end.</summary>
    public event EventHandler<Reward>? OnAdRewarded;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        _loaded = false;
        AdClient.Request(this, ++_ticket, "rewardedVideo", adUnitId);
    }

    public bool IsLoaded() => _loaded;

    /// <summary>Plays the loaded video; does nothing when none is loaded or another full-screen ad is up.</summary>
    public void Show()
    {
        if (!_loaded) return;
        if (!AdClient.Overlay.OpenCard(this, "Test rewarded video",
                "A stand-in for a rewarded video. Watch it to the end to earn 10 coins.", Icons.Find("Play"), ShowSeconds))
            return;
        _loaded = false;
    }

    void IAdLoad.LoadDone(int ticket, bool filled)
    {
        if (ticket == _ticket) _loaded = filled;
    }

    void IAdCardOwner.CardClosed(bool watchedToEnd)
    {
        if (watchedToEnd) OnAdRewarded?.Invoke(this, new Reward(RewardType, RewardAmount));
    }
}
