namespace Kerbside.Kits.Ads;

/// <summary>An ad shown as a full-screen card, told when the card goes away.</summary>
internal interface IAdCardOwner
{
    /// <summary><paramref name="watchedToEnd"/> is true when the countdown ran out, false when the player closed it.</summary>
    void CardClosed(bool watchedToEnd);
}
