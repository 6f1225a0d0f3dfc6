using System.Numerics;
using Trimlands.Engine;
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

/// <summary>A glowing pad that finishes the level when the player steps on it.</summary>
public static class FinishPad
{
    public static GameObject Build(GameManager gm, Vector3 position, Color colour)
    {
        var pad = new GameObject("FinishPad");
        pad.transform.Position = position;
        Parts.Add(pad.transform, "Ring", Meshes.Cylinder(24, 1.6f, 0.12f), Materials.Solid(colour), new Vector3(0, 0.06f, 0));
        Parts.Add(pad.transform, "Inner", Meshes.Cylinder(24, 1.2f, 0.14f), Materials.Solid(Color.Lerp(colour, Color.White, 0.55f)), new Vector3(0, 0.07f, 0));
        Parts.Add(pad.transform, "Pole", Meshes.Cylinder(8, 0.07f, 2.6f), Materials.Wood, new Vector3(0.9f, 1.3f, 0));
        Parts.Add(pad.transform, "Flag", Meshes.Box(new Vector3(0.05f, 0.6f, 0.9f)), Materials.Solid(Palette.ShopRed), new Vector3(0.9f, 2.3f, 0.45f));
        var trigger = pad.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2.4f, 2f, 2.4f);
        trigger.Center = new Vector3(0, 1f, 0);
        var relay = pad.AddComponent<TriggerInvoke>();
        relay.Tag = "Player";
        relay.ActionEnter.AddListener(gm.OnGameWin);
        return pad;
    }
}
