using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>The axe shop: a wooden stand with the axe of the current level on its counter, and its panel.</summary>
public static class AxeShopPrefab
{
    /// <summary>
    /// The axe shop facing <paramref name="yaw"/>: <paramref name="prices"/> give the levels (the last
    /// entry is never charged) and <paramref name="damage"/> the swing of each level.
    /// </summary>
    public static AxeUpgradeshop Build(LevelKit.Core core, Vector3 position, float yaw, IReadOnlyList<int> prices, IReadOnlyList<int> damage,
        LumberPLayerMovment lumber, Transform? parent = null)
    {
        var building = Props.Shop("Axe shop", position, yaw, ShopSign.Axe, Palette.WoodLight, Palette.ShopRed, out var pad);
        if (parent is not null) building.transform.SetParent(parent, worldPositionStays: true);
        Obstacle(building, new Vector3(0, 1.2f, -0.2f), new Vector3(3.6f, 2.4f, 2.6f));
        var counter = Parts.Pivot(building.transform, "Displays", new Vector3(0, 1.35f, 0.62f)).transform;
        var displays = new List<GameObject>();
        for (int k = 0; k < prices.Count; k++) displays.Add(AxeModel(counter, k));

        pad.SetActive(false);
        TradeTrigger(pad);
        var shop = pad.AddComponent<AxeUpgradeshop>();
        shop.PriceList = prices.ToList();
        shop.DamageList = damage.ToList();
        shop.UpgradeObject = displays;
        shop.LumberPLayerMovment = lumber;
        shop.UpgradeCamera = core.Game.MainCam;
        // The panel: the level, the damage now, the buy button with the price, and the claim by advertisement.
        shop.ShopDamageText = ShopPrefabs.LevelPanel(core.Hud, shop, "AxePanel", "AXE UPGRADE", "A sharper axe fells trees faster", "icon/wood", withFigure: true).Figure;
        pad.SetActive(true);
        return shop;
    }

    /// <summary>An axe for the counter: each level a bigger, brighter head.</summary>
    private static GameObject AxeModel(Transform counter, int level)
    {
        Color[] heads = { Palette.Metal, Palette.ShopBlue, Palette.CoinGold, Palette.ShopPurple, Palette.ShopRed };
        var model = Parts.Pivot(counter, "Axe" + level.ToString(CultureInfo.InvariantCulture), new Vector3(0, 0.1f, 0), Parts.Euler(0, 0, -20));
        float s = 0.9f + 0.12f * level;
        model.transform.LocalScale = new Vector3(s);
        var t = model.transform;
        Parts.Add(t, "Handle", Meshes.Cylinder(6, 0.04f, 0.9f), Materials.Get("WoodLight"), new Vector3(0, 0.45f, 0));
        Parts.Add(t, "Head", Meshes.RoundedBox(new Vector3(0.36f, 0.22f, 0.07f), 0.03f), Materials.Solid(heads[level % heads.Length]), new Vector3(0.12f, 0.8f, 0));
        Parts.Add(t, "Edge", Meshes.Box(new Vector3(0.05f, 0.28f, 0.075f)), Materials.Get("CutterBlade"), new Vector3(0.31f, 0.8f, 0));
        model.SetActive(false);
        return model;
    }
}
