namespace Trimlands.Engine;

/// <summary>
/// A shape that takes part in physics: triggers, queries and contacts. The physics folder holds the
/// shapes and the world; this part is what the rest of the engine may rely on.
/// </summary>
public abstract partial class Collider : Behaviour
{
    /// <summary>The collider's world-space axis-aligned bounds.</summary>
    public abstract Bounds Bounds { get; }
}
