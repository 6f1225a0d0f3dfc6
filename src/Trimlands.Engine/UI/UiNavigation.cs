using System.Numerics;

namespace Trimlands.Engine;

/// <summary>The focus moves of the keys and the gamepad.</summary>
public enum NavigationMove { None, Up, Down, Left, Right, Next, Previous }

/// <summary>
/// Working the UI without a mouse. The topmost open <see cref="Dialog"/> (modal ones first, then by
/// canvas sort order, then the later opened) owns the focus: one of its buttons. Each frame, after
/// the pointer's clicks:
/// <list type="bullet">
/// <item>move: the arrow keys and the keys bound to moving (modal dialogs only), the buttons bound
/// to moving (the D-pad), the left stick pushed past half way (modal dialogs only), Tab and
/// Shift+Tab (next and previous, in hierarchy order). The arrows step to the nearest button that
/// way, round to the far side at the edge. On a button that takes steps (<see cref="Button.Adjust"/>)
/// left and right step it instead.</item>
/// <item>press: Enter, Space or the gamepad's A shows the focused button pressed and clicks it
/// when let go (a tap too quick for a frame still clicks).</item>
/// <item>back: Esc or the gamepad's B clicks the dialog's back button (or runs its back event).
/// With no dialog open the back action is raised as <see cref="UnclaimedBack"/> (the game pauses).</item>
/// </list>
/// The pointer moving over a button of the focus owner focuses it, so the mouse and the keys agree.
/// </summary>
public sealed class UiNavigation
{
    private const float StickPush = 0.5f;
    private const float StickRest = 0.3f;

    private readonly List<Dialog> _open = new();
    private readonly List<Button> _scratch = new();
    private long _nextOpening;
    private Dialog? _owner;
    private Button? _focused;
    private Button? _pressing;
    private bool _stickPushed;

    /// <summary>The dialog that owns the focus, or null when none is open.</summary>
    public Dialog? Owner
    {
        get
        {
            Dialog? best = null;
            for (int i = 0; i < _open.Count; i++)
            {
                var d = _open[i];
                if (!d.IsOpen) continue;
                if (best is null || Above(d, best)) best = d;
            }
            return best;
        }
    }

    /// <summary>The focused button, or null.</summary>
    public Button? Focused => _focused is not null && EngineObject.IsAlive(_focused) ? _focused : null;

    /// <summary>A modal dialog is open: the move keys and the gamepad's stick work it, not the steering.</summary>
    public bool HoldsMoveKeys
    {
        get
        {
            for (int i = 0; i < _open.Count; i++)
                if (_open[i].Modal && _open[i].IsOpen) return true;
            return false;
        }
    }

    /// <summary>While true, the keys and the gamepad do nothing here (a settings page listening for the key to bind).</summary>
    public bool Suspended { get; set; }

    /// <summary>Raised when the back action finds no dialog open.</summary>
    public SceneEvent UnclaimedBack { get; } = new();

    /// <summary>Focuses <paramref name="button"/> as the player's choice (it must belong to the focus owner to stay).</summary>
    public void Focus(Button? button)
    {
        _focused = button;
        if (_owner is not null)
        {
            _owner._lastFocus = button;
            _owner._focusChosen = true;
        }
    }

    internal void Opened(Dialog dialog)
    {
        dialog._openedAt = ++_nextOpening;
        if (!_open.Contains(dialog)) _open.Add(dialog);
    }

    internal void Closed(Dialog dialog)
    {
        _open.Remove(dialog);
        if (_owner == dialog) _owner = null;
    }

    /// <summary>
    /// A scene was left: its dialogs, the focus and a press under way in them are let go of, so the
    /// navigation keeps nothing of it (the win panel's focused button would hold the whole level).
    /// </summary>
    internal void ForgetLeftScene()
    {
        _open.RemoveAll(d => !EngineObject.IsAlive(d));
        if (!EngineObject.IsAlive(_owner)) _owner = null;
        if (!EngineObject.IsAlive(_focused)) _focused = null;
        if (!EngineObject.IsAlive(_pressing)) _pressing = null;
    }

    private static bool Above(Dialog a, Dialog b)
    {
        if (a.Modal != b.Modal) return a.Modal;
        int sa = a.Canvas?.SortOrder ?? 0, sb = b.Canvas?.SortOrder ?? 0;
        if (sa != sb) return sa > sb;
        return a._openedAt > b._openedAt;
    }

    /// <summary>A button the keys can reach: shown, enabled, interactable and with some size on screen.</summary>
    public static bool CanFocus(Button? button)
    {
        if (button is null || !EngineObject.IsAlive(button) || !button.IsActiveAndEnabled || !button.Interactable || !button.Focusable) return false;
        var rect = button.gameObject.GetComponent<RectTransform>();
        if (rect is null) return false;
        var r = rect.ScreenRect;
        return r.Width > 0.5f && r.Height > 0.5f;
    }

    internal void Step(InputState input, UiSystem ui)
    {
        var owner = Owner;
        if (owner != _owner)
        {
            if (_pressing is not null) Release(click: false);
            _owner = owner;
            _focused = owner is null ? null : owner._lastFocus;
        }
        if (owner is null)
        {
            _focused = null;
            if (!Suspended && BackPressed(input)) UnclaimedBack.Invoke();
            return;
        }

        // Keep the focus on a button of the owner that can take it.
        if (!CanFocus(_focused) || !Within(_focused!, owner)) _focused = FirstChoice(owner);
        else if (!owner._focusChosen && owner.DefaultButton != _focused && CanFocus(owner.DefaultButton)) _focused = owner.DefaultButton;
        owner._lastFocus = _focused;

        if (input.PointerMoved && ui.ButtonAt(input.PointerPosition) is { } hovered && hovered != _focused && CanFocus(hovered) && Within(hovered, owner))
            Focus(hovered);

        if (Suspended) return;

        // Press: shown while held, clicked on release.
        if (PressDown(input) && _focused is not null)
        {
            _pressing = _focused;
            _pressing.SetPressed(true);
        }
        else if (_pressing is not null && !PressHeld(input))
        {
            Release(click: true);
        }

        var move = MoveOf(input, owner.Modal);
        if (move != NavigationMove.None && _focused is not null)
        {
            if (move is NavigationMove.Left or NavigationMove.Right && _focused.Adjust is { } adjust)
            {
                adjust(move == NavigationMove.Right ? 1 : -1);
                owner._focusChosen = true;
            }
            else if (Next(owner, _focused, move) is { } next) Focus(next);
        }

        if (BackPressed(input))
        {
            if (_pressing is not null) Release(click: false);
            owner.Back();
        }
    }

    private void Release(bool click)
    {
        var button = _pressing!;
        _pressing = null;
        if (!EngineObject.IsAlive(button)) return;
        button.SetPressed(false);
        if (click && button == _focused && CanFocus(button)) button.Click();
    }

    private static bool PressDown(InputState input) =>
        input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space) || input.GetButtonDown(GamepadButton.A);

    private static bool PressHeld(InputState input) =>
        input.GetKey(KeyCode.Return) || input.GetKey(KeyCode.Space) || input.GetButton(GamepadButton.A);

    private static bool BackPressed(InputState input) =>
        input.GetKeyDown(KeyCode.Escape) || input.GetButtonDown(GamepadButton.B);

    private NavigationMove MoveOf(InputState input, bool modal)
    {
        if (input.GetKeyDown(KeyCode.Tab)) return input.Shift ? NavigationMove.Previous : NavigationMove.Next;
        if (Pressed(input, InputAction.MoveUp, KeyCode.UpArrow, modal)) return NavigationMove.Up;
        if (Pressed(input, InputAction.MoveDown, KeyCode.DownArrow, modal)) return NavigationMove.Down;
        if (Pressed(input, InputAction.MoveLeft, KeyCode.LeftArrow, modal)) return NavigationMove.Left;
        if (Pressed(input, InputAction.MoveRight, KeyCode.RightArrow, modal)) return NavigationMove.Right;

        if (!modal) return NavigationMove.None;
        // The stick steps once each time it is pushed past half way, and again once it has come back.
        var stick = input.GamepadStick;
        float push = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        if (_stickPushed)
        {
            if (push < StickRest) _stickPushed = false;
            return NavigationMove.None;
        }
        if (push < StickPush) return NavigationMove.None;
        _stickPushed = true;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y)
            ? stick.X > 0 ? NavigationMove.Right : NavigationMove.Left
            : stick.Y > 0 ? NavigationMove.Up : NavigationMove.Down;
    }

    private static bool Pressed(InputState input, InputAction action, KeyCode arrow, bool modal) =>
        input.GetButtonDown(input.Bindings.Button(action))
        || modal && (input.GetKeyDown(arrow) || input.GetKeyDown(input.Bindings.Key(action)));

    private static bool Within(Button button, Dialog owner)
    {
        for (var t = button.transform; t is not null; t = t.Parent)
        {
            if (t == owner.transform) return true;
            // A dialog inside the owner works on its own.
            var inner = t.gameObject.GetComponent<Dialog>();
            if (inner is not null && inner != owner && inner.IsOpen) return false;
        }
        return false;
    }

    private Button? FirstChoice(Dialog owner)
    {
        if (CanFocus(owner.DefaultButton)) return owner.DefaultButton;
        Collect(owner);
        var first = _scratch.Count > 0 ? _scratch[0] : null;
        _scratch.Clear();
        return first;
    }

    /// <summary>
    /// The owner's focusable buttons in hierarchy order, into the scratch list. Whoever collects clears
    /// the list when done: kept, it would hold a left scene's buttons (and through them the whole scene).
    /// </summary>
    private void Collect(Dialog owner)
    {
        _scratch.Clear();
        owner.gameObject.GetComponentsInChildren(_scratch);
        for (int i = _scratch.Count - 1; i >= 0; i--)
            if (!CanFocus(_scratch[i]) || !Within(_scratch[i], owner)) _scratch.RemoveAt(i);
    }

    private Button? Next(Dialog owner, Button from, NavigationMove move)
    {
        Collect(owner);
        try
        {
            return Pick(_scratch, from, move);
        }
        finally
        {
            _scratch.Clear();
        }
    }

    private static Button? Pick(List<Button> list, Button from, NavigationMove move)
    {
        if (list.Count == 0) return null;
        int at = list.IndexOf(from);
        if (move == NavigationMove.Next) return list[(at + 1) % list.Count];
        if (move == NavigationMove.Previous) return list[(at - 1 + list.Count) % list.Count];

        var dir = move switch
        {
            NavigationMove.Up => Vector2.UnitY,
            NavigationMove.Down => -Vector2.UnitY,
            NavigationMove.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        var origin = Centre(from);
        Button? best = null, farthest = null;
        float bestScore = float.MaxValue, farthestScore = float.MaxValue;
        foreach (var b in list)
        {
            if (b == from) continue;
            var d = Centre(b) - origin;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (along > 1f)
            {
                float score = along + 2f * across;
                if (score < bestScore) { bestScore = score; best = b; }
            }
            else if (along < -1f)
            {
                // Round the edge: the farthest one the other way, as straight across as can be.
                float score = along + 2f * across;
                if (score < farthestScore) { farthestScore = score; farthest = b; }
            }
        }
        return best ?? farthest;
    }

    private static Vector2 Centre(Button b) => b.gameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
}
