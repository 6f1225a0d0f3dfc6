using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>The tree area's pieces: choppable trees, the lumber character with its axe, and the camp pad where the two characters swap.</summary>
public static class TreePrefab
{
    /// <summary>The layer of the trees' own colliders (the lumber character searches it).</summary>
    public const int TreeLayer = 9;

    /// <summary>How big a tree grows: its health and its look.</summary>
    public enum TreeSize { Small, Medium, Large }

    /// <summary>
    /// A level's grove: <see cref="GroveRow.Count"/> trees in rows of <see cref="GroveRow.Columns"/>
    /// from its corner, each moved at random a little, of the three sizes in turn and named by the
    /// row's prefix and their number (their saved keys), under <paramref name="parent"/>.
    /// </summary>
    public static List<Trees> Grove(GroveRow row, Transform lumber, Transform parent)
    {
        var trees = new List<Trees>(row.Count);
        var rng = new Random(row.Seed);
        for (int i = 0; i < row.Count; i++)
        {
            int line = i / row.Columns, col = i % row.Columns;
            var at = new Vector3(row.Corner.X + col * row.Spacing.X + (float)rng.NextDouble() * (2f * row.Jitter.X) - row.Jitter.X, 0,
                row.Corner.Y + line * row.Spacing.Y + (float)rng.NextDouble() * (2f * row.Jitter.Y) - row.Jitter.Y);
            var size = (TreeSize)((i * 7 + line) % 3);
            var tree = Tree(row.Prefix + (i + 1).ToString("00", CultureInfo.InvariantCulture), at, size, i, lumber, row.Health[(int)size], row.WoodSpawn);
            tree.transform.SetParent(parent, worldPositionStays: true);
            trees.Add(tree);
        }
        return trees;
    }

    /// <summary>
    /// A choppable tree, standing at scale 1, with <paramref name="health"/> and a pickup of wood for
    /// every <paramref name="woodSpawn"/> per cent of damage: child 0 the stump, child 1 the crown's
    /// top, children 2 and 3 the crown's sides, child 4 the trunk, each with its debris pieces
    /// (inactive, 10 or more in parts 2 to 4), then the chips burst and the crown's shadow. The root
    /// carries its collider on <see cref="TreeLayer"/> (tagged "tree"), a navigation obstacle and a
    /// pool of <see cref="Trees.WoodInAll"/> wood pickups.
    /// </summary>
    public static Trees Tree(string name, Vector3 position, TreeSize size, int seed, Transform? lumber, float health, int woodSpawn)
    {
        var rng = new Random(seed * 7 + 11);
        var root = new GameObject(name) { Tag = Tags.Tree, Layer = TreeLayer };
        root.SetActive(false);
        root.transform.Position = position;
        var t = root.transform;
        float k = size switch { TreeSize.Small => 0.8f, TreeSize.Medium => 1f, _ => 1.25f };
        bool pine = seed % 3 == 1;
        float trunkH = 1.5f * k, trunkR = 0.2f * k;
        var leaf = Materials.Get(pine ? (seed % 2 == 0 ? "Pine" : "PineDark") : (seed % 2 == 0 ? "Leaf" : "LeafDark"));
        var bark = Materials.Wood;
        var yaw = Parts.Euler(0, (float)rng.NextDouble() * 360f, 0);

        // 0: the stump, with its ring of light wood.
        var stump = Parts.Add(t, "Stump", Meshes.Frustum(10, trunkR * 1.25f, trunkR, 0.3f), bark, new Vector3(0, 0.15f, 0), yaw);
        Parts.Add(stump.transform, "Rings", Meshes.Disc(10, trunkR * 0.95f), Materials.Get("WoodLight"), new Vector3(0, 0.151f, 0));
        // The stump's own small shadow; the crown's wide one is the tree's (below), gone with the crown.
        Parts.GroundShadow(stump.transform, trunkR * 1.9f).transform.LocalPosition = new Vector3(0, 0.015f - 0.15f, 0);

        // 1 to 3: the crown in three pieces, top first; 4: the trunk.
        float crownY = 0.3f + trunkH;
        AddPart(t, "CrownTop", pine ? Meshes.Cone(8, 0.7f * k, 1.2f * k) : Meshes.Sphere(1, 0.75f * k), leaf,
            new Vector3(0, crownY + 1.25f * k, 0), 0.32f * k, 6, leaf, rng);
        AddPart(t, "CrownLeft", pine ? Meshes.Cone(8, 1.0f * k, 1.3f * k) : Meshes.Sphere(1, 0.95f * k), leaf,
            new Vector3(-0.35f * k, crownY + 0.55f * k, 0.1f * k), 0.38f * k, 12, leaf, rng);
        AddPart(t, "CrownRight", pine ? Meshes.Cone(8, 1.25f * k, 1.3f * k) : Meshes.Sphere(1, 0.9f * k), leaf,
            new Vector3(0.35f * k, crownY + (pine ? 0f : 0.45f) * k, -0.1f * k), 0.38f * k, 12, leaf, rng);
        AddPart(t, "Trunk", Meshes.Frustum(10, trunkR, trunkR * 0.75f, trunkH), bark,
            new Vector3(0, 0.3f + trunkH / 2f, 0), 0.22f * k, 12, Materials.Get("WoodLight"), rng);

        // 5: chips flying off at every swing.
        var chipsGo = Parts.Pivot(t, "Chips", new Vector3(0, 0.9f, 0));
        var chips = chipsGo.AddComponent<ParticleSystem>();
        chips.Count = 22;
        chips.Lifetime = 0.8f;
        chips.StartSpeed = 5.5f;
        chips.SpeedVariation = 0.5f;
        chips.Spread = 70f;
        chips.Gravity = 14f;
        chips.StartSize = 0.2f;
        chips.EndSize = 0.08f;
        chips.StartColor = Palette.WoodLight;
        chips.SharedMaterial = Materials.Effect;
        chips.PlayOnAwake = false;

        // 6: the shadow of the standing tree, as wide as its crown.
        var shadow = Parts.GroundShadow(t, 1.1f * k);

        var body = root.AddComponent<CapsuleCollider>();
        body.Radius = 0.45f;
        body.Height = 3f;
        body.Center = new Vector3(0, 1.5f, 0);
        var obstacle = root.AddComponent<NavMeshObstacle>();
        obstacle.Size = new Vector3(0.7f * k, 2f, 0.7f * k);
        obstacle.Center = new Vector3(0, 1f, 0);

        var tree = root.AddComponent<Trees>();
        tree.Health = health;
        tree.TotalWoodSpawn = woodSpawn;
        tree.WoodThrowSpeed = 4.5f;
        tree.LumberPlayerTransform = lumber;
        tree.Chips = chips;
        tree.CrownShadow = shadow;
        var pool = root.AddComponent<ObjectPooler>();
        pool.AddObject(WoodPickupTemplate(), tree.WoodInAll, exp: false);
        root.SetActive(true);
        return tree;
    }

    private static void AddPart(Transform tree, string name, Mesh mesh, Material material, Vector3 at, float pieceSize, int pieces, Material pieceMaterial, Random rng)
    {
        var part = Parts.Add(tree, name, mesh, material, at);
        var box = part.AddComponent<BoxCollider>();
        box.Size = new Vector3(pieceSize * 3f);
        for (int i = 0; i < pieces; i++)
        {
            var offset = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * pieceSize * 2.5f;
            var piece = Parts.Add(part.transform, "Piece" + i.ToString(CultureInfo.InvariantCulture),
                i % 3 == 0 ? Meshes.Box(new Vector3(pieceSize * 0.8f)) : Meshes.Sphere(0, pieceSize * 0.6f), pieceMaterial, offset,
                Parts.Euler((float)rng.NextDouble() * 90f, (float)rng.NextDouble() * 90f, 0));
            piece.SetActive(false);
        }
    }

    /// <summary>A wood pickup: a little log that is thrown, falls and flies to the counter. Inactive, so its copies start inactive.</summary>
    private static GameObject WoodPickupTemplate()
    {
        var go = new GameObject("Wood");
        go.SetActive(false);
        Parts.Add(go.transform, "Log", Meshes.Cylinder(8, 0.13f, 0.5f), Materials.Wood, Vector3.Zero, Parts.Euler(0, 0, 90));
        Parts.Add(go.transform, "EndA", Meshes.Disc(8, 0.11f), Materials.Get("WoodLight"), new Vector3(0.251f, 0, 0), Parts.Euler(0, 0, -90));
        Parts.Add(go.transform, "EndB", Meshes.Disc(8, 0.11f), Materials.Get("WoodLight"), new Vector3(-0.251f, 0, 0), Parts.Euler(0, 0, 90));
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.26f, 0.26f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        go.AddComponent<Wood>();
        return go;
    }

    /// <summary>The lumber character (inactive until the tree area is entered), with its axe, its reach and the upgrade sparkle.</summary>
    public static LumberPLayerMovment Lumberjack(LevelKit.Core core, Vector3 position)
    {
        var rig = CharacterBuilder.Build("Lumberjack", CharacterLook.Lumberjack);
        var root = rig.Root;
        root.SetActive(false);
        root.Tag = Tags.Lumber;
        root.transform.Position = position;
        // The axe in the right hand: a handle and a steel head.
        var axe = Parts.Pivot(rig.HandRight, "Axe", new Vector3(0, -0.02f, 0.02f), Parts.Euler(90, 0, 0)).transform;
        Parts.Add(axe, "Handle", Meshes.Cylinder(6, 0.035f, 0.75f), Materials.Get("WoodLight"), new Vector3(0, 0.2f, 0));
        Parts.Add(axe, "Head", Meshes.Box(new Vector3(0.06f, 0.16f, 0.24f)), Materials.Get("Metal"), new Vector3(0, 0.52f, 0.1f));
        Parts.Add(axe, "Edge", Meshes.Box(new Vector3(0.065f, 0.2f, 0.04f)), Materials.Get("CutterBlade"), new Vector3(0, 0.52f, 0.23f));

        var reach = root.AddComponent<SphereCollider>();
        reach.IsTrigger = true;
        reach.Radius = 1f;
        reach.Center = new Vector3(0, 0.8f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;

        var sparkleGo = Parts.Pivot(root.transform, "UpgradeSparkle", new Vector3(0, 1f, 0));
        var sparkle = sparkleGo.AddComponent<ParticleSystem>();
        sparkle.Count = 30;
        sparkle.Lifetime = 0.9f;
        sparkle.StartSpeed = 4f;
        sparkle.Spread = 60f;
        sparkle.Gravity = 3f;
        sparkle.StartSize = 0.14f;
        sparkle.StartColor = Palette.Sparkle;
        sparkle.SharedMaterial = Materials.Effect;
        sparkle.PlayOnAwake = false;

        var lumber = root.AddComponent<LumberPLayerMovment>();
        lumber.ShouldInTreeArea = true;
        lumber.joystick = core.Hud.Joystick;
        lumber.Anim = rig.Animator;
        lumber.Speed = 5.5f;
        lumber.treeLayerMask = 1 << TreeLayer;
        lumber.UpgradeParticleEffect = sparkle;
        core.Game.TreePlayer = root;
        return lumber;
    }

    /// <summary>The camera rig of the tree area, behind and above the lumber character (shown while it chops).</summary>
    public static VirtualCamera LumberCam(GameManager gm, LumberPLayerMovment lumber) =>
        gm.TreeCam = LevelKit.AreaCamera("TreeCam", lumber.transform, new Vector3(0, 9.5f, -8.5f));

    /// <summary>
    /// The lumber camp: a pad with a chopping block. The main character stepping on it hands over to the
    /// lumber character (and waits at <paramref name="playerPark"/>); the lumber character stepping on
    /// it hands back (and waits at <paramref name="lumberPark"/>).
    /// </summary>
    public static LumberCamp Camp(LevelKit.Core core, Transform parent, Vector3 position, Vector3 playerPark, Vector3 lumberPark)
    {
        var pad = Parts.Pivot(parent, "Lumber camp", Vector3.Zero);
        pad.SetActive(false);
        pad.transform.Position = position + new Vector3(0, 0.03f, 0);
        PadLook(pad.transform, 1f);
        var block = Parts.Add(pad.transform, "Block", Meshes.Cylinder(10, 0.35f, 0.45f), Materials.Wood, new Vector3(1.6f, 0.22f, 0.8f));
        Parts.Add(block.transform, "Top", Meshes.Disc(10, 0.33f), Materials.Get("WoodLight"), new Vector3(0, 0.226f, 0));
        Parts.Add(block.transform, "Axe", Meshes.Box(new Vector3(0.05f, 0.6f, 0.05f)), Materials.Get("WoodLight"), new Vector3(0, 0.5f, 0), Parts.Euler(0, 0, 25));
        var sign = WorldCanvas(pad.transform, "Sign", new Vector3(0, 2.2f, 0), new Vector2(250, 70), 0, faceCamera: true);
        var plate = Hud.Panel(sign.RectTransform, "Plate", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(250, 70), Palette.UiAccent);
        IconImage(plate, "icon/wood", new Vector2(-90, 0), 46);
        Hud.Label(plate, "Text", "CHOP", 36, Color.White, bold: true).RectTransform.AnchoredPosition = new Vector2(20, 0);
        TradeTrigger(pad, 2f);
        var camp = pad.AddComponent<LumberCamp>();

        var gm = core.Game;
        var playerSpot = new GameObject("PlayerPosref").transform;
        playerSpot.SetParent(pad.transform, false);
        playerSpot.Position = playerPark;
        var lumberSpot = new GameObject("TreePosref").transform;
        lumberSpot.SetParent(pad.transform, false);
        lumberSpot.Position = lumberPark;
        gm.PlayerPosref = playerSpot;
        gm.TreePosref = lumberSpot;
        pad.SetActive(true);
        return camp;
    }
}
