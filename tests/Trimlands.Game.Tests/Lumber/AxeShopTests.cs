/*
 * Exercises the axe shop's two ways to level up, coins and a rewarded advertisement, and checks
 * that a new level reaches the shop's texts, the saved key and the lumber character's damage.
 * AddShop wires a shop to a character by hand, while EconomyFixture supplies the game state and
 * the clock. The last entry in the price list is Max, where both ways are refused.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Tests.Economy;

namespace Trimlands.Game.Tests.Lumber;

public sealed class AxeShopTests
{
    /// <summary>
    /// Prices and damage run in parallel, one entry a level, and the last price (0 in these tests)
    /// is never charged. The shop is kept inactive until its fields are set, so its start-up code
    /// finds them filled. The character stays inactive, and its damage must be set all the same.
    /// </summary>
    private static (AxeUpgradeshop Shop, LumberPLayerMovment Lumber) AddShop(int[] prices, int[] damage)
    {
        var lumberGo = new GameObject("Lumberjack");
        lumberGo.SetActive(false);
        var lumber = lumberGo.AddComponent<LumberPLayerMovment>();
        var go = new GameObject("AxeShop");
        go.SetActive(false);
        var shop = go.AddComponent<AxeUpgradeshop>();
        shop.PriceList = prices.ToList();
        shop.DamageList = damage.ToList();
        shop.UpgradeObject = prices.Select((_, k) => new GameObject("Axe" + k)).ToList();
        shop.LumberPLayerMovment = lumber;
        var panel = RectTransform.Create("AxePanel");
        panel.AnchoredPosition = new Vector2(0, -300);
        panel.gameObject.SetActive(false);
        shop.UpgradeShopUI = panel;
        shop.ShopLevelText = RectTransform.Create("Level", panel.transform).gameObject.AddComponent<Text>();
        shop.ShopPriceText = RectTransform.Create("Price", panel.transform).gameObject.AddComponent<Text>();
        shop.ShopDamageText = RectTransform.Create("Damage", panel.transform).gameObject.AddComponent<Text>();
        shop.ClaimButton = RectTransform.Create("Claim", panel.transform).gameObject.AddComponent<Button>();
        go.SetActive(true);
        return (shop, lumber);
    }

    [Fact]
    public void Each_purchase_sharpens_the_lumber_characters_axe_until_Max_where_a_tap_only_clicks()
    {
        using var f = new EconomyFixture();
        var (shop, lumber) = AddShop([12, 30, 0], [10, 15, 25]);
        f.Rt.Frame();
        Assert.Equal(("Level 1", "12", "10"), (shop.ShopLevelText!.Content, shop.ShopPriceText!.Content, shop.ShopDamageText!.Content));
        Assert.Equal(10f, lumber.SingleAxeDamage);

        // 42 is exactly 12 + 30: the first purchase leaves 30 and the second leaves 0.
        f.Gm.AddingCoin(42);
        shop.OnUpgradeShop();
        Assert.Equal(("Level 2", "30", "15"), (shop.ShopLevelText.Content, shop.ShopPriceText.Content, shop.ShopDamageText.Content));
        Assert.Equal(15f, lumber.SingleAxeDamage);
        Assert.Equal(30, f.Gm.Coins);
        f.Rt.Advance(0.1f);
        shop.OnUpgradeShop();
        Assert.Equal(("Max", "Max", "15"), (shop.ShopLevelText.Content, shop.ShopPriceText.Content, shop.ShopDamageText.Content));
        Assert.Equal(25f, lumber.SingleAxeDamage);
        Assert.Equal(0, f.Gm.Coins);
        Assert.Equal(new[] { false, false, true }, shop.UpgradeObject.Select(o => o.ActiveSelf));

        // Gives the earlier clicks time to die away, so that the sound found below belongs to the
        // refused tap.
        f.Rt.Advance(2f);
        f.Gm.AddingCoin(100);
        shop.OnUpgradeShop();
        Assert.Equal(100, f.Gm.Coins);
        Assert.Equal(2, Prefs.GetInt(AxeUpgradeshop.Key));
        Assert.True(f.Playing("OnButtonClick"));
    }

    [Fact]
    public void A_watched_advertisement_raises_the_axe_for_free_and_at_Max_the_claim_is_hidden_and_refused()
    {
        using var f = new EconomyFixture();
        var net = new ScriptedAdNetwork { FillOnLoad = true };
        // Must be in place before ServicesHub.Build, so that the hub is built with the scripted
        // network.
        PlatformServices.Current.Ads = net;
        ServicesHub.Build(new ServicesConfig());
        var (shop, lumber) = AddShop([12, 0], [10, 20]);
        f.Rt.Frames(2);
        shop.ClaimWithAds();
        net.Close(rewarded: true);
        f.Rt.Frames(2);
        Assert.Equal(1, Prefs.GetInt(AxeUpgradeshop.Key));
        Assert.Equal(20f, lumber.SingleAxeDamage);
        Assert.Equal(0, f.Gm.Coins);

        Assert.False(shop.ClaimButton!.gameObject.ActiveSelf);
        // Calls the claim directly, past the hidden button: the method itself must refuse, and no
        // advertisement may open.
        shop.ClaimWithAds();
        Assert.Null(net.ShowingUnit);
        f.Rt.Frames(2);
        Assert.Equal(1, Prefs.GetInt(AxeUpgradeshop.Key));
        Assert.Equal(20f, lumber.SingleAxeDamage);
    }
}
