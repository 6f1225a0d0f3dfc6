using Trimlands.Engine;

namespace Trimlands.Game.Content;

/// <summary>
/// The look of carvable ice: a pale, glassy top with soft frosty clouds and bright streaks of sheen
/// (one texture over the whole slab), and walls that run from a bright rim at the cut edge down to
/// deep blue, so a carved lane reads at a glance from the follow camera.
/// </summary>
public static class IceLook
{
    public const string MaterialName = "IceSlab";

    /// <summary>The vertex colours: the top keeps the texture's own, the walls darken toward their foot.</summary>
    public static readonly Color CapTint = Color.White;
    public static readonly Color WallTop = new(0.93f, 0.98f, 1f);
    public static readonly Color WallBottom = new(0.26f, 0.52f, 0.78f);

    private static readonly object Gate = new();
    private static Material? _material;

    /// <summary>The slab's shared material (made once).</summary>
    public static Material Material
    {
        get
        {
            lock (Gate) return _material ??= Materials.Define(MaterialName, Color.White, texture: Texture());
        }
    }

    /// <summary>The top's texture: frosty clouds over a glassy blue, crossed by a few diagonal streaks of sheen.</summary>
    public static Texture2D Texture(int size = 128)
    {
        var tex = new Texture2D(size, size, "IceSlab") { WrapMode = TextureWrapMode.Repeat };
        var deep = Palette.IceDeep;
        var pale = Color.Lerp(Palette.Ice, Color.White, 0.35f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float frost = Textures.Noise.Fbm(u, v, 4, 4, 71);
                var c = Color.Lerp(deep, pale, 0.45f + 0.55f * frost);
                // Streaks of sheen: thin bright bands along the diagonal, fading in and out.
                float band = MathF.Abs(MathF.Sin((u + v) * MathF.PI * 5f + frost * 2.5f));
                float sheen = MathF.Pow(band, 24f) * 0.55f;
                // Fine cracks where the noise crosses its middle.
                float crack = Textures.Noise.Value(u, v, 16, 907);
                if (MathF.Abs(crack - 0.5f) < 0.012f) sheen += 0.35f;
                c = Color.Lerp(c, Color.White, MathF.Min(sheen, 0.8f));
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }
}
