using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Pops a small panel (the rules box) in and out by its scale. A dialog on the panel is switched on
/// and off with it, so the keys work the panel only while it is shown.
/// </summary>
public sealed class CloseButton : MonoBehaviour
{
    [Wired] public RectTransform? r;

    [NonSerialized] private bool _open;

    /// <summary>The panel has been shown and not closed since (it stays active while closed, at scale 0).</summary>
    public bool IsOpen => _open && gameObject.ActiveInHierarchy;

    /// <summary>The rules box of the level is up, so nothing else should open over it.</summary>
    public static bool RulesOpen => GameManager.Instance?.RulesBox?.GetComponent<CloseButton>() is { IsOpen: true };

    public override void Start()
    {
        r ??= GetComponent<RectTransform>();
        if (r is not null) r.transform.LocalScale = Vector3.Zero;
    }

    public CloseButton() => _show = ShowNow;

    // The show when its turn comes, a call made with the panel.
    [NonSerialized] private readonly Action _show;

    /// <summary>The panel is up at its full size: its pop-in has ended.</summary>
    public bool IsShown => IsOpen && !Runtime.Require().Tweens.IsTweening(this);

    /// <summary>Pops the panel in, now or when another HUD panel that is up has closed.</summary>
    public void Show()
    {
        if (PanelTurns.Of(this) is { } turns) turns.Open(gameObject, _show);
        else ShowNow();
    }

    private void ShowNow()
    {
        r ??= GetComponent<RectTransform>();
        _open = true;
        if (GetComponent<Dialog>() is { } dialog) dialog.Enabled = true;
        // The pop-in carries the panel as its id, so a close can stop it.
        r?.transform.TweenScale(new Vector3(1.1f), 0.5f).SetEase(Ease.Flash).SetId(this);
    }

    /// <summary>Bound to the panel's close button. A press while the panel still pops in closes it too: the pop-in stops where it is.</summary>
    public void OnCloseButton()
    {
        _open = false;
        PanelTurns.Of(this)?.Close(gameObject, untilHidden: false);
        if (GetComponent<Dialog>() is { } dialog) dialog.Enabled = false;
        Runtime.Require().Tweens.Kill(this);
        r?.transform.TweenScale(Vector3.Zero, 0.2f).SetEase(Ease.Flash);
    }
}
