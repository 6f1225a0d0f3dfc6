/*
 * Builds the pause menu's objects in code and wires them to the PauseMenu component. Build lays
 * out a full-screen panel, a card and its rows from top to bottom, calling VolumeRow for each key
 * in SoundSettings.Keys, then hands the parts to the menu. The root stays inactive until those
 * references are set and the panel is left hidden, so the caller gets a menu that is wired but not
 * showing.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// The pause menu as it is built: a dimmed screen that keeps the pointer off the game, and a card
/// with the title and one row a choice, Resume first. Over the HUD and its overlay, under the
/// settings panel (which the menu opens) and the advertisements.
/// </summary>
public static class PauseMenuPanel
{
    public const int CanvasSortOrder = 150;
    private const float RowWidth = 420f, RowHeight = 52f, RowStep = 62f, FirstRow = -112f;

    public static PauseMenu Build()
    {
        var canvas = ServicesUi.Canvas("Pause menu", null, CanvasSortOrder);
        var root = canvas.gameObject;
        // Keeps the menu across scene loads. Nothing here looks for an existing one, so a second
        // call makes a second menu.
        EngineObject.DontDestroyOnLoad(root);
        root.SetActive(false);
        var ui = canvas.RectTransform.transform;

        var panel = ServicesUi.Fill(ui, "Panel");
        ServicesUi.Paint(panel, new Color(16 / 255f, 22 / 255f, 40 / 255f, 150 / 255f), raycast: true);
        var dialog = panel.gameObject.AddComponent<Dialog>();
        // The height has room for eight rows: 8 * 62 + 142 = 638. Further rows, such as those from
        // added sound keys, need a larger count here.
        var card = ServicesUi.Box(panel.transform, "Card", ServicesUi.Centre, Vector2.Zero, new Vector2(510, 8 * RowStep + 142),
            Palette.UiPanelLight, Sprite.RoundedRectangle, raycast: true).RectTransform;
        var c = card.transform;
        ServicesUi.Label(c, "Title", "Paused", ServicesUi.Top, new Vector2(0, -30), new Vector2(460, 64), 52, Palette.UiTextDark);

        // Shared by Row and the volume loop, so the order of calls is the order on screen: Resume
        // at -112, Sound at -174, the first volume row at -236.
        int row = 0;
        Button Row(string name, string label, Color colour) =>
            ServicesUi.Button(c, name, label, ServicesUi.Top, new Vector2(0, FirstRow - row++ * RowStep), new Vector2(RowWidth, RowHeight), colour, fontSize: 32);

        var resume = Row("Resume", "Resume", Palette.UiGreen);
        var sound = Row("Sound", "Sound: On", Palette.UiBlue);
        var soundSwitch = sound.gameObject.AddComponent<SoundSwitch>();
        soundSwitch.Button = sound;
        soundSwitch.Label = ServicesUi.LabelOf(sound);
        foreach (var key in SoundSettings.Keys)
            VolumeRow(c, key, new Vector2(0, FirstRow - row++ * RowStep), new Vector2(RowWidth, RowHeight), "the pause menu");
        var settings = Row("Settings", "Settings", Palette.UiAccentDark);
        var restart = Row("Restart", "Restart level", Palette.UiAccent);
        var quit = Row("Quit", "Quit", Palette.UiRed);
        panel.gameObject.SetActive(false);

        var menu = root.AddComponent<PauseMenu>();
        menu.Panel = panel.gameObject;
        menu.Card = card;
        menu.Dialog = dialog;
        menu.Resume = resume;
        menu.Settings = settings;
        menu.Restart = restart;
        menu.Quit = quit;
        dialog.DefaultButton = resume;
        dialog.BackButton = resume;
        root.SetActive(true);
        return menu;
    }

    /// <summary>A volume bar row (see <see cref="VolumeBar"/>): the track, its fill and the label.</summary>
    public static VolumeBar VolumeRow(Transform parent, string key, Vector2 position, Vector2 size, string place)
    {
        // Alpha is put back to 1 after the multiplication, so the darker track stays opaque.
        var button = ServicesUi.Button(parent, SoundSettings.NameOf(key), "", ServicesUi.Top, position, size,
            (Palette.UiBlue * 0.7f) with { A = 1f }, fontSize: 32);
        var label = ServicesUi.LabelOf(button)!;
        // As large as the whole row: the level shows by how much of the image is drawn, not by
        // resizing it.
        var fill = ServicesUi.Box(button.transform, "Fill", new Vector2(0, 0.5f), Vector2.Zero, size, Palette.UiBlue, Sprite.RoundedRectangle);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // The label over the fill.
        label.transform.SetAsLastSibling();
        var bar = button.gameObject.AddComponent<VolumeBar>();
        bar.Key = key;
        bar.Place = place;
        bar.Button = button;
        bar.Fill = fill;
        bar.Label = label;
        return bar;
    }
}
