using System.Runtime;
using Trimlands.Engine;
using Trimlands.Game;

namespace Trimlands.Bench;

/// <summary>
/// A long unattended session, as a player who keeps playing meets it. The built-in player plays
/// headless for M minutes of game time, either one level over and over (<c>--scene N</c>: a won level
/// is started again, the side scenes it leads to come back by themselves) or the whole loop from a
/// fresh install (<c>--loop</c>: the loading scene, every level in turn, the side games, and round
/// again).
/// <para>
/// What a left scene leaves behind is measured where it shows: at every scene entry the heap is
/// collected in full and compacted, and the managed memory still in use is taken, with the process's
/// resident memory. A scene entered again and again must come back to the same figure:
/// <c>retained_growth_ratio</c> is, for every scene entered at least three times, its retained memory
/// at its last entry over that at its second (the first entry also holds what is made once a run),
/// and the largest of them; <c>rss_ratio</c> is the resident memory at the last entry of the start
/// scene (the Meadow in a loop) over that at its second. Goals: retained growth ≤ 1.05, resident
/// ≤ 1.2, no exceptions.
/// </para>
/// </summary>
public static class SoakBench
{
    private const float FrameTime = 1f / 60f;

    /// <summary>Counts the error lines that carry an exception (a behaviour that threw; the frame logs it and plays on).</summary>
    private sealed class ExceptionCounter : ILogSink
    {
        public int Exceptions;
        public string? First;

        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error || !message.Contains("Exception", StringComparison.Ordinal)) return;
            Exceptions++;
            First ??= message;
        }
    }

    private sealed record Entry(long Frame, long RetainedBytes, long ResidentBytes);

    public static int Run(BenchArgs args)
    {
        bool loop = args.Flag("loop");
        int scene = loop ? 0 : args.Int("scene", 1);
        double minutes = args.Int("minutes", 10);
        int seed = args.Int("seed", 7);
        long frames = (long)(minutes * 60.0 / FrameTime);
        // In a loop the Meadow is the scene every pass comes back to; otherwise the level played.
        int watched = loop ? 1 : scene;

        var counter = new ExceptionCounter();
        using var host = GameHost.Create(new GameHostOptions
        {
            Logger = new Logger(counter),
            Game = new GameOptions { Seed = seed, Headless = true, Mute = true, Autoplay = true, StartScene = scene },
        });
        var runtime = host.Runtime;
        var entries = new SortedDictionary<int, List<Entry>>();
        int loads = 0, restarts = 0;
        int? entered = null;
        runtime.Scenes.SceneLoaded += s => { entered = s.BuildIndex; loads++; };
        host.Start();

        for (long f = 0; f < frames; f++)
        {
            host.Step(FrameTime);
            if (entered is int index)
            {
                // Measured between frames, right after the entry: the left scene is gone, the new one built.
                entered = null;
                if (!entries.TryGetValue(index, out var list)) entries[index] = list = new List<Entry>();
                list.Add(new Entry(f, Retained(), Resident()));
                if (index == watched)
                    Console.WriteLine($"  frame {f}: entry {list.Count} of scene {index}, retained {list[^1].RetainedBytes / 1024} KB, resident {list[^1].ResidentBytes / (1024 * 1024)} MB, {counter.Exceptions} exceptions");
            }
            int active = runtime.Scenes.ActiveScene.BuildIndex;
            // One level over and over: when it is won and the next level opens, it is played again
            // (Blossom's level goes on on the cow farm and is won there).
            if (!loop && IsLevel(active) && LevelOf(active) != LevelOf(scene))
            {
                runtime.Scenes.LoadNow(scene);
                restarts++;
            }
        }

        double growth = 1.0;
        foreach (var (index, list) in entries)
        {
            string figures = string.Join(",", list.Select(e => (e.RetainedBytes / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Console.WriteLine($"scene {index}: {list.Count} entries, retained KB {figures}");
            if (list.Count >= 3) growth = Math.Max(growth, list[^1].RetainedBytes / (double)list[1].RetainedBytes);
        }
        double rss = entries.TryGetValue(watched, out var w) && w.Count >= 2 ? w[^1].ResidentBytes / (double)w[1].ResidentBytes : 1.0;
        if (w is { Count: >= 2 })
            Console.WriteLine($"resident at the second and last entry of scene {watched}: {w[1].ResidentBytes / (1024 * 1024)} MB, {w[^1].ResidentBytes / (1024 * 1024)} MB");
        Console.WriteLine($"loop={loop} scene={scene} minutes={minutes} seed={seed} frames={frames} restarts={restarts}");
        if (counter.First is not null) Console.WriteLine($"first exception: {counter.First}");
        Console.WriteLine($"RESULT retained_growth_ratio={Measure.F(growth)} rss_ratio={Measure.F(rss)} exceptions={counter.Exceptions} scene_loads={loads}");
        return 0;
    }

    private static bool IsLevel(int buildIndex) => buildIndex is >= 1 and <= 4 or 7;

    /// <summary>The level a scene belongs to: the cow farm is the second half of level 4.</summary>
    private static int LevelOf(int buildIndex) => buildIndex == 7 ? 4 : buildIndex;

    /// <summary>Managed memory still in use after a full, blocking, compacting collection (the large objects too).</summary>
    private static long Retained()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    private static long Resident()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.WorkingSet64;
    }
}
