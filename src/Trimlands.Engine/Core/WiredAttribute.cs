namespace Trimlands.Engine;

/// <summary>
/// Marks a part of a behaviour (a field, or a property that reads one from the object's children)
/// that whoever builds the object must give it: a built level in which one is empty fails the
/// wiring check over every scene. A list must hold at least one part, and none empty. With
/// <see cref="When"/> the part is needed only while that bool member of the behaviour holds.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class WiredAttribute : Attribute
{
    public WiredAttribute() { }

    public WiredAttribute(string when) => When = when;

    /// <summary>The bool field or property of the behaviour that says whether the part is needed.</summary>
    public string? When { get; }
}
