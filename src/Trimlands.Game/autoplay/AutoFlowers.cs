using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The autoplayer among the flowers: it sweeps the beds once most of their flowers have grown
/// back (the cutter picks them on the way), and sells a kind at its shop once it holds a few.
/// </summary>
internal sealed class PickFlowers(List<Flower> flowers) : IAutoGoal
{
    /// <summary>Standing flowers that make a sweep of the beds worth the walk.</summary>
    public const int WorthSweeping = 30;

    [NonSerialized] private bool _sweeping;

    public int Priority => 58;

    public static void Add(AutoPlayer auto)
    {
        var flowers = EngineObject.FindObjectsOfType<Flower>(includeInactive: true);
        if (flowers.Count > 0) auto.AddGoal(new PickFlowers(flowers));
    }

    public bool Wants(PlayerController player, out Vector3 where, out string what)
    {
        where = default;
        what = "picking flowers";
        var from = player.transform.Position;
        int standing = 0;
        Flower? nearest = null;
        float best = float.MaxValue;
        foreach (var flower in flowers)
        {
            if (!EngineObject.IsAlive(flower) || flower.IsCollected || !flower.gameObject.ActiveInHierarchy) continue;
            standing++;
            float d = Vector3.DistanceSquared(flower.transform.Position, from);
            if (d < best) { best = d; nearest = flower; }
        }
        // Start a sweep when the beds are full again, and keep at it until they are bare.
        if (standing >= WorthSweeping) _sweeping = true;
        if (nearest is null) _sweeping = false;
        if (!_sweeping) return false;
        where = nearest!.transform.Position;
        return true;
    }
}

/// <summary>Sells a flower kind at its shop once the player holds enough of it.</summary>
internal sealed class SellFlowers(List<FlowerShop> shops) : IAutoGoal
{
    public const int WorthSelling = 12;

    public int Priority => 75;

    public static void Add(AutoPlayer auto)
    {
        var shops = EngineObject.FindObjectsOfType<FlowerShop>(includeInactive: true);
        if (shops.Count > 0) auto.AddGoal(new SellFlowers(shops));
    }

    public bool Wants(PlayerController player, out Vector3 where, out string what)
    {
        where = default;
        what = "selling flowers";
        var gm = GameManager.Instance;
        if (gm is null) return false;
        foreach (var shop in shops)
        {
            if (!EngineObject.IsAlive(shop) || !shop.gameObject.ActiveInHierarchy) continue;
            int held = shop.IsFlower1Shop ? gm.Flower1 : shop.IsFlower2Shop ? gm.Flower2 : gm.Flower3;
            if (held < WorthSelling) continue;
            where = AutoSpots.Trigger(shop);
            if (shop.InShop)
            {
                where = AutoGoals.StepOut(where, player.transform.Position);
                what = "stepping out of the flower shop";
            }
            return true;
        }
        return false;
    }
}
