/*
 * Covers two kinds of coin: Coins, which pays on touch or by its own timer, and CourseCoin, which
 * pays when a boat runs over it. The tests call OnTriggerEnter themselves instead of relying on
 * physics contact, then advance the clock to see that no coin pays twice.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Tests.Core;

namespace Trimlands.Game.Tests.Lumber;

public sealed class PickupTests
{
    /// <summary>
    /// Inactive until the value and the trigger are set, so the coin's start-up code sees them.
    /// </summary>
    private static Coins AddCoin(int value)
    {
        var go = new GameObject("Coin");
        go.SetActive(false);
        go.transform.Position = new Vector3(20, 0, 20);
        go.AddComponent<SphereCollider>().IsTrigger = true;
        var coin = go.AddComponent<Coins>();
        coin.value = value;
        go.SetActive(true);
        return coin;
    }

    [Fact]
    public void A_coin_pays_once_on_touch_or_when_its_timer_fires_and_is_gone_soon_after()
    {
        using var f = new LevelFixture();
        var player = f.Player.gameObject.GetComponent<Collider>() ?? f.Player.gameObject.AddComponent<CapsuleCollider>();
        var touched = AddCoin(5);
        var untouched = AddCoin(7);
        f.Rt.Frame();
        touched.OnTriggerEnter(player);
        touched.OnTriggerEnter(player);
        Assert.Equal(5, f.Gm.Coins);
        // The timer has not fired by 1.4 seconds and has by 2.1. The total is then 5 + 7 = 12; it
        // would be 17 if the touched coin's timer paid too.
        f.Rt.Advance(1.4f);
        Assert.Equal(5, f.Gm.Coins);
        f.Rt.Advance(0.7f);
        Assert.Equal(12, f.Gm.Coins);
        f.Rt.Advance(0.7f);
        Assert.True(touched.IsDestroyed);
        Assert.True(untouched.IsDestroyed);
        Assert.Equal(12, Prefs.GetInt("CoinsValue"));
    }

    [Fact]
    public void A_course_coin_pays_the_boat_that_runs_over_it_once_and_nothing_else()
    {
        using var f = new LevelFixture();
        var go = new GameObject("Course coin");
        go.transform.Position = new Vector3(-20, 0, 20);
        go.AddComponent<SphereCollider>().IsTrigger = true;
        var coin = go.AddComponent<CourseCoin>();
        coin.value = 4;
        var boatGo = new GameObject("Boat");
        boatGo.transform.Position = new Vector3(-40, 0, 20);
        var hull = boatGo.AddComponent<BoxCollider>();
        // Disabled so that the boat does not run by itself; the coin must still pay its hull.
        boatGo.AddComponent<BoatMovment>().Enabled = false;
        var swimmer = new GameObject("Swimmer").AddComponent<SphereCollider>();
        f.Rt.Frame();
        coin.OnTriggerEnter(swimmer);
        Assert.Equal(0, f.Gm.Coins);
        coin.OnTriggerEnter(hull);
        coin.OnTriggerEnter(hull);
        Assert.Equal(4, f.Gm.Coins);
        Assert.False(go.ActiveSelf);
        f.Rt.Advance(2.5f);
        Assert.Equal(4, f.Gm.Coins);
    }
}
