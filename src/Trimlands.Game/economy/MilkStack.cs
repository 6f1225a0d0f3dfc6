using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>A milk bottle model: a copy left without a parent on its first frame is gone 5 seconds later.</summary>
public sealed class MilkStack : MonoBehaviour
{
    public override void Start()
    {
        if (transform.Parent is null) Destroy(gameObject, 5f);
    }
}
