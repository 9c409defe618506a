namespace Kerbside.Kits.Ads;

/// <summary>What an ad load asks the network for. The stand-in serves every request alike.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    /// <summary>Builds a request; with nothing added it is the default one (no targeting, keywords or extras).</summary>
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}
