using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>A level-design aid for numbering and dressing trees; nothing reads it while the game runs.</summary>
public sealed class TreeModifier : MonoBehaviour
{
    public Material? TreeMaterial;
    public float Health;
    public int TreeNumber;

    public void Increasetreenumber() => TreeNumber++;
}
