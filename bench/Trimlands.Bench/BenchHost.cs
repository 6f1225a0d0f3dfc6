using Trimlands.Engine;
using Trimlands.Game;

namespace Trimlands.Bench;

/// <summary>The game assembled as a run assembles it (the same host), quiet and seeded, for a benchmark to build on.</summary>
internal static class BenchHost
{
    /// <summary>A new run's runtime; disposing it ends the run.</summary>
    public static Runtime Create() =>
        GameHost.Create(new GameHostOptions { Logger = new Logger(), Game = new GameOptions { Seed = 1, Headless = true } }).Runtime;
}
