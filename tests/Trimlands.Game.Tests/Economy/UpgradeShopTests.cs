/*
 * Plays through an upgrade shop built by its prefab in a small running game: buying levels with
 * coins, claiming one by watching an advertisement, and opening and closing its panel. Each test
 * makes its own EconomyFixture, adds the shop, runs a frame so that it starts, and then calls the
 * shop's handlers directly where a tap or a physics contact would. Results are read from the
 * shop's texts and objects, the manager's coins, the player and the saved ShopIndex, which counts
 * from zero.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Prefabs;

namespace Trimlands.Game.Tests.Economy;

public sealed class UpgradeShopTests
{
    /// <summary>The cutter shop built by its prefab, away from the player: <paramref name="prices"/> give the levels, each holding 60 more than the last.</summary>
    private static UpgradeShop AddShop(EconomyFixture f, params int[] prices) =>
        ShopPrefabs.CutterShop(f.Level.Core, new Vector3(0, 0, -30), 0f, prices, prices.Select((_, k) => 60 + 60 * k).ToList());

    /// <summary>
    /// The prices 100, 250 and 600 add up to the 950 coins given, so the balance runs 850, 600, 0
    /// and a wrong charge shows at the step where it happens. The closing 0 in the list belongs to
    /// the Max entry: four entries allow three purchases, and the saved index ends at 3.
    /// </summary>
    [Fact]
    public void Three_purchases_lead_to_Max_after_which_a_tap_only_clicks()
    {
        using var f = new EconomyFixture();
        var shop = AddShop(f, 100, 250, 600, 0);
        f.Rt.Frame();
        Assert.Equal("Level 1", shop.ShopLevelText!.Content);
        Assert.Equal("100", shop.ShopPriceText!.Content);
        Assert.True(shop.MainPlayerAnim!.ActiveSelf);

        f.Gm.AddingCoin(950);
        foreach (var (level, price, coins) in new[] { ("Level 2", "250", 850), ("Level 3", "600", 600), ("Max", "Max", 0) })
        {
            shop.OnUpgradeShop();
            Assert.Equal(level, shop.ShopLevelText.Content);
            Assert.Equal(price, shop.ShopPriceText.Content);
            Assert.Equal(coins, f.Gm.Coins);
            Assert.True(f.Playing("UnlockSound"));
            f.Rt.Advance(0.1f);
        }
        Assert.Equal(3, Prefs.GetInt("ShopIndex"));
        Assert.False(shop.MainPlayerAnim.ActiveSelf);
        Assert.Equal(new[] { false, false, false, true }, shop.UpgradeObject.Select(o => o.ActiveSelf));
        Assert.False(shop.ClaimButton!.gameObject.ActiveSelf);

        // Two seconds let the last purchase's unlock sound run out. Were it still playing, the
        // check below could not tell a refused tap from a fourth purchase.
        f.Rt.Advance(2f);
        f.Gm.AddingCoin(1000);
        shop.OnUpgradeShop();
        Assert.Equal(1000, f.Gm.Coins);
        Assert.Equal(3, Prefs.GetInt("ShopIndex"));
        Assert.False(f.Playing("UnlockSound"));
        Assert.True(f.Playing("OnButtonClick"));
    }

    [Fact]
    public void Short_of_coins_the_shop_says_so_and_changes_nothing()
    {
        using var f = new EconomyFixture();
        var shop = AddShop(f, 100, 250, 0);
        f.Rt.Frame();
        // One coin below the first price, so the comparison is tested right at its edge.
        f.Gm.AddingCoin(99);
        shop.OnUpgradeShop();
        Assert.Equal(new[] { "Not Enough Coins" }, f.Alerts());
        Assert.Equal(99, f.Gm.Coins);
        Assert.Equal(0, Prefs.GetInt("ShopIndex"));
        Assert.True(f.Playing("OnButtonClick"));
    }

    /// <summary>
    /// The player wears one stack per level, and only the one matching the level is shown. The
    /// fixture's stack serves index 0 and BackStack1, added here, serves index 1. Its six pieces
    /// start hidden, so the two counted at the end were switched on by the change of stack, to
    /// match the load of two.
    /// </summary>
    [Fact]
    public void A_new_capacity_lands_at_the_end_of_the_frame_of_the_purchase_and_the_worn_stack_follows()
    {
        using var f = new EconomyFixture();
        var second = new GameObject("BackStack1");
        second.transform.SetParent(f.Player.transform, false);
        for (int i = 0; i < 6; i++)
        {
            var piece = new GameObject("Piece" + i);
            piece.transform.SetParent(second.transform, false);
            piece.SetActive(false);
        }
        f.Player.PlayerBodyStack.Add(second);
        var shop = AddShop(f, 50, 0);
        f.Rt.Frame();
        Assert.Equal(60, f.Player.CylinderLimit);

        f.Gm.AddingCoin(50);
        f.Player.CurrentStackCapacity = 2;
        shop.OnUpgradeShop();
        // Straight after the purchase the old limit still holds; code that reads CylinderLimit in
        // the same frame gets 60, not 120.
        Assert.Equal(60, f.Player.CylinderLimit);
        f.Rt.Frame();
        Assert.Equal(120, f.Player.CylinderLimit);
        Assert.False(f.Stack.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Assert.Equal(2, EconomyFixture.ShownPieces(second));
    }

    [Fact]
    public void A_watched_advertisement_raises_the_level_without_coins_and_never_past_the_last_entry()
    {
        using var f = new EconomyFixture();
        var net = new ScriptedAdNetwork { FillOnLoad = true };
        // The scripted network has to be in place before the hub is built, so that the hub's
        // advertisements run on it.
        PlatformServices.Current.Ads = net;
        ServicesHub.Build(new ServicesConfig());
        var shop = AddShop(f, 100, 250, 0);
        f.Rt.Frames(2);
        var ads = ServicesHub.Ensure().Ads!;
        Assert.True(ads.IsRewardBasedVideo());

        shop.ClaimWithAds();
        // Closing with a reward ends the showing; the frames after it give the reward time to
        // reach the shop.
        net.Close(rewarded: true);
        f.Rt.Frames(2);
        Assert.Equal(1, Prefs.GetInt("ShopIndex"));
        Assert.Equal("Level 2", shop.ShopLevelText!.Content);
        Assert.Equal(0, f.Gm.Coins);
        Assert.Contains("Rewarded video called", f.Rt.Log.Lines);

        // A claim started below Max whose reward arrives after a purchase reached Max adds nothing.
        shop.ClaimWithAds();
        // The 250 coins pay for the step from index 1 to 2, the last of three entries, while the
        // advertisement is still open. Its reward would then make 3, an index with no price or
        // capacity behind it.
        f.Gm.AddingCoin(250);
        shop.OnUpgradeShop();
        Assert.True(shop.IsMax);
        net.Close(rewarded: true);
        f.Rt.Frames(2);
        Assert.Equal(2, Prefs.GetInt("ShopIndex"));

        // At Max the claim is hidden and refused.
        Assert.False(shop.ClaimButton!.gameObject.ActiveSelf);
        shop.ClaimWithAds();
        Assert.Null(net.ShowingUnit);
        Assert.Equal(2, Prefs.GetInt("ShopIndex"));
    }

    [Fact]
    public void Without_a_ready_advertisement_the_claim_says_so()
    {
        using var f = new EconomyFixture();
        var shop = AddShop(f, 100, 0);
        f.Rt.Frame();
        shop.ClaimWithAds();
        Assert.Equal(new[] { "Ads is not ready try again" }, f.Alerts());
        Assert.Equal(0, Prefs.GetInt("ShopIndex"));
    }

    [Fact]
    public void The_panel_slides_in_once_per_visit_and_out_when_the_player_leaves()
    {
        using var f = new EconomyFixture();
        var shop = AddShop(f, 100, 0);
        f.Rt.Frame();
        // The rules card read: the shop's panel is the one to come up.
        f.Gm.RulesBox!.GetComponent<CloseButton>()!.OnCloseButton();
        f.Rt.Advance(1f);
        var panel = shop.UpgradeShopUI!;
        // A collider that is not the player's must leave the panel closed.
        shop.OnTriggerEnter(new GameObject("Cow").AddComponent<SphereCollider>());
        Assert.False(panel.gameObject.ActiveSelf);
        shop.OnTriggerEnter(f.PlayerCollider);
        Assert.True(panel.gameObject.ActiveSelf);
        f.Rt.Advance(0.25f);
        float halfway = panel.AnchoredPosition.Y;
        // A second contact in mid-slide must not start the slide again: begun afresh here, it
        // would have just 0.3 s left before the panel is expected to be fully open.
        shop.OnTriggerEnter(f.PlayerCollider);
        Assert.True(halfway > PrefabParts.PanelClosedY && halfway < PrefabParts.PanelOpenY);
        f.Rt.Advance(0.3f);
        Assert.Equal(PrefabParts.PanelOpenY, panel.AnchoredPosition.Y, 3);
        shop.OnTriggerExit(f.PlayerCollider);
        // The panel has to stay active while it slides out; 0.45 s and 0.55 s after the exit
        // bracket the moment it is switched off.
        f.Rt.Advance(0.45f);
        Assert.True(panel.gameObject.ActiveSelf);
        f.Rt.Advance(0.1f);
        Assert.False(panel.gameObject.ActiveSelf);
        Assert.False(shop.InShop);
    }
}
