using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Levels;

/// <summary>
/// The demo's lawn: instanced, swaying grass tufts on a uniform grid, coloured from the painted
/// ground under them (the ground texel's hue and saturation at full brightness, as the game's
/// blades do), that the cutter mows down to stubble and that grow back a few seconds later.
/// Cutting looks only at the grid cells under the cutter; the per-frame work is the tufts still
/// shrinking, mown or regrowing, never the whole lawn.
/// </summary>
public sealed class DemoLawn : MonoBehaviour
{
    public float ShrinkSeconds = 0.12f;
    public float RegrowAfterSeconds = 10f;
    public float GrowSeconds = 1.5f;
    /// <summary>Height a mown tuft keeps, as a fraction of its full height.</summary>
    public float Stubble = 0.12f;
    /// <summary>The colour mown stubble takes (a lighter, sunnier green, so the mown trail shows).</summary>
    public Material? MownMaterial;
    public float CellSize = 1f;

    [NonSerialized] private Transform[] _tufts = Array.Empty<Transform>();
    [NonSerialized] private Vector3[] _fullScale = Array.Empty<Vector3>();
    [NonSerialized] private MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    [NonSerialized] private Material[] _grown = Array.Empty<Material>();
    [NonSerialized] private Vector2[] _positions = Array.Empty<Vector2>();
    [NonSerialized] private float[] _cutAt = Array.Empty<float>();
    [NonSerialized] private int[] _cellStart = Array.Empty<int>();
    [NonSerialized] private int[] _cellItems = Array.Empty<int>();
    [NonSerialized] private int[] _active = Array.Empty<int>();
    [NonSerialized] private int _activeCount;
    [NonSerialized] private int _columns, _rows;
    [NonSerialized] private Vector2 _min;

    public int TuftCount => _tufts.Length;
    /// <summary>Tufts cut since the scene started.</summary>
    public int TotalCut { get; private set; }
    /// <summary>Tufts now shrinking, mown or regrowing.</summary>
    public int Busy => _activeCount;

    public Transform GetTuft(int index) => _tufts[index];

    /// <summary>
    /// Lays about <paramref name="count"/> tufts over the rectangle <paramref name="min"/> … <paramref name="max"/>
    /// (world X and Z) of a ground plane <see cref="DemoScene.GroundSize"/> wide, leaving the path and
    /// the given circles clear.
    /// </summary>
    public static DemoLawn Create(GroundLayout layout, Texture2D ground, Vector2 min, Vector2 max, int count, int seed,
        IReadOnlyList<(Vector2 Centre, float Radius)> keepClear)
    {
        var root = new GameObject("Lawn");
        var lawn = root.AddComponent<DemoLawn>();
        var rng = new Random(seed * 7 + 1);
        var size = max - min;
        float spacing = MathF.Sqrt(size.X * size.Y / Math.Max(1, count));
        int nx = Math.Max(1, (int)(size.X / spacing)), nz = Math.Max(1, (int)(size.Y / spacing));
        var mesh = Meshes.GrassTuft(3);
        lawn.MownMaterial = Materials.Define("MownGrass", Color.Lerp(Palette.GrassTip, Palette.GrassLight, 0.3f));
        var positions = new List<Vector2>();
        var tufts = new List<Transform>();
        var renderers = new List<MeshRenderer>();
        var scales = new List<Vector3>();
        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
            {
                var p = min + new Vector2((ix + 0.15f + 0.7f * (float)rng.NextDouble()) * spacing, (iz + 0.15f + 0.7f * (float)rng.NextDouble()) * spacing);
                float u = p.X / DemoScene.GroundSize + 0.5f, v = p.Y / DemoScene.GroundSize + 0.5f;
                if (layout.IsOnPath(u, v, 0.007f)) continue;
                bool clear = true;
                foreach (var (c, r) in keepClear)
                    if (Vector2.DistanceSquared(p, c) < r * r) { clear = false; break; }
                if (!clear) continue;

                // The colour probe: the ground texel's hue and saturation at full value.
                var texel = ground.GetPixel((int)MathF.Floor(u * ground.Width), (int)MathF.Floor(v * ground.Height));
                Color.RGBToHSV(texel, out float h, out float s, out _);
                var colour = Color.HSVToRGB(h, s, 0.9f + 0.1f * (float)rng.NextDouble());

                var go = new GameObject("Tuft");
                go.Tag = "Grass";
                var t = go.transform;
                t.SetParent(root.transform, false);
                t.LocalPosition = new Vector3(p.X, 0, p.Y);
                t.LocalRotation = Mathx.Euler(0, (float)rng.NextDouble() * 360f, 0);
                float w = 1.05f + 0.3f * (float)rng.NextDouble();
                var scale = new Vector3(w, 0.42f + 0.22f * (float)rng.NextDouble(), w);
                t.LocalScale = scale;
                var renderer = Parts.Draw(go, mesh, Materials.Solid(Quantise(colour)));
                renderer.Instanced = true;
                renderer.Sway = true;
                positions.Add(p);
                tufts.Add(t);
                renderers.Add(renderer);
                scales.Add(scale);
            }
        lawn.Index(min, max, positions, tufts, scales, renderers);
        return lawn;
    }

    // Blade colours are snapped to a small palette so the lawn shares a few dozen materials.
    private static Color Quantise(Color c)
    {
        static float Q(float v) => MathF.Round(v * 40f) / 40f;
        return new Color(Q(c.R), Q(c.G), Q(c.B));
    }

    private void Index(Vector2 min, Vector2 max, List<Vector2> positions, List<Transform> tufts, List<Vector3> scales, List<MeshRenderer> renderers)
    {
        _renderers = renderers.ToArray();
        _grown = new Material[_renderers.Length];
        for (int i = 0; i < _renderers.Length; i++) _grown[i] = _renderers[i].SharedMaterial!;
        _min = min;
        _columns = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / CellSize));
        _rows = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / CellSize));
        _positions = positions.ToArray();
        _tufts = tufts.ToArray();
        _fullScale = scales.ToArray();
        _cutAt = new float[_tufts.Length];
        Array.Fill(_cutAt, -1f);
        _active = new int[_tufts.Length];

        // Counting sort of the tufts into their cells.
        var counts = new int[_columns * _rows + 1];
        foreach (var p in _positions) counts[Cell(p) + 1]++;
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        _cellStart = (int[])counts.Clone();
        _cellItems = new int[_positions.Length];
        var fill = (int[])counts.Clone();
        for (int i = 0; i < _positions.Length; i++) _cellItems[fill[Cell(_positions[i])]++] = i;
    }

    private int Cell(Vector2 p)
    {
        int cx = Math.Clamp((int)((p.X - _min.X) / CellSize), 0, _columns - 1);
        int cz = Math.Clamp((int)((p.Y - _min.Y) / CellSize), 0, _rows - 1);
        return cz * _columns + cx;
    }

    /// <summary>Mows every standing tuft within <paramref name="radius"/> of <paramref name="centre"/>; returns how many.</summary>
    public int Cut(Vector3 centre, float radius)
    {
        if (_tufts.Length == 0) return 0;
        var c = new Vector2(centre.X, centre.Z);
        int x0 = Math.Max(0, (int)((c.X - radius - _min.X) / CellSize)), x1 = Math.Min(_columns - 1, (int)((c.X + radius - _min.X) / CellSize));
        int z0 = Math.Max(0, (int)((c.Y - radius - _min.Y) / CellSize)), z1 = Math.Min(_rows - 1, (int)((c.Y + radius - _min.Y) / CellSize));
        float r2 = radius * radius, now = Time.Elapsed;
        int cut = 0;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * _columns + x;
                for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                {
                    int i = _cellItems[k];
                    if (_cutAt[i] >= 0f || Vector2.DistanceSquared(_positions[i], c) > r2) continue;
                    _cutAt[i] = now;
                    _active[_activeCount++] = i;
                    if (MownMaterial is not null) _renderers[i].SharedMaterial = MownMaterial;
                    cut++;
                }
            }
        TotalCut += cut;
        return cut;
    }

    /// <summary>True while the tuft is mown (from the cut until it has grown back).</summary>
    public bool IsCut(int index) => _cutAt[index] >= 0f;

    public override void Update()
    {
        float now = Time.Elapsed;
        for (int k = _activeCount - 1; k >= 0; k--)
        {
            int i = _active[k];
            float t = now - _cutAt[i];
            var full = _fullScale[i];
            float y;
            if (t < ShrinkSeconds) y = Mathx.Lerp(1f, Stubble, t / ShrinkSeconds);
            else if (t < RegrowAfterSeconds) y = Stubble;
            else if (t < RegrowAfterSeconds + GrowSeconds)
            {
                float g = (t - RegrowAfterSeconds) / GrowSeconds;
                y = Mathx.Lerp(Stubble, 1f, 1f - (1f - g) * (1f - g));
                if (_renderers[i].SharedMaterial != _grown[i]) _renderers[i].SharedMaterial = _grown[i];
            }
            else
            {
                y = 1f;
                _cutAt[i] = -1f;
                _renderers[i].SharedMaterial = _grown[i];
                _active[k] = _active[--_activeCount];
            }
            _tufts[i].LocalScale = new Vector3(full.X, full.Y * y, full.Z);
        }
    }
}

/// <summary>
/// Walks the demo's character under the joystick (or the keys and a gamepad through it): stick
/// right moves toward world +X, stick up toward +Z, at <see cref="Speed"/> at full deflection; the
/// character turns smoothly to face its way, sets the animator's "IsWalking", spins the cutter's
/// wheels and blade, mows the lawn into its cylinder and sells the load at the shop's pad. With
/// <see cref="Autoplay"/> and no input it strolls a figure of eight on its own.
/// </summary>
public sealed class DemoPlayerMover : MonoBehaviour
{
    public float Speed = 5.5f;
    public float TurnDegreesPerSecond = 720f;
    public float CutRadius = 0.5f;
    public int Capacity = 500;
    /// <summary>Load units per coin when selling.</summary>
    public int LoadPerCoin = 5;
    /// <summary>Min X, min Z, max X, max Z of where the character may walk.</summary>
    public Vector4 Bounds = new(-30, -30, 30, 30);
    public bool Autoplay;
    public CutterRig? Cutter;
    public CylinderGauge? Cylinder;
    public DemoLawn? Lawn;
    public Animator? Animator;
    public Transform? SellPad;
    public DemoHud? Hud;
    /// <summary>Coins lying about: walking over one collects it; it comes back after <see cref="PickupRespawnSeconds"/>.</summary>
    public List<GameObject> Pickups = new();
    public int CoinsPerPickup = 5;
    public float PickupRespawnSeconds = 12f;

    [NonSerialized] private FloatingJoystick? _joystick;
    [NonSerialized] private CharacterPoser? _poser;
    [NonSerialized] private float _wheelAngle, _bladeAngle, _autoTime;
    [NonSerialized] private Vector3 _home;
    [NonSerialized] private float[] _pickupBack = Array.Empty<float>();

    public int Load { get; private set; }
    public int Coins { get; private set; }
    public bool IsWalking { get; private set; }
    public float DistanceWalked { get; private set; }

    public override void Start()
    {
        _joystick = FindObjectOfType<FloatingJoystick>();
        _poser = GetComponent<CharacterPoser>();
        _home = transform.Position;
        var options = Runtime.Require().TryService<GameOptions>();
        if (options is not null && options.Autoplay) Autoplay = true;
        Hud?.Show(Coins, Load, Capacity);
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        var axes = _joystick is not null ? _joystick.Direction : Runtime.Require().Input.StickAxes;
        if (axes.LengthSquared() < 0.0025f && Autoplay)
        {
            // Stroll a figure of eight round the starting point, a little ahead of the character.
            _autoTime += dt;
            float a = _autoTime * 0.32f;
            var goal = _home + new Vector3(MathF.Sin(a) * 7f, 0, MathF.Sin(2f * a) * 4.5f + 2f);
            var to = goal - transform.Position;
            axes = to.LengthSquared() > 0.04f ? Vector2.Normalize(new Vector2(to.X, to.Z)) : Vector2.Zero;
        }
        if (axes.LengthSquared() > 1f) axes = Vector2.Normalize(axes);
        bool walking = axes.LengthSquared() > 0.0025f;
        SetWalking(walking);

        var t = transform;
        if (walking)
        {
            var step = new Vector3(axes.X, 0, axes.Y) * Speed * dt;
            var p = t.Position + step;
            p.X = Math.Clamp(p.X, Bounds.X, Bounds.Z);
            p.Z = Math.Clamp(p.Z, Bounds.Y, Bounds.W);
            float moved = Vector3.Distance(p, t.Position);
            DistanceWalked += moved;
            t.Position = p;
            var want = Mathx.LookRotation(new Vector3(axes.X, 0, axes.Y));
            t.Rotation = Mathx.RotateTowards(t.Rotation, want, TurnDegreesPerSecond * dt);
            _wheelAngle = (_wheelAngle + moved / 0.1f * Mathx.Rad2Deg) % 360f;
            Hud?.HideHint();
        }

        if (Cutter is not null)
        {
            _bladeAngle = (_bladeAngle + dt * (walking ? 1440f : 360f)) % 360f;
            Cutter.Blade.LocalRotation = Mathx.Euler(0, _bladeAngle, 0);
            foreach (var w in Cutter.Wheels) w.LocalRotation = Mathx.Euler(_wheelAngle, 0, 90);
            if (walking && Lawn is not null && Load < Capacity)
            {
                int cut = Lawn.Cut(Cutter.Root.transform.Position, CutRadius);
                if (cut > 0) AddLoad(cut);
            }
        }

        CollectPickups(t.Position);

        if (SellPad is not null && Load > 0)
        {
            var d = SellPad.Position - t.Position;
            d.Y = 0;
            if (d.LengthSquared() < 1.2f * 1.2f) Sell();
        }
    }

    private void CollectPickups(Vector3 at)
    {
        if (Pickups.Count == 0) return;
        if (_pickupBack.Length != Pickups.Count) _pickupBack = new float[Pickups.Count];
        float now = Time.Elapsed;
        for (int i = 0; i < Pickups.Count; i++)
        {
            var p = Pickups[i];
            if (p is null || p.IsDestroyed) continue;
            if (!p.ActiveSelf)
            {
                if (now >= _pickupBack[i]) p.SetActive(true);
                continue;
            }
            var d = p.transform.Position - at;
            if (d.X * d.X + d.Z * d.Z > 0.8f * 0.8f) continue;
            p.SetActive(false);
            _pickupBack[i] = now + PickupRespawnSeconds;
            Coins += CoinsPerPickup;
            Hud?.Show(Coins, Load, Capacity);
        }
    }

    private void SetWalking(bool walking)
    {
        if (walking == IsWalking && _poser is not null && _poser.Walking == walking) return;
        IsWalking = walking;
        Animator?.SetBool("IsWalking", walking);
        if (Animator is null && _poser is not null) _poser.Walking = walking;
    }

    private void AddLoad(int amount)
    {
        Load = Math.Min(Capacity, Load + amount);
        if (Cylinder is not null) Cylinder.Level = Load / (float)Capacity;
        Hud?.Show(Coins, Load, Capacity);
    }

    private void Sell()
    {
        Coins += Math.Max(1, Load / Math.Max(1, LoadPerCoin));
        Load = 0;
        if (Cylinder is not null) Cylinder.Level = 0f;
        Animator?.Play("Jump");
        Hud?.Show(Coins, Load, Capacity);
    }
}

/// <summary>
/// The demo's HUD: coins with their icon and the load with a fill bar top left, the level label top
/// centre, a hint to steer at the bottom until the first step, and the floating joystick. Texts
/// change only when their numbers do.
/// </summary>
public sealed class DemoHud : MonoBehaviour
{
    public Text? CoinText;
    public Text? LoadText;
    public Image? LoadFill;
    public Text? LevelText;
    public GameObject? Hint;
    public FloatingJoystick? Joystick;

    [NonSerialized] private int _coins = -1, _load = -1, _capacity = -1;
    [NonSerialized] private string?[] _loadLabels = Array.Empty<string>();

    // Each "load/capacity" text is made once, so mowing does not make a new string every frame.
    private string LoadLabel(int load, int capacity)
    {
        if (capacity != _capacity || _loadLabels.Length != capacity + 1) _loadLabels = new string?[Math.Max(0, capacity) + 1];
        if ((uint)load >= (uint)_loadLabels.Length) return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{load}/{capacity}");
        return _loadLabels[load] ??= string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{load}/{capacity}");
    }

    public void Show(int coins, int load, int capacity)
    {
        if (coins != _coins && CoinText is not null) CoinText.Content = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if ((load != _load || capacity != _capacity) && LoadText is not null) LoadText.Content = LoadLabel(load, capacity);
        if (LoadFill is not null && capacity > 0) LoadFill.FillAmount = load / (float)capacity;
        _coins = coins; _load = load; _capacity = capacity;
    }

    public void HideHint()
    {
        if (Hint is not null && Hint.ActiveSelf) Hint.SetActive(false);
    }

    public static DemoHud Create(DemoPlayerMover mover)
    {
        var root = new GameObject("HUD");
        var canvas = root.AddComponent<Canvas>();
        var hud = root.AddComponent<DemoHud>();
        var rt = canvas.RectTransform;

        // Coins, top left.
        var coins = Panel(rt, "Coins", new Vector2(0, 1), new Vector2(24, -22), new Vector2(214, 70));
        Icon(coins, "icon/coin", new Vector2(40, 0), 62);
        hud.CoinText = Label(coins, "Count", "0", new Vector2(148, 0), new Vector2(116, 60), 44, TextAnchor.MiddleLeft);

        // Load, under the coins: an icon, a bar and the count.
        var load = Panel(rt, "Load", new Vector2(0, 1), new Vector2(24, -104), new Vector2(214, 56));
        Icon(load, "icon/grass", new Vector2(36, 0), 48);
        var bar = Child(load, "Bar", new Vector2(134, 0), new Vector2(136, 22));
        ServicesUi.Paint(bar, new Color(0, 0, 0, 0.35f), Sprite.RoundedRectangle);
        var fill = ServicesUi.Paint(ServicesUi.Fill(bar.transform, "Fill"), Palette.UiGreen, Sprite.RoundedRectangle);
        fill.Type = ImageType.Filled; fill.FillMethod = FillMethod.Horizontal; fill.FillAmount = 0;
        hud.LoadFill = fill;
        hud.LoadText = Label(bar, "Count", "0/0", new Vector2(68, 0), new Vector2(136, 22), 20, TextAnchor.MiddleCenter);

        // Level label, top centre.
        var level = Panel(rt, "Level", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(230, 60), pivotX: 0.5f);
        hud.LevelText = Label(level, "Label", "LEVEL 1", new Vector2(115, 0), new Vector2(220, 56), 36, TextAnchor.MiddleCenter);

        // A hint at the bottom until the first step.
        var hint = Child(rt, "Hint", Vector2.Zero, new Vector2(560, 60));
        hint.SetLayout(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(560, 60));
        hint.AnchoredPosition = new Vector2(0, 120);
        Icon(hint, "icon/hand", new Vector2(86, 0), 58);
        Label(hint, "Text", "Hold and drag to mow", new Vector2(320, 0), new Vector2(440, 56), 36, TextAnchor.MiddleCenter);
        hud.Hint = hint.gameObject;

        var stick = new GameObject("Joystick");
        stick.transform.SetParent(root.transform, false);
        var joystick = stick.AddComponent<FloatingJoystick>();
        joystick.Canvas = canvas;
        hud.Joystick = joystick;
        return hud;
    }

    /// <summary>An element centred at <paramref name="position"/> from its parent's left middle.</summary>
    private static RectTransform Child(RectTransform parent, string name, Vector2 position, Vector2 size) =>
        ServicesUi.Node(parent.transform, name, new Vector2(0, 0.5f), position, size, ServicesUi.Centre);

    private static RectTransform Panel(RectTransform canvas, string name, Vector2 anchor, Vector2 position, Vector2 size, float pivotX = 0f) =>
        ServicesUi.Box(canvas.transform, name, anchor, position, size, Palette.UiPanel, Sprite.RoundedRectangle, pivot: new Vector2(pivotX, 1)).RectTransform;

    private static void Icon(RectTransform parent, string sprite, Vector2 position, float size) =>
        ServicesUi.Paint(Child(parent, "Icon", position, new Vector2(size, size)), Color.White, Sprite.Get(sprite)).PreserveAspect = true;

    private static Text Label(RectTransform parent, string name, string content, Vector2 position, Vector2 size, float fontSize, TextAnchor alignment)
    {
        var r = Child(parent, name, position, size);
        var text = r.gameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Bold = true;
        text.Outline = true;
        text.OutlineColor = Palette.UiOutline.WithAlpha(0.8f);
        text.Color = Palette.UiText;
        return text;
    }
}
