namespace Trimlands.Engine;

/// <summary>
/// Names the objects a level makes by the ten thousand (grass blades) from a number: an object made
/// with a series keeps only its number and builds its name the first time something asks for it,
/// so a field of blades no one calls by name holds no name strings. Searches by name ask the series
/// through <see cref="IsNamed"/> and build nothing.
/// </summary>
public abstract class NameSeries
{
    /// <summary>The name of object number <paramref name="number"/>. Must give the same name for the same number every time.</summary>
    public abstract string NameOf(int number);

    /// <summary>
    /// Writes the name of object number <paramref name="number"/> into <paramref name="into"/>, or
    /// says it does not fit; a series can do it without building the name.
    /// </summary>
    public virtual bool TryWriteName(int number, Span<char> into, out int written)
    {
        var name = NameOf(number);
        written = name.Length;
        return name.AsSpan().TryCopyTo(into);
    }

    /// <summary>Whether object number <paramref name="number"/> is called <paramref name="name"/>; a series can answer without building the name.</summary>
    public virtual bool IsNamed(int number, string name) => string.Equals(NameOf(number), name, StringComparison.Ordinal);
}
