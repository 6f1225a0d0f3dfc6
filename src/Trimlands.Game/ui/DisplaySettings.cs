using System.Globalization;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The player's display choices: the frame cap and whether frames wait for the display (vsync),
/// kept in the saved game beside the volumes and handed to the program through the screen state.
/// Full screen is switched on the window itself (the program remembers the window as it was left).
/// </summary>
public static class DisplaySettings
{
    public const string FrameCapKey = "FrameCap";
    public const string VSyncKey = "VSync";

    /// <summary>The caps the settings step through; 0 is none (as fast as the display and the machine allow).</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 0];

    /// <summary>The cap when the player chose none: the game's own 60.</summary>
    public const int DefaultFrameCap = 60;

    /// <summary>A cap lower than this would make the game a slide show: a saved one is taken as damaged.</summary>
    public const int LowestFrameCap = 15;

    public static int FrameCap(IPreferences prefs)
    {
        int cap = prefs.GetInt(FrameCapKey, DefaultFrameCap);
        return cap == 0 || cap >= LowestFrameCap ? cap : DefaultFrameCap;
    }

    public static bool VSync(IPreferences prefs) => prefs.GetInt(VSyncKey, 1) == 1;

    /// <summary>Puts the saved choices on the screen state (a cap too low to play falls back to the default, with a log line).</summary>
    public static void Apply(IPreferences prefs, ScreenState screen)
    {
        int saved = prefs.GetInt(FrameCapKey, DefaultFrameCap);
        if (saved != FrameCap(prefs))
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Display: a frame cap of {saved} cannot be used; {DefaultFrameCap} is used"));
        screen.FrameCap = FrameCap(prefs);
        screen.VSync = VSync(prefs);
    }

    /// <summary>The next (or previous) cap of <see cref="FrameCaps"/>, saved and applied.</summary>
    public static int StepFrameCap(IPreferences prefs, ScreenState screen, int steps)
    {
        int at = Array.IndexOf(FrameCaps, FrameCap(prefs));
        if (at < 0) at = Array.IndexOf(FrameCaps, DefaultFrameCap);
        int next = FrameCaps[((at + steps) % FrameCaps.Length + FrameCaps.Length) % FrameCaps.Length];
        prefs.SetInt(FrameCapKey, next);
        prefs.Save();
        screen.FrameCap = next;
        Log.Info("Display: frame cap " + CapText(next));
        return next;
    }

    public static bool ToggleVSync(IPreferences prefs, ScreenState screen)
    {
        bool on = !VSync(prefs);
        prefs.SetInt(VSyncKey, on ? 1 : 0);
        prefs.Save();
        screen.VSync = on;
        Log.Info($"Display: vsync {(on ? "on" : "off")}");
        return on;
    }

    public static string CapText(int cap) => cap == 0 ? "Off" : cap.ToString(CultureInfo.InvariantCulture);
}
