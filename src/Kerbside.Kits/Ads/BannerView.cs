namespace Kerbside.Kits.Ads;

/// <summary>
/// A banner on the top or bottom edge, shown once its load is filled. The stand-in shows one banner
/// at most: creating a banner view replaces the one before it, which leaves the screen and is never
/// shown again, so hiding the newest banner always clears the screen.
/// </summary>
public sealed class BannerView : IAdLoad
{
    private int _ticket;
    private bool _hidden;
    private bool _gone;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        AdClient.CurrentBanner?.Replace();
        AdClient.CurrentBanner = this;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>True while this banner is the one on screen.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Asks for an ad; the banner appears when it is filled, unless it has been hidden meanwhile.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_gone) return;
        AdClient.Request(this, ++_ticket, "banner", AdUnitId);
    }

    /// <summary>Takes the banner off the screen; a load still under way will not show it.</summary>
    public void Hide()
    {
        _hidden = true;
        TakeOff();
    }

    /// <summary>Removes the banner for good.</summary>
    public void Destroy()
    {
        TakeOff();
        _gone = true;
        if (AdClient.CurrentBanner == this) AdClient.CurrentBanner = null;
    }

    void IAdLoad.LoadDone(int ticket, bool filled)
    {
        if (_gone || _hidden || ticket != _ticket || !filled) return;
        IsShown = true;
        AdClient.Overlay.ShowBanner(Size, Position);
    }

    private void Replace()
    {
        TakeOff();
        _gone = true;
    }

    private void TakeOff()
    {
        if (!IsShown) return;
        IsShown = false;
        AdClient.Overlay.HideBanner();
    }
}
