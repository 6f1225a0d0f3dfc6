using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// The field bonuses as level builders place them: flowers of three kinds in beds with a flower
/// shop for each kind, the lotus pond with its boardwalk (the player carries the lotus collector),
/// golden bombs, and the flower snowmen scattered over a piece of grass.
/// </summary>
public static class FieldBonusPrefabs
{
    /// <summary>The petal colour of each flower kind (kind 1 first).</summary>
    public static readonly Color[] FlowerColours = { Palette.FlowerPink, Palette.FlowerPurple, Palette.FlowerYellow };

    /// <summary>How far over the ground the lotus collector's box starts: above the blades, so it never meets them.</summary>
    public const float CollectorFloor = 0.8f;

    // ---- flowers and their shops ----

    /// <summary>A field flower of <paramref name="kind"/> (1 to 3) the cutter picks; it grows back after <paramref name="waitingTime"/> seconds.</summary>
    public static Flower FlowerPickup(Transform? parent, Vector3 localPosition, int kind, int waitingTime = 25, float size = 2.3f)
    {
        if (kind is < 1 or > 3) throw new ArgumentOutOfRangeException(nameof(kind), kind, "a flower kind is 1, 2 or 3");
        var go = Props.Flower(parent, localPosition, FlowerColours[kind - 1], size);
        go.Name = "Flower" + kind.ToString(CultureInfo.InvariantCulture);
        go.Tag = Tags.Flower(kind);
        go.transform.Rotation = Mathx.Euler(0, (localPosition.X * 37f + localPosition.Z * 11f) % 360f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 0.2f, 0);
        box.Size = new Vector3(0.3f, 0.4f, 0.3f);
        var flower = go.AddComponent<Flower>();
        flower.isFlower1 = kind == 1;
        flower.isFlower2 = kind == 2;
        flower.WaitingTime = waitingTime;
        flower.MaxScale = go.transform.LocalScale;
        return flower;
    }

    /// <summary>A bed of flowers of one kind on a jittered grid over the rectangle, with a low soil border.</summary>
    public static List<Flower> FlowerBed(string name, Vector2 min, Vector2 size, int kind, float spacing = 0.9f, int seed = 1, int waitingTime = 25)
    {
        var root = new GameObject(name);
        var centre = min + size / 2f;
        root.transform.Position = new Vector3(centre.X, 0, centre.Y);
        var soil = new GameObject("Soil");
        soil.transform.SetParent(root.transform, false);
        soil.transform.LocalPosition = new Vector3(0, 0.012f, 0);
        Parts.Draw(soil, Meshes.Plane(size.X + 0.6f, size.Y + 0.6f, 1), Materials.Define("FlowerBedSoil", Color.Lerp(Palette.GrassDark, Palette.Wood, 0.45f)));
        var rng = new Random(seed);
        var flowers = new List<Flower>();
        int nx = Math.Max(1, (int)(size.X / spacing)), nz = Math.Max(1, (int)(size.Y / spacing));
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                var p = new Vector2((x + 0.5f + ((float)rng.NextDouble() - 0.5f) * 0.5f) * size.X / nx, (z + 0.5f + ((float)rng.NextDouble() - 0.5f) * 0.5f) * size.Y / nz) - size / 2f;
                flowers.Add(FlowerPickup(root.transform, new Vector3(p.X, 0, p.Y), kind, waitingTime, 2.1f + (float)rng.NextDouble() * 0.5f));
            }
        return flowers;
    }

    /// <summary>A flower shop for <paramref name="kind"/>: walking onto its pad sells every flower of that kind. A big flower of its colour stands on the roof.</summary>
    public static FlowerShop FlowerShop(LevelKit.Core core, Vector3 position, float yaw, int kind)
    {
        var colour = FlowerColours[kind - 1];
        var building = Props.Shop("Flower shop " + kind.ToString(CultureInfo.InvariantCulture), position, yaw, ShopSign.Flower,
            Color.Lerp(colour, Color.White, 0.35f), Color.Lerp(colour, Color.Black, 0.2f), out var pad);
        Obstacle(building, new Vector3(0, 1.2f, -0.2f), new Vector3(3.6f, 2.4f, 2.6f));
        Props.Flower(building.transform, new Vector3(0, 2.5f, -0.55f), colour, 2.6f);
        var sign = WorldCanvas(building.transform, "Price", new Vector3(0, 4.3f, -0.5f), new Vector2(220, 64), 0, faceCamera: true);
        var plate = Hud.Panel(sign.RectTransform, "Plate", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(220, 64), Color.Lerp(colour, Color.Black, 0.15f));
        // What a flower of this kind fetches: the flower, "=", the price and the coin it is paid in.
        IconImage(plate, "icon/flower" + kind.ToString(CultureInfo.InvariantCulture), new Vector2(-74, 0), 50);
        var price = kind switch { 1 => core.Game.Flower1Value, 2 => core.Game.Flower2Value, _ => core.Game.Flower3Value };
        Text(plate, "Value", "= " + price.ToString(CultureInfo.InvariantCulture), 36, Color.White, new Vector2(4, 0), new Vector2(100, 56), bold: true).Outline = true;
        IconImage(plate, "icon/coin", new Vector2(74, 0), 42);
        TradeTrigger(pad);
        var shop = pad.AddComponent<FlowerShop>();
        shop.IsFlower1Shop = kind == 1;
        shop.IsFlower2Shop = kind == 2;
        return shop;
    }

    // ---- the lotus pond ----

    /// <summary>
    /// A pond of <paramref name="size"/> round <paramref name="centre"/> with a boardwalk across it
    /// along x (walkable, on the ground layer); the lotus flowers float beside the boardwalk, within
    /// reach of the collector the player carries. The water either side keeps walkers out.
    /// </summary>
    public static List<Lotus> Pond(Vector3 centre, Vector2 size, Transform? parent = null, int lotusPerSide = 5, float walkWidth = 1.6f)
    {
        var root = new GameObject("Pond");
        if (parent is not null) root.transform.SetParent(parent, false);
        root.transform.Position = centre;
        var t = root.transform;
        Parts.Add(t, "Bank", Meshes.Plane(size.X + 1.2f, size.Y + 1.2f, 1), Materials.Get("Sand"), new Vector3(0, 0.006f, 0));
        Parts.Add(t, "Bed", Meshes.Plane(size.X, size.Y, 1), Materials.Define("PondBed", Color.Lerp(Palette.WaterDeep, Palette.GrassDark, 0.35f)), new Vector3(0, 0.012f, 0));
        Parts.Add(t, "Water", Meshes.Plane(size.X, size.Y, 1), Materials.Define("PondWater", Palette.Water.WithAlpha(0.75f), transparent: true), new Vector3(0, 0.03f, 0));
        for (float x = -size.X / 2f; x <= size.X / 2f + 0.01f; x += 1.1f)
            foreach (float z in new[] { -size.Y / 2f - 0.3f, size.Y / 2f + 0.3f })
                Props.Rock("Pond stone", centre + new Vector3(x, 0, z), (int)(x * 13 + z * 7), 0.28f).transform.SetParent(t, true);

        // The boardwalk: planks on the ground layer (the navigation covers it), the water either side carved out.
        float length = size.X + 1.4f;
        var walk = LevelKit.AddGround("Boardwalk", centre + new Vector3(0, 0.05f, 0), new Vector2(length, walkWidth), Materials.Get("WoodLight"));
        walk.transform.SetParent(t, true);
        for (float x = -length / 2f + 0.25f; x < length / 2f; x += 0.5f)
            Parts.Add(t, "Plank gap", Meshes.Box(new Vector3(0.05f, 0.01f, walkWidth)), Materials.Get("Wood"), new Vector3(x, 0.056f, 0));
        float side = (size.Y - walkWidth) / 2f;
        foreach (float sign in new[] { -1f, 1f })
        {
            var water = Parts.Pivot(t, "Water side", new Vector3(0, 0, sign * (walkWidth / 2f + side / 2f)));
            Obstacle(water, Vector3.Zero + new Vector3(0, 0.5f, 0), new Vector3(size.X, 1f, side));
        }

        var lotuses = new List<Lotus>();
        for (int k = 0; k < lotusPerSide; k++)
            foreach (float sign in new[] { -1f, 1f })
            {
                float x = -size.X / 2f + (k + 0.5f + (sign > 0 ? 0.25f : -0.15f)) * size.X / lotusPerSide;
                lotuses.Add(LotusFlower(t, new Vector3(x, 0.04f, sign * (walkWidth / 2f + 0.55f)), k * 2 + (sign > 0 ? 1 : 0)));
            }
        return lotuses;
    }

    private static Lotus LotusFlower(Transform parent, Vector3 localPosition, int seed)
    {
        var go = Parts.Pivot(parent, "Lotus", localPosition, Mathx.Euler(0, seed * 47f, 0));
        go.Tag = Tags.Lotus;
        var lt = go.transform;
        Parts.Add(lt, "Pad", Meshes.Disc(14, 0.42f), Materials.Define("LotusPad", Color.Lerp(Palette.Grass, Palette.GrassDark, 0.3f)), new Vector3(0, 0.005f, 0));
        var petal = Materials.Define("LotusPetal", Color.Lerp(Palette.FlowerPink, Palette.FlowerWhite, 0.45f));
        var inner = Materials.Define("LotusInner", Palette.FlowerPink);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            Parts.Add(lt, "Petal", Meshes.Sphere(1, 0.12f), petal, new Vector3(MathF.Sin(a) * 0.13f, 0.1f, MathF.Cos(a) * 0.13f), Mathx.Euler(-35f, i * 60f, 0), new Vector3(0.6f, 1.3f, 0.35f));
            Parts.Add(lt, "Inner", Meshes.Sphere(1, 0.08f), inner, new Vector3(MathF.Sin(a + 0.5f) * 0.06f, 0.16f, MathF.Cos(a + 0.5f) * 0.06f), Mathx.Euler(-20f, i * 60f + 30f, 0), new Vector3(0.6f, 1.3f, 0.35f));
        }
        Parts.Add(lt, "Heart", Meshes.Sphere(1, 0.05f), Materials.Get("FlowerYellow"), new Vector3(0, 0.17f, 0));
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 0.7f, 0);
        box.Size = new Vector3(0.7f, 1.4f, 0.7f);
        return go.AddComponent<Lotus>();
    }

    /// <summary>The lotus collector the player carries: a trigger round the character, above the grass, paying <paramref name="value"/> coins a lotus.</summary>
    public static LotusCollecter LotusCollector(LevelKit.PlayerParts player, int value)
    {
        var go = Parts.Pivot(player.Rig.Root.transform, "LotusCollecter", Vector3.Zero);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, CollectorFloor + 0.4f, 0);
        box.Size = new Vector3(3f, 0.8f, 3f);
        var collector = go.AddComponent<LotusCollecter>();
        collector.LotusValue = value;
        return collector;
    }

    // ---- golden bombs ----

    /// <summary>The material a golden bomb gives the blades it reaches: gold that glows.</summary>
    public static Material GoldenBladeMaterial => Materials.Define("GoldenBlade", Color.FromHex("#FFE45C"), unlit: true);

    /// <summary>A golden bomb standing in the grass at <paramref name="position"/>.</summary>
    public static GoldenBomb GoldenBomb(Vector3 position, Transform? parent = null)
    {
        var root = Parts.Pivot(null, "Golden bomb", position);
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays: true);
        var t = root.transform;
        Parts.GroundShadow(t, 0.6f);
        var body = Parts.Pivot(t, "Body", Vector3.Zero).transform;
        Parts.Add(body, "Ball", Meshes.Sphere(2, 0.45f), Materials.Coin, new Vector3(0, 0.5f, 0));
        Parts.Add(body, "Band", Meshes.Torus(20, 5, 0.44f, 0.05f), Materials.Get("CoinDark"), new Vector3(0, 0.5f, 0));
        Parts.Add(body, "Cap", Meshes.Cylinder(10, 0.14f, 0.14f), Materials.Get("CoinDark"), new Vector3(0, 0.97f, 0));
        Parts.Add(body, "Fuse", Meshes.Cylinder(6, 0.03f, 0.25f), Materials.Get("Rubber"), new Vector3(0.05f, 1.12f, 0), Parts.Euler(0, 0, -20));
        Parts.Add(body, "Spark", Meshes.Sphere(1, 0.07f), Materials.Get("Sparkle"), new Vector3(0.1f, 1.25f, 0));
        Parts.Add(body, "Shine", Meshes.Sphere(1, 0.12f), Materials.Get("Highlight"), new Vector3(-0.18f, 0.72f, -0.3f), null, new Vector3(1f, 0.7f, 0.4f));

        var blast = Parts.Pivot(t, "Blast", new Vector3(0, 0.6f, 0));
        var particles = blast.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Count = 60;
        particles.Lifetime = 0.9f;
        particles.StartSpeed = 7f;
        particles.SpeedVariation = 0.4f;
        particles.Spread = 180f;
        particles.Gravity = 3f;
        particles.StartSize = 0.22f;
        particles.EndSize = 0.05f;
        particles.SharedMaterial = Materials.Define("GoldenBurst", Palette.CoinGold, unlit: true);

        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 0.6f, 0);
        box.Size = new Vector3(1.1f, 1.2f, 1.1f);
        var bomb = root.AddComponent<GoldenBomb>();
        bomb.MainBody = body;
        bomb.EnergyBlowParticle = particles;
        bomb.GoldenbombColor = GoldenBladeMaterial;
        bomb.GrassMask = 1 << 0;
        return bomb;
    }

    // ---- flower snowmen ----

    /// <summary>
    /// A manager that scatters <paramref name="from"/> to <paramref name="to"/> − 1 flower snowmen over
    /// the area from <paramref name="origin"/> (x and z, <paramref name="areaX"/> by <paramref name="areaZ"/>).
    /// A normal one pays <paramref name="bonus"/> of load; a golden one pays it in coins.
    /// </summary>
    public static SnowManManager FlowerSnowmen(Vector3 origin, int areaX, int areaZ, int from, int to, int bonus, bool golden, Transform? parent = null)
    {
        var go = Parts.Pivot(null, golden ? "Golden flower snowmen" : "Flower snowmen", origin);
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: true);
        // The template stays inactive; the manager's copies are switched on as it places them.
        var template = new GameObject(golden ? "Golden flower snowman" : "Flower snowman");
        template.SetActive(false);
        template.transform.SetParent(go.transform, false);
        var t = template.transform;
        Parts.GroundShadow(t, 0.55f);
        var normal = Parts.Pivot(t, "Normal", Vector3.Zero);
        PottedFlower(normal.transform, Palette.FlowerPink, Materials.Get("ShopRed"));
        var gold = Parts.Pivot(t, "Golden", Vector3.Zero);
        PottedFlower(gold.transform, Palette.CoinGold, Materials.Get("CoinDark"));
        Parts.Add(gold.transform, "Shine", Meshes.Sphere(1, 0.16f), Materials.Get("Sparkle"), new Vector3(0.3f, 1.45f, 0));
        var box = template.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 0.6f, 0);
        box.Size = new Vector3(1f, 1.2f, 1f);
        var snowman = template.AddComponent<Snowman>();
        snowman.BonusIce = bonus;
        snowman.GoldenFlower = golden;
        snowman.NormalLook = normal;
        snowman.GoldenLook = gold;

        var manager = go.AddComponent<SnowManManager>();
        manager.SnowManTemplate = template;
        manager.AreaX = areaX;
        manager.AreaZ = areaZ;
        manager.GenerateRandomFrom = from;
        manager.GenerateRandomTo = to;
        manager.Height = 0f;
        manager.IsRose = true;
        return manager;
    }

    // ---- ice snowmen ----

    /// <summary>
    /// A manager that scatters <paramref name="from"/> to <paramref name="to"/> − 1 snowmen over the
    /// area from <paramref name="origin"/> (a slab, <paramref name="areaX"/> by <paramref name="areaZ"/>),
    /// standing at <paramref name="height"/>. Each pays <paramref name="bonus"/> of ice when walked
    /// into and is gone; the slab's regrowth calls for a fresh set.
    /// </summary>
    public static SnowManManager IceSnowmen(Vector3 origin, int areaX, int areaZ, float height, int from, int to, int bonus, Transform? parent = null)
    {
        var go = Parts.Pivot(null, "Snowmen", origin);
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: true);
        var template = new GameObject("Snowman");
        template.SetActive(false);
        template.transform.SetParent(go.transform, false);
        var t = template.transform;
        Parts.GroundShadow(t, 0.5f);
        // The snow, the coal, the nose and the scarf are one mesh, coloured by its vertices.
        Parts.Add(t, "Look", Meshes.Snowman, Props.VertexColoured, Vector3.Zero);
        var box = template.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 0.8f, 0);
        box.Size = new Vector3(1f, 1.6f, 1f);
        var snowman = template.AddComponent<Snowman>();
        snowman.BonusIce = bonus;

        var manager = go.AddComponent<SnowManManager>();
        manager.SnowManTemplate = template;
        manager.AreaX = areaX;
        manager.AreaZ = areaZ;
        manager.GenerateRandomFrom = from;
        manager.GenerateRandomTo = to;
        manager.Height = height;
        // Snowmen stand upright on the ice.
        manager.IsRose = true;
        return manager;
    }

    /// <summary>A big flower in a pot, the look of a flower snowman (about 1.6 tall).</summary>
    private static void PottedFlower(Transform t, Color petals, Material pot)
    {
        Parts.Add(t, "Pot", Meshes.Frustum(12, 0.26f, 0.36f, 0.45f), pot, new Vector3(0, 0.22f, 0));
        Parts.Add(t, "Soil", Meshes.Disc(12, 0.33f), Materials.Get("WoodDark"), new Vector3(0, 0.44f, 0));
        Parts.Add(t, "Stem", Meshes.Cylinder(6, 0.05f, 0.8f), Materials.Get("LeafDark"), new Vector3(0, 0.85f, 0));
        Parts.Add(t, "Leaf", Meshes.Sphere(1, 0.14f), Materials.Get("Leaf"), new Vector3(0.14f, 0.75f, 0), Parts.Euler(0, 0, -40), new Vector3(1.4f, 0.5f, 0.8f));
        // The petals and the heart are one mesh, coloured by its vertices.
        Parts.Add(t, "Head", Meshes.FlowerHead(petals, big: true), Props.VertexColoured, new Vector3(0, 1.3f, 0), Parts.Euler(-70, 0, 0));
    }
}
