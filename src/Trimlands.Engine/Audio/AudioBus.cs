namespace Trimlands.Engine;

/// <summary>The two groups of sounds the player sets a volume for.</summary>
public enum AudioBus
{
    /// <summary>Everything that is not music: cuts, coins, buttons.</summary>
    Effects,
    Music,
}
