using Trimlands.Bench;

// Runs one named benchmark: dotnet run -c Release --project bench/Trimlands.Bench -- NAME [options]
// Each benchmark prints its details and ends with one line "RESULT name=value ...".
var benchmarks = new Dictionary<string, Func<BenchArgs, int>>(StringComparer.OrdinalIgnoreCase)
{
    ["frame"] = FrameBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["navigation"] = NavigationBench.Run,
    ["grass"] = GrassBench.Run,
    ["render"] = RenderBench.Run,
    ["terrain"] = TerrainBench.Run,
    ["headless"] = HeadlessBench.Run,
    ["render-scene"] = RenderSceneBench.Run,
    ["soak"] = SoakBench.Run,
};

if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Trimlands.Bench <{string.Join("|", benchmarks.Keys)}> [options]");
    return 2;
}
try
{
    return run(new BenchArgs(args[1..]));
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 2;
}
