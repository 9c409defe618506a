using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.App;

namespace Kerbside.Tests.Ads;

/// <summary>
/// Two small scenes of our own, each with an ad manager: "AdsFirst" (banner at the bottom, no debug
/// panel, buttons bound to the manager and to the second network) and "AdsSecond" (banner on top,
/// debug panel, a button under the top banner).
/// </summary>
internal static class AdScenes
{
    public const string First = "AdsFirst";
    public const string Second = "AdsSecond";
    public const string InterstitialLine = "OnAdLoaded event received.";

    private static SceneCatalog? _catalog;

    public static SceneCatalog Catalog
    {
        get
        {
            if (_catalog != null) return _catalog;
            GameSetup.RegisterOnce();
            var c = SceneCatalog.Open(Path.Combine(GameRun.RepoRoot, "tests", "Kerbside.Tests", "Ads", "content"));
            c.ValidateAll();
            return _catalog = c;
        }
    }

    public static GameRun Start(string scene = First, Action? beforeLoad = null) =>
        GameRun.Start(scene, beforeLoad: beforeLoad, catalog: Catalog);

    public static AdManager Manager => AdManager.instance ?? throw new Xunit.Sdk.XunitException("no ad manager");

    public static int[] Calls() =>
    [
        AdManager.Calls.Banner, AdManager.Calls.HideBanner, AdManager.Calls.Interstitial,
        AdManager.Calls.InterstitialLoad, AdManager.Calls.Video,
    ];

    public static int LogCount(string line) => GameRun.Log.Count(l => l == line);

    public static bool BannerShown => GameRun.Shown("AdBanner");

    public static bool CardShown => GameRun.Shown("AdCard");

    public static Rect BannerRect => GameRun.Obj("AdBanner").GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>Clicks a screen point as a pointer would: down one frame, up the next.</summary>
    public static GameRun ClickAt(this GameRun run, Vector2 at)
    {
        Input.OverridePointer = true;
        Input.Override.Pointer = at;
        Input.Override.PointerHeld = true;
        run.Frames(1);
        Input.Override.PointerHeld = false;
        run.Frames(1);
        Input.OverridePointer = false;
        return run;
    }
}
