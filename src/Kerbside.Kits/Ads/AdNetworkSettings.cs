using Kerbside.Engine;

namespace Kerbside.Kits.Ads;

/// <summary>How the stand-in ad networks behave: how long an ad takes to load and how often one is available.</summary>
public static class AdNetworkSettings
{
    public const float DefaultLoadDelay = 1.5f;
    public const float DefaultFill = 1f;

    static AdNetworkSettings() => ProcessState.Join(static () =>
    {
        LoadDelay = DefaultLoadDelay;
        Fill = DefaultFill;
    });

    /// <summary>Seconds of real time from a load request to a loaded ad.</summary>
    public static float LoadDelay { get; set; } = DefaultLoadDelay;

    /// <summary>Share of requests that an ad fills, 0 to 1 (requests are numbered, so the pattern repeats exactly).</summary>
    public static float Fill { get; set; } = DefaultFill;

    /// <summary>
    /// Whether request number <paramref name="k"/> (from 0) is filled: exactly when the running count of
    /// filled requests, floor(n * fill), steps up at it. Fill 0.5 fills every second request, starting with the second.
    /// </summary>
    internal static bool Fills(int k)
    {
        double f = Math.Clamp(float.IsNaN(Fill) ? 0f : Fill, 0f, 1f);
        return Math.Floor((k + 1) * f) > Math.Floor(k * f);
    }

    /// <summary>The load delay as the clients use it: never negative.</summary>
    internal static double Delay => float.IsFinite(LoadDelay) && LoadDelay > 0 ? LoadDelay : 0;
}
