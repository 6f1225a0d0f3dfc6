namespace Trimlands.Engine;

/// <summary>
/// Marks where the game is heard from (on the camera). Sounds are not placed in space, so the
/// component carries nothing; the static members reach the runtime's <see cref="AudioSystem"/>.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The master volume, 0 … 1.</summary>
    public static float Volume
    {
        get => Runtime.Require().Service<AudioSystem>().MasterVolume;
        set => Runtime.Require().Service<AudioSystem>().MasterVolume = value;
    }
}
