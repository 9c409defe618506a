namespace Kerbside.Kits.Ads;

/// <summary>An ad object that waits for the network to answer a load request.</summary>
internal interface IAdLoad
{
    /// <summary>The answer to request <paramref name="ticket"/>: an ad, or none to show.</summary>
    void LoadDone(int ticket, bool filled);
}
