using System.Globalization;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The player's controls: the key and the gamepad button of each move and of the pause, kept in
/// the saved game beside the volumes and put on the input at the start of a run. A saved binding
/// that cannot be used (a key that works the menus, one that another action has) falls back to its
/// default, all of them told in one log line; the store itself drops values that are no key at all.
/// </summary>
public static class ControlSettings
{
    public static string KeyOf(InputAction action) => "Key" + action;
    public static string PadOf(InputAction action) => "Pad" + action;

    public static readonly InputAction[] Actions = Enum.GetValues<InputAction>();

    /// <summary>What the controls page calls each action.</summary>
    public static string NameOf(InputAction action) => action switch
    {
        InputAction.MoveUp => "Move up",
        InputAction.MoveDown => "Move down",
        InputAction.MoveLeft => "Move left",
        InputAction.MoveRight => "Move right",
        _ => "Pause",
    };

    /// <summary>Puts the saved controls on <paramref name="bindings"/> (defaults where none or a damaged one is saved).</summary>
    public static void Load(IPreferences prefs, InputBindings bindings)
    {
        int n = Actions.Length;
        var keys = new KeyCode[n];
        var pads = new GamepadButton[n];
        var savedKey = new bool[n];
        var savedPad = new bool[n];
        List<string>? fallen = null;
        foreach (var action in Actions)
        {
            int i = (int)action;
            keys[i] = InputBindings.DefaultKey(action);
            pads[i] = InputBindings.DefaultButton(action);
            if (prefs.HasKey(KeyOf(action)))
            {
                var key = (KeyCode)prefs.GetInt(KeyOf(action));
                if (Enum.IsDefined(key) && InputBindings.Bindable(action, key)) (keys[i], savedKey[i]) = (key, true);
                else (fallen ??= new()).Add(KeyOf(action));
            }
            if (prefs.HasKey(PadOf(action)))
            {
                var button = (GamepadButton)prefs.GetInt(PadOf(action));
                if (Enum.IsDefined(button) && InputBindings.Bindable(action, button)) (pads[i], savedPad[i]) = (button, true);
                else (fallen ??= new()).Add(PadOf(action));
            }
        }
        // Two actions on one key: the later saved one falls back to its default (which may clash again).
        for (bool clash = true; clash;)
        {
            clash = false;
            for (int i = 0; i < n && !clash; i++)
                for (int j = i + 1; j < n && !clash; j++)
                {
                    if (keys[i] == keys[j])
                    {
                        int k = savedKey[j] ? j : i;
                        keys[k] = InputBindings.DefaultKey((InputAction)k);
                        savedKey[k] = false;
                        (fallen ??= new()).Add(KeyOf((InputAction)k));
                        clash = true;
                    }
                    else if (pads[i] == pads[j])
                    {
                        int k = savedPad[j] ? j : i;
                        pads[k] = InputBindings.DefaultButton((InputAction)k);
                        savedPad[k] = false;
                        (fallen ??= new()).Add(PadOf((InputAction)k));
                        clash = true;
                    }
                }
        }
        if (!bindings.TrySetAll(keys, pads)) bindings.Reset();
        if (fallen is not null) Log.Warning($"Controls: {string.Join(", ", fallen.Distinct())} cannot be used as saved; the default is used");
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> and saves it, or refuses: the word
    /// for the player is in <paramref name="message"/> either way.
    /// </summary>
    public static bool TryBind(IPreferences prefs, InputBindings bindings, InputAction action, KeyCode key, out string message) =>
        Bind(prefs, action, KeyName(key), "key", InputBindings.Bindable(action, key), bindings.UserOf(key, action),
            KeyOf(action), (int)key, () => bindings.TryBind(action, key), "keyboard", out message);

    public static bool TryBind(IPreferences prefs, InputBindings bindings, InputAction action, GamepadButton button, out string message) =>
        Bind(prefs, action, ButtonName(button), "button", InputBindings.Bindable(action, button), bindings.UserOf(button, action),
            PadOf(action), (int)button, () => bindings.TryBind(action, button), "gamepad", out message);

    private static bool Bind(IPreferences prefs, InputAction action, string name, string kind, bool bindable, InputAction? other,
        string savedKey, int value, Func<bool> bind, string device, out string message)
    {
        if (!bindable)
        {
            message = $"{name} works the menus: pick another {kind}";
            return false;
        }
        if (other is { } taken)
        {
            message = $"{name} is already used for {NameOf(taken)}";
            return false;
        }
        bind();
        prefs.SetInt(savedKey, value);
        prefs.Save();
        message = $"{NameOf(action)}: {name}";
        Log.Info($"Controls: {message} ({device})");
        return true;
    }

    /// <summary>Every control back to its default, and the saved ones forgotten.</summary>
    public static void Reset(IPreferences prefs, InputBindings bindings)
    {
        bindings.Reset();
        foreach (var action in Actions)
        {
            prefs.DeleteKey(KeyOf(action));
            prefs.DeleteKey(PadOf(action));
        }
        prefs.Save();
        Log.Info("Controls: back to the defaults");
    }

    public static string KeyName(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (key - KeyCode.A))).ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => (key - KeyCode.Alpha0).ToString(CultureInfo.InvariantCulture),
        >= KeyCode.F1 and <= KeyCode.F12 => "F" + (key - KeyCode.F1 + 1).ToString(CultureInfo.InvariantCulture),
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        _ => key.ToString(),
    };

    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.DPadUp => "D-pad up",
        GamepadButton.DPadDown => "D-pad down",
        GamepadButton.DPadLeft => "D-pad left",
        GamepadButton.DPadRight => "D-pad right",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.Select => "Back",
        GamepadButton.LeftStick => "Left stick",
        GamepadButton.RightStick => "Right stick",
        _ => button.ToString(),
    };
}
