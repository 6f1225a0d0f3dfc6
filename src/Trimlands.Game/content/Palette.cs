using Trimlands.Engine;

namespace Trimlands.Game.Content;

/// <summary>
/// The game's colours: a bright, warm casual palette. Greens lean yellow and are saturated enough
/// to stay lively at full brightness (grass blades take the ground's hue and saturation at full
/// value), wood and soil are warm, shop colours are candy-bright, UI accents read on both grass and
/// dark panels.
/// </summary>
public static class Palette
{
    private static Color H(string hex) => Color.FromHex(hex);

    // Grass and ground.
    public static readonly Color GrassLight = H("#A6DC55");
    public static readonly Color Grass = H("#82C83E");
    public static readonly Color GrassDark = H("#5EAE33");
    public static readonly Color GrassDeep = H("#3F8F2E");
    /// <summary>The second tone of the mown stripes: a touch yellower, so it shows in the grass too.</summary>
    public static readonly Color GrassStripe = H("#9BCF3A");
    /// <summary>The lawn motif (a big daisy pressed into the grass): a fresh minty green.</summary>
    public static readonly Color GrassMotif = H("#78CC5C");
    public static readonly Color GrassTip = H("#C8F07A");
    public static readonly Color Soil = H("#9A6A43");
    public static readonly Color SoilDark = H("#71492C");
    public static readonly Color Sand = H("#F2D9A2");
    public static readonly Color SandDark = H("#DDBB7C");
    public static readonly Color Water = H("#4CC6EC");
    public static readonly Color WaterDeep = H("#2A98D6");

    // Nature.
    public static readonly Color Leaf = H("#5CBF48");
    public static readonly Color LeafDark = H("#3E9A3C");
    public static readonly Color Pine = H("#2F9461");
    public static readonly Color PineDark = H("#237A50");
    public static readonly Color Rock = H("#ABAFBD");
    public static readonly Color RockDark = H("#848A9B");
    public static readonly Color Wood = H("#B97E4B");
    public static readonly Color WoodLight = H("#D9A46A");
    public static readonly Color WoodDark = H("#83552F");
    public static readonly Color FlowerPink = H("#FF7EB9");
    public static readonly Color FlowerPurple = H("#B07CFF");
    public static readonly Color FlowerYellow = H("#FFE04D");
    public static readonly Color FlowerWhite = H("#FFF8EE");
    public static readonly Color Ice = H("#BFEBFF");
    public static readonly Color IceDeep = H("#7ACFF5");
    public static readonly Color Snow = H("#F4FBFF");

    // Buildings and props.
    public static readonly Color ShopRed = H("#FF5A5F");
    public static readonly Color ShopCream = H("#FFF3DD");
    public static readonly Color ShopBlue = H("#4DA6FF");
    public static readonly Color ShopMint = H("#5ED6B4");
    public static readonly Color ShopPink = H("#FF92B8");
    public static readonly Color ShopYellow = H("#FFD23F");
    public static readonly Color ShopPurple = H("#9D7BFF");
    public static readonly Color Roof = H("#F0654B");
    public static readonly Color Stone = H("#D9D4CC");
    public static readonly Color StoneDark = H("#B5AEA4");
    public static readonly Color Metal = H("#CDD3DC");
    public static readonly Color MetalDark = H("#7F8898");
    public static readonly Color Rubber = H("#33343F");
    public static readonly Color CutterBody = H("#FF7A2F");
    public static readonly Color CutterBlade = H("#E9EEF4");

    // Characters.
    public static readonly Color Skin = H("#FFD8B8");
    public static readonly Color SkinTan = H("#E6A97F");
    public static readonly Color SkinDark = H("#A8704B");
    public static readonly Color Hair = H("#5B3A26");
    public static readonly Color HairBlond = H("#F2C45A");
    public static readonly Color Shirt = H("#3FA9FF");
    public static readonly Color Pants = H("#3D4C8F");
    public static readonly Color Shoes = H("#2E2E3A");
    public static readonly Color Cap = H("#FF5A5F");
    public static readonly Color Eye = H("#1F2030");
    public static readonly Color Cheek = H("#FF9C9C");

    // Currencies and effects.
    public static readonly Color CoinGold = H("#FFC83A");
    public static readonly Color CoinGoldDark = H("#E39E17");
    public static readonly Color KeyGold = H("#FFD95A");
    public static readonly Color Milk = H("#FFFFFF");
    public static readonly Color Sparkle = H("#FFF6B0");
    public static readonly Color Shadow = new(0.05f, 0.12f, 0.05f, 0.28f);
    public static readonly Color Glass = new(0.82f, 0.95f, 1f, 0.35f);
    public static readonly Color CylinderFill = H("#7DDB4B");
    public static readonly Color Full = H("#FF3B3B");

    // Interface.
    public static readonly Color UiAccent = H("#FFB31A");
    /// <summary>Glowing rings and outlines on the ground (trade pads, lock areas).</summary>
    public static readonly Color Highlight = H("#FFE866");
    public static readonly Color UiAccentDark = H("#E0870C");
    public static readonly Color UiPanel = new(0.13f, 0.14f, 0.24f, 0.82f);
    public static readonly Color UiPanelLight = H("#FFF6E6");
    public static readonly Color UiText = H("#FFFFFF");
    public static readonly Color UiTextDark = H("#2B2D42");
    /// <summary>Text on light panels, and a softer shade of it for body copy.</summary>
    public static readonly Color UiInk = H("#2B2D42");
    public static readonly Color UiInkSoft = H("#5C6080");
    public static readonly Color UiOutline = H("#1D1E33");
    public static readonly Color UiGreen = H("#4CD964");
    public static readonly Color UiRed = H("#FF4B4B");
    public static readonly Color UiBlue = H("#2F95FF");

    // Sky and light (for the renderer's clear colour, fog and ambient).
    public static readonly Color Sky = H("#9FDCFF");
    public static readonly Color SkyHorizon = H("#E3F6FF");
    public static readonly Color Fog = H("#CDEBD0");
    public static readonly Color Ambient = H("#8C9FB8");
    public static readonly Color Sun = H("#FFF4DE");

    /// <summary>Graded greens for a grass field, darkest first (one shared material each).</summary>
    public static readonly Color[] GrassShades =
    {
        H("#5FB236"), H("#6CBD3A"), H("#79C73F"), H("#86CF44"), H("#93D64A"), H("#A2DC52"),
    };
}
