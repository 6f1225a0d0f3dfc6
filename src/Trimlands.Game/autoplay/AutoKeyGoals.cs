/*
 * Registers one goal over the level's keys, gathered once, and picks its target afresh each time
 * the autoplayer asks: the nearest shown key first, a key lock only when no key is left to fetch.
 */
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>Keys as the autoplayer sees them: pick up the nearest one lying in open land, and walk into a key lock once enough are held.</summary>
internal sealed class AutoKeyGoal(List<Key> keys, GameManager gm) : IAutoGoal
{
    public static void AddFor(AutoPlayer auto)
    {
        // Inactive keys are listed too, since the list is not rebuilt later; Wants skips those not
        // shown yet.
        var keys = EngineObject.FindObjectsOfType<Key>(includeInactive: true);
        if (GameManager.Instance is { } gm) auto.AddGoal(new AutoKeyGoal(keys, gm));
    }

    public int Priority => 75;

    public bool Wants(PlayerController player, out Vector3 where, out string what)
    {
        where = default;
        what = "picking up a key";
        var from = player.transform.Position;
        float best = float.MaxValue;
        foreach (var key in keys)
        {
            if (!AutoSpots.Shown(key) || key.IsCollect) continue;
            float d = Vector3.DistanceSquared(key.transform.Position, from);
            if (d < best) { best = d; where = key.transform.Position; }
        }
        // A distance still at MaxValue means no key qualified and where is unset.
        if (best < float.MaxValue) return true;

        what = "opening the key lock";
        foreach (var l in gm.Locks)
        {
            if (!EngineObject.IsAlive(l) || l.IsUnlocked || !l.ShouldUseKey || l.ShouldUseCoin || !l.gameObject.ActiveInHierarchy) continue;
            if (gm.Keys < l.UnLockAt) continue;
            where = AutoSpots.Trigger(l);
            // Within 2.5 units inside the area, aim outside it, so a later decision can walk back
            // in.
            if (l.PlayerEnterInTriggerArea && Vector3.Distance(where, from) < 2.5f) where = AutoSpots.StepOut(where, from);
            return true;
        }
        return false;
    }
}
