using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The axe shop at the edge of the tree area. The axe level is saved under "WoodShopIndex" (it is
/// kept from level to level) and sets the damage of one swing of the lumber character and which axe
/// the counter shows; the panel also shows the damage now.
/// </summary>
public sealed class AxeUpgradeshop : LevelledShop
{
    public const string Key = "WoodShopIndex";

    /// <summary>The damage of one swing at each level.</summary>
    public List<int> DamageList = new();
    [Wired] public Text? ShopDamageText;
    /// <summary>The lumber character whose swing the level sets.</summary>
    [Wired] public LumberPLayerMovment? LumberPLayerMovment;

    protected override string SaveKey => Key;

    protected override void WriteLevelFigures()
    {
        if (ShopDamageText is not null && UnlockIndex < DamageList.Count) ShopDamageText.Content = Number(DamageList[UnlockIndex]);
    }

    /// <summary>Shows the level's axe and gives the lumber character the level's damage.</summary>
    public override void UpdateUpgradeObject(bool FromStart)
    {
        for (int k = 0; k < UpgradeObject.Count; k++) UpgradeObject[k]?.SetActive(k == UnlockIndex);
        var lumber = LumberPLayerMovment ?? Game.LumberPLayerMovment.Instance;
        if (lumber is not null && (uint)UnlockIndex < (uint)DamageList.Count) lumber.SingleAxeDamage = DamageList[UnlockIndex];
    }

    protected override void PlayUpgradeEffect()
    {
        var lumber = IsAlive(Game.LumberPLayerMovment.Instance) ? Game.LumberPLayerMovment.Instance : LumberPLayerMovment;
        if (IsAlive(lumber)) lumber!.UpgradeParticleEffect?.Play();
    }
}
