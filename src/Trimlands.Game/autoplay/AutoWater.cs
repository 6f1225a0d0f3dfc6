using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>The autoplayer at the pool: once the pool yard is open it goes for one swim, up the pool to the ladder.</summary>
internal sealed class SwimALength(GameObject enterPad, GameObject exitArea) : IAutoGoal
{
    public int Priority => 99;

    [NonSerialized] private bool _swum;

    /// <summary>The level's pool, if it has one: the steps in and the water by the ladder (the relay that answers the swimmer).</summary>
    public static SwimALength? Find()
    {
        GameObject? steps = null, ladder = null;
        foreach (var relay in EngineObject.FindObjectsOfType<TriggerInvoke>(includeInactive: true))
        {
            if (relay.Tag == Tags.Swimmer) ladder = relay.gameObject;
            else if (relay.gameObject.Name == Prefabs.PoolPrefab.StepsName) steps = relay.gameObject;
        }
        return steps is not null && ladder is not null ? new SwimALength(steps, ladder) : null;
    }

    public bool Wants(PlayerController player, out Vector3 where, out string what)
    {
        where = default;
        what = "swimming";
        var gm = GameManager.Instance;
        if (gm is null || !EngineObject.IsAlive(enterPad)) return false;
        if (gm.IsinSwimmingPool)
        {
            if (gm.SwimmingPlayer is not { } swimmer || !swimmer.ActiveInHierarchy) return false;
            _swum = true;
            where = AutoSpots.Trigger(exitArea.transform);
            return true;
        }
        // Below the wood runs and the locks it pays, above mowing.
        if (_swum || GameManager.isInTreeArea || !enterPad.ActiveInHierarchy) return false;
        if (gm.NextLockedLock() is { } next && next.Currency == LockCurrency.Wood && gm.Wood >= next.RequiredAmount) return false;
        where = AutoSpots.Trigger(enterPad.transform);
        what = "going for a swim";
        return true;
    }
}

/// <summary>The autoplayer on the boat ride: once the shore is open it rides the course once, coin after coin, to the finish gate.</summary>
internal sealed class RideTheCourse(GameObject pad, BoatMovment boat, IReadOnlyList<CourseCoin> coins, GameObject finish) : IAutoGoal
{
    public int Priority => 98;

    [NonSerialized] private bool _ridden;

    /// <summary>The level's boat ride, if it has one: the pad on the shore, the boat, its coins and the finish gate (the relay that answers the boat).</summary>
    public static RideTheCourse? Find()
    {
        var boat = EngineObject.FindObjectsOfType<BoatMovment>(includeInactive: true).FirstOrDefault();
        if (boat is null) return null;
        GameObject? pad = null, finish = null;
        foreach (var relay in EngineObject.FindObjectsOfType<TriggerInvoke>(includeInactive: true))
        {
            if (relay.Tag == Tags.Boat) finish = relay.gameObject;
            else if (relay.gameObject.Name == Prefabs.BoatCoursePrefab.PadName) pad = relay.gameObject;
        }
        var coins = EngineObject.FindObjectsOfType<CourseCoin>(includeInactive: true)
            .OrderBy(c => c.gameObject.Name, StringComparer.Ordinal).ToList();
        return pad is not null && finish is not null ? new RideTheCourse(pad, boat, coins, finish) : null;
    }

    public bool Wants(PlayerController player, out Vector3 where, out string what)
    {
        where = default;
        what = "riding the boat";
        var gm = GameManager.Instance;
        if (gm is null || !EngineObject.IsAlive(boat)) return false;
        if (gm.IsinSwimmingPool)
        {
            if (!boat.Enabled) return false;
            _ridden = true;
            where = boat.transform.Position;
            if (!boat.TouchControlWork) { what = "coming back to the landing"; return true; }
            // By index: a foreach over the read-only list would box its enumerator at every decision.
            for (int i = 0; i < coins.Count; i++)
                if (coins[i] is var coin && EngineObject.IsAlive(coin) && !coin.IsTaken) { where = coin.transform.Position; return true; }
            where = AutoSpots.Trigger(finish.transform);
            return true;
        }
        if (_ridden || GameManager.isInTreeArea || !pad.ActiveInHierarchy) return false;
        where = AutoSpots.Trigger(pad.transform);
        what = "going for a boat ride";
        return true;
    }
}
