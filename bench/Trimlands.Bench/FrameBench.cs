/*
 * Steps a fresh runtime for each requested object count and compares the frame costs. Each scene
 * holds n objects that act only in Start, plus eight pairs of a turning object and a follower that
 * reads its position in LateUpdate. After a warm-up the same scene is timed, then checked for
 * allocation, and the closing line gives the cost ratio and the largest allocation figure.
 */
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Bench;

/// <summary>
/// The cost of a frame with N idle objects (behaviours with no per-frame work, as grass blades are)
/// and a handful of busy ones: idle objects must cost nothing per frame and a steady frame must not allocate.
/// </summary>
public static class FrameBench
{
    private sealed class Idle : MonoBehaviour
    {
        public int Value;
        public override void Start() => Value = 1;
    }

    private sealed class Busy : MonoBehaviour
    {
        private float _angle;
        public override void Update()
        {
            _angle += Time.DeltaTime * 90f;
            transform.LocalRotation = Mathx.Euler(0, _angle, 0);
        }
    }

    private sealed class Late : MonoBehaviour
    {
        public Transform? Target;
        public override void LateUpdate()
        {
            // Target is assigned only after AddComponent has returned, hence the null check.
            if (Target is not null) transform.Position = Target.Position + new Vector3(0, 10, -10);
        }
    }

    public static int Run(BenchArgs args)
    {
        var counts = args.IntList("objects", 1000, 100000);
        int frames = args.Int("frames", 600);
        var costs = new List<double>();
        long alloc = 0;
        foreach (int n in counts)
        {
            using var runtime = BenchHost.Create();
            runtime.Scenes.CreateEmpty("Bench");
            for (int i = 0; i < n; i++)
            {
                var go = new GameObject("Idle " + i);
                // Lays the objects out in rows of 300 along x: object 650 lands at x 50, z 2.
                go.transform.Position = new Vector3(i % 300, 0, i / 300);
                go.AddComponent<Idle>();
            }
            Transform? last = null;
            for (int i = 0; i < 8; i++)
            {
                var busy = new GameObject("Busy " + i).AddComponent<Busy>();
                var follower = new GameObject("Follower " + i).AddComponent<Late>();
                follower.Target = busy.transform;
                last = busy.transform;
            }
            for (int i = 0; i < 120; i++) runtime.Step(1f / 60f); // warm up: starts, caches, JIT
            // With the default arguments this runs 7 rounds of 600 steps; the allocation check
            // then runs 601 more on the same scene.
            double perFrame = Measure.MedianSecondsPerCall(() => runtime.Step(1f / 60f), frames);
            long bytes = Measure.AllocatedBytesPerCall(() => runtime.Step(1f / 60f), frames);
            alloc = Math.Max(alloc, bytes);
            costs.Add(perFrame);
            Console.WriteLine($"objects={n} frame_us={Measure.F(perFrame * 1e6)} alloc_bytes_per_frame={bytes} updaters={runtime.UpdateCount}");
            GC.KeepAlive(last);
        }
        // Last count over first, so the order given to --objects sets the direction: by default
        // the cost at 100000 over that at 1000.
        double ratio = costs[^1] / costs[0];
        Console.WriteLine($"RESULT frame_cost_ratio={Measure.F(ratio)} alloc_bytes_per_frame={alloc}");
        return 0;
    }
}
