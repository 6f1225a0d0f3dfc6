using System.Globalization;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// One of the player's volumes as a bar that fills with it ("-    Music: 70%    +"): left and
/// right, or a click on the bar's left or right half, step it down or up by a tenth. It is saved
/// and heard at once. Used by the pause menu and the settings panel's sound page.
/// </summary>
public sealed class VolumeBar : MonoBehaviour
{
    /// <summary>The saved key of the volume (<see cref="SavedKeys.MasterVolume"/> …).</summary>
    public string Key = SavedKeys.MasterVolume;
    /// <summary>Where the bar is, for the log line ("the pause menu").</summary>
    public string Place = "the pause menu";
    [Wired] public Button? Button;
    [Wired] public Image? Fill;
    [Wired] public Text? Label;

    public override void Awake()
    {
        if (Button is null) return;
        Button.Adjust = Step;
        Button.OnClick.AddListener(OnClick);
    }

    public override void OnEnable() => Refresh();

    /// <summary>A click steps by the half of the bar it landed on; Enter leaves it (left and right step it).</summary>
    private void OnClick()
    {
        if (Button?.ClickPoint is not { } point) return;
        var rect = Button.gameObject.GetComponent<RectTransform>()!.ScreenRect;
        Step(point.X < rect.Center.X ? -1 : 1);
    }

    public void Step(int steps)
    {
        var runtime = Runtime.Require();
        float now = SoundSettings.Change(runtime.Preferences, runtime.Service<AudioSystem>(), Key, steps);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{SoundSettings.NameOf(Key)} volume set to {now * 100f:0}% from {Place}"));
        Refresh();
    }

    private void Refresh()
    {
        float v = SoundSettings.Get(Runtime.Require().Preferences, Key);
        if (Fill is not null) Fill.FillAmount = v;
        if (Label is not null)
            Label.Content = string.Create(CultureInfo.InvariantCulture, $"-    {SoundSettings.NameOf(Key)}: {MathF.Round(v * 100f):0}%    +");
    }
}
