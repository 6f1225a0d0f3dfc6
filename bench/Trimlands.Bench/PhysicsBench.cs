using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Bench;

/// <summary>
/// A cutter (a kinematic trigger box) mows circles over a field of N still blade triggers (boxes
/// 0.1 wide, 0.5 apart), counting the blades it enters. The cost of a physics step must follow the
/// cutter's neighbourhood, not the size of the field, and a steady step must not allocate.
/// </summary>
public static class PhysicsBench
{
    private const float Spacing = 0.5f;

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

    public static int Run(BenchArgs args)
    {
        var counts = args.IntList("blades", 10000, 100000);
        int steps = args.Int("steps", 500);
        int rounds = args.Int("rounds", 7);
        var costs = new List<double>();
        long alloc = 0;
        // A first, unmeasured field lets the JIT settle, so that the first measured size is not penalised.
        RunField(counts[0], steps, rounds, print: false, out _, out _);
        foreach (int n in counts)
        {
            RunField(n, steps, rounds, print: true, out double perStep, out long bytes);
            alloc = Math.Max(alloc, bytes);
            costs.Add(perStep);
        }
        double ratio = costs[^1] / costs[0];
        Console.WriteLine($"RESULT cut_cost_ratio={Measure.F(ratio)} alloc_bytes_per_step={alloc}");
        return 0;
    }

    private static void RunField(int n, int steps, int rounds, bool print, out double perStep, out long bytes)
    {
        {
            using var runtime = new Runtime(new RuntimeOptions { Logger = new Logger(), Seed = 1 });
            runtime.Scenes.CreateEmpty("Bench");
            int side = (int)MathF.Ceiling(MathF.Sqrt(n));

            var blades = new GameObject[n];
            for (int i = 0; i < n; i++)
            {
                var go = new GameObject("Blade " + i) { Tag = "Grass" };
                go.transform.Position = new Vector3(i % side * Spacing, 0.25f, i / side * Spacing);
                blades[i] = go;
            }
            GC.Collect();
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

            var world = runtime.Service<PhysicsWorld>();
            for (int i = 0; i < 300; i++) runtime.Step(Clock.FixedStep); // warm up: starts, caches, JIT, pools
            int enters = counter.Enters;
            perStep = Measure.MedianSecondsPerCall(() => runtime.Step(Clock.FixedStep), steps, rounds);
            int measuredSteps = steps * rounds;
            enters = counter.Enters - enters;
            bytes = Measure.AllocatedBytesPerCall(() => runtime.Step(Clock.FixedStep), steps);
            if (print) Console.WriteLine(
                $"blades={n} step_us={Measure.F(perStep * 1e6)} enters_per_step={Measure.F(enters / (double)measuredSteps)} " +
                $"alloc_bytes_per_step={bytes} collider_bytes_per_blade={colliderBytes} colliders={world.ColliderCount} pairs={world.TriggerPairCount}");
            GC.KeepAlive(blades);
        }
    }
}
