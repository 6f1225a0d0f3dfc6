using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The slide-in panels of the shops: shown by activating the panel and sliding its anchored Y to
/// the open value in half a second; hidden by sliding it to the closed value and deactivating it
/// when that slide ends (its dialog, the keys' hold on it, goes at once). A new slide replaces the one still running, so walking out and straight
/// back in never lets an old close hide the panel that has just opened.
/// </summary>
internal static class SlidePanel
{
    public const float Seconds = 0.5f;

    /// <summary>Opens the panel now, or when its turn comes if another HUD panel is up (see <see cref="PanelTurns"/>).</summary>
    public static void Open(RectTransform? panel, float openY)
    {
        if (panel is null) return;
        if (PanelTurns.Of(panel) is { } turns) turns.OpenSlide(panel, openY);
        else Show(panel, openY);
    }

    /// <summary>Slides the panel open at once.</summary>
    public static void Show(RectTransform panel, float openY)
    {
        Tweens.KillTarget(panel.transform);
        panel.gameObject.SetActive(true);
        SetDialog(panel, true);
        panel.TweenAnchoredY(openY, Seconds);
    }

    public static void Close(RectTransform? panel, float closedY)
    {
        if (panel is null) return;
        PanelTurns.Of(panel)?.Close(panel.gameObject, untilHidden: true);
        Tweens.KillTarget(panel.transform);
        SetDialog(panel, false);
        panel.TweenAnchoredY(closedY, Seconds).OnCompleteHide(panel.gameObject);
    }

    /// <summary>The panel's dialog works only while it is open, not while it slides away.</summary>
    public static void SetDialog(RectTransform panel, bool open)
    {
        if (panel.gameObject.GetComponent<Dialog>() is { } dialog) dialog.Enabled = open;
    }
}
