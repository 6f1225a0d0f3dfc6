using System.Collections;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>The level progress panel (stages filled as locks open); the flag that lets it show after 8 seconds.</summary>
public sealed partial class UIManager
{
    /// <summary>False for the first 8 seconds of a level; the progress panel shows only after that.</summary>
    public bool CallFromStart;

    /// <summary>Starts the progress routine with its from-start flag (the stages come with the progress panel).</summary>
    partial void StartProgress();

    private IEnumerator AllowProgressPanelLater()
    {
        yield return new WaitForSeconds(8f);
        CallFromStart = true;
    }
}
