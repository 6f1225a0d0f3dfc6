using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// What the autoplayer does on the cow farm, in the order a sensible farmer weighs it: board the
/// boat once the dock is open, pay the next lock when the coins are there, take a full back of milk
/// to the collector, take the crate's bottles, feed a back's worth of grass to the cows, and
/// otherwise mow (the autoplayer's fallback). Coin pickups pay by themselves a moment after they land.
/// </summary>
internal static class AutoFarmGoals
{
    public static void AddFor(AutoPlayer auto)
    {
        var crate = EngineObject.FindObjectOfType<BottleStackManager>(includeInactive: true);
        var collector = EngineObject.FindObjectOfType<MilkStackCollector>(includeInactive: true);
        var cows = EngineObject.FindObjectsOfType<Cow>(includeInactive: true);
        if (crate is null || collector is null || cows.Count == 0) return;
        var plan = new Plan();
        foreach (var boat in EngineObject.FindObjectsOfType<Boat>(includeInactive: true)) auto.AddGoal(new BoardBoat(boat));
        if (GameManager.Instance is { } gm) auto.AddGoal(new PayLock(gm));
        auto.AddGoal(new Deliver(collector, crate, plan));
        auto.AddGoal(new TakeMilk(crate, plan));
        auto.AddGoal(new FeedCows(cows, crate, plan));
    }

    /// <summary>What the goals share: whether the farmer is out feeding its grass.</summary>
    private sealed class Plan
    {
        public bool Feeding;
    }

    private static Vector3 StepOut(Vector3 spot, Vector3 from)
    {
        var away = new Vector3(from.X - spot.X, 0f, from.Z - spot.Z);
        away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : new Vector3(-1, 0, 0);
        return spot + away * 4f;
    }

    private sealed class BoardBoat(Boat boat) : IAutoFarmGoal
    {
        public int Priority => 90;

        public bool Wants(CowPlayerController farmer, out Vector3 where, out string what)
        {
            where = AutoSpots.Trigger(boat);
            what = "boarding the boat";
            return EngineObject.IsAlive(boat) && boat.gameObject.ActiveInHierarchy && !boat.IsJumped;
        }
    }

    /// <summary>The next lock that shows, once its whole price is in hand (every farm lock takes coins).</summary>
    private sealed class PayLock(GameManager gm) : IAutoFarmGoal
    {
        public int Priority => 70;

        public bool Wants(CowPlayerController farmer, out Vector3 where, out string what)
        {
            where = default;
            what = "paying a lock";
            Lock? next = null;
            foreach (var l in gm.Locks)
                if (EngineObject.IsAlive(l) && !l.IsUnlocked && l.gameObject.ActiveInHierarchy) { next = l; break; }
            if (next is null || next.Currency != LockCurrency.Coins) return false;
            where = AutoSpots.Trigger(next);
            if (next.IsPaying) return true;
            if (gm.Coins < next.RequiredAmount) return false;
            if (next.PlayerEnterInTriggerArea && Vector3.Distance(where, farmer.transform.Position) < 2.5f)
            {
                where = StepOut(where, farmer.transform.Position);
                what = "stepping out of the lock";
            }
            return true;
        }
    }

    /// <summary>A full back, or the last bottles once the crate is empty and no feeding is under way, go to the collector.</summary>
    private sealed class Deliver(MilkStackCollector collector, BottleStackManager crate, Plan plan) : IAutoFarmGoal
    {
        public int Priority => 66;

        public bool Wants(CowPlayerController farmer, out Vector3 where, out string what)
        {
            where = AutoSpots.Trigger(collector);
            what = "delivering the milk";
            int carried = farmer.CurrentStackIndex;
            if (carried <= 0 || farmer.IsDelivering) return false;
            bool full = carried >= farmer.StackLimit;
            if (!full && (crate.CurrentBottleIndex > 0 || plan.Feeding)) return false;
            if (collector.PlayerInside)
            {
                // Delivered here already: step out, so walking back in delivers again.
                where = StepOut(where, farmer.transform.Position);
                what = "stepping out of the collector";
            }
            return true;
        }
    }

    /// <summary>The crate's bottles onto the back, once the grass is fed (or the crate is filling up).</summary>
    private sealed class TakeMilk(BottleStackManager crate, Plan plan) : IAutoFarmGoal
    {
        public int Priority => 64;

        public bool Wants(CowPlayerController farmer, out Vector3 where, out string what)
        {
            where = AutoSpots.Trigger(crate);
            what = "taking the milk";
            if (crate.CurrentBottleIndex <= 0 || farmer.CurrentStackIndex >= farmer.StackLimit) return false;
            bool crateFilling = crate.CurrentBottleIndex >= crate.BottleStackLimit - 2;
            bool enough = crate.CurrentBottleIndex >= farmer.StackLimit - farmer.CurrentStackIndex;
            return !plan.Feeding || crateFilling || enough && farmer.GrassValue == 0;
        }
    }

    /// <summary>With a back's worth of grass, stands at a cow until the grass is gone (unless the crate is full).</summary>
    private sealed class FeedCows(List<Cow> cows, BottleStackManager crate, Plan plan) : IAutoFarmGoal
    {
        /// <summary>Grass units a bottle takes.</summary>
        private const int UnitsPerBottle = 5;

        public int Priority => 62;

        [NonSerialized] private Cow? _at;
        [NonSerialized] private int _round;

        public bool Wants(CowPlayerController farmer, out Vector3 where, out string what)
        {
            where = default;
            what = "feeding the cows";
            int feedAt = Math.Max(UnitsPerBottle, UnitsPerBottle * (farmer.StackLimit - farmer.CurrentStackIndex));
            if (!plan.Feeding && farmer.GrassValue >= feedAt)
            {
                // Each round of feeding goes to the next cow of the herd.
                plan.Feeding = true;
                _at = cows.Count > 0 ? cows[_round++ % cows.Count] : null;
            }
            if (farmer.GrassValue <= 0) plan.Feeding = false;
            if (!plan.Feeding || crate.CurrentBottleIndex >= crate.BottleStackLimit) return false;
            if (_at is null || !EngineObject.IsAlive(_at) || !_at.gameObject.ActiveInHierarchy) return false;
            where = AutoSpots.Trigger(_at);
            return true;
        }
    }
}
