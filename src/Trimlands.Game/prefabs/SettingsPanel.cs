using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// The settings panel of a level scene and the gear button that opens it.
/// <list type="bullet">
/// <item>Level builders call <see cref="Build"/> once (after the HUD): it makes sure the services hub
/// is up, builds the panel (closed) and, unless told otherwise, a gear button at the top right.</item>
/// <item>A HUD that wants the gear among its own buttons passes <c>withGearButton: false</c> and calls
/// <see cref="AddGearButton"/> with its canvas.</item>
/// <item>Anything else (the desktop pause menu) calls <see cref="Open"/>: it shows the panel of the
/// active scene, building it first when the scene has none.</item>
/// </list>
/// The panel works while the game's time scale is 0 (its buttons do not wait on game time).
/// </summary>
public static class SettingsPanel
{
    public const int CanvasSortOrder = 200;
    public const int GearSortOrder = 20;

    /// <summary>Builds the (closed) panel into the active scene, with a gear button unless told otherwise.</summary>
    public static SettingManager Build(bool withGearButton = true)
    {
        ServicesHub.Ensure();
        var panel = BuildPanel();
        if (withGearButton)
        {
            var canvas = ServicesUi.Canvas("SettingsButton", null, GearSortOrder);
            AddGearButton(canvas.RectTransform.transform, new Vector2(1, 1), new Vector2(-24, -24));
        }
        return panel;
    }

    /// <summary>Shows the settings panel of the active scene (built when missing).</summary>
    public static SettingManager Open()
    {
        var panel = Find() ?? Build(withGearButton: false);
        panel.Show();
        return panel;
    }

    /// <summary>The active scene's settings panel, open or closed.</summary>
    public static SettingManager? Find()
    {
        var scene = Runtime.Require().Scenes.ActiveScene;
        foreach (var root in scene.Roots)
        {
            var found = root.GetComponentInChildren<SettingManager>(includeInactive: true);
            if (found is not null && !found.IsDestroyed) return found;
        }
        return null;
    }

    /// <summary>A round gear button under <paramref name="parent"/> (a HUD canvas) that opens the panel.</summary>
    public static Button AddGearButton(Transform parent, Vector2 anchor, Vector2 position, float size = 76f)
    {
        var gear = ServicesUi.IconButton(parent, "SettingsGear", "icon/gear", anchor, position, size, Palette.UiPanel, () => Open());
        gear.gameObject.AddComponent<WorldLabelGuard>();
        return gear;
    }

    /// <summary>The card's size in canvas units: it fits a 800 × 600 window as well as a wide one.</summary>
    public static readonly Vector2 CardSize = new(760, 580);

    private static readonly string[] TabNames = ["General", "Sound", "Controls", "Display"];

    private static SettingManager BuildPanel()
    {
        // Built closed: the manager wakes when the panel is first shown, with every reference set.
        var canvas = ServicesUi.Canvas("SettingsPanel", null, CanvasSortOrder);
        var root = canvas.gameObject;
        root.SetActive(false);
        var ui = canvas.RectTransform.transform;

        var dim = ServicesUi.Fill(ui, "Dim");
        ServicesUi.Paint(dim, new Color(0.06f, 0.08f, 0.16f, 0.55f), raycast: true);
        var card = ServicesUi.Box(ui, "Card", ServicesUi.Centre, Vector2.Zero, CardSize, Palette.UiPanelLight,
            Sprite.RoundedRectangle, raycast: true);
        var c = card.transform;
        ServicesUi.Label(c, "Title", "Settings", ServicesUi.Top, new Vector2(0, -30), new Vector2(500, 64), 50, Palette.UiTextDark);
        var close = ServicesUi.IconButton(c, "Close", "icon/close", new Vector2(1, 1), new Vector2(-18, -18), 64, Palette.UiRed);

        // The tabs, and under them the page of the tab chosen.
        var tabs = new Button[TabNames.Length];
        var pages = new GameObject[TabNames.Length];
        for (int i = 0; i < TabNames.Length; i++)
        {
            tabs[i] = ServicesUi.Button(c, TabNames[i] + "Tab", TabNames[i], ServicesUi.Top, new Vector2(-255 + i * 170, -104), new Vector2(160, 54),
                Palette.UiBlue, fontSize: 26);
            pages[i] = ServicesUi.Node(c, TabNames[i], ServicesUi.Centre, new Vector2(0, -44), new Vector2(700, 380)).gameObject;
        }

        var general = pages[0].transform;
        var privacy = ServicesUi.Button(general, "DataPrivacy", "Data privacy", ServicesUi.Centre, new Vector2(0, 70), new Vector2(400, 84),
            Palette.UiBlue, fontSize: 34);
        var languages = ServicesUi.Node(general, "Languages", ServicesUi.Centre, new Vector2(0, -34), new Vector2(400, 84));
        ServicesUi.Label(languages.transform, "Label", "Language", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(230, 60), 32,
            Palette.UiTextDark, TextAnchor.MiddleLeft);
        var lang = ServicesUi.Button(general, "Language", "EN", ServicesUi.Centre, new Vector2(120, -34), new Vector2(140, 84), Palette.UiAccent, fontSize: 34);
        var version = ServicesUi.Node(general, "Version", ServicesUi.Bottom, new Vector2(0, 4), new Vector2(440, 52));
        ServicesUi.Paint(version, Color.Clear, raycast: true);
        var versionButton = version.gameObject.AddComponent<Button>();
        versionButton.PressedScale = 1f;
        versionButton.Focusable = false;
        var versionText = ServicesUi.Label(version.transform, "Text", "", ServicesUi.Centre, Vector2.Zero, new Vector2(440, 44), 24,
            Palette.UiTextDark.WithAlpha(0.6f), bold: false);

        SettingsPages.Sound(pages[1].transform);
        SettingsPages.Controls(pages[2].transform);
        SettingsPages.Display(pages[3].transform);

        var pager = root.AddComponent<SettingsTabs>();
        pager.Tabs = tabs;
        pager.Pages = pages;
        var dialog = root.AddComponent<Dialog>();
        dialog.BackButton = close;
        dialog.DefaultButton = tabs[0];
        var manager = root.AddComponent<SettingManager>();
        manager.bClose = close;
        manager.bDataPrivacy = privacy;
        manager.bLang = lang;
        manager.bVersion = versionButton;
        manager.panelBts = languages.gameObject;
        manager.tVersion = versionText;
        languages.gameObject.SetActive(false);
        return manager;
    }
}
