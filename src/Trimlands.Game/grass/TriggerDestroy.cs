using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>A trigger volume that removes every grass blade it touches (grass kept out from under a building or a path).</summary>
public sealed class TriggerDestroy : MonoBehaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Grass)) Destroy(other.gameObject);
    }
}
