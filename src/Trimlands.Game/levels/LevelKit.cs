using System.Collections.Concurrent;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Content;

namespace Trimlands.Game.Levels;

/// <summary>The pieces every level scene is made of, wired together as the game expects them.</summary>
public static class LevelKit
{
    /// <summary>The layer of walkable ground (the navigation surfaces collect only this layer).</summary>
    public const int GroundLayer = 8;

    private static readonly ConcurrentDictionary<string, AudioClip> Clips = new();

    /// <summary>The synthesised clip of a named sound (made once per program run).</summary>
    public static AudioClip Clip(string name) =>
        Clips.GetOrAdd(name, n => AudioClip.Create(n, SoundSynth.ForName(n) ?? Array.Empty<float>(), SoundSynth.SampleRate));

    /// <summary>The level's one game state, HUD and sound table.</summary>
    public sealed class Core
    {
        public required GameManager Game { get; init; }
        public required UIManager Ui { get; init; }
        public required AudioManager Audio { get; init; }
        public required Hud Hud { get; init; }
        /// <summary>The level's name as its cards show it (the rules card's title).</summary>
        public required string Title { get; init; }
    }

    public static Core AddCore(int levelNumber, string loadIcon, string rulesTitle, string rulesText, Hud.Counters counters = Hud.Counters.None)
    {
        var audioGo = new GameObject("AudioManager");
        audioGo.SetActive(false);
        var audio = audioGo.AddComponent<AudioManager>();
        audio.sounds = SoundSynth.Names.Select(n => new Sounds
        {
            Name = n,
            clip = Clip(n),
            Volume = n == "bg" ? 0.45f : 0.8f,
            Pintch = 1f,
            Loop = n == "bg",
        }).ToArray();
        audioGo.SetActive(true);

        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.LevelNumber = levelNumber;
        gm.IsKeyLevel = counters.HasFlag(Hud.Counters.Keys);
        gm.ParticleColor = new List<Color> { Palette.Grass, Palette.FlowerPink, Palette.FlowerPurple, Palette.FlowerYellow, Palette.Ice };
        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        var hud = Hud.Build(gm, ui, loadIcon, rulesTitle, rulesText, counters);
        // Keys and a gamepad show the stick low in the middle, below the character (the views set it
        // in the lower half of the screen).
        hud.Joystick.StickSpot = new Vector2(0.5f, 0.15f);
        SettingsPanel.Build();
        return new Core { Game = gm, Ui = ui, Audio = audio, Hud = hud, Title = rulesTitle };
    }

    /// <summary>
    /// How a walking level is seen: the camera's world offset from the character it follows, the
    /// point ahead of the character it aims at (which sets the character in the lower half of the
    /// screen and leaves the upper half for what lies ahead), and the vertical field of view.
    /// </summary>
    public readonly record struct WalkingView(Vector3 Offset, Vector3 LookAhead, float FieldOfView)
    {
        /// <summary>The same view turned about the vertical by <paramref name="yaw"/> degrees (0 looks along +z, 90 along +x).</summary>
        public WalkingView Turned(float yaw)
        {
            var turn = Mathx.Euler(0, yaw, 0);
            return this with { Offset = Vector3.Transform(Offset, turn), LookAhead = Vector3.Transform(LookAhead, turn) };
        }
    }

    /// <summary>
    /// The walking view of every level, looking along +z: high and far enough back, and wide enough,
    /// that on a 16:9 window the character, the nearest building and the next lock show together,
    /// with their price plates and labels on screen and clear of the HUD's top panels.
    /// </summary>
    public static readonly WalkingView PlayerView = new(new Vector3(0, 15.5f, -14f), new Vector3(0, 0, 6f), 52f);

    /// <summary>The main camera with its brain, the main rig that follows <paramref name="follow"/> in <paramref name="view"/>, and the rig of the lock tour.</summary>
    public static VirtualCamera AddCamera(GameManager gm, Transform follow, WalkingView view)
    {
        var rig = AddCamera(gm, follow, view.Offset, view.FieldOfView);
        rig.LookAtOffset = view.LookAhead;
        gm.CineBrain?.transform.LookAt(follow.Position + view.LookAhead);
        return rig;
    }

    /// <summary>The main camera with its brain, the main rig that follows and faces <paramref name="follow"/> from <paramref name="offset"/>, and the rig of the lock tour.</summary>
    public static VirtualCamera AddCamera(GameManager gm, Transform follow, Vector3 offset, float fieldOfView = 42f)
    {
        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.FarClipPlane = 400f;
        var brain = camGo.AddComponent<CameraBrain>();
        camGo.AddComponent<AudioListener>();

        var rig = new GameObject("MainCam").AddComponent<VirtualCamera>();
        rig.Priority = 11;
        rig.Follow = follow;
        rig.LookAt = follow;
        rig.FollowOffset = offset;
        rig.FollowDamping = 0.12f;
        rig.FieldOfView = fieldOfView;
        camGo.transform.Position = follow.Position + offset;
        camGo.transform.LookAt(follow.Position);

        var tour = new GameObject("Target1Cam").AddComponent<VirtualCamera>();
        tour.Priority = 10;
        tour.FollowOffset = offset * 0.8f;
        tour.FieldOfView = fieldOfView;

        gm.CineBrain = brain;
        gm.MainCam = rig;
        gm.Target1Cam = tour;
        return rig;
    }

    /// <summary>
    /// The rig of an area mode (tree, pool, boat): hidden (priority 10) until the mode shows it, then
    /// following and facing <paramref name="target"/> from <paramref name="offset"/>.
    /// </summary>
    public static VirtualCamera AreaCamera(string name, Transform target, Vector3 offset, float damping = 0.12f, float fieldOfView = 42f)
    {
        var cam = new GameObject(name).AddComponent<VirtualCamera>();
        cam.Priority = 10;
        cam.Follow = target;
        cam.LookAt = target;
        cam.FollowOffset = offset;
        cam.FollowDamping = damping;
        cam.FieldOfView = fieldOfView;
        return cam;
    }

    /// <summary>The main character with the push cutter and the load cylinder, under the joystick.</summary>
    public sealed class PlayerParts
    {
        public required PlayerController Controller { get; init; }
        public required CharacterRig Rig { get; init; }
        public required CutterRig Cutter { get; init; }
        public required CylinderGauge Cylinder { get; init; }
    }

    public static PlayerParts AddPlayer(Core core, Vector3 position, bool grassLevel)
    {
        var rig = CharacterBuilder.Build("Player");
        var root = rig.Root;
        root.Tag = Tags.Player;
        root.transform.Position = position;
        var cutter = CharacterBuilder.AddPushCutter(rig);
        var cylinder = CharacterBuilder.AddCylinder(rig);

        var body = root.AddComponent<CapsuleCollider>();
        body.Radius = 0.35f;
        body.Height = 1.6f;
        body.Center = new Vector3(0, 0.8f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;

        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = 5f;
        agent.Enabled = false;

        var mower = root.AddComponent<AudioSource>();
        mower.Clip = Clip("Mower");
        mower.Loop = true;
        mower.Volume = 0f;
        mower.PlayOnAwake = true;

        var player = root.AddComponent<PlayerController>();
        player.IsGrassLevel = grassLevel;
        player.joystick = core.Hud.Joystick;
        player.Agent = agent;
        player.Anim = rig.Animator;
        player.As = mower;
        player.NormalSpeed = 6f;
        player.IceCutter = cutter.Root;
        player.IceCylinder = cylinder.gameObject;
        core.Game.Player = root;
        if (Runtime.Require().TryService<GameOptions>()?.Autoplay == true)
        {
            var auto = new GameObject("Autoplay");
            auto.AddComponent<AutoPilot>();
            auto.AddComponent<AutoPlayer>();
        }
        return new PlayerParts { Controller = player, Rig = rig, Cutter = cutter, Cylinder = cylinder };
    }

    /// <summary>
    /// A flat piece of walkable ground: drawn, with a collider on the ground layer for walking and
    /// probing. With <paramref name="textureTile"/> its material's texture repeats every that many units.
    /// </summary>
    public static GameObject AddGround(string name, Vector3 centre, Vector2 size, Material material, Transform? parent = null, float textureTile = 0f)
    {
        var go = new GameObject(name) { Layer = GroundLayer };
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.Position = centre;
        Parts.Draw(go, textureTile > 0f ? Meshes.TiledPlane(size.X, size.Y, textureTile) : Meshes.Plane(size.X, size.Y, 1), material);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size.X, 0.2f, size.Y);
        box.Center = new Vector3(0, -0.1f, 0);
        return go;
    }

    /// <summary>The level's navigation surface over the ground layer.</summary>
    public static NavMeshSurface AddNavigation(GameManager gm)
    {
        var surface = new GameObject("NavMesh").AddComponent<NavMeshSurface>();
        surface.CollectObjects = CollectObjects.All;
        surface.LayerMask = 1 << GroundLayer;
        surface.AgentRadius = 0.3f;
        gm.NavmeshSurface.Add(surface);
        return surface;
    }

    /// <summary>What a lock of a table works on: the land it reveals, the barrier that stands while it is locked, the land its pedestal stands on (it shows with that land).</summary>
    public readonly record struct LockParts(Transform Land, GameObject? Barrier = null, Transform? StandsOn = null);

    /// <summary>
    /// The table's locks in opening order, each at its spot with the parts <paramref name="parts"/>
    /// gives it (asked just before the lock is built). Once built, a lock is handed to
    /// <paramref name="built"/>, then bound to the progress stage it completes and to the door of
    /// <paramref name="doors"/> it opens.
    /// </summary>
    public static List<Lock> AddLocks(Core core, LevelTable table, IReadOnlyList<Vector3> spots, Func<int, LockRow, LockParts> parts,
        IReadOnlyDictionary<string, Door>? doors = null, bool announceFinal = true, Action<LockRow, Lock>? built = null)
    {
        var locks = new List<Lock>(table.Locks.Count);
        for (int k = 0; k < table.Locks.Count; k++)
        {
            var row = table.Locks[k];
            var with = parts(k, row);
            var l = LockPrefab.Build(core, new LockPrefab.LockSetup(row.Name, spots[k], row.Currency, row.Price)
            {
                Land = with.Land,
                IsBridge = row.IsBridge,
                Barrier = with.Barrier,
                BonusCoins = row.Bonus,
                StandsOn = with.StandsOn,
            });
            locks.Add(l);
            built?.Invoke(row, l);
            HookStage(l, row.Stage, core.Ui, announceFinal);
            if (row.Opens is { } name && doors is not null && doors.TryGetValue(name, out var door)) l.Event.AddListener(door.OnDoorOpen);
        }
        return locks;
    }

    /// <summary>
    /// Binds a lock's opening to the progress panel's stage it completes (a table row's
    /// <see cref="LockRow.Stage"/>). The final stage also announces the level's new item, unless the
    /// level says otherwise; a lock found open at start needs no announcement.
    /// </summary>
    public static void HookStage(Lock l, StageHook stage, UIManager ui, bool announceFinal = true)
    {
        switch (stage)
        {
            case StageHook.Stage1: l.Event.AddListener(() => { if (!ui.Stage1) ui.SetStage1(); }); break;
            case StageHook.Stage2: l.Event.AddListener(() => { if (!ui.Stage2) ui.SetStage2(); }); break;
            case StageHook.Stage3: l.Event.AddListener(() => { if (!ui.Stage3) ui.SetStage3(); }); break;
            case StageHook.Final:
                l.Event.AddListener(() =>
                {
                    if (ui.FinalStage) return;
                    ui.SetFinal();
                    if (announceFinal && ui.CallFromStart) ui.ShowFinalUnlock();
                });
                break;
        }
    }
}
