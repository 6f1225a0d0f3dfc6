using System.Collections;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The cutter upgrade shop. The cutter level is saved under "ShopIndex" and sets the cylinder's
/// capacity (at the end of the frame, so the player's own first frame has passed), which back-stack
/// model the player wears, and which display object the shop shows.
/// </summary>
public sealed class UpgradeShop : LevelledShop
{
    public const string Key = "ShopIndex";

    /// <summary>Shown while the level is below 3.</summary>
    [Wired] public GameObject? MainPlayerAnim;

    protected override string SaveKey => Key;

    /// <summary>Shows the level's display object and applies its capacity at the end of the frame.</summary>
    public override void UpdateUpgradeObject(bool FromStart)
    {
        for (int k = 0; k < UpgradeObject.Count; k++)
        {
            MainPlayerAnim?.SetActive(UnlockIndex < 3);
            UpgradeObject[k]?.SetActive(k == UnlockIndex);
        }
        var change = _limitChanges.Get();
        change.Shop = this;
        change.FromStart = FromStart;
        StartCoroutine(change);
    }

    [NonSerialized] private readonly RoutinePool<ChangeCylinderLimit> _limitChanges = new();

    /// <summary>At the end of the frame the player's cylinder takes the capacity of the level bought.</summary>
    private sealed class ChangeCylinderLimit : Routine
    {
        public UpgradeShop? Shop;
        public bool FromStart;

        public override bool MoveNext()
        {
            if (Step == 0) return EndOfFrame(1);
            var shop = Shop!;
            var player = PlayerController.Instance;
            if (!IsAlive(player)) return false;
            if ((uint)shop.UnlockIndex < (uint)shop.CapacityList.Count) player!.CylinderLimit = (int)shop.CapacityList[shop.UnlockIndex];
            if (!FromStart) player!.UpdateBackStack();
            return false;
        }
    }

    protected override void OnClaimAsked() => Log.Debug("Claim with reward called");

    protected override void OnClaimGranted() => Log.Debug("Rewarded video called");

    protected override void PlayUpgradeEffect()
    {
        var player = PlayerController.Instance;
        if (IsAlive(player)) player!.UpgradeParticleEffect?.Play();
    }
}
