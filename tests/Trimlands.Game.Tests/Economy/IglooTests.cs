/*
 * Checks the igloo, a store that a mini player fills with ice on patrol and that the player
 * empties, and whose purchase and levels are paid for in coins. Each test makes an EconomyFixture,
 * builds the igloo on it with AddIgloo and runs frames so that it starts up. Saved values such as
 * IglooUnlock go in through beforeStart, because the igloo must find them when it starts. Many
 * steps call the trigger and button methods directly instead of walking the player there, then
 * advance the clock for the delayed effects.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Levels;
using Trimlands.Game.Prefabs;

namespace Trimlands.Game.Tests.Economy;

public sealed class IglooTests
{
    /// <summary>
    /// An igloo built by its prefab, away from the player: three patrol points, the test's levels,
    /// and a mini player whose every cut is 4 of its cylinder of 10.
    /// </summary>
    private static (MiniPlayerManager Igloo, MiniPlayer Mini) AddIgloo(EconomyFixture f)
    {
        var patrol = Enumerable.Range(0, 3).Select(k => new Vector3(10 + k * 5, 0, 0)).ToList();
        // The three lists run in parallel by level: level 0 stores 100 at speed 2, and 40 coins
        // lead on to level 1. The last upgrade price is 0 because no level follows. Tests below
        // rely on these numbers.
        var built = IglooPrefab.Build(f.Level.Core, new IglooPrefab.Setup(new IglooRow(new Vector3(0, 0, 40), 0f, patrol)
        {
            Price = 25,
            Capacities = [100, 150, 200],
            Speeds = [2f, 3f, 4f],
            UpgradePrices = [40, 80, 0],
            CylinderLimit = 10,
        }));
        built.Mini.CylinderAmount = 4;
        return (built.Igloo, built.Mini);
    }

    /// <summary>
    /// 90 + 25 would be 115, so 15 are lost. 90 + 10 lands exactly on 100 and already counts as
    /// full. 50 + 25 stays below, so no alert is shown.
    /// </summary>
    [Theory]
    [InlineData(90, 25, 100, true)]
    [InlineData(90, 10, 100, true)]
    [InlineData(50, 25, 75, false)]
    public void A_delivery_is_stored_up_to_the_capacity_and_the_rest_is_lost(int stored, int delivery, int after, bool full)
    {
        using var f = new EconomyFixture();
        var (igloo, _) = AddIgloo(f);
        f.Rt.Frame();
        igloo.IgluIce = stored;
        igloo.AddIceToIglu(delivery);
        Assert.Equal(after, igloo.IgluIce);
        Assert.Equal(full, igloo.IsIgluFull);
        Assert.Equal(after.ToString(), igloo.CurrentCapacityText!.Content);
        Assert.Equal("100", igloo.TotalCapacityText!.Content);
        Assert.Equal(full, f.Alerts().Contains(MiniPlayerManager.FullAlert));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(35)]
    public void The_player_collects_the_store_half_a_second_after_walking_in_with_a_buzz_even_when_empty(int stored)
    {
        using var f = new EconomyFixture();
        var (igloo, _) = AddIgloo(f);
        f.Rt.Frame();
        igloo.IgluIce = stored;
        igloo.OnTriggerEnter(f.PlayerCollider);
        // The buzz comes at once, while the ice is still in the igloo. Nothing has moved at 0.45
        // seconds and all of it has at 0.55, which brackets the half-second delay.
        Assert.Equal(1, f.Haptics.Count(HapticKind.Nope));
        Assert.Equal(stored, igloo.IgluIce);
        f.Rt.Advance(0.45f);
        Assert.Equal(0, f.Gm.Ice);
        f.Rt.Advance(0.1f);
        Assert.Equal(stored, f.Gm.Ice);
        Assert.Equal(0, igloo.IgluIce);
        Assert.Equal(stored, f.Rt.Preferences.GetInt("IceValue"));
    }

    [Fact]
    public void The_patrol_starts_at_point_zero_and_wraps_and_a_full_mini_player_heads_home_until_unloaded()
    {
        // With the igloo saved as bought, the mini player is active from the first frame and no
        // purchase is needed.
        using var f = new EconomyFixture(beforeStart: fx => fx.Rt.Preferences.SetInt("IglooUnlock", 1));
        var (igloo, mini) = AddIgloo(f);
        f.Rt.Frame();
        Assert.True(mini.gameObject.ActiveSelf);
        Assert.Equal(3, igloo.VisitPoint.Count);
        var home = mini.transform.Position;
        f.Rt.Advance(0.15f);
        Assert.Equal(igloo.VisitPoint[0].Position, mini.Agent!.Destination);
        var visited = new List<int>();
        for (int k = 0; k < 4; k++)
        {
            mini.UpdateVisitPoint();
            visited.Add(mini.VisitIndex);
        }
        // Starting from point 0, the index steps through 1 and 2 and wraps to 0 after the third
        // point, which leaves the patrol at point 1 for the checks below.
        Assert.Equal(new[] { 1, 2, 0, 1 }, visited);

        // Full at the first cut after the limit: 4, 8, 12, then full.
        for (int k = 0; k < 4; k++) mini.UpdateCylinder();
        Assert.True(mini.isCylinderFull);
        // Twelve rather than sixteen: the fourth call finds the amount past the limit of 10, marks
        // the cylinder full and adds nothing.
        Assert.Equal(12f, mini.CurrentCylinderAmount);
        f.Rt.Advance(0.5f);
        Assert.Equal(home, mini.Agent.Destination);
        // Standing at its point while full does not send it on.
        mini.transform.Position = igloo.VisitPoint[mini.VisitIndex].Position;
        f.Rt.Advance(2.1f);
        Assert.Equal(home, mini.Agent.Destination);
        Assert.Equal(1, mini.VisitIndex);

        // Home: the igloo takes the load and the mini player walks on.
        igloo.OnTriggerEnter(mini.gameObject.AddComponent<CapsuleCollider>());
        Assert.Equal(12, igloo.IgluIce);
        Assert.False(mini.isCylinderFull);
        Assert.Equal(0f, mini.CurrentCylinderAmount);
        Assert.Equal(2, mini.VisitIndex);
        Assert.Equal(igloo.VisitPoint[2].Position, mini.Agent.Destination);
    }

    [Fact]
    public void A_full_store_refuses_deliveries_and_holds_the_mini_player_until_the_player_collects()
    {
        using var f = new EconomyFixture(beforeStart: fx => fx.Rt.Preferences.SetInt("IglooUnlock", 1));
        var (igloo, mini) = AddIgloo(f);
        f.Rt.Advance(0.2f);
        // 100 is the whole capacity of level 0, so the store is full before the mini player tries
        // to unload.
        igloo.AddIceToIglu(100);
        mini.CurrentCylinderAmount = 8;
        igloo.TakeIceCubesFromMiniPlayer();
        // The load stays in the cylinder untouched; it is neither lost nor partly taken.
        Assert.Equal(8f, mini.CurrentCylinderAmount);
        int at = mini.VisitIndex;
        // While the store is full this call leaves the index alone, which is what holds the mini
        // player in place.
        mini.UpdateVisitPoint();
        Assert.Equal(at, mini.VisitIndex);

        igloo.OnTriggerEnter(f.PlayerCollider);
        f.Rt.Advance(0.6f);
        Assert.False(igloo.IsIgluFull);
        // Only the store is collected; the 8 still carried by the mini player are not part of it.
        Assert.Equal(100, f.Gm.Ice);
        // Collecting also releases the mini player, which moves on by exactly one point, wrapping
        // after the third.
        Assert.Equal((at + 1) % 3, mini.VisitIndex);
    }

    [Fact]
    public void Coins_buy_the_igloo_then_its_levels_and_the_last_level_shows_Max_and_sells_nothing()
    {
        using var f = new EconomyFixture(beforeStart: fx => fx.Rt.Preferences.SetInt("CoinsValue", 500));
        var (igloo, mini) = AddIgloo(f);
        f.Rt.Frame();
        Assert.False(mini.gameObject.ActiveSelf);

        // The same button buys the igloo first and its levels afterwards: 500 - 25 leaves 475.
        igloo.OnPurchaseButtonClick();
        f.Rt.Advance(0.1f);
        Assert.True(igloo.IsUnclock);
        Assert.True(mini.gameObject.ActiveSelf);
        Assert.Equal(1, f.Rt.Preferences.GetInt("IglooUnlock"));
        Assert.Equal(475, f.Gm.Coins);

        // Two presses without a frame between them buy two levels, at 40 and then 80: 475 - 120
        // leaves 355. Level 2 brings speed 4 and capacity 200.
        igloo.OnPurchaseButtonClick();
        igloo.OnPurchaseButtonClick();
        f.Rt.Advance(0.1f);
        Assert.Equal(2, igloo.IgluLevelIndex);
        Assert.Equal(355, f.Gm.Coins);
        Assert.Equal(4f, mini.Agent!.Speed);
        Assert.Equal("200", igloo.TotalCapacityText!.Content);

        // The last level: nothing more is bought, whatever is pressed or saved.
        igloo.OnPurchaseButtonClick();
        f.Rt.Advance(0.1f);
        Assert.Equal(2, igloo.IgluLevelIndex);
        Assert.Equal(355, f.Gm.Coins);
        Assert.True(igloo.IsMaxLevel);
        Assert.Equal(0, igloo.NextPrice);
        Assert.Contains("Max", f.Alerts());
        // A saved index beyond the three levels is brought back to the last one, so the lookups by
        // level stay within their lists.
        f.Rt.Preferences.SetInt("IglooIndex", 7);
        igloo.UpdateIglooIndex();
        Assert.Equal(2, igloo.IgluLevelIndex);
        igloo.UpdateIgluText();
        Assert.Equal("200", igloo.TotalCapacityText.Content);
    }

    [Theory]
    [InlineData(39, 0, false)]
    [InlineData(40, 1, true)]
    public void Coins_equal_to_the_next_level_s_price_buy_it_and_one_fewer_does_not(int coins, int level, bool bought)
    {
        using var f = new EconomyFixture(beforeStart: fx =>
        {
            fx.Rt.Preferences.SetInt("CoinsValue", coins);
            // The igloo is already bought, so the press goes to the first upgrade at 40 coins
            // instead of the purchase at 25.
            fx.Rt.Preferences.SetInt("IglooUnlock", 1);
        });
        var (igloo, _) = AddIgloo(f);
        f.Rt.Frame();
        igloo.OnPurchaseButtonClick();
        f.Rt.Advance(0.1f);
        Assert.Equal(level, igloo.IgluLevelIndex);
        // A sale at the exact price leaves 0 coins; a refused one takes nothing, so 39 stay 39 and
        // the alert appears.
        Assert.Equal(bought ? 0 : coins, f.Gm.Coins);
        Assert.Equal(!bought, f.Alerts().Contains("Not Enough Coins"));
    }

    [Fact]
    public void Without_the_coins_the_igloo_stays_unbought()
    {
        // One coin short of the price of 25.
        using var f = new EconomyFixture(beforeStart: fx => fx.Rt.Preferences.SetInt("CoinsValue", 24));
        var (igloo, mini) = AddIgloo(f);
        f.Rt.Frame();
        igloo.OnPurchaseButtonClick();
        f.Rt.Advance(0.1f);
        Assert.False(igloo.IsUnclock);
        Assert.False(mini.gameObject.ActiveSelf);
        Assert.Equal(24, f.Gm.Coins);
        Assert.Contains("Not Enough Coins", f.Alerts());
    }
}
