using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Bench;

/// <summary>
/// The cost of rebuilding the walkable ground when land is revealed (a field of --size units square
/// at 0.25-unit cells with --boxes source boxes) and of a path query across it, and what a path
/// query allocates once warm (it must be nothing).
/// </summary>
public static class NavigationBench
{
    public static int Run(BenchArgs args)
    {
        int size = args.Int("size", 100);
        int boxes = args.Int("boxes", 50);
        using var runtime = BenchHost.Create();
        runtime.Scenes.CreateEmpty("Bench");
        var random = new Random(1);
        float half = size / 2f;
        Box(-half, half, -half, half, 0f);
        for (int i = 0; i < boxes; i++)
        {
            float x = (float)(random.NextDouble() * (size - 10) - half + 3), z = (float)(random.NextDouble() * (size - 10) - half + 3);
            Box(x, x + 1 + random.Next(4), z, z + 1 + random.Next(4), random.Next(2) == 0 ? 0.2f : 2f);
        }
        var surface = new GameObject("Navigation").AddComponent<NavMeshSurface>();
        var path = new NavMeshPath();
        var from = new Vector3(-half + 2, 0, -half + 2);
        var to = new Vector3(half - 2, 0, half - 2);

        double rebuild = Measure.MedianSecondsPerCall(() =>
        {
            surface.BuildNavMesh();
            NavMesh.SamplePosition(from, out _, 1f); // the combined grid is made on the first query
        }, calls: 20);
        double query = Measure.MedianSecondsPerCall(() => NavMesh.CalculatePath(from, to, path), calls: 20);
        long alloc = Measure.AllocatedBytesPerCall(() => NavMesh.CalculatePath(from, to, path), calls: 20);

        Console.WriteLine($"field {size} x {size} units, {boxes} boxes, {(size * 4) * (size * 4)} cells; path: {path.Status}, {path.CornerCount} corners");
        Console.WriteLine($"RESULT rebuild_ms={Measure.F(rebuild * 1000)} path_ms={Measure.F(query * 1000)} path_alloc_bytes={alloc}");
        return 0;
    }

    private static void Box(float x0, float x1, float z0, float z1, float top)
    {
        var go = new GameObject("Box");
        go.transform.Position = new Vector3((x0 + x1) / 2, top - 0.5f, (z0 + z1) / 2);
        go.AddComponent<BoxCollider>().Size = new Vector3(x1 - x0, 1f, z1 - z0);
    }
}
