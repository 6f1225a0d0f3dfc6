using Trimlands.Engine;
using Trimlands.Game;

namespace Trimlands.Bench;

/// <summary>
/// A long unattended session: the built-in player plays scene N headless for M minutes of game time
/// (a won level is started again, so the whole time is spent in that level and the side scenes it
/// leads to). Compares the second half of the run with the first: the peak managed heap and the peak
/// number of scene objects (a ratio above 1 means something piles up), and counts the exceptions the
/// behaviours threw. Goals: both ratios ≤ 1.10 and no exceptions.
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

    public static int Run(BenchArgs args)
    {
        int scene = args.Int("scene", 1);
        double minutes = args.Int("minutes", 10);
        int seed = args.Int("seed", 7);
        long frames = (long)(minutes * 60.0 / FrameTime);

        var counter = new ExceptionCounter();
        using var host = GameHost.Create(new GameHostOptions
        {
            Logger = new Logger(counter),
            Game = new GameOptions { Seed = seed, Headless = true, Mute = true, Autoplay = true, StartScene = scene },
        });
        var runtime = host.Runtime;
        host.Start();

        long heapFirst = 0, heapSecond = 0;
        int objectsFirst = 0, objectsSecond = 0, restarts = 0;
        var scenesSeen = new SortedSet<int>();
        for (long f = 0; f < frames; f++)
        {
            host.Step(FrameTime);
            int active = runtime.Scenes.ActiveScene.BuildIndex;
            scenesSeen.Add(active);
            // Won: the next level opened. Play this one again (side scenes return by themselves).
            if (IsLevel(active) && active != scene)
            {
                runtime.Scenes.LoadNow(scene);
                restarts++;
            }
            if (f % 60 != 0) continue;
            long heap = GC.GetTotalMemory(false);
            int objects = CountObjects(runtime);
            if (f < frames / 2)
            {
                heapFirst = Math.Max(heapFirst, heap);
                objectsFirst = Math.Max(objectsFirst, objects);
            }
            else
            {
                heapSecond = Math.Max(heapSecond, heap);
                objectsSecond = Math.Max(objectsSecond, objects);
            }
            if (f % (60 * 60 * 10) == 0)
                Console.WriteLine($"  {f / 3600} min: scene {active}, heap {heap / 1024} KB, {objects} objects, {counter.Exceptions} exceptions");
        }

        double heapRatio = heapSecond / (double)Math.Max(1, heapFirst);
        double objectRatio = objectsSecond / (double)Math.Max(1, objectsFirst);
        Console.WriteLine($"scene={scene} minutes={minutes} seed={seed} restarts={restarts} scenes_seen={string.Join(",", scenesSeen)} " +
            $"heap_peak_kb={heapFirst / 1024},{heapSecond / 1024} objects_peak={objectsFirst},{objectsSecond}");
        if (counter.First is not null) Console.WriteLine($"first exception: {counter.First}");
        Console.WriteLine($"RESULT peak_heap_ratio={Measure.F(heapRatio)} live_objects_ratio={Measure.F(objectRatio)} exceptions={counter.Exceptions}");
        return 0;
    }

    private static bool IsLevel(int buildIndex) => buildIndex is >= 1 and <= 4 or 7;

    private static int CountObjects(Runtime runtime)
    {
        int n = 0;
        foreach (var scene in new[] { runtime.Scenes.ActiveScene, runtime.Scenes.Persistent })
            foreach (var root in scene.Roots) n += Count(root.transform);
        return n;
    }

    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }
}
