using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

using Trimlands.Game.Levels;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// Builds a level's grass field and wires the main character's cutter to it.
/// <para>
/// <see cref="BuildPatch"/> makes one ground patch: a flat piece of the painted ground (its
/// texture mapped over the whole field, so the pattern runs on from patch to patch) with a mesh
/// collider on the ground layer and a renderer whose second material is the one the blades' colour
/// probe samples, the patch's <see cref="GroundOptimisation"/>, and its blades on a jittered grid
/// under one parent, which culls them as a group. <see cref="BuildField"/> covers a rectangle with such patches. Blades are drawn
/// instanced and sway; each takes the colour of the ground under it on its first frame.
/// </para>
/// <para>
/// <see cref="WireCutter"/> gives the main character what mowing needs: the cutter's trigger with
/// its <see cref="GrassCutter"/> (its event counting the load), the pool of cut bursts, one back-stack
/// model per cutter level with its pieces and materials, the grass indicator and the "full" sign over
/// the character. <see cref="AddSpeedShoes"/> adds the shoe drops and the countdown panel.
/// </para>
/// </summary>
public static class GrassField
{
    /// <summary>How high a patch lies over the level's ground plane.</summary>
    public const float PatchLift = 0.004f;

    /// <summary>How high a blade's root stands over its patch (the colour probe casts down from it).</summary>
    public const float BladeLift = 0.01f;

    /// <summary>Blade counts of each back-stack piece: one piece per this many units of load.</summary>
    public const int UnitsPerPiece = 30;

    /// <summary>How the blades of a field look and where they grow.</summary>
    public sealed record BladeOptions
    {
        /// <summary>Distance between grid points, in world units.</summary>
        public float Spacing { get; init; } = 0.42f;
        /// <summary>How far a blade may stray from its grid point, as a fraction of the spacing.</summary>
        public float Jitter { get; init; } = 0.35f;
        public float HeightStart { get; init; } = 0.42f;
        public float HeightEnd { get; init; } = 0.62f;
        public float WidthStart { get; init; } = 1.05f;
        public float WidthEnd { get; init; } = 1.35f;
        public int GrassIndex { get; init; }
        public bool ColourFromGround { get; init; } = true;
        public bool ShouldDestroy { get; init; }
        public Mesh? Mesh { get; init; }
        public Material? Material { get; init; }
        public int Seed { get; init; } = 1;
        /// <summary>World (x, z) points to leave bare (a path, the ground under buildings).</summary>
        public Func<Vector2, bool>? KeepClear { get; init; }
    }

    /// <summary>A built ground patch.</summary>
    public sealed class Patch
    {
        public required GameObject Ground { get; init; }
        public required GroundOptimisation Culling { get; init; }
        public required GameObject GrassRoot { get; init; }
        public IReadOnlyList<GrassWaving> Blades => Culling.Grass;
    }

    /// <summary>
    /// One ground patch covering world x in [min.X, min.X + size.X] and z in [min.Y, min.Y + size.Y].
    /// The ground material's texture covers the rectangle <paramref name="textureMin"/> … +
    /// <paramref name="textureSize"/> of the world (the whole field), once.
    /// </summary>
    public static Patch BuildPatch(string name, Vector2 min, Vector2 size, Material ground, Vector2 textureMin, Vector2 textureSize,
        BladeOptions? options = null, Transform? parent = null)
    {
        options ??= new BladeOptions();
        var centre = min + size * 0.5f;
        var go = new GameObject(name) { Layer = LevelKit.GroundLayer };
        if (parent is not null) go.transform.SetParent(parent, false);
        // A hair over a level's own ground, which it may lie on (the same picture, drawn on top).
        go.transform.Position = new Vector3(centre.X, PatchLift, centre.Y);

        var mesh = PatchMesh(name, size, (min - textureMin) / textureSize, size / textureSize);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterials = new[] { ground, ground };
        go.AddComponent<MeshCollider>().Mesh = mesh;
        var culling = go.AddComponent<GroundOptimisation>();

        var grassRoot = new GameObject("Grass");
        grassRoot.transform.SetParent(go.transform, false);
        // The blades are culled together, by the boxes of the patch's cells, not one by one.
        var group = grassRoot.AddComponent<RenderGroup>();
        LayBlades(grassRoot.transform, culling, min, size, ground, options);
        group.Prepare();
        return new Patch { Ground = go, Culling = culling, GrassRoot = grassRoot };
    }

    /// <summary>Covers the rectangle with square patches of side <paramref name="patchSize"/> (the last row and column take what is left).</summary>
    public static List<Patch> BuildField(string name, Vector2 min, Vector2 size, float patchSize, Material ground, BladeOptions? options = null, Transform? parent = null)
    {
        options ??= new BladeOptions();
        var root = new GameObject(name);
        if (parent is not null) root.transform.SetParent(parent, false);
        int nx = Math.Max(1, (int)MathF.Ceiling(size.X / patchSize - 1e-4f));
        int nz = Math.Max(1, (int)MathF.Ceiling(size.Y / patchSize - 1e-4f));
        var patches = new List<Patch>(nx * nz);
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                var pMin = min + new Vector2(x * patchSize, z * patchSize);
                var pSize = new Vector2(MathF.Min(patchSize, min.X + size.X - pMin.X), MathF.Min(patchSize, min.Y + size.Y - pMin.Y));
                var patchOptions = options with { Seed = options.Seed * 7919 + z * nx + x };
                patches.Add(BuildPatch(name + " " + x.ToString(CultureInfo.InvariantCulture) + "," + z.ToString(CultureInfo.InvariantCulture),
                    pMin, pSize, ground, min, size, patchOptions, root.transform));
            }
        return patches;
    }

    private static void LayBlades(Transform root, GroundOptimisation culling, Vector2 min, Vector2 size, Material ground, BladeOptions o)
    {
        // Blades in the ground's colour blend into it far off, and may be thinned further there.
        var mesh = o.Mesh ?? Meshes.GrassTuft(3, blendsIn: o.ColourFromGround);
        var material = o.Material ?? Materials.Grass;
        var rng = new Random(o.Seed);
        float spacing = MathF.Max(0.05f, o.Spacing);
        int nx = Math.Max(1, (int)(size.X / spacing));
        int nz = Math.Max(1, (int)(size.Y / spacing));
        var cell = new Vector2(size.X / nx, size.Y / nz);
        var origin = root.Position;
        var clock = FieldClock.Current;
        culling.Grass.Capacity = nx * nz;
        culling.Grassindex.Capacity = nx * nz;
        root.ReserveChildren(root.ChildCount + nx * nz);
        // The values every blade of the patch has alike, made once for all of them.
        var settings = GrassWavingSettings.Default with
        {
            GrassIndex = o.GrassIndex,
            RandomHeightStart = o.HeightStart,
            RandomHeightEnd = o.HeightEnd,
            GetColorFromGround = o.ColourFromGround,
            RayCastLayer = 1 << LevelKit.GroundLayer,
            ShouldDestroy = o.ShouldDestroy,
        };
        // The colour probe finds the patch's own ground under each blade: its picture is known now, so
        // the blades of land opened in play start with the settings their probe would make.
        if (o.ColourFromGround && ground.MainTexture is { } picture)
            settings = settings with { GroundTexture = picture, Tilling = ground.MainTextureScale };

        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
            {
                float jx = ((float)rng.NextDouble() * 2f - 1f) * o.Jitter;
                float jz = ((float)rng.NextDouble() * 2f - 1f) * o.Jitter;
                var p = min + new Vector2((ix + 0.5f + jx) * cell.X, (iz + 0.5f + jz) * cell.Y);
                float yaw = (float)rng.NextDouble() * 360f;
                float width = o.WidthStart + (o.WidthEnd - o.WidthStart) * (float)rng.NextDouble();
                if (o.KeepClear is { } clear && clear(p)) continue;

                var go = new GameObject(BladeNames.Instance, clock.NextBladeNumber()) { Tag = Tags.Grass };
                var t = go.transform;
                t.SetParent(root, false);
                t.SetLocalPositionAndRotation(new Vector3(p.X - origin.X, BladeLift, p.Y - origin.Z), Mathx.Euler(0f, yaw, 0f));
                t.LocalScale = new Vector3(width, 1f, width);

                var renderer = go.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.SharedMaterial = material;
                // A blade that takes the ground's colour tints a material of its own when it starts
                // (on land that opens in play, in the middle of play): it is made now, with the field.
                if (o.ColourFromGround) _ = renderer.Material;
                renderer.Instanced = true;
                renderer.Sway = true;
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Center = new Vector3(0f, 0.5f, 0f);
                box.Size = new Vector3(0.22f, 0.8f, 0.22f);
                var blade = go.AddComponent<GrassWaving>();
                blade._meshRenderer = renderer;
                blade._collider = box;
                blade.Settings = settings;
                blade.GroundOptimisation = culling;
                culling.Grass.Add(blade);
            }
    }

    /// <summary>A short name no other blade of the scene has: "g" and the blade's number in base 36.</summary>
    public static string BladeName(int number) => BladeNames.Instance.NameOf(number);

    /// <summary>Blade names, "g" and the blade's number in base 36, built only when a blade's name is asked for.</summary>
    private sealed class BladeNames : NameSeries
    {
        public static readonly BladeNames Instance = new();

        public override string NameOf(int number)
        {
            Span<char> name = stackalloc char[8];
            Write(number, name, out int length);
            return new string(name[..length]);
        }

        public override bool TryWriteName(int number, Span<char> into, out int written)
        {
            Span<char> name = stackalloc char[8];
            Write(number, name, out written);
            return name[..written].TryCopyTo(into);
        }

        private static void Write(int number, Span<char> name, out int length)
        {
            Span<char> digits = stackalloc char[8];
            int at = digits.Length;
            uint n = (uint)number;
            do
            {
                uint d = n % 36;
                digits[--at] = (char)(d < 10 ? '0' + d : 'a' + d - 10);
                n /= 36;
            }
            while (n > 0);
            digits[--at] = 'g';
            length = digits.Length - at;
            digits[at..].CopyTo(name);
        }

        // Reads the name's digits back instead of building the name.
        public override bool IsNamed(int number, string name)
        {
            if (name.Length < 2 || name.Length > 8 || name[0] != 'g' || (name.Length > 2 && name[1] == '0')) return false;
            ulong value = 0;
            for (int k = 1; k < name.Length; k++)
            {
                char c = name[k];
                uint d = c is >= '0' and <= '9' ? (uint)(c - '0') : c is >= 'a' and <= 'z' ? (uint)(c - 'a' + 10) : uint.MaxValue;
                if (d == uint.MaxValue) return false;
                value = value * 36 + d;
            }
            return value == (uint)number;
        }
    }

    /// <summary>A flat patch facing up, centred on its object, whose texture coordinates show the part <paramref name="uvMin"/> + <paramref name="uvSize"/> of the painted ground.</summary>
    private static Mesh PatchMesh(string name, Vector2 size, Vector2 uvMin, Vector2 uvSize)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        var p00 = new Vector3(-h.X, 0, -h.Y);
        var p10 = new Vector3(h.X, 0, -h.Y);
        var p01 = new Vector3(-h.X, 0, h.Y);
        var p11 = new Vector3(h.X, 0, h.Y);
        var u00 = uvMin;
        var u10 = uvMin + new Vector2(uvSize.X, 0);
        var u01 = uvMin + new Vector2(0, uvSize.Y);
        var u11 = uvMin + uvSize;
        b.TriangleFacing(Mathx.Up, p00, p01, p11, u00, u01, u11);
        b.TriangleFacing(Mathx.Up, p00, p11, p10, u00, u11, u10);
        return b.ToMesh(name);
    }

    // ---- a level's whole field ----

    /// <summary>
    /// The field of a level on the painted meadow ground (<see cref="Materials.Ground"/>, a square of
    /// <paramref name="groundSize"/> centred on the origin): 16-metre patches of blades everywhere
    /// but on the painted path and inside the <paramref name="keepClear"/> circles, the player's
    /// cutter wired to it, and the speed shoes. Returns the patches.
    /// </summary>
    public static List<Patch> AddMeadowField(LevelKit.Core core, LevelKit.PlayerParts player, float groundSize,
        IReadOnlyList<(Vector2 Centre, float Radius)>? keepClear = null, BladeOptions? options = null)
    {
        var bare = BareMeadowGround(Textures.GroundLayout(), groundSize, keepClear ?? Array.Empty<(Vector2, float)>());
        options = (options ?? new BladeOptions()) with { KeepClear = bare };
        var half = new Vector2(groundSize / 2f);
        var patches = BuildField("Grass field", -half, new Vector2(groundSize), 16f, Materials.Ground, options);
        WireCutter(player.Controller, player.Rig, player.Cutter, player.Cylinder, kindColours: core.Game.ParticleColor, loadIcon: core.Hud.LoadIcon);
        AddSpeedShoes(player.Controller, core.Ui, core.Hud.Canvas);
        return patches;
    }

    /// <summary>
    /// Where grass on the painted meadow ground stays bare: on the painted path (its pattern runs on
    /// beyond a ground of <paramref name="groundSize"/> centred on the origin, as the texture repeats)
    /// and inside the <paramref name="circles"/>.
    /// </summary>
    public static Func<Vector2, bool> BareMeadowGround(GroundLayout layout, float groundSize, IReadOnlyList<(Vector2 Centre, float Radius)> circles) =>
        p =>
        {
            // A margin past the painted edge keeps the blades' leaves from spilling over onto the path.
            if (layout.IsOnPath(Frac(p.X / groundSize + 0.5f), Frac(p.Y / groundSize + 0.5f), PathMargin)) return true;
            for (int k = 0; k < circles.Count; k++)
            {
                var (centre, radius) = circles[k];
                if (Vector2.DistanceSquared(p, centre) < radius * radius) return true;
            }
            return false;
        };

    private static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>How far past the painted path edge the ground stays bare, as a fraction of the ground's side (about 0.6 m on the Meadow).</summary>
    public const float PathMargin = 0.01f;

    // ---- ground kept bare ----

    /// <summary>How far past a footprint's edge the ground stays bare, so that no leaf reaches into it.</summary>
    public const float FootprintMargin = 0.3f;

    /// <summary>
    /// Clears the field of every blade that stands inside a <see cref="GrassKeepOut"/> footprint
    /// (grown by <see cref="FootprintMargin"/>), on the ground open from the start and on the land
    /// that opens later alike. A level builder calls it once, when its buildings stand. The blades
    /// taken away leave their patches' lists at once and are switched off, then destroyed at the
    /// frame's end. Returns how many were taken away.
    /// </summary>
    public static int ClearFootprints()
    {
        var keepOuts = EngineObject.FindObjectsOfType<GrassKeepOut>(includeInactive: true);
        if (keepOuts.Count == 0) return 0;
        var footprints = new GrassKeepOut.Footprint[keepOuts.Count];
        for (int k = 0; k < keepOuts.Count; k++) footprints[k] = keepOuts[k].WorldFootprint(FootprintMargin);
        int cleared = 0;
        foreach (var patch in EngineObject.FindObjectsOfType<GroundOptimisation>(includeInactive: true))
        {
            var blades = patch.Grass;
            int kept = 0;
            for (int i = 0; i < blades.Count; i++)
            {
                var blade = blades[i];
                var at = blade.transform.Position;
                if (InsideAny(footprints, new Vector2(at.X, at.Z)))
                {
                    blade.gameObject.SetActive(false);
                    EngineObject.Destroy(blade.gameObject);
                    cleared++;
                    continue;
                }
                blades[kept++] = blade;
            }
            if (kept < blades.Count) blades.RemoveRange(kept, blades.Count - kept);
        }
        return cleared;
    }

    private static bool InsideAny(GrassKeepOut.Footprint[] footprints, Vector2 p)
    {
        for (int k = 0; k < footprints.Length; k++)
        {
            var f = footprints[k];
            var reach = f.Reach;
            if (MathF.Abs(p.X - f.Centre.X) >= reach.X || MathF.Abs(p.Y - f.Centre.Y) >= reach.Y) continue;
            if (f.Contains(p)) return true;
        }
        return false;
    }

    /// <summary>Marks the rectangle <paramref name="size"/> (x, z) round <paramref name="centre"/> of <paramref name="owner"/>'s space as ground where no blade grows.</summary>
    public static GrassKeepOut KeepOut(GameObject owner, Vector3 centre, Vector2 size)
    {
        var keepOut = owner.AddComponent<GrassKeepOut>();
        keepOut.Center = centre;
        keepOut.Size = size;
        return keepOut;
    }

    // ---- the cutter ----

    /// <summary>What <see cref="WireCutter"/> made.</summary>
    public sealed class CutterParts
    {
        public required GrassCutter Cutter { get; init; }
        public required BoxCollider Trigger { get; init; }
        public required ObjectPooler Pool { get; init; }
        public required GameObject BurstTemplate { get; init; }
        public required List<GameObject> Stacks { get; init; }
        public required RectTransform Indicator { get; init; }
        public required Text IndicatorText { get; init; }
        public required GameObject FullSign { get; init; }
    }

    /// <summary>
    /// The pool template of the cut bursts: a short puff of clippings (unlit, tinted through its
    /// material's "_EmisColor" by the cutter), switched off 1.2 seconds after it is switched on.
    /// Inactive, so its copies start inactive.
    /// </summary>
    public static GameObject CutBurstTemplate()
    {
        var go = new GameObject("CutBurst");
        go.SetActive(false);
        var burst = go.AddComponent<ParticleSystem>();
        burst.Count = 9;
        burst.Lifetime = 0.55f;
        burst.StartSpeed = 3.4f;
        burst.SpeedVariation = 0.5f;
        burst.Spread = 55f;
        burst.Gravity = 11f;
        burst.StartSize = 0.09f;
        burst.EndSize = 0.025f;
        burst.FadeOut = false;
        burst.SharedMaterial = Materials.Effect;
        go.AddComponent<DisableAfterTime>().lifeTime = 1.2f;
        return go;
    }

    /// <summary>
    /// Wires the main character's cutter: a trigger over the deck with the <see cref="GrassCutter"/>
    /// (its event bound to <see cref="PlayerController.UpdateCylinder"/>), a pool of cut bursts on it,
    /// the back-stack models (one per cutter level: <paramref name="capacities"/>[k] / 30 pieces for
    /// level k), their piece material per blade kind (<paramref name="kindColours"/>) and the red
    /// "full" material, the grass indicator and the "full" sign. The first capacity is the cylinder's.
    /// </summary>
    public static CutterParts WireCutter(PlayerController player, CharacterRig rig, CutterRig cutter, CylinderGauge? gauge = null,
        IReadOnlyList<int>? capacities = null, IReadOnlyList<Color>? kindColours = null, string loadIcon = "icon/grass",
        (Color Fresh, Color Field)? lane = null)
    {
        capacities ??= new[] { 120, 180, 240, 300, 360 };
        kindColours ??= new[] { Palette.Grass };
        var root = cutter.Root;

        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 0.28f, 0.05f);
        trigger.Size = new Vector3(0.95f, 0.5f, 0.75f);

        var template = CutBurstTemplate();
        template.transform.SetParent(root.transform, false);
        var pool = root.AddComponent<ObjectPooler>();
        // Room for the bursts of five seconds of fast mowing (two a cut), made with the field rather than in play.
        pool.AddObject(template, 160, true);
        // Each burst is tinted in its blade's colour through a material of its own: made now too, with
        // its tint (white, as an untinted burst's) so that tinting it in play only changes a value.
        foreach (var burst in pool.GetAllPooledObjects(0))
            if (burst.GetComponent<ParticleSystem>() is { } system) system.Material?.SetColor("_EmisColor", system.Tint);

        var spawn1 = Parts.Pivot(root.transform, "Spawn1", new Vector3(-0.36f, 0.2f, 0.12f)).transform;
        var spawn2 = Parts.Pivot(root.transform, "Spawn2", new Vector3(0.36f, 0.2f, 0.12f)).transform;
        var cut = root.AddComponent<GrassCutter>();
        cut.Effect1 = template.GetComponent<ParticleSystem>();
        cut.Spawn1 = spawn1;
        cut.Spawn2 = spawn2;
        cut.Parent = root.transform;
        cut.OP = pool;
        // The blades take the ground's colours: the clippings fly in each blade's own.
        cut.IsColoredGrass = true;
        cut.playerController = player;
        cut.EventOntrigger.AddListener(player.UpdateCylinder);

        // The mown lane under the cutter, laid in the world (not under the character).
        var laneGo = new GameObject("Mown lane");
        laneGo.SetActive(false);
        var trail = laneGo.AddComponent<MownTrail>();
        trail.Cutter = root.transform;
        trail.Player = player;
        if (lane is { } look) (trail.Fresh, trail.Field) = look;
        laneGo.SetActive(true);
        cut.EventOntrigger.AddListener(trail.OnCut);

        // One back-stack model per cutter level; all stay active, only the worn one's pieces show.
        var stackMats = kindColours.Select(c => Materials.Solid(c)).ToList();
        var stacks = new List<GameObject>(capacities.Count);
        for (int k = 0; k < capacities.Count; k++)
            stacks.Add(CharacterBuilder.AddBackStack(rig, Math.Max(1, capacities[k] / UnitsPerPiece), "BackStack" + k.ToString(CultureInfo.InvariantCulture), stackMats[0]));
        player.PlayerBodyStack = stacks;
        player.StackMat = stackMats;
        player.FullStack = Materials.Get("Full");
        player.CylinderLimit = capacities[0];
        player.CylinderAmount = 1;
        player.CylinderUpdateTime = 0.2f;
        player.LoadGauge = gauge;

        // The load bubble shows at the scale of 0.028105 world units per canvas unit: about 2.1 × 1.0.
        // The load's icon sits in a ring that fills with the cylinder; beside it "+" the cuts of this burst.
        var indicator = WorldPanel(rig.Root.transform, "GrassIndicator", new Vector3(0, 2.5f, 0), new Vector2(88, 36), new Color(0.08f, 0.15f, 0.28f, 0.82f));
        var track = Hud.Panel(indicator, "RingTrack", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(30, 30), Color.Clear);
        var trackImage = track.gameObject.AddComponent<Image>();
        trackImage.Sprite = Sprite.Ring;
        trackImage.Color = new Color(1f, 1f, 1f, 0.22f);
        var ring = Hud.Panel(indicator, "CapacityRing", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(30, 30), Color.Clear)
            .gameObject.AddComponent<Image>();
        ring.Sprite = Sprite.Ring;
        ring.Color = Palette.UiGreen;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillAmount = 0f;
        var icon = Hud.Panel(indicator, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(18, 18), Color.Clear);
        icon.gameObject.AddComponent<Image>().Sprite = Sprite.Get(loadIcon);
        var plus = Hud.Label(indicator, "Plus", "+", 22, Color.White, bold: true);
        plus.RectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(14, 0));
        plus.RectTransform.AnchoredPosition = new Vector2(35, 0);
        plus.Alignment = TextAnchor.MiddleLeft;
        var label = Hud.Label(indicator, "Count", "0", 22, Color.White, bold: true);
        label.RectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(-50, 0));
        label.RectTransform.AnchoredPosition = new Vector2(48, 0);
        label.Alignment = TextAnchor.MiddleLeft;
        var bubble = indicator.gameObject.AddComponent<LoadBubble>();
        bubble.Player = player;
        bubble.Count = label;
        bubble.Ring = ring;
        indicator.transform.LocalScale = Vector3.Zero;
        indicator.gameObject.SetActive(false);
        player.GrassIndicatorCanvas = indicator;
        player.GrassIndicatorText = label;

        // The "full" sign, in the bubble's place while the cylinder is full.
        var full = WorldPanel(rig.Root.transform, "FullSign", new Vector3(0, 2.5f, 0), new Vector2(80, 32), Palette.Full);
        full.transform.LocalScale = new Vector3(0.028105f);
        Hud.Label(full, "Text", "FULL", 22, Color.White, bold: true);
        full.gameObject.SetActive(false);
        player.CapacityFullObject = full.gameObject;

        // One sign over the character: none while a lock's pay ring is open, "FULL" only while full.
        var signs = rig.Root.AddComponent<OverheadSigns>();
        signs.Player = player;
        signs.Bubble = indicator.gameObject.GetComponent<Canvas>();
        signs.FullSign = full.gameObject.GetComponent<Canvas>();

        return new CutterParts
        {
            Cutter = cut, Trigger = trigger, Pool = pool, BurstTemplate = template, Stacks = stacks,
            Indicator = indicator, IndicatorText = label, FullSign = full.gameObject,
        };
    }

    /// <summary>
    /// The speed shoes: a shoe template dropped beside the player every <paramref name="interval"/>
    /// seconds, and the countdown panel on the HUD (its animator plays "TimerStart" and "TimerOut").
    /// </summary>
    public static GameObject AddSpeedShoes(PlayerController player, UIManager ui, Canvas hud, float interval = 25f)
    {
        var shoe = new GameObject("SpeedShoe");
        shoe.SetActive(false);
        var body = Parts.Add(shoe.transform, "Shoe", Meshes.RoundedBox(new Vector3(0.34f, 0.22f, 0.55f), 0.08f), Materials.Get("ShopYellow"), new Vector3(0, 0.35f, 0));
        Parts.Add(body.transform, "Sole", Meshes.RoundedBox(new Vector3(0.36f, 0.07f, 0.58f), 0.03f), Materials.Get("Rubber"), new Vector3(0, -0.12f, 0));
        Parts.Add(body.transform, "Wing", Meshes.RoundedBox(new Vector3(0.05f, 0.2f, 0.3f), 0.03f), Materials.Effect, new Vector3(0.2f, 0.12f, -0.05f));
        var box = shoe.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 0.4f, 0);
        box.Size = new Vector3(0.9f, 0.8f, 0.9f);
        var power = shoe.AddComponent<PowerShoe>();
        power.PowerTime = 10f;
        power.GrassSpeedMultiplyer = 1.6f;
        power.SpeedMultiplyer = 1.5f;
        player.Shoes = shoe;
        player.WaitingTime = interval;
        player.Diameter = 2f;
        player.ShouldShoeSpawn = true;

        // The boost's countdown says what it counts: the shoe, then the seconds left and their unit.
        // The number is the panel's first text (the shoe's countdown writes the first it finds).
        var panel = Hud.Panel(hud.RectTransform, "TimingPanel", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(190, 74),
            new Color(0.98f, 0.62f, 0.18f, 0.92f));
        panel.gameObject.AddComponent<Animator>();
        var seconds = Hud.Label(panel, "Seconds", "10", 44, Color.White, bold: true);
        seconds.RectTransform.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(1, 0.5f), new Vector2(70, 64));
        seconds.RectTransform.AnchoredPosition = new Vector2(36, 0);
        seconds.Alignment = TextAnchor.MiddleRight;
        var unit = Hud.Label(panel, "Unit", "s", 34, Color.White, bold: true);
        unit.RectTransform.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 0.5f), new Vector2(40, 64));
        unit.RectTransform.AnchoredPosition = new Vector2(40, -3);
        unit.Alignment = TextAnchor.MiddleLeft;
        var shoeIcon = Hud.Panel(panel, "Shoe", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(56, 56), Color.Clear);
        shoeIcon.gameObject.AddComponent<Image>().Sprite = Sprite.Get("icon/shoe");
        // Made last, so that it finds every graphic of the panel: the countdown fades out whole, digits too.
        panel.gameObject.AddComponent<UiStateEffects>();
        panel.gameObject.SetActive(false);
        ui.timingPanel = panel.gameObject;
        return shoe;
    }

    /// <summary>A small world-space panel over the character that turns to face the camera.</summary>
    private static RectTransform WorldPanel(Transform parent, string name, Vector3 localPosition, Vector2 size, Color colour)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.LocalPosition = localPosition;
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.FaceCamera = true;
        var rect = canvas.RectTransform;
        rect.SizeDelta = size;
        var image = go.AddComponent<Image>();
        image.Sprite = Sprite.RoundedRectangle;
        image.Type = ImageType.Sliced;
        image.Color = colour;
        return rect;
    }
}
