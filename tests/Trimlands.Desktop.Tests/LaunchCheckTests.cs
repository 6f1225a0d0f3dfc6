/*
 * Calls the two launch checks directly, without opening a window: each returns null when the
 * launch may go on, or the text of the problem. The display check takes its environment lookup and
 * server probe as arguments, so its cases do not depend on the machine's own display, while the
 * screenshot check runs against real files in a temporary folder.
 */
namespace Trimlands.Desktop.Tests;

/// <summary>What the program checks before it starts the game.</summary>
public class LaunchCheckTests
{
    /// <summary>
    /// A null and an empty DISPLAY both count as not set; the second row's wording differs because
    /// WAYLAND_DISPLAY has a value.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, "there is no display to open the window on (DISPLAY is not set)")]
    [InlineData("", "wayland-0", false, "there is no X display to open the window on (DISPLAY is not set, and the window needs X or XWayland)")]
    [InlineData(":9", null, false, "there is no display to open the window on (the X display ':9' does not answer)")]
    [InlineData(":0", null, true, null)]
    public void The_window_is_only_started_on_a_display_that_answers(string? display, string? wayland, bool answers, string? expected)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        bool asked = false;
        var problem = DisplayCheck.Problem(true, name => environment.GetValueOrDefault(name), () => { asked = true; return answers; });

        // The rows leave out the ending that the messages share, so it is added here.
        if (expected is null) Assert.Null(problem);
        else Assert.Equal($"{expected}; --headless runs without one", problem);
        Assert.Equal(!string.IsNullOrEmpty(display), asked); // the server is only knocked on when one is named
        Assert.Null(DisplayCheck.Problem(false, _ => null, () => false)); // Windows and macOS always have a desktop
    }

    [Fact]
    public void A_screenshot_path_is_checked_at_start_and_a_file_already_there_is_left_alone()
    {
        using var data = new TempFolder();
        Assert.Null(ScreenshotTarget.Problem(data.File("shots/new/last.png")));
        // Missing parent folders are no problem, and the check must not leave an empty picture
        // behind.
        Assert.False(File.Exists(data.File("shots/new/last.png")));

        // Comparing the text afterwards catches a check that tests writability by truncating the
        // file.
        File.WriteAllText(data.File("old.png"), "an earlier picture");
        Assert.Null(ScreenshotTarget.Problem(data.File("old.png")));
        Assert.Equal("an earlier picture", File.ReadAllText(data.File("old.png")));

        // A plain file stands where the path needs a folder, so the failure must come back as a
        // message, not an exception.
        File.WriteAllText(data.File("a file"), "");
        Assert.StartsWith("--screenshot ", ScreenshotTarget.Problem(Path.Combine(data.File("a file"), "shot.png")));
        Directory.CreateDirectory(data.File("folder.png"));
        Assert.Contains("that is a folder", ScreenshotTarget.Problem(data.File("folder.png")));
    }
}
