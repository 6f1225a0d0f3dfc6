namespace Trimlands.Engine;

/// <summary>How the sources under a <see cref="NavMeshModifier"/> count when a surface builds.</summary>
public enum NavMeshModifierMode
{
    /// <summary>Their tops are walkable (as without a modifier; undoes a modifier higher up).</summary>
    Walkable,
    /// <summary>Their tops are not walkable: cells they cover (as the highest source) are blocked.</summary>
    NotWalkable,
    /// <summary>They are left out of the build.</summary>
    Ignore,
}

/// <summary>
/// Changes how the sources on this object and its descendants count in a <see cref="NavMeshSurface"/>
/// build; the nearest enabled modifier up the hierarchy wins. It takes effect on the next build.
/// </summary>
public sealed class NavMeshModifier : Behaviour
{
    public NavMeshModifierMode Mode { get; set; } = NavMeshModifierMode.NotWalkable;
}
