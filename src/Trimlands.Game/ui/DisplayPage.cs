using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The settings panel's display page: full screen on or off, the frame cap (left and right, or a
/// press, step through the caps) and vsync. Each choice is saved at once (full screen is the
/// window's own) and the labels follow what the window does.
/// </summary>
public sealed class DisplayPage : MonoBehaviour
{
    [Wired] public Button? FullScreen, FrameCap, VSync;

    public override void Awake()
    {
        FullScreen?.OnClick.AddListener(ToggleFullScreen);
        if (FrameCap is not null)
        {
            FrameCap.OnClick.AddListener(() => StepCap(1));
            FrameCap.Adjust = StepCap;
        }
        VSync?.OnClick.AddListener(ToggleVSync);
    }

    public override void OnEnable() => Refresh();

    // The window switches full screen between frames: the label follows it.
    public override void Update() => Refresh();

    private static void ToggleFullScreen()
    {
        var screen = Runtime.Require().Screen;
        screen.FullScreenToggleRequested = true;
        Log.Info($"Display: full screen {(screen.IsFullScreen ? "off" : "on")}");
    }

    private void StepCap(int steps)
    {
        var runtime = Runtime.Require();
        DisplaySettings.StepFrameCap(runtime.Preferences, runtime.Screen, steps);
        Refresh();
    }

    private void ToggleVSync()
    {
        var runtime = Runtime.Require();
        DisplaySettings.ToggleVSync(runtime.Preferences, runtime.Screen);
        Refresh();
    }

    [NonSerialized] private int _shownCap = int.MinValue;
    [NonSerialized] private int _shownFlags = -1;

    private void Refresh()
    {
        var runtime = Runtime.Require();
        var screen = runtime.Screen;
        int cap = DisplaySettings.FrameCap(runtime.Preferences);
        int flags = (screen.IsFullScreen ? 1 : 0) | (DisplaySettings.VSync(runtime.Preferences) ? 2 : 0);
        if (cap == _shownCap && flags == _shownFlags) return;
        _shownCap = cap;
        _shownFlags = flags;
        Write(FullScreen, screen.IsFullScreen ? "Full screen: On" : "Full screen: Off");
        Write(FrameCap, "-    Frame cap: " + DisplaySettings.CapText(cap) + "    +");
        Write(VSync, (flags & 2) != 0 ? "VSync: On" : "VSync: Off");
    }

    private static void Write(Button? button, string text)
    {
        if (button is not null && ServicesUi.LabelOf(button) is { } label) label.Content = text;
    }
}
