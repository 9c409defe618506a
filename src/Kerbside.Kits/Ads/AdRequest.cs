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

/// <summary>A banner's size in reference pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard phone banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>The screen edge a banner sits on.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>What a rewarded video pays when it has been watched to the end.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}
