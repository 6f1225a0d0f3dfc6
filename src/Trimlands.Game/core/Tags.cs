using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The game's tags, each spelled once: the prefabs tag their objects with these and the behaviours
/// compare against them, so the two cannot drift apart.
/// </summary>
public static class Tags
{
    /// <summary>The main character (the farmer and the runner too): every building, pickup and bonus reacts to it.</summary>
    public const string Player = "Player";
    /// <summary>Every cuttable blade (and the tufts of the runner and the ball boards).</summary>
    public const string Grass = "Grass";
    /// <summary>The flower pickups of the three kinds.</summary>
    public const string Flower1 = "Flower1", Flower2 = "Flower2", Flower3 = "Flower3";
    /// <summary>The tree colliders the lumber character chops.</summary>
    public const string Tree = "tree";
    /// <summary>The igloo's mini player.</summary>
    public const string MiniPlayer = "MiniPlayer";
    /// <summary>The igloo's patrol points, its direct children in patrol order.</summary>
    public const string MiniPlayerPoint = "MiniPlayerPoint";
    /// <summary>An obstacle on the runner's track.</summary>
    public const string RunnerObstacle = "RunnerObstacle";
    /// <summary>The runner's finish trigger.</summary>
    public const string EndRunnerStop = "EndRunnerStop";
    /// <summary>A block of a destructible ice slab.</summary>
    public const string Ice = "Ice";
    /// <summary>A lotus on the pond.</summary>
    public const string Lotus = "Lotus";
    /// <summary>The mini player's bag the ice cubes fly into.</summary>
    public const string IceBag = "IceBag";
    /// <summary>A prize segment of the lucky-spin wheel.</summary>
    public const string LuckySpinCube = "LuckySpinCube";
    /// <summary>The lumber character.</summary>
    public const string Lumber = "Lumber";
    /// <summary>The swimmer in the pool (the ladder's relay answers it).</summary>
    public const string Swimmer = "Swimmer";
    /// <summary>The ride boat (the finish gate's relay answers it).</summary>
    public const string Boat = "Boat";
    /// <summary>The camera the game is seen through.</summary>
    public const string MainCamera = Camera.MainCameraTag;

    /// <summary>The tag of a flower of <paramref name="kind"/> (1 to 3).</summary>
    public static string Flower(int kind) => kind switch
    {
        1 => Flower1,
        2 => Flower2,
        3 => Flower3,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "a flower kind is 1, 2 or 3"),
    };
}
