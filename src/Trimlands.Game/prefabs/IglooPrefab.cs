using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// The igloo with its mini player: a snow dome whose doorway trigger collects the store and slides
/// in the purchase panel, its patrol points as tagged children, the store's count over the door,
/// and the mini player (asleep until the igloo is bought) with its own cutter, the ice cutter that
/// carves its slab and the bag its ice cubes fly into.
/// </summary>
public static class IglooPrefab
{
    /// <summary>How an igloo is set up: its level's row (where it stands, its round, its prices and levels, with at least one level) and what it works on.</summary>
    public sealed record Setup(IglooRow Row)
    {
        /// <summary>The slabs the mini player's ice cutter may carve, and which is its own.</summary>
        public IReadOnlyList<DestructibleTerrain> Slabs { get; init; } = [];
        public int TerrainIndex { get; init; }
        /// <summary>The load's icon on the store's sign.</summary>
        public string LoadIcon { get; init; } = "grass";
    }

    /// <summary>What a built igloo is made of.</summary>
    public sealed record Built(MiniPlayerManager Igloo, MiniPlayer Mini, Button BuyButton, Button UpgradeButton);

    public static Built Build(LevelKit.Core core, Setup s)
    {
        var row = s.Row;
        var root = new GameObject("Igloo");
        root.SetActive(false);
        root.transform.SetPositionAndRotation(row.At, Parts.Euler(0, row.Yaw, 0));
        var t = root.transform;
        var snow = Materials.Define("IglooSnow", Palette.Snow);
        var blocks = Materials.Define("IglooBlocks", Color.Lerp(Palette.Snow, Palette.Ice, 0.35f));
        var look = Parts.Pivot(t, "Look", Vector3.Zero).transform;
        Parts.Add(look, "Dome", Meshes.Hemisphere(20, 6, 2.3f), snow, Vector3.Zero);
        for (int r = 1; r <= 3; r++)
            Parts.Add(look, "Course", Meshes.Torus(24, 4, 2.3f * MathF.Cos(r * 0.36f), 0.05f), blocks, new Vector3(0, 2.3f * MathF.Sin(r * 0.36f), 0), null, new Vector3(1, 0.4f, 1));
        Parts.Add(look, "Tunnel", Meshes.Cylinder(14, 0.9f, 1.6f), snow, new Vector3(0, 0.7f, 2.0f), Parts.Euler(90, 0, 0));
        Parts.Add(look, "Door", Meshes.Disc(14, 0.7f), Materials.Define("IglooDoor", new Color(0.12f, 0.22f, 0.36f)), new Vector3(0, 0.7f, 2.81f), Parts.Euler(-90, 0, 0));
        Parts.GroundShadow(look, 2.6f);
        Obstacle(root, new Vector3(0, 1f, 0), new Vector3(4.2f, 2f, 4.2f));

        // The store's count over the door.
        var sign = WorldCanvas(t, "Store", new Vector3(0, 3.1f, 1.2f), new Vector2(260, 90), 1, faceCamera: true);
        var plate = Hud.Panel(sign.RectTransform, "Plate", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(260, 90), Palette.UiPanel);
        IconImage(plate, "icon/" + s.LoadIcon, new Vector2(-92, 0), 60);
        var current = Text(plate, "Current", "0", 44, Color.White, new Vector2(-10, 0), new Vector2(100, 70), bold: true);
        Text(plate, "Slash", "/", 44, Color.White, new Vector2(42, 0), new Vector2(30, 70), bold: true);
        var total = Text(plate, "Total", "0", 44, Color.White, new Vector2(90, 0), new Vector2(90, 70), bold: true);

        // The doorway: the player collects and shops here, the mini player unloads here.
        var area = root.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        area.Center = new Vector3(0, 1f, 3.6f);
        area.Size = new Vector3(3f, 2f, 2.4f);
        PadLook(Parts.Pivot(t, "Pad", new Vector3(0, 0.02f, 3.6f)).transform, 1.1f);

        foreach (var p in row.Patrol)
        {
            var point = new GameObject("Visit point") { Tag = Tags.MiniPlayerPoint };
            point.transform.SetParent(t, worldPositionStays: false);
            point.transform.Position = p;
        }

        var igloo = root.AddComponent<MiniPlayerManager>();
        igloo.InitialPrice = row.Price;
        igloo.Iglu_Capacity = row.Capacities.ToList();
        igloo.MiniPlayerSpeed = row.Speeds.ToList();
        igloo.UpgradePrice = row.UpgradePrices.ToList();
        igloo.CurrentCapacityText = current;
        igloo.TotalCapacityText = total;
        var (panel, buy, upgrade) = Panel(core.Hud, igloo);
        igloo.IgluUIPanel = panel;
        igloo.OpenYPos = PanelOpenY;
        igloo.CloseYPos = PanelClosedY;

        var mini = MiniPlayerFor(root.transform.TransformPoint(new Vector3(0, 0, 3.6f)), s);
        mini.miniPlayerManager = igloo;
        igloo.miniPLayer = mini;
        igloo.MiniPlayer = mini.gameObject;
        root.SetActive(true);
        return new Built(igloo, mini, buy, upgrade);
    }

    /// <summary>The mini player, inactive: a little helper with a push cutter, a bag for the ice cubes and its ice cutter.</summary>
    private static MiniPlayer MiniPlayerFor(Vector3 at, Setup s)
    {
        var rig = CharacterBuilder.Build("MiniPlayer", CharacterLook.Helper);
        var go = rig.Root;
        go.SetActive(false);
        go.Tag = Tags.MiniPlayer;
        go.transform.Position = at;
        go.transform.LocalScale = new Vector3(0.75f);
        var cutter = CharacterBuilder.AddPushCutter(rig, Palette.ShopMint);
        var body = go.AddComponent<CapsuleCollider>();
        body.Radius = 0.3f;
        body.Height = 1.2f;
        body.Center = new Vector3(0, 0.6f, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var agent = go.AddComponent<NavMeshAgent>();
        // It walks at the first level's speed until the igloo is bought.
        agent.Speed = s.Row.Speeds[0];
        agent.StoppingDistance = 0.2f;

        var mini = go.AddComponent<MiniPlayer>();
        mini.Agent = agent;
        mini.Anim = rig.Animator;
        mini.NormalSpeed = agent.Speed;
        mini.MinDistance = 1.2f;
        mini.CylinderLimit = s.Row.CylinderLimit;
        mini.CylinderAmount = 1;
        mini.CylinderUpdateTime = 0.2f;
        mini.TerrainIndex = s.TerrainIndex;

        // The cutter: each blade it cuts is one load.
        var trigger = cutter.Root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 0.28f, 0.05f);
        trigger.Size = new Vector3(1.1f, 0.5f, 0.9f);
        var cut = cutter.Root.AddComponent<GrassCutter>();
        cut.IsMiniPlayer = true;
        cut.EventOntrigger.AddListener(mini.UpdateCylinder);
        if (s.Slabs.Count > 0)
        {
            var carver = IceSlabPrefab.AddCutter(cutter.Root, s.Slabs, null, diameter: 0.9f);
            carver.ShouldForMiniPlayer = true;
            carver.miniPlayer = mini;
        }

        // The bag on its back that the ice cubes fly into.
        var bag = Parts.Add(go.transform, "IceBag", Meshes.Sphere(1, 0.32f), Materials.Define("IceBagCloth", Palette.IceDeep), new Vector3(0, 1.05f, -0.38f));
        bag.Tag = Tags.IceBag;
        var bagBox = bag.AddComponent<SphereCollider>();
        bagBox.IsTrigger = true;
        bagBox.Radius = 0.35f;
        var spawnGo = Parts.Pivot(cutter.Root.transform, "IceCubeSpawnner", new Vector3(0, 0.3f, 0.45f));
        var spawner = spawnGo.AddComponent<IceCubeSpawnner>();
        spawner.IceCube = CubeTemplate(spawnGo.transform);
        spawner.RandomStart = 0f;
        spawner.RandomEnd = 0.3f;
        spawner.WaitTime = 0.25f;
        spawner.Target = bag.transform;
        // Enough cubes for the throws that overlap (two a throw, each gone within half a second).
        spawner.Stock(8);
        mini.IceCubeSpawnner = spawner;
        return mini;
    }

    /// <summary>The thrown ice cube: a small glassy cube with a trigger, inactive.</summary>
    public static GameObject CubeTemplate(Transform parent)
    {
        var cube = new GameObject("IceCube");
        cube.SetActive(false);
        cube.transform.SetParent(parent, false);
        Parts.Add(cube.transform, "Cube", Meshes.RoundedBox(new Vector3(0.16f), 0.03f), Materials.Define("IceCube", Palette.Ice.WithAlpha(0.85f), transparent: true), Vector3.Zero);
        var box = cube.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.18f);
        cube.AddComponent<IceCubes>();
        return cube;
    }

    /// <summary>The igloo panel: child 0 the purchase card, child 1 the upgrade card (child 0 its price, child 4 its level).</summary>
    private static (RectTransform Panel, Button Buy, Button Upgrade) Panel(Hud hud, MiniPlayerManager igloo)
    {
        var size = new Vector2(620, 300);
        var panel = Hud.Panel(hud.Canvas.RectTransform, "IglooPanel", new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, size, Color.Clear);
        panel.Pivot = new Vector2(0.5f, 0);
        panel.AnchoredPosition = new Vector2(0, PanelClosedY);
        if (panel.gameObject.GetComponent<Image>() is { } backing) backing.RaycastTarget = false;

        var buyCard = Card(panel, "Purchase", size);
        var buy = PriceButton(buyCard, "BuyButton", out _);
        Title(buyCard, "IGLOO", "A helper who harvests for you");
        var upCard = Card(panel, "Upgrade", size);
        var upgrade = PriceButton(upCard, "UpgradeButton", out _);
        Title(upCard, "IGLOO UPGRADE", "A bigger store, a faster helper");
        // Children 1 and 2 are the title and subtitle, child 3 the badge's icon, child 4 the level.
        IconImage(upCard, hud.LoadIcon, new Vector2(-170, 10), 54);
        Text(upCard, "Level", "Level 1", 34, Palette.UiInk, new Vector2(-170, -40), new Vector2(220, 44), bold: true);
        buy.OnClick.AddListener(igloo.OnPurchaseButtonClick);
        upgrade.OnClick.AddListener(igloo.OnPurchaseButtonClick);
        // Whichever card shows, its price button is the one to press.
        SidePanel(panel.gameObject, back: igloo.CloseUI);
        panel.gameObject.SetActive(false);
        return (panel, buy, upgrade);
    }

    private static RectTransform Card(RectTransform panel, string name, Vector2 size)
    {
        var card = Hud.Panel(panel, name, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size, Palette.UiPanelLight);
        return card;
    }

    /// <summary>The green price button (the card's child 0, holding the price label).</summary>
    private static Button PriceButton(RectTransform card, string name, out Text price)
    {
        var b = Hud.Panel(card, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(110, 90), new Vector2(300, 80), Palette.UiGreen);
        var button = b.gameObject.AddComponent<Button>();
        IconImage(b, "icon/coin", new Vector2(-96, 0), 52).RaycastTarget = false;
        price = Text(b, "Price", "0", 40, Color.White, new Vector2(24, 0), new Vector2(190, 60), bold: true);
        price.Outline = true;
        price.OutlineColor = Palette.UiOutline.WithAlpha(0.45f);
        return button;
    }
}
