/*
 * Drives the shop's screens with a chosen coin balance and compares the wording and colours they
 * end up with. Each test seeds the stored values through Front.Prefs, starts the front end with
 * them, presses buttons by name to reach a screen, and then reads the component there. The balance
 * is the stored number "Secore", and it has to be in place before the start, because the presses
 * that follow act on it.
 */
using Kerbside.Engine;
using Kerbside.Game.Frontend;

namespace Kerbside.Tests.Frontend;

/// <summary>What the shop's price lines, its coins-low panel and the coin pill say.</summary>
public class ShopTextTests
{
    private static readonly Color Red = Color.Hex("#E5534B");
    private static readonly Color Gold = Color.Hex("#F2B705");

    private static BusPrice Price(string card) => Front.On<BusPrice>(card);

    /// <summary>
    /// The missing amount is price minus balance: 4,000 - 2,500 gives "need 1,500 more". A balance
    /// equal to the price is enough, so 2,000 coins turn the 2,000 price gold with no need line.
    /// The card businfo1 reads "Owned" with nothing bought.
    /// </summary>
    [Theory]
    [InlineData("businfo2", 1999, 0, "2,000", "red", "need 1 more")]
    [InlineData("businfo2", 2000, 0, "2,000", "gold", null)]
    [InlineData("businfo3", 2500, 0, "4,000", "red", "need 1,500 more")]
    [InlineData("businfo3", 0, 0, "4,000", "red", "need 4,000 more")]
    [InlineData("businfo3", 4000, 1, "Owned", "green", null)]
    [InlineData("businfo1", 0, 0, "Owned", "green", null)]
    public void A_bus_card_shows_owned_the_plain_price_or_the_price_in_red_with_what_is_missing(string card, int coins, int bought, string price, string colour, string? need)
    {
        Front.Start(prefs: Front.Prefs(("Secore", coins), ("Buyed3", bought))).PressAll("Play", "next1", "next2").Frames(1);
        var p = Price(card);
        Assert.Equal(price, p.priceText.text);
        // Any colour word other than red or gold falls through to the green of an owned card.
        Assert.Equal(colour switch { "red" => Red, "gold" => Gold, _ => Color.Hex("#3FB950") }, p.priceText.color);
        Assert.Equal(need != null, p.need!.GameObject.ActiveSelf);
        if (need != null) Assert.Equal(need, p.need.text);
        // A card may have no overlay price, and on an owned card the overlay is left unchecked.
        if (p.overlayPrice != null && price != "Owned")
        {
            Assert.Equal(price, p.overlayPrice.text);
            Assert.Equal(p.priceText.color, p.overlayPrice.color);
        }
    }

    /// <summary>
    /// The last press of each path is the purchase that fails. One missing coin (2,000 - 1,999)
    /// takes the singular "coin".
    /// </summary>
    [Theory]
    [InlineData(new[] { "Play", "next1", "BuyV2" }, 1999, "You need 1 more coin.")]
    [InlineData(new[] { "Play", "next1", "BuyV2" }, 0, "You need 2,000 more coins.")]
    [InlineData(new[] { "Play", "next1", "next2", "BuyV3" }, 2500, "You need 1,500 more coins.")]
    public void The_coins_low_panel_says_how_many_coins_are_missing(string[] path, int coins, string line)
    {
        Front.Start(prefs: Front.Prefs(("Secore", coins))).PressAll(path);
        Assert.True(GameRun.Shown("Coins_Low"));
        Assert.Equal(line, GameRun.Obj("Shortfall").GetComponent<Text>()!.text);
        Assert.True(GameRun.Shown("Shortfall"));
    }

    [Fact]
    public void Buying_turns_the_price_into_owned_and_the_pill_counts_down_to_the_new_balance()
    {
        var run = Front.Start(prefs: Front.Prefs(("Secore", 12500))).PressAll("Play", "next1");
        var pill = Front.On<CoinPill>("CoinHud");
        Assert.Equal("12,500", pill.amount.text);

        run.Press("BuyV2").Frames(1);
        Assert.Equal("Owned", Price("businfo2").priceText.text);
        Assert.True(pill.Counting);
        // The upper bound is one below the starting 12,500, so a single frame must already have
        // taken something off.
        Assert.InRange(pill.Shown, 10500, 12499);
        // While counting, the green channel stays within 60 of the red's 0x53, that is 83 to 143.
        // The sum is an int, hence the cast.
        Assert.InRange(pill.amount.color.G, Red.G, (byte)(Red.G + 60));

        run.Wait(1f);
        Assert.False(pill.Counting);
        Assert.Equal("10,500", pill.amount.text);
        Assert.Equal(Color.Hex("#F4F1EA"), pill.amount.color);
        // The menu's own label keeps the plain digits.
        Assert.Equal("10500", Front.On<Text>("txt").text);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(int.MaxValue, "2,147,483,647")]
    public void The_coin_pill_groups_thousands_and_a_ten_digit_balance_fits_it(int coins, string shown)
    {
        Front.Start(prefs: Front.Prefs(("Secore", coins)));
        var pill = Front.On<CoinPill>("CoinHud");
        Assert.Equal(shown, pill.amount.text);
        // Ten bold digits (at most 0.7 em each) and three commas (0.4 em) fit the room the pill leaves them.
        var room = pill.amount.Rect!.ScreenRect.Width / UI.Scale;
        // The sum is 8.2 em, so a font size of 30 would need 246 px. Dividing by UI.Scale above
        // brings the measured width into the font size's units.
        Assert.True((10 * 0.7f + 3 * 0.4f) * pill.amount.fontSize <= room, $"{room:0} reference px for ten digits at {pill.amount.fontSize}");
    }
}
