using System.Collections.Concurrent;
using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// A named picture for an <see cref="Image"/>: one of the renderer's plain shapes ("ui/rect",
/// "ui/rounded", "ui/circle", "ui/ring"), or a picture with a texture of its own. The game paints
/// its pictures itself (<see cref="SetPainter"/>: its icons, its flags); a sprite's texture is
/// painted the first time it is asked for. For sliced images it carries the border that keeps its size.
/// </summary>
public sealed class Sprite
{
    private static readonly ConcurrentDictionary<string, Sprite> Named = new(StringComparer.Ordinal);
    // Copied on each change (painters are set once, at start): reading it allocates nothing.
    private static (string Prefix, Func<string, Texture2D?> Paint)[] _painters = [];
    private static readonly object PaintersLock = new();

    private Texture2D? _texture;
    private int _painted;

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

    /// <summary>The name ("ui/…" for the renderer's plain shapes, "icon/…" for the game's icons, …).</summary>
    public string Name { get; }

    /// <summary>Left, bottom, right and top border in canvas units that a sliced image keeps unscaled.</summary>
    public Vector4 Border { get; }

    /// <summary>
    /// The picture: painted on first use by the painter of the name's prefix ("icon/coin" by the
    /// painter of "icon/", given "coin"); null for a plain shape or a name nobody paints.
    /// </summary>
    public Texture2D? Texture
    {
        get
        {
            if (Volatile.Read(ref _painted) != 0) return _texture;
            var painters = Volatile.Read(ref _painters);
            for (int i = 0; i < painters.Length; i++)
            {
                var (prefix, paint) = painters[i];
                if (!Name.StartsWith(prefix, StringComparison.Ordinal)) continue;
                Interlocked.CompareExchange(ref _texture, paint(Name[prefix.Length..]), null);
                Volatile.Write(ref _painted, 1);
                break;
            }
            // A name no painter paints (yet) is asked again: its painter may be set later.
            return _texture;
        }
    }

    /// <summary>Who paints the pictures of the names that start with <paramref name="prefix"/>.</summary>
    public static void SetPainter(string prefix, Func<string, Texture2D?> painter)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(painter);
        lock (PaintersLock)
        {
            var list = _painters.Where(p => p.Prefix != prefix).Append((prefix, painter)).ToArray();
            Volatile.Write(ref _painters, list);
        }
    }

    /// <summary>The shared sprite of this name (made on first use; the first caller's border sticks).</summary>
    public static Sprite Get(string name, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Named.TryGetValue(name, out var s)) return s;
        return Named.GetOrAdd(name, new Sprite(name, border));
    }

    public override string ToString() => Name;
}
