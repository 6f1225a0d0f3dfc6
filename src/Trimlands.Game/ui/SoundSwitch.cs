using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game;

/// <summary>The sound switch as a button ("Sound: On" / "Sound: Off"): blue while on, grey while off.</summary>
public sealed class SoundSwitch : MonoBehaviour
{
    /// <summary>Where the switch is, for the log line ("the pause menu").</summary>
    public string Place = "the pause menu";
    [Wired] public Button? Button;
    [Wired] public Text? Label;

    public override void Awake() => Button?.OnClick.AddListener(Toggle);

    public override void OnEnable() => Refresh();

    public void Toggle()
    {
        bool on = SoundSettings.ToggleSound(Runtime.Require().Preferences);
        Log.Info($"Sound switched {(on ? "on" : "off")} from {Place}");
        Refresh();
    }

    private void Refresh()
    {
        bool on = SoundSettings.SoundOn(Runtime.Require().Preferences);
        if (Label is not null) Label.Content = on ? "Sound: On" : "Sound: Off";
        if (Button?.GetComponent<Image>() is { } image) image.Color = on ? Palette.UiBlue : Palette.Rock;
    }
}
