using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>A trigger relay: colliders with the tag raise the enter and exit events bound in the scene.</summary>
public sealed class TriggerInvoke : MonoBehaviour
{
    /// <summary>Only colliders with this tag count.</summary>
    public string Tag = Tags.Player;
    public SceneEvent ActionEnter = new();
    public SceneEvent ActionExit = new();
    /// <summary>While set, the relay raises nothing.</summary>
    public bool IsUsedForWood;

    public override void OnTriggerEnter(Collider other)
    {
        if (!IsUsedForWood && other.CompareTag(Tag)) ActionEnter.Invoke();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!IsUsedForWood && other.CompareTag(Tag)) ActionExit.Invoke();
    }
}
