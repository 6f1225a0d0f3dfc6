using System.Collections.Concurrent;
using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// A named picture for an <see cref="Image"/>. The renderer resolves the name to a texture or to
/// one of its built-in shapes and icons; the UI model only carries the name (and, for sliced
/// images, the border that keeps its size).
/// </summary>
public sealed class Sprite
{
    private static readonly ConcurrentDictionary<string, Sprite> Named = new(StringComparer.Ordinal);

    /// <summary>A plain rectangle.</summary>
    public static readonly Sprite Rectangle = Get("ui/rect");
    /// <summary>A rectangle with rounded corners (sliced images keep the corner radius).</summary>
    public static readonly Sprite RoundedRectangle = Get("ui/rounded", new Vector4(24f));
    /// <summary>A filled circle (or ellipse in a non-square rectangle).</summary>
    public static readonly Sprite Circle = Get("ui/circle");
    /// <summary>A circle outline.</summary>
    public static readonly Sprite Ring = Get("ui/ring");

    public Sprite(string name, Vector4 border = default)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Border = border;
    }

    /// <summary>The name the renderer looks up ("ui/…" for built-in shapes, "icon/…" for icons, or a texture name).</summary>
    public string Name { get; }

    /// <summary>Left, bottom, right and top border in canvas units that a sliced image keeps unscaled.</summary>
    public Vector4 Border { get; }

    /// <summary>The shared sprite of this name (made on first use; the first caller's border sticks).</summary>
    public static Sprite Get(string name, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Named.TryGetValue(name, out var s)) return s;
        return Named.GetOrAdd(name, new Sprite(name, border));
    }

    public override string ToString() => Name;
}
