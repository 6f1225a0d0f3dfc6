using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Content;

namespace Trimlands.Game.Levels;

/// <summary>Build index 0: the title, a filling bar, and the level the saved progress points at.</summary>
public static class LoadingScene
{
    public const int BuildIndex = 0;
    public const string Name = "Loading";

    public static void Build(Scene scene)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var root = canvas.RectTransform;

        var sky = RectTransform.Create("Sky", root.transform);
        sky.Stretch();
        sky.gameObject.AddComponent<Image>().Color = Palette.Sky;
        var hills = Hud.Panel(root, "Hills", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1800, 260), Palette.Grass);
        hills.gameObject.GetComponent<Image>()!.Sprite = Sprite.Circle;
        var hills2 = Hud.Panel(root, "HillsFront", new Vector2(0.2f, 0), new Vector2(0.2f, 0), new Vector2(0, -10), new Vector2(1100, 220), Palette.GrassDark);
        hills2.gameObject.GetComponent<Image>()!.Sprite = Sprite.Circle;

        var title = Hud.Label(root, "Title", "Trimlands", 110, Color.White, bold: true);
        title.Outline = true;
        title.OutlineColor = new Color(0.15f, 0.35f, 0.2f, 0.9f);
        title.RectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(0, 140));
        title.RectTransform.AnchoredPosition = new Vector2(0, 110);
        var tagline = Hud.Label(root, "Tagline", "Mow it. Sell it. Grow your land!", 34, new Color(1f, 1f, 1f, 0.95f), bold: true);
        tagline.RectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(0, 60));
        tagline.RectTransform.AnchoredPosition = new Vector2(0, 20);

        var frame = Hud.Panel(root, "BarFrame", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(560, 44), new Color(0.1f, 0.2f, 0.3f, 0.45f));
        var bar = Hud.FillBar(frame, "BarFill", new Vector2(544, 30), Palette.UiAccent, 0.05f);
        var hint = Hud.Label(root, "Loading", "Loading...", 26, Color.White);
        hint.RectTransform.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f), new Vector2(400, 40));
        hint.RectTransform.AnchoredPosition = new Vector2(0, -160);

        var loading = new GameObject("Loading").AddComponent<Loading>();
        loading.Slider = bar;
        loading.time = 2f;
    }
}
