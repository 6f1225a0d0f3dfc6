using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// How the program was started, for the game to read: the desktop program puts one in place as a
/// runtime service before the first scene is built. Tests and tools that set nothing get the defaults.
/// </summary>
public sealed class GameOptions
{
    /// <summary>A built-in player steers the character (demo, soak runs and tests).</summary>
    public bool Autoplay { get; set; }

    /// <summary>The seed of the game's random numbers, when the command line gave one.</summary>
    public int? Seed { get; set; }

    /// <summary>No sound at all.</summary>
    public bool Mute { get; set; }

    /// <summary>
    /// Running without a window (nothing is drawn; the simulation is the same). Play must never depend
    /// on it: a session recorded in a window is replayed headless, and the other way round.
    /// </summary>
    public bool Headless { get; set; }

    /// <summary>The build index the program started at; null when it started at the loading scene.</summary>
    public int? StartScene { get; set; }

    /// <summary>
    /// The folder of the player's data (preferences, log, analytics, services configuration), as the
    /// program resolved it; null when nothing was set (tests and tools keep everything in memory).
    /// </summary>
    public string? DataFolder { get; set; }

    /// <summary>
    /// The services configuration, when the program has read it already (it reads it once, to mask
    /// its secrets in the log); null lets the services hub read it from the data folder.
    /// </summary>
    public ServicesConfig? Services { get; set; }

    /// <summary>The options of the runtime running on this thread (the defaults when none were set).</summary>
    public static GameOptions Current => Runtime.Require().Service<GameOptions>();
}
