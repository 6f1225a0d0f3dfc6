using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Trimlands.Desktop.Rendering;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Bench;

/// <summary>
/// Instancing against one draw call per blade: the same field of grass blades (each its own object
/// with its own coloured material copy, as the game's lawns are) drawn both ways in one run, in a
/// real window (needs a display; under Xvfb this is the software rasteriser). Reports the ratio of
/// the per-blade frame time to the instanced one, and the instanced frame's draw calls, which must
/// not grow with the number of blades.
/// </summary>
public static class RenderBench
{
    public static int Run(BenchArgs args)
    {
        int blades = args.Int("blades", 20000);
        int frames = args.Int("frames", 30);
        int width = args.Int("width", 1280), height = args.Int("height", 720);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render: needs a display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 2;
        }

        using var runtime = BenchHost.Create();
        runtime.Scenes.CreateEmpty("Render bench");
        runtime.Screen.Width = width;
        runtime.Screen.Height = height;
        // The game draws its scene at 80 % of the recorded window size.
        runtime.Screen.SetResolution(width * 4 / 5, height * 4 / 5, false);
        float depth = Field(blades, seed: 3);
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 50;
        camera.transform.Position = new Vector3(0, depth * 0.55f + 3, -depth * 0.55f - 2);
        camera.transform.LookAt(new Vector3(0, 0, depth * 0.12f));
        runtime.Step(1f / 60f);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Trimlands render bench");
        Raylib.SetTargetFPS(0);
        var renderer = new FrameRenderer();
        try
        {
            // Alternate the two ways in rounds, so a busy moment on a shared machine falls on both.
            var instancedSamples = new List<double>();
            var perBladeSamples = new List<double>();
            RenderStats a = default, b = default;
            for (int round = 0; round < 3; round++)
            {
                Measure(runtime, renderer, instancing: true, Math.Max(3, frames / 3), width, height, instancedSamples, out a);
                Measure(runtime, renderer, instancing: false, Math.Max(2, frames / 9), width, height, perBladeSamples, out b);
            }
            double instanced = Median(instancedSamples), perBlade = Median(perBladeSamples);
            renderer.Drawer.Instancing = true;
            long alloc = Trimlands.Bench.Measure.AllocatedBytesPerCall(() => Frame(runtime, renderer, width, height), 10);
            double gather = Trimlands.Bench.Measure.MedianSecondsPerCall(() => renderer.Gatherer.Gather(runtime, width, height), 5);
            Console.WriteLine($"blades={blades} visible={a.Visible} gather_ms={Ms(gather)} alloc_bytes_per_frame={alloc}");
            Console.WriteLine($"instanced: frame_ms={Ms(instanced)} draw_calls={a.DrawCalls} batches={a.Batches} instances={a.Instances}");
            Console.WriteLine($"per_blade: frame_ms={Ms(perBlade)} draw_calls={b.DrawCalls}");
            Console.WriteLine($"RESULT instanced_speedup={Trimlands.Bench.Measure.F(perBlade / instanced)} draw_calls={a.DrawCalls}");
            return 0;
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>A lawn of swaying blades, about 8 per square metre; returns its depth along Z.</summary>
    private static float Field(int blades, int seed)
    {
        var ground = new GameObject("Ground");
        Parts.Draw(ground, Meshes.Plane(200, 200, 1), Materials.Ground);
        var root = new GameObject("Lawn");
        var random = new Random(seed);
        var shades = Palette.GrassShades;
        float area = blades / 8f;
        float depth = MathF.Sqrt(area / 1.6f), width = depth * 1.6f;
        for (int i = 0; i < blades; i++)
        {
            var blade = new GameObject("Blade");
            blade.transform.SetParent(root.transform, false);
            blade.transform.LocalPosition = new Vector3(((float)random.NextDouble() - 0.5f) * width, 0, (float)random.NextDouble() * depth);
            blade.transform.LocalRotation = Mathx.Euler(0, (float)random.NextDouble() * 360f, 0);
            float h = 0.3f + 0.25f * (float)random.NextDouble();
            blade.transform.LocalScale = new Vector3(1.3f, h, 1.3f);
            var renderer = Parts.Draw(blade, Meshes.GrassBlade, Materials.Grass);
            renderer.Instanced = true;
            renderer.Sway = true;
            renderer.Material!.Color = shades[random.Next(shades.Length)];
        }
        return depth;
    }

    private static string Ms(double seconds) => Trimlands.Bench.Measure.F(seconds * 1000);

    /// <summary>Seconds of whole frames (simulation, gathering, drawing, presenting) after a warm-up, added to <paramref name="samples"/>.</summary>
    private static void Measure(Runtime runtime, FrameRenderer renderer, bool instancing, int frames, int width, int height, List<double> samples, out RenderStats stats)
    {
        renderer.Drawer.Instancing = instancing;
        for (int i = 0; i < 2; i++) Frame(runtime, renderer, width, height);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Frame(runtime, renderer, width, height);
            samples.Add(sw.Elapsed.TotalSeconds);
        }
        stats = renderer.Drawer.Stats;
    }

    private static double Median(List<double> samples)
    {
        samples.Sort();
        return samples[samples.Count / 2];
    }

    private static void Frame(Runtime runtime, FrameRenderer renderer, int width, int height)
    {
        runtime.Step(1f / 60f);
        Raylib.BeginDrawing();
        renderer.Render(runtime, width, height);
        Raylib.EndDrawing(); // presenting waits for the frame to be finished
    }
}
