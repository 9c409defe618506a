using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.State;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The bus shop: covers buses 2 and 3 with their purchase overlays until they are bought, sells them
/// for coins and tells the player when the balance is too low.
/// </summary>
public sealed class BUY_Vehicals : Behaviour
{
    public const int PriceBus2 = 2000;
    public const int PriceBus3 = 4000;

    public GameObject Buy2 = null!;
    public GameObject Buy3 = null!;
    public GameObject Coins_Low = null!;
    public GameObject nextbutton = null!;
    public GameObject previous = null!;

    /// <summary>The line of the coins-low panel that says how many coins are missing.</summary>
    public Text? Coins_Low_Text;

    /// <summary>0: a move back from bus 2 to bus 1 is allowed; 1: it is ignored.</summary>
    public int back;

    protected override void Update()
    {
        // A bought bus's overlay may be shown by a browsing move; it never survives the frame.
        if (PlayerPrefs.GetInt(PrefKeys.Buyed2) == 1) Buy2.SetActive(false);
        if (PlayerPrefs.GetInt(PrefKeys.Buyed3) == 1) Buy3.SetActive(false);
    }

    public void Click_Next()
    {
        Coins_Low.SetActive(false);
        Debug.Log("lowcoin");
        back = 0;
        Buy2.SetActive(true);
        Debug.Log("1");
    }

    public void Click_Next1()
    {
        Buy2.SetActive(false);
        Debug.Log("2");
        nextbutton.SetActive(false);
        Buy3.SetActive(true);
        back = 1;
    }

    public void Click_Back()
    {
        Coins_Low.SetActive(false);
        if (back != 0) return;
        back = 1;
        Buy2.SetActive(false);
        Debug.Log("back 1");
        previous.SetActive(false);
    }

    public void Click_Back1()
    {
        Buy2.SetActive(true);
        Buy3.SetActive(false);
        Debug.Log("back 2");
        nextbutton.SetActive(true);
        back = 0;
    }

    public void BuyV2()
    {
        var coins = PlayerPrefs.GetInt(PrefKeys.Secore);
        Debug.Log(coins.ToString(CultureInfo.InvariantCulture));
        if (coins < PriceBus2)
        {
            ShowShortfall(PriceBus2, coins);
            Debug.Log("gvhgvhgv");
            return;
        }
        PlayerPrefs.SetInt(PrefKeys.Secore, coins - PriceBus2);
        PlayerPrefs.SetInt(PrefKeys.Buyed2, 1);
    }

    public void BuyV3()
    {
        var coins = PlayerPrefs.GetInt(PrefKeys.Secore);
        if (coins < PriceBus3)
        {
            ShowShortfall(PriceBus3, coins);
            return;
        }
        PlayerPrefs.SetInt(PrefKeys.Secore, coins - PriceBus3);
        PlayerPrefs.SetInt(PrefKeys.Buyed3, 1);
    }

    private void ShowShortfall(int price, int coins)
    {
        if (Coins_Low_Text != null) Coins_Low_Text.text = ShortfallText(price, coins);
        Coins_Low.SetActive(true);
    }

    /// <summary>"You need 1,500 more coins.": what the coins-low panel says for a price and a balance.</summary>
    public static string ShortfallText(int price, int coins)
    {
        int more = BusPrice.Shortfall(price, coins);
        return "You need " + Progress.Coins(more) + (more == 1 ? " more coin." : " more coins.");
    }
}
