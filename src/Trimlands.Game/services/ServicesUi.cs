using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game;

/// <summary>
/// Small builders for the services' screens (house ads, the consent dialog, the connectivity notice,
/// the settings panel): canvases, boxes, labels and buttons in the game's look.
/// </summary>
internal static class ServicesUi
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>A screen-space canvas on its own object, under <paramref name="parent"/> when given.</summary>
    public static Canvas Canvas(string name, Transform? parent, int sortOrder)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An element placed at <paramref name="anchor"/> of its parent, its pivot at the same fraction unless given.</summary>
    public static RectTransform Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var r = RectTransform.Create(name, parent);
        r.SetLayout(anchor, anchor, pivot ?? anchor, size);
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>An element that fills its parent.</summary>
    public static RectTransform Fill(Transform parent, string name)
    {
        var r = RectTransform.Create(name, parent);
        r.Stretch();
        return r;
    }

    public static Image Paint(RectTransform r, Color color, Sprite? sprite = null, bool raycast = false)
    {
        var image = r.gameObject.AddComponent<Image>();
        image.Sprite = sprite;
        if (sprite == Sprite.RoundedRectangle) image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Image Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        Sprite? sprite = null, bool raycast = false, Vector2? pivot = null) =>
        Paint(Node(parent, name, anchor, position, size, pivot), color, sprite, raycast);

    public static Text Label(Transform parent, string name, string content, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true, bool outline = false)
    {
        var r = Node(parent, name, anchor, position, size);
        var text = r.gameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        text.Outline = outline;
        if (outline) text.OutlineColor = Palette.UiOutline.WithAlpha(0.8f);
        return text;
    }

    /// <summary>A rounded button with a centred label (the label is the button's first child).</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action? onClick = null, float fontSize = 30f, Color? labelColor = null)
    {
        var r = Node(parent, name, anchor, position, size);
        Paint(r, color, Sprite.RoundedRectangle, raycast: true);
        var button = r.gameObject.AddComponent<Button>();
        Label(r.transform, "Label", label, Centre, Vector2.Zero, size - new Vector2(16f, 8f), fontSize, labelColor ?? Palette.UiText, outline: labelColor is null);
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A round button showing a built-in icon.</summary>
    public static Button IconButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 position, float size,
        Color color, Action? onClick = null)
    {
        var r = Node(parent, name, anchor, position, new Vector2(size));
        Paint(r, color, Sprite.Circle, raycast: true);
        var button = r.gameObject.AddComponent<Button>();
        var glyph = Box(r.transform, "Icon", Centre, Vector2.Zero, new Vector2(size * 0.6f), Color.White, Sprite.Get(icon));
        glyph.PreserveAspect = true;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>The text of a button made by <see cref="Button(Transform, string, string, Vector2, Vector2, Vector2, Color, Action?, float, Color?)"/>.</summary>
    public static Text? LabelOf(Button button) => button.GetComponentInChildren<Text>(includeInactive: true);
}
