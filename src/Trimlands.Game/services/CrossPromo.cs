using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The services hub's cross-promotion component. Trimlands promotes only itself (the local ad
/// network's house ads), so it holds no behaviour of its own; the services base finds it beside the
/// hub and keeps it for the hub's other managers.
/// </summary>
public sealed class CrossPromo : MonoBehaviour
{
}
