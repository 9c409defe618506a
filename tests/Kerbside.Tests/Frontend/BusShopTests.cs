/*
 * Plays through the bus shop of the main menu: browsing, buying, the low-coins notice and the bus
 * that a level finally uses. Front.Start loads the menu, with chosen prefs where a test needs
 * coins or bought buses, and the tests then press buttons by name or call the shop's methods
 * directly. The choice is held in the static Main_Menu.z, which outlives a scene change, while
 * coins and purchases are stored in the prefs. Bus one shows up as 0 before any browsing and as 3
 * after going back to it.
 */
using Kerbside.Engine;
using Kerbside.Game.Frontend;

namespace Kerbside.Tests.Frontend;

public class BusShopTests
{
    private static Material BusPaint => Front.On<Main_Menu>("Menu").Bus;

    /// <summary>
    /// The steps form one walk from bus one to three and back, each starting where the last one
    /// ended, so their order matters. The last step ends with z at 3, not 0, though the white paint
    /// is the same.
    /// </summary>
    [Fact]
    public void Browsing_sets_the_paint_the_arrows_the_cards_and_the_overlays_of_each_bus()
    {
        var run = Front.Start().PressAll("Play");
        Assert.Equal(0, Main_Menu.z);
        Assert.Equal("bus_white", BusPaint.MainTexture?.Name);

        // Each arrow calls the browser, then the shop: their log lines follow in that order.
        (string press, int z, string paint, string[] log, string[] shown, string[] hidden)[] steps =
        [
            ("next1", 1, "bus_red", ["lowcoin", "1"], ["next2", "perious1", "businfo2", "Buy2"], ["next1", "perious2", "businfo1", "businfo3"]),
            ("next2", 2, "bus_blue", ["2", "2"], ["perious2", "businfo3", "Buy3"], ["next2", "perious1", "businfo2", "Buy2"]),
            ("perious2", 1, "bus_red", ["back 2"], ["next2", "perious1", "businfo2", "Buy2"], ["perious2", "businfo3", "Buy3"]),
            ("perious1", 3, "bus_white", ["back 1"], ["next1", "businfo1"], ["next2", "perious1", "businfo2", "Buy2"]),
        ];
        foreach (var (press, z, paint, log, shown, hidden) in steps)
        {
            Assert.Equal(log, Front.LogOf(() => run.Press(press)));
            Assert.Equal(z, Main_Menu.z);
            Assert.Equal(paint, BusPaint.MainTexture?.Name);
            foreach (var s in shown) Assert.True(GameRun.Shown(s), $"after {press}: {s} shown");
            foreach (var h in hidden) Assert.False(GameRun.Shown(h), $"after {press}: {h} hidden");
        }
    }

    /// <summary>
    /// The static value is set before the menu loads, and nothing is pressed afterwards, so loading
    /// alone must leave it untouched.
    /// </summary>
    [Fact]
    public void A_return_to_the_menu_keeps_the_earlier_paint_choice_until_the_player_browses()
    {
        Front.Start(before: () => Main_Menu.z = 2);
        Assert.Equal(2, Main_Menu.z);
    }

    /// <summary>
    /// With no purchases stored, the overlay lies over the choose button and blocks it;
    /// PressProblem names what is in the way.
    /// </summary>
    [Theory]
    [InlineData("next1", "Buy2")]
    [InlineData("next1 next2", "Buy3")]
    public void An_unbought_bus_has_its_overlay_over_choose(string path, string overlay)
    {
        Front.Start().PressAll(["Play", .. path.Split(' ')]);

        Assert.True(GameRun.Shown(overlay));
        Assert.Contains($"\"{overlay}\"", GameRun.PressProblem("Selectcehical"));
    }

    /// <summary>
    /// Bus two costs 2000 and bus three 4000. Each is tried with exactly its price, which buys and
    /// leaves 0, and with one coin less, which changes nothing. Only BuyV2 writes to the log.
    /// </summary>
    [Theory]
    [InlineData("next1", "BuyV2", 2000, true, new[] { "2000" })]
    [InlineData("next1", "BuyV2", 1999, false, new[] { "1999", "gvhgvhgv" })]
    [InlineData("next1 next2", "BuyV3", 4000, true, new string[0])]
    [InlineData("next1 next2", "BuyV3", 3999, false, new string[0])]
    public void Buying_takes_the_price_when_the_balance_covers_it_and_shows_coins_low_otherwise(
        string path, string buy, int coins, bool buys, string[] expectedLog)
    {
        var bus = buy == "BuyV2" ? "Buyed2" : "Buyed3";
        var overlay = buy == "BuyV2" ? "Buy2" : "Buy3";
        var run = Front.Start(prefs: Front.Prefs(("Secore", coins))).PressAll(["Play", .. path.Split(' ')]);

        var log = Front.LogOf(() => run.Press(buy));

        Assert.Equal(expectedLog, log);
        Assert.Equal(buys ? coins - (buy == "BuyV2" ? 2000 : 4000) : coins, run.Int("Secore"));
        Assert.Equal(buys ? 1 : 0, run.Int(bus));
        Assert.Equal(!buys, GameRun.Shown("Coins_Low"));
        Assert.Equal(!buys, GameRun.Shown(overlay));
        // Int gives 0 for a missing key too, so this makes sure that a refused purchase stores no
        // entry at all.
        if (!buys) Assert.False(run.Prefs.TryGet(bus, out _));

        // The coin label is compared after one more frame, which gives it time to take up the new
        // balance.
        run.Frames(1);
        Assert.Equal(run.Int("Secore").ToString(System.Globalization.CultureInfo.InvariantCulture), Front.On<Text>("txt").text);
        // A purchase frees the choose button, while the low-coins notice blocks everything except
        // its own OK button.
        if (buys) Assert.Null(GameRun.PressProblem("Selectcehical"));
        else Assert.Equal(["Coins_Low_OK"], Front.ReachableButtons());
    }

    /// <summary>
    /// Both buses are already bought, so the overlays must be gone and the choose button free after
    /// each move, forwards and backwards.
    /// </summary>
    [Fact]
    public void A_bought_bus_never_shows_its_overlay_after_the_frame_of_the_move()
    {
        var run = Front.Start(prefs: Front.Prefs(("Buyed2", 1), ("Buyed3", 1))).PressAll("Play");

        foreach (var move in new[] { "next1", "next2", "perious2" })
        {
            run.Press(move);
            Assert.False(GameRun.Shown("Buy2"), move);
            Assert.False(GameRun.Shown("Buy3"), move);
            Assert.Null(GameRun.PressProblem("Selectcehical"));
        }
    }

    /// <summary>
    /// 1500 coins are too few for the 2000 of bus two. After the notice is closed and the balance
    /// raised to 2100, the same button must work and leave 100.
    /// </summary>
    [Fact]
    public void Coins_low_closes_with_ok_and_the_bus_can_be_bought_later()
    {
        var run = Front.Start(prefs: Front.Prefs(("Secore", 1500))).PressAll("Play", "next1", "BuyV2", "Coins_Low_OK");
        Assert.False(GameRun.Shown("Coins_Low"));

        PlayerPrefs.SetInt("Secore", 2100);
        run.Press("BuyV2").Frames(1);
        Assert.Equal(100, run.Int("Secore"));
        Assert.False(GameRun.Shown("Buy2"));
    }

    /// <summary>
    /// Calls Click_Back directly, because the first move hides the arrow and a second press could
    /// not be made through it. The second call still closes the low-coins notice, but logs nothing
    /// and leaves the overlay alone.
    /// </summary>
    [Fact]
    public void Two_moves_back_from_bus_two_in_a_row_act_once()
    {
        Front.Start().PressAll("Play", "next1");
        var shop = Front.On<BUY_Vehicals>("Shop");
        var coinsLow = GameRun.Obj("Coins_Low");

        coinsLow.SetActive(true);
        var first = Front.LogOf(shop.Click_Back);
        Assert.Equal(["back 1"], first);
        Assert.Equal(1, shop.back);
        Assert.False(coinsLow.ActiveSelf);
        Assert.False(GameRun.Shown("Buy2"));

        // Both objects are switched on again by hand to show which of them the second call
        // touches.
        coinsLow.SetActive(true);
        GameRun.Obj("Buy2").SetActive(true);
        var second = Front.LogOf(shop.Click_Back);
        Assert.Empty(second);
        Assert.False(coinsLow.ActiveSelf);
        Assert.True(GameRun.Obj("Buy2").ActiveSelf);
    }

    /// <summary>
    /// The digits in the method names do not match those of the buttons: Click_Back logs "back 1",
    /// just as a press of perious1 does. The notice is switched on by hand, since these moves are
    /// tested without a failed purchase.
    /// </summary>
    [Theory]
    [InlineData(nameof(BUY_Vehicals.Click_Next), false)]
    [InlineData(nameof(BUY_Vehicals.Click_Back), false)]
    [InlineData(nameof(BUY_Vehicals.Click_Next1), true)]
    [InlineData(nameof(BUY_Vehicals.Click_Back1), true)]
    public void Only_the_moves_between_bus_one_and_two_hide_coins_low(string move, bool staysShown)
    {
        Front.Start().PressAll("Play");
        var shop = Front.On<BUY_Vehicals>("Shop");
        GameRun.Obj("Coins_Low").SetActive(true);

        typeof(BUY_Vehicals).GetMethod(move)!.Invoke(shop, null);

        Assert.Equal(staysShown, GameRun.Obj("Coins_Low").ActiveSelf);
    }
    /// <summary>
    /// Looking at a bus does not buy it, so starting a level falls back from the bus last viewed to
    /// the nearest lower one that is bought. From bus three that is bus two when Buyed2 is 1,
    /// otherwise bus one, given as z = 3 with white paint.
    /// </summary>
    [Theory]
    [InlineData("next1 next2", 0, 0, 3, "bus_white")]
    [InlineData("next1 next2", 1, 0, 1, "bus_red")]
    [InlineData("next1 next2", 1, 1, 2, "bus_blue")]
    [InlineData("next1", 0, 0, 3, "bus_white")]
    [InlineData("next1", 1, 0, 1, "bus_red")]
    public void A_level_chosen_from_the_main_panel_after_browsing_to_an_unbought_bus_plays_the_nearest_bought_one(
        string path, int bus2, int bus3, int z, string paint)
    {
        var run = Front.Start(prefs: Front.Prefs(("Buyed2", bus2), ("Buyed3", bus3)))
            .PressAll(["Play", .. path.Split(' '), "vehicleback", "LevelList", "Level1"]);
        // Checked before the wait, so the correction must be made when the level is chosen and not
        // when its scene loads.
        Assert.Equal(z, Main_Menu.z);

        // The level does not open at once: the wait lets the delay pass, and the two frames let
        // the new scene start and take its paint.
        run.Wait(1.2f).Frames(2);
        Assert.Equal("Level", run.SceneName);
        Assert.Equal(paint, Material.Get("truck").MainTexture!.Name);
    }

    /// <summary>
    /// The extremes of a 32-bit integer must appear in full, with the minus sign and without
    /// separators or clamping.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void The_coin_label_shows_any_stored_balance(int coins)
    {
        Front.Start(prefs: Front.Prefs(("Secore", coins))).Frames(1);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), Front.On<Text>("txt").text);
    }
}
