using Raylib_cs;
using Trimlands.Desktop.Rendering;
using Trimlands.Engine;
using Trimlands.Game;

namespace Trimlands.Bench;

/// <summary>
/// A real scene drawn as the game draws it: the scene's builder, its main camera, the window at
/// 1280 × 720 (needs a display; under Xvfb this is the software rasteriser), the 3D scene at the
/// game's own resolution and the UI on top. Reports the median of each phase of a frame (the GL is
/// made to finish at each phase boundary, so the rasteriser's share shows), the draw calls and
/// triangles of the frame, and how much the scene walk costs with the whole level against its cost
/// with only the grass patches in view left: near 1 when the walk costs what is seen. Beside the
/// frame it reports the floor (<c>floor_ms</c>): what a plain replay of the same draw calls costs on
/// this machine, and <c>floor_ratio</c>, the game's frame over it. With
/// --screenshot PATH the last measured frame is written as a PNG (the same frame every run).
/// </summary>
public static class RenderSceneBench
{
    public static int Run(BenchArgs args)
    {
        int scene = args.Int("scene", 1);
        int frames = args.Int("frames", 600);
        int warmup = args.Int("warmup", 120);
        int width = args.Int("width", 1280), height = args.Int("height", 720);
        bool msaa = args.Flag("msaa");
        string? screenshot = args.Text("screenshot");
        bool breakdown = args.Flag("breakdown");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render-scene: needs a display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 2;
        }

        using var runtime = BenchHost.Create();
        runtime.Screen.Width = width;
        runtime.Screen.Height = height;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Trimlands scene bench");
        Raylib.SetTargetFPS(0);
        var renderer = new FrameRenderer();
        var phases = new FramePhases { Sync = true };
        phases.Attach(runtime);
        try
        {
            runtime.Scenes.LoadNow(scene);
            for (int i = 0; i < warmup; i++) Frame(runtime, renderer, phases, width, height);
            var samples = new FrameTimes[frames];
            for (int i = 0; i < frames; i++)
            {
                Frame(runtime, renderer, phases, width, height, i == frames - 1 ? screenshot : null);
                samples[i] = phases.Last;
            }
            var stats = renderer.Drawer.Stats;
            if (breakdown) Breakdown(runtime, renderer.Gatherer);
            var (sw, sh) = renderer.SceneSize;

            double Med(Func<FrameTimes, double> pick)
            {
                var v = samples.Select(pick).ToArray();
                Array.Sort(v);
                return v[v.Length / 2];
            }
            double step = Med(f => f.Step), walk = Med(f => f.Walk), submit = Med(f => f.Submit), raster = Med(f => f.Raster);
            double copy = Med(f => f.CopyAndUi), rasterUi = Med(f => f.RasterUi), end = Med(f => f.EndOfFrame), whole = Med(f => f.Whole);

            var (floor, beside, floorCalls, floorTriangles) = MeasureFloor(runtime, renderer, phases, width, height);

            var visibility = runtime.Service<VisibilitySystem>();
            // The walk with the whole level, and with the patches out of view switched off, measured in
            // turns (the machine's speed drifts between moments) and each taken at its best.
            var outOfView = PatchesOutOfView();
            int removed = outOfView.Count;
            double walkWhole = double.MaxValue, walkSeen = double.MaxValue;
            for (int round = 0; round < 5; round++)
            {
                walkWhole = Math.Min(walkWhole, Measure.MedianSecondsPerCall(visibility.AfterLateUpdate, 100));
                foreach (var patch in outOfView) patch.SetActive(false);
                walkSeen = Math.Min(walkSeen, Measure.MedianSecondsPerCall(visibility.AfterLateUpdate, 100));
                foreach (var patch in outOfView) patch.SetActive(true);
            }

            Console.WriteLine($"scene={runtime.Scenes.ActiveScene.BuildIndex} frames={frames} window={width}x{height} scene_size={sw}x{sh} msaa={msaa}");
            Console.WriteLine($"step_ms={F(step)} walk_ms={F(walk)} submit_ms={F(submit)} raster_ms={F(raster)} copy_ui_ms={F(copy)} " +
                $"raster_ui_ms={F(rasterUi)} end_of_frame_ms={F(end)} frame_ms={F(whole)}");
            Console.WriteLine($"draw_calls={stats.DrawCalls} batches={stats.Batches} instances={stats.Instances} triangles={stats.Triangles} " +
                $"visible={stats.Visible} considered={stats.Considered} patches_removed={removed} walk_whole_us={F(walkWhole * 1e6)} walk_seen_us={F(walkSeen * 1e6)}");
            Console.WriteLine($"floor_ms={F(floor)} frame_ms_beside_floor={F(beside)} floor_draw_calls={floorCalls} floor_triangles={floorTriangles} floor_ratio={F(beside / floor)}");
            Console.WriteLine($"RESULT frame_ms={F(whole)} walk_ms={F(walk)} submit_ms={F(submit)} draw_calls={stats.DrawCalls} " +
                $"triangles={stats.Triangles} walk_cost_ratio={F(walkWhole / walkSeen)} floor_ms={F(floor)} floor_ratio={F(beside / floor)}");
            return 0;
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static string F(double v) => Measure.F(v);

    /// <summary>
    /// What the last frame drew, by what draws it: triangles and draw calls per mesh, named after the
    /// object (and its parent) that first drew the mesh in view, biggest first.
    /// </summary>
    private static void Breakdown(Runtime runtime, SceneGatherer gathered)
    {
        var owners = new OwnerNames { Names = new Dictionary<Trimlands.Engine.Mesh, string>() };
        runtime.Service<VisibilitySystem>().ForEachVisible(ref owners);
        var rows = new Dictionary<string, (long Triangles, int Calls, int Instances)>();
        void Count(Trimlands.Engine.Mesh mesh, int instances, int calls)
        {
            string key = $"{owners.Names.GetValueOrDefault(mesh, "(stand-in)")} [{OwnerNames.Plain(mesh.Name)}]";
            var row = rows.GetValueOrDefault(key);
            rows[key] = (row.Triangles + (long)mesh.TriangleCount * instances, row.Calls + calls, row.Instances + instances);
        }
        foreach (var item in gathered.Opaque) Count(item.Mesh, 1, 1);
        foreach (var item in gathered.Transparent) Count(item.Mesh, 1, 1);
        foreach (var batch in gathered.Repeated) Count(batch.Mesh, batch.Count, 1);
        foreach (var batch in gathered.Batches) Count(batch.Mesh, batch.Count, 1);
        Console.WriteLine($"breakdown: {rows.Values.Sum(r => r.Triangles)} triangles in {rows.Values.Sum(r => r.Calls)} mesh draws");
        foreach (var (key, row) in rows.OrderByDescending(r => r.Value.Triangles).Take(60))
            Console.WriteLine($"  {row.Triangles,7} triangles {row.Calls,4} calls {row.Instances,6} drawn ({row.Triangles / row.Instances} each)  {key}");
    }

    private struct OwnerNames : IVisibleVisitor
    {
        public Dictionary<Trimlands.Engine.Mesh, string> Names;

        public readonly void Visit(Renderer renderer, in System.Numerics.Matrix4x4 world)
        {
            var mesh = renderer switch { MeshRenderer m => m.Mesh, SkinnedMeshRenderer s => s.Mesh, _ => null };
            if (mesh is null || Names.ContainsKey(mesh)) return;
            var t = renderer.transform;
            Names[mesh] = t.Parent is { } parent ? $"{Plain(parent.gameObject.Name)}/{Plain(t.gameObject.Name)}" : Plain(t.gameObject.Name);
        }

        // Names without their numbers, so that numbered copies share a row.
        public static string Plain(string name) => new(name.Where(c => !char.IsDigit(c) && c != ',').ToArray());
    }

    /// <summary>
    /// The floor: the mesh draw calls of one frame replayed plainly (see <see cref="RenderFloor"/>),
    /// in turns with game frames so that the machine's drift weighs on both alike. Returns the
    /// median milliseconds of a plain frame and of the game frames beside them, and what was replayed.
    /// </summary>
    private static (double Floor, double Beside, int Calls, long Triangles) MeasureFloor(Runtime runtime, FrameRenderer renderer, FramePhases phases, int width, int height)
    {
        using var floor = new RenderFloor();
        floor.Clear();
        renderer.Drawer.Recorder = floor;
        Frame(runtime, renderer, phases, width, height);
        renderer.Drawer.Recorder = null;
        var (sw, sh) = renderer.SceneSize;
        floor.Seen(renderer.Gatherer.View, sw, sh);

        var plain = new List<double>();
        var game = new List<double>();
        var watch = new System.Diagnostics.Stopwatch();
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 60; i++)
            {
                watch.Restart();
                floor.Frame(width, height, () => renderer.Ui.Draw(runtime, renderer.Gatherer, width, height));
                if (i >= 2) plain.Add(watch.Elapsed.TotalMilliseconds);
            }
            for (int i = 0; i < 60; i++)
            {
                Frame(runtime, renderer, phases, width, height);
                if (i >= 2) game.Add(phases.Last.Whole);
            }
        }
        plain.Sort();
        game.Sort();
        return (plain[plain.Count / 2], game[game.Count / 2], floor.DrawCalls, floor.Triangles);
    }

    /// <summary>Every grass patch whose ground is out of view (those on land not yet opened too).</summary>
    private static List<GameObject> PatchesOutOfView()
    {
        var patches = new List<GameObject>();
        foreach (var patch in EngineObject.FindObjectsOfType<GroundOptimisation>(includeInactive: true))
            if (patch.GetComponent<MeshRenderer>() is not { IsVisible: true }) patches.Add(patch.gameObject);
        return patches;
    }

    /// <summary>One frame as the window runs it: the step, the 3D scene, the UI, the swap.</summary>
    private static void Frame(Runtime runtime, FrameRenderer renderer, FramePhases phases, int width, int height, string? screenshot = null)
    {
        phases.BeginFrame();
        runtime.Step(1f / 60f);
        phases.Stepped();
        Raylib.BeginDrawing();
        renderer.Render(runtime, width, height, phases);
        phases.CopyAndUi();
        phases.RasterUi();
        if (screenshot is not null) Trimlands.Desktop.Window.Screenshot.Write(screenshot, new Logger());
        Raylib.EndDrawing();
        phases.EndFrame();
    }
}
