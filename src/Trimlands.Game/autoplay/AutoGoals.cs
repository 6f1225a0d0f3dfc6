using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// What the autoplayer wants in a level with an economy, in the order a sensible player weighs it:
/// board the boat once it waits, sell a full load, pay the next lock when it can, buy the next
/// cutter level when it is affordable, and otherwise mow.
/// </summary>
internal static class AutoGoals
{
    public static void AddFor(AutoPlayer auto)
    {
        // Inactive ones too: the boat and some buildings appear only when their land is opened.
        foreach (var boat in EngineObject.FindObjectsOfType<Boat>(includeInactive: true)) auto.AddGoal(new BoardBoat(boat));
        var shops = EngineObject.FindObjectsOfType<IceCreamShop>(includeInactive: true);
        if (shops.Count > 0) auto.AddGoal(new SellLoad(shops));
        if (GameManager.Instance is { } gm) auto.AddGoal(new PayNextLock(gm));
        foreach (var shop in EngineObject.FindObjectsOfType<UpgradeShop>(includeInactive: true)) auto.AddGoal(new BuyUpgrade(shop));
        AutoFarmGoals.AddFor(auto);
        // Side games only: a scene changer into a level is the way out (TakeTheWayOut).
        foreach (var changer in EngineObject.FindObjectsOfType<SceneChanger>(includeInactive: true))
            if (changer.LoadSceneNumber is 5 or 6) auto.AddGoal(new VisitSideGame(changer));
        foreach (var camp in EngineObject.FindObjectsOfType<LumberCamp>(includeInactive: true)) auto.AddGoal(new FellTrees(camp));
        foreach (var axe in EngineObject.FindObjectsOfType<AxeUpgradeshop>(includeInactive: true)) auto.AddGoal(new BuyAxe(axe));
        if (SwimALength.Find() is { } swim) auto.AddGoal(swim);
        if (RideTheCourse.Find() is { } ride) auto.AddGoal(ride);
        TakeTheWayOut.Add(auto);
        UseLuckySpin.Add(auto);
        SellFlowers.Add(auto);
        FireBomb.Add(auto);
        CollectLotus.Add(auto);
        PickFlowers.Add(auto);
        AutoIglooGoal.AddFor(auto);
        AutoKeyGoal.AddFor(auto);
        AutoTimedLockGoal.AddFor(auto);
    }


    private sealed class BoardBoat(Boat boat) : IAutoGoal
    {
        public int Priority => 90;

        public bool Wants(PlayerController player, out Vector3 where, out string what)
        {
            where = AutoSpots.Trigger(boat);
            what = "boarding the boat";
            return EngineObject.IsAlive(boat) && boat.gameObject.ActiveInHierarchy && !boat.IsJumped;
        }
    }

    /// <summary>A spot a few steps outside a trigger area, to leave it and come back in.</summary>
    internal static Vector3 StepOut(Vector3 spot, Vector3 from)
    {
        var away = new Vector3(from.X - spot.X, 0f, from.Z - spot.Z);
        away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : new Vector3(0, 0, -1);
        return spot + away * 5f;
    }

    private sealed class SellLoad(List<IceCreamShop> shops) : IAutoGoal
    {
        public int Priority => 80;

        public bool Wants(PlayerController player, out Vector3 where, out string what)
        {
            where = default;
            what = "selling the load";
            var gm = GameManager.Instance;
            // Full, or nearly: walk the load to the nearest shop (a shop sells as the player walks in).
            bool ready = player.isCylinderFull || player.CurrentCylinderAmount >= player.CylinderLimit * 0.9f;
            if (gm is null || !ready || gm.Ice <= 0) return false;
            IceCreamShop? best = null;
            float bestDistance = float.MaxValue;
            foreach (var shop in shops)
            {
                if (!EngineObject.IsAlive(shop) || !shop.gameObject.ActiveInHierarchy) continue;
                float d = Vector3.DistanceSquared(shop.transform.Position, player.transform.Position);
                if (d < bestDistance) { bestDistance = d; best = shop; }
            }
            if (best is null) return false;
            where = AutoSpots.Trigger(best);
            if (best.InShop)
            {
                // Inside since an earlier sale: step out, so walking back in sells again.
                where = StepOut(where, player.transform.Position);
                what = "stepping out of the shop";
            }
            return true;
        }
    }

    private sealed class PayNextLock(GameManager gm) : IAutoGoal
    {
        public int Priority => 70;

        public bool Wants(PlayerController player, out Vector3 where, out string what)
        {
            where = default;
            what = "paying a lock";
            Lock? next = null;
            foreach (var l in gm.Locks)
                if (EngineObject.IsAlive(l) && !l.IsUnlocked && l.gameObject.ActiveInHierarchy) { next = l; break; }
            if (next is null || next.ShouldUseKey) return false;
            int due = next.RequiredAmount;
            int held = next.Currency switch
            {
                LockCurrency.Coins => gm.Coins,
                LockCurrency.Wood => gm.Wood,
                _ => gm.Ice,
            };
            if (held <= 0) return false;
            if (next.IsPaying) return Here(next, out where);
            // Go when the whole price is in hand, or a good part of it.
            bool worth = held >= due || held >= Math.Max(30, due / 3) || (next.Currency == LockCurrency.Load && player.isCylinderFull);
            if (!worth) return false;
            Here(next, out where);
            if (next.PlayerEnterInTriggerArea && Vector3.Distance(where, player.transform.Position) < 2.5f)
            {
                // Paid what the last visit could; leave the area and come back for the next instalment.
                where = StepOut(where, player.transform.Position);
                what = "stepping out of the lock";
            }
            return true;
        }

        private static bool Here(Lock l, out Vector3 where)
        {
            where = AutoSpots.Trigger(l);
            return true;
        }
    }

    private sealed class BuyUpgrade(UpgradeShop shop) : IAutoGoal
    {
        public int Priority => 60;

        public bool Wants(PlayerController player, out Vector3 where, out string what)
        {
            where = AutoSpots.Trigger(shop);
            what = "buying an upgrade";
            var gm = GameManager.Instance;
            if (gm is null || shop.IsMax || !shop.gameObject.ActiveInHierarchy) return false;
            if (gm.Coins < shop.NextPrice) return false;
            if (shop.InShop && shop.BuyButton is { } buy && buy.gameObject.ActiveInHierarchy && buy.Interactable)
            {
                buy.Click();
                return false;
            }
            return true;
        }
    }
}
