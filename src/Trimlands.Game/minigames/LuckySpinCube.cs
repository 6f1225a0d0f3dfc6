using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>One prize segment of the lucky-spin wheel (tagged "LuckySpinCube"): its prize is whatever the scene binds to <see cref="EventOnThisCube"/>.</summary>
public sealed class LuckySpinCube : MonoBehaviour
{
    public SceneEvent EventOnThisCube = new();

    // The segment's log line, made with the wheel rather than at each prize.
    [NonSerialized] private string? _selected;

    public override void Awake() => _selected = gameObject.Name + " is Selected";

    public void InvokeItems()
    {
        EventOnThisCube.Invoke();
        Log.Info(_selected ??= gameObject.Name + " is Selected");
    }
}
