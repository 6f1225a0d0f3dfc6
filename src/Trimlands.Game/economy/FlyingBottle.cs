using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>A flying milk bottle's parts: the root travels, its <see cref="Model"/> arcs and turns over on the way.</summary>
public sealed class FlyingBottle : MonoBehaviour
{
    [Wired] public Transform? Model;
}
