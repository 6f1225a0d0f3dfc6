using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The igloo as the autoplayer sees it: buy it once the coins are there (pressing the panel's button
/// inside), and walk in to collect the store when a good load waits there or it is full.
/// </summary>
internal sealed class AutoIglooGoal(MiniPlayerManager igloo) : IAutoGoal
{
    /// <summary>A store this big is worth the walk.</summary>
    public const int WorthCollecting = 40;

    public static void AddFor(AutoPlayer auto)
    {
        foreach (var igloo in EngineObject.FindObjectsOfType<MiniPlayerManager>(includeInactive: true)) auto.AddGoal(new AutoIglooGoal(igloo));
    }

    public int Priority => 66;

    public bool Wants(PlayerController player, out Vector3 where, out string what)
    {
        where = AutoSpots.Trigger(igloo);
        what = "at the igloo";
        var gm = GameManager.Instance;
        if (gm is null || !AutoSpots.Shown(igloo)) return false;
        if (!igloo.IsUnclock)
        {
            what = "buying the igloo";
            if (gm.Coins < igloo.InitialPrice) return false;
            if (igloo.PlayerInside)
            {
                var buy = MiniPlayerManager.PriceSlot(igloo.PurchaseCard)?.GetComponent<Button>();
                if (buy is not null && buy.gameObject.ActiveInHierarchy && buy.Interactable) buy.Click();
                else igloo.OnPurchaseButtonClick();
                return false;
            }
            return true;
        }
        what = "collecting the igloo's store";
        if (!igloo.IsIgluFull && igloo.IgluIce < WorthCollecting) return false;
        if (igloo.PlayerInside) where = AutoSpots.StepOut(where, player.transform.Position);
        return true;
    }
}
