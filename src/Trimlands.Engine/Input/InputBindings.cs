namespace Trimlands.Engine;

/// <summary>The game's actions that a player can bind to a key and to a gamepad button.</summary>
public enum InputAction { MoveUp, MoveDown, MoveLeft, MoveRight, Pause }

/// <summary>
/// Which key and which gamepad button each <see cref="InputAction"/> is bound to. The arrow keys
/// always move as well, and the gamepad's left stick always steers; the keys that work the menus
/// (Enter, Space, Tab, Esc) cannot be given to a move, and the pad's A and B
/// (press and back) to nothing.
/// </summary>
public sealed class InputBindings
{
    public static readonly int ActionCount = Enum.GetValues<InputAction>().Length;

    private readonly KeyCode[] _keys = new KeyCode[ActionCount];
    private readonly GamepadButton[] _buttons = new GamepadButton[ActionCount];

    public InputBindings() => Reset();

    public static KeyCode DefaultKey(InputAction action) => action switch
    {
        InputAction.MoveUp => KeyCode.W,
        InputAction.MoveDown => KeyCode.S,
        InputAction.MoveLeft => KeyCode.A,
        InputAction.MoveRight => KeyCode.D,
        _ => KeyCode.Escape,
    };

    public static GamepadButton DefaultButton(InputAction action) => action switch
    {
        InputAction.MoveUp => GamepadButton.DPadUp,
        InputAction.MoveDown => GamepadButton.DPadDown,
        InputAction.MoveLeft => GamepadButton.DPadLeft,
        InputAction.MoveRight => GamepadButton.DPadRight,
        _ => GamepadButton.Start,
    };

    public KeyCode Key(InputAction action) => _keys[(int)action];
    public GamepadButton Button(InputAction action) => _buttons[(int)action];

    /// <summary>The keys that work the menus: never a move, and only Esc (already Back) as the pause key.</summary>
    public static bool IsMenuKey(KeyCode key) => key is KeyCode.Return or KeyCode.Space or KeyCode.Tab or KeyCode.Escape;

    /// <summary>Whether <paramref name="key"/> may be bound to <paramref name="action"/> at all (leaving other bindings aside).</summary>
    public static bool Bindable(InputAction action, KeyCode key) =>
        key != KeyCode.None && (!IsMenuKey(key) || action == InputAction.Pause && key == KeyCode.Escape);

    public static bool Bindable(InputAction action, GamepadButton button) =>
        button is not (GamepadButton.None or GamepadButton.A or GamepadButton.B);

    /// <summary>The action other than <paramref name="except"/> that already uses <paramref name="key"/>, if any.</summary>
    public InputAction? UserOf(KeyCode key, InputAction except)
    {
        for (int i = 0; i < ActionCount; i++)
            if (i != (int)except && _keys[i] == key) return (InputAction)i;
        return null;
    }

    public InputAction? UserOf(GamepadButton button, InputAction except)
    {
        for (int i = 0; i < ActionCount; i++)
            if (i != (int)except && _buttons[i] == button) return (InputAction)i;
        return null;
    }

    /// <summary>Binds the key unless it cannot be bound or another action has it; false (nothing changed) then.</summary>
    public bool TryBind(InputAction action, KeyCode key)
    {
        if (!Bindable(action, key) || UserOf(key, action) is not null) return false;
        _keys[(int)action] = key;
        return true;
    }

    public bool TryBind(InputAction action, GamepadButton button)
    {
        if (!Bindable(action, button) || UserOf(button, action) is not null) return false;
        _buttons[(int)action] = button;
        return true;
    }

    /// <summary>
    /// Sets every binding at once (in <see cref="InputAction"/> order), so two actions can swap keys;
    /// false, with nothing changed, unless each can be bound and no key or button is used twice.
    /// </summary>
    public bool TrySetAll(ReadOnlySpan<KeyCode> keys, ReadOnlySpan<GamepadButton> buttons)
    {
        if (keys.Length != ActionCount || buttons.Length != ActionCount) return false;
        for (int i = 0; i < ActionCount; i++)
        {
            if (!Bindable((InputAction)i, keys[i]) || !Bindable((InputAction)i, buttons[i])) return false;
            for (int j = 0; j < i; j++)
                if (keys[j] == keys[i] || buttons[j] == buttons[i]) return false;
        }
        keys.CopyTo(_keys);
        buttons.CopyTo(_buttons);
        return true;
    }

    public void Reset()
    {
        for (int i = 0; i < ActionCount; i++)
        {
            _keys[i] = DefaultKey((InputAction)i);
            _buttons[i] = DefaultButton((InputAction)i);
        }
    }
}
