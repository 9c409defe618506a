using Kerbside.Engine;

namespace Kerbside.Kits.Ads;

/// <summary>
/// A full-screen ad for one ad unit: load it, ask whether it is loaded, show it once. Shown, it is a
/// card with a countdown and a close button that closes by itself when the countdown ends.
/// </summary>
public sealed class InterstitialAd : IAdLoad, IAdCardOwner
{
    /// <summary>Real seconds an interstitial stays up unless closed sooner.</summary>
    public const float ShowSeconds = 5f;

    private int _ticket;
    private bool _loaded;

    public InterstitialAd(string adUnitId) => AdUnitId = adUnitId;

    public string AdUnitId { get; }

    /// <summary>Raised on the main thread when the card goes on screen.</summary>
    public event EventHandler<EventArgs>? OnAdOpening;

    /// <summary>Raised on the main thread when the card leaves the screen, closed or run out.</summary>
    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _loaded = false;
        AdClient.Request(this, ++_ticket, "interstitial", AdUnitId);
    }

    /// <summary>True when an ad has loaded and has not been shown yet.</summary>
    public bool IsLoaded() => _loaded;

    /// <summary>Shows the loaded ad; does nothing when none is loaded or another full-screen ad is up.</summary>
    public void Show()
    {
        if (!_loaded) return;
        if (!AdClient.Overlay.OpenCard(this, "Test interstitial",
                "A stand-in for a full-screen ad. It closes by itself when the countdown ends.", Icons.Find("Bus"), ShowSeconds))
            return;
        _loaded = false;
        OnAdOpening?.Invoke(this, EventArgs.Empty);
    }

    void IAdLoad.LoadDone(int ticket, bool filled)
    {
        if (ticket == _ticket) _loaded = filled;
    }

    void IAdCardOwner.CardClosed(bool watchedToEnd) => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
