using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Prefabs;
using Zone = Trimlands.Game.Levels.GroundZone;
using static Trimlands.Game.Levels.GroundZone;

namespace Trimlands.Game.Levels;

/// <summary>
/// Build index 2, the Glacier (level 2, the ice level). A snowfield of ice tufts to cut, the
/// ice-cream shop and the cutter shop, a slab of carvable ice beside the start that the player
/// carves, and the igloo, whose mini player patrols and carves a slab of its own. Three keys lie
/// about: two on the snowfield and one in the north field. The locks open, in order: the east
/// field (coins), the north field (the load), the west hollow (three keys), where a timed ice wall
/// melts two minutes after the player steps on its pad and shows the summit; the summit's lock
/// (coins) raises the flag and wins the level.
/// </summary>
public static class GlacierLevel
{
    public const int BuildIndex = 2;
    public const string Name = "Glacier";

    /// <summary>The lands the locks open.</summary>
    public const string EastLand = "East field", NorthLand = "North field", WestLand = "West hollow", FlagLand = "Flag";

    /// <summary>The player's slab: its near-left corner on the ground and its fixed holes (world x, z).</summary>
    public static readonly Vector3 SlabCorner = new(6f, 0f, -14f);
    public static readonly Vector2[] SlabHoles = { new(8.4f, -7.8f), new(13.3f, -10.6f), new(12.2f, -5.9f) };

    /// <summary>The mini player's slab, north of the igloo.</summary>
    public static readonly Vector3 MiniSlabCorner = new(-17f, 0f, -4f);

    public static readonly Vector3 IglooSpot = new(-7f, 0f, -9.5f);

    /// <summary>The igloo's coin price: within reach once the east field is open.</summary>
    public const int IglooPrice = 15;

    /// <summary>The keys' names and where they lie.</summary>
    public static readonly (string Name, Vector3 At)[] Keys =
    {
        ("Glacier_Key1", new Vector3(18f, 0, 14f)),
        ("Glacier_Key2", new Vector3(-4f, 0, 15f)),
        ("Glacier_Key3", new Vector3(12f, 0, 29f)),
    };

    /// <summary>The timed wall's pad and the length of its countdown.</summary>
    public static readonly Vector3 TimedPad = new(-30f, 0f, 9f);
    public const int TimedLockMinutes = 2;
    public const int TimedLockNumber = 1;

    /// <summary>
    /// The Glacier's tunables: the cutter's prices and capacities, and the locks in opening order.
    /// Ice comes in like the Meadow's grass (a unit a cut) and sells at a coin for ten.
    /// </summary>
    public static readonly LevelTable Table = new()
    {
        Level = Name,
        CutterPrices = [8, 15, 24, 0],
        CutterCapacities = [120, 180, 240, 300],
        ProgressStages = [0.25f, 0.5f, 0.75f],
        Igloo = new(IglooSpot, 30f,
            [new(-10.5f, 0, -1.5f), new(-13f, 0, 3f), new(-8.5f, 0, 1f), new(-5f, 0, -2.5f), new(-1.5f, 0, -2.5f), new(-3f, 0, -11f)])
        {
            Price = IglooPrice, Capacities = [150, 250, 400], Speeds = [2.6f, 3.1f, 3.6f], UpgradePrices = [40, 80, 0], CylinderLimit = 30f,
        },
        Locks =
        [
            new("Glacier_East", LockSpot.At(20f, -2f), LockCurrency.Coins, 10, EastLand) { Bonus = 5, Stage = StageHook.Stage1 },
            new("Glacier_North", LockSpot.At(0f, 16.5f), LockCurrency.Load, 200, NorthLand) { Bonus = 8, Stage = StageHook.Stage2 },
            new("Glacier_KeyGate", LockSpot.At(-20f, 12f), LockCurrency.Keys, 3, WestLand) { Stage = StageHook.Stage3 },
            new("Glacier_Summit", LockSpot.At(-30f, 20f), LockCurrency.Coins, 60, FlagLand) { Stage = StageHook.Final },
        ],
    };

    /// <summary>What a built Glacier holds, for tests and the autoplayer.</summary>
    public sealed class Built
    {
        public required LevelKit.Core Core { get; init; }
        public required LevelKit.PlayerParts Player { get; init; }
        public required IReadOnlyList<DestructibleTerrain> Slabs { get; init; }
        public required IglooPrefab.Built Igloo { get; init; }
        public required IReadOnlyList<Key> KeyPickups { get; init; }
        public required IReadOnlyList<Lock> Locks { get; init; }
        public required TimedLockPrefab.Built Timed { get; init; }
        public required GameObject Summit { get; init; }
        public required IceCreamShop Shop { get; init; }
        public required UpgradeShop UpgradeShop { get; init; }
    }

    private static readonly Zone Start = new("Start", -22, -18, 22, 18);
    private static readonly Zone East = new(EastLand, 22, -14, 38, 10);
    private static readonly Zone North = new(NorthLand, -16, 18, 16, 34);
    private static readonly Zone West = new(WestLand, -38, -10, -22, 14);
    private static readonly Zone SummitZone = new("Summit", -38, 14, -22, 26);

    public static void Build(Scene scene) => BuildParts();

    /// <summary>Builds the Glacier from <paramref name="table"/> (the level's own by default), checked first.</summary>
    public static Built BuildParts(LevelTable? table = null)
    {
        table ??= Table;
        table.Check([EastLand, NorthLand, WestLand, FlagLand], []);
        // The keeper of the timed locks (a copy brought by a later load of the level gives way to the first).
        new GameObject("TimeLockManager").AddComponent<TimeLockManager>();
        var core = LevelKit.AddCore(2, "ice", "The Glacier",
            "Cut the ice and carve the slabs.\nBuy the igloo for a helper,\nand find the three keys!", Hud.Counters.Keys);
        core.Game.ShouldCameraShow = true;
        var gm = core.Game;

        var shopSpot = new Vector3(-6f, 0, 3f);
        var upgradeSpot = new Vector3(3.5f, 0, 6f);
        var lockSpots = table.Locks.Select(l => l.Spot.Resolve(_ => 0f)).ToArray();

        var outer = new GameObject("Outer snow");
        Parts.Draw(outer, Meshes.Plane(400, 400, 1), Materials.Define("GlacierOuter", Color.Lerp(Palette.Snow, Palette.IceDeep, 0.18f)));
        outer.transform.Position = new Vector3(0, -0.03f, 0);

        // Between the igloo and the slab, with the shops and the first lock in view.
        var start = new Vector3(3f, 0, -7f);
        var player = LevelKit.AddPlayer(core, start, grassLevel: false);

        // What stays bare of ice tufts: the buildings, the pads, the slabs.
        var clear = new List<(Vector2 Min, Vector2 Max)>
        {
            Box(shopSpot, 2.6f, 3.2f), Box(upgradeSpot, 2.6f, 3.2f), Box(IglooSpot + new Vector3(0.9f, 0, 1.5f), 3.2f, 4.6f),
            (Flat(SlabCorner) - new Vector2(0.4f), Flat(SlabCorner) + new Vector2(10.4f)),
            (Flat(MiniSlabCorner) - new Vector2(0.4f), Flat(MiniSlabCorner) + new Vector2(10.4f)),
        };
        foreach (var spot in lockSpots) clear.Add(Box(spot, 2f, 2f));
        clear.Add(Box(TimedPad, 2f, 5.5f));
        // The player starts on bare snow: nothing is cut before the first step.
        clear.Add(Box(start, 1.4f, 1.4f));
        bool Bare(Vector2 p) => clear.Any(b => p.X > b.Min.X && p.X < b.Max.X && p.Y > b.Min.Y && p.Y < b.Max.Y);
        var blades = IceTufts.Options(Bare);
        var ground = IceTufts.Ground;

        GrassField.BuildField("Ice field", Start.Min, Start.Size, 11f, ground, blades with { Seed = 3 });
        GrassField.WireCutter(player.Controller, player.Rig, player.Cutter, player.Cylinder,
            capacities: table.CutterCapacities, kindColours: [Palette.Ice, Palette.Ice, Palette.Ice, Palette.Ice, Palette.Ice], loadIcon: core.Hud.LoadIcon,
            lane: (Color.Lerp(Palette.Ice, Color.White, 0.55f), Palette.Snow));
        GrassField.AddSpeedShoes(player.Controller, core.Ui, core.Hud.Canvas);
        LevelKit.AddCamera(gm, player.Rig.Root.transform, LevelKit.PlayerView);
        LevelKit.AddNavigation(gm);

        // The slabs: the player's (terrain 0) and the mini player's (terrain 1).
        var slab = IceSlabPrefab.Build("Ice slab", SlabCorner, holes: SlabHoles);
        var miniSlab = IceSlabPrefab.Build("Igloo slab", MiniSlabCorner, holes: [new Vector2(-12f, 1f)]);
        var slabs = new[] { slab, miniSlab };
        IceSlabPrefab.AddCutter(player.Cutter.Root, slabs, core.Hud.Joystick);
        // Snowmen on each slab, a fresh set after every regrowth of its ice.
        for (int k = 0; k < slabs.Length; k++)
        {
            var corner = k == 0 ? SlabCorner : MiniSlabCorner;
            var snowmen = FieldBonusPrefabs.IceSnowmen(corner + new Vector3(1f, 0, 1f), 8, 8, 0.32f, 2, 4, 20);
            slabs[k].GenerateSnowMan.AddListener(snowmen.GenerateSnowMan);
        }
        // Stepping onto a slab makes it the one the player's cutter carves (slab numbers count from 1).
        for (int k = 0; k < slabs.Length; k++)
        {
            int number = k + 1;
            // Out of the rays' way: looking down at the slab finds its ice, not this area.
            var area = new GameObject("Slab area " + number.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Layer = Physics.IgnoreRaycastLayer };
            area.transform.Position = (k == 0 ? SlabCorner : MiniSlabCorner) + new Vector3(5f, 0, 5f);
            var box = area.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(10.6f, 2f, 10.6f);
            box.Center = new Vector3(0, 1f, 0);
            area.AddComponent<TriggerInvoke>().ActionEnter.AddListener(() => gm.SetTerrainNumber(number));
        }

        var shop = ShopPrefabs.IceCreamShop(core, shopSpot, 180f);
        var upgrade = ShopPrefabs.CutterShop(core, upgradeSpot, 180f, table.CutterPrices, table.CutterCapacities);
        upgrade.IsGrassLevel = false;
        var stages = table.ProgressStages;
        ProgressPrefab.Build(core, stages[0], stages[1], stages[2]);

        // The igloo, its mini player patrolling and carving its slab and the ice round it.
        var igloo = IglooPrefab.Build(core, new IglooPrefab.Setup(table.Igloo!) { Slabs = slabs, TerrainIndex = 1, LoadIcon = "ice" });

        // The lands behind the locks, and the summit behind the timed wall.
        var textureMin = new Vector2(-40f);
        var textureSize = new Vector2(80f);
        var lands = new Dictionary<string, GameObject>();
        int seed = 11;
        foreach (var zone in new[] { East, North, West })
            lands[zone.Name] = LandPrefabs.Land(zone.Name, zone.Min, zone.Size, ground, textureMin, textureSize, blades with { Seed = seed++ });
        var summit = LandPrefabs.Land(SummitZone.Name, SummitZone.Min, SummitZone.Size, ground, textureMin, textureSize, blades with { Seed = seed++ });
        var flag = FlagLand_(new Vector3(-30f, 0, 23.5f));
        lands[FlagLand] = flag;
        Scenery(new[] { Start, East, North, West, SummitZone }, lands, summit);

        var keys = new List<Key>();
        foreach (var (name, at) in Keys)
        {
            var owner = at.Z > North.MinZ ? LandPrefabs.Dressing(lands[NorthLand]) : null;
            keys.Add(KeyPrefab.Build(core, name, at, owner));
        }

        var timed = TimedLockPrefab.Build(core, TimedLockNumber, TimedPad, TimedLockMinutes, summit, wallAhead: 4f);
        // The wall and the pad show with the west hollow.
        timed.Wall.transform.SetParent(LandPrefabs.Dressing(lands[WestLand]), worldPositionStays: true);
        var timedRoot = timed.Lock.gameObject;
        timedRoot.SetActive(false);

        var locks = new List<Lock>();
        var ui = core.Ui;
        for (int k = 0; k < table.Locks.Count; k++)
        {
            var row = table.Locks[k];
            // A land is heaped with snow and ice until its lock opens (the flag has none).
            GameObject? wild = null;
            if (new[] { East, North, West }.FirstOrDefault(z => z.Name == row.Reveals) is { Name: not null } zone)
            {
                wild = new GameObject(zone.Name + " snowdrifts");
                var spots = Keys.Select(key => Flat(key.At)).Append(Flat(TimedPad)).Concat(lockSpots.Select(Flat)).ToArray();
                Backdrop.Overgrow(wild.transform, zone, 70 + k, snow: true, keepClear: p => spots.Any(s => Vector2.Distance(s, p) < 3f));
                wild.SetActive(false);
            }
            var setup = new LockPrefab.LockSetup(row.Name, lockSpots[k], row.Currency, row.Price)
            {
                Land = lands[row.Reveals].transform,
                Barrier = wild,
                BonusCoins = row.Bonus,
                StandsOn = row.Reveals == FlagLand ? LandPrefabs.Dressing(summit) : null,
            };
            var built = LockPrefab.Build(core, setup);
            locks.Add(built);
            // The timed wall stands in the west hollow and wakes with it.
            if (row.Reveals == WestLand) built.Event.AddListener(() => { if (IsAlive(timedRoot)) timedRoot.SetActive(true); });
            LevelKit.HookStage(built, row.Stage, ui, announceFinal: false);
            // The summit's opening wins the level.
            if (row.Stage == StageHook.Final) built.Event.AddListener(gm.OnGameWin);
        }

        // Nothing grows where the level built: the field is cleared of the buildings' footprints.
        GrassField.ClearFootprints();
        return new Built
        {
            Core = core, Player = player, Slabs = slabs, Igloo = igloo, KeyPickups = keys, Locks = locks, Timed = timed,
            Summit = summit, Shop = shop, UpgradeShop = upgrade,
        };
    }

    private static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);

    private static (Vector2 Min, Vector2 Max) Box(Vector3 centre, float halfX, float halfZ) =>
        (new Vector2(centre.X - halfX, centre.Z - halfZ), new Vector2(centre.X + halfX, centre.Z + halfZ));

    /// <summary>The flag the summit's lock raises: the level's end.</summary>
    private static GameObject FlagLand_(Vector3 at)
    {
        var root = new GameObject(FlagLand);
        root.SetActive(false);
        root.transform.Position = at;
        Parts.Add(root.transform, "Cairn", Meshes.Rock(3), Materials.Define("GlacierCairn", Palette.IceDeep), new Vector3(0, 0.3f, 0), null, new Vector3(1.4f, 0.7f, 1.4f));
        Parts.Add(root.transform, "Pole", Meshes.Cylinder(8, 0.08f, 3.4f), Materials.Wood, new Vector3(0, 1.7f, 0));
        Parts.Add(root.transform, "Flag", Meshes.Box(new Vector3(0.05f, 0.8f, 1.2f)), Materials.Solid(Palette.ShopRed), new Vector3(0, 3f, 0.6f));
        return root;
    }

    /// <summary>
    /// Ice rocks round the zones' outer sides, each with the land it stands beside (those of the
    /// start in the scenery); past them snowy pines and rocks, and snowfields with ice cliffs to the horizon.
    /// </summary>
    private static void Scenery(Zone[] zones, Dictionary<string, GameObject> lands, GameObject summit)
    {
        var scenery = Backdrop.Root();
        var pieces = new List<Backdrop.Piece>();
        bool NearZone(Vector2 p, float by) => zones.Any(z => z.Grown(by).Contains(p));
        int n = 0;
        foreach (var zone in zones)
        {
            Transform? owner = zone.Name == Start.Name ? null
                : zone.Name == SummitZone.Name ? LandPrefabs.Dressing(summit) : LandPrefabs.Dressing(lands[zone.Name]);
            foreach (var (p, r) in Backdrop.AlongSides(zone, 5 + n, 3.5f, 3f, 1.6f, 1.8f))
            {
                if (NearZone(p, 1.2f)) continue;
                float scale = 0.9f + r * 0.8f;
                if (owner is null) pieces.Add(new Backdrop.Piece(p, Backdrop.Prop.IceRock, scale, n++));
                else Props.Rock("Ice rock", new Vector3(p.X, 0, p.Y), n++, scale).transform.SetParent(owner, worldPositionStays: true);
            }
        }
        var min = new Vector2(-38f, -18f);
        var max = new Vector2(38f, 34f);
        foreach (var (p, i) in Backdrop.Scatter(min - new Vector2(30f), max + new Vector2(30f), 6f, 2.2f, 21, p => !NearZone(p, 6f)))
            pieces.Add(new Backdrop.Piece(p, i % 4 == 0 ? Backdrop.Prop.IceRock : Backdrop.Prop.SnowPine, i % 4 == 0 ? 1.1f + i % 5 * 0.2f : 1.2f + i % 7 * 0.12f, 100 + i));
        Backdrop.Build(scenery, pieces);
        Backdrop.Hills(scenery, min, max, Backdrop.HillLook.Snow, seed: 2, from: 30f);
        Backdrop.Finish(scenery);
    }
}
