namespace Kerbside.Kits.Ads;

/// <summary>How the stand-in ad networks behave: how long an ad takes to load and how often one is available.</summary>
public static class AdNetworkSettings
{
    /// <summary>Seconds of real time from a load request to a loaded ad.</summary>
    public static float LoadDelay { get; set; } = 1.5f;

    /// <summary>Share of requests that an ad fills, 0 to 1 (requests are numbered, so the pattern repeats exactly).</summary>
    public static float Fill { get; set; } = 1f;
}
