using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// The runner game's pieces: the long lawn track with its side rails and striped grass, the
/// obstacles (hay bales, rocks, logs), the finish line, the runner with its wide mower, and the
/// HUD counter with the count-down panels.
/// </summary>
public static class RunnerPrefabs
{
    /// <summary>The ground between the rails, under the grass.</summary>
    public static readonly Color TrackBed = Color.Lerp(Palette.GrassDark, Palette.Soil, 0.25f);

    /// <summary>The kinds of obstacle on the track.</summary>
    public enum ObstacleKind { HayBale, Rock, Log }

    /// <summary>What the runner is made of.</summary>
    public sealed class Runner
    {
        /// <summary>What moves forward (the runner's parent).</summary>
        public required GameObject Root { get; init; }
        public required PlayerControllerForRunner Controller { get; init; }
        public required TouchControll Steering { get; init; }
        public required GrassCutter Cutter { get; init; }
        public required ParticleSystem Clippings { get; init; }
    }

    /// <summary>The ground, the rails and the lawn round the track, z from −8 to <paramref name="length"/> + 20.</summary>
    public static void Track(float halfWidth, float length)
    {
        var outer = new GameObject("Outer lawn");
        Parts.Draw(outer, Meshes.Plane(160, length + 80, 1), Materials.Define("RunnerOuter", Color.Lerp(Palette.Grass, Palette.GrassDark, 0.5f)));
        outer.transform.Position = new Vector3(0, -0.03f, length / 2f);
        var bed = LevelKit.AddGround("Track", new Vector3(0, 0, length / 2f + 6f), new Vector2(2 * halfWidth + 1.2f, length + 28f),
            Materials.Define("RunnerTrack", TrackBed));
        bed.transform.Position += new Vector3(0, 0.002f, 0);

        // The rails, trees, bushes and flowers never move: the walk culls them as a group by cells
        // of the track, instead of looking at each of their thousands of parts every frame.
        var dressing = Backdrop.Root("Track dressing");

        // The rails: a white fence each side, from the start to past the finish.
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (halfWidth + 0.45f);
            var rail = Props.Fence("Rail", new Vector3(x, 0, -8f), new Vector3(x, 0, length + 20f));
            rail.transform.LocalScale = new Vector3(1, 0.9f, 1);
            rail.transform.SetParent(dressing, worldPositionStays: true);
        }

        // Trees, bushes and flowers along both sides.
        var rng = new Random(5);
        int n = 0;
        for (float z = -10f; z < length + 30f; z += 4.5f)
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * (halfWidth + 3f + (float)rng.NextDouble() * 7f);
                var p = new Vector3(x, 0, z + (float)rng.NextDouble() * 3f);
                int seed = 300 + n++;
                var prop = seed % 4 == 0 ? Props.Bush("Bush", p, seed, 0.9f) : Props.Tree("Tree", p, seed, pine: seed % 3 == 0, scale: 1.2f + (float)rng.NextDouble() * 0.6f);
                prop.transform.SetParent(dressing, worldPositionStays: true);
                if (seed % 3 == 1)
                {
                    var clump = Parts.Pivot(dressing, "Flowers", new Vector3(side * (halfWidth + 1.4f), 0, z + 1.5f));
                    for (int i = 0; i < 3; i++)
                        Props.Flower(clump.transform, new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f),
                            i % 2 == 0 ? Palette.FlowerPink : Palette.FlowerYellow, 1f);
                }
            }
        Backdrop.Finish(dressing);
    }

    /// <summary>How long a stretch of the track's grass is that the walk culls as one group.</summary>
    private const float GrassStretch = 10f;

    /// <summary>
    /// The track's grass: tufts tagged "Grass" on a jittered grid between the rails, from
    /// <paramref name="fromZ"/> to <paramref name="toZ"/>, in mown stripes of two shades so the speed
    /// shows. Returns how many were laid.
    /// </summary>
    public static int Grass(float halfWidth, float fromZ, float toZ, float spacing, int seed)
    {
        var root = new GameObject("Track grass");
        var rng = new Random(seed);
        var mesh = Meshes.GrassTuft(3);
        var shades = new[] { Materials.GrassShade(0), Materials.GrassShade(4) };
        int nx = Math.Max(1, (int)(2 * (halfWidth - 0.15f) / spacing));
        int nz = Math.Max(1, (int)((toZ - fromZ) / spacing));
        // The tufts stand in stretches, each culled as a group: a tuft mown (and gone) sorts only its own stretch again.
        int rowsPerStretch = Math.Max(1, (int)(GrassStretch / spacing));
        var stretches = new List<RenderGroup>();
        int laid = 0;
        for (int iz = 0; iz < nz; iz++)
        {
            if (iz % rowsPerStretch == 0)
            {
                var stretch = new GameObject("Stretch");
                stretch.transform.SetParent(root.transform, false);
                stretch.transform.ReserveChildren(nx * Math.Min(rowsPerStretch, nz - iz));
                stretches.Add(stretch.AddComponent<RenderGroup>());
            }
            var into = stretches[^1].transform;
            var material = shades[iz / 6 % 2];
            for (int ix = 0; ix < nx; ix++)
            {
                float x = -halfWidth + 0.15f + (ix + 0.5f + ((float)rng.NextDouble() - 0.5f) * 0.6f) * spacing;
                float z = fromZ + (iz + 0.5f + ((float)rng.NextDouble() - 0.5f) * 0.6f) * spacing;
                var blade = new GameObject("Tuft") { Tag = Tags.Grass };
                var t = blade.transform;
                t.SetParent(into, false);
                t.SetLocalPositionAndRotation(new Vector3(x, 0.01f, z), Mathx.Euler(0, (float)rng.NextDouble() * 360f, 0));
                float size = 1.1f + (float)rng.NextDouble() * 0.35f;
                t.LocalScale = new Vector3(size, 0.5f + (float)rng.NextDouble() * 0.2f, size);
                var renderer = blade.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.SharedMaterial = material;
                renderer.Instanced = true;
                renderer.Sway = true;
                var box = blade.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Center = new Vector3(0, 0.5f, 0);
                box.Size = new Vector3(0.22f, 0.8f, 0.22f);
                laid++;
            }
        }
        foreach (var stretch in stretches) stretch.Prepare();
        return laid;
    }

    /// <summary>
    /// An obstacle tagged "RunnerObstacle" at <paramref name="z"/>: it takes a random x in
    /// [<paramref name="xMin"/>, <paramref name="xMax"/>] and moves on by up to <paramref name="zJitter"/> at start.
    /// </summary>
    public static RunnerObstacle Obstacle(ObstacleKind kind, float z, float xMin, float xMax, float zJitter, int seed)
    {
        var root = new GameObject(kind.ToString()) { Tag = Tags.RunnerObstacle };
        root.SetActive(false);
        root.transform.Position = new Vector3((xMin + xMax) / 2f, 0, z);
        var body = Parts.Pivot(root.transform, "Body", Vector3.Zero).transform;
        Vector3 size;
        switch (kind)
        {
            case ObstacleKind.HayBale:
                size = new Vector3(1.9f, 1.1f, 1.1f);
                Parts.Add(body, "Bale", Meshes.Cylinder(14, 0.55f, 1.9f), Materials.Solid(Palette.HairBlond), new Vector3(0, 0.55f, 0), Parts.Euler(0, 0, 90));
                foreach (float x in new[] { -0.5f, 0.5f })
                    Parts.Add(body, "Twine", Meshes.Cylinder(14, 0.57f, 0.06f), Materials.Solid(Palette.ShopRed), new Vector3(x, 0.55f, 0), Parts.Euler(0, 0, 90));
                break;
            case ObstacleKind.Rock:
                size = new Vector3(1.6f, 1.2f, 1.4f);
                Parts.Add(body, "Stone", Meshes.Rock(seed % 5), Materials.Get("Rock"), new Vector3(0, 0.1f, 0), null, new Vector3(1.6f, 1.3f, 1.4f));
                break;
            default:
                size = new Vector3(2.6f, 0.8f, 0.8f);
                Parts.Add(body, "Log", Meshes.Cylinder(12, 0.38f, 2.6f), Materials.Wood, new Vector3(0, 0.38f, 0), Parts.Euler(0, 0, 90));
                foreach (float x in new[] { -1.31f, 1.31f })
                    Parts.Add(body, "Ring", Meshes.Cylinder(12, 0.3f, 0.02f), Materials.Get("WoodLight"), new Vector3(x, 0.38f, 0), Parts.Euler(0, 0, 90));
                break;
        }
        Parts.GroundShadow(body, MathF.Max(size.X, size.Z) * 0.55f, size.Z / MathF.Max(size.X, size.Z));
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, size.Y / 2f, 0);
        box.Size = size;
        var obstacle = root.AddComponent<RunnerObstacle>();
        obstacle.Xmin = xMin;
        obstacle.Xmax = xMax;
        obstacle.Zmin = 0f;
        obstacle.Zmax = zJitter;
        obstacle.Body = body;
        root.SetActive(true);
        return obstacle;
    }

    /// <summary>The finish line across the track at <paramref name="z"/>: a chequered strip, a banner arch, and the stop trigger tagged "EndRunnerStop".</summary>
    public static GameObject FinishLine(float halfWidth, float z)
    {
        var root = Parts.Pivot(null, "Finish line", new Vector3(0, 0, z));
        var t = root.transform;
        var white = Materials.Solid(Palette.FlowerWhite);
        var dark = Materials.Solid(Palette.UiInk);
        int squares = (int)(2 * halfWidth / 0.5f);
        for (int i = 0; i < squares; i++)
            for (int row = 0; row < 2; row++)
                Parts.Add(t, "Square", Meshes.Box(new Vector3(0.5f, 0.02f, 0.5f)), (i + row) % 2 == 0 ? white : dark,
                    new Vector3(-halfWidth + 0.25f + i * 0.5f, 0.012f, row * 0.5f - 0.25f));
        foreach (float x in new[] { -halfWidth - 0.5f, halfWidth + 0.5f })
            Parts.Add(t, "Pole", Meshes.Cylinder(10, 0.14f, 3.6f), Materials.Solid(Palette.ShopRed), new Vector3(x, 1.8f, 0));
        var banner = Parts.Add(t, "Banner", Meshes.RoundedBox(new Vector3(2 * halfWidth + 1f, 0.8f, 0.1f), 0.05f), Materials.Solid(Palette.ShopRed), new Vector3(0, 3.3f, 0));
        var canvas = PrefabParts.WorldCanvas(banner.transform, "BannerText", new Vector3(0, 0, -0.07f), new Vector2(500, 70), 5, faceCamera: true);
        Hud.Label(canvas.RectTransform, "Label", "FINISH", 52, Color.White, bold: true);
        var stop = Parts.Pivot(t, "Stop", new Vector3(0, 0, 0.6f));
        stop.Tag = Tags.EndRunnerStop;
        var box = stop.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 1f, 0);
        box.Size = new Vector3(2 * halfWidth + 2f, 2f, 0.6f);
        // A pile of coins past the line, for the pay-out.
        for (int i = 0; i < 7; i++)
            Props.Coin(t, "Coin", new Vector3(-1.8f + i * 0.6f, 0.35f + (i % 2) * 0.1f, 4f + (i % 3) * 0.4f), 0.5f);
        return root;
    }

    /// <summary>
    /// The runner at <paramref name="start"/>, facing +z: the character (steered sideways inside
    /// ±<paramref name="limit"/>, losing <paramref name="hitPenalty"/> grass at each obstacle) under the
    /// root that runs, with a wide mower whose cutter is in runner mode, its per-blade event counting
    /// the grass and throwing clippings.
    /// </summary>
    public static Runner BuildRunner(Vector3 start, float speed, float sensitivity, float limit, int hitPenalty)
    {
        var root = new GameObject("RunnerRoot");
        root.transform.Position = start;
        var rig = CharacterBuilder.Build("Runner");
        var go = rig.Root;
        go.SetActive(false);
        go.Tag = Tags.Player;
        go.transform.SetParent(root.transform, false);
        var cutterRig = CharacterBuilder.AddPushCutter(rig, Palette.ShopMint);
        cutterRig.Root.transform.LocalScale = new Vector3(1.8f, 1.1f, 1.2f);

        var body = go.AddComponent<CapsuleCollider>();
        body.IsTrigger = true;
        body.Radius = 0.45f;
        body.Height = 1.6f;
        body.Center = new Vector3(0, 0.8f, 0.2f);

        var runner = go.AddComponent<PlayerControllerForRunner>();
        runner.PlayerRunningSpeed = speed;
        runner.HitPenalty = hitPenalty;
        var steering = go.AddComponent<TouchControll>();
        steering.Sensitivity = sensitivity;
        steering.LimitxMin = -limit;
        steering.LimitxMax = limit;

        var clippingsGo = Parts.Pivot(cutterRig.Root.transform, "Clippings", new Vector3(0, 0.3f, 0.1f));
        var clippings = clippingsGo.AddComponent<ParticleSystem>();
        clippings.PlayOnAwake = false;
        clippings.Count = 2;
        clippings.Lifetime = 0.5f;
        clippings.StartSpeed = 3.6f;
        clippings.SpeedVariation = 0.5f;
        clippings.Spread = 60f;
        clippings.Direction = Vector3.Normalize(new Vector3(0, 1f, -0.6f));
        clippings.Gravity = 10f;
        clippings.StartSize = 0.09f;
        clippings.EndSize = 0.03f;
        clippings.FadeOut = false;
        clippings.SharedMaterial = Materials.Effect;
        clippings.Material?.SetColor("_EmisColor", Palette.GrassLight);
        // Room for the clippings of the cuts of half a second (a burst's array only grows to what it emitted at once).
        clippings.Emit(72);
        clippings.Clear();

        var trigger = cutterRig.Root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 0.28f, 0.05f);
        trigger.Size = new Vector3(0.95f, 0.5f, 0.75f);
        var cutter = cutterRig.Root.AddComponent<GrassCutter>();
        cutter.InRunnerGame = true;
        cutter.EventOntrigger.AddListener(runner.OnGrassCut);
        cutter.EventOntrigger.AddListener(() => clippings.Emit(2));

        // The mown lane behind the mower, as wide as its swath: pale stubble on the track bed, laid in the
        // world as the runner goes. Nothing grows back in a run, so it stays as long as the run lasts.
        var laneGo = new GameObject("Mown lane");
        laneGo.SetActive(false);
        var lane = laneGo.AddComponent<MownTrail>();
        lane.Cutter = cutterRig.Root.transform;
        lane.Walker = root.transform;
        lane.Width = 1.75f;
        lane.Spacing = 0.45f;
        lane.FadeSeconds = 600f;
        lane.Field = TrackBed;
        laneGo.SetActive(true);
        cutter.EventOntrigger.AddListener(lane.OnCut);

        go.SetActive(true);
        return new Runner { Root = root, Controller = runner, Steering = steering, Cutter = cutter, Clippings = clippings };
    }

    /// <summary>The big grass counter at the top of the screen and the two panels of the pay-out; wires them into the runner.</summary>
    public static void Counter(Hud hud, PlayerControllerForRunner runner, GameObject fade)
    {
        var root = hud.Canvas.RectTransform;
        var pill = Hud.Panel(root, "GrassCounter", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(230, 70), new Color(0.08f, 0.15f, 0.28f, 0.6f));
        PrefabParts.IconImage(pill, "icon/grass", new Vector2(-74, 0), 54);
        var value = PrefabParts.Text(pill, "Value", "0", 44, Color.White, new Vector2(26, 0), new Vector2(150, 60), bold: true);
        runner.GrassValue = value;

        // Cloned once per pass of the count-down: a puff of grass rising from the counter.
        var puff = Hud.Panel(root, "GrassCollect", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(70, 70), Color.Clear);
        PrefabParts.IconImage(puff, "icon/grass", Vector2.Zero, 60);
        var anim = puff.gameObject.AddComponent<Animator>();
        anim.Play("ShowAlertText");
        puff.gameObject.AddComponent<UiStateEffects>();
        puff.gameObject.SetActive(false);
        runner.GrassCollectPanel = puff.gameObject;
        runner.Canvas = root.transform;

        var coins = Hud.Panel(root, "CoinEffect", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 40), new Vector2(460, 150), new Color(1f, 0.98f, 0.92f, 0.96f));
        PrefabParts.Text(coins, "Title", "Well mown!", 46, Palette.UiInk, new Vector2(0, 30), new Vector2(420, 60), bold: true);
        PrefabParts.Text(coins, "Subtitle", "A coin for every 50 blades", 26, Palette.UiInkSoft, new Vector2(0, -22), new Vector2(420, 36));
        for (int i = 0; i < 3; i++) PrefabParts.IconImage(coins, "icon/coin", new Vector2(-60 + i * 60, -70), 50);
        coins.gameObject.SetActive(false);
        runner.CoinEffectPanel = coins.gameObject;
        runner.SceneFadde = fade;
    }
}
