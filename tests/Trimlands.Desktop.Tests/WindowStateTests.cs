using Trimlands.Engine;

namespace Trimlands.Desktop.Tests;

/// <summary>The window's size and place, kept at quit and fitted to the monitors at the next start.</summary>
public class WindowStateTests
{
    private static readonly MonitorArea Left = new("DP-1", 0, 0, 1920, 1080);
    private static readonly MonitorArea Right = new("HDMI-1", 1920, 0, 1280, 1024);

    [Fact]
    public void The_state_kept_at_quit_comes_back_whole_and_a_damaged_file_gives_a_first_start()
    {
        using var data = new TempFolder();
        var log = new CapturedLog();
        Assert.Null(WindowState.Load(data.Path, new Logger(log)));
        Assert.Empty(log.Lines); // a first start says nothing

        var kept = new WindowState { Width = 1000, Height = 700, X = 2100, Y = 40, Monitor = 1, MonitorName = "HDMI-1", Fullscreen = true };
        kept.Save(data.Path, new Logger(log));
        Assert.Equal(kept, WindowState.Load(data.Path, new Logger(log)));
        Assert.Equal([WindowState.FileName], Directory.GetFiles(data.Path).Select(Path.GetFileName));

        foreach (var damaged in new[] { "{ \"width\": 1000", "[]", "{\"width\": \"wide\", \"height\": 700, \"x\": 0, \"y\": 0, \"monitor\": 0}", "{\"width\": 9, \"height\": 700, \"x\": 0, \"y\": 0, \"monitor\": 0}" })
        {
            log.Clear();
            File.WriteAllText(data.File(WindowState.FileName), damaged);
            Assert.Null(WindowState.Load(data.Path, new Logger(log)));
            Assert.StartsWith("window.json is damaged", Assert.Single(log.Lines));
            Assert.Equal(damaged, File.ReadAllText(data.File(WindowState.FileName))); // left for the next quit to write anew
        }
    }

    [Theory]
    // On the monitor it was on, where it was.
    [InlineData(1, "HDMI-1", 2100, 40, 1000, 700, 2100, 40, 1000, 700, 1)]
    // Its monitor is now the first one: found by its name.
    [InlineData(1, "DP-1", 300, 200, 800, 600, 300, 200, 800, 600, 0)]
    // Hanging off the right and bottom edges of its monitor: pulled back inside.
    [InlineData(1, "HDMI-1", 3000, 900, 1000, 700, 2200, 324, 1000, 700, 1)]
    // Bigger than its monitor became: shrunk to it.
    [InlineData(0, "DP-1", -50, -50, 2560, 1440, 0, 0, 1920, 1080, 0)]
    // Its monitor is unplugged: the middle of the first one.
    [InlineData(2, "DVI-0", 4000, 100, 1000, 700, 460, 190, 1000, 700, 0)]
    public void A_kept_window_is_fitted_to_a_monitor_that_exists(int monitor, string name, int x, int y, int w, int h,
        int fitX, int fitY, int fitW, int fitH, int fitMonitor)
    {
        MonitorArea[] monitors = [Left, Right];
        var kept = new WindowState { Width = w, Height = h, X = x, Y = y, Monitor = monitor, MonitorName = name };

        var fitted = kept.FitTo(monitors);

        Assert.Equal((fitX, fitY, fitW, fitH, fitMonitor), (fitted.X, fitted.Y, fitted.Width, fitted.Height, fitted.Monitor));
        Assert.Equal(monitors[fitMonitor].Name, fitted.MonitorName);
    }

    [Fact]
    public void A_monitor_known_by_its_name_is_found_where_it_now_is()
    {
        // The two monitors changed places: the window follows its monitor, not its number.
        var kept = new WindowState { Width = 800, Height = 600, X = 2000, Y = 100, Monitor = 1, MonitorName = "HDMI-1" };
        var fitted = kept.FitTo([Right with { X = 0 }, Left with { X = 1280 }]);
        Assert.Equal((0, "HDMI-1", 480, 100), (fitted.Monitor, fitted.MonitorName, fitted.X, fitted.Y));
    }
}
