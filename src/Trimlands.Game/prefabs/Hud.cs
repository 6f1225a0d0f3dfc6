using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// The HUD of a level, as the design lays it out: counters with icons top left (coins, the load, and
/// keys, wood or flowers where the level uses them), the level label top centre with the scene's
/// coin tally under it, alerts in the centre, the icons that fly to the counters, the key pop, the
/// collect flashes, the rules box and the joystick; over all of it the win and lose panels and the
/// fade cover. Wires the labels, templates, panels and the wood point into GameManager and UIManager.
/// </summary>
public sealed class Hud
{
    private static readonly Color Ink = Color.FromHex("#2B3A55");
    private static readonly Color InkSoft = Color.FromHex("#55627A");
    private static readonly Color CardEdge = Color.FromHex("#F1E3C8");

    /// <summary>Sort order of the canvas with the win and lose panels and the fade: over the HUD and the settings gear, under the settings panel and the ads.</summary>
    public const int OverlaySortOrder = 30;

    /// <summary>The HUD canvas: the shop panels and the progress slider are built onto it.</summary>
    public required Canvas Canvas { get; init; }
    public required FloatingJoystick Joystick { get; init; }
    /// <summary>The icon of the level's load ("icon/grass", "icon/ice", …): its counter's, and every plate in the world that asks for the load.</summary>
    public string LoadIcon { get; init; } = "icon/grass";

    /// <summary>Which counters the level shows besides coins and the load.</summary>
    [Flags]
    public enum Counters { None = 0, Keys = 1, Wood = 2, Flowers = 4 }

    public static Hud Build(GameManager gm, UIManager ui, string loadIcon, string rulesTitle, string rulesText, Counters extra = Counters.None)
    {
        var canvasGo = new GameObject("HUD");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        // Its panels take turns: one up at a time.
        canvasGo.AddComponent<PanelTurns>();
        var root = canvas.RectTransform;

        // Counters, top left.
        var topLeft = Panel(root, "Counters", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(260, 300), Color.Clear);
        topLeft.Pivot = new Vector2(0, 1);
        float y = 0;
        var coin = Counter(topLeft, "CoinCounter", "icon/coin", ref y, out var coinIcon, out var coinAnim);
        var load = Counter(topLeft, "LoadCounter", "icon/" + loadIcon, ref y, out var loadIcon3, out var loadAnim);
        Text? keys = null, wood = null;
        if (extra.HasFlag(Counters.Keys))
        {
            keys = Counter(topLeft, "KeyCounter", "icon/key", ref y, out _, out _);
            gm.KeyAnim = KeyPop(keys.transform.Parent!);
        }
        if (extra.HasFlag(Counters.Wood))
        {
            wood = Counter(topLeft, "WoodCounter", "icon/wood", ref y, out var woodIcon, out _);
            var woodPoint = new GameObject("WoodPos3d").AddComponent<HudWorldPoint>();
            woodPoint.Target = woodIcon;
            gm.WoodPos3d = woodPoint.transform;
        }
        if (extra.HasFlag(Counters.Flowers))
        {
            gm.Flower1ValueText = Counter(topLeft, "Flower1Counter", "icon/flower1", ref y, out _, out _);
            gm.Flower2ValueText = Counter(topLeft, "Flower2Counter", "icon/flower2", ref y, out _, out _);
            gm.Flower3ValueText = Counter(topLeft, "Flower3Counter", "icon/flower3", ref y, out _, out _);
        }

        // Level label, top centre, with the scene's coin tally small under it while it holds any (the
        // progress slider of the levels that have one sits just below the badge).
        var levelPill = Panel(root, "LevelPill", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -47), new Vector2(210, 72), new Color(0.1f, 0.2f, 0.35f, 0.55f));
        // World labels (lock prices, the upgrade sign) fade out before they reach the badge or a counter.
        levelPill.gameObject.AddComponent<WorldLabelGuard>();
        var level = Label(levelPill, "LevelText", "Level 1", 30, Color.White, bold: true);
        level.RectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 38));
        level.RectTransform.AnchoredPosition = new Vector2(0, -5);
        var tally = Tally(levelPill);

        // Centre: alerts and the rules box.
        var center = Panel(root, "Center", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(10, 10), Color.Clear);
        var alert = Panel(center, "AlertText", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(620, 70), new Color(0.12f, 0.16f, 0.3f, 0.78f));
        var alertAnim = alert.gameObject.AddComponent<Animator>();
        Label(alert, "Message", "", 32, Color.White, bold: true);
        // The icon of what an amount counts, shown beside it when the alert brings one.
        var alertIcon = Panel(alert, "Icon", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-UIManager.AlertIconShift - 10f, 0), new Vector2(46, 46), Color.Clear);
        var alertImage = alertIcon.gameObject.AddComponent<Image>();
        alertImage.RaycastTarget = false;
        alertIcon.gameObject.SetActive(false);
        alert.gameObject.AddComponent<UiStateEffects>();
        alert.gameObject.AddComponent<AlertCard>().Icon = alertImage;
        alert.gameObject.SetActive(false);

        // The rules card is fully opaque: nothing of the field shows through it.
        var rules = Panel(root, "RulesBox", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -10), new Vector2(560, 330), new Color(1f, 0.98f, 0.92f, 1f));
        var title = Label(rules, "Title", rulesTitle, 40, Ink, bold: true);
        title.RectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 60));
        title.RectTransform.AnchoredPosition = new Vector2(0, -24);
        var body = Label(rules, "Body", rulesText, 24, InkSoft);
        body.RectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(-60, -150));
        body.RectTransform.AnchoredPosition = new Vector2(0, 6);
        var ok = Panel(rules, "OkButton", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(200, 62), Palette.UiAccent);
        var okButton = ok.gameObject.AddComponent<Button>();
        Label(ok, "Label", "Let's go!", 30, Color.White, bold: true);
        var close = rules.gameObject.AddComponent<CloseButton>();
        close.r = rules;
        okButton.OnClick.AddListener(close.OnCloseButton);
        // Worked by the keys and the gamepad while it is up: Enter, Space, A or Esc say "Let's go!".
        var rulesDialog = rules.gameObject.AddComponent<Dialog>();
        rulesDialog.DefaultButton = okButton;
        rulesDialog.BackButton = okButton;
        rulesDialog.Enabled = false;
        rules.gameObject.SetActive(false);

        // Flying icons (templates, inactive) and the collect flashes.
        var coinFly = Icon(root, "CoinFly", "icon/coin", 56);
        var grassFly = Icon(root, "GrassFly", "icon/" + loadIcon, 56);
        var coinFlash = Cover(root, "CoinFlash", new Color(1f, 0.84f, 0.3f, 1f), 0.35f, flash: true);
        var iceFlash = Cover(root, "IceFlash", new Color(0.7f, 1f, 0.75f, 1f), 0.3f, flash: true);

        // Over everything the level adds to the HUD later (shop panels, the progress slider) and the
        // settings gear: the win and lose panels, and above them the fade between levels.
        var overlay = ServicesUi.Canvas("HUD Overlay", null, OverlaySortOrder).RectTransform;
        var win = ResultPanel(overlay, "GameWinPanel", "Level Complete!", "Great job! On to the next land...", Palette.UiAccent, 430, stars: true, out var winFace, out var winCard);
        var lose = ResultPanel(overlay, "GameOverPanel", "Oh no!", "Don't give up, give it another go!", Palette.UiBlue, 430, stars: false, out var loseFace, out var loseCard);
        var retry = ServicesUi.Button(loseCard.transform, "RetryButton", "Try again", ServicesUi.Centre, new Vector2(0, -140), new Vector2(240, 70),
            Palette.UiGreen, gm.OnRestart);
        lose.AddComponent<Dialog>().DefaultButton = retry;
        // The next level opens on its own a moment after the win; the button goes at once.
        var next = ServicesUi.Button(winCard.transform, "NextButton", "Next level", ServicesUi.Centre, new Vector2(0, -140), new Vector2(240, 70),
            Palette.UiGreen, gm.OnNextLevelNow);
        var winDialog = win.AddComponent<Dialog>();
        winDialog.DefaultButton = next;
        winDialog.BackButton = next;
        var fade = Cover(overlay, "Fade", new Color(0.98f, 0.97f, 0.9f, 1f), 1f, flash: false);
        fade.SetActive(true);

        // The joystick (drawn where the pointer went down).
        var stick = new GameObject("Joystick");
        stick.transform.SetParent(canvasGo.transform, false);
        var joystick = stick.AddComponent<FloatingJoystick>();
        joystick.Canvas = canvas;

        // The first-move hint, low in the centre, after the rules card and until the player first moves.
        var hint = Panel(root, "MoveHint", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(400, 62), new Color(0.08f, 0.15f, 0.28f, 0.78f));
        Label(hint, "Text", "Hold and drag to mow", 30, Color.White, bold: true);
        var hand = RectTransform.Create("Hand", hint.transform);
        hand.SetLayout(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(84, 84));
        hand.AnchoredPosition = new Vector2(0, -64);
        hand.gameObject.AddComponent<Image>().Sprite = Sprite.Get("icon/hand");
        hint.gameObject.SetActive(false);
        var moveHint = canvasGo.AddComponent<FirstMoveHint>();
        moveHint.Hint = hint.gameObject;
        moveHint.Hand = hand;
        moveHint.Joystick = joystick;

        gm.CoinText = coin;
        gm.IceText = load;
        gm.KeyText = keys;
        gm.WoodValueText = wood;
        gm.RulesBox = rules;
        ui.LevelText = level;
        ui.CoinValue = tally;
        ui.CoinTally = tally.transform.Parent!.gameObject;
        ui.AlertText = alert.gameObject;
        ui.AlertTextAnim = alertAnim;
        ui.CoinAnim = coinAnim;
        ui.GrassAnim = loadAnim;
        ui.CoinImage = coinFly;
        ui.GrassImage = grassFly;
        ui.CoinIndicaterImage = coinIcon;
        ui.GrassIndicaterImage = loadIcon3;
        ui.CoinAnimationPanel = coinFlash;
        ui.IceAnimationPanel = iceFlash;
        ui.FadeStart = fade;
        ui.GameWinPanel = win;
        ui.GameOverPanel = lose;
        gm.GameOverPanel = lose;
        ui.WinEmojiImage = winFace;
        ui.LoseEmojiImage = loseFace;
        ui.WinEmoji = new List<Sprite> { Sprite.Get("icon/emoji/happy1"), Sprite.Get("icon/emoji/happy2"), Sprite.Get("icon/emoji/happy3") };
        ui.LoseEmoji = new List<Sprite> { Sprite.Get("icon/emoji/sad1"), Sprite.Get("icon/emoji/sad2") };
        ui.transform.SetParent(canvasGo.transform, false);

        return new Hud { Canvas = canvas, Joystick = joystick, LoadIcon = "icon/" + loadIcon };
    }

    // ---- building blocks ----

    public static RectTransform Panel(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color)
    {
        var rect = RectTransform.Create(name, parent.transform);
        rect.SetLayout(anchorMin, anchorMax, new Vector2(0.5f), size);
        rect.AnchoredPosition = position;
        if (color.A > 0)
        {
            var image = rect.gameObject.AddComponent<Image>();
            image.Sprite = Sprite.RoundedRectangle;
            image.Type = ImageType.Sliced;
            image.Color = color;
        }
        return rect;
    }

    /// <summary>A bar that fills from the left, centred in <paramref name="parent"/> (its track); <paramref name="amount"/> is the fill at start.</summary>
    public static Image FillBar(RectTransform parent, string name, Vector2 size, Color color, float amount = 0f)
    {
        var bar = Panel(parent, name, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size, color).gameObject.GetComponent<Image>()!;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = amount;
        return bar;
    }

    public static Text Label(RectTransform parent, string name, string content, float size, Color color, bool bold = false)
    {
        var rect = RectTransform.Create(name, parent.transform);
        rect.Stretch();
        var text = rect.gameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        text.Shadow = color.R > 0.8f && color.G > 0.8f;
        return text;
    }

    private static Text Counter(RectTransform parent, string name, string icon, ref float y, out RectTransform iconRect, out Animator anim)
    {
        var pill = RectTransform.Create(name, parent.transform);
        pill.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(190, 58));
        pill.AnchoredPosition = new Vector2(0, y);
        var bg = pill.gameObject.AddComponent<Image>();
        bg.Sprite = Sprite.RoundedRectangle;
        bg.Type = ImageType.Sliced;
        bg.Color = new Color(0.08f, 0.15f, 0.28f, 0.55f);
        anim = pill.gameObject.AddComponent<Animator>();
        pill.gameObject.AddComponent<UiStateEffects>();
        pill.gameObject.AddComponent<WorldLabelGuard>();

        iconRect = RectTransform.Create("Icon", pill.transform);
        iconRect.SetLayout(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(54, 54));
        iconRect.AnchoredPosition = new Vector2(26, 0);
        iconRect.gameObject.AddComponent<Image>().Sprite = Sprite.Get(icon);

        var label = RectTransform.Create("Value", pill.transform);
        label.SetLayout(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(-66, 0));
        label.AnchoredPosition = new Vector2(60, 0);
        var text = label.gameObject.AddComponent<Text>();
        text.Content = "0";
        text.FontSize = 34;
        text.Bold = true;
        text.Color = Color.White;
        text.Shadow = true;
        text.Alignment = TextAnchor.MiddleLeft;
        y -= 66;
        return text;
    }

    /// <summary>The coin tally row under the level label: a small coin and the count.</summary>
    private static Text Tally(RectTransform levelPill)
    {
        var row = RectTransform.Create("Tally", levelPill.transform);
        row.SetLayout(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(130, 24));
        row.AnchoredPosition = new Vector2(0, 4);
        var icon = RectTransform.Create("Icon", row.transform);
        icon.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(22, 22));
        icon.AnchoredPosition = new Vector2(-20, 0);
        var image = icon.gameObject.AddComponent<Image>();
        image.Sprite = Sprite.Get("icon/coin");
        image.RaycastTarget = false;
        var label = RectTransform.Create("CoinTally", row.transform);
        label.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 0.5f), new Vector2(80, 24));
        label.AnchoredPosition = new Vector2(-5, 0);
        var text = label.gameObject.AddComponent<Text>();
        text.Content = "0";
        text.FontSize = 21;
        text.Bold = true;
        text.Color = new Color(1f, 0.93f, 0.62f);
        text.Shadow = true;
        text.Alignment = TextAnchor.MiddleLeft;
        return text;
    }

    /// <summary>The inactive template of the key that pops up beside the key counter when a key is picked up.</summary>
    private static GameObject KeyPop(Transform counter)
    {
        var rect = RectTransform.Create("KeyAnim", counter);
        rect.SetLayout(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(60, 60));
        rect.AnchoredPosition = new Vector2(36, 0);
        var image = rect.gameObject.AddComponent<Image>();
        image.Sprite = Sprite.Get("icon/key");
        image.RaycastTarget = false;
        // Inactive before the pop is added, so that only the copies ever play it.
        rect.gameObject.SetActive(false);
        rect.gameObject.AddComponent<RisingPop>();
        return rect.gameObject;
    }

    /// <summary>
    /// A result panel (inactive): a dimmed screen that keeps the pointer off the field, and a card
    /// with a ribbon title, the face and a line of text. The card is the panel's first child.
    /// </summary>
    private static GameObject ResultPanel(RectTransform parent, string name, string title, string line, Color ribbon, float height, bool stars, out Image face, out RectTransform card)
    {
        var panel = RectTransform.Create(name, parent.transform);
        panel.gameObject.SetActive(false);
        panel.Stretch();
        var dim = panel.gameObject.AddComponent<Image>();
        dim.Color = new Color(0.05f, 0.08f, 0.16f, 0.5f);

        // The card's middle is the face's; the ribbon tops it and the line and any button sit below.
        float top = height / 2;
        card = Panel(panel, "Card", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(480, height), Palette.UiPanelLight);
        card.Pivot = new Vector2(0.5f, 1f);
        card.AnchoredPosition = new Vector2(0, 175);
        card.gameObject.AddComponent<PanelPop>();
        var lip = Panel(card, "Lip", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(472, 16), CardEdge);
        lip.gameObject.GetComponent<Image>()!.RaycastTarget = false;

        var band = Panel(card, "Ribbon", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(530, 84), ribbon);
        ServicesUi.Label(band.transform, "Title", title, ServicesUi.Centre, Vector2.Zero, new Vector2(510, 70), 44, Color.White, outline: true);
        if (stars)
            for (int k = -1; k <= 1; k++)
                PrefabParts.IconImage(card, "icon/star", new Vector2(k * 64, top + 28 + (k == 0 ? 14 : 0)), k == 0 ? 80 : 60);

        face = ServicesUi.Box(card.transform, "Face", ServicesUi.Centre, new Vector2(0, top - 175), new Vector2(150, 150), Color.White);
        face.PreserveAspect = true;
        ServicesUi.Label(card.transform, "Line", line, ServicesUi.Centre, new Vector2(0, top - 290), new Vector2(460, 40), 26, Palette.UiInkSoft);
        return panel.gameObject;
    }

    /// <summary>An inactive flying-icon template; its first child is the amount label the flight writes.</summary>
    private static RectTransform Icon(RectTransform parent, string name, string icon, float size)
    {
        var rect = RectTransform.Create(name, parent.transform);
        rect.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(size, size));
        rect.gameObject.AddComponent<Image>().Sprite = Sprite.Get(icon);
        var label = RectTransform.Create("Amount", rect.transform);
        label.SetLayout(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(140, 40));
        var amount = label.gameObject.AddComponent<Text>();
        amount.FontSize = 30;
        amount.Bold = true;
        amount.Color = Color.White;
        amount.Outline = true;
        rect.gameObject.SetActive(false);
        return rect;
    }

    private static GameObject Cover(RectTransform parent, string name, Color color, float peak, bool flash)
    {
        var rect = RectTransform.Create(name, parent.transform);
        rect.Stretch();
        var image = rect.gameObject.AddComponent<Image>();
        image.Color = color.WithAlpha(0f);
        image.RaycastTarget = false;
        var fade = rect.gameObject.AddComponent<FadeIn>();
        fade.Cover = image;
        fade.PeakAlpha = peak;
        fade.Flash = flash;
        fade.Seconds = flash ? 0.15f : 0.5f;
        fade.FirstShowOpaque = !flash;
        rect.gameObject.SetActive(false);
        return rect.gameObject;
    }
}
