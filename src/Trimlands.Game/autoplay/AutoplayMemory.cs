namespace Trimlands.Game;

/// <summary>What the autoplayer remembers across scene loads in one run: the side games it has played.</summary>
public sealed class AutoplayMemory
{
    public HashSet<int> VisitedScenes { get; } = new();
}
