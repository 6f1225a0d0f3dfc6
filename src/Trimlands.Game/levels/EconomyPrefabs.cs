using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Levels;

/// <summary>
/// The economy's buildings as level builders place them, wired as the behaviours expect: the
/// ice-cream shop on its trade pad with the market stall that opens its deal panel, the cutter
/// upgrade shop with its counter models and panel, lock pedestals with their price over them, the
/// radial slider, the arrow and the unlock burst, land to reveal, a bridge, a gate, the dock with the
/// sailing boat, and the HUD's progress slider and pop-up. Panels slide up from below the screen.
/// </summary>
public static class EconomyPrefabs
{
    /// <summary>Anchored Y of the bottom panels when open and when closed (below the screen).</summary>
    public const float PanelOpenY = 98f, PanelClosedY = -460f;

    private static readonly Color CardColour = Color.FromHex("#FFFFFF");
    private static readonly Color CardEdge = Color.FromHex("#F1E3C8");

    // ---- the ice-cream shop and its market stall ----

    /// <summary>The ice-cream shop facing <paramref name="yaw"/>; walking onto its pad sells the load. Its deal panel waits on the HUD.</summary>
    public static IceCreamShop IceCreamShop(LevelKit.Core core, Vector3 position, float yaw)
    {
        var building = Prefabs.Shop("Ice cream shop", position, yaw, ShopSign.IceCream, Palette.ShopBlue, Palette.ShopRed);
        Obstacle(building, new Vector3(0, 1.2f, -0.2f), new Vector3(3.6f, 2.4f, 2.6f));
        var pad = building.transform.Find("Pad")!.gameObject;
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
            IconImage(face, "icon/grass", new Vector2(-62, 10), 44);
            ice[k] = Text(face, "Ice", "0", 34, Palette.UiInk, new Vector2(18, 10), new Vector2(120, 44), bold: true, TextAnchor.MiddleLeft);
            IconImage(face, "icon/coin", new Vector2(-62, -40), 44);
            coins[k] = Text(face, "Coins", "0", 34, Palette.UiAccentDark, new Vector2(18, -40), new Vector2(120, 44), bold: true, TextAnchor.MiddleLeft);
        }
        cards[0].OnClick.AddListener(shop.OnDeal1Click);
        cards[1].OnClick.AddListener(shop.OnDeal2Click);
        cards[2].OnClick.AddListener(shop.OnDeal3Click);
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
        var building = Prefabs.Shop("Upgrade shop", position, yaw, ShopSign.Upgrade, Palette.ShopMint, Palette.ShopPurple);
        Obstacle(building, new Vector3(0, 1.2f, -0.2f), new Vector3(3.6f, 2.4f, 2.6f));
        var counter = Parts.Pivot(building.transform, "Displays", new Vector3(0, 1.3f, 0.62f)).transform;
        var displays = new List<GameObject>();
        for (int k = 0; k < prices.Count; k++) displays.Add(CutterModel(counter, k));

        var hint = WorldCanvas(building.transform, "UpgradeHint", new Vector3(0, 4.3f, 0), new Vector2(250, 70), 0, faceCamera: true);
        var hintPlate = Hud.Panel(hint.RectTransform, "Plate", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(250, 70), Palette.UiGreen);
        IconImage(hintPlate, "icon/arrow", new Vector2(-90, 0), 46);
        Hud.Label(hintPlate, "Text", "UPGRADE", 36, Color.White, bold: true).RectTransform.AnchoredPosition = new Vector2(20, 0);
        hint.transform.TweenLocalMoveY(4.6f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var pad = building.transform.Find("Pad")!.gameObject;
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

    /// <summary>The shop panel: the level, the price of the next step, the buy button and the claim by advertisement.</summary>
    public static RectTransform UpgradePanel(Hud hud, UpgradeShop shop)
    {
        var panel = BottomPanel(hud, "UpgradePanel", new Vector2(620, 300));
        Title(panel, "CUTTER UPGRADE", "A bigger cart carries more grass");
        var badge = Hud.Panel(panel, "LevelBadge", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-170, 118), new Vector2(220, 120), Palette.UiBlue);
        IconImage(badge, "icon/grass", new Vector2(0, 24), 54).RaycastTarget = false;
        var level = Text(badge, "Level", "Level 1", 34, Color.White, new Vector2(0, -30), new Vector2(210, 44), bold: true);
        level.Outline = true;
        level.OutlineColor = Palette.UiOutline.WithAlpha(0.5f);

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
        shop.UpgradeShopUI = panel;
        shop.ShopLevelText = level;
        shop.ShopPriceText = price;
        shop.BuyButton = buyButton;
        shop.ClaimButton = claimButton;
        shop.OpenAnchorPosition = PanelOpenY;
        shop.CloseAnchorPostion = PanelClosedY;
        return panel;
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

    // ---- locks ----

    /// <summary>What a lock pedestal is built with.</summary>
    public sealed record LockSetup(string Name, Vector3 Position, LockCurrency Currency, int Price)
    {
        /// <summary>The land or bridge the lock reveals (inactive until then).</summary>
        public Transform? Land { get; init; }
        public bool IsBridge { get; init; }
        /// <summary>The barrier that stands while the lock is locked.</summary>
        public GameObject? Barrier { get; init; }
        /// <summary>Coins paid when the lock opens.</summary>
        public int BonusCoins { get; init; }
        public bool ShowAds { get; init; } = true;
        /// <summary>The ground frame's side.</summary>
        public float Size { get; init; } = 3f;
        /// <summary>The land the pedestal stands on, when it is one a lock opens (the pedestal shows with it).</summary>
        public Transform? StandsOn { get; init; }
        /// <summary>Whether the next level starts with this lock unpaid again.</summary>
        public bool ForgetOnNextLevel { get; init; } = true;
    }

    /// <summary>
    /// A lock pedestal: child 0 the ground frame with the padlock (hidden when the lock opens), child 1
    /// the currency icon on its plate, child 2 the amount still due, child 3 the radial slider
    /// (scale 0 until paid into), child 4 the arrow that points at the next lock, child 5 the burst of
    /// the unlock. Walking into the frame pays an instalment; walking out closes the slider.
    /// </summary>
    public static Lock Lock(LevelKit.Core core, LockSetup setup)
    {
        var root = new GameObject(setup.Name);
        root.SetActive(false);
        root.transform.Position = setup.Position;
        var t = root.transform;
        string icon = CurrencyIcon(setup.Currency);

        var pedestal = Prefabs.LockPedestal(setup.Name + " pedestal", setup.Position, setup.Size);
        pedestal.transform.SetParent(t, worldPositionStays: true);
        pedestal.transform.Find("Icon")?.gameObject.SetActive(false);

        // The price: a plate with the currency's icon (child 1) and the amount due over it (child 2).
        var iconCanvas = WorldCanvas(t, "Icon", new Vector3(0, 1.6f, 0), new Vector2(240, 92), 1, faceCamera: true);
        var plate = Hud.Panel(iconCanvas.RectTransform, "Plate", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(240, 92), Palette.UiPanel);
        IconImage(plate, icon, new Vector2(-70, 0), 70);
        var priceCanvas = WorldCanvas(t, "Price", new Vector3(0, 1.6f, 0), new Vector2(240, 92), 2, faceCamera: true);
        var amount = Text(priceCanvas.RectTransform, "Amount", "0", 58, Color.White, new Vector2(34, 0), new Vector2(160, 84), bold: true);
        amount.Outline = true;
        amount.OutlineColor = Palette.UiOutline.WithAlpha(0.6f);

        // The radial slider shown while paying.
        var slider = WorldCanvas(t, "Slider", new Vector3(0, 2.3f, 0), new Vector2(210, 210), 3, faceCamera: true);
        slider.transform.LocalScale = Vector3.Zero;
        var rect = slider.RectTransform;
        var disc = IconImage(rect, "ui/circle", Vector2.Zero, 206);
        disc.Color = Palette.UiPanel;
        var track = IconImage(rect, "ui/ring", Vector2.Zero, 196);
        track.Color = new Color(1f, 1f, 1f, 0.28f);
        var fill = IconImage(rect, "ui/ring", Vector2.Zero, 196);
        fill.Color = Palette.UiGreen;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.FillAmount = 0f;
        IconImage(rect, icon, new Vector2(0, 34), 62);
        var due = Text(rect, "Due", "0", 52, Color.White, new Vector2(0, -30), new Vector2(180, 64), bold: true);
        slider.gameObject.SetActive(false);

        // The arrow over the lock, bobbing, shown for the next lock to open.
        var arrow = Parts.Pivot(t, "Arrow", new Vector3(0, 2.8f, 0)).transform;
        Parts.Add(arrow, "Head", Meshes.Cone(4, 0.42f, 0.6f), Materials.Get("Highlight"), new Vector3(0, 0, 0), Parts.Euler(180, 45, 0));
        Parts.Add(arrow, "Shaft", Meshes.Box(new Vector3(0.26f, 0.5f, 0.26f)), Materials.Get("Highlight"), new Vector3(0, 0.5f, 0), Parts.Euler(0, 45, 0));
        arrow.TweenLocalMoveY(3.2f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        arrow.gameObject.SetActive(false);

        var burstGo = Parts.Pivot(t, "Burst", new Vector3(0, 1f, 0));
        var burst = burstGo.AddComponent<ParticleSystem>();
        burst.Count = 40;
        burst.Lifetime = 1.1f;
        burst.StartSpeed = 7f;
        burst.SpeedVariation = 0.5f;
        burst.Spread = 40f;
        burst.Gravity = 9f;
        burst.StartSize = 0.16f;
        burst.EndSize = 0.06f;
        burst.StartColor = Palette.Highlight;
        burst.SharedMaterial = Materials.Effect;
        burst.PlayOnAwake = false;

        var area = root.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        area.Size = new Vector3(setup.Size, 2f, setup.Size);
        area.Center = new Vector3(0, 1f, 0);

        var l = root.AddComponent<Lock>();
        l.LockName = setup.Name;
        l.UnLockAt = setup.Price;
        l.ShouldUseCoin = setup.Currency == LockCurrency.Coins;
        l.ShouldUseKey = setup.Currency == LockCurrency.Keys;
        l.ShouldUseWood = setup.Currency == LockCurrency.Wood;
        l.LockText = amount;
        l.LockTextUI = due;
        l.ShouldUseRoundLock = true;
        l.LockCanvas = slider.gameObject;
        l.RoundProgression = fill;
        l.Arrow = arrow;
        l.LockCollider = setup.Barrier;
        l.GroungObject = setup.Land;
        l.IsBridge = setup.IsBridge;
        if (setup.IsBridge && core.Game.NavmeshSurface.Count > 0) l.NavMeshSurface = core.Game.NavmeshSurface[0];
        l.ShouldGiveCoinOnUnlock = setup.BonusCoins > 0;
        l.BuildingCoins = setup.BonusCoins;
        l.ShouldShowAds = setup.ShowAds;
        l.Cam = Camera.Main;
        l.Grass = IconImage(rect, icon, new Vector2(0, 34), 62).RectTransform;
        l.Grass.gameObject.SetActive(false);
        l.Event.AddListener(() => pedestal.SetActive(false));
        l.Event.AddListener(() =>
        {
            if (!burst.IsPlaying) burst.Play();
        });

        var relay = root.AddComponent<TriggerInvoke>();
        relay.ActionEnter.AddListener(() => l.OnLockUpdate(false));
        relay.ActionExit.AddListener(l.CloseSlider);
        core.Game.Locks.Add(l);
        if (setup.ForgetOnNextLevel) core.Game.LockListToDeleteKey.Add(l);
        if (setup.StandsOn is not null) root.transform.SetParent(setup.StandsOn, worldPositionStays: true);
        root.SetActive(true);
        return l;
    }

    public static string CurrencyIcon(LockCurrency currency) => currency switch
    {
        LockCurrency.Coins => "icon/coin",
        LockCurrency.Keys => "icon/key",
        LockCurrency.Wood => "icon/wood",
        _ => "icon/grass",
    };

    // ---- land, bridge, gate, dock ----

    /// <summary>
    /// A piece of land to reveal, inactive: child 0 its ground patches with their grass (whole at
    /// once, so the navigation built at the reveal covers them and every blade takes the colour of
    /// the ground under it), child 1 its dressing (fences, flowers, trees), which pops up.
    /// </summary>
    public static GameObject Land(string name, Vector2 min, Vector2 size, Material ground, Vector2 textureMin, Vector2 textureSize,
        GrassField.BladeOptions options, float patchSize = 12f)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        var patches = Parts.Pivot(root.transform, "Ground", Vector3.Zero).transform;
        int nx = Math.Max(1, (int)MathF.Ceiling(size.X / patchSize - 1e-4f));
        int nz = Math.Max(1, (int)MathF.Ceiling(size.Y / patchSize - 1e-4f));
        var cell = new Vector2(size.X / nx, size.Y / nz);
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                var pMin = min + new Vector2(x * cell.X, z * cell.Y);
                GrassField.BuildPatch(name + " " + x.ToString(CultureInfo.InvariantCulture) + "," + z.ToString(CultureInfo.InvariantCulture),
                    pMin, cell, ground, textureMin, textureSize, options with { Seed = options.Seed * 7919 + z * nx + x }, patches);
            }
        var centre = min + size * 0.5f;
        Parts.Pivot(root.transform, "Dressing", new Vector3(centre.X, 0, centre.Y));
        return root;
    }

    /// <summary>The dressing of a land (its second child), which pops up when the land is revealed.</summary>
    public static Transform Dressing(GameObject land) => land.transform.GetChild(1);

    /// <summary>A plank bridge along +Z from world <paramref name="fromZ"/> to <paramref name="toZ"/> at world <paramref name="x"/>, walkable, under <paramref name="parent"/>.</summary>
    public static GameObject Bridge(Transform parent, float x, float fromZ, float toZ, float width)
    {
        float length = toZ - fromZ;
        var root = Parts.Pivot(parent, "Bridge", Vector3.Zero);
        root.transform.Position = new Vector3(x, 0, (fromZ + toZ) * 0.5f);
        root.Layer = LevelKit.GroundLayer;
        var deck = root.AddComponent<BoxCollider>();
        deck.Size = new Vector3(width, 0.2f, length);
        deck.Center = new Vector3(0, -0.04f, 0);
        var t = root.transform;
        int planks = Math.Max(2, (int)(length / 0.5f));
        for (int i = 0; i < planks; i++)
        {
            float z = -length / 2 + (i + 0.5f) * length / planks;
            Parts.Add(t, "Plank", Meshes.RoundedBox(new Vector3(width, 0.12f, length / planks - 0.05f), 0.03f),
                Materials.Get(i % 2 == 0 ? "WoodLight" : "Wood"), new Vector3(0, 0.02f + 0.015f * MathF.Sin(i * 1.7f), z));
        }
        foreach (float side in new[] { -1f, 1f })
        {
            float px = side * (width / 2 + 0.05f);
            for (int i = 0; i <= 3; i++)
                Parts.Add(t, "Post", Meshes.Cylinder(8, 0.08f, 1f), Materials.Get("WoodDark"), new Vector3(px, 0.45f, -length / 2 + i * length / 3));
            Parts.Bar(t, "Rail", new Vector3(px, 0.9f, -length / 2), new Vector3(px, 0.9f, length / 2), 0.1f, Materials.Get("Wood"));
        }
        return root;
    }

    /// <summary>
    /// A garden gate between two posts at <paramref name="centre"/>, across X, <paramref name="width"/>
    /// wide: its two leaves swing away from the player (toward +Z) when <see cref="Door.OnDoorOpen"/> runs.
    /// </summary>
    public static Door Gate(Transform parent, Vector3 centre, float width)
    {
        var root = Parts.Pivot(parent, "Gate", Vector3.Zero);
        root.transform.Position = centre;
        var t = root.transform;
        foreach (float side in new[] { -1f, 1f })
        {
            Parts.Add(t, "Post", Meshes.RoundedBox(new Vector3(0.32f, 1.9f, 0.32f), 0.06f), Materials.Get("WoodDark"), new Vector3(side * (width / 2 + 0.16f), 0.95f, 0));
            Parts.Add(t, "Cap", Meshes.Sphere(1, 0.2f), Materials.Get("ShopYellow"), new Vector3(side * (width / 2 + 0.16f), 2f, 0));
        }
        Parts.Add(t, "Arch", Meshes.RoundedBox(new Vector3(width + 0.7f, 0.22f, 0.3f), 0.06f), Materials.Get("WoodDark"), new Vector3(0, 2.1f, 0));
        var door = root.AddComponent<Door>();
        door.Gate1 = Leaf(t, "Gate1", new Vector3(-width / 2, 0, 0), width / 2, 1f);
        door.Gate2 = Leaf(t, "Gate2", new Vector3(width / 2, 0, 0), width / 2, -1f);
        door.Rot1 = new Vector3(0, -100f, 0);
        door.Rot2 = new Vector3(0, 100f, 0);
        return door;
    }

    private static Transform Leaf(Transform parent, string name, Vector3 hinge, float length, float direction)
    {
        var leaf = Parts.Pivot(parent, name, hinge).transform;
        var wood = Materials.Get("WoodLight");
        for (int i = 0; i < 4; i++)
        {
            float x = direction * (0.12f + i * (length - 0.2f) / 3f);
            Parts.Add(leaf, "Picket", Meshes.RoundedBox(new Vector3(0.16f, 1.3f, 0.08f), 0.03f), wood, new Vector3(x, 0.75f, 0));
        }
        Parts.Add(leaf, "Rail", Meshes.Box(new Vector3(length - 0.05f, 0.12f, 0.1f)), Materials.Get("Wood"), new Vector3(direction * length / 2, 1f, 0.02f));
        Parts.Add(leaf, "Rail2", Meshes.Box(new Vector3(length - 0.05f, 0.12f, 0.1f)), Materials.Get("Wood"), new Vector3(direction * length / 2, 0.45f, 0.02f));
        return leaf;
    }

    /// <summary>
    /// A wooden dock to reveal, inactive: child 0 the walkable pier along +Z from the shore at
    /// <paramref name="fromZ"/> to <paramref name="toZ"/>, child 1 the lamp and the sailing boat moored
    /// at its end, bow out to the lake (they pop up). Touching the boat boards it; it sails to <paramref name="sailTo"/>.
    /// </summary>
    public static Boat Dock(string name, float x, float fromZ, float toZ, Vector3 sailTo, out GameObject land)
    {
        land = new GameObject(name);
        land.SetActive(false);
        float length = toZ - fromZ;
        var pier = Parts.Pivot(land.transform, "Pier", Vector3.Zero);
        pier.transform.Position = new Vector3(x, 0, (fromZ + toZ) * 0.5f);
        pier.Layer = LevelKit.GroundLayer;
        var deck = pier.AddComponent<BoxCollider>();
        deck.Size = new Vector3(2.6f, 0.2f, length);
        deck.Center = new Vector3(0, 0.02f, 0);
        var t = pier.transform;
        int planks = Math.Max(2, (int)(length / 0.45f));
        for (int i = 0; i < planks; i++)
            Parts.Add(t, "Plank", Meshes.Box(new Vector3(2.6f, 0.1f, length / planks - 0.06f)), Materials.Get(i % 3 == 0 ? "Wood" : "WoodLight"),
                new Vector3(0, 0.1f, -length / 2 + (i + 0.5f) * length / planks));
        for (int i = 0; i <= 4; i++)
            foreach (float side in new[] { -1.35f, 1.35f })
                Parts.Add(t, "Pile", Meshes.Cylinder(8, 0.12f, 1.4f), Materials.Get("WoodDark"), new Vector3(side, -0.2f, -length / 2 + i * length / 4));

        var dressing = Parts.Pivot(land.transform, "Dressing", Vector3.Zero).transform;
        dressing.Position = new Vector3(x, 0, toZ);
        var lamp = Parts.Pivot(dressing, "Lamp", Vector3.Zero).transform;
        lamp.Position = new Vector3(x + 1.25f, 0, toZ - 0.3f);
        Parts.Add(lamp, "Pole", Meshes.Cylinder(6, 0.05f, 1.6f), Materials.Get("MetalDark"), new Vector3(0, 0.9f, 0));
        Parts.Add(lamp, "Light", Meshes.Sphere(1, 0.16f), Materials.Get("Sparkle"), new Vector3(0, 1.75f, 0));
        var parent = dressing;

        var boatGo = new GameObject("Sailing boat");
        boatGo.transform.SetParent(parent, false);
        boatGo.transform.Position = new Vector3(x, 0, toZ + 2.1f);
        var b = boatGo.transform;
        Parts.Add(b, "Hull", Meshes.RoundedBox(new Vector3(2.2f, 0.7f, 4.2f), 0.3f), Materials.Get("ShopRed"), new Vector3(0, 0.05f, 0));
        Parts.Add(b, "Bow", Meshes.Cone(4, 1.1f, 1.4f), Materials.Get("ShopRed"), new Vector3(0, 0.05f, 2.5f), Parts.Euler(90, 45, 0), new Vector3(1, 1, 0.45f));
        Parts.Add(b, "Stripe", Meshes.Box(new Vector3(2.24f, 0.14f, 4.0f)), Materials.Get("ShopCream"), new Vector3(0, 0.3f, 0));
        Parts.Add(b, "Deck", Meshes.Box(new Vector3(1.9f, 0.06f, 3.9f)), Materials.Get("WoodLight"), new Vector3(0, 0.42f, 0));
        Parts.Add(b, "Bench", Meshes.RoundedBox(new Vector3(1.7f, 0.22f, 0.5f), 0.06f), Materials.Get("ShopCream"), new Vector3(0, 0.55f, -1.5f));
        Parts.Add(b, "Mast", Meshes.Cylinder(8, 0.08f, 3.8f), Materials.Get("WoodDark"), new Vector3(0, 2.3f, 0.6f));
        // The sail, set at an angle so it shows its face to the camera behind the boat.
        var cloth = Parts.Pivot(b, "Sail", new Vector3(0, 0.7f, 0.6f), Parts.Euler(0, 32, 0)).transform;
        Parts.Add(cloth, "Cloth", Meshes.Cone(3, 1.25f, 3.2f), Materials.Get("ShopCream"), new Vector3(0, 0.1f, -0.62f), Parts.Euler(0, 90, 0), new Vector3(0.08f, 1f, 1f));
        Parts.Add(cloth, "Boom", Meshes.Cylinder(6, 0.05f, 1.8f), Materials.Get("Wood"), new Vector3(0, 0.25f, -0.9f), Parts.Euler(90, 0, 0));
        Parts.Add(b, "Flag", Meshes.Box(new Vector3(0.03f, 0.35f, 0.6f)), Materials.Get("ShopYellow"), new Vector3(0, 4.1f, 0.35f));
        Parts.Add(b, "Ring", Meshes.Torus(16, 5, 0.32f, 0.08f), Materials.Get("ShopRed"), new Vector3(1.16f, 0.35f, 0.4f), Parts.Euler(0, 0, 90));
        var jump = Parts.Pivot(b, "JumpPoint", new Vector3(0, 0.45f, -0.6f)).transform;
        var trigger = boatGo.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2.4f, 2f, 5.4f);
        trigger.Center = new Vector3(0, 1f, -0.9f);
        var sail = new GameObject("Boat course");
        sail.transform.SetParent(parent, false);
        sail.transform.Position = sailTo;
        var boat = boatGo.AddComponent<Boat>();
        boat.PLayerJumpPoint = jump;
        boat.BoatDirectionPoint = sail.transform;
        return boat;
    }

    // ---- the progress slider and panel ----

    /// <summary>
    /// The HUD's progress slider under the level label (a track with its fill and a star at the end)
    /// and the pop-up progress panel in the centre, with the stage fills the level's locks reach.
    /// </summary>
    public static void Progress(LevelKit.Core core, float stage1, float stage2, float stage3)
    {
        var root = core.Hud.Canvas.RectTransform;
        var ui = core.Ui;
        var slider = RectTransform.Create("ProgressSlider", root.transform);
        slider.SetLayout(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(320, 34));
        slider.AnchoredPosition = new Vector2(0, -102);
        var track = Hud.Panel(slider, "Track", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-14, 0), new Vector2(290, 26), new Color(0.08f, 0.15f, 0.28f, 0.55f));
        var filler = Hud.FillBar(track, "Fill", new Vector2(282, 18), Palette.UiGreen);
        foreach (float at in new[] { stage1, stage2, stage3 })
            Hud.Panel(track, "Notch", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-145 + 290 * at, 0), new Vector2(4, 26), new Color(1f, 1f, 1f, 0.6f));
        var star = IconImage(slider, "icon/star", new Vector2(146, 0), 42);
        star.RaycastTarget = false;

        var panel = Hud.Panel(root, "ProgressPanel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 40), new Vector2(520, 230), Palette.UiPanelLight);
        panel.gameObject.AddComponent<Animator>();
        panel.gameObject.AddComponent<PanelPop>();
        var title = Text(panel, "Title", "THE MEADOW", 30, Palette.UiInkSoft, new Vector2(0, 74), new Vector2(480, 40), bold: true);
        title.RaycastTarget = false;
        for (int k = -1; k <= 1; k++)
            IconImage(panel, "icon/star", new Vector2(k * 56, 118 + (k == 0 ? 10 : 0)), k == 0 ? 64 : 48);
        var bar = Hud.Panel(panel, "Bar", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 8), new Vector2(440, 40), new Color(0.1f, 0.15f, 0.25f, 0.18f));
        var barImage = Hud.FillBar(bar, "Fill", new Vector2(430, 30), Palette.UiAccent);
        var caption = Text(panel, "Caption", "", 42, Palette.UiInk, new Vector2(0, -60), new Vector2(480, 56), bold: true);
        panel.gameObject.SetActive(false);

        ui.Slider = slider;
        ui.SliderFiller = filler;
        ui.SliderScale = new Vector3(1.6f);
        ui.Xpos = 0;
        ui.Ypos = -250;
        ui.Stage1FillingValue = stage1;
        ui.Stage2FillingValue = stage2;
        ui.Stage3FillingValue = stage3;
        ui.ShouldshowProgression = true;
        ui.LevelProgrationPanel = panel.gameObject;
        ui.ProgressionFillerImage = barImage;
        ui.ProgressionText = caption;
    }

    // ---- building blocks ----

    /// <summary>A world-space canvas at 100 canvas units per metre (turned to the camera when asked).</summary>
    public static Canvas WorldCanvas(Transform parent, string name, Vector3 localPosition, Vector2 size, int sortOrder, bool faceCamera)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.LocalPosition = localPosition;
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.FaceCamera = faceCamera;
        canvas.SortOrder = sortOrder;
        canvas.RectTransform.SizeDelta = size;
        go.transform.LocalScale = new Vector3(0.01f);
        return canvas;
    }

    private static RectTransform BottomPanel(Hud hud, string name, Vector2 size)
    {
        var panel = Hud.Panel(hud.Canvas.RectTransform, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, size, Palette.UiPanelLight);
        panel.Pivot = new Vector2(0.5f, 0);
        panel.AnchoredPosition = new Vector2(0, PanelClosedY);
        // A darker lip along the bottom gives the card some depth.
        var lip = Hud.Panel(panel, "Lip", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(size.X - 8, 16), CardEdge);
        lip.gameObject.GetComponent<Image>()!.RaycastTarget = false;
        panel.gameObject.SetActive(false);
        return panel;
    }

    private static void Title(RectTransform panel, string title, string subtitle)
    {
        var size = panel.SizeDelta;
        Text(panel, "Title", title, 38, Palette.UiInk, new Vector2(0, size.Y / 2 - 40), new Vector2(size.X - 40, 48), bold: true);
        Text(panel, "Subtitle", subtitle, 24, Palette.UiInkSoft, new Vector2(0, size.Y / 2 - 78), new Vector2(size.X - 40, 32));
    }

    /// <summary>A label centred on its parent's middle, <paramref name="position"/> away from it.</summary>
    private static Text Text(RectTransform parent, string name, string content, float size, Color colour, Vector2 position, Vector2 box,
        bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        ServicesUi.Label(parent.transform, name, content, ServicesUi.Centre, position, box, size, colour, alignment, bold);

    /// <summary>A built-in icon, square, centred on its parent's middle; it never catches the pointer.</summary>
    private static Image IconImage(RectTransform parent, string sprite, Vector2 position, float size) =>
        ServicesUi.Box(parent.transform, sprite.Replace('/', ' '), ServicesUi.Centre, position, new Vector2(size), Color.White, Sprite.Get(sprite));

    /// <summary>The glowing ring on the ground where the player steps in to trade.</summary>
    private static void PadLook(Transform pad, float radius)
    {
        Parts.Add(pad, "Ring", Meshes.Torus(24, 4, radius, 0.07f), Materials.Get("Highlight"), Vector3.Zero, null, new Vector3(1, 0.3f, 1));
        Parts.Add(pad, "Fill", Meshes.Disc(24, radius - 0.05f), Materials.Define("PadFill", Palette.UiAccent.WithAlpha(0.22f), unlit: true, transparent: true), new Vector3(0, -0.01f, 0));
    }

    /// <summary>A trade pad's trigger: the player's body entering it starts the trade.</summary>
    private static void TradeTrigger(GameObject pad, float size = 2.2f)
    {
        var box = pad.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, 2f, size);
        box.Center = new Vector3(0, 1f, 0);
    }

    /// <summary>Keeps walkers out of a building's footprint (in its own space).</summary>
    public static void Obstacle(GameObject building, Vector3 centre, Vector3 size)
    {
        var obstacle = building.AddComponent<NavMeshObstacle>();
        obstacle.Carving = true;
        obstacle.Center = centre;
        obstacle.Size = size;
    }
}
