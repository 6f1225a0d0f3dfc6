using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A tree of the tree area, chopped by the lumber character. Its scene-object name is the saved key
/// that remembers it is down; the next-level step forgets those keys for the trees a level lists.
/// </summary>
public sealed class Trees : MonoBehaviour
{
}
