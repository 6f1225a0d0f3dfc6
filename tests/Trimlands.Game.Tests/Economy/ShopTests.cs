/*
 * Checks the shops that buy what the player carries: the ice shop with its plain sale and its
 * three deals, and the flower shop. AddShop wires a shop of either type to a hand-built panel, and
 * the tests call its trigger and button methods directly instead of moving the player. Coins are
 * paid during the call, but the load leaves the game manager in a later frame, so several tests
 * run a frame between a sale and the check of what is left. The load is held twice, as the game
 * manager's ice and as the player's cylinder amount.
 */
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Tests.Economy;

public sealed class ShopTests
{
    /// <summary>A shop as a level builds it: a deal panel with three buttons and six labels, closed below the screen.</summary>
    private static T AddShop<T>(Action<T>? configure = null) where T : SellShop, new()
    {
        var go = new GameObject(typeof(T).Name);
        // The object stays inactive until its fields and the caller's configure step are done, so
        // the shop does not start with references missing.
        go.SetActive(false);
        var shop = go.AddComponent<T>();
        var panel = RectTransform.Create("DealPanel");
        panel.AnchoredPosition = new Vector2(0, -400);
        panel.gameObject.SetActive(false);
        shop.IceCreamUI = panel;
        shop.OpenAnchorPositionText = new Vector3(0, 120, 0);
        shop.CloseAnchorPostionText = new Vector3(0, -400, 0);
        Text Label(string name) => RectTransform.Create(name, panel.transform).gameObject.AddComponent<Text>();
        shop.Deal1_IceText = Label("1 ice");
        shop.Deal1_CoinText = Label("1 coin");
        shop.Deal2_IceText = Label("2 ice");
        shop.Deal2_CoinText = Label("2 coin");
        shop.Deal3_IceText = Label("3 ice");
        shop.Deal3_CoinText = Label("3 coin");
        configure?.Invoke(shop);
        go.SetActive(true);
        return shop;
    }

    /// <summary>
    /// Sets the game manager's load and the player's cylinder to the same amount, then redraws the
    /// worn stack with three pieces so that a sale has something to empty.
    /// </summary>
    private static void FillCylinder(EconomyFixture f, int load)
    {
        f.Gm.AddingIce(load);
        f.Player.CurrentCylinderAmount = load;
        f.Player.CurrentStackCapacity = 3;
        f.Player.UpdateBackStack();
    }

    [Theory]
    [InlineData(9, 0)]
    [InlineData(1234, 123)]
    public void Walking_into_the_ice_shop_sells_the_whole_load_and_empties_the_stack(int load, int coins)
    {
        using var f = new EconomyFixture();
        var shop = AddShop<IceCreamShop>();
        f.Rt.Frame();
        FillCylinder(f, load);
        Assert.Equal(3, EconomyFixture.ShownPieces(f.Stack));

        shop.OnTriggerEnter(f.PlayerCollider);
        Assert.Equal(coins, f.Gm.Coins);
        // The coins are already paid here, but the load is still held until the next frame.
        Assert.Equal(load, f.Gm.Ice);
        f.Rt.Frame();
        Assert.Equal(0, f.Gm.Ice);

        // A second contact in the same visit sells nothing more.
        f.Gm.AddingIce(50);
        shop.OnTriggerEnter(f.PlayerCollider);
        f.Rt.Advance(0.5f);
        Assert.Equal(50, f.Gm.Ice);
        Assert.Equal(0f, f.Player.CurrentCylinderAmount);
        Assert.Equal(0, EconomyFixture.ShownPieces(f.Stack));
    }

    [Fact]
    public void Only_the_player_sells_or_closes_and_leaving_lets_the_next_visit_sell_again()
    {
        using var f = new EconomyFixture();
        var shop = AddShop<IceCreamShop>();
        var other = new GameObject("Cow").AddComponent<SphereCollider>();
        f.Rt.Frame();
        f.Gm.AddingIce(100);
        shop.OnTriggerEnter(other);
        Assert.Equal(0, f.Gm.Coins);
        shop.OnShopUIOpen();
        shop.OnTriggerExit(other);
        f.Rt.Advance(0.6f);
        Assert.True(shop.IceCreamUI!.gameObject.ActiveSelf);

        shop.OnTriggerEnter(f.PlayerCollider);
        shop.OnTriggerExit(f.PlayerCollider);
        // These 40 arrive before the 100 just sold have been taken away. The sale must remove what
        // it sold and not empty the store: 10 coins for the 100 and 4 for the 40 make 14.
        f.Gm.AddingIce(40);
        f.Rt.Frame();
        shop.OnTriggerEnter(f.PlayerCollider);
        Assert.Equal(14, f.Gm.Coins);
    }

    [Theory]
    [InlineData(1000, 100, 10, 500, 55, 1000, 105)]
    [InlineData(199, 19, 1, 99, 9, 199, 19)]
    [InlineData(9, 0, 0, 4, 0, 9, 0)]
    public void The_deal_panel_offers_three_trades_for_the_load_held(int ice, int i1, int c1, int i2, int c2, int i3, int c3)
    {
        using var f = new EconomyFixture();
        var shop = AddShop<IceCreamShop>();
        f.Rt.Frame();
        f.Gm.AddingIce(ice);
        shop.OnShopUIOpen();
        Assert.Equal(new[] { i1, c1, i2, c2, i3, c3 }, new[] { shop.Deal1Ice, shop.Deal1Coin, shop.Deal2Ice, shop.Deal2Coin, shop.Deal3Ice, shop.Deal3Coin });
        Assert.Equal(new[] { i1, c1, i2, c2, i3, c3 }.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new[] { shop.Deal1_IceText, shop.Deal1_CoinText, shop.Deal2_IceText, shop.Deal2_CoinText, shop.Deal3_IceText, shop.Deal3_CoinText }.Select(t => t!.Content));
        Assert.Equal(ice, shop.Ice);
    }

    [Fact]
    public void A_deal_pays_for_the_load_it_takes_closes_the_panel_and_beats_the_plain_sale()
    {
        using var f = new EconomyFixture();
        var shop = AddShop<IceCreamShop>();
        f.Rt.Frame();
        f.Gm.AddingIce(1000);
        shop.OnShopUIOpen();
        f.Rt.Advance(0.6f);
        Assert.Equal(120f, shop.IceCreamUI!.AnchoredPosition.Y, 3);

        shop.OnDeal3Click();
        // The plain sale of 1000 units would pay 100 coins, so this deal is worth 5 more.
        Assert.Equal(105, f.Gm.Coins);
        Assert.True(f.Playing("OnButtonClick"));
        f.Rt.Advance(0.6f);
        Assert.Equal(0, f.Gm.Ice);
        Assert.False(shop.IceCreamUI.gameObject.ActiveSelf);
        Assert.Equal(-400f, shop.IceCreamUI.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_deal_for_load_no_longer_held_pays_nothing_and_the_offers_follow_the_load()
    {
        using var f = new EconomyFixture();
        var shop = AddShop<IceCreamShop>();
        f.Rt.Frame();
        f.Gm.AddingIce(1000);
        shop.OnShopUIOpen();

        // Two clicks in one frame: the second would trade load that the first already took.
        shop.OnDeal3Click();
        shop.OnDeal3Click();
        f.Rt.Frame();
        Assert.Equal(105, f.Gm.Coins);
        Assert.Equal(0, f.Gm.Ice);
        Assert.Equal("0", shop.Deal3_IceText!.Content);

        // Offers computed for a load that has since been spent elsewhere.
        f.Gm.AddingIce(200);
        shop.OnShopUIOpen();
        f.Gm.DeductIce(150);
        f.Rt.Frame();
        // The panel still offers 100 units, half of the 200 held when it opened, but 50 are left.
        // The click pays nothing and works the offers out again from 50.
        shop.OnDeal2Click();
        Assert.Equal(105, f.Gm.Coins);
        Assert.Equal(new[] { 5, 0, 25, 2, 50, 5 }, new[] { shop.Deal1Ice, shop.Deal1Coin, shop.Deal2Ice, shop.Deal2Coin, shop.Deal3Ice, shop.Deal3Coin });
        // The same button now trades 25 units for 2 coins, which brings the coins from 105 to 107
        // and leaves 25 units.
        shop.OnDeal2Click();
        f.Rt.Frame();
        Assert.Equal(107, f.Gm.Coins);
        Assert.Equal(25, f.Gm.Ice);
    }

    [Fact]
    public void Walking_out_and_straight_back_in_keeps_the_panel_that_just_opened()
    {
        using var f = new EconomyFixture();
        var shop = AddShop<IceCreamShop>();
        f.Rt.Frame();
        shop.OnShopUIOpen();
        f.Rt.Advance(0.6f);
        shop.OnShopExit();
        f.Rt.Advance(0.2f);
        // The panel is opened again 0.2 s into its closing. The hiding that belongs to that
        // closing must not run any more, or the panel would vanish under a player who is back in
        // the shop.
        shop.OnShopUIOpen();
        f.Rt.Advance(0.6f);
        Assert.True(shop.IceCreamUI!.gameObject.ActiveSelf);
        Assert.Equal(120f, shop.IceCreamUI.AnchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(7, false, false, 21)]
    [InlineData(0, false, false, 0)]
    [InlineData(7, true, true, 21)]
    public void A_flower_shop_pays_its_kinds_price_for_the_whole_stock_and_says_so(int flowers, bool kind1, bool kind2, int paid)
    {
        using var f = new EconomyFixture();
        f.Gm.Flower1Value = 3;
        f.Gm.Flower3Value = 3;
        var shop = AddShop<FlowerShop>(s => { s.IsFlower1Shop = kind1; s.IsFlower2Shop = kind2; });
        f.Rt.Frame();
        f.Gm.Flower1 = kind1 ? flowers : 0;
        // The second kind is stocked in each case and must stay at 4, which shows that a shop
        // sells nothing but its own kind.
        f.Gm.Flower2 = 4;
        f.Gm.Flower3 = kind1 ? 0 : flowers;
        f.Gm.AddingIce(30);
        f.Player.CurrentCylinderAmount = 30;
        shop.OnTriggerEnter(f.PlayerCollider);
        Assert.Equal(paid, f.Gm.Coins);
        Assert.Equal(0, kind1 ? f.Gm.Flower1 : f.Gm.Flower3);
        Assert.Equal(4, f.Gm.Flower2);
        Assert.Equal(new[] { "+" + paid }, f.Alerts());
        f.Rt.Advance(0.5f);
        // Unlike the ice shop, a flower sale leaves the carried load alone, both on the player and
        // in the game manager.
        Assert.Equal(30f, f.Player.CurrentCylinderAmount);
        Assert.Equal(30, f.Gm.Ice);
    }
}
