using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Content;

namespace Trimlands.Game.Levels;

/// <summary>
/// Build index 0: a summer picture of the game (a deep sky fading to a pale horizon, the sun and
/// clouds, far hills with a tree line, a striped field and the red mower mowing its fresh lane across
/// it as the bar fills), the title and the tagline over it, a filling bar, and then the level the
/// saved progress points at.
/// </summary>
public static class LoadingScene
{
    public const int BuildIndex = 0;
    public const string Name = "Loading";

    /// <summary>The loading scene's tunable: how long the bar takes to fill, which is also the wait before the level shows.</summary>
    public sealed record LoadingTable
    {
        public required string Level { get; init; }
        public required float BarSeconds { get; init; }

        public void Check()
        {
            if (!(BarSeconds > 0f) || !float.IsFinite(BarSeconds)) throw new LevelTableException($"{Level}: {nameof(BarSeconds)} must be above 0");
        }
    }

    public static readonly LoadingTable Table = new() { Level = Name, BarSeconds = 2f };

    private static readonly Color SkyTop = Color.FromHex("#4FA6EA");
    private static readonly Color FarHill = Color.FromHex("#9CCFA4");
    private static readonly Color TreeDark = Color.FromHex("#3E8E3A");
    private static readonly Color Ink = Color.FromHex("#1F3B2A");
    /// <summary>The stripe the mower works along, before it is mown.</summary>
    private static readonly Color Uncut = Color.Lerp(Palette.Grass, Palette.GrassDark, 0.45f);

    public static void Build(Scene scene) => BuildParts();

    /// <summary>Builds the loading scene from <paramref name="table"/> (its own by default), checked first.</summary>
    public static void BuildParts(LoadingTable? table = null)
    {
        table ??= Table;
        table.Check();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var root = canvas.RectTransform;

        // Sky: bands from a deep blue at the top to the pale horizon.
        const int bands = 48;
        for (int k = 0; k < bands; k++)
        {
            float t = k / (float)(bands - 1);
            Band(root, "Sky" + k, 0.42f + 0.58f * (1f - (k + 1f) / bands), 0.42f + 0.58f * (1f - k / (float)bands) + 0.002f,
                Color.Lerp(SkyTop, Palette.SkyHorizon, t * t));
        }
        Shape(root, "SunGlow", new Vector2(0.82f, 0.8f), Vector2.Zero, new Vector2(230, 230), new Color(1f, 0.97f, 0.8f, 0.28f), Sprite.Circle);
        Shape(root, "Sun", new Vector2(0.82f, 0.8f), Vector2.Zero, new Vector2(130, 130), Color.FromHex("#FFE58A"), Sprite.Circle);
        Cloud(root, new Vector2(0.16f, 0.84f), 1f);
        Cloud(root, new Vector2(0.52f, 0.9f), 0.7f);
        Cloud(root, new Vector2(0.93f, 0.6f), 0.5f);

        // Far hills with a tree line, then the near meadow.
        Shape(root, "FarHillLeft", new Vector2(0.2f, 0.42f), Vector2.Zero, new Vector2(1100, 200), FarHill, Sprite.Circle);
        Shape(root, "FarHillRight", new Vector2(0.85f, 0.42f), Vector2.Zero, new Vector2(1000, 240), FarHill, Sprite.Circle);
        for (int k = 0; k < 16; k++)
        {
            float x = 0.03f + k * 0.064f + (k % 3) * 0.01f;
            float h = 46 + (k * 37 % 5) * 8;
            Shape(root, "Trunk" + k, new Vector2(x, 0.42f), new Vector2(0, 10), new Vector2(8, 24), Palette.WoodDark, null);
            Shape(root, "Tree" + k, new Vector2(x, 0.42f), new Vector2(0, 14 + h * 0.5f), new Vector2(h * 0.8f, h), TreeDark, Sprite.Circle);
        }
        Band(root, "Meadow", 0f, 0.43f, Palette.Grass);
        Shape(root, "MeadowCrest", new Vector2(0.5f, 0.43f), Vector2.Zero, new Vector2(2200, 70), Palette.Grass, Sprite.Circle);

        // Mown stripes, wider towards the viewer; the last lane is still being cut.
        float top = 0.4f;
        for (int k = 0; k < 6; k++)
        {
            float h = 0.035f + k * 0.012f;
            float bottom = top - h;
            if (k % 2 == 0) Band(root, "Stripe" + k, MathF.Max(0f, bottom), top, k == 4 ? Uncut : Palette.GrassLight);
            else Band(root, "Stripe" + k, MathF.Max(0f, bottom), top, Palette.GrassDark);
            top = bottom;
        }
        var lane = RectTransform.Create("FreshLane", root.transform);
        lane.SetLayout(new Vector2(0, 0.115f), new Vector2(0.09f, 0.178f), new Vector2(0.5f), Vector2.Zero);
        lane.gameObject.AddComponent<Image>().Color = Palette.GrassLight;
        // Tall tufts stand along the lane still to mow; the mower takes them as it passes.
        var tufts = new RectTransform[44];
        for (int k = 0; k < tufts.Length; k++)
        {
            float x = (k + 0.5f) / tufts.Length;
            tufts[k] = Shape(root, "Tuft", new Vector2(x, 0.118f), new Vector2((k * 7 % 5 - 2) * 3f, 14 + k * 13 % 4 * 3), new Vector2(6, 26 + k * 5 % 3 * 5), Palette.GrassDark, Sprite.RoundedRectangle).RectTransform;
        }
        var mower = Mower(root, new Vector2(0.12f, 0.145f), out var clippings);

        var title = Hud.Label(root, "Title", "Trimlands", 112, Color.White, bold: true);
        title.Outline = true;
        title.OutlineColor = Color.FromHex("#2E6B35");
        title.Shadow = true;
        title.RectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(0, 140));
        title.RectTransform.AnchoredPosition = new Vector2(0, 150);
        var pill = Hud.Panel(root, "TaglinePill", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 62), new Vector2(600, 56), new Color(1f, 1f, 1f, 0.82f));
        var tagline = Hud.Label(pill, "Tagline", "Mow it. Sell it. Grow your land!", 32, Ink, bold: true);
        tagline.Shadow = false;

        var frame = Hud.Panel(root, "BarFrame", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(560, 44), new Color(0.1f, 0.2f, 0.3f, 0.55f));
        var bar = Hud.FillBar(frame, "BarFill", new Vector2(544, 30), Palette.UiAccent, 0.05f);
        var hint = Hud.Label(root, "Loading", "Loading...", 26, Color.White);
        hint.Outline = true;
        hint.OutlineColor = new Color(0.1f, 0.2f, 0.3f, 0.7f);
        hint.RectTransform.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f), new Vector2(400, 40));
        hint.RectTransform.AnchoredPosition = new Vector2(0, -66);

        var loading = new GameObject("Loading").AddComponent<Loading>();
        loading.Slider = bar;
        loading.time = table.BarSeconds;

        // The mower mows its lane across the field as the bar fills.
        var across = root.gameObject.AddComponent<MowAcross>();
        across.Bar = bar;
        across.Mower = mower;
        across.Lane = lane;
        across.Clippings = clippings;
        across.Tufts = tufts;
    }

    /// <summary>A full-width band between two heights (fractions of the screen).</summary>
    private static void Band(RectTransform root, string name, float from, float to, Color colour)
    {
        var rect = RectTransform.Create(name, root.transform);
        // The anchors alone set the extent and the added size is zero, so a band stretches with
        // the window.
        rect.SetLayout(new Vector2(0, from), new Vector2(1, to), new Vector2(0.5f), Vector2.Zero);
        rect.AnchoredPosition = Vector2.Zero;
        rect.gameObject.AddComponent<Image>().Color = colour;
    }

    /// <summary>
    /// Places a piece of fixed size, centred at an offset from an anchor given as a screen
    /// fraction. Pieces with the same anchor keep their arrangement when the window changes shape.
    /// A null sprite is allowed, as for the tree trunks.
    /// </summary>
    private static Image Shape(RectTransform root, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color colour, Sprite? sprite)
    {
        var rect = RectTransform.Create(name, root.transform);
        rect.SetLayout(anchor, anchor, new Vector2(0.5f), size);
        rect.AnchoredPosition = offset;
        var image = rect.gameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = colour;
        return image;
    }

    /// <summary>
    /// Three overlapping puffs on a flat base. Offsets and sizes are both multiplied by the scale,
    /// so the proportions hold: at 0.5 the middle puff is 70 by 50 and raised by 5.
    /// </summary>
    private static void Cloud(RectTransform root, Vector2 at, float scale)
    {
        var white = new Color(1f, 1f, 1f, 0.92f);
        Shape(root, "Cloud", at, new Vector2(-60, -6) * scale, new Vector2(120, 70) * scale, white, Sprite.Circle);
        Shape(root, "Cloud", at, new Vector2(0, 10) * scale, new Vector2(140, 100) * scale, white, Sprite.Circle);
        Shape(root, "Cloud", at, new Vector2(70, -4) * scale, new Vector2(120, 76) * scale, white, Sprite.Circle);
        Shape(root, "Cloud", at, new Vector2(4, -22) * scale, new Vector2(250, 40) * scale, white, Sprite.RoundedRectangle);
    }

    /// <summary>The red push mower, seen from the side, its handle leaning back along the lane, and the clippings it throws ahead.</summary>
    private static RectTransform Mower(RectTransform root, Vector2 at, out RectTransform[] clippings)
    {
        var mower = RectTransform.Create("Mower", root.transform);
        mower.SetLayout(at, at, new Vector2(0.5f), new Vector2(10, 10));
        var dark = Color.FromHex("#2B2D42");
        var centre = new Vector2(0.5f);
        for (int k = 0; k < 16; k++)
            Shape(mower, "Handle", centre, new Vector2(-46 - k * 4f, 40 + k * 5.4f), new Vector2(10, 12), dark, Sprite.RoundedRectangle);
        Shape(mower, "Grip", centre, new Vector2(-112, 122), new Vector2(34, 12), dark, Sprite.RoundedRectangle);
        Shape(mower, "Deck", centre, new Vector2(0, 6), new Vector2(150, 44), Palette.ShopRed, Sprite.RoundedRectangle);
        Shape(mower, "Hood", centre, new Vector2(8, 34), new Vector2(84, 30), Palette.ShopRed, Sprite.RoundedRectangle);
        Shape(mower, "Engine", centre, new Vector2(14, 48), new Vector2(40, 20), Color.FromHex("#E8E8EE"), Sprite.RoundedRectangle);
        Shape(mower, "WheelBack", centre, new Vector2(-52, -18), new Vector2(44, 44), dark, Sprite.Circle);
        Shape(mower, "WheelFront", centre, new Vector2(54, -20), new Vector2(38, 38), dark, Sprite.Circle);
        Shape(mower, "HubBack", centre, new Vector2(-52, -18), new Vector2(16, 16), Color.FromHex("#C9CED6"), Sprite.Circle);
        Shape(mower, "HubFront", centre, new Vector2(54, -20), new Vector2(14, 14), Color.FromHex("#C9CED6"), Sprite.Circle);
        clippings = new RectTransform[6];
        for (int k = 0; k < clippings.Length; k++)
            clippings[k] = Shape(mower, "Clipping", centre, new Vector2(80 + k * 12, 4 + (k % 3) * 10), new Vector2(8, 8), Palette.GrassLight, Sprite.Circle).RectTransform;
        return mower;
    }
}
