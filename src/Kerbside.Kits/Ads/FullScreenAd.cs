namespace Kerbside.Kits.Ads;

/// <summary>
/// The full-screen ad of any kind (interstitial, rewarded video, the second network's video) as the
/// game sees it: whether one covers the screen, and closing it as its close button does, for the
/// keyboard's way back.
/// </summary>
public static class FullScreenAd
{
    public static bool Showing => AdClient.ExistingOverlay is { CardOpen: true };

    /// <summary>Closes the ad on screen, as the player's close does (a video closed early rewards nothing); false when none is up.</summary>
    public static bool Close()
    {
        var overlay = AdClient.ExistingOverlay;
        if (overlay == null || !overlay.CardOpen) return false;
        overlay.CloseByPlayer();
        return true;
    }
}
