using Kerbside.Engine;

namespace Kerbside.Kits.Ads;

/// <summary>
/// The stand-in of the second ad network, which shows video ads by placement name. Once initialised
/// it loads every placement in the background: a placement is ready the load delay after
/// initialisation, filled or not by the request's number; an unfilled or shown placement loads again.
/// </summary>
public static class VideoAdNetwork
{
    /// <summary>Real seconds a video runs unless closed sooner.</summary>
    public const float ShowSeconds = 5f;

    private sealed class Placement : IAdCardOwner
    {
        public double ReadyAt;
        public bool Filled;

        public void CardClosed(bool watchedToEnd) { }
    }

    private static readonly Dictionary<string, Placement> Placements = new(StringComparer.Ordinal);
    private static double _initialisedAt;
    private static int _requests;

    static VideoAdNetwork() => ProcessState.Join(Reset);

    public static bool IsInitialized { get; private set; }
    public static string GameId { get; private set; } = "";
    public static bool TestMode { get; private set; }

    /// <summary>Starts the network for a game. Later calls change nothing: it is started once per process.</summary>
    public static void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        GameId = gameId ?? "";
        TestMode = testMode;
        _initialisedAt = AdClient.Now;
    }

    /// <summary>True when the placement has a video ready to show.</summary>
    public static bool IsReady(string placementId)
    {
        var p = Find(placementId);
        if (p == null || AdClient.Now + 1e-6 < p.ReadyAt) return false;
        if (p.Filled) return true;
        Reload(p); // nothing came: ask again
        return false;
    }

    /// <summary>Shows the placement's video; does nothing when it is not ready or another full-screen ad is up.</summary>
    public static void Show(string placementId)
    {
        if (!IsReady(placementId)) return;
        var p = Find(placementId)!;
        var heading = TestMode ? "Test video ad" : "Video ad";
        if (!AdClient.Overlay.OpenCard(p, heading, $"A stand-in for the video of placement \"{placementId}\".", Icons.Find("Play"), ShowSeconds))
            return;
        Reload(p);
    }

    private static Placement? Find(string placementId)
    {
        if (!IsInitialized || string.IsNullOrEmpty(placementId)) return null;
        if (!Placements.TryGetValue(placementId, out var p))
        {
            // Loading since the network started.
            p = new Placement { ReadyAt = _initialisedAt + AdNetworkSettings.Delay, Filled = AdNetworkSettings.Fills(_requests++) };
            Placements[placementId] = p;
        }
        return p;
    }

    private static void Reload(Placement p)
    {
        p.ReadyAt = AdClient.Now + AdNetworkSettings.Delay;
        p.Filled = AdNetworkSettings.Fills(_requests++);
    }

    private static void Reset()
    {
        Placements.Clear();
        IsInitialized = false;
        GameId = "";
        TestMode = false;
        _initialisedAt = 0;
        _requests = 0;
    }
}
