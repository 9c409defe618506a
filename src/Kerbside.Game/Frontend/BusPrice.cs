using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Game.State;

namespace Kerbside.Game.Frontend;

/// <summary>
/// A bus's price as the shop shows it: "Owned" once it is the player's, the price in red with how many
/// coins are missing while the balance is short, the plain price otherwise. The texts change only when
/// the balance or the purchase does.
/// </summary>
public sealed class BusPrice : Behaviour
{
    /// <summary>Coins the bus costs; 0 for the bus every player starts with.</summary>
    [Range(0, 1_000_000_000)]
    public int cost;

    /// <summary>The stored key that holds 1 once the bus is bought; empty for the starter bus.</summary>
    public string ownedKey = "";

    public Text priceText = null!;
    public Image? priceIcon;
    public Text? need;

    /// <summary>The purchase overlay's own price, coloured the same way.</summary>
    public Text? overlayPrice;

    public const string OwnedText = "Owned";

    private static readonly Color Gold = Color.Hex("#F2B705");
    private static readonly Color Short = Color.Hex("#E5534B");
    private static readonly Color Green = Color.Hex("#3FB950");

    private int _shownBalance = int.MinValue;
    private int _shownOwned = -1;

    public bool Owned => cost <= 0 || (ownedKey.Length > 0 && PlayerPrefs.GetInt(ownedKey) == 1);

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        int balance = PlayerPrefs.GetInt(PrefKeys.Secore);
        int owned = Owned ? 1 : 0;
        if (balance == _shownBalance && owned == _shownOwned) return;
        _shownBalance = balance;
        _shownOwned = owned;
        if (owned == 1)
        {
            priceText.text = OwnedText;
            priceText.color = Green;
            if (priceIcon != null)
            {
                priceIcon.icon = GameIcons.Check;
                priceIcon.iconColor = Green;
            }
            need?.GameObject.SetActive(false);
            return;
        }
        bool tooFew = balance < cost;
        var price = Progress.Coins(cost);
        priceText.text = price;
        priceText.color = tooFew ? Short : Gold;
        if (overlayPrice != null)
        {
            overlayPrice.text = price;
            overlayPrice.color = tooFew ? Short : Gold;
        }
        if (need != null)
        {
            need.GameObject.SetActive(tooFew);
            if (tooFew) need.text = NeedText(cost, balance);
        }
    }

    /// <summary>"need 1,500 more": the coins still missing for a price.</summary>
    public static string NeedText(int cost, int balance) => "need " + Progress.Coins(Shortfall(cost, balance)) + " more";

    public static int Shortfall(int cost, int balance) => (int)Math.Max(0L, (long)cost - Math.Max(0, balance));
}
