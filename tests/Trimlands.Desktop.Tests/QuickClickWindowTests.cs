/*
 * Opens a real window in this process, lets xdotool click the button of the rules card and checks
 * that the card closed. The window only moves on when Frame is called, so the test keeps calling
 * it while the card opens, while xdotool runs and for half a second after, when the click still
 * has to take effect.
 */
using Raylib_cs;
using Trimlands.Desktop.Window;
using Trimlands.Game;

namespace Trimlands.Desktop.Tests;

/// <summary>A click is a click, however quick: one made by xdotool reaches the window with its release.</summary>
[Collection(WindowCollection.Name)]
public class QuickClickWindowTests
{
    /// <summary>
    /// Takes the first PATH folder holding the tool, or null, on which the test returns early.
    /// </summary>
    private static string? Xdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    [WindowFact]
    public void An_instant_click_on_the_rules_cards_button_presses_it()
    {
        var xdotool = Xdotool();
        if (xdotool is null) return;   // nothing to click with here
        using var data = new TempFolder();
        var options = CommandLine.Parse(["--scene", "1", "--mute", "--size", "800x600", "--data-dir", data.Path]).Options!;
        using var session = GameSession.Open(options);
        using var app = new WindowApp(session);
        app.Start();
        double end = Raylib.GetTime() + 1.5;
        while (Raylib.GetTime() < end) app.Frame();
        var rules = GameManager.Instance!.RulesBox!.GetComponent<CloseButton>()!;
        Assert.True(rules.IsOpen);

        var button = rules.GetComponentInChildren<Trimlands.Engine.Button>()!;
        var at = button.gameObject.GetComponent<Trimlands.Engine.RectTransform>()!.ScreenRect.Center;
        var position = Raylib.GetWindowPosition();
        // ScreenRect counts y from the bottom and xdotool from the top: in a window 600 high, y
        // 150 becomes 450 below the window's top.
        int x = (int)(position.X + at.X), y = (int)(position.Y + Raylib.GetScreenHeight() - at.Y);
        using var click = System.Diagnostics.Process.Start(xdotool, ["mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture),
            y.ToString(System.Globalization.CultureInfo.InvariantCulture), "click", "1"])!;
        while (!click.HasExited) app.Frame();
        end = Raylib.GetTime() + 0.5;
        while (Raylib.GetTime() < end) app.Frame();
        Assert.False(rules.IsOpen, "the click did not press \"Let's go!\"");
    }
}
