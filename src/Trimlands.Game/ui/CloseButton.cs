using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>Pops a small panel (the rules box) in and out by its scale.</summary>
public sealed class CloseButton : MonoBehaviour
{
    public RectTransform? r;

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

    /// <summary>The panel is up at its full size: its pop-in has ended.</summary>
    public bool IsShown => IsOpen && !Runtime.Require().Tweens.IsTweening(this);

    public void Show()
    {
        r ??= GetComponent<RectTransform>();
        _open = true;
        // The pop-in carries the panel as its id, so a close can stop it.
        r?.transform.TweenScale(new Vector3(1.1f), 0.5f).SetEase(Ease.Flash).SetId(this);
    }

    /// <summary>Bound to the panel's close button. A press while the panel still pops in closes it too: the pop-in stops where it is.</summary>
    public void OnCloseButton()
    {
        _open = false;
        Runtime.Require().Tweens.Kill(this);
        r?.transform.TweenScale(Vector3.Zero, 0.2f).SetEase(Ease.Flash);
    }
}
