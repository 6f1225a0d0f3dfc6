using System.Diagnostics;
using Trimlands.Engine;
using Trimlands.Game;
using Trimlands.Game.Levels;

namespace Trimlands.Bench;

/// <summary>
/// A real scene run headless, as <c>--headless</c> runs it: the game host, the scene's builder, the
/// engine's whole frame (visibility included), optionally steered by the built-in player. Reports how
/// many times faster than real time it runs, the share of a frame the scene walk takes, and the bytes
/// each frame allocates (the 99.9th percentile must be 0: steady play allocates nothing), with the
/// garbage collections the run caused. What the clipping library allocates inside an ice cut is
/// counted apart (<c>library_alloc</c>), not as the frame's: it is the library's, not ours. With
/// <c>--spy</c> it also says what the allocations were made of.
/// <para>
/// The figures are those of play in the scene the run started in: <c>--frames</c> frames of it are
/// measured. A frame in which a scene is built, and the one after it (where the new scene's behaviours
/// wake and start), are load frames: counted, timed apart and kept out of the figures. When the
/// built-in player wins the level and the game moves on to the next one, the start scene is built
/// again, as a player replaying it would find it; frames spent in a side game that comes back
/// (the runner, the ball painting) are counted as other frames. Everything else that happens in play
/// is measured.
/// </para>
/// </summary>
public static class HeadlessBench
{
    private const float FrameTime = 1f / 60f;

    public static int Run(BenchArgs args)
    {
        int scene = args.Int("scene", 1);
        int frames = args.Int("frames", 20000);
        bool autoplay = args.Flag("autoplay");
        int warmup = args.Int("warmup", 300);
        if (frames < 1) throw new ArgumentException("--frames takes a whole number above 0");

        using var host = GameHost.Create(new GameHostOptions
        {
            Logger = new Logger(),
            Game = new GameOptions { Seed = 1, Headless = true, Mute = true, Autoplay = autoplay, StartScene = scene },
        });
        var runtime = host.Runtime;
        var scenes = runtime.Scenes;
        host.Start();
        for (int i = 0; i < warmup; i++) host.Step(FrameTime);

        int builds = 0;
        // The ice slabs of the scene played, for the clipping library's share of what a cut allocates.
        var slabs = new List<DestructibleTerrain>();
        void FindSlabs()
        {
            slabs.Clear();
            slabs.AddRange(EngineObject.FindObjectsOfType<DestructibleTerrain>(includeInactive: true));
        }
        long LibraryBytes()
        {
            long sum = 0;
            foreach (var slab in slabs) sum += slab.LibraryAllocatedBytes;
            return sum;
        }
        FindSlabs();
        scenes.SceneLoaded += _ => { builds++; FindSlabs(); };

        using var spy = args.Flag("spy") ? new AllocSpy() : null;
        // With --blame each allocating call of a measured frame is put down to its type (same thread only).
        var blame = args.Flag("blame") ? new Dictionary<(Type, string), (int Frames, long Bytes, int First, int LastFrame)>() : null;
        int blameFrame = -1;
        bool blameOn = false;
        if (blame is not null)
        {
            // --blame-frames N,M,... lists every allocating call of those frames, innermost first.
            var listed = new HashSet<int>(args.IntList("blame-frames"));
            AllocationBlame.Sink = (type, what, bytes) =>
            {
                if (!blameOn) return;
                if (listed.Contains(blameFrame)) Console.WriteLine($"  frame {blameFrame}: {type.DeclaringType?.Name}{(type.DeclaringType is null ? "" : "+")}{type.Name}.{what} {bytes} B");
                // Keyed without formatting, so an outer call is not charged for the bookkeeping.
                var key = (type, what);
                var e = blame.TryGetValue(key, out var had) ? had : (Frames: 0, Bytes: 0L, First: blameFrame, LastFrame: -1);
                if (e.LastFrame != blameFrame) { e.Frames++; e.LastFrame = blameFrame; }
                e.Bytes += bytes;
                blame[key] = e;
            };
        }
        var visibility = runtime.Service<VisibilitySystem>();
        var alloc = new long[frames];
        var sw = new Stopwatch();
        // Collections are put down to the frame they ran in: those of load frames are the builds'.
        var playGcs = new int[3];
        var loadGcs = new int[3];
        var gcBefore = new int[3];
        long playTicks = 0, loadTicks = 0, otherTicks = 0, maxTicks = 0, libraryTotal = 0;
        int measured = 0, loadFrames = 0, otherFrames = 0, replays = 0, stepped = 0;
        bool settling = false; // the frame after a build: the new scene's Awake / Start
        // A run that never comes back to its scene (a side game that does not return) stops here.
        int limit = frames * 4 + 1000;
        var total = Stopwatch.StartNew();
        while (measured < frames && stepped < limit)
        {
            int playing = scenes.ActiveScene.BuildIndex;
            int buildsBefore = builds;
            if (spy is not null)
            {
                spy.Frame = stepped;
                spy.Sampling = playing == scene && !settling;
            }
            for (int g = 0; g < 3; g++) gcBefore[g] = GC.CollectionCount(g);
            blameFrame = stepped;
            blameOn = playing == scene && !settling;
            long library = LibraryBytes();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step(FrameTime);
            long ticks = sw.ElapsedTicks;
            long libraryBytes = LibraryBytes() - library;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before - libraryBytes;
            stepped++;
            bool built = builds != buildsBefore;
            bool load = built || settling;
            for (int g = 0; g < 3; g++) (load ? loadGcs : playGcs)[g] += GC.CollectionCount(g) - gcBefore[g];
            if (load)
            {
                loadFrames++;
                loadTicks += ticks;
            }
            else if (playing != scene)
            {
                otherFrames++;
                otherTicks += ticks;
            }
            else
            {
                libraryTotal += Math.Max(0, libraryBytes);
                if (spy is not null && bytes > 0) spy.Note(stepped - 1, bytes);
                alloc[measured++] = bytes;
                playTicks += ticks;
                maxTicks = Math.Max(maxTicks, ticks);
            }
            settling = built;
            int now = scenes.ActiveScene.BuildIndex;
            if (built && now != scene && now != RunnerLevel.BuildIndex && now != BallPaintingLevel.BuildIndex)
            {
                // The level was won and the game went on to the next one: play the start scene again.
                for (int g = 0; g < 3; g++) gcBefore[g] = GC.CollectionCount(g);
                sw.Restart();
                scenes.LoadNow(scene);
                loadTicks += sw.ElapsedTicks;
                for (int g = 0; g < 3; g++) loadGcs[g] += GC.CollectionCount(g) - gcBefore[g];
                replays++;
            }
        }
        total.Stop();
        if (measured == 0) throw new InvalidOperationException($"no frame of scene {scene} was played");

        // The walk on its own, on the scene as the run left it (a second walk in a frame changes no visibility).
        double walk = Measure.MedianSecondsPerCall(visibility.AfterLateUpdate, 200);
        double frame = (double)playTicks / Stopwatch.Frequency / measured;

        var sorted = alloc[..measured];
        Array.Sort(sorted);
        int quiet = sorted.Count(b => b == 0);
        long p999 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.999))];
        long big = sorted.Count(b => b >= 64 * 1024);
        Console.WriteLine($"scene={scene} frames={measured} autoplay={autoplay} frame_us={Measure.F(frame * 1e6)} " +
            $"worst_frame_ms={Measure.F(maxTicks * 1000.0 / Stopwatch.Frequency)} walk_us={Measure.F(walk * 1e6)} walk_share={Measure.F(walk / frame)} " +
            $"visible={visibility.VisibleCount} considered={visibility.Considered}");
        Console.WriteLine($"measured_frames={measured} of stepped={stepped} load_frames={loadFrames} " +
            $"load_ms={Measure.F(loadTicks * 1000.0 / Stopwatch.Frequency)} other_frames={otherFrames} " +
            $"other_ms={Measure.F(otherTicks * 1000.0 / Stopwatch.Frequency)} scene_builds={builds + replays} replays={replays} " +
            $"wall_s={Measure.F(total.Elapsed.TotalSeconds)}");
        Console.WriteLine($"frames_allocating_nothing={Measure.F(100.0 * quiet / measured)}% of {measured} frames_over_64KB={big} alloc_max={sorted[^1]} " +
            $"total_alloc={sorted.Sum()} library_alloc={libraryTotal} gc0={playGcs[0]} gc1={playGcs[1]} gc2={playGcs[2]} " +
            $"load_gc0={loadGcs[0]} load_gc1={loadGcs[1]} load_gc2={loadGcs[2]}");
        if (spy is not null)
        {
            spy.Print();
        }
        if (blame is not null)
        {
            AllocationBlame.Sink = null;
            // Calls nest (a routine started in an Update is charged to both): read the innermost.
            Console.WriteLine("allocating calls in measured frames (frames, bytes, first frame):");
            foreach (var (key, e) in blame.OrderByDescending(kv => kv.Value.Frames).Take(60))
                Console.WriteLine($"  {key.Item1.Name}.{key.Item2}: frames={e.Frames} bytes={e.Bytes} first={e.First}");
            // How many measured frames allocated how much, by powers of two.
            foreach (var group in sorted.Where(b => b > 0).GroupBy(b => (int)Math.Log2(b)).OrderBy(g => g.Key))
                Console.WriteLine($"  {1L << group.Key}+ bytes: {group.Count()} frames");
        }
        Console.WriteLine($"RESULT speed_vs_realtime={Measure.F(FrameTime / frame)} alloc_bytes_per_frame_p999={p999} gc2={playGcs[2]}");
        return 0;
    }
}
