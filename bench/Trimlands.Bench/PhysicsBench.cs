using System.Diagnostics;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Bench;

/// <summary>
/// A cutter (a kinematic trigger box) mows circles over a field of N still blade triggers (boxes
/// 0.1 wide, 0.5 apart), counting the blades it enters. The cost of a physics step must follow the
/// cutter's neighbourhood, not the size of the field, and a steady step must not allocate.
/// Every field size is built first; then their measuring rounds take turns, so that the machine's
/// noise falls on all sizes alike.
/// </summary>
public static class PhysicsBench
{
    private const float Spacing = 0.5f;
    private const double WarmUpSeconds = 1.0;

    private sealed class CutCounter : MonoBehaviour
    {
        public int Enters;
        public override void OnTriggerEnter(Collider other) => Enters++;
    }

    private sealed class Mower : MonoBehaviour
    {
        public Rigidbody Body = null!;
        public Vector3 Centre;
        public float Radius = 12f;
        public float Speed = 5f;
        private float _angle;

        public override void FixedUpdate()
        {
            _angle += Speed / Radius * Time.FixedDeltaTime;
            Body.MovePosition(Centre + new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle)) * Radius + new Vector3(0, 0.3f, 0));
        }
    }

    private sealed class Field
    {
        public required int Blades;
        public required Runtime Runtime;
        public required CutCounter Counter;
        public required GameObject[] Objects;
        public long ColliderBytes;
        public double FirstStepMs;
        public readonly List<double> Samples = new();
        public int Enters;
        public int MeasuredSteps;

        public void Step() => Runtime.Step(Clock.FixedStep);
    }

    public static int Run(BenchArgs args)
    {
        var counts = args.IntList("blades", 10000, 100000);
        int steps = args.Int("steps", 500);
        int rounds = args.Int("rounds", 9);

        var fields = counts.Select(Build).ToList();
        foreach (var field in fields)
        {
            // Warm up for a while of wall time: caches, pools, and the JIT's later tiers, which replace
            // the first code only some time after the many methods of building a field have run.
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < WarmUpSeconds) field.Step();
        }
        for (int r = 0; r < rounds; r++)
        {
            foreach (var field in fields)
            {
                int before = field.Counter.Enters;
                field.Samples.Add(Measure.MedianSecondsPerCall(field.Step, steps, rounds: 1));
                field.Enters += field.Counter.Enters - before;
                field.MeasuredSteps += steps;
            }
        }

        var costs = new List<double>();
        long alloc = 0;
        foreach (var field in fields)
        {
            var sorted = field.Samples.OrderBy(x => x).ToArray();
            double perStep = sorted[sorted.Length / 2];
            long bytes = Measure.AllocatedBytesPerCall(field.Step, steps);
            alloc = Math.Max(alloc, bytes);
            costs.Add(perStep);
            var world = field.Runtime.Service<PhysicsWorld>();
            Console.WriteLine(
                $"blades={field.Blades} step_us={Measure.F(perStep * 1e6)} fastest_round_us={Measure.F(sorted[0] * 1e6)} " +
                $"enters_per_step={Measure.F(field.Enters / (double)field.MeasuredSteps)} alloc_bytes_per_step={bytes} " +
                $"collider_bytes_per_blade={field.ColliderBytes} first_step_ms={Measure.F(field.FirstStepMs)} colliders={world.ColliderCount}");
        }
        foreach (var field in fields)
        {
            GC.KeepAlive(field.Objects);
            field.Runtime.Dispose();
        }
        double ratio = costs[^1] / costs[0];
        Console.WriteLine($"RESULT cut_cost_ratio={Measure.F(ratio)} alloc_bytes_per_step={alloc}");
        return 0;
    }

    private static Field Build(int n)
    {
        var runtime = BenchHost.Create();
        runtime.Scenes.CreateEmpty("Bench");
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));

        var blades = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("Blade " + i) { Tag = "Grass" };
            go.transform.Position = new Vector3(i % side * Spacing, 0.25f, i / side * Spacing);
            blades[i] = go;
        }
        long before = GC.GetTotalMemory(true);
        for (int i = 0; i < n; i++)
        {
            var box = blades[i].AddComponent<BoxCollider>();
            box.Size = new Vector3(0.1f, 0.5f, 0.1f);
            box.IsTrigger = true;
        }
        long colliderBytes = (GC.GetTotalMemory(true) - before) / n;

        // The cutter circles in the corner every field size shares, so it always sees the same blades.
        var cutter = new GameObject("Cutter");
        var centre = new Vector3(25f, 0, 25f);
        cutter.transform.Position = centre + new Vector3(12f, 0.3f, 0);
        var body = cutter.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var trigger = cutter.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.2f, 0.6f, 1.2f);
        trigger.IsTrigger = true;
        var counter = cutter.AddComponent<CutCounter>();
        var mower = cutter.AddComponent<Mower>();
        mower.Body = body;
        mower.Centre = centre;

        // The first step meets every new collider once (and starts the new behaviours): a one-off cost of a fresh field.
        var first = Stopwatch.StartNew();
        runtime.Step(Clock.FixedStep);
        double firstStepMs = first.Elapsed.TotalMilliseconds;
        return new Field { Blades = n, Runtime = runtime, Counter = counter, Objects = blades, ColliderBytes = colliderBytes, FirstStepMs = firstStepMs };
    }
}
