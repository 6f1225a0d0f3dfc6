using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>A trigger relay: colliders with the tag raise the enter and exit events bound in the scene.</summary>
public sealed class TriggerInvoke : MonoBehaviour
{
    public string Tag = Tags.Player;
    public SceneEvent ActionEnter = new();
    public SceneEvent ActionExit = new();
    public bool IsUsedForWood;
    public SceneEvent SecondActionEnter = new();
    public SceneEvent SecondActionExit = new();
    public string SecondTag = "";

    public override void OnTriggerEnter(Collider other)
    {
        if (!IsUsedForWood && other.CompareTag(Tag)) ActionEnter.Invoke();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!IsUsedForWood && other.CompareTag(Tag)) ActionExit.Invoke();
    }
}
