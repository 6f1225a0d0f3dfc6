using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The autoplayer in the woods: while wood is short for the wood locks still shut, it walks to the
/// lumber camp, fells the nearest standing tree with the lumber character, one after another, and
/// walks the lumber character back to the camp once there is enough.
/// </summary>
internal sealed class FellTrees(LumberCamp camp) : IAutoGoal
{
    public int Priority => 97;

    [NonSerialized] private Trees[]? _trees;

    public bool Wants(PlayerController player, out Vector3 where, out string what)
    {
        where = default;
        what = "felling trees";
        var gm = GameManager.Instance;
        if (gm is null || !EngineObject.IsAlive(camp)) return false;
        _trees ??= EngineObject.FindObjectsOfType<Trees>(includeInactive: true).ToArray();
        if (GameManager.isInTreeArea)
        {
            var lumber = LumberPLayerMovment.Instance;
            if (lumber is null || !EngineObject.IsAlive(lumber)) return false;
            var from = lumber.transform.Position;
            if (WoodShort(gm) > 0 && Nearest(from) is { } tree)
            {
                // Stand against the trunk, on the side the character comes from.
                var to = from - tree.transform.Position;
                to.Y = 0f;
                to = to.LengthSquared() > 0.01f ? Vector3.Normalize(to) : new Vector3(0, 0, -1);
                where = tree.transform.Position + to * 0.8f;
                return true;
            }
            where = AutoSpots.Trigger(camp);
            what = "leaving the woods";
            return true;
        }
        if (gm.IsinSwimmingPool || !camp.gameObject.ActiveInHierarchy) return false;
        // Go chopping when the next lock to open wants more wood than is held.
        var next = gm.NextLockedLock();
        if (next is null || next.Currency != LockCurrency.Wood || gm.Wood >= next.RequiredAmount) return false;
        if (Nearest(player.transform.Position) is null) return false;
        where = AutoSpots.Trigger(camp);
        what = "going to the woods";
        return true;
    }

    /// <summary>The wood still wanted by the wood locks not yet open, beyond what is held.</summary>
    public static int WoodShort(GameManager gm)
    {
        int due = 0;
        foreach (var l in gm.Locks)
            if (EngineObject.IsAlive(l) && !l.IsUnlocked && l.Currency == LockCurrency.Wood) due += Math.Max(0, l.RequiredAmount);
        return due - gm.Wood;
    }

    private Trees? Nearest(Vector3 from)
    {
        Trees? best = null;
        float bestDistance = float.MaxValue;
        foreach (var tree in _trees!)
        {
            if (!EngineObject.IsAlive(tree) || !tree.IsAlive || !tree.gameObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(tree.transform.Position, from);
            if (d < bestDistance) { bestDistance = d; best = tree; }
        }
        return best;
    }
}

/// <summary>Buys the first axe level as soon as it is affordable, and more while there is felling to do.</summary>
internal sealed class BuyAxe(AxeUpgradeshop shop) : IAutoGoal
{
    public int Priority => 76;

    public bool Wants(PlayerController player, out Vector3 where, out string what)
    {
        where = AutoSpots.Trigger(shop);
        what = "buying a sharper axe";
        var gm = GameManager.Instance;
        if (gm is null || !EngineObject.IsAlive(shop) || shop.IsMax || !shop.gameObject.ActiveInHierarchy) return false;
        if (GameManager.isInTreeArea || gm.IsinSwimmingPool || gm.Coins < shop.NextPrice) return false;
        if (shop.UnlockIndex > 0 && FellTrees.WoodShort(gm) <= 0) return false;
        if (shop.InShop && shop.BuyButton is { } buy && buy.gameObject.ActiveInHierarchy && buy.Interactable)
        {
            buy.Click();
            return false;
        }
        return true;
    }
}
