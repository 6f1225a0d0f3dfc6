using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// The building blocks the prefabs share: world-space canvases, bottom panels that slide up from
/// below the screen, titles, texts, icons, trade pads and the obstacles that keep walkers out.
/// </summary>
public static class PrefabParts
{
    private static readonly Color CardEdge = Color.FromHex("#F1E3C8");

    /// <summary>Anchored Y of the bottom panels when open and when closed (below the screen).</summary>
    public const float PanelOpenY = 98f, PanelClosedY = -460f;


    /// <summary>A world-space canvas at 100 canvas units per metre (turned to the camera when asked).</summary>
    public static Canvas WorldCanvas(Transform parent, string name, Vector3 localPosition, Vector2 size, int sortOrder, bool faceCamera)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.LocalPosition = localPosition;
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.FaceCamera = faceCamera;
        canvas.SortOrder = sortOrder;
        canvas.RectTransform.SizeDelta = size;
        go.transform.LocalScale = new Vector3(0.01f);
        return canvas;
    }

    internal static RectTransform BottomPanel(Hud hud, string name, Vector2 size)
    {
        var panel = Hud.Panel(hud.Canvas.RectTransform, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, size, Palette.UiPanelLight);
        panel.Pivot = new Vector2(0.5f, 0);
        panel.AnchoredPosition = new Vector2(0, PanelClosedY);
        // A darker lip along the bottom gives the card some depth.
        var lip = Hud.Panel(panel, "Lip", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(size.X - 8, 16), CardEdge);
        lip.gameObject.GetComponent<Image>()!.RaycastTarget = false;
        SidePanel(panel.gameObject);
        panel.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A panel that slides up while the player stands at its pad is a side panel for the keys and the
    /// gamepad: Tab or the D-pad pick its button, Enter, Space or A press it, while the move keys and
    /// the stick still walk the player off. Its builder names the default button and the way back.
    /// </summary>
    internal static Dialog SidePanel(GameObject panel, Button? defaultButton = null, Action? back = null)
    {
        var dialog = panel.GetComponent<Dialog>() ?? panel.AddComponent<Dialog>();
        dialog.Modal = false;
        if (defaultButton is not null) dialog.DefaultButton = defaultButton;
        if (back is not null) dialog.OnBack.AddListener(back);
        return dialog;
    }

    internal static void Title(RectTransform panel, string title, string subtitle)
    {
        var size = panel.SizeDelta;
        Text(panel, "Title", title, 38, Palette.UiInk, new Vector2(0, size.Y / 2 - 40), new Vector2(size.X - 40, 48), bold: true);
        Text(panel, "Subtitle", subtitle, 24, Palette.UiInkSoft, new Vector2(0, size.Y / 2 - 78), new Vector2(size.X - 40, 32));
    }

    /// <summary>A label centred on its parent's middle, <paramref name="position"/> away from it.</summary>
    internal static Text Text(RectTransform parent, string name, string content, float size, Color colour, Vector2 position, Vector2 box,
        bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        ServicesUi.Label(parent.transform, name, content, ServicesUi.Centre, position, box, size, colour, alignment, bold);

    /// <summary>A built-in icon, square, centred on its parent's middle; it never catches the pointer.</summary>
    internal static Image IconImage(RectTransform parent, string sprite, Vector2 position, float size) =>
        ServicesUi.Box(parent.transform, sprite.Replace('/', ' '), ServicesUi.Centre, position, new Vector2(size), Color.White, Sprite.Get(sprite));

    /// <summary>The glowing ring on the ground where the player steps in to trade.</summary>
    internal static void PadLook(Transform pad, float radius)
    {
        Parts.Add(pad, "Ring", Meshes.Torus(24, 4, radius, 0.07f), Materials.Get("Highlight"), Vector3.Zero, null, new Vector3(1, 0.3f, 1));
        Parts.Add(pad, "Fill", Meshes.Disc(24, radius - 0.05f), Materials.Define("PadFill", Palette.UiAccent.WithAlpha(0.22f), unlit: true, transparent: true), new Vector3(0, -0.01f, 0));
    }

    /// <summary>A trade pad's trigger: the player's body entering it starts the trade. No grass grows on the pad.</summary>
    internal static void TradeTrigger(GameObject pad, float size = 2.2f)
    {
        var box = pad.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, 2f, size);
        box.Center = new Vector3(0, 1f, 0);
        GrassField.KeepOut(pad, Vector3.Zero, new Vector2(size));
    }

    /// <summary>Keeps walkers out of a building's footprint (in its own space), and the grass with them.</summary>
    public static void Obstacle(GameObject building, Vector3 centre, Vector3 size)
    {
        var obstacle = building.AddComponent<NavMeshObstacle>();
        obstacle.Carving = true;
        obstacle.Center = centre;
        obstacle.Size = size;
        GrassField.KeepOut(building, centre, new Vector2(size.X, size.Z));
    }
}
