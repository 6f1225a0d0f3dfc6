using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Levels;

/// <summary>
/// A small meadow that shows the content library at work: the painted ground, a lawn of a few
/// thousand instanced, swaying grass tufts coloured from the ground under them, the main character
/// with its push cutter and load cylinder walking under the joystick (mowing a trail that grows
/// back; selling the load at the shop's pad for coins), an ice-cream stand, a lock pedestal, trees,
/// rocks, fences, flowers and a pond, a follow camera and a HUD with a coin counter and a level
/// label. It is a showcase and a stand-in, not a level: the game's levels have their own builders.
/// </summary>
public static class DemoScene
{
    public const int BuildIndex = 99;
    public const string Name = "Demo";

    /// <summary>Side of the painted ground plane in world units.</summary>
    public const float GroundSize = 64f;

    /// <summary>The parts of a built demo scene, for tests and tools.</summary>
    public sealed class Built
    {
        public required GameObject Ground { get; init; }
        public required CharacterRig Player { get; init; }
        public required CutterRig Cutter { get; init; }
        public required CylinderGauge Cylinder { get; init; }
        public required DemoLawn Lawn { get; init; }
        public required DemoPlayerMover Mover { get; init; }
        public required GameObject Camera { get; init; }
        public required GameObject Shop { get; init; }
        public required DemoHud Hud { get; init; }
    }

    /// <summary>The scene builder (registered by <see cref="GameScenes"/>).</summary>
    public static void Build(Scene scene) => BuildParts();

    /// <summary>Builds the meadow into the active scene and returns its parts.</summary>
    public static Built BuildParts(int seed = Textures.DefaultGroundSeed, int tufts = 9000)
    {
        var layout = Textures.GroundLayout(seed);
        var texture = Textures.Ground(Textures.DefaultGroundSize, seed);
        var groundMaterial = seed == Textures.DefaultGroundSeed ? Materials.Ground : Materials.Define("Ground" + seed, Color.White, texture: texture);

        // The painted ground, on a wider plain lawn that runs out into the fog.
        var outer = new GameObject("Meadow");
        Parts.Draw(outer, Meshes.Plane(400, 400, 1), Materials.Define("MeadowOuter", Color.Lerp(Palette.Grass, Palette.GrassDark, 0.35f)));
        outer.transform.Position = new Vector3(0, -0.02f, 0);
        var ground = new GameObject("Ground");
        Parts.Draw(ground, Meshes.Plane(GroundSize, GroundSize, 8), groundMaterial);

        var keepClear = new List<(Vector2 Centre, float Radius)>();

        // Ice-cream stand up the lawn from the start, facing the camera, its pad in front.
        var shopSpot = new Vector3(3.2f, 0, -1.6f);
        var shop = Prefabs.Shop("Ice cream shop", shopSpot, 195f, ShopSign.IceCream, Palette.ShopBlue, Palette.ShopRed);
        keepClear.Add((Flat(shopSpot) + new Vector2(-0.9f, 0), 2.3f));
        keepClear.Add((Flat(shopSpot) + new Vector2(0.9f, 0), 2.3f));
        keepClear.Add((Flat(shop.transform.TransformPoint(new Vector3(0, 0, 2.1f))), 1.3f));

        // A lock pedestal on the path ahead.
        var lockSpot = PathPoint(layout, 8f);
        Prefabs.LockPedestal("Lock", lockSpot, 3f);
        keepClear.Add((Flat(lockSpot), 2.4f));

        // A pond in a corner of the lawn, ringed with rocks.
        var pondSpot = new Vector3(15f, 0, -10.5f);
        Pond(pondSpot, 2.7f, seed);
        keepClear.Add((Flat(pondSpot), 3.6f));

        var coins = Scenery(layout, seed, keepClear);

        var lawn = DemoLawn.Create(layout, texture, new Vector2(-20, -16.5f), new Vector2(20, 14.5f), tufts, seed, keepClear);

        // The main character with its tools.
        var rig = CharacterBuilder.Build("Player");
        rig.Root.Tag = "Player";
        rig.Root.transform.Position = PathPoint(layout, -7f) + new Vector3(-4f, 0, 0);
        var cutter = CharacterBuilder.AddPushCutter(rig);
        var cylinder = CharacterBuilder.AddCylinder(rig);
        var mover = rig.Root.AddComponent<DemoPlayerMover>();
        mover.Cutter = cutter;
        mover.Cylinder = cylinder;
        mover.Lawn = lawn;
        mover.Animator = rig.Animator;
        mover.SellPad = shop.transform.Find("Pad");
        mover.Pickups = coins;
        mover.Bounds = new Vector4(-20f, -16.5f, 20f, 17f);

        var camera = FollowCamera(rig.Root.transform);
        var hud = DemoHud.Create(mover);
        mover.Hud = hud;

        return new Built
        {
            Ground = ground, Player = rig, Cutter = cutter, Cylinder = cylinder, Lawn = lawn, Mover = mover,
            Camera = camera, Shop = shop, Hud = hud,
        };
    }

    /// <summary>The world point on the path's centre line at depth <paramref name="z"/>.</summary>
    public static Vector3 PathPoint(GroundLayout layout, float z)
    {
        float v = z / GroundSize + 0.5f;
        return new Vector3((layout.PathCentreU(v) - 0.5f) * GroundSize, 0, z);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>The main camera with its brain, and one follow rig looking down on the player from behind.</summary>
    private static GameObject FollowCamera(Transform target)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = CameraFieldOfView;
        camera.BackgroundColor = Palette.Sky;
        go.AddComponent<CameraBrain>();
        go.transform.SetPositionAndRotation(target.Position + CameraOffset, CameraRotation);

        // No look-at target: the rig keeps its fixed downward tilt, so the view runs a little ahead
        // of the player instead of centring on its feet.
        var rig = new GameObject("Follow Rig");
        rig.transform.SetPositionAndRotation(target.Position + CameraOffset, CameraRotation);
        var vcam = rig.AddComponent<VirtualCamera>();
        vcam.Follow = target;
        vcam.FollowOffset = CameraOffset;
        vcam.FollowDamping = 0.18f;
        vcam.FieldOfView = CameraFieldOfView;
        vcam.Priority = 11;
        return go;
    }

    /// <summary>Where the camera sits from the player: high and behind, tilted down 47°.</summary>
    public static readonly Vector3 CameraOffset = new(0, 11.5f, -9.2f);
    public static readonly Quaternion CameraRotation = Mathx.Euler(47f, 0, 0);
    public const float CameraFieldOfView = 40f;

    private static void Pond(Vector3 centre, float radius, int seed)
    {
        var root = new GameObject("Pond");
        root.transform.Position = centre;
        Parts.Add(root.transform, "Shore", Meshes.Disc(18, radius + 0.6f), Materials.Sand, new Vector3(0, 0.012f, 0));
        Parts.Add(root.transform, "Water", Meshes.Disc(18, radius), Materials.Define("PondWater", Palette.Water), new Vector3(0, 0.03f, 0));
        Parts.Add(root.transform, "Deep", Meshes.Disc(14, radius * 0.55f), Materials.Define("PondDeep", Palette.WaterDeep), new Vector3(0.3f, 0.035f, -0.2f));
        var lily = Materials.Get("LeafDark");
        for (int i = 0; i < 3; i++)
        {
            float a = i * 2.1f + 0.4f;
            Parts.Add(root.transform, "Lily", Meshes.Disc(8, 0.32f), lily, new Vector3(MathF.Sin(a) * radius * 0.55f, 0.05f, MathF.Cos(a) * radius * 0.55f));
        }
        Prefabs.Flower(root.transform, new Vector3(MathF.Sin(0.4f) * radius * 0.55f, 0.06f, MathF.Cos(0.4f) * radius * 0.55f), Palette.FlowerPink, 0.8f, stem: false)
            .transform.LocalRotation = Mathx.Euler(-90, 0, 0);
        for (int i = 0; i < 9; i++)
        {
            float a = i * MathF.Tau / 9 + 0.3f;
            var p = centre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (radius + 0.45f);
            Prefabs.Rock("Pond rock", p, seed * 13 + i, 0.45f + 0.2f * (i % 3) / 2f);
        }
    }

    private static List<GameObject> Scenery(GroundLayout layout, int seed, List<(Vector2 Centre, float Radius)> keepClear)
    {
        var rng = new Random(seed * 101 + 5);

        // A ring of trees round the meadow, pines and round trees mixed, with a few bushes.
        int n = 0;
        for (float a = 0; a < MathF.Tau; a += 0.21f)
        {
            float r = 24f + (float)rng.NextDouble() * 5f;
            var p = new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r * 0.9f + 2f);
            if (layout.IsOnPath(p.X / GroundSize + 0.5f, p.Z / GroundSize + 0.5f, 0.04f)) continue;
            Prefabs.Tree("Tree", p, seed + n, pine: n % 3 == 0, scale: 1.1f + (float)rng.NextDouble() * 0.6f);
            if (n % 2 == 0) Prefabs.Bush("Bush", p + new Vector3(1.6f, 0, -1.2f), n);
            n++;
        }
        // A few trees and rocks nearer in.
        foreach (var (p, pine) in new[]
        {
            (new Vector3(-3f, 0, -13f), false), (new Vector3(-18.5f, 0, -6f), true), (new Vector3(19f, 0, 8f), true),
            (new Vector3(-19, 0, 3f), false), (new Vector3(-6f, 0, 11f), true),
        })
        {
            Prefabs.Tree("Tree", p, seed + n++, pine, 1.2f);
            keepClear.Add((Flat(p), 1.4f));
        }
        foreach (var p in new[] { new Vector3(8.5f, 0, -14f), new Vector3(-16f, 0, -13.5f), new Vector3(15.5f, 0, 11f), new Vector3(-7f, 0, 13.5f) })
        {
            Prefabs.Rock("Rock", p, seed + n++, 1.1f);
            keepClear.Add((Flat(p), 1.0f));
        }

        // Fences along the near edge and one side, broken where the path runs through.
        var pathNear = PathPoint(layout, -17.5f);
        Prefabs.Fence("Fence", new Vector3(-20, 0, -17.5f), new Vector3(pathNear.X - 2.5f, 0, -17.5f));
        Prefabs.Fence("Fence", new Vector3(pathNear.X + 2.5f, 0, -17.5f), new Vector3(21, 0, -17.5f));
        Prefabs.Fence("Fence", new Vector3(21, 0, -17.5f), new Vector3(21, 0, -1f));

        // Flowers in little clusters along the path's edges and by the fences.
        var colours = new[] { Palette.FlowerPink, Palette.FlowerPurple, Palette.FlowerYellow, Palette.FlowerWhite };
        for (int c = 0; c < 9; c++)
        {
            float z = -15f + c * 3.6f;
            var edge = PathPoint(layout, z) + new Vector3((c % 2 == 0 ? -1 : 1) * (layout.PathHalfWidth * GroundSize + 0.6f), 0, 0);
            for (int i = 0; i < 4; i++)
            {
                var p = edge + new Vector3((float)rng.NextDouble() * 0.9f - 0.45f, 0, (float)rng.NextDouble() * 1.2f - 0.6f);
                Prefabs.Flower(null, p, colours[(c + i) % colours.Length], 1.1f + (float)rng.NextDouble() * 0.4f);
            }
        }
        for (int i = 0; i < 14; i++)
        {
            var p = new Vector3(-19.5f + i * 2.6f + (float)rng.NextDouble(), 0, -16.8f + (float)rng.NextDouble() * 0.4f);
            if (layout.IsOnPath(p.X / GroundSize + 0.5f, p.Z / GroundSize + 0.5f, 0.01f)) continue;
            Prefabs.Flower(null, p, colours[i % colours.Length], 1.2f);
        }

        // Coins lying on the path ahead, turning slowly.
        var coins = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            var p = PathPoint(layout, -2f + i * 1.6f) + new Vector3(0, 0.55f, 0);
            var coin = Prefabs.Coin(null, "Coin", p, 0.55f);
            coin.AddComponent<DemoSpinner>().Phase = i * 0.4f;
            coins.Add(coin);
        }
        return coins;
    }
}

/// <summary>Turns an object slowly about the vertical axis and bobs it (pickups in the demo).</summary>
public sealed class DemoSpinner : MonoBehaviour
{
    public float DegreesPerSecond = 120f;
    public float BobHeight = 0.08f;
    public float Phase;
    [NonSerialized] private Vector3 _start;
    [NonSerialized] private bool _started;

    public override void Update()
    {
        if (!_started) { _start = transform.LocalPosition; _started = true; }
        float t = Time.Elapsed + Phase;
        transform.LocalRotation = Mathx.Euler(0, t * DegreesPerSecond, 0);
        transform.LocalPosition = _start + new Vector3(0, MathF.Sin(t * 3f) * BobHeight, 0);
    }
}
