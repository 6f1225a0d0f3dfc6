namespace Trimlands.Engine;

/// <summary>
/// A preference store that writes itself out: the runtime calls <see cref="Tick"/> once a frame
/// with the frame's unscaled seconds, and disposes the store when the game quits (which saves
/// anything still unsaved).
/// </summary>
public interface IAutoSavingPreferences : IPreferences, IDisposable
{
    /// <summary>Advances the store's save timer by <paramref name="unscaledSeconds"/> and saves if it is due.</summary>
    void Tick(double unscaledSeconds);
}
