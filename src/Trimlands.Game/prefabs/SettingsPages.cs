/*
 * Lays out three of the settings tabs, each method filling the page node it is given with widgets.
 * SettingsPanel calls each method once, while the panel's root is still inactive. Controls and
 * Display put a component on the page node and hand it the finished buttons, while Sound puts its
 * switch on the button itself. The components are added before their fields are assigned, so the
 * inactive root lets them wake with the references set.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Prefabs;

/// <summary>The settings panel's sound, controls and display pages, each built into its page node (700 × 380).</summary>
public static class SettingsPages
{
    /// <summary>
    /// Shared by the sound and display rows, which step down by 76: a height of 58 leaves a gap of
    /// 18.
    /// </summary>
    private static readonly Vector2 RowSize = new(440, 58);
    private const string Place = "the settings";

    public static void Sound(Transform page)
    {
        var sound = ServicesUi.Button(page, "Sound", "Sound: On", ServicesUi.Top, new Vector2(0, -24), RowSize, Palette.UiBlue, fontSize: 32);
        var soundSwitch = sound.gameObject.AddComponent<SoundSwitch>();
        soundSwitch.Button = sound;
        soundSwitch.Label = ServicesUi.LabelOf(sound);
        soundSwitch.Place = Place;
        // Row 0 is the switch above, so the first volume row lands at -24 - 76 = -100 and the
        // second at -176.
        int row = 1;
        foreach (var key in SoundSettings.Keys)
            PauseMenuPanel.VolumeRow(page, key, new Vector2(0, -24 - row++ * 76), RowSize, Place);
    }

    public static void Controls(Transform page)
    {
        var header = Color.FromHex("#5C6080");
        ServicesUi.Label(page, "KeyboardHeader", "Keyboard", ServicesUi.Top, new Vector2(40, -10), new Vector2(180, 36), 24, header);
        ServicesUi.Label(page, "GamepadHeader", "Gamepad", ServicesUi.Top, new Vector2(240, -10), new Vector2(200, 36), 24, header);
        var defaults = ServicesUi.Button(page, "Defaults", "Defaults", ServicesUi.Top, new Vector2(-250, -10), new Vector2(160, 40),
            Palette.StoneDark, fontSize: 22);

        var actions = ControlSettings.Actions;
        // keys[i] and pads[i] belong to actions[i]. ControlsPage gets the arrays without the
        // action list, so keep them in the order of ControlSettings.Actions.
        var keys = new Button[actions.Length];
        var pads = new Button[actions.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            // Action 0 sits at -54, below the headers, and action 1 at -104. Each further action
            // uses 50 of the page's 380 units, which the two bottom labels share.
            float y = -54 - i * 50;
            var name = ControlSettings.NameOf(actions[i]);
            ServicesUi.Label(page, name, name, ServicesUi.Top, new Vector2(-220, y), new Vector2(220, 46), 26, Palette.UiTextDark, TextAnchor.MiddleLeft);
            // The key and pad captions start empty, since no binding is read here.
            keys[i] = ServicesUi.Button(page, name + " key", "", ServicesUi.Top, new Vector2(40, y), new Vector2(180, 46), Palette.UiBlue, fontSize: 26);
            pads[i] = ServicesUi.Button(page, name + " pad", "", ServicesUi.Top, new Vector2(240, y), new Vector2(200, 46), Palette.UiGreen, fontSize: 24);
        }
        var status = ServicesUi.Label(page, "Status", ControlsPage.Hint, ServicesUi.Bottom, new Vector2(0, 36), new Vector2(660, 30), 22,
            Palette.UiInk, bold: true);
        ServicesUi.Label(page, "Fixed", "Arrows move too · Enter, Space or A press · Esc or B go back",
            ServicesUi.Bottom, new Vector2(0, 4), new Vector2(680, 28), 18, header, bold: false);

        var controls = page.gameObject.AddComponent<ControlsPage>();
        controls.KeyButtons = keys;
        controls.PadButtons = pads;
        controls.Defaults = defaults;
        controls.Status = status;
    }

    /// <summary>
    /// The captions are fixed starting text, not read from the current settings.
    /// </summary>
    public static void Display(Transform page)
    {
        var full = ServicesUi.Button(page, "FullScreen", "Full screen: Off", ServicesUi.Top, new Vector2(0, -24), RowSize, Palette.UiBlue, fontSize: 32);
        // The multiplication darkens the blue to set this row apart; alpha is then put back to 1
        // to keep the button opaque.
        var cap = ServicesUi.Button(page, "FrameCap", "Frame cap: 60", ServicesUi.Top, new Vector2(0, -100), RowSize, (Palette.UiBlue * 0.7f) with { A = 1f }, fontSize: 32);
        var vsync = ServicesUi.Button(page, "VSync", "VSync: On", ServicesUi.Top, new Vector2(0, -176), RowSize, Palette.UiBlue, fontSize: 32);
        var display = page.gameObject.AddComponent<DisplayPage>();
        display.FullScreen = full;
        display.FrameCap = cap;
        display.VSync = vsync;
    }
}
