/*
 * Builds two progress displays on the HUD canvas, a slider near the top and a pop-up panel that
 * starts hidden, and stores their parts in core.Ui. Build returns nothing, so the references and
 * stage values set there are how later code reaches the bars. The core's Hud, Ui and Title must be
 * set before the call.
 */
using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>The HUD's level progress slider and its new-item pop-up.</summary>
public static class ProgressPrefab
{
    /// <summary>
    /// The HUD's progress slider under the level label (a track with its fill and a star at the end)
    /// and the pop-up progress panel in the centre, with the stage fills the level's locks reach.
    /// </summary>
    public static void Build(LevelKit.Core core, float stage1, float stage2, float stage3)
    {
        var root = core.Hud.Canvas.RectTransform;
        var ui = core.Ui;
        var slider = RectTransform.Create("ProgressSlider", root.transform);
        slider.SetLayout(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(320, 34));
        slider.AnchoredPosition = new Vector2(0, -102);
        slider.gameObject.AddComponent<WorldLabelGuard>();
        // Shifted 14 left to make room for the star: the track spans -159 to 131, and the star, 42
        // wide at 146, overlaps its end by 6.
        var track = Hud.Panel(slider, "Track", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-14, 0), new Vector2(290, 26), new Color(0.08f, 0.15f, 0.28f, 0.55f));
        var filler = Hud.FillBar(track, "Fill", new Vector2(282, 18), Palette.UiGreen);
        // A stage is a fraction of the track's 290 units, counted from its left end at -145: 0.25
        // lands at -72.5 and 1 at 145. Nothing clamps it, so a value outside 0 to 1 puts the notch
        // off the track.
        foreach (float at in new[] { stage1, stage2, stage3 })
            Hud.Panel(track, "Notch", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-145 + 290 * at, 0), new Vector2(4, 26), new Color(1f, 1f, 1f, 0.6f));
        var star = IconImage(slider, "icon/star", new Vector2(146, 0), 42);
        star.RaycastTarget = false;

        var panel = Hud.Panel(root, "ProgressPanel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 40), new Vector2(520, 230), Palette.UiPanelLight);
        panel.gameObject.AddComponent<Animator>();
        panel.gameObject.AddComponent<PanelPop>();
        var title = Text(panel, "Title", core.Title.ToUpperInvariant(), 30, Palette.UiInkSoft, new Vector2(0, 74), new Vector2(480, 40), bold: true);
        title.RaycastTarget = false;
        // The panel's top edge is 115 above its middle, so stars at 118 and 128 straddle it.
        for (int k = -1; k <= 1; k++)
            IconImage(panel, "icon/star", new Vector2(k * 56, 118 + (k == 0 ? 10 : 0)), k == 0 ? 64 : 48);
        var bar = Hud.Panel(panel, "Bar", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 8), new Vector2(440, 40), new Color(0.1f, 0.15f, 0.25f, 0.18f));
        var barImage = Hud.FillBar(bar, "Fill", new Vector2(430, 30), Palette.UiAccent);
        var caption = Text(panel, "Caption", "", 42, Palette.UiInk, new Vector2(0, -60), new Vector2(480, 56), bold: true);
        panel.gameObject.SetActive(false);

        ui.Slider = slider;
        ui.SliderFiller = filler;
        ui.SliderScale = new Vector3(1.6f);
        ui.Xpos = 0;
        ui.Ypos = -250;
        // The same values placed the notches, so the marks match the stages the UI works with.
        ui.Stage1FillingValue = stage1;
        ui.Stage2FillingValue = stage2;
        ui.Stage3FillingValue = stage3;
        ui.ShouldshowProgression = true;
        ui.LevelProgrationPanel = panel.gameObject;
        ui.ProgressionFillerImage = barImage;
        ui.ProgressionText = caption;
    }
}
