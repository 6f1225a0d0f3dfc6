using System.Diagnostics;
using Trimlands.Engine;
using Trimlands.Game;

namespace Trimlands.Bench;

/// <summary>
/// A real scene run headless, as <c>--headless</c> runs it: the game host, the scene's builder, the
/// engine's whole frame (visibility included), optionally steered by the built-in player. Reports how
/// many times faster than real time it runs, the share of a frame the scene walk takes, and the bytes
/// each frame allocates (the 99.9th percentile must be 0: steady play allocates nothing), with the
/// garbage collections the run caused. With <c>--spy</c> it also says what the allocations were made of.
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

        using var host = GameHost.Create(new GameHostOptions
        {
            Logger = new Logger(),
            Game = new GameOptions { Seed = 1, Headless = true, Mute = true, Autoplay = autoplay, StartScene = scene },
        });
        var runtime = host.Runtime;
        host.Start();
        for (int i = 0; i < warmup; i++) host.Step(FrameTime);

        using var spy = args.Flag("spy") ? new AllocSpy() : null;
        var visibility = runtime.Service<VisibilitySystem>();
        var alloc = new long[frames];
        var sw = new Stopwatch();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var total = Stopwatch.StartNew();
        long maxTicks = 0;
        for (int i = 0; i < frames; i++)
        {
            if (spy is not null) spy.Frame = i;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step(FrameTime);
            maxTicks = Math.Max(maxTicks, sw.ElapsedTicks);
            alloc[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        total.Stop();
        gen0 = GC.CollectionCount(0) - gen0;
        gen1 = GC.CollectionCount(1) - gen1;
        gen2 = GC.CollectionCount(2) - gen2;

        // The walk on its own, on the scene as the run left it (a second walk in a frame changes no visibility).
        double walk = Measure.MedianSecondsPerCall(visibility.AfterLateUpdate, 200);
        double frame = total.Elapsed.TotalSeconds / frames;

        var sorted = (long[])alloc.Clone();
        Array.Sort(sorted);
        int quiet = sorted.Count(b => b == 0);
        long p999 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.999))];
        long big = sorted.Count(b => b >= 64 * 1024);
        Console.WriteLine($"scene={runtime.Scenes.ActiveScene.BuildIndex} frames={frames} autoplay={autoplay} frame_us={Measure.F(frame * 1e6)} " +
            $"worst_frame_ms={Measure.F(maxTicks * 1000.0 / Stopwatch.Frequency)} walk_us={Measure.F(walk * 1e6)} walk_share={Measure.F(walk / frame)} " +
            $"visible={visibility.Visible.Count} considered={visibility.Considered}");
        Console.WriteLine($"frames_allocating_nothing={Measure.F(100.0 * quiet / frames)}% frames_over_64KB={big} alloc_max={sorted[^1]} " +
            $"total_alloc={alloc.Sum()} gc0={gen0} gc1={gen1} gc2={gen2}");
        if (spy is not null)
        {
            spy.Print();
            // How many frames allocated how much, by powers of two.
            foreach (var group in alloc.Where(b => b > 0).GroupBy(b => (int)Math.Log2(b)).OrderBy(g => g.Key))
                Console.WriteLine($"  {1L << group.Key}+ bytes: {group.Count()} frames");
        }
        Console.WriteLine($"RESULT speed_vs_realtime={Measure.F(FrameTime / frame)} alloc_bytes_per_frame_p999={p999} gc2={gen2}");
        return 0;
    }
}
