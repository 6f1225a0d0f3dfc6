using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The pad where the main character and the lumber character swap: the main character stepping on
/// it switches to the tree area, the lumber character stepping on it switches back.
/// </summary>
public sealed class LumberCamp : MonoBehaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        bool lumber = other.GetComponentInParent<LumberPLayerMovment>() is not null;
        if (lumber ? GameManager.isInTreeArea : !GameManager.isInTreeArea && other.CompareTag(Tags.Player)) gm.SwitchArea();
    }
}
