using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// The shops as level builders place them: the ice-cream shop on its trade pad with the market stall
/// that opens its deal panel, and the cutter upgrade shop with its counter models and panel.
/// </summary>
public static class ShopPrefabs
{
    private static readonly Color CardColour = Color.FromHex("#FFFFFF");


    /// <summary>The ice-cream shop facing <paramref name="yaw"/>; walking onto its pad sells the load. Its deal panel waits on the HUD.</summary>
    public static IceCreamShop IceCreamShop(LevelKit.Core core, Vector3 position, float yaw)
    {
        var building = Props.Shop("Ice cream shop", position, yaw, ShopSign.IceCream, Palette.ShopBlue, Palette.ShopRed, out var pad);
        Obstacle(building, new Vector3(0, 1.2f, -0.2f), new Vector3(3.6f, 2.4f, 2.6f));
        TradeTrigger(pad);
        var shop = pad.AddComponent<IceCreamShop>();
        DealPanel(core.Hud, shop);
        return shop;
    }

    /// <summary>A little market cart whose pad slides in the deal panel of <paramref name="shop"/> (the load is still held there).</summary>
    public static GameObject MarketStall(SellShop shop, Vector3 position, float yaw)
    {
        var root = new GameObject("Market stall");
        root.transform.Position = position;
        root.transform.Rotation = Mathx.Euler(0, yaw, 0);
        var t = root.transform;
        Parts.GroundShadow(t, 1.5f, 0.8f);
        var cart = Parts.Pivot(t, "Cart", Vector3.Zero).transform;
        Parts.Add(cart, "Body", Meshes.RoundedBox(new Vector3(2.2f, 0.8f, 1.1f), 0.08f), Materials.Get("ShopYellow"), new Vector3(0, 0.75f, 0));
        Parts.Add(cart, "Band", Meshes.Box(new Vector3(2.22f, 0.14f, 1.12f)), Materials.Get("ShopRed"), new Vector3(0, 0.62f, 0));
        Parts.Add(cart, "Top", Meshes.RoundedBox(new Vector3(2.4f, 0.1f, 1.3f), 0.04f), Materials.Get("WoodLight"), new Vector3(0, 1.2f, 0));
        foreach (float x in new[] { -0.75f, 0.75f })
            Parts.Add(cart, "Wheel", Meshes.Cylinder(14, 0.32f, 0.12f), Materials.Get("Rubber"), new Vector3(x, 0.32f, 0.58f), Parts.Euler(90, 0, 0));
        foreach (float x in new[] { -1.05f, 1.05f })
            Parts.Add(cart, "Pole", Meshes.Cylinder(6, 0.04f, 1.3f), Materials.Get("WoodLight"), new Vector3(x, 1.85f, -0.5f));
        Parts.Add(cart, "Canopy", Meshes.RoundedBox(new Vector3(2.5f, 0.1f, 1.5f), 0.05f), Materials.Get("ShopCream"), new Vector3(0, 2.5f, -0.3f), Parts.Euler(-12, 0, 0));
        // Goods: bundles of grass beside a small heap of coins.
        for (int i = 0; i < 3; i++)
            Parts.Add(cart, "Bundle", Meshes.RoundedBox(new Vector3(0.42f, 0.16f, 0.3f), 0.05f), Materials.Grass, new Vector3(-0.6f + i * 0.08f, 1.33f + i * 0.15f, 0));
        for (int i = 0; i < 4; i++)
            Parts.Add(cart, "Coin", Meshes.Cylinder(12, 0.14f, 0.05f), Materials.Coin, new Vector3(0.45f + (i % 2) * 0.1f, 1.28f + i * 0.05f, 0.05f * (i % 3)));
        var sign = WorldCanvas(t, "Sign", new Vector3(0, 3.2f, -0.2f), new Vector2(230, 64), 0, faceCamera: true);
        var plate = Hud.Panel(sign.RectTransform, "Plate", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(230, 64), Palette.UiAccent);
        Hud.Label(plate, "Text", "DEALS", 40, Color.White, bold: true).Outline = true;
        Obstacle(root, new Vector3(0, 0.8f, 0), new Vector3(2.4f, 1.6f, 1.4f));

        var pad = Parts.Pivot(t, "Pad", new Vector3(0, 0.03f, 2f));
        PadLook(pad.transform, 0.9f);
        TradeTrigger(pad, 1.9f);
        var relay = pad.AddComponent<TriggerInvoke>();
        relay.ActionEnter.AddListener(shop.OnShopUIOpen);
        relay.ActionExit.AddListener(shop.OnShopExit);
        return root;
    }

    /// <summary>The deal panel: three cards, each a button trading part of the load for coins.</summary>
    public static RectTransform DealPanel(Hud hud, SellShop shop)
    {
        var panel = BottomPanel(hud, "DealPanel", new Vector2(760, 300));
        Title(panel, "MARKET DEALS", "Trade your grass for bonus coins");
        string[] names = { "A bit", "Half", "All of it" };
        var cards = new Button[3];
        var ice = new Text[3];
        var coins = new Text[3];
        for (int k = 0; k < 3; k++)
        {
            var card = Hud.Panel(panel, "Deal" + (k + 1).ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
                new Vector2(-238 + k * 238, 104), new Vector2(220, 170), k == 2 ? Palette.UiAccent : Palette.UiGreen);
            cards[k] = card.gameObject.AddComponent<Button>();
            var face = Hud.Panel(card, "Face", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 6), new Vector2(208, 150), CardColour);
            face.gameObject.GetComponent<Image>()!.RaycastTarget = false;
            Text(face, "Name", names[k], 24, Palette.UiInkSoft, new Vector2(0, 52), new Vector2(200, 32), bold: true);
            IconImage(face, hud.LoadIcon, new Vector2(-62, 10), 44);
            ice[k] = Text(face, "Ice", "0", 34, Palette.UiInk, new Vector2(18, 10), new Vector2(120, 44), bold: true, TextAnchor.MiddleLeft);
            IconImage(face, "icon/coin", new Vector2(-62, -40), 44);
            coins[k] = Text(face, "Coins", "0", 34, Palette.UiAccentDark, new Vector2(18, -40), new Vector2(120, 44), bold: true, TextAnchor.MiddleLeft);
        }
        cards[0].OnClick.AddListener(shop.OnDeal1Click);
        cards[1].OnClick.AddListener(shop.OnDeal2Click);
        cards[2].OnClick.AddListener(shop.OnDeal3Click);
        SidePanel(panel.gameObject, cards[2], () => SlidePanel.Close(panel, PanelClosedY));
        shop.IceCreamUI = panel;
        shop.Deal1 = cards[0];
        shop.Deal2 = cards[1];
        shop.Deal3 = cards[2];
        shop.Deal1_IceText = ice[0];
        shop.Deal1_CoinText = coins[0];
        shop.Deal2_IceText = ice[1];
        shop.Deal2_CoinText = coins[1];
        shop.Deal3_IceText = ice[2];
        shop.Deal3_CoinText = coins[2];
        shop.OpenAnchorPositionText = new Vector3(0, PanelOpenY, 0);
        shop.CloseAnchorPostionText = new Vector3(0, PanelClosedY, 0);
        return panel;
    }

    // ---- the cutter upgrade shop ----

    /// <summary>
    /// The cutter upgrade shop: <paramref name="prices"/> give the levels (the last entry is never
    /// charged) and <paramref name="capacities"/> the cylinder's capacity at each. Its counter shows
    /// the cutter of the current level; a floating sign calls new players over until level 3.
    /// </summary>
    public static UpgradeShop CutterShop(LevelKit.Core core, Vector3 position, float yaw, IReadOnlyList<int> prices, IReadOnlyList<int> capacities)
    {
        var building = Props.Shop("Upgrade shop", position, yaw, ShopSign.Upgrade, Palette.ShopMint, Palette.ShopPurple, out var pad);
        Obstacle(building, new Vector3(0, 1.2f, -0.2f), new Vector3(3.6f, 2.4f, 2.6f));
        var counter = Parts.Pivot(building.transform, "Displays", new Vector3(0, 1.3f, 0.62f)).transform;
        var displays = new List<GameObject>();
        for (int k = 0; k < prices.Count; k++) displays.Add(CutterModel(counter, k));

        var hint = WorldCanvas(building.transform, "UpgradeHint", new Vector3(0, 4.3f, 0), new Vector2(250, 70), 0, faceCamera: true);
        var hintPlate = Hud.Panel(hint.RectTransform, "Plate", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(250, 70), Palette.UiGreen);
        IconImage(hintPlate, "icon/arrow", new Vector2(-90, 0), 46);
        Hud.Label(hintPlate, "Text", "UPGRADE", 36, Color.White, bold: true).RectTransform.AnchoredPosition = new Vector2(20, 0);
        hint.transform.TweenLocalMoveY(4.6f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        pad.SetActive(false);
        TradeTrigger(pad);
        var shop = pad.AddComponent<UpgradeShop>();
        shop.IsGrassLevel = true;
        shop.PriceList = prices.ToList();
        shop.CapacityList = capacities.Select(c => (float)c).ToList();
        shop.UpgradeObject = displays;
        shop.MainPlayerAnim = hint.gameObject;
        shop.UpgradeCamera = core.Game.MainCam;
        UpgradePanel(core.Hud, shop);
        pad.SetActive(true);
        return shop;
    }

    /// <summary>The cutter shop's panel: the level, the price of the next step, the buy button and the claim by advertisement.</summary>
    public static RectTransform UpgradePanel(Hud hud, UpgradeShop shop) =>
        LevelPanel(hud, shop, "UpgradePanel", "CUTTER UPGRADE", "A bigger cart carries more grass", hud.LoadIcon, withFigure: false).Panel;

    /// <summary>
    /// A levelled shop's panel: its title, a badge with the tool's icon and the level, the buy button
    /// with the price of the next step, and the claim by advertisement. With <paramref name="withFigure"/>
    /// the badge has a second line under the level for what the level gives (returned as Figure).
    /// </summary>
    public static (RectTransform Panel, Text? Figure) LevelPanel(Hud hud, LevelledShop shop, string name, string title, string subtitle,
        string icon, bool withFigure)
    {
        var panel = BottomPanel(hud, name, new Vector2(620, 300));
        Title(panel, title, subtitle);
        var badge = Hud.Panel(panel, "LevelBadge", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-170, 118),
            new Vector2(220, withFigure ? 150 : 120), Palette.UiBlue);
        IconImage(badge, icon, new Vector2(0, withFigure ? 38 : 24), withFigure ? 50 : 54).RaycastTarget = false;
        var level = Text(badge, "Level", "Level 1", withFigure ? 32 : 34, Color.White, new Vector2(0, withFigure ? -10 : -30),
            new Vector2(210, withFigure ? 40 : 44), bold: true);
        level.Outline = true;
        level.OutlineColor = Palette.UiOutline.WithAlpha(0.5f);
        var figure = withFigure ? Text(badge, "Figure", "0", 28, Palette.ShopYellow, new Vector2(0, -48), new Vector2(210, 36), bold: true) : null;

        var buy = Hud.Panel(panel, "BuyButton", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(110, 152), new Vector2(300, 80), Palette.UiGreen);
        var buyButton = buy.gameObject.AddComponent<Button>();
        IconImage(buy, "icon/coin", new Vector2(-96, 0), 52).RaycastTarget = false;
        var price = Text(buy, "Price", "0", 40, Color.White, new Vector2(24, 0), new Vector2(190, 60), bold: true);
        price.Outline = true;
        price.OutlineColor = Palette.UiOutline.WithAlpha(0.45f);

        var claim = Hud.Panel(panel, "ClaimButton", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(110, 62), new Vector2(300, 70), Palette.UiAccent);
        var claimButton = claim.gameObject.AddComponent<Button>();
        IconImage(claim, "icon/ad", new Vector2(-96, 0), 46).RaycastTarget = false;
        var free = Text(claim, "Label", "FREE", 34, Color.White, new Vector2(24, 0), new Vector2(190, 56), bold: true);
        free.Outline = true;
        free.OutlineColor = Palette.UiOutline.WithAlpha(0.45f);

        buyButton.OnClick.AddListener(shop.OnUpgradeShop);
        claimButton.OnClick.AddListener(shop.ClaimWithAds);
        SidePanel(panel.gameObject, buyButton, () => SlidePanel.Close(panel, PanelClosedY));
        shop.UpgradeShopUI = panel;
        shop.ShopLevelText = level;
        shop.ShopPriceText = price;
        shop.BuyButton = buyButton;
        shop.ClaimButton = claimButton;
        shop.OpenAnchorPosition = PanelOpenY;
        shop.CloseAnchorPostion = PanelClosedY;
        return (panel, figure);
    }

    /// <summary>A model cutter for the counter: each level a bigger deck in a new colour, with more blades showing.</summary>
    private static GameObject CutterModel(Transform counter, int level)
    {
        Color[] decks = { Palette.CutterBody, Palette.ShopBlue, Palette.UiGreen, Palette.ShopPurple, Palette.ShopRed, Palette.CoinGold };
        var model = Parts.Pivot(counter, "Cutter" + level.ToString(CultureInfo.InvariantCulture), new Vector3(0, 0.05f, 0), Parts.Euler(0, 25, 0));
        float s = 0.7f + 0.12f * level;
        model.transform.LocalScale = new Vector3(s);
        var t = model.transform;
        Parts.Add(t, "Deck", Meshes.RoundedBox(new Vector3(0.7f, 0.22f, 0.55f), 0.07f), Materials.Solid(decks[level % decks.Length]), new Vector3(0, 0.2f, 0));
        Parts.Add(t, "Hood", Meshes.Hemisphere(12, 3, 0.26f), Materials.Get("Metal"), new Vector3(0, 0.31f, 0));
        foreach (var (x, z) in new[] { (-0.3f, -0.24f), (0.3f, -0.24f), (-0.3f, 0.24f), (0.3f, 0.24f) })
            Parts.Add(t, "Wheel", Meshes.Cylinder(10, 0.09f, 0.06f), Materials.Get("Rubber"), new Vector3(x, 0.09f, z), Parts.Euler(0, 0, 90));
        Parts.Bar(t, "Handle", new Vector3(0, 0.3f, -0.25f), new Vector3(0, 0.75f, -0.55f), 0.04f, Materials.Get("MetalDark"));
        for (int k = 0; k < level; k++)
            Parts.Add(t, "Star", Meshes.Sphere(0, 0.05f), Materials.Get("Sparkle"), new Vector3(-0.2f + k * 0.1f, 0.52f, 0.1f));
        model.SetActive(false);
        return model;
    }
}
