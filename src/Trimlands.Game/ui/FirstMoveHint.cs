using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The first-move hint of the mowing levels: "Hold and drag to mow" with a hand that drags from side
/// to side. It shows once the rules card has closed and goes for good the first time the player
/// takes the joystick.
/// </summary>
public sealed class FirstMoveHint : MonoBehaviour
{
    [Wired] public GameObject? Hint;
    [Wired] public RectTransform? Hand;
    [Wired] public FloatingJoystick? Joystick;
    /// <summary>How far the hand drags each side of its rest, in canvas units.</summary>
    public float Reach = 70f;

    [NonSerialized] private bool _done;
    [NonSerialized] private Vector2 _rest;
    [NonSerialized] private bool _restKnown;

    /// <summary>True once the player has moved: the hint never shows again in this level.</summary>
    public bool Done => _done;

    public override void Update()
    {
        if (Hint is null) return;
        if (!_done && Joystick is not null && Joystick.IsHeld) _done = true;
        bool rulesOpen = CloseButton.RulesOpen;
        bool show = !_done && !rulesOpen && PlayerController.Instance is { IsGrassLevel: true } && PlayerController.ShouldControlWork;
        if (Hint.ActiveSelf != show) Hint.SetActive(show);
        if (!show || Hand is null) return;
        if (!_restKnown) { _rest = Hand.AnchoredPosition; _restKnown = true; }
        // A slow drag out and back, with a little lift as the finger turns.
        float t = Time.UnscaledElapsed * 1.6f;
        Hand.AnchoredPosition = _rest + new Vector2(MathF.Sin(t) * Reach, MathF.Abs(MathF.Cos(t)) * 10f);
    }
}
