using Kerbside.Engine;
using Kerbside.Kits.Ads;

namespace Kerbside.Game.Ads;

/// <summary>The second ad network's video interstitials, shown by placement from a scene button.</summary>
public sealed class InterstitialAds : Behaviour
{
    public string id_game = "kerbside-test-game";
    public bool test_mode = true;
    public string placementID = "video";

    protected override void Start() => VideoAdNetwork.Initialize(id_game, test_mode);

    public void DisplayInterstitial()
    {
        if (VideoAdNetwork.IsReady(placementID)) VideoAdNetwork.Show(placementID);
        else Debug.Log("Interstitial ad not ready at the moment! Please try again later!");
    }
}
