using Trimlands.Engine;

namespace Trimlands.Game.Content;

/// <summary>
/// The game's shared materials, one <see cref="Material"/> instance per name, so every object that
/// asks for "Wood" holds the same material and the renderer can batch them. Renderers that need a
/// colour of their own use <c>renderer.Material</c> (a per-renderer copy), never by editing these.
/// Names not in the built-in table can be added with <see cref="Define"/>.
/// </summary>
public static class Materials
{
    private readonly record struct Recipe(Color Color, bool Unlit = false, bool Transparent = false);

    private static readonly Dictionary<string, Recipe> Recipes = new(StringComparer.Ordinal)
    {
        ["Grass"] = new(Palette.Grass),
        ["GrassDark"] = new(Palette.GrassDark),
        ["Soil"] = new(Palette.Soil),
        ["SoilDark"] = new(Palette.SoilDark),
        ["Sand"] = new(Palette.Sand),
        ["Water"] = new(Palette.Water.WithAlpha(0.85f), Transparent: true),
        ["Leaf"] = new(Palette.Leaf),
        ["LeafDark"] = new(Palette.LeafDark),
        ["Pine"] = new(Palette.Pine),
        ["PineDark"] = new(Palette.PineDark),
        ["Rock"] = new(Palette.Rock),
        ["RockDark"] = new(Palette.RockDark),
        ["Wood"] = new(Palette.Wood),
        ["WoodLight"] = new(Palette.WoodLight),
        ["WoodDark"] = new(Palette.WoodDark),
        ["FlowerPink"] = new(Palette.FlowerPink),
        ["FlowerPurple"] = new(Palette.FlowerPurple),
        ["FlowerYellow"] = new(Palette.FlowerYellow),
        ["FlowerWhite"] = new(Palette.FlowerWhite),
        ["Ice"] = new(Palette.Ice),
        ["IceDeep"] = new(Palette.IceDeep),
        ["Snow"] = new(Palette.Snow),
        ["ShopRed"] = new(Palette.ShopRed),
        ["ShopCream"] = new(Palette.ShopCream),
        ["ShopBlue"] = new(Palette.ShopBlue),
        ["ShopMint"] = new(Palette.ShopMint),
        ["ShopPink"] = new(Palette.ShopPink),
        ["ShopYellow"] = new(Palette.ShopYellow),
        ["ShopPurple"] = new(Palette.ShopPurple),
        ["Roof"] = new(Palette.Roof),
        ["Stone"] = new(Palette.Stone),
        ["StoneDark"] = new(Palette.StoneDark),
        ["Metal"] = new(Palette.Metal),
        ["MetalDark"] = new(Palette.MetalDark),
        ["Rubber"] = new(Palette.Rubber),
        ["CutterBody"] = new(Palette.CutterBody),
        ["CutterBlade"] = new(Palette.CutterBlade),
        ["Skin"] = new(Palette.Skin),
        ["Hair"] = new(Palette.Hair),
        ["Shirt"] = new(Palette.Shirt),
        ["Pants"] = new(Palette.Pants),
        ["Shoes"] = new(Palette.Shoes),
        ["Cap"] = new(Palette.Cap),
        ["Eye"] = new(Palette.Eye, Unlit: true),
        ["Cheek"] = new(Palette.Cheek),
        ["Coin"] = new(Palette.CoinGold),
        ["CoinDark"] = new(Palette.CoinGoldDark),
        ["Key"] = new(Palette.KeyGold),
        ["CylinderFill"] = new(Palette.CylinderFill),
        ["Full"] = new(Palette.Full),
        ["Glass"] = new(Palette.Glass, Transparent: true),
        ["Shadow"] = new(Palette.Shadow, Unlit: true, Transparent: true),
        // Effects: not lit, so bursts and glows keep their colour whatever the light.
        ["Effect"] = new(Color.White, Unlit: true),
        ["Sparkle"] = new(Palette.Sparkle, Unlit: true, Transparent: true),
        ["Highlight"] = new(Palette.Highlight.WithAlpha(0.92f), Unlit: true, Transparent: true),
        ["HighlightFill"] = new(Color.White.WithAlpha(0.3f), Unlit: true, Transparent: true),
    };

    private static readonly Dictionary<string, Material> Made = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>The shared material of that name (made on first use); unknown names throw.</summary>
    public static Material Get(string name)
    {
        lock (Gate)
        {
            if (Made.TryGetValue(name, out var m)) return m;
            if (name == GroundName) return Remember(name, MakeGround());
            if (!Recipes.TryGetValue(name, out var r))
                throw new KeyNotFoundException($"No material named '{name}'");
            return Remember(name, Make(name, r.Color, r.Unlit, r.Transparent));
        }
    }

    /// <summary>True when <see cref="Get"/> knows the name.</summary>
    public static bool Exists(string name)
    {
        lock (Gate) return Made.ContainsKey(name) || Recipes.ContainsKey(name) || name == GroundName;
    }

    /// <summary>
    /// The shared material of that name, made with these settings if it does not exist yet (an
    /// existing material of that name is returned unchanged).
    /// </summary>
    public static Material Define(string name, Color color, bool unlit = false, bool transparent = false, Texture2D? texture = null)
    {
        lock (Gate)
        {
            if (Made.TryGetValue(name, out var m)) return m;
            if (Recipes.ContainsKey(name) || name == GroundName) return Get(name);
            var made = Make(name, color, unlit, transparent);
            made.MainTexture = texture;
            return Remember(name, made);
        }
    }

    private static Material Remember(string name, Material m)
    {
        Made[name] = m;
        return m;
    }

    private static Material Make(string name, Color color, bool unlit, bool transparent) =>
        new(name) { Color = color, Unlit = unlit, Transparent = transparent };

    private const string GroundName = "Ground";

    private static Material MakeGround() => new(GroundName) { Color = Color.White, MainTexture = Textures.Ground() };

    // ---- the ones used everywhere ----

    /// <summary>The painted meadow ground (white, with the painted ground texture).</summary>
    public static Material Ground => Get(GroundName);
    public static Material Grass => Get("Grass");
    public static Material Sand => Get("Sand");
    public static Material Wood => Get("Wood");
    public static Material Coin => Get("Coin");
    public static Material Glass => Get("Glass");
    public static Material Shadow => Get("Shadow");
    /// <summary>Plain unlit white for effects (particles tint it through "_EmisColor" or their own copy).</summary>
    public static Material Effect => Get("Effect");

    /// <summary>
    /// The shared plain lit material of exactly this colour (characters and props tinted by option
    /// share one material per colour, so they still batch).
    /// </summary>
    public static Material Solid(Color color)
    {
        var b = Color32(color);
        return Define($"Solid#{b.R:X2}{b.G:X2}{b.B:X2}{b.A:X2}", color, transparent: color.A < 0.999f);
    }

    private static (byte R, byte G, byte B, byte A) Color32(Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (B(c.R), B(c.G), B(c.B), B(c.A));
    }

    /// <summary>Number of graded grass materials (see <see cref="GrassShade"/>).</summary>
    public static int GrassShadeCount => Palette.GrassShades.Length;

    /// <summary>One of a few shared grass materials in graded greens (0 darkest); the index is clamped.</summary>
    public static Material GrassShade(int index)
    {
        index = Math.Clamp(index, 0, Palette.GrassShades.Length - 1);
        return Define("GrassShade" + index, Palette.GrassShades[index]);
    }
}
