namespace Trimlands.Engine;

/// <summary>
/// A panel that the keys and the gamepad work while it is open (active and enabled): the topmost
/// open dialog owns the focus, one of its buttons, which the move actions step between, the press
/// action clicks and the back action leaves (see <see cref="UiNavigation"/>).
/// <para>
/// A modal dialog (the default) takes the move keys and the gamepad's stick for itself: while it
/// owns the focus they move the focus and steer nothing. A side panel (<see cref="Modal"/> false:
/// a shop's panel that slides up while the player stands at it) leaves them to steering; Tab and
/// the gamepad's buttons still work it. A modal dialog owns the focus before any side panel.
/// </para>
/// </summary>
public sealed class Dialog : Behaviour
{
    /// <summary>The button focused when the dialog comes up (the first one, in hierarchy order, when not set).</summary>
    public Button? DefaultButton;

    /// <summary>The button that the back action clicks (a close or resume button).</summary>
    public Button? BackButton;

    /// <summary>Takes the move keys and the stick while it owns the focus.</summary>
    public bool Modal = true;

    /// <summary>Run by the back action when there is no <see cref="BackButton"/> to click.</summary>
    public SceneEvent OnBack { get; } = new();

    [NonSerialized] internal long _openedAt;
    [NonSerialized] internal Button? _lastFocus;
    [NonSerialized] internal bool _focusChosen;

    /// <summary>The dialog is up: the keys and the gamepad work it when it is the topmost one.</summary>
    public bool IsOpen => !IsDestroyed && IsActiveAndEnabled;

    /// <summary>The canvas it is drawn on (its own, or the nearest one above it).</summary>
    public Canvas? Canvas => GetComponent<Canvas>() ?? GetComponent<RectTransform>()?.Canvas ?? transform.Parent?.gameObject.GetComponent<RectTransform>()?.Canvas;

    /// <summary>
    /// What the back action does: clicks <see cref="BackButton"/> when it can be clicked, otherwise runs
    /// <see cref="OnBack"/>. A dialog with neither keeps the back action (it must be answered).
    /// </summary>
    internal void Back()
    {
        if (BackButton is not null && IsAlive(BackButton) && BackButton.IsActiveAndEnabled && BackButton.Interactable)
        {
            BackButton.Click();
            return;
        }
        OnBack.Invoke();
    }

    internal override void EngineEnabled()
    {
        _focusChosen = false;
        _lastFocus = null;
        Runtime.Require().Service<UiSystem>().Navigation.Opened(this);
    }

    internal override void EngineDisabled()
    {
        Runtime.Current?.TryService<UiSystem>()?.Navigation.Closed(this);
    }
}
