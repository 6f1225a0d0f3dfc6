using System.Diagnostics;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game;
using Trimlands.Game.Prefabs;

namespace Trimlands.Bench;

/// <summary>
/// A 10 × 10 slab of carvable ice (blocks of 1, the game's thinning) carved by a cutter 1.1 wide that
/// sweeps lanes 0.8 apart at 9 units a second (a cut every frame), across the slab and then along it,
/// each pass shifted by half a lane; the slab is awake and grows back whenever the cutter is farther
/// than 8 from its corner at a check (every 1.7 to 5 s). One slab per cut count, after a few seconds of
/// unmeasured carving that let the JIT settle; the slabs take turns over their measured stretches.
/// <para>
/// Reports the mean cost of a cut over the last 1000 cuts of each run (every frame of that stretch,
/// regrowth frames included, divided by its cuts), the ratio of the longest run's to the shortest's,
/// the bytes allocated per cut over that stretch apart from what the clipping library allocated
/// inside its calls (reported beside it), and the most vertices any block mesh had in any run.
/// </para>
/// </summary>
public static class TerrainBench
{
    private const float Frame = 1f / 60f;
    private const int Window = 1000;
    private const double WarmUpSeconds = 3.0;
    private const int Chunk = 50;

    private sealed class Index : ITerrainIndexSource
    {
        public int TerrainIndex => 0;
    }

    /// <summary>Moves its object along the lanes, a pass across the slab then one along it.</summary>
    private sealed class LaneSweeper : MonoBehaviour
    {
        public float Speed = 9f, Lane = 0.8f, From = 0.3f, To = 9.7f;
        [NonSerialized] private float _travelled;

        public override void Update()
        {
            _travelled += Speed * Time.DeltaTime;
            transform.Position = PointAt(_travelled);
        }

        private Vector3 PointAt(float distance)
        {
            float side = To - From;
            int lanes = (int)(side / Lane) + 1;
            float pass = lanes * (side + Lane);
            int n = (int)(distance / pass);
            float along = distance - n * pass;
            float shift = n % 2 == 1 ? Lane / 2 : 0f;
            int lane = (int)(along / (side + Lane));
            float d = along - lane * (side + Lane);
            float across = MathF.Min(From + shift + lane * Lane + MathF.Max(0, d - side), To);
            float on = d <= side ? (lane % 2 == 0 ? From + d : To - d) : (lane % 2 == 0 ? To : From);
            // Even passes run along x, odd passes along z.
            return n % 2 == 0 ? new Vector3(on, 0, across) : new Vector3(across, 0, on);
        }
    }

    public static int Run(BenchArgs args)
    {
        var counts = args.IntList("cuts", 1000, 10000).Select(c => Math.Max(c, Window)).ToArray();
        // An unmeasured slab carved for a few seconds first lets the JIT's later tiers replace the first code.
        using (var warm = new Slab())
        {
            var clock = Stopwatch.StartNew();
            for (int n = Window; clock.Elapsed.TotalSeconds < WarmUpSeconds; n += Window) warm.Advance(n);
        }
        // Each run first carves unmeasured up to its last 1000 cuts; then the runs take turns, 50 cuts
        // at a time, so that a busy moment of the machine weighs on all of them alike.
        var slabs = counts.Select(_ => new Slab()).ToList();
        List<Result> runs;
        try
        {
            for (int k = 0; k < slabs.Count; k++) slabs[k].Advance(counts[k] - Window);
            for (int done = 0; done < Window; done += Chunk)
                for (int k = 0; k < slabs.Count; k++) slabs[k].Measure(Math.Min(counts[k], counts[k] - Window + done + Chunk));
            runs = slabs.Select(s => s.Result()).ToList();
        }
        finally
        {
            foreach (var slab in slabs) slab.Dispose();
        }
        foreach (var r in runs)
            Console.WriteLine($"cuts={r.Cuts} cut_us={Measure.F(r.SecondsPerCut * 1e6)} alloc_bytes_per_cut={r.OwnBytesPerCut} " +
                $"library_bytes_per_cut={r.LibraryBytesPerCut} regrowths={r.Regrowths} max_vertices_per_block={r.MaxVertices} " +
                $"slab_vertices_at_end={r.VerticesAtEnd}");
        double ratio = runs[^1].SecondsPerCut / runs[0].SecondsPerCut;
        Console.WriteLine($"RESULT cut_cost_ratio={Measure.F(ratio)} alloc_bytes_per_cut={runs.Max(r => r.OwnBytesPerCut)} " +
            $"library_bytes_per_cut={runs.Max(r => r.LibraryBytesPerCut)} max_vertices_per_block={runs.Max(r => r.MaxVertices)}");
        return 0;
    }

    private sealed record Result(int Cuts, double SecondsPerCut, long OwnBytesPerCut, long LibraryBytesPerCut, int Regrowths, int MaxVertices, int VerticesAtEnd);

    /// <summary>One slab and its cutter in a runtime of their own.</summary>
    private sealed class Slab : IDisposable
    {
        private readonly Runtime _runtime;
        private readonly DestructibleTerrain _terrain;
        private readonly RuntimeCircleClipper _cutter;
        private int _regrowths;

        public Slab()
        {
            _runtime = BenchHost.Create();
            _runtime.Scenes.CreateEmpty("Bench");
            _terrain = IceSlabPrefab.Build("Slab", Vector3.Zero, new IceSlabPrefab.Options { MinDistance = 8f });
            _terrain.GenerateSnowMan.AddListener(() => _regrowths++);
            var go = new GameObject("Cutter");
            go.transform.Position = new Vector3(0.3f, 0, 0.3f);
            go.AddComponent<LaneSweeper>();
            _cutter = go.AddComponent<RuntimeCircleClipper>();
            _cutter.ShouldForMiniPlayer = true;
            _cutter.miniPlayer = new Index();
            _cutter.terrain = new List<DestructibleTerrain> { _terrain };
            _cutter.diameter = 1.1f;
            _cutter.DestructableObjectPos = go.transform;
            _terrain.MainPlayer = go.transform;
            _runtime.Step(Frame);
        }

        private readonly Stopwatch _clock = new();
        private int _maxVertices, _measuredCuts;
        private long _ownBytes, _libraryBytes;

        /// <summary>Carves unmeasured until the cutter has made <paramref name="cuts"/> cuts.</summary>
        public void Advance(int cuts)
        {
            _runtime.MakeCurrent();
            while (_cutter.Cuts < cuts)
            {
                _runtime.Step(Frame);
                _maxVertices = Math.Max(_maxVertices, LargestBlock());
            }
        }

        /// <summary>Carves on to <paramref name="cuts"/> cuts, timing the frames and counting what they allocate.</summary>
        public void Measure(int cuts)
        {
            _runtime.MakeCurrent();
            int start = _cutter.Cuts;
            long library = _terrain.LibraryAllocatedBytes;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            while (_cutter.Cuts < cuts)
            {
                _clock.Start();
                _runtime.Step(Frame);
                _clock.Stop();
                // Between frames; the scan allocates nothing.
                _maxVertices = Math.Max(_maxVertices, LargestBlock());
            }
            long libraryBytes = _terrain.LibraryAllocatedBytes - library;
            _libraryBytes += libraryBytes;
            _ownBytes += GC.GetAllocatedBytesForCurrentThread() - allocated - libraryBytes;
            _measuredCuts += _cutter.Cuts - start;
        }

        public Result Result()
        {
            _runtime.MakeCurrent();
            return new(_cutter.Cuts, _clock.Elapsed.TotalSeconds / _measuredCuts, _ownBytes / _measuredCuts,
                _libraryBytes / _measuredCuts, _regrowths, _maxVertices, _terrain.CurrentVertises());
        }

        private int LargestBlock()
        {
            int most = 0;
            foreach (var block in _terrain.blocks)
                if (EngineObject.IsAlive(block)) most = Math.Max(most, block.VertexCount);
            return most;
        }

        public void Dispose() => _runtime.Dispose();
    }
}
