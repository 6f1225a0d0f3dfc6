using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>The cutter's load: cylinder, back stack, grass indicator and shoe drops.</summary>
public sealed partial class PlayerController
{
    /// <summary>The level gives each blade kind its own value (and always shows its rules).</summary>
    public bool CustomGrassValue;
}
