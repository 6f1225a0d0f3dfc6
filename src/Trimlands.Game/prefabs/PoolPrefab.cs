using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// The swimming pool: its tiled basin with lane lines on the floor, the water over it with lane ropes
/// of floats, the steps in at the south end, the ladder out at the north end, and the swimmer.
/// </summary>
public static class PoolPrefab
{
    /// <summary>The pad of the way into the pool (the autoplayer walks onto it by this name).</summary>
    public const string StepsName = "Pool steps";

    /// <summary>The water's surface and the pool's floor (the deck round the pool is at 0).</summary>
    public const float WaterLevel = -0.12f, FloorLevel = -1f;

    /// <summary>A tile's side, and the lanes the pool is marked into.</summary>
    private const float TileSize = 0.5f;
    private const int Lanes = 3;

    /// <summary>What a built pool holds.</summary>
    public sealed class Built
    {
        public required GameObject EnterPad { get; init; }
        public required GameObject ExitArea { get; init; }
        /// <summary>
        /// Sits on the character model, not on the body that travels; the body is the model's
        /// parent and is reached through the game's SwimmingPlayer.
        /// </summary>
        public required Swimming Swimmer { get; init; }
    }

    /// <summary>
    /// A pool of water over <paramref name="waterMin"/> … <paramref name="waterMax"/> (world x and z)
    /// under <paramref name="parent"/>: the deck round it is the level's; the steps in stand at
    /// <paramref name="enterAt"/>, the way out is at the north end near <paramref name="exitAt"/>.
    /// </summary>
    public static Built Build(LevelKit.Core core, Transform parent, Vector2 waterMin, Vector2 waterMax, Vector3 enterAt, Vector3 exitAt, Vector3 swimmerAt)
    {
        var gm = core.Game;
        var root = Parts.Pivot(parent, "Pool", Vector3.Zero).transform;
        var size = waterMax - waterMin;
        var centre = (waterMin + waterMax) * 0.5f;
        // The basin: a tiled floor a metre down with a dark lane line under each lane, tiled walls with a
        // band of darker tiles at the waterline, and the water over it all a little below the deck.
        var tile = Materials.Define("PoolTile", Color.Lerp(Palette.IceDeep, Palette.Ice, 0.45f), texture: SurfaceTextures.PoolTiles());
        var wallTile = Materials.Define("PoolWall", Palette.Ice);
        var line = Materials.Define("PoolLine", Color.Lerp(Palette.ShopBlue, Palette.UiInk, 0.45f));
        var rim = Materials.Define("PoolRim", Palette.ShopCream);
        Parts.Add(root, "Floor", Meshes.TiledPlane(size.X, size.Y, TileSize * SurfaceTextures.TilesAcross), tile, new Vector3(centre.X, FloorLevel, centre.Y));
        float depth = -FloorLevel;
        foreach (var (c, s) in new[]
        {
            (new Vector3(centre.X, -depth / 2, waterMin.Y), new Vector3(size.X, depth, 0.05f)), (new Vector3(centre.X, -depth / 2, waterMax.Y), new Vector3(size.X, depth, 0.05f)),
            (new Vector3(waterMin.X, -depth / 2, centre.Y), new Vector3(0.05f, depth, size.Y)), (new Vector3(waterMax.X, -depth / 2, centre.Y), new Vector3(0.05f, depth, size.Y)),
        })
        {
            Parts.Add(root, "Wall", Meshes.Box(s), wallTile, c);
            var band = new Vector3(s.X > 0.1f ? s.X : 0.07f, 0.16f, s.Z > 0.1f ? s.Z : 0.07f);
            Parts.Add(root, "Waterline", Meshes.Box(band), line, new Vector3(c.X, WaterLevel + 0.02f, c.Z));
        }
        for (int lane = 0; lane < Lanes; lane++)
        {
            float x = waterMin.X + size.X * (lane + 0.5f) / Lanes;
            Parts.Add(root, "Lane line", Meshes.Box(new Vector3(0.22f, 0.01f, size.Y - 2.4f)), line, new Vector3(x, FloorLevel + 0.006f, centre.Y));
            foreach (float end in new[] { waterMin.Y + 1.1f, waterMax.Y - 1.1f })
                Parts.Add(root, "Lane end", Meshes.Box(new Vector3(0.9f, 0.01f, 0.22f)), line, new Vector3(x, FloorLevel + 0.006f, end));
        }
        var water = Materials.Define("PoolWater", Color.Lerp(Palette.Water, Palette.ShopMint, 0.3f).WithAlpha(0.5f), transparent: true, texture: SurfaceTextures.Ripples());
        Parts.Add(root, "Water", Meshes.TiledPlane(size.X, size.Y, 3.5f), water, new Vector3(centre.X, WaterLevel, centre.Y));
        foreach (var (c, s) in new[]
        {
            (new Vector3(centre.X, 0.04f, waterMin.Y - 0.2f), new Vector3(size.X + 0.8f, 0.1f, 0.4f)), (new Vector3(centre.X, 0.04f, waterMax.Y + 0.2f), new Vector3(size.X + 0.8f, 0.1f, 0.4f)),
            (new Vector3(waterMin.X - 0.2f, 0.04f, centre.Y), new Vector3(0.4f, 0.1f, size.Y)), (new Vector3(waterMax.X + 0.2f, 0.04f, centre.Y), new Vector3(0.4f, 0.1f, size.Y)),
        })
            Parts.Add(root, "Rim", Meshes.RoundedBox(s, 0.04f), rim, c);
        // Lane ropes of floats on the water, between the lanes.
        var ropeRed = Materials.Get("ShopRed");
        var ropeWhite = Materials.Get("ShopCream");
        var floatMesh = Meshes.Sphere(0, 0.1f);
        for (int rope = 1; rope < Lanes; rope++)
        {
            float x = waterMin.X + size.X * rope / Lanes;
            int n = 0;
            for (float z = waterMin.Y + 0.4f; z < waterMax.Y - 0.2f; z += 0.5f, n++)
                Parts.Add(root, "Float", floatMesh, n / 3 % 2 == 0 ? ropeRed : ropeWhite, new Vector3(x, WaterLevel + 0.03f, z), null, new Vector3(1f, 0.7f, 1.4f));
        }
        // Ladder at the north end, a diving board at the south end, a few loungers.
        var ladder = Parts.Pivot(root, "Ladder", Vector3.Zero).transform;
        ladder.Position = new Vector3(exitAt.X, 0, waterMax.Y - 0.15f);
        foreach (float x in new[] { -0.3f, 0.3f })
            Parts.Bar(ladder, "Rail", new Vector3(x, FloorLevel + 0.3f, 0), new Vector3(x, 1f, 0.3f), 0.05f, Materials.Get("Metal"));
        Parts.Add(root, "Board", Meshes.RoundedBox(new Vector3(0.7f, 0.1f, 2.2f), 0.04f), Materials.Get("ShopBlue"), new Vector3(waterMax.X - 1.6f, 0.55f, waterMin.Y + 0.3f));
        Parts.Add(root, "BoardStand", Meshes.Box(new Vector3(0.6f, 0.5f, 0.6f)), rim, new Vector3(waterMax.X - 1.6f, 0.25f, waterMin.Y - 0.6f));
        for (int i = 0; i < 3; i++)
        {
            var lounger = Parts.Add(root, "Lounger", Meshes.RoundedBox(new Vector3(0.8f, 0.18f, 1.9f), 0.06f), Materials.Get(i % 2 == 0 ? "ShopYellow" : "ShopMint"),
                new Vector3(waterMax.X + 2.2f, 0.3f, waterMin.Y + 4f + i * 3.2f));
            Parts.Add(lounger.transform, "Back", Meshes.RoundedBox(new Vector3(0.8f, 0.16f, 0.7f), 0.05f), Materials.Get("ShopCream"), new Vector3(0, 0.25f, 0.8f), Parts.Euler(-40, 0, 0));
        }

        // The way in: a pad on the south deck.
        var enter = Parts.Pivot(root, StepsName, Vector3.Zero);
        enter.transform.Position = enterAt + new Vector3(0, 0.03f, 0);
        PadLook(enter.transform, 0.95f);
        // The pool's sign is a billboard of its own: it turns its face to where the camera stands.
        var sign = WorldCanvas(enter.transform, "Sign", new Vector3(0, 2.1f, 0), new Vector2(250, 70), 0, faceCamera: false);
        sign.gameObject.AddComponent<LookAtCamera>();
        var plate = Hud.Panel(sign.RectTransform, "Plate", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(250, 70), Palette.UiBlue);
        Hud.Label(plate, "Text", "SWIM", 36, Color.White, bold: true);
        TradeTrigger(enter, 1.8f);
        var inRelay = enter.AddComponent<TriggerInvoke>();
        inRelay.ActionEnter.AddListener(gm.OnSwimmingEnter);

        // The way out: the water by the ladder.
        var exit = Parts.Pivot(root, "Pool ladder", Vector3.Zero);
        exit.transform.Position = new Vector3(exitAt.X, 0, waterMax.Y - 1.2f);
        var exitBox = exit.AddComponent<BoxCollider>();
        exitBox.IsTrigger = true;
        exitBox.Size = new Vector3(3f, 2f, 2f);
        exitBox.Center = new Vector3(0, 0.5f, 0);
        var outRelay = exit.AddComponent<TriggerInvoke>();
        outRelay.Tag = Tags.Swimmer;
        outRelay.ActionEnter.AddListener(gm.OnSwimExit);

        // The swimmer, face down and crawling (the walk cycle swings its arms).
        var body = new GameObject("Swimmer") { Tag = Tags.Swimmer };
        body.SetActive(false);
        body.transform.SetParent(parent, false);
        body.transform.Position = swimmerAt;
        var agent = body.AddComponent<NavMeshAgent>();
        agent.Enabled = false;
        agent.BaseOffset = Swimming.RestOffset;
        var touch = body.AddComponent<SphereCollider>();
        touch.IsTrigger = true;
        touch.Radius = 0.6f;
        var rb = body.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var rig = CharacterBuilder.Build("SwimmerModel", CharacterLook.Player with { HeadWear = HeadWear.Hair, BlobShadow = false, Shirt = Palette.ShopBlue });
        rig.Root.transform.SetParent(body.transform, false);
        rig.Root.transform.LocalPosition = new Vector3(0, -0.25f, -0.75f);
        rig.Root.transform.LocalRotation = Parts.Euler(80, 0, 0);
        var swimmer = rig.Root.AddComponent<Swimming>();
        swimmer.joystick = core.Hud.Joystick;
        swimmer.Anim = rig.Animator;
        swimmer.agent = agent;
        swimmer.Speed = 4f;
        // It swims in the water, clear of the walls.
        swimmer.KeepInWater = true;
        swimmer.WaterMin = waterMin + new Vector2(0.5f);
        swimmer.WaterMax = waterMax - new Vector2(0.5f, 0.2f);
        gm.SwimmingPlayer = body;

        gm.SwimmingCam = LevelKit.AreaCamera("SwimmingCam", body.transform, new Vector3(0, 9f, -8f));
        return new Built { EnterPad = enter, ExitArea = exit, Swimmer = swimmer };
    }
}
