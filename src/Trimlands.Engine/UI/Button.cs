using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// A clickable element: the pointer going down on it and coming up over it again raises
/// <see cref="OnClick"/> once (see <see cref="UiSystem"/>). It is hit through a graphic on its own
/// object or on one of its children. While pressed with the pointer over it, it shrinks a little.
/// </summary>
public sealed class Button : Behaviour
{
    private bool _interactable = true;

    [NonSerialized] private bool _pressed;
    [NonSerialized] private Vector3 _restScale;
    [NonSerialized] private Vector3 _shownScale;

    /// <summary>Actions run on a click, in order.</summary>
    public SceneEvent OnClick { get; } = new();

    /// <summary>The keys and the gamepad can focus it (see <see cref="UiNavigation"/>).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>
    /// A button that takes steps (a volume bar): while it is focused, left and right call this with
    /// −1 or +1 instead of moving the focus.
    /// </summary>
    public Action<int>? Adjust { get; set; }

    /// <summary>
    /// While <see cref="OnClick"/> runs for a click of the pointer: where it was let go, in window
    /// pixels. Null for a click by the keys, the gamepad or code.
    /// </summary>
    public Vector2? ClickPoint { get; private set; }

    /// <summary>Scale factor while held down (1 turns the feedback off).</summary>
    public float PressedScale { get; set; } = 0.92f;

    /// <summary>A button that is not interactable still catches the pointer but never clicks.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) SetPressed(false);
        }
    }

    /// <summary>True while the pointer that went down on it is held over it.</summary>
    public bool IsPressed => _pressed;

    /// <summary>Clicks it from code (as a player's click would), when it is interactable, active and enabled.</summary>
    public void Click()
    {
        if (_interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    /// <summary>A click of the pointer let go at <paramref name="point"/> (see <see cref="ClickPoint"/>).</summary>
    internal void ClickAt(Vector2 point)
    {
        ClickPoint = point;
        try { OnClick.Invoke(); }
        finally { ClickPoint = null; }
    }

    /// <summary>Shows or clears the press: the transform's scale is multiplied while pressed and
    /// given back on release, unless something else (a tween) changed it in the meantime.</summary>
    internal void SetPressed(bool pressed)
    {
        if (pressed == _pressed) return;
        var t = transform;
        if (pressed)
        {
            _restScale = t.LocalScale;
            _shownScale = _restScale * PressedScale;
            t.LocalScale = _shownScale;
        }
        else if (t.LocalScale == _shownScale)
        {
            t.LocalScale = _restScale;
        }
        _pressed = pressed;
    }

    internal override void EngineDisabled() => SetPressed(false);
}
