/*
 * Plays the economy of the built meadow level as a whole, where the other tests use single
 * hand-made locks. Load starts a runtime, builds the level as its scene and returns both, and each
 * test disposes the runtime it was given. One test checks the layout, one pays the locks in tour
 * order and boards the boat, and one starts from a store in which some locks are already paid.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Tests.Levels;

namespace Trimlands.Game.Tests.Economy;

public sealed class MeadowEconomyTests
{
    /// <summary>
    /// The parts exist only once the scene's build callback has run, so they are captured there;
    /// two frames then let start-up finish. The caller owns the returned runtime and must dispose
    /// it.
    /// </summary>
    private static (TestRuntime Rt, MeadowLevel.Built Meadow) Load(MemoryPreferences? prefs = null)
    {
        var rt = TestGame.Start(preferences: prefs);
        MeadowLevel.Built? built = null;
        rt.LoadScene(MeadowLevel.BuildIndex, MeadowLevel.Name, _ => built = MeadowLevel.BuildParts());
        rt.Frames(2);
        return (rt, built!);
    }

    [Fact]
    public void The_meadow_has_its_shops_seven_locks_in_tour_order_and_the_boat_waiting_behind_the_last()
    {
        var (rt, m) = Load();
        using var _ = rt;
        var gm = m.Core.Game;
        Assert.True(gm.ShouldCameraShow);
        // The order matters as well as the content, since the tour walks this list to find the
        // next locked lock.
        Assert.Equal(m.Locks, gm.Locks);
        // All locks are also on the list whose payments are forgotten on leaving, so the level can
        // be played afresh on a later pass.
        Assert.Equal(m.Locks, gm.LockListToDeleteKey);
        Assert.True(m.Locks.Count >= 6);
        Assert.Contains(m.Locks, l => l.Currency == LockCurrency.Coins);
        Assert.Contains(m.Locks, l => l.Currency == LockCurrency.Load);
        Assert.Single(m.Locks, l => l.IsBridge);
        Assert.All(m.Locks, l => Assert.False(l.GroungObject!.gameObject.ActiveSelf));
        // Names have to be unique because each is the key under which its lock's payment is saved;
        // two locks sharing one would share their progress.
        Assert.Equal(m.Locks.Count, m.Locks.Select(l => l.LockName).Distinct().Count());
        Assert.False(m.Boat.gameObject.ActiveInHierarchy);

        // Five cutter levels whose capacity and worn stack rise.
        var shop = m.UpgradeShop;
        Assert.True(shop.PriceList.Count >= 5);
        Assert.Equal(shop.CapacityList.OrderBy(c => c), shop.CapacityList);
        // Sorted together with free of duplicates means strictly rising, so each upgrade adds
        // capacity.
        Assert.Equal(shop.CapacityList.Count, shop.CapacityList.Distinct().Count());
        var stacks = m.Player.Controller.PlayerBodyStack;
        Assert.Equal(shop.PriceList.Count, stacks.Count);
        Assert.True(Enumerable.Range(1, stacks.Count - 1).All(k => stacks[k].transform.ChildCount > stacks[k - 1].transform.ChildCount));
        // The worn stack needs at least one piece for each 30 units of capacity: a capacity of 90,
        // for example, needs three.
        Assert.All(shop.CapacityList.Select((c, k) => (c, k)), e => Assert.True(stacks[e.k].transform.ChildCount >= e.c / 30));
        Assert.Equal((int)shop.CapacityList[0], m.Player.Controller.CylinderLimit);
    }

    [Fact]
    public void Paying_every_lock_in_turn_opens_the_meadow_up_to_the_boat_which_wins_the_level()
    {
        var (rt, m) = Load();
        using var _ = rt;
        var gm = m.Core.Game;
        var ui = m.Core.Ui;
        // Lets the opening camera tour finish and then closes the rules card, so neither gets in
        // the way of the walk.
        rt.Advance(9f);
        m.Core.Game.RulesBox?.GetComponentInChildren<Button>()?.Click();
        // The gold mine behind the west field pays coins of its own: here only the locks' bonuses count.
        EngineObject.FindObjectsOfType<GoldMine>(includeInactive: true).Single().CoinTemplate!.GetComponent<Coins>()!.value = 0;

        foreach (var l in m.Locks)
        {
            Assert.Same(l, gm.NextLockedLock());
            // Exactly the price is handed over, in the currency the lock takes. Coins left at the
            // end can then only be bonuses.
            if (l.Currency == LockCurrency.Coins) gm.AddingCoin(l.UnLockAt);
            else gm.AddingIce(l.UnLockAt);
            // The player is first put outside the trigger and then on the lock, so that physics
            // sees a real entry.
            rt.PutPlayer(l.transform.Position + new Vector3(0, 0, -3.5f));
            rt.PutPlayer(l.transform.Position);
            rt.RunUntil(() => l.IsUnlocked && l.GroungObject!.gameObject.ActiveSelf, 20f);
            // Stepping off and waiting 6 seconds leaves time for the camera move and the
            // navigation rebuild before the land is probed.
            rt.PutPlayer(l.transform.Position + new Vector3(0, 0, -3.5f));
            rt.Advance(6f);

            // The land is walkable now: its middle lies on the navigation.
            var land = l.GroungObject!;
            var ground = land.GetChild(0);
            var probe = ground.GetComponentInChildren<Collider>()!.Bounds.Center;
            Assert.True(NavMesh.SamplePosition(probe, out var hit, 0.6f), l.LockName + " land is not walkable");
            // The sample may differ in height, so the horizontal distance is checked on its own; a
            // hit on neighbouring ground would otherwise pass.
            Assert.True(Vector2.Distance(new Vector2(hit.Position.X, hit.Position.Z), new Vector2(probe.X, probe.Z)) < 0.6f);
        }
        Assert.Null(gm.NextLockedLock());
        Assert.True(ui.Stage1 && ui.Stage2 && ui.Stage3 && ui.FinalStage);
        // Each price was covered by what was handed in, so the purse holds the sum of the bonuses.
        Assert.Equal(MeadowLevel.Table.Locks.Sum(p => p.Bonus), gm.Coins);
        Assert.True(m.Boat.gameObject.ActiveInHierarchy);

        // Onto the dock and into the boat: the level is won and level 2 opens.
        var boat = m.Boat.transform.Position;
        // Approaches in two steps, from 6 units away to 3.2, so the boat's trigger is entered
        // rather than started in.
        rt.PutPlayer(boat + new Vector3(0, 0, -6f));
        rt.PutPlayer(boat + new Vector3(0, 0, -3.2f));
        // The boat's trigger answers at the next physics step, which may come a frame later.
        rt.RunUntil(() => m.Boat.IsJumped, 0.1f);
        Assert.True(m.Boat.IsJumped);
        rt.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == 2, 10f);
        Assert.Equal(1, Prefs.GetInt("Levels"));
        // Winning clears the payments of the whole table, which a second pass through the level
        // relies on.
        Assert.All(MeadowLevel.Table.Locks, p => Assert.False(Prefs.HasKey(p.Name)));
    }

    [Fact]
    public void A_meadow_paid_in_an_earlier_run_opens_at_start_without_a_report_or_a_pop_up()
    {
        var prefs = new MemoryPreferences();
        // Seeding the full price under a lock's name is all it takes to make it count as paid;
        // here the first four, so index 4 is the next one due.
        foreach (var p in MeadowLevel.Table.Locks.Take(4)) prefs.SetInt(p.Name, p.Price);
        var (rt, m) = Load(prefs);
        using var _ = rt;
        Assert.All(m.Locks.Take(4), l => Assert.True(l.IsUnlocked && l.GroungObject!.gameObject.ActiveSelf));
        Assert.All(m.Locks.Skip(4), l => Assert.False(l.IsUnlocked));
        Assert.Same(m.Locks[4], m.Core.Game.NextLockedLock());
        // The stages are set again from the reopened locks' events, since those are raised on a
        // silent opening too.
        Assert.True(m.Core.Ui.Stage1 && m.Core.Ui.Stage2);
        // Three seconds is long enough for a progress panel to have appeared, had the silent
        // opening asked for one.
        rt.Advance(3f);
        Assert.False(m.Core.Ui.LevelProgrationPanel!.ActiveSelf);
        Assert.DoesNotContain(((JsonLinesAnalytics)PlatformServices.Current.Analytics).Lines, l => l.Contains("progression", StringComparison.Ordinal));
    }
}
