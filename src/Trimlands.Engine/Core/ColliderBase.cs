namespace Trimlands.Engine;

/// <summary>A shape that takes part in physics: triggers, queries and contacts (see the physics folder).</summary>
public abstract partial class Collider : Behaviour
{
}
