using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The settings panel's controls page: for each move and the pause, a button with its key and one
/// with its gamepad button. Pressing one listens for the next key (or gamepad button) and binds it,
/// saved at once; Esc (or the pad's B) stops listening. A key another action has, or one that works
/// the menus, is refused with a word in the line at the bottom.
/// </summary>
public sealed class ControlsPage : MonoBehaviour
{
    [Wired] public Button[] KeyButtons = [];
    [Wired] public Button[] PadButtons = [];
    [Wired] public Button? Defaults;
    [Wired] public Text? Status;

    public const string Hint = "Pick a control, then press the new key or button";

    [NonSerialized] private InputAction? _listening;
    [NonSerialized] private bool _forPad;
    [NonSerialized] private bool _resumeNavigation;

    /// <summary>The action waiting for its new key or button, if any.</summary>
    public InputAction? Listening => _listening;

    public override void Awake()
    {
        for (int i = 0; i < KeyButtons.Length; i++)
        {
            var action = (InputAction)i;
            KeyButtons[i].OnClick.AddListener(() => Listen(action, pad: false));
            PadButtons[i].OnClick.AddListener(() => Listen(action, pad: true));
        }
        Defaults?.OnClick.AddListener(ResetControls);
    }

    public override void OnEnable()
    {
        Refresh();
        Say(Hint);
    }

    public override void OnDisable()
    {
        if (_listening is not null) StopListening();
        Navigation.Suspended = false;
        _resumeNavigation = false;
    }

    private static UiNavigation Navigation => Runtime.Require().Service<UiSystem>().Navigation;

    public void Listen(InputAction action, bool pad)
    {
        _listening = action;
        _forPad = pad;
        // The keys bind now: they move no focus and close nothing until one is taken.
        Navigation.Suspended = true;
        _resumeNavigation = false;
        var button = pad ? PadButtons[(int)action] : KeyButtons[(int)action];
        if (ServicesUi.LabelOf(button) is { } label) label.Content = "…";
        Say(pad ? $"Press a gamepad button for {ControlSettings.NameOf(action)} (B or Esc to cancel)"
                : $"Press a key for {ControlSettings.NameOf(action)} (Esc to cancel)");
    }

    public override void Update()
    {
        if (_resumeNavigation)
        {
            // The key that was taken went down last frame: from now on the keys work the menus again.
            _resumeNavigation = false;
            Navigation.Suspended = false;
        }
        if (_listening is not { } action) return;
        var runtime = Runtime.Require();
        var input = runtime.Input;
        bool cancel = input.GetKeyDown(KeyCode.Escape) || input.GetButtonDown(GamepadButton.B);
        string message;
        bool bound = true;
        if (cancel) message = Hint;
        else if (!_forPad && input.TryGetKeyDown(out var key))
            bound = ControlSettings.TryBind(runtime.Preferences, input.Bindings, action, key, out message);
        else if (_forPad && input.TryGetButtonDown(out var button))
            bound = ControlSettings.TryBind(runtime.Preferences, input.Bindings, action, button, out message);
        else return;
        StopListening();
        Say(message, refused: !bound);
    }

    private void StopListening()
    {
        _listening = null;
        _resumeNavigation = true;
        Refresh();
    }

    private void ResetControls()
    {
        var runtime = Runtime.Require();
        ControlSettings.Reset(runtime.Preferences, runtime.Input.Bindings);
        Refresh();
        Say("Controls back to the defaults");
    }

    /// <summary>The line at the bottom: red when it refuses.</summary>
    private void Say(string message, bool refused = false)
    {
        if (Status is null) return;
        Status.Content = message;
        Status.Color = refused ? Trimlands.Game.Content.Palette.UiRed : Trimlands.Game.Content.Palette.UiInk;
    }

    private void Refresh()
    {
        var bindings = Runtime.Require().Input.Bindings;
        for (int i = 0; i < KeyButtons.Length; i++)
        {
            var action = (InputAction)i;
            if (ServicesUi.LabelOf(KeyButtons[i]) is { } k) k.Content = ControlSettings.KeyName(bindings.Key(action));
            if (ServicesUi.LabelOf(PadButtons[i]) is { } p) p.Content = ControlSettings.ButtonName(bindings.Button(action));
        }
    }
}
