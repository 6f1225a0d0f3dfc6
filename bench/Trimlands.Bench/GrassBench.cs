using System.Diagnostics;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Prefabs;
using Trimlands.Game;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;

namespace Trimlands.Bench;

/// <summary>
/// A Meadow-like grass field of N blades (16 × 16 patches of the painted ground, each with its
/// culling, blades 0.42 apart coloured from the ground) mowed along a fixed path of lanes by a
/// player-like kinematic cutter (the game's cutter with its burst pool, counting into the player's
/// cylinder), with a camera-like view reporting the patches around the cutter as visible. The path
/// and the view lie in the corner every field size shares, so every size mows the same blades and
/// sees the same patches come and go; the sizes take turns round by round.
/// <para>
/// Reports the cost of a frame, the bytes allocated per frame while mowing once the pools are warm
/// (before any cut blade starts growing back, 50 seconds after its cut), the same once regrowth is
/// under way too, and the managed memory per blade (everything the field holds: objects, blade
/// names, materials, the physics world's share, lists), measured after the blades' first frame.
/// </para>
/// </summary>
public static class GrassBench
{
    private const float Spacing = 0.42f;
    private const float PatchSize = 16f;
    private const float ViewHalfWidth = 22f, ViewBehind = 10f, ViewAhead = 26f;
    private const double WarmUpSeconds = 1.5;
    private const float Frame = 1f / 60f;

    /// <summary>Drives the player along lanes 0.9 apart over [From, From + Side] in x (the view never passes the smallest field's edge).</summary>
    private sealed class LaneMower : MonoBehaviour
    {
        public Rigidbody Body = null!;
        public float Speed = 6f;
        public float From = 2f, Side = 36f, LaneWidth = 0.9f;
        [NonSerialized] private float _travelled;

        public Vector3 PointAt(float distance)
        {
            float turn = Side + LaneWidth;
            int lane = (int)(distance / turn);
            float along = distance - lane * turn;
            float z = From + lane * LaneWidth;
            float x;
            if (along <= Side) x = lane % 2 == 0 ? From + along : From + Side - along;
            else
            {
                x = lane % 2 == 0 ? From + Side : From;
                z += along - Side;
            }
            return new Vector3(x, 0f, z);
        }

        public override void FixedUpdate()
        {
            _travelled += Speed * Time.FixedDeltaTime;
            Body.MovePosition(PointAt(_travelled));
        }
    }

    public static int Run(BenchArgs args)
    {
        var counts = args.IntList("blades", 20000, 200000);
        int frames = Math.Clamp(args.Int("frames", 300), 10, 300);
        int rounds = Math.Clamp(args.Int("rounds", 5), 1, 5);

        // A first, unmeasured field lets the JIT settle (its later tiers replace the first code only
        // some time after the many methods of building a field ran), so no size is penalised.
        using (var jit = new Field(Math.Min(counts[0], 5000)))
        {
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < WarmUpSeconds) jit.StepFrame();
        }

        var fields = new List<Field>();
        try
        {
            foreach (int n in counts) fields.Add(new Field(n));
            // Fifteen seconds of mowing (two lanes, patches leaving and entering the view) warm the
            // burst pool and the lists that follow the field; every phase after it fits in the first
            // 50 s of game time (no cut blade grows back yet) and lies on fresh grass.
            foreach (var f in fields) f.Steps(900);
            foreach (var f in fields) f.AllocMowing = Measure.AllocatedBytesPerCall(f.StepFrame, frames);
            // The sizes take turns round by round over the same stretch of the path, so that a busy
            // moment of the machine weighs on both alike; the ratio is the median of the rounds'.
            var ratios = new double[rounds];
            for (int r = 0; r < rounds; r++)
            {
                foreach (var f in fields) f.TimeRound(frames);
                ratios[r] = fields[^1].LastRound / fields[0].LastRound;
            }
            // Past the first regrowths (50 s after the first cuts): the regrowth tweens allocate.
            foreach (var f in fields)
            {
                f.RunTo(62.0);
                f.AllocRegrowing = Measure.AllocatedBytesPerCall(f.StepFrame, frames);
            }

            foreach (var f in fields)
                Console.WriteLine(
                    $"blades={f.Blades} patches={f.Patches} frame_us={Measure.F(f.MedianRound * 1e6)} cuts_per_frame={Measure.F(f.CutsPerFrame)} " +
                    $"alloc_bytes_per_frame={f.AllocMowing} alloc_bytes_per_frame_regrowing={f.AllocRegrowing} bytes_per_blade={Measure.F(f.BytesPerBlade)} " +
                    $"pool={f.PoolSize} build_s={Measure.F(f.BuildSeconds)}");
            Array.Sort(ratios);
            double ratio = ratios[rounds / 2];
            Console.WriteLine($"RESULT cut_step_cost_ratio={Measure.F(ratio)} alloc_bytes_per_frame={fields.Max(f => f.AllocMowing)} " +
                $"bytes_per_blade={Measure.F(fields.Max(f => f.BytesPerBlade))}");
        }
        finally
        {
            foreach (var f in fields) f.Dispose();
        }
        return 0;
    }

    /// <summary>One field with its own runtime (runtimes take turns being current on the thread).</summary>
    private sealed class Field : IDisposable
    {
        private readonly Runtime _runtime;
        private readonly RendererVisibility _visibility;
        private readonly MeshRenderer[] _grounds;
        private readonly int _perSide;
        private readonly Transform _player;
        private readonly CutCounter _counter = new();
        private readonly ObjectPooler _pool;
        private readonly List<double> _rounds = new();
        private int _timedFrames, _timedCuts;

        public int Blades { get; }
        public int Patches => _grounds.Length;
        public double BytesPerBlade { get; }
        public double BuildSeconds { get; }
        public long AllocMowing { get; set; }
        public long AllocRegrowing { get; set; }
        public double LastRound => _rounds[^1];
        public double MedianRound => _rounds.Order().ElementAt(_rounds.Count / 2);
        public double CutsPerFrame => _timedFrames == 0 ? 0 : _timedCuts / (double)_timedFrames;
        public int PoolSize => _pool.GetAllPooledObjects(0).Count;

        public Field(int n)
        {
            _runtime = BenchHost.Create();
            _runtime.Scenes.CreateEmpty("Bench");
            Textures.Ground();
            var ground = Materials.Ground;
            Meshes.GrassTuft(3);

            // Game state and the player: the cutter counts into the cylinder, as in a level.
            var gm = new GameObject("GameManager").AddComponent<GameManager>();
            gm.LevelNumber = 1;
            gm.ParticleColor = new List<Color> { Palette.Grass };
            var rig = CharacterBuilder.Build("Player");
            var playerGo = rig.Root;
            playerGo.Tag = Tags.Player;
            playerGo.transform.Position = new Vector3(2f, 0f, 2f);
            var cutterRig = CharacterBuilder.AddPushCutter(rig);
            var body = playerGo.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            var player = playerGo.AddComponent<PlayerController>();
            player.IsGrassLevel = true;
            var parts = GrassField.WireCutter(player, rig, cutterRig);
            player.CylinderLimit = 1_000_000; // never full: the cutter mows all along
            playerGo.AddComponent<LaneMower>().Body = body;
            parts.Cutter.EventOntrigger.AddListener(_counter.Count);
            _pool = parts.Pool;
            _player = playerGo.transform;
            for (int i = 0; i < 3; i++) _runtime.Step(Frame);

            // The field: a square of 16-metre patches holding about n blades, 0.42 apart whatever n.
            _perSide = Math.Max(3, (int)MathF.Round(MathF.Sqrt(n) * Spacing / PatchSize));
            float side = _perSide * PatchSize;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = GC.GetTotalMemory(true);
            var build = Stopwatch.StartNew();
            var patches = GrassField.BuildField("Field", Vector2.Zero, new Vector2(side), PatchSize, ground,
                new GrassField.BladeOptions { Spacing = Spacing });
            _runtime.Step(Frame); // the blades' first frame: heights, ground colours, own materials
            BuildSeconds = build.Elapsed.TotalSeconds;
            Blades = patches.Sum(p => p.Blades.Count);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            BytesPerBlade = (GC.GetTotalMemory(true) - before) / (double)Blades;

            _visibility = _runtime.Service<RendererVisibility>();
            _grounds = patches.Select(p => p.Ground.GetComponent<MeshRenderer>()!).ToArray();
        }

        public void StepFrame()
        {
            _runtime.MakeCurrent();
            ReportView(_visibility, _grounds, _perSide, _player.Position);
            _runtime.Step(Frame);
        }

        public void Steps(int count)
        {
            for (int i = 0; i < count; i++) StepFrame();
        }

        public void RunTo(double gameSeconds)
        {
            while (_runtime.Clock.Time < gameSeconds) StepFrame();
        }

        public void TimeRound(int frames)
        {
            int cuts = _counter.Cuts;
            var watch = Stopwatch.StartNew();
            Steps(frames);
            watch.Stop();
            _rounds.Add(watch.Elapsed.TotalSeconds / frames);
            _timedFrames += frames;
            _timedCuts += _counter.Cuts - cuts;
        }

        public void Dispose()
        {
            _runtime.MakeCurrent();
            _runtime.Dispose();
        }
    }

    /// <summary>What a camera over the player sees: the patches meeting a rectangle around it.</summary>
    private static void ReportView(RendererVisibility visibility, MeshRenderer[] renderers, int perSide, Vector3 at)
    {
        visibility.BeginReport();
        int x0 = Math.Max(0, (int)MathF.Floor((at.X - ViewHalfWidth) / PatchSize));
        int x1 = Math.Min(perSide - 1, (int)MathF.Floor((at.X + ViewHalfWidth) / PatchSize));
        int z0 = Math.Max(0, (int)MathF.Floor((at.Z - ViewBehind) / PatchSize));
        int z1 = Math.Min(perSide - 1, (int)MathF.Floor((at.Z + ViewAhead) / PatchSize));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) visibility.ReportVisible(renderers[z * perSide + x]);
        visibility.EndReport();
    }

    private sealed class CutCounter
    {
        public int Cuts;
        public void Count() => Cuts++;
    }
}
