using Kerbside.Engine;

namespace Kerbside.Kits.Ads;

/// <summary>
/// The stand-in network's shared state for the process: numbered requests, loads in flight and the
/// overlay the ads are drawn on. Loads finish in real time, whatever the game's time scale.
/// </summary>
internal static class AdClient
{
    private readonly record struct PendingLoad(IAdLoad Target, int Ticket, double Due, bool Filled);

    private static readonly List<PendingLoad> Pending = new();
    private static int _requests;
    private static AdOverlay? _overlay;

    static AdClient() => ProcessState.Join(Reset);

    /// <summary>Every load request so far, in order: the kind of ad and its ad unit.</summary>
    internal static readonly List<(string Kind, string AdUnitId)> Requests = new();

    /// <summary>The newest banner view: the only one that may be on screen.</summary>
    internal static BannerView? CurrentBanner;

    internal static double Now => Time.UnscaledElapsed;

    /// <summary>The overlay if it has been made, without making it.</summary>
    internal static AdOverlay? ExistingOverlay => _overlay != null && _overlay.IsAlive ? _overlay : null;

    /// <summary>The overlay, created on first use; it survives scene loads.</summary>
    internal static AdOverlay Overlay
    {
        get
        {
            if (_overlay == null || !_overlay.IsAlive) _overlay = AdOverlay.Create();
            return _overlay;
        }
    }

    /// <summary>Starts a load; whether it fills is settled now, by the request's number.</summary>
    internal static void Request(IAdLoad target, int ticket, string kind, string adUnitId)
    {
        var filled = AdNetworkSettings.Fills(_requests++);
        Requests.Add((kind, adUnitId));
        Pending.Add(new PendingLoad(target, ticket, Now + AdNetworkSettings.Delay, filled));
        _ = Overlay; // its frame hook finishes the load
    }

    /// <summary>Finishes the loads that are due, in the order they were asked for.</summary>
    internal static void FinishDueLoads()
    {
        var now = Now;
        for (int i = 0; i < Pending.Count; i++)
        {
            var p = Pending[i];
            if (now + 1e-6 < p.Due) continue;
            Pending.RemoveAt(i);
            i--;
            p.Target.LoadDone(p.Ticket, p.Filled);
        }
    }

    private static void Reset()
    {
        Pending.Clear();
        Requests.Clear();
        _requests = 0;
        _overlay = null;
        CurrentBanner = null;
    }
}
