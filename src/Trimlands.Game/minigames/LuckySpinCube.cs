using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>One prize segment of the lucky-spin wheel (tagged "LuckySpinCube"): its prize is whatever the scene binds to <see cref="EventOnThisCube"/>.</summary>
public sealed class LuckySpinCube : MonoBehaviour
{
    public SceneEvent EventOnThisCube = new();

    public void InvokeItems()
    {
        EventOnThisCube.Invoke();
        Log.Info(gameObject.Name + " is Selected");
    }
}
